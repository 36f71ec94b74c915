/*
 * Builds the island's loot containers from the fixed list in Places. For each entry, Build makes
 * the visible object with its collider and sparkle, and Place then adds the ground snapping, the
 * chest with its loot and the achievement marks. An entry's position in the list is its index,
 * which sets both the object's name and its turn, so reordering the list changes both. One
 * material per kind and one glitter material are shared by all the containers.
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
using Island.Voxel.Chunks;

namespace Island.Content.Scenes;

/// <summary>
/// The island's loot containers under one static parent: two sunken ships in the east bay, chests, cargo
/// containers and barrels about the island, each filled once from its loot table and marked by kind for the
/// achievements (ship, chest, container; a barrel counts as other loot). Each sits on the loaded island's
/// ground and glitters until it is emptied.
/// </summary>
public static class WorldLoot
{
    public const string ParentObject = "LootPoints";

    /// <summary>
    /// The member names become part of the object names, as in "Barrel_14", so renaming a member
    /// renames objects in the scene.
    /// </summary>
    public enum Kind { SunkenShip, Chest, Container, Barrel }

    /// <summary>Where each container stands (x, z); the height comes from the island.</summary>
    public static readonly IReadOnlyList<(Kind Kind, Vector2 Place)> Places =
    [
        (Kind.SunkenShip, new Vector2(IslandGenerator.ShipwreckPosition.X, IslandGenerator.ShipwreckPosition.Z)),
        (Kind.SunkenShip, new Vector2(3240f, 2390f)),
        (Kind.Chest, new Vector2(2440f, 2090f)),
        (Kind.Chest, new Vector2(2100f, 2200f)),
        (Kind.Chest, new Vector2(2700f, 2300f)),
        (Kind.Chest, new Vector2(2000f, 2600f)),
        (Kind.Chest, new Vector2(2900f, 1900f)),
        (Kind.Chest, new Vector2(2300f, 2900f)),
        (Kind.Chest, new Vector2(1800f, 2400f)),
        (Kind.Container, new Vector2(2600f, 2000f)),
        (Kind.Container, new Vector2(2200f, 2500f)),
        (Kind.Container, new Vector2(2900f, 2600f)),
        (Kind.Container, new Vector2(1900f, 1800f)),
        (Kind.Container, new Vector2(2500f, 2800f)),
        (Kind.Barrel, new Vector2(1800f, 2000f)),
        (Kind.Barrel, new Vector2(3100f, 2100f)),
        (Kind.Barrel, new Vector2(3000f, 2500f)),
        (Kind.Barrel, new Vector2(2200f, 1600f)),
        (Kind.Barrel, new Vector2(2800f, 1700f)),
        (Kind.Barrel, new Vector2(1800f, 2700f)),
    ];

    private static readonly Color Glitter = new(1f, 0.9f, 0.4f);

    /// <summary>Places every container under <see cref="ParentObject"/>; returns the parent.</summary>
    public static SceneObject Place(ItemDatabase items, VoxelTerrain? terrain)
    {
        var parent = new SceneObject(ParentObject);
        // Keyed by table name for the lookup through TableOf; two tables with the same name would
        // make ToDictionary throw.
        var tables = LootTables.Create(items).ToDictionary(t => t.Name, StringComparer.Ordinal);
        var glitter = new Material(Shader.Standard, "LootGlitter") { Color = Glitter };
        // Also sets the emission colour; the chests' lock plates use this same material, so a
        // change here shows on them as well.
        glitter.SetColor("_EmissionColor", Glitter);
        var looks = new Dictionary<Kind, Material>
        {
            [Kind.SunkenShip] = new Material(new Color(0.32f, 0.22f, 0.14f), "SunkenShipHull"),
            [Kind.Chest] = new Material(new Color(0.55f, 0.36f, 0.18f), "LootChest"),
            [Kind.Container] = new Material(new Color(0.75f, 0.28f, 0.18f), "CargoContainer"),
            [Kind.Barrel] = new Material(new Color(0.45f, 0.3f, 0.15f), "Barrel"),
        };
        int n = 0;
        foreach (var (kind, place) in Places)
        {
            // The index runs on across kinds: the ships take 00 and 01, so the first chest is
            // "Chest_02".
            var o = Build(kind, place, looks[kind], glitter, n++);
            // True keeps the world pose Build has set.
            o.Transform.SetParent(parent.Transform, true);
            var snap = o.AddComponent<GroundSnap>();
            snap.terrain = terrain;

            var chest = o.AddComponent<LootChest>();
            // Ships and cargo containers are larger and get a longer reach; chests and barrels
            // read back the component's own value and so keep its default.
            chest.Reach = kind switch { Kind.SunkenShip => 5f, Kind.Container => 4f, _ => chest.Reach };
            // Has to come before the generator, which fills the lootable returned here.
            var lootable = chest.Setup(LootTables.WindowSize);
            // Without a table of that name the container still stands and has its slots, but gets
            // no generator and no first fill.
            if (tables.TryGetValue(TableOf(kind), out var table))
            {
                // The random source is passed as a function, so each roll reads a fresh value
                // instead of one fixed at set-up.
                chest.Generator = new PercentageLootGenerator(table, lootable, () => Rng.Value);
                chest.Regenerate();
            }
            // Exactly one of the four flags is true for each container, since each tests for a
            // different kind.
            var marks = o.AddComponent<LootPointsRecived>();
            marks.isGalleon = kind == Kind.SunkenShip;
            marks.isChest = kind == Kind.Chest;
            marks.isContainer = kind == Kind.Container;
            marks.isOtherLoot = kind == Kind.Barrel;
            // Found by the name Build gives the glitter child; if the two names differ this is
            // null and the marks have no object to switch.
            marks.sparcleObject = o.Transform.Find("Sparkle")?.GameObject;
        }
        return parent;
    }

    /// <summary>
    /// Barrel falls under the default arm, and so would a newly added kind until it gets an arm of
    /// its own.
    /// </summary>
    public static string TableOf(Kind kind) => kind switch
    {
        Kind.SunkenShip => LootTables.SunkenShip,
        Kind.Chest => LootTables.Chest,
        Kind.Container => LootTables.Container,
        _ => LootTables.Barrel,
    };

    /// <summary>
    /// A wooden chest standing on its object's origin: the box, a wider lid, two dark iron bands over both and a
    /// brass lock plate in front.
    /// </summary>
    internal static void ChestLooks(SceneObject chest, SceneObject body, Vector3 size, Material wood, Material brass)
    {
        // For the 0.8 high chest the lid takes 0.28: the box fills 0 to 0.52 and the lid 0.52 to
        // 0.8, so they meet without a gap.
        var b = new MeshBuilder();
        float lid = size.Y * 0.35f;
        Primitives.AddBox(b, new Vector3(0f, (size.Y - lid) * 0.5f, 0f), new Vector3(size.X, size.Y - lid, size.Z), Color.White);
        Primitives.AddBox(b, new Vector3(0f, size.Y - lid * 0.5f, 0f), new Vector3(size.X + 0.06f, lid, size.Z + 0.06f), new Color(0.78f, 0.78f, 0.78f));
        // The bands are slightly taller and deeper than box and lid (0.84 high and 0.9 deep
        // against 0.8 and 0.86), so their faces stand proud and do not flicker against the wood.
        foreach (float x in new[] { -0.32f * size.X, 0.32f * size.X })
            Primitives.AddBox(b, new Vector3(x, size.Y * 0.5f + 0.01f, 0f), new Vector3(0.09f, size.Y + 0.04f, size.Z + 0.1f), new Color(0.22f, 0.22f, 0.22f));
        body.Transform.LocalPosition = Vector3.Zero;
        MeshRenderer.Add(body, b.ToMesh("Chest"), wood);
        var plate = new SceneObject("Lock");
        plate.Transform.SetParent(chest.Transform, false);
        // Puts the plate's centre at the seam of box and lid, y 0.52 and z 0.45 for the standard
        // chest, so its front stands clear of the lid's front at 0.43.
        plate.Transform.LocalPosition = new Vector3(0f, size.Y - lid, size.Z * 0.5f + 0.05f);
        MeshRenderer.Add(plate, Primitives.Box(new Vector3(0.18f, 0.2f, 0.05f)), brass);
    }

    /// <summary>
    /// Makes the root object with its body, collider and sparkle but no loot behaviour. The root's
    /// origin is the container's base, and the parts are placed upwards from it.
    /// </summary>
    private static SceneObject Build(Kind kind, Vector2 place, Material look, Material glitter, int index)
    {
        var o = new SceneObject($"{kind}_{index:00}") { Layer = 17 };
        // The second component of the place is the world z. Sea level is only a starting height,
        // as the true ground height is not known here.
        o.Transform.Position = new Vector3(place.X, VoxelData.SeaLevel, place.Y);
        // Steps of 47 degrees turn the containers differently without random numbers, so the
        // layout repeats on each run: index 8 gives 376, which wraps to 16.
        o.Transform.Rotation = Rotation.Euler(0f, index * 47f % 360f, 0f);
        // This size drives the body, the collider and the sparkle's height, so they stay in step
        // when a number changes.
        var size = kind switch
        {
            Kind.SunkenShip => new Vector3(3f, 2.2f, 9f),
            Kind.Container => new Vector3(2.4f, 2.5f, 5.5f),
            Kind.Barrel => new Vector3(0.7f, 1f, 0.7f),
            _ => new Vector3(1.2f, 0.8f, 0.8f),
        };
        var body = new SceneObject("Body");
        body.Transform.SetParent(o.Transform, false);
        if (kind == Kind.SunkenShip)
        {
            // A hull tilted on the sea floor with a broken mast.
            body.Transform.LocalPosition = new Vector3(0f, size.Y * 0.4f, 0f);
            // The tilt is on the body alone; the mast hangs below the body and leans with it,
            // while the root, collider and sparkle stay upright.
            body.Transform.LocalRotation = Rotation.Euler(0f, 0f, 18f);
            MeshRenderer.Add(body, Primitives.Box(size), look);
            var mast = new SceneObject("Mast");
            mast.Transform.SetParent(body.Transform, false);
            // Half the hull's height plus half the 3 metre mast puts its centre at 2.6 and its
            // foot at 1.1, on the hull's top.
            mast.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f + 1.5f, 1f);
            MeshRenderer.Add(mast, Primitives.Cylinder(0.18f, 3f), look);
        }
        else if (kind == Kind.Barrel)
        {
            body.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
            MeshRenderer.Add(body, Primitives.Cylinder(size.X * 0.5f, size.Y), look);
        }
        else if (kind == Kind.Chest) ChestLooks(o, body, size, look, glitter);
        else
        {
            body.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
            MeshRenderer.Add(body, Primitives.Box(size), look);
        }
        // Sits on the root, next to the loot components, and is raised by half its height so that
        // its underside lies at the origin.
        var collider = o.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        collider.Size = size;

        var sparkle = new SceneObject("Sparkle");
        sparkle.Transform.SetParent(o.Transform, false);
        // Floats 0.6 above the container's nominal top, so at 1.6 over a barrel's base.
        sparkle.Transform.LocalPosition = new Vector3(0f, size.Y + 0.6f, 0f);
        MeshRenderer.Add(sparkle, Primitives.Sphere(0.18f), glitter);
        return o;
    }
}
