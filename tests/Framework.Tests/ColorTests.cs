/*
 * Checks the conversion between RGB colours and hue, saturation and brightness, in which hue is a
 * fraction of a full turn from 0 to 1. Fixed cases cover the branches and edges, a round trip
 * covers generated colours, and the remaining tests cover blending and the reset of an option
 * colour.
 */
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Tests;

public class ColorTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]      // yellow through the green branch
    [InlineData(1f, 0f, 0.5f, 11f / 12f, 1f, 1f)]  // red maximum with blue above green
    public void From_colour(float r, float g, float b, float h, float s, float v)
    {
        // Alpha takes no part in the conversion and must come through exactly.
        var c = HSBColor.FromColor(new Color(r, g, b, 0.25f));
        Assert.Equal(h, c.h, 5);
        Assert.Equal(s, c.s, 5);
        Assert.Equal(v, c.b, 5);
        Assert.Equal(0.25f, c.a);
    }

    [Fact]
    public void To_colour_edges()
    {
        Assert.Equal(new Color(1, 1, 0, 1), HSBColor.ToColor(1f / 6f, 1f, 1f, 1f));
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), HSBColor.ToColor(0.5f, 0f, 0.3f, 1f));
        // A hue above 1 is not wrapped round: 1.2 gives black with the alpha kept.
        Assert.Equal(new Color(0, 0, 0, 0.7f), HSBColor.ToColor(1.2f, 1f, 1f, 0.7f));
    }

    public static IEnumerable<object[]> Colours()
    {
        // The fixed seed yields the same forty colours on each run, so a failing case can be
        // repeated.
        var rng = new XoshiroSource(7);
        for (int i = 0; i < 40; i++)
            yield return [rng.NextUInt() / (float)uint.MaxValue, rng.NextUInt() / (float)uint.MaxValue, rng.NextUInt() / (float)uint.MaxValue];
        yield return [1f, 0f, 0f];
        yield return [0f, 0f, 0f];
        yield return [0.2f, 0.2f, 0.2f];
        yield return [0f, 1f, 1f];
        yield return [1f, 0f, 1f];
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Round_trip_returns_the_colour(float r, float g, float b)
    {
        var back = HSBColor.FromColor(new Color(r, g, b, 0.5f)).ToColor();
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
        Assert.Equal(0.5f, back.A);
    }

    /// <summary>
    /// Black has neither hue nor saturation of its own and takes both from red, so only brightness
    /// is blended, to 0.5.
    /// </summary>
    [Fact]
    public void Lerp_from_black_keeps_the_other_hue()
    {
        var mid = HSBColor.Lerp(Color.Black, Color.Red, 0.5f);
        Assert.Equal(0f, mid.h, 5);
        Assert.Equal(1f, mid.s, 5);
        Assert.Equal(0.5f, mid.b, 5);
    }

    [Fact]
    public void Lerp_takes_the_short_way_round_the_hue_circle()
    {
        var mid = HSBColor.Lerp(new HSBColor(0.9f, 1f, 1f), new HSBColor(0.1f, 1f, 1f), 0.5f);
        // From 0.9 to 0.1 the short way is 0.2 forward across the wrap. Halfway is 1, which is not
        // folded back to 0, and a quarter of the way is 0.95.
        Assert.Equal(1f, mid.h, 4);
        var quarter = HSBColor.Lerp(new HSBColor(0.9f, 1f, 1f), new HSBColor(0.1f, 1f, 1f), 0.25f);
        Assert.Equal(0.95f, quarter.h, 4);
        // An unsaturated end takes the other end's hue.
        Assert.Equal(0.3f, HSBColor.Lerp(new HSBColor(0.8f, 0f, 1f), new HSBColor(0.3f, 1f, 1f), 0.5f).h, 5);
    }

    [Fact]
    public void Display_colour_reset_restores_the_default()
    {
        var c = new BehaviourOptionsColor(0.6f, 0.1f, 0.5f, 1f);
        var def = c.Color;
        c.Color = Color.Red;
        c.Reset();
        Assert.Equal(def, c.Color);
        // The default is expected at full brightness, although the third constructor argument is
        // 0.5.
        Assert.Equal(HSBColor.ToColor(0.6f, 0.1f, 1f, 1f), def);
    }
}
