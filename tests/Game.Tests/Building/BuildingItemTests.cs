/*
 * Checks how inventory items drive the builder: using an item selects its part or tool mode, and a
 * later placement charges the item one unit. A test aims with AimDown, calls Use and presses the
 * action button; the placement event then reaches the item that subscribed during Use. The placed
 * parts, the stack sizes, the handler counts and the hub events recorded in world.Hub show the
 * outcome. Each test creates its own BuildingWorld and disposes it at the end, as placed parts and
 * event handlers are static.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Building;
using Island.Packages.Inventory;
using static Island.Game.Tests.Building.BuildingWorld;

namespace Island.Game.Tests.Building;

public class BuildingItemTests
{
    private static readonly Vector3 Spot = new(5, 0, 5);

    /// <summary>
    /// Use only prepares the placement: the stack stays at 3 until a part is really placed. A
    /// second subscription would charge two units for one part, so the handler counts must stay at
    /// 1.
    /// </summary>
    [Fact]
    public void Using_a_building_item_selects_its_part_in_placement_mode_and_announces_build_mode()
    {
        using var world = new BuildingWorld();
        var item = world.Item(world.BaseItem, 3);

        Assert.Equal(UseResult.Ok, item.Use());

        Assert.Equal(BuildMode.Placement, world.Builder.CurrentMode);
        Assert.Same(world.Template(BaseId), world.Builder.SelectedPart);
        Assert.Same(world.Template(BaseId), item.CurrentTemplate);
        Assert.Equal([HubEvents.OnBuildModeOn], world.Hub);
        Assert.Equal(3, item.StackSize); // choosing costs nothing

        item.Use(); // a second use does not register the handlers twice
        Assert.Equal(1, BuildEvents.PlacedHandlerCount);
        Assert.Equal(1, BuildEvents.DestroyedHandlerCount);
    }

    [Fact]
    public void A_refused_use_passes_its_code_on_and_leaves_the_item_off_the_building_events()
    {
        using var world = new BuildingWorld();
        // A stack of 0 makes Use fail with Empty. It must fail before subscribing or touching the
        // builder, or the empty item would respond to later placements.
        var item = new PlacementItemTypeVt(world.BaseItem, 0) { Part = world.Template(BaseId) };

        Assert.Equal(UseResult.Empty, item.Use());

        Assert.Equal(0, BuildEvents.PlacedHandlerCount);
        Assert.Equal(0, BuildEvents.DestroyedHandlerCount);
        Assert.Equal(BuildMode.None, world.Builder.CurrentMode);
        Assert.Empty(world.Hub);
    }

    [Fact]
    public void Placing_with_the_action_button_consumes_one_unit_announces_it_and_a_second_part_needs_another_use()
    {
        using var world = new BuildingWorld();
        var item = world.Item(world.BaseItem, 3);
        var used = new List<(int Amount, bool Update)>();
        item.Used += (_, amount, update) => used.Add((amount, update));
        world.AimDown(Spot);

        item.Use();
        world.Press(ActionButton);

        Assert.Single(PartBehaviour.PlacedParts);
        Assert.Equal(2, item.StackSize);
        Assert.Equal(2, world.Inventory.Count(world.BaseItem));
        // One placement raises Used once, with an amount of 1 and the update flag set, and the
        // inventory total drops along with the stack.
        Assert.Equal([(1, true)], used);
        Assert.Equal([HubEvents.OnBuildModeOn, HubEvents.OnBuildRecived], world.Hub);
        // The item leaves the building events as soon as it has paid, so later placements cannot
        // reach it.
        Assert.Equal(0, BuildEvents.PlacedHandlerCount);

        // The use paid for one part: the builder no longer holds it, so nothing more is placed for free.
        world.AimDown(Spot + new Vector3(6, 0, 0));
        world.Press(ActionButton);
        Assert.Single(PartBehaviour.PlacedParts);
        Assert.Equal(2, item.StackSize);

        item.Use();
        world.Press(ActionButton);
        Assert.Equal(2, PartBehaviour.PlacedParts.Count);
        Assert.Equal(1, item.StackSize);
    }

    /// <summary>
    /// Unlike the item above, this type stays subscribed after paying, so one Use covers several
    /// placements. Two units pay for the parts at offsets 0 and 6; the stack is then empty and the
    /// builder's selection is cleared, so the press at 12 places nothing.
    /// </summary>
    [Fact]
    public void The_plain_item_type_keeps_paying_for_its_template_until_its_stack_is_empty()
    {
        using var world = new BuildingWorld();
        var item = new PlacementItemType(world.BaseItem, 2) { Part = world.Template(BaseId) };
        item.Use();

        foreach (var x in new[] { 0f, 6f, 12f })
        {
            world.AimDown(Spot + new Vector3(x, 0, 0));
            world.Press(ActionButton);
        }

        Assert.Equal(2, PartBehaviour.PlacedParts.Count); // the third had nothing to pay for it
        Assert.Equal(0, item.StackSize);
        Assert.DoesNotContain(HubEvents.OnBuildRecived, world.Hub);
        Assert.Null(world.Builder.SelectedPart);
    }

    /// <summary>
    /// The wall item is still listening when a base part is placed. It must compare the placed
    /// part's template with its own before paying, which keeps its stack at 4 for both item types.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_placement_of_another_template_costs_the_item_nothing(bool plainType)
    {
        using var world = new BuildingWorld();
        Item wall = plainType
            ? new PlacementItemType(world.WallItem, 4) { Part = world.Template(WallId) }
            : world.Item(world.WallItem, 4);
        wall.Use();

        world.Builder.SelectPart(world.Template(BaseId));
        world.AimDown(Spot);
        world.Press(ActionButton);

        Assert.Single(PartBehaviour.PlacedParts);
        Assert.Equal(4, wall.StackSize);
        Assert.DoesNotContain(HubEvents.OnBuildRecived, world.Hub);
    }

    /// <summary>
    /// Both stacks share one template, so comparing templates cannot tell them apart. The second
    /// Use has to take over from the first, or one part would cost two units.
    /// </summary>
    [Fact]
    public void Only_the_item_used_last_pays_when_two_stacks_of_one_element_were_used()
    {
        using var world = new BuildingWorld();
        var first = world.Item(world.BaseItem, 5);
        var second = new PlacementItemTypeVt(world.BaseItem, 5) { Part = world.Template(BaseId) };
        world.AimDown(Spot);

        first.Use();
        second.Use();
        world.Press(ActionButton);

        Assert.Single(PartBehaviour.PlacedParts);
        Assert.Equal(5, first.StackSize);
        Assert.Equal(4, second.StackSize);
        Assert.Single(world.Hub, HubEvents.OnBuildRecived);
    }

    /// <summary>
    /// The destroy flag is checked ahead of the upgrade flag. The builder is aimed at a part with
    /// look 0, so an upgrade carried out by mistake would show as index 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // also marked as upgrade tool: still a destroy tool, the aimed part keeps its look
    public void A_destroy_tool_switches_the_builder_to_destruction(bool alsoUpgrade)
    {
        using var world = new BuildingWorld();
        var part = world.Place(BaseId, new Vector3(5, 0, 5));
        world.Frame();
        world.AimDown(Spot);
        var hammer = world.Item(world.Demolition, 1, destroyTool: true, upgradeTool: alsoUpgrade);

        Assert.Equal(UseResult.Ok, hammer.Use());

        Assert.Equal(BuildMode.Destruction, world.Builder.CurrentMode);
        Assert.Equal(0, part.AppearanceIndex);
        Assert.Equal(1, hammer.StackSize);
        Assert.Equal([HubEvents.OnBuildModeOn], world.Hub);
    }

    /// <summary>
    /// The new index is the old one plus 1, capped at the last look: 0 becomes 1, 1 becomes 2, and
    /// 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)] // already the last look: nothing changes
    public void An_upgrade_tool_raises_the_aimed_parts_appearance_by_one_and_consumes_nothing(int from, int expected)
    {
        using var world = new BuildingWorld();
        var part = world.Place(BaseId, new Vector3(5, 0, 5), appearance: from);
        world.Frame();
        world.AimDown(Spot);
        var hammer = world.Item(world.Upgrade, 1, upgradeTool: true);

        hammer.Use();

        Assert.Equal(expected, part.AppearanceIndex);
        // The index alone is not enough; the object of that look must be switched on as well.
        Assert.True(part.Appearances[expected].ActiveSelf);
        Assert.Equal(1, hammer.StackSize);
        // Upgrading happens within Use itself, so the builder is never put into a build mode.
        Assert.Equal(BuildMode.None, world.Builder.CurrentMode);
    }

    [Fact]
    public void An_upgrade_tool_aimed_at_nothing_changes_nothing()
    {
        using var world = new BuildingWorld();
        var part = world.Place(BaseId, new Vector3(5, 0, 5));
        world.Frame();
        // The part stands at (5, 0, 5), well away from this point, so the tool finds no target and
        // Use must cope with that without failing.
        world.AimDown(new Vector3(-20, 0, -20));

        world.Item(world.Upgrade, 1, upgradeTool: true).Use();

        Assert.Equal(0, part.AppearanceIndex);
    }
}
