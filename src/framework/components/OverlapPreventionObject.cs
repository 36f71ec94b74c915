/*
 * Corrects a creature's pose after its move step when its test shape overlaps other colliders.
 * Update reads the moved pose, collects the overlaps, lets them rewrite position and rotation in
 * turn, writes the result to the transform and records it as the start for the next call.
 * Corrections build on that recorded pose, so Update has to run after each move, and Reset is
 * needed when the creature is placed anew. CheckPosition stands apart: it works on a bare position
 * and ignores the recorded pose. Both fill the same overlap list, so neither may run inside the
 * other's loop.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

public enum OverlapType { NONE = 0, SPHERE = 1, BOX = 2, CAPSULE = 3 }

/// <summary>
/// Keeps a moving creature out of other colliders: after a move step it tests a sphere, box or
/// capsule round the creature and turns it aside, sends it on, puts it back or pushes it out,
/// working from the pose it had at the end of the previous update.
/// </summary>
public class OverlapPreventionObject : TovikOwnerObject
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        /// <summary>
        /// Reused by the queries of a run to spare an allocation per call; whoever fills it clears
        /// it when done.
        /// </summary>
        public readonly List<Collider> s_Overlaps = new(16);
    }

    private static State S => EngineServices.Current.Get<State>();

    public OverlapType OverlapPreventionType = OverlapType.NONE;
    public bool UseAvoiding;
    /// <summary>
    /// Full edge lengths of the box, halved for the query. Like Radius it is used as it stands,
    /// while Center and End are local points that go through the transform.
    /// </summary>
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    public Vector3 End;
    public float Radius = 2f;
    public float OverlapRadiusMaximum = 25f;
    public float AvoidSpeedMultiplier = 0.5f;
    public float AvoidSpeedMultiplierMaximum = 2f;
    public float EscapeSpeedMultiplier = 1.5f;
    public float EscapeSpeedMultiplierMaximum = 2f;
    public float AngularSpeed = 10f;
    public float AngularSpeedMaximum = 50f;

    /// <summary>
    /// Pose at the end of the previous update, the base of the corrections. It belongs to one
    /// creature in one place, so it is not copied.
    /// </summary>
    [NotCopied] protected Vector3 m_LastTransformPosition;
    [NotCopied] protected Quaternion m_LastTransformRotation = Quaternion.Identity;
    [NotCopied] protected Vector3 m_LastTransformForward;
    [NotCopied] protected Transform? m_Transform;
    [NotCopied] protected bool m_MoveRequired;
    [NotCopied] protected bool m_IsBlocked;
    // The recorded pose is only trusted once taken from the transform itself; a reset or a
    // re-enable takes it anew, so a reused creature never works from its previous life.
    [NotCopied] private bool m_PoseTaken;
    [NotCopied] private bool m_WasEnabled;

    private static List<Collider> s_Overlaps => S.s_Overlaps;

    public OverlapPreventionObject() { }

    public OverlapPreventionObject(TovikWorldBehaviour? component) : base(component) { }

    public OverlapPreventionObject(OverlapPreventionObject? source) : base(source) => Copy(source);

    /// <summary>
    /// A source of another type hands over only the base data.
    /// </summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not OverlapPreventionObject o) return;
        OverlapPreventionType = o.OverlapPreventionType;
        UseAvoiding = o.UseAvoiding;
        Size = o.Size;
        Center = o.Center;
        End = o.End;
        Radius = o.Radius;
        OverlapRadiusMaximum = o.OverlapRadiusMaximum;
        AvoidSpeedMultiplier = o.AvoidSpeedMultiplier;
        AvoidSpeedMultiplierMaximum = o.AvoidSpeedMultiplierMaximum;
        EscapeSpeedMultiplier = o.EscapeSpeedMultiplier;
        EscapeSpeedMultiplierMaximum = o.EscapeSpeedMultiplierMaximum;
        AngularSpeed = o.AngularSpeed;
        AngularSpeedMaximum = o.AngularSpeedMaximum;
    }

    public bool IsBlocked => m_IsBlocked;
    public bool MoveRequired => false;

    /// <summary>Forgets the recorded pose; the next update takes it from the transform before preventing anything.</summary>
    public override void Reset()
    {
        m_PoseTaken = false;
        m_IsBlocked = false;
    }

    /// <summary>
    /// Does nothing, since Update records the pose itself.
    /// </summary>
    public void StoreTransformData(Transform? transform) { }

    /// <summary>Runs the prevention on the creature's transform and returns its resulting position.</summary>
    public Vector3 Update(Transform? transform, int mask, float speed, bool allow)
    {
        // Without a live transform the zero vector comes back and the recorded pose stays
        // untouched.
        if (!EngineObject.Exists(transform)) return Vector3.Zero;
        m_Transform = transform;
        // Must come before the correction, which would otherwise pull the creature towards a pose
        // from before the reset or the disabled time.
        if (!m_PoseTaken || (Enabled && !m_WasEnabled)) Record(transform);
        m_WasEnabled = Enabled;

        var p = transform.Position;
        var r = transform.Rotation;
        m_MoveRequired = m_IsBlocked = false;

        bool test = OverlapPreventionType != OverlapType.NONE && allow;
        if (!test && !HasNaN(p) && !HasNaN(r))
        {
            // Nothing tested, so nothing to write back: the pose just read is the one to record.
            m_LastTransformPosition = p;
            m_LastTransformRotation = r;
            // The forward axis is worked out from the rotation in hand, so the transform need not
            // be read again.
            m_LastTransformForward = Vector3.Transform(MathX.Forward, r);
            m_PoseTaken = true;
            return p;
        }

        if (test)
        {
            var c = transform.TransformPoint(Center);
            var e = transform.TransformPoint(End);
            var qti = WorldManager.TriggerInteraction;
            var overlaps = s_Overlaps;
            switch (OverlapPreventionType)
            {
                case OverlapType.SPHERE: Physics.OverlapSphere(c, Radius, overlaps, mask, qti); break;
                case OverlapType.BOX: Physics.OverlapBox(c, Size / 2f, transform.Rotation, overlaps, mask, qti); break;
                // NONE is ruled out by the test above, so this is the capsule, the one shape that
                // uses End.
                default: Physics.OverlapCapsule(c, e, Radius, overlaps, mask, qti); break;
            }

            float dt = FrameClock.DeltaTime;
            float turn = 0f;
            // These stay as the pose the move step left, while p and r take the corrections. Each
            // collider handled below sets both p and r, so the last one decides the pose; a
            // blocked flag set earlier remains.
            var position = transform.Position;
            var forward = transform.Forward;
            var up = transform.Up;
            for (int i = 0; i < overlaps.Count; i++)
            {
                var col = overlaps[i];
                // Colliders below the creature's own transform would make it dodge itself.
                if (!EngineObject.Exists(col) || col.Transform.IsChildOf(transform)) continue;

                var q = col.Bounds.ClosestPoint(position);
                // A closest point that falls on the creature gives no direction to turn from. The
                // collider's surface is tried next, then its own position.
                if (Vector3.Distance(q, p) < 0.05f) q = SystemTools.ClosestPointOnSurface(col, position);
                if (Vector3.Distance(q, p) < 0.01f) q = col.Transform.Position;

                var d = q - position;
                // Only the horizontal direction counts. A collider straight above or below has
                // none, so forward stands in and it is handled as lying ahead.
                d.Y = 0f;
                d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : forward;
                float a = MathX.SignedAngle(forward, d, up);

                // Up to 90 degrees to either side counts as ahead, anything more as behind.
                if (MathF.Abs(a) <= 90f)
                {
                    if (UseAvoiding)
                    {
                        // The sign of the angle picks the side for the first collider. A second
                        // one ahead doubles the turn: after 90 it becomes 180, which points
                        // straight away from that collider.
                        float step = turn != 0f ? turn : a < 0f ? 90f : -90f;
                        turn += step;
                        var v = Rotation.AngleAxis(turn, up).Rotate(d);
                        // Turns by a share of the way per frame: 10 * 0.02 = 0.2 at 50 frames a
                        // second.
                        r = Rotation.Slerp(m_LastTransformRotation, Rotation.LookRotation(v), AngularSpeed * dt);
                        // Replaces the move step instead of adding to it. At speed 4 and 0.02 s
                        // the creature gets 4 * 0.5 * 0.02 = 0.04 along the new direction from its
                        // last pose.
                        p = m_LastTransformPosition + v * (speed * AvoidSpeedMultiplier * dt);
                    }
                    else if (speed != 0f)
                    {
                        // Without avoiding, a moving creature is put back where it last stood. At
                        // speed 0 that would not free it from a collider that came to it, hence
                        // the push in the next branch.
                        p = m_LastTransformPosition;
                        r = m_LastTransformRotation;
                        m_IsBlocked = true;
                    }
                    else PushBack(ref p, ref r, q);
                }
                else if (turn == 0f)
                {
                    // A zero heading gives neither a rotation to look along nor a way to move.
                    if (m_LastTransformForward == Vector3.Zero) m_LastTransformForward = forward;
                    var heading = m_LastTransformForward;
                    r = Rotation.Slerp(m_LastTransformRotation, Rotation.LookRotation(heading), AngularSpeed * dt);
                    // With the collider behind, the creature hurries on along its last heading: 4
                    // * 1.5 * 0.02 = 0.12 at speed 4 and 0.02 s.
                    p = m_LastTransformPosition + heading * (speed * EscapeSpeedMultiplier * dt);
                }
                else PushBack(ref p, ref r, q);
            }
            // Keeps the shared list from holding on to colliders between calls.
            overlaps.Clear();
        }

        // Writes only a changed pose. Recording comes afterwards so that the next update starts
        // from the corrected pose and not from the one the move step left.
        if (transform.Position != p) transform.Position = p;
        if (transform.Rotation != r) transform.Rotation = r;
        Record(transform);
        return p;
    }

    private static bool HasNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);
    private static bool HasNaN(Quaternion q) => float.IsNaN(q.X) || float.IsNaN(q.Y) || float.IsNaN(q.Z) || float.IsNaN(q.W);

    /// <summary>
    /// Moves the last position horizontally away from q until the gap is k: with radius 2 and q 0.5
    /// away it goes back 1.5. If q is level with p in the ground plane there is no direction, and
    /// the last position is taken unchanged. The height comes from the last pose in either case.
    /// </summary>
    private void PushBack(ref Vector3 p, ref Quaternion r, Vector3 q)
    {
        var o = q - p;
        o.Y = 0f;
        float k = OverlapPreventionType == OverlapType.BOX ? Size.Length() : Radius;
        var unit = o.LengthSquared() > 0f ? Vector3.Normalize(o) : Vector3.Zero;
        p = m_LastTransformPosition + o - unit * k;
        r = m_LastTransformRotation;
        m_IsBlocked = true;
    }

    private void Record(Transform transform)
    {
        m_LastTransformPosition = transform.Position;
        m_LastTransformRotation = transform.Rotation;
        m_LastTransformForward = transform.Forward;
        m_PoseTaken = true;
    }

    /// <summary>Moves a position out of every collider within <paramref name="range"/> of it.</summary>
    public Vector3 CheckPosition(Vector3 position, float range, int mask)
    {
        var overlaps = s_Overlaps;
        // The colliders are gathered once, round the starting position; later ones are measured
        // from wherever the earlier ones have moved it.
        Physics.OverlapSphere(position, range, overlaps, mask, WorldManager.TriggerInteraction);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var col = overlaps[i];
            if (!EngineObject.Exists(col)) continue;
            var q = col.Bounds.ClosestPoint(position);
            // Away from a point equal to the position there is no direction, so two other points
            // are tried. If these coincide with it as well, the collider is passed over.
            if (q == position) q = SystemTools.ClosestPointOnSurface(col, position);
            if (q == position) q = col.Transform.Position;
            var away = position - q;
            float len = away.Length();
            // The step is the present distance plus the range: with range 1 and a collider 0.4
            // away the position moves 1.4 and ends 1.8 from that point.
            if (len > 0f) position += away / len * (len + range);
        }
        overlaps.Clear();
        return position;
    }
}
