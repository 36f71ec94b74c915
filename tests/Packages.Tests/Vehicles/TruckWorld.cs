/*
 * Sets up and tears down a small physics scene for the vehicle tests. The constructor clears
 * static engine state, then creates the engine and installs the simulation; Dispose takes the
 * simulation out again so that later tests do not run on it. Box and Truck add objects, and Run
 * advances the engine in frames of Dt, optionally with a callback. Truck inputs keep their value
 * between frames, so a driver such as Cruise has to be called from that callback to keep
 * correcting them.
 */
using System.Numerics;
using Island.Engine.Events;
using Island.Packages.Vehicles;
using Island.Engine;
using Island.Engine.Colliders.Backend;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Vehicles;

/// <summary>
/// An engine on the real physics backend with a flat ground box on layer 24 (its top at y = 0) and a
/// four-wheeled truck like the game's: 8 t, 13.6 m long, wheels of 1.6 m radius, wheelbase 8 m, track 5.8 m,
/// all wheels driven, the handbrake on the rear ones.
/// </summary>
internal sealed class TruckWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>
    /// Offsets from the truck's origin: the track is twice WheelX, and the axles' midpoint lies at
    /// z = 0.2, not at 0.
    /// </summary>
    public const float WheelX = 2.9f, FrontZ = 4.2f, RearZ = -3.8f;

    public GameEngine GameEngine { get; }
    public SimulationBackend Backend { get; }

    public TruckWorld(bool ground = true)
    {
        EventHub.Reset();
        Input.Reset();
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        GameEngine = new GameEngine();
        Backend = SimulationBackend.Install(GameEngine);
        if (ground) Box(new Vector3(0f, -1f, 0f), new Vector3(1000f, 2f, 1000f), 24, "Ground");
    }

    public void Dispose()
    {
        GameEngine.FixedSteppers.Remove(Backend);
        Physics.Backend = new NullPhysicsBackend();
        EventHub.Reset();
        Input.Reset();
    }

    public SceneObject Box(Vector3 centre, Vector3 size, int layer, string name = "Box", Quaternion? rotation = null, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// A given rotation replaces yaw entirely; the two are not combined.
    /// </summary>
    public VehicleController Truck(Vector3 position, float yaw = 0f, Quaternion? rotation = null)
    {
        var root = new SceneObject("Truck") { Layer = VehicleController.TruckLayer };
        root.Transform.SetPositionAndRotation(position, rotation ?? Rotation.Euler(0f, yaw, 0f));
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 8000f;
        // Lies 0.1 m ahead of the axles' midpoint, so at rest the front axle carries (0.3 + 3.8) /
        // 8 = 51 % of the 78.5 kN weight: about 20.1 kN per front wheel and 19.1 kN per rear
        // wheel.
        body.CenterOfMass = new Vector3(0f, 2.3f, 0.3f);
        var deck = root.AddComponent<BoxCollider>();
        deck.Center = new Vector3(0f, 2.75f, 0f);
        deck.Size = new Vector3(7f, 1.7f, 13.6f);
        var cab = new SceneObject("Cab") { Layer = VehicleController.TruckLayer };
        cab.Transform.SetParent(root.Transform, false);
        var cabBox = cab.AddComponent<BoxCollider>();
        cabBox.Center = new Vector3(0f, 4.8f, 4.4f);
        cabBox.Size = new Vector3(6.4f, 2.4f, 3.8f);
        // Side steps between the wheels and the bumpers: low enough to stop a walker and meet a driver's reach.
        foreach (var (centre, size) in new[]
        {
            (new Vector3(-WheelX, 1.375f, 0.2f), new Vector3(1.2f, 1.05f, 4.4f)),
            (new Vector3(WheelX, 1.375f, 0.2f), new Vector3(1.2f, 1.05f, 4.4f)),
            (new Vector3(0f, 1.55f, 6.6f), new Vector3(6.4f, 0.7f, 0.6f)),
            (new Vector3(0f, 1.55f, -6.6f), new Vector3(6.4f, 0.7f, 0.6f)),
        })
        {
            // The side steps span z -2.0 to 2.4, 0.2 m clear of the unsteered tyres, which end at
            // -2.2 and 2.6. Their tops at 1.9 m meet the deck's underside.
            var part = root.AddComponent<BoxCollider>();
            part.Center = centre;
            part.Size = size;
        }
        // Tests index this array, so the order front left, front right, rear left, rear right must
        // hold.
        var wheels = new VehicleWheel[4];
        (string Name, float X, float Z, bool Front)[] layout =
            [("FL", -WheelX, FrontZ, true), ("FR", WheelX, FrontZ, true), ("RL", -WheelX, RearZ, false), ("RR", WheelX, RearZ, false)];
        for (int i = 0; i < 4; i++)
        {
            var (name, x, z, front) = layout[i];
            var visual = new SceneObject("Wheel" + name) { Layer = VehicleController.WheelLayer };
            visual.Transform.SetParent(root.Transform, false);
            wheels[i] = new VehicleWheel
            {
                Name = name,
                MountPoint = new Vector3(x, 2.3f, z),
                Radius = 1.6f,
                Width = 1.2f,
                SuspensionTravel = 0.8f,
                Steers = front,
                Driven = true,
                Handbrake = !front,
                Visual = visual.Transform,
            };
        }
        var truck = root.AddComponent<VehicleController>();
        truck.Wheels = wheels;
        truck.MotorForce = 32000f;
        truck.BrakeForce = 64000f;
        truck.HandbrakeForce = 40000f;
        truck.SpringFrequency = 1.4f;
        truck.WaterProbe = new Vector3(0f, 2.8f, 0f);
        // Far below the test ground, so the truck counts as on dry land.
        truck.SeaLevel = -1000f;
        // Comes after the wheels are assigned, since the geometry, such as the wheelbase, depends
        // on them.
        truck.RefreshGeometry();
        return truck;
    }

    public void Run(float seconds) => GameEngine.Advance(seconds, Dt);

    /// <summary>Runs frame by frame, calling <paramref name="each"/> before every frame.</summary>
    public void Run(float seconds, Action each)
    {
        // Rounds part frames up, 0.11 s giving 7 frames, while the small tolerance keeps a
        // rounding error from turning a whole count such as 180 into 181.
        int frames = (int)MathF.Ceiling(seconds / Dt - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            each();
            GameEngine.Tick(Dt);
        }
    }

    /// <summary>Holds a forward speed with the throttle and the brake (a simple driver).</summary>
    public static void Cruise(VehicleController truck, float speed)
    {
        float err = speed - truck.Speed;
        // At the target speed a throttle of 0.05 remains. Heading for 8 m/s, 7 m/s gives throttle
        // 0.55 and no brake, while 9 m/s gives brake 0.5 and no throttle.
        truck.ThrottleInput = MathX.Clamp01(err * 0.5f + 0.05f);
        truck.BrakeInput = MathX.Clamp01(-err * 0.5f);
    }
}
