/*
 * Parses the options, opens a window unless told to run headless, builds the game host and runs it
 * to an exit code. Without a display the run falls back to headless, except when a screenshot was
 * asked for, which ends it with 1. Bad options, a host that cannot be made and a failed script
 * give 2. The log sink is set before the warm-up, the window and the host start, so what they log
 * can reach it.
 */
using Island.App.Window;
using Island.Content;
using Island.Engine;
using Island.Engine.Host;

namespace Island.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.ScreenshotFile is string shot)
        {
            if (options.Headless)
            {
                Console.Error.WriteLine("error: --screenshot needs the window; it cannot be used with --headless");
                return 2;
            }
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine("error: --screenshot writes PNG: the file name must end in .png");
                return 2;
            }
        }

        Log.Verbose = options.Verbose;
        using var runLog = new RunLog(Console.Error, options.Verbose);
        Log.Sink = runLog.Write;

        var warmup = CodeWarmup.Start(typeof(Program).Assembly, "Island");
        // The && means no window is tried when headless; a run with a set frame count opens it
        // uncapped.
        bool window = !options.Headless && WindowRunner.TryOpen(uncapped: options.Frames != null);
        if (!options.Headless && !window)
        {
            if (options.ScreenshotFile != null)
            {
                Console.Error.WriteLine("error: cannot open the window (no display?), so no screenshot can be taken");
                return 1;
            }
            Console.Error.WriteLine("warning: cannot open the window (no display?); running headless");
        }

        // A fixed-step run replays alike: terrain chunks appear in the same frames every time.
        Island.Voxel.Chunks.VoxelTerrain.InlineBuilds = !window || options.Dt != null;

        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out error) || host == null)
        {
            Console.Error.WriteLine("error: " + error);
            // The window opens before the host exists, so this way out has to close it.
            if (window) Raylib_cs.Raylib.CloseWindow();
            return 2;
        }
        runLog.Open(DataFolder.Path);
        // A script whose click no pointer could make exits as a bad script does.
        if (window)
        {
            int code = WindowRunner.Run(host);
            return host.ScriptFailure != null ? 2 : code;
        }
        // Unpaced, the Game scene comes before the warm-up is done: its frames would compile their code themselves.
        warmup.Join();
        host.RunHeadless();
        bool reported = host.Finish();
        // Finish has run even after a script failure, but the failure decides the code: 2 comes
        // before Finish's 0 or 1.
        return host.ScriptFailure != null ? 2 : reported ? 0 : 1;
    }
}
