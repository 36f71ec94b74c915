using System.Numerics;
using Island.Engine;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Engine.UI;

namespace Island.Content.Items;

/// <summary>The windows, bars and views one <see cref="InventoryWindowsBuilder.Build"/> call made.</summary>
public sealed class InventoryWindows
{
    internal InventoryWindows(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>"InventoryWindow": the bag and the equipment side by side.</summary>
    public UIWindow Inventory { get; internal set; } = null!;
    public SlotGrid Bag { get; internal set; } = null!;
    public SlotGrid Equipment { get; internal set; } = null!;

    /// <summary>The HUD bars: "SkillBarEquip" (the character's tools and ammunition), "SkillBarInventory", "SkillBarBuilding".</summary>
    public UIWindow SkillBarEquip { get; internal set; } = null!;
    public UIWindow SkillBarInventory { get; internal set; } = null!;
    public UIWindow SkillBarBuilding { get; internal set; } = null!;
    public SlotGrid EquipBar { get; internal set; } = null!;
    public SlotGrid ItemBar { get; internal set; } = null!;
    public SlotGrid BuildingBar { get; internal set; } = null!;

    /// <summary>"CraftingWindowStandard" with its view and the station that runs crafts.</summary>
    public UIWindow Crafting { get; internal set; } = null!;
    public CraftingWindowView CraftingView { get; internal set; } = null!;
    public CraftingStation Station { get; internal set; } = null!;

    /// <summary>"BuildingStorageWindow", "SafeStorageWindow", "TruckStorageWindow".</summary>
    public UIWindow BuildingStorage { get; internal set; } = null!;
    public UIWindow SafeStorage { get; internal set; } = null!;
    public UIWindow TruckStorage { get; internal set; } = null!;

    /// <summary>"LootWindow" and its view.</summary>
    public UIWindow Loot { get; internal set; } = null!;
    public LootWindowView LootView { get; internal set; } = null!;

    public NoticeDisplay Notices { get; internal set; } = null!;
    public ItemTooltip Tooltip { get; internal set; } = null!;
    public WindowHotkeys Hotkeys { get; internal set; } = null!;

    /// <summary>The top-right buttons that toggle the inventory and the crafting window.</summary>
    public UIButton InventoryButton { get; internal set; } = null!;
    public UIButton CraftingButton { get; internal set; } = null!;

    internal List<UIWindow> Windows { get; } = new();

    /// <summary>Every window made, HUD bars included.</summary>
    public IReadOnlyList<UIWindow> All => Windows;

    /// <summary>A window by its name, or null.</summary>
    public UIWindow? Find(string windowName) => Windows.Find(w => w.WindowName == windowName);

    /// <summary>Shows the in-game bars: the equipment bar and the item bar (the building bar is for build mode).</summary>
    public void ShowHud()
    {
        SkillBarEquip.Show();
        SkillBarInventory.Show();
    }

    /// <summary>Hides every window and bar.</summary>
    public void HideAll()
    {
        foreach (var w in Windows) w.Hide();
    }
}

/// <summary>
/// Builds the inventory layer's windows on a canvas for the player's collections, laid out for the
/// 1280x720 reference screen: the inventory (bag beside the equipment), the three HUD bars along the bottom
/// edge (left-padded past the movement stick), the crafting window over the recipe book, the three storage
/// windows, the loot window, the notice banner, the item tooltip, two top-right buttons and the keys Tab / I
/// (inventory) and Escape (close). Every window starts hidden; <see cref="InventoryWindows.ShowHud"/> shows
/// the bars. It also points the world's pick-ups and chests at the bag and the loot window.
/// </summary>
public static class InventoryWindowsBuilder
{
    public const string InventoryWindowName = "InventoryWindow";
    public const string CraftingWindowName = "CraftingWindowStandard";
    public const string BuildingStorageWindowName = "BuildingStorageWindow";
    public const string SafeStorageWindowName = "SafeStorageWindow";
    public const string TruckStorageWindowName = "TruckStorageWindow";
    public const string LootWindowName = "LootWindow";
    public const string SkillBarEquipName = "SkillBarEquip";
    public const string SkillBarInventoryName = "SkillBarInventory";
    public const string SkillBarBuildingName = "SkillBarBuilding";

    /// <summary>Room left of the bars for the movement stick.</summary>
    public const float BarStickPadding = 265f;

    private static readonly Color WindowColor = new(0.1f, 0.12f, 0.16f, 1f);
    private static readonly Color LabelColor = new(0.85f, 0.9f, 0.95f);
    private static readonly Color ButtonColor = new(0.18f, 0.45f, 0.75f);

    /// <summary>
    /// Makes every window under <paramref name="canvas"/>. Crafting takes ingredients from the bag and the item
    /// bar and puts results on the building bar (building items), the item bar, then the bag; blueprint level
    /// locks read the "LEVEL" stat of the bag's stats. <paramref name="notices"/> feeds the notice banner.
    /// </summary>
    public static InventoryWindows Build(Canvas canvas, PlayerCollections collections, ItemDatabase items, RecipeBook recipes, NoticeTable? notices = null)
    {
        var build = Start(canvas, collections, items, recipes, notices);
        while (build.Next()) { }
        return build.Windows;
    }

    /// <summary>The same build in three parts, each run by <see cref="Staged.Next"/> in turn (a part a frame).</summary>
    public static Staged Start(Canvas canvas, PlayerCollections collections, ItemDatabase items, RecipeBook recipes, NoticeTable? notices = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(collections);
        CheckRecipes(items, recipes);
        return new Staged(new InventoryWindows(canvas), collections, recipes, notices);
    }

    /// <summary>A build in parts: the bars and the bag; crafting; the rest.</summary>
    public sealed class Staged
    {
        private readonly PlayerCollections _collections;
        private readonly RecipeBook _recipes;
        private readonly NoticeTable? _notices;
        private int _part;

        internal Staged(InventoryWindows windows, PlayerCollections collections, RecipeBook recipes, NoticeTable? notices)
        {
            Windows = windows;
            _collections = collections;
            _recipes = recipes;
            _notices = notices;
        }

        public InventoryWindows Windows { get; }

        /// <summary>Builds the next part; false once the last is built.</summary>
        public bool Next()
        {
            var root = Windows.Canvas.Transform;
            switch (_part++)
            {
                case 0:
                    BuildBars(Windows, root, _collections);
                    BuildInventory(Windows, root, _collections);
                    return true;
                case 1:
                    BuildCrafting(Windows, root, _collections, _recipes);
                    return true;
                case 2:
                    Finish(Windows, root, _collections, _notices);
                    return false;
                default:
                    return false;
            }
        }
    }

    private static void Finish(InventoryWindows w, Transform root, PlayerCollections collections, NoticeTable? notices)
    {
        w.BuildingStorage = BuildStorageWindow(root, BuildingStorageWindowName, "建筑仓库/BUILDING STORAGE", collections.BuildingStorage, collections.Inventory);
        w.SafeStorage = BuildStorageWindow(root, SafeStorageWindowName, "保险箱/SAFE", collections.SafeStorage, collections.Inventory);
        w.TruckStorage = BuildStorageWindow(root, TruckStorageWindowName, "卡车储物箱/TRUCK STORAGE", collections.TruckStorage, collections.Inventory);
        w.Windows.AddRange([w.BuildingStorage, w.SafeStorage, w.TruckStorage]);
        BuildLoot(w, root);
        BuildHudButtons(w, root);

        w.Notices = NoticeDisplay.Create(root, notices);
        // Below the clock, the truck's hint and the drone's countdown, and clear of the vitals' numbers.
        w.Notices.Panel!.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(600f, 60f));
        w.Tooltip = ItemTooltip.Create(root);

        // Beside the canvas, not under it: Escape closes the menu's settings while the game's windows are still hidden.
        var keysObject = new SceneObject("InventoryHotkeys");
        w.Hotkeys = keysObject.AddComponent<WindowHotkeys>()
            .Toggle(Key.Tab, w.Inventory).Toggle(Key.I, w.Inventory)
            .Closable(w.Crafting).Closable(w.BuildingStorage).Closable(w.SafeStorage).Closable(w.TruckStorage).Closable(w.Loot);

        foreach (var win in w.Windows) win.HideSilently();

        WorldInteraction.Inventory = collections.Inventory;
        WorldInteraction.LootWindow = w.LootView;
    }

    // ---- HUD bars ----

    private static void BuildBars(InventoryWindows w, Transform root, PlayerCollections c)
    {
        // Low and small enough to leave the character's feet in view above them.
        const float cell = 64f, spacing = 6f, height = 70f, bottom = 10f;
        (w.SkillBarInventory, w.ItemBar) = Bar(root, SkillBarInventoryName, c.SkillbarInventory, bottom, cell, spacing, height);
        w.ItemBar.TapAction = SlotTapAction.UseOrEquip;
        w.ItemBar.EquipTarget = c.Character;

        (w.SkillBarBuilding, w.BuildingBar) = Bar(root, SkillBarBuildingName, c.SkillbarBuilding, bottom, cell, spacing, height);
        w.BuildingBar.TapAction = SlotTapAction.Use;

        (w.SkillBarEquip, w.EquipBar) = Bar(root, SkillBarEquipName, c.Character, bottom + height + spacing, cell, spacing, height, markTools: true);
        w.EquipBar.TapAction = SlotTapAction.None;
        w.EquipBar.SetAmmoSources(c.Character, c.Inventory, c.SkillbarInventory);
        OfferAmmoOnMarkers(w.EquipBar);

        w.Windows.AddRange([w.SkillBarEquip, w.SkillBarInventory, w.SkillBarBuilding]);
    }

    /// <summary>Each no-ammo marker opens the ammo offer of its slot's tool when it shows.</summary>
    private static void OfferAmmoOnMarkers(SlotGrid grid)
    {
        foreach (var slot in grid.Slots)
            if (slot.NoAmmoMarker is { } marker && marker.GetComponent<Island.Game.Management.NoAmmoAnim>() == null)
                marker.AddComponent<Island.Game.Management.NoAmmoAnim>().m_SlotUI = slot;
    }

    private static (UIWindow, SlotGrid) Bar(Transform root, string name, ItemCollection collection, float bottom, float cell, float spacing,
        float height, bool markTools = false)
    {
        var strip = UIFactory.CreateRect(root, name);
        strip.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, bottom), new Vector2(0f, height));
        var window = strip.GameObject.AddComponent<UIWindow>();
        window.BringToFrontOnShow = false;
        var grid = SlotGrid.Create(strip.Transform, "Slots", collection, Math.Max(1, collection.Size), cell, spacing,
            markToolsWithoutAmmo: markTools, kindHint: KindHint);
        grid.RectTransform.Stretch();
        // The strip spans the screen; only the slots catch the pointer.
        grid.GetComponent<UIPanel>()!.RaycastTarget = false;
        var layout = grid.Layout!;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.Padding = new RectOffset(BarStickPadding, 0f, 0f, 0f);
        return (window, grid);
    }

    // ---- inventory ----

    private const string GoldLabel = "金币/GOLD";

    private static void BuildInventory(InventoryWindows w, Transform root, PlayerCollections c)
    {
        var (window, body) = Frame(root, InventoryWindowName, "背包/INVENTORY", new Vector2(760f, 488f));
        w.Inventory = window;

        Label(body, "EquipmentLabel", "装备/EQUIPMENT", new Vector2(20f, -50f), new Vector2(228f, 30f));
        w.Equipment = SlotGrid.Create(body, "Equipment", c.Character, 3, 72f, 6f, SlotTapAction.Unequip, markToolsWithoutAmmo: true, kindHint: KindHint);
        w.Equipment.RectTransform.AnchoredPosition = new Vector2(20f, -84f);
        w.Equipment.TransferTarget = c.Inventory;
        w.Equipment.SetAmmoSources(c.Character, c.Inventory, c.SkillbarInventory);
        OfferAmmoOnMarkers(w.Equipment);

        var split = UIFactory.CreateToggle(body, "SplitToggle", "", false, 20);
        split.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -252f), new Vector2(228f, 40f), new Vector2(0f, 1f));
        PairLabel.Attach(split.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!, "拖动一半/DRAG HALF");
        split.ValueChanged += on => SlotDragDrop.SplitMode = on;
        window.Hidden += _ => { split.IsOn = false; };

        var hint = Label(body, "Hint", "拖动物品来移动，点击来使用或装备；按住Shift拖动一半/DRAG TO MOVE, TAP TO USE OR EQUIP, HOLD SHIFT TO DRAG HALF",
            new Vector2(20f, -306f), new Vector2(228f, 160f), 16);
        hint.Alignment = TextAnchor.UpperLeft;
        hint.Color = new Color(0.7f, 0.75f, 0.8f);

        Label(body, "BagLabel", "物品/ITEMS", new Vector2(278f, -50f), new Vector2(262f, 30f));
        var gold = UIFactory.CreateText(body, "Gold", "", 20, new Color(1f, 0.88f, 0.5f), TextAnchor.MiddleRight);
        gold.RectTransform.Place(new Vector2(0f, 1f), new Vector2(540f, -50f), new Vector2(200f, 30f), new Vector2(0f, 1f));
        void ShowGold() => gold.Text = InventoryLanguage.Pick(GoldLabel) + "  " + c.Inventory.Currencies.Get(ItemTable.GoldCoin);
        c.Inventory.Currencies.Changed += (_, id, _) => { if (id == ItemTable.GoldCoin) ShowGold(); };
        window.Shown += _ => ShowGold();
        ShowGold();
        w.Bag = SlotGrid.Create(body, "Bag", c.Inventory, 6, 72f, 6f, SlotTapAction.UseOrEquip);
        w.Bag.RectTransform.AnchoredPosition = new Vector2(278f, -84f);
        w.Bag.EquipTarget = c.Character;

        w.Windows.Add(window);
    }

    // ---- crafting ----

    private static void BuildCrafting(InventoryWindows w, Transform root, PlayerCollections c, RecipeBook recipes)
    {
        var stationObject = new SceneObject("CraftingStation");
        stationObject.Transform.SetParent(root, false);
        var station = stationObject.AddComponent<CraftingStation>();
        var bag = c.Inventory;
        station.Configure([c.Inventory, c.SkillbarInventory], [c.SkillbarBuilding, c.SkillbarInventory, c.Inventory], () =>
        {
            // No stats yet (the character is not attached): the locks wait for them.
            var level = bag.Stats?.Get(StatNames.Level);
            return level is null ? int.MaxValue : Math.Max(1, (int)level.Value);
        });
        w.Station = station;

        var (window, body) = Frame(root, CraftingWindowName, "制作/CRAFTING", new Vector2(840f, 520f));
        w.Crafting = window;
        var view = window.GameObject.AddComponent<CraftingWindowView>();
        w.CraftingView = view;

        var list = UIFactory.CreateScrollList(body, "Blueprints", new Vector2(380f, 440f), 6f);
        list.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(20f, -60f), new Vector2(380f, 440f), new Vector2(0f, 1f));
        view.BlueprintContainer = list.Content!.GameObject;
        view.RowHeight = 64f;

        var icon = UIFactory.CreateImage(body, "DetailIcon", Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0f, 1f), new Vector2(420f, -64f), new Vector2(96f, 96f), new Vector2(0f, 1f));
        view.DetailIcon = icon;

        var name = UIFactory.CreateText(body, "DetailName", "", 26, Color.White, TextAnchor.MiddleLeft);
        name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(530f, -64f), new Vector2(290f, 44f), new Vector2(0f, 1f));
        view.DetailName = name;

        var ingredients = UIFactory.CreateText(body, "Ingredients", "", 20, LabelColor, TextAnchor.UpperLeft);
        ingredients.RectTransform.Place(new Vector2(0f, 1f), new Vector2(530f, -114f), new Vector2(290f, 170f), new Vector2(0f, 1f));
        view.IngredientsText = ingredients;

        var barBg = UIFactory.CreatePanel(body, "Progress", new Color(0.2f, 0.2f, 0.2f, 0.9f), Sprite.Rounded);
        barBg.RectTransform.Place(new Vector2(0f, 1f), new Vector2(420f, -300f), new Vector2(400f, 20f), new Vector2(0f, 1f));
        var fill = UIFactory.CreateImage(barBg.Transform, "Fill", new Color(0.3f, 0.75f, 0.35f));
        fill.RectTransform.Stretch(2f, 2f, 2f, 2f);
        fill.Filled = true;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        view.ProgressFill = fill;

        var status = UIFactory.CreateText(body, "Status", "", 20, new Color(1f, 0.8f, 0.45f), TextAnchor.MiddleLeft);
        status.RectTransform.Place(new Vector2(0f, 1f), new Vector2(420f, -330f), new Vector2(400f, 44f), new Vector2(0f, 1f));
        view.StatusText = status;

        view.CraftButton = Button(body, "Craft", "制作/CRAFT", view, "Craft", new Vector2(420f, -410f), new Vector2(190f, 60f));
        view.CancelButton = Button(body, "CancelCraft", "取消/CANCEL", view, "CancelCraft", new Vector2(630f, -410f), new Vector2(190f, 60f),
            new Color(0.55f, 0.25f, 0.2f));

        view.Configure(station, recipes);
        w.Windows.Add(window);
    }

    // ---- storage ----

    /// <summary>
    /// A window named <paramref name="windowName"/> showing <paramref name="storage"/> beside the bag; a tap moves a
    /// stack to the other side, a drag puts it where it is dropped.
    /// </summary>
    public static UIWindow BuildStorageWindow(Transform parent, string windowName, string titlePair, ItemCollection storage, ItemCollection bag)
    {
        const float cell = 60f, spacing = 5f;
        int storageColumns = 8;
        int rows = Math.Max(1, (storage.Size + storageColumns - 1) / storageColumns);
        float gridHeight = Math.Max(rows, 5) * (cell + spacing) - spacing;
        float storageWidth = storageColumns * (cell + spacing) - spacing;
        var (window, body) = Frame(parent, windowName, titlePair, new Vector2(20f + storageWidth + 30f + 6 * (cell + spacing) - spacing + 20f, 84f + gridHeight + 24f));

        Label(body, "StorageLabel", "仓库/STORAGE", new Vector2(20f, -50f), new Vector2(storageWidth, 30f));
        var left = SlotGrid.Create(body, "Storage", storage, storageColumns, cell, spacing, SlotTapAction.Transfer);
        left.RectTransform.AnchoredPosition = new Vector2(20f, -84f);
        left.TransferTarget = bag;

        float x = 20f + storageWidth + 30f;
        Label(body, "BagLabel", "背包/BAG", new Vector2(x, -50f), new Vector2(6 * (cell + spacing), 30f));
        var right = SlotGrid.Create(body, "Bag", bag, 6, cell, spacing, SlotTapAction.Transfer);
        right.RectTransform.AnchoredPosition = new Vector2(x, -84f);
        right.TransferTarget = storage;
        return window;
    }

    // ---- loot ----

    private static void BuildLoot(InventoryWindows w, Transform root)
    {
        var (window, body) = Frame(root, LootWindowName, "战利品/LOOT", new Vector2(560f, 400f));
        w.Loot = window;
        var view = window.GameObject.AddComponent<LootWindowView>();
        w.LootView = view;

        var grid = SlotGrid.Create(body, "LootSlots", new ItemCollection(Lootable.WindowCollectionName, LootTables.WindowSize), 6, 72f, 6f, SlotTapAction.None);
        grid.RectTransform.AnchoredPosition = new Vector2(49f, -60f);
        view.Grid = grid;

        var currency = UIFactory.CreateText(body, "Currencies", "", 20, new Color(1f, 0.88f, 0.5f), TextAnchor.MiddleLeft);
        currency.RectTransform.Place(new Vector2(0f, 1f), new Vector2(49f, -218f), new Vector2(462f, 30f), new Vector2(0f, 1f));
        view.CurrencyText = currency;

        var status = UIFactory.CreateText(body, "Status", "", 18, new Color(1f, 0.6f, 0.4f), TextAnchor.UpperLeft);
        status.RectTransform.Place(new Vector2(0f, 1f), new Vector2(49f, -250f), new Vector2(462f, 52f), new Vector2(0f, 1f));
        view.StatusText = status;

        view.TakeAllButton = UIFactory.CreateButton(body, "TakeAll", LootWindowView.DefaultTakeAllLabel, view, "TakeAll", color: ButtonColor);
        view.TakeAllButton.RectTransform.Place(new Vector2(0f, 1f), new Vector2(49f, -314f), new Vector2(210f, 60f), new Vector2(0f, 1f));
        view.TakeAllLabel = view.TakeAllButton.Transform.Find("Text")!.GameObject.GetComponent<UIText>();

        view.DoubleTakeButton = Button(body, "DoubleTake", "双倍领取/Double receive", view, "DoubleTake", new Vector2(301f, -314f), new Vector2(210f, 60f),
            new Color(0.75f, 0.5f, 0.15f));
        view.DoubleTakeButton.GameObject.SetActive(false);
        w.Windows.Add(window);
    }

    // ---- HUD buttons ----

    private static void BuildHudButtons(InventoryWindows w, Transform root)
    {
        w.InventoryButton = Button(root, "InventoryButton", "背包/BAG", w.Inventory, "Toggle", new Vector2(-20f, -20f), new Vector2(120f, 56f),
            anchor: new Vector2(1f, 1f));
        w.CraftingButton = Button(root, "CraftingButton", "制作/CRAFT", w.Crafting, "Toggle", new Vector2(-150f, -20f), new Vector2(120f, 56f),
            anchor: new Vector2(1f, 1f));
    }

    // ---- parts ----

    /// <summary>A centred window with a title and a close button; returns the window and the panel to fill (top-left anchored children).</summary>
    private static (UIWindow, Transform) Frame(Transform parent, string windowName, string titlePair, Vector2 size)
    {
        var panel = UIFactory.CreatePanel(parent, windowName, WindowColor, Sprite.Rounded);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), size, new Vector2(0.5f, 0.5f));
        var window = panel.GameObject.AddComponent<UIWindow>();
        var title = UIFactory.CreateText(panel.Transform, "Title", "", 28, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(size.X - 140f, 40f), new Vector2(0.5f, 1f));
        PairLabel.Attach(title, titlePair);
        var close = UIFactory.CreateButton(panel.Transform, "Close", "X", window, "Hide", color: new Color(0.6f, 0.2f, 0.2f), fontSize: 24);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(44f, 44f), new Vector2(1f, 1f));
        return (window, panel.Transform);
    }

    private static UIText Label(Transform parent, string name, string pair, Vector2 topLeft, Vector2 size, int fontSize = 20)
    {
        var t = UIFactory.CreateText(parent, name, "", fontSize, LabelColor, TextAnchor.MiddleLeft);
        t.RectTransform.Place(new Vector2(0f, 1f), topLeft, size, new Vector2(0f, 1f));
        return PairLabel.Attach(t, pair);
    }

    private static UIButton Button(Transform parent, string name, string pair, EngineObject target, string operation, Vector2 position, Vector2 size,
        Color? color = null, Vector2? anchor = null)
    {
        var b = UIFactory.CreateButton(parent, name, "", target, operation, color: color ?? ButtonColor);
        var a = anchor ?? new Vector2(0f, 1f);
        b.RectTransform.Place(a, position, size, a);
        PairLabel.Attach(b.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!, pair);
        return b;
    }

    private static string KindHint(EquipSlot kind) => kind switch
    {
        EquipSlot.Tool => "工具/TOOL",
        EquipSlot.Ammo => "弹药/AMMO",
        _ => "",
    };

    private static void CheckRecipes(ItemDatabase items, RecipeBook recipes)
    {
        if (items is null || recipes is null) return;
        foreach (var bp in recipes.All)
            if (items.Get(bp.Result.Id) is null) Log.Warning($"Crafting window: the result of blueprint \"{bp}\" is not in the item table");
    }
}
