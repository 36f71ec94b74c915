using System.Globalization;
using System.Text;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// The loot window's view, beside its <see cref="UIWindow"/>: the items of one <see cref="Lootable"/> (its
/// collection named "LootWindow") in a grid where a tap takes that slot, its currencies, a take-all button and
/// a double-take button the game shows and answers (<see cref="DoubleTakeRequested"/>). Taking goes through
/// the lootable, so its looted and emptied events and its destruction follow; what does not fit the player's
/// bag stays in the container and the window says so. Dragging out of the loot grid is off for that reason.
/// <see cref="OpenedHooks"/> run after the window is shown with its source set (the box page adverts).
/// Button operations: "TakeAll", "DoubleTake", "Close".
/// </summary>
public sealed class LootWindowView : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<Action<LootWindowView>> OpenedHooks = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string DefaultTakeAllLabel = "全部领取/Pick all";
    public const string BagFullText = "背包已满，放不下的物品留在箱子里/BAG IS FULL: WHAT DOES NOT FIT STAYS IN THE BOX";

    /// <summary>Run after every opening, once the window is shown and <see cref="Source"/> is set.</summary>
    public static List<Action<LootWindowView>> OpenedHooks => S.OpenedHooks;

    [NotCopied] private Action<Lootable>? _onDestroyRequested;
    [NotCopied] private Action<CurrencyWallet, int, int>? _onCurrency;
    [NotCopied] private Action<UIWindow>? _onHidden;
    [NotCopied] private Action<SlotView>? _onTap;
    private SlotGrid? _grid;
    private bool _full;
    private bool _sourceGoing;
    private int _language = -1;

    public UIWindow? Window => GetComponent<UIWindow>();

    public SlotGrid? Grid
    {
        get => _grid;
        set
        {
            if (_grid is not null && _onTap is not null) _grid.SlotTapped -= _onTap;
            _grid = value;
            if (_grid is null) return;
            _grid.TapAction = SlotTapAction.None;
            _grid.AllowsDrag = false;
            _grid.AcceptsDrops = false;
            _onTap ??= v => TakeOne(v.SlotIndex);
            _grid.SlotTapped += _onTap;
        }
    }

    public UIButton? TakeAllButton { get; set; }
    public UIText? TakeAllLabel { get; set; }
    public UIButton? DoubleTakeButton { get; set; }
    public UIText? StatusText { get; set; }
    public UIText? CurrencyText { get; set; }

    /// <summary>The container shown, or null while closed.</summary>
    public Lootable? Source { get; private set; }

    /// <summary>The world object the container belongs to, if any.</summary>
    public SceneObject? SourceObject { get; private set; }

    /// <summary>Where taken items go (the player's bag).</summary>
    public ItemCollection? Target { get; private set; }

    public bool IsOpen => Source is not null && Window is { IsVisible: true };

    /// <summary>The double-take button was pressed; the game decides and calls <see cref="TakeAll"/> with its multiplier.</summary>
    public event Action<LootWindowView>? DoubleTakeRequested;

    /// <summary>After a take-all, with whether the container ended empty.</summary>
    public event Action<LootWindowView, bool>? AllTaken;

    /// <summary>Shows a container's loot for taking into <paramref name="to"/>. False when either is missing.</summary>
    public bool Open(Lootable lootable, ItemCollection to, SceneObject? source = null)
    {
        var window = Window;
        if (lootable is null || to is null || window is null) return false;
        Detach();
        Source = lootable;
        Target = to;
        SourceObject = source;
        _full = false;
        _sourceGoing = false;
        // Closed after the take that emptied it, so take-all listeners still see the source.
        _onDestroyRequested ??= _ => _sourceGoing = true;
        _onCurrency ??= (_, _, _) => RefreshTexts();
        lootable.DestroyRequested += _onDestroyRequested;
        lootable.Currencies.Changed += _onCurrency;
        _onHidden ??= _ => Detach();
        window.Hidden -= _onHidden;
        window.Hidden += _onHidden;
        Grid?.Bind(lootable.Items);
        if (TakeAllLabel is not null && Exists(TakeAllLabel)) TakeAllLabel.Text = InventoryLanguage.Pick(DefaultTakeAllLabel);
        if (DoubleTakeButton is not null && Exists(DoubleTakeButton)) DoubleTakeButton.GameObject.SetActive(false);
        RefreshTexts();
        // A second opening shows again, so its hooks run again.
        if (window.IsVisible) window.HideSilently();
        window.Show();
        int n = OpenedHooks.Count;
        for (int i = 0; i < n && i < OpenedHooks.Count; i++)
        {
            try { OpenedHooks[i]?.Invoke(this); }
            catch (Exception e) { Log.Error($"Loot window: an opening hook failed: {e}"); }
        }
        return true;
    }

    /// <summary>Takes one slot into the bag. Returns the units taken; what does not fit stays.</summary>
    public int TakeOne(int slot)
    {
        var src = Source;
        if (src is null || Target is null || !PlayerInputLimit.Allows(GameObject)) return 0;
        var item = src.Items[slot];
        if (item is null) return 0;
        int before = item.StackSize;
        int taken = src.Take(slot, Target);
        _full = taken < before;
        AfterTake();
        return taken;
    }

    /// <summary>
    /// Takes everything (each unit <paramref name="multiplier"/> times, for the double take) into the bag.
    /// Returns true when the container ended empty; the window then closes.
    /// </summary>
    public bool TakeAll(int multiplier = 1)
    {
        var src = Source;
        if (src is null || Target is null || !PlayerInputLimit.Allows(GameObject)) return false;
        bool empty = src.TakeAll(Target, multiplier);
        _full = !empty;
        try { AllTaken?.Invoke(this, empty); }
        catch (Exception e) { Log.Error($"Loot window: a take-all listener failed: {e}"); }
        AfterTake();
        return empty;
    }

    /// <summary>The double-take button: handed to the game, or a plain take-all when nobody answers.</summary>
    public void RequestDoubleTake()
    {
        if (Source is null) return;
        if (DoubleTakeRequested is null) { TakeAll(); return; }
        try { DoubleTakeRequested(this); }
        catch (Exception e) { Log.Error($"Loot window: the double take failed: {e}"); }
    }

    public void Close() => Window?.Hide();

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case "TakeAll": TakeAll(); return true;
            case "DoubleTake": RequestDoubleTake(); return true;
            case "Close": Close(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void Update()
    {
        if (_sourceGoing) { Close(); return; }
        if (InventoryLanguage.Current != _language) RefreshTexts();
    }

    protected override void OnDestroy() => Detach();

    private void AfterTake()
    {
        if (Source is not null && (Source.IsEmpty || _sourceGoing)) { Close(); return; }
        RefreshTexts();
    }

    private void RefreshTexts()
    {
        int language = _language = InventoryLanguage.Current;
        if (StatusText is not null && Exists(StatusText)) StatusText.Text = _full ? PairText.Pick(BagFullText, language) : "";
        if (CurrencyText is not null && Exists(CurrencyText))
        {
            var sb = new StringBuilder();
            if (Source is not null)
                foreach (var (currency, amount) in Source.Currencies.Entries)
                {
                    if (sb.Length > 0) sb.Append("   ");
                    sb.Append(currency.NameIn(language)).Append(" x").Append(amount.ToString(CultureInfo.InvariantCulture));
                }
            CurrencyText.Text = sb.ToString();
        }
    }

    private void Detach()
    {
        if (Source is not null)
        {
            if (_onDestroyRequested is not null) Source.DestroyRequested -= _onDestroyRequested;
            if (_onCurrency is not null) Source.Currencies.Changed -= _onCurrency;
        }
        Source = null;
        SourceObject = null;
        Target = null;
        _full = false;
        _sourceGoing = false;
    }
}
