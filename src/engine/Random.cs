using System.Numerics;

namespace Island.Engine;

/// <summary>A stream of random 32-bit words; tests replace it with a scripted one.</summary>
public interface IRandomSource
{
    uint NextUInt();
    void Seed(int seed);
}

/// <summary>xoshiro128** seeded through splitmix32: fast, decent, stable across runtimes.</summary>
public sealed class XoshiroSource : IRandomSource
{
    private uint _a, _b, _c, _d;

    public XoshiroSource(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        uint s = (uint)seed;
        _a = Mix(ref s); _b = Mix(ref s); _c = Mix(ref s); _d = Mix(ref s);
        if ((_a | _b | _c | _d) == 0) _a = 1;
    }

    private static uint Mix(ref uint s)
    {
        uint z = s += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d;
        _c ^= t;
        _d = BitOperations.RotateLeft(_d, 11);
        return result;
    }
}

/// <summary>
/// The one shared random generator. Float ranges include both ends; integer ranges exclude the top
/// and return the minimum when max &lt;= min. The order of draws is behaviour: keep it stable.
/// </summary>
public static class Rng
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public IRandomSource Source = new XoshiroSource(Environment.TickCount);
        public int Seed;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static IRandomSource Source { get => S.Source; set => S.Source = value; }

    /// <summary>The seed the generator was last started from (the run's seed).</summary>
    public static int Seed { get => S.Seed; private set => S.Seed = value; }

    public static void InitState(int seed)
    {
        Seed = seed;
        Source.Seed(seed);
    }

    /// <summary>
    /// A seed for a generator of its own, made from <paramref name="seed"/> and two whole numbers naming what it is
    /// for (a place, an index): stable across runs and runtimes, unlike <see cref="HashCode"/>.
    /// </summary>
    public static int StreamSeed(int seed, int a, int b)
    {
        uint h = (uint)seed * 0x9E3779B1u;
        h = (h ^ (uint)a) * 0x85EBCA6Bu;
        h = (h ^ (h >> 13) ^ (uint)b) * 0xC2B2AE35u;
        return (int)(h ^ (h >> 16));
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => Source.NextUInt() / (float)uint.MaxValue;

    public static float Range(float min, float max)
    {
        float v = Value;
        if (v >= 1f) return max;
        // min + (max - min) * v can round past either end; keep the result inside the range.
        float r = min + (max - min) * v;
        return min <= max ? MathX.Clamp(r, min, max) : MathX.Clamp(r, max, min);
    }

    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Source.NextUInt() % span));
    }

    public static bool Coin => (Source.NextUInt() & 1u) == 0;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A uniformly random rotation.</summary>
    public static Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, u2 = Range(0f, MathF.Tau), u3 = Range(0f, MathF.Tau);
            float s1 = MathF.Sqrt(1f - u1), s2 = MathF.Sqrt(u1);
            return new Quaternion(s1 * MathF.Sin(u2), s1 * MathF.Cos(u2), s2 * MathF.Sin(u3), s2 * MathF.Cos(u3));
        }
    }
}

/// <summary>Scripted random words for tests: returns the given words in a loop.</summary>
public sealed class ScriptedRandomSource(params uint[] words) : IRandomSource
{
    private int _i;
    public uint NextUInt() => words.Length == 0 ? 0u : words[_i++ % words.Length];
    public void Seed(int seed) => _i = 0;

    /// <summary>The word that makes <see cref="Rng.Value"/> return <paramref name="v"/> (0..1).</summary>
    public static uint ForValue(float v) => (uint)Math.Clamp((double)v * uint.MaxValue, 0, uint.MaxValue);
}

/// <summary>2-D gradient noise, about 0..1 (may slightly exceed it; callers clamp).</summary>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var src = new XoshiroSource(1337);
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(src.NextUInt() % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        xi &= 255; yi &= 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        return (Lerp(x1, x2, v) + 1f) * 0.5f;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
