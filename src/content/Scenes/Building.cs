using System.Numerics;
using Island.Content.Items;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Building;
using Island.Packages.Inventory;
using Island.Engine.UI;

namespace Island.Content.Scenes;

/// <summary>
/// The in-game side of building: the game's builder aiming along the main camera, its touch buttons
/// (found by name in the scene, else made in a canvas of its own), and the building items created as
/// <see cref="PlacementItemTypeVt"/> with their part or tool flag.
/// </summary>
public static class Building
{
    public const string BuilderObject = "Builder";
    public const string CanvasObject = "BuildCanvas";
    /// <summary>Touch-controls button that places (or edits).</summary>
    public const string ActionButton = "Build";
    /// <summary>Touch-controls button that removes.</summary>
    public const string DestructionButton = "Destroy";
    /// <summary>Reach of the aim from the camera: the chase camera sits about 5 m behind the character and looks down some 15°.</summary>
    public const float ActionDistance = 16f;

    public const string LeftPanel = "LeftSideActionPanel";
    public const string RightPanel = "RightSideActionPanel";

    // The build keys stand in a column above the outer edge of that hand's action buttons, clear of them and of open windows.
    private const float KeyOut = 90f, KeyLow = 110f, KeyHigh = 220f;

    private static readonly Color BuildColor = new(0.25f, 0.75f, 0.35f, 0.55f);
    private static readonly Color DestroyColor = new(0.9f, 0.3f, 0.25f, 0.55f);
    private static readonly Color PanelColor = new(0.08f, 0.11f, 0.16f, 0.9f);

    private const string FireButton = "Button Fire1";

    /// <summary>Sets building up for the game scene the managers were built into.</summary>
    public static CustomBaseBuilder Setup(GameManagerParts parts)
    {
        var builder = Setup(parts.BuildStorage.BuildCollection ?? BuildManager.Instance?.BuildCollection, parts.Items, parts.Menu, parts.Stats, parts.MainCamera);
        // Escape leaves build mode before it closes a window.
        parts.Windows.Hotkeys.EscapeTaken = builder.TakesCancelKey;
        return builder;
    }

    /// <summary>
    /// Makes the builder object and its buttons and gives the building items their types. The builder
    /// wakes after its fields are set, so it hides its buttons with everything wired.
    /// </summary>
    public static CustomBaseBuilder Setup(BuildCollection? collection, ItemDatabase? items, MenuManager? menu, StatsManager? stats, SceneObject? mainCamera)
    {
        if (items != null) UseBuildingItemTypes(items, collection);
        else Log.Warning("Building: no item database; the building items stay plain items.");

        CustomBaseBuilder? builder = null;
        GameEngine.Current.Build(() => builder = CreateBuilder(menu, stats, mainCamera));
        return builder!;
    }

    /// <summary>The building elements (200-205) place their part of <paramref name="collection"/>; 210 removes, 211 upgrades.</summary>
    public static void UseBuildingItemTypes(ItemDatabase items, BuildCollection? collection)
    {
        if (collection == null) Log.Warning("Building: no build collection; the building items have no parts to place.");
        int[] elements = [ItemTable.WoodenBase, ItemTable.WoodenSlab, ItemTable.WoodenWall, ItemTable.WoodenWindow, ItemTable.WoodenDoor, ItemTable.WoodenStairs];
        foreach (var id in elements)
        {
            var def = items.Get(id);
            if (def == null) continue;
            var part = collection?.Find(id);
            if (collection != null && part == null) Log.Warning($"Building: no part template with id {id} for {def}.");
            def.Factory = d => new PlacementItemTypeVt(d) { Part = part };
        }
        if (items.Get(ItemTable.DemolitionHammer) is { } demolition)
            demolition.Factory = d => new PlacementItemTypeVt(d) { DestroyTool = true };
        if (items.Get(ItemTable.UpgradeHammer) is { } upgrade)
            upgrade.Factory = d => new PlacementItemTypeVt(d) { UpgradeTool = true };
    }

    private static CustomBaseBuilder CreateBuilder(MenuManager? menu, StatsManager? stats, SceneObject? mainCamera)
    {
        var camera = mainCamera ?? SceneObject.FindWithTag(Island.Engine.Rendering.Camera.MainCameraTag);
        var o = new SceneObject(BuilderObject);
        var builder = o.AddComponent<CustomBaseBuilder>();
        builder.Aim = camera != null ? camera.Transform : null;
        builder.ActionDistance = ActionDistance;
        builder.cb_menuManager = menu;
        builder.cb_statsManager = stats;
        builder.InputActionName = ActionButton;
        builder.InputDestructionName = DestructionButton;
        builder.buildWindow = menu != null && Exists(menu.BuildModeWindow) ? menu.BuildModeWindow : null;

        // Scene objects named as the builder's fields win; the build buttons missing are made here.
        builder.driveBtnL = Named(nameof(CustomBaseBuilder.driveBtnL));
        builder.driveBtnR = Named(nameof(CustomBaseBuilder.driveBtnR));
        builder.fireBtnL = Named(nameof(CustomBaseBuilder.fireBtnL));
        builder.fireBtnR = Named(nameof(CustomBaseBuilder.fireBtnR));
        builder.buildBtnL = Named(nameof(CustomBaseBuilder.buildBtnL));
        builder.buildBtnR = Named(nameof(CustomBaseBuilder.buildBtnR));
        builder.destroyBtnL = Named(nameof(CustomBaseBuilder.destroyBtnL));
        builder.destroyBtnR = Named(nameof(CustomBaseBuilder.destroyBtnR));
        builder.cancelBtn = Named(nameof(CustomBaseBuilder.cancelBtn));
        builder.BuildActiveIcon = Named(nameof(CustomBaseBuilder.BuildActiveIcon));

        Canvas? canvas = null;
        Transform Own() => (canvas ??= UIFactory.CreateCanvas(CanvasObject, 20)).Transform;

        // Each hand's buttons sit above that hand's action buttons, so the handedness setting shows one pair.
        var left = Named(LeftPanel)?.Transform;
        var right = Named(RightPanel)?.Transform;
        // Build mode puts its keys where each hand fires: the fire buttons make way.
        builder.fireBtnL ??= left?.Find(FireButton)?.GameObject;
        builder.fireBtnR ??= right?.Find(FireButton)?.GameObject;
        builder.buildBtnL ??= left != null
            ? TouchKey(left, nameof(CustomBaseBuilder.buildBtnL), ActionButton, "建造", "Build", BuildColor, new Vector2(0.5f, 1f), new Vector2(-KeyOut, KeyLow))
            : TouchKey(Own(), nameof(CustomBaseBuilder.buildBtnL), ActionButton, "建造", "Build", BuildColor, Vector2.Zero, new Vector2(110f, 330f));
        builder.destroyBtnL ??= left != null
            ? TouchKey(left, nameof(CustomBaseBuilder.destroyBtnL), DestructionButton, "拆除", "Remove", DestroyColor, new Vector2(0.5f, 1f), new Vector2(-KeyOut, KeyHigh))
            : TouchKey(Own(), nameof(CustomBaseBuilder.destroyBtnL), DestructionButton, "拆除", "Remove", DestroyColor, Vector2.Zero, new Vector2(220f, 330f));
        builder.buildBtnR ??= right != null
            ? TouchKey(right, nameof(CustomBaseBuilder.buildBtnR), ActionButton, "建造", "Build", BuildColor, new Vector2(0.5f, 1f), new Vector2(KeyOut, KeyLow))
            : TouchKey(Own(), nameof(CustomBaseBuilder.buildBtnR), ActionButton, "建造", "Build", BuildColor, new Vector2(1f, 0f), new Vector2(-110f, 330f));
        builder.destroyBtnR ??= right != null
            ? TouchKey(right, nameof(CustomBaseBuilder.destroyBtnR), DestructionButton, "拆除", "Remove", DestroyColor, new Vector2(0.5f, 1f), new Vector2(KeyOut, KeyHigh))
            : TouchKey(Own(), nameof(CustomBaseBuilder.destroyBtnR), DestructionButton, "拆除", "Remove", DestroyColor, new Vector2(1f, 0f), new Vector2(-220f, 330f));

        if (builder.cancelBtn == null)
        {
            var cancel = UIFactory.CreateButton(Own(), nameof(CustomBaseBuilder.cancelBtn), "", builder, nameof(CustomBaseBuilder.BuildModeOff),
                default, new Color(0.22f, 0.52f, 0.86f, 1f), 22);
            cancel.RectTransform.Place(new Vector2(1f, 1f), Screens.HudScreen.BuildButtonPlace, Screens.HudScreen.HudButtonSize);
            SetLabel(cancel.Transform.Find("Text")?.GameObject.GetComponent<UIText>(), "退出建造", "Stop building");
            builder.cancelBtn = cancel.GameObject;
        }
        if (builder.BuildActiveIcon == null)
        {
            var icon = UIFactory.CreatePanel(Own(), nameof(CustomBaseBuilder.BuildActiveIcon), PanelColor, Sprite.Rounded);
            // Right of the clock, clear of the windows below and the buttons in the corner.
            icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(245f, -30f), new Vector2(180f, 44f));
            icon.RaycastTarget = false;
            var text = UIFactory.CreateText(icon.Transform, "Text", "", 20, new Color(0.6f, 0.95f, 0.5f));
            text.RectTransform.Stretch();
            text.RaycastTarget = false;
            SetLabel(text, "建造模式", "Build mode");
            builder.BuildActiveIcon = icon.GameObject;
        }
        return builder;
    }

    private static SceneObject TouchKey(Transform parent, string name, string button, string chinese, string english, Color color, Vector2 anchor, Vector2 position)
    {
        var img = UIFactory.CreateImage(parent, name, color, Sprite.Circle);
        img.RectTransform.Place(anchor, position, new Vector2(96f, 96f));
        var key = img.GameObject.AddComponent<TouchButton>();
        key.ButtonName = button;
        var text = UIFactory.CreateText(img.Transform, "Text", "", 22, Color.White);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        SetLabel(text, chinese, english);
        return img.GameObject;
    }

    private static void SetLabel(UIText? text, string chinese, string english)
    {
        if (text == null) return;
        text.Text = LanguageManager.Choose(english, chinese);
        var lang = text.GameObject.AddComponent<LanguageTextComponent>();
        lang.ChineseText = chinese;
        lang.EnglishText = english;
        lang.mText = text;
    }

    private static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    // Hidden HUD parts count too: the HUD is switched off until a game starts.
    private static SceneObject? Named(string name)
    {
        SceneObject? found = null;
        GameEngine.Current.ForEachObject(true, o => { if (found == null && o.Name == name) found = o; });
        return found;
    }
}
