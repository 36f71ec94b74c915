/*
 * Plays timed input scripts against the demo scene in a headless host and checks the outcome from
 * outside, through the host's JSON report and the drawn GUI commands. Each test calls Host with a
 * script whose lines start with a time in seconds, advances the scene itself in frames of 1/60
 * second, then parses the report. Nothing moves between Frame calls, so the loop's frame count has
 * to reach past the script's last line.
 */
using System.Text.Json;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Engine.UI;

namespace Island.Content.Tests;

/// <summary>The framework demo scene run headless through the real host with a script, as its report shows it.</summary>
public sealed class FrameworkDemoTests : IDisposable
{
    private readonly SceneRun _run = new("island-demo-");
    private GameHost? _host;

    public void Dispose()
    {
        // The walking test ends with the time scale at 0.5, so it is put back to 1 before the run
        // is disposed. The host is null when the start itself failed.
        if (_host != null) _host.GameEngine.Time.TimeScale = 1f;
        _run.Dispose();
    }

    private GameHost Host(string script) => _host = _run.Start(FrameworkDemo.Name, 5, script: script);

    [Fact]
    public void Walking_hitting_selecting_and_flying_show_in_the_report()
    {
        var host = Host("0.5 key down W\n1.5 key up W\n2.0 click HitCrate\n2.2 click HitCrate\n3.0 key down Alpha2\n3.1 key up Alpha2\n"
            + "5.0 pointer down 640 360\n5.1 pointer up 640 360\n6.0 key down Q\n6.1 key up Q\n");
        // 480 frames of 1/60 second make 8 seconds, which leaves 1.9 seconds after the last key
        // goes up at 6.1.
        for (int i = 0; i < 480; i++) host.Frame(1f / 60f);
        // The parsed document holds its own data, so it can still be read after the host has
        // finished.
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        var root = report.RootElement;
        var walker = root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == FrameworkDemo.WalkerName);
        Assert.True(walker.GetProperty("position")[2].GetDouble() > -13.5, "the walker moved forward");
        var crate = root.GetProperty("entities").EnumerateArray().First(e => e.GetProperty("name").GetString() == FrameworkDemo.CrateName);
        Assert.Equal(60.0, crate.GetProperty("durability").GetDouble());
        var demo = root.GetProperty(FrameworkDemo.ReportPart);
        Assert.Equal(FrameworkDemo.CrateName, demo.GetProperty("selectedObject").GetString());
        Assert.True(demo.GetProperty(FrameworkDemo.CrateName).GetProperty("selected").GetBoolean());
        Assert.Equal(0.5, demo.GetProperty("timeScale").GetDouble());
        Assert.True(demo.GetProperty("flightMode").GetBoolean());
        Assert.Equal(0, root.GetProperty("log").GetProperty("warnings").GetInt32());
    }

    [Fact]
    public void Labels_and_the_status_label_draw_and_the_sun_turns()
    {
        var host = Host("0.5 click ShowInfo\n");
        for (int i = 0; i < 60; i++) host.Frame(1f / 60f);
        var texts = Gui.Commands.Select(c => c.Text).ToList();
        Assert.Contains(FrameworkDemo.CrateName, texts);
        Assert.Contains(FrameworkDemo.BarrelName, texts);
        Assert.Contains("Click to select\n" + FrameworkDemo.CrateName, texts);
        using var before = JsonDocument.Parse(host.BuildReport());
        for (int i = 0; i < 240; i++) host.Frame(1f / 60f);
        // The commands are read anew here, because texts is a list copied four seconds earlier and
        // would still hold the label.
        Assert.DoesNotContain("Click to select\n" + FrameworkDemo.CrateName, Gui.Commands.Select(c => c.Text));
        using var after = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        // Compares the rotation as raw JSON text, so a change in any digit counts as turning.
        string Sun(JsonDocument d) => d.RootElement.GetProperty(FrameworkDemo.ReportPart).GetProperty("sunRotation").ToString();
        Assert.NotEqual(Sun(before), Sun(after));
    }

    [Fact]
    public void Walking_into_the_pool_turns_the_underwater_look_on()
    {
        var host = Host("0.5 key down W\n3.0 key up W\n");
        for (int i = 0; i < 300; i++) host.Frame(1f / 60f);
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        Assert.True(report.RootElement.GetProperty(FrameworkDemo.ReportPart).GetProperty("underwater").GetBoolean());
    }
}
