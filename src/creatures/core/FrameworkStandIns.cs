/*
 * Holds the animation, sound, event and effect data of a behaviour rule, together with the players
 * that act on the first two. AnimationPlayerObject acts at once: Play looks up the named state on
 * the owner's animation component and cross-fades to it, or raises an event for custom animations.
 * AudioPlayerObject works in two steps: Play stores the data and starts the impulse timer, and
 * Action later picks a clip and sounds it. Both players look up their component when it is first
 * needed and forget it in Init, so Init has to run when the owner changes. The event and effect
 * classes carry only their base data.
 */
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Animation;
using Island.Engine.Audio;

// Thin stand-ins for the world-object players and events that the creature's behaviour rules
// carry. They play a rule's legacy animation and its sound and nothing more; the full players
// replace this file when they land.
namespace Island.Framework.Components;

/// <summary>
/// AnimationPlayerObject acts on two of these values: LEGACY cross-fades a state and CUSTOM raises
/// events. The others pass through Play without effect.
/// </summary>
public enum AnimationInterfaceType { NONE = 0, ANIMGRAPH = 1, LEGACY = 2, CLIP = 3, CUSTOM = 4 }

/// <summary>A legacy animation state: its name, length, wrap mode, speed and cross-fade.</summary>
public class AnimationInterface
{
    /// <summary>
    /// Play uses this as the key of the state to look up; a name the component does not know plays
    /// nothing.
    /// </summary>
    public string Name = "";
    public float Length;
    public WrapMode wrapMode = WrapMode.Loop;
    public float Speed = 1f;
    public float TransitionDuration = 0.25f;

    /// <summary>
    /// Copies values into this instance, so the two sides can be edited apart. A null source leaves
    /// everything as it was.
    /// </summary>
    public void Copy(AnimationInterface? source)
    {
        if (source is null) return;
        Name = source.Name;
        Length = source.Length;
        wrapMode = source.wrapMode;
        Speed = source.Speed;
        TransitionDuration = source.TransitionDuration;
    }
}

public class AnimationDataObject : TovikDataObject
{
    public AnimationInterfaceType InterfaceType = AnimationInterfaceType.NONE;
    public AnimationInterface Animation = new();

    public AnimationDataObject() { }
    public AnimationDataObject(AnimationDataObject? source) => Copy(source);

    public bool UseRootMotion => false;
    /// <summary>
    /// Tells that some interface is chosen, not that the player will act on it: enabled ANIMGRAPH
    /// data is valid, yet its length is 0, its name is empty and Play ignores it.
    /// </summary>
    public bool IsValid => Enabled && InterfaceType != AnimationInterfaceType.NONE;
    /// <summary>
    /// Only legacy data knows its length. A caller that waits for the end of an animation gets 0
    /// for the other types.
    /// </summary>
    public float GetAnimationLength() => InterfaceType == AnimationInterfaceType.LEGACY ? Animation.Length : 0f;
    public string GetAnimationName() => InterfaceType == AnimationInterfaceType.LEGACY ? Animation.Name : "";

    public void Copy(AnimationDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        InterfaceType = source.InterfaceType;
        Animation.Copy(source.Animation);
    }
}

/// <summary>Plays animation data on the owner's legacy animation component.</summary>
public class AnimationPlayerObject : TovikOwnerObject
{
    [NotCopied] protected LegacyAnimation? m_Animation;

    public event Action? OnCustomAnimation;
    public event Action? OnCustomAnimationUpdate;

    public AnimationPlayerObject() { }
    public AnimationPlayerObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    /// <summary>
    /// Looks the component up again once the cached one no longer exists. If the owner has none the
    /// result is null, and the search is repeated on the next read.
    /// </summary>
    public LegacyAnimation? AnimationComponent =>
        EngineObject.Exists(m_Animation) ? m_Animation : (m_Animation = Owner?.GetComponentInChildren<LegacyAnimation>(true));

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // The cached component belongs to the former owner; dropping it makes the next read search
        // the new one.
        m_Animation = null;
    }

    public void Play(AnimationDataObject? data)
    {
        if (data is null || !data.Enabled) return;
        // Handled before the component lookup, so a custom animation works on an owner without a
        // legacy animation component.
        if (data.InterfaceType == AnimationInterfaceType.CUSTOM) { OnCustomAnimation?.Invoke(); return; }
        if (data.InterfaceType != AnimationInterfaceType.LEGACY || AnimationComponent is not { } animation) return;
        var state = animation[data.Animation.Name];
        if (state is null) return;
        // Wrap mode and speed belong to the component's state, so they are set before the fade
        // starts and stay on that state until the next Play of it.
        state.WrapMode = data.Animation.wrapMode;
        state.Speed = data.Animation.Speed;
        animation.CrossFade(data.Animation.Name, data.Animation.TransitionDuration);
    }

    public void Stop(AnimationDataObject? data) { }

    /// <summary>
    /// Only custom animations need a call per update; a legacy one is advanced by its component.
    /// </summary>
    public void Update(AnimationDataObject? data)
    {
        if (data is not null && data.Enabled && data.InterfaceType == AnimationInterfaceType.CUSTOM) OnCustomAnimationUpdate?.Invoke();
    }
}

/// <summary>A rule's sound: clips played on the player's impulse timer.</summary>
public class AudioObject : TovikImpulsTimerObject
{
    public List<AudioClip> Clips = new();
    public float Volume = 0.5f;
    public bool Loop;

    public AudioObject() { }
    public AudioObject(AudioObject? source) : base(source) => Copy(source);

    public void Copy(AudioObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Volume = source.Volume;
        Loop = source.Loop;
        // The list is refilled, not replaced: each side owns its list while the clips in it are
        // shared.
        Clips.Clear();
        Clips.AddRange(source.Clips);
    }
}

/// <summary>Plays the audio object it is handed on an audio source of the owner, once per impulse.</summary>
public class AudioPlayerObject : TovikImpulsTimerObject
{
    [NotCopied] protected AudioSource? m_AudioSource;
    protected AudioObject? m_AudioData;
    /// <summary>
    /// Starts at -1, which no index equals, so the first draw is never taken for a repeat.
    /// </summary>
    protected int m_LastClip = -1;

    public AudioPlayerObject() { }
    public AudioPlayerObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public AudioSource? Source
    {
        get
        {
            if (EngineObject.Exists(m_AudioSource)) return m_AudioSource;
            var owner = Owner;
            // A template must not gain components, so without a live owner there is no source, and
            // Action then plays nothing.
            if (owner is null || owner.IsTemplate) return null;
            return m_AudioSource = owner.GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
        }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        m_AudioSource = null;
    }

    public void Play(AudioObject? data)
    {
        if (data is null || !data.Enabled || data.Clips.Count == 0)
        {
            if (m_AudioData is null) Stop();
            return;
        }
        // A repeated call with the same running data leaves the timer alone; otherwise calling
        // Play on each update would keep restarting the impulse.
        if (ReferenceEquals(data, m_AudioData) && Active) return;
        // Stored before the timer is activated, because Action reads the data from this field when
        // an impulse fires.
        m_AudioData = data;
        SetImpulseData(data);
        SetActive(true);
    }

    public override void Action()
    {
        var data = m_AudioData;
        if (data is null || data.Clips.Count == 0 || Source is not { } source) return;
        int index = data.Clips.Count == 1 ? 0 : Rng.Range(0, data.Clips.Count);
        // Avoids the same clip twice in a row by stepping to the next one. With three clips, last
        // clip 2 and a draw of 2, the index becomes (2 + 1) % 3 = 0. A single clip is exempt and
        // simply repeats.
        if (index == m_LastClip && data.Clips.Count > 1) index = (index + 1) % data.Clips.Count;
        m_LastClip = index;
        source.Volume = data.Volume;
        source.Loop = data.Loop;
        source.Clip = data.Clips[index];
        source.Play();
    }
}

/// <summary>A rule's or target's behaviour events; they send nothing until behaviour events land.</summary>
public class BehaviourEventsObject : TovikOwnerObject
{
    public BehaviourEventsObject() { }
    public void Copy(BehaviourEventsObject? source) { if (source is not null) base.Copy(source); }
    public void Start(TovikWorldBehaviour? owner) { }
    public void Stop() { }
    public void Update() { }
    public void TriggerAction(TovikWorldBehaviour? owner, SceneObject? receiver, int index) { }
}

/// <summary>A rule's timed effect; shows nothing until effects land.</summary>
public class EffectObject : TovikImpulsTimerObject
{
    public EffectObject() { }
    public EffectObject(EffectObject? source) : base(source) { }
    public void Copy(EffectObject? source) { if (source is not null) base.Copy(source); }
    /// <summary>
    /// Only hands the owner to the timer; no effect is shown from here.
    /// </summary>
    public void Start(TovikWorldBehaviour? owner) => Init(owner);
}
