/*
 * Plays a miniature intro on a stepped GameEngine and checks the character choice, the stored
 * preferences and the moment the game scene takes over. The fixture registers an "Intro" and a
 * "Game" scene and switches to the first, which builds the objects and wires them to IntroManager.
 * Animation events and button clicks then call the manager by method name, and it loads the game
 * after its waits. The tests advance time to either side of each wait, so the clip lengths in the
 * fixture and the ranges in the tests have to change together.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Events;
using Island.Engine.UI;

namespace Island.Game.Tests.Management;

public class IntroTests
{
    /// <summary>An intro scene in miniature: a 3 s clip whose end shows the choice, an idle loop, a 1 s last act.</summary>
    private sealed class IntroFixture
    {
        /// <summary>
        /// The fields below are filled by Build while the constructor switches to the "Intro"
        /// scene, so they are set once the constructor returns.
        /// </summary>
        public readonly GameEngine GameEngine = new();
        public IntroManager Manager = null!;
        public Animator Timeline = null!;
        public SceneObject Choice = null!, Title = null!, Background = null!, Loading = null!;
        public UIButton Boy = null!, Girl = null!;
        public AudioSource Music = null!;

        private readonly float _clipSeconds;

        public IntroFixture(bool seenBefore = false, float clipSeconds = 3f)
        {
            // The clip length and the preference have to be in place before SwitchScene at the
            // end, because that call builds the scene and lets the manager decide whether to skip
            // the intro.
            _clipSeconds = clipSeconds;
            EventHub.Reset();
            Prefs.Store = new PreferenceStore();
            if (seenBefore) Prefs.SetBool("introOnce", true);
            GameEngine.RegisterScene("Game", _ => new SceneObject("VtgameManager"));
            GameEngine.RegisterScene("Intro", _ => Build());
            GameEngine.SwitchScene("Intro");
        }

        /// <summary>
        /// Runs as the scene's build callback. The manager's fields are all assigned here, so the
        /// objects are wired before the manager first uses them.
        /// </summary>
        private void Build()
        {
            var root = new SceneObject("IntroManager");
            Title = new SceneObject("Title");
            Title.Transform.SetParent(root.Transform, false);
            Background = new SceneObject("Background");
            Loading = new SceneObject("Intro");
            // On a canvas, side by side: a script's click presses where a pointer would.
            Choice = UIFactory.CreateRect(UIFactory.CreateCanvas("IntroCanvas").Transform, "SpaceBoySelectBtn").GameObject;
            Manager = root.AddComponent<IntroManager>();
            // The button is bound to the manager by method name, and the tests use that same name
            // to find and click it.
            Boy = UIFactory.CreateButton(Choice.Transform, "SpaceBoy", "", Manager, "IntroSelectSpaceBoy");
            Boy.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-150f, 0f);
            Girl = UIFactory.CreateButton(Choice.Transform, "SpaceGirl", "", Manager, "IntroSelectSpaceGirl");
            Girl.RectTransform.AnchoredPosition = new System.Numerics.Vector2(150f, 0f);
            Music = new SceneObject("Music").AddComponent<AudioSource>();
            // Switched off so that the skip test can see the manager turn it on.
            Music.Enabled = false;
            Timeline = root.AddComponent<Animator>();
            Timeline.Controller = Controller(_clipSeconds);
            Manager.IntroAnim = Timeline;
            // Despite the field's name, this receives the panel that holds both buttons, so
            // showing or hiding it affects the whole choice.
            Manager.SpaceBoySelectBtn = Choice;
            Manager.SpaceGirlSelect = Girl;
            Manager.Background = Background;
            Manager.Intro = Loading;
            Manager.IntroObjectsToDisable = new[] { Title };
            Manager.musicOnStart = Music;
        }

        /// <summary>
        /// Three states: the clip runs into the idle loop when it ends, while IntroAct3 has no
        /// transition leading to it and has to be entered by code. The ActivateBtn event stays at 3
        /// s whatever clipSeconds is, so with a 10 s clip the choice appears while the clip is
        /// still playing.
        /// </summary>
        private static AnimatorController Controller(float clipSeconds)
        {
            var c = new AnimatorController("Intro");
            var clip = c.AddState("Intro_clip", new AnimationClip("Intro_clip")
                .SetCurve("Title", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, clipSeconds, 1f))
                .AddEvent(3f, "ActivateBtn"));
            var idle = c.AddState("Intro_idle", new AnimationClip("Intro_idle") { WrapMode = WrapMode.Loop }
                .SetCurve("Title", AnimatedProperty.Alpha, AnimationCurve.Constant(0f, 2f, 1f)));
            c.AddState("IntroAct3", new AnimationClip("IntroAct3")
                .SetCurve("Title", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0f))
                .AddEvent(1f, "LoadGameAfterIntro"));
            clip.AddTransition(idle, duration: 0f, hasExitTime: true, exitTime: 1f);
            c.DefaultState = clip;
            return c;
        }

        /// <summary>Runs until the scene is "Game"; the game time it took, or -1.</summary>
        public float UntilGame(float limit = 30f)
        {
            // The result counts from this call and not from the start of the scene. If the limit
            // runs out, it is -1, which falls outside the ranges the tests use and so fails them.
            float start = GameEngine.Time.Time;
            while (GameEngine.ActiveScene.Name != "Game" && GameEngine.Time.Time - start < limit) GameEngine.Step(1, 0.05f);
            return GameEngine.ActiveScene.Name == "Game" ? GameEngine.Time.Time - start : -1f;
        }
    }

    [Theory]
    [InlineData("IntroSelectSpaceBoy", 100)]
    [InlineData("IntroSelectSpaceGirl", 200)]
    public void The_first_intro_shows_the_choice_and_stores_it(string operation, int character)
    {
        var f = new IntroFixture();
        Assert.False(f.Choice.ActiveSelf);
        Assert.False(f.Background.ActiveSelf);
        Assert.False(f.Loading.ActiveSelf);
        // Stops at 2.9 s, just before the event at 3 s. The next 0.2 s crosses it and shows the
        // choice.
        f.GameEngine.Advance(2.9f, 0.05f);
        Assert.False(f.Choice.ActiveSelf);
        f.GameEngine.Advance(0.2f, 0.05f);
        Assert.True(f.Choice.ActiveSelf);
        // The choice is visible before it can be pressed. After a further 0.6 s the button accepts
        // input, and the click below depends on that.
        Assert.False(f.Boy.Interactable);
        f.GameEngine.Advance(0.6f, 0.05f);
        Assert.True(f.Boy.Interactable);

        Assert.True(Island.Engine.Host.InputScript.Click(f.GameEngine, operation));
        Assert.False(f.Choice.ActiveSelf);
        Assert.Equal(character, Prefs.GetInt("defaultCharacter"));
        Assert.True(Prefs.GetBool("introOnce"));
        Assert.False(Prefs.Store.Dirty); // saved at once
        Assert.True(f.Timeline.GetCurrentStateInfo(0).IsName("IntroAct3"));

        // 1 s last act, 1 s, then 2 s after the clip check, then the load's own frames.
        float took = f.UntilGame();
        Assert.InRange(took, 4f, 4.5f);
        Assert.Equal(new[] { "Intro", "Game" }, f.GameEngine.SceneHistory.Select(h => h.Scene));
    }

    [Fact]
    public void A_seen_intro_is_skipped_at_once()
    {
        var f = new IntroFixture(seenBefore: true);
        // With introOnce stored, the animator is off and the manager has already swapped the title
        // for the background and the loading object before any frame is stepped here.
        Assert.False(f.Timeline.Enabled);
        Assert.Equal("", f.Timeline.GetCurrentStateInfo(0).Name);
        Assert.False(f.Title.ActiveSelf);
        Assert.True(f.Music.Enabled);
        Assert.True(f.Loading.ActiveSelf);
        Assert.True(f.Background.ActiveSelf);
        float took = f.UntilGame();
        // The 1 s last act is missing, which leaves the 1 s and 2 s waits: 3 s in place of the 4 s
        // of a first run.
        Assert.InRange(took, 3f, 3.5f);
        Assert.False(f.Choice.ActiveSelf);
    }

    [Fact]
    public void The_game_waits_while_the_intro_is_in_its_clip()
    {
        var f = new IntroFixture(clipSeconds: 10f);
        f.GameEngine.Step(2, 0.05f);
        // Called by hand at 0.1 s, with the clip still running, to make the load finish waiting on
        // the clip and not on its own delay.
        f.Manager.LoadGameAfterIntro();
        f.Manager.LoadGameAfterIntro(); // a second start changes nothing
        f.GameEngine.Advance(1.2f, 0.05f);
        var op = f.Manager.GameLoad;
        Assert.NotNull(op);
        // After 1.2 s the load has been started but is held back, so the scene cannot change under
        // the running clip.
        Assert.False(op!.AllowSceneActivation);
        // Brings the total to 0.1 + 1.2 + 8.5 = 9.8 s, the last stretch before the 10 s clip ends.
        f.GameEngine.Advance(8.5f, 0.05f);
        Assert.Equal("Intro", f.GameEngine.ActiveScene.Name);
        Assert.True(f.Timeline.GetCurrentStateInfo(0).IsName("Intro_clip"));
        // The clip ends at 10 s; the check runs each second, then 2 s more.
        float took = f.UntilGame();
        float at = 0.1f + 1.2f + 8.5f + took;
        // The earliest switch is 10 + 2 = 12 s. The check can come up to 1 s after the clip ends,
        // and the load needs a few frames, hence 13.3.
        Assert.InRange(at, 12f, 13.3f);
        Assert.Single(f.GameEngine.SceneHistory, h => h.Scene == "Game");
        // Five more seconds give a second load, had the repeated call started one, time to show up
        // in the history.
        f.GameEngine.Advance(5f, 0.05f);
        Assert.Single(f.GameEngine.SceneHistory, h => h.Scene == "Game");
    }
}
