/*
 * Tests the clock, sun, day display and weather of TovikEnvironment. Environment builds a scene
 * starting on 1 June 2026 at a chosen hour, and a first frame of zero seconds gets it going. After
 * that the tests advance the clock by calling Astronomy.FixedStep themselves and run another
 * zero-length frame before reading what depends on it.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Tests;

public class EnvironmentModelTests : FrameworkFixture
{
    private (TovikEnvironment Env, Light Sun) Environment(float startHour)
    {
        var sunObject = Make("Sun", Vector3.Zero);
        var sun = sunObject.AddComponent<Light>();
        // Assigned inside the callback; the initial value is there because the compiler cannot see
        // that the callback runs. The return below relies on Build having run it by then.
        TovikEnvironment env = null!;
        GameEngine.Build(() =>
        {
            env = Make("Environment", Vector3.Zero).AddComponent<TovikEnvironment>();
            env.Astronomy.SunLight = sun;
            env.Astronomy.StartYear = 2026;
            env.Astronomy.StartMonth = 6;
            env.Astronomy.StartDay = 1;
            env.Astronomy.StartTimeInHours = startHour;
        });
        return (env, sun);
    }

    [Fact]
    public void The_world_clock_moves_five_or_six_seconds_a_step_without_drift()
    {
        var (env, _) = Environment(10f);
        GameEngine.Step(1, 0f);
        var a = env.Astronomy;
        long start = a.WorldTimeInSeconds;
        var gains = new List<long>();
        for (int i = 0; i < 25; i++)
        {
            long before = a.WorldTimeInSeconds;
            a.FixedStep(0.02f);
            gains.Add(a.WorldTimeInSeconds - before);
        }
        // A step is worth 0.02 × 288 = 5.76 s but the clock holds whole seconds, so the fraction
        // has to be carried over. Dropping it would give 125 after 25 steps, and rounding each
        // step 150.
        Assert.All(gains, g => Assert.InRange(g, 5, 6));
        Assert.Equal(144, a.WorldTimeInSeconds - start); // 25 x 5.76 s

        // A long run keeps the exact rate: one game day of steps is one day on the clock.
        long dayStart = a.WorldTimeInSeconds;
        // 15000 × 5.76 s = 86400 s, so a game day lasts 300 s of steps.
        for (int i = 0; i < 15000; i++) a.FixedStep(0.02f);
        Assert.Equal(86400, a.WorldTimeInSeconds - dayStart);
    }

    [Fact]
    public void Exact_midnight_reads_24_hours_until_the_next_second()
    {
        var (env, _) = Environment(23.999f); // 86396 s
        GameEngine.Step(1, 0f);
        var a = env.Astronomy;
        a.UseRealTime = true;
        // In real time midnight is about 4 s, or 200 steps, away. The bound of 1000 ends the loop
        // if 86400 is never shown.
        for (int i = 0; i < 1000 && a.DaytimeInSeconds != 86400; i++) a.FixedStep(0.02f);
        Assert.Equal(86400, a.DaytimeInSeconds);
        // 50 × 0.02 s is one second, which must take the reading from 86400 to 1.
        for (int i = 0; i < 50; i++) a.FixedStep(0.02f);
        Assert.Equal(1, a.DaytimeInSeconds);
    }

    /// <summary>
    /// The intensities lie on a line from 0.25 at midnight to 1.5 at noon: three hours from
    /// midnight gives 0.25 + 1.25 × 3 / 12 = 0.5625, on either side.
    /// </summary>
    [Theory]
    [InlineData(12f, 1.5f, "day")]
    [InlineData(3f, 0.5625f, "sunrise")]
    [InlineData(21f, 0.5625f, "sunrise")]
    [InlineData(0f, 0.25f, "night")]
    public void Sun_intensity_and_colour_follow_the_hour(float hour, float intensity, string colour)
    {
        var (env, sun) = Environment(hour);
        GameEngine.Step(1, 0f);
        Assert.Equal(intensity, sun.Intensity, 3);
        var a = env.Astronomy;
        var expected = colour switch { "day" => a.SunLightDayColor, "sunrise" => a.SunLightSunriseColor, _ => a.SunLightNightColor };
        Assert.Equal(expected, sun.Color);
        Assert.Equal(intensity, env.LightIntensity, 3);
    }

    [Fact]
    public void The_day_text_changes_24_game_hours_after_the_start_and_the_date_at_midnight()
    {
        var (env, _) = Environment(18f);
        var day = Make("DayText", Vector3.Zero).AddComponent<UIText>();
        env.Display.UITextDay = day;
        GameEngine.Step(1, 0f);
        Assert.Equal("Day #1", day.Text);
        var a = env.Astronomy;
        a.UseRealTime = true;
        // From 18:00 midnight is 6 h away, so 10 s beyond it the date has changed while the day
        // count, which needs a full 86400 s since the start, has not.
        int startDate = env.DateDay;
        while (a.WorldTimeInSeconds - a.StartDateTimeInSecondes < 6 * 3600 + 10) a.FixedStep(1f);
        GameEngine.Step(1, 0f);
        Assert.Equal(startDate + 1, env.DateDay);
        Assert.Equal("Day #1", day.Text);
        while (a.WorldTimeInSeconds - a.StartDateTimeInSecondes < 86400) a.FixedStep(1f);
        GameEngine.Step(1, 0f);
        Assert.Equal("Day #2", day.Text);
    }

    [Fact]
    public void Fog_and_temperature_move_a_quarter_of_the_way_to_their_curves()
    {
        var (env, _) = Environment(5f);
        // Starting from zero makes the value after one step exactly a quarter of the target. The
        // step has zero length, so the quarter does not depend on frame time.
        RenderSettings.FogDensity = 0f;
        GameEngine.Step(1, 0f);
        var w = env.Weather;
        // Turns the day of the year into a fractional month for the curves: 1 June is day 152,
        // which gives about 6.0.
        float month = env.Astronomy.DayOfYear * 0.03287671f + 1f;
        float target = MathF.Max(w.FogDensity.Evaluate(5f) * w.FogProbability.Evaluate(month), 0f);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(target * 0.25f, RenderSettings.FogDensity, 5);
        float temperature = (w.DaytimeTemperature.Evaluate(5f) + w.AnnualAverageTemperature.Evaluate(month)) / 2f;
        Assert.Equal(temperature * 0.25f, env.Temperature, 3);
    }
}
