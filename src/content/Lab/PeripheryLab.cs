/*
 * Builds a corner of the creature lab, lets keys and timed events drive it, and records what
 * happens for a JSON report. PeripheryLab.Place makes the scene objects in one pass and registers
 * the report callback; after that, small components on those objects act frame by frame: moving
 * the rig and the turret's target, switching cameras, changing the light and taking samples. Names
 * tie the pieces together: the recorder finds the doors, targets, turret, guard, climber and rig
 * by their name constants in Start, and Report finds the recorder by its own name. Place also adds
 * the ladder's platform to the navigation object's ledges, so that object has to exist first.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Navigation;
using CreatureLab = Island.Content.Scenes.CreatureLab;

namespace Island.Content.Lab;

/// <summary>
/// The creature lab's corner of doors, fires, lights, weapons, turret, ladder and the player rig
/// (x 32 to 65). The rig walks with U and J along its track through two doors and over a mine; F and
/// L work the key door, K, O and P send "Suicide", "PickupItem" and "DropItem" 0; H hides the
/// turret's target behind its wall; 7 toggles the torches and 8 the flashlight.
/// </summary>
public static class PeripheryLab
{
    /// <summary>
    /// These names are also lookup keys: LabPeripheryRecorder.Start searches for the rig, the
    /// doors, the targets, the turret, the guard and the climber by them. A misnamed object raises
    /// no error; its values in the report just stay at their "missing" defaults.
    /// </summary>
    public const string RigName = "Lab Player";
    public const string DoorName = "Lab Door";
    public const string KeyDoorName = "Lab Key Door";
    public const string GuardName = "Lab Guard";
    public const string GuardTargetName = "Guard Target";
    public const string TurretName = "Lab Turret";
    public const string TurretTargetName = "Turret Target";
    public const string ClimberName = "Lab Climber";
    public const string ScoutName = "Lab Scout";
    /// <summary>
    /// Count matches the shell, dart and ball names as prefixes, so a copy whose name carries a
    /// suffix is still counted. Don't give an unrelated object a name that begins with one of these
    /// three.
    /// </summary>
    public const string ShellName = "Lab Shell";
    public const string DartName = "Lab Dart";
    public const string BallName = "Lab Ball";
    public const string MineName = "Lab Mine";
    public const string ReportPart = "periphery";
    public const string RecorderName = "Lab Periphery Recorder";
    /// <summary>
    /// The turret's target is moved to this layer, and the turret selects layers by name, so the
    /// number and TargetLayerName must stay a pair.
    /// </summary>
    public const int TargetLayer = 29;
    public const string TargetLayerName = "LabTarget";

    /// <summary>The rig's track runs along z at this x.</summary>
    public const float TrackX = 40f;
    /// <summary>
    /// Going up in z, the track holds the start at -14, the crate at -11.5, the plain door at -8,
    /// the key door at 0 and the mine at 8. From start to mine is 22 m, a little over 7 s at
    /// RigSpeed.
    /// </summary>
    public static readonly Vector3 RigStart = new(TrackX, 0f, -14f);
    public static readonly Vector3 TurretPosition = new(56f, 0f, 6f);
    /// <summary>
    /// The open spot is 10 m straight ahead of the turret along z. The hidden spot is another 10 m
    /// off in x, so the line to it runs at 45 degrees, and TurretWall is placed to match; move one
    /// of these positions and the wall must be worked out again.
    /// </summary>
    public static readonly Vector3 TurretTargetOpen = new(56f, 0f, 16f);
    public static readonly Vector3 TurretTargetHidden = new(66f, 0f, 16f);
    /// <summary>The foot of the 4 x 4 m platform the climber's ladder leads up to.</summary>
    public static readonly Vector3 PlatformAt = new(57.5f, 0f, -26f);
    /// <summary>
    /// Keep this a whole number. LabNavigation rounds a ledge's top to whole voxel rows, here 139 +
    /// 3 = 142, so a height of 3.4 would still be walked as 3 while the block stood higher.
    /// </summary>
    public const float PlatformHeight = 3f;
    public const float RigSpeed = 3f;
    public const float GuardDamage = 1f;
    /// <summary>The guard runs its firing drill this many times (6 s each), then holds fire.</summary>
    public const int GuardDrills = 4;

    /// <summary>
    /// Call it once per scene, after the "Lab Navigation" object is made and before that object's
    /// Start has run. Start reads the ledge list a single time, so a platform added later would not
    /// become walkable ground.
    /// </summary>
    public static void Place()
    {
        LayerNames.SetName(TargetLayer, TargetLayerName);
        // The callback can be registered before the recorder exists, because Report looks the
        // recorder up by name when it is called and returns null if it finds none.
        GameHost.AddReportPart(ReportPart, Report);
        new SceneObject("Lab Daylight").AddComponent<LabDaylight>();

        var rig = Rig();
        Door(DoorName, new Vector3(TrackX, 0f, -8f), false);
        Door(KeyDoorName, new Vector3(TrackX, 0f, 0f), true);
        Mine(new Vector3(TrackX, 0f, 8f));
        Crate(RigStart + new Vector3(0f, 0f, 2.5f));
        Torch(new Vector3(45f, 0f, -10f));
        Torch(new Vector3(45f, 0f, -4f));
        Flashlight(new Vector3(45f, 0f, 2f));
        // Must come before Guard: the guard's template takes this critter as its home target, and
        // the guard's first rotation is worked out from the critter's position, 8 m ahead along z.
        var guardTarget = Sparring(new Vector3(52f, 0f, -12f));
        Guard(new Vector3(52f, 0f, -20f), guardTarget);
        var turretTarget = Target(TurretTargetName, TurretTargetOpen);
        // Set here because Target takes no layer. Without this layer the dummy would not match the
        // one name in the turret's layer list.
        turretTarget.Layer = TargetLayer;
        turretTarget.AddComponent<LabTargetMover>();
        Turret(TurretPosition);
        TurretWall();
        Ladder(PlatformAt);
        Scout(new Vector3(43f, 0f, -18f));
        // The two areas are 4 m wide with centres 3 m apart, so they overlap from x 47 to 48. The
        // scout starts at x 43 with its home at x 48, which leads it through the stress area and
        // into the one that lowers thirst.
        Area<TovikCreatureZone>("Lab Meadow", new Vector3(46f, 0f, -18f), new Color(0.55f, 0.75f, 0.3f)).Influences.Stress = 0.01f;
        Area<TovikCreatureLink>("Lab Ford", new Vector3(49f, 0f, -18f), new Color(0.3f, 0.55f, 0.8f)).Influences.Thirst = -0.01f;
        new SceneObject(RecorderName).AddComponent<LabPeripheryRecorder>();
        // The rig is handed over so that the view switch can follow its kill camera; View accepts
        // null, in which case just the V key works.
        View(rig.GetComponent<TovikCreaturePlayer>());
    }

    // ---- the player rig ----

    private static SceneObject Rig()
    {
        var o = new SceneObject(RigName);
        // Assembled while inactive and switched on as the last step, so the components come alive
        // with their settings, children and references in place. The doors, mine, torches,
        // flashlight, weapons, turret and ladder are built the same way; keep new setup code
        // between the two SetActive calls.
        o.SetActive(false);
        o.Transform.Position = RigStart;
        Part(o, new Vector3(0f, 0.9f, 0f), Primitives.Capsule(0.35f, 1.8f), new Color(0.2f, 0.5f, 0.85f), "LabRigSuit");
        var body = o.AddComponent<CapsuleCollider>();
        body.Radius = 0.35f;
        body.Height = 1.8f;
        // The rig's origin is at its feet: a capsule 1.8 m high centred at 0.9 stands exactly on y
        // 0. The visible suit uses the same measures.
        body.Center = new Vector3(0f, 0.9f, 0f);
        // Kinematic because LabRigMover writes the position directly, so gravity and pushes must
        // not move the rig as well.
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var eye = new SceneObject("Eye");
        eye.Transform.SetParent(o.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        eye.AddComponent<Camera>();

        var player = o.AddComponent<TovikCreaturePlayer>();
        player.Player.Enabled = true;
        player.Inventory.Enabled = true;
        player.Status.Enabled = true;
        player.Status.IsDestructible = true;
        var events = player.Events;
        events.Enabled = true;
        // The enum is written out in full because the helper method Key hides its short name
        // inside this class. The components further down have no such member and use the short
        // name.
        events.Events.Add(Key(Island.Engine.Key.K, TovikCreaturePlayer.SuicideMessage));
        events.Events.Add(Key(Island.Engine.Key.O, TovikCreaturePlayer.PickupItemMessage));
        var drop = Key(Island.Engine.Key.P, TovikCreaturePlayer.DropItemMessage);
        // The drop message carries the integer 0 with it; the other two events keep the default
        // parameter settings that Key leaves on them.
        drop.Event.ParameterType = BehaviourEventParameterType.Integer;
        drop.Event.ParameterInteger = 0;
        events.Events.Add(drop);
        o.AddComponent<LabRigMover>();

        // The canvas is a child of the rig, so it is switched on and off, and goes away, together
        // with the rig.
        var hud = UIFactory.CreateCanvas("Lab Player Display", 5, o.Transform);
        var display = o.AddComponent<TovikCreaturePlayerUI>();
        var frame = UIFactory.CreatePanel(hud.Transform, "Health Frame", new Color(0f, 0f, 0f, 0.5f));
        frame.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(260f, 26f));
        var health = UIFactory.CreateImage(frame.Transform, "Health", Color.Green);
        health.RectTransform.Stretch(3f, 3f, 3f, 3f);
        health.Filled = true;
        display.HealthBar = health;
        var slot = UIFactory.CreateImage(hud.Transform, "First Slot", Color.Red);
        slot.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20f, 52f), new Vector2(120f, 10f));
        slot.Filled = true;
        // Starts empty, unlike the health bar, whose fill amount is left as the image was created.
        slot.FillAmount = 0f;
        display.InventorySlotBar = slot;
        // Alpha 0 makes the red sheet invisible at first; the display component holds the
        // reference through which it can be shown.
        var hurt = UIFactory.CreateImage(hud.Transform, "Damage Indicator", new Color(0.8f, 0f, 0f, 0f));
        hurt.RectTransform.Stretch();
        // The sheet covers the whole canvas, so as a raycast target it would catch pointer hits
        // meant for what lies beneath it.
        hurt.RaycastTarget = false;
        display.DamageIndicator = hurt;
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Makes an enabled key event that sends the given message name, with no parameter set. A
    /// caller that needs one sets it on the returned object, as Rig does for the drop key.
    /// </summary>
    private static InputEventObject Key(Key key, string message)
    {
        var e = new InputEventObject { Enabled = true, UseKeyInput = true, KeyInput = key };
        e.Event.FunctionName = message;
        return e;
    }

    /// <summary>A crate in front of the rig that shows its label while the rig looks at it.</summary>
    private static void Crate(Vector3 at)
    {
        // The parameter is the spot on the ground; Block wants a centre, so the 1 m high crate is
        // raised by half its height.
        var o = Block("Lab Crate", at + new Vector3(0f, 0.5f, 0f), new Vector3(0.8f, 1f, 0.8f), new Color(0.6f, 0.45f, 0.25f), 0);
        var label = o.AddComponent<TovikCreatureItemUI>();
        label.StatusUI.Enabled = true;
        label.StatusUI.Offset = new Vector3(0f, 1f, 0f);
    }

    // ---- doors ----

    private static void Door(string name, Vector3 at, bool keys)
    {
        // A post 0.2 m wide at 1.3 m from the middle has its inner face at 1.2 m, so the opening
        // is 2.4 m, exactly the width of the leaf.
        Block(name + " Post L", at + new Vector3(-1.3f, 1.25f, 0f), new Vector3(0.2f, 2.5f, 0.2f), new Color(0.35f, 0.3f, 0.25f), CreatureLab.ObstacleLayer);
        Block(name + " Post R", at + new Vector3(1.3f, 1.25f, 0f), new Vector3(0.2f, 2.5f, 0.2f), new Color(0.35f, 0.3f, 0.25f), CreatureLab.ObstacleLayer);
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(o.Transform, false);
        // The leaf's origin sits on the left edge of the opening and its panel is shifted 1.2 m
        // back to the middle, so rotating the leaf swings it about that edge like a hinge and not
        // about its centre.
        leaf.Transform.LocalPosition = new Vector3(-1.2f, 0f, 0f);
        Part(leaf, new Vector3(1.2f, 1.1f, 0f), Primitives.Box(new Vector3(2.4f, 2.2f, 0.1f)), keys ? new Color(0.55f, 0.2f, 0.15f) : new Color(0.45f, 0.3f, 0.2f), name + "Leaf");
        // The key path "Leaf" has to match the child's name above. Turning by -100 degrees swings
        // the free edge toward +z, away from a rig that comes up the track, and ClampForever holds
        // the last pose once the 0.6 s are over.
        var open = new AnimationClip("Open") { WrapMode = WrapMode.ClampForever }.SetRotationKeys("Leaf", (0f, Vector3.Zero), (0.6f, new Vector3(0f, -100f, 0f)));
        var shut = new AnimationClip("Shut") { WrapMode = WrapMode.ClampForever }.SetRotationKeys("Leaf", (0f, new Vector3(0f, -100f, 0f)), (0.6f, Vector3.Zero));
        var controller = new AnimatorController(name);
        controller.AddParameter("Open", AnimatorControllerParameterType.Bool);
        var closed = controller.AddState("Closed", shut);
        var opened = controller.AddState("Opened", open);
        controller.DefaultState = closed;
        // One bool drives both directions: true leads from Closed to Opened, false leads back. The
        // parameter name in both conditions must match the one added to the controller.
        closed.AddTransition(opened, 0.1f).When(AnimatorConditionMode.If, "Open");
        opened.AddTransition(closed, 0.1f).When(AnimatorConditionMode.IfNot, "Open");
        o.AddComponent<Animator>().Controller = controller;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Clear of the ground and the posts, so only what comes through the doorway opens it.
        trigger.Size = new Vector3(2f, 2.2f, 5f);
        // The volume runs from 0.15 to 2.35 m in height, 1 m to either side (the posts begin at
        // 1.2 m) and 2.5 m before and behind the door. On the first door, at z -8, the rig's 0.35
        // m capsule touches it at about z -10.85, roughly a second after setting off.
        trigger.Center = new Vector3(0f, 1.25f, 0f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var door = o.AddComponent<TovikCreatureDoor>();
        // One flag sets both switches, so the plain door takes neither key and the key door takes
        // both.
        door.UseFunctionKey = keys;
        door.UseLockToggleKey = keys;
        o.SetActive(true);
    }

    private static void Mine(Vector3 at)
    {
        var o = new SceneObject(MineName);
        o.SetActive(false);
        o.Transform.Position = at;
        Part(o, new Vector3(0f, 0.06f, 0f), Primitives.Cylinder(0.3f, 0.12f), new Color(0.2f, 0.22f, 0.18f), "LabMine");
        // Above the ground, which must not set it off.
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.45f;
        // The sphere's lowest point is 0.6 - 0.45 = 0.15 m above the ground. The rig's capsule
        // touches it when the centres are 0.45 + 0.35 = 0.8 m apart, so on the way up the track at
        // about z 7.2.
        trigger.Center = new Vector3(0f, 0.6f, 0f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var mine = o.AddComponent<TovikCreatureMine>();
        mine.Status.Enabled = true;
        mine.Status.IsDestructible = true;
        Blast(mine.Impact, 20f, 3f);
        o.SetActive(true);
    }

    /// <summary>An explosive's impact: explosion damage, a flash of sparks and a bang, then the explosive hides and goes.</summary>
    public static void Blast(ImpactObject impact, float damage, float radius)
    {
        // Fills in the impact given by the caller and leaves the rest of that object alone. Where
        // a setting has a minimum and a maximum, both get the same number, which leaves no random
        // spread; the same is done for the intervals elsewhere in this class.
        impact.Enabled = true;
        impact.DamageMethodValue = damage;
        impact.ExplosionRadius = radius;
        impact.ForceType = DamageForceType.Explosion;
        impact.ForceMin = impact.ForceMax = 5f;
        impact.ImpactEffect.Enabled = true;
        impact.ImpactEffect.ReferenceObject = LabAssets.Sparks("Explosion", new Color(1f, 0.5f, 0.1f), false, 400f, 7f);
        impact.ImpactEffect.Lifetime = 2f;
        impact.ImpactSound.Enabled = true;
        impact.ImpactSound.AddClip(LabAssets.Clip("Blast", Waveform.Noise, 0f, 1.2f));
        impact.ImpactSound.Volume = 0.9f;
        impact.ImpactBehaviour.Enabled = true;
        impact.ImpactBehaviour.UseHideOnHit = true;
        impact.ImpactBehaviour.UseDestroyOnHit = true;
        // The object is hidden on the hit but goes only after 2.5 s, longer than the 2 s the spark
        // effect lives, so the effect is over before its source disappears.
        impact.ImpactBehaviour.DestroyingDelayMin = impact.ImpactBehaviour.DestroyingDelayMax = 2.5f;
    }

    // ---- fires and lights ----

    private static void Torch(Vector3 at)
    {
        var o = new SceneObject("Lab Torch");
        o.SetActive(false);
        o.Transform.Position = at;
        Part(o, new Vector3(0f, 0.75f, 0f), Primitives.Cylinder(0.05f, 1.5f), new Color(0.35f, 0.22f, 0.12f), "LabTorchPole");
        var flame = new SceneObject("Flame");
        flame.Transform.SetParent(o.Transform, false);
        // Just above the tip of the 1.5 m pole. Light and sparks share this child, so they stay
        // together when it is moved or switched.
        flame.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var light = flame.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Range = 6f;
        var sparks = SceneObject.Instantiate(LabAssets.Sparks("Torch Flame", new Color(1f, 0.7f, 0.2f), true, 25f, 0.8f), flame.Transform, false);
        sparks.Name = "Torch Flame";
        var torch = o.AddComponent<TovikCreatureTorch>();
        torch.Fire.Enabled = true;
        // Each torch has its own listener on the same key, so one press reaches both torches.
        var keys = o.AddComponent<LabInputEvents>();
        keys.Events.Events.Add(Key(Island.Engine.Key.Alpha7, "FireToggle"));
        o.SetActive(true);
    }

    private static void Flashlight(Vector3 at)
    {
        var o = new SceneObject("Lab Flashlight");
        o.SetActive(false);
        o.Transform.Position = at + new Vector3(0f, 1.2f, 0f);
        // Yaw 90 points the lamp along +x and pitch 30 tips it down. From 1.2 m up, the middle of
        // the beam meets the ground about 1.2 / tan 30 = 2.1 m away, well within the range of 12.
        o.Transform.Rotation = Rotation.Euler(30f, 90f, 0f);
        Part(o, Vector3.Zero, Primitives.Box(new Vector3(0.15f, 0.15f, 0.4f)), new Color(0.15f, 0.15f, 0.18f), "LabFlashlight");
        // The stand is a separate object and not a part of the lamp, so it stays upright while the
        // lamp is tilted.
        Block("Lab Flashlight Stand", at + new Vector3(0f, 0.55f, 0f), new Vector3(0.2f, 1.1f, 0.2f), new Color(0.3f, 0.3f, 0.3f), 0);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = 35f;
        light.Range = 12f;
        light.Intensity = 2f;
        var item = o.AddComponent<TovikCreatureFlashlight>();
        item.Flashlight.Enabled = true;
        var keys = o.AddComponent<LabInputEvents>();
        keys.Events.Events.Add(Key(Island.Engine.Key.Alpha8, TovikCreatureFlashlight.ToggleMessage));
        o.SetActive(true);
    }

    // ---- weapons ----

    private static SceneObject Target(string name, Vector3 at)
    {
        var o = CreatureLab.Dummy(name, at);
        return o;
    }

    /// <summary>The guard's target: a critter that stays near its post and shows the hits on its status canvas.</summary>
    private static SceneObject Sparring(Vector3 at)
    {
        // An object without a mesh that serves as a fixed home point; the critter's home target
        // needs an object to refer to.
        var post = new SceneObject(GuardTargetName + " Home");
        post.Transform.Position = at;
        var template = LabCritter.Template(post);
        template.Name = GuardTargetName;
        // Settings are made on the template before it is copied, so the critter starts with them.
        // The range of 1 m keeps it close to the post and in front of the guard.
        template.GetComponent<TovikCreatureControl>()!.Creature.Essentials.Target.Move.RandomRange = 1f;
        StayOffPaths(template);
        TovikCreatureControlUI.AddTo(template, 1.3f);
        // Turned by 180 degrees it faces -z, toward the guard at z -20.
        var critter = SceneObject.Instantiate(template, at, Rotation.Euler(0f, 180f, 0f));
        critter.Name = GuardTargetName;
        return critter;
    }

    /// <summary>
    /// A creature that keeps to its post steps straight toward it instead of asking for paths, so the
    /// lab's walkers keep the search budget they share.
    /// </summary>
    private static void StayOffPaths(SceneObject template)
    {
        // Both steps belong together: the motion mode makes the creature step by itself, and
        // switching off the agent stops that component from working alongside. The agent may be
        // missing, but a template without a creature control would throw here. Call it before the
        // template is copied.
        template.GetComponent<TovikCreatureControl>()!.Creature.Move.MotionControl = MotionControlType.INTERNAL;
        if (template.GetComponent<NavigationAgent>() is { } agent) agent.Enabled = false;
    }

    /// <summary>
    /// Returns a new template on each call, so the rifle, the launcher and the turret each have
    /// their own to copy from.
    /// </summary>
    private static SceneObject Shell()
    {
        var t = SceneObject.CreateTemplate(ShellName);
        MeshRenderer.Add(t, Primitives.Cylinder(0.02f, 0.06f), new Material(new Color(0.85f, 0.65f, 0.2f), ShellName));
        t.AddComponent<SphereCollider>().Radius = 0.03f;
        t.AddComponent<Rigidbody>().Mass = 0.02f;
        return t;
    }

    /// <summary>
    /// Has a collider but no body, unlike the shell and the ball. The guard pairs it with the
    /// Projectile ammunition type, and pairs the ball, which has a body and a mass, with
    /// BallisticProjectile.
    /// </summary>
    private static SceneObject Dart()
    {
        var t = SceneObject.CreateTemplate(DartName);
        MeshRenderer.Add(t, Primitives.Box(new Vector3(0.04f, 0.04f, 0.3f)), new Material(new Color(0.9f, 0.1f, 0.6f), DartName));
        t.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.3f);
        return t;
    }

    private static SceneObject Ball()
    {
        var t = SceneObject.CreateTemplate(BallName);
        MeshRenderer.Add(t, Primitives.Sphere(0.08f), new Material(new Color(0.2f, 0.9f, 0.9f), BallName));
        t.AddComponent<SphereCollider>().Radius = 0.08f;
        t.AddComponent<Rigidbody>().Mass = 0.2f;
        return t;
    }

    /// <summary>A weapon object under <paramref name="parent"/>: a barrel, a hidden muzzle flash and a shell port.</summary>
    private static TovikCreatureRangedWeapon Weapon<T>(Transform parent, string name, Vector3 local, Color color, bool laser) where T : TovikCreatureRangedWeapon, new()
    {
        var o = new SceneObject(name);
        // The weapon is still inactive when it is returned. The caller finishes the settings, such
        // as ammunition, lamp and second unit, and must then activate it, as Guard does for both
        // weapons.
        o.SetActive(false);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = local;
        Part(o, new Vector3(0f, 0f, 0.3f), Primitives.Box(new Vector3(0.1f, 0.12f, 0.7f)), color, name + "Barrel");
        var flash = new SceneObject("Muzzle Flash");
        flash.Transform.SetParent(o.Transform, false);
        // The barrel is 0.7 m long and centred at 0.3, so it ends at 0.65; the flash sits just
        // past that end, and the laser starts from the same 0.7.
        flash.Transform.LocalPosition = new Vector3(0f, 0f, 0.7f);
        MeshRenderer.Add(flash, Primitives.Sphere(0.12f), new Material(Shader.ParticlesAdditive, "MuzzleFlash") { Color = new Color(1f, 0.85f, 0.4f) });
        flash.SetActive(false);
        var port = new SceneObject("Shell Port");
        port.Transform.SetParent(o.Transform, false);
        port.Transform.LocalPosition = new Vector3(0.08f, 0.05f, 0.2f);
        // The port faces the weapon's right side, tilted 30 degrees upward, so its forward axis
        // leads away from the barrel.
        port.Transform.LocalRotation = Rotation.Euler(-30f, 90f, 0f);
        // Added ahead of the weapon component, so that the line is already on the object when the
        // weapon is created; weapons without a laser get none.
        if (laser) o.AddComponent<LineRenderer>();
        var weapon = o.AddComponent<T>();
        var unit = weapon.Weapon;
        unit.Enabled = true;
        unit.Ammunition.Enabled = true;
        unit.MuzzleFlash.Enabled = true;
        unit.MuzzleFlash.MuzzleFlash = flash;
        unit.Shell.Enabled = true;
        unit.Shell.SpawnPoint = port;
        // The shell's own template is made here, once for each weapon built.
        unit.Shell.ReferenceShell = Shell();
        unit.Shell.EjectionSpeed = 60f;
        unit.Shell.ShellLifetime = 4f;
        unit.LaunchSound.Enabled = true;
        unit.LaunchSound.AddClip(LabAssets.Clip("Shot", Waveform.Noise, 0f, 0.08f));
        unit.LaunchSound.Volume = 0.5f;
        if (laser)
        {
            weapon.Laser.Enabled = true;
            weapon.Laser.IsActive = true;
            weapon.Laser.Width = 0.03f;
            weapon.Laser.Offset = new Vector3(0f, 0f, 0.7f);
        }
        return weapon;
    }

    /// <summary>
    /// A guard creature whose home is its target: its rifle fires single shots, bursts of three and a
    /// second of automatic fire, its second unit sticks darts, its launcher throws balls; laser sight and
    /// a flashlight that comes on in the dark.
    /// </summary>
    private static void Guard(Vector3 at, SceneObject target)
    {
        var template = LabCritter.Template(target);
        template.Name = GuardName;
        var home = template.GetComponent<TovikCreatureControl>()!.Creature.Essentials.Target.Move;
        // No random offset and no new draws: the spot the guard heads for stays on its target
        // instead of wandering round it.
        home.RandomRange = 0f;
        home.UseUpdateOffsetOnRandomizedTimer = false;
        // Far more than the 8 m between the guard and its target, so the guard counts as arrived
        // from the start and has no reason to walk.
        home.StoppingDistance = 40f;
        TovikCreatureControlUI.AddTo(template, 1.3f);
        var guard = SceneObject.Instantiate(template, at, Rotation.LookRotation(target.Transform.Position - at));
        guard.Name = GuardName;

        // Hung on the finished guard and not on the template, so the weapons belong to this one
        // creature.
        var rifle = Weapon<TovikCreatureRangedWeapon>(guard.Transform, "Guard Rifle", new Vector3(0.2f, 0.45f, 0.3f), new Color(0.2f, 0.2f, 0.22f), true);
        rifle.Weapon.Ammunition.MethodDamage = GuardDamage;
        var automatic = rifle.Weapon.Automatic;
        automatic.Enabled = true;
        automatic.UseInterval = true;
        // Automatic fire runs from the order at 4 s to the stop at 5 s, so an interval of 0.15 s
        // leaves room for six or seven shots in each drill.
        automatic.ImpulseIntervalMin = automatic.ImpulseIntervalMax = 0.15f;
        var darts = rifle.SecondaryWeapon;
        darts.Enabled = true;
        darts.Ammunition.Enabled = true;
        darts.Ammunition.Type = RangedWeaponAmmunitionType.Projectile;
        darts.Ammunition.Projectile = Dart();
        darts.Ammunition.ProjectileLifetime = 4f;
        var lamp = new SceneObject("Rifle Lamp");
        lamp.Transform.SetParent(rifle.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0f, 0.08f, 0.5f);
        var beam = lamp.AddComponent<Light>();
        beam.Type = LightType.Spot;
        beam.Range = 15f;
        beam.SpotAngle = 25f;
        // The rifle gets no reference to the lamp, just this switch. The light is already in place
        // as its child when the rifle is activated on the next line.
        rifle.Flashlight.Enabled = true;
        rifle.GameObject.SetActive(true);

        var launcher = Weapon<TovikCreatureRangedWeapon>(guard.Transform, "Guard Launcher", new Vector3(-0.2f, 0.45f, 0.3f), new Color(0.3f, 0.35f, 0.2f), false);
        launcher.Weapon.Ammunition.Type = RangedWeaponAmmunitionType.BallisticProjectile;
        launcher.Weapon.Ammunition.Projectile = Ball();
        launcher.Weapon.Ammunition.ProjectileMuzzleVelocity = 300f;
        launcher.Weapon.Ammunition.ProjectileLifetime = 4f;
        launcher.GameObject.SetActive(true);

        // An event source has one receiver, so the rifle and the launcher each need a source of
        // their own on the guard.
        var orders = guard.AddComponent<LabEventSource>();
        orders.Receiver = rifle.GameObject;
        // One drill of 6 s: single shot at 1, burst of three at 2, dart at 3, ball at 3.5 from the
        // launcher, automatic fire at 4 and stop at 5. The single shot thus comes at 1, 7, 13 and
        // 19 s, and the last stop at 23 s. Keep the stop after the fire order and within the same
        // 6 s, or the firing runs into the next drill.
        orders.Events.Events.Add(Order(orders, "RangedWeaponFireOneShot", 1f, 6f));
        orders.Events.Events.Add(Order(orders, "RangedWeaponFireBurst", 2f, 6f, limit: 3));
        orders.Events.Events.Add(Order(orders, "RangedWeaponFire", 4f, 6f));
        orders.Events.Events.Add(Order(orders, "RangedWeaponStop", 5f, 6f));
        orders.Events.Events.Add(Order(orders, "RangedWeaponSecondaryFireOneShot", 3f, 6f));
        var launch = guard.AddComponent<LabEventSource>();
        launch.Receiver = launcher.GameObject;
        launch.Events.Events.Add(Order(launch, "RangedWeaponFireOneShot", 3.5f, 6f));
    }

    /// <summary>
    /// Builds an event that is sent at the time first and then again at each interval. The limit is
    /// not a number of repeats but the integer sent along with the message, such as the burst
    /// length; the default -1 sends no parameter, while 0 would be sent.
    /// </summary>
    private static BehaviourEventObject Order(TovikWorldBehaviour owner, string message, float first, float every, int limit = -1)
    {
        var e = new BehaviourEventObject(owner)
        {
            Enabled = true, UseInterval = true, InitialImpulsTime = first, ImpulseIntervalMin = every, ImpulseIntervalMax = every,
        };
        // This is the number of repeats. It is the same for each order, so each fire order in a
        // drill has its matching stop.
        e.ImpulseLimitMin = e.ImpulseLimitMax = GuardDrills;
        e.Event.FunctionName = message;
        if (limit >= 0)
        {
            e.Event.ParameterType = BehaviourEventParameterType.Integer;
            e.Event.ParameterInteger = limit;
        }
        return e;
    }

    private static void Turret(Vector3 at)
    {
        var o = new SceneObject(TurretName);
        o.SetActive(false);
        o.Transform.Position = at;
        Part(o, new Vector3(0f, 0.5f, 0f), Primitives.Cylinder(0.45f, 1f), new Color(0.35f, 0.38f, 0.42f), "TurretBase");
        var solid = o.AddComponent<BoxCollider>();
        // The solid part ends at 1 m, the top of the base. The barrel turns at 1.15 + 0.1 = 1.25
        // m, so the turret's own collider is not in its line of fire.
        solid.Size = new Vector3(0.9f, 1f, 0.9f);
        solid.Center = new Vector3(0f, 0.5f, 0f);
        var yaw = new SceneObject("Yaw");
        yaw.Transform.SetParent(o.Transform, false);
        yaw.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        Part(yaw, Vector3.Zero, Primitives.Box(new Vector3(0.7f, 0.3f, 0.7f)), new Color(0.5f, 0.52f, 0.55f), "TurretHead");
        var pitch = new SceneObject("Pitch");
        // The parts are nested: pitch hangs under yaw, and the flash and shell port under pitch.
        // Turning the head takes the barrel along, and tilting the barrel takes both of its
        // attachments along.
        pitch.Transform.SetParent(yaw.Transform, false);
        pitch.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.2f);
        Part(pitch, new Vector3(0f, 0f, 0.45f), Primitives.Box(new Vector3(0.12f, 0.12f, 0.9f)), new Color(0.15f, 0.15f, 0.17f), "TurretBarrel");
        var flash = new SceneObject("Muzzle Flash");
        flash.Transform.SetParent(pitch.Transform, false);
        flash.Transform.LocalPosition = new Vector3(0f, 0f, 0.95f);
        MeshRenderer.Add(flash, Primitives.Sphere(0.14f), new Material(Shader.ParticlesAdditive, "TurretFlash") { Color = new Color(1f, 0.85f, 0.4f) });
        flash.SetActive(false);
        var port = new SceneObject("Shell Port");
        port.Transform.SetParent(pitch.Transform, false);
        port.Transform.LocalPosition = new Vector3(0.1f, 0f, 0.2f);
        port.Transform.LocalRotation = Rotation.Euler(-30f, 90f, 0f);

        var turret = o.AddComponent<TovikCreatureTurret>();
        var aim = turret.Turret;
        aim.Enabled = true;
        aim.PivotType = MountingPivotType.SeperateAxes;
        // With separate axes the aiming needs both transforms: the head for left and right, the
        // barrel for up and down.
        aim.PivotYawAxis = yaw.Transform;
        aim.PivotPitchAxis = pitch.Transform;
        aim.RotationSpeed = 4f;
        // The list holds layer names, not numbers; the name was bound to TargetLayer at the start
        // of Place.
        aim.Layers.Layers.Add(TargetLayerName);
        aim.MovingSound.Enabled = true;
        aim.MovingSound.Loop = true;
        aim.MovingSound.AddClip(LabAssets.Clip("TurretMotor", Waveform.Saw, 90f, 1f));
        aim.MovingSound.Volume = 0.3f;
        var unit = turret.Weapon;
        unit.Enabled = true;
        unit.Ammunition.Enabled = true;
        unit.Ammunition.MethodDamage = 1f;
        unit.Automatic.Enabled = true;
        unit.Automatic.UseInterval = true;
        // A quarter of a second between shots allows about four a second. In contrast to the
        // guard, the turret gets no event source with orders.
        unit.Automatic.ImpulseIntervalMin = unit.Automatic.ImpulseIntervalMax = 0.25f;
        unit.MuzzleFlash.Enabled = true;
        unit.MuzzleFlash.MuzzleFlash = flash;
        unit.Shell.Enabled = true;
        unit.Shell.SpawnPoint = port;
        unit.Shell.ReferenceShell = Shell();
        unit.Shell.EjectionSpeed = 60f;
        unit.Shell.ShellLifetime = 4f;
        unit.LaunchSound.Enabled = true;
        unit.LaunchSound.AddClip(LabAssets.Clip("TurretShot", Waveform.Noise, 0f, 0.06f));
        unit.LaunchSound.Volume = 0.4f;
        o.SetActive(true);
    }

    private static void TurretWall()
    {
        // Across the line from the turret to the hidden spot.
        var wall = Block("Turret Wall", new Vector3(61f, 1.5f, 11f), new Vector3(5f, 3f, 0.6f), new Color(0.6f, 0.58f, 0.55f), CreatureLab.ObstacleLayer);
        // The wall's centre (61, 11) is the midpoint between the turret (56, 6) and the hidden
        // spot (66, 16), and the 45 degree turn sets its 5 m length square to that line. It then
        // covers x from about 59 to 63, so the line to the open spot at x 56 stays free.
        wall.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
    }

    // ---- ladder and debug markers ----

    private static void Ladder(Vector3 platformAt)
    {
        const float height = PlatformHeight;
        var platformSize = new Vector3(4f, height, 4f);
        var platformCentre = platformAt + new Vector3(0f, height / 2f, 0f);
        // On layer 0 and not on the obstacle layer: LabNavigation writes colliders of its obstacle
        // mask into the grid as blocked ground, and this top has to be walked on.
        Block("Lab Platform", platformCentre, platformSize, new Color(0.5f, 0.45f, 0.4f), 0);
        // The platform's top is walkable ground for the lab's agents.
        SceneObject.Find("Lab Navigation")?.GetComponent<LabNavigation>()?.Ledges.Add((platformCentre, platformSize));

        var o = new SceneObject("Lab Ladder");
        o.SetActive(false);
        // The platform's face is 2 m from its centre; the ladder stands 0.1 m in front of it, so
        // its 0.2 m deep trigger just reaches the face. The origin is at half height, which is why
        // the rails and rungs below are laid out from -1.5 to 1.5.
        o.Transform.Position = platformAt + new Vector3(-2.1f, height / 2f, 0f);
        // Its forward points away from the wall, so a climber turns to face the rungs.
        o.Transform.Rotation = Rotation.Euler(0f, -90f, 0f);
        foreach (float side in new[] { -0.3f, 0.3f })
            Part(o, new Vector3(side, 0f, 0f), Primitives.Box(new Vector3(0.06f, height, 0.06f)), new Color(0.55f, 0.4f, 0.2f), "LadderRail");
        // Starting 0.3 m above the foot with steps of 0.35 m gives eight rungs, the last 2.75 m
        // above the ground; the next would lie above the top, and the loop ends.
        for (float y = -height / 2f + 0.3f; y < height / 2f; y += 0.35f)
            Part(o, new Vector3(0f, y, 0f), Primitives.Box(new Vector3(0.6f, 0.05f, 0.05f)), new Color(0.55f, 0.4f, 0.2f), "LadderRung");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, height, 0.2f);
        box.IsTrigger = true;
        o.AddComponent<TovikCreatureLadder>();
        // The link's ends are the ladder's children, so the climbing move finds the ladder from them.
        var bottom = new SceneObject("Ladder Bottom");
        bottom.Transform.SetParent(o.Transform, false);
        // Both ends are set as world positions after parenting, so the ladder's turn and raised
        // origin don't shift them. The bottom is on the ground 0.9 m in front of the face, the top
        // 0.55 m in from the platform's edge.
        bottom.Transform.Position = platformAt + new Vector3(-2.9f, 0f, 0f);
        var top = new SceneObject("Ladder Top");
        top.Transform.SetParent(o.Transform, false);
        top.Transform.Position = platformAt + new Vector3(-1.45f, height, 0f);
        var link = o.AddComponent<NavigationLink>();
        link.StartTransform = bottom.Transform;
        link.EndTransform = top.Transform;
        o.SetActive(true);

        var post = new SceneObject("Lab Climber Home");
        // The post is 1.95 m from the ladder's upper end, more than the stopping distance of 1.2
        // set below, so the climber has to walk on across the platform and can't settle at the
        // edge.
        post.Transform.Position = platformAt + new Vector3(0.5f, height, 0f);
        var template = LabCritter.Template(post);
        template.Name = ClimberName;
        var home = template.GetComponent<TovikCreatureControl>()!.Creature.Essentials.Target.Move;
        home.RandomRange = 0.5f;
        home.UseUpdateOffsetOnRandomizedTimer = false;
        // It settles on the platform a little short of its post.
        home.StoppingDistance = 1.2f;
        // The platform's face is a cliff to the ground check: the path over the ladder link leads the climber.
        template.GetComponent<TovikCreatureControl>()!.Creature.Move.GroundCheck = GroundCheckType.NONE;
        TovikCreatureControlUI.AddTo(template, 1.3f);
        // Starts on the ground 4.1 m short of the ladder's lower end and facing it, so the walk,
        // the climb and the arrival all happen in one run.
        var climber = SceneObject.Instantiate(template, platformAt + new Vector3(-7f, 0f, 0f), Rotation.Euler(0f, 90f, 0f));
        climber.Name = ClimberName;
    }

    /// <summary>A zone or link: a 4 x 4 m patch whose trigger volume gives creatures inside a small influence.</summary>
    private static T Area<T>(string name, Vector3 at, Color color) where T : TovikCreatureEntity, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at + new Vector3(0f, 1f, 0f);
        var patch = new SceneObject(name + " Patch");
        patch.Transform.SetParent(o.Transform, false);
        // The object's origin is 1 m up, so this puts the 0.02 m thick patch exactly on the
        // ground.
        patch.Transform.LocalPosition = new Vector3(0f, -0.99f, 0f);
        MeshRenderer.Add(patch, Primitives.Box(new Vector3(4f, 0.02f, 4f)), new Material(color, name));
        // With a height of 1.9 m round the origin at 1 m, the volume reaches from 0.05 to 1.95 m
        // and doesn't touch the ground.
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.9f, 4f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var area = o.AddComponent<T>();
        // The influences are switched on through the concrete type. A further type used for T
        // needs its own case here, or its area comes back without them switched on.
        switch (area)
        {
            case TovikCreatureZone z: z.Influences.Enabled = true; break;
            case TovikCreatureLink l: l.Influences.Enabled = true; break;
        }
        return area;
    }

    /// <summary>A critter roaming its home with all three debug markers switched on.</summary>
    private static void Scout(Vector3 at)
    {
        var post = new SceneObject("Lab Scout Home");
        post.Transform.Position = at + new Vector3(5f, 0f, 0f);
        var template = LabCritter.Template(post);
        template.Name = ScoutName;
        TovikCreatureControlUI.AddTo(template, 1.3f);
        // Added to the template, so the copy made below carries the markers. The scout is not
        // passed to StayOffPaths and keeps the movement settings of the lab's template.
        var debug = template.AddComponent<TovikCreatureControlDebug>();
        debug.CreatureDebug.MovePointer.Enabled = true;
        debug.CreatureDebug.TargetMovePositionPointer.Enabled = true;
        debug.CreatureDebug.DesiredTargetMovePositionPointer.Enabled = true;
        var scout = SceneObject.Instantiate(template, at, Quaternion.Identity);
        scout.Name = ScoutName;
    }

    /// <summary>A second view over this corner: V hands it the main camera's place and back.</summary>
    private static void View(TovikCreaturePlayer? rig)
    {
        var o = new SceneObject("Periphery View") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(38f, 8f, -27f);
        o.Transform.LookAt(new Vector3(49f, 0f, -9f));
        var cam = o.AddComponent<Camera>();
        cam.FarClipPlane = 300f;
        // It has the main camera's tag but starts disabled, so the lab's own camera keeps the
        // window until LabViewSwitch swaps the two.
        cam.Enabled = false;
        var view = o.AddComponent<LabViewSwitch>();
        view.View = cam;
        view.Player = rig;
    }

    // ---- shared parts ----

    private static void Part(SceneObject parent, Vector3 localPosition, Mesh mesh, Color color, string material)
    {
        // Adds looks and no collider, so what an object touches is decided by the colliders its
        // builder gives it. The position is relative to the parent.
        var o = new SceneObject(parent.Name + " Part");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        MeshRenderer.Add(o, mesh, new Material(color, material));
    }

    /// <summary>
    /// The position is the centre of the box and not its foot, so a caller that wants it standing
    /// on the ground adds half the height. The collider has the same size as the mesh.
    /// </summary>
    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        MeshRenderer.Add(o, Primitives.Box(size), new Material(color, name));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    // ---- report ----

    private static JsonNode? Report(GameEngine engine)
    {
        if (engine.Find(RecorderName)?.GetComponent<LabPeripheryRecorder>() is not { } recorder) return null;
        int shells = 0, projectiles = 0;
        // The live counts are taken from the scene at the moment of the report, unlike the
        // samples, which cover the run so far. The whole tree is searched, because a projectile
        // may have become the child of another object.
        foreach (var root in engine.ActiveScene.Roots) Count(root.Transform, ref shells, ref projectiles);
        var node = recorder.Build();
        node["liveShells"] = shells;
        node["liveProjectiles"] = projectiles;
        return node;
    }

    /// <summary>
    /// Adds to both counters for this transform and everything below it. Darts and balls share one
    /// counter, and a destroyed transform is skipped together with its children.
    /// </summary>
    private static void Count(Transform t, ref int shells, ref int projectiles)
    {
        if (!EngineObject.Exists(t)) return;
        if (t.Name.StartsWith(ShellName, StringComparison.Ordinal)) shells++;
        if (t.Name.StartsWith(DartName, StringComparison.Ordinal) || t.Name.StartsWith(BallName, StringComparison.Ordinal)) projectiles++;
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i), ref shells, ref projectiles);
    }
}

/// <summary>Walks the lab's player rig along its track: U forward, J back.</summary>
public class LabRigMover : TovikWorldBehaviour
{
    public float Speed = PeripheryLab.RigSpeed;

    protected override void DoUpdate()
    {
        // Holding both keys gives 1 - 1 = 0, and the rig stands still.
        float dir = (Input.GetKey(Key.U) ? 1f : 0f) - (Input.GetKey(Key.J) ? 1f : 0f);
        // Moves along world z whatever way the rig is turned. Scaling by the frame time keeps the
        // speed the same at any frame rate: at 3 m/s a frame of 0.02 s moves it 0.06 m.
        if (dir != 0f) Transform.Position += new Vector3(0f, 0f, dir * Speed * GameObject.GameEngine.Time.DeltaTime);
        base.DoUpdate();
    }
}

/// <summary>
/// V switches the window between the lab's main camera and the periphery view; while the rig's kill
/// camera is up, the window looks through it.
/// </summary>
public class LabViewSwitch : TovikWorldBehaviour
{
    public Camera? View;
    public TovikCreaturePlayer? Player;
    /// <summary>
    /// The camera that V switched off, kept so that the next press can bring it back.
    /// </summary>
    [NotCopied] private Camera? m_Main;
    /// <summary>
    /// The camera that the kill camera displaced. It is stored apart from m_Main, so that a death
    /// while the periphery view is open returns to that view.
    /// </summary>
    [NotCopied] private Camera? m_Before;
    /// <summary>
    /// The kill camera object now in use, or null. It also records that the takeover has been done.
    /// </summary>
    [NotCopied] private SceneObject? m_Showing;

    protected override void DoUpdate()
    {
        var death = EngineObject.Exists(Player) ? Player.Player.DeathCamera : null;
        bool dead = EngineObject.Exists(death) && death.ActiveInHierarchy;
        // True once for each kill camera and not in each frame of the death. Run again, the next
        // lines could store the kill camera itself as the one to return to.
        if (dead && !ReferenceEquals(m_Showing, death))
        {
            // Read before the kill camera gets the main camera's tag, while Camera.Main still
            // gives the view that was in use.
            m_Before = Camera.Main;
            if (m_Before is not null) m_Before.Enabled = false;
            death!.Tag = Camera.MainCameraTag;
            m_Showing = death;
        }
        else if (!dead && m_Showing is not null)
        {
            m_Showing = null;
            if (EngineObject.Exists(m_Before)) m_Before.Enabled = true;
        }
        if (Input.GetKeyDown(Key.V) && View is not null)
        {
            if (!View.Enabled)
            {
                // Looked up again at each switch and not once in Start, because the main camera
                // may have changed since the last press.
                m_Main = Camera.Main;
                if (m_Main is not null && !ReferenceEquals(m_Main, View)) m_Main.Enabled = false;
                View.Enabled = true;
            }
            else
            {
                View.Enabled = false;
                if (EngineObject.Exists(m_Main)) m_Main.Enabled = true;
            }
        }
        base.DoUpdate();
    }
}

/// <summary>H moves the turret's target between its open spot and its spot behind the wall.</summary>
public class LabTargetMover : TovikWorldBehaviour
{
    protected override void DoUpdate()
    {
        if (Input.GetKeyDown(Key.H))
        {
            // Anything within 1 m of the open spot counts as open. From any other place, even one
            // that is neither spot, the target goes back to the open one, so a second press may be
            // needed to hide it.
            bool open = Vector3.Distance(Transform.Position, PeripheryLab.TurretTargetOpen) < 1f;
            Transform.Position = open ? PeripheryLab.TurretTargetHidden : PeripheryLab.TurretTargetOpen;
        }
        base.DoUpdate();
    }
}

/// <summary>The lab's light level: it sinks from 1.5 to 0.5 and back every 20 s, so the flashlights come and go.</summary>
public class LabDaylight : TovikWorldEnvironment
{
    /// <summary>
    /// Length of one full swing in seconds. It is a divisor, so it must not be zero.
    /// </summary>
    public float Period = 20f;

    protected override void Update()
    {
        // The cosine gives 1.5 at 0 s, 1 at 5 s, 0.5 at 10 s and 1.5 again at 20 s. The value is
        // set before the base update, so that update works with this frame's light.
        LightIntensity = 1f + 0.5f * MathF.Cos(GameObject.GameEngine.Time.Time * MathF.Tau / Period);
        base.Update();
    }
}

/// <summary>Samples what the periphery corner does twice a second for the run report.</summary>
public class LabPeripheryRecorder : TovikWorldBehaviour
{
    public float Interval = 0.5f;
    [NotCopied] private float m_Timer;
    /// <summary>
    /// Created with the first sample and extended through the whole run, about 120 entries a minute
    /// at the default interval. Missing objects show as NaN for the rig's z, -1 for durability and
    /// the climber's height, and false for the flags.
    /// </summary>
    [NotCopied] private List<(float Time, float RigZ, float Rig, bool DoorOpen, bool KeyDoorOpen, float TurretTarget, float GuardTarget, float ClimberY, bool Climbing, int Shots)>? m_Samples;
    [NotCopied] private TovikCreatureDoor? m_Door, m_KeyDoor;
    [NotCopied] private TovikWorldEntity? m_TurretTarget, m_GuardTarget;
    [NotCopied] private Transform? m_Climber, m_Rig;
    [NotCopied] private TovikCreatureControl? m_ClimberControl;
    [NotCopied] private TovikCreaturePlayer? m_Player;
    [NotCopied] private TovikCreatureTurret? m_Turret;
    /// <summary>
    /// Time of the latest shot by the turret or the guard; it stays at -1 until one is fired.
    /// </summary>
    [NotCopied] private float m_LastShot = -1f;
    [NotCopied] private int m_Shots;

    protected override void Start()
    {
        // The lookups happen once. An object that is absent at this moment, or replaced later
        // under the same name, isn't picked up.
        m_Door = SceneObject.Find(PeripheryLab.DoorName)?.GetComponent<TovikCreatureDoor>();
        m_KeyDoor = SceneObject.Find(PeripheryLab.KeyDoorName)?.GetComponent<TovikCreatureDoor>();
        m_TurretTarget = SceneObject.Find(PeripheryLab.TurretTargetName)?.GetComponent<TovikWorldEntity>();
        m_GuardTarget = SceneObject.Find(PeripheryLab.GuardTargetName)?.GetComponent<TovikWorldEntity>();
        m_Climber = SceneObject.Find(PeripheryLab.ClimberName)?.Transform;
        m_ClimberControl = m_Climber?.GameObject.GetComponent<TovikCreatureControl>();
        m_Turret = SceneObject.Find(PeripheryLab.TurretName)?.GetComponent<TovikCreatureTurret>();
        var rig = SceneObject.Find(PeripheryLab.RigName);
        m_Rig = rig?.Transform;
        m_Player = rig?.GetComponent<TovikCreaturePlayer>();
        // Gathers the rifle and the launcher, which hang under the guard. Without a guard the
        // array is empty and the sum in DoUpdate covers the turret alone.
        m_GuardWeapons = SceneObject.Find(PeripheryLab.GuardName)?.GetComponentsInChildren<TovikCreatureRangedWeapon>() ?? Array.Empty<TovikCreatureRangedWeapon>();
    }

    protected override void DoUpdate()
    {
        float now = GameObject.GameEngine.Time.Time;
        int shots = m_Turret?.Weapon.Shots ?? 0;
        foreach (var weapon in GuardWeapons()) shots += weapon.Weapon.Shots + weapon.SecondaryWeapon.Shots;
        // Compared in each frame, ahead of the sampling timer, so the time of the last shot is
        // exact to the frame and not just to the half second.
        if (shots != m_Shots) { m_Shots = shots; m_LastShot = now; }
        m_Timer += GameObject.GameEngine.Time.DeltaTime;
        if (m_Timer >= Interval)
        {
            // Set to zero instead of reduced by the interval, so samples are at least the interval
            // apart but drift with the frame length: frames of 0.3 s give one every 0.6 s. Each
            // sample therefore carries its own time.
            m_Timer = 0f;
            (m_Samples ??= new()).Add((now, EngineObject.Exists(m_Rig) ? m_Rig.Position.Z : float.NaN, EngineObject.Exists(m_Player) ? m_Player.Durability : -1f, m_Door?.IsOpen ?? false, m_KeyDoor?.IsOpen ?? false,
                m_TurretTarget?.Durability ?? -1f, m_GuardTarget?.Durability ?? -1f, EngineObject.Exists(m_Climber) ? m_Climber.Position.Y : -1f,
                EngineObject.Exists(m_ClimberControl) && m_ClimberControl.Creature.Move.IsClimbing, shots));
        }
        base.DoUpdate();
    }

    [NotCopied] private TovikCreatureRangedWeapon[]? m_GuardWeapons;

    /// <summary>
    /// Covers the time before Start has filled the array, so the loop in DoUpdate needs no null
    /// check.
    /// </summary>
    private TovikCreatureRangedWeapon[] GuardWeapons() => m_GuardWeapons ?? Array.Empty<TovikCreatureRangedWeapon>();

    /// <summary>
    /// Makes new JSON nodes on each call and leaves the samples as they are, so it can be called
    /// repeatedly during a run. Before the first sample the array is empty.
    /// </summary>
    public JsonObject Build()
    {
        var samples = new JsonArray();
        // A rig height along the track stored as NaN is written as null, because JSON has no NaN;
        // the other missing values go out as the -1 they were stored with.
        foreach (var s in m_Samples ?? new())
            samples.Add(new JsonObject
            {
                ["t"] = MathF.Round(s.Time, 2), ["rigZ"] = float.IsNaN(s.RigZ) ? null : MathF.Round(s.RigZ, 2), ["rig"] = s.Rig, ["doorOpen"] = s.DoorOpen, ["keyDoorOpen"] = s.KeyDoorOpen,
                ["turretTarget"] = s.TurretTarget, ["guardTarget"] = s.GuardTarget, ["climberY"] = MathF.Round(s.ClimberY, 2), ["climbing"] = s.Climbing, ["shots"] = s.Shots,
            });
        return new JsonObject { ["lastShot"] = MathF.Round(m_LastShot, 2), ["samples"] = samples };
    }
}
