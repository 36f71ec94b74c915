/*
 * Runs the rewarded-video offers and routes named messages to the store's methods. For the premium
 * and traveller offers, a button asks AdvertisingSystem for a video, the answer callback reads the
 * stored count if the video was watched, and SdkBridge is handed the reward step, which moves the
 * count, saves it and updates the counter display. The suit offer runs the other way round:
 * SdkBridge first, then the video, and no count is kept.
 */
using Island.Engine;
using Island.Packages.Inventory;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The three rewarded-video offers: premium after three videos, the traveller pack after five, one suit per
/// video. The counts live in two plain preferences and are read again at each accepted video.
/// </summary>
public sealed partial class StoreManager
{
    public const int PremiumVideos = 3;
    /// <summary>The traveller count runs 0..4; the video after the fourth delivers the pack.</summary>
    public const int TravelerCountBeforePack = 4;
    public const string PremiumVideoParameter = "2";
    public const string TravelerVideoParameter = "3";
    public const string SuitVideoParameter = "1";

    /// <summary>
    /// Each delegate is created on the first request and reused by later ones.
    /// </summary>
    [NotCopied] private Action<bool>? _premiumAnswer;
    [NotCopied] private Action<bool>? _travelerAnswer;
    [NotCopied] private Action<bool>? _suitAnswer;

    /// <summary>The premium offer's button.</summary>
    public void BuyNoAdsStore()
    {
        Log.Info("Store: premium video requested");
        AdvertisingSystem.Control(AD.Video, PremiumVideoParameter, _premiumAnswer ??= OnPremiumVideo);
    }

    /// <summary>
    /// An unwatched video leaves the count untouched. The count is read here and captured, so the
    /// reward step works from this value, not from a fresh read.
    /// </summary>
    private void OnPremiumVideo(bool watched)
    {
        if (!watched) return;
        int count = Prefs.GetInt(GamePrefs.PremiumTimes);
        SdkBridge.Instance.Video_Premium(() => PremiumReward(count));
    }

    /// <summary>
    /// Stored 0 becomes 1, 1 becomes 2, and 2 becomes 3, which grants premium. A further video
    /// turns 3 into 4, is held at 3 and calls GetNoAds again.
    /// </summary>
    private void PremiumReward(int count)
    {
        count++;
        if (count >= PremiumVideos)
        {
            count = PremiumVideos;
            if (Exists(menuManager)) menuManager.GetNoAds();
            else Log.Warning("Store: no menu manager to grant premium to");
        }
        Prefs.SetInt(GamePrefs.PremiumTimes, count);
        PremiumVideoTimes.Instance?.ShowTimesCount(count);
        PremiumVideoTimes1.Instance?.ShowTimesCount(count);
    }

    /// <summary>The traveller offer's button.</summary>
    public void BuyTravelrPackStore()
    {
        Log.Info("Store: traveller video requested");
        AdvertisingSystem.Control(AD.Video, TravelerVideoParameter, _travelerAnswer ??= OnTravelerVideo);
    }

    private void OnTravelerVideo(bool watched)
    {
        if (!watched) return;
        int count = Prefs.GetInt(GamePrefs.ResourcesTimes);
        SdkBridge.Instance.Video_Resources(() => TravelerReward(count));
    }

    /// <summary>
    /// Stored 0 to 3 only move up by one. At 4 the next video starts the pack and the count returns
    /// to 0, or stays at 4 if the store cannot take the whole pack.
    /// </summary>
    private void TravelerReward(int count)
    {
        if (count < TravelerCountBeforePack)
        {
            count++;
        }
        else if (sm_StoreCollection != null && !sm_StoreCollection.CanAddAll(Units(TravelerPack())))
        {
            // The count stays at its last step, so the pack is not lost with a full store.
            count = TravelerCountBeforePack;
            DialogMgr.Show(StoreFullEnglish, StoreFullChinese);
        }
        else
        {
            GetTravelerPack();
            count = 0;
        }
        Prefs.SetInt(GamePrefs.ResourcesTimes, count);
        ResourcesVideoTimers.Instance?.ShowTimesCount(count);
    }

    /// <summary>A suit's buy button with the suit's index.</summary>
    public void BuySuitStore(int index)
    {
        SdkBridge.Instance.Video_Cloth(() =>
        {
            // The video's answer carries only a watched flag and GetSuit takes no index, so the
            // chosen suit has to be set before the video is requested.
            if (Exists(menuManager)) menuManager.currentSuit = index;
            AdvertisingSystem.Control(AD.Video, SuitVideoParameter, _suitAnswer ??= OnSuitVideo);
        });
    }

    private void OnSuitVideo(bool watched)
    {
        if (watched && Exists(menuManager)) menuManager.GetSuit();
    }

    /// <summary>
    /// Turns additions into item units for the fit check: a count of 10 with a default stack of 5
    /// becomes 50. Unset items are skipped, as Add skips them, so the check matches what is really
    /// added.
    /// </summary>
    private static List<(ItemDefinition, int)> Units((ItemDefinition? Item, int Count)[] pack)
    {
        var units = new List<(ItemDefinition, int)>(pack.Length);
        foreach (var (item, count) in pack) if (item != null) units.Add((item, count * item.DefaultStack));
        return units;
    }

    /// <summary>
    /// Cases match method names exactly, so renaming a method also changes the message it answers
    /// to. Only BuySuitStore reads the argument; unknown names go to the base class.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(BuyNoAdsStore): BuyNoAdsStore(); return true;
            case nameof(BuyTravelrPackStore): BuyTravelrPackStore(); return true;
            case nameof(BuySuitStore): BuySuitStore(arg.AsInt); return true;
            case nameof(BuySurvivorPackStore): BuySurvivorPackStore(); return true;
            case nameof(BuyBuildingPackStore): BuyBuildingPackStore(); return true;
            case nameof(GetTravelerPack): GetTravelerPack(); return true;
            case nameof(GetSurvivorPack): GetSurvivorPack(); return true;
            case nameof(GetBuildingPack): GetBuildingPack(); return true;
            case nameof(UpdateStore): UpdateStore(); return true;
            case nameof(GetTestPack): GetTestPack(); return true;
            case nameof(Get999pearls): Get999pearls(); return true;
            case nameof(RequestBillingProducts): RequestBillingProducts(); return true;
            case nameof(RestorePurchases): RestorePurchases(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
