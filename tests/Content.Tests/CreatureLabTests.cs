/*
 * Runs the creature test ground, and once the full game, through SceneRun with a seed, a frame
 * count and a timed input script, then reads the JSON report that comes back. Nothing is inspected
 * while a scene runs: each expectation is a name, count or position in the report. The tests cover
 * damage and scripted input, pooled herd members dying and returning, the targets a critter keeps
 * for home and player, and replays that must match to the last digit for the same seed.
 */
using System.Text.Json;
using Island.Content.Scenes;

namespace Island.Content.Tests;

/// <summary>The creature test ground run headless through the real host, as its report shows it.</summary>
public sealed class CreatureLabTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each test has its
    /// own SceneRun, disposed when it ends.
    /// </summary>
    private readonly SceneRun _run = new("island-lab-");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Ten_seconds_of_timed_damage_thrown_stones_and_three_scripted_presses_show_in_the_entity_report()
    {
        // The 600 frames make ten seconds, so 60 frames a second. G is pressed three times, and
        // LeftControl is held once from 4.0 to 4.5.
        using var report = _run.Report(CreatureLab.Name, 3, 600,
            "1.0 key down G\n1.2 key up G\n2.0 key down G\n2.2 key up G\n3.0 key down G\n3.2 key up G\n4.0 key down LeftControl\n4.5 key up LeftControl\n");

        // The herd's members share one name; the named test objects are single.
        var entities = report.RootElement.GetProperty("entities").EnumerateArray().DistinctBy(e => e.GetProperty("name").GetString()).ToDictionary(e => e.GetProperty("name").GetString()!);
        var dummy = entities[CreatureLab.DummyName];
        Assert.Equal("Entity", dummy.GetProperty("kind").GetString());
        Assert.Equal(50.0, dummy.GetProperty("durability").GetDouble());

        var signal = entities[CreatureLab.SignalName];
        Assert.Equal(3, signal.GetProperty("messages").GetInt32());
        // Half a second of LeftControl at 60 frames a second is 30 frames; one more or less is
        // allowed for where the press and release fall within a frame.
        Assert.InRange(signal.GetProperty("heldFrames").GetInt32(), 29, 31);
        // Three stones of 10, and their timed-out sparks and the stones themselves gone from the scene.
        Assert.Equal(70.0, entities[CreatureLab.TargetName].GetProperty("durability").GetDouble());
        var names = report.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()).ToList();
        Assert.DoesNotContain(CreatureLab.SparksName, names);
        Assert.DoesNotContain(CreatureLab.StoneName, names);
        Assert.Equal(0, report.RootElement.GetProperty("log").GetProperty("errors").GetInt32());

        // The lab's register filed its creature, which target lookups now find.
        var register = report.RootElement.GetProperty("register");
        Assert.True(register.GetProperty("initialSpawnComplete").GetBoolean());
        var critters = register.GetProperty("groups").EnumerateArray().Where(g => g.GetProperty("name").GetString() == Creatures.LabCritter.Name).ToList();
        // Single also proves that the creature has one group only, and returns it for the count of
        // active members.
        Assert.Equal(1, Assert.Single(critters).GetProperty("active").GetInt32());
        Assert.Single(names, n => n == "CreatureRegister");
        var herd = register.GetProperty("groups").EnumerateArray().Single(g => g.GetProperty("name").GetString() == CreatureLab.HerdName);
        Assert.Equal(CreatureLab.HerdSize, herd.GetProperty("active").GetInt32());
        // As many made as are active: filling the herd created each member once and none to spare.
        Assert.Equal(CreatureLab.HerdSize, herd.GetProperty("made").GetInt32());
    }

    /// <summary>
    /// Both herd runs share seed 3 and differ only in script and length.
    /// </summary>
    private JsonDocument RunLab(string script, int frames) => _run.Report(CreatureLab.Name, 3, frames, script, "herd");

    [Fact]
    public void Two_herd_members_killed_by_typed_blows_come_back_from_the_pool_and_a_post_switched_off_spawns_nothing()
    {
        // Gives two script lines, the release a tenth of a second after the press: 3.5 yields "3.5
        // button down" and "3.6 button up", each followed by the button's name. Each line ends in
        // a newline, so presses can be joined with +.
        string Press(float at, string button) => $"{at} button down {button}\n{at + 0.1f} button up {button}\n";
        // Freeze at 3, smash at 3.5 and command at 5 seconds; the 7200 frames, two minutes, leave
        // time for the dead to return.
        using (var report = RunLab(Press(3f, Lab.RegisterLab.FreezeButton) + Press(3.5f, Lab.RegisterLab.SmashButton) + Press(5f, Lab.RegisterLab.CommandButton), 7200))
        {
            var herd = report.RootElement.GetProperty("register").GetProperty("groups").EnumerateArray().Single(g => g.GetProperty("name").GetString() == Lab.RegisterLab.HerdName);
            Assert.Equal(Lab.RegisterLab.HerdSize, herd.GetProperty("active").GetInt32());
            // This is the proof of reuse: after two kills the herd is full again, yet no more
            // members were ever made than it holds.
            Assert.Equal(Lab.RegisterLab.HerdSize, herd.GetProperty("made").GetInt32());
            Assert.Equal(Lab.RegisterLab.HerdCycles, herd.GetProperty("cycles").GetInt32());
            var lab = report.RootElement.GetProperty(Lab.RegisterLab.ReportPart);
            Assert.Equal(2, lab.GetProperty("kills").GetInt32());
            Assert.Equal(0, lab.GetProperty("deadActive").GetInt32());
            Assert.Equal(0, lab.GetProperty("activeAtOrigin").GetInt32());
            Assert.Equal("Creature(Group)", lab.GetProperty("memberParent").GetString());
            Assert.Equal("CreatureRegister", lab.GetProperty("parentOfParent").GetString());
            // The three that lived on kept the command; the two reused ones started afresh.
            Assert.Equal(3, lab.GetProperty("commanded").GetInt32());
            var groups = report.RootElement.GetProperty("register").GetProperty("groups").EnumerateArray().Select(g => g.GetProperty("name").GetString()).ToList();
            // No name may appear twice, or one kind of creature would be split over two groups.
            Assert.Equal(groups.Distinct().Count(), groups.Count);
            Assert.Equal(0, report.RootElement.GetProperty("log").GetProperty("warnings").GetInt32());
        }
        // The post is switched off at 10 seconds and the smash follows at 12, so any refilling
        // would have to happen while the post is off. The run goes on to 3600 frames, one minute,
        // to give a wrong spawn time to show.
        using (var report = RunLab(Press(10f, Lab.RegisterLab.PostButton) + Press(12f, Lab.RegisterLab.SmashButton), 3600))
        {
            var lab = report.RootElement.GetProperty(Lab.RegisterLab.ReportPart);
            Assert.False(lab.GetProperty("postActive").GetBoolean());
            Assert.Equal(0, lab.GetProperty("spawnsWhilePostOff").GetInt32());
            // One cycle for each place in the herd: the first filling and nothing after it.
            Assert.Equal(Lab.RegisterLab.HerdSize, lab.GetProperty("cycles").GetInt32());
            Assert.Equal(0, lab.GetProperty("activeAtOrigin").GetInt32());
        }
    }

    /// <summary>
    /// Walks with W from 0.5 to 6 and D from 6.5 to 12, then leaves the player without input for
    /// the last eight of 20 seconds, so the watch spot is read after the walk.
    /// </summary>
    private (JsonElement Critter, JsonElement Player) RunWalk(int seed)
    {
        using var report = _run.Report(CreatureLab.Name, seed, 1200, "0.5 key down W\n6.0 key up W\n6.5 key down D\n12.0 key up D\n", "data" + seed);
        var objects = report.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var entities = report.RootElement.GetProperty("entities").EnumerateArray().ToList();
        var critter = entities.Single(e => e.GetProperty("name").GetString() == Creatures.LabCritter.Name);
        // The player's object name is not fixed here, so it is taken from the critter's first
        // target, which is its watch on the player.
        var player = objects.First(o => o.GetProperty("name").GetString()!.EndsWith("(Clone)") && o.GetProperty("name").GetString() == critter.GetProperty("interactorTargets")[0].GetProperty("name").GetString());
        // An element is tied to its document, which is disposed on return; the clones stay
        // readable afterwards.
        return (critter.Clone(), player.Clone());
    }

    private static float[] Point(JsonElement e) => e.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();

    [Fact]
    public void The_critter_reports_its_home_and_a_watch_spot_behind_the_walking_player_the_same_for_the_same_seed()
    {
        var (critter, player) = RunWalk(3);
        var home = critter.GetProperty("homeTarget");
        Assert.Equal(Creatures.LabCritter.HomeName, home.GetProperty("name").GetString());
        var homeSpot = Point(home.GetProperty("movePosition"));
        var post = CreatureLab.CritterSpawn + new System.Numerics.Vector3(Creatures.LabCritter.HomeDistance, 0f, 0f);
        // Measured over x and z only, as height plays no part in the home range. The 0.001 allows
        // for rounding.
        Assert.InRange(MathF.Sqrt(MathF.Pow(homeSpot[0] - post.X, 2) + MathF.Pow(homeSpot[2] - post.Z, 2)), 0f, Creatures.LabCritter.HomeRange + 0.001f);

        var targets = critter.GetProperty("interactorTargets").EnumerateArray().ToList();
        // The watch, then its rules: the call follows the watch's spot, the attack goes straight at the player, the escape seeks cover.
        Assert.Equal(["INTERACTOR", "UNDEFINED", "UNDEFINED", "UNDEFINED"], targets.Select(t => t.GetProperty("type").GetString()));
        // The three lists run in the same order, so one index describes one target: index 2 is
        // UNDEFINED, ESCAPE and Cover.
        Assert.Equal(["SENSE", "ATTACK", "ESCAPE", "COME"], targets.Select(t => t.GetProperty("modeKey").GetString()));
        Assert.Equal(["Offset", "Offset", "Cover", "Offset"], targets.Select(t => t.GetProperty("movePositionType").GetString()));
        var watch = Point(targets[0].GetProperty("movePosition"));
        var at = Point(player.GetProperty("position"));
        // Without this guard, a player that never moved could still satisfy the distance check
        // below.
        Assert.True(MathF.Abs(at[0]) + MathF.Abs(at[2]) > 5f, "the scripted walk moved the character");
        float behind = MathF.Sqrt(MathF.Pow(watch[0] - at[0], 2) + MathF.Pow(watch[2] - at[2], 2));
        // Compared to one decimal place, and as a distance over the ground, whatever the height.
        Assert.Equal(Creatures.LabCritter.PlayerWatchDistance, behind, 1);
        foreach (var t in targets)
            foreach (var key in new[] { "desired", "verified", "movePosition" })
                Assert.All(Point(t.GetProperty(key)), v => Assert.True(float.IsFinite(v)));

        // A whole second run with the same seed. Comparing raw JSON text leaves no tolerance: a
        // difference in one printed digit fails.
        var again = RunWalk(3).Critter;
        Assert.Equal(critter.GetProperty("homeTarget").GetRawText(), again.GetProperty("homeTarget").GetRawText());
        Assert.Equal(critter.GetProperty("interactorTargets").GetRawText(), again.GetProperty("interactorTargets").GetRawText());
    }

    [Fact]
    public void A_game_run_before_it_leaves_the_lab_as_it_was_so_the_same_seed_replays_alike()
    {
        // The order is the point: lab, game, lab in one process. Anything the game leaves behind
        // in shared state would make the third report differ from the first.
        using var first = _run.Report(CreatureLab.Name, 4, 300, run: "first");
        // The game's character templates carry its player parts; the lab's own must not pick them up.
        _run.Report(GameScene.Name, 5, 30, run: "game").Dispose();
        using var again = _run.Report(CreatureLab.Name, 4, 300, run: "again");
        // The movement part, the entities and the objects are compared as raw text, so order and
        // digits count as well as values.
        foreach (var part in new[] { Lab.MovementLab.ReportPart, "entities", "objects" })
            Assert.Equal(first.RootElement.GetProperty(part).GetRawText(), again.RootElement.GetProperty(part).GetRawText());
    }
}
