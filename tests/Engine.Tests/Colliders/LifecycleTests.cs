/*
 * Covers colliders and bodies entering and leaving the simulation while it runs. Remove takes an
 * object out in one of four ways, and two theories run through them: one removes a sleeping body
 * from a trigger, the other removes the ground from under a sleeper. They check that the partner
 * hears a single exit and that the backend's counts and queries match. The remaining tests bring a
 * collider back and install the backend over objects that already exist.
 */
using System.Numerics;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class LifecycleTests
{
    /// <summary>
    /// These strings select the branch in Remove. "deactivate parent" has no case of its own and is
    /// handled by the default branch, which needs the object to have a parent; hence the Holder
    /// objects in the tests.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy", "deactivate", "disable collider", "deactivate parent" };

    private static void Remove(SceneObject o, string how)
    {
        switch (how)
        {
            case "destroy": SceneObject.Destroy(o); break;
            case "deactivate": o.SetActive(false); break;
            case "disable collider": o.GetComponent<Collider>()!.Enabled = false; break;
            default: o.Transform.Parent!.GameObject.SetActive(false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_body_inside_a_trigger_delivers_one_exit_and_takes_it_out_of_the_queries(string how)
    {
        using var w = new BackendWorld();
        var zone = w.Block(new Vector3(-2, -2, -2), new Vector3(2, 2, 2), "Zone", trigger: true);
        var log = BackendWorld.Record<ContactLog>(zone.GameObject);
        var holder = new SceneObject("Holder");
        var ball = w.Ball(Vector3.Zero, gravity: false);
        ball.Transform.SetParent(holder.Transform);
        w.Run(1f);
        // The ball has no gravity and no speed, so it falls asleep inside the zone. The exit must
        // therefore be delivered for a body that no longer moves.
        Assert.True(ball.IsSleeping);
        // Ignoring triggers lets the ray pass through the zone around the ball, so only the ball
        // can be hit.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Ball", hit.Collider!.Name);

        Remove(ball.GameObject, how);
        w.Run(0.2f);

        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball", "TriggerExit:Ball" }, log.Collapsed());
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(1, w.Backend.ColliderCount);
        // Disabling the collider leaves the Rigidbody active, so the body stays in the backend;
        // the other three ways take it out as well.
        Assert.Equal(how == "disable collider" ? 1 : 0, w.Backend.BodyCount);
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_the_ground_wakes_the_sleeper_on_it_which_hears_the_exit_and_falls(string how)
    {
        using var w = new BackendWorld();
        var holder = new SceneObject("Holder");
        var ground = w.Ground(parent: holder.Transform);
        var crate = w.Crate(new Vector3(0, 0.5f, 0));
        var log = BackendWorld.Record<ContactLog>(crate.GameObject);
        // Without the stays the log can be compared as a whole list, which also proves that there
        // is only one enter and one exit.
        log.SkipStays = true;
        w.Run(1.5f);
        Assert.True(crate.IsSleeping);

        Remove(ground.GameObject, how);
        w.Run(0.5f);

        Assert.Equal(new[] { "CollisionEnter:Ground:Crate", "CollisionExit:Ground:" }, log.Lines);
        // Half a second of free fall is about 1.2 m, which takes the crate from 0.5 to roughly
        // -0.7.
        Assert.True(crate.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void A_reactivated_collider_is_back_in_the_world_with_the_same_settings()
    {
        using var w = new BackendWorld();
        var wall = w.Block(new Vector3(-1, -1, 4), new Vector3(1, 1, 6), "Wall", layer: 9);
        wall.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        wall.Size = new Vector3(2, 2, 4); // changed while inactive
        wall.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 9));
        // The wall is centred at z = 5, so a depth of 4 puts its front face at 3; the old depth of
        // 2 would give 4.
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void Installing_registers_what_was_already_enabled()
    {
        // The engine is built by hand here, because the objects must be enabled before the backend
        // is installed.
        var engine = new GameEngine();
        try
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(0, 2, 0);
            o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<Rigidbody>();

            var backend = SimulationBackend.Install(engine);
            Assert.Same(backend, Physics.Backend);
            Assert.Single(engine.FixedSteppers, s => s is SimulationBackend);
            engine.Step(100, 0.02f);
            Assert.InRange(o.Transform.Position.Y, 0.47f, 0.53f);
            // A miss yields null, which makes Assert.Same fail instead of comparing a stale hit.
            Assert.Same(rb, Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit) ? hit.Rigidbody : null);

            // A second install replaces the first in the engine's fixed steps and keeps the objects.
            var second = SimulationBackend.Install(engine);
            Assert.Single(engine.FixedSteppers, s => s is SimulationBackend);
            Assert.Equal(2, second.ColliderCount);
            Assert.Equal(1, second.BodyCount);
        }
        finally { Physics.Backend = new NullPhysicsBackend(); }
    }
}
