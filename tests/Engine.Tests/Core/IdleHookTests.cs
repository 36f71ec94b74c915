/*
 * Tests how components put single frame hooks to sleep and how those hooks come back. A hook goes
 * idle by a direct call, or for a set time through an engine countdown, and is woken by hand, by
 * switching its component or object off and on, or when the countdown ends. Most tests compare the
 * journal of one frame at a time. The last one runs a component's own countdown beside the
 * engine's and expects both to act on the same frames.
 */
using Island.Engine.Audio;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

/// <summary>Hooks a component said are idle are passed over, and come back in their own place when woken.</summary>
public class IdleHookTests : EngineTest
{
    /// <summary>Notes its updates and, while <see cref="Doze"/> is set, goes idle after each one.</summary>
    private sealed class Dozer : Component
    {
        public bool Doze;
        public Action? EachUpdate;

        protected override void Update()
        {
            Probe.Journal.Add(Name + ".Update");
            EachUpdate?.Invoke();
            // Comes after the journal entry, so the update that goes idle is still recorded and
            // the next frame is the first one skipped.
            if (Doze) SetHookIdle(FrameHook.Update, true);
        }

        protected override void LateUpdate() => Probe.Journal.Add(Name + ".LateUpdate");

        public void Wake() => SetHookIdle(FrameHook.Update, false);
    }

    private static Dozer Dozing(string name) => Object(name).AddComponent<Dozer>();

    private List<string> Frame()
    {
        Journal.Clear();
        GameEngine.Step(1);
        // Returns a copy, since the journal is cleared again by the next call.
        return Journal.ToList();
    }

    [Fact]
    public void An_idle_hook_is_not_called_until_woken_then_runs_in_its_first_place_again()
    {
        var a = Dozing("a");
        var b = Dozing("b");
        var c = Dozing("c");
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Frame());

        b.Doze = true;
        // In this frame b still updates and only then goes idle, so the result is not looked at.
        Frame();
        // only its update sleeps: the other hooks of the same component go on
        Assert.Equal(["a.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Frame());

        // Doze is cleared before waking, or b would go idle again right after its next update.
        b.Doze = false;
        b.Wake();
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Frame());
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_hook_woken_earlier_in_the_frame_is_called_in_that_same_frame()
    {
        var a = Dozing("a");
        var b = Dozing("b");
        b.Doze = true;
        Frame();
        Assert.DoesNotContain("b.Update", Frame());

        // This works because a was added first and so updates before b: the wake comes before b's
        // turn in the frame.
        a.EachUpdate = () => b.Wake();
        Assert.Contains("b.Update", Frame());
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    public void Switching_a_component_off_and_on_wakes_its_idle_hooks(string what)
    {
        var b = Dozing("b");
        b.Doze = true;
        Frame();
        Assert.Equal(["b.LateUpdate"], Frame());
        b.Doze = false;
        if (what == "component") { b.Enabled = false; b.Enabled = true; }
        else { b.GameObject.SetActive(false); b.GameObject.SetActive(true); }
        Assert.Equal(["b.Update", "b.LateUpdate"], Frame());
    }

    [Fact]
    public void A_copy_of_an_idle_component_and_the_list_after_an_idle_one_is_destroyed_both_run()
    {
        var a = Dozing("a");
        a.Doze = true;
        Frame();
        // Made while the original is idle, so the idle state must not carry over into the copy.
        var copy = SceneObject.Instantiate(a.GameObject).GetComponent<Dozer>()!;
        copy.GameObject.Name = "copy";
        copy.Doze = false;
        var c = Dozing("c");
        SceneObject.Destroy(a.GameObject);
        // The original goes at the end of this frame. The frame after it shows that removing an
        // idle entry left the hooks behind it in place and in order.
        Frame();
        Assert.Equal(["copy.Update", "c.Update", "copy.LateUpdate", "c.LateUpdate"], Frame());
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_silent_sound_is_passed_over_and_plays_again_when_started()
    {
        var s = Object("Wolf").AddComponent<AudioSource>();
        s.Clip = AudioClip.Tone("howl", Waveform.Sine, 300f, 1f);
        s.PlayOnAwake = false;
        // Half a second with nothing playing, so that Play has to start a source that has been
        // silent for some frames.
        GameEngine.Advance(0.5f, 0.05f);
        s.Play();
        GameEngine.Advance(0.25f, 0.05f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        GameEngine.Advance(1f, 0.05f);
        Assert.False(s.IsPlaying);

        s.PlayOneShot(AudioClip.Tone("yelp", Waveform.Square, 600f, 0.2f));
        Assert.Single(s.OneShots);
        GameEngine.Advance(0.1f, 0.05f);
        Assert.Equal(0.1f, Assert.Single(s.OneShots).Time, 3);
        // The one-shot lasts 0.2 s and has played 0.1 s, so another 0.15 s takes it past its end
        // and out of the list.
        GameEngine.Advance(0.15f, 0.05f);
        Assert.Empty(s.OneShots);

        s.Play();
        // Paused before any frame has run, so the half second that follows adds nothing and the
        // time ends at 0.2, not 0.7.
        s.Pause();
        GameEngine.Advance(0.5f, 0.05f);
        s.UnPause();
        GameEngine.Advance(0.2f, 0.05f);
        Assert.Equal(0.2f, s.Time, 3);
    }

    /// <summary>Looks every <see cref="Every"/> seconds: by its own countdown in Update, or by the engine's.</summary>
    private sealed class Looker : Component
    {
        public bool ByEngine;
        public float Every = 0.25f;
        public readonly List<int> Looks = new();
        /// <summary>
        /// A negative value means no wait has begun. OnEnable sets it again, so a component
        /// switched off in mid-wait starts afresh.
        /// </summary>
        private float _wait = -1f;

        protected override void OnEnable() => _wait = -1f;

        protected override void Update()
        {
            if (ByEngine)
            {
                if (_wait < 0f)
                {
                    // The own countdown takes this frame's time off at once, so the engine's wait
                    // must be shorter by the same amount: with a first step of 0.016 it sleeps
                    // 0.084. When a frame is as long as the wait, it falls through and looks
                    // immediately.
                    _wait = 0.1f - GameTime.DeltaTime;
                    if (_wait > 0f) { SleepUpdate(_wait); return; }
                }
                // Being called again means the wait is over or was cut short by hand, so the next
                // one starts here without testing any time.
                _wait = Every;
                SleepUpdate(_wait);
            }
            else
            {
                if (_wait < 0f) _wait = 0.1f;
                // With steps of 0.016, 0.05 and 0.0333 the wait falls from 0.1 to 0.0007, and the
                // next step of 0.1 brings the first look on the fourth frame. The overshoot is
                // dropped, as the next wait starts at the full Every.
                _wait -= GameTime.DeltaTime;
                if (_wait > 0f) return;
                _wait = Every;
            }
            Looks.Add(GameTime.FrameCount);
        }

        public void Wake() => SetHookIdle(FrameHook.Update, false);
    }

    [Fact]
    public void A_countdown_the_engine_keeps_wakes_on_the_frames_the_component_own_countdown_would()
    {
        var own = Object("own").AddComponent<Looker>();
        var engines = Object("engine's").AddComponent<Looker>();
        engines.ByEngine = true;
        // Uneven steps make waits end at different points within a frame, where two ways of
        // counting would drift apart if they rounded to frames differently.
        float[] steps = [0.016f, 0.05f, 0.0333f, 0.1f, 0.007f];
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) GameEngine.Step(1, steps[i % steps.Length]);
        }

        Run(40);
        GameEngine.Time.TimeScale = 0f; // no time passes: neither counts down
        Run(10);
        GameEngine.Time.TimeScale = 1f;
        Run(13);
        foreach (var l in new[] { own, engines }) l.Enabled = false; // off mid-wait: a fresh wait when on again
        Run(3);
        foreach (var l in new[] { own, engines }) l.Enabled = true;
        Run(30);
        // Guards against a pass in which both lists are equal only because they are empty or
        // nearly so.
        Assert.True(own.Looks.Count > 10);
        Assert.Equal(own.Looks, engines.Looks);

        // woken by hand it runs at once and waits no more for the old countdown
        engines.Every = 100f;
        // These 60 frames last about 2.5 s, enough to finish the running wait of at most 0.25 s,
        // so the next look has already begun a wait of 100 s.
        Run(60);
        int looks = engines.Looks.Count;
        engines.Wake();
        Run(1);
        Assert.Equal(looks + 1, engines.Looks.Count);
        // The look after waking began a new 100 s wait, so another 2.5 s must bring none.
        Run(60);
        Assert.Equal(looks + 1, engines.Looks.Count);
        SceneObject.Destroy(engines.GameObject);
        Run(2);
        Assert.Empty(Problems);
    }
}
