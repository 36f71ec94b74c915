/*
 * Builds the scene that the building tests act on and puts the global state it touches back
 * afterwards. The constructor points the data folder and the log at this instance and calls Start,
 * which resets the static services, creates an engine and fills it with ground, build manager,
 * menu, eye and builder. A test then gets an item, moves the eye with one of the aim methods and
 * calls Press, which steps the engine so the builder reacts. Calling Start again gives a new
 * engine and new scene objects, while the data folder, inventory and log lines carry on. Dispose
 * must run last, since it deletes the folder.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Engine.Rendering;
using Island.Engine.Colliders.Backend;

namespace Island.Game.Tests.Building;

/// <summary>
/// A building test's world: a fresh engine on the simulation physics with a flat ground (layer 24, top at
/// y = 0), a build manager with a base and a wall, the game's builder aiming from an eye object with its
/// nine buttons, building items in an inventory, a temporary data folder, and the log and hub events captured.
/// </summary>
internal sealed class BuildingWorld : IDisposable
{
    public const int BaseId = 200, WallId = 202, DemolitionId = 210, UpgradeId = 211;
    public const string ActionButton = "Build", DestructionButton = "Destroy";
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the global values from
    /// before this world changed them, ready for Dispose.
    /// </summary>
    private readonly string _previousData = DataFolder.Path;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;

    public readonly string DataDir;
    public readonly List<(LogLevel Level, string Text)> LogLines = new();
    /// <summary>The build hub events in the order raised.</summary>
    public readonly List<string> Hub = new();
    /// <summary>
    /// Created once per instance, so stacks outlive a second Start. The template in an item's Part
    /// comes from the Collection that was current when its factory ran.
    /// </summary>
    public readonly ItemCollection Inventory = new("InventoryCollection", 10);

    /// <summary>
    /// Start assigns these and the constructor calls Start, so tests never see the null. A later
    /// Start replaces them, so a reference a test kept from before then belongs to the old engine.
    /// </summary>
    public GameEngine GameEngine = null!;
    public BuildCollection Collection = null!;
    public BuildManager Manager = null!;
    public CustomBaseBuilder Builder = null!;
    public SceneObject Eye = null!;
    public MenuManager Menu = null!;

    public readonly ItemDefinition BaseItem = new(BaseId, "木地基/WOODEN BASE", ItemCategory.Building) { MaxStack = 50 };
    public readonly ItemDefinition WallItem = new(WallId, "木墙/WOODEN WALL", ItemCategory.Building) { MaxStack = 50 };
    public readonly ItemDefinition Demolition = new(DemolitionId, "拆除锤/DEMOLITION HAMMER", ItemCategory.Building);
    public readonly ItemDefinition Upgrade = new(UpgradeId, "升级锤/UPGRADE HAMMER", ItemCategory.Building);

    /// <summary>
    /// The folder and the log sink are set before Start, so whatever the world reads or logs while
    /// it is being built already goes to this instance.
    /// </summary>
    public BuildingWorld(bool tutorialDone = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "island-builder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;
        Log.Sink = (level, text) => LogLines.Add((level, text));
        Start(tutorialDone);
    }

    /// <summary>A fresh engine and world over the same data folder, as after a relaunch.</summary>
    public void Start(bool tutorialDone = true)
    {
        // These services are static and would carry handlers, held buttons and preferences over
        // from an earlier world, so they are reset before anything new is created.
        EventHub.Reset();
        TerrainManager.Register(null);
        Input.Reset();
        Prefs.Store = new PreferenceStore();
        GameEngine = new GameEngine();
        SimulationBackend.Install(GameEngine);
        Hub.Clear();
        // The recorders go in after the hub reset and before the scene is built, so events raised
        // during the build are recorded too.
        foreach (var name in new[] { HubEvents.OnBuildModeOn, HubEvents.OnBuildModeOff, HubEvents.OnBuildRecived })
            EventHub.Register(name, () => Hub.Add(name));

        GameEngine.Build(() =>
        {
            var ground = new SceneObject("Ground") { Layer = 24 };
            // The box is 1 high and centred at -0.5, which puts its top at -0.5 + 0.5 = 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

            Collection = NewCollection();
            Manager = new SceneObject("Build Manager").AddComponent<BuildManager>();
            Manager.BuildCollection = Collection;

            Menu = new SceneObject("VtgameManager").AddComponent<MenuManager>();
            Eye = new SceneObject("Eye");
            var o = new SceneObject("Builder");
            Builder = o.AddComponent<CustomBaseBuilder>();
            Builder.Aim = Eye.Transform;
            Builder.ActionDistance = 30f;
            Builder.InputActionName = ActionButton;
            Builder.InputDestructionName = DestructionButton;
            Builder.cb_menuManager = Menu;
            Builder.buildBtnL = new SceneObject("buildBtnL");
            Builder.destroyBtnL = new SceneObject("destroyBtnL");
            Builder.buildBtnR = new SceneObject("buildBtnR");
            Builder.destroyBtnR = new SceneObject("destroyBtnR");
            Builder.driveBtnL = new SceneObject("driveBtnL");
            Builder.fireBtnL = new SceneObject("fireBtnL");
            Builder.driveBtnR = new SceneObject("driveBtnR");
            Builder.fireBtnR = new SceneObject("fireBtnR");
            Builder.cancelBtn = new SceneObject("cancelBtn");
            Builder.BuildActiveIcon = new SceneObject("BuildActiveIcon");
        });
        // Set after the build but before the first frame, so the builder's first update already
        // sees the chosen tutorial state.
        Menu.showHelpOnce = tutorialDone;
        Frame();
    }

    public PartBehaviour Template(int id) => Collection.Find(id)!;

    /// <summary>A building item of this world, as the game makes them.</summary>
    public PlacementItemTypeVt Item(ItemDefinition def, int stack, bool destroyTool = false, bool upgradeTool = false)
    {
        // Each call replaces the definition's factory, so the tool flags apply to items the
        // factory makes from then on.
        def.Factory = d => new PlacementItemTypeVt(d)
        {
            Part = Collection.Find(d.Id),
            DestroyTool = destroyTool,
            UpgradeTool = upgradeTool,
        };
        Inventory.Add(def, stack);
        // The lookup goes by definition and takes the first match in the inventory, not
        // necessarily the stack added last when one was already there.
        return (PlacementItemTypeVt)Inventory.Items.First(i => i.Definition == def);
    }

    public void Frame(int n = 1) => GameEngine.Step(n, Dt);

    /// <summary>One frame with a touch-controls button pressed, then one with it released.</summary>
    public void Press(string button)
    {
        // The release gets a frame of its own, so two calls in a row are two separate presses and
        // not one long hold. One call therefore advances the engine by two frames.
        Input.SetButton(button, true);
        Frame();
        Input.SetButton(button, false);
        Frame();
    }

    public void AimAt(Vector3 from, Vector3 target)
    {
        Eye.Transform.Position = from;
        // The direction is the plain difference of the two points, so they must not coincide.
        Eye.Transform.Forward = target - from;
    }

    public void AimDown(Vector3 point) => AimAt(point + new Vector3(0, 6, 0), point);

    /// <summary>From inside a base at <paramref name="baseCenter"/>, at its +Z edge (where a wall goes).</summary>
    public void AimAtPlusZEdge(Vector3 baseCenter) =>
        AimAt(new Vector3(baseCenter.X, 6, baseCenter.Z - 2), new Vector3(baseCenter.X, 0.5f, baseCenter.Z + 1.3f));

    /// <summary>
    /// Puts a part straight into the world from its template, without an item, an aim or a button.
    /// The yaw is in degrees.
    /// </summary>
    public PartBehaviour Place(int id, Vector3 position, float yaw = 0f, int appearance = 0) =>
        PartBehaviour.CreatePlaced(Template(id), position, Rotation.Euler(0, yaw, 0), appearance)!;

    /// <summary>
    /// A lazy query over LogLines: it is evaluated anew at each enumeration and still includes
    /// lines from before a relaunch.
    /// </summary>
    public IEnumerable<string> Warnings => LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Physics.Backend = new NullPhysicsBackend();
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        EventHub.Reset();
        Input.Reset();
        // A file still in use makes the delete throw IOException, which is swallowed so that
        // cleanup cannot fail a test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    // A 3 m base (top at +0.5) with wall sockets on its four edges and base neighbours on ±X; a 3 m wall
    // (pivot at its foot). The base has three looks, the wall two.
    private static BuildCollection NewCollection()
    {
        var c = new BuildCollection("Test Parts");
        // The fit size is 0.3 smaller than the collider on each axis. Two bases 3 apart touch with
        // their colliders, but their fit boxes end at 1.35 and start at 1.65, leaving 0.3 between
        // them.
        var b = Part("Base", BaseId, PartCategory.Base, Vector3.Zero, new Vector3(3, 1, 3), new Vector3(2.7f, 0.7f, 2.7f), true, 3);
        Socket(b, "Next +X", PartCategory.Base, new Vector3(3, 0, 0), 0, 1.5f);
        Socket(b, "Next -X", PartCategory.Base, new Vector3(-3, 0, 0), 0, 1.5f);
        // The base is 3 wide and 1 high around its pivot, so a wall socket sits 1.5 out, on the
        // edge, and 0.5 up, on the top face. The yaw grows by 90 from one side to the next.
        Socket(b, "Wall +Z", PartCategory.Wall, new Vector3(0, 0.5f, 1.5f), 0, 1f);
        Socket(b, "Wall +X", PartCategory.Wall, new Vector3(1.5f, 0.5f, 0), 90, 1f);
        Socket(b, "Wall -Z", PartCategory.Wall, new Vector3(0, 0.5f, -1.5f), 180, 1f);
        Socket(b, "Wall -X", PartCategory.Wall, new Vector3(-1.5f, 0.5f, 0), 270, 1f);
        c.Add(b);
        // The centre is raised by half the height, so the 3 high box spans 0 to 3 above the pivot
        // and the wall stands on its socket.
        var w = Part("Wall", WallId, PartCategory.Wall, new Vector3(0, 1.5f, 0), new Vector3(3, 3, 0.2f), new Vector3(2.7f, 2.7f, 0.1f), false, 2);
        w.RotationStep = 180f;
        c.Add(w);
        return c;
    }

    /// <summary>
    /// Makes a template with one collider on the root and one child cube per look. The collider
    /// does not depend on the look shown.
    /// </summary>
    private static PartBehaviour Part(string name, int id, PartCategory category, Vector3 center, Vector3 size, Vector3 fit, bool onGround, int looks)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = PartBehaviour.BuildingLayer;
        var part = root.AddComponent<PartBehaviour>();
        part.Id = id;
        part.Category = category;
        part.FitCenter = center;
        part.FitSize = fit;
        part.PlaceOnGround = onGround;
        var box = root.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        for (int i = 0; i < looks; i++)
        {
            var child = SceneObject.CreateTemplate("Look " + i);
            child.Transform.SetParent(root.Transform, false);
            child.Layer = PartBehaviour.BuildingLayer;
            MeshRenderer.Add(child, Primitives.Cube);
            part.Appearances.Add(child);
        }
        // Comes after the loop because look 0 must already be in the list.
        part.ChangeAppearance(0);
        return part;
    }

    private static void Socket(PartBehaviour part, string name, PartCategory accepts, Vector3 position, float yaw, float radius)
    {
        var o = SceneObject.CreateTemplate(name);
        // Parented without keeping the world pose; the position and rotation set next are relative
        // to the part, so the socket moves with it.
        o.Transform.SetParent(part.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotation.Euler(0, yaw, 0);
        var s = o.AddComponent<SocketBehaviour>();
        s.Accepts = accepts;
        s.Radius = radius;
    }
}
