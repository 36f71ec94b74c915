/*
 * Exercises the game menu through character events, reward requests and window openings, then
 * checks visibility, stock and the calls recorded by the test host. Each test builds its own
 * RewardsWorld and disposes it at the end. Time in that world moves only when a test advances it,
 * so a delayed effect needs an Advance or Replies call before it can be asserted.
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.Tests.Rewards;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Tests.Management;

/// <summary>The HUD's drive, swim and death sets, the four reward buttons and the windows' advert hook.</summary>
public sealed class HudModesTests
{
    /// <summary>
    /// The window starts closed, so a later visible state has to come from a Show call.
    /// </summary>
    private static UIWindow Window(string name)
    {
        var w = new SceneObject(name).AddComponent<UIWindow>();
        w.HideSilently();
        return w;
    }

    [Fact]
    public void The_drive_swim_and_death_sets_follow_the_character_and_leaving_the_truck_swaps_only_the_buttons()
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        SceneObject driveBtn = new("DriveBtn"), walkBtn = new("WalkBtn"), swimBtn = new("SwimBtn");
        UIWindow extra = Window("Extra"), opened = Window("Bag"), swimWindow = Window("SwimWindow"), deathWindow = Window("Store");
        // Switched off first because driving is what turns this set on; left active, the first
        // drive assertion would prove nothing about it.
        driveBtn.SetActive(false);
        // The null entry, like the one in closeOnDriveOrSwimWindows, checks that an empty slot in
        // a list is passed over without an exception.
        menu.btnToEnableOnDrive = [driveBtn, null];
        menu.btnToDisableOnDrive = [walkBtn];
        menu.btnToDisableOnDriveExtra = [extra];
        menu.btnToDisableOnSwim = [swimBtn];
        menu.windowsToDisableOnSwim = [swimWindow];
        menu.closeOnDriveOrSwimWindows = [opened, null];
        menu.closeOnDeathWindows = [deathWindow];
        SceneObject hud = new("Hud"), afterTutorial = new("AfterTutorial");
        menu.guiToEnableOnStart = [hud];
        menu.guiToEnableOnStartAfterTutorial = [afterTutorial];
        var character = new SceneObject("Character");
        // The drive, swim and death events below are raised on this object and not globally, so
        // the menu has to be attached to it before the first one.
        menu.AttachCharacter(character);
        // Reopens the four windows before each phase. Leaving the truck or the water does not
        // reopen them, so without this the next phase could not show which windows it closes
        // itself.
        void ShowAll() { foreach (var w in new[] { extra, opened, swimWindow, deathWindow }) w.Show(); }
        (bool, bool, bool, bool, bool, bool, bool) State() =>
            (driveBtn.ActiveSelf, walkBtn.ActiveSelf, swimBtn.ActiveSelf, extra.IsVisible, opened.IsVisible, swimWindow.IsVisible, deathWindow.IsVisible);

        ShowAll();
        // Driving swaps the drive and walk buttons and closes extra and opened. The swim button,
        // the swim window and the death window belong to other sets and stay as they were.
        EventHub.Execute(character, HubEvents.OnCharacterDriving, true);
        Assert.True(menu.characterIsDriving);
        Assert.Equal((true, false, true, false, false, true, true), State());
        EventHub.Execute(character, HubEvents.OnCharacterDriving, false);
        Assert.Equal((false, true, true, false, false, true, true), State()); // the closed windows stay closed

        ShowAll();
        // Swimming hides the swim button and closes opened and swimWindow, while extra stays
        // visible because only driving closes it. Leaving the water brings back the button alone.
        EventHub.Execute(character, HubEvents.OnCharacterSwimming, true);
        Assert.Equal((false, true, false, true, false, false, true), State());
        EventHub.Execute(character, HubEvents.OnCharacterSwimming, false);
        Assert.Equal((false, true, true, true, false, false, true), State());

        ShowAll();
        // Death closes its own window list and leaves the three buttons alone, but it also
        // switches off the objects of both start lists, which the next two assertions check.
        EventHub.Execute(character, HubEvents.OnDeath);
        Assert.Equal((false, true, true, true, true, true, false), State());
        Assert.False(hud.ActiveSelf);
        Assert.False(afterTutorial.ActiveSelf);
    }

    [Fact]
    public void A_reward_button_pays_its_pack_after_the_host_video_and_a_refusal_pays_nothing()
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        var store = r.StoreItemsCollection;

        menu.WaterForAds();
        Assert.Equal(MenuManager.PackWater, menu.currentPack);
        Assert.Contains(r.Host.Calls, c => c.Method == AD.TestVideo && c.Argument == MenuManager.RewardVideoParameter);
        // The request alone must not pay: the pack is only marked as pending until the host's
        // answer arrives, which happens within the 0.6 s advanced next.
        Assert.Equal(0, RewardsWorld.Units(store, RewardsWorld.Water));
        r.World.GameEngine.Advance(0.6f, 0.1f);
        Assert.Equal(1, RewardsWorld.Units(store, RewardsWorld.Water));
        Assert.Equal(MenuManager.PackNone, menu.currentPack);
        // The waiting overlay outlives the payment. It is still up when the water has been paid
        // and is gone after a further 2.1 s.
        Assert.True(r.World.Waiting.ActiveSelf);
        r.World.Advance(2.1f);
        Assert.False(r.World.Waiting.ActiveSelf);

        r.Host.VideoSucceeds = false;
        menu.HealthForAds();
        r.Replies();
        Assert.Equal(0, RewardsWorld.Units(store, RewardsWorld.Med));
        Assert.Equal(MenuManager.PackHealth, menu.currentPack); // kept until the next request

        // The refused health pack is still pending at this point. The pearl request has to replace
        // it, so the successful video pays 5 pearls and still no med.
        r.Host.VideoSucceeds = true;
        menu.PearlsForAds();
        r.Replies();
        Assert.Equal(0, RewardsWorld.Units(store, RewardsWorld.Med));
        Assert.Equal(5, store.Currencies.Get(RewardsWorld.Pearl));

        menu.EnergyForAds();
        r.Replies();
        Assert.Equal(1, RewardsWorld.Units(store, RewardsWorld.Energy));

        // Nothing pending, or an unknown pack: nothing is paid and the pack stays.
        menu.currentPack = 9;
        // Calls the callback directly with a pack number the menu does not pay for. The number
        // must survive, which shows that the reset to PackNone belongs to a real payment.
        menu.onRewardedVideoFinished();
        Assert.Equal(9, menu.currentPack);
        menu.ResetReward();
        menu.ShowAdReward();
        Assert.Equal(1, RewardsWorld.Units(store, RewardsWorld.Energy));
    }

    [Fact]
    public void Every_fourth_advert_run_offers_the_premium_unless_it_is_owned()
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        menu.BuyNoAds = Window("BuyNoAds");
        // The offer is expected on run 4 only, and the counter is back at 0 afterwards. Each run
        // gets 0.6 s so that its routine gets as far as the offer before the window is checked.
        for (int run = 1; run <= 4; run++)
        {
            menu.StartRoutine(menu.ShowAdsEnum());
            r.World.Advance(0.6f);
            Assert.Equal(run == 4, menu.BuyNoAds.IsVisible);
        }
        Assert.Equal(0, menu.showBuyAdsCounter);
        menu.BuyNoAds.Hide();
        menu.noAds = true;
        // The window was hidden again above, so if it were visible after these four runs, the
        // offer would have ignored noAds.
        for (int run = 1; run <= 4; run++) menu.StartRoutine(menu.ShowAdsEnum());
        r.World.Advance(0.6f);
        Assert.False(menu.BuyNoAds.IsVisible);
        Assert.Equal(0, menu.showBuyAdsCounter);
    }

    // The page adverts share one every-third counter, so a window asking for two gets only its first (pack) here.
    public static TheoryData<string, string[], string?> WindowHooks => new()
    {
        { "InventoryWindow", ["ADShowNative(108)"], "Pack" },
        { "CraftingWindowStandard", [], "Pack" },
        { "BuildingStorageWindow", [], "Pack" },
        { "Settings", ["ADShowNative(101)", "TestADInterstitial()"], "Setting" },
        { "UpdateWindow", ["ADShowNative(108)"], "Achieve" },
        { "Store", ["ADShowNative(108)"], "Store" },
        { "map_help", ["ADShowNative(108)", "TestADShowNative(101)"], null },
        { "SafeStorageWindow", [], null },
    };

    /// <summary>
    /// Pairs each page name with its timer on the bridge. A timer other than 0 means that page's
    /// advert is scheduled, so filtering on it gives the pages a window asked for.
    /// </summary>
    private static (string Page, uint Timer)[] PageTimers(SdkBridge b) =>
        [("Pack", b.PackPageTimer), ("Setting", b.SettingPageTimer), ("Achieve", b.AchievePageTimer), ("Store", b.StorePageTimer), ("Craft", b.CraftPageTimer)];

    [Theory]
    [MemberData(nameof(WindowHooks))]
    public void A_shown_window_asks_for_its_adverts_by_name_then_closes_the_banner(string name, string[] hostCalls, string? page)
    {
        using var r = new RewardsWorld();
        r.Host.StateAnswer = "1"; // placements on, so the page adverts show
        // The count lives on the shared bridge instance and decides which page advert gets
        // through, so it is set to a known start before the window opens.
        SdkBridge.Instance.InsertAdTimes = 0;
        var window = Window(name);
        // Drops whatever the setup recorded, so that the exact list comparisons below see only
        // what Show causes.
        r.Host.Calls.Clear();
        r.Host.SdkRequests.Clear();

        window.Show();

        // Compares the whole sequence, so an extra call, a missing one or a changed order fails.
        // "Settings", for example, has to ask for the native advert before the interstitial.
        Assert.Equal(hostCalls, r.Host.Calls.Select(c => $"{c.Method}({c.Argument})"));
        Assert.Equal([ADsID.CloseBanner], r.Host.SdkRequests.Select(c => c.Method));
        // A page advert is scheduled for a second later.
        Assert.Equal(page is null ? [] : [page], PageTimers(SdkBridge.Instance).Where(p => p.Timer != 0).Select(p => p.Page));
    }

    [Fact]
    public void The_premium_window_shows_the_stored_video_count()
    {
        using var r = new RewardsWorld();
        var label = new SceneObject("PremiumTimes").AddComponent<PremiumVideoTimes>();
        label.m_VideoTimers = new SceneObject("Text").AddComponent<UIText>();
        // Stored before the window opens, because opening it is what has to bring the count into
        // the label: 2 gives "2/3".
        Prefs.SetInt(GamePrefs.PremiumTimes, 2);
        Window("BuyNoAds").Show();
        Assert.Equal("2/3", label.m_VideoTimers.Text);
    }
}
