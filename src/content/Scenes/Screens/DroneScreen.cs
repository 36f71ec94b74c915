/*
 * Builds the drone's expedition window and the countdown bar that stands apart from it on the HUD.
 * Build creates the window, then a controller on an object of its own, then one row per
 * expedition, and finally the bar, passing references to the controller as the pieces are made. A
 * row is a button that carries both its expedition data and a small component that decides at run
 * time whether to show the row as chosen. Window, controller and bar are separate objects, so
 * hiding one leaves the others as they are.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The drone's window (expedition rows, start, storage and close) and the countdown bar on the HUD.</summary>
public static class DroneScreen
{
    public const string WindowName = "AiWindow";
    public const string SearchBarName = "AiSearchBar";
    public const string RowsName = "SearchItems";
    public const string ControllerName = "AiWindowController";

    /// <summary>One expedition: up to two kinds of items, a duration and the level it needs.</summary>
    public readonly record struct Expedition(int Item1, int Amount1, int Item2, int Amount2, int Hours, int Minutes, int Level);

    internal static AiWindow Build(Transform windowRoot, Transform hudRoot, IReadOnlyList<Expedition> expeditions, ItemDatabase items, StatsManager stats,
        AiCompanion drone, ItemCollection storage, CollectionSaver saver, UIWindow storageWindow)
    {
        // The height grows with the list: 210 for title, buttons and margins plus 96 per row.
        // Three expeditions give 498.
        var panel = Panel(windowRoot, WindowName, WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 210f + 96f * expeditions.Count));
        var window = panel.GameObject.AddComponent<UIWindow>();
        Label(panel.Transform, "Title", "无人机搜索", "DRONE SEARCH", 30).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(600f, 44f));

        // Not under the canvas: the HUD is hidden until the game starts, but the saved expedition is resumed at load.
        var controller = new SceneObject(ControllerName);
        var ai = controller.AddComponent<AiWindow>();
        ai.window = window;
        ai.aiCompanion = drone;
        // The collider is looked up on the same object as the companion.
        ai.aiCollider = drone.GetComponent<Island.Engine.Colliders.Collider>();
        ai.AiStorage = storage;
        ai.collection_AiStorage = saver;

        var rows = UIFactory.CreateRect(panel.Transform, RowsName);
        // The insets take 170 from the panel's height, leaving 96 per row plus 40 to spare: 328
        // for three rows.
        rows.Stretch(20f, 100f, 20f, 70f);
        ai.SearchItemsContainer = rows.Transform;
        // Rows are made after the controller because each row keeps a reference to it.
        for (int i = 0; i < expeditions.Count; i++) Row(rows.Transform, i, expeditions[i], items, stats, ai);

        Button(panel.Transform, "StartSearch", "出发", "Start", ai, nameof(AiWindow.AiStartSearch), new Vector2(0.5f, 0f), new Vector2(-200f, 44f), new Vector2(180f, 56f));
        Button(panel.Transform, "Storage", "储物箱", "Storage", storageWindow, "Show", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(180f, 56f));
        Button(panel.Transform, "Close", "关闭", "Close", ai, nameof(AiWindow.CloseWindow), new Vector2(0.5f, 0f), new Vector2(200f, 44f), new Vector2(180f, 56f));
        // Hides the window only; the controller is not a child of it and stays active.
        window.HideSilently();

        // The countdown, on the HUD so it shows while the window is closed.
        // Under the truck's hint; the slider along the bottom, clear of the digits above it.
        var bar = Panel(hudRoot, SearchBarName, PanelColor, new Vector2(0.5f, 1f), new Vector2(0f, -106f), new Vector2(360f, 76f));
        var label = Label(bar.Transform, "Label", "无人机返回", "Drone back in", 18);
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(170f, 24f));
        var slider = UIFactory.CreateSlider(bar.Transform, "SearchSlider", 0f, 1f, 1f);
        // The slider only displays progress, so the player must not be able to drag it. It runs
        // from 0 to 1 and starts full.
        slider.Interactable = false;
        slider.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(330f, 14f));
        ai.searchSlider = slider;
        // Digits and colons are spaced 30 apart, from 190 to 310. The colons are not kept because
        // their text is set once here, while the three numbers are handed to the controller.
        ai.searchBarHours = Digits(bar.Transform, "Hours", 190f);
        Digits(bar.Transform, "Colon1", 220f).Text = ":";
        ai.searchBarMinutes = Digits(bar.Transform, "Minutes", 250f);
        Digits(bar.Transform, "Colon2", 280f).Text = ":";
        ai.searchBarSeconds = Digits(bar.Transform, "Seconds", 310f);
        // The bar starts hidden, and the controller gets the whole bar so that it can be shown
        // independently of the window.
        bar.GameObject.SetActive(false);
        ai.searchBar = bar.GameObject;
        return ai;
    }

    /// <summary>
    /// Makes one piece of the countdown, starting as "00" and measured from the bar's top left
    /// corner.
    /// </summary>
    private static UIText Digits(Transform parent, string name, float x)
    {
        var t = UIFactory.CreateText(parent, name, "00", 22, Color.White);
        t.RectTransform.Place(new Vector2(0f, 1f), new Vector2(x, -8f), new Vector2(34f, 28f));
        return t;
    }

    private static void Row(Transform parent, int index, Expedition e, ItemDatabase items, StatsManager stats, AiWindow ai)
    {
        // Created with no target, because the component it calls is added to this same button and
        // does not exist yet; Bind connects the two below.
        var button = UIFactory.CreateButton(parent, "Search" + index, "", null, "", default, ButtonColor, 20);
        // Rows step down by 96 and are 84 high, leaving a gap of 12: row 0 is at -16, row 2 at
        // -208.
        button.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f - 96f * index), new Vector2(640f, 84f));
        var row = button.GameObject.AddComponent<SearchItem>();
        button.Bind(row, nameof(SearchItem.SearchableItemSelectionToggle));
        row.button = button;
        row.SearchableAiWindow = ai;
        row.statsManager = stats;
        row.SearchableItem1 = items.Get(e.Item1);
        row.SearchableItem1amount = e.Amount1;
        // An amount of zero or less means there is no second item, so its id is not looked up and
        // may hold anything. The first item has no such exception: its id is looked up even when
        // its amount is 0.
        row.SearchableItem2 = e.Amount2 > 0 ? items.Get(e.Item2) : null;
        row.SearchableItem2amount = e.Amount2;
        row.SearchableTimeHours = e.Hours;
        row.SearchableTimeMinutes = e.Minutes;
        row.SearchableItemLevelLock = e.Level;
        var t = button.Transform;
        (row.SearchableItem1icon, row.SearchableItem1txt) = ItemCell(t, "Item1", 50f);
        (row.SearchableItem2icon, row.SearchableItem2txt) = ItemCell(t, "Item2", 190f);
        // The hour and minute texts begin empty; only their unit labels are filled in here.
        row.SearchableHoursTxt = Text(t, "Hours", 350f, 40f);
        Label(t, "H", "时", "h", 20).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(382f, 0f), new Vector2(24f, 30f));
        row.SearchableMinutesTxt = Text(t, "Minutes", 416f, 40f);
        Label(t, "M", "分", "min", 20).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(452f, 0f), new Vector2(40f, 30f));
        var badge = Panel(t, "LevelLock", new Color(0.55f, 0.12f, 0.1f, 0.95f), new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(64f, 52f));
        // The badge reads as the level needed.
        row.SearchableItemLevelLockTxt = UIFactory.CreateText(badge.Transform, "Text", "", 24, Color.White);
        row.SearchableItemLevelLockTxt.RectTransform.Stretch();
        // The badge's active state is also read by ChosenRowMark to tell a locked row from a
        // chosen one, so it must be shown only while the level lock applies.
        row.SearchableItemLevelLockObj = badge.GameObject;

        // The chosen row: a green frame and a tick, where a dimmed button alone read as switched off.
        var frame = UIFactory.CreateImage(t, "Chosen", new Color(0.35f, 0.85f, 0.4f, 0.35f), Sprite.Rounded);
        // The frame and tick lie over the button, so they ignore pointer hits and leave taps to
        // the button.
        frame.RaycastTarget = false;
        // Negative insets push the frame 4 beyond the row on every side: 648 by 92 around a 640 by
        // 84 button.
        frame.RectTransform.Stretch(-4f, -4f, -4f, -4f);
        var tick = UIFactory.CreateImage(frame.Transform, "Tick", new Color(0.45f, 1f, 0.5f, 1f), new Sprite("ChosenTick", SpriteShape.Check));
        tick.RaycastTarget = false;
        tick.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(36f, 36f));
        frame.GameObject.SetActive(false);
        // The component sits on the button, not on the frame it toggles, so hiding the frame does
        // not deactivate the component that has to show it again.
        var mark = button.GameObject.AddComponent<ChosenRowMark>();
        (mark.Row, mark.Mark) = (row, frame.GameObject);
    }

    /// <summary>
    /// Makes the icon and amount for one item and returns them for the row to keep. The amount
    /// starts 62 to the right of the icon's position, past the icon's width of 56.
    /// </summary>
    private static (UIImage, UIText) ItemCell(Transform row, string name, float x)
    {
        var icon = UIFactory.CreateImage(row, name + "Icon", Color.White);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(56f, 56f));
        var amount = Text(row, name + "Amount", x + 62f, 60f);
        return (icon, amount);
    }

    /// <summary>
    /// Makes an empty text at the given distance from the row's left edge, centred on its height.
    /// </summary>
    private static UIText Text(Transform parent, string name, float x, float width)
    {
        var t = UIFactory.CreateText(parent, name, "", 24, Color.White);
        t.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 34f));
        return t;
    }
}

/// <summary>Shows a row's mark while it is the chosen one: switched off by its choice, not by the level it needs.</summary>
public sealed class ChosenRowMark : Component
{
    public SearchItem? Row;
    public SceneObject? Mark;

    /// <summary>
    /// Derives the mark from the button and badge on each update, so selection code does not need
    /// to notify it.
    /// </summary>
    protected override void Update()
    {
        // While the row, mark or button is unset or destroyed, the mark is left as it is.
        if (!Exists(Row) || !Exists(Mark) || !Exists(Row.button)) return;
        // A button that cannot be pressed counts as chosen unless its level badge is showing.
        // Disabled with the badge hidden gives true; disabled with the badge visible means locked
        // and gives false. A missing badge counts as no lock. Disabling a row's button for some
        // other reason would therefore mark it as chosen.
        bool chosen = !Row.button.Interactable && !(Row.SearchableItemLevelLockObj is { } badge && badge.ActiveSelf);
        // Sets the state only when it differs, so an unchanged row causes no repeated activation
        // calls.
        if (Mark.ActiveSelf != chosen) Mark.SetActive(chosen);
    }
}
