/*
 * Launches the game from its first scene, as a player would, and follows it through consent and
 * intro into the Game scene. Start builds a host on the test's one data folder and wraps it in a
 * Launch, whose Until and Click advance the frames. A second Start in the same test therefore
 * finds the preferences the first one left, which is how the tests tell a fresh install from a
 * later launch. The first host is finished before the second starts.
 */
using Island.Content;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Host;
using Island.Publisher;

namespace Island.Content.Tests;

/// <summary>The start-up chain with the real scenes, headless, on a temporary data folder, launch after launch.</summary>
public sealed class StartupChainTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the cases of a theory do not see
    /// one another's answers, while launches within a case share this folder.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-chain-" + Guid.NewGuid().ToString("N"));
    private readonly bool _verbose = Log.Verbose;

    public StartupChainTests() => Log.Verbose = false;

    public void Dispose()
    {
        Log.Verbose = _verbose;
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so the clean-up does not fail the test.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private sealed class Launch
    {
        public GameHost Host = null!;
        public GameEngine GameEngine => Host.GameEngine;
        /// <summary>
        /// Read through a static property, not through this launch's own host, so check a launch's
        /// reports before starting the next one.
        /// </summary>
        public DesktopHost Desktop => (DesktopHost)AdvertisingSystem.Host!;
        public string Scene => GameEngine.ActiveScene.Name;
        public IEnumerable<string> History => GameEngine.SceneHistory.Select(h => h.Scene);

        public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(Dt); }

        /// <summary>Runs frames until <paramref name="done"/> or <paramref name="seconds"/> of game time pass.</summary>
        public bool Until(Func<bool> done, float seconds = 20f)
        {
            // The limit is game time turned into frames: 20 s at 1/60 s is about 1200 frames,
            // however long they take to run.
            int limit = (int)(seconds / Dt);
            for (int i = 0; i < limit && !done(); i++) Host.Frame(Dt);
            return done();
        }

        /// <summary>Waits for an active, answering button and clicks it, as the input script does.</summary>
        public bool Click(string nameOrOperation, float seconds = 10f)
        {
            // A click is tried before each frame, so a button that is ready at once is clicked
            // without advancing the game.
            for (int i = 0; i < (int)(seconds / Dt); i++)
            {
                if (InputScript.Click(GameEngine, nameOrOperation)) return true;
                Host.Frame(Dt);
            }
            return false;
        }
    }

    private Launch Start()
    {
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 1 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        return new Launch { Host = host! };
    }

    [Theory]
    [InlineData("onYesClick", true)]
    [InlineData("onNoClick", false)]
    public void A_fresh_install_goes_through_consent_and_intro_and_the_next_launch_skips_both(string answer, bool consent)
    {
        // Both answers must lead along the same scenes; only the stored consent differs.
        var first = Start();
        Assert.True(first.Until(() => first.Scene == "GDPR"));
        Assert.True(first.Click(answer));
        Assert.True(first.Click("onCloseClick"));
        Assert.True(first.Until(() => first.Scene == "Intro"));
        Assert.Equal(consent, first.Desktop.Consent);
        Assert.Contains("Game_HealthPageNumber", first.Desktop.ProgressReports);

        Assert.True(first.Click("IntroSelectSpaceGirl"));
        Assert.True(first.Until(() => first.Scene == "Game"));
        // The history must match exactly, so an extra scene or a repeated one fails as well as a
        // missing one.
        Assert.Equal(new[] { "loading", "GDPR", "SdkInit", "Intro", "Game" }, first.History);
        Assert.NotNull(first.GameEngine.Find("VtgameManager"));
        Assert.True(SdkBridge.HasInstance);
        Assert.NotNull(AdAndroidMessage.Instance);
        Assert.Equal(200, Prefs.GetInt("defaultCharacter"));
        Assert.Equal(0, Log.Errors);
        first.Host.Finish();

        var second = Start();
        Assert.True(second.Until(() => second.Scene == "Game", 5f));
        // The intro scene passes with its loading visuals only: no consent, no animation, no choice.
        Assert.Equal(new[] { "loading", "SdkInit", "Intro", "Game" }, second.History);
        Assert.Equal(consent, second.Desktop.Consent);
        Assert.DoesNotContain("Game_HealthPageNumber", second.Desktop.ProgressReports);
        Assert.Contains("Game_HealthPageTimes", second.Desktop.ProgressReports);
        // result_gdpr records that the question was answered, so it is 1 for yes and no alike;
        // result_gdpr_sdk carries the answer itself.
        Assert.Equal(1, Prefs.GetInt("result_gdpr"));
        Assert.Equal(consent ? 1 : 0, Prefs.GetInt("result_gdpr_sdk"));
        second.Host.Finish();
    }

    [Fact]
    public void Closing_the_consent_without_an_answer_asks_again_next_time()
    {
        // Closing without choosing still lets the player through to the intro, without consent,
        // but the next launch must stop at the question again.
        var first = Start();
        Assert.True(first.Click("onCloseClick"));
        Assert.True(first.Until(() => first.Scene == "Intro"));
        Assert.False(first.Desktop.Consent);
        first.Host.Finish();

        var second = Start();
        Assert.True(second.Until(() => second.Scene == "GDPR"));
        second.Host.Finish();
    }

    [Fact]
    public void The_game_stays_held_while_the_intro_is_in_its_clip()
    {
        var run = Start();
        Assert.True(run.Click("onYesClick"));
        Assert.True(run.Click("onCloseClick"));
        Assert.True(run.Until(() => run.Scene == "Intro"));
        var intro = run.GameEngine.FindFirstOfType<IntroManager>(false)!;
        var animator = run.GameEngine.FindFirstOfType<Animator>(false)!;
        animator.Speed = Island.Content.Scenes.StartupScenes.ClipSeconds / 8f; // the clip now lasts 8 s
        float started = run.GameEngine.Time.Time;
        // Loading asked for early, as an animation event placed inside the clip would.
        intro.LoadGameAfterIntro();
        // Loading reaches 0.9 while activation is held back. This wait and the next end at most 9
        // s after the start, before the earliest moment the game may appear.
        Assert.True(run.Until(() => intro.GameLoad != null && intro.GameLoad.Progress >= 0.9f, 3f));
        Assert.False(run.Until(() => run.Scene == "Game", 6f));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Intro_clip"));
        Assert.True(run.Until(() => run.Scene == "Game", 5f));
        // The lower bound is 8 + 2 = 10 s. Waiting for the next check can add up to 1 s, which
        // makes 11, and 0.3 s is left as margin.
        float activatedAfter = run.GameEngine.Time.Time - started;
        // The clip ends at 8 s; it is checked once a second; then 2 s more.
        Assert.InRange(activatedAfter, 10f, 11.3f);
        run.Host.Finish();
    }
}
