/*
 * Tests routines, iterator methods that a component runs in pieces over several frames: when they
 * resume, how each kind of wait ends, and what stops them. Steps and Once are the usual bodies;
 * they write to the shared Journal as they go, so its lines show how often and in what order
 * routines ran. The first piece runs inside StartRoutine, so a body from Steps has written
 * "label:0" before any frame and "label:n" after n frames. The returned handle reports through
 * IsDone whether a routine has finished or was stopped.
 */
using System.Collections;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    /// <summary>Writes "label:i" before each wait, forever.</summary>
    private static IEnumerator Steps(string label, Func<object?> wait)
    {
        // Has no end, so a handle to this body can only become done by being stopped. The wait is
        // made anew on each round.
        for (int i = 0; ; i++)
        {
            Journal.Add($"{label}:{i}");
            yield return wait();
        }
    }

    /// <summary>
    /// Writes only after its wait is over. With null as the wait it finishes at the first resume.
    /// </summary>
    private static IEnumerator Once(string label, object? wait)
    {
        yield return wait;
        Journal.Add(label + ":done");
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine()
    {
        var p = Probed("a");
        Journal.Clear();

        var r = p.StartRoutine(Steps("r", () => null));

        // No frame has run yet, so the line must come from the StartRoutine call itself.
        Assert.Equal(["r:0"], Journal);
        Assert.False(r.IsDone);
    }

    [Fact]
    public void Routines_resume_once_per_frame_after_Update_and_before_LateUpdate_and_end_of_frame_waits_after_the_interface_pass()
    {
        var t = Object("a").AddComponent<Ticker>();
        GameEngine.Step(1);
        t.StartRoutine(Steps("next", () => null));
        t.StartRoutine(Steps("end", () => WaitEndOfFrame.Instance));
        // Drops "next:0" and "end:0", written by the two starts above. The list below therefore
        // begins with the first resume, numbered 1.
        Journal.Clear();

        GameEngine.Step(2);

        // FixedUpdate lines are left out, so the list does not depend on how many fixed steps a
        // frame takes.
        Assert.Equal(
        [
            "a.Update", "next:1", "a.LateUpdate", "a.OnGUI", "end:1",
            "a.Update", "next:2", "a.LateUpdate", "a.OnGUI", "end:2",
        ], Journal.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void A_routine_started_during_Update_does_not_resume_again_in_that_frame()
    {
        var t = Object("a").AddComponent<Ticker>();
        // Starts the routine only in the first update. Routines resume after Update in the same
        // frame, so without a rule for new ones "r:1" would already appear in frame one.
        t.EachUpdate = x => { if (x.Updates == 1) x.StartRoutine(Steps("r", () => null)); };

        GameEngine.Step(1);
        Assert.Equal(["a.Update", "r:0"], Only("Update", "r:0", "r:1"));
        GameEngine.Step(1);
        Assert.Equal(["a.Update", "r:0", "a.Update", "r:1"], Only("Update", "r:0", "r:1"));
    }

    /// <summary>
    /// Every wait is one second. At scale 0.5, 1.9 s of real time make 0.95 s of game time, which
    /// is too little, and 2.1 s make 1.05 s, which is enough. The values stay clear of the exact
    /// second, so adding up 0.05 s frames cannot tip a result.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f, false)]
    [InlineData(1f, false, 1.1f, true)]
    [InlineData(0.5f, false, 1.9f, false)]
    [InlineData(0.5f, false, 2.1f, true)]
    [InlineData(0f, false, 30f, false)] // paused: scaled waits never end
    [InlineData(0f, true, 1.1f, true)]  // ...while real-time waits do
    [InlineData(0.5f, true, 1.1f, true)]
    [InlineData(1f, true, 0.9f, false)]
    public void Scaled_waits_follow_game_time_and_real_waits_follow_real_time(float timeScale, bool real, float seconds, bool done)
    {
        var p = Probed("a");
        GameEngine.Time.TimeScale = timeScale;
        var r = p.StartRoutine(Once("w", real ? new WaitRealSeconds(1f) : new WaitSeconds(1f)));

        GameEngine.Advance(seconds, 0.05f);

        Assert.Equal(done, r.IsDone);
        Assert.Equal(done ? 1 : 0, Journal.Count(l => l == "w:done"));
    }

    [Fact]
    public void A_real_time_wait_counts_a_stalled_frame_in_full_while_game_time_is_capped()
    {
        var p = Probed("a");
        var real = p.StartRoutine(Once("real", new WaitRealSeconds(2f)));
        var scaled = p.StartRoutine(Once("scaled", new WaitSeconds(2f)));

        GameEngine.Tick(5f); // the window was dragged for five seconds

        // The real wait sees all five seconds and ends in one frame. Game time moves by only a
        // third of a second, far short of the two seconds the scaled wait needs.
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        Assert.Equal(1f / 3f, GameTime.DeltaTime, 5);
    }

    [Fact]
    public void WaitUntil_asks_its_condition_once_per_frame_and_WaitWhile_is_its_opposite()
    {
        var p = Probed("a");
        int asked = 0;
        bool open = false;
        var until = p.StartRoutine(Once("until", new WaitUntil(() => { asked++; return open; })));
        var whileClosed = p.StartRoutine(Once("while", new WaitWhile(() => !open)));

        GameEngine.Step(3);
        // Three frames, three questions: StartRoutine itself does not ask the condition.
        Assert.Equal(3, asked);
        Assert.False(until.IsDone || whileClosed.IsDone);

        open = true;
        GameEngine.Step(1);
        Assert.True(until.IsDone && whileClosed.IsDone);
        GameEngine.Step(2);
        // The fourth question came in the frame that ended the wait. The two later frames add
        // none, so a finished wait is no longer asked.
        Assert.Equal(4, asked);
    }

    [Fact]
    public void Stopping_by_name_stops_every_routine_of_that_name_and_only_those()
    {
        var p = Probed("a");
        var a1 = p.StartRoutine("blink", Steps("a1", () => null));
        var a2 = p.StartRoutine("blink", Steps("a2", () => null));
        var other = p.StartRoutine("other", Steps("o", () => null));
        // Started without a name, so it can be stopped only through its handle or together with
        // all the others.
        var byHandle = p.StartRoutine(Steps("h", () => null));

        p.StopRoutine("blink");
        p.StopRoutine(byHandle);
        GameEngine.Step(2);

        // A stopped routine counts as done although its body never reached an end.
        Assert.True(a1.IsDone && a2.IsDone && byHandle.IsDone);
        Assert.False(other.IsDone);
        Assert.Contains("o:2", Journal);
        Assert.DoesNotContain("a1:1", Journal);
        Assert.DoesNotContain("h:1", Journal);

        p.StopAllRoutines();
        Assert.True(other.IsDone);
    }

    /// <summary>
    /// Finished routines are dropped in batches: the ones left keep their order, and a handle still stops
    /// its own routine, whether it was kept in place or moved up.
    /// </summary>
    [Theory]
    [InlineData(2, 60)]   // too few finished to drop yet
    [InlineData(150, 4)]  // dropped, the rest moved up
    public void Routines_left_after_many_finish_keep_their_order_and_their_handles(int finished, int left)
    {
        var p = Probed("a");
        var brief = new List<Routine>();
        var kept = new List<Routine>();
        for (int i = 0; i < finished + left; i++)
        {
            // Mixes the two kinds so that finished routines lie between live ones. With 150 and 4,
            // the kept ones start at i = 1, 3, 5 and 7, and from 8 on all are brief; with 2 and
            // 60, the brief ones are i = 0 and 2.
            if (i % 2 == 0 && brief.Count < finished || kept.Count == left) brief.Add(p.StartRoutine(Once("b" + i, null)));
            else kept.Add(p.StartRoutine(Steps("k" + kept.Count, () => null)));
        }
        GameEngine.Step(2);
        Assert.All(brief, r => Assert.True(r.IsDone));
        // Counts only live routines, even when the finished ones are still too few to have been
        // dropped.
        Assert.Equal(left, GameEngine.RunningRoutineCount);

        // Stops through a handle taken before the drop, so the handle must still point to its own
        // routine and not to whichever now sits in the old place.
        p.StopRoutine(kept[1]);
        Journal.Clear();
        GameEngine.Step(1);

        // The kept bodies wrote 0 at the start and 1 and 2 in the two frames, so this frame writes
        // 3 for each one except the stopped k1.
        Assert.Equal(Enumerable.Range(0, left).Where(k => k != 1).Select(k => $"k{k}:3"), Journal.Where(l => l.StartsWith('k')));
        Assert.True(kept[1].IsDone);
        Assert.Equal(left - 1, GameEngine.RunningRoutineCount);
    }

    /// <summary>
    /// The ways a component can lose its routines. The parent case changes nothing on the component
    /// or its object, yet must stop them just the same.
    /// </summary>
    public enum Interruption { Disable, DeactivateSelf, DeactivateParent, DestroyObject, DestroyComponent }

    [Theory]
    [InlineData(Interruption.Disable, 2)]
    [InlineData(Interruption.DeactivateSelf, 2)]
    [InlineData(Interruption.DeactivateParent, 2)]
    [InlineData(Interruption.DestroyObject, 3)]    // a destroy waits for the end of the next frame: one more step
    [InlineData(Interruption.DestroyComponent, 3)]
    public void Routines_stop_when_their_component_is_disabled_deactivated_or_destroyed_and_do_not_come_back(Interruption how, int steps)
    {
        var parent = Object("parent");
        var p = Probed("a", parent.Transform);
        // Writes "r:0" here and "r:1" in the Step below, which makes the two lines expected when
        // the stop is immediate. A destroyed one still gets "r:2" in the next frame.
        var r = p.StartRoutine(Steps("r", () => null));
        GameEngine.Step(1);

        switch (how)
        {
            case Interruption.Disable: p.Enabled = false; break;
            case Interruption.DeactivateSelf: p.GameObject.SetActive(false); break;
            case Interruption.DeactivateParent: parent.SetActive(false); break;
            case Interruption.DestroyObject: SceneObject.Destroy(p.GameObject); break;
            case Interruption.DestroyComponent: SceneObject.Destroy(p); break;
        }
        GameEngine.Step(3);
        // Switches everything back on, whichever way was used, to show that a stopped routine does
        // not resume where it left off.
        p.Enabled = true;
        parent.SetActive(true);
        p.GameObject.SetActive(true);
        GameEngine.Step(3);

        Assert.True(r.IsDone);
        Assert.Equal(Enumerable.Range(0, steps).Select(i => $"r:{i}"), Journal.Where(l => l.StartsWith("r:")));
        Assert.Equal(0, GameEngine.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var p = Probed("a");
        p.GameObject.SetActive(false);
        Journal.Clear();

        var r = p.StartRoutine(Steps("r", () => null));

        // The caller still gets a handle, already done, so it can be checked or waited for without
        // a null test. The body has not run at all, and one problem is reported.
        Assert.True(r.IsDone);
        Assert.Empty(Journal);
        Assert.Single(Problems);
    }

    [Fact]
    public void A_nested_enumerator_runs_inline_and_a_yielded_handle_is_waited_for()
    {
        var p = Probed("a");
        GameEngine.Step(1);
        Journal.Clear();
        IEnumerator Inner()
        {
            Journal.Add("inner:0");
            yield return null;
            Journal.Add("inner:1");
        }
        IEnumerator Outer()
        {
            Journal.Add("outer:0");
            // A yielded enumerator becomes part of the same routine, so its first piece runs at
            // once, before StartRoutine returns.
            yield return Inner();
            Journal.Add("outer:1");
            var other = p.StartRoutine(Once("other", new WaitSeconds(0.1f)));
            // Waits for a routine that runs on its own. It needs 0.1 s and the ten frames below
            // give 0.2 s, time enough for both to finish.
            yield return other;
            Journal.Add("outer:2");
        }

        var r = p.StartRoutine(Outer());
        Assert.Equal(["outer:0", "inner:0"], Journal);

        GameEngine.Step(1, 0.02f); // the inner resumes, ends, and the outer carries on in the same step
        Assert.Equal(["outer:0", "inner:0", "inner:1", "outer:1"], Journal);

        GameEngine.Step(10, 0.02f);
        Assert.Equal(["outer:0", "inner:0", "inner:1", "outer:1", "other:done", "outer:2"], Journal);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Several_routines_of_one_body_run_side_by_side()
    {
        var p = Probed("a");
        GameEngine.Step(1);
        Journal.Clear();
        p.StartRoutine("drain", Steps("x", () => null));
        // The same name does not replace or restart the first one: each call to Steps makes an
        // enumerator with its own counter.
        p.StartRoutine("drain", Steps("x", () => null));

        GameEngine.Step(1);

        Assert.Equal(["x:0", "x:0", "x:1", "x:1"], Journal);
    }

    [Fact]
    public void A_failing_routine_or_wait_condition_ends_only_that_routine()
    {
        var p = Probed("a");
        // Gets through its first piece, so the exception comes during a frame and not inside
        // StartRoutine.
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        var failing = p.StartRoutine(Throws());
        var badWait = p.StartRoutine(Once("never", new WaitUntil(() => throw new InvalidOperationException("condition failed"))));
        // Started after both failing routines, so reaching "fine:3" in three frames shows that
        // neither exception cut a frame short.
        var fine = p.StartRoutine(Steps("fine", () => null));

        GameEngine.Step(3);

        Assert.True(failing.IsDone);
        Assert.True(badWait.IsDone);
        Assert.False(fine.IsDone);
        Assert.Contains("fine:3", Journal);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("step failed"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("condition failed"));
    }
}
