using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Island.Engine;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Raylib_cs;

namespace Island.App.Window;

/// <summary>
/// The desktop window: a resizable 1280x720 window titled "Island" that runs the engine's frames at
/// the display's rate (frame time from the clock, capped), feeds it the keyboard and mouse, draws
/// the scene and then the widgets over it, plays the sounds, and closes cleanly. The only user of Raylib.
/// </summary>
public static class WindowRunner
{
    public const string Title = "Island";
    public const int Width = 1280, Height = 720;
    /// <summary>The longest frame the simulation is given at once.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>The report's "last" figures cover this many final frames.</summary>
    public const int TailFrames = 120;

    /// <summary>A render node in /dev/dri means a graphics driver; without one (or when software GL is forced) Mesa draws on the CPU.</summary>
    private static bool LikelyHardwareRendering()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0") return false;
        if (!OperatingSystem.IsLinux()) return true;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Opens the window; false when there is no display to open it on.</summary>
    public static bool TryOpen(bool uncapped)
    {
        // Raylib goes on after its windowing layer fails and then crashes: never try without a display
        if (!HasDisplay()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Multisampling is nearly free on a graphics card and costs a software renderer two to four times
        // the frame for edges one can hardly tell apart: it is asked for only where a card can do it.
        if (LikelyHardwareRendering()) flags |= ConfigFlags.Msaa4xHint;
        else Log.Info("Window: no graphics card found; drawing without multisampling.");
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(480, 270);
        // A screen smaller than the window gets a window that fits it (an 800x600 display, say).
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (mw < Width || mh < Height))
        {
            Raylib.SetWindowSize(Math.Min(Width, mw), Math.Min(Height, mh));
            Raylib.SetWindowPosition(0, 0);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(uncapped ? 0 : hz > 0 ? hz : 60);
        return true;
    }

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        // a local display ":N" has its socket; other forms are tried as they are
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            return File.Exists("/tmp/.X11-unix/X" + number) || Directory.Exists("/tmp/.X11-unix/X" + number);
        }
        return true;
    }

    /// <summary>Runs frames until the window closes, --frames is reached or the game quits; writes the screenshot and the report.</summary>
    public static int Run(GameHost host)
    {
        var options = host.Options;
        var engine = host.GameEngine;
        var textures = new TextureCache();
        var fonts = new FontSet();
        var scene = new SceneRenderer(textures);
        var ui = new UIRenderer(fonts, textures);
        var audio = new AudioPlayer();
        var poller = new InputPoller();
        var frameMs = new List<double>();
        var drawCalls = new List<int>();
        var triangles = new List<int>();
        var watch = new Stopwatch();
        int code = 0;
        int shotColours = -1;
        try
        {
            fonts.Load();
            TextLayout.Measurer = fonts;
            scene.Load();
            audio.Open();
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            // On-screen controls for scenes that bring none of their own (the game scene lays out its own sides);
            // the start-up pages (privacy, intro) have nobody to move, so they show none.
            var touch = UIFactory.CreateTouchControls();
            SceneObject.DontDestroyOnLoad(touch.GameObject);
            void MatchSceneControls(Scene loaded, LoadSceneMode mode)
            {
                bool own = false;
                foreach (var stick in engine.FindAllOfType<TouchJoystick>(true))
                    if (!stick.Transform.IsChildOf(touch.Transform)) { own = true; break; }
                touch.GameObject.SetActive(!own && !Island.Content.Scenes.StartupScenes.IsStartupScene(loaded.Name));
            }
            engine.SceneLoaded += MatchSceneControls;
            MatchSceneControls(engine.ActiveScene, LoadSceneMode.Single);

            bool live = options.InputFile == null; // a replayed script drives the input instead of the devices
            bool first = true;
            while (!Raylib.WindowShouldClose() && !host.ShouldStop)
            {
                // With --dt every frame steps that fixed time, as headless runs do, so a replayed script plays alike in the window.
                float dt = options.Dt ?? (first ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
                first = false;
                watch.Restart();
                Screen.Width = Raylib.GetScreenWidth();
                Screen.Height = Raylib.GetScreenHeight();
                if (live) poller.Poll(engine);
                host.Frame(dt);
                audio.Update();
                Raylib.BeginDrawing();
                scene.Draw();
                ui.Draw();
                Raylib.EndDrawing();
                fonts.Flush();
                frameMs.Add(watch.Elapsed.TotalMilliseconds);
                drawCalls.Add(scene.DrawCalls + ui.DrawCalls);
                triangles.Add(scene.Triangles);
            }

            if (options.ScreenshotFile != null && !SaveScreenshot(options.ScreenshotFile, scene, ui, out shotColours)) code = 1;
        }
        finally
        {
            if (!host.Finish()) code = 1;
            if (options.ReportFile != null) AddWindowReport(options.ReportFile, frameMs, drawCalls, triangles, scene, audio.Ready, fonts.Folder != null, shotColours);
            audio.Dispose();
            scene.Dispose();
            fonts.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>Draws the final state once more and saves it as PNG before it is shown.</summary>
    private static bool SaveScreenshot(string path, SceneRenderer scene, UIRenderer ui, out int distinctColours)
    {
        distinctColours = 0;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Raylib.BeginDrawing();
        scene.Draw();
        ui.Draw();
        Rlgl.DrawRenderBatchActive(); // the widgets are still in the batch: put them on screen before reading it
        var image = Raylib.LoadImageFromScreen();
        distinctColours = CountColours(image);
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (!ok) Console.Error.WriteLine($"error: cannot write the screenshot {path}");
        return ok;
    }

    /// <summary>Distinct colours on a 32x18 grid of the picture: 1 means a flat, blank picture.</summary>
    private static int CountColours(Image image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < 18; y++)
            for (int x = 0; x < 32; x++)
            {
                var c = Raylib.GetImageColor(image, (int)((x + 0.5f) * image.Width / 32f), (int)((y + 0.5f) * image.Height / 18f));
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }

    private static void AddWindowReport(string file, List<double> frameMs, List<int> drawCalls, List<int> triangles, SceneRenderer scene, bool audio, bool fonts, int shotColours)
    {
        try
        {
            if (!File.Exists(file)) return;
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
            if (root == null) return;
            // The run's last frames, where it ended (the home clearing, say), apart from the start-up scenes.
            int tail = Math.Min(TailFrames, frameMs.Count);
            var lastMs = frameMs.GetRange(frameMs.Count - tail, tail).ToArray(); Array.Sort(lastMs);
            var lastDc = drawCalls.GetRange(drawCalls.Count - tail, tail).ToArray(); Array.Sort(lastDc);
            var lastTri = triangles.GetRange(triangles.Count - tail, tail).ToArray(); Array.Sort(lastTri);
            var ms = frameMs.ToArray(); Array.Sort(ms);
            var dc = drawCalls.ToArray(); Array.Sort(dc);
            var tri = triangles.ToArray(); Array.Sort(tri);
            root["window"] = new JsonObject
            {
                ["size"] = new JsonArray(Screen.Width, Screen.Height),
                ["frames"] = ms.Length,
                ["frameMs"] = ms.Length == 0 ? new JsonObject() : new JsonObject
                {
                    ["median"] = Math.Round(ms[ms.Length / 2], 3),
                    ["p99"] = Math.Round(ms[Math.Min(ms.Length - 1, (int)(ms.Length * 0.99))], 3),
                    ["max"] = Math.Round(ms[^1], 3),
                },
                ["drawCalls"] = dc.Length == 0 ? new JsonObject() : new JsonObject { ["median"] = dc[dc.Length / 2], ["max"] = dc[^1] },
                ["triangles"] = tri.Length == 0 ? new JsonObject() : new JsonObject { ["median"] = tri[tri.Length / 2], ["max"] = tri[^1] },
                ["last"] = tail == 0 ? new JsonObject() : new JsonObject
                {
                    ["frames"] = tail,
                    ["frameMsMedian"] = Math.Round(lastMs[tail / 2], 3),
                    ["frameMsP99"] = Math.Round(lastMs[Math.Min(tail - 1, (int)(tail * 0.99))], 3),
                    ["drawCallsMedian"] = lastDc[tail / 2],
                    ["trianglesMedian"] = lastTri[tail / 2],
                },
                ["meshBuffers"] = new JsonObject { ["created"] = scene.BuffersCreated, ["refilledInPlace"] = scene.BuffersRefilled },
                ["renderersDrawn"] = scene.RenderersDrawn,
                ["renderersCulled"] = scene.RenderersCulled,
                ["audioDevice"] = audio,
                ["fonts"] = fonts,
            };
            if (shotColours >= 0) ((JsonObject)root["window"]!)["screenshotColours"] = shotColours;
            AtomicFile.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }), keepBackup: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Cannot add the window figures to {file}: {e.Message}");
        }
    }
}
