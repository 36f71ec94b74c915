/*
 * Exercises the geometry of movement by calling one executor method at a time instead of letting
 * frames drive the creature. Mover builds an inactive creature, a separate OpenMove bound to its
 * component and a goal target. A test then sets the executor's inputs through OpenMove's setters
 * or the current move's settings, calls a method and reads the result from its return value or the
 * executor's state. The constructor swaps the shared random source for a seeded one and lays the
 * ground the rays hit, and Dispose undoes both. Where time matters, the test steps the engine
 * itself.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.TestKit;

namespace Island.Creatures.Tests.Movement;

/// <summary>A move executor whose react-cycle state a test may set directly.</summary>
internal sealed class OpenMove : MoveObject
{
    public OpenMove(TovikWorldBehaviour component) : base(component) { }
    /// <summary>
    /// Writes the inherited field directly, so a test can place the move position without a target
    /// update working out another one.
    /// </summary>
    public Vector3 Position { set => m_MovePosition = value; }
    public float Stopping { set => m_DesiredStoppingDistance = value; }
    public Vector3 Velocity { set => m_DesiredVelocity = value; }
    /// <summary>
    /// Sets the yaw component alone; pitch and roll speeds keep what they had.
    /// </summary>
    public float Yaw { set => m_DesiredAngularVelocity.Y = value; }
}

/// <summary>The geometry of movement on a physical ground: reach tests, legs, special move positions, ground, gravity and jumps.</summary>
public sealed class LocomotionTests : IDisposable
{
    private readonly BackendWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// force before the seeded one replaces it.
    /// </summary>
    private readonly IRandomSource _oldRandom = Rng.Source;

    public LocomotionTests()
    {
        // The source is static and thus shared with other tests; a fixed seed makes the draws in
        // each test repeat from run to run.
        Rng.Source = new XoshiroSource(5);
        _world.Ground();
    }

    public void Dispose()
    {
        // Put back here because the static source outlives this instance, and a later test would
        // otherwise go on drawing from the seeded one.
        Rng.Source = _oldRandom;
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    private static (OpenMove Move, TovikCreatureControl Control, TargetObject Target) Mover(Vector3 at, Vector3 target, float yaw = 0f)
    {
        var o = new SceneObject("Mover");
        // Deactivated before the component is added, so the creature runs no frame of its own and
        // the test alone moves it.
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        var c = o.AddComponent<TovikCreatureControl>();
        // This executor is made by the test and driven by hand; it is bound to the component but
        // isn't the one reached through the component's Creature.Move.
        var move = new OpenMove(c) { GroundCheck = GroundCheckType.RAYCAST };
        move.GroundLayer.SetDefaultLayerMaskByIndex(0);
        var goal = new SceneObject("Goal");
        goal.Transform.Position = target;
        var t = new TargetObject(TargetType.HOME);
        t.SetOwnerComponent(c);
        t.SetTargetBySceneObject(goal);
        move.UpdateTargets(t, null);
        return (move, c, t);
    }

    // SegmentLength, desired stopping distance, distance to the move position.
    [Theory]
    [InlineData(0f, 2f, 9f, true)]
    [InlineData(5f, 0f, 9f, true)]
    [InlineData(5f, 2f, 2f, true)]
    [InlineData(5f, 2f, 2.1f, false)]
    public void A_move_position_counts_as_reached_without_legs_without_a_stopping_distance_or_within_it(float segment, float stop, float distance, bool reached)
    {
        // The target stands 50 m off so that being near it can't be what makes a new move position
        // due; both properties then have to agree.
        var (move, _, _) = Mover(Vector3.Zero, new Vector3(0f, 0f, 50f));
        move.CurrentMove.SegmentLength = segment;
        move.Stopping = stop;
        // The height of 3 m must not count: at a horizontal distance of 2 m the straight line is
        // about 3.6 m, yet the case expects the position to be reached with a stopping distance of
        // 2 m.
        move.Position = new Vector3(0f, 3f, distance);
        Assert.Equal(reached, move.MovePositionReached);
        Assert.Equal(reached, move.MovePositionUpdateRequired);
    }

    [Fact]
    public void A_new_move_position_is_also_due_without_one_or_at_the_target_and_a_detour_counts_by_the_move_stopping_distance()
    {
        var (move, _, target) = Mover(Vector3.Zero, new Vector3(0f, 0f, 50f));
        move.CurrentMove.SegmentLength = 5f;
        move.Stopping = 2f;
        Assert.True(move.MovePositionUpdateRequired); // zero: none yet
        move.Position = new Vector3(0f, 0f, 9f);
        Assert.False(move.MovePositionUpdateRequired);
        target.TargetSceneObject!.Transform.Position = new Vector3(0f, 0f, 1f);
        target.SetTargetMovePosition(new Vector3(0f, 0f, 1f));
        // The move position at 9 m is still beyond the 2 m stopping distance, so the target now
        // being one metre away is what makes a new one due.
        Assert.True(move.MovePositionUpdateRequired);

        move.CurrentMove.Detour.Position = new Vector3(3f, 0f, 0f);
        // The detour is 3 m away. The move's own stopping distance of 2 m leaves it unreached and
        // 3 m reaches it, so the limit is inclusive.
        move.CurrentMove.StoppingDistance = 2f;
        Assert.False(move.DetourPositionReached);
        move.CurrentMove.StoppingDistance = 3f;
        Assert.True(move.DetourPositionReached);
        // With no desired stopping distance the detour counts as reached at any distance, here 3 m
        // away with a move stopping distance of only 0.5 m.
        move.Stopping = 0f;
        move.CurrentMove.StoppingDistance = 0.5f;
        Assert.True(move.DetourPositionReached);
    }

    // Leg length, distance to the target, the move's and the default move's stopping distances, the target's.
    [Theory]
    [InlineData(10f, 30f, 3f, 4f, 5f, 3f)]
    [InlineData(10f, 30f, 0f, 4f, 5f, 4f)]
    [InlineData(10f, 30f, 0f, 0f, 5f, 5f)]
    [InlineData(10f, 3f, 3f, 4f, 0f, 1f)]
    [InlineData(0f, 30f, 3f, 4f, 0.5f, 0.5f)]
    public void The_stopping_distance_is_the_leg_one_while_a_leg_is_shorter_than_the_way_else_the_target_one(float segment, float distance, float moveStop, float defaultStop, float targetStop, float expected)
    {
        // A 10 m leg on a 30 m way uses the move's distance, then the default move's, then the
        // target's, taking the first that isn't zero. With the target only 3 m away, or without
        // legs, the target's distance decides: zero becomes 1, but 0.5 stays 0.5, so 1 is no
        // general minimum.
        var (move, _, target) = Mover(Vector3.Zero, new Vector3(0f, 0f, distance));
        move.CurrentMove.SegmentLength = segment;
        move.CurrentMove.StoppingDistance = moveStop;
        move.DefaultMove.StoppingDistance = defaultStop;
        target.Move.StoppingDistance = targetStop;
        move.UpdateDesiredStoppingDistance();
        Assert.Equal(expected, move.DesiredStoppingDistance);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(20f, 5f)]
    [InlineData(100f, 10f)]
    public void A_far_target_is_cut_into_a_leg_of_the_segment_length_with_a_floor_of_a_tenth(float distance, float leg)
    {
        var (move, _, _) = Mover(Vector3.Zero, Vector3.Zero);
        move.CurrentMove.SegmentLength = 5f;
        // The leg starts at z -10 while the creature stands at the origin, which shows it is
        // measured from the first argument. Adding 10 back turns the result into the leg's length:
        // 2 m is shorter than a leg and stays whole, 20 m gives the 5 m segment, and 100 m gives
        // 10 because a tenth of the way exceeds 5.
        var p = move.ModulateMovePosition(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, distance - 10f)) + new Vector3(0f, 0f, 10f);
        Assert.Equal(leg, p.Z, 3);
        Assert.Equal(0f, p.Y, 3); // set on the ground
    }

    [Fact]
    public void A_leg_end_without_variance_is_pushed_its_deviation_to_the_right()
    {
        var (move, _, _) = Mover(Vector3.Zero, Vector3.Zero);
        move.CurrentMove.SegmentLength = 10f;
        move.CurrentMove.DeviationLength = 1.5f;
        var p = move.ModulateMovePosition(Vector3.Zero, new Vector3(0f, 0f, 40f));
        // Heading along +Z, right is +X, so the 1.5 m deviation lands in X and the 10 m leg in Z.
        // A tenth of 40 m is 4 and doesn't lengthen the leg.
        Assert.Equal(new Vector3(1.5f, 0f, 10f), p);
    }

    [Fact]
    public void An_orbit_starts_at_the_creatures_bearing_and_turns_ten_degrees_a_cycle_either_way_within_0_to_360()
    {
        var (move, _, _) = Mover(new Vector3(0f, 0f, 5f), Vector3.Zero);
        var current = move.CurrentMove;
        current.SetType(MoveType.ORBIT);
        current.Orbit.Radius = 5f;
        // The returned position is dropped; what counts is the orbit state the call leaves in the
        // current move. The creature is straight ahead of the target at bearing 0 and already 5 m
        // out, so one call completes the approach and turns once.
        move.GetOrbitPosition();
        Assert.True(current.OrbitComplete); // no radius shift
        Assert.Equal(10f, MathF.Abs(current.OrbitDegrees));
        // The direction is drawn at random, so either sign is accepted: 0 + 10 gives 10, and 0 -
        // 10 wraps to 350.
        Assert.Equal(current.OrbitDegrees > 0f ? 10f : 350f, current.OrbitAngle, 3);
        Assert.Equal(5f, current.OrbitRadius);
        Assert.Equal(5f, LocomotionObject.WrapOrbitAngle(355f + 10f), 3);
        Assert.Equal(340f, LocomotionObject.WrapOrbitAngle(-10f + -10f), 3);
    }

    [Fact]
    public void Escaping_ends_at_the_targets_selection_range_plus_the_escape_distance_and_avoiding_steps_to_the_targets_right()
    {
        var (move, _, target) = Mover(new Vector3(0f, 0f, -3f), Vector3.Zero);
        target.Selectors.SelectionRange = 12f;
        move.CurrentMove.Escape.EscapeDistance = 5f;
        var escape = move.GetEscapePosition();
        // The distance is measured from the target, not the creature: 12 + 5 = 17 m from the
        // origin through the creature's side at z -3. Adding it to the creature's place would give
        // -20.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -17f), escape) < 1e-4f, escape.ToString());
        Assert.True(move.HasEscape);

        move.CurrentMove.Avoid.AvoidDistance = 2f;
        var avoid = move.GetAvoidPosition();
        // The step is also taken from the target's place: 2 m along its right gives (2, 0, 0),
        // whereas a step beside the creature would keep z -3.
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), avoid) < 1e-4f, avoid.ToString());
    }

    [Fact]
    public void Within_the_stopping_distance_the_step_slows_with_the_fourth_power_of_the_distance()
    {
        var (move, control, _) = Mover(Vector3.Zero, new Vector3(0f, 0f, 50f));
        move.Stopping = 2f;
        move.Velocity = new Vector3(0f, 0f, 2f);
        move.Position = new Vector3(0f, 0f, 0.5f);
        move.HandleStepPosition();
        // The factor is the distance itself to the fourth power, 0.5^4 = 0.0625, not its share of
        // the stopping distance, which would give 0.25^4.
        Assert.Equal(2f * 0.0625f, move.FinalMoveVelocity.Z, 5);
        move.Position = new Vector3(0f, 0f, 1.5f);
        move.HandleStepPosition();
        // 1.5^4 is about 5.06, so the factor is capped at 1 and the step keeps its full 2 m/s even
        // though it is within the stopping distance.
        Assert.Equal(2f, move.FinalMoveVelocity.Z, 5);
    }

    [Fact]
    public void With_internal_gravity_a_creature_falls_and_lands_with_no_vertical_speed()
    {
        var (move, control, _) = Mover(new Vector3(0f, 2f, 0f), new Vector3(0f, 0f, 10f));
        control.GameObject.SetActive(true);
        var t = control.Transform;
        bool fell = false;
        for (int i = 0; i < 120; i++)
        {
            _world.GameEngine.Step(1, BackendWorld.Dt);
            // The method returns the corrected position, and it has to be written back, or each
            // frame would start again from 2 m up. The engine steps first so that a frame's time
            // has passed.
            t.Position = move.GetGroundPosition(t.Position);
            // Gathered over all frames, because the falling state is gone again once the creature
            // has landed.
            fell |= move.IsFalling;
        }
        Assert.True(fell);
        Assert.Equal(0f, t.Position.Y, 4);
        Assert.Equal(0f, move.VerticalSpeed);
        Assert.True(move.IsGrounded);
    }

    [Fact]
    public void A_jump_over_a_link_arcs_four_metres_high_for_two_seconds_and_always_lands_on_the_end()
    {
        var (move, control, _) = Mover(Vector3.Zero, Vector3.Zero);
        // Nothing short of the end itself counts as arrived: only the end of its time ends the jump.
        move.Stopping = 1e-6f;
        var t = control.Transform;
        var end = new Vector3(8f, 0f, 0f);
        float peak = 0f;
        int frames = 0;
        // The jump advances by being called each frame and returns true while it lasts. The cap of
        // 500 stops a jump that never ends from hanging the test.
        while (move.HandleJump(end, MoveObject.LinkJumpHeight) && frames < 500)
        {
            _world.GameEngine.Step(1, 1f / 50f);
            peak = MathF.Max(peak, t.Position.Y);
            frames++;
        }
        Assert.InRange(peak, 3.95f, 4f);
        // Two seconds at 50 frames a second are 100 frames, with two more allowed at the edges.
        Assert.InRange(frames, 100, 102);
        Assert.Equal(end, t.Position);
        Assert.False(move.IsJumping);
        Assert.Equal(8f, move.HorizontalJumpDistance, 4);
    }

    [Fact]
    public void A_jump_that_starts_on_its_end_ends_at_once_and_one_within_the_stopping_distance_still_jumps()
    {
        var (move, control, _) = Mover(Vector3.Zero, Vector3.Zero);
        move.Stopping = 2f;
        Assert.False(move.HandleJump(new Vector3(0.01f, 0f, 0f), 4f));
        Assert.False(move.IsJumping);
        // Although no jump is made, the call still sets the creature exactly on the end.
        Assert.Equal(new Vector3(0.01f, 0f, 0f), control.Transform.Position);
        // A metre off, well within the stopping distance: the hop is still made, not skipped.
        Assert.True(move.HandleJump(new Vector3(1f, 0f, 0f), 4f));
        Assert.True(move.IsJumping);
    }

    // The pitch asked for is 7 degrees; the slope's own pitch is -20.
    [Theory]
    [InlineData(BodyOrientationType.QUADRUPED, true, -20f)]
    [InlineData(BodyOrientationType.CRAWLER, true, -20f)]
    [InlineData(BodyOrientationType.BIPED, true, 0f)]
    [InlineData(BodyOrientationType.DEFAULT, true, 7f)]
    [InlineData(BodyOrientationType.QUADRUPED, false, 7f)] // a bare collider, no mesh: the ground gives no normal
    public void On_a_twenty_degree_slope_quadrupeds_pitch_to_the_ground_and_bipeds_stand_upright(BodyOrientationType body, bool mesh, float pitch)
    {
        var slope = new SceneObject("Slope");
        slope.Transform.Position = new Vector3(30f, 0f, 0f);
        slope.Transform.Rotation = Rotation.Euler(-20f, 0f, 0f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        if (mesh) Island.Engine.Rendering.MeshRenderer.Add(slope, Island.Engine.Rendering.Primitives.Box(new Vector3(10f, 0.2f, 10f), Color.White));
        // No engine step runs in this test, so the new collider is made known to physics by hand
        // before the ground rays are cast.
        Physics.SyncTransforms();
        var (move, control, _) = Mover(new Vector3(30f, 0.5f, 0f), new Vector3(30f, 0f, 20f));
        move.CurrentBody.Type = body;
        var r = move.HandleGroundOrientation(Rotation.Euler(7f, 0f, 0f));
        // Signed angles let the slope's pitch compare as -20 instead of 340.
        var e = MathTools.EulerToSigned(Rotation.ToEuler(r));
        Assert.Equal(pitch, e.X, 1);
        Assert.Equal(0f, e.Y, 1);
    }

    // Each step: where the creature stands, its body, its rotation and where it heads from there (the roll follows it).
    public static TheoryData<string> TiltSequences => new() { "same", "flat", "body", "turn", "roll" };

    [Theory]
    [MemberData(nameof(TiltSequences))]
    public void A_kept_ground_tilt_is_worked_out_anew_when_the_ground_rotation_roll_or_body_changes(string change)
    {
        var slope = new SceneObject("Slope");
        slope.Transform.Position = new Vector3(30f, 0f, 0f);
        slope.Transform.Rotation = Rotation.Euler(-20f, 0f, 0f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        Island.Engine.Rendering.MeshRenderer.Add(slope, Island.Engine.Rendering.Primitives.Box(new Vector3(10f, 0.2f, 10f), Color.White));
        Physics.SyncTransforms();
        var onSlope = new Vector3(30f, 0.5f, 0f);
        // The heading is kept relative to the place, so moving the creature in the second step
        // doesn't also change its course.
        var first = (At: onSlope, Body: BodyOrientationType.QUADRUPED, Yaw: 10f, Heading: new Vector3(1f, 0f, 20f));
        var second = change switch
        {
            "same" => first,
            "flat" => first with { At = new Vector3(0f, 0.5f, 0f) },             // off the slope: a bare collider gives no normal
            "body" => first with { Body = BodyOrientationType.CRAWLER },          // a crawler takes the ground's roll, not the course's
            "turn" => first with { Yaw = 40f },
            _ => first with { Heading = new Vector3(10f, 0f, 5f) },
        };
        // Sets every input of the tilt on each call, so that nothing but the executor's kept tilt
        // can carry over from the call before.
        Quaternion Ask(OpenMove m, TovikCreatureControl c, (Vector3 At, BodyOrientationType Body, float Yaw, Vector3 Heading) s)
        {
            c.Transform.Position = s.At;
            var body = m.CurrentBody;
            body.Type = s.Body;
            body.UseRollAngle = true;
            body.MaxRollAngle = 30f;
            body.RollAngleMultiplier = 1f;
            m.Position = s.At + s.Heading;
            return m.HandleGroundOrientation(Rotation.Euler(0f, s.Yaw, 0f));
        }
        var (move, control, _) = Mover(onSlope, Vector3.Zero);
        var before = Ask(move, control, first);
        var after = Ask(move, control, second);
        var (fresh, freshControl, _) = Mover(onSlope, Vector3.Zero);
        // A fresh executor has no tilt to reuse, so its answer to the second step is the reference
        // for the one that answered the first step before.
        Assert.Equal(Ask(fresh, freshControl, second), after);
        // Asked again with the first step's inputs, the first answer comes back.
        Assert.Equal(before, Ask(move, control, first));
        // Guards the comparison above: if a change made no difference to the tilt, a stale answer
        // would pass unnoticed.
        if (change == "same") Assert.Equal(before, after);
        else Assert.NotEqual(before, after);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 3f)]
    public void Turns_smaller_than_a_degree_give_no_angular_speed(float degrees, float raw)
    {
        // The goal starts on the creature itself and is replaced below by a spot 10 m away, turned
        // off the +Z axis by the given angle. With a yaw speed of 2, 1.5 degrees give 1.5 * 2 = 3,
        // while 0.5 degrees give 0.
        var (move, control, _) = Mover(Vector3.Zero, Vector3.Zero);
        var dir = new Vector3(MathF.Sin(degrees * MathX.Deg2Rad), 0f, MathF.Cos(degrees * MathX.Deg2Rad));
        move.UpdateTargets(Target(control, dir * 10f), null);
        move.Yaw = 2f;
        move.GetMovePosition();
        Assert.Equal(raw, MathF.Round(move.MoveInterpolatedAngularSpeed, 2));
    }

    private static TargetObject Target(TovikWorldBehaviour owner, Vector3 at)
    {
        var o = new SceneObject("Spot");
        o.Transform.Position = at;
        var t = new TargetObject(TargetType.HOME);
        t.SetOwnerComponent(owner);
        t.SetTargetBySceneObject(o);
        return t;
    }
}
