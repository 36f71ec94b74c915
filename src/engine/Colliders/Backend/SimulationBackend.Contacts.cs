/*
 * Holds back the contact and trigger reports the simulation raises while it steps, then passes
 * them to scene listeners. ContactRelay sends each report to a Buffer overload, which resolves
 * both shapes to scene colliders and appends a record to _pending, with its contact points in the
 * shared _points array. DeliverContacts walks the records in order, offering each to the
 * collider's object and then to its body's object when that is another one, and empties both
 * buffers. DeliverTo picks the components that listen and calls them one by one.
 */
using System.Numerics;
using Sim = Island.Simulation;

namespace Island.Engine.Colliders.Backend;

public sealed partial class SimulationBackend
{
    /// <summary>
    /// Order matters: DeliverTo takes everything up to CollisionExit as a collision and the rest as
    /// triggers. The names also complete the callback name in its error text.
    /// </summary>
    private enum ContactKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>One side of a contact report, kept until the step is over and the transforms are written.</summary>
    private struct PendingContact
    {
        public ContactKind Kind;
        public Collider Self, Other;
        public SceneObject? SelfBody;   // the attached body's object when it is not the collider's own
        public Vector3 RelativeVelocity;
        /// <summary>
        /// The record's slice of _points, kept as indices so it stays right when the array is
        /// replaced by a larger one. Both stay 0 for triggers, which carry no points.
        /// </summary>
        public int Start, Count;
    }

    private struct PendingPoint
    {
        public Vector3 Point, Normal;
        public float Separation;
    }

    private readonly List<PendingContact> _pending = new();
    /// <summary>
    /// Only the first _pointCount elements belong to the current reports; the array is kept between
    /// deliveries and grows on demand.
    /// </summary>
    private PendingPoint[] _points = new PendingPoint[64];
    private int _pointCount;
    /// <summary>
    /// Used as a stack, here and by DeliverHit: each delivery appends its receivers above those
    /// already there and cuts back to its own start, so a callback may set off another delivery.
    /// </summary>
    private readonly List<Component> _receivers = new();
    private readonly Collision _collision = new();
    private bool _delivering;

    /// <summary>Receives the world's reports during its step; the scene hears of them only after the step.</summary>
    private sealed class ContactRelay : Sim.IContactListener
    {
        private readonly SimulationBackend _b;
        public ContactRelay(SimulationBackend b) => _b = b;

        public void OnCollisionEnter(in Sim.Collision c) => _b.Buffer(ContactKind.CollisionEnter, c);
        public void OnCollisionStay(in Sim.Collision c) => _b.Buffer(ContactKind.CollisionStay, c);
        public void OnCollisionExit(in Sim.Collision c) => _b.Buffer(ContactKind.CollisionExit, c);
        public void OnTriggerEnter(Sim.PhysicsCollider self, Sim.PhysicsCollider other) => _b.Buffer(ContactKind.TriggerEnter, self, other);
        public void OnTriggerStay(Sim.PhysicsCollider self, Sim.PhysicsCollider other) => _b.Buffer(ContactKind.TriggerStay, self, other);
        public void OnTriggerExit(Sim.PhysicsCollider self, Sim.PhysicsCollider other) => _b.Buffer(ContactKind.TriggerExit, self, other);
    }

    /// <summary>
    /// Null when there is no scene body or it sits on the collider's own object; without that
    /// second test such an object would hear each report twice.
    /// </summary>
    private static SceneObject? BodyObject(Sim.PhysicsCollider self, Collider scene)
    {
        var body = self.AttachedBody?.Owner as Rigidbody;
        return body is not null && !ReferenceEquals(body.GameObject, scene.GameObject) ? body.GameObject : null;
    }

    private void Buffer(ContactKind kind, in Sim.Collision c)
    {
        // A report is dropped whole when either shape has no scene collider to name.
        if (c.Collider.Owner is not Collider self || c.Other.Owner is not Collider other) return;
        int start = _pointCount, n = c.ContactCount;
        // Doubles, or grows to the exact need if that is more: with 60 points held in 64 slots, 10
        // more give 128, while 200 more give 260.
        if (_pointCount + n > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + n));
        for (int i = 0; i < n; i++)
        {
            var p = c.GetContact(i);
            _points[_pointCount++] = new PendingPoint { Point = p.Point, Normal = p.Normal, Separation = p.Separation };
        }
        _pending.Add(new PendingContact
        {
            Kind = kind, Self = self, Other = other, SelfBody = BodyObject(c.Collider, self),
            RelativeVelocity = c.RelativeVelocity, Start = start, Count = n,
        });
    }

    private void Buffer(ContactKind kind, Sim.PhysicsCollider selfShape, Sim.PhysicsCollider otherShape)
    {
        if (selfShape.Owner is not Collider self || otherShape.Owner is not Collider other) return;
        _pending.Add(new PendingContact { Kind = kind, Self = self, Other = other, SelfBody = BodyObject(selfShape, self) });
    }

    /// <summary>Hands the step's reports to the listeners, in the world's report order.</summary>
    private void DeliverContacts()
    {
        if (_pending.Count == 0) return;
        _delivering = true;
        try
        {
            // Count is read on each pass, so a record added during a callback is still delivered
            // before the lists are cleared.
            for (int i = 0; i < _pending.Count; i++)
            {
                var r = _pending[i];
                Live(r.Self);
                Live(r.Other);
                DeliverTo(r.Self.GameObject, r);
                if (r.SelfBody is not null) DeliverTo(r.SelfBody, r);
            }
        }
        finally
        {
            // Reset even when delivery throws, or these reports would be told again after a later
            // step.
            _delivering = false;
            _pending.Clear();
            _pointCount = 0;
        }
    }

    // Inactive and destroyed objects hear nothing; disabled components do, as with messages.
    private void DeliverTo(SceneObject target, in PendingContact r)
    {
        if (target.Destroyed || !target.ActiveInHierarchy) return;
        int start = _receivers.Count;
        var comps = target.Components;
        // The listeners are gathered before any is called, so a callback can add or remove
        // components without disturbing the loop.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (r.Kind <= ContactKind.CollisionExit ? c is ICollisionListener : c is ITriggerListener) _receivers.Add(c);
        }
        int end = _receivers.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = _receivers[i];
                // An earlier listener may have destroyed this component or the whole object, and
                // the gathered list still holds it.
                if (c.Destroyed || target.Destroyed) continue;
                // Caught per listener: one that throws is logged and the next still gets its call.
                try
                {
                    switch (r.Kind)
                    {
                        case ContactKind.CollisionEnter: ((ICollisionListener)c).OnCollisionEnter(Fill(r)); break;
                        case ContactKind.CollisionStay: ((ICollisionListener)c).OnCollisionStay(Fill(r)); break;
                        case ContactKind.CollisionExit: ((ICollisionListener)c).OnCollisionExit(Fill(r)); break;
                        case ContactKind.TriggerEnter: ((ITriggerListener)c).OnTriggerEnter(r.Other); break;
                        case ContactKind.TriggerStay: ((ITriggerListener)c).OnTriggerStay(r.Other); break;
                        default: ((ITriggerListener)c).OnTriggerExit(r.Other); break;
                    }
                }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.On{r.Kind} on '{target.Name}' failed: {e}"); }
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    /// <summary>The one collision object, refilled for every callback (keep what you need, not the object).</summary>
    private Collision Fill(in PendingContact r)
    {
        var c = _collision;
        c.Collider = r.Other;
        c.RelativeVelocity = r.RelativeVelocity;
        var list = c.Contacts;
        // The list still holds the points of the previous callback.
        list.Clear();
        // With Start 5 and Count 3 this reads points 5, 6 and 7; with Count 0 the list stays
        // empty.
        for (int i = r.Start; i < r.Start + r.Count; i++)
        {
            ref readonly var p = ref _points[i];
            list.Add(new ContactPoint { Point = p.Point, Normal = p.Normal, Separation = p.Separation, ThisCollider = r.Self, OtherCollider = r.Other });
        }
        return c;
    }
}
