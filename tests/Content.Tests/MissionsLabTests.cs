using System.Text.Json;
using Island.Content.Lab;
using Island.Content.Scenes;

namespace Island.Content.Tests;

/// <summary>The creature lab's missions corner over a minute, as the run report shows it.</summary>
public sealed class MissionsLabTests : IDisposable
{
    private readonly SceneRun _run = new("island-missions-");

    public void Dispose() => _run.Dispose();

    private static float[] Point(JsonElement e) => e.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();

    [Fact]
    public void A_minute_in_the_missions_corner_patrols_collects_scatters_on_death_and_hits_the_dummy()
    {
        using var report = _run.Report(CreatureLab.Name, 5, 3600);
        var root = report.RootElement;
        Assert.Equal(0, root.GetProperty("log").GetProperty("errors").GetInt32());
        var missions = root.GetProperty(MissionsLab.ReportPart);

        // Patrol: consecutive indices one apart, turning only at the ends of the route.
        var indices = missions.GetProperty("patrolIndices").EnumerateArray().Select(i => i.GetInt32()).ToList();
        for (int i = 1; i < indices.Count; i++) Assert.Equal(1, Math.Abs(indices[i] - indices[i - 1]));
        for (int i = 2; i < indices.Count; i++)
            if (Math.Sign(indices[i] - indices[i - 1]) != Math.Sign(indices[i - 1] - indices[i - 2]))
                Assert.Contains(indices[i - 1], new[] { 0, MissionsLab.Route.Length - 1 });

        // Every pick-up hangs the stick at the mouth.
        var events = missions.GetProperty("collectorEvents").EnumerateArray().ToList();
        foreach (var e in events.Where(e => e.GetProperty("event").GetString() == "pick-up"))
            Assert.Equal(MissionsLab.MouthName, e.GetProperty("mount").GetString());

        // The smashing blow: the pouch's sticks (and one from the mouth, if held) lie near the body as a walk, on the ground.
        var death = missions.GetProperty("collectorDeath");
        Assert.InRange(death.GetProperty("time").GetDouble(), MissionsLab.KillTime, MissionsLab.KillTime + 5);
        var body = Point(death.GetProperty("position"));
        var free = missions.GetProperty("sticks").EnumerateArray().Where(s => s.GetProperty("carriedBy").GetString() == "").Select(s => Point(s.GetProperty("position"))).ToList();
        int dropped = MissionsLab.PouchSticks + 1;
        var near = free.Where(p => MathF.Sqrt(Sq(p[0] - body[0]) + Sq(p[2] - body[2])) <= dropped * MissionsLab.StickDropRange + 0.01f).ToList();
        Assert.InRange(near.Count, MissionsLab.PouchSticks, dropped);
        // Resting on the ground (or on a stick that fell first, 0.08 m thick), never in it.
        Assert.All(near, p => Assert.InRange(p[1], -0.001f, 0.05f + 0.08f));

        // The pebble hit the dummy at every throw but none, and never its own pitcher.
        int throws = missions.GetProperty("pebbleThrows").GetInt32();
        Assert.InRange(throws, 13, 15);
        Assert.InRange(missions.GetProperty("dummyDurability").GetDouble(), 100 - throws * 5.0, 100 - (throws - 1) * 5.0);

        var entities = root.GetProperty("entities").EnumerateArray().ToList();
        var pitcher = entities.Single(e => e.GetProperty("name").GetString() == "Lab Pitcher");
        Assert.Equal(100.0, pitcher.GetProperty("durability").GetDouble());
        var keeper = entities.Single(e => e.GetProperty("name").GetString() == MissionsLab.OutpostName);
        Assert.True(keeper.TryGetProperty("inventory", out _));
    }

    private static float Sq(float v) => v * v;
}
