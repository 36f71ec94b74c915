/*
 * Plays footstep sounds for a moving owner, with clips and sound settings that belong to the
 * surface it walks on. The caller hands a surface's data to SetData, which also creates the audio
 * source and applies the settings, and then calls Update with the current speed. Update turns the
 * speed into an interval through the data's curve, adds up frame time and plays a random clip once
 * the interval has passed. Neither Update nor PlayOneShot creates a source, so both do nothing
 * until SetData, Prepare or Source has made one.
 */
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;

namespace Island.Framework.Components;

/// <summary>A surface's footstep clips, sound settings and the step interval by move speed (0: no steps).</summary>
public class FootstepAudioDataObject : TovikDataObject
{
    protected List<AudioClip?>? m_Clips = new();
    public AnimationCurve Interval = new();
    public float Volume = 0.5f;
    public float MinPitch = 1f;
    public float MaxPitch = 1.5f;
    public float PitchMaximum = 10f;
    public float MinDistance = 2f;
    public float MaxDistance = 7f;
    public float DistanceMaximum = 7f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public object? MixerGroup;

    public FootstepAudioDataObject() { }

    public FootstepAudioDataObject(FootstepAudioDataObject? source) : base(source) => Copy(source);

    public List<AudioClip?> Clips => m_Clips ??= new List<AudioClip?>();

    /// <summary>The settings and the clips; the interval curve is shared, not copied (nothing edits it while the game runs).</summary>
    public void Copy(FootstepAudioDataObject? other)
    {
        if (other is null) return;
        Interval = other.Interval;
        Enabled = other.Enabled;
        Foldout = other.Foldout;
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
        // Copying an object onto itself ends here, because Clear would empty the same list that
        // AddRange reads from.
        if (ReferenceEquals(clips, other.Clips)) return;
        clips.Clear();
        clips.AddRange(other.Clips);
    }
}

/// <summary>
/// Adds list editing and a current clip: Selected asks for a next clip only while none is held, and
/// GetNextClip lets the picker replace the held one through the reference.
/// </summary>
public class FootstepAudioObject : FootstepAudioDataObject
{
    [NotCopied] protected AudioClip? m_Selected;

    public FootstepAudioObject() { }
    public FootstepAudioObject(FootstepAudioObject? source) : base(source) { }

    public AudioClip? Selected => m_Selected ?? GetNextClip();
    public AudioClip? GetNextClip() => AudioTools.NextClip(Clips, ref m_Selected);
    public void AddClip(AudioClip? clip) => AudioTools.Add(Clips, clip);
    public void AddClip() { }
    public void DeleteClip(int index) => AudioTools.Delete(Clips, index);
}

/// <summary>Plays one-shot steps at the interval the current surface's curve gives for the owner's speed.</summary>
public class FootstepAudioPlayerObject : TovikOwnerObject
{
    [NotCopied] protected AudioSource? m_AudioSource;
    [NotCopied] protected FootstepAudioDataObject? m_AudioData;
    [NotCopied] protected float m_IntervalTimer;

    public FootstepAudioPlayerObject() { }
    public FootstepAudioPlayerObject(TovikWorldBehaviour? component) : base(component) { }
    public FootstepAudioPlayerObject(FootstepAudioPlayerObject? source) : base(source) { }

    public AudioSource? Source
    {
        get
        {
            // A source that was destroyed fails this test just like one not yet made, so the next
            // read creates a new one on the owner.
            if (!EngineObject.Exists(m_AudioSource)) m_AudioSource = AudioTools.CreateSource(Owner);
            return m_AudioSource;
        }
    }

    public FootstepAudioDataObject? AudioData => m_AudioData;

    public void SetData(FootstepAudioDataObject? data)
    {
        m_AudioData = data;
        Prepare();
    }

    /// <summary>The data's sound settings on the source; the pitch is drawn here, once per surface change.</summary>
    public void Prepare()
    {
        var source = Source;
        var data = m_AudioData;
        if (source is null || data is null) return;
        AudioTools.Apply(source, source.Clip, data.Volume, data.MinPitch, data.MaxPitch, data.RolloffMode, data.MinDistance, data.MaxDistance, false, data.MixerGroup);
    }

    public void Update(float speed)
    {
        var source = EngineObject.Exists(m_AudioSource) ? m_AudioSource : null;
        var data = m_AudioData;
        if (source is null || data is null || data.Clips.Count == 0) return;
        // Time also adds up while the interval is 0, so after a long stand the first step can
        // sound in the first frame of walking.
        m_IntervalTimer += FrameClock.DeltaTime;
        float interval = data.Interval.Evaluate(speed);
        // The timer must exceed the interval and then restarts from 0, dropping the excess: at 0.5
        // s with frames of 0.2 s a step sounds every third frame, 0.6 s apart. A negative interval
        // neither plays nor stops anything.
        if (interval > 0f && m_IntervalTimer > interval)
        {
            PlayOneShot();
            m_IntervalTimer = 0f;
        }
        else if (interval == 0f) source.Stop();
    }

    public void PlayOneShot()
    {
        var source = EngineObject.Exists(m_AudioSource) ? m_AudioSource : null;
        var data = m_AudioData;
        // An inactive source skips the sound, yet Update still resets its timer, so missed steps
        // are not made up later.
        if (source is null || data is null || data.Clips.Count == 0 || !source.IsActiveAndEnabled) return;
        var clip = data.Clips[Rng.Range(0, data.Clips.Count)];
        source.Clip = clip;
        source.PlayOneShot(clip);
    }
}
