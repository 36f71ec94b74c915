/*
 * Builds the in-game HUD on two canvases: order 0 holds the touch controls, buttons, vitals and
 * clock, and order 50 holds the damage flash, sleep screen and progress overlays. Build runs the
 * helpers in turn; they create widgets under the transform they are given and store the references
 * in the stats, menu, save and environment managers. The same widgets also go back to the caller
 * in a GameHud, so a text or bar can have two holders. The code only constructs and wires; the
 * managers drive the widgets afterwards. Build assigns the menu's guiToEnableOnStart afresh, so
 * InventoryScreen.Wire, which appends to it, has to run later.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Engine.Animation;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;
using Island.Voxel;
using Island.Voxel.Chunks;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The in-game HUD: touch layout, vitals rows, level and points, the clock, the damage flash and the overlays.</summary>
internal static class HudScreen
{
    /// <summary>The red flash on hurt: a full-screen image whose legacy animation fades it from 0.45 to nothing in half a second.</summary>
    private static DamageGUI DamageFlashGui(Transform parent)
    {
        // Alpha starts at 0, so the square is invisible until the clip plays.
        var image = UIFactory.CreateImage(parent, "DamageFlash", new Color(0.85f, 0.05f, 0.05f, 0f), Sprite.Square);
        image.RectTransform.Stretch();
        // The image covers the whole screen on the upper canvas, so as a raycast target it would
        // take the touches meant for the controls below.
        image.RaycastTarget = false;
        // The curve is linear: a quarter of a second in, the alpha is 0.225. It ends on 0, the
        // value the image was created with, so nothing has to be reset between flashes.
        var clip = new AnimationClip("DamageFlash").SetCurve("", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0.45f, 0.5f, 0f));
        var animation = image.GameObject.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, clip.Name);
        animation.Clip = clip;
        // Without this the flash would run as soon as the overlay appears, with no damage taken.
        animation.PlayAutomatically = false;
        return image.GameObject.AddComponent<DamageGUI>();
    }

    internal static GameHud Build(MenuManager menu, SaveLoadManagerVt save, StatsManager stats, EnvironmentManager environment)
    {
        var canvas = UIFactory.CreateCanvas("HUD", 0);
        var root = canvas.Transform;
        // The sticks mirror each other: the left one is 160 in from the bottom left corner, the
        // right one 160 in from the bottom right, which is why its x is negative. The action
        // panels use the same two corners, with 1 and -1 as their last argument.
        save.LeftSideControlPanel = TouchLayout.Stick(root, "LeftSideControlPanel", new Vector2(0f, 0f), new Vector2(160f, 160f));
        save.RightSideControlPanel = TouchLayout.Stick(root, "RightSideControlPanel", new Vector2(1f, 0f), new Vector2(-160f, 160f));
        save.LeftSideActionPanel = TouchLayout.Actions(root, "LeftSideActionPanel", new Vector2(0f, 0f), 1f);
        save.RightSideActionPanel = TouchLayout.Actions(root, "RightSideActionPanel", new Vector2(1f, 0f), -1f);

        // Left of the bag and crafting buttons (top right, made with the inventory windows).
        var icon = UIFactory.CreateImage(root, "CameraAutoRotateIcon", new Color(1f, 1f, 1f, 0.6f), Sprite.Ring);
        // The icon's right edge is at -286, 26 units left of the building button's left edge (-144
        // - 116 = -260).
        icon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-286f, -28f), new Vector2(40f, 40f));
        icon.GameObject.SetActive(false);
        save.CameraAutoRotateIcon = icon.GameObject;

        // The second row under the bag and crafting buttons: saving and building are reachable all through play.
        var topRight = new Vector2(1f, 1f);
        // Buttons are wired by target object and method name; nameof keeps the name in step when
        // the method is renamed. The object name comes from GameManagers, so code that looks the
        // button up by that constant finds this one.
        var saveButton = Button(root, GameManagers.HudSaveButtonObject, "保存", "SAVE", save, nameof(SaveLoadManagerVt.VtSaveFromMenu), topRight, new Vector2(-20f, -86f), HudButtonSize);
        var buildButton = Button(root, GameManagers.BuildingButtonObject, "建造", "BUILD", menu, nameof(MenuManager.BuildingMenuOpen), topRight, BuildButtonPlace, HudButtonSize);
        menu.BuildingButton = buildButton.GameObject;

        // InventoryScreen.Wire hides this window whenever one of the inventory windows other than
        // the skill bars is shown. It reads the menu's field at that moment, so a replaced window
        // is picked up too.
        menu.BuildModeWindow = BuildModeWindow(root);

        var vitals = Vitals(root, stats);
        // All four values have the type UIText, so the compiler would not notice a changed order;
        // it has to match the tuple Clock returns, hours first.
        var (hours, minutes, days, months) = Clock(root, environment);

        // Flashes, warnings and overlays above the rest of the HUD.
        var top = UIFactory.CreateCanvas("HUDOverlay", 50);
        var flash = DamageFlashGui(top.Transform);
        stats.FireworksObject = HudCues.Fireworks(top.Transform);

        var (sleepWindow, notAllowed, sleepIntro) = SleepScreen.Build(top.Transform, environment);
        // A dark veil at 0.7 alpha over the full screen. It is switched off here and handed out
        // twice, as the menu's mm_cloning and inside the GameHud; both refer to the same object.
        var cloning = UIFactory.CreatePanel(top.Transform, "Cloning", new Color(0f, 0f, 0f, 0.7f), Sprite.Square);
        cloning.RectTransform.Stretch();
        Label(cloning.Transform, "Text", "正在克隆新的身体…", "Cloning a new body…", 36).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 60f));
        cloning.GameObject.SetActive(false);
        menu.mm_cloning = cloning.GameObject;
        var saving = Label(top.Transform, "SavingAnim", "加载中…", "Loading…", 24);
        saving.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-140f, 40f), new Vector2(240f, 40f));
        saving.GameObject.SetActive(false);
        menu.mm_saving_anim = saving.GameObject;

        // The list starts with the HUD canvas alone. The overlay canvas is left out, so switching
        // this list does not touch the flash, the sleep screen or the progress texts.
        menu.guiToEnableOnStart = [canvas.GameObject];
        return new GameHud(canvas.GameObject, vitals, hours, minutes, days, months, flash, sleepWindow, notAllowed, sleepIntro, cloning.GameObject,
            saveButton, buildButton);
    }

    /// <summary>Where the building button sits (top right, second row); build mode's stop button takes the place.</summary>
    internal static readonly Vector2 BuildButtonPlace = new(-144f, -86f);
    /// <summary>
    /// The width fits the column step of the second row: save ends at -20 and building at -144, 124
    /// apart, which leaves a gap of 8 between buttons 116 wide. A wider button needs a new
    /// BuildButtonPlace.
    /// </summary>
    internal static readonly Vector2 HudButtonSize = new(116f, 56f);

    /// <summary>How building works, shown when build mode is entered from the HUD; left of centre, clear of the top-right buttons.</summary>
    private static UIWindow BuildModeWindow(Transform root)
    {
        var panel = Panel(root, "BuildModeWindow", PanelColor, new Vector2(0f, 0.5f), new Vector2(20f, 40f), new Vector2(360f, 250f), active: false);
        // The 84 margin keeps the text clear of the Close button, whose top edge is at 14 + 50 =
        // 64.
        Label(panel.Transform, "Text", "从建造栏选择部件，对准地面，按“建造”放置，按“拆除”移除。",
                "Pick a part in the building bar, aim at the ground and press Build to place it; Remove takes parts away.", 18)
            .RectTransform.Stretch(16f, 84f, 16f, 16f);
        var window = panel.GameObject.AddComponent<UIWindow>();
        // The target method is given as a plain string, so a rename of UIWindow.Hide has to be
        // repeated here. The window component is added first because the button needs it as its
        // target.
        Button(panel.Transform, "Close", "关闭", "Close", window, "Hide", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(160f, 50f));
        return window;
    }

    /// <summary>
    /// Builds the panel at the top left: four stat rows from a table, the level and points row,
    /// then the best score, warnings, hints and sprint signs placed around it on the root. The
    /// order of the table is a contract: the tuple assignments after the loop pick the maxima and
    /// flashes by index, so a row inserted in the middle would shift them to the wrong stat.
    /// </summary>
    internal static IReadOnlyList<VitalBar> Vitals(Transform root, StatsManager stats)
    {
        // Places are of the anchored corner (the pivot follows the anchor).
        var panel = Panel(root, "Vitals", new Color(0.05f, 0.07f, 0.1f, 0.6f), new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(330f, 156f));
        (string Stat, string Chinese, string English, Color Color)[] rows =
        [
            (StatNames.Health, "生命", "Health", new Color(0.9f, 0.25f, 0.25f)),
            (StatNames.Energy, "体力", "Energy", new Color(0.95f, 0.8f, 0.2f)),
            (StatNames.Water, "水分", "Water", new Color(0.3f, 0.6f, 0.95f)),
            (StatNames.Experience, "经验", "Exp", new Color(0.5f, 0.85f, 0.4f)),
        ];
        var bars = new List<VitalBar>();
        // Kept per row index, because the stats manager takes each maximum and each flash in a
        // field of its own and not as an array.
        var maxima = new UIText[rows.Length];
        var flashes = new LegacyAnimation[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (stat, chinese, english, color) = rows[i];
            var row = UIFactory.CreateRect(panel.Transform, stat);
            // Rows step down by 28 with a height of 24: row 0 starts at -8 and row 3 at -92,
            // ending at -116. That leaves 6 units before the level row at -122; a fifth row would
            // need the level row moved and the panel made taller.
            row.Place(new Vector2(0f, 1f), new Vector2(10f, -8f - i * 28f), new Vector2(310f, 24f));
            Label(row.Transform, "Name", chinese, english, 18).RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(62f, 24f));
            var back = UIFactory.CreateImage(row.Transform, "Back", new Color(0f, 0f, 0f, 0.5f), Sprite.Square);
            // The 310 units of a row are divided without overlap: the name takes 0 to 62, the bar
            // 66 to 216, the value 218 to 260, the slash 260 to 268 and the maximum 268 to 310.
            back.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(150f, 14f));
            var fill = UIFactory.CreateImage(back.Transform, "Fill", color, Sprite.Square);
            fill.RectTransform.Stretch();
            // The fill image keeps the full size of its back, and the level is shown by drawing
            // only a horizontal share of it, so the rectangle never has to be resized.
            fill.Filled = true;
            fill.FillMethod = FillMethod.Horizontal;
            // "value / maximum": the maximum is a text of its own, which a level-up rewrites in its turn.
            var value = UIFactory.CreateText(row.Transform, "Value", "", 16, Color.White, TextAnchor.MiddleRight);
            value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(42f, 24f));
            UIFactory.CreateText(row.Transform, "Slash", "/", 16, Color.White).RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(8f, 24f));
            var max = UIFactory.CreateText(row.Transform, "Max", "", 16, Color.White, TextAnchor.MiddleLeft);
            max.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(42f, 24f));
            maxima[i] = max;
            // The pulse sits on the row object, and its clip is named after the stat, for example
            // the Health stat's name followed by "Flash".
            flashes[i] = HudCues.Pulse(row.GameObject, stat + "Flash");
            var bar = row.GameObject.AddComponent<VitalBar>();
            bar.StatName = stat;
            bar.Fill = fill;
            bar.ValueText = value;
            // The bar is told to leave the maximum out of its own text, since the separate Max
            // text already shows it.
            bar.ShowsMax = false;
            bars.Add(bar);
        }
        // The manager gets an array of its own while the caller gets the list; both contain the
        // same bar objects.
        stats.PlayerStatsUI = bars.ToArray();
        (stats.HealthMaxText, stats.EnergyMaxText, stats.WaterMaxText, stats.VtexperienceMaxText_left) = (maxima[0], maxima[1], maxima[2], maxima[3]);
        (stats.HealthStatAnim, stats.EnergyStatAnim, stats.WaterStatAnim, stats.LevelStatAnim) = (flashes[0], flashes[1], flashes[2], flashes[3]);

        var levelRow = UIFactory.CreateRect(panel.Transform, "LevelRow");
        levelRow.Place(new Vector2(0f, 1f), new Vector2(10f, -122f), new Vector2(310f, 26f));
        Label(levelRow.Transform, "LevelLabel", "等级", "Level", 18).RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(62f, 26f));
        var level = UIFactory.CreateText(levelRow.Transform, "Level", "1", 20, new Color(0.6f, 0.95f, 0.5f));
        level.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(50f, 26f));
        stats.VtlevelText_left = level;
        stats.VtlevelAnim_left = HudCues.Pulse(level.GameObject, "LevelFlash");
        Label(levelRow.Transform, "PointsLabel", "积分", "Points", 18).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(62f, 26f));
        var points = UIFactory.CreateText(levelRow.Transform, "Points", "0", 20, Color.White);
        // Left-aligned and close in: an open bag covers the panel's right end.
        points.Alignment = TextAnchor.MiddleLeft;
        // The points span 176 to 246, just short of the bad karma icon at 248, so a wider number
        // field would run into the icon.
        points.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(176f, 0f), new Vector2(70f, 26f));
        stats.VtpointsText = points;
        stats.VtpointsAnim = HudCues.Pulse(points.GameObject, "PointsFlash");
        stats.badCarmaIcon = HudCues.BadKarma(levelRow.Transform, new Vector2(0f, 0.5f), new Vector2(248f, 0f));

        // The best day's points under the minimap.
        var bestRow = Panel(root, "BestRow", new Color(0.05f, 0.07f, 0.1f, 0.6f), new Vector2(0f, 1f), new Vector2(12f, -386f), new Vector2(170f, 28f));
        Label(bestRow.Transform, "BestLabel", "最佳积分", "Best", 18).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(84f, 26f));
        var best = UIFactory.CreateText(bestRow.Transform, "PointsBest", "0", 20, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleLeft);
        best.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(94f, 0f), new Vector2(70f, 26f));
        stats.VtpointsBestText = best;

        // The last argument is the slot in the warning column, a different one for each warning,
        // so that several can show at once without covering each other.
        stats.HealthLowAnim = Warning(root, "HealthLowAnim", "生命值过低！", "Low health!", 0);
        stats.EnergyLowAnim = Warning(root, "EnergyLowAnim", "体力不足！", "Low energy!", 1);
        stats.WaterLowAnim = Warning(root, "WaterLowAnim", "口渴！", "Thirsty!", 2);
        stats.AmmoLowAnim = Warning(root, "AmmoLowAnim", "弹药用完了！", "Out of ammo!", 3);
        // The hints share x 352 with the warnings, 10 past the right edge of the vitals panel (12
        // + 330 = 342), and begin just under the last warning, which ends at -118. Each hint names
        // the stats method that dismisses it.
        stats.LearnStatPointer = HudCues.LearnPointer(root, "LearnStatPointer", new Vector2(352f, -120f), "生命、体力和水分：别让它们耗尽",
            "Health, energy, water: keep them up", stats, nameof(StatsManager.DeactivateLearnStatsOnce));
        stats.LearnLevelPointer = HudCues.LearnPointer(root, "LearnLevelPointer", new Vector2(352f, -168f), "积分和经验让你升级",
            "Points and experience raise your level", stats, nameof(StatsManager.DeactivateLearnLevelOnce));
        // Fits the strip between the vitals panel, which ends at -168, and the minimap at -210: 26
        // high from -176, it ends at -202.
        stats.RunLeft = RunIndicator(root, "RunLeft", new Vector2(0f, 1f), new Vector2(12f, -176f));
        // Above the right-hand action buttons.
        stats.RunRight = RunIndicator(root, "RunRight", new Vector2(1f, 0f), new Vector2(-100f, 400f));
        return bars;
    }

    private static SceneObject RunIndicator(Transform root, string name, Vector2 anchor, Vector2 position)
    {
        // Both signs start hidden, and the object is returned rather than the text because the
        // stats manager only needs to switch it on and off.
        var run = Label(root, name, "奔跑", "Sprint", 18);
        run.RectTransform.Place(anchor, position, new Vector2(100f, 26f));
        run.GameObject.SetActive(false);
        return run.GameObject;
    }

    internal static SceneObject Warning(Transform root, string name, string chinese, string english, int slot)
    {
        // Slots stack downwards by the height of one line: slot 0 is at -14, slot 2 at -14 - 52 =
        // -66. Slot 4 would start at -118 and lie over the hint at -120. The object starts hidden
        // and is returned for its owner to switch.
        var t = Label(root, name, chinese, english, 20);
        t.Color = new Color(1f, 0.45f, 0.35f);
        t.RectTransform.Place(new Vector2(0f, 1f), new Vector2(352f, -14f - slot * 26f), new Vector2(180f, 26f));
        t.GameObject.SetActive(false);
        return t.GameObject;
    }

    /// <summary>
    /// Creates the date and time texts at the top centre, stores them in the environment manager
    /// and returns the same four objects.
    /// </summary>
    internal static (UIText Hours, UIText Minutes, UIText Days, UIText Months) Clock(Transform root, EnvironmentManager environment)
    {
        var panel = Panel(root, "Clock", new Color(0.05f, 0.07f, 0.1f, 0.6f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(260f, 44f));
        // Places one piece by the x of its centre, measured from the middle of the panel, so the
        // date takes the negative side and the time the positive. The panel is 260 wide, so a
        // piece has to stay within 130 either way.
        UIText Part(string name, string text, float x, float width)
        {
            var t = UIFactory.CreateText(panel.Transform, name, text, 24, Color.White);
            t.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(width, 40f));
            return t;
        }
        var months = Part("Month", "01", -95f, 36f);
        // The result is dropped, as it is for the colon, because nobody has to rewrite a
        // separator.
        Part("DateSeparator", "/", -72f, 12f);
        var days = Part("Day", "01", -50f, 36f);
        // Uses the environment manager's own formatter, so the first hour shown has the same form
        // as the ones that formatter yields later.
        var hours = Part("Hours", EnvironmentManager.ClockText(GameManagers.BeginningHour), 40f, 36f);
        Part("TimeSeparator", ":", 62f, 12f);
        var minutes = Part("Minutes", "00", 84f, 36f);
        environment.guiMonth = months;
        environment.guiDay = days;
        environment.guiHours = hours;
        environment.guiMinutes = minutes;
        // Hours come first here although the month is created first; callers deconstruct by
        // position.
        return (hours, minutes, days, months);
    }
}
