/*
 * Walks a CharacterMotor through small worlds and compares where it ends with distances worked out
 * by hand. Walk repeats SimpleMove, which takes a speed and adds gravity itself, while Move takes
 * a displacement. The motor's Position is its feet, and it rests one skin width (0.05 m) off
 * whatever it touches, so most expected values are a surface plus or minus radius and skin. Step
 * offset and slope limit are not set here, so the step and slope tests depend on the motor's
 * defaults.
 */
using System.Numerics;
using Island.Simulation;
using static Island.Simulation.Tests.PhysicsFixtures;

namespace Island.Simulation.Tests;

public class CharacterMotorTests
{
    // A motor whose Position is its feet: capsule centre 1 m up, 2 m tall.
    private static CharacterMotor Motor(PhysicsWorld world, Vector3 feet) =>
        new(world, feet) { Radius = 0.4f, Height = 2f, Center = new Vector3(0, 1, 0), SkinWidth = 0.05f };

    /// <summary>
    /// Rounding keeps a quotient such as 99.9999 from losing a step.
    /// </summary>
    private static void Walk(CharacterMotor m, Vector3 velocity, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) m.SimpleMove(velocity, Dt);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        var world = new PhysicsWorld();
        world.Ground();
        // The box is 4 m wide around x = 4, so its face is at x = 2; lifting it by half its height
        // puts its top at stepHeight.
        world.Place(new BoxShape(Vector3.Zero, new Vector3(4, stepHeight, 10)), new Vector3(4, stepHeight / 2, 0));
        var m = Motor(world, new Vector3(0, 0.05f, 0));
        Walk(m, new Vector3(2, 0, 0), 2f);
        if (climbs)
        {
            // 2 m/s for 2 s covers 4 m when nothing blocks it; the limit of 3.5 allows for time
            // lost on the climb.
            Assert.True(m.Position.X > 3.5f, $"stuck at {m.Position}");
            Assert.InRange(m.Position.Y, stepHeight + 0.03f, stepHeight + 0.07f); // on top, skin width above
        }
        else
        {
            // 2 - 0.4 radius - 0.05 skin = 1.55.
            Assert.InRange(m.Position.X, 1.5f, 1.6f);                       // against the face at x = 2
            Assert.InRange(m.Position.Y, 0.03f, 0.07f);
            Assert.True((m.Flags & CollisionFlags.Sides) != 0);
        }
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        var world = new PhysicsWorld();
        world.Ground();
        var wall = world.Place(new BoxShape(Vector3.Zero, new Vector3(1, 4, 20)), new Vector3(3, 2, 0));
        var hits = new List<ControllerColliderHit>();
        var m = Motor(world, new Vector3(0, 0.05f, 0));
        m.Hit += (in ControllerColliderHit h) => hits.Add(h);
        // Straight at it: stops radius + skin short of the face at x = 2.5.
        Walk(m, new Vector3(3, 0, 0), 2f);
        Assert.InRange(m.Position.X, 2.5f - 0.45f - 0.01f, 2.5f - 0.45f + 0.01f);
        Assert.Equal(0f, m.Position.Z, 3);
        // Both flags are expected from a single SimpleMove, since its gravity presses the motor on
        // the ground while the wall stops it.
        Assert.True((m.Flags & CollisionFlags.Sides) != 0 && (m.Flags & CollisionFlags.Below) != 0, $"flags {m.Flags}");
        Assert.Contains(hits, h => h.Collider == wall && h.Normal.X < -0.99f);
        // At 45 degrees into it: keeps the sideways part.
        float z0 = m.Position.Z;
        Walk(m, new Vector3(2, 0, 2), 1f);
        Assert.InRange(m.Position.X, 2.04f, 2.06f);
        Assert.InRange(m.Position.Z - z0, 1.9f, 2.05f);
        // Velocity reports the movement achieved, not the one asked for: the x part of 2 m/s is
        // lost to the wall and reads about 0.
        Assert.True(m.Velocity.Z > 1.9f, $"velocity {m.Velocity}");
        Assert.InRange(m.Velocity.X, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_below_the_limit_only(float slope, bool climbs)
    {
        var world = new PhysicsWorld();
        world.Ground();
        // A ramp rising toward +x from x = 1.
        var ramp = new BoxShape(Vector3.Zero, new Vector3(20, 1, 10));
        float rad = slope * MathF.PI / 180f;
        Vector3 hinge = new(1, 0, 0);
        // From the hinge, go half the length (10 m) up the slope and half the thickness (0.5 m)
        // down from the surface. This puts the lower edge of the top face exactly on the hinge,
        // leaving no lip to climb. For 30 degrees the centre is about (9.91, 4.57).
        Vector3 centre = hinge + new Vector3(MathF.Cos(rad) * 10 + MathF.Sin(rad) * 0.5f, MathF.Sin(rad) * 10 - MathF.Cos(rad) * 0.5f, 0);
        world.Place(ramp, centre, AxisAngle(Vector3.UnitZ, slope));
        var m = Motor(world, new Vector3(0, 0.05f, 0));
        Walk(m, new Vector3(2, 0, 0), 3f);
        if (climbs) Assert.True(m.Position.Y > 1.5f, $"at {m.Position}");
        else Assert.True(m.Position.Y < 0.4f, $"climbed to {m.Position}");
    }

    [Fact]
    public void SimpleMove_falls_with_gravity_lands_and_reports_grounded()
    {
        var world = new PhysicsWorld();
        world.Ground();
        var m = Motor(world, new Vector3(0, 3f, 0));
        // SimpleMove returns whether the motor is grounded, so it is false in the air. The start
        // height is read after this first step.
        Assert.False(m.SimpleMove(Vector3.Zero, Dt));
        float y0 = m.Position.Y;
        for (int i = 0; i < 10; i++) m.SimpleMove(Vector3.Zero, Dt);
        // 11 steps of free fall: 0.5 * g * t^2 with t = 0.22 s, give or take the first step.
        Assert.InRange(y0 - m.Position.Y, 0.2f, 0.28f);
        Assert.False(m.IsGrounded);
        Walk(m, new Vector3(0, 5, 1), 1.5f); // the y part of the speed is ignored
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Position.Y, 0.04f, 0.06f);
        Assert.InRange(m.Velocity.Z, 0.99f, 1.01f);
        // A move straight up into a ceiling reports Above.
        world.Place(new BoxShape(Vector3.Zero, new Vector3(10, 1, 10)), new Vector3(0, 3f, m.Position.Z));
        var flags = m.Move(new Vector3(0, 1f, 0), Dt);
        Assert.True((flags & CollisionFlags.Above) != 0, $"flags {flags}");
        // 2.5 - 2 m of height - 0.05 skin = 0.45 for the feet.
        Assert.InRange(m.Position.Y, 0.4f, 0.5f);
    }

    [Fact]
    public void Walks_over_a_terrain_mesh_and_is_blocked_by_bodies_without_pushing_them()
    {
        var world = new PhysicsWorld();
        // The terrain starts at its corner, so the offset of -16 centres its 32 m on the origin.
        var terrain = new HeightmapTerrain(33, new Vector3(32, 4, 32)) { Position = new Vector3(-16, 0, -16) };
        // A gentle ramp along x: 1 m rise over 32 m.
        var heights = new float[33, 33];
        // Heights are fractions of the terrain's 4 m and are indexed z first: 0.25 * 4 gives the 1
        // m rise at the far edge.
        for (int z = 0; z < 33; z++) for (int x = 0; x < 33; x++) heights[z, x] = x / 32f * 0.25f;
        terrain.SetHeights(0, 0, heights);
        world.Add(terrain.Collider);
        var m = Motor(world, new Vector3(-10, 1f, 0));
        Walk(m, new Vector3(3, 0, 0), 3f);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Position.Y - terrain.SampleHeight(m.Position), 0.02f, 0.08f);
        // The crate's centre is 1.2 m above the ground and its half height 1 m, so it drops about
        // 0.2 m. It must settle before its position is noted, or the fall would count as a push.
        var crate = world.Body(new BoxShape(Vector3.Zero, new Vector3(1, 2, 4)), new Vector3(m.Position.X + 2f, terrain.SampleHeight(m.Position) + 1.2f, 0), mass: 5f);
        world.Run(1f);
        Vector3 before = crate.Position;
        Walk(m, new Vector3(3, 0, 0), 1f);
        // The walk would cover 3 m if free. Blocked, the centres stay about 0.5 + 0.4 + 0.05 =
        // 0.95 m apart, and 0.8 leaves some tolerance.
        Assert.True(m.Position.X < crate.Position.X - 0.8f);
        Assert.True(Vector3.Distance(before, crate.Position) < 0.01f);
        m.Enabled = false;
        // A disabled motor reports no contacts, even though the crate stands in the way of this
        // move.
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(5, 0, 0), Dt));
    }
}
