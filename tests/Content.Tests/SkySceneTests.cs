/*
 * Runs scenes that carry a sky through a headless host and checks the sky against the clock, the
 * render settings and its own material. Start builds the host, Until advances it in steps of 1/30
 * s, and the tests then read the engine's objects directly. The log sink, data folder,
 * preferences, event hub and render settings are static, so Dispose puts them back for whatever
 * runs next in the process.
 */
using System.Numerics;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Game.World.Sky;

namespace Island.Content.Tests;

/// <summary>The sky in the scenes that carry it, headless through the real host.</summary>
public sealed class SkySceneTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _dir = Directory.CreateTempSubdirectory("island-sky-").FullName;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly string _previousData = DataFolder.Path;
    private readonly List<string> _problems = new();
    private GameHost _host = null!;

    public SkySceneTests()
    {
        // Keeps warnings and errors but drops Info; the lock lets messages arrive from several
        // threads.
        Log.Sink = (level, text) => { if (level != LogLevel.Info) lock (_problems) _problems.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        RenderSettings.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Start(string scene)
    {
        EventHub.Reset();
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Seed = 5 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, scene, out var host, out var error), error);
        _host = host!;
    }

    private bool Until(Func<bool> done, float seconds)
    {
        // The condition is tested before a frame is run, so one that already holds costs no frame,
        // and a constant false simply lets the time pass.
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) _host.Frame(Dt);
        return done();
    }

    [Fact]
    public void The_game_scene_sky_follows_the_clock_and_leaves_the_clock_alone()
    {
        Start(GameScene.Name);
        var clock = _host.GameEngine.Find(GameManagers.ManagerObject)!.GetComponent<EnvironmentManager>()!;
        var sky = Assert.IsType<SkyDomeManager>(clock.skyManager);
        Assert.True(Until(() => sky.init_presets, 60f), "the clock never started the sky");
        Assert.Same(sky.skyboxMat, RenderSettings.Skybox);
        Assert.Same(sky.StarsMaterial, RenderSettings.Stars);
        Assert.Equal(SkyDome.ShiftDawn, sky.Shift_dawn);

        // Across the next quarter hour the rig turns by the clock's change of time.
        var rig = sky.SunSystem!.Transform;
        Assert.True(Until(() => clock.VtMinutes % 15 == 1, 20f));
        var before = Vector3.Normalize(sky.SUN_LIGHT!.Transform.Position - rig.Position);
        float t0 = clock.VtTime;
        int hour = clock.VtHours;
        Assert.True(Until(() => clock.VtMinutes % 15 == 1, 20f));
        var after = Vector3.Normalize(sky.SUN_LIGHT.Transform.Position - rig.Position);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp. The angle comes out unsigned, in degrees.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f)) * MathX.Rad2Deg;
        Assert.Equal((clock.VtTime - t0) * SkyMath.HourToTurn * 360f, turned, 1);
        Assert.InRange(clock.VtHours, hour, hour + 1);
        Assert.Equal(clock.VtTime, sky.Current_Time, 1);
        Assert.Empty(_problems);
        _host.Finish();
    }

    [Fact]
    public void The_reduced_sky_keeps_its_material_through_play_and_writes_it_when_the_game_quits()
    {
        Start(SkyTestScene.Name);
        var sky = _host.GameEngine.FindFirstOfType<SkyManager>(false)!;
        Until(() => false, 2f);
        var mat = sky.skyboxMat!;
        // During play both properties read zero. The values appear only after Finish, when the
        // first becomes 0.0025 * 20 = 0.05.
        Assert.Equal(0f, mat.GetFloat(SkyBase.PKrESun));
        Assert.Equal(Vector4.Zero, mat.GetVector(SkyBase.PCameraPos));
        _host.Finish();
        Assert.Equal(0.0025f * 20f, mat.GetFloat(SkyBase.PKrESun), 5);
        Assert.Equal(new Vector4(-62.67624f, -10002f, -107.306f, 0f), mat.GetVector(SkyBase.PCameraPos));
    }
}
