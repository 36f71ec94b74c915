/*
 * Builds and tears down the small world that the building tests run in. The constructor redirects
 * the static physics backend, log sink and data folder before it creates the engine and the scene;
 * Dispose puts them back. Tests then place parts through Place or aim Builder through AimAt, and
 * read the outcome from the log lists or the placed parts. Since those statics belong to the whole
 * process, two worlds alive at once would overwrite each other's settings. Relaunch swaps in a new
 * engine over the same data folder, so stored files can be read back.
 */
using System.Numerics;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Building;

/// <summary>
/// One building test's world: a fresh engine, the box physics stand-in with a flat ground (layer 24,
/// top at y = 0), a build manager with a small collection, a builder aiming from an eye object, a
/// temporary data folder and a captured log. Undone on dispose.
/// </summary>
internal sealed class BuildWorld : IDisposable
{
    public const int BaseId = 1, WallId = 2, StairsId = 3, SlabId = 4;

    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before the world changed them.
    /// </summary>
    private readonly IPhysicsBackend _previousBackend = Physics.Backend;
    private readonly string _previousData = DataFolder.Path;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;

    public readonly GameEngine GameEngine;
    public readonly BoxPhysics Boxes = new();
    public readonly string DataDir;
    public readonly List<(LogLevel Level, string Text)> LogLines = new();
    public readonly BuildCollection Collection;
    public readonly BuildManager Manager;
    public readonly BuilderBehaviour Builder;
    public readonly SceneObject Eye;

    public BuildWorld(Func<SceneObject, BuilderBehaviour>? addBuilder = null)
    {
        EventHub.Reset();
        TerrainManager.Register(null);
        // The backend must be in place before Solid and the parts add colliders, or Boxes would
        // not hear of them.
        Physics.Backend = Boxes;
        Log.Sink = (level, text) => LogLines.Add((level, text));
        DataDir = Path.Combine(Path.GetTempPath(), "island-building-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;

        GameEngine = new GameEngine();
        Collection = NewCollection();
        Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), 24);
        var managerObject = new SceneObject("Build Manager");
        Manager = managerObject.AddComponent<BuildManager>();
        Manager.BuildCollection = Collection;
        Eye = new SceneObject("Eye");
        var builderObject = new SceneObject("Builder");
        Builder = addBuilder != null ? addBuilder(builderObject) : builderObject.AddComponent<BuilderBehaviour>();
        Builder.Aim = Eye.Transform;
        Builder.ActionDistance = 30f;
    }

    /// <summary>A fresh engine and collection over the same data folder, as after a relaunch.</summary>
    public (BuildCollection Collection, BuildStorage Storage) Relaunch()
    {
        // The new engine becomes the current one, while the GameEngine, Manager, Builder and
        // Collection fields still refer to the old world; work after this call goes through the
        // returned pair.
        new GameEngine();
        Boxes.Clear();
        Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), 24);
        var collection = NewCollection();
        // No build manager is made in this engine, so the storage needs the collection set on
        // itself.
        var storage = new SceneObject("Storage").AddComponent<BuildStorage>();
        storage.BuildCollection = collection;
        return (collection, storage);
    }

    public PartBehaviour Template(int id) => Collection.Find(id)!;

    /// <summary>
    /// Evaluated afresh on each enumeration, so a test can read it again after more steps.
    /// </summary>
    public IEnumerable<string> Errors => LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>Points the eye from <paramref name="from"/> at <paramref name="target"/>.</summary>
    public void AimAt(Vector3 from, Vector3 target)
    {
        Eye.Transform.Position = from;
        Eye.Transform.Forward = target - from;
    }

    /// <summary>Looks straight down at a point from 6 m above it.</summary>
    public void AimDown(Vector3 point) => AimAt(point + new Vector3(0, 6, 0), point);

    /// <summary>
    /// Creates the part straight from its template at a world pose, without Builder and its aim.
    /// </summary>
    public PartBehaviour Place(int id, Vector3 position, float yaw = 0f, int appearance = 0) =>
        PartBehaviour.CreatePlaced(Template(id), position, Rotation.Euler(0, yaw, 0), appearance)!;

    public static BoxCollider Solid(string name, Vector3 center, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        // The size may be set after the collider is added, because BoxPhysics reads it at query
        // time.
        box.Size = size;
        return box;
    }

    public void Dispose()
    {
        Physics.Backend = _previousBackend;
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        EventHub.Reset();
        // A file still held open must not fail the test; only IOException is swallowed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    // A 3 m base (top at +0.5) with base neighbours on ±x and wall sockets on its four edges; a 3 m wall
    // (pivot at its foot) with a socket on top; a slab (pivot underneath) with a wall socket on its +Z edge;
    // stairs that stand on the ground. Each has two looks.
    private static BuildCollection NewCollection()
    {
        var c = new BuildCollection("Test Parts");
        var b = Part("Base", BaseId, PartCategory.Base, Vector3.Zero, new Vector3(3, 1, 3), new Vector3(2.7f, 0.7f, 2.7f), onGround: true);
        // The offset of 3 equals the base's width, so a neighbour there stands edge to edge: x
        // from 1.5 to 4.5 beside -1.5 to 1.5.
        Socket(b, "Next +X", PartCategory.Base, new Vector3(3, 0, 0), 0, 1.5f);
        Socket(b, "Next -X", PartCategory.Base, new Vector3(-3, 0, 0), 0, 1.5f);
        // Height 0.5 is the top of the 1 m base, where the wall's foot pivot goes; the yaws turn
        // the wall so that it runs along its edge with the thin side across.
        Socket(b, "Wall +Z", PartCategory.Wall, new Vector3(0, 0.5f, 1.5f), 0, 1f);
        Socket(b, "Wall +X", PartCategory.Wall, new Vector3(1.5f, 0.5f, 0), 90, 1f);
        Socket(b, "Wall -Z", PartCategory.Wall, new Vector3(0, 0.5f, -1.5f), 180, 1f);
        Socket(b, "Wall -X", PartCategory.Wall, new Vector3(-1.5f, 0.5f, 0), 270, 1f);
        c.Add(b);
        var w = Part("Wall", WallId, PartCategory.Wall, new Vector3(0, 1.5f, 0), new Vector3(3, 3, 0.2f), new Vector3(2.7f, 2.7f, 0.1f), onGround: false);
        // A half turn puts the centred wall box back on the same space.
        w.RotationStep = 180f;
        Socket(w, "Wall Above", PartCategory.Wall, new Vector3(0, 3, 0), 0, 1f);
        c.Add(w);
        var slab = Part("Slab", SlabId, PartCategory.Slab, new Vector3(0, 0.1f, 0), new Vector3(3, 0.2f, 3), new Vector3(2.7f, 0.05f, 2.7f), onGround: false);
        Socket(slab, "Slab Wall +Z", PartCategory.Wall, new Vector3(0, 0.2f, 1.5f), 0, 1f);
        c.Add(slab);
        c.Add(Part("Stairs", StairsId, PartCategory.Stairs, new Vector3(0, 1.5f, 0), new Vector3(1.5f, 3, 3), new Vector3(1.2f, 2.7f, 2.7f), onGround: true));
        return c;
    }

    private static PartBehaviour Part(string name, int id, PartCategory category, Vector3 center, Vector3 size, Vector3 fit, bool onGround)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = PartBehaviour.BuildingLayer;
        var part = root.AddComponent<PartBehaviour>();
        part.Id = id;
        part.Category = category;
        // The fit box shares the collider's centre but is smaller: 2.7 m against 3 m leaves 0.3 m
        // between the fit boxes of neighbouring bases.
        part.FitCenter = center;
        part.FitSize = fit;
        part.PlaceOnGround = onGround;
        var box = root.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        foreach (var look in new[] { "Plain", "Painted" })
        {
            // The looks get no collider here; the root's box is the part's only one, which tests
            // that count colliders rely on.
            var child = SceneObject.CreateTemplate(look);
            child.Transform.SetParent(root.Transform, false);
            child.Layer = PartBehaviour.BuildingLayer;
            MeshRenderer.Add(child, Primitives.Cube);
            part.Appearances.Add(child);
        }
        part.ChangeAppearance(0);
        return part;
    }

    private static void Socket(PartBehaviour part, string name, PartCategory accepts, Vector3 position, float yaw, float radius)
    {
        var o = SceneObject.CreateTemplate(name);
        // With false the socket keeps its local pose, and the position and yaw below count from
        // the part's pivot.
        o.Transform.SetParent(part.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotation.Euler(0, yaw, 0);
        var s = o.AddComponent<SocketBehaviour>();
        s.Accepts = accepts;
        s.Radius = radius;
    }
}
