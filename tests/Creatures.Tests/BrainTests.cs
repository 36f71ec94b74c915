/*
 * Tests how a creature's brain picks its target and behaviour mode, and how damage, death,
 * deadlock, favour and counterparts change that choice. A test builds a creature with Standard,
 * often with a home target and routines off, steps it with Frames, then calls the brain in
 * c.Creature and reads the resulting mode key. SetActiveTarget leads to a mode through the
 * target's distance or its own mode key, while SelectStandardBehaviour covers states such as death
 * and low fitness. Some tests need no creature at all and use bare entities, which keep lists of
 * counterparts and zones.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;

namespace Island.Creatures.Tests;

public class BrainTests : CreatureFixture
{
    private static Action<TovikCreatureControl> NoRoutines => c => c.RuntimeBehaviour.UseRoutine = false;

    [Fact]
    public void Damage_by_message_enters_the_impact_mode_before_the_status_takes_it()
    {
        var c = Standard(new Vector3(0f, 0f, 10f), NoRoutines);
        Frames(2);
        // Starts at -1, so the test also fails if the impact mode is never entered. The handler
        // reads the damage at the moment of the switch, which must still be 0; only afterwards
        // does health stand at 70.
        float damageWhenSwitched = -1f;
        c.OnBehaviourModeChanged += (_, mode, _) => { if (mode?.Key == "IMPACT") damageWhenSwitched = c.StatusDamageInPercent; };
        Assert.True(c.GameObject.SendMessage(TovikCreatureCharacter.ApplyDamageMessage, 30f));
        Assert.Equal("IMPACT", c.BehaviourModeKey);
        Assert.Equal(0f, damageWhenSwitched);
        Assert.Equal(70f, c.StatusHealthInPercent);
    }

    [Fact]
    public void Each_movement_step_ends_on_its_own_creature_first_then_on_the_moves_listeners()
    {
        var original = Standard(new Vector3(0f, 0f, 10f), NoRoutines);
        // Cloned before any handler is attached, so each creature gets only the handlers added
        // below and the copy's steps have to be reported by the copy itself.
        var copy = SceneObject.Instantiate(original.GameObject).GetComponent<TovikCreatureControl>()!;
        var heard = new List<string>();
        foreach (var (c, name) in new[] { (original, "a"), (copy, "b") })
        {
            // A question mark is added if the sender is not the creature's own object, so a clone
            // still tied to the original would show up in the list.
            c.OnMoveComplete += (sender, _) => heard.Add(name + (ReferenceEquals(sender, c.GameObject) ? "" : "?"));
            c.Creature.Move.OnMoveComplete += (_, _) => heard.Add(name + " move");
        }
        Frames(3);
        Assert.Equal(Enumerable.Repeat(new[] { "a", "a move", "b", "b move" }, 3).SelectMany(x => x), heard);
    }

    [Fact]
    public void A_dead_creature_enters_its_dead_mode_senses_no_more_and_releases_its_target()
    {
        // Home is an entity here and not a plain object, because an entity lists the creatures
        // that target it, and the release can be seen in that list.
        var homeEntity = new SceneObject("Den").AddComponent<TovikCreatureEntity>();
        homeEntity.Transform.Position = new Vector3(0f, 0f, 10f);
        var c = Standard(more: x =>
        {
            x.RuntimeBehaviour.UseRoutine = false;
            x.Creature.Essentials.Target.SetTargetBySceneObject(homeEntity.GameObject);
        });
        Frames(2);
        Assert.Contains(c, homeEntity.ActiveCounterparts);
        // Takes all the health; the frame that follows lets the brain enter DEAD and let go of its
        // target.
        c.ApplyDamage(100f);
        Frames(1);
        Assert.Equal("DEAD", c.BehaviourModeKey);
        Assert.True(c.Creature.HasStandardBehaviour);
        Assert.Empty(homeEntity.ActiveCounterparts);
        Assert.Equal("", c.Creature.ActiveTargetKey);
        // Counted after the death frame, so the twenty frames that follow must add nothing.
        int senses = c.SenseCount;
        Frames(20);
        Assert.Equal(senses, c.SenseCount);
    }

    [Fact]
    public void The_target_key_is_the_name_and_id_and_a_reset_forgets_the_previous_target()
    {
        var c = Standard(new Vector3(0f, 0f, 10f), NoRoutines);
        Frames(1);
        var brain = c.Creature;
        var home = brain.Essentials.Target.TargetSceneObject!;
        Assert.Equal("Home" + home.InstanceId, brain.ActiveTargetKey);
        // Resetting the active target moves its key to the previous one, whereas Reset also clears
        // the previous key, object and id.
        brain.ResetActiveTarget();
        Assert.Equal("Home" + home.InstanceId, brain.PreviousTargetKey);
        brain.Reset();
        Assert.Equal("", brain.PreviousTargetKey);
        Assert.Null(brain.PreviousTarget);
        Assert.Equal(0, brain.PreviousTargetID);
    }

    [Fact]
    public void Outside_its_range_a_target_without_its_own_mode_asks_for_run_inside_walk_and_idle_once_reached()
    {
        var c = Standard(new Vector3(0f, 0f, 10f), NoRoutines);
        Frames(1); // a creature ignores targets in the frame of its reset
        var brain = c.Creature;
        var target = new TargetObject();
        var goal = new SceneObject("Goal");
        target.OverrideTargetSceneObject(goal);
        // Moves the goal and refreshes the target before making it active, so the brain judges the
        // new distance and not the one from the last check.
        void Check(Vector3 at, string expected)
        {
            goal.Transform.Position = at;
            target.LateUpdate(c.GameObject, 0f); // the move position follows the goal after a frame
            target.EarlyUpdate(c);
            brain.SetActiveTarget(target);
            Assert.Equal(expected, c.BehaviourModeKey);
        }
        // At 30 the goal is out of range, so RUN is asked for. With a range of 5 set, a goal at 5
        // gives WALK and one at 1 counts as reached and gives IDLE.
        Check(new Vector3(0f, 0f, 30f), "RUN");
        target.Move.RandomRange = 5f;
        Check(new Vector3(0f, 0f, 5f), "WALK");
        Check(new Vector3(0f, 0f, 1f), "IDLE");
    }

    /// <summary>
    /// When killed is true the mode is not compared, so its value in those rows has no effect.
    /// UPDATE depends on the home target: with one the creature accepts the other target and runs,
    /// without one it dies.
    /// </summary>
    [Theory]
    [InlineData(DeadlockActionType.BEHAVIOUR, true, "WALK", false)]
    [InlineData(DeadlockActionType.UPDATE, true, "RUN", false)]
    [InlineData(DeadlockActionType.UPDATE, false, "IDLE", true)]
    [InlineData(DeadlockActionType.DIE, true, "RUN", true)]
    public void A_deadlock_is_cleared_and_resolved_by_its_action(DeadlockActionType action, bool hasTarget, string mode, bool killed)
    {
        var c = Standard(hasTarget ? new Vector3(0f, 0f, 30f) : null, NoRoutines);
        Frames(1);
        var brain = c.Creature;
        brain.Move.Deadlock.Action = action;
        brain.Move.Deadlock.Behaviour = "WALK";
        var detector = brain.Move.Deadlock;
        detector.Enabled = true;
        // With no interval and no critical positions allowed, a single check is enough to report a
        // deadlock.
        detector.MoveInterval = 0f;
        detector.MoveMaxCriticalPositions = 0;
        Assert.True(detector.Check(c.Transform, Vector3.UnitZ));
        var other = new TargetObject();
        other.OverrideTargetSceneObject(new SceneObject("Other"));
        other.TargetSceneObject!.Transform.Position = new Vector3(0f, 0f, 50f);
        // This call meets the deadlock first: it clears the flag in each case and carries out the
        // action, and takes the new target only for UPDATE with a home target.
        brain.SetActiveTarget(other);
        Assert.False(brain.Move.Deadlock.Deadlocked);
        Assert.Equal(killed, c.CreatureStatus.IsDead);
        if (!killed) Assert.Equal(mode, c.BehaviourModeKey);
        if (action == DeadlockActionType.UPDATE && hasTarget) Assert.Same(other, brain.ActiveTarget);
        else Assert.NotSame(other, brain.ActiveTarget);
    }

    [Fact]
    public void The_standard_behaviour_takes_the_first_condition_that_holds()
    {
        var c = Standard(more: x =>
        {
            var e = x.Creature.Essentials;
            e.BehaviourModeRepose = "WALK"; e.BehaviourModeReposeEnabled = true;
            x.Creature.Status.FitnessVitalityLimit = 50f;
        });
        var brain = c.Creature;
        // An unhurt creature meets no condition, so nothing is selected.
        Assert.False(brain.SelectStandardBehaviour());
        // Sixty percent damage brings fitness below the limit of 50, which selects the repose
        // mode, here WALK.
        c.CreatureStatus.AddDamageInPercent(60f);
        Assert.True(brain.SelectStandardBehaviour());
        Assert.Equal("WALK", c.BehaviourModeKey);
        Assert.True(brain.SelectStandardBehaviour()); // already running: still in force
        // Perception is held back while a standard behaviour is in force.
        Assert.False(brain.IsPerceptionTime());
        // The damage now adds up to 120 percent. Repose would still apply, but death is tested
        // first and wins.
        c.CreatureStatus.AddDamageInPercent(60f);
        Assert.True(brain.SelectStandardBehaviour());
        Assert.Equal("DEAD", c.BehaviourModeKey);
        // With the dead mode switched off, the search falls through to repose, although the
        // creature is still dead. Once the repose key is emptied too, no condition is left and the
        // result is false.
        brain.Essentials.BehaviourModeDeadEnabled = false;
        Assert.True(brain.SelectStandardBehaviour());
        Assert.Equal("WALK", c.BehaviourModeKey);
        brain.Essentials.BehaviourModeRepose = "";
        Assert.False(brain.SelectStandardBehaviour());
    }

    /// <summary>
    /// Sets up a contest between two modes: the home target asks for GUARD and the returned
    /// candidate asks for CHASE, each mode with its own priority. Nothing is active yet, so the
    /// caller has to run a frame, then set the home target and GUARD before asking about the
    /// candidate.
    /// </summary>
    private static (TovikCreatureControl, TargetObject) FavouredCreature(float ownPriority, float candidatePriority)
    {
        var guard = Mode("GUARD", 1);
        guard.Favoured.Enabled = true;
        // Equal bounds of 100 fix the hold time, long enough to keep GUARD in favour for the whole
        // test.
        guard.Favoured.MinRuntime = guard.Favoured.MaxRuntime = 100f;
        guard.Favoured.FavouredPriority = ownPriority;
        var chase = Mode("CHASE", 1);
        chase.Favoured.Enabled = true;
        chase.Favoured.FavouredPriority = candidatePriority;
        var c = Standard(new Vector3(0f, 0f, 30f), NoRoutines, guard, chase);
        c.Creature.Essentials.Target.Behaviour.CurrentBehaviourModeKey = "GUARD";
        var candidate = new TargetObject();
        candidate.OverrideTargetSceneObject(new SceneObject("Prey"));
        candidate.Behaviour.CurrentBehaviourModeKey = "CHASE";
        return (c, candidate);
    }

    /// <summary>
    /// A candidate of priority 2 replaces a held 1, but a candidate of 1 can't replace a held 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, true)]
    [InlineData(2f, 1f, false)]
    public void A_held_favour_yields_only_to_a_higher_priority(float own, float other, bool permitted)
    {
        var (c, candidate) = FavouredCreature(own, other);
        Frames(1);
        var brain = c.Creature;
        brain.SetActiveTarget(brain.Essentials.Target);
        brain.SetActiveBehaviourModeByKey("GUARD");
        Assert.Equal(permitted, brain.IsTargetUpdatePermitted(candidate));
        Assert.False(brain.IsTargetUpdatePermitted(null));
    }

    [Fact]
    public void An_equal_priority_is_a_fair_coin_from_the_shared_generator()
    {
        var (c, candidate) = FavouredCreature(1f, 1f);
        Frames(1);
        var brain = c.Creature;
        brain.SetActiveTarget(brain.Essentials.Target);
        brain.SetActiveBehaviourModeByKey("GUARD");
        // Set only after the frame and the mode change, so earlier draws can't use up the script.
        // Each question takes one value: 0 and 2 permit the change, 1 and 3 refuse it.
        Rng.Source = new ScriptedRandomSource(0u, 1u, 2u, 3u);
        Assert.Equal(new[] { true, false, true, false }, Enumerable.Range(0, 4).Select(_ => brain.IsTargetUpdatePermitted(candidate)));
        Rng.Source = new XoshiroSource(5);
        int yes = Enumerable.Range(0, 400).Count(_ => brain.IsTargetUpdatePermitted(candidate));
        // A fair coin gives about 200 of 400 with a standard deviation of 10, so the range allows
        // four deviations each way. The fixed seed makes the count the same on each run.
        Assert.InRange(yes, 160, 240);
    }

    [Fact]
    public void Counterparts_ignore_self_and_empty_list_each_once_and_the_best_one_tightens_its_limit()
    {
        var me = new SceneObject("Me").AddComponent<TovikCreatureEntity>();
        // Makes an entity at distance z that already has the given number of counterparts, which
        // is the load the search compares.
        TovikCreatureEntity At(string name, float z, int load)
        {
            var e = new SceneObject(name).AddComponent<TovikCreatureEntity>();
            e.Transform.Position = new Vector3(0f, 0f, z);
            for (int i = 0; i < load; i++) e.AddActiveCounterpart(new SceneObject("x").AddComponent<TovikCreatureEntity>());
            return e;
        }
        me.AddActiveCounterpart(me);
        me.AddActiveCounterpart(null);
        Assert.Empty(me.ActiveCounterparts);

        var far = At("Wolf", 20f, 1);
        var near = At("Wolf(Clone)", 5f, 2);
        var nearest = At("Wolf", 2f, 0);
        me.AddActiveCounterpart(far);
        // Adding the same entity twice is deliberate: the count of three below shows that it is
        // listed once.
        me.AddActiveCounterpart(far);
        me.AddActiveCounterpart(near);
        me.AddActiveCounterpart(nearest);
        Assert.Equal(3, me.ActiveCounterparts.Count);

        // far is taken first (load 1); near has load 2 and is refused; nearest (load 0) wins.
        Assert.Same(nearest, me.GetBestCounterpartByName("Wolf", -1, false));
        // With nearest gone, far wins with load 1 although near is closer, because near carries 2.
        // Load decides here, not distance.
        me.RemoveActiveCounterpart(nearest);
        Assert.Same(far, me.GetBestCounterpartByName("Wolf", -1, false));
        // A limit of 0 refuses the loads 1 and 2 that are left, while -1 above sets no limit.
        Assert.Null(me.GetBestCounterpartByName("Wolf", 0, false));
        Assert.Null(me.GetBestCounterpartByName("Boar", -1, false));
    }

    [Fact]
    public void Move_raisers_hand_a_subscriber_s_change_back_to_the_mover()
    {
        var c = Standard();
        // The position is passed by reference, so the handler's change has to arrive in the
        // caller's own variable: (1, 0, 0) comes back as (1, 1, 0).
        c.OnUpdateStepPosition += (SceneObject? _, Vector3 _, ref Vector3 p) => p.Y += 1f;
        c.OnUpdateStepRotation += (SceneObject? _, Quaternion _, ref Quaternion r) => r = Quaternion.Identity;
        var position = new Vector3(1f, 0f, 0f);
        var rotation = new Quaternion(0f, 1f, 0f, 0f);
        c.DoMoveUpdateStepPosition(c.GameObject, Vector3.Zero, ref position);
        c.DoMoveUpdateStepRotation(c.GameObject, Quaternion.Identity, ref rotation);
        Assert.Equal(new Vector3(1f, 1f, 0f), position);
        Assert.Equal(Quaternion.Identity, rotation);
        Assert.Equal(12, c.BehaviourEvents.Length);
        // Checks the last of the twelve entries, so adding, removing or reordering events has to
        // be matched here.
        Assert.Equal("TriggerTargetEvent", c.BehaviourEvents[11].FunctionName);
    }

    [Fact]
    public void Zones_are_listed_once_and_leaving_an_unknown_zone_changes_nothing()
    {
        var e = new SceneObject("E").AddComponent<TovikCreatureEntity>();
        e.EnterZone("Pond");
        e.EnterZone("Pond");
        e.ExitZone("Meadow");
        Assert.Equal(new[] { "Pond" }, e.Zones);
        // One exit is enough although the zone was entered twice: entries are not counted.
        e.ExitZone("Pond");
        Assert.False(e.IsInZone("Pond"));
    }
}
