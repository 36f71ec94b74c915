using System.Text.Json;
using Island.Content.Lab;
using Island.Content.Scenes;

namespace Island.Content.Tests;

/// <summary>The creature lab's periphery corner run headless through the real host with a scripted rig.</summary>
public sealed class PeripheryLabTests : IDisposable
{
    private readonly SceneRun _run = new("island-periphery-");

    public void Dispose() => _run.Dispose();

    private const string Script = """
        1.0 key down U
        3.0 key up U
        4.0 key down J
        6.0 key up J
        15.0 key down H
        15.1 key up H
        16.0 key down U
        20.5 key up U
        21.0 key down F
        21.1 key up F
        23.0 key down L
        23.1 key up L
        30.0 key down F
        30.1 key up F
        34.0 key down K
        34.1 key up K
        """;

    [Fact]
    public void Doors_follow_the_rig_the_turret_stops_at_the_wall_and_nothing_fired_is_left_behind()
    {
        using var report = _run.Report(CreatureLab.Name, 5, 2400, Script);

        var part = report.RootElement.GetProperty(PeripheryLab.ReportPart);
        var samples = part.GetProperty("samples").EnumerateArray().ToList();
        JsonElement At(float t) => samples.First(s => s.GetProperty("t").GetSingle() >= t - 0.01f);
        bool Open(float t, string door = "doorOpen") => At(t).GetProperty(door).GetBoolean();
        float Turret(float t) => At(t).GetProperty("turretTarget").GetSingle();

        // The plain door opens as the rig comes through and shuts 5 s after it has gone.
        Assert.False(Open(0.5f));
        Assert.True(Open(3f));
        Assert.True(Open(9.5f));
        Assert.False(Open(11.5f));
        // The key door opens only with F, stays shut while locked by L.
        Assert.False(Open(20.5f, "keyDoorOpen"));
        Assert.True(Open(21.5f, "keyDoorOpen"));
        Assert.False(Open(31f, "keyDoorOpen"));

        // The turret wears its target down while it sees it, and stops once it stands behind the wall.
        Assert.True(Turret(14.5f) < Turret(3f) - 10f);
        Assert.Equal(Turret(16.5f), Turret(39.5f));
        Assert.True(At(39.5f).GetProperty("guardTarget").GetSingle() < 100f);

        // The climber goes up the ladder at its climbing speed, gets off at the top and stays up there.
        float Climber(float t) => At(t).GetProperty("climberY").GetSingle();
        Assert.Equal(0f, Climber(0.5f), 1);
        Assert.True(At(4f).GetProperty("climbing").GetBoolean());
        Assert.True(Climber(4f) > Climber(3f) && Climber(5f) > Climber(4f));
        var after = samples.Where(s => s.GetProperty("t").GetSingle() >= 10f).ToList();
        Assert.All(after, s => Assert.False(s.GetProperty("climbing").GetBoolean()));
        Assert.All(after, s => Assert.Equal(PeripheryLab.PlatformHeight, s.GetProperty("climberY").GetSingle(), 1));

        float lastShot = part.GetProperty("lastShot").GetSingle();
        Assert.InRange(lastShot, 10f, 30f);
        Assert.Equal(0, part.GetProperty("liveShells").GetInt32());
        Assert.Equal(0, part.GetProperty("liveProjectiles").GetInt32());

        var objects = report.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var climber = objects.First(o => o.GetProperty("name").GetString() == PeripheryLab.ClimberName).GetProperty("position");
        Assert.InRange(climber[0].GetSingle(), PeripheryLab.PlatformAt.X - 2f, PeripheryLab.PlatformAt.X + 2f); // on the platform, off the ladder
        Assert.InRange(climber[2].GetSingle(), PeripheryLab.PlatformAt.Z - 2f, PeripheryLab.PlatformAt.Z + 2f);
        var names = objects.Select(o => o.GetProperty("name").GetString()).ToList();
        Assert.Contains(PeripheryLab.RigName + "KillCam", names);
        Assert.Equal(0, report.RootElement.GetProperty("log").GetProperty("errors").GetInt32());
    }
}
