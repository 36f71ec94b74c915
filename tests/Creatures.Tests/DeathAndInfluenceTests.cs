/*
 * Checks how a creature dies and how influences change its status values. Mortal builds a creature
 * with a fixed removal delay and a corpse template for three death kinds; Hungry builds one that
 * runs a FEED mode whose first rule carries the influence under test. The tests then deal damage,
 * switch modes or apply influences directly, and step the world with Frames, where 32 frames make
 * one second. Random ranges are pinned by giving both ends the same value, so results can be
 * compared as exact numbers.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;

namespace Island.Creatures.Tests;

public class DeathAndInfluenceTests : CreatureFixture
{
    /// <summary>
    /// The name is what ties a corpse to its template: the tests look for the spawned corpse by it.
    /// Find must pass over the template itself, or the check that no "Frozen Critter" exists could
    /// not hold.
    /// </summary>
    private static SceneObject CorpseTemplate(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        return t;
    }

    private static TovikCreatureControl Mortal(float removingDelay = 1f) => Standard(new Vector3(0f, 0f, 10f), c =>
    {
        var status = c.Creature.Status;
        // Equal ends make the delay exact: the default of 1 s is 32 frames.
        status.RemovingDelayMin = status.RemovingDelayMax = removingDelay;
        status.Corpse.Enabled = true;
        status.Corpse.FrozenCorpseReferenceTemplate = CorpseTemplate("Frozen Critter");
        status.Corpse.BurnedCorpseReferenceTemplate = CorpseTemplate("Burned Critter");
        status.Corpse.SmashedCorpseReferenceTemplate = CorpseTemplate("Smashed Critter");
    });

    [Theory]
    [InlineData(1, "Frozen Critter")]
    [InlineData(2, "Burned Critter")]
    [InlineData(3, "Smashed Critter")]
    public void A_typed_fatal_hit_requests_removal_waits_its_delay_and_leaves_that_corpse(int type, string corpse)
    {
        var c = Mortal();
        int dead = 0, removed = 0;
        c.OnDead += _ => dead++;
        c.OnRemove += _ => removed++;
        Frames(4);
        c.AddDamage(200f, Vector3.Zero, Vector3.Zero, null, 0f, type);
        // 16 frames are 0.5 s, so death has been reported while removal is still pending.
        Frames(16); // half the delay
        Assert.Equal(1, dead);
        Assert.Equal(0, removed);
        Assert.True(c.CreatureStatus.IsRemoveRequired);
        Assert.True(EngineObject.Exists(c.GameObject));
        // Brings the total to 36 frames, past the 32 of the delay. OnDead must still have fired
        // once.
        Frames(20);
        Assert.Equal(1, dead);
        Assert.Equal(1, removed);
        Assert.False(EngineObject.Exists(c.GameObject));
        Assert.NotNull(SceneObject.Find(corpse));
    }

    [Fact]
    public void An_untyped_fatal_hit_after_a_typed_one_leaves_the_creature_dead_in_place()
    {
        var c = Mortal(0f);
        Frames(2);
        // This burn takes 10 points and does not kill. The next hit has no type and does, so the
        // death counts as untyped: the fatal hit decides, not an earlier one.
        c.AddDamage(10f, Vector3.Zero, Vector3.Zero, null, 0f, 2);
        c.ApplyDamage(200f);
        // With a delay of 0, a wrongly requested removal would show well within these frames.
        Frames(40);
        Assert.True(EngineObject.Exists(c.GameObject));
        Assert.True(c.IsDestroyed);
        Assert.Equal("DEAD", c.BehaviourModeKey);
        Assert.False(c.CreatureStatus.IsRemoveRequired);
    }

    [Fact]
    public void A_reset_between_two_lives_forgets_the_death_kind()
    {
        var c = Mortal();
        Frames(2);
        c.AddDamage(200f, Vector3.Zero, Vector3.Zero, null, 0f, 1);
        c.Enabled = false;
        c.Enabled = true; // back from a pool: the dead creature is revived
        var status = c.CreatureStatus;
        Assert.False(status.IsDead);
        Assert.False(status.IsDeadFrozen || status.IsDeadBurned || status.IsDeadSmashed);
        Frames(2);
        // Kills again without a type. A frozen flag kept from the first life would have the
        // creature removed after 32 frames, and the 60 below leave time for that to show.
        status.AddDamageInPercent(100f);
        Frames(60);
        Assert.True(EngineObject.Exists(c.GameObject));
        Assert.Null(SceneObject.Find("Frozen Critter"));
    }

    private static TovikCreatureControl Hungry(Action<BehaviourInfluenceObject> influence, float initialDurability = 100f)
    {
        var feed = Mode("FEED", 1, length: 100f);
        // The influence is set on the rule before the creature is built around the mode.
        influence(feed.Rules[0].Influences);
        var c = Standard(more: x =>
        {
            x.RuntimeBehaviour.UseRoutine = false;
            var status = x.Creature.Status;
            status.InitialDurabilityMin = status.InitialDurabilityMax = initialDurability;
        }, extra: feed);
        c.Creature.SetActiveBehaviourModeByKey("FEED");
        return c;
    }

    /// <summary>
    /// 2 points are 2 percent of a durability of 100 but 4 percent of 50. With the percent switch
    /// the amount stays 2 whatever the durability.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 2f)]
    [InlineData(false, 50f, 4f)]
    [InlineData(true, 50f, 2f)]
    public void A_rule_influence_adds_its_amount_at_each_impulse_of_its_timer(bool percent, float durability, float perImpulse)
    {
        var c = Hungry(i =>
        {
            i.Enabled = true;
            i.UseInterval = true;
            i.InitialImpulsTime = 0f;
            i.ImpulseIntervalMin = i.ImpulseIntervalMax = 0.5f;
            i.Hunger = 2f;
            i.UseHungerInPercent = percent;
        }, durability);
        // an impulse at once, then one each time half a second has gathered in the frames between: frames 1, 18, 35 and 52
        Frames(64);
        // The fifth impulse would come at frame 69, so 64 frames leave a margin on both sides of
        // four.
        Assert.Equal(4 * perImpulse, c.StatusHungerInPercent, 3);
    }

    [Theory]
    [InlineData(false, 80f)] // 10 points of a durability of 50 are 20 percent
    [InlineData(true, 90f)]  // 10 percent
    public void An_influence_damage_is_points_of_the_durability_or_percent(bool percent, float health)
    {
        var c = Hungry(_ => { }, 50f);
        c.Creature.UpdateStatusInfluences(new InfluenceDataObject { Enabled = true, Damage = 10f, UseDamageInPercent = percent });
        Assert.Equal(health, c.StatusHealthInPercent, 3);
    }

    [Fact]
    public void An_end_influence_applies_once_when_its_rule_stops_and_a_disabled_one_never()
    {
        var c = Hungry(i => { i.Enabled = true; i.UseEnd = true; i.Thirst = 5f; i.Stress = 1f; });
        Frames(10);
        Assert.Equal(0f, c.StatusThirstInPercent);
        // Leaving FEED stops its rule, and the end influence is applied within this call: the
        // values are read with no frame in between.
        c.Creature.SetActiveBehaviourModeByKey("IDLE");
        Assert.Equal(5f, c.StatusThirstInPercent);
        Assert.Equal(1f, c.StatusStressInPercent);

        var off = Hungry(i => { i.Enabled = false; i.UseInterval = true; i.Hunger = 50f; i.Damage = 50f; });
        Frames(20);
        Assert.Equal(0f, off.StatusHungerInPercent);
        Assert.Equal(100f, off.StatusHealthInPercent);
        off.Creature.UpdateStatusInfluences(new InfluenceDataObject { Enabled = false, Hunger = 30f });
        Assert.Equal(0f, off.StatusHungerInPercent);
        // Equal range ends draw exactly 3. Taking 100 off the aggressivity must leave it at 0, not
        // below.
        off.Creature.UpdateStatusInfluences(new InfluenceDataObject { Enabled = true, UseHungerRange = true, HungerMin = 3f, HungerMax = 3f, Aggressivity = -100f });
        Assert.Equal(3f, off.StatusHungerInPercent);
        Assert.Equal(0f, off.CreatureStatus.Aggressivity);
    }

    [Fact]
    public void Copying_an_untimed_influence_keeps_its_ranges_and_switches()
    {
        var data = new InfluenceDataObject { Enabled = true, UseDebilityRange = true, DebilityMin = 1f, DebilityMax = 2f, UseThirstInPercent = true, Hunger = 4f, OverwritePerceptionTime = true };
        var copy = new InfluenceDataObject(data);
        Assert.Equal((true, 1f, 2f, true, 4f, true), (copy.UseDebilityRange, copy.DebilityMin, copy.DebilityMax, copy.UseThirstInPercent, copy.Hunger, copy.OverwritePerceptionTime));
        var timed = new InfluenceObject(data);
        Assert.True(timed.Enabled && timed.UseDebilityRange && timed.UseThirstInPercent);
        // The value is drawn from the copied range, so it is checked against the bounds.
        Assert.InRange(timed.GetDebility(), 1f, 2f);
    }
}
