using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.Navigation;
using Island.TestKit;
using Island.Voxel;

namespace Island.Creatures.Tests.Movement;

/// <summary>A ladder stand-in: it offers the link's start a metre in front of it.</summary>
internal sealed class TestLadder : TovikWorldEntity, INavigationLink
{
    public override EntityClassType EntityType => EntityClassType.Ladder;
    public Vector3 GetStartPosition(SceneObject? sceneObject, Vector3 offset) => Transform.Position + Transform.Forward + offset;
}

/// <summary>The move executor's react and frame roads in a creature on a physical ground.</summary>
public sealed class MoveExecutorTests : IDisposable
{
    private readonly BackendWorld _world = new();

    public MoveExecutorTests() => _world.Ground();

    public void Dispose()
    {
        NavigationMesh.Current = null;
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    private void Step(int frames = 1) => _world.GameEngine.Step(frames, BackendWorld.Dt);

    /// <summary>A creature heading for a goal; an inactive one runs no frame of its own, so a test alone moves it.</summary>
    private static (TovikCreatureControl, MoveObject, TargetObject) Walker(Vector3 at, Vector3 goal, Action<MoveObject, SceneObject>? configure = null, bool active = true)
    {
        var o = new SceneObject("Walker");
        o.SetActive(false);
        o.Transform.Position = at;
        var c = o.AddComponent<TovikCreatureControl>();
        var move = c.Creature.Move;
        move.GroundCheck = GroundCheckType.RAYCAST;
        move.GroundLayer.SetDefaultLayerMaskByIndex(0);
        configure?.Invoke(move, o);
        o.SetActive(active);
        var spot = new SceneObject("Goal");
        spot.Transform.Position = goal;
        var target = new TargetObject(TargetType.HOME);
        target.SetOwnerComponent(c);
        target.SetTargetBySceneObject(spot);
        move.UpdateTargets(target, null);
        return (c, move, target);
    }

    private static BehaviourModeRuleObject Rule(float speed)
    {
        var rule = new BehaviourModeRuleObject { Key = "walk", Enabled = true };
        rule.Move.Enabled = speed > 0f;
        rule.Move.Motion.Velocity = new Vector3(0f, 0f, speed);
        rule.Move.Motion.AngularVelocity = new Vector3(0f, 5f, 0f);
        return rule;
    }

    /// <summary>A walkable 40 x 40 m square round the origin at height 0; all else is off the grid.</summary>
    private static NavigationWorld Grid()
    {
        var data = VoxelData.Empty(1, 1);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        column.Fill(LandType.Air);
        column[..140].Fill(LandType.Grass);
        for (int z = 0; z < 40; z++) for (int x = 0; x < 40; x++) data.WriteColumn(x, z, column);
        var world = new NavigationWorld(data, new Vector3(-20f, -140f, -20f));
        NavigationMesh.Current = world;
        return world;
    }

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(20.2f, 20.2f)]
    [InlineData(23f, 19.5f)]
    [InlineData(40f, 40f)]
    public void A_new_move_position_off_the_grid_is_snapped_onto_it_only_from_beyond_a_metre_and_within_the_sample_range(float goal, float expected)
    {
        Grid();
        var (_, move, target) = Walker(Vector3.Zero, new Vector3(0f, 0f, goal), (m, o) =>
        {
            m.MotionControl = MotionControlType.NAVMESHAGENT;
            m.UseSamplePosition = true;
            o.AddComponent<NavigationAgent>();
        });
        move.Update(Rule(1f));
        Assert.Equal(expected, move.DesiredMovePosition.Z, 3);
        Assert.Equal(expected, target.TargetMovePosition.Z, 3);
    }

    [Fact]
    public void A_rule_without_a_move_wants_no_velocity_and_its_agent_is_stopped()
    {
        var world = Grid();
        var (c, move, _) = Walker(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 10f), (m, o) =>
        {
            m.MotionControl = MotionControlType.NAVMESHAGENT;
            o.AddComponent<NavigationAgent>();
        });
        var agent = c.GetComponent<NavigationAgent>()!;
        move.Update(Rule(2f));
        for (int i = 0; i < 30; i++) { move.Move(); world.Update(i * BackendWorld.Dt, BackendWorld.Dt); Step(); }
        Assert.Equal(2f, agent.Speed);
        Assert.True(agent.HasPath);
        Assert.True(c.Transform.Position.Z > -10f);

        move.Update(Rule(0f));
        Assert.Equal(Vector3.Zero, move.DesiredVelocity);
        move.Move();
        Assert.True(agent.IsStopped);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_handler_that_moves_the_desired_position_moves_the_targets_and_one_that_keeps_it_changes_nothing()
    {
        var (c, move, target) = Walker(Vector3.Zero, new Vector3(0f, 0f, 10f));
        var before = target.TargetMovePosition;
        bool change = false;
        move.OnUpdateDesiredMovePosition += (SceneObject? _, ref Vector3 p) => { if (change) p += new Vector3(3f, 0f, 0f); };
        move.Update(Rule(1f));
        Assert.Equal(before, target.TargetMovePosition);
        change = true;
        move.Update(Rule(1f));
        Assert.Equal(before.X + 3f, target.TargetMovePosition.X, 4);
        Assert.Equal(before.X + 3f, move.MovePosition.X, 4);
    }

    [Fact]
    public void Custom_motion_hands_the_step_to_the_creatures_own_handlers()
    {
        var (c, move, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, 10f), (m, _) => m.MotionControl = MotionControlType.CUSTOM);
        move.Update(Rule(2f));
        int calls = 0;
        c.OnCustomMove += (SceneObject? _, ref Vector3 p, ref Quaternion r) => calls++;
        Step(5);
        Assert.Equal(5, calls);
        Assert.Equal(0f, c.Transform.Position.Z);
    }

    [Fact]
    public void A_walker_held_in_place_is_caught_by_the_deadlock_test_of_its_move_step()
    {
        var (c, move, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, 10f), (m, _) => m.Deadlock.Enabled = true, active: false);
        move.Update(Rule(1f));
        // Something holds it: every step puts it back where it stood.
        for (int i = 0; i < 200 && move.Deadlock.DeadlocksCriticalPositions == 0; i++)
        {
            Step();
            move.Move();
            c.Transform.Position = Vector3.Zero;
        }
        Assert.True(move.Deadlock.DeadlocksCriticalPositions > 0);
    }

    [Fact]
    public void Custom_motion_with_nobody_listening_falls_back_to_the_own_stepping()
    {
        var (c, _, target) = Walker(Vector3.Zero, new Vector3(0f, 0f, 10f), active: false);
        var move = new OpenMove(c) { MotionControl = MotionControlType.CUSTOM };
        move.UpdateTargets(target, null);
        move.Update(Rule(2f));
        Step();
        move.Move();
        Assert.True(c.Transform.Position.Z > 0f);
    }

    [Fact]
    public void Out_of_the_area_with_no_home_a_creature_keeps_its_place_and_missed_rays_raise_the_ray_start_only_up_to_its_maximum()
    {
        // Far off the ground: every ray down misses.
        var (c, move, _) = Walker(new Vector3(100f, 0f, 100f), new Vector3(100f, 0f, 140f), (m, _) =>
        {
            m.AllowOutOfArea = false;
            m.VerticalRaycastOffsetMaximum = 1f;
        });
        move.Update(Rule(1f));
        move.Update(Rule(1f));
        Assert.True(move.OutOfArea);
        Assert.Equal(new Vector3(100f, 0f, 100f), move.DesiredMovePosition);
        for (int i = 0; i < 20; i++) move.GetCreatureGroundLevel(c.Transform.Position);
        Assert.Equal(1f, move.AutomaticVerticalRaycastOffset);
        move.ResetForNewLife();
        Assert.Equal(0f, move.AutomaticVerticalRaycastOffset);
    }

    [Fact]
    public void A_ladder_link_is_climbed_up_and_down_at_its_own_speeds_and_anything_else_is_no_climb()
    {
        var (c, move, _) = Walker(Vector3.Zero, Vector3.Zero, active: false);
        move.ClimbingSpeed = 2f;
        move.ClimbingDownSpeed = 0.5f;
        var ladder = new SceneObject("Ladder").AddComponent<TestLadder>();
        ladder.Transform.Position = new Vector3(0f, 0f, 5f);
        move.UpdateDesiredStoppingDistance();
        Step();
        Assert.True(move.HandleClimb(ladder, new Vector3(0f, 4f, 6f)));
        var start = c.Transform.Position;
        Assert.Equal(new Vector3(0f, 0f, 6f).Z, start.Z, 3); // snapped to the link's start
        Step();
        Assert.True(move.HandleClimb(ladder, new Vector3(0f, 4f, 6f)));
        Assert.Equal(2f * BackendWorld.Dt, c.Transform.Position.Y - start.Y, 4);
        Assert.True(move.IsClimbing);

        c.Transform.Position = new Vector3(0f, 8f, 6f);
        float y = c.Transform.Position.Y;
        Assert.True(move.HandleClimb(ladder, new Vector3(0f, 4f, 6f)));
        Assert.Equal(-0.5f * BackendWorld.Dt, c.Transform.Position.Y - y, 4);
        Assert.True(move.ClimbingDirection.Y < 0f);

        var plain = new SceneObject("Post").AddComponent<TovikWorldEntity>();
        Assert.False(move.HandleClimb(plain, new Vector3(0f, 4f, 6f)));
    }

    /// <summary>
    /// A ladder at z 5 whose climbers stand at z 6 facing it; the link's end lies on the ladder's line or
    /// off it (on the floor behind the ladder at the top, in front of it at the bottom), nearer or farther
    /// than the stopping distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4f, 6f, 1.2f)] // up, the end straight above
    [InlineData(0f, 0f, 4f, 4.8f, 1.2f)] // up, the end 1.2 m off the ladder as far as the stopping distance
    [InlineData(0f, 0f, 4f, 4.8f, 3f)] // up, a stopping distance wider than the whole top
    [InlineData(0f, 0f, 4f, 4.8f, 0.2f)]
    [InlineData(4f, 4f, 0f, 7.2f, 1.2f)] // down, the end on the ground in front
    public void A_climb_ends_on_the_links_end_after_stepping_off_at_its_height(float ladderY, float startY, float endY, float endZ, float stopping)
    {
        var (c, move, target) = Walker(new Vector3(0f, startY, 8f), Vector3.Zero, active: false);
        move.ClimbingSpeed = 2f;
        move.ClimbingDownSpeed = 1.5f;
        target.Move.StoppingDistance = stopping;
        move.UpdateDesiredStoppingDistance();
        var ladder = new SceneObject("Ladder").AddComponent<TestLadder>();
        ladder.Transform.Position = new Vector3(0f, ladderY, 5f);
        var end = new Vector3(0f, endY, endZ);
        bool up = endY > startY;
        float previous = startY;
        int frames = 0;
        do
        {
            Step();
            float y = c.Transform.Position.Y;
            // Steadily toward the end's height, never past it.
            Assert.True(up ? y >= previous - 1e-4f && y <= endY + 1e-4f : y <= previous + 1e-4f && y >= endY - 1e-4f, $"height {y} after {previous}");
            previous = y;
        }
        while (move.HandleClimb(ladder, end) && ++frames < 1000);

        Assert.True(frames < 1000, "the climb never ended");
        Assert.True(Vector3.Distance(end, c.Transform.Position) < 1e-4f, $"ended at {c.Transform.Position}");
        Assert.False(move.IsClimbing);
        Assert.Equal(Vector3.Zero, move.ClimbingDirection);
        // Up or down at its own speed, off the ladder at the climbing speed.
        float expected = (MathF.Abs(endY - startY) / (up ? 2f : 1.5f) + MathF.Abs(endZ - 6f) / 2f) / BackendWorld.Dt;
        Assert.InRange(frames, expected - 2f, expected + 3f);
        // The executor's jump that follows a climb starts on the end and ends at once.
        Assert.False(move.HandleJump(end, MoveObject.LinkJumpHeight));
        Assert.True(Vector3.Distance(end, c.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// The walkable square with its far half (z from 2 m) raised into a 2 m ledge, which the grid links by
    /// jumps up and down; the ledge is a physical block too, for the ground rays.
    /// </summary>
    private NavigationWorld Ledge()
    {
        var data = VoxelData.Empty(1, 1);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
            {
                column.Fill(LandType.Air);
                column[..(z >= 22 ? 142 : 140)].Fill(LandType.Grass);
                data.WriteColumn(x, z, column);
            }
        _world.Block(new Vector3(-20f, 0f, 2f), new Vector3(20f, 2f, 20f), "Ledge");
        var world = new NavigationWorld(data, new Vector3(-20f, -140f, -20f));
        NavigationMesh.Current = world;
        return world;
    }

    /// <summary>Up the ledge and down it, with stopping distances short of the link's length, about it and wider than it.</summary>
    [Theory]
    [InlineData(0f, 2f, 0.5f)]
    [InlineData(0f, 2f, 1.5f)]
    [InlineData(0f, 2f, 3f)]
    [InlineData(2f, 0f, 1.5f)]
    [InlineData(2f, 0f, 3f)]
    public void A_link_jump_follows_its_arc_onto_the_landing_point_and_the_path_goes_on_from_there(float fromY, float toY, float stopping)
    {
        var world = Ledge();
        var from = new Vector3(0f, fromY, fromY > 0f ? 8f : -6f);
        var goal = new Vector3(0f, toY, toY > 0f ? 10f : -8f);
        var (c, move, target) = Walker(from, goal, (m, o) =>
        {
            m.MotionControl = MotionControlType.NAVMESHAGENT;
            o.AddComponent<NavigationAgent>().AutoCrossLinks = false;
            // Steep ground is avoided: the drop seen from the air must not count.
            m.GroundAvoidance.Enabled = true;
            m.GroundAvoidance.UseSlopeLimits = true;
            m.GroundAvoidance.ScanningRange = 3f;
        });
        var agent = c.GetComponent<NavigationAgent>()!;
        target.Move.StoppingDistance = stopping;
        var rule = Rule(2f);
        var t = c.Transform;
        int jumps = 0, frames = 0;
        float peak = float.MinValue;
        Vector3? landed = null;
        Vector3 landing = default;
        bool wasJumping = false;
        for (; frames < 1500 && !(landed is not null && !agent.IsOnLink && move.TargetMovePositionDistance <= stopping + 0.05f); frames++)
        {
            if (agent.IsOnLink) landing = agent.CurrentLink.EndPosition;
            move.Update(rule);
            move.Move();
            if (move.IsJumping) peak = MathF.Max(peak, t.Position.Y);
            else if (wasJumping)
            {
                jumps++;
                landed ??= t.Position;
                // Set down on the link's end the frame the jump ends, and the link is done.
                Assert.True(Vector3.Distance(landing, t.Position) < 1e-4f, $"the jump ended at {t.Position}, not on {landing}");
                Assert.False(agent.IsOnLink);
            }
            wasJumping = move.IsJumping;
            world.Update(frames * BackendWorld.Dt, BackendWorld.Dt);
            Step();
        }

        Assert.Equal(1, jumps);
        Assert.NotNull(landed);
        Assert.Equal(toY, landed.Value.Y, 3);
        Assert.True(peak > MathF.Max(fromY, toY) + 1f, $"the arc peaked at {peak}");
        // On along the path to the goal, on the ground of the far side.
        Assert.True(frames < 1500, $"stuck at {t.Position}");
        Assert.Equal(toY, t.Position.Y, 2);
        Assert.True(MathF.Abs(t.Position.Z - goal.Z) <= stopping + 0.1f, $"ended at {t.Position}");
    }

    [Fact]
    public void A_rigid_body_mover_counts_as_grounded_up_to_the_variance_and_a_metre_and_a_half_above_the_ground()
    {
        var (c, move, _) = Walker(new Vector3(0f, 1.9f, 0f), Vector3.Zero, (m, o) =>
        {
            m.MotionControl = MotionControlType.RIGIDBODY;
            m.UseInternalGravity = false;
            o.AddComponent<Rigidbody>().UseGravity = false;
        });
        move.GetGroundPosition(c.Transform.Position);
        Assert.True(move.IsGrounded);
        move.GetGroundPosition(c.Transform.Position + new Vector3(0f, 0.2f, 0f));
        Assert.False(move.IsGrounded);
    }

    [Fact]
    public void Holding_an_altitude_climbs_below_it_sinks_above_it_and_keeps_its_speed_at_it()
    {
        var (c, move, _) = Walker(new Vector3(0f, 2f, 0f), Vector3.Zero);
        var altitude = move.CurrentMove.Altitude;
        altitude.Enabled = true;
        altitude.Min = altitude.Max = 5f;
        altitude.Init();
        var rule = Rule(1f);
        rule.Move.Altitude.Enabled = true;
        rule.Move.Altitude.Min = rule.Move.Altitude.Max = 5f;
        rule.Move.Motion.Velocity = new Vector3(0f, 3f, 1f);
        move.Update(rule);
        move.CurrentMove.Altitude.Init();
        Step();
        var p = move.GetGroundPosition(c.Transform.Position);
        Assert.True(move.IsGliding);
        Assert.True(p.Y > 2f);
        c.Transform.Position = new Vector3(0f, 8f, 0f);
        move.GetGroundPosition(c.Transform.Position);
        float sinking = move.VerticalSpeed;
        c.Transform.Position = new Vector3(0f, 5f, 0f);
        move.GetGroundPosition(c.Transform.Position);
        Assert.Equal(sinking, move.VerticalSpeed);
    }
}
