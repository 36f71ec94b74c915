/*
 * Follows a whole creature as its behaviour changes mode and rule, by request or because a rule's
 * length ran out. The fixture's Standard builds a creature that starts in IDLE, and Frames
 * advances it. A switch picks the new mode's next rule, raises the rule event and then the mode
 * event, and sets change flags that last until the next EarlyUpdate. Each mode keeps its own place
 * in its rule order while another mode runs.
 */
using Island.Creatures.Core;

namespace Island.Creatures.Tests;

public class BehaviourSwitchingTests : CreatureFixture
{
    [Fact]
    public void A_mode_change_raises_the_rule_change_before_the_mode_change_and_flags_last_one_frame()
    {
        var c = Standard();
        var events = new List<string>();
        c.OnBehaviourModeRuleChanged += (_, rule, _) => events.Add("rule " + rule?.Key);
        c.OnBehaviourModeChanged += (_, mode, last) => events.Add("mode " + mode?.Key + " from " + last?.Key);
        var behaviour = c.Creature.Behaviour;
        Assert.Equal("IDLE", behaviour.ActiveBehaviourModeKey);

        Assert.True(behaviour.SetBehaviourModeByKey("WALK"));
        // The rule is WALK1 and not WALK0, because entering a mode steps its order once from index
        // 0. A listener to the rule event therefore hears of the new rule before any mode event
        // tells it that the mode changed.
        Assert.Equal(new[] { "rule WALK1", "mode WALK from IDLE" }, events);
        Assert.True(behaviour.BehaviourModeChanged && behaviour.BehaviourModeRulesChanged && behaviour.BehaviourModeRuleChanged);
        behaviour.EarlyUpdate(c.CreatureStatus);
        Assert.False(behaviour.BehaviourModeChanged || behaviour.BehaviourModeRulesChanged || behaviour.BehaviourModeRuleChanged);
    }

    [Fact]
    public void Asking_for_the_running_mode_or_an_unknown_key_changes_nothing()
    {
        var c = Standard();
        var behaviour = c.Creature.Behaviour;
        // Ten frames bring the timer above zero; without them, a timer wrongly reset by the
        // repeated request would look unchanged.
        Frames(10);
        float timer = behaviour.BehaviourTimer;
        Assert.True(timer > 0f);
        Assert.False(behaviour.SetBehaviourModeByKey("IDLE"));
        Assert.Equal(timer, behaviour.BehaviourTimer);

        Assert.False(behaviour.SetBehaviourModeByKey("NOSUCH"));
        Assert.Equal("IDLE", behaviour.ActiveBehaviourModeKey);
        // An empty key marks the stored key as invalid, yet the running mode is not stopped.
        Assert.False(behaviour.SetBehaviourModeByKey(""));
        Assert.False(behaviour.BehaviourModeKeyIsValid);
        Assert.Equal("IDLE", behaviour.ActiveBehaviourMode!.Key);
    }

    [Fact]
    public void Rules_move_on_when_their_length_runs_out_and_a_mode_link_switches_mode()
    {
        // The mode is entered at rule 1, which has no link, so when its time is up the order wraps
        // to rule 0. Only rule 0 carries the link that leaves for WALK.
        var patrol = Mode("PATROL", 2, length: 0.5f);
        patrol.Rules[0].Link = new BehaviourModeRuleLinkObject(LinkType.MODE, "WALK", 0) { Enabled = true };
        var c = Standard(more: x => x.Creature.Essentials.BehaviourModeSpawn = "PATROL", extra: patrol);
        c.Creature.Essentials.BehaviourModeSpawnEnabled = true;
        var behaviour = c.Creature.Behaviour;
        behaviour.SetBehaviourModeByKey("PATROL");
        Assert.Equal("PATROL1", behaviour.ActiveBehaviourModeRule!.Key);
        Frames(17); // a little over half a second: rule 1 ran out, rule 0 starts
        Assert.Equal("PATROL0", behaviour.ActiveBehaviourModeRule!.Key);
        Frames(17); // rule 0 ran out: its link leads to WALK
        Assert.Equal("WALK", behaviour.ActiveBehaviourModeKey);
    }

    [Fact]
    public void A_link_to_its_own_mode_keeps_the_rule_running()
    {
        var loop = Mode("LOOP", 1, length: 0.25f);
        loop.Rules[0].Link = new BehaviourModeRuleLinkObject(LinkType.MODE, "LOOP", 0) { Enabled = true };
        var c = Standard(extra: loop);
        var behaviour = c.Creature.Behaviour;
        behaviour.SetBehaviourModeByKey("LOOP");
        var rule = behaviour.ActiveBehaviourModeRule;
        Frames(32);
        Assert.Same(rule, behaviour.ActiveBehaviourModeRule);
        // A runtime above 0.9 is more than three lengths of 0.25, so the rule passed its end
        // several times without being restarted.
        Assert.True(rule!.Runtime > 0.9f);
    }

    [Fact]
    public void A_mode_entered_again_continues_its_rule_order()
    {
        var c = Standard(extra: Mode("TRIO", 3));
        var behaviour = c.Creature.Behaviour;
        behaviour.SetBehaviourModeByKey("TRIO");
        Assert.Equal(1, behaviour.ActiveBehaviourMode!.ActiveRuleIndex);
        behaviour.SetBehaviourModeByKey("WALK");
        behaviour.SetBehaviourModeByKey("TRIO");
        // The index went from 0 to 1 on the first entry and to 2 on this one; starting afresh
        // would give 1 again.
        Assert.Equal(2, behaviour.ActiveBehaviourMode!.ActiveRuleIndex);
    }
}
