/*
 * Drives a CharacterController through real frames and checks where it ends up, what it reports
 * and how the rest of the physics sees it. Creature builds an object with a controller, a Walker
 * that feeds it a constant velocity from Update, and a ContactLog. The tests then step the engine
 * at 60 frames a second and read the position, the flags and the logged lines. Expected positions
 * follow from speed times time, so changing a step count or a speed moves the ranges too.
 */
using System.Numerics;
using Island.Engine.Colliders;
using Island.TestKit;
using Island.Engine.Colliders.Backend;

namespace Island.Engine.Tests.Colliders;

public class ControllerTests
{
    /// <summary>Walks its controller with SimpleMove every frame.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Speed;
        protected override void Update() => GetComponent<CharacterController>()!.SimpleMove(Speed);
    }

    private static (CharacterController Controller, ContactLog Log) Creature(Vector3 feet, Vector3 speed)
    {
        var o = new SceneObject("Creature");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        o.AddComponent<Walker>().Speed = speed;
        return (cc, BackendWorld.Record<ContactLog>(o));
    }

    [Theory]
    [InlineData(0.25f, true)]   // under the 0.3 m step offset: walked up
    [InlineData(1.2f, false)]   // a wall: stopped in front of it
    public void A_controller_walks_on_a_floor_climbs_a_step_and_stops_at_a_wall(float height, bool climbs)
    {
        using var w = new BackendWorld();
        w.Ground();
        w.Block(new Vector3(1.5f, -1f, -5f), new Vector3(6f, height, 5f), "Step");
        var (cc, log) = Creature(new Vector3(0, 0.3f, 0), new Vector3(2f, 0f, 0f));

        // A third of a second is enough to fall 0.3 m, and at 2 m/s the creature has covered only
        // about 0.67 m, so it has not reached the block at x = 1.5.
        w.GameEngine.Step(20, 1f / 60f);
        Assert.True(cc.IsGrounded); // fell the 0.3 m onto the floor
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
        // Two more seconds add about 4 m, which puts an unhindered walker near x = 4.7, still on
        // top of the block that ends at x = 6.
        w.GameEngine.Step(120, 1f / 60f);

        var p = cc.Transform.Position;
        Assert.True(cc.IsGrounded);
        if (climbs)
        {
            Assert.True(p.X > 3f, $"x = {p.X}");
            Assert.InRange(p.Y, height - 0.01f, height + 0.05f);
            Assert.InRange(cc.Velocity.X, 1.9f, 2.1f);
        }
        else
        {
            // The centre stops one radius from the wall's face, or up to a skin width further
            // back.
            Assert.InRange(p.X, 1.5f - cc.Radius - cc.SkinWidth - 0.05f, 1.5f - cc.Radius + 0.01f);
            Assert.InRange(p.Y, -0.01f, 0.05f);
            Assert.True(MathF.Abs(cc.Velocity.X) < 0.1f);
            // The flags combine, and a grounded controller may report more than its sides, so only
            // this bit is tested.
            Assert.True((cc.LastFlags & CollisionFlags.Sides) != 0);
        }
        Assert.Contains("Hit:Step", log.Lines);
        Assert.Contains("Hit:Ground", log.Lines);
    }

    [Fact]
    public void A_controller_is_seen_by_rays_and_triggers_through_its_stand_in_collider()
    {
        using var w = new BackendWorld();
        w.Ground();
        var zone = w.Block(new Vector3(2, 0, -1), new Vector3(4, 2, 1), "Zone", trigger: true);
        var zoneLog = BackendWorld.Record<ContactLog>(zone.GameObject);
        var (cc, log) = Creature(Vector3.Zero, new Vector3(2f, 0f, 0f));
        // Layer 30 is used by nothing else here, so a ray masked to it can only find the creature.
        cc.GameObject.Layer = 30;
        zoneLog.SkipStays = log.SkipStays = true;

        // Half a second of walking brings the creature to about x = 1, still short of the zone
        // that starts at x = 2.
        w.GameEngine.Step(30, 1f / 60f);
        Assert.True(Physics.Raycast(new Vector3(cc.Transform.Position.X, 1f, -5f), Vector3.UnitZ, out var hit, 10f, 1 << 30));
        var stand = Assert.IsType<ControllerCollider>(hit.Collider);
        Assert.Same(cc, stand.Controller);
        Assert.Equal(30, stand.Layer);
        Assert.Same(cc.Transform, hit.Transform);

        w.GameEngine.Step(180, 1f / 60f);
        Assert.Equal(new[] { "TriggerEnter:Creature", "TriggerExit:Creature" }, zoneLog.Lines);
        Assert.Contains("TriggerEnter:Zone", log.Lines);
        Assert.Contains("TriggerExit:Zone", log.Lines);

        // Switching the stand-in off switches the controller off: it stops moving and rays pass.
        var x = cc.Transform.Position.X;
        stand.Enabled = false;
        Assert.False(cc.Enabled);
        w.GameEngine.Step(30, 1f / 60f);
        // Exact equality holds because the Walker goes on calling SimpleMove, yet a disabled
        // controller must not move at all.
        Assert.Equal(x, cc.Transform.Position.X);
        Assert.False(Physics.Raycast(new Vector3(x, 1f, -5f), Vector3.UnitZ, out _, 10f, 1 << 30));
        cc.Enabled = true;
        Assert.True(stand.Enabled);
        Assert.True(stand.IsActiveAndEnabled);
    }
}
