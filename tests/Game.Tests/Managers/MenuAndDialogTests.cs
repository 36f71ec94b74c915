/*
 * Checks the main menu hub and the popup dialog by running a ManagerWorld's engine for exact spans
 * of time and reading what is shown. The hub tests wire panels, buttons and skill bar windows into
 * MenuManager by hand, then drive it through the start-up load or through EventHub events. The
 * dialog tests get their dialog from ManagerWorld.AddDialog, which also runs its first frame.
 * Timed checks stop shortly before and shortly after each expected moment.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;

namespace Island.Game.Tests.Managers;

public class MenuAndDialogTests
{
    /// <summary>
    /// Keeps hold of the objects wired into the hub, so that a test can look at them after the
    /// launch.
    /// </summary>
    private sealed class MainMenu
    {
        public SceneObject Bg = null!, Start = null!, Character = null!, Social = null!, Store = null!, More = null!, About = null!;
        public UIButton StartBtn = null!, CharacterBtn = null!, SocialBtn = null!, StoreBtn = null!, PremiumBtn = null!, PremiumStoreBtn = null!;
        public UIImage PremiumImage = null!;
        public SceneObject Hud = null!, AfterTutorial = null!, MenuSide = null!;
    }

    /// <summary>Launches with a main menu wired into the hub before it is created.</summary>
    private static MainMenu Launch(ManagerWorld w, bool tutorialDone, bool premium)
    {
        var m = new MainMenu();
        // The flags go to the preference file first because Launch replaces Prefs.Store with a
        // store read from that file; values set in memory beforehand would be lost.
        w.SeedPrefs(p =>
        {
            p.SetBool(GamePrefs.ShowHelpOnce, tutorialDone);
            p.SetBool(GamePrefs.NoAds, premium);
        });
        SceneObject Off(string n) { var o = new SceneObject(n); o.SetActive(false); return o; }
        UIButton B(string n) => new SceneObject(n).AddComponent<UIButton>();
        w.Launch(() => GameEngine.Current.Build(() =>
        {
            (m.Bg, m.Start, m.Character, m.Social, m.Store, m.More, m.About) =
                (Off("bg"), Off("StartMain"), Off("CharacterMain"), Off("SocialMain"), new SceneObject("StoreMain"), new SceneObject("MoreMain"), Off("AboutMain"));
            (m.StartBtn, m.CharacterBtn, m.SocialBtn, m.StoreBtn) = (B("StartMainBtn"), B("CharacterMainBtn"), B("SocialMainBtn"), B("StoreMainBtn"));
            (m.PremiumBtn, m.PremiumStoreBtn) = (B("NoAdsPremiumBtn"), B("NoAdsStoreBtn"));
            m.PremiumImage = new SceneObject("NoAdsPremiumImage").AddComponent<UIImage>();
            m.Hud = new SceneObject("HUD");
            m.AfterTutorial = new SceneObject("AfterTutorial");
            m.MenuSide = Off("MenuSide");
        }));
        var menu = w.Menu;
        (menu.bg, menu.StartMain, menu.CharacterMain, menu.SocialMain, menu.StoreMain, menu.MoreMain, menu.AboutMain) =
            (m.Bg, m.Start, m.Character, m.Social, m.Store, m.More, m.About);
        (menu.StartMainBtn, menu.CharacterMainBtn, menu.SocialMainBtn, menu.StoreMainBtn) = (m.StartBtn, m.CharacterBtn, m.SocialBtn, m.StoreBtn);
        (menu.NoAdsPremiumBtn, menu.NoAdsStoreBtn, menu.NoAdsPremiumImage) = (m.PremiumBtn, m.PremiumStoreBtn, m.PremiumImage);
        menu.guiToEnableOnStart = [m.Hud];
        menu.guiToEnableOnStartAfterTutorial = [m.AfterTutorial];
        // The null entries around MenuSide check that the hub passes over empty slots and still
        // handles the object between them.
        menu.guiToDisableOnGame = [null, m.MenuSide, null];
        // The hub read its preferences and prepared the interface when created; run that again with the wiring in place.
        menu.LoadDefault();
        menu.PrepareGuiOnStart();
        return m;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_is_revealed_in_half_second_stages_and_opens_social_and_store_only_after_the_tutorial(bool tutorialDone)
    {
        using var w = new ManagerWorld(launch: false);
        var m = Launch(w, tutorialDone, premium: false);
        // Hud and AfterTutorial were built active and MenuSide inactive, so all three states show
        // a change made while the interface was prepared.
        Assert.False(m.Hud.ActiveSelf);
        Assert.False(m.AfterTutorial.ActiveSelf);
        Assert.True(m.MenuSide.ActiveSelf);

        // The run stops on the frame that raises the event, and the stage times below count from
        // there.
        w.RunUntil(() => w.Raised.Contains(HubEvents.OnGameDataLoaded), 10f);
        Assert.True(m.Bg.ActiveSelf);
        Assert.False(m.Start.ActiveSelf);
        Assert.False(m.StartBtn.Interactable);
        (SceneObject Panel, float At)[] stages = [(m.Start, 0.5f), (m.Character, 1.0f), (m.Social, 1.5f)];
        // t is the time run since the data event. For the first panel the clock goes 0.4 s (still
        // off), then 0.2 s more to 0.6 s (on); the second is then checked at 0.9 s and 1.1 s.
        float t = 0f;
        foreach (var (panel, at) in stages)
        {
            w.GameEngine.Advance(at - t - 0.1f, 0.05f);
            Assert.False(panel.ActiveSelf);
            w.GameEngine.Advance(0.2f, 0.05f);
            Assert.True(panel.ActiveSelf);
            t = at + 0.1f;
        }
        w.GameEngine.Advance(2.1f - t, 0.05f);
        // StoreMain and MoreMain were built active, so finding them off means they were switched
        // off on the way.
        Assert.False(m.Store.ActiveSelf);
        Assert.False(m.More.ActiveSelf); // the "more" placement answers off in this edition
        Assert.True(m.StartBtn.Interactable);
        Assert.True(m.CharacterBtn.Interactable);
        // The buttons for social and store follow the tutorial flag, while start and character are
        // usable in both cases.
        Assert.Equal(tutorialDone, m.SocialBtn.Interactable);
        Assert.Equal(tutorialDone, m.StoreBtn.Interactable);

        w.Menu.DeactivateMainMenu();
        Assert.All(new[] { m.Bg, m.Start, m.Character, m.Social, m.Store, m.More, m.About }, o => Assert.False(o.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Premium_greys_the_premium_offers_when_the_hub_is_created(bool premium)
    {
        using var w = new ManagerWorld(launch: false);
        var m = Launch(w, tutorialDone: false, premium);
        Assert.Equal(premium, w.Menu.noAds);
        Assert.Equal(!premium, m.PremiumBtn.Interactable);
        Assert.Equal(!premium, m.PremiumStoreBtn.Interactable);
        // Without premium the picture must keep plain white, so the grey is tied to the flag and
        // not applied at each launch.
        Assert.Equal(premium ? w.Menu.disabledPremiumImage : Color.White, m.PremiumImage.Color);
    }

    [Fact]
    public void The_hub_answers_build_mode_and_skill_bar_events_only_once_a_game_runs()
    {
        using var w = new ManagerWorld();
        UIWindow W(string name) => new SceneObject(name).AddComponent<UIWindow>();
        UIWindow equip = W("SkillBarEquip"), inventory = W("SkillBarInventory"), building = W("SkillBarBuilding"), icon = W("SkillBarBuildIcon");
        (w.Menu.SkillBarEquip, w.Menu.SkillBarInventory, w.Menu.SkillBarBuilding, w.Menu.SkillBarBuildIcon) = (equip, inventory, building, icon);
        var buildWindow = W("BuildModeWindow");
        w.Menu.BuildModeWindow = buildWindow;
        // Reads the windows afresh on each call, in the order equip, inventory, building, build
        // icon; the arrays below use that order.
        bool[] Shown() => [equip.IsVisible, inventory.IsVisible, building.IsVisible, icon.IsVisible];

        EventHub.Execute(HubEvents.HideSkillbars, true);
        Assert.Equal([true, true, true, true], Shown()); // before a game nothing changes
        // The flag is set by hand, so the same event that did nothing above now takes effect
        // without a real game start.
        w.Menu.gameHasStarted = true;
        EventHub.Execute(HubEvents.HideSkillbars, true);
        Assert.Equal([false, false, false, false], Shown());
        EventHub.Execute(HubEvents.OnBuildModeOn);
        // Entering build mode shows its own pair even though the bars had just been hidden.
        Assert.Equal([false, false, true, true], Shown());
        EventHub.Execute(HubEvents.HideSkillbars, true);
        EventHub.Execute(HubEvents.HideSkillbars, false);
        // Ending the hiding brings back the pair that belongs to the current mode, not all four
        // windows.
        Assert.Equal([false, false, true, true], Shown());
        EventHub.Execute(HubEvents.OnBuildModeOff);
        Assert.Equal([true, true, false, false], Shown());
        Assert.False(w.Menu.isBuildModeOn);
        Assert.False(buildWindow.IsVisible);
    }

    private static (DialogMgr Dialog, SceneObject Box, UIText Info) NewDialog(ManagerWorld w) => w.AddDialog();

    [Fact]
    public void The_dialog_hides_after_two_seconds_of_real_time_even_at_time_scale_zero()
    {
        using var w = new ManagerWorld(launch: false);
        w.Launch();
        var (d, box, info) = NewDialog(w);
        Assert.Same(d, DialogMgr.Instance);
        // With a time scale of zero game time stands still, which the last check confirms, so the
        // hiding can only be driven by unscaled time.
        w.GameEngine.Time.TimeScale = 0f;
        float gameTime = w.GameEngine.Time.Time;
        DialogMgr.Show("Claim success, double reward has been issued!", "领取成功，双倍奖励已下发!");
        Assert.True(box.ActiveSelf);
        // Show takes the English text first and the Chinese second; the Chinese one is displayed
        // here.
        Assert.Equal("领取成功，双倍奖励已下发!", info.Text);
        // The box is looked at 1.95 s and 2.05 s after the message, on either side of the
        // two-second limit.
        w.GameEngine.Advance(1.95f, 0.05f);
        Assert.True(box.ActiveSelf);
        w.GameEngine.Advance(0.1f, 0.05f);
        Assert.False(box.ActiveSelf);
        Assert.Equal(gameTime, w.GameEngine.Time.Time);
    }

    [Fact]
    public void A_second_message_replaces_the_text_and_keeps_the_running_time()
    {
        using var w = new ManagerWorld(launch: false);
        w.Launch();
        var (d, box, info) = NewDialog(w);
        d.ShowDialog("first");
        w.GameEngine.Advance(1.5f, 0.05f);
        d.ShowDialog("second");
        Assert.Equal("second", info.Text);
        // This makes 1.95 s since the first message but only 0.45 s since the second. The box
        // going down 0.1 s later proves that the second message did not restart the count.
        w.GameEngine.Advance(0.45f, 0.05f);
        Assert.True(box.ActiveSelf);
        w.GameEngine.Advance(0.1f, 0.05f);
        Assert.False(box.ActiveSelf);
        // After hiding, a new message gets its full two seconds.
        d.ShowDialog("third");
        w.GameEngine.Advance(1.9f, 0.05f);
        Assert.True(box.ActiveSelf);
        w.GameEngine.Advance(0.15f, 0.05f);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void A_second_dialog_removes_itself_and_the_first_is_kept_across_scene_loads()
    {
        using var w = new ManagerWorld(launch: false);
        w.Launch();
        var (first, _, _) = NewDialog(w);
        var (second, _, _) = NewDialog(w);
        w.GameEngine.Tick(0.01f);
        Assert.Same(first, DialogMgr.Instance);
        // The C# reference is still held, so being gone is asked of the engine and not seen as a
        // null.
        Assert.False(EngineObject.Exists(second));
        Assert.Equal(w.GameEngine.Persistent, first.GameObject.Scene);
    }
}
