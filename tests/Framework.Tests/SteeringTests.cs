/*
 * Runs obstacle, ground and overlap steering in a live physics world and checks the points, states
 * and positions that come out. A test places a creature and some blocks, calls Settle so the world
 * takes in the new poses, and only then scans or updates. The constructor installs a seeded random
 * source and Dispose puts the old one back, since Rng.Source is static. The 0.25 s step in Settle
 * also enters the expected distances, so a change to it means reworking those numbers.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Components;
using Island.TestKit;
using Xunit;

namespace Island.Framework.Tests;

/// <summary>Obstacle, ground and overlap steering on the real physics world.</summary>
public sealed class SteeringTests : IDisposable
{
    /// <summary>
    /// Creature puts its own collider on this layer too, so a scan with WallMask (1 &lt;&lt; 8 =
    /// 256) covers the creature's body as well as the walls.
    /// </summary>
    private const int Wall = 8;
    private const int WallMask = 1 << Wall;
    private readonly BackendWorld _world = new();
    private readonly IRandomSource _oldRandom = Rng.Source;

    public SteeringTests() => Rng.Source = new XoshiroSource(7);

    public void Dispose()
    {
        Rng.Source = _oldRandom;
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    /// <summary>A creature at the origin facing +z, with its own box collider on the obstacle layer.</summary>
    private Transform Creature(Vector3 position)
    {
        var o = new SceneObject("Creature") { Layer = Wall };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // With its centre at half the height the box spans y 0 to 1.8, so the transform sits at
        // the feet.
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        return o.Transform;
    }

    private void Settle() => _world.GameEngine.Step(1, 0.25f);

    // ---- obstacle avoidance ----

    [Fact]
    public void A_wall_before_the_goal_gives_a_side_point_that_is_kept_while_the_side_is_fixed()
    {
        var creature = Creature(Vector3.Zero);
        // The wall fills x -3 to 3 at z = 4, across the straight line to the goal at z = 10.
        _world.Block(new Vector3(-3f, 0f, 4f), new Vector3(3f, 3f, 4.5f), "Wall", Wall);
        Settle();
        var scan = new ObstacleAvoidanceObject();
        var goal = new Vector3(0f, 0f, 10f);

        var first = scan.Scan(creature, goal, WallMask, 1f, 2f);
        Assert.NotEqual(goal, first);
        Assert.NotEqual(Vector3.Zero, scan.ObstacleAvoidancePosition);
        Assert.NotEqual(PreferedDirectionType.UNDEFINED, scan.FixDirection);
        // Either side is accepted; the later scans, with unchanged input, must keep the sign of
        // the first answer.
        float side = MathF.Sign(first.X);

        for (int i = 0; i < 5; i++)
            Assert.Equal(side, MathF.Sign(scan.Scan(creature, goal, WallMask, 1f, 2f).X));
    }

    [Fact]
    public void An_obstacle_beyond_the_goal_and_an_oversized_scanning_angle_leave_the_goal()
    {
        var creature = Creature(Vector3.Zero);
        _world.Block(new Vector3(-3f, 0f, 10f), new Vector3(3f, 3f, 10.5f), "Far wall", Wall);
        _world.Block(new Vector3(-3f, 0f, -4.5f), new Vector3(3f, 3f, -4f), "Wall behind", Wall);
        Settle();

        var beyond = new ObstacleAvoidanceObject();
        var near = new Vector3(0f, 0f, 4f);
        Assert.Equal(near, beyond.Scan(creature, near, WallMask, 1f, 2f));
        Assert.Equal(Vector3.Zero, beyond.ObstacleAvoidancePosition);

        // Facing -z puts the wall at z = -4 between the creature and the goal at -10. The goal
        // still comes back unchanged, because a scanning angle of 400 exceeds a full circle.
        creature.Rotation = Rotation.Euler(0f, 180f, 0f);
        var wide = new ObstacleAvoidanceObject { ScanningAngle = 400 };
        var goal = new Vector3(0f, 0f, -10f);
        Assert.Equal(goal, wide.Scan(creature, goal, WallMask, 1f, 2f));
        Assert.Equal(Vector3.Zero, wide.ObstacleAvoidancePosition);
    }

    [Fact]
    public void A_low_box_close_ahead_starts_a_timed_cross_over_that_suspends_the_scan()
    {
        var creature = Creature(Vector3.Zero);
        var box = _world.Block(new Vector3(-1f, 0f, 1f), new Vector3(1f, 1f, 1.5f), "Low box", Wall);
        Settle();
        var scan = new ObstacleAvoidanceObject { UseOvercomeObstacles = true };
        var goal = new Vector3(0f, 0f, 10f);

        Assert.Equal(goal, scan.Scan(creature, goal, WallMask, 1f, 2f));
        Assert.Equal(ObstacleAvoidanceActionType.CrossOver, scan.ActionType);
        Assert.True(scan.OvercomeObstaclesPossible);
        // Box centre 0.5 + half the creature's height 0.9 + 0.075.
        Assert.Equal(1.475f, scan.DesiredCrossOverPosition.Y, 3);

        // 2 x 1.2 m / 2 m/s = 1.2 s of suspension, even with the box gone.
        box.GameObject.SetActive(false);
        Settle();
        Assert.Equal(goal, scan.Scan(creature, goal, WallMask, 1f, 2f));
        Assert.Equal(ObstacleAvoidanceActionType.CrossOver, scan.ActionType);
        // Five steps add 1.25 s, which makes 1.5 s since the crossing began and so exceeds 1.2 s.
        // With the box gone, the next scan has nothing to start a new crossing for.
        _world.GameEngine.Step(5, 0.25f);
        scan.Scan(creature, goal, WallMask, 1f, 2f);
        Assert.Equal(ObstacleAvoidanceActionType.None, scan.ActionType);
    }

    // ---- ground avoidance ----

    [Fact]
    public void On_a_fifty_degree_plane_the_creature_slides_downhill()
    {
        var plane = _world.Block(new Vector3(-10f, -0.5f, -10f), new Vector3(10f, 0.5f, 10f), "Slope");
        plane.Transform.Position = new Vector3(0f, -3f, 0f);
        plane.Transform.Rotation = Rotation.Euler(0f, 0f, 50f);
        var creature = Creature(Vector3.Zero);
        Settle();
        var scan = new GroundAvoidanceObject { UseSlopeLimits = true, UseSlipping = true };
        var goal = new Vector3(0f, 0f, 8f);

        // Scan hands the goal back untouched and moves the creature itself, which is why the slide
        // is checked on creature.Position.
        Assert.Equal(goal, scan.Scan(creature, goal, 1, 0, 0f));
        var normal = plane.Transform.Up;
        // The horizontal part of the normal points downhill with length sin 50° = 0.766, so one
        // step shifts the creature by 0.766 x 9.8 x 0.25, about 1.88 m along x.
        var expected = new Vector3(normal.X, 0f, normal.Z) * (9.8f * 0.25f);
        Assert.Equal(expected.X, creature.Position.X, 3);
        Assert.Equal(0f, creature.Position.Y, 3);
        Assert.Equal(expected.Z, creature.Position.Z, 3);
    }

    [Fact]
    public void A_steep_spot_ahead_sends_the_creature_to_a_good_side_point_and_flat_ground_clears_it()
    {
        _world.Ground();
        var spot = _world.Block(new Vector3(-0.5f, -0.1f, -0.5f), new Vector3(0.5f, 0.1f, 0.5f), "Steep spot");
        spot.Transform.Position = new Vector3(0f, 0.2f, 5f);
        spot.Transform.Rotation = Rotation.Euler(60f, 0f, 0f);
        var creature = Creature(Vector3.Zero);
        Settle();
        var scan = new GroundAvoidanceObject { UseSlopeLimits = true };
        var goal = new Vector3(0f, 0f, 20f);

        var point = scan.Scan(creature, goal, 1, 0, 0f);
        Assert.Equal(point, scan.SlopePathPosition);
        // The side point lies 5 m out and 10 degrees off the heading: 5 x sin 10° = 0.868 m
        // sideways. The absolute value lets either side pass.
        Assert.Equal(5f * MathF.Sin(10f * MathF.PI / 180f), MathF.Abs(point.X), 3);
        Assert.Equal(0f, point.Y, 3);

        spot.GameObject.SetActive(false);
        creature.Position = point;
        Settle();
        Assert.Equal(goal, scan.Scan(creature, goal, 1, 0, 0f));
        Assert.Equal(Vector3.Zero, scan.SlopePathPosition);
    }

    [Fact]
    public void Probes_that_miss_rise_at_most_five_metres_and_drop_back_when_ground_is_found()
    {
        var creature = Creature(Vector3.Zero);
        Settle();
        var scan = new GroundAvoidanceObject { UseSlopeLimits = true };
        // With no ground in the world the probes keep missing, and a hundred scans are enough to
        // reach the cap. A single scan that finds ground later brings the height back to 0 at
        // once.
        for (int i = 0; i < 100; i++) scan.Scan(creature, Vector3.UnitZ, 1, 0, 0f);
        Assert.Equal(GroundAvoidanceObject.MaxExtraProbeHeight, scan.ExtraProbeHeight);

        _world.Ground();
        Settle();
        scan.Scan(creature, Vector3.UnitZ, 1, 0, 0f);
        Assert.Equal(0f, scan.ExtraProbeHeight);
    }

    // ---- overlap prevention ----

    public static TheoryData<string, bool, float, Vector3, Vector3, bool> Overlaps() => new()
    {
        // case, avoiding, speed, obstacle offset from the creature, expected move per second from the last pose, blocked
        { "avoid a wall ahead: turn left at half speed", true, 2f, new Vector3(0f, 0.5f, 1.2f), new Vector3(-1f, 0f, 0f), false },
        { "escape from something behind at 1.5 x speed", true, 2f, new Vector3(0f, 0.5f, -1.2f), new Vector3(0f, 0f, 3f), false },
        { "blocked while moving without avoiding", false, 2f, new Vector3(0f, 0.5f, 1.2f), Vector3.Zero, true },
    };

    /// <summary>
    /// One 0.25 s step applies a quarter of the move per second: half of speed 2 is 1 m/s, so 0.25
    /// m to the left, and 1.5 x 2 is 3 m/s, so 0.75 m forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlap_prevention_works_from_the_pose_of_the_last_update(string name, bool avoiding, float speed, Vector3 obstacle, Vector3 perSecond, bool blocked)
    {
        _ = name;
        // Away from the origin: the first update must take its pose from the transform.
        var start = new Vector3(5f, 0f, 5f);
        var creature = Creature(start);
        // The post is 0.4 m wide, so its near face is 1.0 m away along z, inside the 1.5 m radius.
        var o = _world.Block(start + obstacle - new Vector3(0.2f), start + obstacle + new Vector3(0.2f), "Post");
        Settle();
        var prevention = new OverlapPreventionObject { OverlapPreventionType = OverlapType.SPHERE, Radius = 1.5f, UseAvoiding = avoiding };

        // Taking WallMask out of the layers keeps the creature's own collider from counting as an
        // overlap.
        prevention.Update(creature, Physics.AllLayers & ~WallMask, speed, true);
        var afterFirst = creature.Position;
        Assert.Equal(start + perSecond * 0.25f, afterFirst, new VectorTolerance(1e-3f));
        Assert.Equal(blocked, prevention.IsBlocked);
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void A_push_back_at_standstill_and_a_reset_creature_working_from_its_new_place()
    {
        var creature = Creature(Vector3.Zero);
        _world.Block(new Vector3(-0.2f, 0.3f, 0.8f), new Vector3(0.2f, 0.7f, 1.2f), "Post");
        Settle();
        var prevention = new OverlapPreventionObject { OverlapPreventionType = OverlapType.SPHERE, Radius = 1.5f };

        prevention.Update(creature, Physics.AllLayers & ~WallMask, 0f, true);
        Assert.True(prevention.IsBlocked);
        // The offset to the post's nearest point (0.8 m ahead) less the radius: 0.7 m back.
        Assert.Equal(-0.7f, creature.Position.Z, 3);

        // Reused far away and blocked at once: it is held where it now stands, never sent back to its old pose.
        var reused = new Vector3(30f, 0f, 30f);
        _world.Block(reused + new Vector3(-0.2f, 0.3f, 0.8f), reused + new Vector3(0.2f, 0.7f, 1.2f), "Far post");
        creature.Position = reused;
        Settle();
        // Reset belongs between the move and the update, since Update works from the pose it
        // remembers, here still the one near the origin.
        prevention.Reset();
        prevention.Update(creature, Physics.AllLayers & ~WallMask, 2f, true);
        Assert.True(prevention.IsBlocked);
        Assert.Equal(reused, creature.Position);

        // The post is still within reach, yet false as the last argument clears the blocked state.
        prevention.Update(creature, Physics.AllLayers, 2f, false);
        Assert.False(prevention.IsBlocked);
    }
}

internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash code, and closeness cannot be hashed, so one
    /// constant serves for them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
