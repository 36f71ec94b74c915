/*
 * Builds a playable test scene in code. Register ties Build to the scene's name, and Build makes
 * the register, light, terrain and props in order before handing some of them to the other lab
 * builders. The creature, slope and pond go to MovementLab and the register goes to RegisterLab
 * and MissionsLab, so those must exist first. Part gives a prop its looks only, while Block and
 * Dummy also add colliders. The animated props hang together by strings: child names, state names
 * and parameter names must match between objects, clips and controllers. The player comes last
 * because it needs the finished camera and creature.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Content.Creatures;
using Island.Content.Lab;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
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
    /// <summary>
    /// The walls and rocks are put on this layer and MovementLab receives the same number, so both
    /// follow a change made here. The ground and the steep slope stay on layer 0.
    /// </summary>
    public const int ObstacleLayer = 8;
    public const string ObstacleLayerName = "Obstacle";
    public const string DummyName = "Lab Dummy";
    public const string SignalName = "Signal Lamp";
    public const string TargetName = "Lab Target";
    public const string StoneName = "Lab Stone";
    public const string SparksName = "Impact Sparks";
    /// <summary>
    /// Damage of one blow. It equals damage per second only because DamageEvent repeats the blow at
    /// a fixed interval of one second; changing that interval changes the rate.
    /// </summary>
    public const float DummyDamagePerSecond = 5f;
    /// <summary>
    /// The herd's name and size are taken from RegisterLab, so change them there and not here.
    /// </summary>
    public const string HerdName = RegisterLab.HerdName;
    public const int HerdSize = RegisterLab.HerdSize;
    /// <summary>Where the lab's creature stands; its home lies 10 m along +x.</summary>
    public static readonly Vector3 CritterSpawn = new(-2.5f, 0f, -2f);

    public static void Register(GameEngine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        // The layer gets its name before anything is placed on it, so a lookup by name made while
        // the scene is being built already finds it.
        LayerNames.SetName(ObstacleLayer, ObstacleLayerName);
        // Must stay ahead of LabCritter.Place and the other lab builders: a creature that wakes
        // before the register exists would not be filed in it.
        var register = CreatureRegisterSetup.Place();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        // RenderSettings is static and not owned by this scene, so sun, ambient light, fog and
        // skybox are all set here; the look then does not depend on values another scene set
        // earlier.
        RenderSettings.Sun = light;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.55f);
        RenderSettings.Fog = false;
        RenderSettings.Skybox = null;

        // The box is 1 m thick and centred at y = -0.5, so its top lies at y = 0. The props below
        // count on that: they are placed with y = 0 at their feet.
        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(140f, 1f, 140f), new Color(0.42f, 0.55f, 0.32f), 0);
        Block("Wall North", new Vector3(0f, 1.5f, 12f), new Vector3(10f, 3f, 0.6f), new Color(0.6f, 0.58f, 0.55f), ObstacleLayer);
        Block("Wall East", new Vector3(14f, 1.5f, 0f), new Vector3(0.6f, 3f, 8f), new Color(0.6f, 0.58f, 0.55f), ObstacleLayer);
        Block("Rock A", new Vector3(-6f, 0.6f, 4f), new Vector3(1.6f, 1.2f, 1.4f), new Color(0.5f, 0.48f, 0.45f), ObstacleLayer);
        Block("Rock B", new Vector3(4f, 0.4f, -6f), new Vector3(1.2f, 0.8f, 1.2f), new Color(0.5f, 0.48f, 0.45f), ObstacleLayer);
        // On the same layer as the ground, so only its angle tells it apart from walkable floor.
        // The collider sits on the object that is turned, so it tilts by the same 55 degrees as
        // the mesh.
        var slope = Block("Steep Slope", new Vector3(-14f, 2f, -8f), new Vector3(8f, 0.5f, 8f), new Color(0.55f, 0.45f, 0.35f), 0);
        slope.Transform.Rotation = Rotation.Euler(0f, 0f, 55f);

        var pond = new SceneObject("Pond") { Layer = UnderwaterCameraEffect.WaterZoneLayer };
        // The box is 0.04 high and centred at 0.02, so the water lies from y = 0 to 0.04, just
        // above the ground and not level with it, where the two surfaces would flicker.
        pond.Transform.Position = new Vector3(8f, 0.02f, 8f);
        MeshRenderer.Add(pond, Primitives.Box(new Vector3(6f, 0.04f, 5f)), new Material(new Color(0.15f, 0.4f, 0.75f, 0.85f), "LabPond"));
        var water = pond.AddComponent<BoxCollider>();
        water.Size = new Vector3(6f, 0.04f, 5f);
        // A trigger reports contact without blocking, so a body can enter the pond instead of
        // standing on it as on a solid slab.
        water.IsTrigger = true;

        var dummy = Dummy(DummyName, new Vector3(-3f, 0f, 6f));
        var source = new SceneObject("Damage Source");
        source.Transform.Position = new Vector3(-3f, 0f, 3f);
        Part(source, new Vector3(0f, 0.5f, 0f), Primitives.Cylinder(0.25f, 1f), new Material(new Color(0.8f, 0.2f, 0.2f), "LabSource"));
        var events = source.AddComponent<LabEventSource>();
        events.Receiver = dummy;
        // The source owns the event but the dummy receives it, so the blows land on the dummy 3 m
        // away and not on the red post itself.
        events.Events.Events.Add(DamageEvent(events));

        Signal(new Vector3(3f, 0f, 3f));
        Players();
        var critter = LabCritter.Place(CritterSpawn, new Vector3(1f, 0f, 0f));
        // Takes the finished creature, slope and pond, so this call cannot move above the lines
        // that create them.
        MovementLab.Place(ObstacleLayer, critter, slope, pond);
        RegisterLab.Place(register);
        MissionsLab.Place(register);
        PeripheryLab.Place();

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FarClipPlane = 300f;
        // The ground lies at y = 0, a hundred metres above this level, so the camera does not
        // count as under the sea anywhere on the test ground.
        camera.AddComponent<TovikWorldCamera>().Underwater.WaterLevel = -100f;
        camera.Transform.Position = new Vector3(0f, 10f, -18f);
        // The direction is worked out from where the camera stands, so the position has to be set
        // first.
        camera.Transform.LookAt(new Vector3(0f, 0f, 4f));

        var template = new CharacterLibrary().GetTemplate(CharacterCatalog.All[0].TemplateName);
        // Without a template the lab still runs, but with no player: the camera keeps the fixed
        // view set above, and SelectionLab, which needs the player, is not placed.
        if (template is not null)
        {
            var player = SceneObject.Instantiate(template, new Vector3(0f, 0.05f, -4f), Quaternion.Identity);
            // The test ground lies far below the island's sea surface; only its pond is water.
            if (player.GetComponent<SwimAbility>() is { } swim) swim.UseSeaLevel = false;
            // Adds the character camera to the object made above rather than to a second one; the
            // controller then has to be told which character it serves.
            var parts = CharacterBuilder.AddCameraComponents(camera);
            parts.Controller.Character = player;
            SelectionLab.Place(LabCritter.WatchPlayer(critter, player));
        }
    }

    /// <summary>A target dummy with a thrower, an explosive on a countdown, a fireplace and a tool worked by keys 1 to 3.</summary>
    private static void Players()
    {
        // The target shares x = -10 with the thrower at z = 2, so the stones have 6 m to cover
        // along +z. The bomb at (-13, 0, 13) stands about 5.8 m from the target.
        var target = Dummy(TargetName, new Vector3(-10f, 0f, 8f));
        var sparks = LabAssets.Sparks(SparksName, new Color(1f, 0.9f, 0.5f), false, 80f, 3f);

        // The stone is a template and not a prop in the scene: the thrower is only given a
        // reference to it. Sound, sparks and destruction are therefore set up once, here.
        var stone = SceneObject.CreateTemplate(StoneName);
        MeshRenderer.Add(stone, Primitives.Sphere(0.15f), new Material(new Color(0.45f, 0.42f, 0.4f), StoneName));
        stone.AddComponent<SphereCollider>().Radius = 0.15f;
        // With the body's gravity off, the physics engine does not pull the stone down on its way.
        stone.AddComponent<Rigidbody>().UseGravity = false;
        var thrown = stone.AddComponent<LabThrownItem>();
        var impact = thrown.Impact;
        impact.ImpactSound.AddClip(LabAssets.Clip("StoneHit", Waveform.Noise, 0f, 0.25f));
        impact.ImpactEffect.ReferenceObject = sparks;
        impact.ImpactEffect.Lifetime = 1f;
        impact.ImpactBehaviour.Enabled = true;
        impact.ImpactBehaviour.UseDestroyOnHit = true;
        // Minimum and maximum are equal, which leaves no random spread: the delay is 1.5 each
        // time.
        impact.ImpactBehaviour.DestroyingDelayMin = impact.ImpactBehaviour.DestroyingDelayMax = 1.5f;

        var thrower = new SceneObject("Stone Thrower");
        thrower.Transform.Position = new Vector3(-10f, 0f, 2f);
        Part(thrower, new Vector3(0f, 0.4f, 0f), Primitives.Box(new Vector3(0.6f, 0.8f, 0.6f)), new Material(new Color(0.3f, 0.35f, 0.5f), "LabThrower"));
        var throws = thrower.AddComponent<LabThrower>();
        throws.Stone = stone;
        throws.Target = target;

        var bomb = new SceneObject("Lab Explosive");
        // The bomb stays inactive until explosive and fuse are fully set and is switched on at the
        // end, so its components do not start with half their settings. Keep new settings before
        // that last call.
        bomb.SetActive(false);
        bomb.Transform.Position = new Vector3(-13f, 0f, 13f);
        Part(bomb, new Vector3(0f, 0.3f, 0f), Primitives.Sphere(0.3f), new Material(new Color(0.15f, 0.15f, 0.15f), "LabBomb"));
        var explosive = bomb.AddComponent<Island.Creatures.Core.TovikCreatureExplosive>();
        explosive.Status.Enabled = true;
        explosive.Status.IsDestructible = true;
        PeripheryLab.Blast(explosive.Impact, 20f, 4f);
        // Its fuse: a blow that destroys it 8 s in, and the blast goes off as it goes.
        var fuse = bomb.AddComponent<LabEventSource>();
        // The bomb is its own receiver: the fuse sends the damage message to the object it sits
        // on.
        fuse.Receiver = bomb;
        var blow = DamageEvent(fuse);
        // These lines override what DamageEvent filled in. Instead of 5 damage at once and then
        // every second, a single blow of 1000 comes after 8 s; the equal limits of 1 stop it from
        // repeating.
        blow.InitialImpulsTime = 8f;
        blow.ImpulseLimitMin = blow.ImpulseLimitMax = 1;
        blow.Event.ParameterFloat = 1000f;
        fuse.Events.Events.Add(blow);
        bomb.SetActive(true);

        var fire = new SceneObject("Lab Fireplace");
        fire.Transform.Position = new Vector3(-5f, 0f, -1f);
        Part(fire, new Vector3(0f, 0.1f, 0f), Primitives.Box(new Vector3(1.2f, 0.2f, 1.2f)), new Material(new Color(0.35f, 0.22f, 0.12f), "LabLogs"));
        // The logs reach up to y = 0.2, so a mount at 0.25 starts the flames just above them. The
        // flames are parented to the mount without keeping their world position, so they sit
        // exactly on it.
        var mount = new SceneObject("FlameMount");
        mount.Transform.SetParent(fire.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var glow = new SceneObject("Fire Light");
        glow.Transform.SetParent(fire.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Range = 8f;
        var flames = SceneObject.Instantiate(LabAssets.Sparks("Flames", new Color(1f, 0.7f, 0.2f), true, 40f, 1.2f), mount.Transform, false);
        flames.Name = "Flames";
        var trigger = fire.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 1.5f, 2f);
        trigger.Center = new Vector3(0f, 0.75f, 0f);
        // A kinematic body is not moved by gravity or collisions, so the fireplace stays where it
        // is placed.
        fire.AddComponent<Rigidbody>().IsKinematic = true;
        fire.AddComponent<Island.Creatures.Core.TovikCreatureFireplace>().Fire.Enabled = true;

        var tool = new SceneObject("Lab Tool");
        tool.Transform.Position = new Vector3(5f, 0f, 0f);
        Part(tool, new Vector3(0f, 0.5f, 0f), Primitives.Box(new Vector3(0.5f, 1f, 0.5f)), new Material(new Color(0.8f, 0.6f, 0.1f), "LabTool"));
        var worker = tool.AddComponent<Island.Creatures.Core.TovikCreatureTool>();
        worker.Tool.Enabled = true;
        worker.Tool.StandByBehaviour.Sound.Enabled = true;
        worker.Tool.StandByBehaviour.Sound.Loop = true;
        worker.Tool.StandByBehaviour.Sound.AddClip(LabAssets.Clip("ToolIdle", Waveform.Sine, 180f, 1f));
        worker.Tool.OperationBehaviour.Sound.Enabled = true;
        worker.Tool.OperationBehaviour.Sound.Loop = true;
        worker.Tool.OperationBehaviour.Sound.AddClip(LabAssets.Clip("ToolRun", Waveform.Saw, 320f, 1f));
        Walker(new Vector3(2f, 0f, 8f));
        Beacon(new Vector3(-7f, 0f, 10f));
        Door(new Vector3(10f, 0f, 4f));

        // The key events sit on the tool's own object, beside the component they work. Keys 1, 2
        // and 3 send off, stand-by and operate; the axis name is empty because these entries read
        // a key.
        var keys = tool.AddComponent<LabInputEvents>();
        keys.Events.Events.Add(InputEvent(true, Key.Alpha1, "", ToolObject.OffMessage));
        keys.Events.Events.Add(InputEvent(true, Key.Alpha2, "", ToolObject.StandByMessage));
        keys.Events.Events.Add(InputEvent(true, Key.Alpha3, "", ToolObject.OperateMessage));
    }

    /// <summary>
    /// Makes a limb that swings from its top end. The object sits at the joint and the box hangs
    /// half its height below, so turning the object moves the lower end. For a leg with pivot y =
    /// 0.85 and height 0.85, the box is centred at 0.425 and the foot touches y = 0.
    /// </summary>
    private static SceneObject Limb(Transform parent, string name, Vector3 pivot, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pivot;
        Part(o, new Vector3(0f, -size.Y / 2f, 0f), Primitives.Box(size), new Material(color, name));
        return o;
    }

    /// <summary>A walking figure: its state machine's "Walk" and "Idle" states follow the "Speed" parameter.</summary>
    private static void Walker(Vector3 centre)
    {
        var o = new SceneObject("Lab Walker");
        o.Transform.Position = centre;
        var suit = new Color(0.85f, 0.45f, 0.2f);
        Part(o, new Vector3(0f, 1.2f, 0f), Primitives.Box(new Vector3(0.5f, 0.7f, 0.3f)), new Material(suit, "WalkerBody"));
        Part(o, new Vector3(0f, 1.75f, 0f), Primitives.Sphere(0.18f), new Material(new Color(0.9f, 0.85f, 0.75f), "WalkerHead"));
        // The clips below address the legs by these names, so renaming a leg here without changing
        // the keys would leave it still.
        Limb(o.Transform, "LegL", new Vector3(-0.13f, 0.85f, 0f), new Vector3(0.16f, 0.85f, 0.16f), suit);
        Limb(o.Transform, "LegR", new Vector3(0.13f, 0.85f, 0f), new Vector3(0.16f, 0.85f, 0.16f), suit);

        // The legs move in opposite phase, 30 degrees each way. The first and last keys are equal,
        // so the 0.8 s loop closes without a jump.
        var walk = new AnimationClip("Walk") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("LegL", (0f, new Vector3(30f, 0f, 0f)), (0.4f, new Vector3(-30f, 0f, 0f)), (0.8f, new Vector3(30f, 0f, 0f)))
            .SetRotationKeys("LegR", (0f, new Vector3(-30f, 0f, 0f)), (0.4f, new Vector3(30f, 0f, 0f)), (0.8f, new Vector3(-30f, 0f, 0f)));
        // Holds both legs at zero rotation, so the blend out of "Walk" has a straight pose to end
        // in rather than leaving the legs in mid-stride.
        var idle = new AnimationClip("Idle") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("LegL", (0f, Vector3.Zero), (1f, Vector3.Zero))
            .SetRotationKeys("LegR", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var controller = new AnimatorController("LabWalker");
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var idleState = controller.AddState("Idle", idle);
        var walkState = controller.AddState("Walk", walk);
        controller.DefaultState = idleState;
        // Both tests are strict, so at exactly 0.1 neither fires and the current state stays.
        // Above it the figure walks, below it the figure idles, each change blending over 0.2 s.
        idleState.AddTransition(walkState, 0.2f).When(AnimatorConditionMode.Greater, "Speed", 0.1f);
        walkState.AddTransition(idleState, 0.2f).When(AnimatorConditionMode.Less, "Speed", 0.1f);
        o.AddComponent<Animator>().Controller = controller;

        var walker = o.AddComponent<LabWalker>();
        walker.Centre = centre;
        // Walking is driven through the controller: the "Speed" entry takes its value from the
        // forward speed, which sets off the transitions above. Resting instead names the "Idle"
        // state directly, so that string must match the state added to the controller.
        walker.Walk.Animator.Type = AnimatorControlType.ADVANCED;
        walker.Walk.Animator.Name = "Walk";
        walker.Walk.Animator.Parameters.Add(new AnimatorParameterObject
        {
            Enabled = true, Name = "Speed", Type = AnimatorControllerParameterType.Float, UseDynamicValue = true,
            FloatValueType = DynamicFloatValueType.MoveForwardSpeed,
        });
        walker.Rest.Animator.Type = AnimatorControlType.DIRECT;
        walker.Rest.Animator.Name = "Idle";
        walker.Rest.Animator.StateName = "Idle";
        walker.Rest.Animator.Speed = 1f;
        walker.Rest.Animator.TransitionDuration = 0.3f;
        walker.Steps.Interval = AnimationCurve.FromPairs((0f, 0f), (1.5f, 0.4f), (4f, 0.25f));
        walker.Steps.AddClip(LabAssets.Clip("StepA", Waveform.Noise, 0f, 0.08f));
        walker.Steps.AddClip(LabAssets.Clip("StepB", Waveform.Noise, 0f, 0.1f));
    }

    /// <summary>A beacon on the legacy animation: a named bobbing state and a spinning clip in turn.</summary>
    private static void Beacon(Vector3 position)
    {
        var o = new SceneObject("Lab Beacon");
        o.Transform.Position = position;
        var head = new SceneObject("Head");
        head.Transform.SetParent(o.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Part(head, Vector3.Zero, Primitives.Box(new Vector3(0.6f, 0.3f, 0.6f)), new Material(new Color(0.2f, 0.8f, 0.5f), "BeaconHead"));
        Part(o, new Vector3(0f, 0.7f, 0f), Primitives.Cylinder(0.06f, 1.4f), new Material(new Color(0.25f, 0.25f, 0.25f), "BeaconPole"));
        // Position keys replace the head's local position and are not added to it, so the rest
        // height of 1.5 is repeated here. If the head is moved, these keys must move too.
        var bob = new AnimationClip("Bob") { WrapMode = WrapMode.Loop }
            .SetPositionKeys("Head", (0f, new Vector3(0f, 1.5f, 0f)), (0.5f, new Vector3(0f, 1.8f, 0f)), (1f, new Vector3(0f, 1.5f, 0f)));
        // The middle key makes the turn unambiguous: 0 and 360 degrees are the same orientation,
        // so two end keys alone could be blended as no movement at all.
        var spin = new AnimationClip("Spin") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("Head", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 180f, 0f)), (1f, new Vector3(0f, 360f, 0f)));
        var legacy = o.AddComponent<LegacyAnimation>();
        // Only the bob clip is registered, because the beacon refers to it by name. The spin clip
        // is handed over as an object further down and needs no entry here.
        legacy.AddClip(bob, bob.Name);
        legacy.PlayAutomatically = false;
        var beacon = o.AddComponent<LabBeacon>();
        beacon.Bob.Animation.Name = bob.Name;
        beacon.Bob.Animation.wrapMode = WrapMode.Loop;
        beacon.Bob.Animation.Speed = 1f;
        beacon.Bob.Animation.TransitionDuration = 0.25f;
        beacon.Spin.Clip.Clip = spin;
        beacon.Spin.Clip.TransitionDuration = 0.25f;
    }

    /// <summary>A gate whose state machine opens it while "Fire2" (Ctrl) is held.</summary>
    private static void Door(Vector3 position)
    {
        var o = new SceneObject("Lab Gate");
        o.Transform.Position = position;
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(o.Transform, false);
        // The panel is 1.2 wide and shifted by half of that, 0.6, so the leaf's own origin lies on
        // one edge and acts as the hinge when the clips turn it.
        Part(leaf, new Vector3(0.6f, 1f, 0f), Primitives.Box(new Vector3(1.2f, 2f, 0.1f)), new Material(new Color(0.45f, 0.3f, 0.2f), "GateLeaf"));
        // ClampForever holds the last key, so the gate stays at -90 degrees for as long as the
        // state lasts instead of springing back.
        var open = new AnimationClip("Open") { WrapMode = WrapMode.ClampForever }.SetRotationKeys("Leaf", (0f, Vector3.Zero), (0.5f, new Vector3(0f, -90f, 0f)));
        var shut = new AnimationClip("Shut") { WrapMode = WrapMode.ClampForever }.SetRotationKeys("Leaf", (0f, new Vector3(0f, -90f, 0f)), (0.5f, Vector3.Zero));
        var controller = new AnimatorController("LabGate");
        controller.AddParameter("Open", AnimatorControllerParameterType.Bool);
        var closed = controller.AddState("Closed", shut);
        var opened = controller.AddState("Opened", open);
        controller.DefaultState = closed;
        closed.AddTransition(opened, 0.1f).When(AnimatorConditionMode.If, "Open");
        opened.AddTransition(closed, 0.1f).When(AnimatorConditionMode.IfNot, "Open");
        o.AddComponent<Animator>().Controller = controller;
        var gate = o.AddComponent<TovikWorldAnimator>();
        // The held axis sets the "Open" parameter, and the two transitions follow it both ways.
        // The name must equal the parameter added to the controller.
        gate.AxisInput.Name = "Fire2";
        gate.Parameter = "Open";
        // The gate has no collider, since Part adds only a mesh, so there is none to handle.
        gate.HandleColliders = false;
    }

    /// <summary>"ApplyDamage" with 5 at once and then every second, for as long as the source runs.</summary>
    private static BehaviourEventObject DamageEvent(TovikWorldBehaviour owner)
    {
        // A new event is made on each call, so the bomb's fuse can change its copy without
        // touching the damage source's. Equal interval limits give a steady beat of one second.
        var e = new BehaviourEventObject(owner)
        {
            Enabled = true, UseInterval = true, InitialImpulsTime = 0f, ImpulseIntervalMin = 1f, ImpulseIntervalMax = 1f,
        };
        e.Event.FunctionName = TovikWorldEntity.ApplyDamageMessage;
        // The type says which parameter goes with the message, so it has to stay Float for the
        // amount below to be used.
        e.Event.ParameterType = BehaviourEventParameterType.Float;
        e.Event.ParameterFloat = DummyDamagePerSecond;
        return e;
    }

    /// <summary>
    /// Adds a child that is only drawn; whatever must be hit or touched needs a collider of its own
    /// on the parent. Parts of one parent share a name, so animation keys should address a
    /// separately named object instead, as with the legs and the gate's leaf.
    /// </summary>
    private static void Part(SceneObject parent, Vector3 localPosition, Mesh mesh, Material material)
    {
        var o = new SceneObject(parent.Name + " Part");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        MeshRenderer.Add(o, mesh, material);
    }

    /// <summary>
    /// The position is the centre of the box, so a block standing on the ground needs y at half its
    /// height: a wall 3 m high is placed at 1.5. Mesh and collider take the same size and therefore
    /// match.
    /// </summary>
    internal static SceneObject Block(string name, Vector3 position, Vector3 size, Color color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        MeshRenderer.Add(o, Primitives.Box(size), new Material(color, name));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The origin is at the feet: body and collider are 1.8 high and centred at 0.9. The collider
    /// sits on the root beside LabDummy, not on the drawn body, so a hit and a damage message reach
    /// the same object.
    /// </summary>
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
        // The signal is given the very material the lamp is drawn with, and not the post's, so the
        // post keeps its own colour.
        signal.Lamp = material;

        var input = o.AddComponent<LabInputEvents>();
        input.Events.Events.Add(InputEvent(true, Key.G, "", LabSignal.PressMessage));
        // Read from an axis and not a key. "Fire2" also works the gate, so holding it acts on
        // both.
        input.Events.Events.Add(InputEvent(false, Key.None, "Fire2", LabSignal.HoldMessage));
    }

    /// <summary>
    /// The first argument decides which input counts: with true the key is read and callers pass an
    /// empty axis, with false the axis is read and they pass Key.None.
    /// </summary>
    private static InputEventObject InputEvent(bool key, Key k, string axis, string message)
    {
        var e = new InputEventObject { Enabled = true, UseKeyInput = key, KeyInput = k };
        e.AxisInput.Name = axis;
        e.Event.FunctionName = message;
        return e;
    }
}
