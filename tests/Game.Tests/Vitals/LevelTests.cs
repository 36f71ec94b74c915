/*
 * Checks how points, experience and levels change through StatsManager. Each test makes a
 * VitalsWorld with chosen starting values, calls the manager's handlers directly without running
 * time, and compares its fields with the stats that mirror them. The limits get the closest look:
 * a full experience bar, the last level of the table, the ends of an int and the tutorial.
 */
namespace Island.Game.Tests.Vitals;

public sealed class LevelTests
{
    [Theory]
    // level, experience, award, level after, experience after, health after (from 50)
    [InlineData(1, 50f, 25, 1, 75f, 50f)]
    [InlineData(1, 75f, 25, 2, 0f, 60f)]     // exactly the maximum levels up
    [InlineData(1, 90f, 25, 2, 0f, 60f)]     // 15 above the maximum are dropped
    [InlineData(2, 190f, 500, 3, 0f, 60f)]   // one level per award at most
    [InlineData(3, 280f, 50, 3, 300f, 50f)]  // the top of the table: no level past it
    public void Awards_fill_experience_and_a_full_bar_raises_one_level_and_the_maxima(int level, float experience, int award,
        int levelAfter, float experienceAfter, float healthAfter)
    {
        var w = new VitalsWorld(health: 50f, level: level, experience: experience);
        w.Stats.OnPointsRecived(award);
        Assert.Equal(levelAfter, w.Stats.Vtlevel);
        Assert.Equal(experienceAfter, w.Stats.Vtexperience);
        Assert.Equal(experienceAfter, w.Stats.experienceStat!.Value);
        Assert.Equal(levelAfter, (int)w.Stats.levelStat!.Value);
        // From level 1 to 2 every vital grows by its maximum's growth (10 / 100 / 10); 2 to 3 likewise.
        float grown = levelAfter > level ? 10f : 0f;
        Assert.Equal(level == 2 && levelAfter == 3 ? 60f : healthAfter, w.Stats.Vthealth);
        // Energy grows ten times as much as health, so a level gained turns 1000 into 1100, and
        // without one grown is 0 and nothing changes.
        Assert.Equal(1000f + grown * 10f, w.Stats.Vtenergy);
        // The character's own health component must take over the raised maximum too, or the two
        // would cap healing differently.
        Assert.Equal(w.Health.Max, w.Parts.Health.MaxHealth);
    }

    [Fact]
    public void Kills_take_points_and_every_fifth_resets_the_count_and_midnight_keeps_the_best()
    {
        var w = new VitalsWorld();
        for (int i = 0; i < 5; i++) w.Stats.OnKillRecived();
        // Five kills at 3 points each. The balance may go below zero, and the fifth kill sets the
        // counter back to 0.
        Assert.Equal(-15, w.Stats.Vtpoints);
        Assert.Equal(0, w.Stats.KillingCounter);
        (w.Stats.Vtpoints, w.Stats.VtpointsBest) = (40, 30);
        // The reset keeps the larger of the two numbers as the best: 40 beats 30, and the points
        // then start again from 0.
        w.Stats.OnPointsReset();
        Assert.Equal((0, 40), (w.Stats.Vtpoints, w.Stats.VtpointsBest));
    }

    [Fact]
    public void Points_stop_at_the_ends_of_an_int_and_a_level_past_the_table_shows_as_its_last()
    {
        var w = new VitalsWorld(level: int.MaxValue);
        w.Stats.UpdateGameStatsInAssets();
        Assert.Equal(3, w.Stats.Vtlevel);
        Assert.Equal(3f, w.Stats.levelStat!.Value);
        // Level 1 has a maximum of 100 and each of the two level-ups adds 10, so the clamped level
        // 3 gives 120.
        Assert.Equal(120f, w.Health.Max);

        w.Stats.Vtpoints = int.MaxValue - 5;
        w.Stats.OnPointsRecived(25);
        // Adding 25 to a value 5 below the top would wrap to a negative number in plain int
        // arithmetic; the sum has to stop at the top, and the best follows it.
        Assert.Equal((int.MaxValue, int.MaxValue), (w.Stats.Vtpoints, w.Stats.VtpointsBest));
        w.Stats.Vtpoints = int.MinValue + 1;
        w.Stats.OnKillRecived();
        // One above the bottom minus 3 would likewise wrap to a large positive balance.
        Assert.Equal(int.MinValue, w.Stats.Vtpoints);
    }

    [Fact]
    public void An_award_during_the_tutorial_changes_nothing()
    {
        var w = new VitalsWorld(tutorialDone: false, experience: 90f);
        // Starting at 90 of level 1's 100 makes the test sensitive: an award of 10 or more that
        // got through would change the level as well as the points.
        w.Stats.OnTutorialDone();
        Assert.Equal((0, 90f, 1), (w.Stats.Vtpoints, w.Stats.Vtexperience, w.Stats.Vtlevel));
    }
}
