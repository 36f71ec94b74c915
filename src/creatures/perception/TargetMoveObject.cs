/*
 * Holds the settings and running state from which a target's move position is worked out. For
 * offset targets, TargetObject calls UpdateDynamicOffset first, then the randomized timer, then
 * reads or redraws the random part, turns the sum with the target and passes the result through
 * SmoothPosition. Cover targets go through UpdateCoverPosition instead. Offset, m_OffsetAngle and
 * m_OffsetDistance describe one vector and must change together, which the two UpdateOffset
 * overloads see to. The random part is stored apart from them and joined in when RandomizedOffset
 * is read.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>
/// Range and Cover need an owner and OtherTarget needs a name; lacking these, TargetObject's
/// desired position falls back to the offset point.
/// </summary>
public enum TargetMovePositionType { LastKnownPosition = 0, Offset = 1, Range = 2, Cover = 3, OtherTarget = 4 }

/// <summary>
/// Where around its target a creature goes and how that point behaves over time: a fixed offset by
/// angle and distance, a random part in a disc or box renewed on events or a timer, a dynamic
/// sweep, a cover search behind obstacles and the smoothing of the move position.
/// </summary>
public class TargetMoveObject : TovikDataObject
{
    protected int m_OverlapPreventionLayerMask;
    public TargetMovePositionType MovePositionType = TargetMovePositionType.Offset;
    /// <summary>
    /// Change it through UpdateOffset: a direct write leaves the stored angle and distance as they
    /// were, and the dynamic sweep rebuilds this vector from those two.
    /// </summary>
    public Vector3 Offset;
    /// <summary>
    /// Zero means no position is known; TargetObject then uses the target's own position, as it
    /// also does while the target is seen, heard or smelled.
    /// </summary>
    public Vector3 LastKnownPosition;
    public string MoveTargetName = "";
    public bool UseVerifiedDesiredTargetMovePosition;
    public float RandomRange;
    public float RandomRangeMaximum = 250f;
    public bool UseRandomRect;
    /// <summary>
    /// Full side lengths centred on the offset, so an X of 10 spreads the random part from -5 to 5.
    /// </summary>
    public Vector3 RandomRangeRect;
    /// <summary>
    /// Serves three purposes: the distance at which TargetObject counts the move position as
    /// reached, the clearance it keeps from colliders, and the gap below which smoothing jumps to
    /// the desired point.
    /// </summary>
    public float StoppingDistance = 2f;
    public float StoppingDistanceMaximum = 10f;
    public bool StoppingDistanceZoneRestricted;
    public bool IgnoreLevelDifference = true;
    public bool UseCreatureSpeed;
    public float SmoothingSpeed;
    public float SmoothingSpeedMaximum = 10f;
    public bool UseUpdateOffsetOnTargetChanged;
    public bool UseUpdateOffsetOnActivateTarget;
    public bool UseUpdateOffsetOnMovePositionReached;
    public bool UseUpdateOffsetOnRandomizedTimer;
    public float OffsetUpdateTimeMin = 5f, OffsetUpdateTimeMax = 15f;
    public bool UseDynamicOffsetAngle, UseRandomOffsetAngle;
    public float MinOffsetAngle, MaxOffsetAngle = 360f;
    /// <summary>
    /// Degrees per call, not per second: at 60 calls a second, 0.05 sweeps 3 degrees a second.
    /// </summary>
    public float DynamicOffsetAngleUpdateSpeed = 0.05f;
    public bool UseDynamicOffsetDistance, UseRandomOffsetDistance;
    public float MinOffsetDistance = 5f, MaxOffsetDistance = 15f;
    public float OffsetDistanceMaximum = 100f;
    public float DynamicOffsetDistanceUpdateSpeed = 0.05f;
    public float FixedRange;
    public float FixedRangeMaximum = 100f;
    protected float m_OffsetAngle;
    protected float m_OffsetDistance;
    protected Vector3 m_RandomizedOffset;
    /// <summary>
    /// Starts at zero, so the first timer check renews the random part at once and then draws the
    /// first real interval.
    /// </summary>
    protected float m_OffsetTime;
    protected float m_OffsetTimer;
    /// <summary>
    /// The two update speeds keep the signed step of the last sweep. The sign tells from which side
    /// the goal is being approached, which decides when it counts as reached.
    /// </summary>
    protected float m_DynamicOffsetAngleUpdateSpeed;
    protected float m_DynamicOffsetDistanceUpdateSpeed;
    /// <summary>
    /// The distance the sweep is heading for at present, not the current distance;
    /// m_DynamicOffsetAngle is the same for the angle.
    /// </summary>
    protected float m_DynamicOffsetDistance;
    protected float m_DynamicOffsetAngle;
    public float CoverDistance = 0.5f;
    public float CoverRange = 10f;
    public float CoverRangeMaximum = 100f;
    public float CoverStepAngle = 1f;
    public float CoverMaxAngle = 180f;
    public float CoverHorizontalOffset = 1f;
    public float CoverHorizontalOffsetMaximum = 5f;
    /// <summary>
    /// Kept between searches, and zero until one succeeds; TargetObject reads zero as no cover and
    /// uses the target's position.
    /// </summary>
    protected Vector3 m_CoverMovePosition;
    protected LayerObject? m_CoverLayer;

    public TargetMoveObject() { }
    public TargetMoveObject(TargetMoveObject? source) => Copy(source);

    /// <summary>
    /// Zero stands for not yet set: the first read takes the world's mask and keeps it, so later
    /// changes there are not picked up unless this is set back to zero.
    /// </summary>
    public int OverlapPreventionLayerMask
    {
        get
        {
            if (m_OverlapPreventionLayerMask == 0) m_OverlapPreventionLayerMask = WorldManager.OverlapPreventionLayerMask;
            return m_OverlapPreventionLayerMask;
        }
        set => m_OverlapPreventionLayerMask = value;
    }

    /// <summary>Every layer but layer 2, which never gives cover.</summary>
    public LayerObject CoverLayer { get => m_CoverLayer ??= new LayerObject(~(1 << 2)); set => CoverLayer.Copy(value); }
    public int CoverLayerMask => CoverLayer.Mask;
    public Vector3 CoverMovePosition => m_CoverMovePosition;

    public bool HasRandomRange => RandomRange > 0f || (UseRandomRect && RandomRangeRect != Vector3.Zero);

    /// <summary>
    /// Setting the angle turns the offset at its present distance; at distance zero the angle is
    /// stored but the offset stays zero.
    /// </summary>
    public float OffsetAngle { get => m_OffsetAngle; set => UpdateOffset(value, m_OffsetDistance); }
    public float OffsetDistance => m_OffsetDistance;
    public float OffsetTime => m_OffsetTime;
    public float OffsetTimer => m_OffsetTimer;

    /// <summary>
    /// Returns false when both values are exactly the stored ones, so callers can tell whether the
    /// offset changed.
    /// </summary>
    public bool UpdateOffset(float angle, float distance)
    {
        if (angle == m_OffsetAngle && distance == m_OffsetDistance) return false;
        m_OffsetAngle = angle;
        m_OffsetDistance = distance;
        // The angle is a bearing from forward (Z) towards X: 90 degrees at distance 5 gives (5, 0,
        // 0). Height is set to zero.
        float a = angle * MathX.Deg2Rad;
        Offset = new Vector3(MathF.Sin(a) * distance, 0f, MathF.Cos(a) * distance);
        return true;
    }

    /// <summary>Stores a new offset; an offset equal within half a degree and in length keeps the stored one.</summary>
    public bool UpdateOffset(Vector3 offset)
    {
        if (MathTools.CompareVectors(offset, Offset, 0.5f)) return false;
        Offset = offset;
        // A zero offset has no direction, so the last angle is kept.
        if (offset != Vector3.Zero) m_OffsetAngle = PositionTools.GetNormalizedVectorAngle(offset);
        // Length over ground, leaving height out: (3, 2, 4) gives 5.
        m_OffsetDistance = new Vector2(offset.X, offset.Z).Length();
        return true;
    }

    public Vector3 RandomizedOffset
    {
        get
        {
            var random = m_RandomizedOffset;
            // The random part is turned by the offset angle less 180 degrees, so it is unturned at
            // 180. At 270 it turns by 90, taking (0, 0, 2) to (2, 0, 0). At angle zero the raw
            // part is used as it is.
            if (m_OffsetAngle > 0f && random != Vector3.Zero)
                random = Vector3.Transform(random, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathTools.NormalizeAngle(m_OffsetAngle - 180f) * MathX.Deg2Rad));
            return Offset + random;
        }
    }

    /// <summary>The raw random part, before it is turned with the offset.</summary>
    public Vector3 RandomPart => m_RandomizedOffset;
    public void SetRandomizedOffset(Vector3 offset) => m_RandomizedOffset = offset;

    /// <summary>
    /// Changing the range draws nothing: the present random part stays until the next
    /// UpdateRandomOffset. The same holds for the box overload.
    /// </summary>
    public bool UpdateRandomRange(float range) { if (range == RandomRange) return false; RandomRange = range; return true; }
    public bool UpdateRandomRange(Vector3 rect) { if (rect == RandomRangeRect) return false; RandomRangeRect = rect; return true; }

    public Vector3 UpdateRandomOffset()
    {
        // The box takes precedence: while it is in use RandomRange is ignored, and a box of
        // practically no size gives no random part.
        if (UseRandomRect)
        {
            var r = RandomRangeRect;
            m_RandomizedOffset = r.Length() < 0.0001f ? Vector3.Zero : new Vector3(Half(r.X), Half(r.Y), Half(r.Z));
        }
        else if (RandomRange > 0f)
        {
            // Uniform over the disc: the radius goes with the square root of a uniform draw.
            float angle = Rng.Range(0f, MathF.PI * 2f);
            // For a range of 10, a draw of 0.25 gives radius 5, and the disc within 5 holds just a
            // quarter of the area.
            float radius = MathF.Sqrt(Rng.Value) * RandomRange;
            m_RandomizedOffset = new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
        }
        else m_RandomizedOffset = Vector3.Zero;
        // Returns the full offset with the turned random part, not the raw draw just stored.
        return RandomizedOffset;
    }

    /// <summary>
    /// A zero side yields exactly zero without using up a random number, which keeps a flat box
    /// flat.
    /// </summary>
    private static float Half(float size) => size == 0f ? 0f : Rng.Range(-size * 0.5f, size * 0.5f);

    public bool UpdateOffsetOnRandomizedTimer()
    {
        var dt = new FrameDelta();
        return UpdateOffsetOnRandomizedTimer(ref dt);
    }

    internal bool UpdateOffsetOnRandomizedTimer(ref FrameDelta dt)
    {
        // Time spent disabled does not count: the timer stands still rather than running on.
        if (!Enabled || !UseUpdateOffsetOnRandomizedTimer) return false;
        m_OffsetTimer += dt.Value;
        if (m_OffsetTimer < m_OffsetTime) return false;
        UpdateRandomOffset();
        m_OffsetTimer = 0f;
        m_OffsetTime = Rng.Range(OffsetUpdateTimeMin, OffsetUpdateTimeMax);
        return true;
    }

    /// <summary>Sweeps the offset's distance and angle by a fixed step per frame between their bounds.</summary>
    public void UpdateDynamicOffset()
    {
        if (!Enabled || !(UseDynamicOffsetDistance || UseDynamicOffsetAngle)) return;
        // Both values are worked on as locals and stored once at the end, so the offset vector is
        // rebuilt a single time.
        float a = m_OffsetAngle, d = m_OffsetDistance;
        if (UseDynamicOffsetDistance && (MinOffsetDistance > 0f || MaxOffsetDistance > 0f))
        {
            // Equal bounds leave nothing to sweep, so the lower one is opened to zero: 10 and 10
            // becomes 0 to 10. This changes the setting itself, not a local copy.
            if (MinOffsetDistance == MaxOffsetDistance) MinOffsetDistance = 0f;
            float min = MinOffsetDistance, max = MaxOffsetDistance;
            if (min < max)
            {
                float step = m_DynamicOffsetDistanceUpdateSpeed;
                // A new goal is picked once the last step has carried the distance to or past the
                // old one. With bounds 5 and 15, rising to 15 makes 5 the next goal, and falling
                // to 5 makes it 15 again; the random option draws one between the bounds instead.
                if ((step < 0f && d <= m_DynamicOffsetDistance) || (step > 0f && d >= m_DynamicOffsetDistance))
                    m_DynamicOffsetDistance = UseRandomOffsetDistance ? Rng.Range(min, max) : m_DynamicOffsetDistance >= max ? min : max;
            }
            float s = d >= m_DynamicOffsetDistance ? -DynamicOffsetDistanceUpdateSpeed : DynamicOffsetDistanceUpdateSpeed;
            m_DynamicOffsetDistanceUpdateSpeed = s;
            d += s;
        }
        // At zero distance the angle has no effect on the offset, so the sweep leaves it alone.
        if (UseDynamicOffsetAngle && d > 0f)
        {
            float min = MinOffsetAngle, max = MaxOffsetAngle, speed = DynamicOffsetAngleUpdateSpeed;
            if (min == max) m_DynamicOffsetAngle = min;
            else if (min < max)
            {
                float step = m_DynamicOffsetAngleUpdateSpeed;
                // Looks one step ahead, so the goal changes before the angle passes it. At 359.96
                // with step 0.05 and a maximum of 360, the goal flips to the minimum and the sweep
                // turns back instead of wrapping.
                if ((step < 0f && a - speed <= m_DynamicOffsetAngle) || (step > 0f && a + speed >= m_DynamicOffsetAngle))
                    m_DynamicOffsetAngle = UseRandomOffsetAngle ? Rng.Range(min, max) : m_DynamicOffsetAngle >= max ? min : max;
            }
            else m_DynamicOffsetAngle = 360f;
            float s = a < m_DynamicOffsetAngle ? speed : -speed;
            m_DynamicOffsetAngleUpdateSpeed = s;
            a += s;
            // Bounds given in reverse hold the goal at 360, so the angle keeps rising and circles
            // the target: 359.97 plus 0.05 wraps to 0.02.
            if (a >= 360f) a -= 360f;
        }
        UpdateOffset(a, d);
    }

    /// <summary>
    /// The lower limit also lets the search end: with a step of zero the loop over the fan would
    /// never reach its half angle.
    /// </summary>
    public float CoverStep => MathX.Clamp(CoverStepAngle, 1f, 36f);

    /// <summary>
    /// The best point behind an obstacle as seen from the target: a fan of rays from the target
    /// toward the owner, then a ray back through the hit collider alone to find its far face.
    /// Without a hit this search keeps the point found earlier.
    /// </summary>
    public Vector3 UpdateCoverPosition(SceneObject? owner, SceneObject? target, bool debug = false)
    {
        // Zero tells the caller there is no cover point; the point found earlier is left
        // untouched.
        if (!EngineObject.Exists(owner) || !EngineObject.Exists(target)) return Vector3.Zero;
        var from = target.Transform.Position;
        var to = owner.Transform.Position;
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        // Straight above or below the target there is no level direction to centre the fan on.
        if (flat.LengthSquared() < 1e-8f) return m_CoverMovePosition;
        var u = Vector3.Normalize(flat);
        float step = CoverStep, half = CoverMaxAngle * 0.5f;
        if (half <= 0f) return m_CoverMovePosition;
        float best = float.PositiveInfinity;
        int mask = CoverLayerMask;
        // Works outwards from the line to the owner, to both sides. A maximum of 180 with step 1
        // gives k from 0 to 89, so the half angle itself is not cast.
        for (int k = 0; k * step < half; k++)
        {
            for (int side = 0; side < 2; side++)
            {
                float angle = (side == 0 ? k : -k) * step * MathX.Deg2Rad;
                var direction = Vector3.Transform(u, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
                if (!Physics.Raycast(from, direction, out var hit, CoverRange, mask) || hit.Collider is not { } collider) continue;
                var n = hit.Normal;
                // Starts CoverRange deep behind the hit and shoots back along the normal. For a
                // wall 1 thick, hit head on with a range of 10, the ray begins 9 beyond the far
                // face and meets that face first.
                if (!collider.Raycast(hit.Point - n * CoverRange, n, float.PositiveInfinity, out var back)) continue;
                var c = back.Point + back.Normal * CoverHorizontalOffset;
                // The mean of the ways to owner and target, lower being better: 4 and 6 score 5.
                float score = (Vector3.Distance(c, to) + Vector3.Distance(c, from)) * 0.5f;
                // Scores compete within one call, so the first usable hit replaces the earlier
                // point even if that one was closer.
                if (score < best) { best = score; m_CoverMovePosition = c; }
            }
        }
        return m_CoverMovePosition;
    }

    /// <summary>Lets the move position follow the desired one at the smoothing speed (or the creature's, when faster).</summary>
    public Vector3 SmoothPosition(bool reached, Vector3 current, Vector3 desired, float speed)
    {
        var dt = new FrameDelta();
        return SmoothPosition(reached, current, desired, speed, ref dt);
    }

    internal Vector3 SmoothPosition(bool reached, Vector3 current, Vector3 desired, float speed, ref FrameDelta dt)
    {
        if (!Enabled || SmoothingSpeed == 0f || current == desired) return desired;
        float s = SmoothingSpeed + (UseCreatureSpeed ? speed : 0f);
        // With smoothing 2 and creature speed 3 the result is 3, or 5 when UseCreatureSpeed adds
        // them; it is never slower than the creature.
        s = MathF.Max(s, speed);
        float r = dt.Value * s;
        float distance = Vector3.Distance(current, desired);
        // Within one step or the stopping distance the desired point itself is returned, which
        // prevents overshoot. At speed 5 a frame of 0.02 seconds allows 0.1: a gap of 3 with
        // stopping distance 2 is closed by 0.1, a gap of 1.5 at once.
        if (distance > r && distance > StoppingDistance)
            return PositionTools.GetPositionByDirectionAndRadius(new Vector3(current.X, desired.Y, current.Z), desired - current with { Y = 0f }, reached ? StoppingDistance : r);
        return desired;
    }

    /// <summary>
    /// A null source changes nothing. The timer, the sweep goals and the found cover point are not
    /// taken over here, being running state of each object. A new setting must be added here to
    /// reach copies.
    /// </summary>
    public void Copy(TargetMoveObject? m)
    {
        if (m is null) return;
        base.Copy(m);
        // Reads the field, not the property, so a mask not yet set stays unset in the copy.
        m_OverlapPreventionLayerMask = m.m_OverlapPreventionLayerMask;
        MovePositionType = m.MovePositionType;
        Offset = m.Offset;
        m_OffsetAngle = m.m_OffsetAngle;
        m_OffsetDistance = m.m_OffsetDistance;
        LastKnownPosition = m.LastKnownPosition;
        MoveTargetName = m.MoveTargetName;
        UseVerifiedDesiredTargetMovePosition = m.UseVerifiedDesiredTargetMovePosition;
        RandomRange = m.RandomRange; RandomRangeMaximum = m.RandomRangeMaximum;
        UseRandomRect = m.UseRandomRect; RandomRangeRect = m.RandomRangeRect;
        StoppingDistance = m.StoppingDistance; StoppingDistanceMaximum = m.StoppingDistanceMaximum;
        StoppingDistanceZoneRestricted = m.StoppingDistanceZoneRestricted;
        IgnoreLevelDifference = m.IgnoreLevelDifference;
        UseCreatureSpeed = m.UseCreatureSpeed;
        SmoothingSpeed = m.SmoothingSpeed; SmoothingSpeedMaximum = m.SmoothingSpeedMaximum;
        UseUpdateOffsetOnTargetChanged = m.UseUpdateOffsetOnTargetChanged;
        UseUpdateOffsetOnActivateTarget = m.UseUpdateOffsetOnActivateTarget;
        UseUpdateOffsetOnMovePositionReached = m.UseUpdateOffsetOnMovePositionReached;
        UseUpdateOffsetOnRandomizedTimer = m.UseUpdateOffsetOnRandomizedTimer;
        OffsetUpdateTimeMin = m.OffsetUpdateTimeMin; OffsetUpdateTimeMax = m.OffsetUpdateTimeMax;
        UseDynamicOffsetAngle = m.UseDynamicOffsetAngle; UseRandomOffsetAngle = m.UseRandomOffsetAngle;
        MinOffsetAngle = m.MinOffsetAngle; MaxOffsetAngle = m.MaxOffsetAngle;
        DynamicOffsetAngleUpdateSpeed = m.DynamicOffsetAngleUpdateSpeed;
        UseDynamicOffsetDistance = m.UseDynamicOffsetDistance; UseRandomOffsetDistance = m.UseRandomOffsetDistance;
        MinOffsetDistance = m.MinOffsetDistance; MaxOffsetDistance = m.MaxOffsetDistance;
        OffsetDistanceMaximum = m.OffsetDistanceMaximum;
        DynamicOffsetDistanceUpdateSpeed = m.DynamicOffsetDistanceUpdateSpeed;
        FixedRange = m.FixedRange; FixedRangeMaximum = m.FixedRangeMaximum;
        // The raw random part, so that a copy of a copy equals its source.
        m_RandomizedOffset = m.m_RandomizedOffset;
        CoverDistance = m.CoverDistance;
        CoverRange = m.CoverRange; CoverRangeMaximum = m.CoverRangeMaximum;
        CoverStepAngle = m.CoverStepAngle; CoverMaxAngle = m.CoverMaxAngle;
        CoverHorizontalOffset = m.CoverHorizontalOffset; CoverHorizontalOffsetMaximum = m.CoverHorizontalOffsetMaximum;
        // Copies into this object's own layer object, so the two never share one; a source that
        // has made none leaves this one's as it is.
        if (m.m_CoverLayer is not null) CoverLayer.Copy(m.m_CoverLayer);
    }
}
