/*
 * Pins the order and timing of the hooks a component receives, from waking to quitting. Each test
 * builds objects with the helpers inherited from EngineTest, and the Ticker and Probe components
 * on them write "name.Hook" lines to the shared Journal. GameEngine.Step runs frames, and the test
 * then compares the journal with an exact list, so a missing, extra or misplaced hook fails it.
 * Several tests take one Step and clear Journal first, which keeps the set-up hooks out of the
 * comparison.
 */
using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_and_Start_runs_before_the_first_Update()
    {
        var t = Object("a").AddComponent<Ticker>();
        // Read before any Step, so both hooks must have run by the time AddComponent returned.
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal);

        GameEngine.Step(2);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], Only("Awake", "OnEnable", "Start", "Update"));
        Assert.Equal(2, t.Updates);
    }

    [Fact]
    public void An_object_that_starts_inactive_wakes_on_its_first_activation_and_only_once()
    {
        var parent = Object("parent");
        parent.SetActive(false);
        // The child's own flag stays on and only its parent is off, while "own" below is off by
        // its own flag. Both ways of being inactive must hold back Awake.
        var child = Object("child", parent.Transform);
        child.AddComponent<Ticker>();
        var own = Object("own");
        own.SetActive(false);
        own.AddComponent<Probe>();

        GameEngine.Step(3);
        Assert.Empty(Journal);
        Assert.NotNull(child.GetComponent<Ticker>()); // lookups still work on inactive objects
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        own.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable", "own.Awake", "own.OnEnable"], Journal);

        // This off and on happens before any frame has run since the first activation, so Start is
        // still pending. The child hears OnDisable and OnEnable again but no second Awake, and the
        // Step then gives it exactly one Start.
        parent.SetActive(false);
        parent.SetActive(true);
        GameEngine.Step(1);
        Assert.Equal(["child.Awake", "child.OnEnable", "own.Awake", "own.OnEnable", "child.OnDisable", "child.OnEnable", "child.Start", "own.Start", "child.Update"],
            Only("Awake", "OnEnable", "OnDisable", "Start", "Update"));
    }

    [Fact]
    public void SetActive_false_disables_the_object_and_its_active_descendants_inside_the_call()
    {
        var root = Probed("root");
        var a = Probed("a", root.Transform);
        Probed("a1", a.Transform);
        var b = Probed("b", root.Transform);
        b.GameObject.SetActive(false); // already off: must not hear its parent go off or on
        // Lets Start run now, so that the check at the end can tell a repeated Start from a late
        // first one.
        GameEngine.Step(1);
        Journal.Clear();

        root.GameObject.SetActive(false);
        // Parents come before their children. "b" is absent because its own flag already made it
        // inactive, so its state does not change with the root's.
        Assert.Equal(["root.OnDisable", "a.OnDisable", "a1.OnDisable"], Journal);
        Assert.False(a.IsActiveAndEnabled);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(a.GameObject.ActiveInHierarchy);

        Journal.Clear();
        root.GameObject.SetActive(true);
        Assert.Equal(["root.OnEnable", "a.OnEnable", "a1.OnEnable"], Journal);
        Assert.False(b.GameObject.ActiveInHierarchy);

        Journal.Clear();
        GameEngine.Step(1);
        Assert.Empty(Only("Start", "Awake")); // neither runs a second time
    }

    [Fact]
    public void Enabled_false_runs_OnDisable_inside_the_setter_and_stops_the_per_frame_hooks()
    {
        var t = Object("a").AddComponent<Ticker>();
        GameEngine.Step(1);
        Journal.Clear();

        t.Enabled = false;
        Assert.Equal(["a.OnDisable"], Journal);
        Assert.False(t.IsActiveAndEnabled);
        GameEngine.Step(2);
        // Compares the whole journal, not a filtered one, so no hook of any kind may run during
        // the two disabled frames.
        Assert.Equal(["a.OnDisable"], Journal);

        t.Enabled = true;
        GameEngine.Step(1);
        // "Start" is in the filter only to prove its absence: enabling again must not repeat it.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update"], Only("OnDisable", "OnEnable", "Start", "Update"));
    }

    [Fact]
    public void Enabling_a_component_on_an_inactive_object_waits_for_the_object()
    {
        var o = Object("a");
        var p = o.AddComponent<Probe>();
        p.Enabled = false;
        o.SetActive(false);
        Journal.Clear();

        // The flag changes while the object is off, so nothing is heard yet. SetActive(true) later
        // finds the flag on and runs OnEnable.
        p.Enabled = true;
        Assert.Empty(Journal);
        Assert.False(p.IsActiveAndEnabled);

        o.SetActive(true);
        Assert.Equal(["a.OnEnable"], Journal);
    }

    [Fact]
    public void A_scene_builder_holds_activation_so_Awake_finds_siblings_created_after_it()
    {
        SceneObject? foundObject = null;
        Receiver? foundSibling = null;
        // Starts at -1 so that the check for 0 also fails if the builder never ran.
        int wokenDuringBuild = -1;
        GameEngine.RegisterScene("S", _ =>
        {
            var first = new SceneObject("first");
            // The callback is attached after AddComponent returns, which is in time only because
            // Awake is held until the builder ends.
            first.AddComponent<Probe>().OnAwoken = p =>
            {
                foundObject = SceneObject.Find("second");
                foundSibling = p.GetComponent<Receiver>();
            };
            first.AddComponent<Receiver>();
            new SceneObject("second").AddComponent<Probe>();
            wokenDuringBuild = Journal.Count;
        });

        GameEngine.SwitchScene("S");

        Assert.Equal(0, wokenDuringBuild); // nothing wakes while the builder runs
        Assert.NotNull(foundObject);
        Assert.NotNull(foundSibling);
        // Each object gets its Awake and OnEnable as a pair, in creation order; it is not every
        // Awake first and then every OnEnable.
        Assert.Equal(["first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], Journal);
    }

    [Fact]
    public void Engine_Build_holds_activation_outside_scenes_too()
    {
        Probe? p = null;
        GameEngine.Build(() =>
        {
            p = Object("a").AddComponent<Probe>();
            // The journal shows "labelled" instead of "a", which proves that Awake had not yet run
            // at this point.
            p.Id = "labelled"; // set before Awake thanks to the hold
        });
        Assert.Equal(["labelled.Awake", "labelled.OnEnable"], Journal);
    }

    [Fact]
    public void Every_quit_hook_runs_before_any_disable_or_destroy_hook()
    {
        var root = Probed("root");
        Probed("child", root.Transform);
        Probed("other");
        // Counts among the four objects expected below, so an object kept across scenes must also
        // get its quit and destroy hooks.
        SceneObject.DontDestroyOnLoad(Probed("kept").GameObject);
        GameEngine.Step(1);
        Journal.Clear();

        GameEngine.Quit();

        var quits = Journal.FindAll(l => l.EndsWith(".OnApplicationQuit"));
        Assert.Equal(4, quits.Count);
        int lastQuit = Journal.FindLastIndex(l => l.EndsWith(".OnApplicationQuit"));
        int firstTeardown = Journal.FindIndex(l => l.EndsWith(".OnDisable") || l.EndsWith(".OnDestroy"));
        // With no teardown line at all, firstTeardown would be -1 and this would fail too. The
        // joined journal is the failure message.
        Assert.True(lastQuit < firstTeardown, string.Join(", ", Journal));
        Assert.Equal(4, Journal.Count(l => l.EndsWith(".OnDestroy")));
        Assert.True(GameEngine.HasQuit);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var bad = Object("bad").AddComponent<Ticker>();
        // Throws in both frames, hence two logged errors: a failure does not stop the hook from
        // being called in the next frame. "good" is created after "bad" to show that the updates
        // carry on past the exception.
        bad.EachUpdate = _ => throw new InvalidOperationException("boom");
        var good = Object("good").AddComponent<Ticker>();

        GameEngine.Step(2);

        Assert.Equal(2, good.Updates);
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error && l.Text.Contains("boom")));
    }
}
