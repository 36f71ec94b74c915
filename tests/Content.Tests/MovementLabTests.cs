/*
 * Moves creatures through the lab scene on the real host and checks where they end up, which modes
 * and move types they use, and that they keep out of forbidden ground. Each test starts the lab,
 * runs one frame, looks its creature up by name, and then steps frames up to a budget. Two of them
 * first give the critter a new home, behind the wall or on the ledge, and stop early on arrival.
 * Results come from transforms, from the recorder component and from the report, which is built
 * before the host is finished.
 */
using System.Numerics;
using System.Text.Json;
using Island.Content.Creatures;
using Island.Content.Lab;
using Island.Content.Scenes;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Host;
using Island.Navigation;

namespace Island.Content.Tests;

/// <summary>The lab's creatures moving in the real scene: round the wall by each motion control, and the one walled in on purpose.</summary>
public sealed class MovementLabTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly SceneRun _run = new("island-move-");

    public void Dispose() => _run.Dispose();

    private GameHost Lab(int frames) => _run.Start(CreatureLab.Name, 4, frames);

    /// <summary>
    /// A missing object and a missing component both end in an exception carrying the name, so a
    /// failed lookup shows at once what was sought.
    /// </summary>
    private static T Find<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException(name);

    [Theory]
    [InlineData(MotionControlType.NAVMESHAGENT)]
    [InlineData(MotionControlType.INTERNAL)]
    [InlineData(MotionControlType.RIGIDBODY)]
    [InlineData(MotionControlType.CHARACTERCONTROLLER)]
    public void The_critter_crosses_the_lab_to_a_home_behind_the_wall_and_never_stands_in_the_wall_the_pond_or_the_slope(MotionControlType control)
    {
        var host = Lab(3600);
        host.Frame(Dt);
        var critter = Find<TovikCreatureControl>(LabCritter.Name);
        // Its home the only target: the player it would watch stays out of this.
        critter.Creature.Interaction.Interactors.Clear();
        var recorder = critter.GetComponent<LabMoveRecorder>()!;
        var behind = new SceneObject("Behind The Wall");
        behind.Transform.Position = new Vector3(0f, 0f, 16f);
        var home = critter.Creature.Essentials.Target;
        home.SetTargetBySceneObject(behind);
        // Random range, offset updates and smoothing are all switched off so that the target stays
        // on one point; the loop below measures the distance to it.
        home.Move.RandomRange = 0f;
        home.Move.UseUpdateOffsetOnRandomizedTimer = false;
        home.Move.SmoothingSpeed = 0f;
        var move = critter.Creature.Move;
        move.MotionControl = control;
        var agent = critter.GetComponent<NavigationAgent>()!;
        // The agent is on only for its own motion control, so the other three have to get round
        // the wall without it.
        agent.Enabled = control == MotionControlType.NAVMESHAGENT;
        if (control == MotionControlType.RIGIDBODY)
        {
            var body = critter.GameObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // Without gravity and with rotation and height frozen, physics can shift the body only
            // along X and Z.
            body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        }
        if (control == MotionControlType.CHARACTERCONTROLLER)
        {
            var cc = critter.GameObject.AddComponent<CharacterController>();
            cc.Radius = 0.35f;
            cc.Height = 0.8f;
            // A height of 0.8 around a centre at 0.45 spans 0.05 to 0.85, which keeps the foot
            // just above the ground plane.
            cc.Center = new Vector3(0f, 0.45f, 0f);
        }

        float stop = home.Move.StoppingDistance;
        int frames = 0;
        // Arrival needs both the stopping distance and the idle mode, so a creature merely passing
        // by does not end the run. The budget of 3600 frames is one minute of play.
        while (frames < 3600 && !(move.TargetMovePositionDistance <= stop && critter.BehaviourModeKey == LabCritter.Idle))
        {
            host.Frame(Dt);
            frames++;
        }
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        var p = critter.Transform.Position;
        Assert.True(move.TargetMovePositionDistance <= stop, $"{control}: ended at {p}, {move.TargetMovePositionDistance:0.00} m from home after {frames} frames");
        // This checks the place in the world independently of the move code's own distance: home
        // lies at Z = 16, and anything up to 12.5 does not count as behind the wall.
        Assert.True(p.Z > 12.5f, $"{control}: ended at {p}, not behind the wall");
        // Without a minimum of samples, the zero below would also pass for a recorder that had
        // noted nothing.
        Assert.True(recorder.Samples > 10);
        Assert.Equal(0, recorder.ForbiddenSamples);
        var part = report.RootElement.GetProperty(MovementLab.ReportPart).GetProperty("critter");
        Assert.Equal(0, part.GetProperty("forbiddenSamples").GetInt32());
    }

    [Fact]
    public void The_walled_in_critter_is_found_deadlocked_and_switches_to_its_deadlock_mode()
    {
        var host = Lab(900);
        host.Frame(Dt);
        var pen = Find<TovikCreatureControl>(MovementLab.PenCritterName);
        // Modes are collected every frame because the creature may have left the trapped mode
        // again by the end.
        var seen = new HashSet<string>();
        for (int i = 0; i < 900; i++)
        {
            host.Frame(Dt);
            seen.Add(pen.BehaviourModeKey);
        }
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        Assert.Contains(MovementLab.Trapped, seen);
        var part = report.RootElement.GetProperty(MovementLab.ReportPart).GetProperty("pen");
        Assert.Equal("BEHAVIOUR", part.GetProperty("deadlockAction").GetString());
        // The two counters are added up, so it does not matter how the deadlocks are split between
        // them.
        Assert.True(part.GetProperty("deadlocks").GetInt32() + part.GetProperty("deadlockLoops").GetInt32() > 10);
        // Still inside its pen.
        var p = pen.Transform.Position;
        Assert.InRange(p.X, MovementLab.PenCentre.X - 1f, MovementLab.PenCentre.X + 1f);
        Assert.InRange(p.Z, MovementLab.PenCentre.Z - 1f, MovementLab.PenCentre.Z + 1f);
    }

    [Fact]
    public void With_its_agent_the_critter_jumps_up_the_ledge_across_a_link_and_lands_on_top()
    {
        // It grazes and wanders on the way; the budget leaves room for that.
        var host = Lab(3600);
        host.Frame(Dt);
        var critter = Find<TovikCreatureControl>(LabCritter.Name);
        critter.Creature.Interaction.Interactors.Clear();
        var recorder = critter.GetComponent<LabMoveRecorder>()!;
        var top = new SceneObject("On The Ledge");
        // Half the ledge's height above its centre is its top face, which the asserts below expect
        // at Y = 2.
        top.Transform.Position = MovementLab.LedgeCentre + new Vector3(0f, MovementLab.LedgeSize.Y / 2f, 0f);
        var home = critter.Creature.Essentials.Target;
        home.SetTargetBySceneObject(top);
        home.Move.RandomRange = 0f;
        home.Move.UseUpdateOffsetOnRandomizedTimer = false;
        home.Move.StoppingDistance = 0.5f;
        home.SetTargetMovePosition(top.Transform.Position);
        var move = critter.Creature.Move;
        float peak = 0f;
        Vector3? landed = null;
        bool wasJumping = false;
        int frames = 0;
        // All three conditions are needed: home must be the active target, the distance must be
        // within the 0.5 set above, and the jump must be over, or the loop could stop in mid-air.
        for (; frames < 3600 && !(critter.Creature.ActiveTarget == home && move.TargetMovePositionDistance <= 0.5f && !move.IsJumping); frames++)
        {
            host.Frame(Dt);
            var p = critter.Transform.Position;
            peak = MathF.Max(peak, p.Y);
            // A landing is the frame where jumping turns from true to false, so the flag is
            // updated only after this test. The ??= keeps the first landing and ignores later
            // jumps.
            if (wasJumping && !move.IsJumping) landed ??= p;
            wasJumping = move.IsJumping;
        }
        host.Finish();
        var at = critter.Transform.Position;
        Assert.True(recorder.Jumps >= 1, $"no jump after {frames} frames: at {at}, {move.TargetMovePositionDistance} from {home.TargetMovePosition}, mode {critter.BehaviourModeKey}");
        // With the top at 2, the arc has to rise more than 1 above it.
        Assert.True(peak > 3f, $"the arc peaked at {peak}");
        // The jump set it down on the ledge's top, not in the air above it.
        Assert.NotNull(landed);
        var l = landed.Value;
        Assert.Equal(2f, l.Y, 2);
        Assert.InRange(l.X, MovementLab.LedgeCentre.X - MovementLab.LedgeSize.X / 2f, MovementLab.LedgeCentre.X + MovementLab.LedgeSize.X / 2f);
        Assert.InRange(l.Z, MovementLab.LedgeCentre.Z - MovementLab.LedgeSize.Z / 2f, MovementLab.LedgeCentre.Z + MovementLab.LedgeSize.Z / 2f);
        // And from there it went on to its home on top.
        Assert.True(frames < 3600, $"never home: at {at}, {move.TargetMovePositionDistance} from {home.TargetMovePosition}, mode {critter.BehaviourModeKey}");
        Assert.Equal(2f, at.Y, 2);
    }

    [Fact]
    public void The_round_critter_circles_its_post_ten_degrees_a_step_bolts_roams_and_takes_its_detour_and_the_ledge_critter_jumps()
    {
        var host = Lab(2400);
        host.Frame(Dt);
        var rounder = Find<TovikCreatureControl>(MovementLab.RounderName);
        var move = rounder.Creature.Move;
        var types = new HashSet<MoveType>();
        var steps = new HashSet<float>();
        // NaN marks that the previous frame was not an orbit, so re-entering the orbit after
        // another move type does not count as a step.
        float lastAngle = float.NaN, farthest = 0f;
        for (int i = 0; i < 2400; i++)
        {
            host.Frame(Dt);
            types.Add(move.CurrentMove.Type);
            float a = move.CurrentMove.OrbitAngle;
            // Adding 360 before the remainder handles the wrap: from 355 to 5 gives 10, and from 5
            // to 355 gives 350, which is ten degrees the other way.
            if (move.CurrentMove.Type == MoveType.ORBIT && !float.IsNaN(lastAngle) && a != lastAngle)
                steps.Add(MathF.Round((a - lastAngle + 360f) % 360f, 2));
            lastAngle = move.CurrentMove.Type == MoveType.ORBIT ? a : float.NaN;
            var p = rounder.Transform.Position;
            // The larger of the two axis distances is kept, so the limit of 30 describes a square
            // around the origin.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        // Order sorts by enum value, so the expected list must follow the order of MoveType's
        // values. A fifth type seen would fail as well as a missing one.
        Assert.Equal([MoveType.ESCAPE, MoveType.ORBIT, MoveType.DETOUR, MoveType.RANDOM], types.Order());
        // Either direction is allowed, but a single distinct step means that it never turned
        // round. The count also rejects an empty set, which All alone would accept.
        Assert.True(steps.All(s => s == 10f || s == 350f) && steps.Count == 1, string.Join(",", steps));
        Assert.True(farthest < 30f, $"left the lab's centre: {farthest}");
        var part = report.RootElement.GetProperty(MovementLab.ReportPart);
        Assert.Equal("INTERNAL", part.GetProperty("rounder").GetProperty("motionControl").GetString());
        // Meanwhile the ledge critter's spots took it up or down the ledge.
        Assert.True(part.GetProperty("hopper").GetProperty("jumps").GetInt32() >= 1);
    }
}
