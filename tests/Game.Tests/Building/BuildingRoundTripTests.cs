/*
 * Plays a building session through items, aiming and button presses, saves it, relaunches and
 * compares the parts that come back. A base and two walls go down, the base is upgraded and one
 * wall is knocked out, so the save has to carry a changed look and a removal. BuildingWorld.Start
 * then replaces the engine but keeps the data folder, which leaves the saved data as the source of
 * the second set of parts.
 */
using System.Numerics;
using Island.Engine;
using Island.Packages.Building;
using static Island.Game.Tests.Building.BuildingWorld;

namespace Island.Game.Tests.Building;

public class BuildingRoundTripTests
{
    [Fact]
    public void A_base_and_walls_placed_with_items_one_removed_survive_a_save_and_a_relaunch()
    {
        using var world = new BuildingWorld();
        var bases = world.Item(world.BaseItem, 2);
        var walls = world.Item(world.WallItem, 3);
        var center = new Vector3(5, 0, 5);

        world.AimDown(center);
        bases.Use();
        world.Press(ActionButton);
        var floor = Assert.Single(PartBehaviour.PlacedParts);

        world.AimAtPlusZEdge(floor.Transform.Position);
        walls.Use();
        world.Press(ActionButton);
        // The -Z edge, aimed from inside the base.
        var p = floor.Transform.Position;
        world.AimAt(new Vector3(p.X, 6, p.Z + 2), new Vector3(p.X, 0.5f, p.Z - 1.3f));
        walls.Use();
        world.Press(ActionButton);
        Assert.Equal(3, PartBehaviour.PlacedParts.Count);
        Assert.Equal(1, walls.StackSize);
        Assert.Equal(1, bases.StackSize);

        // Upgrade the floor, then knock the -Z wall down with the destruction button.
        world.AimDown(p);
        world.Item(world.Upgrade, 1, upgradeTool: true).Use();
        // The ray runs level at 1.5, above the base's top at 0.5, and starts on the inner side of
        // the +Z wall facing away from it, so the -Z wall is the one in its path.
        world.AimAt(new Vector3(p.X, 1.5f, p.Z + 0.5f), new Vector3(p.X, 1.5f, p.Z - 4f));
        world.Press(DestructionButton);
        world.Frame();
        // Values are copied into tuples before the relaunch, so the comparison does not lean on
        // parts of the old world.
        var expected = PartBehaviour.PlacedParts
            .Select(x => (x.Id, x.Transform.Position, x.Transform.Rotation, x.AppearanceIndex)).ToList();
        Assert.Equal(2, expected.Count);
        Assert.Contains(expected, e => e.Id == WallId && e.Position.Z > p.Z);
        Assert.Contains(expected, e => e.Id == BaseId && e.AppearanceIndex == 1);

        var storage = new SceneObject("Storage").AddComponent<BuildStorage>();
        Assert.True(storage.Save());

        world.Start();
        var reloaded = new SceneObject("Storage").AddComponent<BuildStorage>();
        Assert.Empty(PartBehaviour.PlacedParts);
        Assert.True(reloaded.Load());

        var loaded = PartBehaviour.PlacedParts
            .Select(x => (x.Id, x.Transform.Position, x.Transform.Rotation, x.AppearanceIndex)).ToList();
        Assert.Equal(expected.Count, loaded.Count);
        // Zip pairs by position, so the order of PlacedParts has to survive too. It stops at the
        // shorter list, which is why the counts are compared first.
        foreach (var (e, l) in expected.Zip(loaded))
        {
            Assert.Equal(e.Id, l.Id);
            Assert.True(Vector3.Distance(e.Position, l.Position) < 1e-4f);
            // A quaternion and its negation are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(e.Rotation, l.Rotation)) > 0.9999f);
            Assert.Equal(e.AppearanceIndex, l.AppearanceIndex);
        }
        // Reloaded parts are solid on the buildings layer: the builder's aim finds them.
        world.Frame();
        world.AimDown(p);
        Assert.NotNull(world.Builder.GetTargetedPart());
    }
}
