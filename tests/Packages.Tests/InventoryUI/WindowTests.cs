/*
 * Exercises windows, the input limit and timed notices of the inventory UI, each test inside its
 * own disposable UIFixture that supplies the UI root and steps the engine. The window tests build
 * LoggingWindow objects through NewWindow and compare one shared log, so the order of callbacks is
 * checked as well as their number. Several things touched here are static, such as the shown
 * hooks, key state, the input limit, the language and the time scale. A change made by one step
 * therefore stays in force for later steps until the code sets it back.
 */
using Island.Packages.Character;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Tests.InventoryUI;

public class WindowTests
{
    private sealed class LoggingWindow : UIWindow
    {
        /// <summary>
        /// Null until NewWindow assigns it, which can only happen after AddComponent has returned;
        /// the null-conditional calls below let a callback run before then without throwing.
        /// </summary>
        public List<string>? Log;
        protected override void OnShow() => Log?.Add("own show");
        protected override void OnHide() => Log?.Add("own hide");
    }

    private static LoggingWindow NewWindow(UIFixture f, string name, List<string> log)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(f.Root, false);
        var w = o.AddComponent<LoggingWindow>();
        w.Log = log;
        // Starts the window closed without a trace: the exact logs asserted below begin with "own
        // show", so this call must not reach OnHide.
        w.HideSilently();
        return w;
    }

    [Fact]
    public void Show_runs_the_windows_own_show_then_its_listeners_then_the_hooks_once_per_opening()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var w = NewWindow(f, "InventoryWindow", log);
        w.Shown += x => log.Add($"shown {x.IsVisible}");
        w.Hidden += x => log.Add($"hidden {x.IsVisible}");
        UIWindow.ShownHooks.Add(x => log.Add("hook " + x.WindowName));

        Assert.True(w.Show());
        Assert.False(w.Show());       // already open: no second round of listeners and hooks
        Assert.True(w.Hide());
        Assert.False(w.Hide());
        // The hook reads WindowName when it runs, so the second opening is logged as "hook Store"
        // though the window was built under another name.
        w.WindowName = "Store";
        w.Toggle();

        // Two openings of three entries and one closing of two make eight; the refused second Show
        // and Hide add nothing. The listeners read IsVisible after it has changed, hence True on
        // showing and False on hiding.
        Assert.Equal(["own show", "shown True", "hook InventoryWindow", "own hide", "hidden False", "own show", "shown True", "hook Store"], log);
    }

    [Fact]
    public void Escape_closes_the_last_shown_open_window_unless_something_ahead_takes_it()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var bag = NewWindow(f, "Bag", log);
        var settings = NewWindow(f, "Settings", log);
        var hiddenCanvas = new SceneObject("HiddenCanvas");
        hiddenCanvas.SetActive(false);
        var away = NewWindow(f, "Away", log);
        away.Transform.SetParent(hiddenCanvas.Transform, false);
        bool taken = false;
        var keys = new SceneObject("Keys").AddComponent<WindowHotkeys>().Toggle(Key.Tab, away).Closable(bag).Closable(settings);
        keys.EscapeTaken = () => taken;
        // One step with the key down and one with it up, so that the next Press counts as a new
        // key press.
        void Press(Key k) { Input.SetKey(k, true); f.Step(); Input.SetKey(k, false); f.Step(); }

        settings.Show();
        bag.Show();
        away.Show(); // open, but its canvas is hidden: Escape passes it by
        // EscapeTaken reads this local through its closure, so flipping the variable is enough to
        // block or free Escape.
        taken = true;
        Press(Key.Escape);
        Assert.True(bag.IsVisible);
        taken = false;
        Press(Key.Escape);
        Assert.Equal((false, true), (bag.IsVisible, settings.IsVisible));
        Press(Key.Escape);
        Assert.False(settings.IsVisible);
        Assert.True(away.IsVisible);
        away.Hide();
        Press(Key.Tab); // its key does not open it on the hidden canvas either
        Assert.False(away.IsVisible);
    }

    [Fact]
    public void A_failing_listener_or_hook_is_logged_and_the_ones_after_it_still_run()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var w = NewWindow(f, "CraftingWindowStandard", log);
        w.Shown += _ => throw new InvalidOperationException("listener");
        w.Shown += _ => log.Add("second listener");
        UIWindow.ShownHooks.Add(_ => throw new InvalidOperationException("hook"));
        UIWindow.ShownHooks.Add(x => log.Add("second hook"));
        // The error counter is static and may already hold earlier errors, so only the growth of
        // two is checked, one per throwing callback.
        int errors = Log.Errors;

        Assert.True(w.Show());

        Assert.Equal(["own show", "second listener", "second hook"], log);
        Assert.Equal(errors + 2, Log.Errors);
        Assert.True(w.IsVisible);
    }

    [Fact]
    public void Limiting_input_silences_characters_outside_the_object_and_gives_back_only_what_it_took()
    {
        using var f = new UIFixture();
        var manager = new SceneObject("EnvironmentManager");
        var inside = new SceneObject("Inside");
        inside.Transform.SetParent(manager.Transform, false);
        var insideHandler = inside.AddComponent<CharacterControllerHandler>();
        var player = new SceneObject("Player").AddComponent<CharacterControllerHandler>();
        var alreadyOff = new SceneObject("Other").AddComponent<CharacterControllerHandler>();
        alreadyOff.SetAllowGameplayInput(false);
        var bag = Kinds.Fill(new ItemCollection("Bag", 2), "h2 .");
        var grid = f.Grid(bag, 2, 100, 100);

        PlayerInputLimit.LimitTo(manager);

        Assert.Same(manager, PlayerInputLimit.LimitedTo);
        Assert.False(player.AllowGameplayInput);
        Assert.True(insideHandler.AllowGameplayInput);
        Assert.True(PlayerInputLimit.Allows(inside));
        Assert.False(grid.Slots[0].Activate());        // the bag is outside the allowed object
        Assert.Equal("h2 .", Kinds.State(bag));

        PlayerInputLimit.RemoveLimit();

        Assert.Null(PlayerInputLimit.LimitedTo);
        Assert.True(player.AllowGameplayInput);
        Assert.False(alreadyOff.AllowGameplayInput);   // the limit did not take it, so it does not give it back
        Assert.True(PlayerInputLimit.Allows(grid.GameObject));

        // An allowed object that goes away without lifting the limit does not leave the player frozen.
        var cutScene = new SceneObject("CutScene");
        PlayerInputLimit.LimitTo(cutScene);
        Assert.False(player.AllowGameplayInput);
        // The limit is not lifted by hand here; the step after the destruction gives the engine a
        // frame in which to notice that the allowed object is gone.
        SceneObject.Destroy(cutScene);
        f.Step();
        Assert.False(PlayerInputLimit.IsLimited);
        Assert.True(player.AllowGameplayInput);
    }

    [Fact]
    public void A_notice_shows_in_the_language_in_force_and_goes_after_its_time_even_while_the_game_is_paused()
    {
        using var f = new UIFixture();
        var table = new NoticeTable().Add(NoticeKeys.NightIsComing, "夜幕降临", "Night is coming");
        var display = NoticeDisplay.Create(f.Root, table);
        f.Step();
        Assert.Same(display, NoticeDisplay.Current);

        Assert.True(NoticeDisplay.ShowNotice(NoticeKeys.NightIsComing));
        Assert.True(display.IsShowing);
        Assert.Equal("夜幕降临", display.Text!.Text);

        GameTime.TimeScale = 0f;
        f.GameEngine.Advance(display.Duration - 0.5f);
        Assert.True(display.IsShowing);
        InventoryLanguage.Current = PairText.English;
        display.Show(NoticeKeys.NightIsComing);           // a new notice starts the time again
        // This wait counts from the second Show and leaves 0.5 s, which the 0.6 s below exceeds by
        // 0.1 s.
        f.GameEngine.Advance(display.Duration - 0.5f);
        Assert.Equal("Night is coming", display.Text.Text);
        Assert.True(display.IsShowing);
        f.GameEngine.Advance(0.6f);
        Assert.False(display.IsShowing);
        // TimeScale is static, so it is put back to normal speed before the test goes on.
        GameTime.TimeScale = 1f;

        display.Show("Missing");                           // an unknown key shows itself, with a warning
        Assert.Equal("Missing", display.Text.Text);
    }
}
