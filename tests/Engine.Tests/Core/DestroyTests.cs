/*
 * Pins down when destroyed objects and components go away. A destroy request only marks its
 * target: the target stays usable for the rest of the frame, and the end of that frame runs the
 * disable and destroy hooks, after which it compares equal to null. The tests request a destroy,
 * step the engine and compare the shared journal of hook calls, clearing it where earlier entries
 * would get in the way.
 */
using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class DestroyTests : EngineTest
{
    [Fact]
    public void Destroy_leaves_the_object_usable_until_the_end_of_the_frame_then_it_reads_as_none()
    {
        var parent = Object("parent");
        var victim = Object("victim", parent.Transform);
        var child = Object("child", victim.Transform);
        var probe = victim.AddComponent<Ticker>();
        child.AddComponent<Probe>();
        victim.AddComponent<Receiver>();
        GameEngine.Step(1);

        bool usableAfterDestroy = false;
        var killer = Object("killer").AddComponent<Ticker>();
        killer.EachUpdate = _ =>
        {
            // Updates has already been raised when the callback runs, so 1 means the first update
            // and the destroy is requested once.
            if (killer.Updates != 1) return;
            SceneObject.Destroy(victim);
            // The checks are taken here, in the middle of the frame, and kept in a local, since
            // the same expressions give other answers once the frame has ended.
            usableAfterDestroy = victim != null && victim.IsAlive && EngineObject.Exists(probe)
                && victim.GetComponent<Ticker>() == probe && victim.SendMessage("Ping")
                && SceneObject.Find("victim") == victim && parent.Transform.ChildCount == 1;
        };
        Journal.Clear();
        GameEngine.Step(1);

        Assert.True(usableAfterDestroy);
        Assert.False(victim.IsAlive);
        Assert.False(EngineObject.Exists(victim));
        Assert.False(victim);
        // The locals still hold their references, so these comparisons are true only through the
        // engine's own equality operator. Assert.Null would look at the bare reference and fail.
        Assert.True(victim.Transform == null);
        Assert.True(victim == null);
        Assert.True(probe == null);
        Assert.True(child == null);
        Assert.Null(SceneObject.Find("victim"));
        Assert.Equal(0, parent.Transform.ChildCount);

        // every disable hook, children included, before any destroy hook
        var teardown = Journal.Where(l => l.EndsWith(".OnDisable") || l.EndsWith(".OnDestroy")).ToList();
        Assert.Equal(["victim.OnDisable", "child.OnDisable", "victim.OnDestroy", "child.OnDestroy"], teardown);
        // the destroyed object still ran the rest of its frame
        Assert.Contains("victim.LateUpdate", Journal);
    }

    [Theory]
    [InlineData(1f, 3, true)]   // 0.75 s of 1 s
    [InlineData(1f, 4, false)]  // 1.0 s: gone at the end of that frame
    [InlineData(0.5f, 7, true)] // half speed: 0.875 s of game time
    [InlineData(0.5f, 8, false)]
    [InlineData(0f, 100, true)] // paused game time never reaches the delay
    public void Destroy_with_a_delay_counts_scaled_game_time(float timeScale, int frames, bool alive)
    {
        var o = Probed("late").GameObject;
        GameEngine.Time.TimeScale = timeScale;
        SceneObject.Destroy(o, 1f);

        // A quarter second is exact in binary, so the sums have no rounding: at full speed 4
        // frames give exactly 1.0, at half speed 8 frames of 0.125 do.
        GameEngine.Step(frames, 0.25f);

        Assert.Equal(alive, o.IsAlive);
        Assert.Equal(alive ? 0 : 1, Journal.Count(l => l == "late.OnDestroy"));
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var o = Object("a");
        var doomed = o.AddComponent<Ticker>();
        var kept = o.AddComponent<Receiver>();
        GameEngine.Step(1);
        Journal.Clear();

        SceneObject.Destroy(doomed);
        // Lookup still finds the component here, because the request takes effect only when the
        // frame ends.
        Assert.Same(doomed, o.GetComponent<Ticker>());
        GameEngine.Step(1);

        Assert.Equal(["a.Update", "a.OnDisable", "a.OnDestroy"], Only("Update", "OnDisable", "OnDestroy"));
        Assert.True(doomed == null);
        Assert.Null(o.GetComponent<Ticker>());
        Assert.Same(kept, o.GetComponent<Receiver>());
        Assert.True(o.IsAlive);
        GameEngine.Step(1);
        // The journal was not cleared since the step above, so a count of one means this second
        // frame added no update.
        Assert.Equal(1, Journal.Count(l => l == "a.Update"));
    }

    [Fact]
    public void An_inactive_object_gets_its_destroy_hook_only_if_it_ever_woke()
    {
        var woke = Probed("woke").GameObject;
        woke.SetActive(false);
        var never = Object("never");
        never.SetActive(false);
        never.AddComponent<Probe>();
        // Drops the wake and disable entries. As woke was already disabled by SetActive, its
        // destroy must add OnDestroy alone, with no second OnDisable.
        Journal.Clear();

        SceneObject.Destroy(woke);
        SceneObject.Destroy(never);
        GameEngine.Step(1);

        Assert.Equal(["woke.OnDestroy"], Journal);
        Assert.True(never == null);
    }

    [Fact]
    public void Destroys_requested_by_destroy_hooks_happen_in_the_same_pass()
    {
        var second = Probed("second").GameObject;
        var first = Object("first").AddComponent<DestroysOnDestroy>();
        first.Next = second;

        SceneObject.Destroy(first.GameObject);
        // One step is all there is: second is requested only while first is being torn down, so
        // the pass has to pick up requests that arrive during it.
        GameEngine.Step(1);

        Assert.True(first == null);
        Assert.True(second == null);
    }

    [Fact]
    public void Destroying_twice_or_destroying_none_is_harmless()
    {
        var o = Probed("a").GameObject;
        SceneObject.Destroy(o);
        SceneObject.Destroy(o);
        SceneObject.Destroy(null);
        GameEngine.Step(2);
        // By now the object is already gone, which is a different case from the repeated request
        // above, made while it was still pending.
        SceneObject.Destroy(o);
        GameEngine.Step(1);

        Assert.Single(Journal, "a.OnDestroy");
        Assert.Empty(Problems);
    }

    private sealed class DestroysOnDestroy : Component
    {
        /// <summary>
        /// May stay null, as destroying null does nothing.
        /// </summary>
        public SceneObject? Next;
        protected override void OnDestroy() => SceneObject.Destroy(Next);
    }
}
