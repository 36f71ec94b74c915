/*
 * Turns a desired move position into the point a creature should head for next. Scan drives it:
 * with overcoming on, a low and a high ray may start a timed crossing; if neither hits nearer than
 * the other, a middle ray decides whether SideStep has to pick a detour. The detour point and the
 * fixed side outlive a scan, so the creature keeps to its way round until the path is clear or the
 * goal lies nearer than the obstacle. Result hands out the detour if there is one. Crossing points
 * are not returned; a caller reads them, with ActionType, from the properties.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

public enum ObstacleAvoidanceActionType { None = 0, CrossBelow = 1, CrossOver = 2, Stop = 3 }

public enum PreferedDirectionType { UNDEFINED = 0, LEFT = 1, RIGHT = 2 }

/// <summary>
/// Steers a creature around obstacles: three forward rays decide between crossing over, crossing
/// below and a side-step, whose two fans of line casts look for the first free direction. A zero
/// point means none.
/// </summary>
public class ObstacleAvoidanceObject : TovikOwnerObject
{
    public bool UseOvercomeObstacles;
    /// <summary>
    /// When on, the start distance is the multiplier times the speed instead of the fixed distance:
    /// 1.2 * 4 = 4.8 at speed 4. The cross-over switch works the same way.
    /// </summary>
    public bool UseCrossBelowSpeed;
    public float CrossBelowStartDistance = 1.2f;
    public float CrossBelowStartDistanceSpeedMultiplier = 1.2f;
    public bool UseCrossOverSpeed;
    public float CrossOverStartDistance = 1.2f;
    public float CrossOverStartDistanceSpeedMultiplier = 1.2f;
    /// <summary>
    /// Height of the middle ray along the creature's up axis. The low and high rays lie one
    /// difference below and above it, so the defaults give 0.7, 1.2 and 1.7.
    /// </summary>
    public float VerticalRaycastOffset = 1.2f;
    public float VerticalRaycastOffsetMaximum = 3f;
    public float VerticalRaycastOffsetDifference = 0.5f;
    /// <summary>
    /// Degrees between two casts of a side-step fan; at 0 or less no fan runs and a detour already
    /// set stays.
    /// </summary>
    public int ScanningAngle = 10;
    public float ScanningRange = 15f;
    public float DynamicScanningRangeSpeedMultiplier = 1.5f;
    public bool UseDynamicScanningRange;
    public float CheckDistanceMax = 50f;
    public bool UseFixDirection = true;

    /// <summary>
    /// UNDEFINED until a side-step picks a side; Scan sets it back once the way ahead is clear or
    /// the goal is nearer than the obstacle.
    /// </summary>
    [NotCopied] protected PreferedDirectionType m_FixDirection = PreferedDirectionType.UNDEFINED;
    [NotCopied] protected float m_StoppingDistance = 2f;
    [NotCopied] protected Vector3 m_ObstacleAvoidancePosition;
    [NotCopied] protected Vector3 m_DesiredCrossOverPosition;
    [NotCopied] protected Vector3 m_DesiredCrossBelowPosition;
    [NotCopied] protected bool m_CrossBelowPossible;
    [NotCopied] protected bool m_CrossOverPossible;
    [NotCopied] protected ObstacleAvoidanceActionType m_ActionType = ObstacleAvoidanceActionType.None;
    /// <summary>
    /// Start and length of the last crossing in seconds of game time; Scan casts no rays until that
    /// length has passed.
    /// </summary>
    [NotCopied] protected float m_StartTime;
    [NotCopied] protected float m_ExpectedActionTime;
    [NotCopied] private Collider? m_OwnerCollider;
    [NotCopied] private SceneObject? m_OwnerColliderOf;

    public ObstacleAvoidanceObject() { }

    public ObstacleAvoidanceObject(ObstacleAvoidanceObject? source) : base(source) => Copy(source);

    /// <summary>The scan's switches and ranges; not the crossing distances or the ray heights.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not ObstacleAvoidanceObject o) return;
        UseCrossBelowSpeed = o.UseCrossBelowSpeed;
        UseCrossOverSpeed = o.UseCrossOverSpeed;
        ScanningAngle = o.ScanningAngle;
        ScanningRange = o.ScanningRange;
        UseDynamicScanningRange = o.UseDynamicScanningRange;
        DynamicScanningRangeSpeedMultiplier = o.DynamicScanningRangeSpeedMultiplier;
        CheckDistanceMax = o.CheckDistanceMax;
        UseFixDirection = o.UseFixDirection;
    }

    public Vector3 ObstacleAvoidancePosition => m_ObstacleAvoidancePosition;
    public Vector3 DesiredCrossOverPosition => m_DesiredCrossOverPosition;
    public Vector3 DesiredCrossBelowPosition => m_DesiredCrossBelowPosition;
    public bool CrossBelowPossible => m_CrossBelowPossible;
    public bool CrossOverPossible => m_CrossOverPossible;
    public ObstacleAvoidanceActionType ActionType => m_ActionType;
    public PreferedDirectionType FixDirection => m_FixDirection;
    public bool OvercomeObstaclesPossible => UseOvercomeObstacles && (m_CrossBelowPossible || m_CrossOverPossible);

    /// <summary>
    /// Without an owner the distance is 0, which AvoidanceMovePositionReached takes as arrived.
    /// </summary>
    public float AvoidanceMovePositionDistance =>
        Owner is { } o ? PositionTools.GetDistance(o.Transform.Position, m_ObstacleAvoidancePosition, true) : 0f;

    /// <summary>
    /// Having no detour or a stopping distance of 0 also counts as arrived. The stopping distance
    /// is the one given to the last scan that got past its early exits.
    /// </summary>
    public bool AvoidanceMovePositionReached =>
        m_ObstacleAvoidancePosition == Vector3.Zero || m_StoppingDistance == 0f || AvoidanceMovePositionDistance <= m_StoppingDistance;

    /// <summary>The point to move to this step: the detour point while one is active, else the desired position.</summary>
    public Vector3 Scan(Transform? transform, Vector3 position, int mask, float stoppingDistance, float speed)
    {
        if (!EngineObject.Exists(transform)) return position;
        float range = UseDynamicScanningRange ? DynamicScanningRangeSpeedMultiplier * speed : ScanningRange;
        // With a dynamic range, speed 0 switches the scan off, because the ray length is made from
        // the speed: 1.5 * 4 = 6 at speed 4.
        if ((UseDynamicScanningRange ? speed : ScanningRange) == 0f) return position;

        float now = FrameClock.Time;
        // A crossing in progress is left alone: ActionType and the crossing point keep their
        // values, and the caller gets its own position back even if an older detour is stored.
        if (now - m_StartTime <= m_ExpectedActionTime) return position;

        m_ActionType = ObstacleAvoidanceActionType.None;
        m_StoppingDistance = stoppingDistance;
        var self = transform.GameObject;
        TrySetOwner(self);

        var qti = WorldManager.TriggerInteraction;
        var origin = transform.Position;
        var up = transform.Up;
        var forward = transform.Forward;
        var goal = position - origin;
        var middle = origin + up * VerticalRaycastOffset;
        var high = origin + up * (VerticalRaycastOffset + VerticalRaycastOffsetDifference);
        var low = origin + up * (VerticalRaycastOffset - VerticalRaycastOffsetDifference);
        float crossBelow = UseCrossBelowSpeed ? CrossBelowStartDistanceSpeedMultiplier * speed : CrossBelowStartDistance;
        float crossOver = UseCrossOverSpeed ? CrossOverStartDistanceSpeedMultiplier * speed : CrossOverStartDistance;
        m_CrossBelowPossible = m_CrossOverPossible = false;

        if (UseOvercomeObstacles)
        {
            // A miss counts as infinitely far, so a single hit wins the comparison below. Two
            // misses or two equal distances fall through to the middle ray.
            float dLow = float.PositiveInfinity, dHigh = float.PositiveInfinity;
            RaycastHit lowHit = default, highHit = default;
            if (Physics.RaycastIgnoring(self, low, forward, out lowHit, range, mask, qti)) { dLow = lowHit.Distance; m_CrossBelowPossible = true; }
            if (Physics.RaycastIgnoring(self, high, forward, out highHit, range, mask, qti)) { dHigh = highHit.Distance; m_CrossOverPossible = true; }
            // Keeps the action times below finite when the creature stands still.
            float pace = speed > 0f ? speed : 1f;
            // The nearer thing is at the low ray's height, so crossing over is the choice. Beyond
            // the start distance nothing starts yet and no side-step is tried: a low hit at 3 with
            // a start distance of 1.2 only returns.
            if (dLow < dHigh)
            {
                if (dLow < crossOver)
                {
                    float centre = lowHit.Collider is { } c ? c.Bounds.Center.Y : lowHit.Point.Y;
                    float lift = OwnerCollider(self) is { } own ? own.Bounds.Extents.Y : 0f;
                    // The height is the obstacle's centre plus half the creature's own height and
                    // a small gap: 0.5 + 1 + 0.075 = 1.575.
                    m_DesiredCrossOverPosition = new Vector3(lowHit.Point.X, centre + lift + 0.075f, lowHit.Point.Z);
                    m_StartTime = now;
                    // Time to cover twice the start distance: 2 * 1.2 / 4 = 0.6 s at speed 4.
                    m_ExpectedActionTime = 2f * crossOver / pace;
                    m_ActionType = ObstacleAvoidanceActionType.CrossOver;
                }
                return Result(position);
            }
            if (dHigh < dLow)
            {
                if (dHigh < crossBelow)
                {
                    // Counted from the desired position, not from the creature: a high hit at 1
                    // puts the point 1.25 beyond it along the creature's forward.
                    m_DesiredCrossBelowPosition = position + forward * (1.25f * dHigh);
                    m_StartTime = now;
                    m_ExpectedActionTime = 2f * crossBelow / pace;
                    m_ActionType = ObstacleAvoidanceActionType.CrossBelow;
                }
                return Result(position);
            }
        }

        if (!Physics.RaycastIgnoring(self, middle, forward, out var hit, range, mask, qti))
        {
            m_FixDirection = PreferedDirectionType.UNDEFINED;
            // Ahead is free, but the goal may still lie behind the obstacle. Dropping the detour
            // then would turn the creature straight back into it.
            if (Physics.Raycast(middle, goal.Normalized(), range, mask, qti))
            {
                // A detour under way is finished first; only then does a new point straight ahead
                // replace it.
                if (AvoidanceMovePositionReached) m_ObstacleAvoidancePosition = origin + forward * range;
            }
            else m_ObstacleAvoidancePosition = Vector3.Zero;
            return Result(position);
        }
        // A hit on one of the creature's own child colliders is no obstacle, so the stored detour
        // stays as it is.
        if (hit.Collider is { } hitCollider && hitCollider.Transform.IsChildOf(transform)) return Result(position);
        // The goal is reached before the obstacle, so no detour is needed: a goal 3 away with a
        // hit 5 away goes straight on.
        if (goal.Length() < Vector3.Distance(origin, hit.Point))
        {
            m_ObstacleAvoidancePosition = Vector3.Zero;
            m_FixDirection = PreferedDirectionType.UNDEFINED;
            return Result(position);
        }

        SideStep(transform, middle, range, hit, mask);
        return Result(position);
    }

    /// <summary>
    /// Looks the collider up once per scene object and remembers a null result too. The existence
    /// test keeps a destroyed collider from being used.
    /// </summary>
    private Collider? OwnerCollider(SceneObject self)
    {
        if (!ReferenceEquals(m_OwnerColliderOf, self))
        {
            m_OwnerColliderOf = self;
            m_OwnerCollider = self.GetComponent<Collider>();
        }
        return EngineObject.Exists(m_OwnerCollider) ? m_OwnerCollider : null;
    }

    /// <summary>
    /// Sets the detour to the end of the first unblocked line on either side. If both fans are
    /// blocked all round, the previous detour stays.
    /// </summary>
    private void SideStep(Transform transform, Vector3 middle, float range, in RaycastHit hit, int mask)
    {
        var size = hit.Collider is { } c ? c.Bounds.Size : Vector3.Zero;
        float d = range;
        float diagonal = MathF.Sqrt(size.X * size.X + size.Z * size.Z);
        // Keeps the detour in proportion to the obstacle. For a size of (3, 12, 4) half the full
        // diagonal is 6.5 and the ground diagonal 5: range 15 gives 6.5, range 6 gives 5, range 4
        // stays 4.
        if (range > size.Length() / 2f) d = size.Length() / 2f;
        else if (range > diagonal) d = diagonal;

        var right = Vector3.Zero;
        int rightCount = 0;
        // A step of 0 would never end the loop. With a step of 10 this fan tries 10, 20, 30 and so
        // on, the other one 350, 340, 330.
        if (ScanningAngle > 0)
            for (int a = ScanningAngle; a <= 360; a += ScanningAngle)
            {
                rightCount++;
                var p = PositionTools.GetDirectionPosition(transform, a, d);
                if (!Physics.Linecast(middle, p, mask)) { right = p; break; }
            }

        var left = Vector3.Zero;
        int leftCount = 0;
        if (ScanningAngle > 0)
            for (int a = 360 - ScanningAngle; a >= 1; a -= ScanningAngle)
            {
                leftCount++;
                var p = PositionTools.GetDirectionPosition(transform, a, d);
                if (!Physics.Linecast(middle, p, mask)) { left = p; break; }
            }

        bool hasRight = right != Vector3.Zero, hasLeft = left != Vector3.Zero;
        // Fewer casts mean a smaller turn: free at 30 degrees on the right (3 casts) and at 340 on
        // the left (2 casts) goes left. A tie is drawn at random.
        if (hasRight && hasLeft)
            m_ObstacleAvoidancePosition = rightCount < leftCount ? right : leftCount < rightCount ? left : Rng.Coin ? right : left;
        else if (hasRight) m_ObstacleAvoidancePosition = right;
        else if (hasLeft) m_ObstacleAvoidancePosition = left;

        // A side once taken wins over the smaller turn as long as it has a free direction, so the
        // creature does not swing between both ways round. If that side is blocked, the choice
        // above stands and the remembered side is kept.
        if (!UseFixDirection) return;
        if (m_FixDirection == PreferedDirectionType.RIGHT && hasRight) m_ObstacleAvoidancePosition = right;
        else if (m_FixDirection == PreferedDirectionType.LEFT && hasLeft) m_ObstacleAvoidancePosition = left;
        else if (m_FixDirection == PreferedDirectionType.UNDEFINED)
        {
            if (hasRight && m_ObstacleAvoidancePosition == right) m_FixDirection = PreferedDirectionType.RIGHT;
            else if (hasLeft && m_ObstacleAvoidancePosition == left) m_FixDirection = PreferedDirectionType.LEFT;
        }
    }

    private Vector3 Result(Vector3 position) => m_ObstacleAvoidancePosition != Vector3.Zero ? m_ObstacleAvoidancePosition : position;
}
