/*
 * Builds the scene-object templates for the island's plants, fruit, drops, rocks, respawners and
 * barrels from generated meshes. Create is the entry point: it makes the plant shapes, gives the
 * land plants colliders, and wires shapes, fruit, drops and leaf bursts into one Vegetation
 * component on the plant template. The small mesh methods each fill a MeshBuilder, whose current
 * colour applies to the primitives added after it is set, and Pickup gives fruit and wood their
 * shared physics and item parts. The rock, respawner and barrel stand apart from the plant and
 * carry an ObjectSpawner of their own.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using Island.Voxel;

namespace Island.Content.Population;

/// <summary>
/// The island's plant, fruit, drop, rock and respawner templates, made in code: low-poly shapes in vertex
/// colours on one shared material. The plant shapes are about a third of their size in the world, as the
/// plants scale them two to three times.
/// </summary>
public static class PopulationTemplates
{
    /// <summary>
    /// Put on the plant, its shapes and its fruit; the wood drop and the leaf bursts keep the
    /// template's default layer.
    /// </summary>
    public const int VegetationLayer = 21;
    public const int BigObjectsLayer = 19;

    /// <summary>
    /// Handed to each mesh renderer made here, so differences in colour have to come from the mesh
    /// vertices.
    /// </summary>
    private static readonly Material Surface = new(Color.White, "Vegetation");
    private static readonly Color Bark = new(0.45f, 0.3f, 0.17f), PalmBark = new(0.6f, 0.47f, 0.3f);
    private static readonly Color Leaf = new(0.2f, 0.55f, 0.2f), PalmLeaf = new(0.33f, 0.66f, 0.22f);
    private static readonly Color FernLeaf = new(0.25f, 0.6f, 0.3f), BushLeaf = new(0.18f, 0.45f, 0.18f);
    private static readonly Color Weed = new(0.25f, 0.45f, 0.35f), Stone = new(0.5f, 0.5f, 0.52f);

    /// <summary>Every template the population uses.</summary>
    public sealed record Set(
        SceneObject Plant,
        SceneObject Rock,
        SceneObject EnemyRespawner,
        SceneObject Barrel,
        Vegetation Vegetation);

    /// <summary>
    /// Nothing is cached: each call builds a complete new set of templates. The Vegetation in the
    /// result is the component on the returned plant, not a separate object.
    /// </summary>
    public static Set Create(ItemDatabase items)
    {
        var palm = Shape("Palm", PalmMesh());
        var tree = Shape("Tree", TreeMesh());
        var bush = Shape("Bush", BushMesh());
        var fern = Shape("Fern", FernMesh());
        // Trunks and crowns the tools' rays can hit (the shapes are scaled up with their plants).
        Solid(palm, new Vector3(0.1f, 1.1f, 0f), new Vector3(0.24f, 2.2f, 0.24f));
        // Centre height is half the box height in all four calls, so the boxes stand on the
        // shape's origin: this one spans 0 to 2.4, or 4.8 to 7.2 m once a plant is scaled two to
        // three times.
        Solid(tree, new Vector3(0f, 1.2f, 0f), new Vector3(0.3f, 2.4f, 0.3f));
        Solid(bush, new Vector3(0f, 0.3f, 0f), new Vector3(0.8f, 0.6f, 0.8f));
        Solid(fern, new Vector3(0f, 0.2f, 0f), new Vector3(0.8f, 0.4f, 0.8f));
        // Gets no collider, unlike the four shapes above.
        var weed = Shape("UnderwaterPlant", WeedMesh());

        var plant = SceneObject.CreateTemplate("Plant");
        plant.Layer = VegetationLayer;
        var v = plant.AddComponent<Vegetation>();
        v.palmTemplate.Add(palm);
        v.treeTemplate.Add(tree);
        v.bushTemplate = bush;
        v.paporotnikBushTemplate = fern;
        v.underwaterPlantTemplate = weed;
        v.palmFruitTemplate.Add(Fruit(items, ItemTable.Coconut, new Color(0.48f, 0.36f, 0.23f), 0.22f));
        v.palmFruitTemplate.Add(Fruit(items, ItemTable.Banana, new Color(0.97f, 0.86f, 0.3f), 0.2f));
        v.paporotnikBushFruitTemplate.Add(Fruit(items, ItemTable.FernFruit, new Color(0.85f, 0.45f, 0.2f), 0.14f));
        v.treeFruitTemplate = Fruit(items, ItemTable.Apple, new Color(0.84f, 0.16f, 0.16f), 0.2f);
        v.bushFruitTemplate = Fruit(items, ItemTable.Berries, new Color(0.42f, 0.3f, 0.58f), 0.16f);
        // One template serves both palms and trees, so a change to it alters both drops.
        var wood = Wood(items);
        v.palmDropTemplate = wood;
        v.treeDropTemplate = wood;
        v.palmLeafesParticle = Leaves("PalmLeaves", PalmLeaf);
        v.treeLeafesParticle = Leaves("TreeLeaves", Leaf);

        return new Set(plant, Rock(), EnemyRespawner(), Barrel(), v);
    }

    /// <summary>
    /// Makes only the visible part; a collider has to be added separately through Solid.
    /// </summary>
    private static SceneObject Shape(string name, Mesh mesh)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Layer = VegetationLayer;
        MeshRenderer.Add(o, mesh, Surface);
        return o;
    }

    /// <summary>
    /// Centre and size are in the shape's own unscaled space.
    /// </summary>
    private static void Solid(SceneObject shape, Vector3 center, Vector3 size)
    {
        var box = shape.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    private static Mesh PalmMesh()
    {
        var b = new MeshBuilder();
        // A leaning trunk of three pieces, then a crown of drooping fronds.
        b.Color = PalmBark;
        Primitives.AddFrustum(b, Vector3.Zero, 0.8f, 0.12f, 0.1f, 7);
        // Each piece starts at the height and radius where the one below ends, shifted a little
        // along x for the lean: 0.8 is the first piece's height and 0.1 its top radius. Change one
        // piece and its neighbour has to follow.
        Primitives.AddFrustum(b, new Vector3(0.05f, 0.8f, 0f), 0.8f, 0.1f, 0.085f, 7);
        Primitives.AddFrustum(b, new Vector3(0.12f, 1.6f, 0f), 0.65f, 0.085f, 0.07f, 7);
        // The last trunk piece ends at 1.6 + 0.65 = 2.25, so the crown starts just inside it and
        // leaves no gap.
        var top = new Vector3(0.2f, 2.2f, 0f);
        for (int k = 0; k < 7; k++)
        {
            float a = k * MathF.Tau / 7f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // The frond's direction turned a quarter circle in the horizontal plane, scaled to
            // half the frond's width. For k = 0 the direction is (1, 0, 0) and the side (0, 0,
            // 0.18), making the frond 0.36 wide at its middle.
            var side = new Vector3(-dir.Z, 0f, dir.X) * 0.18f;
            // The middle rises 0.12 above the root and the tip falls 0.35 below it, which gives
            // the droop.
            var mid = top + dir * 0.6f + new Vector3(0f, 0.12f, 0f);
            var tip = top + dir * 1.15f - new Vector3(0f, 0.35f, 0f);
            Leaflet(b, top, mid, tip, side, PalmLeaf);
        }
        return b.ToMesh("Palm");
    }

    /// <summary>
    /// Draws a four-cornered blade, narrow at root and tip and widest at the middle, where side is
    /// half the width. The colour goes straight to the vertices, so the builder's current colour
    /// plays no part.
    /// </summary>
    private static void Leaflet(MeshBuilder b, Vector3 root, Vector3 mid, Vector3 tip, Vector3 side, Color colour)
    {
        // One upward normal for all vertices: both faces share them, so the underside is shaded
        // like the top.
        var n = MathX.Up;
        int r = b.AddVertex(root, n, colour), ml = b.AddVertex(mid - side, n, colour), mr = b.AddVertex(mid + side, n, colour);
        int t = b.AddVertex(tip, n, colour);
        // Both faces, so a frond reads from above and below.
        b.AddTriangle(r, ml, mr); b.AddTriangle(r, mr, ml);
        b.AddTriangle(ml, t, mr); b.AddTriangle(ml, mr, t);
    }

    /// <summary>
    /// The trunk reaches 1.3 and the lower crown starts at 1.75 - 0.75 = 1.0, so the trunk top is
    /// buried in leaves. The second, lighter ellipsoid sits off centre to break the outline.
    /// </summary>
    private static Mesh TreeMesh()
    {
        var b = new MeshBuilder { Color = Bark };
        Primitives.AddFrustum(b, Vector3.Zero, 1.3f, 0.16f, 0.11f, 7);
        b.Color = Leaf;
        Primitives.AddEllipsoid(b, new Vector3(0f, 1.75f, 0f), new Vector3(0.85f, 0.75f, 0.85f), 8, 5);
        b.Color = new Color(0.24f, 0.6f, 0.24f);
        Primitives.AddEllipsoid(b, new Vector3(0.35f, 2.15f, 0.15f), new Vector3(0.5f, 0.45f, 0.5f), 7, 4);
        return b.ToMesh("Tree");
    }

    /// <summary>
    /// The larger ellipsoid reaches 0.05 below the origin, so the bush does not hover on level
    /// ground.
    /// </summary>
    private static Mesh BushMesh()
    {
        var b = new MeshBuilder { Color = BushLeaf };
        Primitives.AddEllipsoid(b, new Vector3(0f, 0.25f, 0f), new Vector3(0.45f, 0.3f, 0.45f), 7, 4);
        b.Color = new Color(0.22f, 0.52f, 0.2f);
        Primitives.AddEllipsoid(b, new Vector3(0.2f, 0.4f, 0.1f), new Vector3(0.25f, 0.2f, 0.25f), 6, 4);
        return b.ToMesh("Bush");
    }

    private static Mesh FernMesh()
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 6; k++)
        {
            // Six blades 60 degrees apart; the added 0.3 radians turns the whole ring about 17
            // degrees off the axes.
            float a = k * MathF.Tau / 6f + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0f, dir.X) * 0.08f;
            // The blade arches: up to 0.3 at a quarter metre out, then back down to 0.15 at half a
            // metre.
            Leaflet(b, Vector3.Zero, dir * 0.25f + new Vector3(0f, 0.3f, 0f), dir * 0.5f + new Vector3(0f, 0.15f, 0f), side, FernLeaf);
        }
        return b.ToMesh("Fern");
    }

    /// <summary>
    /// Three separate stalks of unequal height, each tapering almost to a point and set slightly
    /// apart.
    /// </summary>
    private static Mesh WeedMesh()
    {
        var b = new MeshBuilder { Color = Weed };
        Primitives.AddFrustum(b, Vector3.Zero, 0.6f, 0.05f, 0.01f, 5);
        Primitives.AddFrustum(b, new Vector3(0.12f, 0f, 0.05f), 0.45f, 0.04f, 0.01f, 5);
        Primitives.AddFrustum(b, new Vector3(-0.08f, 0f, 0.1f), 0.5f, 0.04f, 0.01f, 5);
        return b.ToMesh("UnderwaterPlant");
    }

    /// <summary>A fruit on a plant: held still until the plant breaks, then a pick-up that falls and blinks out.</summary>
    private static SceneObject Fruit(ItemDatabase items, int item, Color colour, float size)
    {
        // An unknown item id gives a null definition: the template is then named by its number and
        // looks the same, but Pickup leaves out the item part.
        var def = items.Get(item);
        var o = SceneObject.CreateTemplate("Fruit " + (def?.EnglishName ?? item.ToString()));
        o.Layer = VegetationLayer;
        var mb = new MeshBuilder { Color = colour };
        // Size is a radius, so a coconut of 0.22 is 0.44 wide and, with the 1.1 stretch, about
        // 0.48 tall.
        Primitives.AddEllipsoid(mb, Vector3.Zero, new Vector3(size, size * 1.1f, size), 8, 6);
        MeshRenderer.Add(o, mb.ToMesh(o.Name), Surface);
        Pickup(o, def, size);
        return o;
    }

    private static SceneObject Wood(ItemDatabase items)
    {
        var o = SceneObject.CreateTemplate("Drop Wood");
        var mb = new MeshBuilder { Color = Bark };
        Primitives.AddBox(mb, Vector3.Zero, new Vector3(0.9f, 0.22f, 0.22f), Bark);
        MeshRenderer.Add(o, mb.ToMesh("WoodDrop"), Surface);
        Pickup(o, items.Get(ItemTable.Wood), 0.22f);
        return o;
    }

    /// <summary>
    /// Shared by fruit and wood. The body, box and PlaceObject are added before the definition is
    /// tested, so an object without an item still has its physics but cannot act as an ItemPickup.
    /// </summary>
    private static void Pickup(SceneObject o, ItemDefinition? def, float size)
    {
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var box = o.AddComponent<BoxCollider>();
        // Doubles size because it is a radius for fruit: the box is a cube as wide as the
        // ellipsoid.
        box.Size = new Vector3(size * 2f, size * 2f, size * 2f);
        o.AddComponent<PlaceObject>();
        if (def == null) return;
        var pickup = o.AddComponent<ItemPickup>();
        pickup.Definition = def;
        pickup.Amount = 1;
    }

    private static SceneObject Leaves(string name, Color colour)
    {
        var o = SceneObject.CreateTemplate(name);
        var e = o.AddComponent<ParticleEmitter>();
        e.Loop = false;
        e.Duration = 0.25f;
        // 160 a second for a quarter second is about 40 leaves, well under the cap of 80; raising
        // rate or duration past twice that product would meet the cap.
        e.Rate = 160f;
        e.Lifetime = 1.2f;
        e.Speed = 3f;
        e.Shape = EmitterShape.Sphere;
        e.ShapeRadius = 1.2f;
        e.GravityModifier = 0.4f;
        e.StartColor = colour;
        // Same hue with zero alpha, so the leaves fade out without shifting colour.
        e.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        e.StartSize = 0.25f;
        e.EndSize = 0.1f;
        e.MaxParticles = 80;
        return o;
    }

    /// <summary>
    /// Two overlapping ellipsoids under a single box. The box is as wide and deep as the larger one
    /// and is shifted towards the smaller, so it follows the outline only roughly.
    /// </summary>
    private static SceneObject Rock()
    {
        var o = SceneObject.CreateTemplate("Rock");
        o.Layer = BigObjectsLayer;
        var mb = new MeshBuilder { Color = Stone };
        Primitives.AddEllipsoid(mb, new Vector3(0f, 0.7f, 0f), new Vector3(1.6f, 1.1f, 1.3f), 7, 4);
        mb.Color = new Color(0.44f, 0.44f, 0.47f);
        Primitives.AddEllipsoid(mb, new Vector3(0.9f, 0.4f, 0.5f), new Vector3(0.8f, 0.6f, 0.7f), 6, 4);
        MeshRenderer.Add(o, mb.ToMesh("Rock"), Surface);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.2f, 0.7f, 0.1f);
        box.Size = new Vector3(3.2f, 1.6f, 2.6f);
        // No body: it settles where the probe puts it, a little sunk into the ground.
        o.AddComponent<ObjectSpawner>().pe_spawnerHight = new Vector3(0f, -0.3f, 0f);
        return o;
    }

    /// <summary>An enemy respawner: it settles on the ground and its volume pulls the shared creature spawn point to it by day.</summary>
    private static SceneObject EnemyRespawner()
    {
        var o = SceneObject.CreateTemplate("EnemyRespawner");
        var spawner = o.AddComponent<ObjectSpawner>();
        var zone = SceneObject.CreateTemplate("SpawnTrigger");
        // The zone is a child, so it moves with the respawner when that settles on the ground.
        zone.Transform.SetParent(o.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(24f, 8f, 24f);
        // With a height of 8 this spans from 1 below the respawner to 7 above, so the volume still
        // covers ground that dips slightly; it reaches 12 to each side.
        box.Center = new Vector3(0f, 3f, 0f);
        zone.AddComponent<SpawnerTrigger>();
        // Hands the zone to the spawner, which otherwise has no reference to it from here.
        spawner.os_spawnTrigger = zone;
        return o;
    }

    /// <summary>A driftwood barrel: dropped onto the ground, then left to physics.</summary>
    private static SceneObject Barrel()
    {
        var o = SceneObject.CreateTemplate("Barrel");
        o.Layer = 17;
        var mb = new MeshBuilder { Color = new Color(0.5f, 0.34f, 0.2f) };
        // Runs from -0.5 to 0.5, so the barrel's origin is its middle, unlike the plant shapes,
        // which stand on theirs.
        Primitives.AddFrustum(mb, new Vector3(0f, -0.5f, 0f), 1f, 0.38f, 0.38f, 10);
        mb.Color = new Color(0.3f, 0.3f, 0.32f);
        // The two hoops mirror each other about the middle (0.25 to 0.33 and -0.33 to -0.25) and
        // stand 0.02 proud of the staves so they stay visible.
        Primitives.AddFrustum(mb, new Vector3(0f, 0.25f, 0f), 0.08f, 0.4f, 0.4f, 10);
        Primitives.AddFrustum(mb, new Vector3(0f, -0.33f, 0f), 0.08f, 0.4f, 0.4f, 10);
        MeshRenderer.Add(o, mb.ToMesh("Barrel"), Surface);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 20f;
        var box = o.AddComponent<BoxCollider>();
        // Matches the hoops' radius of 0.4 and the full height of 1.
        box.Size = new Vector3(0.8f, 1f, 0.8f);
        // The bottom lies 0.5 below the origin, so an offset of 0.6 leaves the barrel 0.1 clear of
        // the ground and it drops instead of starting inside it.
        o.AddComponent<ObjectSpawner>().pe_spawnerHight = new Vector3(0f, 0.6f, 0f);
        return o;
    }
}
