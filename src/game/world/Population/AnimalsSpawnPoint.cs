using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Voxel;

namespace Island.Game.World;

/// <summary>
/// Rides with the player and probes the surface below on a timer: over water it keeps one water spawner on
/// (salmon, shark, crocodile), over sand or ground one land spawner (boar, chicken, crab, rabbit, salamander,
/// wolf), over anything else none. The animal is re-rolled every <see cref="countIterations"/> probes and at
/// once when the surface kind changes. Boar, wolf, shark and crocodile come only after the tutorial.
/// </summary>
public sealed class AnimalsSpawnPoint : Component
{
    public const int WaterLayer = 4;
    public const float StartDelay = 2f;

    public SceneObject? vg_BoreSpawner, vg_ChickenSpawner, vg_CrabSpawner, vg_RabbitSpawner, vg_SalamanderSpawner, vg_WolfSpawner;
    public SceneObject? vg_SalmonSpawner, vg_SharkSpawner, vg_CrocodileSpawner;
    public Vector3 spawnPointOffset;
    public int asp_layersWhenPosition = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer) | (1 << WaterLayer) | (1 << 9)
        | (1 << 16) | (1 << 17) | (1 << 18) | (1 << 19);
    public float timerTocheckGround = 3f;
    public int countIterations = 5;
    public MenuManager? asp_MenuManager;
    public int vg_random;
    public bool runCheck;
    public int counter;
    public bool aboveWater, aboveSand, aboveDifferent;

    [NotCopied] private Transform? _transform;
    [NotCopied] private Action? _enable;

    protected override void Awake()
    {
        _transform = Transform;
        TurnAllSpawnersOff();
        _enable = EnableAnimalsSpawner;
        EventHub.Register(HubEvents.OnGameDataLoaded, _enable);
    }

    protected override void OnDestroy()
    {
        if (_enable != null) EventHub.Unregister(HubEvents.OnGameDataLoaded, _enable);
    }

    /// <summary>The nine spawners in a fixed order: the six land animals, then the three of the water.</summary>
    public IEnumerable<SceneObject?> Spawners
    {
        get
        {
            yield return vg_BoreSpawner; yield return vg_ChickenSpawner; yield return vg_CrabSpawner;
            yield return vg_RabbitSpawner; yield return vg_SalamanderSpawner; yield return vg_WolfSpawner;
            yield return vg_SalmonSpawner; yield return vg_SharkSpawner; yield return vg_CrocodileSpawner;
        }
    }

    public void EnableAnimalsSpawner()
    {
        runCheck = true;
        StopRoutine(nameof(RunSpawnPossibilityCheck));
        StartRoutine(nameof(RunSpawnPossibilityCheck), RunSpawnPossibilityCheck());
    }

    public IEnumerator RunSpawnPossibilityCheck()
    {
        yield return new WaitSeconds(StartDelay);
        var wait = new WaitSeconds(timerTocheckGround);
        while (true)
        {
            if (!runCheck)
            {
                TurnAllSpawnersOff();
                yield break;
            }
            Probe();
            yield return wait;
        }
    }

    /// <summary>One probe of the surface below and what it switches.</summary>
    public void Probe()
    {
        var t = _transform ?? Transform;
        t.LocalPosition = spawnPointOffset;
        t.LocalRotation = Quaternion.Identity;
        counter++;
        int layer = -1;
        // The sea is a trigger volume (swimmers and creatures pass through it), so triggers count.
        if (Physics.Raycast(t.Position + new Vector3(0f, 10000f, 0f), -MathX.Up, out var hit, 20000f, asp_layersWhenPosition,
                QueryTriggerInteraction.Collide))
            layer = hit.Collider?.GameObject.Layer ?? -1;

        if (layer == WaterLayer)
        {
            t.Position = hit.Point;
            if (counter == countIterations || aboveSand || aboveDifferent)
            {
                TurnAllSpawnersOff();
                GenerateFishSpawner();
                counter = 0;
            }
            (aboveWater, aboveSand, aboveDifferent) = (true, false, false);
        }
        else if (layer == LandTypes.SandLayer || layer == LandTypes.GroundLayer)
        {
            t.Position = hit.Point;
            if (counter == countIterations || aboveWater || aboveDifferent)
            {
                TurnAllSpawnersOff();
                GenerateAnimalsSpawner();
                counter = 0;
            }
            (aboveWater, aboveSand, aboveDifferent) = (false, true, false);
        }
        else
        {
            if (counter == countIterations || aboveWater || aboveSand) TurnAllSpawnersOff();
            (aboveWater, aboveSand, aboveDifferent) = (false, false, true);
        }
    }

    public void TurnAllSpawnersOff()
    {
        foreach (var s in Spawners) if (s != null && s.IsAlive) s.SetActive(false);
    }

    private bool TutorialDone => asp_MenuManager != null && asp_MenuManager.IsAlive && asp_MenuManager.showHelpOnce;

    public void GenerateAnimalsSpawner()
    {
        vg_random = Rng.Range(1, 7);
        var chosen = vg_random switch
        {
            1 => TutorialDone ? vg_BoreSpawner : null,
            2 => vg_ChickenSpawner,
            3 => vg_CrabSpawner,
            4 => vg_RabbitSpawner,
            5 => vg_SalamanderSpawner,
            _ => TutorialDone ? vg_WolfSpawner : null,
        };
        SwitchOnly(chosen);
    }

    public void GenerateFishSpawner()
    {
        vg_random = Rng.Range(1, 4);
        var chosen = vg_random switch
        {
            1 => vg_SalmonSpawner,
            2 => TutorialDone ? vg_SharkSpawner : null,
            _ => TutorialDone ? vg_CrocodileSpawner : null,
        };
        SwitchOnly(chosen);
    }

    private void SwitchOnly(SceneObject? chosen)
    {
        foreach (var s in Spawners)
            if (s != null && s.IsAlive) s.SetActive(ReferenceEquals(s, chosen));
    }
}
