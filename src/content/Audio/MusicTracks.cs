using Island.Engine.Audio;

namespace Island.Content.Audio;

/// <summary>
/// The two background tracks, written as notes for the audio model's synthesis: calm 128-second loops, the
/// first in C major, the second in D minor, each a soft chord pad under a slow pentatonic melody.
/// </summary>
public static class MusicTracks
{
    public const float LoopSeconds = 128f;
    private const float ChordSeconds = 4f;

    public static AudioClip Track01() => Build("Music_Track01", 261.63f,
        [[0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14]], [0, 2, 4, 7, 9, 12], seed: 11);

    public static AudioClip Track02() => Build("Music_Track02", 293.66f,
        [[0, 3, 7], [-2, 2, 5], [-4, 0, 3], [-5, -1, 2]], [0, 3, 5, 7, 10, 12], seed: 23);

    /// <summary>A loop of chords (semitones over the key's root) and a melody drawn from a scale by a fixed seed.</summary>
    private static AudioClip Build(string name, float root, int[][] chords, int[] scale, uint seed)
    {
        var clip = new AudioClip(name, LoopSeconds);
        int bars = (int)(LoopSeconds / ChordSeconds);
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            float start = bar * ChordSeconds;
            foreach (int semitone in chord)
                clip.Parts.Add(new AudioClip.ToneSpec(Waveform.Triangle, Hz(root / 2f, semitone), Hz(root / 2f, semitone), start, ChordSeconds, 0.07f, 0.8f, 1.2f));
        }
        uint state = seed;
        int degree = 2;
        for (float t = 2f; t < LoopSeconds - 2f; )
        {
            state = state * 1664525u + 1013904223u;
            int step = (int)(state >> 29) - 3; // -3..4, mostly small steps
            degree = Math.Clamp(degree + Math.Sign(step) * (Math.Abs(step) > 2 ? 2 : 1), 0, scale.Length - 1);
            float length = (state >> 27 & 1) == 0 ? 1f : 2f;
            if ((state >> 24 & 7) != 0) // now and then a rest
                clip.Parts.Add(new AudioClip.ToneSpec(Waveform.Sine, Hz(root, scale[degree]), Hz(root, scale[degree]), t, length * 0.95f, 0.12f, 0.05f, 0.6f));
            t += length;
        }
        return clip;
    }

    private static float Hz(float root, int semitones) => root * MathF.Pow(2f, semitones / 12f);
}
