/*
 * Turns the solver's contacts and the trigger overlaps of one step into enter, stay and exit
 * reports, and hands each report to the listener twice, once from either side.
 * CollectCollisionReports must run first because it empties the shared report list; DetectTriggers
 * then appends to it and DispatchReports delivers the result. Two dictionaries remember touching
 * pairs between steps, and each entry carries the step that last confirmed it. An entry whose
 * stamp differs from _stepCount is stale and becomes an exit, so the counter has to advance
 * between steps.
 */
using System.Numerics;

namespace Island.Simulation;

/// <summary>Receives the contact reports of a world after each step, for both colliders of each pair.</summary>
public interface IContactListener
{
    void OnCollisionEnter(in Collision collision);
    void OnCollisionStay(in Collision collision);
    void OnCollisionExit(in Collision collision);
    void OnTriggerEnter(PhysicsCollider self, PhysicsCollider other);
    void OnTriggerStay(PhysicsCollider self, PhysicsCollider other);
    void OnTriggerExit(PhysicsCollider self, PhysicsCollider other);
}

/// <summary>One contact point, seen from <see cref="ThisCollider"/>: the normal points from the other collider toward it.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
    public PhysicsCollider ThisCollider;
    public PhysicsCollider OtherCollider;
}

/// <summary>
/// A collision report seen from <see cref="Collider"/>. Valid only during the callback: copy the contacts to keep them.
/// </summary>
public readonly struct Collision
{
    /// <summary>
    /// The world's shared report buffer, not a private copy; the next collection overwrites it from
    /// index 0.
    /// </summary>
    private readonly ContactPoint[] _points;
    private readonly int _start;
    private readonly bool _flip;

    internal Collision(PhysicsCollider self, PhysicsCollider other, ContactPoint[] points, int start, int count, bool flip, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = self; Other = other; _points = points; _start = start; ContactCount = count; _flip = flip;
        RelativeVelocity = relativeVelocity; Impulse = impulse;
    }

    /// <summary>This side's collider.</summary>
    public PhysicsCollider Collider { get; }
    /// <summary>The collider touched.</summary>
    public PhysicsCollider Other { get; }
    /// <summary>
    /// Read through the collider on each access, so it follows the current attachment; null for a
    /// collider without a body.
    /// </summary>
    public PhysicsBody? Body => Collider.AttachedBody;
    public PhysicsBody? OtherBody => Other.AttachedBody;
    public int ContactCount { get; }
    /// <summary>Velocity of this side relative to the other at the first contact, before the step's impulses.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total impulse the step applied to this side.</summary>
    public Vector3 Impulse { get; }

    /// <summary>This side's collider of the first contact point; null without points (an exit).</summary>
    public PhysicsCollider? FirstContactCollider => ContactCount > 0 ? Collider : null;

    /// <summary>
    /// The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which is
    /// never below ContactCount. Exit reports have zero contacts, so every index throws there.
    /// </summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        // ContactPoint is a struct, so this is a copy. Flipping it leaves the buffer intact for
        // the other side: a stored normal of (0, 1, 0) reads as (0, -1, 0) from B and stays (0, 1,
        // 0) from A.
        var p = _points[_start + index];
        if (_flip)
        {
            p.Normal = -p.Normal;
            (p.ThisCollider, p.OtherCollider) = (p.OtherCollider, p.ThisCollider);
        }
        return p;
    }

    /// <summary>Copies the contacts into the caller's list (cleared first).</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (int i = 0; i < ContactCount; i++) into.Add(GetContact(i));
        return ContactCount;
    }
}

public sealed partial class PhysicsWorld
{
    private enum ReportKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private struct Report
    {
        public ReportKind Kind;
        public PhysicsCollider A, B;
        /// <summary>
        /// A range in _reportPoints, held as indices so that it survives the array being replaced
        /// when it grows. Both stay 0 for exits and triggers.
        /// </summary>
        public int Start, Count;
        public Vector3 RelativeVelocity, Impulse;
    }

    private struct PairState
    {
        public PhysicsCollider A, B;
        /// <summary>
        /// Value of _stepCount when the pair was last confirmed.
        /// </summary>
        public int Step;
    }

    /// <summary>
    /// Pairs that touched earlier; a key already present makes the next report a stay instead of an
    /// enter.
    /// </summary>
    private readonly Dictionary<ulong, PairState> _collisionPairs = new();
    private readonly Dictionary<ulong, PairState> _triggerPairs = new();
    /// <summary>
    /// Scratch list used in turn by the collision and the trigger pass, each clearing it before
    /// use.
    /// </summary>
    private readonly List<ulong> _staleKeys = new();
    private readonly List<Report> _reports = new();
    private ContactPoint[] _reportPoints = new ContactPoint[256];
    private int _reportPointCount;

    private void CollectCollisionReports()
    {
        _reports.Clear();
        _reportPointCount = 0;
        float touch = ContactOffset;
        for (int p = 0; p < _pairRecords.Count; p++)
        {
            var rec = _pairRecords[p];
            int start = _reportPointCount;
            Vector3 impulse = Vector3.Zero, rel = Vector3.Zero;
            for (int i = rec.Start; i < rec.Start + rec.Count; i++)
            {
                ref SolverContact c = ref _contacts[i];
                // A point counts when it lies within the contact offset, or when the solver pushed
                // on it even though the gap is wider.
                if (c.Separation > touch && c.AccN <= 0) continue;
                if (_reportPointCount == _reportPoints.Length) Array.Resize(ref _reportPoints, _reportPoints.Length * 2);
                // True only for the first point kept, so skipped points do not supply the
                // velocity.
                if (_reportPointCount == start) rel = c.RelativeVelocity;
                _reportPoints[_reportPointCount++] = new ContactPoint { Point = c.Point, Normal = c.N, Separation = c.Separation, ThisCollider = rec.A, OtherCollider = rec.B };
                // The normal points toward A, so this sum of normal and tangential parts is the
                // impulse on A; Dispatch negates it for B.
                impulse += c.N * c.AccN + c.T1 * c.AccT1 + c.T2 * c.AccT2;
            }
            int count = _reportPointCount - start;
            // A pair with no point kept is not stamped, so the stale pass below treats it as
            // separated.
            if (count == 0) continue;
            // Must be read before the entry is written, or every contact would look like a stay.
            bool known = _collisionPairs.ContainsKey(rec.Key);
            _collisionPairs[rec.Key] = new PairState { A = rec.A, B = rec.B, Step = _stepCount };
            _reports.Add(new Report { Kind = known ? ReportKind.CollisionStay : ReportKind.CollisionEnter, A = rec.A, B = rec.B, Start = start, Count = count, RelativeVelocity = rel, Impulse = impulse });
        }
        _staleKeys.Clear();
        foreach (var kv in _collisionPairs)
        {
            if (kv.Value.Step == _stepCount) continue;
            // The old stamp is left as it is. If the pair touches again after waking it reports a
            // stay, and if not it exits then. Disabling a collider or turning it into a trigger
            // ends the pair even during sleep.
            if (IsFrozen(kv.Value.A) && IsFrozen(kv.Value.B) && (Sleeps(kv.Value.A) || Sleeps(kv.Value.B))) continue;
            _staleKeys.Add(kv.Key);
        }
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            var st = _collisionPairs[_staleKeys[i]];
            _collisionPairs.Remove(_staleKeys[i]);
            _reports.Add(new Report { Kind = ReportKind.CollisionExit, A = st.A, B = st.B });
        }
    }

    // A sleeping body keeps its touching pairs without reporting them, while both colliders are still in place.
    private bool IsFrozen(PhysicsCollider c) => c.World == this && c.Enabled && !c.IsTrigger && (c.AttachedBody == null || c.AttachedBody.DetectCollisions);
    /// <summary>
    /// False without a body, so a pair with static scenery depends on the other side being asleep.
    /// </summary>
    private static bool Sleeps(PhysicsCollider c) => c.AttachedBody is { IsSleeping: true };

    /// <summary>
    /// Sleeping bodies are scanned too, so trigger pairs need no sleep exception: whatever this
    /// step's scans did not confirm exits.
    /// </summary>
    private void DetectTriggers()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            for (int k = 0; k < b.Colliders.Count; k++) TriggerScan(b.Colliders[k]);
        }
        for (int i = 0; i < _motors.Count; i++) TriggerScan(_motors[i].Collider);
        _staleKeys.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Step != _stepCount) _staleKeys.Add(kv.Key);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            var st = _triggerPairs[_staleKeys[i]];
            _triggerPairs.Remove(_staleKeys[i]);
            _reports.Add(new Report { Kind = ReportKind.TriggerExit, A = st.A, B = st.B });
        }
    }

    // Trigger pairs need a body or a motor on at least one side; this scans from those.
    private void TriggerScan(PhysicsCollider c)
    {
        if (!c.Enabled || c.World != this) return;
        Candidates(c.Bounds);
        for (int j = 0; j < _candidates.Count; j++)
        {
            var o = _candidates[j];
            if (ReferenceEquals(o, c) || !o.Enabled || (!c.IsTrigger && !o.IsTrigger)) continue;
            // The null check matters: two colliders without bodies would otherwise compare equal
            // and be skipped, such as a motor's collider and a static trigger.
            if (c.AttachedBody != null && o.AttachedBody == c.AttachedBody) continue;
            if (!LayersCollide(c.Layer, o.Layer)) continue;
            // Ordering by Id gives one key whichever side scans: Ids 7 and 3 yield first = 3,
            // second = 7 both times.
            var first = c.Id < o.Id ? c : o;
            var second = c.Id < o.Id ? o : c;
            ulong key = Key(first.Id, second.Id);
            // When both sides are scanned, the pair turns up twice. Without this check the second
            // find would add a stay right after the enter.
            if (_triggerPairs.TryGetValue(key, out var st) && st.Step == _stepCount) continue;
            bool overlap;
            // A non-convex shape is asked to test the other's convex core; two non-convex shapes
            // count as not overlapping.
            if (first.IsConvex && second.IsConvex) overlap = Narrow.Overlap(first.Core, second.Core);
            else if (first.IsConvex) overlap = second.OverlapCore(first.Core);
            else if (second.IsConvex) overlap = first.OverlapCore(second.Core);
            else overlap = false;
            if (!overlap) continue;
            bool known = _triggerPairs.ContainsKey(key);
            _triggerPairs[key] = new PairState { A = first, B = second, Step = _stepCount };
            _reports.Add(new Report { Kind = known ? ReportKind.TriggerStay : ReportKind.TriggerEnter, A = first, B = second });
        }
    }

    private void Dispatch(IContactListener listener, in Report r)
    {
        switch (r.Kind)
        {
            case ReportKind.CollisionEnter:
            case ReportKind.CollisionStay:
            case ReportKind.CollisionExit:
            {
                var ca = new Collision(r.A, r.B, _reportPoints, r.Start, r.Count, false, r.RelativeVelocity, r.Impulse);
                // B's view shares the same points; the flip flag and the negated vectors turn them
                // around.
                var cb = new Collision(r.B, r.A, _reportPoints, r.Start, r.Count, true, -r.RelativeVelocity, -r.Impulse);
                if (r.Kind == ReportKind.CollisionEnter) { listener.OnCollisionEnter(ca); listener.OnCollisionEnter(cb); }
                else if (r.Kind == ReportKind.CollisionStay) { listener.OnCollisionStay(ca); listener.OnCollisionStay(cb); }
                else { listener.OnCollisionExit(ca); listener.OnCollisionExit(cb); }
                break;
            }
            case ReportKind.TriggerEnter: listener.OnTriggerEnter(r.A, r.B); listener.OnTriggerEnter(r.B, r.A); break;
            case ReportKind.TriggerStay: listener.OnTriggerStay(r.A, r.B); listener.OnTriggerStay(r.B, r.A); break;
            default: listener.OnTriggerExit(r.A, r.B); listener.OnTriggerExit(r.B, r.A); break;
        }
    }

    private void DispatchReports()
    {
        // One listener receives the whole batch, even if a callback replaces the property. With
        // none set the reports are dropped, yet the pairs are already recorded, so a listener
        // added later sees stays for existing touches.
        var listener = ContactListener;
        if (listener == null || _reports.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _reports.Count; i++)
            {
                // Caught per report: an exception from the first side's callback also skips the
                // second side's, but later reports still go out.
                try { Dispatch(listener, _reports[i]); }
                catch (Exception e) { Log.Error($"Contact listener failed: {e.Message}"); }
            }
        }
        finally { _dispatching = false; }
    }
}
