using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Audio;
using Island.Engine.Rendering;
using Island.Packages.Vehicles;
using Island.Game.World;
using Island.Voxel;

namespace Island.Content.Vehicles;

/// <summary>
/// The island's truck: a big low-poly dump truck (13.6 m long, 7 m wide) on four 1.6 m wheels, sized so its
/// wheels climb the terrain's one-metre voxel steps and the driver's exits lie just beside it. The root carries
/// the body (layer 11), its colliders, the vehicle controller and the engine sound; the wheels (layer 12) are
/// pivots the controller moves, each with its mesh below it. Origin at the ground under the middle of the truck.
/// </summary>
public static class TruckTemplate
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public Mesh? s_body;
        public Mesh? s_cab;
        public Mesh? s_wheel;
        public AudioClip? s_engine;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string DefaultName = "Truck";
    public const float Mass = 8000f;
    public const float WheelRadius = 1.6f;
    public const float WheelWidth = 1.2f;
    public const float WheelX = 2.9f, FrontAxleZ = 4.2f, RearAxleZ = -3.8f;
    public const float MountHeight = 2.3f;
    public const float SuspensionTravel = 0.8f;
    public const float Length = 13.6f, Width = 7f;
    /// <summary>Bottom and top of the deck box.</summary>
    public const float DeckBottom = 1.9f, DeckTop = 3.6f;
    /// <summary>Where the driver sits, in the truck's space (the driving ability's seat).</summary>
    public static readonly Vector3 DriverPosition = new(0f, 3.4f, 0f);

    // Side steps between the wheels and the two bumpers: the only parts below the deck, low enough to stop a
    // walker and to meet the driving ability's reach (0.9 m up), short enough to clear a voxel step between the axles.
    private static readonly (Vector3 Centre, Vector3 Size)[] LowParts =
    [
        (new Vector3(-WheelX, 1.375f, 0.2f), new Vector3(WheelWidth, 1.05f, 4.4f)),
        (new Vector3(WheelX, 1.375f, 0.2f), new Vector3(WheelWidth, 1.05f, 4.4f)),
        (new Vector3(0f, 1.55f, 6.6f), new Vector3(6.4f, 0.7f, 0.6f)),
        (new Vector3(0f, 1.55f, -6.6f), new Vector3(6.4f, 0.7f, 0.6f)),
    ];

    private static readonly Color Paint = new(0.93f, 0.62f, 0.12f);
    private static readonly Color PaintDark = new(0.72f, 0.43f, 0.08f);
    private static readonly Color Steel = new(0.36f, 0.37f, 0.40f);
    private static readonly Color Dark = new(0.14f, 0.14f, 0.15f);
    private static readonly Color Glass = new(0.20f, 0.32f, 0.45f);
    private static readonly Color Lamp = new(1f, 0.95f, 0.7f);
    private static readonly Color TailLamp = new(0.85f, 0.1f, 0.08f);
    private static readonly Color Rubber = new(0.09f, 0.09f, 0.10f);
    private static readonly Color Hub = new(0.70f, 0.70f, 0.72f);

    private static readonly Material Surface = new(Color.White, "Truck");
    private static ref Mesh? s_body => ref S.s_body;
    private static ref Mesh? s_cab => ref S.s_cab;
    private static ref Mesh? s_wheel => ref S.s_wheel;
    private static ref AudioClip? s_engine => ref S.s_engine;

    /// <summary>A new truck template (outside every scene; copy it with <c>SceneObject.Instantiate</c> or the pool).</summary>
    public static SceneObject Create(string name = DefaultName)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = VehicleController.TruckLayer;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularDrag = 0.1f;
        // Low and a little forward (engine and cab), so it rolls only when driven badly.
        body.CenterOfMass = new Vector3(0f, 2.3f, 0.3f);

        var deck = root.AddComponent<BoxCollider>();
        deck.Center = new Vector3(0f, (DeckBottom + DeckTop) / 2f, 0f);
        deck.Size = new Vector3(Width, DeckTop - DeckBottom, Length);
        foreach (var (centre, size) in LowParts)
        {
            var part = root.AddComponent<BoxCollider>();
            part.Center = centre;
            part.Size = size;
        }
        var cabObject = Child(root, "Cab", Vector3.Zero, VehicleController.TruckLayer);
        var cabBox = cabObject.AddComponent<BoxCollider>();
        cabBox.Center = new Vector3(0f, 4.8f, 4.4f);
        cabBox.Size = new Vector3(6.4f, 2.4f, 3.8f);
        var renderers = new List<MeshRenderer> { MeshRenderer.Add(cabObject, s_cab ??= BuildCab(), Surface) };
        var bodyObject = Child(root, "Body", Vector3.Zero, VehicleController.TruckLayer);
        renderers.Add(MeshRenderer.Add(bodyObject, s_body ??= BuildBody(), Surface));
        var driverPosition = Child(root, "DriverPosition", DriverPosition, VehicleController.TruckLayer);

        var wheelMesh = s_wheel ??= BuildWheel();
        (string Name, float X, float Z, bool Front)[] layout =
        [
            ("Wheel FL", -WheelX, FrontAxleZ, true), ("Wheel FR", WheelX, FrontAxleZ, true),
            ("Wheel RL", -WheelX, RearAxleZ, false), ("Wheel RR", WheelX, RearAxleZ, false),
        ];
        var wheels = new VehicleWheel[layout.Length];
        float sag = 9.81f / MathF.Pow(MathF.Tau * 1.4f, 2f);
        for (int i = 0; i < layout.Length; i++)
        {
            var (wheelName, x, z, front) = layout[i];
            var mount = new Vector3(x, MountHeight, z);
            var pivot = Child(root, wheelName, mount - MathX.Up * (SuspensionTravel - sag), VehicleController.WheelLayer);
            var model = Child(pivot, "Model", Vector3.Zero, VehicleController.WheelLayer);
            // Hub faces outwards on both sides.
            if (x < 0f) model.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
            renderers.Add(MeshRenderer.Add(model, wheelMesh, Surface));
            wheels[i] = new VehicleWheel
            {
                Name = wheelName,
                MountPoint = mount,
                Radius = WheelRadius,
                Width = WheelWidth,
                SuspensionTravel = SuspensionTravel,
                Steers = front,
                Driven = true,
                Handbrake = !front,
                Visual = pivot.Transform,
            };
        }

        var truck = root.AddComponent<VehicleController>();
        truck.Wheels = wheels;
        truck.MaxSteeringAngle = 35f;
        truck.HighSpeedSteeringAngle = 15f;
        truck.MotorForce = 6f * Mass; // climbs the island's stepped slopes up to about 20°
        truck.MaxSpeed = 22f;
        truck.MaxReverseSpeed = 7f;
        truck.BrakeForce = 8f * Mass;
        truck.HandbrakeForce = 5f * Mass;
        truck.SpringFrequency = 1.4f;
        truck.DampingRatio = 0.55f;
        truck.WaterProbe = new Vector3(0f, 2.8f, 0f);
        truck.ResetProbeDown = 8f;

        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 8f;
        source.MaxDistance = 120f;
        source.Clip = s_engine ??= EngineClip();
        var audio = root.AddComponent<VehicleAudio>();
        audio.Source = source;
        audio.Vehicle = truck;
        audio.Enabled = false;
        truck.Audio = audio;

        var input = root.AddComponent<VehicleInput>();
        input.target = truck;
        // Sunk once the deck is under the sea; the truck's own origin sits at the ground under it.
        input.WaterLevel = VoxelData.SeaLevel - SinkDepth;
        input.TruckMeshes = renderers.ToArray();
        input.driverPosition = driverPosition.Transform;
        input.vi_ObstacleLayer = ExitObstacleMask;
        input.LeftRightSideDistance = Width / 2f + 3f;
        input.FrontSideDistance = Length / 2f + 3f;
        input.BackSideDistance = Length / 2f + 3f;
        input.Smoke = BuildSmoke(root);
        input.truckStorageTrigger = BuildStorageTrigger(root);
        root.AddComponent<VehicleNitro>();
        return root;
    }

    /// <summary>Adds a chase camera sized for the truck to <paramref name="host"/> (switched off until a character drives).</summary>
    public static VehicleCamera AddCamera(SceneObject host)
    {
        var cam = host.AddComponent<VehicleCamera>();
        cam.Distance = 20f;
        cam.Height = 9f;
        cam.LookHeight = 4f;
        cam.MinDistance = 4f;
        cam.Enabled = false;
        return cam;
    }

    /// <summary>How far below the sea surface the truck's origin must be to count as sunk.</summary>
    public const float SinkDepth = 1f;
    /// <summary>What blocks a side the driver steps out to: buildings, other objects, sand and ground.</summary>
    public const int ExitObstacleMask = VehicleController.DefaultGroundMask | (1 << 17);
    /// <summary>Where the truck's storage is reached: behind the tailgate.</summary>
    public static readonly Vector3 StoragePoint = new(0f, 1f, -Length / 2f - 1f);
    public const string StorageTriggerName = "TruckStorageTrigger";
    public const string SmokeName = "Smoke";

    private static SceneObject BuildSmoke(SceneObject root)
    {
        var smoke = Child(root, SmokeName, new Vector3(0f, 4.5f, 4.4f), VehicleController.TruckLayer);
        var e = smoke.AddComponent<ParticleEmitter>();
        e.Rate = 30f;
        e.Lifetime = 3f;
        e.Speed = 3f;
        e.StartSize = 1.2f;
        e.EndSize = 3.5f;
        e.StartColor = new Color(0.25f, 0.25f, 0.27f, 0.85f);
        e.EndColor = new Color(0.5f, 0.5f, 0.52f, 0f);
        e.ConeAngle = 20f;
        e.MaxParticles = 120;
        smoke.SetActive(false);
        return smoke;
    }

    private static SceneObject BuildStorageTrigger(SceneObject root)
    {
        var o = Child(root, StorageTriggerName, StoragePoint, VehicleController.TruckLayer);
        o.AddComponent<WindowTrigger>().Reach = 3f;
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, int layer)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Layer = layer;
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    // Chassis, deck, fenders, the dump bed riding above the wheels, bumpers and lamps (the cab is its own mesh).
    private static Mesh BuildBody()
    {
        var b = new MeshBuilder();
        float half = Length / 2f;
        float inner = 2f * (WheelX - WheelWidth / 2f) - 0.2f;
        Primitives.AddBox(b, new Vector3(0f, 1.75f, 0f), new Vector3(3.2f, 0.5f, Length - 0.4f), Dark);
        Primitives.AddBox(b, new Vector3(0f, (DeckBottom + DeckTop) / 2f, 0f), new Vector3(inner, DeckTop - DeckBottom, Length), Paint);
        foreach (float z in new[] { FrontAxleZ, RearAxleZ })
            foreach (float x in new[] { -WheelX, WheelX })
                Primitives.AddBox(b, new Vector3(x, 3.95f, z), new Vector3(WheelWidth + 0.4f, 0.25f, 2f * WheelRadius + 0.6f), PaintDark);
        float bedFront = 2.3f, bedBack = -half + 0.2f, bedLen = bedFront - bedBack, bedMid = (bedFront + bedBack) / 2f;
        Primitives.AddBox(b, new Vector3(0f, 4.15f, bedMid), new Vector3(Width - 0.4f, 0.7f, bedLen), Steel);
        Primitives.AddBox(b, new Vector3(-Width / 2f + 0.35f, 5.1f, bedMid), new Vector3(0.3f, 1.2f, bedLen), Paint);
        Primitives.AddBox(b, new Vector3(Width / 2f - 0.35f, 5.1f, bedMid), new Vector3(0.3f, 1.2f, bedLen), Paint);
        Primitives.AddBox(b, new Vector3(0f, 5.1f, bedBack + 0.15f), new Vector3(Width - 0.4f, 1.2f, 0.3f), PaintDark);
        Primitives.AddBox(b, new Vector3(0f, 5.5f, bedFront - 0.15f), new Vector3(Width - 0.4f, 2f, 0.3f), PaintDark);
        for (int i = 0; i < LowParts.Length; i++)
        {
            var (centre, size) = LowParts[i];
            Primitives.AddBox(b, centre, size, i < 2 ? Steel : Dark);
            // Tread plates on the steps.
            if (i < 2) Primitives.AddBox(b, centre + new Vector3(0f, 0.1f, 0f), size + new Vector3(0.06f, -0.9f, 0.06f), Dark);
        }
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            Primitives.AddBox(b, new Vector3(x, 2.6f, half + 0.05f), new Vector3(0.8f, 0.5f, 0.12f), Lamp);
            Primitives.AddBox(b, new Vector3(x, 3.0f, -half - 0.05f), new Vector3(0.6f, 0.4f, 0.12f), TailLamp);
        }
        return b.ToMesh("Truck Body");
    }

    private static Mesh BuildCab()
    {
        var b = new MeshBuilder();
        Primitives.AddBox(b, new Vector3(0f, 4.8f, 4.4f), new Vector3(6.4f, 2.4f, 3.8f), Paint);
        // Roof, windscreen and side windows.
        Primitives.AddBox(b, new Vector3(0f, 6.1f, 4.4f), new Vector3(6.6f, 0.2f, 4.0f), PaintDark);
        Primitives.AddBox(b, new Vector3(0f, 5.2f, 6.32f), new Vector3(5.6f, 1.2f, 0.06f), Glass);
        Primitives.AddBox(b, new Vector3(-3.22f, 5.2f, 4.6f), new Vector3(0.06f, 1.1f, 2.6f), Glass);
        Primitives.AddBox(b, new Vector3(3.22f, 5.2f, 4.6f), new Vector3(0.06f, 1.1f, 2.6f), Glass);
        // Grille and exhaust stack.
        Primitives.AddBox(b, new Vector3(0f, 4.2f, 6.33f), new Vector3(3.6f, 0.9f, 0.06f), Dark);
        b.Color = Steel;
        Primitives.AddFrustum(b, new Vector3(-2.9f, 3.6f, 2.7f), 3.2f, 0.18f, 0.18f, 8);
        return b.ToMesh("Truck Cab");
    }

    // A wheel on the x axis: tyre, hub and a ring of lugs so its roll can be seen.
    private static Mesh BuildWheel()
    {
        var parts = new MeshBuilder();
        parts.Color = Rubber;
        Primitives.AddFrustum(parts, new Vector3(0f, -WheelWidth / 2f, 0f), WheelWidth, WheelRadius, WheelRadius, 16);
        parts.Color = Hub;
        Primitives.AddFrustum(parts, new Vector3(0f, WheelWidth / 2f - 0.05f, 0f), 0.12f, WheelRadius * 0.55f, WheelRadius * 0.5f, 12);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var p = new Vector3(MathF.Sin(a) * WheelRadius * 0.35f, WheelWidth / 2f + 0.1f, MathF.Cos(a) * WheelRadius * 0.35f);
            Primitives.AddBox(parts, p, new Vector3(0.18f, 0.12f, 0.18f), Dark);
        }
        var upright = parts.ToMesh("Wheel Parts");
        // Turn the y-axis model onto x, the axle the controller rolls the wheel about.
        var b = new MeshBuilder();
        b.AddMesh(upright, Vector3.Zero, Rotation.AngleAxis(-90f, MathX.Forward), Vector3.One, Color.White);
        return b.ToMesh("Truck Wheel");
    }

    // A low two-tone growl: the engine's fundamental and its second harmonic, looping a second.
    private static AudioClip EngineClip()
    {
        var clip = new AudioClip("Truck GameEngine", 1f);
        clip.Parts.Add(new AudioClip.ToneSpec(Waveform.Saw, 48f, 48f, 0f, 1f, 0.35f, 0f, 0f));
        clip.Parts.Add(new AudioClip.ToneSpec(Waveform.Square, 96f, 96f, 0f, 1f, 0.12f, 0f, 0f));
        return clip;
    }
}
