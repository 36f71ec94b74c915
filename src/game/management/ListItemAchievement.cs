using System.Globalization;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Packages.Inventory;

namespace Island.Game.Management;

/// <summary>
/// One row of the achievement list: which count it watches (type 1..9), its target and gift, its texts and
/// progress slider, and its claimed state, kept in the preference named by its <see cref="ID"/>.
/// </summary>
public sealed class ListItemAchievement : Component
{
    public static readonly Color TitleColor = new(1f, 0.85f, 0.2f);

    public string ID = "";
    public int TypeToAchieve;
    public int TotalToAchieve;
    public int TypeOfGift;
    /// <summary>"Chinese/English", or one text for both.</summary>
    public string TitleAchievementEn = "";

    public UIText? TitleTxt;
    public UIText? TaskTxt;
    public UIText? TaskTotalTxt;
    public UIText? TaskCompleteTxt;
    public UIText? TaskGetGiftTxt;
    public UIButton? ClaimGiftBtn;
    public SceneObject? GiftIcon;
    public SceneObject? GiftText;
    public UISlider? TaskProgress;
    public Color RegularColor = new(0.12f, 0.15f, 0.2f, 0.95f);
    public Color CompleteColor = new(0.15f, 0.35f, 0.2f, 0.95f);
    public SceneObject?[] ToDisableOnComplete = [];
    public SceneObject? TaskComplete;
    public UIImage? achieventBackground;
    /// <summary>Not 0: the row keeps the texts set in the scene (only the target is written).</summary>
    public int achievmentLngId;

    /// <summary>The gift has been claimed.</summary>
    public bool achievmentIsFinished;
    /// <summary>The claimed state has been read from the preferences.</summary>
    public bool loadAchievmentOnce;

    /// <summary>The row reached its target at the last evaluation.</summary>
    public bool IsComplete { get; private set; }

    private static readonly string[] English =
    [
        "Number of mining", "Mining stone", "Freezing enemy", "Making items", "Building construction",
        "Discover sunken ship", "Find the cases", "Container found", "Achieve level",
    ];

    private static readonly string[] Chinese =
    [
        "挖掘次数", "开采石头", "冻结敌人", "制作物品", "建造建筑", "发掘沉船", "发现木箱", "发现集装箱", "达到等级",
    ];

    /// <summary>The task text of a row type 1..9 in the language in force, or null.</summary>
    public static string? TaskText(int type) =>
        type is >= 1 and <= 9 ? LanguageManager.Choose(English[type - 1], Chinese[type - 1]) : null;

    /// <summary>Progress in percent: 100 × count / target, kept within 0..100 (a target of 0 or less is done).</summary>
    public static float Progress(int count, int target) =>
        target <= 0 ? 100f : Math.Clamp(100f * count / target, 0f, 100f);

    public void UpdateAchievmentText()
    {
        if (Exists(TaskTotalTxt)) TaskTotalTxt.Text = TotalToAchieve.ToString(CultureInfo.InvariantCulture);
        if (achievmentLngId != 0) return;
        if (Exists(TaskTxt)) TaskTxt.Text = TaskText(TypeToAchieve) ?? "";
        if (Exists(TitleTxt))
        {
            TitleTxt.Text = PairText.Pick(TitleAchievementEn, (int)LanguageManager.mLanguage);
            TitleTxt.Color = TitleColor;
        }
        if (Exists(TaskCompleteTxt)) TaskCompleteTxt.Text = LanguageManager.Choose("Finish", "完成");
        if (Exists(TaskGetGiftTxt)) TaskGetGiftTxt.Text = LanguageManager.Choose("Receive Award", "领取奖励");
    }

    /// <summary>In progress at <paramref name="percent"/>.</summary>
    public void OnAchievmentInProgress(float percent)
    {
        IsComplete = false;
        if (Exists(TaskProgress)) TaskProgress.SetValueWithoutNotify(percent);
        OnAchievmentInProgress();
    }

    public void OnAchievmentInProgress()
    {
        IsComplete = false;
        if (Exists(achieventBackground)) achieventBackground.Color = RegularColor;
        foreach (var o in ToDisableOnComplete) if (Exists(o)) o.SetActive(true);
        if (Exists(TaskComplete)) TaskComplete.SetActive(false);
    }

    public void OnAchievmentComplete()
    {
        IsComplete = true;
        if (Exists(TaskProgress)) TaskProgress.SetValueWithoutNotify(100f);
        if (Exists(achieventBackground)) achieventBackground.Color = CompleteColor;
        foreach (var o in ToDisableOnComplete) if (Exists(o)) o.SetActive(false);
        if (Exists(TaskComplete)) TaskComplete.SetActive(true);
    }

    /// <summary>Reads the claimed state once; a claimed row shows its gift as received.</summary>
    public void LoadAchievement()
    {
        if (!loadAchievmentOnce)
        {
            achievmentIsFinished = ID.Length > 0 && Prefs.GetBool(ID);
            loadAchievmentOnce = true;
        }
        if (achievmentIsFinished) OnGiftRecivied();
    }

    /// <summary>
    /// The claim button: the gift goes to the store, and only a delivered gift marks the row claimed (a full
    /// store leaves the button usable). The claimed mark is stored beside the store's own save of the gift.
    /// </summary>
    public void OnGiftClaimed()
    {
        if (achievmentIsFinished || !IsComplete) return;
        int before = StoreManager.GiftsDelivered;
        EventHub.Execute(HubEvents.OnGiftClaimed, TypeOfGift);
        if (StoreManager.GiftsDelivered == before)
        {
            Log.Info($"Achievement \"{ID}\": its gift was not delivered; it can be claimed again");
            return;
        }
        OnGiftRecivied();
        SaveAchievemnt();
    }

    public void OnGiftRecivied()
    {
        if (Exists(ClaimGiftBtn)) ClaimGiftBtn.Interactable = false;
        if (Exists(GiftIcon)) GiftIcon.SetActive(false);
        if (Exists(GiftText)) GiftText.SetActive(false);
    }

    public void SaveAchievemnt()
    {
        achievmentIsFinished = true;
        loadAchievmentOnce = true;
        if (ID.Length > 0) Prefs.SetBool(ID, true);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name == nameof(OnGiftClaimed)) { OnGiftClaimed(); return true; }
        return base.ReceiveMessage(name, arg);
    }
}

/// <summary>A leaderboard row; no game component fills a leaderboard in this edition.</summary>
public sealed class ListItemLeaderboard : Component
{
    public UIText? txtName;
    public UIText? txtScore;
    public UIText? txtRank;
    public UIImage? BgImage;

    public void AssignValues(string name, string score, string rank, Color background)
    {
        if (Exists(txtName)) txtName.Text = name ?? "";
        if (Exists(txtScore)) txtScore.Text = score ?? "";
        if (Exists(txtRank)) txtRank.Text = rank ?? "";
        if (Exists(BgImage)) BgImage.Color = background;
    }

    public void SetObjectState(bool active) => GameObject.SetActive(active);
}
