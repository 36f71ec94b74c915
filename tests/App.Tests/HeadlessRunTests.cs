/*
 * Starts the built app in a child `dotnet` process and judges it from outside, by its exit code,
 * its standard error and the files it leaves behind. The tests go through Run or RunWith, which
 * drain the child's output, wait for it to end and hand back the code and the error text. Code 0
 * stands for a finished run, 1 for a report that fails at writing and 2 for arguments, scripts or
 * paths that are refused. The tests share no state: those that need files work in a fresh temp
 * folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Island.App.Tests;

public class HeadlessRunTests
{
    private static (int Code, string Err) Run(params string[] args) => RunWith(null, args);

    /// <summary>
    /// The entries of env are laid over the environment the child inherits, replacing variables of
    /// the same name; null leaves it as inherited.
    /// </summary>
    private static (int Code, string Err) RunWith(Dictionary<string, string>? env, params string[] args)
    {
        var dll = typeof(Island.App.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained while the child runs. Read one after the other, a child
        // that filled the unread pipe would block on its write and the wait would not end.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void Headless_run_writes_a_report_of_the_scenes_it_went_through()
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        var report = Path.Combine(dir, "r.json");
        var (code, err) = Run("--headless", "--frames", "10", "--data-dir", Path.Combine(dir, "data"), "--report", report);
        // The child's error text is the failure message, as a bare exit code would not tell what
        // went wrong.
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(10, root.GetProperty("frames").GetInt32());
        Assert.Equal("loading", root.GetProperty("scenes")[0].GetProperty("name").GetString());
        Assert.True(root.TryGetProperty("preferences", out _));
        Assert.Equal(0, root.GetProperty("log").GetProperty("errors").GetInt32());
    }

    /// <summary>A report that passes the start's checks but cannot be written ends the run with a non-zero exit code.</summary>
    [Theory]
    [InlineData("/proc/x.json")]
    [InlineData("long name")]
    public void A_report_that_cannot_be_written_exits_non_zero(string report)
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        // Attribute arguments must be constants, so the row holds a marker and the path is built
        // here. The name comes to 300 + 5 = 305 characters, above the 255 that common file systems
        // allow, while its folder does exist.
        if (report == "long name") report = Path.Combine(dir, new string('r', 300) + ".json");
        var (code, _) = Run("--headless", "--frames", "2", "--data-dir", Path.Combine(dir, "data"), "--report", report);
        Assert.Equal(1, code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_go_to_the_run_log_and_to_the_terminal_only_with_verbose(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        var data = Path.Combine(dir, "data");
        string[] args = ["--headless", "--frames", "10", "--data-dir", data];
        var (code, err) = Run(verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, err);
        const string debugLine = "============== Cell: onReady";
        // One assertion covers both rows: the line must be present with the switch and absent
        // without it.
        Assert.Equal(verbose, err.Contains(debugLine));
        // Single also fails on a second log file, so one run must leave exactly one.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "logs")));
        Assert.Contains(debugLine, File.ReadAllText(log));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A row's strings arrive together as one array: an unknown option, a value that is no number,
    /// a zero and an option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--dt", "0")]
    [InlineData("--data-dir")]
    public void Bad_arguments_exit_with_code_2(params string[] args)
    {
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("error:", err);
    }

    [Fact]
    public void A_malformed_input_script_is_refused_with_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        var script = Path.Combine(dir, "in.txt");
        File.WriteAllText(script, "0.1 key down W\n0.5 jump around\n");
        var (code, err) = Run("--headless", "--frames", "1", "--data-dir", dir, "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("line 2", err);
    }

    [Fact]
    public void A_click_no_pointer_could_make_exits_with_code_2_and_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        var script = Path.Combine(dir, "in.txt");
        File.WriteAllText(script, "# the privacy page has no such button\n0.5 click StoreBtn\n");
        var (code, err) = Run("--headless", "--frames", "120", "--data-dir", Path.Combine(dir, "d"), "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("error: input script line 2: cannot click 'StoreBtn'", err);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("input script is a device")]
    [InlineData("report is a folder")]
    public void Unusable_paths_exit_with_code_2_and_one_message(string what)
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "x");
        // The device yields bytes without end, so reading it to its end would not finish. The last
        // arm gives an existing folder as the report file.
        string[] args = what switch
        {
            "data folder is a file" => ["--headless", "--frames", "1", "--data-dir", file],
            "input script is a device" => ["--headless", "--frames", "1", "--data-dir", Path.Combine(dir, "d"), "--input", "/dev/zero"],
            _ => ["--headless", "--frames", "1", "--data-dir", Path.Combine(dir, "d"), "--report", dir],
        };
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        // Other lines may appear on standard error, but exactly one may start with the prefix.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_unusable_default_data_folder_runs_from_the_temp_folder_and_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("island-app-").FullName;
        // With no --data-dir the default folder applies, here pointed into /proc, where it cannot
        // be created. TMPDIR moves the child's temp folder into dir, so the fallback can be found
        // and counted there.
        var (code, err) = RunWith(new() { ["XDG_DATA_HOME"] = "/proc/1", ["TMPDIR"] = dir }, "--headless", "--frames", "5");
        Assert.True(code == 0, err);
        Assert.Contains("cannot be used", err);
        Assert.Single(Directory.GetDirectories(dir, "Island-data-*"));
        Directory.Delete(dir, true);
    }
}
