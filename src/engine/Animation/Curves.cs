namespace Island.Engine.Animation;

/// <summary>A curve key: time, value and the slopes arriving at and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time through its keys: smooth (Hermite) between keys, held at the first and last
/// key outside them, 0 with no keys; an infinite tangent holds the earlier key's value (a step).
/// Shared by reference when the settings holding it are copied.
/// </summary>
public sealed class AnimationCurve : ISharedAsset
{
    private Keyframe[] _keys;

    // Counts key changes of every curve in the process: a clip keeps its curves' end until the count moves
    // (an edit in another run only makes a clip measure again).
    private static int s_keyEdits;
    internal static int KeyEdits => Volatile.Read(ref s_keyEdits);

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])(keys ?? []).Clone();
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Through (time, value) pairs with smooth tangents (the slope between each key's neighbours).</summary>
    public static AnimationCurve FromPairs(params (float Time, float Value)[] pairs)
    {
        var c = new AnimationCurve(pairs.Select(p => new Keyframe(p.Time, p.Value)).ToArray());
        c.SmoothTangents();
        return c;
    }

    /// <summary>Through (time, value) pairs with flat tangents: eases in and out of every key.</summary>
    public static AnimationCurve FlatFromPairs(params (float Time, float Value)[] pairs) =>
        new(pairs.Select(p => new Keyframe(p.Time, p.Value)).ToArray());

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v) => Linear(t0, v, t1, v);

    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])(value ?? []).Clone();
            Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
            Interlocked.Increment(ref s_keyEdits);
        }
    }

    public int Length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    /// <summary>Time of the last key (0 with none).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Adds a key (sorted in); returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe k)
    {
        foreach (var e in _keys) if (e.Time == k.Time) return -1;
        var list = _keys.ToList();
        list.Add(k);
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        _keys = list.ToArray();
        Interlocked.Increment(ref s_keyEdits);
        return Array.IndexOf(_keys, k);
    }

    /// <summary>Sets every key's tangents to the slope between its neighbours (ends flat).</summary>
    public void SmoothTangents()
    {
        int n = _keys.Length;
        for (int i = 0; i < n; i++)
        {
            float s = 0f;
            if (i > 0 && i < n - 1)
            {
                float dt = _keys[i + 1].Time - _keys[i - 1].Time;
                s = dt != 0f ? (_keys[i + 1].Value - _keys[i - 1].Value) / dt : 0f;
            }
            _keys[i] = _keys[i] with { InTangent = s, OutTangent = s };
        }
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(t) || t <= k[0].Time) return k[0].Value;
        if (t >= k[n - 1].Time) return k[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo]; var b = k[hi];
        float d = b.Time - a.Time;
        if (d <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (t - a.Time) / d, s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * d * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * d * b.InTangent;
    }

    /// <summary>Exact comparison of the keys.</summary>
    public bool KeysEqual(AnimationCurve? other)
    {
        if (other is null || other._keys.Length != _keys.Length) return false;
        for (int i = 0; i < _keys.Length; i++) if (!_keys[i].Equals(other._keys[i])) return false;
        return true;
    }
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour over 0..1 from colour and alpha keys, blended linearly and held outside them.</summary>
public sealed class Gradient : ISharedAsset
{
    private GradientColorKey[] _colors = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphas = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[]? alphas = null) => SetKeys(colors, alphas ?? [new(1f, 0f), new(1f, 1f)]);

    /// <summary>Colours at evenly spread times (alpha taken from the colours).</summary>
    public static Gradient Of(params Color[] colors)
    {
        int n = colors.Length;
        var ck = new GradientColorKey[n];
        var ak = new GradientAlphaKey[n];
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            ck[i] = new GradientColorKey(colors[i], t);
            ak[i] = new GradientAlphaKey(colors[i].A, t);
        }
        return new Gradient(ck, ak);
    }

    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colors.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphas.Clone();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        _colors = colors is { Length: > 0 } ? colors.OrderBy(k => k.Time).ToArray() : [new(Color.White, 0f)];
        _alphas = alphas is { Length: > 0 } ? alphas.OrderBy(k => k.Time).ToArray() : [new(1f, 0f)];
    }

    public Color Evaluate(float t)
    {
        t = MathX.Clamp01(float.IsNaN(t) ? 0f : t);
        var c = _colors;
        Color col = c[0].Color;
        if (t >= c[^1].Time) col = c[^1].Color;
        else
            for (int i = 1; i < c.Length; i++)
                if (t <= c[i].Time)
                {
                    float d = c[i].Time - c[i - 1].Time;
                    col = d <= 0f ? c[i].Color : Color.Lerp(c[i - 1].Color, c[i].Color, (t - c[i - 1].Time) / d);
                    break;
                }
        var a = _alphas;
        float alpha = a[0].Alpha;
        if (t >= a[^1].Time) alpha = a[^1].Alpha;
        else
            for (int i = 1; i < a.Length; i++)
                if (t <= a[i].Time)
                {
                    float d = a[i].Time - a[i - 1].Time;
                    alpha = d <= 0f ? a[i].Alpha : a[i - 1].Alpha + (a[i].Alpha - a[i - 1].Alpha) * (t - a[i - 1].Time) / d;
                    break;
                }
        return col with { A = alpha };
    }
}
