using System.Collections;
using Island.Engine;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Management;

public sealed partial class MenuManager
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public MenuManager? s_windowHub;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>The parameter of the host video request behind the four reward buttons.</summary>
    public const string RewardVideoParameter = "4";
    public const float RewardWaitingSeconds = 2f;
    public const float ShowAdsDelay = 0.5f;

    /// <summary>Reward packs of <see cref="currentPack"/>.</summary>
    public const int PackNone = 0, PackWater = 1, PackEnergy = 2, PackHealth = 3, PackPearls = 4;

    [NotCopied] private Action<bool>? _rewardReply;
    [NotCopied] private Action? _waterPaid, _energyPaid, _healthPaid, _pearlsPaid;
    // One hook for the process; only the newest live hub answers it.
    private static ref MenuManager? s_windowHub => ref S.s_windowHub;
    // Reads the run's hub when called, so one hook serves every run.
    private static readonly Action<UIWindow> s_windowHook = w => { if (Exists(s_windowHub)) WindowShown(w); };
    private static readonly WaitSeconds s_rewardWait = new(RewardWaitingSeconds);
    private static readonly WaitSeconds s_showAdsWait = new(ShowAdsDelay);

    partial void UpdateStoreOnStart()
    {
        if (Exists(storeManager)) storeManager.UpdateStoreOnStart();
    }

    partial void UpdateAchievmentsUI()
    {
        if (Exists(achievementsManager)) achievementsManager.UpdateAchievmentsUI();
    }

    // ---- the four reward buttons ----

    public void WaterForAds() => SdkBridge.Instance.Video_Thirsty(_waterPaid ??= () => GetReward(PackWater));
    public void EnergyForAds() => SdkBridge.Instance.Video_Energy(_energyPaid ??= () => GetReward(PackEnergy));
    public void HealthForAds() => SdkBridge.Instance.Video_Health(_healthPaid ??= () => GetReward(PackHealth));
    public void PearlsForAds() => SdkBridge.Instance.Video_Pearl(_pearlsPaid ??= () => GetReward(PackPearls));

    /// <summary>Remembers the pack and asks the host for its video; the reply pays it (a refusal leaves the pack pending).</summary>
    public void GetReward(int index)
    {
        currentPack = index;
        Log.Info("Reward video requested for pack " + index);
        AdvertisingSystem.Control(AD.Video, RewardVideoParameter, true, _rewardReply ??= RewardReply);
    }

    private void RewardReply(bool ok)
    {
        if (!ok || !IsAlive) return;
        if (IsActiveAndEnabled)
        {
            StopRoutine(nameof(GetRewardAdsEnum));
            StartRoutine(nameof(GetRewardAdsEnum), GetRewardAdsEnum());
        }
        ProcessAdsResult();
    }

    public IEnumerator GetRewardAdsEnum()
    {
        var waiting = Exists(saveLoadManagerVt) ? saveLoadManagerVt.sm_waiting : null;
        SetActive(waiting, true);
        yield return s_rewardWait;
        SetActive(waiting, false);
    }

    /// <summary>Pays the pending pack into the store; an unknown pack does nothing and stays.</summary>
    public void ProcessAdsResult()
    {
        var store = storeManager;
        switch (currentPack)
        {
            case PackWater: if (Exists(store)) store.GetWaterContainer(); break;
            case PackEnergy: if (Exists(store)) store.GetEnegyContainer(); break;
            case PackHealth: if (Exists(store)) store.GetMedContainer(); break;
            case PackPearls: if (Exists(store)) store.Get5pearls(); break;
            default: return;
        }
        currentPack = PackNone;
    }

    public void ResetReward() => currentPack = PackNone;

    // ---- advert points ----

    /// <summary>The advert point after sleeping, saving and respawning: only a log line in this edition.</summary>
    public void ShowAds() => Log.Info("Advert point (no advert in this edition)");

    public void ShowAdInter() { }

    public void ShowAdReward() => ProcessAdsResult();

    /// <summary>Every fourth run offers the premium (nothing in the game starts it).</summary>
    public IEnumerator ShowAdsEnum()
    {
        if (noAds) yield break;
        yield return s_showAdsWait;
        showBuyAdsCounter++;
        if (showBuyAdsCounter > 3)
        {
            showBuyAdsCounter = 0;
            Show(BuyNoAds);
        }
    }

    // The advert SDK's listeners: nothing calls them in this edition.
    public void onInterstitialLoaded(bool isPrecache) { }
    public void onInterstitialFailedToLoad() { }
    public void onInterstitialShown() { }
    public void onInterstitialClosed() { }
    public void onInterstitialClicked() { }
    public void onInterstitialExpired() { }
    public void onRewardedVideoLoaded(bool isPrecache) { }
    public void onRewardedVideoFailedToLoad() { }
    public void onRewardedVideoShown() { }
    public void onRewardedVideoClosed(bool finished) { }
    public void onRewardedVideoFinished() => ProcessAdsResult();
    public void onRewardedVideoExpired() { }

    // ---- the inventory windows' shown hook ----

    public const string NativePackAdvert = "108", NativeSettingsAdvert = "101";

    /// <summary>After any inventory-layer window is shown: its page adverts by name, then the banner closes.</summary>
    public static void WindowShown(UIWindow window)
    {
        var bridge = SdkBridge.Instance;
        string name = window.WindowName;
        switch (name)
        {
            case "BuyNoAds":
                PremiumVideoTimes.Instance?.ShowTimesCount(Prefs.GetInt(GamePrefs.PremiumTimes));
                break;
            case "BuildingStorageWindow":
            case "CraftingWindowStandard":
                bridge.OpenPackPage();
                bridge.OpenCraftPage();
                break;
            case "InventoryWindow":
                AdvertisingSystem.Control(AD.Native, NativePackAdvert);
                bridge.OpenPackPage();
                break;
            case "Settings":
                AdvertisingSystem.Control(AD.Native, NativeSettingsAdvert);
                AdvertisingSystem.Control(AD.Interstitial, true);
                bridge.OpenSettingPage();
                break;
            case "UpdateWindow":
                AdvertisingSystem.Control(AD.Native, NativePackAdvert);
                bridge.OpenAchievePage();
                break;
            case "Store":
                AdvertisingSystem.Control(AD.Native, NativePackAdvert);
                bridge.OpenStorePage();
                break;
            case "map_help":
                AdvertisingSystem.Control(AD.Native, NativePackAdvert);
                AdvertisingSystem.Control(AD.Native, NativeSettingsAdvert, true);
                break;
        }
        Log.Info("Window shown: " + name);
        bridge.CloseBanner();
    }
}
