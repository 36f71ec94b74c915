using System.Collections;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// Puts rewards into the player's collections. Packs (achievement gifts, the survivor, building and
/// traveller packs, single containers and pearls) go into the store collection, where deliveries wait to be
/// taken; ammunition and surprise packs go into the bag. A pack is delivered whole or not at all: one that
/// does not fit is kept back with a "storage full" dialog and nothing is saved for it. The fields are set in
/// the scene; "one addition" of an item carries its own default stack.
/// </summary>
public sealed partial class StoreManager : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public int GiftsDelivered;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const float TimedPackWait = 1f;

    public ItemCollection? sm_StoreCollection;
    public ItemCollection? sm_InventoryCollection;

    public ItemDefinition? waterContainer;
    public ItemDefinition? energyContainer;
    public ItemDefinition? medContainer;
    public ItemDefinition? terraformerAmmo;
    public ItemDefinition? stonebreakerAmmo;
    public ItemDefinition? freezerAmmo;
    public ItemDefinition? terraformerTool;
    public ItemDefinition? stonebreakerTool;
    public ItemDefinition? freezerTool;
    public ItemDefinition? truckSpawner;
    public ItemDefinition? pearl;
    public ItemDefinition? baseElement;
    public ItemDefinition? slabElement;
    public ItemDefinition? wallElement;
    public ItemDefinition? windowElement;
    public ItemDefinition? doorElement;
    public ItemDefinition? stairsElement;
    public ItemDefinition?[] testElements = [];

    /// <summary>The store-full warning shows at or below this many free slots.</summary>
    public int mm_limitEmptySlots;
    public UIWindow? packageDelivered;
    public UIWindow? deliveryCall;
    public SceneObject? pointDelivery;
    public SceneObject? storeStorageIsFull;

    public SaveLoadManagerVt? saveLoadManagerVt;
    public MenuManager? menuManager;
    public StatsManager? statsManager;

    /// <summary>Free slots of the store collection at the last refresh.</summary>
    public uint EmptySlots;

    /// <summary>Achievement gifts delivered in this process; a row compares it around its claim to learn whether its gift arrived.</summary>
    public static int GiftsDelivered { get => S.GiftsDelivered; private set => S.GiftsDelivered = value; }

    public const string ClaimSuccessEnglish = "Claim success, award has been issued to the backpack!";
    public const string ClaimSuccessChinese = "领取成功，奖励已发放到背包！";
    public const string StoreFullEnglish = "Storage is full! Take the deliveries out of the store first.";
    public const string StoreFullChinese = "仓库已满！请先取出仓库里的物品。";
    public const string BagFullEnglish = "The backpack is full: the award is waiting in the store.";
    public const string BagFullChinese = "背包已满，奖励已存入仓库！";
    public const string AmmoBagFullEnglish = "The backpack is full: make room, then claim the ammunition again.";
    public const string AmmoBagFullChinese = "背包已满，请腾出空间后再次领取弹药！";

    [NotCopied] private Action<int>? _giftClaimed;
    [NotCopied] private CallBack<AmmoType>? _ammoPack;
    [NotCopied] private CallBack<AmmoType>? _surprisePack;
    [NotCopied] private Action<ItemCollection>? _storeChanged;
    [NotCopied] private Action<CurrencyWallet, int, int>? _walletChanged;
    [NotCopied] private ItemCollection? _watched;

    protected override void Start()
    {
        saveLoadManagerVt = GetComponent<SaveLoadManagerVt>();
        menuManager = GetComponent<MenuManager>();
        statsManager = GetComponent<StatsManager>();
        SetActive(pointDelivery, false);
        SetActive(storeStorageIsFull, false);
        _giftClaimed = ReciveAchievemntGift;
        _ammoPack = GetAmmoPack;
        _surprisePack = GetSurprisePack;
        EventHub.Register(HubEvents.OnGiftClaimed, _giftClaimed);
        Messager.AddListener(GameEvent.GetAmmoPack, _ammoPack);
        Messager.AddListener(GameEvent.GetSurprisePack, _surprisePack);
        // Taking deliveries out refreshes the markers too, not only a new delivery.
        _watched = sm_StoreCollection;
        if (_watched != null)
        {
            _storeChanged = _ => UpdateStore();
            _walletChanged = (_, _, _) => UpdateStore();
            _watched.Changed += _storeChanged;
            _watched.Currencies.Changed += _walletChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_giftClaimed != null) EventHub.Unregister(HubEvents.OnGiftClaimed, _giftClaimed);
        if (_ammoPack != null) Messager.RemoveListener(GameEvent.GetAmmoPack, _ammoPack);
        if (_surprisePack != null) Messager.RemoveListener(GameEvent.GetSurprisePack, _surprisePack);
        if (_watched != null && _storeChanged != null) _watched.Changed -= _storeChanged;
        if (_watched != null && _walletChanged != null) _watched.Currencies.Changed -= _walletChanged;
    }

    // ---- the gift table ----

    /// <summary>The contents of achievement gift 1..9 in order of addition (item, additions); empty for any other gift.</summary>
    public (ItemDefinition? Item, int Count)[] GiftContents(int gift) => gift switch
    {
        1 => Life(1),
        2 => Life(3),
        3 => Life(5),
        4 => [(freezerAmmo, 1), (stonebreakerAmmo, 1), (terraformerAmmo, 1)],
        5 => [(terraformerAmmo, 3), (freezerAmmo, 3), (stonebreakerAmmo, 3)],
        6 => [(terraformerAmmo, 5), (freezerAmmo, 5), (stonebreakerAmmo, 5)],
        7 => Build(4, 2),
        8 => Build(12, 4),
        9 => Build(24, 8),
        _ => [],
    };

    private (ItemDefinition?, int)[] Life(int n) => [(waterContainer, n), (energyContainer, n), (medContainer, n)];

    private (ItemDefinition?, int)[] Build(int n, int few) =>
        [(baseElement, n), (slabElement, n), (wallElement, n), (windowElement, n), (doorElement, few), (stairsElement, few)];

    public (ItemDefinition? Item, int Count)[] TravelerPack() => Life(10);

    public (ItemDefinition? Item, int Count)[] SurvivorPack() =>
    [
        (waterContainer, 30), (energyContainer, 30), (medContainer, 30),
        (terraformerAmmo, 5), (freezerAmmo, 5), (stonebreakerAmmo, 5),
        (terraformerTool, 1), (freezerTool, 1), (stonebreakerTool, 1),
    ];

    public (ItemDefinition? Item, int Count)[] BuildingPack() =>
    [
        (waterContainer, 90), (energyContainer, 90), (medContainer, 90),
        (terraformerAmmo, 10), (freezerAmmo, 10), (stonebreakerAmmo, 10),
        (terraformerTool, 1), (freezerTool, 1), (stonebreakerTool, 1),
        (truckSpawner, 5), (pearl, 15),
    ];

    /// <summary>What one ammunition pack (and, with <paramref name="withTool"/>, the surprise pack) adds.</summary>
    public (ItemDefinition? Item, int Count)[] AmmoPack(AmmoType type, bool withTool) => type switch
    {
        AmmoType.YellowAmmo => withTool ? [(terraformerAmmo, 20), (terraformerTool, 1)] : [(terraformerAmmo, 20)],
        AmmoType.RedAmmo => withTool ? [(stonebreakerAmmo, 1), (stonebreakerTool, 1)] : [(stonebreakerAmmo, 1)],
        AmmoType.BlueAmmo => withTool ? [(freezerAmmo, 1), (freezerTool, 1)] : [(freezerAmmo, 1)],
        _ => [],
    };

    // ---- deliveries ----

    /// <summary>Hub listener of "OnGiftClaimed": gift 1..9 into the store; any other value does nothing.</summary>
    public void ReciveAchievemntGift(int gift)
    {
        if (gift is < 1 or > 9)
        {
            Log.Warning($"Store: gift {gift} is not in the gift table; nothing is delivered");
            return;
        }
        if (DeliverToStore(GiftContents(gift), $"gift {gift}")) GiftsDelivered++;
    }

    public void GetLifeLowPack() => ReciveAchievemntGift(1);
    public void GetLifeMedPack() => ReciveAchievemntGift(2);
    public void GetLifeHighPack() => ReciveAchievemntGift(3);
    public void GetAmmoLowPack() => ReciveAchievemntGift(4);
    public void GetAmmoMedPack() => ReciveAchievemntGift(5);
    public void GetAmmoHighPack() => ReciveAchievemntGift(6);
    public void GetBuildLowPack() => ReciveAchievemntGift(7);
    public void GetBuildMedPack() => ReciveAchievemntGift(8);
    public void GetBuildHighPack() => ReciveAchievemntGift(9);

    public void GetWaterContainer() => DeliverToStore([(waterContainer, 1)], "a water container");
    public void GetEnegyContainer() => DeliverToStore([(energyContainer, 1)], "an energy container");
    public void GetMedContainer() => DeliverToStore([(medContainer, 1)], "a medicine container");
    public void Get5pearls() => DeliverToStore([(pearl, 5)], "five pearls");

    /// <summary>Bus listener of GetAmmoPack: ammunition into the bag.</summary>
    public void GetAmmoPack(AmmoType type)
    {
        if (Add(sm_InventoryCollection, AmmoPack(type, withTool: false), "an ammunition pack"))
        {
            UpdateStore();
            DialogMgr.Show(ClaimSuccessEnglish, ClaimSuccessChinese);
            return;
        }
        // Not a success: nothing is delivered and the same offer comes back, to watch again once there is room.
        DialogMgr.Show(AmmoBagFullEnglish, AmmoBagFullChinese);
        AmmoPackController.Instance?.ShowAmmoPack(type);
    }

    /// <summary>Bus listener of GetSurprisePack: ammunition, then its tool, into the bag.</summary>
    public void GetSurprisePack(AmmoType type) => DeliverToBag(AmmoPack(type, withTool: true), "a surprise pack");

    public void GetTravelerPack() => StartPack(nameof(GetTravelerPackEnum), GetTravelerPackEnum());
    public void GetSurvivorPack() => StartPack(nameof(GetSurvivorPackEnum), GetSurvivorPackEnum());
    public void GetBuildingPack() => StartPack(nameof(GetBuildingPackEnum), GetBuildingPackEnum());

    /// <summary>The store's survivor pack button: free in this edition.</summary>
    public void BuySurvivorPackStore() => GetSurvivorPack();

    /// <summary>The store's building pack button: free in this edition.</summary>
    public void BuyBuildingPackStore() => GetBuildingPack();

    public IEnumerator GetTravelerPackEnum() => TimedPack(TravelerPack(), "the traveller pack");
    public IEnumerator GetSurvivorPackEnum() => TimedPack(SurvivorPack(), "the survivor pack");
    public IEnumerator GetBuildingPackEnum() => TimedPack(BuildingPack(), "the building pack");

    private void StartPack(string name, IEnumerator routine)
    {
        if (IsActiveAndEnabled) StartRoutine(name, routine);
        else Log.Warning($"Store: inactive, {name} is not delivered");
    }

    /// <summary>The overlay, a second's wait, the whole pack or nothing; the store save hides the overlay.</summary>
    private IEnumerator TimedPack((ItemDefinition?, int)[] pack, string what)
    {
        var waiting = Exists(saveLoadManagerVt) ? saveLoadManagerVt.sm_waiting : null;
        SetActive(waiting, true);
        yield return new WaitSeconds(TimedPackWait);
        if (!DeliverToStore(pack, what) && Exists(waiting) && (!Exists(saveLoadManagerVt) || saveLoadManagerVt.OverlayHolds == 0))
            waiting.SetActive(false);
    }

    /// <summary>The whole pack into the store, the markers refreshed and the store saved; false (and the full dialog) when it does not fit.</summary>
    public bool DeliverToStore((ItemDefinition? Item, int Count)[] pack, string what)
    {
        if (!Add(sm_StoreCollection, pack, what))
        {
            DialogMgr.Show(StoreFullEnglish, StoreFullChinese);
            return false;
        }
        UpdateStore();
        SaveStore();
        return true;
    }

    /// <summary>Into the bag, or the store when the bag is full; the claim dialog on success.</summary>
    private void DeliverToBag((ItemDefinition? Item, int Count)[] pack, string what)
    {
        if (Add(sm_InventoryCollection, pack, what))
        {
            UpdateStore();
            DialogMgr.Show(ClaimSuccessEnglish, ClaimSuccessChinese);
            return;
        }
        // A paid reward is never dropped: it waits in the store instead.
        if (Add(sm_StoreCollection, pack, what))
        {
            UpdateStore();
            SaveStore();
            DialogMgr.Show(BagFullEnglish, BagFullChinese);
            return;
        }
        DialogMgr.Show(StoreFullEnglish, StoreFullChinese);
    }

    /// <summary>
    /// The store collection is written into the preferences at once, so whatever is stored with this delivery
    /// (a claimed gift) reaches the disk in the same write; the save manager then flushes it.
    /// </summary>
    private void SaveStore()
    {
        if (Exists(saveLoadManagerVt)) saveLoadManagerVt.mm_StoreCollection?.Save();
        EventHub.Execute(GameObject, HubEvents.OnVtSaveStore);
    }

    /// <summary>Adds every line (its additions of the item's default stack) when all of them fit together; otherwise nothing.</summary>
    private static bool Add(ItemCollection? target, (ItemDefinition? Item, int Count)[] pack, string what)
    {
        if (target == null)
        {
            Log.Warning($"Store: no collection to deliver {what} into");
            return false;
        }
        foreach (var (item, _) in pack)
            if (item == null) Log.Warning($"Store: {what} names an item the scene did not set; it is left out");
        if (!target.CanAddAll(Units(pack)))
        {
            Log.Info($"Store: {what} does not fit \"{target.Name}\"; it is kept back");
            return false;
        }
        foreach (var (item, count) in pack)
        {
            if (item == null) continue;
            for (int i = 0; i < count; i++)
            {
                if (item.Category == ItemCategory.Currency) target.Currencies.Add(item, item.DefaultStack);
                else target.Add(item, item.DefaultStack);
            }
        }
        return true;
    }

    // ---- markers ----

    /// <summary>The delivery notice and point show while the store holds anything; the full warning at or below the limit.</summary>
    public void UpdateStore() => Refresh(withCall: false);

    /// <summary>As <see cref="UpdateStore"/>, with the delivery call window too (a game start).</summary>
    public void UpdateStoreOnStart() => Refresh(withCall: true);

    private void Refresh(bool withCall)
    {
        var store = sm_StoreCollection;
        if (store == null) return;
        EmptySlots = store.EmptySlotCount;
        bool empty = EmptySlots == (uint)store.Size && store.Currencies.IsEmpty;
        if (empty)
        {
            Hide(packageDelivered);
            if (withCall) Hide(deliveryCall);
        }
        else
        {
            Show(packageDelivered);
            if (withCall) Show(deliveryCall);
        }
        SetActive(pointDelivery, !empty);
        SetActive(storeStorageIsFull, mm_limitEmptySlots >= EmptySlots);
    }

    // ---- test deliveries (bound to nothing in the shipped scene) ----

    public void GetTestPack()
    {
        var pack = new (ItemDefinition?, int)[testElements.Length];
        for (int i = 0; i < testElements.Length; i++) pack[i] = (testElements[i], 25);
        Add(sm_StoreCollection, pack, "the test pack");
        if (Exists(statsManager)) statsManager.Vtlevel = 25;
    }

    public void Get999pearls() => Add(sm_StoreCollection, [(pearl, 1)], "a pearl");

    public void RequestBillingProducts() { }

    public void RestorePurchases() { }

    // ---- helpers ----

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Exists(o) && o.ActiveSelf != on) o.SetActive(on);
    }

    private static void Show(UIWindow? w)
    {
        if (Exists(w)) w.Show();
    }

    private static void Hide(UIWindow? w)
    {
        if (Exists(w)) w.Hide();
    }
}
