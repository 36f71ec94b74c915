namespace Island.Engine.Animation;

/// <summary>One clip of a <see cref="LegacyAnimation"/> with its own time, speed, wrap mode and weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public WrapMode WrapMode { get; set; }
    public float Weight { get; set; }
    public bool Enabled { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length <= 0f ? 0f : Time / Length;
        set => Time = value * Length;
    }

    internal float FadeTarget = 1f;
    internal float FadeSpeed;
    internal bool Fresh;
    [NotCopied] internal AnimationClip.Binding? Binding;
}

/// <summary>
/// Named clips played directly (no state machine): <see cref="Play()"/> plays the default clip,
/// <see cref="Play(string)"/> one by name (stopping the others), <see cref="CrossFade"/> blends to one.
/// Time is scaled. A clip that plays once stops at its end and rewinds; clamp-forever holds its last
/// pose; loop and ping-pong go on. Events are sent to the object's components.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly List<AnimationState> _states = new();
    private AnimationClip? _clip;

    /// <summary>The default clip (added as a state named after it).</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set { _clip = value; if (value != null && this[value.Name] == null) AddClip(value, value.Name); }
    }

    public bool PlayAutomatically { get; set; } = true;
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>The state of a clip by name, or null when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    public AnimationState? GetState(string name) => this[name];
    public int GetClipCount() => _states.Count;
    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name]?.Enabled ?? false;

    public void AddClip(AnimationClip clip, string name)
    {
        if (clip == null || string.IsNullOrEmpty(name)) return;
        _states.RemoveAll(s => s.Name == name);
        var st = new AnimationState(name, clip);
        if (WrapMode != WrapMode.Default && clip.WrapMode == WrapMode.Default) st.WrapMode = WrapMode;
        if (Awoken) st.Binding = clip.NewBinding();
        _states.Add(st);
    }

    // A copy's states come without their bindings: they are made as the copy wakes, not at each clip's
    // first play in the middle of a frame.
    protected override void Awake()
    {
        foreach (var s in _states) s.Binding ??= s.Clip.NewBinding();
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    protected override void Start()
    {
        // code that already started a clip wins over the automatic start
        if (PlayAutomatically && _clip != null && !IsPlaying) Play();
    }

    /// <summary>Plays the default clip from the start; false when there is none.</summary>
    public bool Play() => _clip != null && Play(_clip.Name);

    /// <summary>Plays a clip by name from the start and stops the others; false when it is missing.</summary>
    public bool Play(string name)
    {
        var st = this[name];
        if (st == null) { Log.Warning($"Animation on '{Name}': no clip '{name}'"); return false; }
        foreach (var s in _states) if (!ReferenceEquals(s, st)) { s.Enabled = false; s.Weight = 0f; }
        st.Enabled = true;
        st.Time = 0f;
        st.Weight = 1f;
        st.FadeSpeed = 0f;
        st.Fresh = true;
        st.Clip.Sample(GameObject, st.Clip.WrapTime(0f, st.WrapMode), 1f, true, ref st.Binding);
        return true;
    }

    /// <summary>Blends to a clip over <paramref name="fadeLength"/> seconds while the others fade out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var st = this[name];
        if (st == null) { Log.Warning($"Animation on '{Name}': no clip '{name}'"); return; }
        if (fadeLength <= 0f) { Play(name); return; }
        float rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, st)) continue;
            if (s.Enabled) { s.FadeTarget = 0f; s.FadeSpeed = rate; }
        }
        if (!st.Enabled) { st.Enabled = true; st.Time = 0f; st.Weight = 0f; st.Fresh = true; }
        st.FadeTarget = 1f;
        st.FadeSpeed = rate;
    }

    public void Stop()
    {
        foreach (var s in _states) { s.Enabled = false; s.Time = 0f; s.Weight = 0f; }
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Poses the object at the playing states' current times without advancing.</summary>
    public void Sample()
    {
        foreach (var s in _states) if (s.Enabled && s.Weight > 0f) s.Clip.Sample(GameObject, s.Clip.WrapTime(s.Time, s.WrapMode), s.Weight, true, ref s.Binding);
    }

    protected override void Update() => Advance(GameTime.DeltaTime);

    /// <summary>Advances every playing clip by <paramref name="dt"/> seconds (the engine calls it each frame with scaled time).</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            float prev = s.Time;
            s.Time += dt * s.Speed;
            var mode = s.WrapMode == WrapMode.Default ? s.Clip.WrapMode : s.WrapMode;
            s.Clip.FireEvents(GameObject, s.Fresh ? prev - 1e-4f : prev, s.Time, mode);
            s.Fresh = false;
            if (!IsAlive) return;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + s.FadeSpeed * dt) : MathF.Max(s.FadeTarget, s.Weight - s.FadeSpeed * dt);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeSpeed = 0f;
                    if (s.FadeTarget <= 0f) { s.Enabled = false; s.Time = 0f; continue; }
                }
            }
            float len = s.Clip.Length;
            bool ended = s.Time >= len;
            if (ended && mode is WrapMode.Once or WrapMode.Default)
            {
                s.Clip.Sample(GameObject, len, s.Weight, true, ref s.Binding);
                s.Enabled = false;
                s.Time = 0f;
                continue;
            }
            s.Clip.Sample(GameObject, AnimationClip.WrapTime(s.Time, mode, len), s.Weight, true, ref s.Binding);
        }
    }
}
