using System.Diagnostics;
using System.Text.Json;

namespace Island.App.Tests;

public class HeadlessRunTests
{
    private static (int Code, string Err) Run(params string[] args)
    {
        var dll = typeof(Island.App.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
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
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(10, root.GetProperty("frames").GetInt32());
        Assert.Equal("loading", root.GetProperty("scenes")[0].GetProperty("name").GetString());
        Assert.True(root.TryGetProperty("preferences", out _));
        Assert.Equal(0, root.GetProperty("log").GetProperty("errors").GetInt32());
    }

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
}
