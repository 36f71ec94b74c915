using Island.Engine;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The game's side of the loot window: the box page adverts when it opens, "Pick all" or the double take
/// (once the tutorial's collection step is done; always for the home chests), and the double take paid
/// through a rewarded video.
/// </summary>
public sealed class LootWindowHooks : Component
{
    public const string DoubleVideoParameter = "Double";
    public const string PickAll = "Pick all", PickAllZh = "全部领取";
    public const string DoubleReceive = "Double receive", DoubleReceiveZh = "双倍领取";

    /// <summary>The window answered (the scene's shared one when null).</summary>
    public LootWindowView? lootWindow;

    [NotCopied] private LootWindowView? _watched;
    [NotCopied] private Action<LootWindowView>? _onOpened, _onDouble;
    [NotCopied] private Action<bool>? _onVideo;

    protected override void Start()
    {
        _watched = lootWindow ?? WorldInteraction.LootWindow;
        _onOpened = Opened;
        LootWindowView.OpenedHooks.Add(_onOpened);
        if (_watched is null) return;
        _onDouble = DoubleTake;
        _watched.DoubleTakeRequested += _onDouble;
    }

    protected override void OnDestroy()
    {
        if (_onOpened is not null) LootWindowView.OpenedHooks.Remove(_onOpened);
        if (_watched is not null && _onDouble is not null) _watched.DoubleTakeRequested -= _onDouble;
    }

    private static bool CollectionFinished => Prefs.GetInt(GamePrefs.CollectionFinish) != 0;

    public void Opened(LootWindowView view)
    {
        if (view.Source is not { } source || source.Items.Name != Lootable.WindowCollectionName) return;
        bool home = source.IsHomeChest;
        if (home) SdkBridge.Instance.OpenHomeBoxPage();
        else SdkBridge.Instance.OpenBoxPage();
        bool doubled = home || CollectionFinished;
        if (view.TakeAllLabel is { } label && Exists(label))
            label.Text = doubled ? LanguageManager.Choose(DoubleReceive, DoubleReceiveZh) : LanguageManager.Choose(PickAll, PickAllZh);
        if (view.DoubleTakeButton is { } button && Exists(button)) button.GameObject.SetActive(doubled);
    }

    public void DoubleTake(LootWindowView view)
    {
        if (view.Source is not { } source) return;
        if (!source.IsHomeChest && !CollectionFinished)
        {
            view.TakeAll();
            return;
        }
        bool home = source.IsHomeChest;
        _onVideo = ok =>
        {
            // A reply to an older window's request pays nothing.
            if (!ok || !ReferenceEquals(view.Source, source)) return;
            Action pay = () =>
            {
                view.TakeAll(2);
                DialogMgr.Show("Claim success, double reward has been issued!", "领取成功，双倍奖励已下发!");
            };
            if (home) SdkBridge.Instance.Video_HomeBox(pay);
            else SdkBridge.Instance.Video_DoubleBoxReward(pay);
        };
        AdvertisingSystem.Control(AD.Video, DoubleVideoParameter, _onVideo);
    }
}
