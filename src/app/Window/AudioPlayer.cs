using System.Text;
using Island.Engine;
using Island.Engine.Audio;
using Raylib_cs;

namespace Island.App.Window;

/// <summary>
/// Plays the audio sources through the sound device: each clip is synthesised once, each source gets
/// its own voice, started when the source starts its clip and kept at its heard volume and pitch.
/// Without a device (CI, no sound card) nothing plays and nothing fails.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (Sound Voice, AudioClip Clip, int PlayCount, bool Paused)> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _oneShots = new();
    private readonly List<AudioSource> _gone = new();
    public bool Ready { get; private set; }

    public void Open()
    {
        // Opening without a device makes the sound library print a screenful of errors: ask first.
        if (!SoundDeviceListed()) { Log.Notice("No sound device: playing silently"); return; }
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) { Log.Notice("No sound device: playing silently"); return; }
        AudioSource.OneShotStarted += OnOneShot;
    }

    /// <summary>
    /// Whether the system lists a sound device: on Linux a sound card or a sound server's socket;
    /// elsewhere the device is assumed and the library's own check decides.
    /// </summary>
    public static bool SoundDeviceListed()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            const string cards = "/proc/asound/cards";
            if (File.Exists(cards))
            {
                var text = File.ReadAllText(cards).Trim();
                if (text.Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase)) return true;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>A clip as a 16-bit mono WAV file in memory.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        var samples = clip.Synthesize();
        int rate = clip.SampleRate;
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples.Length * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    private void OnOneShot(AudioSource src, AudioClip clip, float volume)
    {
        // Pitch 0 is stopped time: a sound started then would hang at the lowest pitch, so it is not started.
        if (!Ready || !(src.Pitch > 0f) || SoundOf(clip) is not Sound s) return;
        var alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, src.HeardVolume() * volume);
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, src.Pitch));
        Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Update()
    {
        if (!Ready) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(_oneShots[i])) { Raylib.UnloadSoundAlias(_oneShots[i]); _oneShots.RemoveAt(i); }

        foreach (var src in AudioSource.AllEnabled)
        {
            var clip = src.Clip;
            if (clip == null) continue;
            _voices.TryGetValue(src, out var v);
            if (v.Clip != clip)
            {
                if (v.Clip != null) Raylib.UnloadSoundAlias(v.Voice);
                if (SoundOf(clip) is not Sound s) continue;
                v = (Raylib.LoadSoundAlias(s), clip, -1, false);
            }
            // Pitch 0 (time stands still) pauses the voice; it resumes where it was once the pitch is back.
            bool paused = src.IsPlaying && !(src.Pitch > 0f);
            bool restarted = src.PlayCount != v.PlayCount;
            if (paused)
            {
                if (!v.Paused && Raylib.IsSoundPlaying(v.Voice)) Raylib.PauseSound(v.Voice);
            }
            else if (src.IsPlaying && v.Paused && !restarted) Raylib.ResumeSound(v.Voice);
            else if (src.IsPlaying && (restarted || (src.Loop && !Raylib.IsSoundPlaying(v.Voice)))) Raylib.PlaySound(v.Voice);
            else if (!src.IsPlaying && (v.Paused || Raylib.IsSoundPlaying(v.Voice))) Raylib.StopSound(v.Voice);
            Raylib.SetSoundVolume(v.Voice, src.HeardVolume());
            Raylib.SetSoundPitch(v.Voice, MathF.Max(0.01f, src.Pitch));
            _voices[src] = (v.Voice, v.Clip!, src.PlayCount, paused);
        }
        _gone.Clear();
        foreach (var (src, v) in _voices)
            if (!src.IsAlive || !src.IsActiveAndEnabled)
            {
                Raylib.StopSound(v.Voice);
                Raylib.UnloadSoundAlias(v.Voice);
                _gone.Add(src);
            }
        foreach (var g in _gone) _voices.Remove(g);
    }

    public void Dispose()
    {
        if (!Ready) return;
        AudioSource.OneShotStarted -= OnOneShot;
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
        foreach (var (_, v) in _voices) Raylib.UnloadSoundAlias(v.Voice);
        foreach (var (_, s) in _clips) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
