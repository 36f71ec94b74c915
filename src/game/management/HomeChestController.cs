using Island.Engine;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The home supply chests by the capsule. The first day/night switch after launch hides them; every later
/// switch shows them, refilled through the bus, with a notice. Emptying one through the loot window hides
/// them again and tells the map.
/// </summary>
public sealed class HomeChestController : Component, IHomeChests
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public HomeChestController? s_instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    public readonly List<SceneObject> ChestObj = new();
    /// <summary>The loot window whose take-alls are watched (the scene's shared one when null).</summary>
    public LootWindowView? lootWindow;

    private static ref HomeChestController? s_instance => ref S.s_instance;
    [NotCopied] private LootWindowView? _watched;
    [NotCopied] private Action<LootWindowView, bool>? _onAllTaken;

    public static HomeChestController? Instance =>
        Exists(s_instance) ? s_instance : null;

    /// <summary>The once-per-process flag shared with the night switch: set once the first switch has passed.</summary>
    public static bool bHomeChestOnce
    {
        get => NightSpawnPoint.bHomeChestOnce;
        set => NightSpawnPoint.bHomeChestOnce = value;
    }

    protected override void Awake()
    {
        s_instance = this;
        NightSpawnPoint.HomeChests = this;
    }

    protected override void Start()
    {
        if (!bHomeChestOnce) HideHomeChest();
        _watched = lootWindow ?? WorldInteraction.LootWindow;
        if (_watched is null) return;
        _onAllTaken = OnAllTaken;
        _watched.AllTaken += _onAllTaken;
    }

    protected override void OnDestroy()
    {
        if (_watched is not null && _onAllTaken is not null) _watched.AllTaken -= _onAllTaken;
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
            if (ReferenceEquals(NightSpawnPoint.HomeChests, this)) NightSpawnPoint.HomeChests = null;
        }
    }

    protected override void Update()
    {
        if (DeveloperSwitch.Enabled && Input.GetKey(Key.M) && Input.GetKeyDown(Key.C)) ShowHomeChest();
    }

    public void ShowHomeChest()
    {
        SetChests(true);
        Messager.Broadcast(GameEvent.RefreshItems);
        DialogMgr.Show("Home supplies are ready. Return to the capsule to collect them!", "家园补给已经准备就绪，返回太空舱领取吧！");
    }

    public void HideHomeChest() => SetChests(false);

    /// <summary>True when any chest is out.</summary>
    public bool CheckShow()
    {
        foreach (var chest in ChestObj)
            if (Exists(chest) && chest.ActiveSelf) return true;
        return false;
    }

    // Only an emptied container counts: what did not fit stays in a chest that stays out.
    private void OnAllTaken(LootWindowView window, bool empty)
    {
        if (!empty || window.Source is not { } source) return;
        Messager.Broadcast(GameEvent.UpdateMap, source.IsHomeChest);
        if (source.IsHomeChest) HideHomeChest();
    }

    private void SetChests(bool on)
    {
        foreach (var chest in ChestObj)
            if (Exists(chest) && chest.ActiveSelf != on) chest.SetActive(on);
    }
}

/// <summary>
/// Refills its chest on the bus's loot refresh, then tells the lootables their loot is new (InitLoot).
/// Listens from its first frame until it is destroyed.
/// </summary>
public sealed class LootRefreshListener : Component
{
    public LootChest? chest;

    [NotCopied] private CallBack? _onRefresh;
    [NotCopied] private CallBack? _onInitLoot;

    protected override void Start()
    {
        _onRefresh = Refresh;
        _onInitLoot = () => { if (chest is { IsAlive: true, Lootable: { } l }) l.InitLoot(); };
        Messager.AddListener(GameEvent.RefreshItems, _onRefresh);
        Messager.AddListener(GameEvent.InitLoot, _onInitLoot);
    }

    protected override void OnDestroy()
    {
        if (_onRefresh != null) Messager.RemoveListener(GameEvent.RefreshItems, _onRefresh);
        if (_onInitLoot != null) Messager.RemoveListener(GameEvent.InitLoot, _onInitLoot);
    }

    public void Refresh()
    {
        if (chest is { IsAlive: true } c && c.Regenerate()) Messager.Broadcast(GameEvent.InitLoot);
    }
}
