using System.Numerics;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Engine.Animation;

/// <summary>How a clip's time runs past its end (values as the scenes number them).</summary>
public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>The argument an animation event passes with its message.</summary>
public enum AnimationEventArgument { None, Float, Int, String }

/// <summary>A message sent to the animated object's components when the clip passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    public string FunctionName { get; set; } = "";
    public float Time { get; set; }
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public AnimationEventArgument Argument { get; set; }
    /// <summary>Log a warning when nothing answers (off: dropped silently).</summary>
    public bool RequireReceiver { get; set; }

    public MessageArg ToArg() => Argument switch
    {
        AnimationEventArgument.Float => FloatParameter,
        AnimationEventArgument.Int => IntParameter,
        AnimationEventArgument.String => StringParameter,
        _ => MessageArg.None,
    };
}

/// <summary>What a curve of a clip drives.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees (applied z, x, y).</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Set active while the value is 0.5 or more.</summary>
    Active,
    /// <summary>Alpha of the object's graphic, or of its canvas group when it has one.</summary>
    Alpha,
    /// <summary>The widget's anchored position.</summary>
    AnchoredX, AnchoredY,
    FillAmount,
    /// <summary>Intensity of the object's light.</summary>
    LightIntensity,
}

/// <summary>One curve of a clip: the object it drives (a path of child names below the animated object, "" for itself) and the property.</summary>
public sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// Keyframed motion of an object and its named children, with events at clip times. Made in code
/// (a camera move, a walk cycle); shared, never copied, by scene copies.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    private readonly List<CurveBinding> _curves = new();
    private float? _length;
    private int _curvesVersion;
    private float _curveEnd;
    private int _curveEndEdits = -1, _curveEndCurves = -1;

    public AnimationClip(string name = "Clip") => Name = name ?? "";

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Once;
    public bool Loop => WrapMode is WrapMode.Loop or WrapMode.PingPong;
    public List<AnimationEvent> Events { get; } = new();
    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Seconds; the last key of any curve unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            // asked several times a frame by every playing clip: the curves' end is kept until a curve changes
            int edits = AnimationCurve.KeyEdits;
            if (_curveEndEdits != edits || _curveEndCurves != _curvesVersion)
            {
                float curves = 0f;
                foreach (var c in _curves) curves = MathF.Max(curves, c.Curve.EndTime);
                _curveEnd = curves;
                _curveEndEdits = edits;
                _curveEndCurves = _curvesVersion;
            }
            float end = _curveEnd;
            var events = Events;
            for (int i = 0; i < events.Count; i++) end = MathF.Max(end, events[i].Time);
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    /// <summary>The clip drives root position (so it can move its owner as root motion).</summary>
    public bool HasRootMotion
    {
        get
        {
            foreach (var c in _curves)
                if (c.Path.Length == 0 && c.Property is AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ) return true;
            return false;
        }
    }

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        path ??= "";
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new CurveBinding(path, property, curve));
        _curvesVersion++;
        _groups = null;
        return this;
    }

    /// <summary>Three curves moving a local position through (time, position) keys.</summary>
    public AnimationClip SetPositionKeys(string path, params (float Time, Vector3 Value)[] keys)
    {
        SetCurve(path, AnimatedProperty.PositionX, AnimationCurve.FromPairs(keys.Select(k => (k.Time, k.Value.X)).ToArray()));
        SetCurve(path, AnimatedProperty.PositionY, AnimationCurve.FromPairs(keys.Select(k => (k.Time, k.Value.Y)).ToArray()));
        SetCurve(path, AnimatedProperty.PositionZ, AnimationCurve.FromPairs(keys.Select(k => (k.Time, k.Value.Z)).ToArray()));
        return this;
    }

    /// <summary>Three curves turning local Euler angles (degrees) through keys.</summary>
    public AnimationClip SetRotationKeys(string path, params (float Time, Vector3 Euler)[] keys)
    {
        SetCurve(path, AnimatedProperty.RotationX, AnimationCurve.FromPairs(keys.Select(k => (k.Time, k.Euler.X)).ToArray()));
        SetCurve(path, AnimatedProperty.RotationY, AnimationCurve.FromPairs(keys.Select(k => (k.Time, k.Euler.Y)).ToArray()));
        SetCurve(path, AnimatedProperty.RotationZ, AnimationCurve.FromPairs(keys.Select(k => (k.Time, k.Euler.Z)).ToArray()));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, AnimationEventArgument argument = AnimationEventArgument.None,
        float f = 0f, int i = 0, string s = "")
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = functionName, Argument = argument, FloatParameter = f, IntParameter = i, StringParameter = s });
        return this;
    }

    /// <summary>Clip time for a playing time under a wrap mode (the clip's own when Default).</summary>
    public float WrapTime(float time, WrapMode mode = WrapMode.Default)
    {
        if (mode == WrapMode.Default) mode = WrapMode;
        return WrapTime(time, mode, Length);
    }

    /// <summary>The same for a clip of <paramref name="len"/> seconds, under a mode other than Default.</summary>
    internal static float WrapTime(float time, WrapMode mode, float len)
    {
        if (len <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => MathX.Repeat(time, len),
            WrapMode.PingPong => MathX.PingPong(time, len),
            _ => MathX.Clamp(time, 0f, len),
        };
    }

    /// <summary>
    /// Poses <paramref name="root"/> and its named children at clip time <paramref name="time"/>, blended
    /// over the current pose by <paramref name="weight"/> (1: the clip's pose). Root position is left
    /// alone when <paramref name="rootPosition"/> is false.
    /// </summary>
    public void Sample(SceneObject root, float time, float weight = 1f, bool rootPosition = true)
    {
        Binding? once = null;
        Sample(root, time, weight, rootPosition, ref once);
    }

    /// <summary>
    /// As <see cref="Sample(SceneObject, float, float, bool)"/>, with the curves' targets kept in
    /// <paramref name="binding"/> (made on first use) and looked up again only when the clip, the root or
    /// any name, parent, order or life below the root has changed since, so a playing clip does not walk its
    /// paths every frame.
    /// </summary>
    public void Sample(SceneObject root, float time, float weight, bool rootPosition, ref Binding? binding)
    {
        weight = MathX.Clamp01(weight);
        if (weight <= 0f) return;
        var groups = Groups();
        binding ??= new Binding();
        var rootTransform = root.Transform;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            // checked before every group: a curve applied just before may have changed the hierarchy
            int stamp = rootTransform.PathStamp;
            if (!binding.Holds(this, root, groups, stamp)) binding.Bind(this, root, groups, stamp);
            var target = binding.Targets[i];
            if (target == null) continue;
            g.Apply(target, time, weight, rootPosition || g.Path.Length != 0);
        }
    }

    /// <summary>A binding not yet bound, with room for this clip's targets: its first sample allocates nothing.</summary>
    internal Binding NewBinding() => new() { Targets = new Transform?[Groups().Count] };

    /// <summary>A clip's curve targets under one root, as <see cref="Resolve"/> found them.</summary>
    public sealed class Binding
    {
        private AnimationClip? _clip;
        private SceneObject? _root;
        private List<TargetGroup>? _groups;
        private int _version;
        internal Transform?[] Targets = [];

        internal bool Holds(AnimationClip clip, SceneObject root, List<TargetGroup> groups, int version) =>
            _version == version && ReferenceEquals(_clip, clip) && ReferenceEquals(_root, root) && ReferenceEquals(_groups, groups);

        internal void Bind(AnimationClip clip, SceneObject root, List<TargetGroup> groups, int version)
        {
            _clip = clip; _root = root; _groups = groups; _version = version;
            if (Targets.Length < groups.Count) Targets = new Transform?[groups.Count];
            for (int i = 0; i < groups.Count; i++)
                Targets[i] = groups[i].Path.Length == 0 ? root.Transform : Resolve(root.Transform, groups[i].Path);
        }
    }

    private List<TargetGroup>? _groups;

    private List<TargetGroup> Groups()
    {
        if (_groups != null) return _groups;
        var groups = new List<TargetGroup>();
        foreach (var c in _curves)
        {
            var g = groups.Find(x => x.Path == c.Path);
            if (g == null) groups.Add(g = new TargetGroup(c.Path));
            g.Add(c);
        }
        return _groups = groups;
    }

    /// <summary>The curves of one animated object, applied together (the three angles make one rotation).</summary>
    internal sealed class TargetGroup(string path)
    {
        public readonly string Path = path;
        private readonly AnimationCurve?[] _pos = new AnimationCurve?[3];
        private readonly AnimationCurve?[] _rot = new AnimationCurve?[3];
        private readonly AnimationCurve?[] _scale = new AnimationCurve?[3];
        private readonly List<CurveBinding> _other = new();

        public void Add(CurveBinding c)
        {
            switch (c.Property)
            {
                case <= AnimatedProperty.PositionZ: _pos[(int)c.Property] = c.Curve; break;
                case <= AnimatedProperty.RotationZ: _rot[c.Property - AnimatedProperty.RotationX] = c.Curve; break;
                case <= AnimatedProperty.ScaleZ: _scale[c.Property - AnimatedProperty.ScaleX] = c.Curve; break;
                default: _other.Add(c); break;
            }
        }

        private static float Mix(float from, float to, float w) => w >= 1f ? to : from + (to - from) * w;

        private static bool Any(AnimationCurve?[] a) => a[0] != null || a[1] != null || a[2] != null;

        private static Vector3 Eval(AnimationCurve?[] a, Vector3 current, float t) => new(
            a[0]?.Evaluate(t) ?? current.X, a[1]?.Evaluate(t) ?? current.Y, a[2]?.Evaluate(t) ?? current.Z);

        public void Apply(Transform t, float time, float w, bool position)
        {
            if (position && Any(_pos)) t.LocalPosition = Vector3.Lerp(t.LocalPosition, Eval(_pos, t.LocalPosition, time), w);
            if (Any(_rot))
            {
                var cur = t.LocalRotation;
                bool all = _rot[0] != null && _rot[1] != null && _rot[2] != null;
                var baseEuler = all ? Vector3.Zero : Island.Engine.Rotation.ToEuler(cur);
                var q = Island.Engine.Rotation.Euler(Eval(_rot, baseEuler, time));
                t.LocalRotation = w >= 1f ? q : Quaternion.Slerp(cur, q, w);
            }
            if (Any(_scale)) t.LocalScale = Vector3.Lerp(t.LocalScale, Eval(_scale, t.LocalScale, time), w);
            foreach (var c in _other) ApplyOther(t, c.Property, c.Curve.Evaluate(time), w);
        }

        private static void ApplyOther(Transform t, AnimatedProperty p, float v, float w)
        {
            switch (p)
            {
                case AnimatedProperty.Active:
                    if (w >= 0.5f) t.GameObject.SetActive(v >= 0.5f);
                    break;
                case AnimatedProperty.Alpha:
                    {
                        var g = t.GameObject.GetComponent<UICanvasGroup>();
                        if (g != null) { g.Alpha = Mix(g.Alpha, v, w); break; }
                        var gr = t.GameObject.GetComponent<Graphic>();
                        if (gr != null) gr.Alpha = Mix(gr.Alpha, v, w);
                        break;
                    }
                case AnimatedProperty.AnchoredX or AnimatedProperty.AnchoredY:
                    {
                        var rt = t.GameObject.GetComponent<RectTransform>();
                        if (rt == null) break;
                        var ap = rt.AnchoredPosition;
                        if (p == AnimatedProperty.AnchoredX) ap.X = Mix(ap.X, v, w); else ap.Y = Mix(ap.Y, v, w);
                        rt.AnchoredPosition = ap;
                        break;
                    }
                case AnimatedProperty.FillAmount:
                    {
                        var img = t.GameObject.GetComponent<UIImage>();
                        if (img != null) img.FillAmount = Mix(img.FillAmount, v, w);
                        break;
                    }
                case AnimatedProperty.LightIntensity:
                    {
                        var l = t.GameObject.GetComponent<Light>();
                        if (l != null) l.Intensity = Mix(l.Intensity, v, w);
                        break;
                    }
            }
        }
    }

    /// <summary>The root position the clip gives at a time (the root's current one where no curve drives an axis).</summary>
    public Vector3 RootPositionAt(float time, Vector3 current)
    {
        var p = current;
        foreach (var c in _curves)
        {
            if (c.Path.Length != 0) continue;
            switch (c.Property)
            {
                case AnimatedProperty.PositionX: p.X = c.Curve.Evaluate(time); break;
                case AnimatedProperty.PositionY: p.Y = c.Curve.Evaluate(time); break;
                case AnimatedProperty.PositionZ: p.Z = c.Curve.Evaluate(time); break;
            }
        }
        return p;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        var t = root;
        int start = 0;
        while (t != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var ch = t.GetChild(i);
                if (ch.IsAlive && name.SequenceEqual(ch.Name)) { next = ch; break; }
            }
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>
    /// Sends the events whose time lies in (from, to] of playing time (from excluded so an event fires
    /// once), following loops and ping-pong; at most a few passes per step.
    /// </summary>
    internal void FireEvents(SceneObject target, float from, float to, WrapMode mode)
    {
        if (Events.Count == 0 || to <= from) return;
        if (mode == WrapMode.Default) mode = WrapMode;
        float len = Length;
        if (len <= 0f)
        {
            if (from < 0f) foreach (var e in Events) Send(target, e);
            return;
        }
        bool loops = mode is WrapMode.Loop or WrapMode.PingPong;
        if (!loops)
        {
            float a = from, b = MathF.Min(to, len);
            if (b <= a) return;
            foreach (var e in Events) if (e.Time > a && e.Time <= b || (a < 0f && e.Time == 0f)) Send(target, e);
            return;
        }
        // walk cycle by cycle
        int guard = 0;
        float start = from;
        while (start < to && guard++ < 4)
        {
            int cycle = (int)MathF.Floor(MathF.Max(0f, start) / len);
            float cycleStart = cycle * len;
            float end = MathF.Min(to, cycleStart + len);
            float a = start - cycleStart, b = end - cycleStart;
            bool backwards = mode == WrapMode.PingPong && (cycle & 1) == 1;
            foreach (var e in Events)
            {
                float et = backwards ? len - e.Time : e.Time;
                if ((et > a && et <= b) || (start < 0f && et == 0f)) Send(target, e);
            }
            start = end;
        }
    }

    private static void Send(SceneObject target, AnimationEvent e)
    {
        if (e.FunctionName.Length == 0 || !target.IsAlive) return;
        bool handled = target.SendMessage(e.FunctionName, e.ToArg());
        if (!handled && e.RequireReceiver) Log.Warning($"Animation event '{e.FunctionName}' on '{target.Name}' has no receiver");
    }
}
