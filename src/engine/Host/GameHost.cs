using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Island.Engine.Colliders.Backend;

namespace Island.Engine.Host;

/// <summary>
/// Sets up an engine from the command line and runs its frames; shared by the window and the headless run.
/// </summary>
public sealed class GameHost
{
    private readonly InputScript? _script;
    private readonly List<double> _frameMs = new();
    private readonly Stopwatch _watch = new();

    public GameEngine GameEngine { get; }
    public HostOptions Options { get; }

    /// <summary>Frame time used headless when --dt is not given.</summary>
    public const float DefaultHeadlessDt = 1f / 60f;

    private GameHost(HostOptions options, InputScript? script, Action<GameEngine> setup, string firstScene)
    {
        Options = options;
        _script = script;
        if (options.DataDir != null) DataFolder.Path = options.DataDir;
        Directory.CreateDirectory(DataFolder.Path);
        Log.ResetCounts();
        Input.Reset();
        Prefs.Store = new PreferenceStore(Path.Combine(DataFolder.Path, PreferenceStore.FileName));
        Rng.InitState(options.Seed ?? Environment.TickCount);
        GameEngine = new GameEngine();
        SimulationBackend.Install(GameEngine);
        setup(GameEngine);
    }

    // Report parts libraries add by name (a second add under a name replaces the first).
    private static readonly List<(string Name, Func<GameEngine, JsonNode?> Build)> s_reportParts = new();

    /// <summary>Adds a part to the <c>--report</c> JSON, built when the report is written.</summary>
    public static void AddReportPart(string name, Func<GameEngine, JsonNode?> build)
    {
        lock (s_reportParts)
        {
            s_reportParts.RemoveAll(p => p.Name == name);
            s_reportParts.Add((name, build));
        }
    }

    /// <summary>Reads the input script (if any) and builds the host; a bad script gives false and a message.</summary>
    public static bool TryCreate(HostOptions options, Action<GameEngine> setup, string firstScene, out GameHost? host, out string error)
    {
        host = null;
        error = "";
        InputScript? script = null;
        if (options.InputFile != null)
        {
            string text;
            try { text = File.ReadAllText(options.InputFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read input script {options.InputFile}: {e.Message}";
                return false;
            }
            if (!InputScript.TryParse(text, out script, out error)) return false;
        }
        host = new GameHost(options, script, setup, firstScene);
        string scene = options.Scene ?? firstScene;
        if (!host.GameEngine.HasScene(scene))
        {
            error = $"unknown scene '{scene}' (scenes: {string.Join(", ", host.GameEngine.RegisteredScenes)})";
            host.GameEngine.Detach();
            host = null;
            return false;
        }
        host.GameEngine.SwitchScene(scene);
        return true;
    }

    public bool ShouldStop =>
        GameEngine.HasQuit || GameEngine.QuitRequested || (Options.Frames is int n && GameEngine.Time.FrameCount >= n);

    /// <summary>One frame: replay inputs that are due, then the engine's frame.</summary>
    public void Frame(float realDelta)
    {
        _script?.ApplyDue(GameEngine, GameEngine.Time.UnscaledTime);
        _watch.Restart();
        GameEngine.Tick(realDelta);
        _frameMs.Add(_watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Runs frames at a fixed step until --frames or a quit.</summary>
    public void RunHeadless()
    {
        float dt = Options.Dt ?? DefaultHeadlessDt;
        // Without --frames a headless run would never end: stop after ten minutes of game time.
        int limit = Options.Frames ?? (int)(600f / dt);
        while (!GameEngine.HasQuit && !GameEngine.QuitRequested && GameEngine.Time.FrameCount < limit) Frame(dt);
    }

    /// <summary>Writes the report if asked, then quits the engine (quit hooks, then destroy hooks).</summary>
    public void Finish()
    {
        if (Options.ReportFile != null)
        {
            try { AtomicFile.WriteAllText(Options.ReportFile, BuildReport()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write report {Options.ReportFile}: {e.Message}");
            }
        }
        GameEngine.Quit();
    }

    public string BuildReport()
    {
        var root = new JsonObject
        {
            ["frames"] = GameEngine.Time.FrameCount,
            ["gameTime"] = Number(GameEngine.Time.Time),
            ["activeScene"] = GameEngine.ActiveScene.Name,
        };
        var scenes = new JsonArray();
        var history = GameEngine.SceneHistory;
        for (int s = 0; s < history.Count; s++)
        {
            var (name, frame) = history[s];
            // The frame that switched to the scene built it: its cost counts for the scene.
            int from = Math.Max(0, frame - 1), to = s + 1 < history.Count ? Math.Max(from, history[s + 1].Frame - 1) : _frameMs.Count;
            double longest = 0;
            for (int i = from; i < to && i < _frameMs.Count; i++) longest = Math.Max(longest, _frameMs[i]);
            scenes.Add(new JsonObject { ["name"] = name, ["frame"] = frame, ["longestFrameMs"] = Math.Round(longest, 3) });
        }
        root["scenes"] = scenes;

        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        root["frameTimeMs"] = sorted.Length == 0 ? new JsonObject() : new JsonObject
        {
            ["mean"] = Math.Round(sorted.Average(), 4),
            ["median"] = Math.Round(sorted[sorted.Length / 2], 4),
            ["p99"] = Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 4),
            ["max"] = Math.Round(sorted[^1], 4),
        };

        var objects = new JsonArray();
        GameEngine.ForEachObject(false, o =>
        {
            var p = o.Transform.Position;
            var r = Rotation.ToEuler(o.Transform.Rotation);
            objects.Add(new JsonObject
            {
                ["name"] = o.Name,
                ["scene"] = o.Scene?.Name,
                ["position"] = new JsonArray(Number(p.X, 3), Number(p.Y, 3), Number(p.Z, 3)),
                ["rotation"] = new JsonArray(Number(r.X, 2), Number(r.Y, 2), Number(r.Z, 2)),
            });
        });
        root["objects"] = objects;

        var buttons = new JsonArray();
        foreach (var b in GameEngine.FindAllOfType<IClickable>(false))
            if (b.GameObject.ActiveInHierarchy)
                buttons.Add(new JsonObject { ["name"] = b.GameObject.Name, ["operation"] = b.Operation, ["interactable"] = b.Interactable });
        root["buttons"] = buttons;

        var prefs = new JsonObject();
        foreach (var (k, v) in Prefs.Store.Snapshot())
            prefs[k] = v switch { int i => JsonValue.Create(i), float f => Number(f), _ => JsonValue.Create((string)v) };
        root["preferences"] = prefs;
        using (var self = Process.GetCurrentProcess())
            root["memory"] = new JsonObject
            {
                ["residentMB"] = Math.Round(self.WorkingSet64 / 1048576.0, 1),
                ["managedMB"] = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1),
            };
        (string Name, Func<GameEngine, JsonNode?> Build)[] parts;
        lock (s_reportParts) parts = s_reportParts.ToArray();
        foreach (var (name, build) in parts)
        {
            try { root[name] = build(GameEngine); }
            catch (Exception e) { Log.Error($"Report part '{name}' failed: {e.Message}"); }
        }
        root["log"] = new JsonObject { ["warnings"] = Log.Warnings, ["errors"] = Log.Errors };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>A JSON number; NaN and infinities (a runaway object, a stored NaN) become their text, since JSON cannot hold them.</summary>
    private static JsonNode Number(double v, int digits) =>
        double.IsFinite(v) ? JsonValue.Create(Math.Round(v, digits)) : JsonValue.Create(v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static JsonNode Number(float v) =>
        float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
