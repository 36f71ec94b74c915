using System.Text.Json;
using Island.Content.Lab;
using Island.Content.Scenes;

namespace Island.Content.Tests;

/// <summary>The lab critter choosing between its home and the player, driven by scripted walks and clicks.</summary>
public sealed class SelectionLabTests : IDisposable
{
    private readonly SceneRun _run = new("island-select-");

    public void Dispose() => _run.Dispose();

    /// <summary>Up to the critter at 2 s, then away southwards for 13 s: well beyond its 40 m.</summary>
    private const string Walk = "0.5 key down A\n1.1 key up A\n1.2 key down W\n1.6 key up W\n4.0 key down S\n17.0 key up S\n";

    private JsonElement Critter(string script, int frames)
    {
        using var report = _run.Report(CreatureLab.Name, 3, frames, script, "data" + frames);
        return report.RootElement.GetProperty("entities").EnumerateArray()
            .Single(e => e.GetProperty("name").GetString() == Creatures.LabCritter.Name).Clone();
    }

    private static (string Target, string Type, string Mode) Choice(JsonElement critter) =>
        (critter.GetProperty("targetName").GetString()!, critter.GetProperty("targetType").GetString()!, critter.GetProperty("mode").GetString()!);

    [Fact]
    public void The_critter_watches_the_player_attacks_it_up_close_and_goes_home_once_it_has_walked_away()
    {
        var start = Choice(Critter(Walk, 60));
        Assert.StartsWith("SpaceBoy", start.Target);
        Assert.Equal(("INTERACTOR", Creatures.LabCritter.Sense), (start.Type, start.Mode));
        var close = Choice(Critter(Walk, 150));
        Assert.StartsWith("SpaceBoy", close.Target);
        Assert.Equal(Creatures.LabCritter.Attack, close.Mode);
        var end = Choice(Critter(Walk, 1800));
        Assert.Equal((Creatures.LabCritter.HomeName, "HOME"), (end.Target, end.Type));
    }

    [Fact]
    public void The_watch_toggle_switches_the_watch_off_after_its_retaining_span()
    {
        // The player steps back first, off the critter's way home (passing within 2 m it would lunge).
        const string script = "0.2 key down S\n1.2 key up S\n2.0 click " + SelectionLab.WatchToggleName + "\n";
        Assert.Equal(Creatures.LabCritter.Sense, Choice(Critter(script, 100)).Mode);
        Assert.Equal(Creatures.LabCritter.Sense, Choice(Critter(script, 260)).Mode); // kept 3 s after the switch
        Assert.Equal("HOME", Choice(Critter(script, 480)).Type);
    }

    [Fact]
    public void Below_30_percent_health_it_runs_for_cover_and_a_call_brings_it_back_from_afar()
    {
        var hurt = Critter("0.5 button down LabHit\n0.6 button up LabHit\n1.0 button down LabHit\n1.1 button up LabHit\n", 200);
        Assert.True(hurt.GetProperty("health").GetDouble() < SelectionLab.EscapeHealth);
        Assert.Equal(Creatures.LabCritter.Escape, Choice(hurt).Mode);
        var escape = hurt.GetProperty("interactorTargets").EnumerateArray().Single(t => t.GetProperty("modeKey").GetString() == Creatures.LabCritter.Escape);
        Assert.Equal("Cover", escape.GetProperty("movePositionType").GetString());

        // Far off, the player is out of its senses' reach: a click on the call button makes it come anyway, for a while.
        const string far = "0.5 key down S\n13.0 key up S\n";
        Assert.Equal("HOME", Choice(Critter(far, 1100)).Type);
        var called = Choice(Critter(far + "16.0 click " + SelectionLab.CallButtonName + "\n", 1100));
        Assert.StartsWith("SpaceBoy", called.Target);
        Assert.Equal(Creatures.LabCritter.Come, called.Mode);
    }
}
