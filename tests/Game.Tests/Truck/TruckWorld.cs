/*
 * Sets up and drives the scene for truck tests, with a driver whose hub events are logged in
 * order. The constructor clears the static services, starts an engine, builds a truck template in
 * code and hands it to a respawner. No truck exists until Start attaches the driver; after that
 * Drive and Leave raise the driving events and Run or RunUntil moves time on. Truck and Input_
 * follow the respawner's present truck, so they must be read again after a replacement. Dispose
 * clears the pool, hub, input and physics backend for the next test.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Character;
using Island.Packages.Vehicles;

namespace Island.Game.Tests.Truck;

/// <summary>
/// A truck test's world: a fresh engine on the simulation physics, a small truck template (body, controller,
/// smoke, one blinking renderer, a storage trigger and the game's truck input), its respawner at the origin and a
/// driver object that records the hub events raised on it. The water level sits at <see cref="Water"/>.
/// </summary>
internal sealed class TruckWorld : IDisposable
{
    /// <summary>
    /// Length of one engine step in seconds. Test durations are turned into whole numbers of these,
    /// so 0.1 s is 5 steps.
    /// </summary>
    public const float Dt = 0.02f;
    public const float Water = 10f;
    /// <summary>
    /// A layer index, not a mask: walls carry it as their layer, and the truck's probe gets it
    /// shifted as 1 &lt;&lt; Obstacle.
    /// </summary>
    public const int Obstacle = 9;

    public readonly GameEngine GameEngine;
    public readonly SceneObject Template;
    public readonly TruckRespawner Respawner;
    public readonly SceneObject Driver;
    /// <summary>Hub events on the driver and "OnShowUI", in order.</summary>
    public readonly List<string> Events = new();

    public TruckWorld(float homeHeight = 0f)
    {
        EventHub.Reset();
        Input.Reset();
        // Empties the static pool, so a truck left by an earlier test cannot be handed out as this
        // test's first spawn.
        ObjectPool.Clear();
        Prefs.Store = new PreferenceStore();
        GameEngine = new GameEngine();
        SimulationBackend.Install(GameEngine);
        Template = BuildTemplate();
        var home = new SceneObject("TruckRespawner");
        home.Transform.Position = new Vector3(0f, homeHeight, 0f);
        Respawner = home.AddComponent<TruckRespawner>();
        Respawner.truckTemplateObject = Template;
        Driver = new SceneObject("Driver");
        foreach (var name in new[] { HubEvents.VehicleIsUnderWater, HubEvents.VehicleIsDestroyed, HubEvents.OnExitVehicle })
            EventHub.Register(Driver, name, () => Events.Add(name));
        EventHub.Register<bool>(Driver, HubEvents.OnBlockTruck, b => Events.Add($"{HubEvents.OnBlockTruck}({b})"));
        // Registered without a target object, since this event goes to the whole hub; the others
        // are heard through the driver. All write to one list, which lets a test assert their
        // order across both kinds.
        EventHub.Register<bool>(HubEvents.OnShowUI, b => Events.Add($"{HubEvents.OnShowUI}({b})"));
    }

    public void Dispose()
    {
        ObjectPool.Clear();
        Physics.Backend = new NullPhysicsBackend();
        Input.Reset();
        EventHub.Reset();
        GameEngine.Detach();
    }

    private static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("Truck");
        root.Layer = VehicleController.TruckLayer;
        // Without gravity the truck hovers where it spawns, so its height, and with it whether it
        // is under water, follows from homeHeight alone.
        root.AddComponent<Rigidbody>().UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var controller = root.AddComponent<VehicleController>();
        var smoke = Child(root, "Smoke");
        // Starts hidden, so a test that finds the smoke active knows the truck input switched it
        // on.
        smoke.SetActive(false);
        var mesh = MeshRenderer.Add(Child(root, "Body"), Primitives.Box(Vector3.One));
        var trigger = Child(root, "StorageTrigger");
        trigger.AddComponent<WindowTrigger>();
        var seat = Child(root, "DriverPosition");
        // One unit above the root; the wall positions in TruckTests count on this height.
        seat.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var input = root.AddComponent<VehicleInput>();
        input.target = controller;
        input.WaterLevel = Water;
        input.Smoke = smoke;
        input.TruckMeshes = [mesh];
        input.truckStorageTrigger = trigger;
        input.driverPosition = seat.Transform;
        input.vi_ObstacleLayer = 1 << Obstacle;
        // These reaches must exceed the distance to the walls that TruckTests places, whose near
        // faces are 1.75 away at the sides and 2.75 at front and back.
        input.LeftRightSideDistance = 3f;
        input.FrontSideDistance = 4f;
        input.BackSideDistance = 4f;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        // Passing false keeps the child's local pose, so it sits at the parent's origin until a
        // local position is set.
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Looked up on each read, so it gives the new instance after a replacement. Before Start there
    /// is no truck to return.
    /// </summary>
    public SceneObject Truck => Respawner.tr_TruckInstance!;
    public VehicleInput Input_ => Respawner.vehicleInput!;

    /// <summary>Spawns the first truck (as the first character's attachment does).</summary>
    public VehicleInput Start()
    {
        Respawner.AttachCharacter(Driver);
        return Input_;
    }

    /// <summary>The driving ability's assignment and a drive begun with the gate open.</summary>
    public void Drive(VehicleInput truck)
    {
        // Driver and gate have to be in place before the event is raised, because a truck with a
        // closed gate ignores it.
        truck.AssignDriver(Driver);
        truck.allowedByLevel = true;
        EventHub.Execute(Driver, HubEvents.OnCharacterDriving, true);
    }

    public void Leave() => EventHub.Execute(Driver, HubEvents.OnCharacterDriving, false);

    public bool RunUntil(Func<bool> done, float seconds)
    {
        // Tests the condition before each step, so one that already holds costs no time. The final
        // call tells success from running out of time, which means done must be cheap and
        // repeatable.
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) GameEngine.Step(1, Dt);
        return done();
    }

    /// <summary>
    /// Rounds instead of truncating, because a float quotient such as 1.9 / 0.02 may fall just
    /// under the whole number and lose a step.
    /// </summary>
    public void Run(float seconds) => GameEngine.Step((int)MathF.Round(seconds / Dt), Dt);

    public void Block(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Wall") { Layer = Obstacle };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
