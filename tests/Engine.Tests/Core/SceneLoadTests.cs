/*
 * Checks how the engine replaces one scene with another: when the switch happens, in what order
 * objects are destroyed, woken and started, and what survives. The constructor registers two small
 * scenes, enters "Intro" and empties the journal, so a test begins with a running scene and no log
 * entries. Tests then ask for a scene through LoadScene, LoadSceneAsync or SwitchScene, advance
 * frames by hand with GameEngine.Step, and compare the journal or the engine's state. Frame counts
 * matter throughout, since a requested load takes effect at the end of a frame while SwitchScene
 * acts inside the call.
 */
using System.Collections;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

public class SceneLoadTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this setup runs again before
    /// each of them.
    /// </summary>
    public SceneLoadTests()
    {
        GameEngine.RegisterScene("Intro", _ => Probed("intro-thing"));
        GameEngine.RegisterScene("Game", _ =>
        {
            // The island is a child of the world, which lets the tests see that a parent wakes
            // before its child.
            var world = Probed("world");
            Probed("island", world.Transform);
        });
        // The listener writes into the same journal as the probes, so the moment of the event can
        // be compared with the Awake and Start entries around it.
        GameEngine.SceneLoaded += (scene, _) => Journal.Add("loaded:" + scene.Name);
        GameEngine.SwitchScene("Intro");
        // One frame lets the Intro object get through its start. Clearing the journal afterwards
        // keeps those entries out of the exact comparisons in the tests.
        GameEngine.Step(1);
        Journal.Clear();
    }

    /// <summary>
    /// The load is asked for in the middle of an update, the hardest moment for it: destroying the
    /// scene at once would pull the caller away from under its own running method. The flag is
    /// captured right after the call, and the checks after the step show that the same frame then
    /// finished the switch.
    /// </summary>
    [Fact]
    public void LoadScene_switches_at_the_end_of_the_frame_so_the_caller_still_works_on_live_objects()
    {
        var old = SceneObject.Find("intro-thing")!;
        bool aliveAfterCall = false;
        var caller = Object("caller").AddComponent<Ticker>();
        caller.EachUpdate = t =>
        {
            SceneLoader.LoadScene("Game");
            aliveAfterCall = old.IsAlive && t.IsAlive && SceneLoader.ActiveScene.Name == "Intro";
        };

        GameEngine.Step(1);

        Assert.True(aliveAfterCall);
        // The variable still holds a reference here. The engine's equality operator reports a
        // destroyed object as equal to null, so this tests for destruction and not for a missing
        // reference.
        Assert.True(old == null);
        Assert.True(caller == null);
        Assert.Equal("Game", GameEngine.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("island"));
        Assert.Equal(["Intro", "Game"], GameEngine.SceneHistory.Select(h => h.Scene));
        // The history stores the frame in which a scene became active. Equality with the current
        // count shows that the switch fell in the single frame just stepped and not in a later
        // one.
        Assert.Equal(GameEngine.Time.FrameCount, GameEngine.SceneHistory[^1].Frame);
    }

    [Fact]
    public void The_switch_destroys_the_old_scene_then_wakes_the_new_one_then_tells_listeners_and_Start_follows()
    {
        int generation = GameEngine.SceneGeneration;
        GameEngine.LoadScene("Game");
        // Two frames are needed: the first ends with the switch and the wake, the second runs
        // Start on the new objects.
        GameEngine.Step(2);

        Assert.Equal(
        [
            "intro-thing.OnDisable", "intro-thing.OnDestroy",
            "world.Awake", "world.OnEnable", "island.Awake", "island.OnEnable",
            "loaded:Game",
            "world.Start", "island.Start",
        ], Journal);
        // One load raises the generation by exactly one.
        Assert.Equal(generation + 1, GameEngine.SceneGeneration);
    }

    /// <summary>
    /// The builder body makes only the world. The two BuildLater steps are queued and run later,
    /// one a frame after LoadScene or together after SwitchScene.
    /// </summary>
    private void RegisterSteppedScene()
    {
        GameEngine.RegisterScene("Stepped", scene =>
        {
            var world = Probed("world");
            scene.BuildLater(() => Probed("trees", world.Transform));
            scene.BuildLater(() => Probed("rocks"));
        });
    }

    /// <summary>
    /// Frame by frame: 1 switches and runs the builder body, 2 makes the trees, 3 makes the rocks,
    /// 4 wakes the scene and raises the event, 5 runs Start. An extra build step in the registered
    /// scene would move the later frames back by one.
    /// </summary>
    [Fact]
    public void A_loaded_scene_builds_one_step_a_frame_and_wakes_whole_only_after_the_last()
    {
        RegisterSteppedScene();
        GameEngine.LoadScene("Stepped");
        GameEngine.Step(1);
        Assert.True(GameEngine.ActiveScene.IsBuilding);
        Assert.NotNull(SceneObject.Find("world"));
        Assert.Null(SceneObject.Find("rocks"));
        GameEngine.Step(2);
        Assert.NotNull(SceneObject.Find("rocks"));
        // Every object exists before any of them wakes, so a component can rely on what a later step made.
        Assert.DoesNotContain(Journal, j => j.EndsWith(".Awake", StringComparison.Ordinal));
        // Having run the last step is not the end of building: the scene still counts as building
        // until its objects have woken.
        Assert.True(GameEngine.ActiveScene.IsBuilding);

        GameEngine.Step(1);
        Assert.False(GameEngine.ActiveScene.IsBuilding);
        // The journal also holds the teardown of the Intro scene, so the comparison starts at the
        // first Awake of the new one.
        Assert.Equal(["world.Awake", "world.OnEnable", "trees.Awake", "trees.OnEnable", "rocks.Awake", "rocks.OnEnable", "loaded:Stepped"],
            Journal.Skip(Journal.IndexOf("world.Awake")));
        GameEngine.Step(1);
        Assert.Contains("rocks.Start", Journal);
    }

    /// <summary>
    /// Four objects, one from the builder body and three from a single later step, are to be woken
    /// over three frames. With more objects than frames, at least one share has to hold several.
    /// </summary>
    private void RegisterSlowWakingScene()
    {
        GameEngine.RegisterScene("Slow", scene =>
        {
            scene.WakeFrames = 3;
            var world = Probed("world");
            scene.BuildLater(() =>
            {
                Probed("trees", world.Transform);
                Probed("rocks");
                Probed("sea");
            });
        });
    }

    /// <summary>
    /// Two frames build the scene, three wake it and one more starts it. A kept Ticker runs
    /// alongside to show that the rest of the game is not paused meanwhile.
    /// </summary>
    [Fact]
    public void A_scene_woken_over_frames_wakes_in_creation_order_and_starts_nothing_until_the_last_share()
    {
        RegisterSlowWakingScene();
        var kept = Object("kept").AddComponent<Ticker>();
        SceneObject.DontDestroyOnLoad(kept.GameObject);
        GameEngine.LoadScene("Slow");
        GameEngine.Step(2); // the switch, the step
        // The kept object stays active through the switch, so its own entries are removed to leave
        // only those of the new scene.
        Journal.RemoveAll(j => j.StartsWith("kept.", StringComparison.Ordinal));
        Assert.DoesNotContain(Journal, j => j.EndsWith(".Awake", StringComparison.Ordinal));
        // Read after the build and before the wake, so the difference checked later covers just
        // the three waking frames.
        int updates = kept.Updates;

        // Three frames, a share each, every object in the order one wake would reach it: the first of a kind of
        // component weighs most, so the world wakes alone, then its trees, then the rest.
        var awake = new List<string[]>();
        // The journal is not cleared between rounds, so each snapshot also contains the objects
        // woken before. Both flags stay true after rounds 0 and 1 and drop in round 2, when the
        // last share is done.
        for (int i = 0; i < 3; i++)
        {
            GameEngine.Step(1);
            Journal.RemoveAll(j => j.StartsWith("kept.", StringComparison.Ordinal));
            awake.Add(Journal.Where(j => j.EndsWith(".Awake", StringComparison.Ordinal)).ToArray());
            Assert.DoesNotContain(Journal, j => j.EndsWith(".Start", StringComparison.Ordinal));
            Assert.Equal(i < 2, GameEngine.ActiveScene.IsBuilding);
            Assert.Equal(i < 2, GameEngine.IsWakingScene);
        }
        Assert.Equal([["world.Awake"], ["world.Awake", "trees.Awake"],
            ["world.Awake", "trees.Awake", "rocks.Awake", "sea.Awake"]], awake);
        // What was running goes on running through the wake.
        Assert.Equal(updates + 3, kept.Updates);

        // The full order: an object's Awake is followed directly by its OnEnable even when the
        // wake is split, the loaded event comes after the last share, and Start runs for the whole
        // scene in the next frame.
        GameEngine.Step(1);
        Journal.RemoveAll(j => j.StartsWith("kept.", StringComparison.Ordinal));
        Assert.Equal(
        [
            "world.Awake", "world.OnEnable", "trees.Awake", "trees.OnEnable", "rocks.Awake", "rocks.OnEnable",
            "sea.Awake", "sea.OnEnable", "loaded:Slow", "world.Start", "trees.Start", "rocks.Start", "sea.Start",
        ], Journal.Skip(Journal.IndexOf("world.Awake")));
    }

    /// <summary>
    /// SwitchScene may be called while a scene is only partly awake. The pending objects are woken
    /// and the loaded event is raised before the teardown, so listeners see a complete load and
    /// OnDestroy does not run on an object that never had Awake.
    /// </summary>
    [Fact]
    public void A_switch_during_a_wake_over_frames_wakes_the_rest_first()
    {
        RegisterSlowWakingScene();
        GameEngine.LoadScene("Slow");
        // Switch, build step, first share: after three frames the world is awake while the trees,
        // rocks and sea still wait.
        GameEngine.Step(3);
        Assert.True(GameEngine.IsWakingScene);
        GameEngine.SwitchScene("Game");
        Assert.False(GameEngine.IsWakingScene);
        Assert.Contains("sea.Awake", Journal);
        Assert.Contains("sea.OnDestroy", Journal);
        Assert.Contains("loaded:Slow", Journal);
        Assert.Contains("island.Awake", Journal);
        GameEngine.Step(1);
        Assert.Contains("island.Start", Journal);
        // The sea woke and was destroyed within the same call, so no later frame could start it.
        Assert.DoesNotContain("sea.Start", Journal);
    }

    [Fact]
    public void A_direct_switch_runs_every_step_at_once_and_a_switch_during_a_build_finishes_it_first()
    {
        RegisterSteppedScene();
        GameEngine.SwitchScene("Stepped");
        Assert.False(GameEngine.ActiveScene.IsBuilding);
        Assert.NotNull(SceneObject.Find("rocks"));
        Assert.Contains("rocks.Awake", Journal);

        GameEngine.LoadScene("Stepped");
        GameEngine.Step(1);
        // The first half of the test already logged a wake of the rocks. Without this clear, the
        // assertions below would pass on those old entries.
        Journal.Clear();
        GameEngine.SwitchScene("Game");
        // The cut-short build ran its last steps and woke, then the new scene replaced it: nothing stays held.
        Assert.Contains("rocks.Awake", Journal);
        Assert.Contains("rocks.OnDestroy", Journal);
        Assert.Contains("island.Awake", Journal);
        Assert.False(GameEngine.ActiveScene.IsBuilding);
    }

    /// <summary>
    /// A kept root takes its whole subtree along. The child named "notRoot" survives because its
    /// parent is kept, while the call made on it directly only adds the single reported problem.
    /// </summary>
    [Fact]
    public void Kept_objects_survive_the_switch_with_their_children_and_keep_running()
    {
        var kept = Object("SdkBridge").AddComponent<Ticker>();
        var keptChild = Probed("child", kept.Transform);
        SceneObject.DontDestroyOnLoad(kept.GameObject);
        var notRoot = Probed("notRoot", kept.Transform);
        SceneObject.DontDestroyOnLoad(notRoot.GameObject); // only roots can be kept: warned, nothing else
        var plain = Probed("plain");

        GameEngine.LoadScene("Game");
        GameEngine.Step(1);
        int updates = kept.Updates;
        GameEngine.Step(1);

        Assert.True(kept.IsAlive && keptChild.IsAlive && notRoot.IsAlive);
        Assert.True(plain == null);
        Assert.Equal(updates + 1, kept.Updates);
        Assert.Same(kept.GameObject, SceneObject.Find("SdkBridge"));
        // Keeping an object moves it into the engine's persistent scene, which the switch leaves
        // alone.
        Assert.Same(GameEngine.Persistent, kept.GameObject.Scene);
        Assert.Single(Problems);
        Assert.DoesNotContain("SdkBridge.OnDisable", Journal);
    }

    /// <summary>
    /// Without permission to activate, the load waits below 0.9 however many frames pass, here 20,
    /// and the old scene stays active. Once released, it needs only one more frame.
    /// </summary>
    [Fact]
    public void A_held_asynchronous_load_stays_below_done_until_released_and_loaded()
    {
        var waiter = Object("waiter").AddComponent<Probe>();
        // The coroutine lives on this object, so it has to survive the switch or the wait would
        // end with the old scene.
        SceneObject.DontDestroyOnLoad(waiter.GameObject);
        var op = SceneLoader.LoadSceneAsync("Game");
        op.AllowSceneActivation = false;
        IEnumerator Wait()
        {
            yield return op;
            Journal.Add("resumed:" + SceneLoader.ActiveScene.Name);
        }
        waiter.StartRoutine(Wait());

        GameEngine.Step(20);
        Assert.False(op.IsDone);
        Assert.InRange(op.Progress, 0.5f, 0.9f);
        Assert.Equal("Intro", GameEngine.ActiveScene.Name);

        op.AllowSceneActivation = true;
        GameEngine.Step(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Game", GameEngine.ActiveScene.Name);
        GameEngine.Step(1);
        // The waiting routine resumes after the new scene is in place: it reads "Game" as the
        // active scene, and its entry is the last in the journal.
        Assert.Equal("resumed:Game", Journal[^1]);
    }

    /// <summary>
    /// Even with activation allowed from the start, the load is not done after one frame. A further
    /// AsyncLoadFrames frames are enough to complete it.
    /// </summary>
    [Fact]
    public void An_unheld_asynchronous_load_still_takes_its_loading_frames()
    {
        var op = GameEngine.LoadSceneAsync("Game");
        GameEngine.Step(1);
        Assert.False(op.IsDone);
        Assert.True(op.Progress < 0.9f);

        GameEngine.Step(GameEngine.AsyncLoadFrames);
        Assert.True(op.IsDone);
        Assert.Equal("Game", GameEngine.ActiveScene.Name);
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_during_a_switch_go_with_the_old_scene()
    {
        var spawner = Object("spawner").AddComponent<SpawnsOnDestroy>();

        GameEngine.LoadScene("Game");
        // The first frame does the switch. The other two would give a leaked object time to
        // update, which the zero count below rules out.
        GameEngine.Step(3);

        // This looks at the bare reference and proves that the hook ran. The next check uses the
        // engine's own equality, which is true for a destroyed object.
        Assert.NotNull((object?)spawner.Spawned);
        Assert.True(spawner.Spawned == null); // destroyed, not left running in a scene nobody can reach
        Assert.Equal(0, spawner.Spawned!.Updates);
    }

    /// <summary>
    /// An exception normally ends the call of a multicast delegate at the handler that threw. The
    /// throwing listener is added before the second one, so the "after" entry can appear only if
    /// the engine contains the failure, which it then logs as an error.
    /// </summary>
    [Fact]
    public void A_failing_scene_loaded_listener_does_not_stop_the_others()
    {
        GameEngine.SceneLoaded += (_, _) => throw new InvalidOperationException("listener failed");
        GameEngine.SceneLoaded += (s, _) => Journal.Add("after:" + s.Name);

        GameEngine.LoadScene("Game");
        GameEngine.Step(1);

        Assert.Contains("after:Game", Journal);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("listener failed"));
    }

    /// <summary>
    /// Both calls report one problem each. The operation counts as done at once or within a few
    /// frames, so a routine waiting on an unknown scene does not hang.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_reported_and_nothing_changes()
    {
        GameEngine.LoadScene("Nope");
        var op = GameEngine.LoadSceneAsync("Nope");
        GameEngine.Step(5);

        Assert.Equal("Intro", GameEngine.ActiveScene.Name);
        Assert.True(op.IsDone);
        Assert.Equal(2, Problems.Count());
    }

    /// <summary>
    /// Creates a new object while its own scene is being torn down, and keeps the reference so that
    /// the test can look at its fate.
    /// </summary>
    private sealed class SpawnsOnDestroy : Component
    {
        public Ticker? Spawned;
        protected override void OnDestroy() => Spawned = new SceneObject("spawned-late").AddComponent<Ticker>();
    }
}
