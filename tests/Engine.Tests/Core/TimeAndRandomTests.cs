/*
 * Checks the engine's clock and its random numbers. The time tests feed frames of a chosen length
 * and count fixed steps with a small component, covering a stopped clock, a stalled frame and
 * refused settings. The random tests replace Rng.Source with scripted words to hit exact range
 * ends, or seed the generator and draw many values to check limits and repeatability.
 */
using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class TimeTests : EngineTest
{
    /// <summary>
    /// Records the delta seen inside each fixed step, where GameTime.DeltaTime must read as the
    /// fixed step and not as the frame's length.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = new();
        protected override void FixedUpdate() { Steps++; Deltas.Add(GameTime.DeltaTime); }
    }

    /// <summary>
    /// Ten frames of 0.05 s run normally and ten more with the scale at 0. Updates still happen and
    /// see a delta of 0, while the unscaled clock goes on to about 1 s.
    /// </summary>
    [Fact]
    public void At_time_scale_0_frame_time_is_0_game_time_stands_and_no_fixed_steps_run()
    {
        var f = Object("f").AddComponent<FixedCounter>();
        float seenDelta = -1f;
        var t = Object("t").AddComponent<Ticker>();
        t.EachUpdate = _ => seenDelta = GameTime.DeltaTime;
        GameEngine.Step(10, 0.05f);
        int stepsBefore = f.Steps;
        float timeBefore = GameTime.Time;

        GameTime.TimeScale = 0f;
        GameEngine.Step(10, 0.05f);

        Assert.Equal(0f, seenDelta);
        Assert.Equal(0.05f, GameTime.UnscaledDeltaTime);
        Assert.Equal(timeBefore, GameTime.Time);
        Assert.Equal(stepsBefore, f.Steps);
        Assert.Equal(20, GameTime.FrameCount);
        // Adding 0.05 twenty times in floats need not give exactly 1, hence the slightly lower
        // bound.
        Assert.True(GameTime.UnscaledTime > 0.99f);
    }

    /// <summary>
    /// Each row covers one second, so 1 / 0.02 = 50 steps are due however it is cut up: frames of
    /// 0.1 s run several steps each, frames of 0.01 s leave some without any. Rounding in the
    /// summed time must not lose or add a step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.01f, 100, 50)]
    public void Fixed_steps_run_every_0_02_seconds_of_game_time_with_the_step_as_delta(float dt, int frames, int steps)
    {
        var f = Object("f").AddComponent<FixedCounter>();

        GameEngine.Step(frames, dt);

        Assert.Equal(steps, f.Steps);
        Assert.All(f.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void A_stalled_frame_is_capped_and_still_gets_all_the_steps_it_covers()
    {
        var f = Object("f").AddComponent<FixedCounter>();
        // Too short for a step of its own, so this 0.01 s is carried over. Without it the capped
        // frame would cover only 0.3333 / 0.02 = 16 whole steps.
        GameEngine.Tick(0.01f);

        GameEngine.Tick(5f); // capped to a third of a second

        Assert.Equal(1f / 3f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(17, f.Steps); // (0.01 + 0.3333) / 0.02, nothing dropped
    }

    /// <summary>
    /// No number of steps of length 0 would ever cover a frame. NaN is tried separately because
    /// comparisons with it are false, so a plain test for "zero or less" would let it through. The
    /// old value stays, and each refusal is reported.
    /// </summary>
    [Fact]
    public void A_fixed_step_that_is_not_positive_is_refused()
    {
        GameTime.FixedDeltaTime = 0f;
        GameTime.FixedDeltaTime = float.NaN;

        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
        Assert.Equal(2, Problems.Count());
    }
}

public class RandomTests : EngineTest
{
    /// <summary>
    /// Includes negative and uneven bounds, a pair given in reverse order and an empty range.
    /// </summary>
    public static TheoryData<float, float> FloatRanges => new()
    {
        { 0f, 1f }, { -3.3f, 7.7f }, { 0.1f, 0.7f }, { -29.183247f, 88.77245f }, { 89.95569f, -81.3223f }, { 5f, 5f },
    };

    [Theory]
    [MemberData(nameof(FloatRanges))]
    public void A_float_range_includes_both_ends_and_never_leaves_them(float min, float max)
    {
        // The lowest word must give exactly min and the highest exactly max. The other two lie
        // just under the top, where rounding in the scaling could step over the end.
        Rng.Source = new ScriptedRandomSource(0u, uint.MaxValue, uint.MaxValue - 1, ScriptedRandomSource.ForValue(0.999999f));
        // The bounds may come in reverse order, but InRange needs the lower one first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);

        Assert.Equal(min, Rng.Range(min, max));
        Assert.Equal(max, Rng.Range(min, max));
        for (int i = 0; i < 2; i++)
        {
            float v = Rng.Range(min, max);
            Assert.InRange(v, lo, hi);
        }

        Rng.Source = new XoshiroSource(7);
        for (int i = 0; i < 10_000; i++) Assert.InRange(Rng.Range(min, max), lo, hi);
    }

    /// <summary>
    /// The scripted word shows the mapping: with -5 to 5 and word 3 the result is -5 + 3 = -2, and
    /// with 0 to 10 the word 10 wraps round to 0. The last row spans 4294967295 values, a width
    /// that does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0u, 0)]
    [InlineData(0, 10, 9u, 9)]
    [InlineData(0, 10, 10u, 0)]          // the top is excluded
    [InlineData(-5, 5, 3u, -2)]
    [InlineData(10, 10, 7u, 10)]         // empty range: the minimum
    [InlineData(10, 5, 7u, 10)]          // an upper bound below the minimum gives exactly the minimum
    [InlineData(int.MinValue, int.MaxValue, 0u, int.MinValue)]
    public void An_int_range_excludes_the_top_and_gives_the_minimum_when_the_top_is_not_above_it(int min, int max, uint word, int expected)
    {
        Rng.Source = new ScriptedRandomSource(word);
        Assert.Equal(expected, Rng.Range(min, max));
    }

    [Fact]
    public void An_int_range_reaches_every_value_below_the_top_and_never_the_top()
    {
        // A fixed seed makes the outcome repeatable, so the test cannot fail by chance on a
        // missing value.
        Rng.InitState(23);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(10, 20));
        // The arguments are start and count, so this is 10 to 19. The set has no order of its own
        // and is sorted first.
        Assert.Equal(Enumerable.Range(10, 10), seen.Order());
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_others()
    {
        // Mixes the kinds of draw in a fixed order, so the comparison covers the whole sequence
        // and not one method alone.
        static float[] Draw() => [Rng.Value, Rng.Range(0f, 100f), Rng.Range(0, 1000), Rng.InsideUnitCircle.X, Rng.OnUnitSphere.Y, Rng.RotationUniform.W];

        Rng.InitState(23);
        var first = Draw();
        Rng.InitState(23);
        var again = Draw();
        Rng.InitState(24);
        var other = Draw();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Shaped_draws_stay_in_their_shapes()
    {
        // The small margins around 1 allow for float rounding in the computed lengths.
        Rng.InitState(5);
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(Rng.InsideUnitCircle.Length() <= 1.00001f);
            Assert.InRange(Rng.OnUnitSphere.Length(), 0.9999f, 1.0001f);
            Assert.True(Rng.InsideUnitSphere.Length() <= 1.00001f);
            Assert.InRange(Rng.RotationUniform.Length(), 0.9999f, 1.0001f);
            Assert.InRange(Rng.Value, 0f, 1f);
        }
    }
}
