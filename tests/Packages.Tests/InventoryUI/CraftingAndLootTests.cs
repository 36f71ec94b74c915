/*
 * Exercises the crafting window and the loot window from a player's action to the slots, events
 * and status text that result. A test makes a UIFixture first, because its constructor resets the
 * static input, event hub and hooks, and then builds its window under the fixture's root. Crafting
 * tests go through CraftingRig: the view starts a craft, the station works it off as engine time
 * advances, and an output collection receives the result. Loot tests go through LootWindow, which
 * returns a hidden window that Open later binds to a box and a bag.
 */
using System.Numerics;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Tests.InventoryUI;

public class CraftingAndLootTests
{
    /// <summary>A crafting window over one bag: a base from 4 wood and 1 stone in 2 s, a wall from 4 wood at once.</summary>
    private sealed class CraftingRig
    {
        public readonly ItemCollection Bag;
        /// <summary>
        /// The filter admits buildings only, so wood and stone can never end up here.
        /// </summary>
        public readonly ItemCollection Bar = new("Bar", 2, d => d.Category == ItemCategory.Building);
        public readonly UIWindow Window;
        public readonly CraftingWindowView View;
        public readonly CraftingStation Station;
        /// <summary>
        /// Counts hub events, not units. The handler is registered on the static EventHub, which
        /// UIFixture resets before a test builds its rig.
        /// </summary>
        public int CraftEvents;

        /// <summary>
        /// Has no letter in Kinds, so Kinds.State would throw on a collection that holds a wall;
        /// tests check it with Count instead.
        /// </summary>
        public static readonly ItemDefinition Wall = new(8, "木墙/WOODEN WALL", ItemCategory.Building) { MaxStack = 10 };

        public CraftingRig(UIFixture f, string bag)
        {
            Bag = Kinds.Fill(new ItemCollection("Bag", 4), bag);
            var book = RecipeBook.Create(
            [
                new Blueprint(Kinds.Base, 1, 2f, [new Ingredient(Kinds.Wood, 4), new Ingredient(Kinds.Stone, 1)]),
                new Blueprint(Wall, 1, 0f, [new Ingredient(Kinds.Wood, 4)]),
            ]);
            Station = new SceneObject("Station").AddComponent<CraftingStation>();
            // The bag is the source of ingredients and also the second output, so a result reaches
            // it only when the bar does not take it.
            Station.Configure([Bag], [Bar, Bag]);
            var o = new SceneObject("CraftingWindowStandard");
            o.Transform.SetParent(f.Root, false);
            o.AddComponent<RectTransform>();
            Window = o.AddComponent<UIWindow>();
            View = o.AddComponent<CraftingWindowView>();
            var list = new SceneObject("Blueprints");
            list.Transform.SetParent(o.Transform, false);
            list.AddComponent<RectTransform>();
            View.BlueprintContainer = list;
            View.StatusText = UIFactory.CreateText(o.Transform, "Status", "");
            View.ProgressFill = UIFactory.CreateImage(o.Transform, "Fill", Color.White);
            View.Configure(Station, book);
            EventHub.Register(CraftingStation.CraftReceivedEvent, () => CraftEvents++);
            Window.Show();
        }
    }

    [Fact]
    public void A_selected_blueprint_crafts_after_its_time_even_with_the_window_closed_and_raises_the_hub_event()
    {
        using var f = new UIFixture();
        var rig = new CraftingRig(f, "w9 s2 . .");
        // Rows keep the order of the recipe book, and the names are the Chinese halves because the
        // fixture sets that language.
        Assert.Equal(["木地基", "木墙"], rig.View.Rows.Select(r => r.CraftName));

        rig.View.Rows[0].Click();
        Assert.Same(rig.View.Rows[0], rig.View.Selected);
        Assert.Equal(CraftRefusal.None, rig.View.Craft());
        Assert.Equal("w5 s1 . .", Kinds.State(rig.Bag));       // ingredients are taken at the start
        // One of the two seconds has passed, so the bar should be near 0.5; the range leaves room
        // for frame rounding.
        f.GameEngine.Advance(1f);
        Assert.InRange(rig.View.ProgressFill!.FillAmount, 0.4f, 0.6f);
        rig.Window.Hide();
        // Brings the total to about 2.1 s, just past the craft time, with the window hidden for
        // the second half. The station sits on its own scene object, so hiding the window does not
        // stop it.
        f.GameEngine.Advance(1.1f);

        Assert.Equal("b1 .", Kinds.State(rig.Bar));
        Assert.Equal(1, rig.CraftEvents);

        // A blueprint without a craft time completes inside the call: one event per success.
        rig.Window.Show();
        rig.View.Select(rig.View.Rows[1]);
        Assert.Equal(CraftRefusal.None, rig.View.Craft());
        // The wall takes 4 of the 5 wood left by the first craft and no stone.
        Assert.Equal("w1 s1 . .", Kinds.State(rig.Bag));
        Assert.Equal((1, 1), (rig.Bar.Count(Kinds.Base), rig.Bar.Count(CraftingRig.Wall)));   // results go to the first output that takes them
        Assert.Equal(2, rig.CraftEvents);
    }

    [Fact]
    public void Cancelling_a_craft_returns_its_ingredients_and_raises_nothing()
    {
        using var f = new UIFixture();
        // Exactly the cost of one base, so the bag is empty while the craft runs and the final
        // state can only come from the refund.
        var rig = new CraftingRig(f, "w4 s1 . .");
        rig.View.Select(rig.View.Rows[0]);
        rig.View.Craft();
        f.GameEngine.Advance(1f);

        Assert.Equal(1, rig.View.CancelCraft());
        // Longer than the second that was left, so a craft that survived the cancel would have
        // delivered by now.
        f.GameEngine.Advance(3f);

        Assert.Equal(("w4 s1 . .", ". ."), (Kinds.State(rig.Bag), Kinds.State(rig.Bar)));
        Assert.Equal(0, rig.CraftEvents);
        Assert.Equal(0f, rig.View.ProgressFill!.FillAmount);
    }

    [Fact]
    public void Refused_crafts_say_why_and_change_nothing()
    {
        using var f = new UIFixture();
        // One wood short of the four that either blueprint needs.
        var rig = new CraftingRig(f, "w3 s1 . .");
        rig.View.Select(rig.View.Rows[0]);

        Assert.Equal(CraftRefusal.MissingIngredients, rig.View.Craft());
        Assert.Equal("材料不足", rig.View.StatusText!.Text);

        rig.View.CancelSelection();
        Assert.Null(rig.View.Selected);
        // The selection is kept in the view and in its list; both have to be cleared together.
        Assert.Null(rig.View.List!.Selected);
        // With nothing selected the refusal is Invalid, which is distinct from a selected
        // blueprint that lacks ingredients.
        Assert.Equal(CraftRefusal.Invalid, rig.View.Craft());

        rig.View.Rows[1].GameObject.SetActive(false);          // the tutorial closes a row whose count is done
        Assert.False(rig.View.Select(rig.View.Rows[1]));
        Assert.Equal("w3 s1 . .", Kinds.State(rig.Bag));
        Assert.Equal(0, rig.CraftEvents);
    }

    private static (UIWindow Window, LootWindowView View) LootWindow(UIFixture f)
    {
        var o = new SceneObject("LootWindow");
        o.Transform.SetParent(f.Root, false);
        o.AddComponent<RectTransform>();
        var window = o.AddComponent<UIWindow>();
        var view = o.AddComponent<LootWindowView>();
        // The grid starts without a collection; the box's items are bound to it when the view
        // opens.
        view.Grid = SlotGrid.Create(o.Transform, "Slots", null, 4, 60f, 10f);
        view.StatusText = UIFactory.CreateText(o.Transform, "Status", "");
        view.TakeAllLabel = UIFactory.CreateText(o.Transform, "Label", "");
        view.DoubleTakeButton = UIFactory.CreateButton(o.Transform, "DoubleTake", "x2");
        // Tests start from a hidden window, so a visible one afterwards proves that Open showed
        // it.
        window.HideSilently();
        return (window, view);
    }

    [Fact]
    public void Taking_all_into_a_full_bag_leaves_the_rest_in_the_box_until_there_is_room()
    {
        using var f = new UIFixture();
        var (window, view) = LootWindow(f);
        // No slot is free and only the stone stack has room, for 2 units. Of the box's 5 stone 2
        // go in and 3 stay, and the 3 wood cannot move.
        var bag = Kinds.Fill(new ItemCollection("Bag", 3), "w10 s8 h5");
        var chest = new Lootable(4);
        Kinds.Fill(chest.Items, "s5 w3 . .");
        chest.Currencies.Add(Kinds.Pearl, 4);
        // One list for all the callbacks, so the final assert checks their order as well as their
        // number.
        var log = new List<string>();
        chest.Emptied += _ => log.Add("emptied");
        chest.ItemLooted += (_, item, n) => log.Add($"looted {item.Id}x{n}");
        view.AllTaken += (_, empty) => log.Add($"all taken {empty}");
        UIWindow.ShownHooks.Add(w => log.Add("window hook " + w.WindowName));
        // Reads Source, the label and the button inside the hook, so the view has to be filled in
        // before its opened hooks run.
        LootWindowView.OpenedHooks.Add(v => log.Add($"opened {v.Source!.Items.Name} {v.TakeAllLabel!.Text} {v.DoubleTakeButton!.GameObject.ActiveSelf}"));

        Assert.True(view.Open(chest, bag));
        Assert.True(window.IsVisible);
        // False means that something is left in the box, not that nothing was moved.
        Assert.False(view.TakeAll());

        Assert.Equal(("w10 s10 h5", "s3 w3 . ."), (Kinds.State(bag), Kinds.State(chest.Items)));
        // Currencies are held apart from the slots, so the pearls pass even into a full bag.
        Assert.Equal(4, bag.Currencies.Get(Kinds.Pearl));
        Assert.True(chest.Currencies.IsEmpty);
        Assert.True(window.IsVisible);
        Assert.StartsWith("背包已满", view.StatusText!.Text);
        Assert.False(chest.Looted);

        bag.Clear();
        // Returns the units moved: slot 1 held 3 wood, which now take the bag's first slot.
        Assert.Equal(3, view.TakeOne(1));                       // a tap on a loot slot takes that slot
        Assert.True(view.TakeAll());

        Assert.Equal(("w3 s3 .", ". . . ."), (Kinds.State(bag), Kinds.State(chest.Items)));
        Assert.True(chest.Looted);
        Assert.False(window.IsVisible);
        Assert.Null(view.Source);
        // The first take-all logs only the 2 stone that fitted: neither the blocked wood nor the
        // pearls raise ItemLooted. Emptied comes before AllTaken, and the window's own hook before
        // the view's.
        Assert.Equal(["window hook LootWindow", "opened LootWindow 全部领取 False", "looted 2x2", "all taken False",
            "looted 1x3", "looted 2x3", "emptied", "all taken True"], log);
    }

    [Fact]
    public void Loot_slots_are_taken_by_a_tap_and_cannot_be_dragged_past_the_box()
    {
        using var f = new UIFixture();
        var (window, view) = LootWindow(f);
        var bag = new ItemCollection("Bag", 2);
        var bagGrid = f.Grid(bag, 2, 100, 400);
        var chest = new Lootable(4);
        Kinds.Fill(chest.Items, "w3 s2 . .");
        view.Open(chest, bag);
        // Lets the opened window go through a frame before the slot centres are read from its
        // layout.
        f.Step();
        var slots = view.Grid!.Slots;

        // The target is an empty slot that would have room, so only the loot grid's own rule can
        // stop the drag.
        f.Drag(UIFixture.Center(slots[0]), UIFixture.Center(bagGrid.Slots[1]));
        Assert.Equal(". .", Kinds.State(bag));

        f.Tap(UIFixture.Center(slots[1]));
        Assert.Equal(("s2 .", "w3 . . ."), (Kinds.State(bag), Kinds.State(chest.Items)));
        // The wood is still in the box, and a tap closes nothing while something remains.
        Assert.True(window.IsVisible);
    }
}
