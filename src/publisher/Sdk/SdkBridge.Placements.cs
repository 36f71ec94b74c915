/*
 * Decides when adverts are requested from the host SDK, and pays the rewarded videos. A page
 * opening goes through OpenPage, which checks the first-launch gate and the placement's state,
 * then starts a one-second timer whose step, DelayShowPage, sends the request and raises the mask.
 * Pause, win and failure adverts do this without the delay in RequestWithMask. The banner and the
 * interstitial ask for their state with a callback, Banner and Fifty, which take the next interval
 * from the answer. Their clocks, TimeManager and StartFifty, advance only when called.
 */
using Island.Engine;

namespace Island.Publisher;

// Advert placements. Each asks its placement's state first and does nothing unless it is on ("1" or
// "3"); in this edition the answer is "0", so only the rewarded videos (which pay at once) have effect.
public sealed partial class SdkBridge
{
    /// <summary>
    /// Set by CloseBanner; while it is true OpenBanner sends no state query.
    /// </summary>
    public bool opened;
    public int index = -1;
    public float updateTime = 30f;
    public float closedUpdateTime;
    public int bannerState = -1;
    public bool OpenBannerNow;
    /// <summary>
    /// Seconds StartFifty collects before it asks for the interstitial; Fifty replaces them with
    /// the host's interval when that is a number of zero or more.
    /// </summary>
    public float waiteTime = 50f;
    public bool isStart;
    public float fiftyTime;
    /// <summary>
    /// StartFifty counts only while this is false. It begins true and is set again by each
    /// interstitial query and by a loading advert.
    /// </summary>
    public bool startTime = true;
    public uint DelayADsTimer;
    public Action? LoadingSuccess;
    public bool isLoadingFinish = true;
    public uint m_BoxPageTimer, HomeBoxTimer, WeaponPageTimer, AmmoPageTimer, DeathPageTimer;
    /// <summary>
    /// Runs through 0, 1 and 2 and is shared by the pages opened with everyThird, so opening the
    /// map and then the store counts as two.
    /// </summary>
    public int InsertAdTimes;
    public uint MapPageTimer, SettingPageTimer, StorePageTimer, PackPageTimer, AchievePageTimer, CraftPageTimer;
    public Action? VideoHealthAction, VideoEnergyAction, ThirstyAction, PearlAction, VideoClothAction, DoubleBoxAction,
        HomeBoxAction, WeaponPackAction, AmmoPackAction, ReviveAction, PremiumAction, ResourcesAction;
    public bool isBoardAds;
    public uint timr1;
    public bool isGuard;

    private static readonly object[] NoArgs = Array.Empty<object>();

    /// <summary>Whether a state answer means on.</summary>
    public static bool IsOn(string? state) => state == "1" || state == "3";

    /// <summary>
    /// The state is the first element of the answer, so QuerySDKState must return at least one
    /// element or the index throws.
    /// </summary>
    private static bool StateOn(string id) => IsOn(QuerySDKState(id, NoArgs)[0]);

    /// <summary>The first-launch gate: placements stay silent until "CheckFirstInGame" is set.</summary>
    private static bool Gated => Prefs.GetInt(PlayerPrefsIDS.CheckFirstInGame) == 0;

    private static void Request(string id) => RequestSDK(id, NoArgs);

    /// <summary>
    /// A scene without a living mask is accepted: the advert request goes out all the same, only
    /// without the mask.
    /// </summary>
    private static void ShowMask()
    {
        var mask = MaskMgr._Instance;
        if (mask != null) mask.Show();
    }

    // ---- page adverts: one second after the page opens ----

    private enum Page { Box, HomeBox, Weapon, Ammo, Death, Map, Setting, Store, Pack, Achieve, Craft }

    /// <summary>
    /// The order must match the Page enum, because the enum value is used as the index: Page.Death
    /// is 4 and picks the fifth entry, ADsID.DeathPage.
    /// </summary>
    private static readonly string[] PageIds =
    {
        ADsID.BoxPage, ADsID.HomeBoxPage, ADsID.WeaponPage, ADsID.AmmoPage, ADsID.DeathPage, ADsID.MapPage,
        ADsID.SettingPage, ADsID.StorePage, ADsID.PackPage, ADsID.AchievementPage, ADsID.CraftPage,
    };

    /// <summary>
    /// Returns the field itself by reference, so callers can store or clear a page's timer id
    /// through it.
    /// </summary>
    private ref uint PageTimer(Page page)
    {
        switch (page)
        {
            case Page.Box: return ref m_BoxPageTimer;
            case Page.HomeBox: return ref HomeBoxTimer;
            case Page.Weapon: return ref WeaponPageTimer;
            case Page.Ammo: return ref AmmoPageTimer;
            case Page.Death: return ref DeathPageTimer;
            case Page.Map: return ref MapPageTimer;
            case Page.Setting: return ref SettingPageTimer;
            case Page.Store: return ref StorePageTimer;
            case Page.Pack: return ref PackPageTimer;
            case Page.Achieve: return ref AchievePageTimer;
            // Stands for Craft; a page added to the enum without its own case would share Craft's
            // timer field.
            default: return ref CraftPageTimer;
        }
    }

    /// <summary>
    /// Each page's delegate is made on first use and then kept, so opening a page again allocates
    /// no new one.
    /// </summary>
    private Action? _boxStep, _homeBoxStep, _weaponStep, _ammoStep, _deathStep, _mapStep, _settingStep, _storeStep, _packStep, _achieveStep, _craftStep;

    private Action Step(Page page) => page switch
    {
        Page.Box => _boxStep ??= DelayShowBoxAd,
        Page.HomeBox => _homeBoxStep ??= DelayShowHomeBoxAd,
        Page.Weapon => _weaponStep ??= DelayShowWeaponWindowAd,
        Page.Ammo => _ammoStep ??= DelayShowAmmoWindowAd,
        Page.Death => _deathStep ??= DelayShowDeathWindowAd,
        Page.Map => _mapStep ??= DelayShowMapPageAd,
        Page.Setting => _settingStep ??= DelayShowSettingPageAd,
        Page.Store => _storeStep ??= DelayShowStorePageAd,
        Page.Pack => _packStep ??= DelayShowPackPageAd,
        Page.Achieve => _achieveStep ??= DelayShowAchievePageAd,
        _ => _craftStep ??= DelayShowCraftPageAd,
    };

    private void OpenPage(Page page, bool everyThird)
    {
        // Checked before the count, so openings during the gate do not advance InsertAdTimes.
        if (Gated) return;
        if (page == Page.Box) Log.Info("OpenBoxPage");
        if (everyThird)
        {
            // From 0 the count goes 1, 2, 0, so the first, fourth and seventh openings go on. It
            // moves before the state is asked, so a placement that is off still uses up its turn.
            InsertAdTimes = (InsertAdTimes + 1) % 3;
            if (InsertAdTimes != 1) return;
        }
        if (!StateOn(PageIds[(int)page])) return;
        // The id is stored so that DelayShowPage can remove the timer when it fires.
        PageTimer(page) = TimerScheduler.AddTimer(1000, 0, Step(page));
    }

    private void DelayShowPage(Page page)
    {
        // By reference, so the zero written below lands in the page's own field. The state is not
        // asked again here; the request rests on the answer given when the page opened.
        ref uint t = ref PageTimer(page);
        TimerScheduler.RemoveTimer(t);
        t = 0;
        Request(PageIds[(int)page]);
        ShowMask();
    }

    public void OpenBoxPage() => OpenPage(Page.Box, false);
    public void OpenHomeBoxPage() => OpenPage(Page.HomeBox, false);
    public void OpenWeaponWindow() => OpenPage(Page.Weapon, false);
    public void OpenAmmoWindow() => OpenPage(Page.Ammo, false);
    public void OpenDeathWindow() => OpenPage(Page.Death, false);
    public void OpenMapPage() => OpenPage(Page.Map, true);
    public void OpenSettingPage() => OpenPage(Page.Setting, true);
    public void OpenStorePage() => OpenPage(Page.Store, true);
    public void OpenPackPage() => OpenPage(Page.Pack, true);
    public void OpenAchievePage() => OpenPage(Page.Achieve, true);
    public void OpenCraftPage() => OpenPage(Page.Craft, true);

    /// <summary>
    /// Parameterless forms for the timer, which takes an Action. Called directly, they send the
    /// request with no gate or state check.
    /// </summary>
    public void DelayShowBoxAd() => DelayShowPage(Page.Box);
    public void DelayShowHomeBoxAd() => DelayShowPage(Page.HomeBox);
    public void DelayShowWeaponWindowAd() => DelayShowPage(Page.Weapon);
    public void DelayShowAmmoWindowAd() => DelayShowPage(Page.Ammo);
    public void DelayShowDeathWindowAd() => DelayShowPage(Page.Death);
    public void DelayShowMapPageAd() => DelayShowPage(Page.Map);
    public void DelayShowSettingPageAd() => DelayShowPage(Page.Setting);
    public void DelayShowStorePageAd() => DelayShowPage(Page.Store);
    public void DelayShowPackPageAd() => DelayShowPage(Page.Pack);
    public void DelayShowAchievePageAd() => DelayShowPage(Page.Achieve);
    public void DelayShowCraftPageAd() => DelayShowPage(Page.Craft);

    // ---- other placements ----

    private void RequestWithMask(string id)
    {
        if (Gated) return;
        if (!StateOn(id)) return;
        Request(id);
        ShowMask();
    }

    public void Pause() => RequestWithMask(ADsID.Pause);
    public void GameFailed() => RequestWithMask(ADsID.Faild);

    public void GameSucces()
    {
        Log.Info("GameSucces: level won");
        RequestWithMask(ADsID.Win);
    }

    /// <summary>
    /// Does not look at the first-launch gate. The stored KaiPingNumber becomes 1 only after a
    /// request was sent, and a value other than 0 is left alone.
    /// </summary>
    public void KaiPing()
    {
        if (!StateOn(ADsID.KaiPing)) return;
        Request(ADsID.KaiPing);
        if (Prefs.GetInt(MessageID.KaiPingNumber) == 0) Prefs.SetInt(MessageID.KaiPingNumber, 1);
    }

    public void InformationBoard()
    {
        if (StateOn(ADsID.InformationBoard)) Request(ADsID.InformationBoard);
    }

    public void IconAd()
    {
        if (StateOn(ADsID.IconAd)) Request(ADsID.IconAd);
    }

    /// <summary>The loading advert; <paramref name="_LoadingSuccess"/> runs at once while the placement is off.</summary>
    public void Loading(Action _LoadingSuccess)
    {
        Log.Info("Loading");
        // A gated call ends here: the continuation is neither stored nor run.
        if (Gated) return;
        LoadingSuccess = _LoadingSuccess;
        if (StateOn(ADsID.Loading))
        {
            Instance.isLoadingFinish = false;
            Request(ADsID.Loading);
            // Holds back the interstitial count in StartFifty from the moment the loading advert
            // is requested.
            Instance.startTime = true;
            ShowMask();
        }
        else
        {
            // Goes through LoadSuccessed so that an exception in the continuation is logged there
            // and does not reach the caller.
            LoadSuccessed();
        }
    }

    /// <summary>End of the loading advert (from the host).</summary>
    public void LoadSuccessed()
    {
        var action = LoadingSuccess;
        if (action == null)
        {
            Log.Warning("LoadSuccessed without a loading advert waiting");
            return;
        }
        try { action(); }
        catch (Exception e) { Log.Error($"Loading continuation failed: {e}"); }
    }

    /// <summary>The first-launch advert delay; inert because the bridge marks every start as not the first.</summary>
    public void StartADsTimer()
    {
        if (Prefs.GetInt(PlayerPrefsIDS.CheckFirstInGame) != 0) return;
        Log.Info("Adverts start two minutes after the first launch");
        // The delay is in milliseconds: 120000 is two minutes.
        DelayADsTimer = TimerScheduler.AddTimer(120000, 0, DelayToOpenADs);
    }

    public void DelayToOpenADs()
    {
        TimerScheduler.RemoveTimer(DelayADsTimer);
        // Opens the gate, since Gated reads this same stored value.
        Prefs.SetInt(PlayerPrefsIDS.CheckFirstInGame, 1);
        Log.Info("Two minutes since the first launch: adverts may show");
    }

    // ---- banner ----

    private GetStateFunc? _bannerAnswer;
    private GetStateFunc? _fiftyAnswer;

    public void TimeManager()
    {
        float now = GameTime.RealtimeSinceStartup;
        // With a last query at 100 s and an interval of 30, the next goes out on the first call
        // after 130 s. The start moves to the present time, so a long gap brings one query and no
        // catching up.
        if (now > lastInterval + updateInterval)
        {
            lastInterval = now;
            OpenBanner();
        }
    }

    public void OpenBanner()
    {
        if (isADsOpen && !opened) SendQueryStateID(ADsID.OpenBannerTop, _bannerAnswer ??= Banner);
    }

    public void Banner(Data message)
    {
        if (IsOn(message.state))
        {
            Request(ADsID.OpenBannerTop);
            // An unreadable interval falls back to the default rather than leaving the banner check stuck.
            if (!DataJson.TryNumber(message.timeInterval, out var interval) || interval < 0f)
            {
                Log.Warning($"Banner interval '{message.timeInterval}' is not a number; 30 s used");
                interval = 30f;
            }
            updateTime = interval;
            // An unreadable value gives 0 without a warning, and the banner interval is
            // unaffected.
            closedUpdateTime = DataJson.TryNumber(message.act, out var act) ? act : 0f;
            // This is the value TimeManager compares with: an answer of "45" puts the next query
            // more than 45 s after the last. Zero is accepted and asks again as soon as the clock
            // has moved.
            updateInterval = updateTime;
        }
        else
        {
            // Drops an interval from an earlier answer, while the state goes on being asked every
            // 30 s.
            updateTime = 30f;
            updateInterval = 30f;
        }
    }

    /// <summary>
    /// Asks for no state first; isADsOpen alone decides whether the close request is sent.
    /// </summary>
    public void CloseBanner()
    {
        if (!isADsOpen) return;
        opened = true;
        OpenBannerNow = true;
        Request(ADsID.CloseBanner);
    }

    // ---- interstitial ----

    public void StartFifty()
    {
        if (startTime) return;
        // Game time, so a paused game adds nothing to the wait.
        fiftyTime += GameTime.DeltaTime;
        if (waiteTime <= fiftyTime)
        {
            SendQueryStateID(ADsID.InsertAD_01, _fiftyAnswer ??= Fifty);
            fiftyTime = 0f;
            // Stops the count once the query is sent, so one wait gives one query; startTime must
            // become false before the next wait can begin.
            startTime = true;
            Log.Info("Interstitial state asked");
        }
    }

    public void Fifty(Data message)
    {
        Log.Info("Interstitial state: " + message.state);
        if (!IsOn(message.state)) return;
        ShowMask();
        // Game time stops before the request goes out, and Fifty itself does not start it again.
        GameTime.TimeScale = 0f;
        // An unreadable or negative interval keeps the present wait, where Banner would fall back
        // to 30 s.
        if (DataJson.TryNumber(message.timeInterval, out var wait) && wait >= 0f) waiteTime = wait;
        else Log.Warning($"Interstitial interval '{message.timeInterval}' is not a number; {waiteTime} s kept");
        Request(ADsID.InsertAD_01);
    }

    // ---- rewarded videos: in this edition each pays at once, inside the call ----

    private static void Pay(Action? reward, string name)
    {
        if (reward == null) return;
        // The reward has finished when Pay returns. If it throws, the error is logged under the
        // placement's name and the caller carries on.
        try { reward(); }
        catch (Exception e) { Log.Error($"{name} reward failed: {e}"); }
    }

    /// <summary>
    /// These ask for no state and pass no gate, so the reward does not depend on the host; a null
    /// action does nothing.
    /// </summary>
    public void Video_Health(Action? action) => Pay(action, nameof(Video_Health));
    public void Video_Energy(Action? action) => Pay(action, nameof(Video_Energy));
    public void Video_Thirsty(Action? action) => Pay(action, nameof(Video_Thirsty));
    public void Video_Pearl(Action? action) => Pay(action, nameof(Video_Pearl));
    public void Video_Cloth(Action? action) => Pay(action, nameof(Video_Cloth));
    public void Video_DoubleBoxReward(Action? action) => Pay(action, nameof(Video_DoubleBoxReward));
    public void Video_HomeBox(Action? action) => Pay(action, nameof(Video_HomeBox));
    public void Video_WeaponPack(Action? action) => Pay(action, nameof(Video_WeaponPack));
    public void Video_AmmoPack(Action? action) => Pay(action, nameof(Video_AmmoPack));
    public void Video_Revive(Action? action) => Pay(action, nameof(Video_Revive));
    public void Video_Premium(Action? action) => Pay(action, nameof(Video_Premium));
    public void Video_Resources(Action? action) => Pay(action, nameof(Video_Resources));
}
