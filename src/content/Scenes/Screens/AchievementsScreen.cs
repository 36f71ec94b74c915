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
    public const float RowHeight = 100f;

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Color CounterColor = new(0.6f, 0.95f, 0.5f);

    internal static AchievementsParts Build(MenuManager menu, AchievementsManager achievements, ItemDatabase items, Transform hud)
    {
        var canvas = UIFactory.CreateCanvas("AchievementsCanvas", 21);
        var root = canvas.Transform;
        var (window, body) = StoreScreen.Window(root, WindowName, "成就", "Achievements", new Vector2(1000f, 560f));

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
        var side = Panel(body, "Counters", PanelColor, TopLeft, new Vector2(20f, -70f), new Vector2(250f, 404f));
        for (int i = 0; i < counters.Length; i++)
        {
            var (chinese, english, wire) = counters[i];
            var label = Label(side.Transform, "Label", chinese, english, 20);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Place(TopLeft, new Vector2(14f, -8f - i * 49f), new Vector2(150f, 44f));
            var value = UIFactory.CreateText(side.Transform, english.Replace(" ", ""), "0", 22, CounterColor, TextAnchor.MiddleRight);
            value.RectTransform.Place(TopLeft, new Vector2(166f, -8f - i * 49f), new Vector2(70f, 44f));
            wire(value);
        }

        Label(body, "TotalLabel", "完成度", "Completed", 22).RectTransform.Place(TopLeft, new Vector2(20f, -486f), new Vector2(100f, 50f));
        var total = UIFactory.CreateText(body, "TotalAchievementTxt", "0", 24, CounterColor, TextAnchor.MiddleRight);
        total.RectTransform.Place(TopLeft, new Vector2(118f, -486f), new Vector2(124f, 50f));
        UIFactory.CreateText(body, "Percent", "%", 28, CounterColor, TextAnchor.MiddleLeft).RectTransform.Place(TopLeft, new Vector2(244f, -486f), new Vector2(26f, 50f));
        achievements.TotalAchievementTxt = total;

        var list = UIFactory.CreateScrollList(body, "Rows", new Vector2(690f, 470f), 6f);
        list.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(290f, -70f), new Vector2(690f, 470f));
        var rows = new List<ListItemAchievement>();
        foreach (var row in AchievementTable.Rows) rows.Add(Row(list.Content!.Transform, row, items));
        achievements.AchievmentDataBase = [.. rows];

        var readyWindow = StoreScreen.Notice(hud, "AchievementReady", 1, "有成就可以领取奖励了！", "An achievement award is ready!",
            "OpenAchievementsBtn", window);
        window.Shown += _ => readyWindow.Hide();
        achievements.achievementReady = readyWindow;

        var hudButton = Button(hud, "AchievementsBtn", "成就", "Awards", window, "Show", new Vector2(1f, 1f), new Vector2(-144f, -152f), new Vector2(116f, 56f));
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, canvas.GameObject];
        window.HideSilently();
        readyWindow.HideSilently();
        return new AchievementsParts(window, readyWindow, hudButton, rows, canvas.GameObject);
    }

    private static ListItemAchievement Row(Transform content, AchievementRow data, ItemDatabase items)
    {
        var bg = UIFactory.CreateImage(content, data.Id, new Color(0.12f, 0.15f, 0.2f, 0.95f), Sprite.Rounded);
        bg.RectTransform.SizeDelta = new Vector2(674f, RowHeight);
        var row = bg.GameObject.AddComponent<ListItemAchievement>();
        row.ID = data.Id;
        row.TypeToAchieve = data.Type;
        row.TotalToAchieve = data.Target;
        row.TypeOfGift = data.Gift;
        row.TitleAchievementEn = data.Title;
        row.achieventBackground = bg;
        var t = bg.Transform;

        row.TitleTxt = Text(t, "TitleTxt", 22, new Vector2(14f, -8f), new Vector2(370f, 30f));
        row.TaskTxt = Text(t, "TaskTxt", 18, new Vector2(14f, -40f), new Vector2(270f, 26f));
        row.TaskTotalTxt = Text(t, "TaskTotalTxt", 18, new Vector2(290f, -40f), new Vector2(90f, 26f));
        row.TaskTotalTxt.Color = CounterColor;

        var slider = UIFactory.CreateSlider(t, "TaskProgress", 0f, 100f, 0f);
        slider.RectTransform.Place(TopLeft, new Vector2(14f, -74f), new Vector2(366f, 16f));
        slider.Interactable = false;
        // A progress bar: no handle to drag.
        if (slider.HandleRect != null) slider.HandleRect.GameObject.SetActive(false);
        row.TaskProgress = slider;
        row.ToDisableOnComplete = [slider.GameObject];

        var icon = UIFactory.CreateImage(t, "GiftIcon", Color.White, items.Get(AchievementTable.GiftIconItem(data.Gift)) is { } def ? ItemIcons.SpriteFor(def) : Sprite.Rounded);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(TopLeft, new Vector2(400f, -10f), new Vector2(40f, 40f));
        row.GiftIcon = icon.GameObject;
        var giftText = UIFactory.CreateText(t, "GiftText", "", 16, new Color(0.85f, 0.9f, 0.95f), TextAnchor.MiddleLeft);
        giftText.RectTransform.Place(TopLeft, new Vector2(448f, -10f), new Vector2(216f, 40f));
        PairLabel.Attach(giftText, AchievementTable.GiftName(data.Gift));
        row.GiftText = giftText.GameObject;

        var complete = UIFactory.CreateRect(t, "TaskComplete");
        complete.Place(TopLeft, new Vector2(400f, -54f), new Vector2(264f, 40f));
        row.TaskCompleteTxt = Text(complete.Transform, "TaskCompleteTxt", 18, new Vector2(0f, 0f), new Vector2(86f, 40f));
        row.TaskCompleteTxt.Color = CounterColor;
        var claim = UIFactory.CreateButton(complete.Transform, "Claim_" + data.Id, "", row, nameof(ListItemAchievement.OnGiftClaimed), color: ButtonColor, fontSize: 18);
        claim.RectTransform.Place(TopLeft, new Vector2(92f, 0f), new Vector2(172f, 40f));
        row.ClaimGiftBtn = claim;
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
