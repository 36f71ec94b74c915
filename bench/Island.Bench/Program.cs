/*
 * Chooses what the bench executable does from its first argument. Each named mode is matched by a
 * list pattern, runs its own routine and returns; arguments that match no pattern go unchanged to
 * the benchmark runner at the end. The two soak modes also hand their result back as the process
 * exit code.
 */
using BenchmarkDotNet.Running;

namespace Island.Bench;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Island.Bench -- --filter '*' (or: startup [DATA-DIR] [--compiled], launch-frames DATA-DIR SCRIPT [--compiled] [--hooks] [--mark F,G] [--over MS], chunk-memory [tour], nav-quality, nav-timing, wildlife-soak [HOURS], game-soak DATA-DIR SCRIPT SEED [HOURS] [REPORT] [--workers], wildlife-profile [FRAMES] [CREATURES], agent-profile [AGENTS] [FRAMES], wildlife-fingerprint [FRAMES] [CREATURES], creature-profile [FRAMES] [CREATURES])</summary>
    public static void Main(string[] args)
    {
        if (args is ["startup", ..])
        {
            // The flag is taken out first, so it may stand before or after the data directory.
            var rest = args.Skip(1).Where(a => a != "--compiled").ToArray();
            StartupRun.Run(rest.Length > 0 ? rest[0] : null, listCompiled: args.Contains("--compiled"));
            return;
        }
        if (args is ["launch-frames", var launchDir, var launchScript, ..])
        {
            // IndexOf gives -1 for an absent flag, and index 0 is the mode's name. A flag that
            // comes last, with no value after it, counts as absent: no marks, or 16.7 ms for
            // --over. "--mark 120,300" gives the set {120, 300}.
            int at = Array.IndexOf(args, "--mark");
            var marks = at > 0 && at + 1 < args.Length ? args[at + 1].Split(',').Select(Int).ToHashSet() : [];
            int overAt = Array.IndexOf(args, "--over");
            double shown = overAt > 0 && overAt + 1 < args.Length ? double.Parse(args[overAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 16.7;
            LaunchFrames.Run(launchDir, launchScript, args.Contains("--compiled"), args.Contains("--hooks"), marks, shown);
            return;
        }
        // These patterns fix the argument count, so a further word after the mode makes the match
        // fail and the arguments reach the benchmark runner.
        if (args is ["chunk-memory"]) { ChunkMemory.Run(); return; }
        if (args is ["chunk-memory", "tour"]) { ChunkMemory.Tour(); return; }
        if (args is ["nav-quality"]) { NavigationBench.Quality(); return; }
        if (args is ["nav-timing"]) { NavigationBench.Timing(); return; }
        if (args is ["wildlife-soak", ..]) { Environment.ExitCode = WildlifeSoak.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2.0); return; }
        if (args is ["game-soak", ..])
        {
            // --workers: chunks built on worker threads, as the window builds them (runs then do not repeat).
            bool workers = args.Contains("--workers");
            // Dropping the flag first keeps the positions below steady: in "game-soak D S 7
            // --workers 3 R", a[4] is "3" and a[5] is "R". With fewer than three values the inner
            // pattern fails and control falls through to the benchmark runner.
            var a = args.Where(x => x != "--workers").ToArray();
            if (a is [_, var dir, var script, var seed, ..])
            {
                Environment.ExitCode = GameSoak.Run(dir, script, Int(seed), a.Length > 4 ? double.Parse(a[4], System.Globalization.CultureInfo.InvariantCulture) : 2.0,
                    a.Length > 5 ? a[5] : null, workers);
                return;
            }
        }
        if (args is ["creature-profile", ..]) { WildlifeProfile.RunCreatures(args.Length > 1 ? Int(args[1]) : 3000, args.Length > 2 ? Int(args[2]) : 1_000); return; }
        // The command line names agents first, but RunAgents is passed frames first, so the
        // indexes are swapped: "agent-profile 500 300" calls RunAgents(300, 500).
        if (args is ["agent-profile", ..]) { WildlifeProfile.RunAgents(args.Length > 2 ? Int(args[2]) : 600, args.Length > 1 ? Int(args[1]) : 1_000); return; }
        // An omitted creature count is passed on as null, leaving the choice to the called
        // routine.
        if (args is ["wildlife-fingerprint", ..]) { WildlifeFingerprint.Run(args.Length > 1 ? Int(args[1]) : 1200, args.Length > 2 ? Int(args[2]) : null); return; }
        if (args is ["wildlife-profile", ..]) { WildlifeProfile.Run(args.Length > 1 ? Int(args[1]) : 3000, args.Length > 2 ? Int(args[2]) : null); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Parses independently of the machine's culture, and throws on text that is not a whole number
    /// in int range.
    /// </summary>
    private static int Int(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
}
