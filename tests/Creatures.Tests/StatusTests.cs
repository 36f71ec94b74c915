/*
 * Checks StatusObject, which turns damage, armour, temperature, age and randomly drawn character
 * values into the percentages a creature reports. The Status helper builds one on a fresh owner; a
 * test then changes it and reads the results. Several reads change state as well: the fitness
 * writes the durability, the temperature deviation can convert the settings to another scale, and
 * the perception and reaction queries use up the moment that was due. The order of the assertions
 * therefore matters.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public class StatusTests : CreatureFixture
{
    /// <summary>
    /// Equal minimum and maximum fix the starting durability, which would otherwise be drawn from a
    /// range. The setup callback runs before Init, so that Init already works with the test's
    /// settings.
    /// </summary>
    private static StatusObject Status(float durability = 100f, Action<StatusObject>? setup = null)
    {
        var owner = new SceneObject("Owner").AddComponent<TovikCreatureEntity>();
        var status = new StatusObject { InitialDurabilityMin = durability, InitialDurabilityMax = durability };
        setup?.Invoke(status);
        status.Init(owner);
        return status;
    }

    /// <summary>
    /// Damage is taken relative to the initial durability: 40 points of 200 are 20 percent and
    /// leave fitness 80 and durability 160, while 40 percent leaves 60 and 120. Damage beyond the
    /// total stops at fitness 0, and negative damage does not lift it above 100.
    /// </summary>
    [Theory]
    [InlineData(200f, 40f, true, 60f, 120f)]
    [InlineData(200f, 40f, false, 80f, 160f)]
    [InlineData(50f, 10f, false, 80f, 40f)]
    [InlineData(100f, 250f, false, 0f, 0f)]
    [InlineData(100f, -10f, false, 100f, 100f)]
    public void Fitness_follows_damage_and_reading_it_writes_the_durability(float initial, float damage, bool percent, float fitness, float durability)
    {
        var s = Status(initial);
        if (percent) s.AddDamageInPercent(damage); else s.AddDamage(damage);
        Assert.Equal(100f - fitness, s.DamageInPercent);
        // This read has to come before the durability is checked, because computing the fitness is
        // what writes the durability.
        Assert.Equal(fitness, s.FitnessInPercent);
        Assert.Equal(durability, s.Durability);
        // Without the advanced model health is simply the fitness, and power and stamina stay at
        // 100 whatever the damage.
        Assert.Equal(s.FitnessInPercent, s.HealthInPercent);
        Assert.Equal(100f, s.PowerInPercent);
        Assert.Equal(100f, s.StaminaInPercent);
        Assert.Equal(fitness <= 0f, s.IsDead);
    }

    [Fact]
    public void The_advanced_model_takes_the_mean_of_health_power_and_stamina()
    {
        var s = Status(setup: x => x.UseAdvanced = true);
        s.AddDamageInPercent(30f); // health 70, stamina 100 - 30 - 0.3 = 69.7, power 100 - 30 = 70
        Assert.Equal(70f, s.HealthInPercent);
        Assert.Equal(69.7f, s.StaminaInPercent, 3);
        Assert.Equal(70f, s.PowerInPercent, 3);
        // (70 + 69.7 + 70) / 3 is 69.9.
        Assert.Equal(69.9f, s.FitnessInPercent, 2);
    }

    /// <summary>
    /// The armour loses the size of the hit, then holds back a hundredth of what remains. A hit of
    /// 10 on 100 leaves 90 and lets 10 - 0.9 = 9.1 through; a hit of 0.5 is smaller than the 0.995
    /// held back, so nothing passes. Armour of 20 is used up by 30 and holds back nothing. A
    /// negative hit passes unchanged and costs no armour.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, 90f, 9.1f)]
    [InlineData(100f, 0.5f, 99.5f, 0f)]
    [InlineData(20f, 30f, 0f, 30f)]
    [InlineData(100f, -5f, 100f, -5f)]
    public void Armour_wears_down_and_holds_back_a_hundredth_of_what_is_left(float armour, float hit, float after, float through)
    {
        var s = Status(setup: x => x.UseArmor = true);
        // Set after Init, which leaves armour at 100 and would hide a value given earlier.
        s.ArmorInPercent = armour;
        Assert.Equal(through, s.HandleArmor(hit), 3);
        Assert.Equal(after, s.ArmorInPercent, 3);
        if (armour == 20f) Assert.Equal(7f, s.HandleArmor(7f)); // a spent armour lets every later hit through
    }

    [Fact]
    public void Without_armour_or_with_it_reset_hits_pass_and_full_armour_comes_back()
    {
        var s = Status();
        Assert.Equal(10f, s.HandleArmor(10f));
        var armoured = Status(setup: x => x.UseArmor = true);
        Assert.Equal(100f, armoured.ArmorInPercent);
        // Percentage damage passes through the armour as well, so 10 arrives as 9.1.
        armoured.AddDamageInPercent(10f);
        Assert.Equal(9.1f, armoured.DamageInPercent, 2);
    }

    /// <summary>
    /// Each side of the comfort point has a scale of its own. With comfort 25 and limits -25 and
    /// 50, 37.5 is half of the 25 degrees upwards and 0 is half of the 50 degrees downwards, so
    /// both give 50. When limits and comfort coincide there is no span to divide by: the exact
    /// value gives 0 and one degree more gives 100.
    /// </summary>
    [Theory]
    [InlineData(25f, -25f, 50f, 25f, 0f)]
    [InlineData(37.5f, -25f, 50f, 25f, 50f)]
    [InlineData(50f, -25f, 50f, 25f, 100f)]
    [InlineData(80f, -25f, 50f, 25f, 100f)]
    [InlineData(0f, -25f, 50f, 25f, 50f)]
    [InlineData(-40f, -25f, 50f, 25f, 100f)]
    [InlineData(25f, 25f, 25f, 25f, 0f)]
    [InlineData(26f, 25f, 25f, 25f, 100f)]
    public void Temperature_deviation_is_0_at_comfort_and_100_at_the_limit_and_beyond(float t, float min, float max, float comfort, float expected)
    {
        // The status is never handed this component; it has to find the environment in the scene
        // by itself.
        var env = new SceneObject("Environment").AddComponent<TovikWorldEnvironment>();
        env.Temperature = t;
        var s = Status(setup: x =>
        {
            x.MinEnvironmentTemperature = min;
            x.MaxEnvironmentTemperature = max;
            x.ComfortEnvironmentTemperature = comfort;
        });
        Assert.Equal(expected, s.TemperatureDeviationInPercent, 2);
    }

    [Fact]
    public void A_fahrenheit_environment_converts_the_temperature_settings_once()
    {
        var env = new SceneObject("Environment").AddComponent<TovikWorldEnvironment>();
        env.TemperatureScale = TemperatureScaleType.FAHRENHEIT;
        env.Temperature = 77f;
        var s = Status();
        // This read triggers the conversion. The comfort setting of 25 degrees Celsius becomes 25
        // × 9/5 + 32 = 77, which equals the environment, hence no deviation.
        Assert.Equal(0f, s.TemperatureDeviationInPercent, 2);
        Assert.Equal(77f, s.ComfortEnvironmentTemperature, 3);
        Assert.Equal(TemperatureScaleType.FAHRENHEIT, s.TemperatureScale);
        // Read again after the scale has been switched: converting a second time would give 170.6.
        Assert.Equal(77f, s.ComfortEnvironmentTemperature, 3);
    }

    [Fact]
    public void Perception_and_reaction_fall_due_at_once_after_a_reset_then_on_drawn_intervals_or_when_forced()
    {
        var s = Status();
        Assert.True(s.IsPerceptionTime(null));
        Assert.True(s.IsReactionTime(null));
        // The due calls above have drawn the next intervals, so these values exist only after
        // them.
        Assert.InRange(s.PerceptionTime, 0.4f, 0.6f);
        Assert.InRange(s.ReactionTime, 0.1f, 0.2f);
        // No frame has run since the last due call, so no time has passed and the query must say
        // no.
        Assert.False(s.IsPerceptionTime(null));
        s.IsPerceptionForced = true;
        s.IsReactionForced = true;
        Assert.True(s.IsPerceptionTime(null));
        Assert.True(s.IsReactionTime(null));
        // Forcing works once: the query that honours the flag also clears it.
        Assert.False(s.IsPerceptionForced || s.IsReactionForced);

        var rule = new BehaviourModeRuleObject();
        rule.Influences.Enabled = true;
        rule.Influences.OverwritePerceptionTime = true;
        // Equal bounds make the drawn interval predictable. The rule's range replaces the status's
        // own when the next interval is drawn.
        rule.Influences.PerceptionTimeMin = rule.Influences.PerceptionTimeMax = 2f;
        s.IsPerceptionForced = true;
        s.IsPerceptionTime(rule);
        Assert.Equal(2f, s.PerceptionTime);
        s.Kill();
        // Forcing does not help a destroyed status; both queries stay false.
        s.IsPerceptionForced = s.IsReactionForced = true;
        Assert.False(s.IsPerceptionTime(null));
        Assert.False(s.IsReactionTime(null));
    }

    [Fact]
    public void A_destroyed_status_answers_zero_for_character_and_senses()
    {
        var s = Status();
        Assert.Equal(25f, s.AggressivityInPercent);
        Assert.Equal(100f, s.SenseVisualInPercent); // senses switched off count in full
        s.Sensoria.Enabled = true;
        s.AddDamageInPercent(50f);
        s.Sensoria.SenseVisualFitnessMultiplier = 0.5f;
        // Damage 50 weighted by the multiplier 0.5 takes off 25, which leaves 75. This applies
        // only now that the senses are switched on.
        Assert.Equal(75f, s.SenseVisualInPercent);
        s.Kill();
        Assert.Equal(0f, s.AggressivityInPercent);
        Assert.Equal(0f, s.SenseVisualInPercent);
        Assert.Equal(0f, s.SensesInPercent);
    }

    [Fact]
    public void Old_age_destroys_an_ageing_status()
    {
        var s = Status(setup: x => { x.LifespanType = Island.Framework.Components.EntityLifespanType.AGING; x.MaxAge = 1f; });
        s.SetAge(1f);
        // SetAge only brings the age up to the maximum; the test looks for the destruction after
        // this update step.
        s.EarlyUpdate(Vector3.Zero);
        Assert.True(s.IsDestroyed);
        // A destroyed status reports full hunger, the opposite end from the zeros it gives for
        // character and senses.
        Assert.Equal(100f, s.HungerInPercent);
    }

    [Fact]
    public void Random_values_follow_the_trophic_level()
    {
        var s = Status();
        // A fixed seed makes the draws repeat from run to run, so a failure of the ranges below
        // can be reproduced.
        Rng.Source = new XoshiroSource(9);
        for (int i = 0; i < 20; i++)
        {
            s.CalculateRandomStatusValues(TrophicLevelType.CARNIVORE);
            Assert.InRange(s.Aggressivity, 50f, 94f);
            Assert.Equal(s.Aggressivity, s.DefaultAggressivity);
            Assert.InRange(s.Nosiness, 75f, 99f);
            Assert.InRange(s.DamageInPercent, 0f, 24f);
            // The drawn damage is a whole number.
            Assert.Equal(MathF.Round(s.DamageInPercent), s.DamageInPercent);
            Assert.InRange(s.HungerInPercent, 0.25f, 50f);
            Assert.InRange(s.AggressivityPowerMultiplier, -0.95f, -0.15f);
            Assert.InRange(s.StaminaDamageMultiplier, 0.25f, 0.35f);
            Assert.InRange(s.NosinessAgeMultiplier, 0.25f, 0.45f);
            s.CalculateRandomStatusValues(TrophicLevelType.HERBIVORE);
            Assert.InRange(s.Anxiety, 35f, 74f);
        }
        // An undefined level restores fixed values. It runs after twenty rounds of draws, so
        // anything left over from them would show up in the tuple.
        s.CalculateRandomStatusValues(TrophicLevelType.UNDEFINED);
        Assert.Equal((25f, 0f, 0f, 0f, 1f, 0f), (s.Aggressivity, s.Anxiety, s.DamageInPercent, s.AggressivityPowerMultiplier, s.HealthDamageMultiplier, s.StaminaHealthMultiplier));
        Assert.Equal(100, s.Sensoria.DefaultSenseVisual);
    }

    [Fact]
    public void A_copied_status_takes_the_settings_and_the_memory_without_sharing_it()
    {
        var s = Status(setup: x => x.RemovingDelayMax = 7f);
        s.Memory.ShortTermMemory.Items.Add(new MemoryItemObject { Enabled = true });
        s.Memory.ShortTermMemory.Items.Add(new MemoryItemObject());
        var copy = new StatusObject(s);
        Assert.Equal(7f, copy.RemovingDelayMax);
        // The copy must be separate at each depth, from the memory to the store to the single
        // item, or a creature would remember what its copy perceived.
        Assert.NotSame(s.Memory, copy.Memory);
        Assert.NotSame(s.Memory.ShortTermMemory, copy.Memory.ShortTermMemory);
        Assert.Equal(2, copy.Memory.ShortTermMemory.Items.Count);
        Assert.True(copy.Memory.ShortTermMemory.Items[0].Enabled);
        Assert.NotSame(s.Memory.ShortTermMemory.Items[0], copy.Memory.ShortTermMemory.Items[0]);

        var store = new MemoryDataObject();
        store.Items.Add(new MemoryItemObject());
        var source = new MemoryDataObject { Capacity = 3 };
        for (int i = 0; i < 3; i++) source.Items.Add(new MemoryItemObject());
        // Copies into a store that already holds one item: the result has the three items of the
        // source, not four, and none of them is shared with it.
        store.Copy(source);
        Assert.Equal(3, store.Items.Count);
        Assert.Equal(3, store.Capacity);
        Assert.DoesNotContain(store.Items, source.Items.Contains);
    }
}
