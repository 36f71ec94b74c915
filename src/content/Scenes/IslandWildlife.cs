using System.Numerics;
using Island.Content.Creatures;
using Island.Content.Creatures.Species;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Content.Scenes;

/// <summary>What <see cref="IslandWildlife.Place"/> put into a scene.</summary>
public sealed record WildlifeParts(
    IReadOnlyList<SpeciesTemplate> Species,
    IReadOnlyList<ReferenceGroupObject> Groups,
    IReadOnlyList<ReferenceGroupObject> MeatGroups,
    SceneObject SeaVolume)
{
    public ReferenceGroupObject? Group(string species)
    {
        foreach (var g in Groups) if (g.Name == species) return g;
        return null;
    }
}

/// <summary>
/// Where the populations spawn: each species' own spawner, and the extra points some share (the night
/// spawn trigger for wolves, the enemy respawners' shared point for boars and wolves).
/// </summary>
public sealed record WildlifeSpawners(IReadOnlyDictionary<string, SceneObject> BySpecies, SceneObject? Night, SceneObject? Enemy);

/// <summary>
/// The island's wildlife: one pooled group per species in the creature register, each spawning at its
/// animal spawner, a group per meat so dying creatures drop it, and the sea as a water volume the
/// swimmers and the creatures' water checks find.
/// </summary>
public static class IslandWildlife
{
    public const string SeaVolumeObject = "SeaVolume";
    public const string SightingsObject = "WildlifeSightings";
    /// <summary>The sea volume reaches this far below the terrain's base, so nothing sinks out of it.</summary>
    public const float SeaVolumeDepth = 4f;
    public const int WaterLayer = 4;
    /// <summary>Members appear in this ring round an active spawn point.</summary>
    public const float SpawnRingMin = 10f, SpawnRingMax = 30f;

    /// <summary>The game scene's wildlife at the animal spawners the population placed.</summary>
    public static WildlifeParts Place(GameManagerParts parts, PopulationParts population)
    {
        WildlifeParts? placed = null;
        foreach (var step in PlaceInSteps(parts, population, p => placed = p)) step();
        return placed!;
    }

    /// <summary>The game scene's placement as build steps (see the other <c>PlaceInSteps</c>).</summary>
    public static IReadOnlyList<Action> PlaceInSteps(GameManagerParts parts, PopulationParts population, Action<WildlifeParts> placed)
    {
        var animals = population.AnimalsSpawnPoint;
        var spawners = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        void Add(string species, SceneObject? spawner) { if (spawner is not null) spawners[species] = spawner; }
        Add(Boar.Name, animals.vg_BoreSpawner);
        Add(Chicken.Name, animals.vg_ChickenSpawner);
        Add(Crab.Name, animals.vg_CrabSpawner);
        Add(Rabbit.Name, animals.vg_RabbitSpawner);
        Add(Salamander.Name, animals.vg_SalamanderSpawner);
        Add(Wolf.Name, animals.vg_WolfSpawner);
        Add(Salmon.Name, animals.vg_SalmonSpawner);
        Add(Shark.Name, animals.vg_SharkSpawner);
        Add(Crocodile.Name, animals.vg_CrocodileSpawner);
        return PlaceInSteps(parts.Items, parts.Terrain, new WildlifeSpawners(spawners, population.NightSpawnTrigger, population.CreatureSpawnPoint),
            parts.Environment, placed);
    }

    /// <summary>
    /// The species that pass their checks, their groups at the spawners and the sea volume over
    /// <paramref name="terrain"/>; night hunters go for the player by <paramref name="clock"/>'s night (always without one).
    /// </summary>
    public static WildlifeParts Place(ItemDatabase items, VoxelTerrain terrain, WildlifeSpawners spawners, EnvironmentManager? clock = null)
    {
        WildlifeParts? placed = null;
        foreach (var step in PlaceInSteps(items, terrain, spawners, clock, p => placed = p)) step();
        return placed!;
    }

    /// <summary>
    /// The same placement as build steps (the sea and the register; the species' templates; their groups), so no
    /// frame carries all of it; <paramref name="placed"/> gets the parts in the last step.
    /// </summary>
    public static IReadOnlyList<Action> PlaceInSteps(ItemDatabase items, VoxelTerrain terrain, WildlifeSpawners spawners,
        EnvironmentManager? clock, Action<WildlifeParts> placed)
    {
        SceneObject sea = null!;
        TovikCreatureRegister? register = null;
        var species = new List<SpeciesTemplate>();
        // The species' templates a third at a time, in their order: each is a whole creature.
        const int templateSteps = 3;
        int count = Wildlife.All.Length;
        return
        [
            () =>
            {
                WildlifeReport.Register();
                sea = SeaVolume(terrain);
                register = TovikCreatureRegister.Instance;
                if (register is not null) CreatureRegisterSetup.ParentCreatures(register);
            },
            .. Enumerable.Range(0, templateSteps).Select(k => (Action)(() =>
                species.AddRange(Wildlife.Build(items, Wildlife.All[(k * count / templateSteps)..((k + 1) * count / templateSteps)])))),
            () => placed(Groups(species, spawners, clock, register, sea)),
        ];
    }

    private static WildlifeParts Groups(List<SpeciesTemplate> species, WildlifeSpawners spawners, EnvironmentManager? clock,
        TovikCreatureRegister? register, SceneObject sea)
    {
        var groups = new List<ReferenceGroupObject>();
        var meatGroups = new List<ReferenceGroupObject>();
        foreach (var s in species)
        {
            if (s.Meat is not null)
            {
                var meat = new ReferenceGroupObject(s.Meat);
                meatGroups.Add(meat);
                register?.ReferenceGroupObjects.Add(meat);
            }
            WatchCorpses(s.Template);
            if (s.Template.GetComponent<NightHunter>() is { } nightHunter) nightHunter.Clock = clock;
            var group = Group(s, spawners);
            groups.Add(group);
            register?.ReferenceGroupObjects.Add(group);
        }
        new SceneObject(SightingsObject).AddComponent<WildlifeSightings>().Groups.AddRange(groups);
        return new WildlifeParts(species, groups, meatGroups, sea);
    }

    /// <summary>Each corpse a species leaves notes its coming and going in the run's wildlife record.</summary>
    private static void WatchCorpses(SceneObject template)
    {
        if (template.GetComponent<TovikCreatureControl>()?.Creature.Status.Corpse is not { } corpse) return;
        foreach (var t in new[] { corpse.FrozenCorpseReferenceTemplate, corpse.BurnedCorpseReferenceTemplate, corpse.SmashedCorpseReferenceTemplate })
            if (t is not null && t.GetComponent<CorpseWatch>() is null) t.AddComponent<CorpseWatch>();
    }

    /// <summary>A species' population: pooled, at most its member count at once, refilled at the default pace.</summary>
    public static ReferenceGroupObject Group(SpeciesTemplate s, WildlifeSpawners spawners)
    {
        var group = new ReferenceGroupObject(s.Template)
        {
            PoolManagementEnabled = true,
            UseSoftRespawn = true,
            MaxCoexistingObjects = s.Species.MaxMembers,
        };
        if (spawners.BySpecies.TryGetValue(s.Species.Name, out var own)) group.SpawnPoints.Add(Point(own));
        // Wolves also come with the night, and boars and wolves at the enemy respawners by day.
        if (s.Species.Name == Wolf.Name && spawners.Night is { } night) group.SpawnPoints.Add(Point(night));
        if (s.Species.Name is Wolf.Name or Boar.Name && spawners.Enemy is { } enemy) group.SpawnPoints.Add(Point(enemy));
        // Nothing spawns where the camera cannot see it.
        group.CullingOptions.Enabled = true;
        return group;
    }

    private static SpawnPointObject Point(SceneObject spawner) => new(spawner, SpawnRingMin, SpawnRingMax);

    /// <summary>The sea as a trigger volume on the water layer: from below the terrain up to the surface, over the whole world.</summary>
    public static SceneObject SeaVolume(VoxelTerrain terrain)
    {
        var existing = FindSeaVolume();
        if (existing is not null) return existing;
        var origin = terrain.Transform.Position;
        float sizeX = terrain.Data?.SizeX ?? VoxelData.ChunksPerSide * VoxelData.ChunkSize;
        float sizeZ = terrain.Data?.SizeZ ?? VoxelData.ChunksPerSide * VoxelData.ChunkSize;
        float bottom = origin.Y - SeaVolumeDepth;
        float top = origin.Y + VoxelTerrain.SeaLevel;
        var o = new SceneObject(SeaVolumeObject) { Layer = WaterLayer };
        o.Transform.Position = new Vector3(origin.X + sizeX / 2f, (bottom + top) / 2f, origin.Z + sizeZ / 2f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(sizeX, top - bottom, sizeZ);
        return o;
    }

    private static SceneObject? FindSeaVolume()
    {
        foreach (var c in GameEngine.Current.FindAllOfType<Collider>(true))
            if (c.GameObject.Layer == WaterLayer && c.IsTrigger) return c.GameObject;
        return null;
    }
}
