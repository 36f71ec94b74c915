using System.Numerics;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Content.Scenes;

/// <summary>What <see cref="IslandWildlife.Place"/> put into the game scene.</summary>
public sealed record WildlifeParts(
    IReadOnlyList<SpeciesTemplate> Species,
    IReadOnlyList<ReferenceGroupObject> Groups,
    IReadOnlyList<ReferenceGroupObject> MeatGroups,
    SceneObject SeaVolume);

/// <summary>
/// The island's wildlife in the game scene: one pooled group per species in the creature register, each
/// spawning at its animal spawner, a group per meat so dying creatures drop it, and the sea as a water
/// volume the swimmers and the creatures' water checks find.
/// </summary>
public static class IslandWildlife
{
    public const string SeaVolumeObject = "SeaVolume";
    /// <summary>The sea volume reaches this far below the sea floor's lowest point, so nothing sinks out of it.</summary>
    public const float SeaVolumeDepth = 4f;
    public const int WaterLayer = 4;

    /// <summary>Spawn interval of a group (seconds between two spawns once its initial fill is done).</summary>
    public const float MinSpawnInterval = 10f, MaxSpawnInterval = 30f;

    public static WildlifeParts Place(GameManagerParts parts, PopulationParts population)
    {
        WildlifeReport.Register();
        var sea = SeaVolume(parts.Terrain);
        var register = TovikCreatureRegister.Instance;
        var species = Wildlife.Build(parts.Items);
        var groups = new List<ReferenceGroupObject>();
        var meatGroups = new List<ReferenceGroupObject>();
        foreach (var s in species)
        {
            if (s.Meat is not null)
            {
                var meat = new ReferenceGroupObject(s.Meat) { EntityType = EntityClassType.Item };
                meatGroups.Add(meat);
                register?.ReferenceGroupObjects.Add(meat);
            }
            var group = Group(s);
            groups.Add(group);
            register?.ReferenceGroupObjects.Add(group);
        }
        return new WildlifeParts(species, groups, meatGroups, sea);
    }

    /// <summary>A species' population: pooled, at most its member count at once, refilled at the default pace.</summary>
    public static ReferenceGroupObject Group(SpeciesTemplate s) => new(s.Template)
    {
        EntityType = EntityClassType.Creature,
        // Switched on with the spawners as the group's spawn points: until then it would spawn round the template.
        PoolManagementEnabled = false,
        UseSoftRespawn = true,
        MaxCoexistingObjects = s.Species.MaxMembers,
        UseInitialSpawn = false,
        MinSpawnInterval = MinSpawnInterval,
        MaxSpawnInterval = MaxSpawnInterval,
    };

    /// <summary>The sea as a trigger volume on the water layer: from below the sea floor up to the surface, over the whole world.</summary>
    public static SceneObject SeaVolume(VoxelTerrain terrain)
    {
        var existing = FindSeaVolume();
        if (existing is not null) return existing;
        float size = VoxelData.ChunksPerSide * VoxelData.ChunkSize;
        float bottom = terrain.Transform.Position.Y - SeaVolumeDepth;
        float top = terrain.Transform.Position.Y + VoxelTerrain.SeaLevel;
        var o = new SceneObject(SeaVolumeObject) { Layer = WaterLayer };
        o.Transform.Position = new Vector3(terrain.Transform.Position.X + size / 2f, (bottom + top) / 2f, terrain.Transform.Position.Z + size / 2f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, top - bottom, size);
        return o;
    }

    private static SceneObject? FindSeaVolume()
    {
        foreach (var c in GameEngine.Current.FindAllOfType<Collider>(true))
            if (c.GameObject.Layer == WaterLayer && c.IsTrigger) return c.GameObject;
        return null;
    }
}
