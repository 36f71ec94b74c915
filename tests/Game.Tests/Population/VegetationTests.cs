/*
 * Checks how a plant picks its kind from the surface below it, when it breaks, what it drops, and
 * how dropped items vanish. A typical test lays land, creates a plant with scripted random words,
 * calls PlaceNow and reads the kind, flags and instances. Because PlaceNow takes its draws in a
 * fixed order, the position of each word decides what it controls. Some tests then move the land
 * or hide the plant and place it again, to see what is kept and what is chosen anew.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Voxel;

namespace Island.Game.Tests.Population;

public sealed class VegetationTests : PopulationWorld
{
    private static readonly uint Zero = 0, One = 1;

    /// <summary>A plant at the origin, shown; its kind rolls come from <paramref name="words"/>.</summary>
    private Vegetation Plant(params uint[] words)
    {
        var plant = SceneObject.Instantiate(PlantTemplate(), Vector3.Zero, Quaternion.Identity);
        // The step comes before the script is installed, so draws made while the plant starts up
        // do not use up the words meant for PlaceNow.
        GameEngine.Step(1);
        Rng.Source = new ScriptedRandomSource(words);
        return plant.GetComponent<Vegetation>()!;
    }

    // Draw order of a kind choice above water: yaw, palm-or-fern / tree-or-bush, the variant (palms and trees),
    // scale, fruit (1 of 3), the fruit variant (palms and ferns).
    private static readonly uint[] FirstKindWithFruit = [Zero, Zero, Zero, Zero, One, Zero];

    /// <summary>
    /// The first two rows fix the border on sand: a top of 128.5 still gives the underwater plant,
    /// 128.6 a palm. On land the second word picks the kind, 0 for palm or tree and 1 for fern or
    /// bush.
    /// </summary>
    [Theory]
    [InlineData(128.5f, LandTypes.SandLayer, 0u, "underwater")]
    [InlineData(128.6f, LandTypes.SandLayer, 0u, "palm")]
    [InlineData(128.6f, LandTypes.SandLayer, 1u, "fern")]
    [InlineData(140f, LandTypes.GroundLayer, 0u, "tree")]
    [InlineData(140f, LandTypes.GroundLayer, 1u, "bush")]
    public void The_surface_and_its_height_choose_the_kind(float top, int layer, uint kindWord, string kind)
    {
        Land(top, layer);
        var v = Plant(0u, kindWord, 0u, 0u);
        v.PlaceNow();
        Assert.Equal(top, v.Transform.Position.Y, 3);
        Assert.Equal(kind, v.Kind);
        Assert.True(v.doOnce);
        Assert.Equal(kind == "underwater", v.underwaterPlantInstance != null);
        Assert.Equal(kind != "underwater", v.plantInstance != null);
        // The underwater plant sets none of the four flags, so 1 is added for it; each other kind
        // must set exactly one.
        Assert.Equal(1, new[] { v.isPalm, v.isPaporotnikBush, v.isTree, v.isBush }.Count(f => f) + (kind == "underwater" ? 1 : 0));
    }

    [Fact]
    public void Sand_dug_more_than_one_unit_breaks_a_palm_once_its_fruit_falls_and_two_drops_blink_out()
    {
        var sand = Land(140f);
        // The words read as yaw 0, palm, first variant, scale 0, fruit present, first fruit
        // variant.
        var v = Plant(FirstKindWithFruit);
        v.PlaceNow();
        Assert.Equal("palm", v.Kind);
        // Held in a local so that the later check can prove this very object fell, not a copy of
        // it.
        var fruit = v.fruitInstance!;
        // While it hangs, the fruit's body is kinematic; breaking the plant has to release it so
        // that it can fall.
        Assert.True(fruit.GetComponent<Rigidbody>()!.IsKinematic);

        MoveTop(sand, 139f);             // exactly 1.0 lower: it stands
        v.PlaceNow();
        Assert.False(v.wasDestroyed);
        Assert.NotNull(v.plantInstance);

        MoveTop(sand, 137.99f);          // 1.01 lower: it breaks
        v.PlaceNow();
        Assert.True(v.wasDestroyed);
        Assert.Null(v.plantInstance);
        var items = GameEngine.FindAllOfType<PlaceObject>(false);
        Assert.Equal(3, items.Length);   // the fruit and two wood drops
        Assert.Contains(items, i => i.GameObject == fruit);
        Assert.All(items, i => Assert.False(i.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.All(items, i => Assert.Equal(20f, i.po_selfDestroyTaimer));
        // What fell must have no parent, or it would be hidden together with the plant below.
        Assert.All(items, i => Assert.Null(i.Transform.Parent));

        MoveTop(sand, 130f);             // broken stays broken: no more drops
        v.PlaceNow();
        Assert.Equal(3, GameEngine.FindAllOfType<PlaceObject>(false).Length);

        // Hiding the plant leaves what fell in the world.
        v.GameObject.SetActive(false);
        Assert.Equal(3, GameEngine.FindAllOfType<PlaceObject>(false).Length);
    }

    [Fact]
    public void Ground_lowered_under_a_tree_never_breaks_it_and_a_later_sand_pass_keeps_the_kind()
    {
        var ground = Land(150f, LandTypes.GroundLayer);
        var v = Plant(0u, 0u, 0u, 0u);
        v.PlaceNow();
        Assert.Equal("tree", v.Kind);
        // A fall of 10 units, far above the limit of 1 that breaks a palm on sand, only moves the
        // tree down with its ground.
        MoveTop(ground, 140f);
        v.PlaceNow();
        Assert.False(v.wasDestroyed);
        Assert.Equal(140f, v.Transform.Position.Y, 3);

        SceneObject.DestroyImmediate(ground);
        // Only 0.5 below the tree, so the breaking limit is not reached. A new choice on sand
        // would give a palm or fern, so a remaining tree shows that the kind is not rolled again.
        Land(139.5f, LandTypes.SandLayer);
        v.PlaceNow();
        Assert.Equal("tree", v.Kind);
        Assert.False(v.wasDestroyed);
    }

    [Fact]
    public void Hiding_clears_the_plant_and_the_next_showing_chooses_again()
    {
        Land(140f);
        var v = Plant(FirstKindWithFruit);
        v.PlaceNow();
        // Hiding the plant destroys both, so the references are taken first to be able to ask
        // whether they are still alive.
        var (plant, fruit) = (v.plantInstance!, v.fruitInstance!);
        v.GameObject.SetActive(false);
        GameEngine.Step(1);
        Assert.False(plant.IsAlive);
        Assert.False(fruit.IsAlive);
        Assert.Equal((false, false, "none"), (v.doOnce, v.wasDestroyed, v.Kind));

        // The new words go in before the plant is shown, so that the next choice draws from them.
        Rng.Source = new ScriptedRandomSource(0u, 1u, 0u, 0u); // a fern now, without fruit
        v.GameObject.SetActive(true);
        v.PlaceNow();
        Assert.Equal("fern", v.Kind);
        Assert.Null(v.fruitInstance);
    }

    [Fact]
    public void A_plant_over_another_layer_removes_itself_and_one_over_nothing_stays_put()
    {
        var v = Plant(0u);
        // Adds layer 17 to the layers the probe looks for, so that it can hit the slab laid
        // further down.
        v.layersWhenPosition |= 1 << 17;
        v.Transform.Position = new Vector3(100f, 0f, 100f);
        // Nothing lies below at this point, and the plant must keep both its life and its
        // position.
        v.PlaceNow();
        Assert.True(v.IsAlive);
        Assert.Equal(new Vector3(100f, 0f, 100f), v.Transform.Position);

        Land(140f, layer: 17, x: 100f, z: 100f);
        v.PlaceNow();
        GameEngine.Step(1);
        Assert.False(v.GameObject.IsAlive);
    }

    [Fact]
    public void A_dropped_item_blinks_seven_times_over_1_4_seconds_then_goes_and_a_kill_trigger_takes_one_at_once()
    {
        var item = SceneObject.Instantiate(ItemTemplate("Wood"), Vector3.Zero, Quaternion.Identity).GetComponent<PlaceObject>()!;
        GameEngine.Step(1);
        var renderer = item.GetComponent<MeshRenderer>()!;
        item.po_selfDestroyTaimer = 1f;
        item.StartSelfDestruction();
        var seen = new List<bool>();
        // Sixty steps of 0.05 allow 3 seconds, enough for the 1 second wait plus 1.4 seconds of
        // blinking.
        for (int i = 0; i < 60 && item.IsAlive; i++)
        {
            GameEngine.Step(1, 0.05f);
            // Records only changes of visibility. The visible start plus seven switches, 0.2
            // seconds apart on average, gives eight entries ending in hidden.
            if (seen.Count == 0 || seen[^1] != renderer.Enabled) seen.Add(renderer.Enabled);
        }
        Assert.Equal(new[] { true, false, true, false, true, false, true, false }, seen);
        Assert.False(item.IsAlive);

        var other = SceneObject.Instantiate(ItemTemplate("Wood"), Vector3.Zero, Quaternion.Identity).GetComponent<PlaceObject>()!;
        var water = Land(0f, layer: 4);
        // Entering a collider on layer 4 serves as the counter-check: the item survives it, so
        // only the later kill layer explains the removal.
        other.OnTriggerEnter(water.GetComponent<BoxCollider>()!);
        GameEngine.Step(1);
        Assert.True(other.IsAlive);
        var kill = Land(0f, layer: PlaceObject.KillLayer);
        other.OnTriggerEnter(kill.GetComponent<BoxCollider>()!);
        GameEngine.Step(1);
        Assert.False(other.IsAlive);
    }
}
