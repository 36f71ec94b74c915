using System.Numerics;
using Island.Content.Population;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Game.World;
using Island.Packages.Character;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>What <see cref="IslandPopulation.Place"/> put into the game scene.</summary>
public sealed record PopulationParts(
    ClustersCreator Clusters,
    NightSpawnPoint NightSpawnPoint,
    AnimalsSpawnPoint AnimalsSpawnPoint,
    SceneObject NightSpawnTrigger,
    SceneObject HomeSpawnerTrigger,
    SceneObject CreatureSpawnPoint,
    PopulationTemplates.Set Templates);

/// <summary>
/// The island's population in the game scene: the 40 x 40 clusters bound to the terrain's chunks (the same
/// island in every game, whatever the player's seed), and the night and animal spawn points riding with the
/// player, with the night spawn trigger parked at home by day.
/// </summary>
public static class IslandPopulation
{
    public const string ClustersObject = "Clusters";
    public const string CreatureSpawnPointObject = "CreatureSpawnPoint";
    public const string NightSpawnTriggerObject = "NightSpawnTrigger";
    public const string HomeSpawnerTriggerObject = "HomeSpawnerTrigger";
    public const string SpawnPointsObject = "PlayerSpawnPoints";

    /// <summary>The seed of the island's contents; fixed, so every game shows the same island.</summary>
    public const int ContentSeed = 24_122;

    // Scene values of the spawn points.
    public const float NightProbeSeconds = 2f;
    public const float AnimalProbeSeconds = 3f;
    public const int AnimalRerollProbes = 5;
    /// <summary>Where the two spawn points sit from the player: right under it.</summary>
    public static readonly Vector3 NightSpawnOffset = Vector3.Zero;
    public static readonly Vector3 AnimalSpawnOffset = Vector3.Zero;
    /// <summary>The home clearing from the home position, where the night spawn trigger waits by day.</summary>
    public static readonly Vector3 HomeTriggerOffset = new(0f, 1f, -6f);

    public static readonly string[] AnimalSpawnerNames =
    [
        "BoarSpawner", "ChickenSpawner", "CrabSpawner", "RabbitSpawner", "SalamanderSpawner", "WolfSpawner",
        "SalmonSpawner", "SharkSpawner", "CrocodileSpawner",
    ];

    public static PopulationParts Place(GameManagerParts parts)
    {
        PopulationParts? placed = null;
        foreach (var step in PlaceInSteps(parts, p => placed = p)) step();
        return placed!;
    }

    /// <summary>
    /// The same placement as build steps: the clusters a quarter of the grid's columns at a time (each quarter from the
    /// same content generator, so the island is the one built at once), then the spawn points; <paramref name="placed"/>
    /// gets the parts in the last step.
    /// </summary>
    public static IReadOnlyList<Action> PlaceInSteps(GameManagerParts parts, Action<PopulationParts> placed)
    {
        ClustersCreator creator = null!;
        PopulationTemplates.Set templates = null!;
        SceneObject shared = null!;
        var random = new XoshiroSource(ContentSeed);
        var steps = new List<Action>
        {
            () => (creator, templates, shared) = Clusters(parts),
        };
        const int Parts = 4;
        for (int k = 0; k < Parts; k++)
        {
            int part = k;
            steps.Add(() =>
            {
                int columns = creator.NumberOfColumns;
                creator.CreateColumns(random, part * columns / Parts, (part + 1) * columns / Parts);
            });
        }
        steps.Add(() =>
        {
            var (night, animals, trigger, home) = SpawnPoints(parts);
            BedTrigger(parts.Bed);
            placed(new PopulationParts(creator, night, animals, trigger, home, shared, templates));
        });
        return steps;
    }

    private static (ClustersCreator, PopulationTemplates.Set, SceneObject) Clusters(GameManagerParts parts)
    {
        PopulationReport.Register();
        var templates = PopulationTemplates.Create(parts.Items);

        var shared = new SceneObject(CreatureSpawnPointObject);
        shared.SetActive(false);

        var creatorObject = new SceneObject(ClustersObject);
        var creator = creatorObject.AddComponent<ClustersCreator>();
        creator.VoxelTerrainObject = parts.Terrain.GameObject;
        creator.cc_TovikSpawnerObject = shared;
        var contents = creator.Contents;
        contents.cs_objectsTemplates.Add(templates.Plant);
        contents.cs_rocksTemplates.Add(templates.Rock);
        contents.cs_enemiesTemplates.Add(templates.EnemyRespawner);
        contents.cs_dinamycObjectsTemplates.Add(templates.Barrel);
        // Plants keep a few metres from the cluster's edge, so neighbouring clusters do not crowd their borders.
        contents.cs_clusterSizeFix = 8f;
        foreach (var spawner in new[] { templates.EnemyRespawner, templates.Barrel })
            spawner.GetComponent<ObjectSpawner>()!.environmentManagerOS = parts.Environment;
        // The plants choose their kinds as their chunks stream in, at frames no run repeats: each draws from its
        // own generator, started from the run's seed, so a seed replays the same trees, palms and bushes.
        creator.plantRandomSeed = Rng.Seed;
        creator.deleteGrid();
        return (creator, templates, shared);
    }

    /// <summary>
    /// The bed's own trigger, kept off until "UpdateBedTrigger" (which nothing raises yet). It is a volume of its own:
    /// the sleep zone must keep working.
    /// </summary>
    private static void BedTrigger(SceneObject bed)
    {
        var o = new SceneObject("BedTrigger");
        o.Transform.SetParent(bed.Transform, false);
        var zone = o.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1.4f, 1f, 2.4f);
        bed.AddComponent<PositionBed>().Trigger = o;
    }

    private static (NightSpawnPoint, AnimalsSpawnPoint, SceneObject, SceneObject) SpawnPoints(GameManagerParts parts)
    {
        var homeObject = new SceneObject(HomeSpawnerTriggerObject);
        homeObject.Transform.Position = IslandGenerator.HomePosition + HomeTriggerOffset;
        var homeZone = homeObject.AddComponent<BoxCollider>();
        homeZone.IsTrigger = true;
        homeZone.Size = new Vector3(6f, 4f, 6f);
        var homeTrigger = homeObject.AddComponent<HomeSpawnerTrigger>();

        var trigger = new SceneObject(NightSpawnTriggerObject);
        trigger.Transform.SetParent(homeObject.Transform, false);
        trigger.SetActive(false);
        homeTrigger.spawnTrigger = trigger;

        var carrier = new SceneObject(SpawnPointsObject);
        carrier.Transform.Position = IslandGenerator.HomePosition;
        carrier.AddComponent<PlayerFollower>().PlayerTag = CharacterBuilder.PlayerTag;

        var nightObject = new SceneObject("NightSpawnPoint");
        nightObject.Transform.SetParent(carrier.Transform, false);
        nightObject.Transform.LocalPosition = NightSpawnOffset;
        var night = nightObject.AddComponent<NightSpawnPoint>();
        night.spawnPointOffset = NightSpawnOffset;
        night.NightSpawnTrigger = trigger;
        night.homeSpawnerTrigger = homeObject;
        night.timerTocheckGround = NightProbeSeconds;
        parts.Environment.nightSpawnPoint = night;

        var animalObject = new SceneObject("AnimalsSpawnPoint");
        animalObject.Transform.SetParent(carrier.Transform, false);
        animalObject.Transform.LocalPosition = AnimalSpawnOffset;
        var spawners = new SceneObject[AnimalSpawnerNames.Length];
        for (int i = 0; i < spawners.Length; i++)
        {
            spawners[i] = new SceneObject(AnimalSpawnerNames[i]);
            spawners[i].Transform.SetParent(animalObject.Transform, false);
        }
        var animals = animalObject.AddComponent<AnimalsSpawnPoint>();
        (animals.vg_BoreSpawner, animals.vg_ChickenSpawner, animals.vg_CrabSpawner) = (spawners[0], spawners[1], spawners[2]);
        (animals.vg_RabbitSpawner, animals.vg_SalamanderSpawner, animals.vg_WolfSpawner) = (spawners[3], spawners[4], spawners[5]);
        (animals.vg_SalmonSpawner, animals.vg_SharkSpawner, animals.vg_CrocodileSpawner) = (spawners[6], spawners[7], spawners[8]);
        animals.spawnPointOffset = AnimalSpawnOffset;
        animals.timerTocheckGround = AnimalProbeSeconds;
        animals.countIterations = AnimalRerollProbes;
        animals.asp_MenuManager = parts.Menu;
        animals.TurnAllSpawnersOff();
        return (night, animals, trigger, homeObject);
    }
}
