/*
 * Builds the achievements window, its ready notice and its HUD button, and connects them to the
 * achievements manager and the menu. `Build` lays out the counters and the total, then makes one
 * row per entry of `AchievementTable.Rows` through `Row`. Every text and row created is stored in
 * a field of the manager or of the row's `ListItemAchievement`, which is how later code reaches
 * them. The window has to exist before the notice and the HUD button, since both take it as their
 * target.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>What <see cref="AchievementsScreen.Build"/> made.</summary>
public sealed record AchievementsParts(UIWindow Window, UIWindow Ready, UIButton HudButton, IReadOnlyList<ListItemAchievement> Rows, SceneObject Canvas);

/// <summary>
/// The achievements window ("UpdateWindow"): the eight counters and the completion total on the left, the
/// rows with their progress sliders, gifts and claim buttons in a scroll list on the right; the ready notice
/// and the HUD's achievements button.
/// </summary>
internal static class AchievementsScreen
{
    public const string WindowName = "UpdateWindow";
    public const float RowHeight = 92f;

    /// <summary>
    /// Anchor at the parent's upper left corner. Y grows upwards, so offsets that go down into a
    /// panel are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Color CounterColor = new(0.6f, 0.95f, 0.5f);

    /// <summary>
    /// Besides returning the parts, this fills fields of `achievements` and extends the menu's
    /// start list, so both must exist beforehand.
    /// </summary>
    internal static AchievementsParts Build(MenuManager menu, AchievementsManager achievements, ItemDatabase items, Transform hud)
    {
        var canvas = UIFactory.CreateCanvas("AchievementsCanvas", 21);
        var root = canvas.Transform;
        var (window, body) = StoreScreen.Window(root, WindowName, "成就", "Achievements", StoreScreen.WindowSize);

        (string Chinese, string English, Action<UIText> Wire)[] counters =
        [
            ("挖掘", "Digs", t => achievements.TerraformerPointsTxt = t),
            ("碎石", "Stones broken", t => achievements.StonebreakerPointsTxt = t),
            ("冻结", "Freezes", t => achievements.FreezerPointsTxt = t),
            ("制作", "Items made", t => achievements.CraftPointsTxt = t),
            ("建造", "Buildings", t => achievements.BuildPointsTxt = t),
            ("沉船", "Sunken ships", t => achievements.GalleonPointsTxt = t),
            ("木箱", "Chests", t => achievements.ChestPointsTxt = t),
            ("集装箱", "Containers", t => achievements.ContainerPointsTxt = t),
        ];
        var side = Panel(body, "Counters", PanelColor, TopLeft, new Vector2(20f, -56f), new Vector2(180f, 330f));
        // Rows are 40 apart. The eighth (i = 7) starts at -285 and ends at -323, just inside the
        // panel's height of 330, so a ninth counter needs a taller panel.
        for (int i = 0; i < counters.Length; i++)
        {
            var (chinese, english, wire) = counters[i];
            var label = Label(side.Transform, "Label", chinese, english, 16);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Place(TopLeft, new Vector2(10f, -5f - i * 40f), new Vector2(108f, 38f));
            // The object is named after the English label without its spaces, so "Stones broken"
            // becomes "Stonesbroken". Changing a label therefore renames the object too.
            var value = UIFactory.CreateText(side.Transform, english.Replace(" ", ""), "0", 18, CounterColor, TextAnchor.MiddleRight);
            value.RectTransform.Place(TopLeft, new Vector2(120f, -5f - i * 40f), new Vector2(50f, 38f));
            // The text exists only now, so the table holds a setter for each counter, and this
            // call stores the text in the manager's matching field.
            wire(value);
        }

        var totalLabel = Label(body, "TotalLabel", "完成度", "Completed", 16);
        totalLabel.Alignment = TextAnchor.MiddleLeft;
        // The label over its value: the plain decimal ("3.7037036") needs the column's width.
        totalLabel.RectTransform.Place(TopLeft, new Vector2(20f, -378f), new Vector2(180f, 26f));
        // Right-aligned and ending at x = 180, so a longer number grows to the left and keeps
        // clear of the percent sign, which starts at 182.
        var total = UIFactory.CreateText(body, "TotalAchievementTxt", "0", 18, CounterColor, TextAnchor.MiddleRight);
        total.RectTransform.Place(TopLeft, new Vector2(10f, -404f), new Vector2(170f, 32f));
        UIFactory.CreateText(body, "Percent", "%", 18, CounterColor, TextAnchor.MiddleLeft).RectTransform.Place(TopLeft, new Vector2(182f, -404f), new Vector2(24f, 32f));
        achievements.TotalAchievementTxt = total;

        var list = UIFactory.CreateScrollList(body, "Rows", new Vector2(420f, 380f), 6f);
        list.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(215f, -56f), new Vector2(420f, 380f));
        var rows = new List<ListItemAchievement>();
        foreach (var row in AchievementTable.Rows) rows.Add(Row(list.Content!.Transform, row, items));
        // The manager gets its own collection, while the returned parts carry `rows`; both refer
        // to the same row components.
        achievements.AchievmentDataBase = [.. rows];

        var readyWindow = StoreScreen.Notice(hud, "AchievementReady", 1, "成就奖励可领取！", "An award is ready!",
            "OpenAchievementsBtn", window);
        // Tied to the window and not to a button, so the notice goes away whichever way the window
        // is opened.
        window.Shown += _ => readyWindow.Hide();
        achievements.achievementReady = readyWindow;

        // The click handler is given by name, so renaming the window's `Show` would break the
        // button without a compile error.
        var hudButton = Button(hud, "AchievementsBtn", "成就", "Awards", window, "Show", new Vector2(1f, 1f), new Vector2(-144f, -152f), new Vector2(116f, 56f));
        // Appends to the menu's list; assigning only this canvas would drop the entries already
        // there.
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, canvas.GameObject];
        window.HideSilently();
        readyWindow.HideSilently();
        return new AchievementsParts(window, readyWindow, hudButton, rows, canvas.GameObject);
    }

    /// <summary>
    /// Creates the row's widgets and hands them to its `ListItemAchievement`. The title and task
    /// texts are left empty here for later code to fill. The lowest widget, the claim button, ends
    /// 84 below the top, which leaves 8 of `RowHeight`.
    /// </summary>
    private static ListItemAchievement Row(Transform content, AchievementRow data, ItemDatabase items)
    {
        var bg = UIFactory.CreateImage(content, data.Id, new Color(0.12f, 0.15f, 0.2f, 0.95f), Sprite.Rounded);
        bg.RectTransform.SizeDelta = new Vector2(404f, RowHeight);
        var row = bg.GameObject.AddComponent<ListItemAchievement>();
        row.ID = data.Id;
        row.TypeToAchieve = data.Type;
        row.TotalToAchieve = data.Target;
        row.TypeOfGift = data.Gift;
        row.TitleAchievementEn = data.Title;
        row.achieventBackground = bg;
        var t = bg.Transform;

        row.TitleTxt = Text(t, "TitleTxt", 18, new Vector2(10f, -6f), new Vector2(222f, 26f));
        row.TaskTxt = Text(t, "TaskTxt", 15, new Vector2(10f, -34f), new Vector2(170f, 22f));
        row.TaskTotalTxt = Text(t, "TaskTotalTxt", 15, new Vector2(184f, -34f), new Vector2(48f, 22f));
        row.TaskTotalTxt.Color = CounterColor;

        // The range is 0 to 100 whatever the row's target, so a raw count has to be scaled before
        // it is written here.
        var slider = UIFactory.CreateSlider(t, "TaskProgress", 0f, 100f, 0f);
        slider.RectTransform.Place(TopLeft, new Vector2(10f, -66f), new Vector2(222f, 12f));
        slider.Interactable = false;
        // A progress bar: no handle to drag.
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);
        row.TaskProgress = slider;
        row.ToDisableOnComplete = [slider.GameObject];

        // If the gift's item is not in the database, a plain rounded sprite takes the icon's
        // place.
        var icon = UIFactory.CreateImage(t, "GiftIcon", Color.White, items.Get(AchievementTable.GiftIconItem(data.Gift)) is { } def ? ItemIcons.SpriteFor(def) : Sprite.Rounded);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(TopLeft, new Vector2(242f, -6f), new Vector2(28f, 28f));
        row.GiftIcon = icon.GameObject;
        var giftText = UIFactory.CreateText(t, "GiftText", "", 13, new Color(0.85f, 0.9f, 0.95f), TextAnchor.MiddleLeft);
        giftText.RectTransform.Place(TopLeft, new Vector2(274f, -6f), new Vector2(122f, 28f));
        // `PairLabel` supplies the gift's name, which is why the text is created empty.
        PairLabel.Attach(giftText, AchievementTable.GiftName(data.Gift));
        row.GiftText = giftText.GameObject;

        // Groups the completion text and the claim button so that one `SetActive` switches both.
        // It starts hidden, and the row keeps it as `TaskComplete`.
        var complete = UIFactory.CreateRect(t, "TaskComplete");
        complete.Place(TopLeft, new Vector2(242f, -44f), new Vector2(154f, 40f));
        row.TaskCompleteTxt = Text(complete.Transform, "TaskCompleteTxt", 15, new Vector2(0f, 0f), new Vector2(48f, 40f));
        row.TaskCompleteTxt.Color = CounterColor;
        // The handler's target is this row's own component, so each button claims its own gift.
        // `nameof` makes the compiler catch a rename that the name string would miss.
        var claim = UIFactory.CreateButton(complete.Transform, "Claim_" + data.Id, "", row, nameof(ListItemAchievement.OnGiftClaimed), color: ButtonColor, fontSize: 15);
        claim.RectTransform.Place(TopLeft, new Vector2(52f, 0f), new Vector2(102f, 40f));
        row.ClaimGiftBtn = claim;
        // Relies on the factory calling the caption's child "Text"; under another name, building
        // the row would fail here.
        row.TaskGetGiftTxt = claim.Transform.Find("Text")!.GameObject.GetComponent<UIText>();
        complete.GameObject.SetActive(false);
        row.TaskComplete = complete.GameObject;
        return row;
    }

    private static UIText Text(Transform parent, string name, int size, Vector2 at, Vector2 extent)
    {
        var text = UIFactory.CreateText(parent, name, "", size, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Place(TopLeft, at, extent);
        return text;
    }
}
