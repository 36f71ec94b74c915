using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A sound made from a description (no files): a waveform sweeping from one frequency to another
/// over its length, shaped by attack and release, optionally with several tones mixed (a chord or a
/// melody is a list of parts). The window synthesises and plays it; headless runs only keep time.
/// Shared, never copied, by scene copies.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, float length) { Name = name ?? ""; Length = MathF.Max(0f, length); }

    public string Name { get; set; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int Frequency => SampleRate;
    public int SampleRate { get; set; } = 22050;
    public int Channels => 1;
    public List<ToneSpec> Parts { get; } = new();

    /// <summary>One tone: <paramref name="Start"/> seconds in, lasting <paramref name="Duration"/>, from <paramref name="FromHz"/> to <paramref name="ToHz"/>.</summary>
    public readonly record struct ToneSpec(Waveform Wave, float FromHz, float ToHz, float Start, float Duration, float Volume = 1f, float Attack = 0.01f, float Release = 0.05f);

    public static AudioClip Tone(string name, Waveform wave, float hz, float length, float volume = 0.5f)
    {
        var c = new AudioClip(name, length);
        c.Parts.Add(new ToneSpec(wave, hz, hz, 0f, length, volume));
        return c;
    }

    public static AudioClip Sweep(string name, Waveform wave, float fromHz, float toHz, float length, float volume = 0.5f)
    {
        var c = new AudioClip(name, length);
        c.Parts.Add(new ToneSpec(wave, fromHz, toHz, 0f, length, volume));
        return c;
    }

    public static AudioClip Noise(string name, float length, float volume = 0.3f)
    {
        var c = new AudioClip(name, length);
        c.Parts.Add(new ToneSpec(Waveform.Noise, 0f, 0f, 0f, length, volume, 0.005f, length * 0.8f));
        return c;
    }

    /// <summary>The clip as samples -1..1 (for the window's sound device).</summary>
    public float[] Synthesize()
    {
        int n = Math.Max(1, (int)(Length * SampleRate));
        var data = new float[n];
        uint rng = 0x9E3779B9u ^ (uint)Name.GetHashCode(StringComparison.Ordinal);
        foreach (var p in Parts)
        {
            int s0 = (int)(p.Start * SampleRate), s1 = Math.Min(n, (int)((p.Start + p.Duration) * SampleRate));
            double phase = 0;
            for (int i = Math.Max(0, s0); i < s1; i++)
            {
                float t = (i - s0) / (float)SampleRate;
                float u = p.Duration <= 0f ? 0f : t / p.Duration;
                float hz = p.FromHz + (p.ToHz - p.FromHz) * u;
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                float ph = (float)phase;
                float v = p.Wave switch
                {
                    Waveform.Sine => MathF.Sin(ph * MathF.PI * 2f),
                    Waveform.Square => ph < 0.5f ? 1f : -1f,
                    Waveform.Triangle => 1f - 4f * MathF.Abs(ph - 0.5f),
                    Waveform.Saw => 2f * ph - 1f,
                    _ => Next(ref rng),
                };
                float env = 1f;
                if (p.Attack > 0f && t < p.Attack) env = t / p.Attack;
                float left = p.Duration - t;
                if (p.Release > 0f && left < p.Release) env = MathF.Min(env, MathF.Max(0f, left / p.Release));
                data[i] += v * env * p.Volume;
            }
        }
        for (int i = 0; i < n; i++) data[i] = MathX.Clamp(data[i], -1f, 1f);
        return data;
    }

    private static float Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFF) / 32767.5f - 1f;
    }

    public override string ToString() => Name;
}

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays a clip at its object. Time advances with the scaled frame time times the pitch (so sounds
/// hold still at time scale 0); a looping source goes on, another stops at the clip's end. One-shots
/// play over it without changing its clip. With <see cref="SpatialBlend"/> 1 the volume falls with
/// the distance to the listener by <see cref="RolloffMode"/> between <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/>. The window reads the sources each frame to play them.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<AudioSource> Registry = new();
        public Action<AudioSource, AudioClip, float>? OneShotStarted;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<AudioSource> Registry => S.Registry;

    [NotCopied] private bool _playing;
    [NotCopied] private float _time;
    [NotCopied] private List<(AudioClip Clip, float Time, float Volume)>? _oneShots;
    [NotCopied] private int _playCount;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0: heard the same everywhere; 1: fully placed in the world.</summary>
    public float SpatialBlend { get; set; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    /// <summary>An opaque mixer group handle the scenes assign.</summary>
    public object? OutputAudioMixerGroup { get; set; }
    public int Priority { get; set; } = 128;

    public bool IsPlaying => _playing;
    /// <summary>Seconds into the clip.</summary>
    public float Time { get => _time; set => _time = MathF.Max(0f, value); }
    /// <summary>Counts every start of the clip (the window starts its sound when it changes).</summary>
    public int PlayCount => _playCount;
    public IReadOnlyList<(AudioClip Clip, float Time, float Volume)> OneShots => (IReadOnlyList<(AudioClip Clip, float Time, float Volume)>?)_oneShots ?? Array.Empty<(AudioClip, float, float)>();

    /// <summary>Every enabled source on an active object.</summary>
    public static IReadOnlyList<AudioSource> AllEnabled => Registry.Items;

    /// <summary>Raised when a one-shot starts (the window plays it).</summary>
    public static event Action<AudioSource, AudioClip, float>? OneShotStarted { add => S.OneShotStarted += value; remove => S.OneShotStarted -= value; }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnEnable() => Registry.Add(this);

    protected override void OnDisable()
    {
        Registry.Remove(this);
        _playing = false;
        _oneShots?.Clear();
    }

    /// <summary>Plays the clip from the start; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _time = 0f;
        _playCount++;
        SetHookIdle(FrameHook.Update, false);
    }

    public void Stop()
    {
        _playing = false;
        _time = 0f;
    }

    public void Pause() => _playing = false;
    public void UnPause()
    {
        if (Clip == null) return;
        _playing = true;
        SetHookIdle(FrameHook.Update, false);
    }

    /// <summary>Plays another clip once over this source, at a volume scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        (_oneShots ??= new()).Add((clip, 0f, volumeScale));
        SetHookIdle(FrameHook.Update, false);
        var h = S.OneShotStarted;
        if (h != null)
        {
            try { h(this, clip, volumeScale); }
            catch (Exception e) { Log.Error($"A one-shot handler failed: {e}"); }
        }
    }

    protected override void Update()
    {
        Advance(GameTime.DeltaTime);
        // A silent source has nothing to advance: most creatures' sources are silent most of the time.
        if (!_playing && _oneShots is not { Count: > 0 }) SetHookIdle(FrameHook.Update, true);
    }

    /// <summary>Advances playing time by <paramref name="dt"/> seconds times the pitch.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        float step = dt * MathF.Max(0f, Pitch);
        if (_playing && Clip != null)
        {
            _time += step;
            float len = Clip.Length;
            if (_time >= len)
            {
                if (Loop && len > 0f) _time %= len;
                else { _playing = false; _time = 0f; }
            }
        }
        if (_oneShots is { Count: > 0 })
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var (c, t, v) = _oneShots[i];
                t += step;
                if (t >= c.Length) _oneShots.RemoveAt(i);
                else _oneShots[i] = (c, t, v);
            }
        }
    }

    /// <summary>The loudness heard (0..1): volume, mute, the listener's volume and, for placed sounds, the distance.</summary>
    public float HeardVolume()
    {
        if (Mute || !IsActiveAndEnabled) return 0f;
        float v = MathX.Clamp01(Volume) * AudioListener.Volume;
        if (AudioListener.Pause) return 0f;
        float blend = MathX.Clamp01(SpatialBlend);
        if (blend <= 0f) return v;
        var listener = AudioListener.Current;
        if (listener == null) return v * (1f - blend);
        float d = Vector3.Distance(listener.Transform.Position, Transform.Position);
        return v * (1f - blend + blend * Attenuation(d));
    }

    /// <summary>Distance attenuation 0..1 by the rolloff mode.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(1e-3f, MinDistance), max = MathF.Max(min, MaxDistance);
        if (distance >= max) return RolloffMode == AudioRolloffMode.Linear ? 0f : MathX.Clamp01(min / max);
        if (distance <= min) return 1f;
        return RolloffMode == AudioRolloffMode.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }
}

/// <summary>Where sounds are heard from (the camera); one is used, the first enabled. Its volume scales every sound.</summary>
public sealed class AudioListener : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<AudioListener> Registry = new();
        public float _volume = 1f;
        public bool Pause;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<AudioListener> Registry => S.Registry;
    private static ref float _volume => ref S._volume;

    /// <summary>The global listener volume 0..1.</summary>
    public static float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : MathX.Clamp01(value); }
    public static bool Pause { get => S.Pause; set => S.Pause = value; }

    public static AudioListener? Current
    {
        get
        {
            foreach (var l in Registry.Items) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected override void OnEnable() => Registry.Add(this);
    protected override void OnDisable() => Registry.Remove(this);
}
