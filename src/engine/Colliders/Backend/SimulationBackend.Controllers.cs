/*
 * Runs character controllers on simulation motors. ControllerEnabled creates a motor and lists the
 * entry; ControllerDisabled undoes both but leaves the entry in BackendHandle for the next time.
 * MoveController copies the scene's settings and position into the motor, moves it, and writes the
 * result back to the scene. Hits raised by the motor are queued by OnMotorHit and reach the
 * listeners only after that.
 */
using System.Numerics;
using Sim = Island.Simulation;

namespace Island.Engine.Colliders.Backend;

public sealed partial class SimulationBackend
{
    private readonly Sim.MotorHitHandler _onMotorHit;
    /// <summary>
    /// Also used as a stack: a hit callback may move another controller, whose hits go above the
    /// current ones and are removed before that move returns.
    /// </summary>
    private readonly List<ControllerColliderHit> _hits = new();

    /// <summary>
    /// A handle left by another backend counts as none, and is replaced when create is true. The
    /// result is null only when create is false.
    /// </summary>
    private ControllerEntry? ControllerOf(CharacterController c, bool create)
    {
        if (c.BackendHandle is ControllerEntry e && e.Backend == this) return e;
        if (!create) return null;
        e = new ControllerEntry(this, c);
        c.BackendHandle = e;
        return e;
    }

    public void ControllerEnabled(CharacterController c)
    {
        var e = ControllerOf(c, create: true)!;
        // Already enabled: a second motor would leave the first in the world and list the entry
        // twice.
        if (e.Motor != null) return;
        var t = c.Transform;
        var motor = new Sim.CharacterMotor(World, t.Position) { Owner = e.Proxy };
        e.Motor = motor;
        motor.Hit += _onMotorHit;
        SyncController(e);
        e.ListIndex = _controllers.Count;
        _controllers.Add(e);
        c.IsGrounded = false;
        c.Velocity = Vector3.Zero;
        c.LastFlags = CollisionFlags.None;
        // The stand-in collider mirrors the controller's switch.
        var proxy = e.Proxy;
        proxy.Destroyed = false;
        proxy.HookEnabled = true;
        if (!proxy.Enabled) proxy.Enabled = true;
    }

    public void ControllerDisabled(CharacterController c)
    {
        var e = ControllerOf(c, create: false);
        if (e?.Motor == null) return;
        e.Motor.Hit -= _onMotorHit;
        e.Motor.Remove();
        e.Motor = null;
        // The callback stores the new index of an entry that changes place, so ListIndex keeps
        // matching the list. The entry's own index is reset only after it has been used here.
        RemoveAt(_controllers, e.ListIndex, static (x, i) => x.ListIndex = i);
        e.ListIndex = -1;
        c.IsGrounded = false;
        var proxy = e.Proxy;
        proxy.HookEnabled = false;
        if (proxy.Enabled) proxy.Enabled = false;
    }

    /// <summary>
    /// Copies from scene to motor only, and needs a motor to be present.
    /// </summary>
    private static void SyncController(ControllerEntry e)
    {
        var m = e.Motor!;
        var c = e.Scene;
        var t = c.Transform;
        if (m.Radius != c.Radius) m.Radius = c.Radius;
        if (m.Height != c.Height) m.Height = c.Height;
        if (m.Center != c.Center) m.Center = c.Center;
        m.StepOffset = c.StepOffset;
        m.SlopeLimit = c.SlopeLimit;
        m.SkinWidth = c.SkinWidth;
        int layer = c.GameObject.Layer;
        if (m.Layer != layer) m.Layer = layer;
        // Queries skip a whole hierarchy by comparing this root, so it is read afresh to follow
        // re-parenting.
        m.Root = t.Root.GameObject;
        var p = t.Position;
        // The transform wins: if game code moved the object, the motor starts from there.
        if (p != m.Position) m.Position = p;
    }

    public CollisionFlags MoveController(CharacterController c, Vector3 motion)
    {
        var e = ControllerOf(c, create: false);
        // A controller that is not enabled, or any controller during a step, does not move and
        // reports no flags.
        if (e?.Motor == null || _stepping) return CollisionFlags.None;
        var m = e.Motor;
        SyncController(e);
        int start = _hits.Count;
        // The cast by number relies on both flag enums using the same values.
        var flags = (CollisionFlags)(int)m.Move(motion, _engine.Time.DeltaTime);
        var t = c.Transform;
        if (t.Position != m.Position) t.Position = m.Position;
        c.IsGrounded = m.IsGrounded;
        c.Velocity = m.Velocity;
        c.LastFlags = flags;
        // Hits are told once the controller stands where the move left it.
        try
        {
            for (int i = start; i < _hits.Count; i++) DeliverHit(c.GameObject, _hits[i]);
        }
        finally { _hits.RemoveRange(start, _hits.Count - start); }
        return flags;
    }

    private void OnMotorHit(in Sim.ControllerColliderHit hit)
    {
        // Hits on shapes without a scene collider are not reported.
        if (hit.Collider.Owner is not Collider other) return;
        _hits.Add(new ControllerColliderHit(Live(other), hit.Point, hit.Normal, hit.MoveDirection, hit.MoveLength));
    }

    private void DeliverHit(SceneObject target, in ControllerColliderHit hit)
    {
        if (target.Destroyed || !target.ActiveInHierarchy) return;
        int start = _receivers.Count;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IControllerHitListener) _receivers.Add(comps[i]);
        int end = _receivers.Count;
        try
        {
            // Same scheme as DeliverTo: a fixed range of gathered receivers, each checked again
            // before its call.
            for (int i = start; i < end; i++)
            {
                var c = _receivers[i];
                if (c.Destroyed || target.Destroyed) continue;
                try { ((IControllerHitListener)c).OnControllerColliderHit(hit); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnControllerColliderHit on '{target.Name}' failed: {e}"); }
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }
}
