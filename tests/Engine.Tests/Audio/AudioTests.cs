/*
 * Checks audio sources without listening to them, by advancing the engine and reading play
 * position, computed loudness and generated samples. Clips are synthesised in code, so their
 * lengths are known exactly. The listener volume is static and shared between tests, so the test
 * that changes it sets it before and after.
 */
using System.Numerics;
using Island.Engine.Audio;

namespace Island.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void A_source_plays_its_clip_in_scaled_time_and_stops_at_the_end_unless_looping()
    {
        var engine = new GameEngine();
        var s = new SceneObject("Music").AddComponent<AudioSource>();
        s.Clip = AudioClip.Tone("beep", Waveform.Sine, 440f, 1f);
        s.Play();
        engine.Advance(0.5f, 0.05f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        engine.Time.TimeScale = 0f;
        engine.Advance(2f, 0.05f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        engine.Time.TimeScale = 1f;
        // This brings the play position to 1.1 s, past the end of the 1 s clip.
        engine.Advance(0.6f, 0.05f);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        engine.Advance(0.75f, 0.05f);
        Assert.True(s.IsPlaying);
        // 0.75 s at pitch 2 is 1.5 s of clip, which wraps to 0.5.
        Assert.Equal(0.5f, s.Time, 3);
    }

    /// <summary>
    /// Linear at 55.5: 1 − (55.5 − 1) / (110 − 1) = 0.5. Logarithmic at 4: minimum distance /
    /// distance = 0.25. A blend of 0.5 averages that with the unplaced volume 1, giving 0.625.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 55.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 200f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 4f, 1f)]     // not placed: distance does not matter
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 4f, 0.625f)]
    public void Placed_sounds_fall_off_with_distance_to_the_listener(AudioRolloffMode mode, float blend, float distance, float heard)
    {
        _ = new GameEngine();
        AudioListener.Volume = 1f;
        new SceneObject("Ears").AddComponent<AudioListener>();
        var o = new SceneObject("Wolf");
        o.Transform.Position = new Vector3(distance, 0, 0);
        var s = o.AddComponent<AudioSource>();
        s.RolloffMode = mode; s.SpatialBlend = blend; s.MinDistance = 1f; s.MaxDistance = 110f;
        Assert.Equal(heard, s.HeardVolume(), 3);
        s.Mute = true;
        Assert.Equal(0f, s.HeardVolume());
        s.Mute = false;
        AudioListener.Volume = 0.5f;
        Assert.Equal(heard * 0.5f, s.HeardVolume(), 3);
        AudioListener.Volume = 1f;
    }

    [Fact]
    public void Clips_are_synthesised_to_their_length_within_range()
    {
        var c = AudioClip.Sweep("whoosh", Waveform.Saw, 200f, 800f, 0.5f, 0.8f);
        c.Parts.Add(new AudioClip.ToneSpec(Waveform.Noise, 0, 0, 0.1f, 0.2f, 0.9f));
        var data = c.Synthesize();
        // Half a second at 22050 samples per second. The added noise part doesn't lengthen the
        // clip, and the mix of both parts must stay within −1 to 1.
        Assert.Equal(11025, data.Length);
        Assert.All(data, v => Assert.InRange(v, -1f, 1f));
        Assert.Contains(data, v => MathF.Abs(v) > 0.3f);
        Assert.Equal(0f, data[0], 3);   // attack starts from silence
    }

    [Fact]
    public void One_shots_play_over_the_source_and_a_disabled_source_is_silent()
    {
        var engine = new GameEngine();
        var s = new SceneObject("Steps").AddComponent<AudioSource>();
        var step = AudioClip.Noise("step", 0.2f);
        s.PlayOneShot(step);
        s.PlayOneShot(step, 0.5f);
        Assert.Equal(2, s.OneShots.Count);
        // Both 0.2 s shots have ended by 0.25 s and must have been removed from the list.
        engine.Advance(0.25f, 0.05f);
        Assert.Empty(s.OneShots);
        s.Clip = step;
        s.Play();
        // Disabling takes effect at once, with no engine step in between.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.HeardVolume());
    }
}
