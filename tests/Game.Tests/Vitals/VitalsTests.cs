/*
 * Checks how health, energy and water drain, recover and cause damage while abilities run, through
 * StatsManager and the character around it. Tests start or stop abilities on a VitalsWorld, let
 * time pass and compare the results. Health is held in three places, the inventory stat, the
 * character's health component and the manager's Vthealth field, and several tests assert that
 * they agree. Drains tick at once when they start and then every second, so run times end on a
 * half second or so to stay clear of a tick.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;

namespace Island.Game.Tests.Vitals;

public sealed class VitalsTests
{
    [Theory]
    // start water, seconds, water after, health after (ticks at 0, 1, 2, ...; 1 water or 1 health a tick)
    [InlineData(10f, 3.5f, 6f, 100f)]
    [InlineData(1f, 2.5f, 0f, 98f)]
    [InlineData(0f, 2.5f, 0f, 97f)]
    public void Water_use_drains_each_tick_and_an_empty_flask_costs_health(float water, float seconds, float waterAfter, float healthAfter)
    {
        var w = new VitalsWorld(water: water);
        w.Stats.StartWaterSpent();
        // In 3.5 s the ticks at 0, 1, 2 and 3 take 4 water, so 10 becomes 6. Starting from 1, the
        // first of three ticks uses up the water and the other two cost health, giving 98.
        w.Run(seconds);
        Assert.Equal(waterAfter, w.Water.Value);
        Assert.Equal(waterAfter, w.Stats.Vtwater);
        Assert.Equal(healthAfter, w.Health.Value);
        Assert.Equal(healthAfter, w.Parts.Health.Health);
        Assert.Equal(healthAfter, w.Stats.Vthealth);
    }

    [Fact]
    public void Swimming_pauses_water_use_and_restores_water_up_to_the_maximum()
    {
        var w = new VitalsWorld(water: 95f);
        w.Stats.StartWaterSpent();
        w.Parts.Body.UseGravity = false; // what the swim ability does to the body
        w.StartAbility("Swim");
        w.Run(3.5f); // restore ticks at 0, 1, 2, 3: 95 -> 100 (capped), energy 4 x 3
        Assert.Equal(100f, w.Water.Value);
        Assert.Equal(1000f - 4 * 3f, w.Energy.Value);
        // Swimming must also clear the running flag of the water drain, which shows it is paused
        // and not merely outweighed by the refill.
        Assert.False(w.Stats.sm_waterSpent_used);
        w.Parts.Body.UseGravity = true;
        w.StopAbility("Swim");
        w.Run(1.5f); // water use again at once and 1 s later
        Assert.Equal(98f, w.Water.Value);
    }

    [Theory]
    [InlineData("SpeedChange")]
    [InlineData("Swim")]
    public void Toggling_a_drain_within_one_tick_keeps_one_drain_running(string ability)
    {
        var w = new VitalsWorld();
        w.Walk();
        // Swimming goes with a body free of gravity, while sprinting needs it on, so the flag is
        // set to suit the ability before it starts.
        w.Parts.Body.UseGravity = ability != "Swim";
        float cost = ability == "Swim" ? w.Stats.swimEnergyCost : w.Stats.speedChangeEnergyCost;
        w.StartAbility(ability);   // tick at 0
        w.Run(0.3f);
        w.StopAbility(ability);
        w.Run(0.3f);
        w.StartAbility(ability);   // tick at 0.6, then 1.6, 2.6
        w.Run(2.5f);
        int ticks = ability == "Swim" ? w.Stats.SwimTicks : w.Stats.SprintTicks;
        // Ticks fall at 0, 0.6, 1.6 and 2.6 s. If stopping left the first drain alive, it would
        // tick at 1, 2 and 3 s as well and the count would be 7.
        Assert.Equal(4, ticks);
        Assert.Equal(1000f - 4 * cost, w.Energy.Value);
    }

    [Fact]
    public void Sprinting_on_empty_energy_costs_health_on_every_eleventh_tick()
    {
        var w = new VitalsWorld(energy: 0f);
        w.Walk();
        w.StartAbility("SpeedChange");
        // The first tick comes at 0 s, so 9.5 s holds ten ticks, the last at 9 s. The eleventh
        // comes at 10 s, within the next second.
        w.Run(9.5f); // ticks 1..10
        Assert.Equal(100f, w.Health.Value);
        Assert.Empty(w.Raised);
        w.Run(1f);   // tick 11
        Assert.Equal(95f, w.Health.Value);
        Assert.Equal(95f, w.Parts.Health.Health);
        Assert.Single(w.Raised);
        // The counter starts over after the damage, so the next loss takes another eleven ticks.
        Assert.Equal(0, w.Stats.staminaDamageCounter);
    }

    [Fact]
    public void Jumping_on_empty_energy_costs_one_jump_of_health_on_every_eleventh_jump()
    {
        var w = new VitalsWorld(energy: 0f);
        // No time passes between the jumps: they are counted by each start of the ability, not by
        // a timer.
        for (int i = 0; i < 10; i++) w.StartAbility("Jump");
        Assert.Equal(100f, w.Health.Value);
        w.StartAbility("Jump");
        Assert.Equal(100f - w.Stats.jumpEnergyCost, w.Health.Value);
        Assert.Equal(0, w.Stats.staminaDamageCounter);
        // Ten more jumps after the reset bring the total to 21, one short of the second loss, so
        // health must stay where it was.
        for (int i = 0; i < 10; i++) w.StartAbility("Jump");
        Assert.Equal(100f - w.Stats.jumpEnergyCost, w.Health.Value);
    }

    [Fact]
    public void Every_fifth_kill_shows_the_bad_karma_notice()
    {
        var w = new VitalsWorld();
        var canvas = Island.Engine.UI.UIFactory.CreateCanvas("HUD");
        var notices = NoticeDisplay.Create(canvas.Transform, new NoticeTable().Add(NoticeKeys.BadCarma, "坏", "Bad"));
        w.Run(0.05f);
        for (int i = 0; i < 4; i++) w.Stats.OnKillRecived();
        Assert.Null(notices.CurrentKey);
        w.Stats.OnKillRecived();
        Assert.Equal(NoticeKeys.BadCarma, notices.CurrentKey);
        // Clears the current notice, so that the second round proves the tenth kill shows it anew
        // and not that the first one lingered.
        notices.HideNotice();
        for (int i = 0; i < 4; i++) w.Stats.OnKillRecived();
        Assert.Null(notices.CurrentKey);
        w.Stats.OnKillRecived();
        Assert.Equal(NoticeKeys.BadCarma, notices.CurrentKey);
        // Ten kills in all, and each one costs the penalty, whether or not it brings up the
        // notice.
        Assert.Equal(-10 * StatsManager.KillPenalty, w.Stats.Vtpoints);
    }

    [Fact]
    public void Sprinting_while_driving_takes_no_energy()
    {
        var w = new VitalsWorld();
        w.Walk();
        // Set before the ability starts, since a sprint's first tick comes at once and would
        // already cost energy.
        w.Stats.UpdateDrivingState(true);
        w.StartAbility("SpeedChange");
        w.Run(2.5f);
        Assert.Equal(1000f, w.Energy.Value);
    }

    [Fact]
    public void Damage_through_the_world_entity_reaches_all_three_healths_and_flags_death_once()
    {
        var w = new VitalsWorld(health: 12f);
        w.Entity.AddDamage(20f, Vector3.UnitX, Vector3.Zero, null, 0f, 0);
        // 20 damage against 12 health must stop at 0 in all three places and not reach -8 in any
        // of them.
        Assert.Equal((0f, 0f, 0f), (w.Health.Value, w.Parts.Health.Health, w.Stats.Vthealth));
        Assert.True(w.Stats.alreadyDead);
        Assert.True(w.Stats.HealthLowAnim!.ActiveSelf);
        Assert.True(w.Parts.Health.IsDead); // no death page in this scene: processed at once
        Assert.Single(w.Raised);
        w.Entity.AddDamage(5f, Vector3.UnitX, Vector3.Zero, null, 0f, 0); // dead: dropped
        // The second hit must not raise the event again, so the count stays at the one from the
        // first hit.
        Assert.Single(w.Raised);
    }

    [Fact]
    public void During_the_tutorial_no_drain_and_no_damage_touch_the_vitals()
    {
        var w = new VitalsWorld(tutorialDone: false);
        w.Stats.StartWaterSpent();
        w.Walk();
        w.StartAbility("SpeedChange");
        w.StartAbility("Jump");
        w.Entity.AddDamage(50f, Vector3.UnitX, Vector3.Zero, null, 0f, 0);
        // Long enough for several ticks, so every cost started above would show by now if the
        // tutorial did not hold it back.
        w.Run(3f);
        Assert.Equal((100f, 1000f, 100f), (w.Health.Value, w.Energy.Value, w.Water.Value));
    }

    [Theory]
    // vital changed, value, field after, warning shown
    [InlineData("energy", -40f, 0f, true)]
    [InlineData("water", -7f, 0f, true)]
    [InlineData("health", -3f, 0f, true)]
    [InlineData("energy", 200f, 200f, true)]
    [InlineData("energy", 201f, 201f, false)]
    [InlineData("water", 21f, 21f, false)]
    public void The_condition_check_clamps_at_zero_and_shows_warnings_below_their_thresholds(string vital, float value, float after, bool warned)
    {
        var w = new VitalsWorld();
        switch (vital)
        {
            case "energy": w.Stats.Vtenergy = value; break;
            case "water": w.Stats.Vtwater = value; break;
            default: w.Stats.Vthealth = value; break;
        }
        // The value was written straight to the field and no time has run, so clamping and warning
        // both come from this call.
        w.Stats.StatsConditionCheck();
        var (field, warning) = vital switch
        {
            "energy" => (w.Stats.Vtenergy, w.Stats.EnergyLowAnim!),
            "water" => (w.Stats.Vtwater, w.Stats.WaterLowAnim!),
            _ => (w.Stats.Vthealth, w.Stats.HealthLowAnim!),
        };
        Assert.Equal(after, field);
        // For energy 200 still warns and 201 does not, so the boundary value itself belongs to the
        // warning side. The vitals a row leaves alone keep their starting values.
        Assert.Equal(warned, warning.ActiveSelf);
    }

    [Fact]
    public void Dying_by_the_menu_button_keeps_the_health_for_the_next_refresh_and_the_respawn_clears_the_death_after_the_invincibility()
    {
        var w = new VitalsWorld(health: 64f);
        // Together with the respawn at 1 s this ends the invincibility at about 3 s. The test
        // looks at 1.2 s, while it lasts, and at 3.4 s, when it is over.
        w.Stats.invincibleAftyerRespawn = 2f;
        w.Stats.DieSM();
        Assert.True(w.Stats.alreadyDead);
        Assert.True(w.Parts.Health.IsDead);
        w.Run(1.2f); // respawned at 1 s
        Assert.False(w.Parts.Health.IsDead);
        // The character's health component is alive again while the manager still flags death; the
        // two are cleared at different times.
        Assert.True(w.Stats.alreadyDead);
        var sprint = w.Ability("SpeedChange");
        Assert.True(w.Parts.Controller.TryStartAbility(sprint)); // held through the invincibility
        w.Run(2.2f);
        Assert.False(w.Stats.alreadyDead);
        Assert.False(sprint.IsActive); // the end of the invincibility stops the abilities
        // Death by the menu leaves Vthealth at 64, and this refresh copies it out to the stat and
        // the health component, so all three agree again.
        w.Stats.UpdateGameStatsInAssets();
        Assert.Equal((64f, 64f, 64f), (w.Stats.Vthealth, w.Health.Value, w.Parts.Health.Health));
    }

    [Fact]
    public void A_save_before_the_vitals_reach_the_stats_keeps_the_loaded_values()
    {
        var w = new VitalsWorld();
        var fresh = new Island.Engine.SceneObject("Other").AddComponent<StatsManager>();
        // Gives the second manager a stats collection without pushing the loaded fields into it. A
        // save at this point must not overwrite 77, 555 and 66 with the collection's own values.
        fresh.playerStats = new Island.Packages.Inventory.StatsCollection(VitalsWorld.SmallTable());
        (fresh.Vthealth, fresh.Vtenergy, fresh.Vtwater) = (77f, 555f, 66f);
        fresh.UpdateStatsBeforeSave();
        Assert.Equal((77f, 555f, 66f), (fresh.Vthealth, fresh.Vtenergy, fresh.Vtwater));
        // The contrasting case: this world's manager is already linked to its stats, so a change
        // to the stat must reach the field on saving.
        w.Energy.Value = 420f;
        w.Stats.UpdateStatsBeforeSave();
        Assert.Equal(420f, w.Stats.Vtenergy);
    }
}
