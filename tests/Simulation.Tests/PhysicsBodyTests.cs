/*
 * Exercises how bodies move in the simulation: settling, rolling, sliding, stopping at thin walls,
 * stacking, sleeping and waking, and responding to forces, constraints and kinematic pushes. Each
 * test builds its own world, adds ground and bodies through the shared fixtures, runs it for a set
 * time and compares the motion with limits worked out from the shapes and basic mechanics.
 * MakeBodyShape and RestHeight go together: the second gives the centre height at which a shape
 * from the first should come to rest. Some checks run before any step because the change has to
 * take effect at once.
 */
using System.Numerics;
using Island.Simulation;
using static Island.Simulation.Tests.PhysicsFixtures;

namespace Island.Simulation.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// RestHeight must be kept in line with these sizes. An unknown kind throws here, while
    /// RestHeight would answer 0.3 for it.
    /// </summary>
    private static PhysicsCollider MakeBodyShape(string kind) => kind switch
    {
        "box" => new BoxShape(Vector3.Zero, new Vector3(1, 1, 1)),
        "sphere" => new SphereShape(Vector3.Zero, 0.5f),
        "capsule" => new CapsuleShape(Vector3.Zero, 0.3f, 1.6f, 0), // lying along x
        _ => throw new ArgumentException(kind),
    };

    // Rest height of the centre above the surface.
    private static float RestHeight(string kind) => kind switch { "box" => 0.5f, "sphere" => 0.5f, _ => 0.3f };

    [Theory]
    [InlineData("box", "slab", 0f)]
    [InlineData("sphere", "slab", 0f)]
    [InlineData("capsule", "slab", 0f)]
    [InlineData("box", "mesh", 0f)]
    [InlineData("sphere", "terrain", 0f)]
    [InlineData("box", "slab", 20f)]
    [InlineData("box", "mesh", 20f)]
    public void Dropped_body_settles_on_the_ground_without_sinking_or_jitter(string kind, string ground, float slope)
    {
        var world = new PhysicsWorld();
        Quaternion tilt = AxisAngle(Vector3.UnitZ, slope);
        // Heights are measured along this surface normal and not along y, so the same limits serve
        // flat and sloped ground.
        Vector3 up = Vector3.Transform(Vector3.UnitY, tilt);
        switch (ground)
        {
            case "slab": world.Ground(slope); break;
            case "mesh": world.Place(new MeshShape(Quad(30f)), Vector3.Zero, tilt); break;
            default:
                // 65 samples over 64 units make cells of 1 unit, and the position centres the
                // terrain under the origin where the body lands.
                var terrain = new HeightmapTerrain(65, new Vector3(64, 10, 64)) { Position = new Vector3(-32, 0, -32) };
                world.Add(terrain.Collider);
                break;
        }
        var shape = MakeBodyShape(kind);
        // Dropped from 1.5 m above flat ground (0.2 m above a slope), turned a little so it lands on an edge first.
        Quaternion start = tilt * AxisAngle(new Vector3(1, 0, 1), kind == "box" ? 8f : 0f);
        var body = world.Body(shape, up * (RestHeight(kind) + (slope > 0 ? 0.2f : 1.5f)), start);
        float lowest = float.PositiveInfinity;
        var late = new List<Vector3>();
        int steps = 0;
        world.Run(3f, () =>
        {
            float h = Vector3.Dot(body.Position, up);
            lowest = MathF.Min(lowest, h);
            // Three seconds are 150 steps of 0.02 s, so this keeps the last 50 positions for the
            // drift check below.
            if (++steps > 100) late.Add(body.Position);
        });
        float rest = Vector3.Dot(body.Position, up);
        Assert.InRange(rest, RestHeight(kind) - 0.02f, RestHeight(kind) + 0.01f);
        // The lowest point may dip 0.05 during the landing, more than the 0.02 allowed once at
        // rest.
        Assert.True(lowest > RestHeight(kind) - 0.05f, $"sank to {lowest}");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving {body.Velocity}");
        Assert.True(body.AngularVelocity.Length() < 0.05f, $"still turning {body.AngularVelocity}");
        // The last second: no drift down the slope or hopping.
        float spread = late.Skip(late.Count - 50).Max(p => Vector3.Distance(p, body.Position));
        Assert.True(spread < 0.01f, $"moved {spread} in the last second");
        // The offset from the drop point, from which the next line removes the part along the
        // normal to leave only sliding.
        Vector3 moved = body.Position - up * (RestHeight(kind) + (slope > 0 ? 0.2f : 1.5f));
        Vector3 along = moved - up * Vector3.Dot(moved, up);
        // The box has a wider limit because it lands on an edge and shifts as it tips flat.
        Assert.True(along.Length() < (kind == "box" ? 0.1f : 0.02f), $"slid {along} to {body.Position}");
        // Resting flat: its up axis matches the ground's.
        if (kind == "box") Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, body.Rotation), up)) > 0.999f || MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, body.Rotation), up)) > 0.999f || MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, body.Rotation), up)) > 0.999f);
    }

    [Fact]
    public void Sphere_on_a_slope_rolls_down_it()
    {
        var world = new PhysicsWorld();
        world.Ground(20f);
        // The centre is 0.6 · cos 20° = 0.56 from the surface, so the sphere starts about 0.06 m
        // clear of it.
        var body = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 0.6f, 0));
        // A solid sphere rolling without slipping gains about 5/7 · 9.81 · sin 20° = 2.4 m/s², or
        // some 1.2 m in this second, well past the 0.5 m demanded.
        world.Run(1f);
        // Tilted about z by +20 degrees, the surface falls toward -x.
        Assert.True(body.Position.X < -0.5f, $"at {body.Position}");
        Assert.False(body.IsSleeping);
    }

    /// <summary>
    /// Builds a flat square mesh centred on the origin, with vertices shared between neighbouring
    /// cells. Two triangles per cell give it many inner edges for a body to cross.
    /// </summary>
    private static MeshData Grid(int cells, float cell)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float o = -cells * cell / 2;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) verts.Add(new Vector3(o + x * cell, 0, o + z * cell));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so adding cells + 1 moves one step along z. The
                // index order makes both triangles face up.
                int a = z * (cells + 1) + x;
                idx.AddRange(new[] { a, a + cells + 1, a + cells + 2, a, a + cells + 2, a + 1 });
            }
        return new MeshData(verts.ToArray(), idx.ToArray());
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Bodies_cross_a_fine_mesh_without_bumping_on_its_inner_edges(string kind)
    {
        var world = new PhysicsWorld();
        // The mesh reaches from -20 to 20. Starting at x = -15, a body covers 21 m in 3 s at 7 m/s
        // and stays on it.
        var ground = world.Place(new MeshShape(Grid(80, 0.5f)), Vector3.Zero);
        var shape = MakeBodyShape(kind);
        // Spheres and capsules roll; the box slides on a frictionless floor.
        if (kind == "box") shape.Friction = ground.Friction = 0f;
        // The z offset of 0.13 keeps the path off the grid line at z = 0. Turning the capsule by
        // 90 degrees lays its axis across the path so that it can roll.
        var body = world.Body(shape, new Vector3(-15, RestHeight(kind), 0.13f), kind == "capsule" ? AxisAngle(Vector3.UnitY, 90) : null);
        // Lets the body settle first, so that landing does not count as a bump.
        world.Run(0.5f);
        body.Velocity = new Vector3(7, 0, 0);
        // Spin of speed over radius gives the contact point zero velocity, so friction has nothing
        // to correct: 7 / 0.5 = 14 rad/s for the sphere. The negative sign rolls it toward +x.
        if (kind != "box") body.AngularVelocity = new Vector3(0, 0, -7 / RestHeight(kind));
        float maxY = float.NegativeInfinity, minSpeed = float.PositiveInfinity;
        world.Run(3f, () =>
        {
            maxY = MathF.Max(maxY, body.Position.Y);
            minSpeed = MathF.Min(minSpeed, body.Velocity.X);
        });
        Assert.True(maxY < RestHeight(kind) + 0.01f, $"hopped to {maxY}");
        // Allows a loss of one tenth of the starting 7 m/s at any step.
        Assert.True(minSpeed > 6.3f, $"slowed to {minSpeed}");
        Assert.True(MathF.Abs(body.Position.Z - 0.13f) < 0.1f, $"veered to {body.Position}");
    }

    /// <summary>
    /// At 60 m/s a body covers 1.2 m per step and at 120 m/s 2.4 m, far more than the wall's
    /// thickness, so checking overlap only at the end of each step could miss the wall.
    /// </summary>
    [Theory]
    [InlineData("sphere", 60f, 0.1f)]
    [InlineData("sphere", 120f, 0.05f)]
    [InlineData("box", 60f, 0.1f)]
    [InlineData("capsule", 45f, 0.1f)]
    public void Fast_bodies_do_not_tunnel_through_thin_walls(string kind, float speed, float thickness)
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        // The wall is centred on z = 10, so a sphere should stop near 10 - 0.05 - 0.5 = 9.45 for a
        // thickness of 0.1.
        world.Place(new BoxShape(Vector3.Zero, new Vector3(10, 10, thickness)), new Vector3(0, 0, 10));
        var body = world.Body(MakeBodyShape(kind), Vector3.Zero);
        body.Velocity = new Vector3(0, 0, speed);
        world.Run(1f);
        Assert.True(body.Position.Z < 10f, $"passed through to {body.Position}");
        // Also fails if the body bounces well back from the wall by the end of the run.
        Assert.True(body.Position.Z > 8.5f, $"stopped early at {body.Position}");
    }

    [Fact]
    public void Item_falling_from_a_hundred_metres_stops_on_a_mesh_floor()
    {
        var world = new PhysicsWorld();
        world.Place(new MeshShape(Quad(20f)), Vector3.Zero);
        // Without drag the fall takes about 4.5 s and ends near 44 m/s, or 0.9 m per step for a
        // box only 0.3 m wide.
        var body = world.Body(new BoxShape(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f)), new Vector3(0, 100, 0), AxisAngle(Vector3.UnitX, 30));
        float lowest = float.PositiveInfinity;
        world.Run(10f, () => lowest = MathF.Min(lowest, body.Position.Y));
        // The lowest centre is tracked at every step, so a body that sank in and was pushed back
        // out would still fail.
        Assert.True(lowest > 0.05f, $"went down to {lowest}");
        Assert.InRange(body.Position.Y, 0.13f, 0.16f);
    }

    [Fact]
    public void Boxes_stack_and_go_to_sleep()
    {
        var world = new PhysicsWorld();
        world.Ground();
        var boxes = new List<PhysicsBody>();
        // Each box starts 0.01 above the one below and 0.02 further along x, so the pile has to
        // close its gaps and hold while slightly uneven.
        for (int i = 0; i < 4; i++) boxes.Add(world.Body(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0.02f * i, 0.5f + i * 1.01f, 0)));
        world.Run(4f);
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.InRange(boxes[i].Position.Y, 0.5f + i - 0.03f, 0.5f + i + 0.02f);
            Assert.True(boxes[i].IsSleeping, $"box {i} awake");
        }
        // A push on the bottom box wakes the whole pile.
        boxes[3].AddForce(new Vector3(0, 0, 0.1f), ForceMode.VelocityChange);
        world.Step(Dt);
        Assert.All(boxes, b => Assert.False(b.IsSleeping));
    }

    /// <summary>
    /// With a mass of 2 and a step of 0.02 s each mode gives a different speed: 10 / 2 · 0.02 =
    /// 0.1, 10 · 0.02 = 0.2, 10 / 2 = 5 and 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // F/m * dt
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]   // a * dt
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]  // dv
    public void Force_modes_change_velocity_as_expected(ForceMode mode, float amount, float mass, float expectSpeed)
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.Body(new SphereShape(Vector3.Zero, 0.5f), Vector3.Zero, mass: mass);
        body.AddForce(new Vector3(amount, 0, 0), mode);
        world.Step(Dt);
        Assert.Equal(expectSpeed, body.Velocity.X, 3);
        // The continuous modes last one step only.
        world.Step(Dt);
        Assert.Equal(expectSpeed, body.Velocity.X, 3);
    }

    [Fact]
    public void Force_at_a_position_turns_the_body_and_constraints_freeze_axes()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.Body(new BoxShape(Vector3.Zero, new Vector3(2, 1, 1)), Vector3.Zero);
        // The point lies 1 m from the centre along x, so the impulse both pushes the body and
        // spins it about y. It acts at once, and the velocities are read without a step.
        body.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, body.Velocity.Z, 4);
        Assert.True(body.AngularVelocity.Y < -0.5f, $"spin {body.AngularVelocity}"); // r x F = (1,0,0) x (0,0,1) = (0,-1,0)
        // Setting constraints clears the velocity already present on the frozen axes; the two
        // checks that follow run before any step.
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(0f, body.Velocity.Z);
        body.AddForce(new Vector3(1, 0, 1), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        world.Run(0.5f);
        Assert.Equal(1f, body.Velocity.X, 4);
        // Exactly zero is expected: no step ran between the impulse and the freeze, so the body
        // never moved along z.
        Assert.Equal(0f, body.Position.Z);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        // Falling with only y free.
        var faller = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(10, 0, 0));
        // Freezes the one axis that gravity acts on. Left free, the sphere would drop about 1.2 m
        // in the half second.
        faller.Constraints = RigidbodyConstraints.FreezePositionY;
        world.Gravity = new Vector3(0, -9.81f, 0);
        world.Run(0.5f);
        Assert.Equal(0f, faller.Position.Y);
    }

    /// <summary>
    /// Strength is 1 - gap / 5, so a gap of 2.5 gives 0.5 and 4.5 gives 0.1. The gap runs to the
    /// body's surface, not to its centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]      // at the point: full strength
    [InlineData(2.5f, 0f, 0.5f)]  // halfway to the radius
    [InlineData(4.5f, 0f, 0.1f)]
    [InlineData(5.5f, 0f, 0f)]    // beyond the radius
    [InlineData(2.5f, 100f, 0.5f)] // upward modifier: same strength, straight up
    public void Explosion_force_falls_off_linearly_to_the_radius(float gap, float upModifier, float expectFraction)
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        // The body's surface is gap metres from the explosion point.
        var body = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(gap + 0.5f, 0, 0));
        body.AddExplosionForce(10f, Vector3.Zero, 5f, upModifier, ForceMode.VelocityChange);
        Assert.Equal(10f * expectFraction, body.Velocity.Length(), 3);
        // With no velocity there is no direction to check, and normalizing a zero vector would
        // give NaN.
        if (expectFraction > 0)
        {
            Vector3 dir = Vector3.Normalize(body.Velocity);
            // The modifier acts as if the blast came from that far below the point: a gap of 2.5
            // with 100 gives the direction (3, 100, 0), while the strength still follows the
            // unshifted distance.
            Vector3 expectDir = upModifier > 0 ? Vector3.Normalize(new Vector3(gap + 0.5f, upModifier, 0)) : Vector3.UnitX;
            Assert.True(Vector3.Distance(dir, expectDir) < 1e-3f, $"direction {dir}");
        }
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so a guard written as "radius &lt;= 0" would let
    /// it through; that is why it has its own case.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Explosion_without_a_positive_radius_does_nothing(float radius)
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        // The sphere's surface touches the explosion point, where a valid radius would give full
        // strength.
        var body = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0.5f, 0, 0));
        body.AddExplosionForce(1000f, Vector3.Zero, radius, 0f, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Kinematic_body_follows_its_moves_and_pushes_dynamic_ones()
    {
        var world = new PhysicsWorld();
        world.Ground();
        var pusher = world.Body(new BoxShape(Vector3.Zero, new Vector3(1, 2, 4)), new Vector3(-2, 1, 0));
        pusher.IsKinematic = true;
        var crate = world.Body(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0, 0.5f, 0));
        world.Run(1f);
        // The crate must be asleep before the push, so the test also covers waking it by contact.
        Assert.True(crate.IsSleeping);
        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.04 m carry the pusher from x = -2 to 0. Its front face ends at 0.5,
            // which puts the centre of a pushed crate near 1.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0));
            world.Step(Dt);
        }
        Assert.Equal(0f, pusher.Position.X, 3);
        Assert.Equal(1f, pusher.Position.Y, 4);
        Assert.True(crate.Position.X > 0.9f, $"crate at {crate.Position}");
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Compound_body_moves_its_colliders_and_mass_centre_follows_them()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = new PhysicsBody(Vector3.Zero, Quaternion.Identity) { Mass = 2f };
        // Colliders get their world pose before joining the body, and keep that offset from it
        // afterwards.
        var a = new SphereShape(Vector3.Zero, 0.5f); a.SetPose(new Vector3(1, 0, 0), Quaternion.Identity);
        var b = new SphereShape(Vector3.Zero, 0.5f); b.SetPose(new Vector3(3, 0, 0), Quaternion.Identity);
        body.AddCollider(a);
        body.AddCollider(b);
        world.Add(body);
        // Two equal spheres at x = 1 and x = 3 balance at x = 2, although the body's own position
        // is the origin.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), body.CenterOfMass) < 1e-4f);
        Assert.Same(body, a.AttachedBody);
        body.Velocity = new Vector3(0, 1, 0);
        world.Run(1f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), a.Position) < 1e-3f, $"a at {a.Position}");
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), b.Position) < 1e-3f);
        Assert.True(world.Raycast(new Vector3(3, 1, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(body, hit.Body);
        Assert.Same(b, hit.Collider);
    }

    [Fact]
    public void A_moved_static_collider_wakes_the_sleeper_on_it_whatever_slept_came_and_went_before()
    {
        var world = new PhysicsWorld();
        var ground = world.Ground();
        var body = new PhysicsBody(new Vector3(0f, 0.5f, 0f), Quaternion.Identity) { Mass = 1f };
        var shape = new BoxShape(Vector3.Zero, Vector3.One);
        shape.SetPose(body.Position, Quaternion.Identity);
        body.AddCollider(shape);
        body.Sleep(); // asleep before it is in any world: adding it wakes it
        world.Add(body);
        Assert.False(body.IsSleeping);
        world.Run(3f);
        Assert.True(body.IsSleeping);
        // the ground sinks under it: it wakes and falls
        ground.SetPose(new Vector3(0f, -1f, 0f), Quaternion.Identity);
        Assert.False(body.IsSleeping);
        world.Run(3f);
        Assert.InRange(body.Position.Y, -0.53f, -0.47f);

        // sleepers leaving the world, awake or asleep, leave the rest as they were
        var other = world.Body(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(5f, -0.5f, 0f));
        var third = world.Body(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(-5f, -0.5f, 0f));
        world.Run(3f);
        Assert.True(other.IsSleeping && body.IsSleeping);
        // Removes a sleeper, takes the watched body out and back in, then removes a third, to stir
        // the world's membership before the last wake-up check. Re-adding wakes the body, so it
        // needs another run to fall asleep again.
        world.Remove(other);
        world.Remove(body);
        world.Add(body);
        world.Remove(third);
        world.Run(3f);
        Assert.True(body.IsSleeping);
        ground.SetPose(new Vector3(0f, -2f, 0f), Quaternion.Identity);
        Assert.False(body.IsSleeping);
    }
}
