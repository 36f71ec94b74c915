using Island.Engine.Audio;

namespace Island.Content.Creatures;

/// <summary>A species' calls, made from its voice: a call while it idles, a bite, a cry when hit and a last cry.</summary>
public sealed record CreatureSounds(AudioClip Call, AudioClip Bite, AudioClip Hurt, AudioClip Death, AudioClip Step)
{
    public static CreatureSounds For(SpeciesData s)
    {
        var v = s.Voice;
        string n = s.Name.ToLowerInvariant();
        return new CreatureSounds(
            Voiced(n + " call", v, 1f, 1.15f, v.Length, 0.35f),
            Voiced(n + " bite", v, 0.8f, 0.6f, 0.25f, 0.5f, noise: 0.6f),
            Voiced(n + " hurt", v, 1.3f, 1.8f, 0.2f, 0.5f),
            Voiced(n + " death", v, 1.1f, 0.45f, v.Length * 1.6f + 0.2f, 0.5f),
            Footstep(n + " step", s));
    }

    /// <summary>The voice swept from <paramref name="from"/> to <paramref name="to"/> times its pitch, with its breath of noise.</summary>
    private static AudioClip Voiced(string name, Voice v, float from, float to, float length, float volume, float noise = 0f)
    {
        var clip = new AudioClip(name, length);
        clip.Parts.Add(new AudioClip.ToneSpec(v.Wave, v.Hz * from, v.Hz * to, 0f, length, volume, 0.01f, MathF.Min(0.1f, length * 0.4f)));
        float n = MathF.Max(noise, v.Noise);
        if (n > 0f && v.Wave != Waveform.Noise)
            clip.Parts.Add(new AudioClip.ToneSpec(Waveform.Noise, 1f, 1f, 0f, length, volume * n, 0.01f, MathF.Min(0.1f, length * 0.4f)));
        return clip;
    }

    private static AudioClip Footstep(string name, SpeciesData s)
    {
        // Fish make no footsteps; a soft swirl stands in for the stroke of the tail.
        float length = s.Swims ? 0.3f : 0.06f;
        var clip = new AudioClip(name, length);
        clip.Parts.Add(new AudioClip.ToneSpec(Waveform.Noise, 1f, 1f, 0f, length, MathF.Min(0.3f, 0.06f + 0.08f * s.Size), 0.005f, length * 0.6f));
        return clip;
    }
}
