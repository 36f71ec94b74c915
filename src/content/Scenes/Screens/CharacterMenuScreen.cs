/*
 * Builds the character menu and wires it to the managers that run it. Build first fills the menu
 * manager's table of character looks, then places the camera's view point relative to the spawn,
 * and then lays out the canvas: arrows, maxima, premium lock, suit buttons and buy windows.
 * Buttons call the managers by method name, while the managers receive references to the objects
 * they show, hide or write to. The canvas and the lock panel are both left inactive, and the
 * returned record lets the caller reach the same pieces.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory.UI;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>What <see cref="CharacterMenuScreen.Build"/> made.</summary>
public sealed record CharacterMenuParts(SceneObject Canvas, SceneObject Lock, IReadOnlyList<UIWindow> BuySuits, Transform ViewPoint);

/// <summary>
/// The character menu: browse arrows around the preview, the premium lock with its way to the premium
/// offer, the seven suit buttons along the bottom and a buy window per earnable suit above them. The camera
/// looks at the spawn point from the view point in front of it.
/// </summary>
internal static class CharacterMenuScreen
{
    public const string CanvasObject = "CharacterMenu";
    public const string ViewPointObject = "SelectCharacterViewPoint";
    /// <summary>Where the camera stands from the spawn point (in front of a preview facing the spawn's forward).</summary>
    public static readonly Vector3 ViewOffset = new(0f, 1.3f, 5.2f);

    internal static CharacterMenuParts Build(MenuManager menu, StoreManager store, StatsManager stats, CharacterLibrary library, Transform spawn, UIWindow buyNoAds)
    {
        WireLooks(menu, library);
        var view = new SceneObject(ViewPointObject).Transform;
        // The offset is turned by the spawn's rotation, so the camera stays in front whichever way
        // the spawn faces. With no rotation it stands 5.2 ahead and 1.3 up.
        view.Position = spawn.Position + Vector3.Transform(ViewOffset, spawn.Rotation);
        // Aiming comes after positioning because the direction depends on where the view point
        // stands. The target is 0.95 above the spawn, so the camera looks down by 0.35 over 5.2,
        // roughly 4 degrees.
        view.LookAt(spawn.Position + new Vector3(0f, 0.95f, 0f));
        menu.SelectCharacterViewPoint = view;

        var canvas = UIFactory.CreateCanvas(CanvasObject, 12);
        var root = canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        var middle = new Vector2(0.5f, 0.5f);
        var bottom = new Vector2(0.5f, 0f);
        Label(root, "Title", "选择角色", "Choose your character", 36).RectTransform.Place(top, new Vector2(0f, -30f), new Vector2(700f, 50f));
        Button(root, "CloseCharacterMenuBtn", "返回", "Back", menu, nameof(MenuManager.CloseCharacterMenu), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(180f, 56f));
        Button(root, "ToggleCharactersLeftBtn", "<", "<", menu, nameof(MenuManager.ToggleCharactersLeft), middle, new Vector2(-180f, 0f), new Vector2(80f, 80f));
        Button(root, "ToggleCharactersRightBtn", ">", ">", menu, nameof(MenuManager.ToggleCharactersRight), middle, new Vector2(180f, 0f), new Vector2(80f, 80f));

        MaximaPanel(root, stats);

        var lockPanel = Panel(root, "LockCharacter", PanelColor, top, new Vector2(0f, -90f), new Vector2(520f, 80f));
        var lockText = Label(lockPanel.Transform, "Text", "高级角色：需要高级版", "Premium character: needs premium", 22);
        lockText.Color = new Color(1f, 0.8f, 0.35f);
        lockText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(330f, 80f));
        // The unlock button opens the premium offer window that the caller passed in; "Show" is
        // bound by name, so renaming that method would not be caught by the compiler here.
        Button(lockPanel.Transform, "UnlockPremiumBtn", "解锁", "Unlock", buyNoAds, "Show", new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(150f, 56f));
        // The lock has its own active state, separate from the canvas, so opening the menu does
        // not by itself reveal it.
        lockPanel.GameObject.SetActive(false);

        for (int suit = 1; suit <= MenuManager.SuitCount; suit++)
        {
            // Suit 4 sits at the centre and neighbours are 106 apart: suit 1 is at -318, suit 7 at
            // 318. Buttons are 96 wide, which leaves a gap of 10. The 4 is the middle of seven, so
            // another suit count would put the row off centre.
            var at = new Vector2((suit - 4) * 106f, 60f);
            // Suit 1 is bound to its own method without an argument; the others share one method
            // and pass their suit number as the last argument.
            var b = suit == 1
                ? Button(root, "Suit_01", "1", "1", menu, nameof(MenuManager.SelectSpaceSuite_01), bottom, at, new Vector2(96f, 60f))
                : Button(root, $"Suit_{suit:00}", $"{suit}", $"{suit}", menu, nameof(MenuManager.SelectSpaceSuite), bottom, at, new Vector2(96f, 60f), suit);
            b.GetComponent<UIPanel>()!.Color = SuitButtonColor(suit);
        }
        Label(root, "SuitsLabel", "太空服", "Suits", 22).RectTransform.Place(bottom, new Vector2(0f, 124f), new Vector2(300f, 34f));

        var buy = new List<UIWindow>();
        // Starts at 2 because suit 1 has no buy window.
        for (int suit = 2; suit <= MenuManager.SuitCount; suit++)
        {
            // The buy windows share one position at the right edge, so two shown together would
            // cover each other.
            var panel = Panel(root, $"BuySuit_{suit:00}", WindowColor, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(300f, 170f));
            Label(panel.Transform, "Text", $"观看视频获得太空服 {suit}", $"Watch a video to get suit {suit}", 22)
                .RectTransform.Place(top, new Vector2(0f, -14f), new Vector2(280f, 56f));
            var window = panel.GameObject.AddComponent<UIWindow>();
            // The suit number travels with the button, so one store method serves all the buy
            // windows.
            Button(panel.Transform, $"BuySuitBtn_{suit:00}", "观看视频", "Watch video", store, nameof(StoreManager.BuySuitStore),
                bottom, new Vector2(-70f, 20f), new Vector2(130f, 52f), suit);
            Button(panel.Transform, "Close", "关闭", "Close", window, "Hide", bottom, new Vector2(70f, 20f), new Vector2(130f, 52f));
            window.HideSilently();
            // The list index is suit - 2: buy[0] is suit 2 and buy[5] is suit 7. The assignment
            // after the loop reads six entries, so a suit count below 7 would make it throw.
            buy.Add(window);
        }
        (menu.BuySuit_02, menu.BuySuit_03, menu.BuySuit_04, menu.BuySuit_05, menu.BuySuit_06, menu.BuySuit_07) = (buy[0], buy[1], buy[2], buy[3], buy[4], buy[5]);

        // Switched off last, once the widgets are in place; the manager keeps the canvas object as
        // the one to toggle.
        canvas.GameObject.SetActive(false);
        menu.toggleCharactersUiObject = canvas.GameObject;
        menu.lockCharactersUiObject = lockPanel.GameObject;
        return new CharacterMenuParts(canvas.GameObject, lockPanel.GameObject, buy, view);
    }

    /// <summary>The six characters' templates, materials and suit textures, in browse order.</summary>
    private static void WireLooks(MenuManager menu, CharacterLibrary library)
    {
        // Slots are filled by the definition's Index, not by loop position, so the indices must be
        // unique and run from 0 to Count - 1. A gap would leave a null slot, and an index outside
        // the range would throw.
        var looks = new CharacterLook?[CharacterCatalog.All.Count];
        foreach (var def in CharacterCatalog.All)
        {
            var look = new CharacterLook
            {
                Template = library.Template(def),
                StoreTemplate = library.StoreTemplate(def),
                Material = library.MaterialOf(def),
            };
            // Suits are numbered from 1 but textures are stored from 0, so suit 1 goes to slot 0.
            for (int suit = 1; suit <= MenuManager.SuitCount; suit++) look.SuitTextures[suit - 1] = library.SuitTexture(def, suit);
            looks[def.Index] = look;
        }
        menu.characterLooks = looks;
    }

    /// <summary>A suit's button colour: its suit colour, a little darker so the label reads.</summary>
    internal static Color SuitButtonColor(int suit)
    {
        // Out-of-range suits take the nearest end: 0 gives the first colour, and a number past the
        // catalogue's count gives the last. The subtraction turns the 1-based suit into an array
        // index.
        var c = CharacterCatalog.SuitColors[Math.Clamp(suit, 1, CharacterCatalog.SuitCount) - 1];
        // A channel of 0.5 becomes 0.4; alpha is fixed at 1 whatever the suit colour holds.
        return new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, 1f);
    }

    /// <summary>The character's three maxima at the player's level, bottom left.</summary>
    private static void MaximaPanel(Transform root, StatsManager stats)
    {
        var panel = Panel(root, "CharacterMaxima", PanelColor, new Vector2(0f, 0f), new Vector2(30f, 30f), new Vector2(240f, 130f));
        (string Chinese, string English)[] rows = [("最大生命", "Max health"), ("最大体力", "Max energy"), ("最大水分", "Max water")];
        // Row order matters: the texts are handed to the stats manager by position as health,
        // energy, water, so reordering the rows means reordering that assignment too.
        var texts = new UIText[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows step down by 38, giving offsets of -12, -50 and -88; the label and its value
            // use the same offset to stay on one line.
            Label(panel.Transform, "MaxLabel" + i, rows[i].Chinese, rows[i].English, 20).RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -12f - i * 38f), new Vector2(140f, 32f));
            // Left empty here; the stats manager receives the text objects for the values.
            texts[i] = UIFactory.CreateText(panel.Transform, "MaxValue" + i, "", 22, Color.White, TextAnchor.MiddleRight);
            texts[i].RectTransform.Place(new Vector2(1f, 1f), new Vector2(-14f, -12f - i * 38f), new Vector2(90f, 32f));
        }
        (stats.HealthCharMaxText, stats.EnergyCharMaxText, stats.WaterCharMaxText) = (texts[0], texts[1], texts[2]);
    }
}
