using System.Numerics;
using Island.Content.Characters;
using Island.Content.Lab;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Packages.Character;

namespace Island.Content.Scenes;

/// <summary>
/// The creature test ground "CreatureLab": flat ground, walls and rocks on the obstacle layer, a slope too
/// steep to walk, a pond on the water layer, the player's character and the framework's test objects.
/// </summary>
public static class CreatureLab
{
    public const string Name = "CreatureLab";
    public const int ObstacleLayer = 8;
    public const string ObstacleLayerName = "Obstacle";
    public const string DummyName = "Lab Dummy";
    public const string SignalName = "Signal Lamp";
    public const float DummyDamagePerSecond = 5f;

    public static void Register(GameEngine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        LayerNames.SetName(ObstacleLayer, ObstacleLayerName);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.Sun = light;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.55f);
        RenderSettings.Fog = false;
        RenderSettings.Skybox = null;

        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), new Color(0.42f, 0.55f, 0.32f), 0);
        Block("Wall North", new Vector3(0f, 1.5f, 12f), new Vector3(10f, 3f, 0.6f), new Color(0.6f, 0.58f, 0.55f), ObstacleLayer);
        Block("Wall East", new Vector3(14f, 1.5f, 0f), new Vector3(0.6f, 3f, 8f), new Color(0.6f, 0.58f, 0.55f), ObstacleLayer);
        Block("Rock A", new Vector3(-6f, 0.6f, 4f), new Vector3(1.6f, 1.2f, 1.4f), new Color(0.5f, 0.48f, 0.45f), ObstacleLayer);
        Block("Rock B", new Vector3(4f, 0.4f, -6f), new Vector3(1.2f, 0.8f, 1.2f), new Color(0.5f, 0.48f, 0.45f), ObstacleLayer);
        var slope = Block("Steep Slope", new Vector3(-14f, 2f, -8f), new Vector3(8f, 0.5f, 8f), new Color(0.55f, 0.45f, 0.35f), 0);
        slope.Transform.Rotation = Rotation.Euler(0f, 0f, 55f);

        var pond = new SceneObject("Pond") { Layer = UnderwaterCameraEffect.WaterZoneLayer };
        pond.Transform.Position = new Vector3(8f, 0.02f, 8f);
        MeshRenderer.Add(pond, Primitives.Box(new Vector3(6f, 0.04f, 5f)), new Material(new Color(0.15f, 0.4f, 0.75f, 0.85f), "LabPond"));
        var water = pond.AddComponent<BoxCollider>();
        water.Size = new Vector3(6f, 0.04f, 5f);
        water.IsTrigger = true;

        var dummy = Dummy(DummyName, new Vector3(-3f, 0f, 6f));
        var source = new SceneObject("Damage Source");
        source.Transform.Position = new Vector3(-3f, 0f, 3f);
        Part(source, new Vector3(0f, 0.5f, 0f), Primitives.Cylinder(0.25f, 1f), new Material(new Color(0.8f, 0.2f, 0.2f), "LabSource"));
        var events = source.AddComponent<LabEventSource>();
        events.Receiver = dummy;
        events.Events.Events.Add(DamageEvent(events));

        Signal(new Vector3(3f, 0f, 3f));
        Marker(new Vector3(-8f, 0f, -2f), new Vector3(10f, 0f, 16f));

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FarClipPlane = 300f;
        camera.AddComponent<TovikWorldCamera>().UnderwaterEffect.WaterLevel = -100f;
        camera.Transform.Position = new Vector3(0f, 10f, -18f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 4f));

        var template = new CharacterLibrary().GetTemplate(CharacterCatalog.All[0].TemplateName);
        if (template is not null)
        {
            var player = SceneObject.Instantiate(template, new Vector3(0f, 0.05f, -4f), Quaternion.Identity);
            // The test ground lies far below the island's sea surface; only its pond is water.
            if (player.GetComponent<SwimAbility>() is { } swim) swim.UseSeaLevel = false;
            var parts = CharacterBuilder.AddCameraComponents(camera);
            parts.Controller.Character = player;
        }
    }

    /// <summary>"ApplyDamage" with 5 at once and then every second, for as long as the source runs.</summary>
    private static BehaviourEventObject DamageEvent(TovikWorldBehaviour owner)
    {
        var e = new BehaviourEventObject(owner)
        {
            Enabled = true, UseInterval = true, InitialImpulsTime = 0f, ImpulseIntervalMin = 1f, ImpulseIntervalMax = 1f,
        };
        e.Event.FunctionName = TovikWorldEntity.ApplyDamageMessage;
        e.Event.ParameterType = BehaviourEventParameterType.Float;
        e.Event.ParameterFloat = DummyDamagePerSecond;
        return e;
    }

    private static void Part(SceneObject parent, Vector3 localPosition, Mesh mesh, Material material)
    {
        var o = new SceneObject(parent.Name + " Part");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        MeshRenderer.Add(o, mesh, material);
    }

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        MeshRenderer.Add(o, Primitives.Box(size), new Material(color, name));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static SceneObject Dummy(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var body = new SceneObject("Body");
        body.Transform.SetParent(o.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        MeshRenderer.Add(body, Primitives.Box(new Vector3(0.7f, 1.8f, 0.5f)), new Material(new Color(0.85f, 0.7f, 0.45f), name));
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.7f, 1.8f, 0.5f);
        collider.Center = new Vector3(0f, 0.9f, 0f);
        var entity = o.AddComponent<LabDummy>();
        entity.Status.Enabled = true;
        entity.Status.IsDestructible = true;
        return o;
    }

    private static void Signal(Vector3 position)
    {
        var o = new SceneObject(SignalName);
        o.Transform.Position = position;
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(o.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var material = new Material(new Color(0.3f, 0.3f, 0.35f), "LabLamp");
        MeshRenderer.Add(lamp, Primitives.Sphere(0.35f), material);
        Part(o, new Vector3(0f, 0.5f, 0f), Primitives.Cylinder(0.08f, 1f), new Material(new Color(0.2f, 0.2f, 0.2f), "LabLampPost"));
        var signal = o.AddComponent<LabSignal>();
        signal.Lamp = material;

        var input = o.AddComponent<LabInputEvents>();
        input.Events.Events.Add(InputEvent(true, Key.G, "", LabSignal.PressMessage));
        input.Events.Events.Add(InputEvent(false, Key.None, "Fire2", LabSignal.HoldMessage));
    }

    private static InputEventObject InputEvent(bool key, Key k, string axis, string message)
    {
        var e = new InputEventObject { Enabled = true, UseKeyInput = key, KeyInput = k };
        e.AxisInput.Name = axis;
        e.Event.FunctionName = message;
        return e;
    }

    private static void Marker(Vector3 a, Vector3 b)
    {
        var o = new SceneObject("Steering Marker");
        o.Transform.Position = a;
        MeshRenderer.Add(o, Primitives.Box(new Vector3(0.5f, 0.5f, 0.8f)), new Material(new Color(0.2f, 0.7f, 0.9f), "LabMarker"));
        var marker = o.AddComponent<LabSteeringMarker>();
        marker.GoalA = a;
        marker.GoalB = b;
        marker.ObstacleMask = 1 << ObstacleLayer;
        marker.GroundMask = 1;
        marker.WaterMask = 1 << UnderwaterCameraEffect.WaterZoneLayer;
        marker.Obstacles.VerticalRaycastOffset = 0.25f;
    }
}
