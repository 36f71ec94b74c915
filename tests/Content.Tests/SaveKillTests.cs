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
    private const int MaxDelayMs = 500;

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

    [GeneratedRegex(@"^loaded (\d+) (\d+) (\d+) errors (\d+)$")]
    private static partial Regex LoadedLine();

    private static (int Points, int Parts, int Dug, int Errors) Loaded(string[] lines)
    {
        var m = lines.Select(l => LoadedLine().Match(l)).First(m => m.Success);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    private static int Last(string[] lines, string verb) =>
        lines.Where(l => l.StartsWith(verb + " ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[1])).DefaultIfEmpty(0).Max();

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_whole_old_save_or_the_whole_new_one()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("ISLAND_SAVE_KILLS"), out var n) && n > 0 ? n : 20;
        var problems = new ConcurrentBag<string>();
        int old = 0, fresh = 0;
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
                    var (points, parts, dug, errors) = Loaded(child.Lines);
                    // The kill before this launch landed in save `Saving`; `Saved` had been reported whole.
                    if (points != parts || points != dug) problems.Add($"lane {lane} trial {t}: torn save: {points} points, {parts} parts, {dug} dug");
                    if (points < previous.Saved || points > previous.Saving) problems.Add($"lane {lane} trial {t}: loaded save {points}, expected {previous.Saved}..{previous.Saving}");
                    if (errors != 0) problems.Add($"lane {lane} trial {t}: {errors} errors at load");
                    if (t > 0)
                    {
                        if (points == previous.Saving && previous.Saving > previous.Saved) Interlocked.Increment(ref fresh);
                        else Interlocked.Increment(ref old);
                    }
                    if (last) { child.WaitFor("never", 30_000); break; }
                    if (!child.WaitFor("saving", 30_000)) { problems.Add($"lane {lane} trial {t}: no save started"); return; }
                    Thread.Sleep(rng.Next(MaxDelayMs));
                    child.Kill();
                    var lines = child.Lines;
                    previous = (Math.Max(points, Last(lines, "saved")), Math.Max(points, Last(lines, "saving")));
                }
                var leftovers = Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories);
                if (leftovers.Length > 0) problems.Add($"lane {lane}: temporary files left: {string.Join(", ", leftovers)}");
            });
            output.WriteLine($"{kills} kills: {old} left the previous save, {fresh} the new one, {problems.Count} problems");
            Assert.Empty(problems);
            Assert.Equal(kills, old + fresh);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
