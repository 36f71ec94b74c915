using System.Numerics;

namespace Island.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// A light. Directional lights (sun, moon) shine along their object's forward; point and spot lights
/// reach <see cref="Range"/>. The window uses the brightest few.
/// </summary>
public sealed class Light : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<Light> Registry = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<Light> Registry => S.Registry;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public int CullingMask { get; set; } = -1;

    /// <summary>The direction light travels (world).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Every enabled light on an active object (do not keep the list).</summary>
    public static IReadOnlyList<Light> AllEnabled => Registry.Items;

    protected override void OnEnable() => Registry.Add(this);
    protected override void OnDisable() => Registry.Remove(this);
}

/// <summary>
/// Scene-wide look: ambient light, fog and the sky. The sky is a gradient of three colours, or the
/// sky material when set (its "_SkyTopColor", "_SkyHorizonColor", "_GroundColor" and "SunColor" colours
/// override the gradient). Stays as set across scene loads; scene builders set what they need.
/// </summary>
public static class RenderSettings
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public Color AmbientLight = new(0.4f, 0.4f, 0.45f);
        public float AmbientIntensity = 1f;
        public bool Fog;
        public Color FogColor = new(0.5f, 0.6f, 0.7f);
        public float FogDensity = 0.01f;
        public FogMode FogMode = FogMode.ExponentialSquared;
        public float FogStartDistance;
        public float FogEndDistance = 300f;
        public Material? Skybox;
        public Color SkyTopColor = new(0.25f, 0.5f, 0.9f);
        public Color SkyHorizonColor = new(0.7f, 0.82f, 0.95f);
        public Color SkyGroundColor = new(0.35f, 0.35f, 0.35f);
        public Light? Sun;
        public Material? Stars;
        public Transform? StarsOrientation;
        public Light? Moon;
        public int EnvironmentVersion;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Exponential fog density per world unit.</summary>
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }

    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }
    public static Color SkyTopColor { get => S.SkyTopColor; set => S.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => S.SkyHorizonColor; set => S.SkyHorizonColor = value; }
    public static Color SkyGroundColor { get => S.SkyGroundColor; set => S.SkyGroundColor = value; }

    /// <summary>The light drawn as the sun disc in the sky (the brightest directional light when null).</summary>
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }

    /// <summary>The star dome's material ("_Color", "_Light"), drawn where the scattering sky is dark.</summary>
    public static Material? Stars { get => S.Stars; set => S.Stars = value; }
    /// <summary>The object the stars turn with (none: they stand still).</summary>
    public static Transform? StarsOrientation { get => S.StarsOrientation; set => S.StarsOrientation = value; }
    /// <summary>The light drawn as the moon disc in the scattering sky while its object is active.</summary>
    public static Light? Moon { get => S.Moon; set => S.Moon = value; }

    /// <summary>Bumped by <see cref="UpdateEnvironment"/>, after ambient or sky changes.</summary>
    public static int EnvironmentVersion { get => S.EnvironmentVersion; private set => S.EnvironmentVersion = value; }

    public static void UpdateEnvironment() => EnvironmentVersion++;

    /// <summary>The fraction of a surface's colour left after fog at <paramref name="distance"/> (1: no fog).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        distance = MathF.Max(0f, distance);
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? 1f : MathX.Clamp01((FogEndDistance - distance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    /// <summary>Sky colours in force: the sky material's where it sets them, else the gradient.</summary>
    public static (Color Top, Color Horizon, Color Ground) SkyColors()
    {
        Color top = SkyTopColor, horizon = SkyHorizonColor, ground = SkyGroundColor;
        var m = Skybox;
        if (m != null)
        {
            if (m.TryGetColor("_SkyTopColor", out var t)) top = t;
            if (m.TryGetColor("_SkyHorizonColor", out var h)) horizon = h;
            if (m.TryGetColor("_GroundColor", out var g)) ground = g;
        }
        return (top, horizon, ground);
    }

    public static void Reset()
    {
        AmbientLight = new Color(0.4f, 0.4f, 0.45f); AmbientIntensity = 1f;
        Fog = false; FogColor = new Color(0.5f, 0.6f, 0.7f); FogDensity = 0.01f; FogMode = FogMode.ExponentialSquared;
        FogStartDistance = 0f; FogEndDistance = 300f;
        Skybox = null; Sun = null; Stars = null; StarsOrientation = null; Moon = null;
        SkyTopColor = new Color(0.25f, 0.5f, 0.9f); SkyHorizonColor = new Color(0.7f, 0.82f, 0.95f); SkyGroundColor = new Color(0.35f, 0.35f, 0.35f);
    }
}
