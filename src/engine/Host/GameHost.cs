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
    private readonly FrameTimeRecord _frames = new();
    private readonly Stopwatch _watch = new();
    private int _frameScene = -1;

    public GameEngine GameEngine { get; }
    public HostOptions Options { get; }

    /// <summary>Frame time used headless when --dt is not given.</summary>
    public const float DefaultHeadlessDt = 1f / 60f;

    private GameHost(HostOptions options, InputScript? script, Action<GameEngine> setup, string firstScene)
    {
        Options = options;
        _script = script;
        // Each run starts from fresh services: nothing an earlier run in this flow left behind is seen.
        EngineServices.BeginRun();
        // Full collections run in the background beside the frames instead of stopping one (a scene build's garbage, say).
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Input.Reset();
        SaveSet.Recover();
        Prefs.Store = new PreferenceStore(Path.Combine(DataFolder.Path, PreferenceStore.FileName));
        Rng.InitState(options.Seed ?? Environment.TickCount);
        GameEngine = new GameEngine();
        SimulationBackend.Install(GameEngine);
        setup(GameEngine);
    }

    // Report parts libraries add by name (a second add under a name replaces the first); the run's own.
    private sealed class ReportParts : IHostSetting { public readonly List<(string Name, Func<GameEngine, JsonNode?> Build)> List = new(); }
    private static List<(string Name, Func<GameEngine, JsonNode?> Build)> s_reportParts => EngineServices.Current.Get<ReportParts>().List;

    /// <summary>Adds a part to the <c>--report</c> JSON, built when the report is written.</summary>
    public static void AddReportPart(string name, Func<GameEngine, JsonNode?> build)
    {
        lock (s_reportParts)
        {
            s_reportParts.RemoveAll(p => p.Name == name);
            s_reportParts.Add((name, build));
        }
    }

    /// <summary>Largest input script read; a script is a few lines of text.</summary>
    public const long MaxInputBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Checks the files and folders of the command line, reads the input script (if any) and builds the host.
    /// A bad script, report path or data folder gives false and one message (the caller exits with 2).
    /// </summary>
    public static bool TryCreate(HostOptions options, Action<GameEngine> setup, string firstScene, out GameHost? host, out string error)
    {
        host = null;
        Log.ResetCounts();
        InputScript? script = null;
        if (options.InputFile != null)
        {
            var bytes = CheckedFile.Read(options.InputFile, MaxInputBytes, out var fault);
            if (bytes == null)
            {
                error = fault switch
                {
                    FileFault.Missing => $"cannot read input script {options.InputFile}: it does not exist",
                    FileFault.NotAFile => $"cannot read input script {options.InputFile}: it is not a regular file",
                    FileFault.TooLarge => $"cannot read input script {options.InputFile}: it is larger than {MaxInputBytes / (1024 * 1024)} MB",
                    _ => $"cannot read input script {options.InputFile}",
                };
                return false;
            }
            if (!InputScript.TryParse(System.Text.Encoding.UTF8.GetString(bytes), out script, out error)) return false;
        }
        if (options.ReportFile != null && !CheckReportPath(options.ReportFile, out error)) return false;
        if (!PrepareDataFolder(options.DataDir, out error)) return false;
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

    /// <summary>The report goes into a folder that exists, as a file: nothing is created but the file itself.</summary>
    private static bool CheckReportPath(string file, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(file);
            if (Directory.Exists(full)) { error = $"--report {file} is a folder; name a file"; return false; }
            if (File.Exists(full) && !FileKind.IsRegular(full)) { error = $"--report {file} is not a regular file"; return false; }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) { error = $"--report {file}: the folder {dir} does not exist"; return false; }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            error = $"--report {file} is not a usable path: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Makes the data folder usable (created when missing, and written to once). A folder given by --data-dir
    /// that cannot be used is an error; the default folder falls back to one under the temp folder, logged.
    /// </summary>
    public static bool PrepareDataFolder(string? given, out string error)
    {
        error = "";
        if (given != null)
        {
            if (TryUseFolder(given, out var why)) return true;
            error = $"--data-dir {given} cannot be used: {why}";
            return false;
        }
        var preferred = DataFolder.DefaultPath();
        if (TryUseFolder(preferred, out var reason)) return true;
        var fallback = DataFolder.TempFallbackPath();
        if (TryUseFolder(fallback, out var fallbackReason))
        {
            Log.Warning($"The data folder {preferred} cannot be used ({reason}); saving to {fallback} instead.");
            return true;
        }
        error = $"no usable data folder: {preferred} ({reason}), {fallback} ({fallbackReason})";
        return false;
    }

    private static bool TryUseFolder(string folder, out string why)
    {
        why = "";
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full)) { why = "it is a file, not a folder"; return false; }
            Directory.CreateDirectory(full);
            // A folder can exist and still refuse files (read-only, /proc): try one.
            var probe = Path.Combine(full, ".write-test.tmp");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            DataFolder.Path = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Why the input script stopped the run (a click no pointer could make); null when it did not.</summary>
    public string? ScriptFailure => _script?.Failure;

    public bool ShouldStop =>
        GameEngine.HasQuit || GameEngine.QuitRequested || (Options.Frames is int n && GameEngine.Time.FrameCount >= n);

    /// <summary>One frame: replay inputs that are due, then the engine's frame.</summary>
    public void Frame(float realDelta)
    {
        _script?.ApplyDue(GameEngine, GameEngine.Time.UnscaledTime);
        var pause = GC.GetTotalPauseDuration();
        double cpu = ThreadCpu.NowMs();
        _watch.Restart();
        GameEngine.Tick(realDelta);
        LastFrameWallMs = _watch.Elapsed.TotalMilliseconds;
        LastFrameCpuMs = ThreadCpu.NowMs() - cpu;
        LastFramePauseMs = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        // The frame that switched to a scene built it: its cost counts for that scene.
        int index = _frames.Count;
        var history = GameEngine.SceneHistory;
        while (_frameScene + 1 < history.Count && Math.Max(0, history[_frameScene + 1].Frame - 1) <= index) _frameScene++;
        _frames.Add(LastFrameWallMs, LastFrameCpuMs, LastFramePauseMs, _frameScene);
    }

    /// <summary>The last frame's wall time, the main thread's CPU time in it and the collector's pauses in it, in ms.</summary>
    public double LastFrameWallMs { get; private set; }
    public double LastFrameCpuMs { get; private set; }
    public double LastFramePauseMs { get; private set; }

    /// <summary>Every frame's times so far, kept in a fixed amount of memory.</summary>
    public FrameTimeRecord FrameTimes => _frames;

    /// <summary>Runs frames at a fixed step until --frames or a quit.</summary>
    public void RunHeadless()
    {
        float dt = Options.Dt ?? DefaultHeadlessDt;
        // Without --frames a headless run would never end: stop after ten minutes of game time.
        int limit = Options.Frames ?? (int)(600f / dt);
        while (!GameEngine.HasQuit && !GameEngine.QuitRequested && GameEngine.Time.FrameCount < limit) Frame(dt);
    }

    /// <summary>
    /// Quits the engine (quit hooks, then destroy hooks), then writes the report if asked. The scene part of the
    /// report is taken before the quit, the log counts after it, so a failure at quit is counted. False when the
    /// report was asked for and could not be written (the run then ends with a non-zero exit code).
    /// </summary>
    public bool Finish()
    {
        if (ScriptFailure != null) Log.Error(ScriptFailure);
        JsonObject? report = Options.ReportFile != null ? BuildReportObject() : null;
        GameEngine.Quit();
        if (report == null) return true;
        report["log"] = new JsonObject { ["warnings"] = Log.Warnings, ["errors"] = Log.Errors };
        string text;
        try { text = Serialize(report); }
        catch (Exception e)
        {
            // A part holding what JSON cannot write must not cost the whole report: the run's counts still go out.
            Log.Error($"Report {Options.ReportFile} could not be written whole: {e.Message}");
            text = Serialize(new JsonObject
            {
                ["frames"] = GameEngine.Time.FrameCount,
                ["log"] = new JsonObject { ["warnings"] = Log.Warnings, ["errors"] = Log.Errors },
            });
        }
        try
        {
            AtomicFile.WriteAllText(Options.ReportFile!, text, keepBackup: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write report {Options.ReportFile}: {e.Message}");
            return false;
        }
    }

    public string BuildReport() => Serialize(BuildReportObject());

    private static string Serialize(JsonObject root)
    {
        NullNonFinite(root);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>NaN and infinities (a runaway object, a stored NaN) anywhere in the tree become null: JSON cannot hold them.</summary>
    private static void NullNonFinite(JsonNode? node)
    {
        if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                if (IsNonFinite(array[i])) array[i] = null;
                else NullNonFinite(array[i]);
            }
        }
        else if (node is JsonObject obj)
        {
            List<string>? bad = null;
            foreach (var (key, value) in obj)
            {
                if (IsNonFinite(value)) (bad ??= new()).Add(key);
                else NullNonFinite(value);
            }
            if (bad != null) foreach (var key in bad) obj[key] = null;
        }
    }

    private static bool IsNonFinite(JsonNode? node) =>
        node is JsonValue v && ((v.TryGetValue(out double d) && !double.IsFinite(d)) || (v.TryGetValue(out float f) && !float.IsFinite(f)));

    private JsonObject BuildReportObject()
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
            var (wall, cpu) = _frames.LongestInScene(s);
            scenes.Add(new JsonObject
            {
                ["name"] = history[s].Scene,
                ["frame"] = history[s].Frame,
                ["longestFrameMs"] = Math.Round(wall, 3),
                ["longestFrameCpuMs"] = Math.Round(cpu, 3),
            });
        }
        root["scenes"] = scenes;
        root["frameTimeMs"] = Summary(_frames.Wall);
        root["frameCpuMs"] = Summary(_frames.Cpu);
        root["slowFrames"] = new JsonObject
        {
            ["cpuOver16.7ms"] = _frames.FramesOverCpu(16.7),
            ["wallOver20ms"] = _frames.FramesOverWall(20),
        };
        root["collectorPauseMs"] = _frames.Count == 0 ? new JsonObject() : new JsonObject
        {
            ["total"] = Math.Round(_frames.PauseTotalMs, 3),
            ["max"] = Math.Round(_frames.PauseMaxMs, 3),
        };

        var objects = new List<JsonObject>();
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
        root["objects"] = ReportOrder.Sorted(objects);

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
        var own = GameEngine.Services.Get<ReportParts>().List;
        lock (own) parts = own.ToArray();
        foreach (var (name, build) in parts)
        {
            try { root[name] = build(GameEngine); }
            catch (Exception e) { Log.Error($"Report part '{name}' failed: {e.Message}"); }
        }
        root["log"] = new JsonObject { ["warnings"] = Log.Warnings, ["errors"] = Log.Errors };
        return root;
    }

    private static JsonObject Summary(FrameTimeRecord.Summary t) => t.Count == 0 ? new JsonObject() : new JsonObject
    {
        ["mean"] = Math.Round(t.Mean, 4),
        ["median"] = Math.Round(t.Median, 4),
        ["p99"] = Math.Round(t.P99, 4),
        ["max"] = Math.Round(t.Max, 4),
    };

    /// <summary>A JSON number rounded to digits; a non-finite one is left for the writer to make null.</summary>
    private static JsonNode Number(double v, int digits) => JsonValue.Create(double.IsFinite(v) ? Math.Round(v, digits) : v);

    private static JsonNode Number(float v) => JsonValue.Create(v);
}
