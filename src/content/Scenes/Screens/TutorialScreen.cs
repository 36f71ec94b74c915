/*
 * Builds the pieces of the new-player tutorial and hands them to a TutorialNotificationManager,
 * which refers to them while the game runs. Control goes from Build through the engine's build
 * call into BuildHeld, which creates the component first, fills in its counts and references, and
 * then calls the small factories below for arrows, banners, locks and windows. Many pieces hang on
 * HUD buttons and inventory windows owned by others, so those must be built and placed beforehand.
 * The factories return their pieces hidden, and both tutorial canvases are switched off at the end
 * and listed with the menu. A report function exposes the resulting state to the host.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Voxel;
using Island.Voxel.Chunks;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>
/// The new-player tutorial in the game scene: its object after the manager object, the pointers over the HUD
/// and inside the windows, the locks of the store, the achievements and the die button, the step windows,
/// the numbered pointer template and the supply container near home with what a first game needs.
/// </summary>
public static class TutorialScreen
{
    public const string TutorialObject = "TutorialNotificationManager";
    public const string CanvasObject = "TutorialCanvas";
    public const string HudCanvasObject = "TutorialHudCanvas";
    public const string SupplyObject = "Container_TutorialSupply";
    public const string CancelButton = "CancelTutorialBtn";
    public const string DieButtonObject = "DieBtn";
    /// <summary>The supply container: ahead and to the right of the spawn, clear of the delivery point, the walkers and the bed.</summary>
    public static readonly Vector3 SupplyOffset = new(8f, 0f, -7f);

    // Counts that play well with the supply and the recipes: 5 wood picked up (three trees) plus the 10 in the
    // container make the four elements; the metal and electronics make one terraformer and two battery packs.
    public const int TerraformerCrafts = 1, BatteryCrafts = 2, WoodPickups = 5, ElementCrafts = 1, Placements = 4;
    public static readonly (int Item, int Amount)[] Supply =
        [(ItemTable.MetalParts, 6), (ItemTable.Electronics, 4), (ItemTable.Wood, 10), (ItemTable.Stone, 2)];

    private static readonly Color PointerColor = new(1f, 0.85f, 0.15f, 1f);
    private static readonly Color LockColor = new(0.05f, 0.06f, 0.08f, 0.88f);
    private static readonly Color CoverColor = new(0.05f, 0.06f, 0.08f, 0.6f);

    /// <summary>
    /// The component comes back through the captured variable, so this relies on the engine running
    /// the delegate before its Build call returns; were it run later, the caller would receive null
    /// in spite of the non-null return type.
    /// </summary>
    public static TutorialNotificationManager Build(GameManagerParts parts)
    {
        TutorialNotificationManager? made = null;
        // Held until wired: the tutorial reads the hub's "showHelpOnce" and its scene fields when created.
        GameEngine.Current.Build(() => made = BuildHeld(parts));
        return made!;
    }

    /// <summary>
    /// The component has to come first, because later steps bind button presses to it by method
    /// name. Switching the canvases off comes last, when their contents are complete.
    /// </summary>
    private static TutorialNotificationManager BuildHeld(GameManagerParts parts)
    {
        var menu = parts.Menu;
        var w = parts.Windows;
        var items = parts.Items;
        var t = new SceneObject(TutorialObject).AddComponent<TutorialNotificationManager>();
        menu.tutorialNotificationManager = t;
        t.VtgameManager = parts.Manager;
        t.itemDatabase = items;
        // An id the item database does not know yields an empty name instead of an exception, so a
        // missing item does not stop the build.
        string Name(int id) => items.Get(id)?.Name ?? "";
        (t.terraformerName, t.batteryName) = (Name(ItemTable.Terraformer), Name(ItemTable.Battery));
        (t.baseName, t.windowName, t.doorName, t.slabName) = (Name(ItemTable.WoodenBase), Name(ItemTable.WoodenWindow), Name(ItemTable.WoodenDoor), Name(ItemTable.WoodenSlab));
        (t.Craft1Count, t.Craft2Count, t.WoodCount) = (TerraformerCrafts, BatteryCrafts, WoodPickups);
        (t.BuildCraft1Count, t.BuildCraft2Count, t.BuildCraft3Count, t.BuildCraft4Count, t.BuildCount) = (ElementCrafts, ElementCrafts, ElementCrafts, ElementCrafts, Placements);
        t.timeBetweenSaveAdvice = TutorialNotificationManager.DefaultSaveAdvice;

        var c = parts.Collections;
        (t.equipUI, t.inventoryUI, t.inventorySkillbarUI, t.buildingInventorySkillbarUI) = (c.Character, c.Inventory, c.SkillbarInventory, c.SkillbarBuilding);
        t.craftingWindowUIToHide = w.CraftingView;
        t.craftWindowToClose = w.Crafting;
        t.BluePrintContainer = w.CraftingView.BlueprintContainer;
        t.InventoryEquipedContainer = w.ItemBar.GameObject;
        t.InventoryBuildContainer = w.BuildingBar.GameObject;

        // Pointers and hints sit over the HUD but under the windows; the step windows and blockers over everything.
        var hudCanvas = UIFactory.CreateCanvas(HudCanvasObject, 4);
        var root = hudCanvas.Transform;
        var canvas = UIFactory.CreateCanvas(CanvasObject, 40);
        var top = canvas.Transform;
        t.PointerTemplate = PointerTemplate(root);

        // ---- step 1 ----
        var map = GameEngine.Current.FindAllOfType<MapRuntime>(true).FirstOrDefault()?.mapOpenBtn;
        // Opening the map also dismisses its arrow. Without a MapRuntime, or without a button on
        // it, the binding is skipped, yet the arrow below is still made.
        map?.Bind(t, nameof(TutorialNotificationManager.HideMapPointer));
        // The HUD arrows stand at fixed offsets from a screen corner, here 212 to the right and
        // 254 down from the top left. They are not worked out from the buttons they point at, so
        // moving a HUD button means changing these numbers too.
        t.MapPointer = Arrow(root, "MapPointer", TopLeft, new Vector2(212f, -254f), SpriteShape.TriangleUp, "打开地图", "Open the map");
        (t.targetPointer, t.targetLight) = SupplyContainer(items, parts.Terrain);
        t.LootTakeAllPointer = LootPointer(w);
        t.CraftPointer = Arrow(root, "CraftPointer", TopRight, new Vector2(-274f, -28f), SpriteShape.TriangleRight, "", "");
        t.DoCraftPointer = CraftActionPointer(w);
        t.closeCraftToLock = CraftLock(w);

        // ---- step 2 ----
        var save = parts.SaveLoad;
        t.DoShootPointerLeft = FirePointer(save.LeftSideActionPanel, "DoShootPointerLeft", 1f);
        t.DoShootPointerRight = FirePointer(save.RightSideActionPanel, "DoShootPointerRight", -1f);
        t.chopTreesPointer = Banner(root, "chopTreesPointer", "用地形改造器射击树木，捡起木材", "Shoot trees with the terraformer and pick up the wood");

        // ---- step 3 ----
        var buildButton = parts.Hud.BuildButton;
        // Adds the tutorial's counter set-up to the HUD's build button, so pressing it also moves
        // the tutorial on.
        buildButton.Bind(t, nameof(TutorialNotificationManager.SetUpBuildCounter));
        t.BuildPointer = Arrow(root, "BuildPointer", TopRight, new Vector2(-264f, -94f), SpriteShape.TriangleRight, "", "");
        t.buildModePointer = Banner(root, "buildModePointer", "从建造栏选一个部件，对准地面放置", "Pick a part in the building bar and place it on the ground");
        var builder = GameEngine.Current.FindAllOfType<CustomBaseBuilder>(true).FirstOrDefault();
        // With no builder in the scene, the key pointers and delete buttons stay unset. Report
        // allows for this by testing each pointer for null.
        if (builder != null)
        {
            t.DoBuildPointerLeft = KeyPointer(builder.buildBtnL, "DoBuildPointerLeft");
            t.DoBuildPointerRight = KeyPointer(builder.buildBtnR, "DoBuildPointerRight");
            (t.DeleteBuildingLeft, t.DeleteBuildingRight) = (builder.destroyBtnL, builder.destroyBtnR);
        }

        // ---- windows, locks, cancel, save advice ----
        t.step1DoneUi = StepWindow(top, "step1DoneUi", "第一步完成！你制作了地形改造器和电池。下一步：装备它们。",
            "Step one done! You made a terraformer and its batteries. Next: equip them.", t, nameof(TutorialNotificationManager.ShowEquipPointerStep2Go));
        // The confirm button carries the tutorial from step to step: after step one it runs the
        // equip pointers, after step two the build-mode pointer, and after step three the
        // experience reward.
        t.step2DoneUi = StepWindow(top, "step2DoneUi", "第二步完成！你做好了建筑部件。下一步：建造。",
            "Step two done! Your building elements are ready. Next: build.", t, nameof(TutorialNotificationManager.ShowBuildModePointerStep3Go));
        t.step3DoneUi = StepWindow(top, "step3DoneUi", "新手引导完成！领取300经验奖励。",
            "Tutorial complete! Collect 300 experience.", t, nameof(TutorialNotificationManager.GrantTutorialExperience));
        // No target and no operation here, so this button just closes the window.
        t.step3ExplainedUi = StepWindow(top, "step3ExplainedUi", "建造模式：依次放置地基、窗户、门和楼板。按“建造”放置。",
            "Build mode: place the base, then the window, the door and the slab. Press Build to place.", null, "");
        t.waitingScreen = Blocker(top, "TutorialWaiting", new Color(0f, 0f, 0f, 0.25f));
        // An alpha of 0.01 leaves this cover practically invisible, while the waiting screen above
        // dims the view by a quarter. Both fill the whole canvas.
        t.tutorialTempLock = Blocker(top, "tutorialTempLock", new Color(0f, 0f, 0f, 0.01f));

        t.storeLockObject = Lock(parts.Store.StoreButton, "storeLockObject");
        t.scoreLockObject = Lock(parts.AchievementsScreen.HudButton, "scoreLockObject");
        // The button calls the menu, not the tutorial, and lives on the HUD's own canvas, so
        // switching off the tutorial canvases does not remove it.
        t.DieButton = Button(parts.Hud.Canvas.Transform, DieButtonObject, "死亡重生", "Die", menu, nameof(MenuManager.DieAndRespawn),
            TopRight, new Vector2(-144f, -310f), new Vector2(116f, 40f));
        // The button helper writes its label at size 24, too large for a button 40 high. The label
        // is found by its object name "Text", and renaming that in Widgets.Button would make this
        // line throw.
        t.DieButton.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.FontSize = 18;
        // Must follow the button's placement, since the lock copies the button's rectangle as it
        // is at this moment.
        t.DieButtonLock = Lock(t.DieButton, "DieButtonLock");
        // Sits on the tutorial's HUD canvas, so it shows and hides together with the arrows and
        // banners there.
        var cancel = Button(root, CancelButton, "跳过引导", "Skip tutorial", t, nameof(TutorialNotificationManager.CancelTutorial),
            TopLeft, new Vector2(116f, -172f), new Vector2(100f, 34f));
        cancel.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.FontSize = 14;
        t.cancelTutorial = cancel.GameObject;
        t.savePointer = Highlight(parts.Hud.SaveButton, "savePointer");
        // Saving through either button, this one or the one handed over directly in the parts,
        // clears the save advice.
        parts.Hud.SaveButton.Bind(t, nameof(TutorialNotificationManager.CancleSavePointer));
        parts.SaveButton.Bind(t, nameof(TutorialNotificationManager.CancleSavePointer));

        // The truck's hint under the clock, hidden while the tutorial runs.
        // On a dark strip: the pale line alone vanished against a bright sky.
        var strip = UIFactory.CreatePanel(root, "TruckHint", new Color(0.05f, 0.07f, 0.1f, 0.6f), Sprite.Rounded);
        // The strip is for reading, so presses pass through to whatever lies beneath.
        strip.RaycastTarget = false;
        strip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -77f), new Vector2(440f, 24f));
        var drive = Label(strip.Transform, "Text", "卡车停在太空舱旁：走近后按“互动”上车", "The truck waits by the capsule: walk up and press Use", 16);
        drive.RectTransform.Stretch();
        drive.Color = new Color(0.85f, 0.9f, 0.95f, 0.95f);
        (t.DriveLeft, t.DriveRight) = (strip.GameObject, strip.GameObject);
        // The report function can outlive the scene's objects, so it checks that the component is
        // alive and gives null once it has been destroyed.
        GameHost.AddReportPart("tutorial", _ => t.IsAlive ? Report(t) : null);
        // The spread keeps the entries that other builders put in and appends the two canvases.
        // Code that sets this list later has to keep them as well, or the canvases stay off after
        // the two calls below.
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, hudCanvas.GameObject, canvas.GameObject];
        hudCanvas.GameObject.SetActive(false);
        canvas.GameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y running upwards, which is why offsets from these
    /// top corners have a negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>The run report's view: done or not, the step flags that hold, the counts left, the pointers and the locks shown.</summary>
    private static JsonNode Report(TutorialNotificationManager t)
    {
        // Only the names of flags that are true go in, so an empty array means that none of the
        // steps listed here is open.
        var flags = new JsonArray();
        foreach (var (name, on) in new[]
        {
            (nameof(t.allowMapPointer), t.allowMapPointer), (nameof(t.allowTakeAllPointer), t.allowTakeAllPointer),
            (nameof(t.allowCraftPointers), t.allowCraftPointers), (nameof(t.allowInventoryPointers), t.allowInventoryPointers),
            (nameof(t.allowWoodCount), t.allowWoodCount), (nameof(t.allowBuildingCraftPointers), t.allowBuildingCraftPointers),
            (nameof(t.allowBuildingCraftCount), t.allowBuildingCraftCount), (nameof(t.allowBuildingBuildPointer), t.allowBuildingBuildPointer),
            (nameof(t.allowBuildingBuildCounter), t.allowBuildingBuildCounter),
        })
            if (on) flags.Add(name);
        // A pointer counts as shown when it and all its parents are active. An arrow switched on
        // inside a closed window is therefore left out. The null and alive tests cover pointers
        // that were not made, such as the key pointers without a builder, and ones already
        // destroyed.
        var shown = new JsonArray();
        foreach (var o in new[] { t.MapPointer, t.targetPointer, t.LootTakeAllPointer, t.CraftPointer, t.DoCraftPointer, t.chopTreesPointer,
                     t.DoShootPointerLeft, t.DoShootPointerRight, t.BuildPointer, t.buildModePointer, t.DoBuildPointerLeft, t.DoBuildPointerRight,
                     t.savePointer, t.PointerInstance1, t.PointerInstance2, t.PointerInstance3, t.PointerInstance4 })
            if (o != null && o.IsAlive && o.ActiveInHierarchy) shown.Add(o.Name);
        // The same test as for the pointers, applied to the covers that hold back presses.
        var locks = new JsonArray();
        foreach (var o in new[] { t.storeLockObject, t.scoreLockObject, t.DieButtonLock, t.closeCraftToLock, t.tutorialTempLock })
            if (o != null && o.IsAlive && o.ActiveInHierarchy) locks.Add(o.Name);
        // The counts have no labels, so their order is part of the report's format: two crafts,
        // wood, four building elements, placements. With the values set in BuildHeld it reads 1,
        // 2, 5, 1, 1, 1, 1, 4. Without a menu manager, "done" is false.
        return new JsonObject
        {
            ["done"] = t.menuManager is { } m && m.showHelpOnce,
            ["starts"] = t.Starts,
            ["flags"] = flags,
            ["counts"] = new JsonArray(t.Craft1Count, t.Craft2Count, t.WoodCount, t.BuildCraft1Count, t.BuildCraft2Count, t.BuildCraft3Count, t.BuildCraft4Count, t.BuildCount),
            ["pointers"] = shown,
            ["locks"] = locks,
        };
    }

    // ---- pieces ----

    /// <summary>The numbered pointer: an arrow and a badge with "×" and the number left. Kept inactive as the template.</summary>
    private static SceneObject PointerTemplate(Transform root)
    {
        var rect = UIFactory.CreateRect(root, "PointerTemplate");
        // The width holds the arrow of 40, the "×" of 16 and the badge of 38, 94 in all, with 2 to
        // spare. Widen it when one of them grows.
        rect.SizeDelta = new Vector2(96f, 48f);
        var ui = rect.GameObject.AddComponent<PointerUi>();
        var arrow = UIFactory.CreateImage(rect.Transform, "Arrow", PointerColor, new Sprite("PointerArrow", SpriteShape.TriangleLeft));
        arrow.RaycastTarget = false;
        arrow.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        ui.Arrow = arrow;
        var x = UIFactory.CreateText(rect.Transform, "X", "×", 18, PointerColor);
        x.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(16f, 30f));
        ui.xObject = x.GameObject;
        var badge = UIFactory.CreateImage(rect.Transform, "Badge", new Color(0.85f, 0.2f, 0.15f, 1f), Sprite.Circle);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(38f, 38f));
        var number = UIFactory.CreateText(badge.Transform, "Number", "", 20, Color.White);
        number.RectTransform.Stretch();
        // This refers to the badge, not the text: the number is its child, so switching the badge
        // off hides circle and number together.
        ui.NumberObject = badge.GameObject;
        ui.NumberOfItemsLeft = number;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>A yellow arrow, with its hint to the left when given.</summary>
    private static SceneObject Arrow(Transform parent, string name, Vector2 anchor, Vector2 position, SpriteShape shape, string chinese, string english)
    {
        var rect = UIFactory.CreateRect(parent, name);
        rect.Place(anchor, position, new Vector2(40f, 40f));
        var image = UIFactory.CreateImage(rect.Transform, "Arrow", PointerColor, new Sprite(name + "Arrow", shape));
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        // The Chinese text alone decides whether a hint is made, so a pointer that needs one must
        // pass both languages, and a bare arrow passes two empty strings.
        if (chinese.Length > 0)
        {
            var back = UIFactory.CreatePanel(rect.Transform, "Label", PanelColor, Sprite.Rounded);
            back.RaycastTarget = false;
            // The pivot on the right edge makes the hint grow leftwards from the arrow: with the
            // offset of -6 and a width of 150 it covers -156 to -6, measured from the arrow's left
            // edge.
            back.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-6f, 0f), new Vector2(150f, 32f), new Vector2(1f, 0.5f));
            var label = Label(back.Transform, "Text", chinese, english, 18);
            label.Color = PointerColor;
            label.RectTransform.Stretch(6f, 2f, 6f, 2f);
        }
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>A hint above the skill bars with a count badge (the wood to collect, the parts to place).</summary>
    private static SceneObject Banner(Transform root, string name, string chinese, string english)
    {
        var panel = Panel(root, name, PanelColor, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(520f, 44f), active: true);
        var text = Label(panel.Transform, "Text", chinese, english, 18);
        text.Color = PointerColor;
        // The inset of 60 on the right keeps the text clear of the count, whose "×" and badge take
        // 16 and 36, together 52.
        text.RectTransform.Stretch(12f, 4f, 60f, 4f);
        // Fills the same component as the numbered pointer, apart from its arrow, so the count
        // here can be set in the same way.
        var ui = panel.GameObject.AddComponent<PointerUi>();
        var x = UIFactory.CreateText(panel.Transform, "X", "×", 18, PointerColor);
        x.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-42f, 0f), new Vector2(16f, 30f));
        ui.xObject = x.GameObject;
        var badge = UIFactory.CreateImage(panel.Transform, "Badge", new Color(0.85f, 0.2f, 0.15f, 1f), Sprite.Circle);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(36f, 36f));
        var number = UIFactory.CreateText(badge.Transform, "Number", "", 20, Color.White);
        number.RectTransform.Stretch();
        ui.NumberObject = badge.GameObject;
        ui.NumberOfItemsLeft = number;
        // Hidden last, once the text and badge are in place; the panel itself is created active.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Beside the loot window's take-all button, pointing at it.</summary>
    private static SceneObject LootPointer(InventoryWindows w) =>
        Arrow(w.Loot.Transform, "LootTakeAllPointer", TopLeft, new Vector2(266f, -324f), SpriteShape.TriangleLeft, "", "");

    /// <summary>Above the crafting window's craft button, pointing down at it.</summary>
    private static SceneObject CraftActionPointer(InventoryWindows w)
    {
        // Placed beside the craft button under the same parent, or in the crafting window itself
        // when the view has no button. The offset is the same in both cases and does not follow
        // the button.
        var parent = w.CraftingView.CraftButton?.Transform.Parent ?? w.Crafting.Transform;
        return Arrow(parent, "DoCraftPointer", TopLeft, new Vector2(495f, -372f), SpriteShape.TriangleDown, "", "");
    }

    /// <summary>Over the blueprint list between the tutorial's craft steps; it opens when the next craft step begins.</summary>
    private static SceneObject CraftLock(InventoryWindows w)
    {
        // The blueprint container's parent is taken as the visible list, so the cover spans the
        // whole list and not just its contents. Without a container the crafting window is covered
        // instead.
        var list = w.CraftingView.BlueprintContainer?.Transform.Parent ?? w.Crafting.Transform;
        var rect = list.GameObject.GetComponent<RectTransform>();
        // Created under the list's own parent, because anchors and offsets copied from the list
        // describe the same area only there. A list without a parent holds the cover itself.
        var panel = UIFactory.CreatePanel(list.Parent ?? list, "closeCraftToLock", LockColor, Sprite.Rounded);
        // With no rectangle to copy, the cover keeps the one the factory gave it.
        if (rect != null) panel.RectTransform.Set(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Above the fire button of one hand's action buttons.</summary>
    private static SceneObject? FirePointer(SceneObject? panel, string name, float side)
    {
        // A missing panel gives no pointer, which the report accepts.
        if (panel is null) return null;
        // The name comes from TouchLayout.Actions, which puts "Button " before each button's name.
        var fire = panel.Transform.Find("Button Fire1");
        // As a child of the button, the arrow follows it wherever the layout moves it.
        if (fire != null) return Arrow(fire, name, new Vector2(0.5f, 1f), new Vector2(0f, 40f), SpriteShape.TriangleDown, "", "");
        // The fallback repeats the fire button's place in TouchLayout. That button is 90 high and
        // centred at y 160, so its top is at 205; an arrow 40 high centred at 225 has its lower
        // edge exactly there. The side factor has to match the one the panel was built with, or
        // the arrow lands on the wrong half.
        return Arrow(panel.Transform, name, new Vector2(0.5f, 0.5f), new Vector2(side * 60f, 225f), SpriteShape.TriangleDown, "", "");
    }

    /// <summary>Above a place key of build mode, pointing down at it.</summary>
    private static SceneObject? KeyPointer(SceneObject? key, string name) =>
        key is null ? null : Arrow(key.Transform, name, new Vector2(0.5f, 1f), new Vector2(0f, 40f), SpriteShape.TriangleDown, "", "");

    /// <summary>A dimming cover with a padlock over a button that takes its presses until the tutorial is done.</summary>
    private static SceneObject Lock(Selectable button, string name)
    {
        // A sibling drawn over the button, not a child: a press on a child would reach the button.
        var rect = button.RectTransform;
        // The button's rectangle is copied once, so the cover does not follow a button that is
        // moved or resized later.
        var cover = UIFactory.CreatePanel(button.Transform.Parent ?? button.Transform, name, CoverColor, Sprite.Rounded);
        cover.RectTransform.Set(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
        // In the corner, so the button's label still reads through the cover.
        var padlock = UIFactory.CreateImage(cover.Transform, "Padlock", new Color(1f, 0.82f, 0.3f, 0.95f), new Sprite(name + "Padlock", SpriteShape.Padlock));
        // The padlock is decoration; the cover beneath it is what takes the presses.
        padlock.RaycastTarget = false;
        padlock.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(18f, 22f));
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    /// <summary>A glow over a button (the save advice).</summary>
    private static SceneObject Highlight(Selectable button, string name)
    {
        // Unlike a lock, this is a child of the button, so it moves and hides with it.
        var glow = UIFactory.CreateImage(button.Transform, name, new Color(1f, 0.85f, 0.15f, 0.45f), Sprite.Rounded);
        // The glow lies over the button, which could not be pressed if the image took the touch.
        glow.RaycastTarget = false;
        // Negative insets push the glow 6 beyond each edge: a button of 100 by 40 gets a glow of
        // 112 by 52.
        glow.RectTransform.Stretch(-6f, -6f, -6f, -6f);
        glow.GameObject.SetActive(false);
        return glow.GameObject;
    }

    /// <summary>
    /// A cover stretched over its whole parent. It leaves the panel's raycast setting alone, unlike
    /// the strips and hints here, which turn it off to let presses through.
    /// </summary>
    private static SceneObject Blocker(Transform root, string name, Color color)
    {
        var panel = UIFactory.CreatePanel(root, name, color, Sprite.Square);
        panel.RectTransform.Stretch();
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>A centred window with a text and one button that runs <paramref name="operation"/> (when given) and closes it.</summary>
    private static UIWindow StepWindow(Transform root, string name, string chinese, string english, EngineObject? target, string operation)
    {
        var panel = Panel(root, name, WindowColor, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 220f));
        // The 80 kept free at the bottom is for the button, whose offset of 16 and height of 52
        // come to 68, leaving a gap of 12.
        Label(panel.Transform, "Text", chinese, english, 22).RectTransform.Stretch(24f, 80f, 24f, 20f);
        var window = panel.GameObject.AddComponent<UIWindow>();
        // Closing is bound first and for every step window, so one without an operation can still
        // be dismissed.
        var ok = Button(panel.Transform, "Confirm", "确定", "OK", window, "Hide", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(180f, 52f));
        // Needs both a target and a method name; callers use nameof so that a rename does not
        // break the binding.
        if (target != null && operation.Length > 0) ok.Bind(target, operation);
        window.HideSilently();
        return window;
    }

    /// <summary>The supply container near home (marked for the tutorial), its floating arrow and its light.</summary>
    private static (SceneObject Pointer, SceneObject Light) SupplyContainer(ItemDatabase items, VoxelTerrain terrain)
    {
        var o = new SceneObject(SupplyObject) { Layer = 17 };
        o.Transform.Position = IslandGenerator.HomePosition + SupplyOffset;
        o.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        var size = new Vector3(1.6f, 1.2f, 2.4f);
        var body = new SceneObject("Body");
        body.Transform.SetParent(o.Transform, false);
        // Raises the box by half its height, 0.6, so it spans 0 to 1.2 and the container's origin
        // lies at its foot. The collider on the parent repeats this centre and size, and the two
        // have to change together.
        body.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        MeshRenderer.Add(body, Primitives.Box(size), new Material(new Color(0.2f, 0.55f, 0.85f), "TutorialSupply"));
        var collider = o.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        collider.Size = size;
        o.AddComponent<GroundSnap>().terrain = terrain;

        var chest = o.AddComponent<LootChest>();
        // Setup comes before filling, since it returns the inventory that receives the supply.
        var loot = chest.Setup(LootTables.WindowSize);
        // Ids missing from the item database are skipped, so the container may hold less than the
        // table lists.
        foreach (var (id, amount) in Supply)
            if (items.Get(id) is { } def) loot.Items.Add(def, amount);
        o.AddComponent<LootPointsRecived>().hasTutorialEvent = true;

        // An arrow above it and a warm light on it while the tutorial points there.
        var pointer = new SceneObject("targetPointer");
        pointer.Transform.SetParent(o.Transform, false);
        // Hangs 1.6 above the box's top, at 2.8 over the container's foot. As a child it keeps
        // that height wherever the container is put.
        pointer.Transform.LocalPosition = new Vector3(0f, size.Y + 1.6f, 0f);
        pointer.Transform.LocalRotation = Rotation.Euler(180f, 0f, 0f);
        var glow = new Material(Shader.Standard, "TutorialPointer") { Color = PointerColor };
        // Emission in the same yellow keeps the arrow visible when little light falls on it.
        glow.SetColor("_EmissionColor", PointerColor);
        MeshRenderer.Add(pointer, Primitives.Cone(0.45f, 0.9f), glow);
        pointer.SetActive(false);
        var lightObject = new SceneObject("targetLight");
        lightObject.Transform.SetParent(o.Transform, false);
        // At 1.2 + 2.5 = 3.7 above the foot, the light stands over the arrow, and its range of 8
        // reaches past the box to the ground around it.
        lightObject.Transform.LocalPosition = new Vector3(0f, size.Y + 2.5f, 0f);
        var light = lightObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.85f, 0.5f);
        light.Intensity = 2f;
        light.Range = 8f;
        lightObject.SetActive(false);
        return (pointer, lightObject);
    }
}
