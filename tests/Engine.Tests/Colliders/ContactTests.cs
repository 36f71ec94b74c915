/*
 * Checks that contacts found by the simulation reach listener components with the right names,
 * order and count. A test sets up a BackendWorld, attaches a ContactLog to the objects on both
 * sides or on one, advances the engine and compares the logged lines. Collision lines read event,
 * other collider, own collider, so the same touch is logged with the two names swapped on the
 * other side. Logs have to be attached before the engine runs, because the first line is expected
 * to be the Enter event.
 */
using System.Numerics;
using Island.Engine.Colliders;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class ContactTests
{
    [Fact]
    public void Collision_enter_reaches_the_collider_object_the_body_object_and_the_ground_with_contact_names()
    {
        using var w = new BackendWorld();
        var ground = w.Ground();
        var groundLog = BackendWorld.Record<ContactLog>(ground.GameObject);

        var root = new SceneObject("Crate");
        root.Transform.Position = new Vector3(0, 2, 0);
        var foot = new SceneObject("Foot");
        foot.Transform.SetParent(root.Transform, false);
        var footBox = foot.AddComponent<BoxCollider>();
        // The body sits on the root while the only collider is on the child, so the event has to
        // reach two objects on the crate's side: the collider's own and the body's.
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = BackendWorld.Record<ContactLog>(root);
        var footLog = BackendWorld.Record<ContactLog>(foot);

        w.Run(2f);

        Assert.Equal("CollisionEnter:Ground:Foot", rootLog.Lines[0]);
        Assert.Equal("CollisionEnter:Ground:Foot", footLog.Lines[0]);
        Assert.Equal("CollisionEnter:Foot:Ground", groundLog.Lines[0]);
        Assert.All(rootLog.Lines.Skip(1), l => Assert.Equal("CollisionStay:Ground:Foot", l));
        // Assert.All passes on an empty list, so this line proves that at least one Stay really
        // followed the Enter.
        Assert.Contains("CollisionStay:Ground:Foot", rootLog.Lines);

        var contacts = groundLog.LastContacts;
        Assert.NotEmpty(contacts);
        Assert.All(contacts, c =>
        {
            Assert.Same(ground, c.ThisCollider);
            Assert.Same(footBox, c.OtherCollider);
            Assert.True(c.Normal.Y < -0.99f); // from the crate toward the ground
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        });
        Assert.Same(rb, groundLog.LastCollision!.Rigidbody);

        // Lifting it off ends the contact on both sides.
        rb.Velocity = new Vector3(0f, 6f, 0f);
        w.Run(0.2f);
        // An exit carries no contact to take a collider from, so the last field of the line is
        // empty.
        Assert.Equal("CollisionExit:Ground:", rootLog.Lines[^1]);
        Assert.Equal("CollisionExit:Foot:", groundLog.Lines[^1]);
    }

    [Fact]
    public void A_body_crossing_a_trigger_enters_stays_every_step_and_exits_on_both_sides()
    {
        using var w = new BackendWorld();
        var zone = w.Block(new Vector3(-1, -1, 2), new Vector3(1, 1, 4), "Zone", trigger: true);
        var zoneLog = BackendWorld.Record<ContactLog>(zone.GameObject);
        var ball = w.Ball(Vector3.Zero, gravity: false);
        var ballLog = BackendWorld.Record<ContactLog>(ball.GameObject);
        // The ball's 0.5 m radius makes it touch the zone at z = 1.5 and leave it at z = 4.5. The
        // 75 ticks below last 1.5 s and carry it about 7.5 m, well past the far side.
        ball.Velocity = new Vector3(0f, 0f, 5f);

        int steps = 0;
        for (int i = 0; i < 75; i++)
        {
            w.GameEngine.Tick(BackendWorld.Dt);
            if (zoneLog.Lines.Count > 0 && zoneLog.Lines[^1] == "TriggerStay:Ball") steps++;
        }

        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball", "TriggerExit:Ball" }, zoneLog.Collapsed());
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone", "TriggerExit:Zone" }, ballLog.Collapsed());
        // 3 m of overlap (2 m zone plus the ball's 1 m) at 5 m/s is 0.6 s: about 30 steps, one stay each.
        Assert.InRange(zoneLog.Lines.Count(l => l == "TriggerStay:Ball"), 26, 31);
        Assert.True(ball.Transform.Position.Z > 6f); // triggers do not stop bodies
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_neither_collide_nor_trigger()
    {
        using var w = new BackendWorld();
        // The crate stays on layer 0 while the ground and the zone are on layer 8, so this one
        // pair covers both the solid and the trigger case.
        Physics.IgnoreLayerCollision(0, 8);
        var ground = w.Ground();
        ground.GameObject.Layer = 8;
        var zone = w.Block(new Vector3(-1, 1, -1), new Vector3(1, 2, 1), "Zone", layer: 8, trigger: true);
        var log = BackendWorld.Record<ContactLog>(zone.GameObject);
        var crate = w.Crate(new Vector3(0, 3, 0));

        w.Run(1f);

        // Starting at 3 m, a free fall of 1 s covers nearly 5 m, which takes the crate through the
        // zone and below the ground.
        Assert.True(crate.Transform.Position.Y < -1f); // fell through the ground
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear()
    {
        using var w = new BackendWorld();
        var zone = w.Block(new Vector3(-1, -1, -1), new Vector3(1, 1, 1), "Zone", trigger: true);
        // The thrower and the log listen on the same object, so both are due the same Enter event.
        zone.GameObject.AddComponent<Thrower>();
        var log = BackendWorld.Record<ContactLog>(zone.GameObject);
        var errors = new List<string>();
        // Log.Sink is static, so the previous one is kept and put back in the finally block, even
        // when the run throws.
        var sink = Log.Sink;
        Log.Sink = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        try
        {
            w.Ball(Vector3.Zero, gravity: false);
            w.Run(0.1f);
        }
        finally { Log.Sink = sink; }

        Assert.Equal("TriggerEnter:Ball", log.Lines[0]);
        // The logged error must name the listener's type and method as well as the exception's
        // message, so that a failing component can be found from the log.
        Assert.Contains(errors, e => e.Contains("Thrower.OnTriggerEnter") && e.Contains("listener failure"));
    }

    private sealed class Thrower : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("listener failure");
    }
}
