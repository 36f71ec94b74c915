using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Framework.Core;

namespace Island.Bench;

/// <summary>
/// One-shot and per-step costs of the framework's presenting libraries: a 513 x 513 generated terrain with hills,
/// smoothing and splat map, and one frame and one physics step of the environment model.
/// </summary>
[MemoryDiagnoser]
public class FrameworkSceneBench
{
    private GameEngine _engine = null!;
    private TovikEnvironment _environment = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        _engine.Build(() =>
        {
            _environment = new SceneObject("Environment").AddComponent<TovikEnvironment>();
            _environment.Astronomy.SunLight = sun;
            _environment.Astronomy.StartTimeInHours = 10f;
        });
        _engine.Step(2, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Detach();

    [Benchmark]
    public TerrainData GenerateTerrain513()
    {
        TerrainTools.ResetSettings();
        TerrainTools.DesiredTerrainResolutionMultiplier = 4; // 512 + 1 samples
        TerrainTools.CreateTerrain(out var data);
        TerrainTools.UpdateSplatmap(data);
        return data;
    }

    [Benchmark]
    public void EnvironmentStep()
    {
        _environment.Astronomy.FixedStep(0.02f);
        _environment.Astronomy.Step();
        _environment.Weather.Step();
    }
}
