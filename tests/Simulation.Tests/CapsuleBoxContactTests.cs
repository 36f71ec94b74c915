/*
 * Guards the physics step against non-finite results where a capsule's axis lies on or near a box
 * face, a place where the direction to push apart is hard to define. Scene builds the floor, the
 * player and the boar's box; the tests bring the two together in different ways and call
 * AssertFinite after every checked step. The last test does the reverse: it forces an overflow and
 * checks how the world recovers and how often it warns.
 */
using System.Numerics;
using Island.Simulation;
using static Island.Simulation.Tests.PhysicsFixtures;

namespace Island.Simulation.Tests;

public class CapsuleBoxContactTests
{
    // Recorded far from the origin, where a world coordinate carries about 2e-4 m: the player's capsule
    // standing with its axis on the rear face of a boar's box.
    private static readonly Vector3 CapsuleFeet = new(2401.2092f, 137.99704f, 2062.5586f);
    private static readonly Vector3 BoarCentre = new(2401.2117f, 138.4f, 2061.9585f);
    /// <summary>
    /// A w near -1 is almost no rotation: about 2 * 0.00145 rad, or 0.17 degrees. The rear face
    /// therefore lies close to centre z + 0.6, which is where the recorded feet are (2062.5586 -
    /// 2061.9585 = 0.6001).
    /// </summary>
    private static readonly Quaternion BoarTurn = Quaternion.Normalize(new Quaternion(0f, 0.0014525966f, 0f, -0.999999f));
    private static readonly Vector3 BoarSize = new(0.48f, 0.8f, 1.2f);
    private const float Radius = 0.33f, Height = 1.71f;

    private static (PhysicsWorld World, PhysicsBody Player, BoxShape Boar) Scene(Vector3 feet, Vector3 boarCentre)
    {
        var world = new PhysicsWorld();
        // The box is 2 m thick and its centre is 1 m below the placed point, so the floor's top is
        // at y = 138.
        world.Place(new BoxShape(new Vector3(0, -1, 0), new Vector3(40, 2, 40)), new Vector3(2400f, 138f, 2060f));
        // Raising the centre by half the height makes the body's position the capsule's feet.
        var capsule = new CapsuleShape(new Vector3(0, Height * 0.5f, 0), Radius, Height);
        var player = world.Body(capsule, feet, mass: 70f);
        player.Constraints = RigidbodyConstraints.FreezeRotation;
        var boar = world.Place(new BoxShape(Vector3.Zero, BoarSize), boarCentre, BoarTurn);
        return (world, player, boar);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void AssertFinite(PhysicsWorld world, PhysicsBody player, string what)
    {
        Assert.True(Finite(player.Position) && Finite(player.Velocity), $"{what}: {player.Position} {player.Velocity}");
        // The world puts a body back at a finite pose after a bad step, so the check above could
        // pass by itself. The counter shows that no such rescue was needed.
        Assert.Equal(0, world.NonFiniteRecoveries);
    }

    [Fact]
    public void The_recorded_contact_keeps_the_player_finite()
    {
        var (world, player, _) = Scene(CapsuleFeet, BoarCentre);
        for (int i = 0; i < 50; i++)
        {
            world.Step(Dt);
            AssertFinite(world, player, $"step {i}");
        }
    }

    // Where the capsule's feet stand for an axis the given depth inside the boar's rear face (negative: outside).
    private static Vector3 FeetAt(float depthInside, float back = 0f)
    {
        // 0.6 is half the box's 1.2 m length. A depth of 0.1 gives local z 0.5, inside the face;
        // -0.1 gives 0.7, outside. The back distance moves the point further away from the box.
        var local = new Vector3(-0.0025f, 0f, 0.6f - depthInside + back);
        var p = BoarCentre + Vector3.Transform(local, BoarTurn);
        return new Vector3(p.X, 138f, p.Z);
    }

    [Theory]
    [InlineData(true, -0.1f)]
    [InlineData(true, -0.01f)]
    [InlineData(true, -0.0001f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.0001f)]
    [InlineData(true, 0.01f)]
    [InlineData(true, 0.1f)]
    [InlineData(false, -0.1f)]
    [InlineData(false, -0.01f)]
    [InlineData(false, -0.0001f)]
    [InlineData(false, 0f)]
    [InlineData(false, 0.0001f)]
    [InlineData(false, 0.01f)]
    [InlineData(false, 0.1f)]
    public void A_capsule_axis_on_either_side_of_a_box_face_stays_finite(bool boxMoves, float depthInside)
    {
        // Both cases end in the same pose. Either the player waits there and the box starts 0.5 m
        // short, or the box stands still and the player starts 0.5 m back.
        var start = boxMoves ? FeetAt(depthInside) : FeetAt(depthInside, back: 0.5f);
        var (world, player, boar) = Scene(start, boxMoves ? BoarCentre - Vector3.Transform(new Vector3(0, 0, 0.5f), BoarTurn) : BoarCentre);
        world.Run(0.2f);
        var towardBoar = Vector3.Transform(-Vector3.UnitZ, BoarTurn);
        for (int i = 1; i <= 10; i++)
        {
            // The boar walks its box on by its transform; the character is put where it is pushed to.
            if (boxMoves) boar.SetPose(BoarCentre - Vector3.Transform(new Vector3(0, 0, 0.5f * (1f - i / 10f)), BoarTurn), BoarTurn);
            else
            {
                // The position is set again before each step, so the solver's push cannot keep the
                // axis from reaching the wanted depth.
                player.Position = Vector3.Lerp(FeetAt(depthInside, back: 0.5f), FeetAt(depthInside), i / 10f);
                player.Velocity = towardBoar;
            }
            world.Step(Dt);
            AssertFinite(world, player, $"arriving, step {i}");
        }
        for (int i = 0; i < 30; i++)
        {
            // Renewed each step, because contact would otherwise use up the speed and the body
            // would stop pressing on the face.
            if (!boxMoves) player.Velocity = towardBoar;
            world.Step(Dt);
            AssertFinite(world, player, $"held, step {i}");
        }
    }

    [Fact]
    public void A_body_whose_step_turns_non_finite_stays_at_its_last_finite_pose_with_one_warning_a_run()
    {
        var warnings = new List<string>();
        var sink = SimulationLog.Warning;
        // The sink is static, so it is put back in the finally block. The filter leaves out other
        // messages, and the lock covers calls from another thread.
        SimulationLog.Warning = m => { if (m.Contains("non-finite")) lock (warnings) warnings.Add(m); };
        try
        {
            var world = new PhysicsWorld { Gravity = Vector3.Zero };
            var body = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(1, 2, 3));
            for (int i = 0; i < 3; i++)
            {
                // A finite speed that no finite step can carry: the position overflows.
                body.Velocity = new Vector3(float.MaxValue, 0, 0);
                // float.MaxValue * 10 overflows to infinity. The step is undone and the speed
                // zeroed, which is why the loop sets the velocity afresh each time.
                world.Step(10f);
                Assert.Equal(new Vector3(1, 2, 3), body.Position);
                Assert.Equal(Vector3.Zero, body.Velocity);
            }
            Assert.Equal(3, world.NonFiniteRecoveries);
            // One good step ends the run of failures, so the next failure warns again: four
            // recoveries, two warnings.
            body.Velocity = Vector3.UnitX;
            world.Step(Dt);
            body.Velocity = new Vector3(float.MaxValue, 0, 0);
            world.Step(10f);
            Assert.Equal(4, world.NonFiniteRecoveries);
            // The body returns to the pose after the good step, a little past x = 1, not to where
            // it started.
            Assert.True(body.Position.X > 1f && float.IsFinite(body.Position.X));
            lock (warnings) Assert.Equal(2, warnings.Count);
        }
        finally { SimulationLog.Warning = sink; }
    }
}
