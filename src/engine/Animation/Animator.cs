using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>Parameter kinds, numbered as the scenes number them.</summary>
public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public enum AnimatorUpdateMode { Normal, UnscaledTime }

public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>One test on a parameter; Bool and Trigger use If/IfNot, numbers compare with the threshold.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>
/// A move from one state to another when all conditions hold (and, with an exit time, once the
/// source state has played that fraction of its clip), cross-fading for <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state (1 = one whole play of its clip).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade in seconds.</summary>
    public float Duration { get; set; } = 0.25f;
    /// <summary>Any-state transitions: whether they may restart the state they lead to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name ?? "";
        NameHash = Animator.StringToHash(Name);
        Clip = clip;
    }

    public string Name { get; }
    public int NameHash { get; }
    public string Tag { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.25f, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition(to) { Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public float Length => Clip?.Length ?? 0f;
    public bool Loops => Clip?.Loop ?? false;
}

/// <summary>A state machine description (one layer): parameters, states, the default state and any-state transitions. Shared by scene copies.</summary>
public sealed class AnimatorController : ISharedAsset
{
    public AnimatorController(string name = "Controller") => Name = name ?? "";

    public string Name { get; set; }
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state entered first (the first added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimatorState(name, clip) { Speed = speed };
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        var p = new AnimatorControllerParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0f);
        Parameters.Add(p);
        return p;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(to) { Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in States) if (s.NameHash == hash) return s;
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(StateShortName(name)));

    /// <summary>"Base Layer.Idle" names the state "Idle".</summary>
    internal static string StateShortName(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot >= 0 && name.StartsWith("Base Layer.", StringComparison.Ordinal) ? name[(dot + 1)..] : name;
    }

    /// <summary>The clips its states play, each once, in state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in States) if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
            return list;
        }
    }
}

/// <summary>The playing state of a layer, as a value.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        NameHash = state?.NameHash ?? 0;
        ShortNameHash = NameHash;
        Name = state?.Name ?? "";
        TagHash = state == null ? 0 : Animator.StringToHash(state.Tag);
        Length = state?.Length ?? 0f;
        Loop = state?.Loops ?? false;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    public int NameHash { get; }
    public int ShortNameHash { get; }
    private readonly string? _name;
    public string Name { get => _name ?? ""; private init => _name = value; }
    public int TagHash { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Plays of the clip so far (1.5: halfway through the second).</summary>
    public float NormalizedTime { get; }
    public float Speed { get; }

    public bool IsName(string name) => Name.Length > 0 && name != null && (Name == name || Name == AnimatorController.StateShortName(name));
    public bool IsTag(string tag) => Name.Length > 0 && tag != null && TagHash == Animator.StringToHash(tag);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each frame (in scaled time unless the
/// update mode says otherwise; nothing moves at time scale 0) it advances the current state, takes the
/// first transition whose conditions hold (any-state transitions first; a trigger is used up by the
/// transition it fires), cross-fades, poses the object from the clips and sends the clips' events to
/// the object's components. A disabled animator reports no state.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    [NotCopied] private float[]? _values;
    [NotCopied] private AnimatorState? _current, _next;
    [NotCopied] private float _time, _nextTime;
    [NotCopied] private float _fadeElapsed, _fadeDuration;
    [NotCopied] private bool _initialized;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; _initialized = false; Initialize(); }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>When set, root position curves move the object; otherwise they only fill <see cref="DeltaPosition"/>.</summary>
    public bool ApplyRootMotion { get; set; }
    /// <summary>This frame's root movement from the clips (world space).</summary>
    public Vector3 DeltaPosition { get; private set; }
    public bool HasRootMotion => (_current?.Clip?.HasRootMotion ?? false) || (_next?.Clip?.HasRootMotion ?? false);

    public bool IsInitialized => _initialized && _controller != null;
    public int LayerCount => 1;
    public string GetLayerName(int layer) => layer == 0 ? "Base Layer" : "";

    public static int StringToHash(string? name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode
        uint h = 2166136261;
        if (name != null) foreach (char c in name) { h ^= c; h *= 16777619; }
        return (int)h;
    }

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (_initialized || _controller == null) return;
        var ps = _controller.Parameters;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
            _values[i] = ps[i].Type switch
            {
                AnimatorControllerParameterType.Float => ps[i].DefaultFloat,
                AnimatorControllerParameterType.Int => ps[i].DefaultInt,
                _ => ps[i].DefaultBool ? 1f : 0f,
            };
        Enter(_controller.DefaultState, 0f);
        _initialized = true;
    }

    // ---- parameters ----

    private int IndexOf(int hash)
    {
        if (_controller == null) return -1;
        if (!_initialized) Initialize();
        var ps = _controller.Parameters;
        for (int i = 0; i < ps.Count; i++) if (ps[i].NameHash == hash) return i;
        return -1;
    }

    private void Write(int hash, float v, AnimatorControllerParameterType kind)
    {
        int i = IndexOf(hash);
        if (i < 0 || _values == null) return;
        var type = _controller!.Parameters[i].Type;
        if (type != kind && !(kind == AnimatorControllerParameterType.Bool && type == AnimatorControllerParameterType.Trigger))
        {
            Log.Warning($"Animator on '{Name}': parameter '{_controller.Parameters[i].Name}' is {type}, not {kind}");
            return;
        }
        _values[i] = v;
    }

    private float Read(int hash)
    {
        int i = IndexOf(hash);
        return i < 0 || _values == null ? 0f : _values[i];
    }

    public void SetFloat(string name, float v) => SetFloat(StringToHash(name), v);
    public void SetFloat(int hash, float v) => Write(hash, v, AnimatorControllerParameterType.Float);
    public float GetFloat(string name) => Read(StringToHash(name));
    public float GetFloat(int hash) => Read(hash);
    public void SetInteger(string name, int v) => SetInteger(StringToHash(name), v);
    public void SetInteger(int hash, int v) => Write(hash, v, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => (int)Read(StringToHash(name));
    public int GetInteger(int hash) => (int)Read(hash);
    public void SetBool(string name, bool v) => SetBool(StringToHash(name), v);
    public void SetBool(int hash, bool v) => Write(hash, v ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public bool GetBool(string name) => Read(StringToHash(name)) != 0f;
    public bool GetBool(int hash) => Read(hash) != 0f;
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int hash) => Write(hash, 1f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => Write(hash, 0f, AnimatorControllerParameterType.Trigger);

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _controller?.Parameters ?? (IReadOnlyList<AnimatorControllerParameter>)Array.Empty<AnimatorControllerParameter>();

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer != 0 || !IsActiveAndEnabled || !IsInitialized || _current == null) return default;
        return new AnimatorStateInfo(_current, Normalized(_current, _time), Speed * _current.Speed);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (layer != 0 || !IsActiveAndEnabled || !IsInitialized || _next == null) return default;
        return new AnimatorStateInfo(_next, Normalized(_next, _nextTime), Speed * _next.Speed);
    }

    public bool IsInTransition(int layer) => layer == 0 && IsActiveAndEnabled && _next != null;

    public bool HasState(int layer, int hash) => layer == 0 && _controller?.FindState(hash) != null;

    private static float Normalized(AnimatorState s, float time)
    {
        float len = s.Length;
        return len <= 0f ? (time > 0f ? 1f : 0f) : time / len;
    }

    /// <summary>Jumps to a state at a normalised time (0: its start), ending any cross-fade. Unknown states are reported and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on '{Name}': no state '{stateName}'"); return; }
        if (!_initialized) Initialize();
        Enter(s, normalizedTime * s.Length);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateHash);
        if (s == null) { Log.Warning($"Animator on '{Name}': no state with hash {stateHash}"); return; }
        if (!_initialized) Initialize();
        Enter(s, normalizedTime * s.Length);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on '{Name}': no state '{stateName}'"); return; }
        if (!_initialized) Initialize();
        StartFade(s, duration, normalizedTime * s.Length);
    }

    private void Enter(AnimatorState? s, float time)
    {
        _current = s;
        _next = null;
        _time = time;
        _fadeElapsed = _fadeDuration = 0f;
        _currentFresh = true;
    }

    // a state just entered also sends its events at its start time on its first step
    [NotCopied] private bool _currentFresh, _nextFresh;
    [NotCopied] private AnimationClip.Binding? _currentBinding, _nextBinding;
    private const float EntryEpsilon = 1e-4f;

    private void StartFade(AnimatorState to, float duration, float time)
    {
        if (_current == null || duration <= 0f) { Enter(to, time); return; }
        _next = to;
        _nextTime = time;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _nextFresh = true;
    }

    protected override void Update()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        Evaluate(dt);
    }

    /// <summary>
    /// Advances by <paramref name="dt"/> seconds (the engine calls it each frame). A step of no time
    /// (time scale 0, speed 0) changes nothing: no events, no transitions, no movement.
    /// </summary>
    public void Evaluate(float dt)
    {
        DeltaPosition = Vector3.Zero;
        if (!IsInitialized || _current == null) return;
        float step = dt * Speed;
        if (!(step > 0f)) return;
        var root = GameObject;
        var rootStart = Transform.LocalPosition;

        float prev = _time;
        var cur = _current;
        var next = _next;
        float nextPrev = _nextTime;
        _time += step * cur.Speed;
        if (next != null)
        {
            _nextTime += step * next.Speed;
            _fadeElapsed += step;
        }

        // pose at the new time, then the events up to it, then the way out of the state
        float w = next == null ? 1f : MathX.Clamp01(_fadeElapsed / MathF.Max(1e-6f, _fadeDuration));
        cur.Clip?.Sample(root, ClipTime(cur, _time), 1f, true, ref _currentBinding);
        next?.Clip?.Sample(root, ClipTime(next, _nextTime), w, true, ref _nextBinding);
        var rootEnd = Transform.LocalPosition;
        if (rootEnd != rootStart)
        {
            var parent = Transform.Parent;
            DeltaPosition = parent == null ? rootEnd - rootStart : parent.TransformVector(rootEnd - rootStart);
            if (!ApplyRootMotion) Transform.LocalPosition = rootStart;
        }

        FireEvents(cur, _currentFresh ? prev - EntryEpsilon : prev, _time);
        _currentFresh = false;
        if (next != null && ReferenceEquals(_next, next))
        {
            FireEvents(next, _nextFresh ? nextPrev - EntryEpsilon : nextPrev, _nextTime);
            _nextFresh = false;
        }
        if (!IsAlive) return;
        // a handler may have switched state (Play from an event): that choice stands this frame
        if (!ReferenceEquals(_current, cur) || !ReferenceEquals(_next, next)) return;
        if (next != null)
        {
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = next;
                _time = _nextTime;
                _next = null;
                (_currentBinding, _nextBinding) = (_nextBinding, _currentBinding);
            }
            return;
        }
        CheckTransitions(prev);
    }

    private static float ClipTime(AnimatorState s, float time) => s.Clip == null ? 0f : s.Clip.WrapTime(time);

    private void FireEvents(AnimatorState s, float from, float to) => s.Clip?.FireEvents(GameObject, from, to, WrapMode.Default);

    private void CheckTransitions(float prevTime)
    {
        var c = _controller!;
        foreach (var t in c.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, _current)) continue;
            if (Passes(t, prevTime)) { Take(t); return; }
        }
        foreach (var t in _current!.Transitions)
            if (Passes(t, prevTime)) { Take(t); return; }
    }

    private bool Passes(AnimatorTransition t, float prevTime)
    {
        if (t.HasExitTime)
        {
            float before = Normalized(_current!, prevTime), now = Normalized(_current!, _time);
            float exit = t.ExitTime;
            // looping states reach an exit time below 1 once per loop; otherwise it holds once passed
            bool reached = _current!.Loops && exit < 1f
                ? MathF.Floor(now - exit) > MathF.Floor(before - exit)
                : now >= exit;
            if (!reached) return false;
        }
        else if (t.Conditions.Count == 0) return false; // would fire every frame
        foreach (var cond in t.Conditions)
        {
            int i = IndexOf(StringToHash(cond.Parameter));
            if (i < 0 || _values == null) return false;
            float v = _values[i];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                _ => v != cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var ps = _controller!.Parameters;
        foreach (var cond in t.Conditions)
        {
            int i = IndexOf(StringToHash(cond.Parameter));
            if (i >= 0 && ps[i].Type == AnimatorControllerParameterType.Trigger) _values![i] = 0f;
        }
        StartFade(t.Destination, t.Duration, 0f);
    }

    /// <summary>Starts the default state again with the parameters at their defaults.</summary>
    public void Rebind()
    {
        _initialized = false;
        Initialize();
    }
}
