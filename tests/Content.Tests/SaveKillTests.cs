using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Island.Content.Tests;

/// <summary>
/// Kills the game (SIGKILL) while it makes real full saves in a child process, at seeded random moments, then
/// lets the next launch load: the marks of the three saved files must agree (the whole old save or the whole
/// new one), the load must find no damaged file, and no temporary file may be left. ISLAND_SAVE_KILLS sets
/// how many kills (20 by default; the README's long run used 500).
/// </summary>
public sealed partial class SaveKillTests(ITestOutputHelper output)
{
    private const int Lanes = 4;

    private static string ChildDll => typeof(Island.SaveKill.Program).Assembly.Location;

    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly Task _reader;

        public Child(string dataDir, int? saves = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(ChildDll);
            psi.ArgumentList.Add(dataDir);
            if (saves != null) psi.ArgumentList.Add(saves.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _process = Process.Start(psi)!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _reader = Task.Run(() =>
            {
                while (_process.StandardOutput.ReadLine() is { } line) lock (_lines) _lines.Add(line);
            });
        }

        public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

        public bool WaitFor(string prefix, int timeoutMs)
        {
            var until = Stopwatch.StartNew();
            while (until.ElapsedMilliseconds < timeoutMs)
            {
                if (Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
                if (_process.HasExited && _reader.IsCompleted) return Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
                Thread.Sleep(1);
            }
            return false;
        }

        public void Kill()
        {
            _process.Kill();
            _process.WaitForExit();
            _reader.Wait(5000);
        }

        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }
    }

    [GeneratedRegex(@"^loaded (\d+) (\d+) (\d+) errors (\d+) warnings (\d+)$")]
    private static partial Regex LoadedLine();

    private static (int Points, int Parts, int Dug, int Errors, int Warnings) Loaded(string[] lines)
    {
        var m = lines.Select(l => LoadedLine().Match(l)).First(m => m.Success);
        int G(int i) => int.Parse(m.Groups[i].Value);
        return (G(1), G(2), G(3), G(4), G(5));
    }

    private static (double Save, double Write) Durations(string[] lines)
    {
        var f = lines.First(l => l.StartsWith("saved ", StringComparison.Ordinal)).Split(' ');
        return (double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), Math.Max(2, double.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static int Last(string[] lines, string verb) =>
        lines.Where(l => l.StartsWith(verb + " ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[1])).DefaultIfEmpty(0).Max();

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_whole_old_save_or_the_whole_new_one()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("ISLAND_SAVE_KILLS"), out var n) && n > 0 ? n : 20;
        var problems = new ConcurrentBag<string>();
        // Where the kills landed: between two saves, or during one (which then came back old, rolled back, or new).
        int between = 0, old = 0, rolledBack = 0, fresh = 0;
        var root = Directory.CreateTempSubdirectory("island-kill-").FullName;
        try
        {
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
            {
                var rng = new Random(4711 + lane);
                var dir = Path.Combine(root, "lane" + lane);
                int trials = kills / Lanes + (lane < kills % Lanes ? 1 : 0);
                (int Saved, int Saving) previous = (0, 0);
                for (int t = 0; t <= trials; t++)
                {
                    bool last = t == trials;
                    using var child = new Child(dir, last ? 0 : null);
                    if (!child.WaitFor("loaded", 60_000)) { problems.Add($"lane {lane} trial {t}: no load ({string.Join(" | ", child.Lines)})"); return; }
                    var (points, parts, dug, errors, warnings) = Loaded(child.Lines);
                    // The kill before this launch landed in save `Saving`; `Saved` had been reported whole.
                    if (points != parts || points != dug) problems.Add($"lane {lane} trial {t}: torn save: {points} points, {parts} parts, {dug} dug");
                    if (points < previous.Saved || points > previous.Saving) problems.Add($"lane {lane} trial {t}: loaded save {points}, expected {previous.Saved}..{previous.Saving}");
                    if (errors != 0) problems.Add($"lane {lane} trial {t}: {errors} errors at load");
                    if (t > 0)
                    {
                        if (previous.Saving == previous.Saved) Interlocked.Increment(ref between);
                        else if (points == previous.Saving) Interlocked.Increment(ref fresh);
                        else if (warnings > 0) Interlocked.Increment(ref rolledBack);
                        else Interlocked.Increment(ref old);
                    }
                    if (last) { child.WaitFor("never", 30_000); break; }
                    // One whole save tells how long saves and their file writes take on this machine now. The kill
                    // falls in the next save: every other one anywhere in it, the rest while its files are written.
                    if (!child.WaitFor("saved", 60_000)) { problems.Add($"lane {lane} trial {t}: no save finished"); return; }
                    var (saveMs, writeMs) = Durations(child.Lines);
                    int next = Last(child.Lines, "saved") + 1;
                    bool aimed = t % 2 == 1;
                    if (!child.WaitFor((aimed ? "writing " : "saving ") + next, 30_000)) { problems.Add($"lane {lane} trial {t}: no second save"); return; }
                    Thread.Sleep((int)(rng.NextDouble() * 1.3 * (aimed ? writeMs : saveMs)));
                    child.Kill();
                    var lines = child.Lines;
                    previous = (Math.Max(points, Last(lines, "saved")), Math.Max(points, Last(lines, "saving")));
                }
                var leftovers = Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories);
                if (leftovers.Length > 0) problems.Add($"lane {lane}: temporary files left: {string.Join(", ", leftovers)}");
            });
            output.WriteLine($"{kills} kills: {between} between saves; during a save: {old} before any file was replaced, " +
                $"{rolledBack} rolled back to the previous save, {fresh} after the commit (the new save); {problems.Count} problems");
            Assert.Empty(problems);
            Assert.Equal(kills, between + old + rolledBack + fresh);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
