/*
 * Measures the managed memory taken by steady frames, and checks that the hook profiler counts
 * calls without changing how hooks run. The allocation test fills a scene with 200 objects that
 * update, send a message and hold a waiting routine, warms it up, then compares the thread's
 * allocated bytes before and after ten frames. The profiler test attaches a profile for only some
 * of its frames and compares the totals.
 */
using System.Collections;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

/// <summary>A steady frame of per-frame hooks, waiting routines, by-name messages and input must not allocate.</summary>
public class FrameAllocationTests : EngineTest
{
    private sealed class Spinner : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
        protected override void LateUpdate() { }
        protected override void FixedUpdate() { }
    }

    private sealed class Counter : Component
    {
        public int Hits;

        /// <summary>
        /// Handles its message by a plain switch and returns true for handled; other names go on to
        /// the base class.
        /// </summary>
        public override bool ReceiveMessage(string name, in MessageArg arg)
        {
            switch (name)
            {
                case "ApplyDamage": Hits++; return true;
                default: return base.ReceiveMessage(name, arg);
            }
        }
    }

    private sealed class Messenger : Component
    {
        public SceneObject? Target;
        /// <summary>
        /// Target has to be set before the first update, which holds because it is assigned right
        /// after the component is added and before any step.
        /// </summary>
        protected override void Update() => Target!.SendMessage("ApplyDamage", 1f);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var target = Object("target");
        var counter = target.AddComponent<Counter>();
        var buttons = new[] { "Jump", "Fire" };
        foreach (var b in buttons) Input.SetButton(b, true);
        for (int i = 0; i < 200; i++)
        {
            var o = Object("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Messenger>().Target = target;
            o.AddComponent<Probe>().StartRoutine(WaitLong());
        }
        GameEngine.Step(30); // warm up: starts, list growth, first calls
        Journal.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        GameEngine.Step(10);
        // The counter covers the current thread only, and is read before the asserts so that their
        // own allocations stay out of the sum.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 30 warm-up frames count too: 40 frames with 200 messengers sending once each make
        // 8000 hits.
        Assert.Equal(40 * 200, counter.Hits);
        Assert.Equal(200, GameEngine.RunningRoutineCount);
        Assert.True(Input.GetButton("Jump"));
    }

    [Fact]
    public void A_hook_profile_counts_every_call_by_type_and_hook_and_runs_the_hooks_as_before()
    {
        var spinners = Enumerable.Range(0, 3).Select(i => Object("s" + i).AddComponent<Spinner>()).ToArray();
        GameEngine.Step(2);
        var profile = new HookProfile();
        GameEngine.Profile = profile;
        GameEngine.Step(5);
        GameEngine.Profile = null;
        GameEngine.Step(1);
        // Frames run as 2 without a profile, 5 with it and 1 after, 8 in all. The profile sees
        // just the middle 5, so 3 spinners give 15 calls per hook.
        Assert.All(spinners, s => Assert.Equal(8, s.Frames));
        var totals = profile.Totals().Where(t => t.Type == nameof(Spinner)).ToDictionary(t => t.Hook, t => t.Calls);
        Assert.Equal(15, totals["Update"]);
        Assert.Equal(15, totals["Late"]);
    }

    private static IEnumerator WaitLong()
    {
        // A million seconds is far beyond the 40 frames run, so no routine ends and all 200 are
        // still counted as running.
        yield return new WaitSeconds(1e6f);
    }
}
