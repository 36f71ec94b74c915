using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Bench;

/// <summary>
/// The creature register's per-frame cost: the pooled-spawn pass over ten full groups, a lookup by
/// name, and 30 m range lookups among 1,000 members spread over a 600 m square.
/// </summary>
[MemoryDiagnoser]
public class RegisterBench
{
    private GameEngine _engine = null!;
    private TovikCreatureRegister _register = null!;
    private SceneObject _owner = null!;
    private readonly List<SceneObject> _found = new(64);
    private int _query;
    private Vector3[] _centres = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        Log.Sink = static (_, _) => { };
        _register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        _register.UsePoolManagement = true;
        var random = new Random(3);
        Vector3 Somewhere() => new((float)random.NextDouble() * 600f - 300f, 0f, (float)random.NextDouble() * 600f - 300f);
        for (int g = 0; g < 10; g++)
        {
            var template = SceneObject.CreateTemplate("Kind" + g);
            template.AddComponent<TovikCreatureEntity>();
            var group = new ReferenceGroupObject(template) { PoolManagementEnabled = true, UseInitialSpawn = true, MaxCoexistingObjects = 100 };
            group.SpawnPoints.Add(new SpawnPointObject(new SceneObject("Point" + g), 0f, 300f));
            _register.ReferenceGroupObjects.Add(group);
        }
        _engine.Step(3, 1f / 60f); // fills every group to its limit
        foreach (var g in _register.ReferenceGroupObjects)
            foreach (var o in g.ActiveObjects) o.Transform.Position = Somewhere();
        _owner = _register.ReferenceGroupObjects[0].ActiveObjects[0];
        _centres = Enumerable.Range(0, 64).Select(_ => Somewhere()).ToArray();
        _engine.Step(1, 1f / 60f);
    }

    /// <summary>One pooled-spawn pass over ten groups at their limit: the frame's steady cost.</summary>
    [Benchmark]
    public void PoolManagementPass() => _register.DoPoolManagementSpawn();

    [Benchmark]
    public ReferenceGroupObject? GroupByName() => _register.GetBufferedGroupByName("Kind7");

    /// <summary>A member leaving into its pool and the next spawn reusing it at a spawn point.</summary>
    [Benchmark]
    public SceneObject? PoolAndReuse()
    {
        var group = _register.ReferenceGroupObjects[9];
        group.Remove(group.ActiveObjects[0]);
        return group.PoolManagementSpawn();
    }

    /// <summary>The 1,000 members of all ten kinds within 30 m of a point, through the grids.</summary>
    [Benchmark]
    public int Within30mByType()
    {
        _found.Clear();
        CreatureRegister.FindObjectsWithinByType(EntityClassType.Entity, _centres[_query++ & 63], 30f, _found);
        return _found.Count;
    }

    /// <summary>The best target of a kind within 30 m with a counterpart limit, as a sense cycle asks it.</summary>
    [Benchmark]
    public SceneObject? BestWithin30mByType()
    {
        _owner.Transform.Position = _centres[_query++ & 63];
        return CreatureRegister.FindBestObjectByType(_owner, EntityClassType.Entity, 30f, 2, false, false);
    }
}
