using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Navigation;

namespace Island.Content.Creatures;

/// <summary>The behaviour-mode keys every species uses.</summary>
public static class Modes
{
    public const string Idle = "IDLE";
    /// <summary>Roaming the disc round the spawn place: walks and pauses.</summary>
    public const string Wander = "WANDER";
    /// <summary>Walking back toward the spawn place from beyond its range.</summary>
    public const string Walk = "WALK";
    public const string Run = "RUN";
    /// <summary>Watching the player from a distance (a boar's warning stance).</summary>
    public const string Sense = "SENSE";
    public const string Escape = "ESCAPE";
    public const string Hunt = "HUNT";
    /// <summary>A wolf circling the player before it strikes.</summary>
    public const string Circle = "CIRCLE";
    public const string Attack = "ATTACK";
    public const string Impact = "IMPACT";
    public const string Dead = "DEAD";
}

/// <summary>
/// Turns a species' data into its creature template: the body with its clips and sounds, the
/// creature component with essentials, status, senses, corpses and loot, and the behaviour modes.
/// Templates never run; the register's pooled copies do.
/// </summary>
public static class WildlifeTemplate
{
    /// <summary>The physics layer of every creature ("enemy").</summary>
    public const int CreatureLayer = 30;
    /// <summary>Below this height a creature counts as lost and leaves the world.</summary>
    public const float LostLevel = -50f;
    /// <summary>How near a hunter runs to its quarry before it stops.</summary>
    public const float HuntStop = 0.3f;

    private static readonly Material Skin = new(Color.White, "Wildlife");

    public static SceneObject Build(SpeciesData s, SceneObject? meat)
    {
        var root = SceneObject.CreateTemplate(s.Name);
        root.Layer = CreatureLayer;
        var body = new CreatureBody(root, s.Name, Skin);
        s.Body(body);
        Collider(root, s);

        var animation = root.AddComponent<LegacyAnimation>();
        animation.PlayAutomatically = false;
        foreach (var clip in CreatureClips.For(body, s)) animation.AddClip(clip, clip.Name);
        root.AddComponent<AnimationRange>();
        var sounds = CreatureSounds.For(s);

        var creature = root.AddComponent<TovikCreatureControl>();
        var runtime = creature.RuntimeBehaviour;
        runtime.UseRemoveOnLost = true;
        runtime.LostRemovingLevel = LostLevel;
        // Outside the camera's window (100 m behind it to 200 m ahead, 200 m aside) a creature goes back to its pool.
        runtime.CullingOptions.Enabled = true;

        var brain = creature.Creature;
        Essentials(brain.Essentials, s);
        Status(creature, brain.Status, s, meat);
        Behaviour(brain.Behaviour.BehaviourModes, s, sounds);
        Movement(root, brain, s);
        Reactions.Apply(creature, s);
        if (s.HuntsPlayer && s.HuntsPlayerByNightOnly) root.AddComponent<NightHunter>();
        // After the creature component, so each life's reset comes first and the home is set on top.
        root.AddComponent<WildlifeHome>().Swims = s.Swims;
        // Its status canvas: the health slider and the rising damage numbers over the body.
        TovikCreatureControlUI.AddTo(root, s.Height + 0.6f);
        return root;
    }

    private static void Collider(SceneObject root, SpeciesData s)
    {
        var box = root.AddComponent<BoxCollider>();
        float width = s.Plan switch { BodyPlan.Crab => s.Size, BodyPlan.Fish => 0.3f * s.Size, BodyPlan.Bird => 0.6f * s.Size, _ => 0.4f * s.Size };
        float length = s.Plan == BodyPlan.Crab ? 0.75f * s.Size : s.Size;
        box.Size = new Vector3(width, s.Height, length);
        box.Center = new Vector3(0f, s.Swims && s.Plan == BodyPlan.Fish ? 0f : s.Height * 0.5f, 0f);
    }

    private static void Essentials(EssentialsObject e, SpeciesData s)
    {
        e.BehaviourModeSpawn = Modes.Idle; e.BehaviourModeSpawnEnabled = true;
        e.BehaviourModeIdle = Modes.Idle;
        e.BehaviourModeWalk = Modes.Walk;
        e.BehaviourModeRun = Modes.Run;
        e.BehaviourModeTravel = Modes.Walk;
        e.BehaviourModeLeisure = s.Temper == Temper.Lurker ? Modes.Idle : Modes.Wander;
        e.BehaviourModeRendezvous = Modes.Idle;
        e.BehaviourModeImpact = Modes.Impact; e.BehaviourModeImpactEnabled = true;
        e.BehaviourModeDead = Modes.Dead; e.BehaviourModeDeadEnabled = true;
        e.DefaultWalkingSpeed = s.WalkSpeed;
        e.DefaultRunningSpeed = s.RunSpeed;
        e.DefaultTurningSpeed = s.TurnSpeed;
        e.GroundOrientation = s.Plan switch
        {
            BodyPlan.Bird => BodyOrientationType.BIPED,
            BodyPlan.Fish => BodyOrientationType.DEFAULT,
            BodyPlan.Quadruped => BodyOrientationType.QUADRUPED,
            _ => BodyOrientationType.CRAWLER,
        };
        e.TrophicLevel = s.Trophic;
        // Automatic interactors would make prey hunt its predators: every species names its own.
        e.UseAutoDetectInteractors = false;

        // The home is the spawn place itself, set when the group places the creature; a spot is drawn
        // anew on a random timer within the species' range, and beyond the maximum range it walks back.
        var home = e.Target;
        home.Move.RandomRange = s.HomeRange;
        home.Move.UseUpdateOffsetOnRandomizedTimer = true;
        home.Move.StoppingDistance = MathF.Max(0.5f, s.Size);
    }

    private static void Status(TovikCreatureControl creature, StatusObject status, SpeciesData s, SceneObject? meat)
    {
        status.InitialDurabilityMin = status.InitialDurabilityMax = s.Durability;
        status.RemovingDelayMin = status.RemovingDelayMax = s.RemovingDelay;
        status.TrophicLevel = s.Trophic;
        // What the others smell: fish and wolves find their prey by it.
        status.Odour.Enabled = true;
        status.Odour.Type = OdourType.MUSKY;
        status.Odour.Range = 10f + 10f * s.Size;
        var senses = status.Sensoria;
        senses.Enabled = true;
        // Eyes at the front of the head.
        senses.VisualSensorOffset = new Vector3(0f, s.Swims ? 0f : s.Height * 0.9f, s.Plan == BodyPlan.Crab ? 0.1f : s.Size * 0.45f);
        senses.FieldOfView = s.FieldOfView;
        senses.VisualRange = s.SightRange;
        senses.DefaultSenseOlfactory = s.Smell;
        senses.DefaultSenseAuditory = s.Hearing;

        var corpse = status.Corpse;
        var (frozen, burned, smashed) = CreatureCorpses.For(s);
        corpse.Enabled = true;
        corpse.FrozenCorpseReferenceTemplate = frozen;
        corpse.BurnedCorpseReferenceTemplate = burned;
        corpse.SmashedCorpseReferenceTemplate = smashed;
        corpse.CorpseRemovingDelay = corpse.CorpseRemovingDelayMin = corpse.CorpseRemovingDelayMax = s.CorpseDelay;

        if (meat is not null) Loot.Carry(creature, status.Inventory, meat.Name, s.MeatCount);
    }

    // ---- behaviour ----

    private static void Behaviour(List<BehaviourModeObject> modes, SpeciesData s, CreatureSounds sounds)
    {
        bool lurker = s.Temper == Temper.Lurker;
        modes.Add(Mode(Modes.Idle, SequenceOrderType.RANDOM,
            Rule("rest", CreatureClips.Idle, lurker ? 8f : 2f, lurker ? 15f : 4f, MoveType.DEFAULT, 0f, 0f, sounds.Call),
            Rule("look", CreatureClips.Idle, 1.5f, 3f, MoveType.DEFAULT, 0f, 0f, null)));
        modes.Add(Mode(Modes.Wander, SequenceOrderType.CYCLE,
            Rule("stroll", CreatureClips.Walk, 4f, 8f, MoveType.RANDOM, s.WalkSpeed, s.TurnSpeed, sounds.Step),
            Rule("pause", CreatureClips.Idle, 1.5f, 4f, MoveType.DEFAULT, 0f, 0f, sounds.Call)));
        modes.Add(Mode(Modes.Walk, SequenceOrderType.CYCLE,
            Rule("walk", CreatureClips.Walk, 0f, 0f, MoveType.DEFAULT, s.WalkSpeed, s.TurnSpeed, sounds.Step)));
        modes.Add(Mode(Modes.Run, SequenceOrderType.CYCLE,
            Rule("run", CreatureClips.Run, 0f, 0f, MoveType.DEFAULT, s.RunSpeed, s.TurnSpeed * 1.5f, sounds.Step)));
        modes.Add(Mode(Modes.Escape, SequenceOrderType.CYCLE,
            Rule("flee", CreatureClips.Run, 0f, 0f, MoveType.ESCAPE, s.RunSpeed, s.TurnSpeed * 2f, sounds.Hurt)));
        if (s.Bite > 0f)
        {
            modes.Add(Mode(Modes.Sense, SequenceOrderType.CYCLE,
                Rule("watch", CreatureClips.Idle, 0f, 0f, MoveType.DEFAULT, 0f, s.TurnSpeed, sounds.Call)));
            modes.Add(Mode(Modes.Hunt, SequenceOrderType.CYCLE,
                Rule("chase", CreatureClips.Run, 0f, 0f, MoveType.DEFAULT, s.RunSpeed, s.TurnSpeed * 2f, sounds.Call)));
            var circle = Mode(Modes.Circle, SequenceOrderType.CYCLE,
                Rule("circle", CreatureClips.Walk, 0f, 0f, MoveType.ORBIT, s.WalkSpeed * 1.5f, s.TurnSpeed, sounds.Call));
            modes.Add(circle);
            var attack = Mode(Modes.Attack, SequenceOrderType.CYCLE,
                Rule("bite", CreatureClips.Attack, 0f, 0f, MoveType.DEFAULT, s.WalkSpeed, s.TurnSpeed * 3f, sounds.Bite));
            // One bite a lunge: the bite sound and the clip keep the rhythm of the bite event.
            var biteSound = attack.Rules[0].Audio;
            biteSound.UseInterval = true;
            biteSound.ImpulseIntervalMin = biteSound.ImpulseIntervalMax = CreatureClips.AttackLength;
            modes.Add(attack);
        }
        var impact = Mode(Modes.Impact, SequenceOrderType.CYCLE,
            Rule("flinch", CreatureClips.Impact, 0.5f, 0.6f, MoveType.DEFAULT, 0f, 0f, sounds.Hurt));
        impact.Favoured.Enabled = true;
        impact.Favoured.MinRuntime = impact.Favoured.MaxRuntime = 0.5f;
        // A hit boar charges, a hit prey bolts; both hold that mode a few seconds against the target's own mode.
        string? after = s.Temper switch { Temper.Charger => Modes.Hunt, Temper.Prey => Modes.Escape, _ => null };
        if (after is not null)
        {
            impact.Rules[0].Link = new BehaviourModeRuleLinkObject(LinkType.MODE, after, 0) { Enabled = true };
            var then = modes.Find(m => m.Key == after)!.Favoured;
            then.Enabled = true;
            then.MinRuntime = 4f;
            then.MaxRuntime = 6f;
        }
        modes.Add(impact);
        modes.Add(Mode(Modes.Dead, SequenceOrderType.CYCLE,
            Rule("lie", CreatureClips.Dead, 0f, 0f, MoveType.DEFAULT, 0f, 0f, sounds.Death)));

        foreach (var mode in modes)
            foreach (var rule in mode.Rules)
            {
                var move = rule.Move;
                switch (move.Type)
                {
                    case MoveType.RANDOM:
                        // Short strolls round about; the home's range turns it back when it strays.
                        move.SegmentLength = MathF.Max(2f, s.HomeRange * 0.6f);
                        move.SegmentVariance = 0.5f;
                        move.StoppingDistance = MathF.Max(0.5f, s.Size);
                        break;
                    case MoveType.ESCAPE:
                        move.Escape.EscapeDistance = MathF.Max(8f, s.FleeRange * 2f);
                        move.Escape.RandomEscapeAngle = 35f;
                        break;
                    case MoveType.ORBIT:
                        // Circles in from 10 m, closing half a metre a second.
                        move.Orbit.Radius = 10f;
                        move.Orbit.RadiusShift = -0.5f;
                        move.Orbit.MinDistance = s.AttackRange;
                        move.Orbit.MaxDistance = 14f;
                        break;
                }
                // Hunters run right up to their quarry: a wider stop would let a fleeing prey keep its lead.
                if (mode.Key is Modes.Hunt or Modes.Attack) move.StoppingDistance = HuntStop;
            }
    }

    /// <summary>
    /// Movement on a navigation agent: walkers on the land grids with their ground from the voxel heights,
    /// swimmers on the water grids that keep them under the surface. Stuck creatures pick a new move.
    /// </summary>
    private static void Movement(SceneObject root, CreatureObject brain, SpeciesData s)
    {
        var agent = root.AddComponent<NavigationAgent>();
        agent.Kind = s.Swims ? NavigationKind.Water.Index : NavigationKind.Land.Index;
        agent.Radius = s.Plan == BodyPlan.Crab ? s.Size * 0.5f : MathF.Max(0.15f, s.Size * 0.25f);
        agent.Speed = s.WalkSpeed;
        agent.AngularSpeed = 90f * s.TurnSpeed;
        agent.Acceleration = s.RunSpeed * 2f;

        var move = brain.Move;
        move.MotionControl = MotionControlType.NAVMESHAGENT;
        move.UseSamplePosition = true;
        move.GroundCheck = s.Swims ? GroundCheckType.NONE : GroundCheckType.SAMPLEHEIGHT;
        move.DefaultBody.Type = brain.Essentials.GroundOrientation;
        move.DefaultBody.Width = s.Plan == BodyPlan.Crab ? s.Size : s.Size * 0.4f;
        move.DefaultBody.Length = s.Plan == BodyPlan.Crab ? s.Size * 0.75f : s.Size;
        var deadlock = move.Deadlock;
        deadlock.Enabled = true;
        deadlock.Action = DeadlockActionType.UPDATE;
    }


    private static BehaviourModeObject Mode(string key, SequenceOrderType order, params BehaviourModeRuleObject[] rules)
    {
        var mode = new BehaviourModeObject { Key = key, RulesOrderType = order, Enabled = true };
        mode.Rules.AddRange(rules);
        return mode;
    }

    private static BehaviourModeRuleObject Rule(string key, string clip, float min, float max, MoveType move, float speed, float turn, AudioClip? sound)
    {
        var rule = new BehaviourModeRuleObject { Key = key, Enabled = true, UseCustomLength = max > 0f, LengthMin = min, LengthMax = max };
        var a = rule.Animation;
        a.Enabled = true;
        a.InterfaceType = AnimationInterfaceType.LEGACY;
        a.Animation.Name = clip;
        a.Animation.Length = 1f;
        a.Animation.wrapMode = clip == CreatureClips.Dead ? WrapMode.ClampForever : clip == CreatureClips.Impact ? WrapMode.Once : WrapMode.Loop;
        a.Animation.TransitionDuration = 0.2f;
        RuleMove.Set(rule.Move, move, speed, turn);
        if (sound is not null)
        {
            rule.Audio.Enabled = true;
            rule.Audio.InitialImpulsTime = 0.05f;
            rule.Audio.Clips.Add(sound);
        }
        return rule;
    }
}

/// <summary>How a rule's move is written: forward speed and yaw speed, legs cut short for wandering.</summary>
internal static class RuleMove
{
    public static void Set(MoveDataObject move, MoveType type, float speed, float turn)
    {
        move.Enabled = speed > 0f || turn > 0f;
        move.Type = type;
        move.Motion.Velocity = new Vector3(0f, 0f, speed);
        move.Motion.AngularVelocity = new Vector3(0f, turn, 0f);
    }
}

/// <summary>What a creature carries to drop when it dies.</summary>
internal static class Loot
{
    /// <summary>A slot of <paramref name="amount"/> pieces, filled again at every life and dropped round the body at a typed death.</summary>
    public static void Carry(TovikWorldBehaviour owner, InventoryObject inventory, string item, int amount)
    {
        var slot = new InventorySlotObject(owner, item, amount)
        {
            // Exclusive: the slot keeps its kind when it runs empty, so the next life refills it.
            IsExclusive = true,
            UseDetachOnDie = true,
            InitialAmount = amount,
            DropRange = 0.5f,
        };
        slot.Amount = amount;
        inventory.Slots.Add(slot);
    }
}
