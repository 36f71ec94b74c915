/*
 * Checks the objects that decide where creatures appear: the respawner with its trigger zone, the
 * animal spawn point and the night spawn point. Respawner, Animals and Night build the scene for
 * each, and Chests records calls in order. Tests either probe directly or step the engine past a
 * timer, then read which objects are on and where they are. Land lies around the origin, where the
 * probing objects stand, and anything that must not be confused with it is put about 500 units
 * away.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Game.World;
using Island.Publisher;
using Island.Voxel;

namespace Island.Game.Tests.Population;

public sealed class SpawnPointTests : PopulationWorld
{
    [Fact]
    public void A_respawner_over_water_removes_itself_but_the_shared_spawn_point_parked_on_it_stays()
    {
        Land(128.5f, layer: 4);
        var shared = new SceneObject("CreatureSpawnPoint");
        var (spawner, trigger) = Respawner(shared);
        // The entering collider belongs to a slab at x 500, which spans 480 to 520 and so is not
        // under the respawner. The entry parks the shared point below the trigger zone.
        trigger.OnTriggerEnter(Land(-50f, x: 500f).GetComponent<BoxCollider>()!);
        Assert.Same(trigger.Transform, shared.Transform.Parent);

        // The shared point is now a grandchild of the respawner and would be destroyed along with
        // it. It has to be detached first, which the null parent at the end confirms.
        spawner.ProbeNow();
        GameEngine.Step(1);
        Assert.False(spawner.IsAlive);
        Assert.True(shared.IsAlive);
        Assert.Null(shared.Transform.Parent);
    }

    [Fact]
    public void A_respawner_settles_on_land_and_pulls_the_shared_point_only_by_day()
    {
        Land(140f);
        var shared = new SceneObject("CreatureSpawnPoint");
        shared.SetActive(false);
        var clock = new SceneObject("Clock").AddComponent<EnvironmentManager>();
        var (spawner, trigger) = Respawner(shared);
        spawner.environmentManagerOS = clock;
        spawner.pe_spawnerHight = new Vector3(0f, 0.5f, 0f);
        GameEngine.Step(1);
        // The body is held still until the probe has found land; otherwise it would fall during
        // the wait.
        Assert.True(spawner.os_rigidbody!.IsKinematic);
        Step(3.4f);
        Assert.True(spawner.HasProbed);
        // Land at 140 plus the 0.5 offset gives 140.5, which is also where the centre of a unit
        // box rests on that land. The range leaves room for the settling.
        Assert.InRange(spawner.Transform.Position.Y, 140.4f, 141.01f); // placed half a unit up, then settling on its box
        Assert.False(spawner.os_rigidbody.IsKinematic);

        var someone = Land(-50f, x: 500f).GetComponent<BoxCollider>()!;
        // The same trigger entry is made twice with only the clock changed, so the differing
        // outcome comes from the night flag alone.
        clock.isNightTime = true;
        trigger.OnTriggerEnter(someone);
        Assert.False(shared.ActiveSelf);
        clock.isNightTime = false;
        trigger.OnTriggerEnter(someone);
        Assert.True(shared.ActiveSelf);
        Assert.Equal(trigger.Transform.Position, shared.Transform.Position);
    }

    /// <summary>
    /// Builds a respawner at the origin with the body and unit box it settles on, and a child zone
    /// that carries the trigger. The caller sets the clock and offset before stepping the engine if
    /// the test needs them.
    /// </summary>
    private (ObjectSpawner, SpawnerTrigger) Respawner(SceneObject shared)
    {
        var o = new SceneObject("EnemyRespawner");
        o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        var spawner = o.AddComponent<ObjectSpawner>();
        spawner.os_TovikSpawnerObject = shared;
        var zone = new SceneObject("SpawnTrigger");
        // Passing false keeps the local pose, so the zone sits exactly on the respawner and moves
        // with it.
        zone.Transform.SetParent(o.Transform, false);
        var trigger = zone.AddComponent<SpawnerTrigger>();
        spawner.os_spawnTrigger = zone;
        return (spawner, trigger);
    }

    /// <summary>
    /// A spawn point with nine spawners and three slabs stacked over the same spot, of which On
    /// shows at most one. The index in Spawners is the number the test data expects, so the order
    /// of assignment matters.
    /// </summary>
    private sealed class Animals
    {
        public readonly AnimalsSpawnPoint Point;
        public readonly SceneObject[] Spawners = new SceneObject[9];
        public readonly MenuManager Menu;
        public readonly SceneObject Water, Sand, Roof;

        public Animals(int countIterations)
        {
            Water = Slab(4, 128.5f);
            Sand = Slab(LandTypes.SandLayer, 140f);
            Roof = Slab(17, 150f);
            Menu = new SceneObject("Menu").AddComponent<MenuManager>();
            var o = new SceneObject("AnimalsSpawnPoint");
            for (int i = 0; i < 9; i++) Spawners[i] = new SceneObject("S" + i);
            Point = o.AddComponent<AnimalsSpawnPoint>();
            // Indexes 0 to 5 are the ones chosen on sand and 6 to 8 the ones chosen on water; the
            // step strings rely on this split.
            Point.vg_BoreSpawner = Spawners[0]; Point.vg_ChickenSpawner = Spawners[1]; Point.vg_CrabSpawner = Spawners[2];
            Point.vg_RabbitSpawner = Spawners[3]; Point.vg_SalamanderSpawner = Spawners[4]; Point.vg_WolfSpawner = Spawners[5];
            Point.vg_SalmonSpawner = Spawners[6]; Point.vg_SharkSpawner = Spawners[7]; Point.vg_CrocodileSpawner = Spawners[8];
            Point.countIterations = countIterations;
            Point.asp_MenuManager = Menu;
            // New scene objects start switched on, and Active throws when more than one is. This
            // call must follow the assignments, since it works on the spawners held by the point.
            Point.TurnAllSpawnersOff();
            On("none");
        }

        private static SceneObject Slab(int layer, float top)
        {
            var s = new SceneObject("L" + layer) { Layer = layer };
            s.Transform.Position = new Vector3(0f, top - 1f, 0f);
            var box = s.AddComponent<BoxCollider>();
            box.Size = new Vector3(40f, 2f, 40f);
            // As in the game, the sea is a volume one swims through.
            box.IsTrigger = layer == 4;
            return s;
        }

        /// <summary>Leaves only the named surface under the point: water, sand, roof or none.</summary>
        public void On(string surface)
        {
            // A name that matches none of the three, such as none, switches every slab off.
            Water.SetActive(surface == "water");
            Sand.SetActive(surface == "sand");
            Roof.SetActive(surface == "roof");
            // Without this the next probe, which runs with no engine step in between, could still
            // hit the slab just switched off.
            Physics.SyncTransforms();
        }

        /// <summary>The index of the one spawner on, -1 for none; fails on more than one.</summary>
        public int Active => Spawners.Select((s, i) => s.ActiveSelf ? i : -1).Where(i => i >= 0).DefaultIfEmpty(-1).Single();
    }

    // Each step: surface under the point, the random word for a roll, the spawner on afterwards (-1 none).
    [Theory]
    [InlineData(3, true, "sand:0:-1 sand:0:-1 sand:1:1 sand:0:1 sand:0:1 sand:2:2")]             // rolls on the third probe, then every third
    [InlineData(3, true, "sand:0:-1 water:0:6 water:0:6 sand:3:3 roof:0:-1 roof:0:-1 sand:4:4")] // a change of surface rolls at once
    [InlineData(1, false, "sand:0:-1 sand:5:-1 water:1:-1 water:0:6 sand:1:1")]                  // boar, wolf and shark wait for the tutorial
    [InlineData(1, true, "sand:0:0 sand:5:5 water:1:7 water:2:8")]
    public void The_animal_probe_switches_one_spawner_fitting_the_surface(int countIterations, bool tutorialDone, string steps)
    {
        var a = new Animals(countIterations);
        // With the tutorial not done, rolls of 0 or 5 on sand and 1 on water leave no spawner on,
        // while the other rolls in that row work as usual.
        a.Menu.showHelpOnce = tutorialDone;
        int n = 0;
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            a.On(parts[0]);
            // Every step gets a new source, so a word left unused by a probe that does not roll
            // cannot leak into the next step.
            Rng.Source = new ScriptedRandomSource(uint.Parse(parts[1]));
            a.Point.Probe();
            Assert.True(int.Parse(parts[2]) == a.Active, $"step {n} ({step}): spawner {a.Active} is on");
            n++;
        }
    }

    [Fact]
    public void The_animal_probe_starts_with_the_loaded_game_and_runs_on_its_timer()
    {
        var a = new Animals(1);
        a.Point.timerTocheckGround = 1f;
        a.On("sand");
        Rng.Source = new ScriptedRandomSource(2u);
        // Probing waits for this event, so the timer and surface are set beforehand.
        EventHub.Execute(HubEvents.OnGameDataLoaded);
        Step(1.9f);
        // The sum is 0 only while the counter is 0 and no sand has been seen, so it shows that no
        // probe has run yet.
        Assert.Equal(0, a.Point.counter + (a.Point.aboveSand ? 1 : 0));
        // With a timer of 1 the first probe therefore falls between 1.9 and 2.1 seconds after the
        // event.
        Step(0.2f);
        Assert.Equal(2, a.Active); // a roll of 1 + 2: the crab
        Assert.True(a.Point.aboveSand);
    }

    /// <summary>
    /// A night spawn point carried by a player at the origin, and its trigger parked, switched off,
    /// under a home far away. The distance makes the home position and the land under the player
    /// impossible to mix up.
    /// </summary>
    private sealed class Night
    {
        public readonly NightSpawnPoint Point;
        public readonly SceneObject Trigger, Home, Carrier;
        public readonly List<string> Reported = new();

        public Night()
        {
            // These statics outlive a test, so each scene starts them from zero; otherwise the
            // counts and once-only flags would depend on which test ran before.
            SdkBridge.NightTimes = 0;
            SdkBridge.DayTimes = 0;
            SurprisePackController.bNightOnce = false;
            NightSpawnPoint.bHomeChestOnce = false;
            Home = new SceneObject("Home");
            Home.Transform.Position = new Vector3(500f, 10f, 500f);
            Trigger = new SceneObject("NightSpawnTrigger");
            // Keeping the local pose puts the trigger exactly at home, which is where it must
            // return by day.
            Trigger.Transform.SetParent(Home.Transform, false);
            Trigger.SetActive(false);
            Carrier = new SceneObject("Player");
            var o = new SceneObject("NightSpawnPoint");
            o.Transform.SetParent(Carrier.Transform, false);
            Point = o.AddComponent<NightSpawnPoint>();
            Point.NightSpawnTrigger = Trigger;
            Point.homeSpawnerTrigger = Home;
            Point.timerTocheckGround = 1f;
        }
    }

    /// <summary>
    /// Logs the calls in one list, so a test can check their order as well as their number.
    /// </summary>
    private sealed class Chests : IHomeChests
    {
        public readonly List<string> Calls = new();
        public void ShowHomeChest() => Calls.Add("show");
        public void HideHomeChest() => Calls.Add("hide");
    }

    [Fact]
    public void At_night_the_trigger_follows_the_land_under_the_player_and_by_day_it_waits_at_home_switched_off()
    {
        var n = new Night();
        var sand = Land(140f);
        n.Point.UpdateNightTimeState(true);
        Step(0.1f);
        Assert.True(n.Trigger.ActiveSelf);
        // The player is at height 0 while the trigger goes to 140, so the height comes from the
        // land that was hit.
        Assert.Equal(new Vector3(0f, 140f, 0f), n.Trigger.Transform.Position);

        // Removed at once so that the next probe cannot still find sand; the slab on layer 4 is
        // then all there is below the player.
        SceneObject.DestroyImmediate(sand);
        Land(128.5f, layer: 4);
        // Slightly longer than the 1 second timer, so at least one more probe happens.
        Step(1.1f);
        Assert.False(n.Trigger.ActiveSelf);

        n.Point.UpdateNightTimeState(false);
        Step(1.1f);
        Assert.False(n.Trigger.ActiveSelf);
        Assert.Same(n.Home.Transform, n.Trigger.Transform.Parent);
        Assert.Equal(n.Home.Transform.Position, n.Trigger.Transform.Position);
    }

    [Fact]
    public void A_second_night_switch_keeps_one_probe_running()
    {
        var n = new Night();
        Land(140f);
        n.Point.UpdateNightTimeState(true);
        Step(0.1f);
        // The count with one probe running is the baseline. A second night must leave it
        // unchanged, and day must lower it by exactly one once the current wait is over.
        int routines = GameEngine.RunningRoutineCount;
        n.Point.UpdateNightTimeState(true);
        Step(0.1f);
        Assert.Equal(routines, GameEngine.RunningRoutineCount);
        n.Point.UpdateNightTimeState(false);
        Step(1.1f);
        Assert.Equal(routines - 1, GameEngine.RunningRoutineCount);
    }

    [Fact]
    public void The_switches_count_the_first_nights_and_days_once_offer_the_pack_at_daybreak_and_hide_the_chests_first()
    {
        var chests = new Chests();
        // The chests hook is static and Dispose in the base class does not clear it, so the
        // finally block sets it back to null.
        NightSpawnPoint.HomeChests = chests;
        try
        {
            var n = new Night();
            // A run that starts by day counts the days.
            n.Point.UpdateNightTimeState(false);
            // The pairs are nights, then days. The first switch is to day, giving 0 and 1; the
            // next night makes it 1 and 1, and the later switches change neither.
            Assert.Equal((0, 1), (SdkBridge.NightTimes, SdkBridge.DayTimes));
            Assert.Equal(1, Prefs.GetInt("DayTimes"));
            n.Point.UpdateNightTimeState(true);
            Assert.True(SurprisePackController.bNightOnce);
            Assert.Equal(1, Prefs.GetInt("NightTimes"));
            n.Point.UpdateNightTimeState(false);
            Assert.False(SurprisePackController.bNightOnce);
            n.Point.UpdateNightTimeState(true);
            Assert.Equal((1, 1), (SdkBridge.NightTimes, SdkBridge.DayTimes));
            // One entry per switch: the first hides the chests, and the three after it show them,
            // whether they lead into day or night.
            Assert.Equal(new[] { "hide", "show", "show", "show" }, chests.Calls);

            // A stored night is not reported again; a run that starts at night never counts a day.
            SdkBridge.NightTimes = 1;
            SdkBridge.DayTimes = 0;
            NightSpawnPoint.bHomeChestOnce = false;
            // The 7 is a marker: any new write of the night count would replace it.
            Prefs.SetInt("NightTimes", 7);
            n.Point.UpdateNightTimeState(true);
            n.Point.UpdateNightTimeState(false);
            Assert.Equal((1, 0), (SdkBridge.NightTimes, SdkBridge.DayTimes));
            Assert.Equal(7, Prefs.GetInt("NightTimes"));
        }
        finally { NightSpawnPoint.HomeChests = null; }
    }
}
