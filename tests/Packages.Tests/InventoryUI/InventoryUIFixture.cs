/*
 * Gives the inventory UI tests their item kinds, a text notation for slots, and an engine driven
 * by simulated input. Kinds.Fill writes a string such as "w6 . s4" into a collection and
 * Kinds.State reads one back, so a test can compare whole collections in one assert. UIFixture
 * resets the static state before it creates the engine and canvas, and Dispose clears the hooks,
 * language and input again. Its pointer, button and key helpers set the input and then step a
 * frame, so a press and its release reach the UI in separate frames.
 */
using System.Numerics;
using System.Text;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Tests.InventoryUI;

/// <summary>Small stacks so that full slots are reached with small numbers; letters name them in slot strings.</summary>
internal static class Kinds
{
    public static readonly ItemDefinition Wood = new(1, "木材/WOOD", ItemCategory.Resource) { MaxStack = 10, Icon = new(IconShape.Log, 0x8B5A2B, 0xC68E4E) };
    public static readonly ItemDefinition Stone = new(2, "石头/STONE", ItemCategory.Resource) { MaxStack = 10, Icon = new(IconShape.Rock, 0x8A8A8A, 0x5E5E5E) };
    /// <summary>
    /// Does not stack, so State writes it as a bare "t". Its AmmoType matches the battery's, which
    /// is how the two belong together.
    /// </summary>
    public static readonly ItemDefinition Tool = new(3, "地形改造器/TERRAFORMER", ItemCategory.Tool) { EquipSlot = EquipSlot.Tool, AmmoType = 0 };
    public static readonly ItemDefinition Ammo = new(4, "电池/BATTERY", ItemCategory.Ammo) { MaxStack = 20, EquipSlot = EquipSlot.Ammo, AmmoType = 0 };
    public static readonly ItemDefinition Water = new(5, "水容器/WATER CONTAINER", ItemCategory.Consumable)
    { MaxStack = 5, Effects = [new StatEffect(StatNames.Water, 30)] };
    /// <summary>
    /// Has no letter below: tests keep pearls in Currencies, and State would throw if one sat in a
    /// slot.
    /// </summary>
    public static readonly ItemDefinition Pearl = new(6, "珍珠/PEARL", ItemCategory.Currency) { MaxStack = 999 };
    public static readonly ItemDefinition Base = new(7, "木地基/WOODEN BASE", ItemCategory.Building) { MaxStack = 10 };

    public static readonly ItemDefinition[] All = [Wood, Stone, Tool, Ammo, Water, Pearl, Base];

    /// <summary>
    /// Must stay below the definitions: static fields are initialised in textual order, so an
    /// earlier dictionary would hold nulls.
    /// </summary>
    private static readonly Dictionary<char, ItemDefinition> ByLetter = new()
    {
        ['w'] = Wood, ['s'] = Stone, ['t'] = Tool, ['a'] = Ammo, ['h'] = Water, ['b'] = Base,
    };

    /// <summary>Fills a collection from "w6 . s4" (letter and count per slot, "." for empty).</summary>
    public static ItemCollection Fill(ItemCollection c, string slots)
    {
        // The position in the string is the slot index. Extra spaces are ignored, and slots beyond
        // the last entry are left as they are.
        var parts = slots.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            // Skips the slot without clearing it, so Fill expects it to be empty already.
            if (parts[i] == ".") continue;
            var def = ByLetter[parts[i][0]];
            // A letter alone means one unit: "t" gives 1, "w10" gives 10.
            int n = parts[i].Length > 1 ? int.Parse(parts[i][1..]) : 1;
            // Fill slot i exactly: put the units through an empty scratch collection and move them in.
            var scratch = new ItemCollection("scratch", 1);
            scratch.Add(def, n);
            // Fails the test at once if the string asks for more than a stack holds, or if the
            // target's filter or slot kind refuses the item.
            Assert.Equal(n, scratch.MoveTo(0, c, i));
        }
        return c;
    }

    /// <summary>The reverse of <see cref="Fill"/>.</summary>
    public static string State(ItemCollection c)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < c.Size; i++)
        {
            if (i > 0) sb.Append(' ');
            var it = c[i];
            if (it is null) { sb.Append('.'); continue; }
            // Matches by id, since the units in a slot are not the definition object itself. First
            // throws for an item without a letter.
            sb.Append(ByLetter.First(kv => kv.Value.Id == it.Id).Key);
            // The count is written even when it is 1, so Fill accepts "s" but State gives "s1";
            // expected strings need the long form.
            if (it.MaxStack > 1) sb.Append(it.StackSize);
        }
        return sb.ToString();
    }
}

/// <summary>A fresh engine with a 1280x720 screen (canvas units equal pixels), clean input and hooks, and a canvas.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly GameEngine GameEngine;
    public readonly Canvas Canvas;

    /// <summary>
    /// The resets come before the engine and canvas are created, so neither starts from the input,
    /// screen size or hooks of an earlier test.
    /// </summary>
    public UIFixture()
    {
        Input.Reset();
        TouchControls.Reset();
        Screen.Reset();
        // Estimated text sizes keep layout independent of real fonts.
        TextLayout.Measurer = EstimatedTextMeasurer.Instance;
        EventHub.Reset();
        UIWindow.ShownHooks.Clear();
        LootWindowView.OpenedHooks.Clear();
        InventoryLanguage.Provider = null;
        InventoryLanguage.Current = PairText.Chinese;
        GameEngine = new GameEngine();
        Canvas = UIFactory.CreateCanvas("Canvas");
        // Runs one frame so that the canvas is set up before a test adds to it.
        GameEngine.Step(1);
    }

    public Transform Root => Canvas.Transform;

    public void Step(int frames = 1) => GameEngine.Step(frames);

    public void PointerTo(Vector2 p, bool down) { Input.SetPointer(p, down); GameEngine.Step(1); }

    /// <summary>
    /// Press and release at the same point, so the drag threshold is never crossed.
    /// </summary>
    public void Tap(Vector2 p) { PointerTo(p, true); PointerTo(p, false); }

    /// <summary>Presses at <paramref name="from"/>, moves past the drag threshold, then to <paramref name="to"/>, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        PointerTo(from, true);
        // A drag only begins past the threshold; the extra 5 units make sure of it. The pointer is
        // still close to the source here, and the next step takes it halfway.
        PointerTo(from + new Vector2(UISystem.DragThreshold + 5f, 0f), true);
        PointerTo((from + to) * 0.5f, true);
        PointerTo(to, true);
        PointerTo(to, false);
    }

    /// <summary>
    /// Reads the current layout, so a frame must have run since the component was placed. It needs
    /// a RectTransform.
    /// </summary>
    public static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>A grid placed with its top-left corner at a screen point.</summary>
    public SlotGrid Grid(ItemCollection c, int columns, float x, float y, float spacing = 20f, SlotTapAction tap = SlotTapAction.UseOrEquip)
    {
        var g = SlotGrid.Create(Root, c.Name, c, columns, 60f, spacing, tap);
        // Screen y grows downwards but anchored y grows upwards, hence the sign: y = 300 becomes
        // -300.
        g.RectTransform.AnchoredPosition = new Vector2(x, -y);
        Step();
        return g;
    }

    /// <summary>
    /// Holds the button for one frame and leaves it released, so calls can follow one another as
    /// separate presses.
    /// </summary>
    public void Press(string button)
    {
        Input.SetButton(button, true);
        Step();
        Input.SetButton(button, false);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public void Dispose()
    {
        // The hooks are static lists; lambdas left in them would keep running against a finished
        // test's objects.
        UIWindow.ShownHooks.Clear();
        LootWindowView.OpenedHooks.Clear();
        InventoryLanguage.Provider = null;
        InventoryLanguage.Current = PairText.Chinese;
        Input.Reset();
    }
}
