/*
 * Checks how items on the ground and chests reach the player's bag through WorldInteraction. A
 * test sets that class's static Player and Inventory after making the fixture, which does not set
 * them, then places objects around a player at the origin and steps frames. The action button or
 * the E key takes the nearest pick-up in reach, an auto radius needs no press, and a chest opens
 * the loot window instead. Removed objects are checked with == null, which is true for a destroyed
 * scene object although the variable still refers to it.
 */
using System.Numerics;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Engine;

namespace Island.Packages.Tests.InventoryUI;

public class PickupTests
{
    /// <summary>
    /// The pick-up always holds 7 wood. With "w10 w5" there is room for 5, so 2 stay; with "w10 s3"
    /// neither slot can take wood, so 7 stay.
    /// </summary>
    public static TheoryData<string, float, string, string, int> Presses => new()
    {
        // case, distance from the player, input, bag before, units left on the ground
        { "the action button within reach", 1.5f, "button", ". .", 0 },
        { "the E key within reach", 2f, "key", ". .", 0 },
        { "out of reach", 3f, "button", ". .", 7 },
        { "no press", 1f, "none", ". .", 7 },
        { "a bag with room for part: the rest stays", 1f, "button", "w10 w5", 2 },
        { "a full bag", 1f, "button", "w10 s3", 7 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Pressing_the_action_near_a_pick_up(string @case, float distance, string input, string bagBefore, int left)
    {
        _ = @case;
        using var f = new UIFixture();
        var bag = Kinds.Fill(new ItemCollection("Bag", 2), bagBefore);
        // The bag may already hold wood: in the partial case 15 before and 15 + 7 - 2 = 20 after.
        int before = bag.Count(Kinds.Wood);
        var player = new SceneObject("Player");
        WorldInteraction.Player = player.Transform;
        WorldInteraction.Inventory = bag;
        var pickup = ItemPickup.Spawn(Kinds.Wood, 7, new Vector3(distance, 0f, 0f));
        int events = 0;
        // PickedUp is static, so the handler must come off in the finally block even if a step
        // throws; otherwise it would count in later tests.
        ItemPickup.PickedUp += Count;
        try
        {
            f.Step();
            if (input == "button") f.Press(WorldInteraction.ActionButton);
            else if (input == "key") f.PressKey(Key.E);
            else f.Step(2);
        }
        finally { ItemPickup.PickedUp -= Count; }

        Assert.Equal(before + 7 - left, bag.Count(Kinds.Wood));
        // Both sides must agree: the object is gone exactly when nothing is left.
        Assert.Equal(left == 0, pickup == null);             // an emptied pick-up goes away
        if (left > 0) Assert.Equal(left, pickup!.Amount);
        // One event per successful take whatever the amount, and none when the bag took nothing.
        Assert.Equal(left < 7 ? 1 : 0, events);

        // A named local function, so that += and -= refer to the same handler.
        void Count(ItemPickup p, ItemDefinition d, int n) => events++;
    }

    [Fact]
    public void One_press_takes_only_the_nearest_and_a_limit_elsewhere_blocks_it()
    {
        using var f = new UIFixture();
        var bag = new ItemCollection("Bag", 4);
        var player = new SceneObject("Player");
        WorldInteraction.Player = player.Transform;
        WorldInteraction.Inventory = bag;
        var far = ItemPickup.Spawn(Kinds.Stone, 2, new Vector3(0f, 0f, 2f));
        // Nearer, but spawned second and on the other side of the player, so neither spawn order
        // nor direction can explain why it goes first.
        var near = ItemPickup.Spawn(Kinds.Wood, 3, new Vector3(0f, 0f, -1f));
        f.Step();

        // The limit names some other object, so the player's action press is ignored until the
        // limit is removed.
        PlayerInputLimit.LimitTo(new SceneObject("SleepManager"));
        f.Press(WorldInteraction.ActionButton);
        Assert.Equal(". . . .", Kinds.State(bag));
        PlayerInputLimit.RemoveLimit();

        f.Press(WorldInteraction.ActionButton);
        Assert.Equal("w3 . . .", Kinds.State(bag));
        Assert.True(near == null);
        Assert.False(far == null);
        // A second press is needed for the stone, although it was in reach the first time too.
        f.Press(WorldInteraction.ActionButton);
        Assert.Equal("w3 s2 . .", Kinds.State(bag));
    }

    [Fact]
    public void Walking_over_a_pick_up_with_an_auto_radius_takes_it_without_a_press()
    {
        using var f = new UIFixture();
        var bag = new ItemCollection("Bag", 2);
        var player = new SceneObject("Player");
        WorldInteraction.Player = player.Transform;
        WorldInteraction.Inventory = bag;
        var pickup = ItemPickup.Spawn(Kinds.Wood, 2, new Vector3(3f, 0f, 0f));
        // Smaller than the distance of 3, so the first frames must take nothing.
        pickup.AutoPickupRadius = 0.8f;
        f.Step(3);
        Assert.Equal(0, bag.Count(Kinds.Wood));

        // Now 0.5 away, inside the radius of 0.8.
        player.Transform.Position = new Vector3(2.5f, 0f, 0f);
        f.Step(2);
        Assert.Equal(2, bag.Count(Kinds.Wood));
        Assert.True(pickup == null);
    }

    [Fact]
    public void A_chest_opens_the_loot_window_on_its_lootable_and_goes_when_emptied_if_set_to()
    {
        using var f = new UIFixture();
        var bag = new ItemCollection("Bag", 4);
        var player = new SceneObject("Player");
        var windowObject = new SceneObject("LootWindow");
        windowObject.Transform.SetParent(f.Root, false);
        var window = windowObject.AddComponent<UIWindow>();
        // The view gets no grid, texts or button here, so opening and taking all must work without
        // them.
        var view = windowObject.AddComponent<LootWindowView>();
        window.HideSilently();
        WorldInteraction.Player = player.Transform;
        WorldInteraction.Inventory = bag;
        WorldInteraction.LootWindow = view;
        var chest = new SceneObject("Chest").AddComponent<LootChest>();
        // About 1.41 units from the player, within reach of the action.
        chest.Transform.Position = new Vector3(1f, 0f, 1f);
        var loot = chest.Setup(4);
        // Opt-in: the chest object is removed only because this is set before the box is emptied.
        loot.DestroyWhenEmpty = true;
        loot.Items.Add(Kinds.Stone, 4);
        f.Step();

        f.Press(WorldInteraction.ActionButton);
        Assert.True(window.IsVisible);
        Assert.Same(loot, view.Source);
        Assert.Same(chest.GameObject, view.SourceObject);

        SceneObject? seen = null;
        // Records the source during the event, because the view lets go of its box once the window
        // has closed.
        view.AllTaken += (v, _) => seen = v.SourceObject;
        Assert.True(view.TakeAll());
        Assert.Same(chest.GameObject, seen);                 // take-all listeners still see the chest
        // The chest's removal is checked after a frame has passed.
        f.Step();
        Assert.Equal(4, bag.Count(Kinds.Stone));
        Assert.True(chest == null);
        Assert.False(window.IsVisible);
    }
}
