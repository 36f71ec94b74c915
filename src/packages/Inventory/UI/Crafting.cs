using System.Globalization;
using System.Numerics;
using System.Text;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// Runs the player's crafting: a <see cref="Crafter"/> over the player's collections, ticked by game time
/// every frame, so a craft goes on while its window is closed. Each unit made raises the global hub event
/// "OnCraftRecived" (the achievements and the tutorial count crafts by it).
/// </summary>
public sealed class CraftingStation : Component
{
    public const string CraftReceivedEvent = "OnCraftRecived";

    private readonly List<ItemCollection> _sources = new();
    private readonly List<ItemCollection> _outputs = new();

    public Crafter? Crafter { get; private set; }
    public IReadOnlyList<ItemCollection> Sources => _sources;
    public IReadOnlyList<ItemCollection> Outputs => _outputs;

    /// <summary>
    /// Sets the collections: ingredients come from <paramref name="sources"/> (in order), results go to the first of
    /// <paramref name="outputs"/> that takes them. <paramref name="playerLevel"/> feeds the blueprints' level locks.
    /// </summary>
    public Crafter Configure(IEnumerable<ItemCollection> sources, IEnumerable<ItemCollection> outputs, Func<int>? playerLevel = null)
    {
        _sources.Clear();
        _outputs.Clear();
        foreach (var s in sources ?? []) if (s is not null && !_sources.Contains(s)) _sources.Add(s);
        foreach (var o in outputs ?? []) if (o is not null && !_outputs.Contains(o)) _outputs.Add(o);
        Crafter = new Crafter(_sources, _outputs) { PlayerLevel = playerLevel };
        Crafter.Crafted += (_, _) => EventHub.Execute(CraftReceivedEvent);
        return Crafter;
    }

    protected override void Update() => Crafter?.Tick(GameTime.DeltaTime);
}

/// <summary>
/// One blueprint row of the crafting window: the crafted item's icon, <see cref="CraftName"/> (its name in the
/// language in force) and its cost. A tap selects it; rows the player cannot afford are dimmed.
/// </summary>
public sealed class BlueprintRowView : Selectable, IClickable
{
    public BlueprintRow? Row { get; internal set; }
    public CraftingWindowView? Window { get; internal set; }

    /// <summary>The name of the item the row crafts, in the language in force.</summary>
    public string CraftName => Row?.CraftName ?? "";

    public Blueprint? Blueprint => Row?.Blueprint;

    public UIImage? Icon { get; set; }
    public UIText? NameText { get; set; }
    public UIText? CostText { get; set; }
    public UIPanel? Background { get; set; }

    public bool IsSelected => Window is not null && ReferenceEquals(Window.Selected, this);

    public string Operation => "";

    SceneObject IClickable.GameObject => GameObject;

    public void Click()
    {
        if (IsInteractableInHierarchy && PlayerInputLimit.Allows(GameObject)) Window?.Select(this);
    }

    protected override void PointerUp(Vector2 p, bool over)
    {
        if (over) Click();
    }

    /// <summary>Writes the texts for a language and the affordability tint.</summary>
    internal void Refresh(int language, bool affordable, bool selected)
    {
        if (Row is null) return;
        if (Exists(NameText)) NameText.Text = Row.CraftName;
        if (Exists(CostText)) CostText.Text = CostLine(Row.Blueprint, language);
        if (Exists(Icon)) Icon.Color = affordable ? Color.White : new Color(1f, 1f, 1f, 0.45f);
        if (Exists(NameText)) NameText.Color = affordable ? Color.White : new Color(0.75f, 0.75f, 0.75f);
        if (Exists(Background))
            Background.Color = selected ? new Color(0.2f, 0.45f, 0.7f, 0.95f) : new Color(0.1f, 0.12f, 0.16f, 0.85f);
    }

    internal static string CostLine(Blueprint bp, int language)
    {
        var sb = new StringBuilder();
        foreach (var ing in bp.Ingredients)
        {
            if (sb.Length > 0) sb.Append("  ");
            sb.Append(ing.Item.NameIn(language)).Append(" x").Append(ing.Amount.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

/// <summary>
/// The crafting window's view: the blueprint rows (children of <see cref="BlueprintContainer"/>), the selected
/// blueprint's details with what the player has of each ingredient, the craft and cancel buttons and the
/// progress of the unit being made. <see cref="CancelSelection"/> drops the selection (the tutorial closes a
/// row whose count is done); <see cref="CancelCraft"/> stops the running craft and gives back the ingredients.
/// Button operations: "Craft", "CancelCraft", "CancelSelection".
/// </summary>
public sealed class CraftingWindowView : Component
{
    private readonly List<BlueprintRowView> _rows = new();
    private readonly List<ItemCollection> _watched = new();
    [NotCopied] private Action<ItemCollection>? _onChanged;
    [NotCopied] private Action<Blueprint, int>? _onCraft;
    private Crafter? _subscribedCrafter;
    private int _language = -1;
    private bool _dirty;

    public CraftingStation? Station { get; private set; }
    public CraftingList? List { get; private set; }

    /// <summary>Parent of the blueprint rows.</summary>
    public SceneObject? BlueprintContainer { get; set; }

    public IReadOnlyList<BlueprintRowView> Rows => _rows;
    public BlueprintRowView? Selected { get; private set; }

    public UIImage? DetailIcon { get; set; }
    public UIText? DetailName { get; set; }
    public UIText? IngredientsText { get; set; }
    public UIText? StatusText { get; set; }
    public UIImage? ProgressFill { get; set; }
    public UIButton? CraftButton { get; set; }
    public UIButton? CancelButton { get; set; }

    /// <summary>Height of a new row in canvas units.</summary>
    public float RowHeight { get; set; } = 64f;

    /// <summary>The last refusal of <see cref="Craft"/>.</summary>
    public CraftRefusal LastRefusal { get; private set; }

    /// <summary>Binds the view to a station and lists the book's blueprints as rows under <see cref="BlueprintContainer"/>.</summary>
    public void Configure(CraftingStation station, RecipeBook book)
    {
        Unsubscribe();
        Station = station;
        int language = InventoryLanguage.Current;
        List = new CraftingList(book?.All ?? [], language);
        foreach (var r in _rows) if (Exists(r)) SceneObject.DestroyImmediate(r.GameObject);
        _rows.Clear();
        Selected = null;
        if (BlueprintContainer is not null && Exists(BlueprintContainer))
            foreach (var row in List.Rows) _rows.Add(CreateRow(BlueprintContainer.Transform, row, RowHeight, this));
        if (IsActiveAndEnabled) Subscribe();
        RefreshAll();
    }

    /// <summary>Selects a row of this window; an inactive or foreign row is refused.</summary>
    public bool Select(BlueprintRowView row)
    {
        if (row is null || List is null || row.Row is null || !ReferenceEquals(row.Window, this)) return false;
        if (!row.GameObject.ActiveSelf || !List.Select(row.Row)) return false;
        Selected = row;
        SetStatus("");
        RefreshAll();
        return true;
    }

    /// <summary>The row that crafts the named item (name in the language in force), or null.</summary>
    public BlueprintRowView? RowByCraftName(string craftName)
    {
        foreach (var r in _rows) if (r.CraftName == craftName) return r;
        return null;
    }

    /// <summary>Drops the current selection; nothing is selected afterwards.</summary>
    public void CancelSelection()
    {
        List?.CancelSelection();
        Selected = null;
        RefreshAll();
    }

    /// <summary>Starts crafting one unit of the selected blueprint. Returns why not when refused.</summary>
    public CraftRefusal Craft()
    {
        var crafter = Station?.Crafter;
        var bp = Selected?.Blueprint;
        if (crafter is null || bp is null || !PlayerInputLimit.Allows(GameObject)) return LastRefusal = CraftRefusal.Invalid;
        LastRefusal = crafter.Start(bp, 1);
        SetStatus(RefusalText(LastRefusal, bp, InventoryLanguage.Current));
        RefreshAll();
        return LastRefusal;
    }

    /// <summary>Stops the running craft; the ingredients of the units not made go back. Returns those units.</summary>
    public int CancelCraft()
    {
        int units = Station?.Crafter?.Cancel() ?? 0;
        if (units > 0) SetStatus("");
        RefreshAll();
        return units;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case "Craft": Craft(); return true;
            case "CancelCraft": CancelCraft(); return true;
            case "CancelSelection": CancelSelection(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void OnEnable()
    {
        Subscribe();
        RefreshAll();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        if (InventoryLanguage.Current != _language || _dirty) RefreshAll();
        var crafter = Station?.Crafter;
        if (ProgressFill is not null && Exists(ProgressFill))
            ProgressFill.FillAmount = crafter is { IsCrafting: true } ? crafter.Progress : 0f;
    }

    /// <summary>Redraws the rows and the details.</summary>
    public void RefreshAll()
    {
        _dirty = false;
        int language = InventoryLanguage.Current;
        if (language != _language)
        {
            _language = language;
            List?.SetLanguage(language);
        }
        var crafter = Station?.Crafter;
        foreach (var r in _rows)
        {
            if (!Exists(r) || r.Blueprint is null) continue;
            r.Refresh(language, crafter is not null && Affordable(crafter, r.Blueprint), ReferenceEquals(r, Selected));
        }
        RefreshDetails(language, crafter);
    }

    private void RefreshDetails(int language, Crafter? crafter)
    {
        var bp = Selected?.Blueprint;
        if (DetailName is not null && Exists(DetailName)) DetailName.Text = bp is null ? PairText.Pick("选择要制作的物品/CHOOSE WHAT TO CRAFT", language) : Selected!.CraftName;
        if (DetailIcon is not null && Exists(DetailIcon))
        {
            DetailIcon.Enabled = bp is not null;
            if (bp is not null) DetailIcon.Sprite = ItemIcons.SpriteFor(bp.Result.Icon);
        }
        if (IngredientsText is not null && Exists(IngredientsText))
        {
            if (bp is null || crafter is null) IngredientsText.Text = "";
            else
            {
                var sb = new StringBuilder();
                foreach (var ing in bp.Ingredients)
                {
                    if (sb.Length > 0) sb.Append('\n');
                    sb.Append(ing.Item.NameIn(language)).Append("  ")
                      .Append(crafter.Available(ing.Item).ToString(CultureInfo.InvariantCulture)).Append('/')
                      .Append(ing.Amount.ToString(CultureInfo.InvariantCulture));
                }
                if (bp.ResultAmount > 1)
                    sb.Append('\n').Append(PairText.Pick("得到/MAKES", language)).Append(" x").Append(bp.ResultAmount.ToString(CultureInfo.InvariantCulture));
                IngredientsText.Text = sb.ToString();
            }
        }
        bool busy = crafter is { IsCrafting: true };
        if (CraftButton is not null && Exists(CraftButton)) CraftButton.Interactable = bp is not null && !busy && Affordable(crafter, bp);
        if (CancelButton is not null && Exists(CancelButton)) CancelButton.Interactable = busy;
        if (busy && StatusText is not null && Exists(StatusText) && StatusText.Text.Length == 0)
            SetStatus(PairText.Pick("正在制作……/CRAFTING...", language));
    }

    private static bool Affordable(Crafter? crafter, Blueprint? bp)
    {
        if (crafter is null || bp is null) return false;
        foreach (var ing in bp.Ingredients)
            if (crafter.Available(ing.Item) < ing.Amount) return false;
        return true;
    }

    internal static string RefusalText(CraftRefusal refusal, Blueprint bp, int language) => refusal switch
    {
        CraftRefusal.None => PairText.Pick("正在制作……/CRAFTING...", language),
        CraftRefusal.Busy => PairText.Pick("请等待当前制作完成/WAIT FOR THE CURRENT CRAFT", language),
        CraftRefusal.MissingIngredients => PairText.Pick("材料不足/NOT ENOUGH MATERIALS", language),
        CraftRefusal.NoRoom => PairText.Pick("背包已满/BAG IS FULL", language),
        CraftRefusal.LevelTooLow => string.Format(CultureInfo.InvariantCulture, PairText.Pick("需要等级 {0}/NEEDS LEVEL {0}", language), bp.RequiredLevel),
        _ => "",
    };

    private void SetStatus(string text)
    {
        if (StatusText is not null && Exists(StatusText)) StatusText.Text = text ?? "";
    }

    private void Subscribe()
    {
        Unsubscribe();
        if (Station is null) return;
        _onChanged ??= _ => _dirty = true;
        foreach (var c in Station.Sources) { c.Changed += _onChanged; _watched.Add(c); }
        foreach (var c in Station.Outputs)
            if (!_watched.Contains(c)) { c.Changed += _onChanged; _watched.Add(c); }
        var crafter = Station.Crafter;
        if (crafter is not null)
        {
            _onCraft ??= (_, _) => { _dirty = true; SetStatus(""); };
            crafter.Crafted += _onCraft;
            crafter.Cancelled += _onCraft;
            _subscribedCrafter = crafter;
        }
    }

    private void Unsubscribe()
    {
        if (_onChanged is not null) foreach (var c in _watched) c.Changed -= _onChanged;
        _watched.Clear();
        if (_subscribedCrafter is not null && _onCraft is not null)
        {
            _subscribedCrafter.Crafted -= _onCraft;
            _subscribedCrafter.Cancelled -= _onCraft;
        }
        _subscribedCrafter = null;
    }

    /// <summary>A row widget for a blueprint: ground, icon, name and cost lines.</summary>
    public static BlueprintRowView CreateRow(Transform parent, BlueprintRow row, float height, CraftingWindowView? window = null)
    {
        var bg = UIFactory.CreatePanel(parent, "Blueprint" + row.Blueprint.Result.Id.ToString(CultureInfo.InvariantCulture),
            new Color(0.1f, 0.12f, 0.16f, 0.85f), Sprite.Rounded);
        bg.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, height), new Vector2(0f, 1f));
        var view = bg.GameObject.AddComponent<BlueprintRowView>();
        view.Row = row;
        view.Window = window;
        view.Background = bg;
        view.HighlightedColor = new Color(1.2f, 1.2f, 1.2f);
        float pad = 6f, side = height - 2f * pad;
        var icon = UIFactory.CreateImage(bg.Transform, "Icon", Color.White, ItemIcons.SpriteFor(row.Blueprint.Result.Icon));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(pad, 0f), new Vector2(side, side), new Vector2(0f, 0.5f));
        view.Icon = icon;
        var name = UIFactory.CreateText(bg.Transform, "Name", row.CraftName, 22, Color.White, TextAnchor.LowerLeft);
        name.RectTransform.Stretch(side + 2f * pad + 4f, height * 0.45f, pad, pad);
        name.Wrap = false;
        view.NameText = name;
        var cost = UIFactory.CreateText(bg.Transform, "Cost", "", 15, new Color(0.8f, 0.85f, 0.9f), TextAnchor.UpperLeft);
        cost.RectTransform.Stretch(side + 2f * pad + 4f, pad, pad, height * 0.58f);
        cost.Wrap = false;
        view.CostText = cost;
        return view;
    }
}
