using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.World.Sky;

namespace Island.Game.Tests.Sky;

/// <summary>
/// A sky dome with its rig, sun and moon, a main camera and in-memory materials, on a fresh engine that
/// has run a few 0.1 s frames (so the frame time is 0.1 s and the fixed clock is past its first step).
/// </summary>
internal sealed class SkyWorld : IDisposable
{
    public const float Dt = 0.1f;
    public const float Distance = 1000f;
    public readonly GameEngine Engine = new();
    public readonly List<string> Problems = new();
    private readonly Action<LogLevel, string>? _sink = Log.Sink;
    public SkyDomeManager Sky = null!;
    public Transform Rig = null!;
    public SceneObject Sun = null!, Moon = null!;
    public Camera Camera = null!;

    public SkyWorld(bool rig = true, bool materials = true)
    {
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        RenderSettings.Reset();
        Log.Sink = (level, text) => { if (level != LogLevel.Info) Problems.Add(text); };
        Engine.Build(() =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0f, 2f, 0f);
            Camera = cam.AddComponent<Camera>();
            Sky = new SceneObject("SkyDome").AddComponent<SkyDomeManager>();
            Sun = new SceneObject("Sun");
            Sun.AddComponent<Light>();
            Moon = new SceneObject("Moon");
            Moon.AddComponent<Light>();
            Sky.SUN_LIGHT = Sun;
            Sky.SunObj = Sun;
            Sky.MoonObj = Moon;
            if (rig)
            {
                Rig = new SceneObject("SunSystem").Transform;
                var target = new SceneObject("SunTarget");
                target.Transform.SetParent(Rig, false);
                Sun.Transform.SetParent(Rig, false);
                Sun.Transform.LocalPosition = new Vector3(0f, 0f, -Distance);
                Moon.Transform.SetParent(Rig, false);
                Moon.Transform.LocalPosition = new Vector3(0f, 0f, Distance);
                Moon.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
                Sky.SunSystem = Rig.GameObject;
                Sky.SunTarget = target;
            }
            if (materials)
            {
                Sky.skyboxMat = new Material(Shader.Scattering, "Sky");
                Sky.StarsMaterial = new Material(Shader.Stars, "Stars");
            }
        });
        for (int i = 0; i < 3; i++) Engine.Tick(Dt);
    }

    /// <summary>The game's settings: the clock's sun with a dawn shift of −3 and a roll of 180°.</summary>
    public SkyWorld Game()
    {
        Sky.ModernLighting = true;
        Sky.Shift_dawn = -3f;
        Sky.Rot_Sun_Y = 170f;
        Sky.Rot_Sun_Z = 180f;
        Sky.DefinePlanetScale = true;
        return this;
    }

    /// <summary>Elevation of the sun seen from the rig, in degrees.</summary>
    public float SunElevation => MathF.Asin(Vector3.Normalize(Sun.Transform.Position - Rig.Position).Y) * MathX.Rad2Deg;

    public Vector3 SunDirection => Vector3.Normalize(Sun.Transform.Position - Rig.Position);

    public void Dispose()
    {
        Log.Sink = _sink;
        Engine.Quit();
        RenderSettings.Reset();
        EventHub.Reset();
    }
}
