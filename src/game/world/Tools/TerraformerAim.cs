using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Framework.Core;
using Island.Game.Management;
using Island.Voxel;
using Island.Voxel.Chunks;
using Ray = Island.Simulation.Ray;

namespace Island.Game.World;

/// <summary>
/// The terraformer's aim and effects, on the character: a shot's ray runs the blast where it hits, breaks
/// a plant it hits, and on sand may drop an item and names the voxel face the laser digs.
/// </summary>
public sealed class TerraformerAim : Component
{
    public const int VegetationLayer = 21;
    public const int WaterLayer = 4;

    /// <summary>Layers the aiming ray hits: every layer rays do not ignore.</summary>
    public int m_ImpactLayers = Physics.DefaultRaycastLayers;
    public float hit_distance = 100f;
    public float radius = 7f;
    public float power = 1000f;
    public float upModifier = 1000f;
    /// <summary>A sand hit drops an item when a roll in [0, ta_chance) is 1.</summary>
    public int ta_chance = 3;
    public List<SceneObject> objectsToSpawn = new();
    public int ta_layersWhenPosition;
    public Vector3 ta_spawnHight;
    public VoxelTerrain? ta_voxelTerrain;
    /// <summary>The sea surface's height: a ray that crosses it from above stops there (the sea has no collider). NaN: no sea.</summary>
    public float waterLevel = float.NaN;

    [NotCopied] public TovikWorldEntity? Tovikcharacter;
    [NotCopied] public Rigidbody? rb;
    public Vector3 explosionPos;
    [NotCopied] public SceneObject? spawnedObject;
    [NotCopied] public PlaceObject? placeObject;
    [NotCopied] public Vegetation? vegetation;
    public int ta_random;

    /// <summary>The layer the last shot hit (-1: nothing).</summary>
    public int LastHitLayer { get; private set; } = -1;

    /// <summary>
    /// One terraformer hit along <paramref name="ray"/>: the voxel face to dig, or the empty coordinate
    /// (nothing in range, a plant, anything but sand, or a chunk that cannot name the face).
    /// </summary>
    public VoxelCoordinate PointOutTerraformer(Ray ray)
    {
        LastHitLayer = -1;
        if (!Cast(ray, m_ImpactLayers, hit_distance, GameObject, waterLevel, out var hit, out int layer)) return VoxelCoordinate.Empty;
        LastHitLayer = layer;
        explosionPos = hit.Point;
        ToolBlast.Run(explosionPos, radius, power, upModifier, ToolDamage.Burned, HubEvents.OnKillRecived, Transform);

        if (layer == VegetationLayer)
        {
            EventHub.Execute(HubEvents.OnTerraformerRecived);
            vegetation = hit.Collider?.GameObject.GetComponentInParent<Vegetation>(true);
            vegetation?.DestroyPlantByTerraformer();
            return VoxelCoordinate.Empty;
        }
        if (layer == LandTypes.SandLayer)
        {
            EventHub.Execute(HubEvents.OnTerraformerRecived);
            ta_random = Rng.Range(0, ta_chance);
            if (ta_random == 1 && objectsToSpawn.Count > 0) Drop(objectsToSpawn[Rng.Range(0, objectsToSpawn.Count)], hit.Point, 90f);
            return VoxelChunk.CoordinateFromHit(hit);
        }
        return VoxelCoordinate.Empty;
    }

    private void Drop(SceneObject template, Vector3 at, float life)
    {
        spawnedObject = SceneObject.Instantiate(template, at, Quaternion.Identity);
        placeObject = spawnedObject.GetComponent<PlaceObject>();
        if (placeObject == null) return;
        placeObject.po_layersWhenPosition = ta_layersWhenPosition;
        placeObject.po_spawnHight = ta_spawnHight;
        placeObject.po_selfDestroyTaimer = life;
        placeObject.PositionItemWithoutHightCheck();
        placeObject.StartSelfDestruction();
    }

    /// <summary>
    /// The tools' ray: skips the shooter's own colliders and triggers; a ray from above the sea that
    /// reaches below its surface stops on the surface and counts as a water hit.
    /// </summary>
    public static bool Cast(Ray ray, int layers, float distance, SceneObject? shooter, float waterLevel, out RaycastHit hit, out int layer)
    {
        layer = -1;
        bool found = shooter != null
            ? Physics.RaycastIgnoring(shooter, ray.Origin, ray.Direction, out hit, distance, layers, QueryTriggerInteraction.Ignore)
            : Physics.Raycast(ray.Origin, ray.Direction, out hit, distance, layers, QueryTriggerInteraction.Ignore);
        if (!float.IsNaN(waterLevel) && ray.Origin.Y > waterLevel && ray.Direction.Y < 0f && (layers & (1 << WaterLayer)) != 0)
        {
            float toWater = (ray.Origin.Y - waterLevel) / -ray.Direction.Y;
            if (toWater <= distance && (!found || toWater < hit.Distance))
            {
                hit = new RaycastHit { Point = ray.GetPoint(toWater), Normal = MathX.Up, Distance = toWater, TriangleIndex = -1 };
                layer = WaterLayer;
                return true;
            }
        }
        if (!found) return false;
        layer = hit.Collider?.GameObject.Layer ?? -1;
        return true;
    }

    /// <summary>The ray from the main camera through the centre of the screen; false without a camera.</summary>
    public static bool ScreenCentreRay(out Ray ray)
    {
        var cam = Island.Engine.Rendering.Camera.Main;
        if (cam == null) { ray = default; return false; }
        ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        return true;
    }
}
