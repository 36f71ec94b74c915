/*
 * Gives each population test its own engine and restores process-wide state afterwards. The
 * constructor resets the event hub and preferences, installs the physics simulation and redirects
 * the log; Dispose puts back the log sink and random source, swaps in the null physics backend and
 * detaches the engine. In between, tests lay land with Land, shift it with MoveTop, build
 * templates and let time pass with Step. The random source is only saved here, because each test
 * scripts its own draws.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Game.World;
using Island.Voxel;

namespace Island.Game.Tests.Population;

/// <summary>A fresh engine with real physics queries, a scripted random source and small templates.</summary>
public abstract class PopulationWorld : IDisposable
{
    protected readonly GameEngine GameEngine = new();
    /// <summary>
    /// Captured by the initialiser, before a test body assigns a scripted source, so Dispose can
    /// hand back the one in use earlier.
    /// </summary>
    private readonly IRandomSource _previousRandom = Rng.Source;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    protected readonly List<string> Warnings = new();

    protected PopulationWorld()
    {
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        SimulationBackend.Install(GameEngine);
        // Keeps the text of every line whose level is not Info, so a test can look at what was
        // complained about.
        Log.Sink = (level, text) => { if (level != LogLevel.Info) Warnings.Add(text); };
    }

    public virtual void Dispose()
    {
        Log.Sink = _previousSink;
        Rng.Source = _previousRandom;
        Physics.Backend = new NullPhysicsBackend();
        EventHub.Reset();
        GameEngine.Detach();
    }

    /// <summary>A static slab on a land layer whose top face is at <paramref name="top"/>, 40 m square around (x, z).</summary>
    protected static SceneObject Land(float top, int layer = LandTypes.SandLayer, float x = 0f, float z = 0f)
    {
        var o = new SceneObject(layer == LandTypes.SandLayer ? "Sand" : "Ground") { Layer = layer };
        // The box is 2 high and centred on its transform, so a top of 140 needs a centre of 139.
        o.Transform.Position = new Vector3(x, top - 1f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 40f);
        Physics.SyncTransforms();
        return o;
    }

    protected static void MoveTop(SceneObject land, float top)
    {
        var p = land.Transform.Position;
        land.Transform.Position = new Vector3(p.X, top - 1f, p.Z);
        // Queries must see the new height at once, since tests probe straight after a move without
        // stepping the engine.
        Physics.SyncTransforms();
    }

    protected static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    /// <summary>A drop or fruit template: a renderer, a body and the placement component.</summary>
    protected static SceneObject ItemTemplate(string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<Island.Engine.Rendering.MeshRenderer>();
        o.AddComponent<Rigidbody>();
        o.AddComponent<PlaceObject>();
        return o;
    }

    /// <summary>A plant template with every kind, fruit, drop and leaves template filled.</summary>
    protected static SceneObject PlantTemplate()
    {
        var plant = SceneObject.CreateTemplate("Plant");
        var v = plant.AddComponent<Vegetation>();
        v.palmTemplate.Add(Template("Palm"));
        v.treeTemplate.Add(Template("Tree"));
        v.bushTemplate = Template("Bush");
        v.paporotnikBushTemplate = Template("Fern");
        v.underwaterPlantTemplate = Template("Weed");
        v.palmFruitTemplate.Add(ItemTemplate("Coconut"));
        v.paporotnikBushFruitTemplate.Add(ItemTemplate("FernFruit"));
        v.treeFruitTemplate = ItemTemplate("Apple");
        v.bushFruitTemplate = ItemTemplate("Berries");
        v.palmDropTemplate = ItemTemplate("PalmWood");
        v.treeDropTemplate = ItemTemplate("TreeWood");
        v.palmLeafesParticle = Template("PalmLeaves");
        v.treeLeafesParticle = Template("TreeLeaves");
        return plant;
    }

    /// <summary>
    /// Rounds up to whole steps, so at least the requested time passes: 0.12 seconds at 0.05 makes
    /// 3 steps, or 0.15 seconds.
    /// </summary>
    protected void Step(float seconds, float dt = 0.05f) => GameEngine.Step((int)MathF.Ceiling(seconds / dt), dt);
}
