using System.Numerics;

namespace Island.Engine.Rendering;

public enum BlendMode { Opaque, Alpha, Premultiplied, Additive }

/// <summary>
/// How a material is drawn, named as the scenes name it, with the properties it offers
/// (so <see cref="Material.HasProperty"/> answers for properties never set).
/// </summary>
public sealed class Shader : ISharedAsset
{
    private readonly HashSet<string> _properties;

    private Shader(string name, BlendMode blend, int queue, bool lit, params string[] properties)
    {
        Name = name;
        Blend = blend;
        RenderQueue = queue;
        Lit = lit;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }
    public BlendMode Blend { get; }
    public int RenderQueue { get; }
    /// <summary>Takes the lights, ambient and fog into account (unlit shaders show their colour as is).</summary>
    public bool Lit { get; }

    public bool Declares(string property) => _properties.Contains(property);
    public IReadOnlyCollection<string> Properties => _properties;

    public static readonly Shader Standard = new("Standard", BlendMode.Opaque, 2000, true, "_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor");
    public static readonly Shader Transparent = new("Transparent", BlendMode.Alpha, 3000, true, "_Color", "_MainTex");
    public static readonly Shader Unlit = new("Unlit/Color", BlendMode.Opaque, 2000, false, "_Color", "_MainTex");
    public static readonly Shader ParticlesAdditive = new("Particles/Additive", BlendMode.Additive, 3000, false, "_TintColor", "_Color", "_MainTex");
    public static readonly Shader Water = new("Water", BlendMode.Alpha, 3000, true, "_Color", "_MainTex", "_Texture1", "_Texture2", "_BumpMap1", "_BumpMap2", "_DistortionMap1", "_DistortionMap2");
    /// <summary>The sky: a gradient with a sun disc and stars, driven by the sky-dome components.</summary>
    public static readonly Shader Sky = new("Skybox/Island", BlendMode.Opaque, 1000, false,
        "_SkyTopColor", "_SkyHorizonColor", "_GroundColor", "SunColor", "SunBlend", "White_cutoff", "_SunDirection",
        "_Color", "_Light", "_Exposure", "_Tint");
    public static readonly Shader Stars = new("Skybox/Stars", BlendMode.Additive, 1001, false, "_Color", "_Light");
    /// <summary>The atmospheric-scattering sky (Rayleigh and Mie) with sun disc, horizon, ground colour and tint.</summary>
    public static readonly Shader Scattering = new("Skybox/Scattering", BlendMode.Opaque, 1000, false,
        "Horizon_adj", "HorizonY", "GroundColor", "_Obliqueness", "v3LightDir", "DualSunsFactors", "v3LightDirMoon",
        "v3InvWavelength", "_Coloration", "_TintColor", "fInnerRadius", "fInnerRadius2", "fOuterRadius", "fOuterRadius2",
        "fKrESun", "fKmESun", "fKr4PI", "fKm4PI", "fScale", "fScaleDepth", "fScaleOverScaleDepth", "fExposure",
        "g", "g2", "fSamples", "v3CameraPos", "SunColor", "SunBlend", "White_cutoff");

    private static readonly Shader[] BuiltIn = [Standard, Transparent, Unlit, ParticlesAdditive, Water, Sky, Stars, Scattering];

    /// <summary>A built-in shader by name (the additive particle shader answers to "Particles/Additive" and "Legacy Shaders/Particles/Additive"); null when unknown.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var s in BuiltIn) if (s.Name == name) return s;
        if (name.EndsWith("Particles/Additive", StringComparison.Ordinal)) return ParticlesAdditive;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Surface settings: colour, texture with scale and offset, blend mode, render queue, and named
/// float/colour/vector/texture properties. Shared by every renderer that uses it (scene copies share
/// it too); <see cref="Renderer.Material"/> makes a renderer its own copy on first use.
/// </summary>
public sealed class Material : ISharedAsset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _texTransforms = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _queue = -1;

    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    public Material(Shader? shader = null, string name = "Material")
    {
        _shader = shader ?? Shader.Standard;
        Name = name ?? "";
    }

    public Material(Color color, string name = "Material") : this(Shader.Standard, name) => Color = color;

    /// <summary>A copy with every property.</summary>
    public Material(Material other)
    {
        _shader = other._shader;
        Name = other.Name;
        _queue = other._queue;
        Blend = other.Blend;
        ZWrite = other.ZWrite;
        DoubleSided = other.DoubleSided;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        foreach (var (k, v) in other._texTransforms) _texTransforms[k] = v;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? Shader.Standard; Blend = null; Version++; }
    }

    /// <summary>Draw order class: below 2500 opaque, 3000 and above transparent (drawn back to front).</summary>
    public int RenderQueue
    {
        get => _queue >= 0 ? _queue : _shader.RenderQueue;
        set { _queue = value; Version++; }
    }

    private BlendMode? _blend;
    /// <summary>The shader's blend unless set here.</summary>
    public BlendMode? Blend { get => _blend; set { _blend = value; Version++; } }
    public BlendMode EffectiveBlend => _blend ?? (_queue >= 3000 && _shader.Blend == BlendMode.Opaque ? BlendMode.Alpha : _shader.Blend);

    /// <summary>Whether the surface writes depth (null: opaque surfaces do, transparent ones do not).</summary>
    public bool? ZWrite { get; set; }
    public bool EffectiveZWrite => ZWrite ?? EffectiveBlend == BlendMode.Opaque;
    public bool DoubleSided { get; set; }
    public bool IsTransparent => EffectiveBlend != BlendMode.Opaque || RenderQueue >= 3000;

    public Color Color { get => GetColor(ColorName); set => SetColor(ColorName, value); }

    public Texture2D? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }

    public bool HasProperty(string name) =>
        name != null && (_shader.Declares(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name));

    public void SetFloat(string name, float v) { if (name == null) return; _floats[name] = v; Version++; }
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int v) => SetFloat(name, v);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 v) { if (name == null) return; _vectors[name] = v; Version++; }
    public Vector4 GetVector(string name)
    {
        if (name == null) return default;
        if (_vectors.TryGetValue(name, out var v)) return v;
        return _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : default;
    }

    public void SetColor(string name, Color c) { if (name == null) return; _colors[name] = c; Version++; }

    /// <summary>A colour property; white for the main colour when never set, else clear.</summary>
    public Color GetColor(string name)
    {
        if (name == null) return Color.Clear;
        if (_colors.TryGetValue(name, out var c)) return c;
        if (_vectors.TryGetValue(name, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
        return name == ColorName || name == "_TintColor" ? Color.White : Color.Clear;
    }

    public bool TryGetColor(string name, out Color c)
    {
        if (name != null && _colors.TryGetValue(name, out c)) return true;
        c = default;
        return false;
    }

    public void SetTexture(string name, Texture2D? t) { if (name == null) return; _textures[name] = t; Version++; }
    public Texture2D? GetTexture(string name) => name != null && _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == null) return;
        var cur = _texTransforms.TryGetValue(name, out var tt) ? tt : (Vector2.One, Vector2.Zero);
        _texTransforms[name] = (cur.Item1, offset);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => name != null && _texTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == null) return;
        var cur = _texTransforms.TryGetValue(name, out var tt) ? tt : (Vector2.One, Vector2.Zero);
        _texTransforms[name] = (scale, cur.Item2);
        Version++;
    }

    public Vector2 GetTextureScale(string name) => name != null && _texTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    /// <summary>Sets up see-through drawing: queue 3000, blend one / one-minus-source-alpha, no depth writes.</summary>
    public void MakeTransparent()
    {
        RenderQueue = 3000;
        Blend = BlendMode.Premultiplied;
        ZWrite = false;
    }

    public override string ToString() => Name;
}
