/*
 * Drives behaviour modes, their rules and the key tools directly, without building a creature.
 * Modes come from the fixture's Mode helper, which names rules by key and index, such as T0 and
 * T1. A test sets the running rule with SetRuleByIndex or steps with NextRule, then reads
 * ActiveRuleIndex, RuleChanged or RuleLength. The last two tests measure the bytes allocated on
 * the current thread, so whatever they are not meant to count has to be created before the first
 * reading.
 */
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;

namespace Island.Creatures.Tests;

public class BehaviourModeTests : CreatureFixture
{
    /// <summary>
    /// Steps the mode and records the index after each step. The index before the first step is not
    /// recorded, so the first entry is already the result of one move.
    /// </summary>
    private static List<int> Sequence(BehaviourModeObject mode, int count)
    {
        var seen = new List<int>();
        for (int i = 0; i < count; i++)
        {
            mode.NextRule();
            seen.Add(mode.ActiveRuleIndex);
        }
        return seen;
    }

    /// <summary>
    /// A fresh mode stands at index 0. With three rules, CYCLE gives 1, 2 and wraps to 0, while the
    /// inverse order wraps at once to 2 and counts down. PINGPONG turns at the ends without
    /// repeating them: 1, 2, 1, 0, 1. With two rules it simply alternates.
    /// </summary>
    [Theory]
    [InlineData(SequenceOrderType.CYCLE, false, 3, new[] { 1, 2, 0, 1 })]
    [InlineData(SequenceOrderType.CYCLE, true, 3, new[] { 2, 1, 0, 2 })]
    [InlineData(SequenceOrderType.PINGPONG, false, 3, new[] { 1, 2, 1, 0, 1, 2 })]
    [InlineData(SequenceOrderType.PINGPONG, false, 2, new[] { 1, 0, 1, 0 })]
    public void A_fresh_mode_starts_at_its_second_rule_and_follows_its_order(SequenceOrderType order, bool inverse, int rules, int[] expected)
    {
        var mode = Mode("M", rules, order);
        mode.RulesOrderInverse = inverse;
        Assert.Equal(expected, Sequence(mode, expected.Length));
    }

    [Fact]
    public void Weighted_choice_with_no_weight_keeps_the_current_rule_and_a_weighted_rule_wins()
    {
        var mode = Mode("M", 3, SequenceOrderType.WEIGHTEDRANDOM);
        // With all weights at zero there is nothing to draw from, so the current index 0 is
        // returned. Once rule 2 holds the only weight, each draw must give 2 whatever the random
        // value.
        foreach (var r in mode.Rules) r.Weight = 0f;
        Assert.Equal(0, mode.GetNextRuleIndex());
        mode.Rules[2].Weight = 1f;
        Assert.Equal(new[] { 2, 2, 2 }, Enumerable.Range(0, 3).Select(_ => mode.GetNextRuleIndex()));
    }

    [Fact]
    public void A_rule_link_chooses_the_next_rule_and_a_link_to_the_running_rule_is_no_change()
    {
        var mode = Mode("M", 3);
        mode.SetRuleByIndex(1);
        // The link points at the rule that carries it, so NextRule returns false and RuleChanged
        // stays false, although the order alone would have moved on to index 2.
        mode.Rules[1].Link = new BehaviourModeRuleLinkObject(LinkType.RULE, "", 1) { Enabled = true };
        Assert.False(mode.NextRule());
        Assert.False(mode.RuleChanged);
        // A negative index also keeps rule 1 running, unlike an index past the end, which hands
        // the choice back to the order.
        mode.Rules[1].Link.RuleIndex = -1;
        Assert.False(mode.NextRule());
        Assert.Equal(1, mode.ActiveRuleIndex);
        mode.Rules[1].Link.RuleIndex = 7; // beyond the list: ignored, the order goes on
        Assert.True(mode.NextRule());
        Assert.Equal(2, mode.ActiveRuleIndex);
    }

    [Fact]
    public void A_lone_switched_off_rule_still_runs_and_the_valid_list_follows_switches()
    {
        var mode = Mode("M", 1);
        mode.Rules[0].Enabled = false;
        // By the time IsValid has been read, the mode's only rule is enabled again, so a mode with
        // one rule can't be left with nothing to run.
        Assert.True(mode.IsValid);
        Assert.True(mode.Rules[0].Enabled);

        var three = Mode("T", 3);
        // The list is read before the changes on purpose: a list kept from this first read would
        // still hold T1 below, and would lack the added T3.
        Assert.Equal(3, three.ValidRules.Count);
        three.Rules[1].Enabled = false;
        Assert.Equal(new[] { "T0", "T2" }, three.ValidRules.Select(r => r.Key));
        three.Rules.Add(new BehaviourModeRuleObject { Key = "T3", Enabled = true });
        Assert.Equal(new[] { "T0", "T2", "T3" }, three.ValidRules.Select(r => r.Key));
    }

    /// <summary>
    /// Bounds given as 5 and 2 act like 2 and 5, and equal bounds always give that value. Fifty
    /// draws are made because one draw could fall inside the range by luck.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 5f)]
    [InlineData(2f, 5f, 2f, 5f)]
    [InlineData(3f, 3f, 3f, 3f)]
    public void Rule_length_is_drawn_between_its_bounds_in_either_order(float min, float max, float lo, float hi)
    {
        var mode = Mode("M", 2);
        mode.Rules[0].LengthMin = min;
        mode.Rules[0].LengthMax = max;
        mode.SetRuleByIndex(0);
        for (int i = 0; i < 50; i++)
        {
            float length = mode.RuleLength();
            Assert.InRange(length, lo, hi);
        }
    }

    [Fact]
    public void Rule_length_without_custom_bounds_is_the_animation_length_and_no_rule_is_zero()
    {
        var mode = Mode("M", 2, length: 0f);
        // No rule has been started yet, so there is no length to take and the result is zero.
        Assert.Equal(0f, mode.RuleLength());
        mode.SetRuleByIndex(0);
        mode.Rules[0].Animation.InterfaceType = Island.Framework.Components.AnimationInterfaceType.LEGACY;
        // Rule 0 has no bounds of its own, so the length comes from the animation data of the
        // selected interface type, here 1.25.
        mode.Rules[0].Animation.Animation.Length = 1.25f;
        Assert.Equal(1.25f, mode.RuleLength());
    }

    /// <summary>
    /// The candidate is named Wolf and the range is 10. At 12 it is out of range, so the favour
    /// holds. At 8 it ends the favour if the name is empty or matches, but a favour that waits for
    /// Boar still holds.
    /// </summary>
    [Theory]
    [InlineData(12f, "", true)]
    [InlineData(8f, "", false)]
    [InlineData(8f, "Wolf", false)]
    [InlineData(8f, "Boar", true)]
    public void Favoured_target_range_holds_against_a_candidate(float distance, string favouredName, bool holds)
    {
        var favoured = new BehaviourModeFavouredObject { FavouredTarget = true, FavouredTargetRange = 10f, FavouredTargetName = favouredName };
        var target = new Island.Creatures.Perception.TargetObject();
        target.OverrideTargetSceneObject(new SceneObject("Wolf"));
        Assert.Equal(holds, favoured.FavouredUntilNewTargetInRange(target, distance));
        // Without a candidate the method returns false at any distance, even in the rows where the
        // favour holds.
        Assert.False(favoured.FavouredUntilNewTargetInRange(null, distance));
    }

    [Fact]
    public void Key_tools_fix_number_and_copy_keys()
    {
        var behaviour = new BehaviourObject();
        // Fixing a key removes spaces inside it as well as around it, and makes it upper case.
        Assert.Equal("RUNFAST", BehaviourObject.GetFixedBehaviourModeKey(" run  fast "));
        Assert.Equal("RUN", behaviour.AddBehaviourMode("run"));
        // Adding a key that exists returns that key and adds no second mode; a new mode starts
        // with one rule.
        Assert.Equal("RUN", behaviour.AddBehaviourMode("RUN"));
        Assert.Single(behaviour.BehaviourModes);
        Assert.Single(behaviour.BehaviourModes[0].Rules);
        // A key that is blank once fixed adds nothing and returns an empty string.
        Assert.Equal("", behaviour.AddBehaviourMode("   "));
        Assert.Equal("RUN_1", behaviour.AddBehaviourModeNumbered("run"));
        // Unlike AddBehaviourMode, creating under a key in use returns null rather than the
        // existing key.
        Assert.Null(behaviour.CreateBehaviourMode("run"));
        var copy = behaviour.CopyBehaviourMode(behaviour.BehaviourModes[0])!;
        Assert.Equal("COPY_OF_RUN", copy.Key);
        // Copying a copy numbers the name instead of stacking the prefix. The four modes counted
        // next are RUN, RUN_1, COPY_OF_RUN and COPY_OF_RUN_1.
        Assert.Equal("COPY_OF_RUN_1", behaviour.CopyBehaviourMode(copy)!.Key);
        Assert.Equal(4, behaviour.BehaviourModes.Count);
        Assert.Empty(new BehaviourModeObject("").Rules);
    }

    [Fact]
    public void A_rule_runs_without_making_the_effect_events_or_inventory_actions_it_lacks_and_still_runs_those_it_has()
    {
        // Reads the altitude curve and the influences so that these are made here, before the
        // measured run; the parts a bare rule lacks are left untouched.
        static BehaviourModeRuleObject Bare()
        {
            var rule = new BehaviourModeRuleObject { Enabled = true };
            _ = rule.Move.Altitude.VerticalSpeedCurve;
            _ = rule.Influences;
            return rule;
        }
        static void Run(BehaviourModeRuleObject rule)
        {
            rule.SetActive(true);
            rule.Update();
            rule.UpdateInventory(null);
            rule.SetActive(false);
        }
        // A warm-up on a separate rule takes the one-time allocations of the first call, so the
        // second run can be held to exactly zero bytes.
        Run(Bare());
        var bare = Bare();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(bare);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var full = new BehaviourModeRuleObject { Enabled = true };
        // Reading Effect gives this rule one, so from here on its Active state has to follow
        // SetActive in both directions.
        full.Effect.Enabled = true;
        full.Effect.UseInterval = true;
        full.SetActive(true);
        Assert.True(full.Effect.Active);
        full.SetActive(false);
        Assert.False(full.Effect.Active);
    }

    [Fact]
    public void A_rule_without_influences_of_its_own_runs_without_making_them_and_draws_its_cycle_times_as_new_ones_would()
    {
        (float, float, float, long) Run(bool made)
        {
            // Both runs start from the same seed, so any difference in their results comes from
            // how the rule was set up.
            Rng.Source = new XoshiroSource(5);
            var rule = new BehaviourModeRuleObject { Enabled = true };
            _ = rule.Move.Altitude.VerticalSpeedCurve;
            if (made) _ = rule.Influences;
            // Made before the first byte reading, so the status object isn't counted. The forced
            // flags make both time checks due at once, without waiting for an interval.
            var status = new StatusObject { IsPerceptionForced = true, IsReactionForced = true };
            long before = GC.GetAllocatedBytesForCurrentThread();
            rule.SetActive(true);
            rule.Update();
            Assert.True(status.IsPerceptionTime(rule));
            Assert.True(status.IsReactionTime(rule));
            rule.SetActive(false);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The extra random value shows that both runs used up the same number of draws; equal
            // times alone would not prove that.
            return (status.PerceptionTime, status.ReactionTime, Rng.Value, bytes);
        }
        var unmade = Run(false);
        Assert.Equal(0, unmade.Item4);
        // The run that made its influences is allowed to allocate, so its byte count is set to
        // zero before the times and the next random value are compared.
        Assert.Equal(Run(true) with { Item4 = 0 }, unmade);
    }
}
