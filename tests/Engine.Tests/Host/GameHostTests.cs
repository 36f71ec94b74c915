/*
 * Runs GameHost from start to report inside a temporary folder, and checks that unusable paths,
 * scripts and scene names are refused before anything starts. A test fills HostOptions and calls
 * TryCreate with a callback that registers scenes. It then drives the host with RunHeadless or
 * Frame and reads the JSON from BuildReport, or from the file that Finish writes. The log sink,
 * data folder and preference store are shared by the whole process, so Dispose puts back the first
 * two and renews the third.
 */
using System.Numerics;
using System.Text.Json;
using Island.Engine.Events;
using Island.Engine.Host;

namespace Island.Engine.Tests.Host;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other test in it can change the
/// shared statics while one of these runs.
/// </summary>
[Collection(ProcessWide.Name)]
public class GameHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-host-").FullName;
    private readonly string _previousData = DataFolder.Path;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before the constructor replaces it.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly List<string> _logged = new();

    public GameHostTests()
    {
        // Keeps the text of each message and drops its level, so a search in _logged cannot tell
        // warnings from errors.
        Log.Sink = (_, text) => _logged.Add(text);
        EventHub.Reset();
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        // A fresh store keeps the preferences written by the second scene out of later tests.
        Prefs.Store = new PreferenceStore();
        // A file still in use may block the delete. That leaves a folder behind but does not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The only control in the first scene. Its object is named "Go", so a script that clicks
    /// VtGameStart finds it by its operation, and the click switches scenes.
    /// </summary>
    private sealed class LoadButton : Component, IClickable
    {
        public string Operation => "VtGameStart";
        public bool Interactable => true;
        public void Click() => SceneLoader.LoadScene("second");
    }

    /// <summary>
    /// Registers the two scenes most tests here use. The callbacks run when a scene is loaded, so
    /// the objects and preferences of the second exist only once something has switched to it.
    /// </summary>
    private static void Content(GameEngine engine)
    {
        engine.RegisterScene("first", _ => new SceneObject("Go").AddComponent<LoadButton>());
        engine.RegisterScene("second", _ =>
        {
            // NaN and infinity have no form in JSON, so the report has to write null for these two
            // coordinates and keep the 1 between them.
            new SceneObject("Lost").Transform.Position = new Vector3(float.NaN, 1, float.PositiveInfinity);
            new SceneObject("Home").Transform.Position = new Vector3(1.23456f, 0, -2);
            Prefs.SetFloat("ratio", float.NaN);
            Prefs.SetInt("Revive", 1);
            // Writes the preference file whose presence in the data folder is checked after the
            // run.
            Prefs.Save();
        });
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_headless_run_replays_its_script_and_reports_even_numbers_JSON_cannot_hold()
    {
        // 30 frames of 0.05 s make 1.5 s of game time, so the click at 0.5 s leaves about twenty
        // frames in the second scene.
        var options = new HostOptions
        {
            Headless = true, Frames = 30, Dt = 0.05f, Seed = 5,
            DataDir = Path.Combine(_dir, "data"),
            InputFile = Write("in.txt", "0.5 click VtGameStart\n"),
            ReportFile = Path.Combine(_dir, "report.json"),
        };
        Assert.True(GameHost.TryCreate(options, Content, "first", out var host, out var error), error);

        host!.RunHeadless();
        // Quits the engine and writes the report file, so both can be checked only after this
        // call.
        Assert.True(host.Finish());

        Assert.True(host.GameEngine.HasQuit);
        Assert.Equal(30, host.GameEngine.Time.FrameCount);
        Assert.True(File.Exists(Path.Combine(_dir, "data", PreferenceStore.FileName)));
        using var doc = JsonDocument.Parse(File.ReadAllText(options.ReportFile));
        var root = doc.RootElement;
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal("second", root.GetProperty("activeScene").GetString());
        var scenes = root.GetProperty("scenes").EnumerateArray().Select(s => (s.GetProperty("name").GetString(), s.GetProperty("frame").GetInt32())).ToList();
        Assert.Equal("first", scenes[0].Item1);
        Assert.Equal(0, scenes[0].Item2);
        Assert.Equal("second", scenes[1].Item1);
        Assert.InRange(scenes[1].Item2, 10, 12); // the click falls due after 0.5 s of 0.05 s frames
        // ToDictionary throws on a repeated name. This works because the objects left in the
        // second scene have different names.
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("position"));
        Assert.Equal(JsonValueKind.Null, objects["Lost"][0].ValueKind);
        Assert.Equal(JsonValueKind.Null, objects["Lost"][2].ValueKind);
        // Positions are rounded to three decimals, so 1.23456 is reported as 1.235.
        Assert.Equal(1.235, objects["Home"][0].GetDouble());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("preferences").GetProperty("ratio").ValueKind);
        Assert.Equal(1, root.GetProperty("preferences").GetProperty("Revive").GetInt32());
        // Replacing NaN or infinity by null must not be logged as an error.
        Assert.Equal(0, root.GetProperty("log").GetProperty("errors").GetInt32());
        Assert.Equal(0, root.GetProperty("buttons").GetArrayLength()); // the button's scene is gone
    }

    [Fact]
    public void The_report_lists_the_active_buttons_with_their_operations()
    {
        // With no report file named, the report is taken as text from BuildReport, and Finish is
        // not needed.
        var options = new HostOptions { Frames = 3, DataDir = Path.Combine(_dir, "data") };
        Assert.True(GameHost.TryCreate(options, Content, "first", out var host, out _));
        host!.RunHeadless();

        using var doc = JsonDocument.Parse(host.BuildReport());
        var button = Assert.Single(doc.RootElement.GetProperty("buttons").EnumerateArray());
        Assert.Equal("Go", button.GetProperty("name").GetString());
        Assert.Equal("VtGameStart", button.GetProperty("operation").GetString());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        // Timings differ from run to run, so only their presence and sign are checked. CPU time
        // and pauses may be zero for a short frame, but the longest wall time may not.
        Assert.True(doc.RootElement.GetProperty("frameTimeMs").GetProperty("max").GetDouble() >= 0);
        Assert.True(doc.RootElement.GetProperty("frameCpuMs").GetProperty("max").GetDouble() >= 0);
        Assert.True(doc.RootElement.GetProperty("collectorPauseMs").GetProperty("total").GetDouble() >= 0);
        var scene = Assert.Single(doc.RootElement.GetProperty("scenes").EnumerateArray());
        Assert.True(scene.GetProperty("longestFrameMs").GetDouble() > 0);
        Assert.True(scene.GetProperty("longestFrameCpuMs").GetDouble() >= 0);
    }

    [Fact]
    public void The_report_lists_objects_alike_whatever_order_they_were_made_in()
    {
        // Makes the same four objects in the given or the reversed order, runs a host of its own
        // for one frame and returns the objects part of the report as raw text.
        string Objects(bool reversed)
        {
            // Three objects share the name "Rock", so sorting by name alone would leave their
            // order to chance. Their x positions have to settle it.
            var made = new (string Name, float X)[] { ("Rock", 2), ("Rock", -1), ("Bush", 0), ("Rock", 0.5f) };
            if (reversed) Array.Reverse(made);
            var options = new HostOptions { Frames = 1, DataDir = Path.Combine(_dir, "data") };
            Assert.True(GameHost.TryCreate(options, e => e.RegisterScene("first", _ =>
            {
                foreach (var (name, x) in made) new SceneObject(name).Transform.Position = new Vector3(x, 0, 0);
            }), "first", out var host, out var error), error);
            host!.RunHeadless();
            using var doc = JsonDocument.Parse(host.BuildReport());
            return doc.RootElement.GetProperty("objects").GetRawText();
        }

        var first = Objects(false);
        Assert.Equal(first, Objects(true));
        // White space is removed so that the layout of the JSON does not matter. Bush comes first
        // although it was made neither first nor last.
        Assert.StartsWith("[{\"name\":\"Bush\"", first.Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    /// <summary>
    /// A null script stands for a file that does not exist. The other row has its mistake on the
    /// second line, which the message has to name.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot read input script")]
    [InlineData("0.1 key down W\n0.5 jump around\n", "line 2")]
    public void A_missing_or_malformed_script_refuses_to_start(string? script, string message)
    {
        var options = new HostOptions
        {
            DataDir = Path.Combine(_dir, "data"),
            InputFile = script == null ? Path.Combine(_dir, "missing.txt") : Write("in.txt", script),
        };

        Assert.False(GameHost.TryCreate(options, Content, "first", out var host, out var error));
        // A refused start hands back no host, so callers must look at the result before using it.
        Assert.Null(host);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Logs its error only while the engine quits. The report can count it only if it is built
    /// after the quit hooks have run.
    /// </summary>
    private sealed class FailsAtQuit : Component
    {
        protected override void OnApplicationQuit() => Log.Error("the last save failed");
    }

    [Fact]
    public void A_part_holding_non_finite_numbers_is_written_with_nulls_for_them()
    {
        var options = new HostOptions { Frames = 2, DataDir = Path.Combine(_dir, "data"), ReportFile = Path.Combine(_dir, "report.json") };
        // Places non-finite numbers directly in the part, in an array and in a nested object, so
        // the replacement has to reach every depth. Parts are registered for the whole process,
        // which is why the finally block replaces this one with a part that returns null.
        GameHost.AddReportPart("runaway", _ => new System.Text.Json.Nodes.JsonObject
        {
            ["x"] = float.PositiveInfinity,
            ["rates"] = new System.Text.Json.Nodes.JsonArray(1.5, double.NaN, double.NegativeInfinity),
            ["nested"] = new System.Text.Json.Nodes.JsonObject { ["y"] = float.NaN, ["z"] = 2f },
        });
        try
        {
            Assert.True(GameHost.TryCreate(options, Content, "first", out var host, out var error), error);
            host!.RunHeadless();
            host.Finish();

            using var doc = JsonDocument.Parse(File.ReadAllText(options.ReportFile));
            var part = doc.RootElement.GetProperty("runaway");
            Assert.Equal(JsonValueKind.Null, part.GetProperty("x").ValueKind);
            // The finite 1.5 keeps its place and the array keeps its length, so only the offending
            // entries turn into null.
            Assert.Equal([JsonValueKind.Number, JsonValueKind.Null, JsonValueKind.Null], part.GetProperty("rates").EnumerateArray().Select(e => e.ValueKind));
            Assert.Equal(JsonValueKind.Null, part.GetProperty("nested").GetProperty("y").ValueKind);
            Assert.Equal(2, part.GetProperty("nested").GetProperty("z").GetDouble());
            Assert.Equal(0, doc.RootElement.GetProperty("log").GetProperty("errors").GetInt32());
        }
        finally { GameHost.AddReportPart("runaway", _ => null); }
    }

    [Fact]
    public void The_report_is_written_after_the_quit_hooks_and_counts_their_errors()
    {
        var options = new HostOptions { Frames = 2, DataDir = Path.Combine(_dir, "data"), ReportFile = Path.Combine(_dir, "report.json") };
        Assert.True(GameHost.TryCreate(options, e => e.RegisterScene("first", _ => new SceneObject("Saver").AddComponent<FailsAtQuit>()), "first", out var host, out var error), error);
        host!.RunHeadless();
        host.Finish();

        using var doc = JsonDocument.Parse(File.ReadAllText(options.ReportFile));
        Assert.Equal(1, doc.RootElement.GetProperty("log").GetProperty("errors").GetInt32());
        // Quitting does not empty the scene before the report is built, so the object is still
        // listed.
        Assert.Contains("Saver", doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()));
        // Only the report may lie in the folder, so no helper file is left beside it. GetFiles
        // does not list the data subfolder.
        Assert.Equal(["report.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>Paths the command line may name that cannot be used: each refuses to start with one message, and nothing is created.</summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "data folder is a file", "it is a file" },
        { "data folder under /proc", "--data-dir" },
        { "data folder with a 300-character name", "--data-dir" },
        { "input script is a device", "not a regular file" },
        { "input script is a folder", "not a regular file" },
        { "input script is huge", "larger than" },
        { "report is a folder", "is a folder" },
        { "report in a missing folder", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_bad_path_refuses_to_start_with_one_message(string what, string message)
    {
        var options = new HostOptions { DataDir = Path.Combine(_dir, "data") };
        switch (what)
        {
            case "data folder is a file": options.DataDir = Write("plain", "x"); break;
            case "data folder under /proc": options.DataDir = "/proc/island-data"; break;
            // 300 characters is more than common file systems allow for one name, so creating the
            // folder fails.
            case "data folder with a 300-character name": options.DataDir = Path.Combine(_dir, new string('d', 300)); break;
            // This device delivers zeros without end, so it has to be refused by its kind and not
            // by reading it.
            case "input script is a device": options.InputFile = "/dev/zero"; break;
            case "input script is a folder": options.InputFile = _dir; break;
            case "input script is huge":
                options.InputFile = Path.Combine(_dir, "huge.txt");
                // Sets the length to one byte over the limit without writing any content, so the
                // row tests the boundary and stays quick.
                using (var f = File.Create(options.InputFile)) f.SetLength(GameHost.MaxInputBytes + 1);
                break;
            case "report is a folder": options.ReportFile = _dir; break;
            case "report in a missing folder": options.ReportFile = Path.Combine(_dir, "missing", "r.json"); break;
        }
        // The /proc row relies on a Linux file system that takes no new folders. Elsewhere it ends
        // here and counts as passed.
        if (what.Contains("/proc") && !OperatingSystem.IsLinux()) return;

        Assert.False(GameHost.TryCreate(options, Content, "first", out var host, out var error));
        Assert.Null(host);
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error);
        // The folder missing from the report path must not be created on the way to the refusal.
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void An_unusable_default_folder_falls_back_to_the_temp_folder_with_a_warning()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back even when an assertion fails.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var tmp = Environment.GetEnvironmentVariable("TMPDIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/proc/1");
            Environment.SetEnvironmentVariable("TMPDIR", _dir);
            // Null means that no folder was asked for. Only then is there a fallback, whereas a
            // folder named by the user is refused, as the rows above show.
            Assert.True(GameHost.PrepareDataFolder(null, out var error), error);
            // Worked out while TMPDIR still points into the test's folder, so the expected path
            // and the chosen one rest on the same setting.
            Assert.Equal(Path.GetFullPath(DataFolder.TempFallbackPath()), DataFolder.Path);
            Assert.StartsWith(_dir, DataFolder.Path);
            // One message has to name both the folder that could not be used and the one taken
            // instead.
            Assert.Contains(_logged, l => l.Contains("/proc/1/Island") && l.Contains(DataFolder.Path));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("TMPDIR", tmp);
        }
    }

    [Fact]
    public void The_scene_option_starts_a_named_scene_refuses_an_unknown_one_and_libraries_add_report_parts()
    {
        var options = new HostOptions { DataDir = Path.Combine(_dir, "data"), Scene = "second" };
        GameHost.AddReportPart("probe", engine => new System.Text.Json.Nodes.JsonObject { ["scene"] = engine.ActiveScene.Name });
        // Registered under a name already in use. The check on "objects" below passes only if this
        // later registration takes effect.
        GameHost.AddReportPart("probe", engine => new System.Text.Json.Nodes.JsonObject { ["objects"] = engine.FindAll(_ => true).Length });
        Assert.True(GameHost.TryCreate(options, Content, "first", out var host, out var error), error);
        host!.Frame(0.1f);
        using var doc = JsonDocument.Parse(host.BuildReport());
        Assert.Equal("second", doc.RootElement.GetProperty("activeScene").GetString());
        // Counts Lost and Home. The first scene's button is not among them, because the option
        // replaces the starting scene instead of following it.
        Assert.Equal(2, doc.RootElement.GetProperty("probe").GetProperty("objects").GetInt32());
        host.Finish();

        // The refusal has to quote the unknown name and list the registered scenes, so the user
        // can see which ones exist.
        Assert.False(GameHost.TryCreate(new HostOptions { DataDir = options.DataDir, Scene = "third" }, Content, "first", out host, out error));
        Assert.Null(host);
        Assert.Contains("unknown scene 'third'", error);
        Assert.Contains("first, second", error);
    }
}
