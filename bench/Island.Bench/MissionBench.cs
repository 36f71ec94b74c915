/*
 * Times patrol and escort mission code per creature, plus one inventory round trip, on a world
 * that the global setup builds once and the benchmarks then reuse. Setup fills two parallel arrays
 * in which escort i targets patroller i, and the four loop benchmarks walk one array each and call
 * the mission methods directly. The engine is stepped only during setup, so a loop measures the
 * called method and not a whole frame. Nothing is rebuilt between invocations, so state left by
 * one carries into the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders.Backend;

namespace Island.Bench;

/// <summary>
/// 1,000 patrolling and 1,000 escorting creatures: the after-frame step of a patrol (its four
/// waypoints) and of an escort target, and one sense-cycle preparation of each (a creature senses
/// about every 0.5 s, once in some 30 frames); and a pick-up and drop at a mouth mount point.
/// </summary>
[MemoryDiagnoser]
public class MissionBench
{
    private const int Creatures = 1_000;
    private GameEngine _engine = null!;
    private TovikCreatureControl[] _patrollers = [];
    private TovikCreatureControl[] _escorts = [];
    private InventoryObject _inventory = null!;
    private SceneObject _stick = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        // The register must exist before the stick's template is added through its Instance
        // further down.
        new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        _patrollers = new TovikCreatureControl[Creatures];
        _escorts = new TovikCreatureControl[Creatures];
        for (int i = 0; i < Creatures; i++)
        {
            // Rows of 40 origins, 30 units apart; the integer division picks the row. For i = 41,
            // 41 % 40 = 1 and 41 / 40 = 1, so the origin is (30, 0, 30).
            var origin = new Vector3(i % 40 * 30f, 0f, i / 40 * 30f);
            _patrollers[i] = Creature("Patroller", origin, c =>
            {
                var patrol = c.Creature.Missions.Patrol;
                patrol.Enabled = true;
                patrol.IsTransitPoint = false;
                patrol.DurationOfStay = 5f;
                patrol.BehaviourModePatrol = "PATROL";
                for (int k = 0; k < 4; k++)
                {
                    var p = new SceneObject("Waypoint");
                    // The points are corners of a 10 by 10 square moved 1 along z: k = 0 to 3 give
                    // x, z offsets (0, 1), (10, 1), (0, 11) and (10, 11).
                    p.Transform.Position = origin + new Vector3(k % 2 * 10f, 0f, k / 2 * 10f + 1f);
                    patrol.Waypoints.Waypoints.Add(new WaypointObject(p) { Enabled = true });
                }
            });
            var leader = _patrollers[i].GameObject;
            _escorts[i] = Creature("Escort", origin + new Vector3(3f, 0f, 0f), c =>
            {
                var escort = c.Creature.Missions.Escort;
                escort.Enabled = true;
                escort.BehaviourModeEscort = "ESCORT";
                escort.BehaviourModeStandby = "STANDBY";
                escort.Target.SetTargetBySceneObject(leader);
            });
        }
        _engine.Step(10, 1f / 60f);
        // BenchmarkDotNet runs setup separately for each benchmark, so PatrolAfterFrame can't rely
        // on PatrolSense having run; one preparation here comes before its first call.
        foreach (var c in _patrollers) c.Creature.Missions.Patrol.PrepareTarget(c, c.Creature);

        var template = SceneObject.CreateTemplate("Stick");
        template.AddComponent<TovikCreatureItem>();
        TovikCreatureRegister.Instance!.ReferenceGroupObjects.Add(new ReferenceGroupObject(template));
        var carrier = _escorts[0];
        var mouth = new SceneObject("Mouth");
        mouth.Transform.SetParent(carrier.Transform, false);
        _inventory = carrier.Creature.Status.Inventory;
        var slot = new InventorySlotObject { IsExclusive = true };
        slot.ItemName = "Stick";
        _inventory.Slots.Add(slot);
        _inventory.Init(carrier);
        // Matches the name of the child object parented to the carrier above; rename both
        // together.
        slot.MountPointName = "Mouth";
        _stick = SceneObject.Instantiate(template, Vector3.One, Quaternion.Identity);
        _stick.Name = "Stick";
        _engine.Step(2, 1f / 60f);
    }

    /// <summary>
    /// The object stays inactive until configure has returned, so whatever runs on activation finds
    /// the mission settings already in place.
    /// </summary>
    private static TovikCreatureControl Creature(string name, Vector3 position, Action<TovikCreatureControl> configure)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        var c = o.AddComponent<TovikCreatureControl>();
        configure(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// The loop makes one call per creature, so OperationsPerInvoke must equal the array length for
    /// the reported time to be per creature.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Creatures)]
    public void PatrolAfterFrame()
    {
        var all = _patrollers;
        for (int i = 0; i < all.Length; i++) all[i].Creature.Missions.Patrol.LateUpdate(all[i].GameObject, 2f);
    }

    [Benchmark(OperationsPerInvoke = Creatures)]
    public void PatrolSense()
    {
        var all = _patrollers;
        for (int i = 0; i < all.Length; i++) all[i].Creature.Missions.Patrol.PrepareTarget(all[i], all[i].Creature);
    }

    [Benchmark(OperationsPerInvoke = Creatures)]
    public void EscortAfterFrame()
    {
        var all = _escorts;
        for (int i = 0; i < all.Length; i++) all[i].Creature.Missions.Escort.Target.LateUpdate(all[i].GameObject, 2f);
    }

    [Benchmark(OperationsPerInvoke = Creatures)]
    public void EscortSense()
    {
        var all = _escorts;
        for (int i = 0; i < all.Length; i++) all[i].Creature.Missions.Escort.PrepareTarget(all[i], all[i].Creature);
    }

    /// <summary>
    /// The insert is paired with a drop in the same invocation, so the slot is asked to give up its
    /// item before the next insert. Returning the result keeps the call from being optimised away.
    /// </summary>
    [Benchmark]
    public bool PickUpAndDrop()
    {
        bool taken = _inventory.Insert(_stick);
        _inventory.GetSlotByIndex(0)!.GiveItem(Vector3.One, Quaternion.Identity);
        return taken;
    }
}
