/*
 * Describes animations and plays them on an owner's animator or legacy animation component. An
 * AnimationDataObject holds settings for each way to animate, and its InterfaceType selects the
 * one AnimationPlayerObject uses. Play starts a description, Update is to be called repeatedly
 * while it runs, since it retries state changes and refreshes parameters, and Stop applies the end
 * values. Trigger timers live in the parameter objects of the description, not in the player, so
 * players given the same description share them. TovikWorldAnimator stands apart and drives a
 * single boolean from an input axis.
 */
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

/// <summary>
/// LEGACY and CLIP both play on the legacy animation component; CUSTOM only raises the player's
/// events.
/// </summary>
public enum AnimationInterfaceType { NONE = 0, ANIMGRAPH = 1, LEGACY = 2, CLIP = 3, CUSTOM = 4 }

/// <summary>
/// DIRECT moves the animator to a named state, while ADVANCED sets parameters and leaves the choice
/// of state to the controller's transitions.
/// </summary>
public enum AnimatorControlType { DIRECT = 0, ADVANCED = 1 }

/// <summary>One parameter of the state machine with a fixed value or one the owner answers, and trigger timing.</summary>
public class AnimatorParameterObject : TovikDataObject
{
    public bool UseDynamicValue;
    private string m_Name = "";
    protected int m_HashId;
    public AnimatorControllerParameterType Type = AnimatorControllerParameterType.Float;
    public DynamicIntegerValueType IntegerValueType;
    public int IntegerValue;
    public DynamicFloatValueType FloatValueType = DynamicFloatValueType.MoveAngularSpeed;
    public float FloatValue;
    public DynamicBooleanValueType BooleanValueType = DynamicBooleanValueType.IsGrounded;
    public bool BooleanValue;
    public float TriggerIntervalMin;
    public float TriggerIntervalMax;
    public float TriggerIntervalMaximum = 5f;
    /// <summary>
    /// For float, integer and boolean parameters this moves the write from running to stopping. A
    /// trigger still fires while running and gets one more firing at the stop.
    /// </summary>
    public bool UseEnd;
    /// <summary>
    /// The three timing fields belong to the running animation, not to the description, and Copy
    /// leaves them out.
    /// </summary>
    [NotCopied] protected float m_TriggerTimer;
    [NotCopied] protected float m_TriggerInterval;
    [NotCopied] protected bool m_TriggerIsRunning;

    public AnimatorParameterObject() { }

    public AnimatorParameterObject(AnimatorParameterObject? other) : base(other) => Copy(other);

    /// <summary>The parameter's name; its hash is computed here, when the name is set, never per frame.</summary>
    public string Name
    {
        get => m_Name;
        set
        {
            m_Name = value ?? "";
            m_HashId = Animator.StringToHash(m_Name);
        }
    }

    /// <summary>
    /// Normally returns the hash stored by the Name setter. It computes the hash here only if it is
    /// still 0 while the name is not empty, and then keeps it.
    /// </summary>
    public int HashId => m_HashId != 0 || m_Name.Length == 0 ? m_HashId : m_HashId = Animator.StringToHash(m_Name);

    public void Copy(AnimatorParameterObject? other)
    {
        if (other is null) return;
        base.Copy(other);
        UseDynamicValue = other.UseDynamicValue;
        // Goes through the property so that the hash is set together with the name.
        Name = other.Name;
        Type = other.Type;
        IntegerValueType = other.IntegerValueType;
        IntegerValue = other.IntegerValue;
        FloatValueType = other.FloatValueType;
        FloatValue = other.FloatValue;
        BooleanValueType = other.BooleanValueType;
        BooleanValue = other.BooleanValue;
        TriggerIntervalMin = other.TriggerIntervalMin;
        TriggerIntervalMax = other.TriggerIntervalMax;
        TriggerIntervalMaximum = other.TriggerIntervalMaximum;
        UseEnd = other.UseEnd;
    }

    /// <summary>Starts a trigger's timing; true when its interval is 0 (it fires once, at the start).</summary>
    public bool Start()
    {
        // Calling this again while the trigger is running returns false and leaves the timer
        // alone, which lets UpdateAnimatorParameter call it on every pass.
        if (Type != AnimatorControllerParameterType.Trigger || m_TriggerIsRunning) return false;
        m_TriggerIsRunning = true;
        m_TriggerTimer = 0f;
        m_TriggerInterval = Rng.Range(TriggerIntervalMin, TriggerIntervalMax);
        return m_TriggerInterval == 0f;
    }

    /// <summary>
    /// Counts frame time and returns true each time the interval has passed. An interval of 0 or
    /// less never repeats, so a trigger that fired in Start stays quiet afterwards.
    /// </summary>
    public bool Update()
    {
        if (Type != AnimatorControllerParameterType.Trigger || !m_TriggerIsRunning || m_TriggerInterval <= 0f) return false;
        m_TriggerTimer += FrameClock.DeltaTime;
        if (m_TriggerTimer < m_TriggerInterval) return false;
        // Time beyond the interval is dropped: with an interval of 2 and a timer reaching 2.01,
        // the next wait starts at 0, not 0.01. A new interval is drawn for each round.
        m_TriggerTimer = 0f;
        m_TriggerInterval = Rng.Range(TriggerIntervalMin, TriggerIntervalMax);
        return true;
    }

    public bool End()
    {
        if (Type != AnimatorControllerParameterType.Trigger) return false;
        ResetTrigger();
        return UseEnd;
    }

    /// <summary>
    /// Clears the running flag, without which the next Start would be refused and the trigger would
    /// carry on with its old timing.
    /// </summary>
    internal void ResetTrigger()
    {
        m_TriggerIsRunning = false;
        m_TriggerTimer = m_TriggerInterval = 0f;
    }
}

/// <summary>A state-machine animation: a state to cross-fade to, or a list of parameters to set.</summary>
public class AnimatorInterface
{
    protected List<AnimatorParameterObject>? m_Parameters;
    private string m_StateName = "";
    private int m_StateHash;
    public string Name = "";
    public int Index;
    public float Length;
    public bool AutoSpeed;
    public float Speed;
    public float TransitionDuration;
    public bool AutoTransitionDuration;
    public bool ShowDetails;
    public AnimatorControlType Type = AnimatorControlType.DIRECT;
    public bool ApplyRootMotion;

    /// <summary>The state to play; its hash is kept with it, so the per-frame check compares numbers.</summary>
    public string StateName
    {
        get => m_StateName;
        set
        {
            m_StateName = value ?? "";
            // "Base Layer.Idle" names the state "Idle".
            const string layer = "Base Layer.";
            // The short name is hashed because UpdateAnimatorState compares this hash with the
            // animator's ShortNameHash; with the layer prefix left in, the two would not match.
            var shortName = m_StateName.StartsWith(layer, StringComparison.Ordinal) ? m_StateName[layer.Length..] : m_StateName;
            m_StateHash = Animator.StringToHash(shortName);
        }
    }

    public int StateHash => m_StateHash;

    public List<AnimatorParameterObject> Parameters
    {
        get => m_Parameters ??= new List<AnimatorParameterObject>();
        set => CopyParameters(value);
    }

    /// <summary>
    /// Makes new parameter objects, so each copy of a description has its own trigger timers. Null
    /// entries are skipped and a null list leaves this one empty.
    /// </summary>
    public void CopyParameters(List<AnimatorParameterObject>? list)
    {
        var own = Parameters;
        // Assigning the list to itself must stop here, because clearing it would lose the
        // parameters.
        if (ReferenceEquals(own, list)) return;
        own.Clear();
        if (list is null) return;
        foreach (var p in list) if (p is not null) own.Add(new AnimatorParameterObject(p));
    }

    /// <summary>
    /// Speed has no initial value in its field and would be 0, so a description built in code needs
    /// this call or its own speed before it is played.
    /// </summary>
    public void Init()
    {
        AutoSpeed = false;
        Speed = 1f;
        TransitionDuration = 0.05f;
    }

    public void Copy(AnimatorInterface? other)
    {
        if (other is null) return;
        CopyParameters(other.Parameters);
        StateName = other.StateName;
        Name = other.Name;
        Index = other.Index;
        Length = other.Length;
        AutoSpeed = other.AutoSpeed;
        Speed = other.Speed;
        TransitionDuration = other.TransitionDuration;
        AutoTransitionDuration = other.AutoTransitionDuration;
        Type = other.Type;
        ApplyRootMotion = other.ApplyRootMotion;
    }
}

/// <summary>A named state of the legacy animation component.</summary>
public class AnimationInterface
{
    public string Name = "";
    public int Index;
    public float Length;
    public WrapMode wrapMode = WrapMode.Default;
    public float DefaultSpeed;
    public WrapMode DefaultWrapMode = WrapMode.Default;
    public float Speed;
    public bool AutoSpeed;
    public bool AutoTransitionDuration;
    public float TransitionDuration;

    public void Init()
    {
        AutoSpeed = AutoTransitionDuration = false;
        Speed = 1f;
        TransitionDuration = 0.25f;
    }

    public void Copy(AnimationInterface? other)
    {
        if (other is null) return;
        Name = other.Name;
        Index = other.Index;
        Length = other.Length;
        wrapMode = other.wrapMode;
        DefaultSpeed = other.DefaultSpeed;
        DefaultWrapMode = other.DefaultWrapMode;
        Speed = other.Speed;
        AutoSpeed = other.AutoSpeed;
        AutoTransitionDuration = other.AutoTransitionDuration;
        TransitionDuration = other.TransitionDuration;
    }
}

/// <summary>A single clip played on the legacy animation component.</summary>
public class AnimationClipInterface
{
    public AnimationClip? Clip;
    public float TransitionDuration;
    public bool AutoTransitionDuration;

    public void Init() => TransitionDuration = 0.25f;

    public void Copy(AnimationClipInterface? other)
    {
        if (other is null) return;
        Clip = other.Clip;
        TransitionDuration = other.TransitionDuration;
        AutoTransitionDuration = other.AutoTransitionDuration;
    }
}

/// <summary>One of four ways to animate, with its animation events.</summary>
public class AnimationDataObject : TovikDataObject
{
    /// <summary>
    /// The animator, animation and clip settings below exist side by side; InterfaceType picks the
    /// one that counts, and switching it keeps the others' values.
    /// </summary>
    public bool AllowInterfaceSelector;
    public AnimationInterfaceType InterfaceType = AnimationInterfaceType.NONE;
    public AnimatorInterface Animator = new();
    public AnimationInterface Animation = new();
    public AnimationClipInterface Clip = new();
    protected AnimationEventsObject? m_Events;

    public AnimationDataObject() { }

    public AnimationDataObject(AnimationDataObject? other) : base(other) => Copy(other);

    public AnimationEventsObject Events
    {
        get => m_Events ??= new AnimationEventsObject();
        // Refills the own object from the given one and shares its elements; assigning null
        // changes nothing.
        set => Events.Copy(value);
    }

    /// <summary>
    /// The root motion setting counts only for the animator; a value left there has no effect while
    /// another interface type is selected.
    /// </summary>
    public bool UseRootMotion => InterfaceType == AnimationInterfaceType.ANIMGRAPH && Animator.ApplyRootMotion;
    public bool IsValid => Enabled && InterfaceType != AnimationInterfaceType.NONE;

    public void Init()
    {
        Animator.Init();
        Animation.Init();
        Clip.Init();
    }

    /// <summary>
    /// A CLIP description without a clip fails its guard and falls through to 0, as do NONE and
    /// CUSTOM, so 0 can mean that no length is known.
    /// </summary>
    public float GetAnimationLength() => InterfaceType switch
    {
        AnimationInterfaceType.ANIMGRAPH => Animator.Length,
        AnimationInterfaceType.CLIP when Clip.Clip is { } c => c.Length,
        AnimationInterfaceType.LEGACY => Animation.Length,
        _ => 0f,
    };

    public string GetAnimationName() => InterfaceType switch
    {
        AnimationInterfaceType.ANIMGRAPH => Animator.Name,
        AnimationInterfaceType.CLIP when Clip.Clip is { } c => c.Name,
        AnimationInterfaceType.LEGACY => Animation.Name,
        _ => "",
    };

    /// <summary>
    /// Copies differ in depth: animator parameters are duplicated, the clip is kept as the same
    /// reference, and the event elements are shared with the source.
    /// </summary>
    public void Copy(AnimationDataObject? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        base.Copy(other);
        AllowInterfaceSelector = other.AllowInterfaceSelector;
        InterfaceType = other.InterfaceType;
        Animator.Copy(other.Animator);
        Animation.Copy(other.Animation);
        Clip.Copy(other.Clip);
        Events.Copy(other.Events);
    }
}

/// <summary>Plays animation descriptions on the owner's state machine or legacy animation, or announces custom ones.</summary>
public class AnimationPlayerObject : TovikOwnerObject
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly HashSet<string> s_WarnedStates = new(StringComparer.Ordinal);
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>
    /// Holds names only, not owners, and serves both the animator and the legacy warnings. Once
    /// 'Run' has been reported for one owner, a second owner lacking 'Run' logs nothing.
    /// </summary>
    private static HashSet<string> s_WarnedStates => S.s_WarnedStates;

    [NotCopied] protected LegacyAnimation? m_Animation;
    [NotCopied] protected Animator? m_Animator;

    public event Action? OnCustomAnimation;
    public event Action? OnCustomAnimationUpdate;

    public AnimationPlayerObject() { }

    public AnimationPlayerObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public AnimationPlayerObject(AnimationPlayerObject? other) : base(other) { }

    /// <summary>
    /// Looks the component up on first use and again when the cached one no longer exists. When
    /// none is found nothing is cached, so every access repeats the search.
    /// </summary>
    public LegacyAnimation? AnimationComponent
    {
        get
        {
            if (!EngineObject.Exists(m_Animation) && Owner is { } o) m_Animation = o.GetComponentInChildren<LegacyAnimation>(true);
            return EngineObject.Exists(m_Animation) ? m_Animation : null;
        }
    }

    public Animator? AnimatorComponent
    {
        get
        {
            if (!EngineObject.Exists(m_Animator) && Owner is { } o) m_Animator = o.GetComponentInChildren<Animator>(true);
            return EngineObject.Exists(m_Animator) ? m_Animator : null;
        }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // Both caches must be dropped before the lookups below; otherwise a component of the
        // previous owner that still exists would be kept for the new one.
        m_Animation = null;
        m_Animator = null;
        _ = AnimationComponent;
        _ = AnimatorComponent;
    }

    /// <summary>
    /// An animator without a controller, or one not yet initialized, counts as absent. Play and
    /// Update then do nothing, and a later Update starts the state or sets the parameters once the
    /// animator is ready.
    /// </summary>
    private Animator? Usable => AnimatorComponent is { Controller: not null, IsInitialized: true } a ? a : null;

    /// <summary>
    /// Starts the description on the component its type needs, and returns quietly if that
    /// component is missing. CLIP and LEGACY are only started here; Update does nothing for them.
    /// </summary>
    public void Play(AnimationDataObject? data)
    {
        if (data is null || !data.Enabled) return;
        switch (data.InterfaceType)
        {
            case AnimationInterfaceType.ANIMGRAPH:
                if (Usable is not { } animator) return;
                if (animator.ApplyRootMotion != data.Animator.ApplyRootMotion) animator.ApplyRootMotion = data.Animator.ApplyRootMotion;
                if (data.Animator.Type == AnimatorControlType.ADVANCED) UpdateAnimatorParameter(data.Animator, false);
                else UpdateAnimatorState(data.Animator);
                break;
            case AnimationInterfaceType.LEGACY:
                if (AnimationComponent is not { } legacy) return;
                var name = data.Animation.Name;
                // The name is checked first because wrap mode and speed are written to the state
                // itself before the cross-fade. A missing state is logged once and nothing is
                // played.
                if (legacy[name] is not { } state)
                {
                    if (s_WarnedStates.Add(name)) TovikDebug.LogWarning($"the legacy animation of '{Owner?.Name}' has no state '{name}'");
                    return;
                }
                state.WrapMode = data.Animation.wrapMode;
                state.Speed = data.Animation.Speed;
                legacy.CrossFade(name, data.Animation.TransitionDuration);
                break;
            case AnimationInterfaceType.CLIP:
                if (AnimationComponent is not { } player || data.Clip.Clip is not { } clip) return;
                // The clip is registered under its own name the first time; later plays find that
                // state and skip this. The name is the key, so a state already present under it is
                // the one that plays.
                if (player[clip.Name] is null) player.AddClip(clip, clip.Name);
                player.CrossFade(clip.Name, data.Clip.TransitionDuration);
                break;
            case AnimationInterfaceType.CUSTOM:
                OnCustomAnimation?.Invoke();
                break;
        }
    }

    /// <summary>
    /// For a DIRECT animation this repeats the request until the state is reached, and returns to
    /// it if the animator has moved elsewhere. For an ADVANCED one it reads the dynamic values anew
    /// and advances the trigger timers.
    /// </summary>
    public void Update(AnimationDataObject? data)
    {
        if (data is null || !data.Enabled) return;
        if (data.InterfaceType == AnimationInterfaceType.CUSTOM) OnCustomAnimationUpdate?.Invoke();
        else if (data.InterfaceType == AnimationInterfaceType.ANIMGRAPH)
        {
            if (data.Animator.Type == AnimatorControlType.ADVANCED) UpdateAnimatorParameter(data.Animator, false);
            else UpdateAnimatorState(data.Animator);
        }
    }

    /// <summary>
    /// Ends an ADVANCED animation by writing the parameters marked UseEnd and resetting the
    /// triggers. A DIRECT state, a legacy animation or a clip plays on until something else
    /// replaces it.
    /// </summary>
    public void Stop(AnimationDataObject? data)
    {
        if (data is null || !data.Enabled) return;
        if (data.InterfaceType == AnimationInterfaceType.CUSTOM) OnCustomAnimationUpdate?.Invoke();
        else if (data.InterfaceType == AnimationInterfaceType.ANIMGRAPH && data.Animator.Type == AnimatorControlType.ADVANCED)
            UpdateAnimatorParameter(data.Animator, true);
    }

    /// <summary>
    /// Resumes what Break halted, without choosing an animation. The animator takes precedence, and
    /// the legacy component is touched only if there is none; the IsPlaying test keeps a running
    /// legacy animation from being started again.
    /// </summary>
    public void Play()
    {
        if (AnimatorComponent is { } animator) animator.Enabled = true;
        else if (AnimationComponent is { IsPlaying: false } legacy) legacy.Play();
    }

    public void Break()
    {
        if (AnimatorComponent is { } animator) animator.Enabled = false;
        else if (AnimationComponent is { IsPlaying: true } legacy) legacy.Stop();
    }

    public virtual void UpdateAnimatorState(AnimatorInterface data)
    {
        // A transition on layer 0 is left to finish before another begins, so a state requested in
        // the middle of one is taken up by a later Update.
        if (Usable is not { } animator || animator.IsInTransition(0)) return;
        // Already in the wanted state, so nothing is restarted. The speed is written only on a
        // switch, so changing Speed during the state has no effect until the state is entered
        // again.
        if (animator.GetCurrentStateInfo(0).ShortNameHash == data.StateHash) return;
        if (!animator.HasState(0, data.StateHash))
        {
            if (s_WarnedStates.Add(data.StateName)) TovikDebug.LogWarning($"the animator of '{Owner?.Name}' has no state '{data.StateName}'");
            return;
        }
        animator.Speed = data.Speed;
        // A duration of 0 switches at once by hash; any other value blends over that duration.
        if (data.TransitionDuration != 0f) animator.CrossFade(data.StateName, data.TransitionDuration);
        else animator.Play(data.StateHash);
    }

    /// <summary>
    /// Writes the enabled parameters to the animator, with stop telling a running pass from the
    /// final one. Both passes go through the same list, and UseEnd decides which of them writes a
    /// value.
    /// </summary>
    public virtual void UpdateAnimatorParameter(AnimatorInterface data, bool stop)
    {
        if (Usable is not { } animator) return;
        var owner = OwnerComponent;
        var list = data.Parameters;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.Enabled) continue;
            switch (p.Type)
            {
                case AnimatorControllerParameterType.Float:
                    // Writes when both flags agree: a running pass handles parameters without
                    // UseEnd, the stop pass those with it. A parameter with UseEnd false thus
                    // keeps its last value after the stop.
                    if (stop != p.UseEnd) break;
                    // A dynamic value needs an owner to answer it; without one the fixed value is
                    // used. Integers and booleans below follow the same rule.
                    animator.SetFloat(p.HashId, p.UseDynamicValue && owner is not null ? owner.GetDynamicFloatValue(p.FloatValueType) : p.FloatValue);
                    break;
                case AnimatorControllerParameterType.Int:
                    if (stop != p.UseEnd) break;
                    animator.SetInteger(p.HashId, p.UseDynamicValue && owner is not null ? owner.GetDynamicIntegerValue(p.IntegerValueType) : p.IntegerValue);
                    break;
                case AnimatorControllerParameterType.Bool:
                    if (stop != p.UseEnd) break;
                    animator.SetBool(p.HashId, p.UseDynamicValue && owner is not null ? owner.GetDynamicBooleanValue(p.BooleanValueType) : p.BooleanValue);
                    break;
                case AnimatorControllerParameterType.Trigger:
                    if (stop)
                    {
                        // Reset even without UseEnd, so that the next run draws a new interval and
                        // starts counting from 0.
                        p.ResetTrigger();
                        if (p.UseEnd) animator.SetTrigger(p.HashId);
                    }
                    else if (p.Start() || p.Update()) animator.SetTrigger(p.HashId);
                    break;
            }
        }
    }
}

/// <summary>Sets one boolean parameter of its own animator from an input axis, and switches its colliders with it.</summary>
public class TovikWorldAnimator : TovikWorldBehaviour
{
    [NotCopied] protected Animator? m_Animator;
    public AxisInputData AxisInput = new();
    public string Parameter = "";
    public bool HandleColliders = true;
    [NotCopied] private int m_ParameterHash;
    [NotCopied] private string? m_HashedParameter;

    /// <summary>
    /// Searches the own game object only, whereas AnimationPlayerObject also looks through the
    /// children.
    /// </summary>
    public Animator? AnimatorComponent => EngineObject.Exists(m_Animator) ? m_Animator : m_Animator = GameObject.GetComponent<Animator>();

    protected override void DoUpdate()
    {
        if (AnimatorComponent is { IsInitialized: true } animator)
        {
            // Parameter is a plain field with no setter to hook, so a changed reference is what
            // shows a new name. The cached name starts as null, so the first pass computes the
            // hash; after that, frames with the same string skip it.
            if (!ReferenceEquals(m_HashedParameter, Parameter))
            {
                m_HashedParameter = Parameter;
                m_ParameterHash = Animator.StringToHash(Parameter);
            }
            // Only a positive axis value switches on; 0 and negative values switch off. Colliders
            // and the boolean get the same value in the same frame, and neither is touched until
            // the animator is initialized.
            bool on = InputAxes.Read(AxisInput.Name) > 0f;
            if (HandleColliders) SystemTools.EnableColliders(Transform, on);
            animator.SetBool(m_ParameterHash, on);
        }
        // Runs whether or not there is a usable animator, so the base behaviour's update does not
        // depend on one.
        base.DoUpdate();
    }
}
