/*
 * Picks random clips from lists and plays them on spatial audio sources that the players add to
 * their owner while the game runs. AudioPlayerObject is handed an AudioObject through Play, which
 * only stores it and starts the timer; each impulse then calls Action, which draws a clip, applies
 * the settings and plays it. DirectAudioPlayerObject holds the settings itself and sounds as soon
 * as its own Play is called. Both rely on AudioTools, and both draw a clip before Prepare, because
 * Prepare applies the last selection.
 */
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Framework.Components;

/// <summary>Clip lists and the sources the framework's players make.</summary>
internal static class AudioTools
{
    /// <summary>
    /// Bounds the redraws, so a list that holds the same clip several times still ends the loop;
    /// after the fifth draw a repeat is accepted.
    /// </summary>
    private const int MaxDraws = 5;

    /// <summary>A random clip that differs from the previous one when the list allows (at most five draws); an empty entry keeps the previous one.</summary>
    public static AudioClip? NextClip(List<AudioClip?> clips, ref AudioClip? selected)
    {
        // The selection stays as it was, so LastSelected can still be set although no clip is
        // returned.
        if (clips.Count == 0) return null;
        AudioClip? drawn = null;
        for (int draw = 1; draw <= MaxDraws; draw++)
        {
            drawn = clips[Rng.Range(0, clips.Count)];
            // The result is null when nothing was selected before, and the players then treat the
            // list as having nothing to play.
            if (drawn is null) return selected;
            // With clips A and B and A selected, the draws A, A, B end at the third one and select
            // B. A single entry is accepted at once, since redrawing could not change it.
            if (clips.Count <= 1 || !ReferenceEquals(drawn, selected)) break;
        }
        selected = drawn;
        return drawn;
    }

    public static void Add(List<AudioClip?> clips, AudioClip? clip)
    {
        if (clip is not null) clips.Add(clip);
    }

    public static void Delete(List<AudioClip?> clips, int index)
    {
        if (index >= 0 && index < clips.Count) clips.RemoveAt(index);
    }

    /// <summary>A new spatial source on the owner, only while the game runs (never on a template).</summary>
    public static AudioSource? CreateSource(SceneObject? owner)
    {
        // The players take null as the sign to do nothing.
        if (owner is null || owner.IsTemplate || !FrameClock.IsPlaying) return null;
        var source = owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        Reset(source);
        return source;
    }

    /// <summary>
    /// Starting values until Apply sets an object's own. Clip, loop flag and mixer group are not
    /// touched here.
    /// </summary>
    public static void Reset(AudioSource source)
    {
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.Volume = 0.5f;
        source.Pitch = 1f;
        source.MinDistance = 10f;
        source.MaxDistance = 100f;
        source.SpatialBlend = 1f;
    }

    /// <summary>Volume, a pitch drawn in the range and scaled by the time scale (0 while time stands), fall-off, distances and loop.</summary>
    public static void Apply(AudioSource source, AudioClip? clip, float volume, float minPitch, float maxPitch, AudioRolloffMode rolloff,
        float minDistance, float maxDistance, bool loop, object? mixer)
    {
        source.Clip = clip;
        source.Volume = volume;
        // Each call draws a new pitch, so repeats of one clip can sound different. With the range
        // 1 to 1.5 and a time scale of 0.5 the result lies between 0.5 and 0.75.
        source.Pitch = Rng.Range(minPitch, maxPitch) * TimeScale;
        source.RolloffMode = rolloff;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.SpatialBlend = 1f;
        source.Loop = loop;
        // Null leaves the group the source already has.
        if (mixer is not null) source.OutputAudioMixerGroup = mixer;
    }

    /// <summary>
    /// Without a current engine the factor is 1, which leaves the drawn pitch unscaled.
    /// </summary>
    public static float TimeScale => GameEngine.HasCurrent ? GameEngine.Current.Time.TimeScale : 1f;

    /// <summary>
    /// Two different clip objects with equal names count as the same. Null on either side gives
    /// false, so a source without a clip never passes as already playing the next one.
    /// </summary>
    public static bool SameName(AudioClip? a, AudioClip? b) => a is not null && b is not null && a.Name == b.Name;
}

/// <summary>A clip list with its sound settings, played on an impulse timer by an <see cref="AudioPlayerObject"/>.</summary>
public class AudioDataObject : TovikImpulsTimerObject
{
    protected List<AudioClip?>? m_Clips = new();
    public float Volume = 0.5f;
    public float MinPitch = 1f;
    public float MaxPitch = 1.5f;
    public float PitchMaximum = 10f;
    public float MinDistance = 2f;
    public float MaxDistance = 7f;
    public float DistanceMaximum = 7f;
    public bool Loop;
    /// <summary>
    /// True lets an impulse cut off a sound that is still playing; false skips that impulse.
    /// </summary>
    public bool Break;
    /// <summary>
    /// Read when there is nothing to play: true stops the timer and silences the source, false lets
    /// the object in use carry on.
    /// </summary>
    public bool StopAtEnd = true;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public object? MixerGroup;

    public AudioDataObject() { }
    public AudioDataObject(TovikWorldBehaviour? component) : base(component) { }
    public AudioDataObject(AudioDataObject? source) : base(source) { }

    public List<AudioClip?> Clips => m_Clips ??= new List<AudioClip?>();
    public void AddClip(AudioClip? clip) => AudioTools.Add(Clips, clip);
    public void AddClip() { }
    public void DeleteClip(int index) => AudioTools.Delete(Clips, index);

    /// <summary>
    /// Takes over the timer data, the settings and the list entries. The two lists stay separate,
    /// but the clips in them are shared.
    /// </summary>
    public void Copy(AudioObject? other)
    {
        if (other is null) return;
        base.Copy(other);
        SetImpulseData(other);
        Enabled = other.Enabled;
        Foldout = other.Foldout;
        Loop = other.Loop;
        Break = other.Break;
        StopAtEnd = other.StopAtEnd;
        MinDistance = other.MinDistance;
        MaxDistance = other.MaxDistance;
        DistanceMaximum = other.DistanceMaximum;
        MinPitch = other.MinPitch;
        MaxPitch = other.MaxPitch;
        PitchMaximum = other.PitchMaximum;
        RolloffMode = other.RolloffMode;
        Volume = other.Volume;
        MixerGroup = other.MixerGroup;
        var clips = Clips;
        // If both sides use one list, as when an object is copied onto itself, Clear would empty
        // it before AddRange could read it.
        if (ReferenceEquals(clips, other.Clips)) return;
        clips.Clear();
        clips.AddRange(other.Clips);
    }
}

public class AudioObject : AudioDataObject
{
    [NotCopied] protected AudioClip? m_Selected;

    public AudioObject() { }
    public AudioObject(TovikWorldBehaviour? component) : base(component) { }
    public AudioObject(AudioObject? source) : base(source)
    {
        if (source is not null) Copy(source);
    }

    /// <summary>
    /// Draws only while nothing has been selected yet; LastSelected looks at the selection without
    /// drawing.
    /// </summary>
    public AudioClip? Selected => m_Selected ?? GetNextClip();
    internal AudioClip? LastSelected => m_Selected;
    public AudioClip? GetNextClip() => AudioTools.NextClip(Clips, ref m_Selected);
}

/// <summary>Plays the audio object it is handed on its own source, once per impulse of the object's timer.</summary>
public class AudioPlayerObject : TovikImpulsTimerObject
{
    [NotCopied] protected AudioSource? m_AudioSource;
    [NotCopied] protected AudioObject? m_AudioData;

    public AudioPlayerObject() { }

    public AudioPlayerObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public AudioPlayerObject(AudioPlayerObject? source) : base(source) { }

    public AudioSource? Source
    {
        get
        {
            // A source that has been destroyed is replaced on the next read, so reading this
            // property can add a component to the owner.
            if (!EngineObject.Exists(m_AudioSource)) m_AudioSource = AudioTools.CreateSource(Owner);
            return m_AudioSource;
        }
    }

    public AudioClip? CurrentClip => EngineObject.Exists(m_AudioSource) ? m_AudioSource.Clip : null;
    public AudioObject? AudioData => m_AudioData;

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // The constructor also comes through here, when there is no source yet to reset.
        if (EngineObject.Exists(m_AudioSource)) AudioTools.Reset(m_AudioSource);
    }

    /// <summary>Hands the player an audio object to play at its timer's impulses; the same object with the same clip changes nothing.</summary>
    public void Play(AudioObject? data)
    {
        var source = Source;
        if (source is null) return;
        // The draw comes last, so a disabled object keeps its selection; otherwise the selection
        // moves on even if the next check returns early.
        if (data is not null && data.Enabled && data.GetNextClip() is { } next)
        {
            if (ReferenceEquals(data, m_AudioData) && AudioTools.SameName(source.Clip, next)) return;
            m_AudioData = data;
            // The player runs on the timer data of the object it was handed, so this comes before
            // the timer is activated.
            SetImpulseData(data);
            SetActive(true);
            return;
        }
        // Null, disabled or clipless data ends up here, and StopAtEnd of the object in use
        // decides, not that of the one passed in.
        if (m_AudioData is null || m_AudioData.StopAtEnd) Stop();
    }

    public override void Action()
    {
        var data = m_AudioData;
        // The object can be switched off between two impulses, so its state is checked again each
        // time.
        if (data is null || !data.Enabled || data.LastSelected is null) return;
        if (data.Loop) PlayLoop(data);
        else PlayOneShot(data);
    }

    public void PlayLoop(AudioObject? data) => PlayNow(data, true);
    public void PlayOneShot(AudioObject? data) => PlayNow(data, false);

    /// <summary>
    /// The loop argument only chooses between Play and PlayOneShot; the source's loop flag comes
    /// from data.Loop in Prepare. The clip is drawn before the IsPlaying check, so a skipped
    /// impulse still moves the selection on.
    /// </summary>
    private void PlayNow(AudioObject? data, bool loop)
    {
        var source = Source;
        if (source is null) return;
        if (data is not null && data.Enabled && data.GetNextClip() is { } clip)
        {
            if (source.IsPlaying)
            {
                if (!data.Break) return;
                source.Stop();
            }
            // Has to follow the draw: Prepare puts LastSelected on the source, which is now the
            // same clip as the local one. Play takes it from there, while PlayOneShot receives it
            // as an argument.
            Prepare(data);
            if (loop) source.Play();
            else source.PlayOneShot(clip);
            return;
        }
        if (m_AudioData is null || m_AudioData.StopAtEnd) Stop();
    }

    public void Prepare(AudioObject? data)
    {
        // Reads the field instead of Source, so preparing never creates a component.
        var source = EngineObject.Exists(m_AudioSource) ? m_AudioSource : null;
        if (source is null || data is null || !data.Enabled || data.LastSelected is not { } clip) return;
        AudioTools.Apply(source, clip, data.Volume, data.MinPitch, data.MaxPitch, data.RolloffMode, data.MinDistance, data.MaxDistance, data.Loop, data.MixerGroup);
    }

    public override void Stop()
    {
        SetActive(false);
        // With the object forgotten, a later Play with it starts afresh instead of being taken as
        // already running, and Action returns at once.
        m_AudioData = null;
        if (!EngineObject.Exists(m_AudioSource)) return;
        m_AudioSource.Stop();
        m_AudioSource.Clip = null;
    }
}

/// <summary>A clip list with its sound settings, played at once by a direct player.</summary>
public class DirectAudioDataObject : TovikOwnerObject
{
    protected List<AudioClip?>? m_Clips = new();
    public float Volume = 0.5f;
    public float MinPitch = 1f;
    public float MaxPitch = 1.5f;
    public float PitchMaximum = 10f;
    public float MinDistance = 2f;
    public float MaxDistance = 7f;
    public float DistanceMaximum = 7f;
    public bool Loop;
    public bool Break;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public object? MixerGroup;

    public DirectAudioDataObject() { }
    /// <summary>
    /// Init is virtual, so a DirectAudioPlayerObject already runs its own override here, before its
    /// constructor body; its Prepare finds no source and returns false.
    /// </summary>
    public DirectAudioDataObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public DirectAudioDataObject(DirectAudioDataObject? source) => Copy(source);
    public DirectAudioDataObject(DirectAudioDataObject? source, TovikWorldBehaviour? component) : base(component) => Copy(source);

    public List<AudioClip?> Clips => m_Clips ??= new List<AudioClip?>();
    public void AddClip(AudioClip? clip) => AudioTools.Add(Clips, clip);
    public void AddClip() { }
    public void DeleteClip(int index) => AudioTools.Delete(Clips, index);

    public void Copy(DirectAudioDataObject? other)
    {
        if (other is null) return;
        Enabled = other.Enabled;
        Foldout = other.Foldout;
        Loop = other.Loop;
        Break = other.Break;
        MinDistance = other.MinDistance;
        MaxDistance = other.MaxDistance;
        DistanceMaximum = other.DistanceMaximum;
        MinPitch = other.MinPitch;
        MaxPitch = other.MaxPitch;
        PitchMaximum = other.PitchMaximum;
        RolloffMode = other.RolloffMode;
        Volume = other.Volume;
        MixerGroup = other.MixerGroup;
        var clips = Clips;
        if (ReferenceEquals(clips, other.Clips)) return;
        clips.Clear();
        clips.AddRange(other.Clips);
    }
}

public class DirectAudioObject : DirectAudioDataObject
{
    /// <summary>
    /// Copy leaves this out, so a new copy has no selection and its first draw accepts any clip.
    /// </summary>
    [NotCopied] protected AudioClip? m_Selected;

    public DirectAudioObject() { }
    public DirectAudioObject(TovikWorldBehaviour? component) : base(component) { }
    public DirectAudioObject(DirectAudioObject? source) : base(source) { }
    public DirectAudioObject(DirectAudioObject? source, TovikWorldBehaviour? component) : base(source, component) { }

    public AudioClip? Selected => m_Selected ?? GetNextClip();
    public AudioClip? GetNextClip() => AudioTools.NextClip(Clips, ref m_Selected);
}

/// <summary>Settings and player in one: plays its next clip at once on its own source.</summary>
public class DirectAudioPlayerObject : DirectAudioObject
{
    [NotCopied] protected AudioSource? m_AudioSource;

    public DirectAudioPlayerObject() { }
    public DirectAudioPlayerObject(TovikWorldBehaviour? component) : base(component) { }
    public DirectAudioPlayerObject(DirectAudioPlayerObject? source) : base(source) { }
    public DirectAudioPlayerObject(DirectAudioPlayerObject? source, TovikWorldBehaviour? component) : base(source, component) { }

    public AudioSource? Source
    {
        get
        {
            if (!EngineObject.Exists(m_AudioSource)) m_AudioSource = AudioTools.CreateSource(Owner);
            return m_AudioSource;
        }
    }

    public AudioClip? CurrentClip => EngineObject.Exists(m_AudioSource) ? m_AudioSource.Clip : null;

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        Prepare();
    }

    public void Play(TovikWorldBehaviour? component)
    {
        // Goes to the base Init to skip the Prepare in the override; Play prepares the source
        // itself once a clip is drawn.
        base.Init(component);
        Play();
    }

    public void Play()
    {
        var owner = Owner;
        // Checked before Source is read, so an inactive owner is not given a new source.
        if (owner is null || !owner.ActiveInHierarchy) return;
        var source = Source;
        if (source is null || !source.Enabled) return;
        // Switching Enabled off therefore silences a running sound at the next Play call, not at
        // once.
        if (!Enabled || GetNextClip() is not { } next)
        {
            Stop();
            return;
        }
        if (source.IsPlaying)
        {
            // With Loop set, a running A gives way to a drawn B even without Break, while drawing
            // A again leaves it running. With Loop off, only Break cuts the sound.
            if (Loop && !AudioTools.SameName(source.Clip, next)) source.Stop();
            else if (Break) source.Stop();
            else return;
        }
        if (!Prepare()) return;
        if (Loop) source.Play();
        else source.PlayOneShot(next);
    }

    /// <summary>
    /// True means that the settings and the selected clip are on a usable source; Play starts no
    /// sound otherwise.
    /// </summary>
    public bool Prepare()
    {
        var owner = Owner;
        var source = EngineObject.Exists(m_AudioSource) ? m_AudioSource : null;
        if (source is null || owner is null || !owner.ActiveInHierarchy || !source.Enabled) return false;
        source.PlayOnAwake = false;
        // Without a selection the source goes back to its starting values, so no earlier clip or
        // loop flag remains on it.
        if (m_Selected is null)
        {
            AudioTools.Reset(source);
            source.Clip = null;
            source.Loop = false;
            return false;
        }
        AudioTools.Apply(source, m_Selected, Volume, MinPitch, MaxPitch, RolloffMode, MinDistance, MaxDistance, Loop, MixerGroup);
        return true;
    }

    /// <summary>
    /// Keeps the source for reuse and m_Selected as it is, so the next draw still tries to avoid
    /// the last clip.
    /// </summary>
    public void Stop()
    {
        if (!EngineObject.Exists(m_AudioSource)) return;
        m_AudioSource.Stop();
        m_AudioSource.Clip = null;
    }
}
