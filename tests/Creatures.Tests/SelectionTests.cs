using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

/// <summary>Choosing the active target: the order, the selection area, the senses and the timers.</summary>
public sealed class SelectionTests : CreatureFixture
{
    private static SceneObject Thing(string name, Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        return o;
    }

    private static TovikCreatureControl At(Vector3 position)
    {
        var c = Standard();
        c.Transform.Position = position;
        return c;
    }

    private static TargetObject Target(TovikCreatureControl owner, SceneObject o, int priority = 0, TargetType type = TargetType.CREATURE)
    {
        var t = new TargetObject(type);
        t.SetOwnerComponent(owner);
        t.SetTargetBySceneObject(o);
        t.Move.Offset = Vector3.Zero;
        t.Selectors.Enabled = true;
        t.Selectors.Priority = priority;
        return t;
    }

    // Candidates as (priority, distance along +x); -1 marks one that fails its check.
    [Theory]
    [InlineData(new[] { 9, 10 }, new[] { 1f, 30f }, 1)]       // the higher priority wins however far it is
    [InlineData(new[] { 10, 9 }, new[] { 30f, 1f }, 0)]       // and a nearer one of lower priority coming later loses
    [InlineData(new[] { 5, 5 }, new[] { 8f, 3f }, 1)]         // equal priority: the strictly nearer move position
    [InlineData(new[] { 5, 5 }, new[] { 4f, 4f }, 0)]         // a full tie keeps the earlier candidate
    [InlineData(new[] { 5, -1, 5 }, new[] { 6f, 1f, 6f }, 0)] // a failing candidate never counts
    [InlineData(new[] { -1, -1 }, new[] { 1f, 2f }, -1)]      // nothing passes: no choice, the brain goes home
    [InlineData(new int[0], new float[0], -1)]
    public void The_best_candidate_is_the_highest_priority_then_the_strictly_nearer_then_the_earlier(int[] priorities, float[] distances, int expected)
    {
        var c = Standard();
        var list = new List<TargetObject>();
        for (int i = 0; i < priorities.Length; i++)
        {
            var t = Target(c, Thing("T" + i, new Vector3(distances[i], 0f, 0f)), Math.Max(priorities[i], 0));
            if (priorities[i] < 0) { t.Selectors.UseSelectionRange = true; t.Selectors.SelectionRange = 0.5f; }
            list.Add(t);
        }
        var chosen = new SelectorObject(c.Creature).SelectBestTarget(list);
        Assert.Same(expected < 0 ? null : list[expected], chosen);
    }

    // The target faces +z (yaw 0) or -z (yaw 180); the creature stands at the given point, facing anywhere.
    [Theory]
    [InlineData(0f, 0f, 5f, 45f, true)]      // in front of the target
    [InlineData(0f, 0f, -5f, 45f, false)]    // behind it, whichever way the creature looks
    [InlineData(180f, 0f, -5f, 45f, true)]   // the same spot is in front of a target turned round
    [InlineData(0f, 5f, 0.1f, 45f, false)]   // 89 degrees to its right
    [InlineData(0f, 0f, -5f, 0f, true)]      // an angle of 0, 180 or less is no limit
    [InlineData(0f, 0f, -5f, 180f, true)]
    [InlineData(0f, 0f, -5f, -30f, true)]
    public void The_selection_angle_is_measured_at_the_target_from_its_forward(float targetYaw, float x, float z, float angle, bool inside)
    {
        var c = At(new Vector3(x, 0f, z));
        c.Transform.Rotation = Rotation.Euler(0f, 123f, 0f);
        var t = Target(c, Thing("Post", Vector3.Zero, targetYaw));
        t.Selectors.UseSelectionAngle = true;
        t.Selectors.SelectionAngle = angle;
        Assert.Equal(inside, t.TargetInSelectionArea(c.Transform));
    }

    [Theory]
    [InlineData(10f, 9f, true)]
    [InlineData(10f, 11f, false)]
    [InlineData(0f, 500f, true)] // a range of 0 is no limit
    public void The_selection_range_holds_up_to_its_distance(float range, float distance, bool inside)
    {
        var c = At(new Vector3(distance, 0f, 0f));
        var t = Target(c, Thing("Post", Vector3.Zero));
        t.Selectors.UseSelectionRange = true;
        t.Selectors.SelectionRange = range;
        Assert.Equal(inside, t.TargetInSelectionArea(c.Transform));
    }

    [Fact]
    public void A_home_with_its_selection_switched_off_is_in_the_area_at_any_distance()
    {
        var c = At(new Vector3(900f, 0f, 0f));
        var home = Target(c, Thing("Home", Vector3.Zero), type: TargetType.HOME);
        home.Selectors.UseSelectionRange = true;
        home.Selectors.SelectionRange = 5f;
        Assert.False(home.TargetInSelectionArea(c.Transform));
        home.Selectors.Enabled = false;
        Assert.True(home.TargetInSelectionArea(c.Transform));
    }

    private static SceneObject Smelly(string name, Vector3 position)
    {
        var o = Thing(name, position);
        var odour = o.AddComponent<TovikCreatureOdourAttribute>();
        odour.Odour = OdourType.MUSKY;
        odour.OdourRange = 50f;
        odour.OdourIntensity = 80f;
        return o;
    }

    [Fact]
    public void The_senses_are_tried_in_order_and_stop_at_the_first_that_notices()
    {
        var c = Standard(more: x => { x.Creature.Status.Sensoria.Enabled = true; x.Creature.Status.Sensoria.FieldOfView = 60f; });
        // In front: the field of view notices it, so smell is never tried.
        var ahead = Target(c, Smelly("Ahead", new Vector3(0f, 0f, 5f)));
        ahead.Selectors.UseFieldOfView = true;
        ahead.Selectors.UseOdourCheck = true;
        Assert.True(ahead.TargetBasicCheckComplied(c.Creature));
        Assert.True(ahead.IsInFieldOfView);
        Assert.False(ahead.IsSmellable);
        // Behind: sight fails, smell is tried next and notices it where it is.
        var behind = Target(c, Smelly("Behind", new Vector3(0f, 0f, -5f)));
        behind.Selectors.UseFieldOfView = true;
        behind.Selectors.UseOdourCheck = true;
        Assert.True(behind.TargetBasicCheckComplied(c.Creature));
        Assert.False(behind.IsInFieldOfView);
        Assert.True(behind.IsSmellable);
        Assert.Equal(new Vector3(0f, 0f, -5f), behind.Move.LastKnownPosition);
        // A playing sound behind it that only hearing can find is noticed where it is.
        var noisy = Thing("Noisy", new Vector3(0f, 0f, -6f));
        var squeak = noisy.AddComponent<Island.Engine.Audio.AudioSource>();
        squeak.Clip = Island.Engine.Audio.AudioClip.Tone("squeak", Island.Engine.Audio.Waveform.Sine, 800f, 1f);
        (squeak.MaxDistance, squeak.Volume, squeak.Loop) = (30f, 1f, true);
        squeak.Play();
        var heard = Target(c, noisy);
        heard.Selectors.UseFieldOfView = true;
        heard.Selectors.UseOdourCheck = true;
        heard.Selectors.UseAudibleCheck = true;
        Assert.True(heard.TargetBasicCheckComplied(c.Creature));
        Assert.True(heard.IsAudible);
        Assert.Equal(new Vector3(0f, 0f, -6f), heard.Move.LastKnownPosition);
        // Nothing notices an odourless thing behind it; with the senses switched off anything in the area passes.
        var unseen = Target(c, Thing("Unseen", new Vector3(0f, 0f, -5f)));
        unseen.Selectors.UseFieldOfView = true;
        unseen.Selectors.UseOdourCheck = true;
        unseen.Selectors.UseAudibleCheck = true;
        Assert.False(unseen.TargetBasicCheckComplied(c.Creature));
        c.Creature.Status.Sensoria.Enabled = false;
        Assert.True(unseen.TargetBasicCheckComplied(c.Creature));
    }

    [Fact]
    public void After_a_candidates_senses_are_tried_its_parts_are_gathered_again_when_its_hierarchy_changes()
    {
        var c = Standard(more: x => x.Creature.Status.Sensoria.Enabled = true);
        var prey = Thing("Prey", new Vector3(0f, 0f, -5f));
        var target = Target(c, prey);
        target.Selectors.UseOdourCheck = true;
        Assert.False(target.TargetBasicCheckComplied(c.Creature));
        var scent = Smelly("Scent", Vector3.Zero);
        scent.Transform.SetParent(prey.Transform, false);
        Assert.True(c.Creature.Status.ObjectSmellability(prey, null) > 0f);
        Assert.True(target.TargetBasicCheckComplied(c.Creature));
    }

    /// <summary>A creature whose active target is <c>current</c>, and another candidate.</summary>
    private (TovikCreatureControl C, TargetObject Current, TargetObject Other) TimedPair()
    {
        var c = Standard(home: new Vector3(20f, 0f, 0f), more: x => x.RuntimeBehaviour.UseRoutine = false);
        Frames(1); // a creature ignores targets in the frame of its reset
        var current = Target(c, Thing("Current", new Vector3(2f, 0f, 0f)));
        var other = Target(c, Thing("Other", new Vector3(3f, 0f, 0f)));
        c.Creature.SetActiveTarget(current);
        Assert.Same(current, c.Creature.ActiveTarget);
        c.Enabled = false; // its own sense cycles stay out of the timeline
        return (c, current, other);
    }

    // One check every 0.25 s from the clock's start; 'p' passes, 'f' fails. '1' marks where the candidate is accepted.
    [Theory]
    [InlineData("pppppppp1", 2f)]          // accepted on the first check 2 s after it first passed (also from time 0)
    [InlineData("pppfpppppppp1", 2f)]      // one failing check restarts the wait
    [InlineData("1", 0f)]                  // no delay: at once
    public void A_new_candidate_waits_out_its_delay_over_consecutive_passing_checks(string timeline, float delay)
    {
        var (c, _, other) = TimedPair();
        other.Selectors.DelayTimer.Enabled = true;
        other.Selectors.DelayTimer.Span = delay;
        foreach (char step in timeline)
        {
            bool passed = other.TargetTimeCheckComplied(c.Creature, step != 'f');
            Assert.Equal(step == '1', passed);
            Frames(8); // 0.25 s
        }
    }

    [Theory]
    [InlineData("ffffffffffff0", 3f)]     // kept for 3 s of failing checks, then dropped
    [InlineData("ffffppffffffffffff0", 3f)] // a passing check restarts the count
    [InlineData("0", 0f)]                  // no retaining span: dropped at once
    public void The_current_target_is_kept_for_its_retaining_span_after_it_starts_failing(string timeline, float span)
    {
        var (c, current, _) = TimedPair();
        current.Selectors.RetainingTimer.Enabled = true;
        current.Selectors.RetainingTimer.Span = span;
        current.Selectors.DelayTimer.Enabled = true;
        current.Selectors.DelayTimer.Span = 5f; // the current target passes at once whatever its delay
        foreach (char step in timeline)
        {
            bool passed = current.TargetTimeCheckComplied(c.Creature, step == 'p');
            Assert.Equal(step != '0', passed);
            Frames(8);
        }
    }

    [Fact]
    public void Without_a_usable_active_target_the_time_check_changes_nothing()
    {
        var c = Standard();
        var t = Target(c, Thing("T", Vector3.One));
        t.Selectors.DelayTimer.Enabled = true;
        t.Selectors.DelayTimer.Span = 2f;
        Assert.True(t.TargetTimeCheckComplied(c.Creature, true));
        Assert.False(t.TargetTimeCheckComplied(c.Creature, false));
        Assert.False(t.Selectors.DelayTimer.IsRunning);
    }

    [Fact]
    public void A_sense_cycle_takes_a_delayed_candidate_only_after_its_delay_and_goes_home_after_retaining()
    {
        var prey = Thing("Prey", new Vector3(3f, 0f, 0f));
        var c = Standard(home: new Vector3(-10f, 0f, 0f), more: x =>
        {
            var watch = new InteractorObject { Enabled = true };
            watch.SetOwnerComponent(x);
            watch.SetTargetBySceneObject(prey);
            var s = watch.Selectors;
            s.Enabled = true;
            s.Priority = 60;
            s.UseSelectionRange = true;
            s.SelectionRange = 10f;
            s.DelayTimer.Enabled = true;
            s.DelayTimer.Span = 2f;
            s.RetainingTimer.Enabled = true;
            s.RetainingTimer.Span = 1f;
            x.Creature.Interaction.Interactors.Add(watch);
        });
        c.RuntimeBehaviour.UseRoutine = false;
        prey.Transform.Position = new Vector3(30f, 0f, 0f);
        Frames(32);
        Assert.Equal("Home", c.Creature.ActiveTargetName);
        prey.Transform.Position = new Vector3(3f, 0f, 0f);
        Frames(48);
        Assert.Equal("Home", c.Creature.ActiveTargetName); // still waiting out its delay
        Frames(48);
        Assert.Equal("Prey", c.Creature.ActiveTargetName);
        prey.Transform.Position = new Vector3(30f, 0f, 0f);
        Frames(16);
        Assert.Equal("Prey", c.Creature.ActiveTargetName); // retained
        Frames(48);
        Assert.Equal("Home", c.Creature.ActiveTargetName);
    }

    [Fact]
    public void A_timer_started_while_the_clock_reads_0_runs_on_and_a_copy_starts_its_source()
    {
        Assert.Equal(0f, GameTime.Time);
        var timer = new DelayTimerObject { Enabled = true, Span = 2f };
        Assert.False(timer.Update(false));
        Frames(64);
        Assert.True(timer.Update(false));

        var source = new RetainingTimeObject { Enabled = true, Span = 3f };
        var copy = new RetainingTimeObject();
        copy.Copy(source);
        Assert.True(source.IsRunning);
        Assert.Equal(source.StartTime, copy.StartTime);
        Assert.Equal(3f, copy.Span);
    }

    [Fact]
    public void A_random_span_is_drawn_within_its_bounds_and_kept_until_a_reset()
    {
        var timer = new DelayTimerObject { Enabled = true, UseRandomSpan = true, SpanMin = 1f, SpanMax = 3f };
        Assert.False(timer.Update(false));
        float span = timer.Span;
        Assert.InRange(span, 1f, 3f);
        Frames(4);
        timer.Update(false);
        Assert.Equal(span, timer.Span);
        timer.Reset();
        Assert.False(timer.IsRunning);
        Assert.InRange(timer.Span, 1f, 3f);
    }

    [Fact]
    public void Copied_settings_carry_the_timers_and_groups_but_no_results()
    {
        var c = Standard();
        var source = Target(c, Thing("T", Vector3.One), priority: 7).Selectors;
        source.UseAdvanced = true;
        source.RetainingTimer.Enabled = true;
        source.RetainingTimer.Span = 4f;
        source.ConditionGroups.Add(new SelectionConditionGroupObject(ConditionalOperatorType.OR));
        source.IsValid = true;
        var copy = new SelectionCriteriaObject(source);
        Assert.Equal(7, copy.Priority);
        Assert.Equal(4f, copy.RetainingTimer.Span);
        Assert.NotSame(source.ConditionGroups[0], copy.ConditionGroups[0]);
        Assert.Equal(ConditionalOperatorType.OR, copy.InitialOperatorType);
        Assert.Equal(SelectionExpressionType.OwnFitness, copy.ConditionGroups[0].Conditions[0].ExpressionType);
        Assert.Equal(SelectionStatus.UNCHECKED, copy.Status);
    }

    [Fact]
    public void Obsolete_groups_move_to_the_condition_groups_once_with_an_info_line()
    {
        var s = new SelectionCriteriaObject();
        s.ObsoleteSelectorGroups.Add(new SelectionConditionGroupObject(ConditionalOperatorType.AND));
        Assert.Single(s.ConditionGroups);
        Assert.Single(s.ConditionGroups);
        Assert.Single(Logged, l => l.Text.Contains("Copy obsolete SelectorGroups to ConditionGroups"));
    }

    [Fact]
    public void The_priority_of_a_switched_off_home_is_0_and_advanced_targets_use_the_dynamic_priority()
    {
        var s = new SelectionCriteriaObject { Priority = 40 };
        Assert.Equal(0, s.GetPriority(TargetType.HOME));
        Assert.Equal(40, s.GetPriority(TargetType.INTERACTOR));
        s.UseAdvanced = true;
        s.SetRelevanceMultiplier(3f); // clamped to 1: 40 + 40
        Assert.Equal(80, s.GetPriority(TargetType.INTERACTOR));
        Assert.Equal(20f, s.UpdateRelevance(-1.5f), 3); // 1 - 1.5 = -0.5: 40 - 20
        Assert.Equal(60, SelectionCriteriaObject.GetDefaultPriorityByType(TargetType.INTERACTOR));
    }
}

/// <summary>Picking the object a target stands for among many, within its counterparts limit.</summary>
public sealed class SceneObjectChoiceTests : CreatureFixture
{
    private static SceneObject Berry(string name, float x, int chosenBy)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        var entity = o.AddComponent<TovikCreatureEntity>();
        for (int i = 0; i < chosenBy; i++) entity.AddActiveCounterpart(new SceneObject(name + " fan " + i).AddComponent<TovikCreatureEntity>());
        return o;
    }

    private static TargetObject Master(TovikCreatureControl c, int limit)
    {
        var t = new TargetObject(TargetType.CREATURE);
        t.SetOwnerComponent(c);
        var pre = t.Preselection;
        pre.Enabled = true;
        pre.UseAllAvailableObjects = true;
        if (limit >= 0)
        {
            pre.UseActiveCounterpartsLimit = true;
            pre.ActiveCounterpartsLimit = limit;
        }
        return t;
    }

    [Theory]
    // A nearer object is taken only if it is not more in demand than the best so far.
    [InlineData(2, "A:10:1 B:5:3 C:3:2 D:8:0", "D")]
    [InlineData(2, "A:10:1 B:5:3 C:3:1", "C")]
    [InlineData(0, "A:2:1 B:9:0 C:4:1", "B")] // a limit of 0: only objects nobody has chosen
    [InlineData(-1, "A:9:5 B:2:7", "B")]      // no limit: the nearest
    [InlineData(1, "A:9:2", "")]
    public void The_nearest_object_within_the_counterparts_limit_wins(int limit, string objects, string expected)
    {
        var c = Standard();
        var list = objects.Split(' ').Select(s => s.Split(':')).Select(p => Berry(p[0], float.Parse(p[1]), int.Parse(p[2]))).ToList();
        var chosen = new SelectorObject(c).SelectBestSceneObject(Master(c, limit), list);
        Assert.Equal(expected, chosen?.Name ?? "");
    }

    [Theory]
    // Selection range 10 over ground: objects are passed over by position alone only where that gives the same choice.
    [InlineData("Near:12:0 Far:20:0", false, "")]
    [InlineData("Far:20:0 Edge:10:0", false, "Edge")]   // exactly at the range counts as inside
    [InlineData("Far:20:0 Low:8:-30", false, "Low")]    // inside over ground though 31 m away in space
    [InlineData("Mid:6:0 Near:3:0 Far:9:0", false, "Near")]
    [InlineData("Out:15:0", true, "Out")]               // a group joined by OR can pass what the range failed
    public void Objects_are_chosen_the_same_within_the_selection_range(string objects, bool orGroup, string expected)
    {
        var c = Standard();
        var master = Master(c, -1);
        var sel = master.Selectors;
        sel.UseSelectionRange = true;
        sel.SelectionRange = 10f;
        if (orGroup)
        {
            sel.UseAdvanced = true;
            // The group's join is its first condition's.
            var alive = new SelectionConditionGroupObject { Enabled = true };
            alive.Conditions.Add(new SelectionConditionObject(ConditionalOperatorType.OR, SelectionExpressionType.CreatureIsDead) { Operator = LogicalOperatorType.EQUAL, BooleanValue = false });
            sel.ConditionGroups.Add(alive);
        }
        var list = objects.Split(' ').Select(s => s.Split(':')).Select(p =>
        {
            var o = Berry(p[0], float.Parse(p[1]), 0);
            o.Transform.Position = new Vector3(float.Parse(p[1]), float.Parse(p[2]), 0f);
            return o;
        }).ToList();
        var chosen = new SelectorObject(c).SelectBestSceneObject(master, list);
        Assert.Equal(expected, chosen?.Name ?? "");
    }

    private sealed class CountingSource(IRandomSource inner) : IRandomSource
    {
        public int Draws;
        public uint NextUInt() { Draws++; return inner.NextUInt(); }
        public void Seed(int seed) => inner.Seed(seed);
    }

    [Fact]
    public void Where_trying_an_object_draws_a_new_offset_every_object_is_still_tried()
    {
        var c = Standard();
        var master = Master(c, -1);
        master.Move.UseUpdateOffsetOnTargetChanged = true;
        master.Move.RandomRange = 4f;
        var counter = new CountingSource(Rng.Source);
        Rng.Source = counter;
        int Draws(params SceneObject[] objects)
        {
            int before = counter.Draws;
            new SelectorObject(c).SelectBestSceneObject(master, objects);
            return counter.Draws - before;
        }
        int one = Draws(Berry("A", 3f, 0));
        Assert.True(one > 0);
        // Nearest first: the farther two cannot win, yet their trials draw as before.
        Assert.Equal(3 * one, Draws(Berry("B", 3f, 0), Berry("C", 6f, 0), Berry("D", 9f, 0)));
    }

    [Fact]
    public void Without_a_creature_owner_no_object_is_chosen_and_the_creatures_own_children_only_when_allowed()
    {
        var c = Standard();
        var child = Berry("Burr", 1f, 0);
        child.Transform.SetParent(c.Transform, true);
        var far = Berry("Far", 20f, 0);
        var master = Master(c, -1);
        Assert.Null(new SelectorObject(new SceneObject("Rock").AddComponent<TovikCreatureEntity>()).SelectBestSceneObject(master, [child, far]));
        Assert.Same(far, new SelectorObject(c).SelectBestSceneObject(master, [child, far]));
        master.Preselection.UseChildObjects = true;
        Assert.Same(child, new SelectorObject(c).SelectBestSceneObject(master, [child, far]));
    }
}

/// <summary>Where a target weighing every matching object takes its candidates from.</summary>
public sealed class CandidateSourceTests : CreatureFixture
{
    private sealed class Lookup : ICreatureObjectLookup
    {
        public readonly List<SceneObject> Objects = new();
        public float WithinRadius = -1f;
        public int WholeCalls;

        public SceneObject? FindBestObjectByName(SceneObject owner, string name, float range, int max, bool prefer, bool children) => null;
        public SceneObject? FindBestObjectByTag(SceneObject owner, string tag, float range, int max, bool prefer, bool children) => null;
        public SceneObject? FindBestObjectByType(SceneObject owner, EntityClassType type, float range, int max, bool prefer, bool children) => null;
        public void FindObjectsByName(string name, List<SceneObject> results) { WholeCalls++; results.AddRange(Objects); }
        public void FindObjectsByTag(string tag, List<SceneObject> results) { }
        public void FindObjectsByType(EntityClassType type, List<SceneObject> results) { }
        public SceneObject? GetReferenceSceneObjectByName(string name) => null;

        public void FindObjectsWithinByName(string name, Vector3 centre, float radius, List<SceneObject> results)
        {
            WithinRadius = radius;
            results.AddRange(Objects.Where(o => Vector3.Distance(o.Transform.Position, centre) <= radius));
        }

        public float GroundRadius = -1f;

        public int CountObjectsByName(string name) => Objects.Count;

        public void FindObjectsWithinByName(string name, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
        {
            GroundRadius = groundRadius;
            FindObjectsWithinByName(name, centre, radius, results);
            results.RemoveAll(o => PositionTools.GetOverGroundDistance(o.Transform.Position, centre) > groundRadius);
        }
    }

    [Theory]
    // Selection range 10 over ground, berries 15 m and 500 m away: the far ones are left out of the list only
    // where the choice would pass them over untried.
    [InlineData(false, true, 10f, -1f)]
    [InlineData(true, true, float.PositiveInfinity, 15f)]   // a group joined by OR can pass what the range failed
    [InlineData(false, false, float.PositiveInfinity, -1f)] // measured in 3D the grid's radius is the range already
    public void Objects_the_choice_would_pass_over_are_not_listed(bool orGroup, bool overGround, float ground, float chosen)
    {
        var (lookup, c, t) = AllObjectsTarget(10f, 15f, 500f);
        t.Move.IgnoreLevelDifference = overGround;
        if (orGroup)
        {
            t.Selectors.UseAdvanced = true;
            var alive = new SelectionConditionGroupObject { Enabled = true };
            alive.Conditions.Add(new SelectionConditionObject(ConditionalOperatorType.OR, SelectionExpressionType.CreatureIsDead) { Operator = LogicalOperatorType.EQUAL, BooleanValue = false });
            t.Selectors.ConditionGroups.Add(alive);
        }
        Assert.Equal(chosen, t.PrepareTargetSceneObject(c)?.Transform.Position.X ?? -1f);
        Assert.Equal(ground, lookup.GroundRadius);
        Assert.Equal(2, t.Selectors.AlternateObjectsCount);
    }

    // Berries at the given distances along x, all of one name, and an item target weighing every one of them.
    private (Lookup, TovikCreatureControl, TargetObject) AllObjectsTarget(float range, params float[] berries)
    {
        var lookup = new Lookup();
        CreatureRegister.Lookup = lookup;
        var c = Standard();
        foreach (var x in berries)
        {
            var berry = new SceneObject("Berry");
            berry.Transform.Position = new Vector3(x, 0f, 0f);
            lookup.Objects.Add(berry);
        }
        var t = new TargetObject(TargetType.ITEM);
        t.SetOwnerComponent(c);
        t.SetTargetByName("Berry", null);
        t.Selectors.UseSelectionRange = true;
        t.Selectors.SelectionRange = range;
        t.Preselection.Enabled = true;
        t.Preselection.UseAllAvailableObjects = true;
        return (lookup, c, t);
    }

    [Theory]
    [InlineData(10f, 2, true)]   // a limited range reads the register's grid around the creature; every berry counts as an alternate
    [InlineData(0f, 2, false)]   // no limit: every registered object
    public void A_limited_selection_range_takes_its_candidates_from_the_grid(float range, int alternates, bool grid)
    {
        var (lookup, c, t) = AllObjectsTarget(range, 6f, 500f);
        Assert.Same(lookup.Objects[0], t.PrepareTargetSceneObject(c));
        Assert.Equal(alternates, t.Selectors.AlternateObjectsCount);
        Assert.Equal(grid, lookup.WithinRadius >= range && lookup.WholeCalls == 0);
    }
}
