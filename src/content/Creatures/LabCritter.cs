using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Content.Creatures;

/// <summary>
/// The test ground's creature: a small low-poly figure with a home marker, three everyday modes
/// (idle, wander, graze), an impact and a dead mode, each rule with its own animation and sound.
/// All of its data lives here.
/// </summary>
public static partial class LabCritter
{
    public const string Name = "Lab Critter";
    public const string HomeName = "Lab Critter Home";
    public const string Idle = "IDLE";
    public const string Wander = "WANDER";
    public const string Graze = "GRAZE";
    public const string Impact = "IMPACT";
    public const string Dead = "DEAD";

    /// <summary>How far the home's move position lies from the spawn place (beyond its stopping distance of 2 m).</summary>
    public const float HomeDistance = 10f;

    /// <summary>Radius of the disc round the home post the critter's home spot is drawn from.</summary>
    public const float HomeRange = 3f;

    public const string PlayerWatchName = "watch";
    public const float PlayerWatchDistance = 3f;

    public const string Sense = "SENSE";
    public const string Attack = "ATTACK";
    public const string Escape = "ESCAPE";
    public const string Come = "COME";
    /// <summary>Lunging at the player and fleeing from it go at twice the walking pace.</summary>
    public const float DashSpeed = 3.2f;
    /// <summary>How far off the critter notices the player (sight, smell or hearing), and with what priority.</summary>
    public const float SenseRange = 40f;
    public const int SensePriority = 60;
    /// <summary>Up close the attack wins over watching; it reaches as far as the watch's stopping distance.</summary>
    public const int AttackPriority = 70;
    public const float PlayerStoppingDistance = 2f;
    /// <summary>A fresh sighting is taken only after it held this long; a lost one is kept this long.</summary>
    public const float SenseDelay = 2f;
    public const float SenseRetaining = 3f;

    /// <summary>
    /// The player as the critter's interactor: noticed within 40 m by sight, smell or hearing after 2 s,
    /// watched from a spot 3 m behind the character that glides after it, kept for 3 s once lost, and
    /// attacked up close by a rule that follows the watch's move settings.
    /// </summary>
    public static InteractorObject WatchPlayer(TovikCreatureControl critter, SceneObject player)
    {
        var watch = new InteractorObject { Enabled = true };
        watch.SetOwnerComponent(critter);
        watch.SetTargetBySceneObject(player);
        var s = watch.Selectors;
        s.Enabled = true;
        s.Priority = SensePriority;
        s.UseSelectionRange = true;
        s.SelectionRange = SenseRange;
        s.UseFieldOfView = true;
        s.UseVisibilityCheck = true;
        s.UseOdourCheck = true;
        s.UseAudibleCheck = true;
        s.DelayTimer.Enabled = true;
        s.DelayTimer.Span = SenseDelay;
        s.RetainingTimer.Enabled = true;
        s.RetainingTimer.Span = SenseRetaining;
        watch.Behaviour.BehaviourModeKey = Sense;
        watch.Move.UpdateOffset(180f, PlayerWatchDistance);
        watch.Move.SmoothingSpeed = 4f;
        watch.Move.UseVerifiedDesiredTargetMovePosition = true;
        // Kept clear of rocks and walls only: the ground is no obstacle.
        watch.Move.OverlapPreventionLayerMask = 1 << Scenes.CreatureLab.ObstacleLayer;
        watch.Move.StoppingDistance = PlayerStoppingDistance;

        var attack = watch.CreateAutoRule(Attack, watch.Move.StoppingDistance, AttackPriority);
        // Straight at the character, not at the watch spot behind it.
        attack.OverrideTargetMovePosition = true;
        attack.Move.StoppingDistance = 1f;
        watch.Rules.Add(attack);
        critter.Creature.Interaction.Interactors.Add(watch);
        return watch;
    }

    /// <summary>What the critter does about the player: stand and watch, lunge at it, run for cover, come when called.</summary>
    private static IEnumerable<BehaviourModeObject> InteractionModes()
    {
        yield return Mode(Sense, SequenceOrderType.CYCLE,
            Rule("watch", "LookAround", 2f, 3f, Sound("critter look", 660f)),
            Rule("sniff", "Sniff", 1f, 2f, Sound("critter sniff", 880f)));
        yield return Moving(Mode(Attack, SequenceOrderType.RANDOM,
            Rule("lunge", "Hop", 0.8f, 1.2f, Sound("critter growl", 300f)),
            Rule("shake", "Shake", 0.6f, 1f, Sound("critter squeak", 1200f))), DashSpeed);
        yield return Urgent(Moving(Mode(Escape, SequenceOrderType.CYCLE,
            Rule("flee", "Hop", 1f, 1.5f, Sound("critter squeak", 1100f))), DashSpeed), 2f);
        yield return Urgent(Moving(Mode(Come, SequenceOrderType.CYCLE,
            Rule("trot", "Hop", 1.5f, 2f, Sound("critter hop", 520f))), WalkSpeed), 1f);
    }

    /// <summary>
    /// Takes over even from a mode that holds on to its target (grazing, flinching): a call holds for
    /// one check only and would be lost, and a hurt critter flees at once. It holds nothing itself.
    /// </summary>
    private static BehaviourModeObject Urgent(BehaviourModeObject mode, float priority)
    {
        mode.Favoured.Enabled = true;
        mode.Favoured.FavouredPriority = priority;
        return mode;
    }

    private static BehaviourModeObject Moving(BehaviourModeObject mode, float speed)
    {
        foreach (var rule in mode.Rules)
        {
            Walk(rule.Move);
            rule.Move.Motion.Velocity = new Vector3(0f, 0f, speed);
        }
        return mode;
    }

    /// <summary>Hunger the home adds at each impulse of its influence (absolute; 1 % on the critter's durability of 100).</summary>
    public const float HomeHunger = 1f;
    /// <summary>Seconds between the home influence's impulses.</summary>
    public const float HomeHungerInterval = 1f;

    /// <summary>Builds the home marker, the creature at <paramref name="spawn"/> facing its home, and the lab's hitter aimed at it.</summary>
    public static TovikCreatureControl Place(Vector3 spawn, Vector3 homeDirection)
    {
        var direction = Vector3.Normalize(new Vector3(homeDirection.X, 0f, homeDirection.Z));
        var home = HomeMarker(spawn + direction * HomeDistance);
        var template = Template(home);
        var creature = SceneObject.Instantiate(template, spawn, Rotation.LookRotation(direction));
        creature.Name = Name;
        var control = creature.GetComponent<TovikCreatureControl>()!;
        var hitter = new SceneObject("Lab Hitter").AddComponent<LabHitter>();
        hitter.Target = control;
        StressZone(spawn);
        return control;
    }

    public const string StressZoneName = "Lab Stress Zone";
    /// <summary>Stress in percent the zone adds on entering, on each physics step inside and on leaving.</summary>
    public const float ZoneStress = 0.02f;

    /// <summary>A patch of nettles around the spawn place: an untimed influence for whoever stands in it.</summary>
    private static void StressZone(Vector3 centre)
    {
        var zone = new SceneObject(StressZoneName);
        zone.Transform.Position = centre + new Vector3(0f, 0.5f, 0f);
        var patch = new SceneObject("Nettles");
        patch.Transform.SetParent(zone.Transform, false);
        patch.Transform.LocalPosition = new Vector3(0f, -0.49f, 0f);
        MeshRenderer.Add(patch, Primitives.Box(new Vector3(3f, 0.02f, 3f)), new Material(new Color(0.3f, 0.45f, 0.2f), "LabNettles"));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 1f, 3f);
        trigger.IsTrigger = true;
        // Trigger contacts need a body on one side; the critter has none until it walks.
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        var z = zone.AddComponent<TovikCreatureZone>();
        z.Influences.Enabled = true;
        z.Influences.Stress = ZoneStress;
        z.Influences.UseStressInPercent = true;
    }

    private static SceneObject HomeMarker(Vector3 position)
    {
        var home = new SceneObject(HomeName);
        home.Transform.Position = position;
        MeshRenderer.Add(home, Primitives.Cylinder(0.06f, 1.6f), new Material(new Color(0.35f, 0.25f, 0.15f), "CritterHomePost"));
        var flag = new SceneObject("Flag");
        flag.Transform.SetParent(home.Transform, false);
        flag.Transform.LocalPosition = new Vector3(0.25f, 1.4f, 0f);
        MeshRenderer.Add(flag, Primitives.Box(new Vector3(0.5f, 0.3f, 0.03f)), new Material(new Color(0.95f, 0.55f, 0.1f), "CritterHomeFlag"));
        return home;
    }

    /// <summary>The creature template: body, settings and modes. Templates never run; the placed copy does.</summary>
    public static SceneObject Template(SceneObject? home)
    {
        var root = SceneObject.CreateTemplate(Name);
        Figure(root);
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.45f, 0f);
        collider.Size = new Vector3(0.6f, 0.7f, 1.0f);
        var animation = root.AddComponent<LegacyAnimation>();
        animation.PlayAutomatically = false;
        foreach (var clip in Clips()) animation.AddClip(clip, clip.Name);

        var creature = root.AddComponent<TovikCreatureControl>();
        var brain = creature.Creature;
        var e = brain.Essentials;
        e.BehaviourModeSpawn = Idle; e.BehaviourModeSpawnEnabled = true;
        e.BehaviourModeIdle = Idle;
        e.BehaviourModeWalk = Wander;
        e.BehaviourModeRun = Wander;
        e.BehaviourModeTravel = Wander;
        e.BehaviourModeLeisure = Idle;
        e.BehaviourModeRendezvous = Idle;
        e.BehaviourModeImpact = Impact; e.BehaviourModeImpactEnabled = true;
        e.BehaviourModeDead = Dead; e.BehaviourModeDeadEnabled = true;
        e.GroundOrientation = BodyOrientationType.QUADRUPED;
        e.Target.SetTargetBySceneObject(home);
        // The critter roams a disc round its home post, picking a new spot every 5 to 15 s.
        var homeMove = e.Target.Move;
        homeMove.RandomRange = HomeRange;
        homeMove.UseUpdateOffsetOnRandomizedTimer = true;
        homeMove.SmoothingSpeed = 2f;

        var hunger = e.Target.Influences;
        hunger.Enabled = true;
        hunger.UseInterval = true;
        hunger.InitialImpulsTime = HomeHungerInterval;
        hunger.ImpulseIntervalMin = hunger.ImpulseIntervalMax = HomeHungerInterval;
        hunger.Hunger = HomeHunger;

        var status = brain.Status;
        // Eyes in the head: it notices what lies within 100 degrees of its nose and 40 m.
        status.Sensoria.Enabled = true;
        status.Sensoria.FieldOfView = 100f;
        status.Sensoria.VisualRange = SenseRange;
        status.Sensoria.VisualSensorOffset = new Vector3(0f, 0.8f, 0.5f);
        status.InitialDurabilityMin = status.InitialDurabilityMax = 100f;
        status.RemovingDelayMin = status.RemovingDelayMax = 3f;
        var corpse = status.Corpse;
        corpse.Enabled = true;
        corpse.FrozenCorpseReferenceTemplate = Corpse("Frozen " + Name, new Color(0.6f, 0.8f, 1f));
        corpse.BurnedCorpseReferenceTemplate = Corpse("Burned " + Name, new Color(0.12f, 0.1f, 0.09f));
        corpse.SmashedCorpseReferenceTemplate = Corpse("Smashed " + Name, new Color(0.45f, 0.2f, 0.18f));

        var modes = brain.Behaviour.BehaviourModes;
        modes.Add(Mode(Idle, SequenceOrderType.PINGPONG,
            Rule("look around", "LookAround", 2f, 3f, Sound("critter look", 660f)),
            Rule("sniff", "Sniff", 1.5f, 2.5f, Sound("critter sniff", 880f)),
            Rule("rest", "Idle", 2f, 4f, Sound("critter rest", 440f))));
        var wander = Mode(Wander, SequenceOrderType.CYCLE,
            Rule("hop", "Hop", 1.5f, 2f, Sound("critter hop", 520f)),
            Rule("sniff", "Sniff", 1.5f, 2f, Sound("critter sniff", 880f)),
            Rule("look around", "LookAround", 2f, 2.5f, Sound("critter look", 660f)));
        wander.Rules[2].Link = new BehaviourModeRuleLinkObject(LinkType.MODE, Graze, 0) { Enabled = true };
        modes.Add(wander);
        var graze = Mode(Graze, SequenceOrderType.WEIGHTEDRANDOM,
            Rule("graze", "Graze", 1.5f, 2.5f, Sound("critter munch", 330f), weight: 3f),
            Rule("sniff", "Sniff", 1f, 1.5f, Sound("critter sniff", 880f)),
            Rule("shake", "Shake", 1f, 1.5f, Sound("critter shake", 760f)));
        Favour(graze, 6f, 8f);
        modes.Add(graze);
        var impact = Mode(Impact, SequenceOrderType.RANDOM,
            Rule("flinch", "Flinch", 0.6f, 0.8f, Sound("critter squeak", 1200f)),
            Rule("shake", "Shake", 0.6f, 0.8f, Sound("critter squeak", 1100f)));
        Favour(impact, 1.5f, 1.5f);
        modes.Add(impact);
        modes.Add(Mode(Dead, SequenceOrderType.CYCLE, Rule("lie", "Dead", 0f, 0f, Sound("critter fall", 220f))));
        modes.AddRange(InteractionModes());

        Movement(root, brain);

        foreach (var key in BehaviourKeyCheck.MissingKeys(creature))
            TovikDebug.LogWarning(Name + ": no behaviour mode has the key \"" + key + "\"");
        return root;
    }

    /// <summary>A corpse: the figure lying on its side in one colour.</summary>
    private static SceneObject Corpse(string name, Color color)
    {
        var root = SceneObject.CreateTemplate(name);
        var material = new Material(color, name);
        var body = Part(root.Transform, "Body", new Vector3(0f, 0.28f, 0f), Primitives.Box(new Vector3(0.55f, 0.45f, 0.85f)), material);
        body.Transform.LocalRotation = Rotation.Euler(0f, 0f, 85f);
        var head = Part(root.Transform, "Head", new Vector3(0.1f, 0.2f, 0.5f), Primitives.Box(new Vector3(0.38f, 0.34f, 0.36f)), material);
        head.Transform.LocalRotation = Rotation.Euler(0f, 0f, 80f);
        return root;
    }

    private static void Favour(BehaviourModeObject mode, float min, float max)
    {
        mode.Favoured.Enabled = true;
        mode.Favoured.MinRuntime = min;
        mode.Favoured.MaxRuntime = max;
    }

    private static BehaviourModeObject Mode(string key, SequenceOrderType order, params BehaviourModeRuleObject[] rules)
    {
        var mode = new BehaviourModeObject { Key = key, RulesOrderType = order, Enabled = true };
        mode.Rules.AddRange(rules);
        return mode;
    }

    private static BehaviourModeRuleObject Rule(string key, string clip, float min, float max, AudioClip sound, float weight = 1f)
    {
        var rule = new BehaviourModeRuleObject { Key = key, Enabled = true, UseCustomLength = max > 0f, LengthMin = min, LengthMax = max, Weight = weight };
        rule.Animation.Enabled = true;
        rule.Animation.InterfaceType = AnimationInterfaceType.LEGACY;
        rule.Animation.Animation.Name = clip;
        rule.Animation.Animation.Length = 1f;
        rule.Animation.Animation.wrapMode = clip == "Dead" ? WrapMode.ClampForever : WrapMode.Loop;
        rule.Animation.Animation.TransitionDuration = 0.2f;
        rule.Audio.Enabled = true;
        rule.Audio.InitialImpulsTime = 0.05f;
        rule.Audio.Clips.Add(sound);
        return rule;
    }

    private static AudioClip Sound(string name, float hz) => AudioClip.Sweep(name, Waveform.Triangle, hz, hz * 1.3f, 0.18f, 0.35f);

    // ---- the figure: body, head with ears, four legs and a tail ----

    private static readonly Material Fur = new(new Color(0.62f, 0.45f, 0.3f), "CritterFur");
    private static readonly Material Belly = new(new Color(0.9f, 0.82f, 0.68f), "CritterBelly");
    private static readonly Material Dark = new(new Color(0.18f, 0.14f, 0.12f), "CritterDark");

    private static void Figure(SceneObject root)
    {
        var body = Part(root.Transform, "Body", new Vector3(0f, 0.5f, 0f), Primitives.Box(new Vector3(0.55f, 0.45f, 0.85f)), Fur);
        Part(body.Transform, "Belly", new Vector3(0f, -0.2f, 0f), Primitives.Box(new Vector3(0.45f, 0.08f, 0.7f)), Belly);
        var head = Part(root.Transform, "Head", new Vector3(0f, 0.8f, 0.5f), Primitives.Box(new Vector3(0.38f, 0.34f, 0.36f)), Fur);
        Part(head.Transform, "Snout", new Vector3(0f, -0.05f, 0.22f), Primitives.Box(new Vector3(0.2f, 0.16f, 0.14f)), Belly);
        Part(head.Transform, "Nose", new Vector3(0f, -0.01f, 0.3f), Primitives.Box(new Vector3(0.08f, 0.06f, 0.04f)), Dark);
        Part(head.Transform, "Eye L", new Vector3(-0.12f, 0.06f, 0.18f), Primitives.Box(new Vector3(0.06f, 0.06f, 0.02f)), Dark);
        Part(head.Transform, "Eye R", new Vector3(0.12f, 0.06f, 0.18f), Primitives.Box(new Vector3(0.06f, 0.06f, 0.02f)), Dark);
        Part(head.Transform, "Ear L", new Vector3(-0.12f, 0.26f, -0.05f), Primitives.Box(new Vector3(0.08f, 0.2f, 0.05f)), Fur);
        Part(head.Transform, "Ear R", new Vector3(0.12f, 0.26f, -0.05f), Primitives.Box(new Vector3(0.08f, 0.2f, 0.05f)), Fur);
        foreach (var (name, x, z) in new[] { ("Leg FL", -0.2f, 0.3f), ("Leg FR", 0.2f, 0.3f), ("Leg BL", -0.2f, -0.3f), ("Leg BR", 0.2f, -0.3f) })
            Part(root.Transform, name, new Vector3(x, 0.15f, z), Primitives.Box(new Vector3(0.12f, 0.3f, 0.12f)), Dark);
        Part(root.Transform, "Tail", new Vector3(0f, 0.62f, -0.5f), Primitives.Box(new Vector3(0.1f, 0.1f, 0.3f)), Fur);
    }

    private static SceneObject Part(Transform parent, string name, Vector3 position, Mesh mesh, Material material)
    {
        var part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        MeshRenderer.Add(part, mesh, material);
        return part;
    }

    // ---- clips: one per rule ----

    private static IEnumerable<AnimationClip> Clips()
    {
        var headRest = new Vector3(0f, 0.8f, 0.5f);
        var bodyRest = new Vector3(0f, 0.5f, 0f);
        yield return new AnimationClip("Idle") { WrapMode = WrapMode.Loop }
            .SetPositionKeys("Body", (0f, bodyRest), (0.75f, bodyRest + new Vector3(0f, 0.03f, 0f)), (1.5f, bodyRest))
            .SetRotationKeys("Tail", (0f, Vector3.Zero), (0.75f, new Vector3(0f, 20f, 0f)), (1.5f, Vector3.Zero));
        yield return new AnimationClip("Sniff") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("Head", (0f, new Vector3(15f, 0f, 0f)), (0.2f, new Vector3(25f, 0f, 0f)), (0.4f, new Vector3(15f, 0f, 0f)), (0.6f, new Vector3(25f, 0f, 0f)), (1f, new Vector3(15f, 0f, 0f)));
        yield return new AnimationClip("LookAround") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("Head", (0f, Vector3.Zero), (0.6f, new Vector3(0f, -45f, 0f)), (1.2f, Vector3.Zero), (1.8f, new Vector3(0f, 45f, 0f)), (2.4f, Vector3.Zero));
        yield return new AnimationClip("Hop") { WrapMode = WrapMode.Loop }
            .SetPositionKeys("Body", (0f, bodyRest), (0.25f, bodyRest + new Vector3(0f, 0.25f, 0f)), (0.5f, bodyRest))
            .SetPositionKeys("Head", (0f, headRest), (0.25f, headRest + new Vector3(0f, 0.25f, 0f)), (0.5f, headRest));
        yield return new AnimationClip("Graze") { WrapMode = WrapMode.Loop }
            .SetPositionKeys("Head", (0f, headRest + new Vector3(0f, -0.35f, 0.1f)), (0.4f, headRest + new Vector3(0f, -0.4f, 0.12f)), (0.8f, headRest + new Vector3(0f, -0.35f, 0.1f)))
            .SetRotationKeys("Head", (0f, new Vector3(50f, 0f, 0f)), (0.8f, new Vector3(50f, 0f, 0f)));
        yield return new AnimationClip("Shake") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("Body", (0f, Vector3.Zero), (0.1f, new Vector3(0f, 0f, 15f)), (0.2f, new Vector3(0f, 0f, -15f)), (0.3f, Vector3.Zero));
        yield return new AnimationClip("Flinch") { WrapMode = WrapMode.Loop }
            .SetRotationKeys("Body", (0f, Vector3.Zero), (0.15f, new Vector3(-20f, 0f, 0f)), (0.6f, Vector3.Zero))
            .SetPositionKeys("Head", (0f, headRest), (0.15f, headRest + new Vector3(0f, 0.12f, -0.15f)), (0.6f, headRest));
        yield return new AnimationClip("Dead") { WrapMode = WrapMode.ClampForever }
            .SetRotationKeys("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 0f, 85f)))
            .SetPositionKeys("Body", (0f, bodyRest), (0.5f, new Vector3(0f, 0.3f, 0f)))
            .SetPositionKeys("Head", (0f, headRest), (0.5f, new Vector3(0.25f, 0.2f, 0.5f)))
            .SetRotationKeys("Head", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 0f, 80f)));
    }
}
