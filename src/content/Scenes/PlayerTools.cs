/*
 * Hands each newly attached character the world data its tools work with, and reports on those
 * tools. `Place` sets the layer collisions, creates the binder with its collections, terrain, sea
 * level and drop templates, and registers `Report`. From then on the binder listens for the
 * camera's attach event, and `Bind` passes the data to whichever tool components the character
 * has. `Bind` also remembers that character, which is where `Report` starts reading.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Character;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Content.Scenes;

/// <summary>
/// Binds each character the camera attaches to the player's tools: the equipment and the bags the
/// ammunition comes from, the island for the terraformer, the sea surface, and the items sand and
/// rocks drop. Also the run report's "tools" part.
/// </summary>
public sealed class PlayerToolsBinder : Component
{
    [NotCopied] public PlayerCollections? Collections;
    public VoxelTerrain? Terrain;
    /// <summary>
    /// NaN stands for a level not set yet; a comparison such as less than or greater than with it
    /// is false.
    /// </summary>
    public float SeaSurface = float.NaN;
    public List<SceneObject> SandDrops = new();
    public List<SceneObject> RockDrops = new();

    /// <summary>
    /// Holds the delegate given to the hub, so that `OnDestroy` unregisters the same one. It stays
    /// null if `Awake` has not run.
    /// </summary>
    [NotCopied] private Action<SceneObject>? _attach;

    /// <summary>The character bound last.</summary>
    [NotCopied] public SceneObject? Character;

    protected override void Awake()
    {
        _attach = Bind;
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _attach);
    }

    protected override void OnDestroy()
    {
        if (_attach != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
    }

    /// <summary>
    /// Each tool is optional and handled on its own: a character without a `ToolHolder` still gets
    /// its terraformer data, and one without `TerraformerAim` still gets its bags.
    /// </summary>
    public void Bind(SceneObject character)
    {
        // A character that is already gone leaves the previous `Character` in place.
        if (!Exists(character)) return;
        Character = character;
        var c = Collections;
        var holder = character.GetComponent<ToolHolder>();
        if (holder != null && c != null) holder.Bind(c.Character, c.Character, c.Inventory, c.SkillbarInventory);
        if (character.GetComponent<TerraformerAim>() is { } aim)
        {
            aim.ta_voxelTerrain = Terrain;
            aim.waterLevel = SeaSurface;
            aim.objectsToSpawn = SandDrops;
            // A layer mask has one bit per layer, joined with OR. Layers 3 and 5, for example,
            // would give 8 | 32 = 40. Using the layer numbers themselves would select other
            // layers.
            aim.ta_layersWhenPosition = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer);
        }
        // The chain ends quietly at the first missing link: no holder, no stonebreaker object, or
        // no laser component on it.
        if (holder?.HeldObject(ItemTable.Stonebreaker)?.GetComponent<StonebreakerLaserFire>() is { } breaker)
        {
            breaker.objectsToSpawn = RockDrops;
            breaker.ta_layersWhenPosition = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer);
        }
    }
}

internal static class PlayerTools
{
    public const string ObjectName = "PlayerTools";

    public static PlayerToolsBinder Place(GameManagerParts parts, float seaSurface)
    {
        // Plants stop the tools' rays, not whoever walks or drives among them.
        Physics.IgnoreLayerCollision(0, TerraformerAim.VegetationLayer);
        Physics.IgnoreLayerCollision(Island.Packages.Vehicles.VehicleController.TruckLayer, TerraformerAim.VegetationLayer);
        var o = new SceneObject(ObjectName);
        PlayerToolsBinder binder = null!;
        // `binder` is assigned inside the callback, so the `return` below relies on `Build` having
        // run it by then.
        GameEngine.Current.Build(() =>
        {
            binder = o.AddComponent<PlayerToolsBinder>();
            binder.Collections = parts.Collections;
            binder.Terrain = parts.Terrain;
            binder.SeaSurface = seaSurface;
            binder.SandDrops.Add(Pickup(parts.Items, ItemTable.Seashell, new Color(0.95f, 0.9f, 0.82f), 0.14f));
            binder.SandDrops.Add(Pickup(parts.Items, ItemTable.Stone, new Color(0.6f, 0.6f, 0.62f), 0.16f));
            // Stone has a second template here, larger and slightly darker than the sand one, so
            // the two lists can be tuned separately.
            binder.RockDrops.Add(Pickup(parts.Items, ItemTable.Stone, new Color(0.55f, 0.55f, 0.58f), 0.2f));
            binder.RockDrops.Add(Pickup(parts.Items, ItemTable.IronOre, new Color(0.45f, 0.33f, 0.27f), 0.2f));
        });
        GameHost.AddReportPart("tools", Report);
        return binder;
    }

    /// <summary>A pick-up a tool drops: a small lump with a body, placed and blinking out by <see cref="PlaceObject"/>.</summary>
    private static SceneObject Pickup(ItemDatabase items, int id, Color colour, float size)
    {
        // An id missing from the database still gives a lump, named after the number, but it gets
        // no `ItemPickup` further down and so carries no item.
        var def = items.Get(id);
        var o = SceneObject.CreateTemplate("Drop " + (def?.EnglishName ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var mb = new MeshBuilder { Color = colour };
        Primitives.AddEllipsoid(mb, Vector3.Zero, new Vector3(size, size * 0.8f, size), 7, 5);
        MeshRenderer.Add(o, mb.ToMesh(o.Name), new Material(Color.White, "ToolDrop"));
        o.AddComponent<Rigidbody>().Mass = 1f;
        // The collider is a cube with sides of twice `size`, so 0.14 gives 0.28. Change the mesh
        // and this together.
        o.AddComponent<BoxCollider>().Size = new Vector3(size * 2f);
        o.AddComponent<PlaceObject>();
        SmallVisuals.Sparkle(o, size + 0.3f);
        if (def != null)
        {
            var pickup = o.AddComponent<ItemPickup>();
            pickup.Definition = def;
            pickup.Amount = 1;
        }
        return o;
    }

    /// <summary>
    /// Gives null until a living character has been bound. After that a missing component only
    /// blanks its own values: without a holder, "shots" is 0 and "ammo" is null.
    /// </summary>
    private static JsonNode? Report(GameEngine engine)
    {
        var binder = engine.FindFirstOfType<PlayerToolsBinder>(false);
        var character = binder?.Character;
        if (binder == null || !EngineObject.Exists(character)) return null;
        var holder = character.GetComponent<ToolHolder>();
        var jets = character.GetComponent<PlayerJet>();
        var aim = character.GetComponent<TerraformerAim>();
        var node = new JsonObject
        {
            ["held"] = holder?.InHand?.EnglishName,
            ["shots"] = holder?.ShotsFired ?? 0,
            ["ammo"] = holder == null ? null : new JsonObject
            {
                ["yellow"] = holder.AmmoCount(ItemTable.YellowAmmo),
                ["red"] = holder.AmmoCount(ItemTable.RedAmmo),
                ["blue"] = holder.AmmoCount(ItemTable.BlueAmmo),
            },
            ["jets"] = jets == null ? null : new JsonObject
            {
                ["jet1"] = EngineObject.Exists(jets.Jet1) && jets.Jet1.ActiveSelf,
                ["jet2"] = EngineObject.Exists(jets.Jet2) && jets.Jet2.ActiveSelf,
            },
            ["lastHitLayer"] = aim?.LastHitLayer,
            ["lastBlast"] = new JsonObject { ["damaged"] = ToolBlast.LastDamaged, ["events"] = ToolBlast.LastEvents },
        };
        // Without the achievements manager the "counted" key is left out altogether, unlike "jets"
        // or "ammo", which stay in the report as null. "terraformer" below follows the same rule.
        if (engine.Find(GameManagers.ManagerObject)?.GetComponent<AchievementsManager>() is { } a)
            node["counted"] = new JsonObject { ["terraformer"] = a.TerraformerPoints, ["stonebreaker"] = a.StonebreakerPoints, ["freezer"] = a.FreezerPoints };
        if (holder?.HeldObject(ItemTable.Terraformer)?.GetComponent<TerraformerLaserFire>() is { } t)
        {
            var dug = t.LastDug;
            // The terrain comes from the aim, where `Bind` put it. "lastDugSolid" looks the cell
            // up at report time, so it tells the cell's state now and not at the moment of the
            // shot; it is null when nothing was dug or there is no voxel data.
            var data = aim?.ta_voxelTerrain?.Data;
            node["terraformer"] = new JsonObject
            {
                ["shots"] = t.Shots,
                ["dug"] = t.Dug,
                ["lastDug"] = dug.IsEmpty ? null : new JsonArray(dug.X, dug.Y, dug.Z),
                ["lastDugSolid"] = dug.IsEmpty || data == null ? null : data.IsSolid(dug.X, dug.Y, dug.Z),
            };
        }
        return node;
    }
}
