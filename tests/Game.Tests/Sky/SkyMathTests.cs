using Island.Game.World.Sky;

namespace Island.Game.Tests.Sky;

public sealed class SkyMathTests
{
    [Theory]
    [InlineData(20.5f, 0f, 748.1412f)]
    [InlineData(20.5f, -3f, -16.8588f)]
    [InlineData(12f, 0f, 875.6412f)]
    [InlineData(12f, -3f, 110.6412f)]
    [InlineData(6f, -3f, 200.6412f)]
    [InlineData(23f, -3f, -54.3588f)]
    [InlineData(0f, 1f, 350.6412f)]
    public void The_rig_angle_turns_15_degrees_an_hour_from_28_at_half_past_eight_in_the_evening(float t, float shift, float expected)
    {
        Assert.Equal(expected, SkyMath.Theta(t, shift), 3);
        // With and without a shift the rig stands alike, modulo whole turns.
        float unshifted = SkyMath.Theta(t, 0f) % 360f, shifted = ((SkyMath.Theta(t, shift) - 15f * shift) % 360f + 360f) % 360f;
        Assert.Equal(unshifted, shifted, 2);
    }

    // Reference values of the sun's declination and the equation of time (as an hour-angle correction in
    // degrees, 1 minute = 0.25°) from the astronomical almanac, by day of the year (day 0 = 1 January).
    [Theory]
    [InlineData(0f, -23.0f, -0.82f)]
    [InlineData(42f, -13.6f, -3.55f)]
    [InlineData(79f, 0.0f, -1.85f)]
    [InlineData(171f, 23.44f, -0.45f)]
    [InlineData(265f, 0.0f, 1.85f)]
    [InlineData(306f, -15.2f, 4.1f)]
    [InlineData(354f, -23.43f, 0.4f)]
    public void Declination_and_equation_of_time_follow_the_almanac(float day, float declination, float correction)
    {
        float gamma = SkyMath.DayAngle(day, 12f);
        Assert.InRange(SkyMath.Declination(gamma), declination - 0.6f, declination + 0.6f);
        Assert.InRange(SkyMath.TimeCorrection(gamma), correction - 0.3f, correction + 0.3f);
    }

    [Fact]
    public void The_noon_sun_stands_at_its_highest_and_hours_and_days_wrap()
    {
        // Local noon at longitude 0 on the June solstice, latitude 15: the elevation is 90 − |15 − δ|.
        var noon = SkyMath.Sun(12f, 171f, 15f, 0f, 0f);
        Assert.InRange(noon.Elevation, 90f - MathF.Abs(15f - noon.Declination) - 1f, 90f - MathF.Abs(15f - noon.Declination) + 0.01f);
        Assert.Equal(noon.Declination + 90f - 15f, noon.MaxElevation, 3);
        // Hours wrap once into 0..24 after the time zone, and the day number is taken modulo 365.
        Assert.Equal(23f, SkyMath.Sun(1f, 400f, 15f, 45f, 2f).LocalHour, 3);
        Assert.Equal(35f, SkyMath.Sun(1f, 400f, 15f, 45f, 2f).Day, 3);
    }

    [Fact]
    public void The_moon_by_its_orbital_elements_matches_the_worked_example_and_culminates_at_90_less_the_latitude_gap()
    {
        // 19 April 1990, 0:00 UT (day −3543): right ascension about 309.5°, declination about −19.1°, within the
        // method's own accuracy without the perturbation terms (a degree or two).
        var moon = SkyMath.Moon(-3543f, 0f, 15f, 0f);
        Assert.InRange(moon.RightAscension + 360f, 307.5f, 311.5f);
        Assert.InRange(moon.Declination, -21f, -17f);
        // Its right ascension is negative, so its hour angle is the sun's: on the meridian the altitude is 90 − |φ − δ|.
        Assert.Equal(90f - MathF.Abs(15f - moon.Declination), moon.Altitude, 2);
        // The moon plane's turn adds to the latitude.
        Assert.Equal(SkyMath.Moon(-3543f, 30f, 20f, 0f).Altitude, SkyMath.Moon(-3543f, 30f, 15f, 5f).Altitude, 4);
        // Half a day later, on the other side of the sky.
        Assert.True(SkyMath.Moon(-3543f, 180f, 15f, 0f).Altitude < 0f);
    }

    [Fact]
    public void The_cloud_curves_pass_through_their_keys()
    {
        (float T, float V)[] diffA = [(0f, 0.4f), (0.374f, 0.292f), (0.602f, 0.255f), (0.757f, 0.278f), (0.798f, 0.271f), (0.869f, 0.204f), (0.9f, 0.5f), (0.944f, 0.28f), (1f, 0.4f)];
        (float T, float V)[] fogA = [(0f, 5f), (0.75f, 10f), (0.88f, 11f), (0.89f, 10.58f), (1f, 5f)];
        (float T, float V)[] sunA = [(0f, 0f), (0.185f, 0.127f), (0.668f, 0.274f), (0.803f, 0.365f), (0.827f, 0.65f), (0.9f, -0.1f), (1f, 0f)];
        (float T, float V)[] diffB = [(0f, 0.4f), (0.374f, 0.293f), (0.6f, 0.2766f), (0.757f, 0.278f), (0.798f, 0.2713f), (0.8495f, 0.2752f), (0.887f, 0.249f), (0.944f, 0.28f), (1f, 0.4f)];
        (float T, float V)[] fogB = [(0f, 5f), (0.75f, 10f), (0.883f, 10.91f), (1f, 5f)];
        (float T, float V)[] sunB = [(0f, 0f), (0.186f, 0.148f), (0.71f, 0.13f), (0.84f, 0.3f), (0.9f, 0.13f), (1f, 0f)];
        foreach (var (curve, keys) in new[] { (CloudCurves.DiffA(), diffA), (CloudCurves.FogA(), fogA), (CloudCurves.SunA(), sunA),
                     (CloudCurves.DiffB(), diffB), (CloudCurves.FogB(), fogB), (CloudCurves.SunB(), sunB) })
        {
            Assert.Equal(keys.Length, curve.Length);
            foreach (var (t, v) in keys) Assert.Equal(v, curve.Evaluate(t), 4);
        }
        // Flat at the keys: just beside a key the value has hardly moved.
        Assert.Equal(0.65f, CloudCurves.SunA().Evaluate(0.8271f), 3);
    }
}
