using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Game.World.Sky;

namespace Island.Bench;

/// <summary>
/// The sky's clock calls with the game's sky: one per-tick blend and material write, and one quarter-hour
/// update (calendar, sun rig, stars, ambient, presets, the full material write). Both must not allocate.
/// </summary>
[MemoryDiagnoser]
public class SkyBench
{
    private GameEngine _engine = null!;
    private SkyDomeManager _sky = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.Build(() =>
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            var clock = new SceneObject("VtgameManager").AddComponent<EnvironmentManager>();
            var sun = new SceneObject("Sun").AddComponent<Light>();
            var moon = new SceneObject("Moon").AddComponent<Light>();
            _sky = SkyDome.Build(clock, sun, moon, camera.Transform);
        });
        _engine.Step(10, 1f / 60f);
        _sky.Current_Time = 12f;
        _sky.InitSkySystem();
        // Warm the material's keys.
        for (int i = 0; i < 10; i++) { UpdateSky(); UpdateSkyBox(); }
    }

    [Benchmark]
    public void UpdateSkyBox()
    {
        _sky.Current_Time = 12f + (_t += 0.016f) % 8f;
        _sky.UpdateSkyBox();
    }

    [Benchmark]
    public void UpdateSky()
    {
        _sky.Current_Time = 12f + (_t += 0.24f) % 8f;
        _sky.UpdateSky();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Quit();
}
