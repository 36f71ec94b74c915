/*
 * Builds the missions corner of the creature lab and gathers what happens there for the run
 * report. Place makes the props and creatures in dependency order and hands them to one
 * LabMissionsWatch. Creatures start from the LabCritter template: Copy adds modes under new keys,
 * the mission settings name those keys, and the finished template is instantiated. While the scene
 * runs, LabCollectMission chooses the collector's mode, LabPitcher cycles its pebble between hand
 * and flight, and the watch samples state in DoUpdate; its static Report turns the samples into
 * JSON.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Content.Lab;

/// <summary>
/// The west corner of the creature lab: a creature patrolling four waypoints with a second one
/// escorting it, an outpost keeper, a collector that picks up a stick with its mouth, drops it and
/// scatters what it carries when it is killed, a pitcher throwing a pebble at a dummy, a
/// breadcrumb on the patrol route and a marker that follows the pointer.
/// </summary>
public static class MissionsLab
{
    public const string PatrollerName = "Lab Patroller";
    public const string EscortName = "Lab Escort";
    public const string OutpostName = "Lab Outpost Keeper";
    public const string CollectorName = "Lab Collector";
    public const string StickName = "Lab Stick";
    public const string PebbleName = "Lab Pebble";
    public const string DummyName = "Missions Dummy";
    public const string RouteName = "Lab Patrol Route";
    public const string MouthName = "Mouth";
    public const string ReportPart = "missions";

    /// <summary>
    /// Mode keys: the string given to Copy and the one set on the mission must be the same, which
    /// sharing these constants ensures.
    /// </summary>
    public const string Travel = "TRAVEL", Patrol = "PATROL", Leisure = "LEISURE", Rendezvous = "RENDEZVOUS";
    public const string Escort = "ESCORT", Follow = "FOLLOW", Standby = "STANDBY";
    public const string Fetch = "FETCH", Collect = "COLLECT", Carry = "CARRY";

    public const float StayAtWaypoint = 5f;
    public const float EscortStandby = 3f;
    public const float StickDropRange = 1f;
    /// <summary>
    /// The pouch starts with this many sticks and its limit is one higher; with the one in the
    /// mouth the collector begins with four.
    /// </summary>
    public const int PouchSticks = 3;
    public const float DropInterval = 8f;
    /// <summary>When the collector is killed by a smashing blow (seconds of game time).</summary>
    public const float KillTime = 40f;

    /// <summary>The patrol's corners, visited 1, 2, 3, 2, 1, 0, ...</summary>
    public static readonly Vector3[] Route =
    {
        new(-58f, 0f, -6f), new(-44f, 0f, -6f), new(-44f, 0f, 8f), new(-58f, 0f, 8f),
    };

    public static void Place(TovikCreatureRegister register)
    {
        // The collector's slots and drops refer to the stick by StickName alone, so the template
        // itself is handed to the register before the collector is built.
        var sticks = StickTemplate();
        register.ReferenceGroupObjects.Add(new ReferenceGroupObject(sticks));

        var route = new SceneObject(RouteName);
        // The waypoints must hang under the route before Patroller runs, since it assigns the
        // route as waypoint group and goes through the resulting list at once.
        for (int i = 0; i < Route.Length; i++) Waypoint(route.Transform, i, Route[i]);
        var patroller = Patroller(route);
        // The escort's leader is the patroller's placed object, so the patroller has to exist
        // first.
        var escort = Escorter(patroller.GameObject);
        var keeper = OutpostKeeper();
        var collector = Collector();

        var dummy = Scenes.CreatureLab.Dummy(DummyName, new Vector3(-36f, 0f, 18f));
        Pitcher(new Vector3(-36f, 0f, 26f), dummy);
        // Halfway between corners 0 and 1, at (-51, 0, -6), so it lies on a leg of the patrol.
        var crumb = Breadcrumb((Route[0] + Route[1]) * 0.5f);
        Mouse(new Vector3(-50f, 1.5f, 22f));

        // The watch's Start subscribes to the collector's removal and skips that when Collector is
        // null, so the fields must be filled before it runs.
        var watch = new SceneObject("Missions Watch").AddComponent<LabMissionsWatch>();
        watch.Patroller = patroller;
        watch.Escort = escort;
        watch.Keeper = keeper;
        watch.Collector = collector;
        watch.Dummy = dummy.GetComponent<TovikWorldEntity>();
        watch.Breadcrumb = crumb;
        GameHost.AddReportPart(ReportPart, LabMissionsWatch.Report);
    }

    // ---- creatures ----

    /// <summary>A lab critter under another name with extra modes copied from its everyday ones (so they walk or rest as those do).</summary>
    private static TovikCreatureControl Critter(string name, Vector3 position, Vector3 facing, Action<CreatureObject> modes)
    {
        var home = new SceneObject(name + " Home");
        home.Transform.Position = position;
        var template = LabCritter.Template(home);
        template.Name = name;
        var brain = template.GetComponent<TovikCreatureControl>()!.Creature;
        // Modes and missions are set on the template before it is instantiated, so the creature
        // starts with them in place.
        modes(brain);
        var o = SceneObject.Instantiate(template, position, Rotation.LookRotation(facing));
        o.Name = name;
        return o.GetComponent<TovikCreatureControl>()!;
    }

    /// <summary>A new mode of copies of an existing mode's rules, unlinked so it keeps to itself.</summary>
    private static BehaviourModeObject Copy(CreatureObject brain, string from, string key)
    {
        // The from key must already exist on the brain; a missing one gives null and fails on the
        // next line.
        var source = brain.Behaviour.GetBehaviourModeByKey(from)!;
        var mode = new BehaviourModeObject { Key = key, RulesOrderType = source.RulesOrderType, Enabled = true };
        foreach (var rule in source.Rules)
        {
            var copy = new BehaviourModeRuleObject(rule);
            copy.Link.Enabled = false;
            mode.Rules.Add(copy);
        }
        brain.Behaviour.BehaviourModes.Add(mode);
        // Returned so that Collector can add inventory actions to the new rules; the rule objects
        // it edits are not those of the source mode.
        return mode;
    }

    private static void Waypoint(Transform route, int index, Vector3 position)
    {
        var o = new SceneObject("Waypoint " + index);
        o.Transform.SetParent(route, false);
        // World position, set after parenting, so the corner lands at its Route coordinates
        // wherever the route object stands.
        o.Transform.Position = position;
        MeshRenderer.Add(o, Primitives.Cylinder(0.08f, 1.2f), new Material(new Color(0.95f, 0.85f, 0.2f), "LabWaypoint"));
        o.AddComponent<TovikCreatureWaypoint>();
    }

    private static TovikCreatureControl Patroller(SceneObject route) =>
        Critter(PatrollerName, new Vector3(-54f, 0f, 0f), Vector3.UnitX, brain =>
        {
            // These copies are what the keys below resolve to: travel, patrol and leisure move
            // like Wander, rendezvous rests like Idle.
            Copy(brain, LabCritter.Wander, Travel);
            Copy(brain, LabCritter.Wander, Patrol);
            Copy(brain, LabCritter.Wander, Leisure);
            Copy(brain, LabCritter.Idle, Rendezvous);
            var patrol = brain.Missions.Patrol;
            patrol.Enabled = true;
            patrol.IsTransitPoint = false;
            patrol.DurationOfStay = StayAtWaypoint;
            patrol.BehaviourModeTravel = Travel;
            patrol.BehaviourModePatrol = Patrol;
            patrol.BehaviourModeLeisure = Leisure;
            patrol.BehaviourModeRendezvous = Rendezvous;
            patrol.Waypoints.Order = WaypointOrderType.PINGPONG;
            patrol.Waypoints.WaypointGroup = route;
            MissionPriority(brain.Essentials.Target, 0);
            foreach (var w in patrol.Waypoints.Waypoints) MissionPriority(w, 5);
        });

    private static TovikCreatureControl Escorter(SceneObject leader) =>
        Critter(EscortName, new Vector3(-55f, 0f, -3f), Vector3.UnitX, brain =>
        {
            Copy(brain, LabCritter.Wander, Escort);
            Copy(brain, LabCritter.Wander, Follow);
            Copy(brain, LabCritter.Idle, Standby);
            var escort = brain.Missions.Escort;
            escort.Enabled = true;
            escort.DurationStandby = EscortStandby;
            escort.BehaviourModeEscort = Escort;
            escort.BehaviourModeFollow = Follow;
            escort.BehaviourModeStandby = Standby;
            // Idle is a mode the critter already has, so unlike the other three it needs no copy.
            escort.BehaviourModeIdle = LabCritter.Idle;
            var t = escort.Target;
            t.SetTargetBySceneObject(leader);
            // Close behind the leader: escort within 4.5 m, follow beyond.
            t.Move.UpdateOffset(180f, 2f);
            // The 4.5 m above is this 2.5 plus the RandomRange of 2, so a change to either number
            // moves that limit.
            t.Move.StoppingDistance = 2.5f;
            t.Move.RandomRange = 2f;
            MissionPriority(brain.Essentials.Target, 0);
            MissionPriority(t, 5);
        });

    /// <summary>
    /// The keeper starts at z = -8, twelve metres short of this post, so it has a way to travel
    /// first.
    /// </summary>
    public static readonly Vector3 OutpostPosition = new(-36f, 0f, 4f);

    private static TovikCreatureControl OutpostKeeper() =>
        Critter(OutpostName, new Vector3(-36f, 0f, -8f), Vector3.UnitZ, brain =>
        {
            Copy(brain, LabCritter.Wander, Travel);
            Copy(brain, LabCritter.Wander, Leisure);
            Copy(brain, LabCritter.Idle, Rendezvous);
            // Made inside the callback, which Critter runs once, so one post appears and is in
            // place before the keeper is instantiated.
            var post = new SceneObject("Lab Outpost");
            post.Transform.Position = OutpostPosition;
            MeshRenderer.Add(post, Primitives.Cylinder(0.1f, 2f), new Material(new Color(0.3f, 0.5f, 0.9f), "LabOutpost"));
            var outpost = brain.Missions.Outpost;
            outpost.Enabled = true;
            outpost.BehaviourModeTravel = Travel;
            outpost.BehaviourModeLeisure = Leisure;
            outpost.BehaviourModeRendezvous = Rendezvous;
            var t = outpost.Target;
            t.SetTargetBySceneObject(post);
            t.Move.RandomRange = 4f;
            t.Move.UseUpdateOffsetOnRandomizedTimer = true;
            MissionPriority(brain.Essentials.Target, 0);
            MissionPriority(t, 5);
        });

    /// <summary>
    /// A collector with a stick in its mouth: it drops the stick every few seconds (and once more
    /// when its carrying rule ends), fetches it and picks it up again in reach, and scatters it with
    /// the three sticks of its pouch when it dies of a typed blow.
    /// </summary>
    private static TovikCreatureControl Collector()
    {
        // Built by hand rather than through Critter, whose callback receives just the brain: the
        // mouth and the mission component have to go on the template itself before it is
        // instantiated.
        var home = new SceneObject(CollectorName + " Home");
        home.Transform.Position = new Vector3(-36f, 0f, -20f);
        var template = LabCritter.Template(home);
        template.Name = CollectorName;
        // Relies on the critter template having a child named Head; the mouth is parented to it
        // and so moves with it.
        var head = template.Transform.Find("Head")!;
        var mouth = SceneObject.CreateTemplate(MouthName);
        mouth.Transform.SetParent(head, false);
        mouth.Transform.LocalPosition = new Vector3(0f, -0.1f, 0.3f);
        // Held crosswise, the way a dog carries a stick.
        mouth.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var control = template.GetComponent<TovikCreatureControl>()!;
        var brain = control.Creature;

        Copy(brain, LabCritter.Wander, Fetch);
        var collect = Copy(brain, LabCritter.Idle, Collect);
        // The collect action comes half a second into the rule and repeats every half second, so a
        // first try that takes nothing is followed by others. Equal minimum and maximum leave no
        // random spread.
        foreach (var rule in collect.Rules)
        {
            rule.Inventory.Enabled = true;
            rule.Inventory.ActionList.Add(new InventoryActionDataObject
            {
                Enabled = true, Type = InventoryActionType.CollectActiveItem, UseInterval = true,
                InitialImpulsTime = 0.5f, ImpulseIntervalMin = 0.5f, ImpulseIntervalMax = 0.5f,
            });
        }
        var carry = Copy(brain, LabCritter.Wander, Carry);
        foreach (var rule in carry.Rules) rule.UseCustomLength = false;
        // One rule is kept, so the drops added to Rules[0] belong to whichever rule the mode runs.
        // The copied mode must have at least one rule: with none the count is -1 and RemoveRange
        // throws.
        carry.Rules.RemoveRange(1, carry.Rules.Count - 1);
        var drops = carry.Rules[0].Inventory;
        drops.Enabled = true;
        drops.ActionList.Add(Drop(false));
        drops.ActionList.Add(Drop(true));
        var e = brain.Essentials;
        // Whatever it does at home, it does carrying: walking about its home and letting go of the stick now and then.
        e.BehaviourModeIdle = e.BehaviourModeWalk = e.BehaviourModeRun = Carry;
        e.BehaviourModeTravel = e.BehaviourModeLeisure = e.BehaviourModeRendezvous = Carry;

        var inventory = brain.Status.Inventory;
        // It starts with a stick in its mouth, made from the stick's template at the mouth.
        var mouthSlot = new InventorySlotObject { IsExclusive = true, UseDetachOnDie = true, DropRange = StickDropRange, InitialAmount = 1 };
        mouthSlot.ItemName = StickName;
        mouthSlot.MountPointName = MouthName;
        var pouch = new InventorySlotObject { IsExclusive = true, UseDetachOnDie = true, DropRange = StickDropRange, InitialAmount = PouchSticks };
        pouch.MaxAmount = PouchSticks + 1;
        pouch.ItemName = StickName;
        // The mouth slot must be added first: LabMissionsWatch reads it as slot 0 to tell pick-ups
        // from drops.
        inventory.Slots.Add(mouthSlot);
        inventory.Slots.Add(pouch);

        var mission = template.AddComponent<LabCollectMission>();
        // Set by name, not by reference, since the stick to fetch changes as sticks are dropped
        // and collected.
        mission.Target.SetTargetByName(StickName, null);
        mission.Target.Move.StoppingDistance = 2.5f;
        MissionPriority(mission.Target, 5);
        MissionPriority(e.Target, 0);

        var o = SceneObject.Instantiate(template, new Vector3(-36f, 0f, -18f), Quaternion.Identity);
        o.Name = CollectorName;
        return o.GetComponent<TovikCreatureControl>()!;
    }

    /// <summary>Drops the stick just in front of the mouth: at each of its impulses, or once when the rule ends.</summary>
    private static InventoryActionDataObject Drop(bool atEnd) => new()
    {
        Enabled = true, Type = InventoryActionType.DropItem, ItemName = StickName, ParentName = MouthName,
        UseInterval = !atEnd, UseEnd = atEnd,
        InitialImpulsTime = DropInterval, ImpulseIntervalMin = DropInterval, ImpulseIntervalMax = DropInterval,
        DistributionOffset = new Vector3(0f, 0f, 0.4f),
    };

    /// <summary>Missions outrank the home target, so the creatures take them whenever they are ready.</summary>
    private static void MissionPriority(TargetObject target, int priority) => target.Selectors.Priority = priority;

    // ---- things ----

    private static SceneObject StickTemplate()
    {
        var stick = SceneObject.CreateTemplate(StickName);
        var wood = new SceneObject("Wood");
        wood.Transform.SetParent(stick.Transform, false);
        // Half the 0.08 thickness, so the stick lies on the level of its root instead of being
        // sunk into it.
        wood.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        MeshRenderer.Add(wood, Primitives.Box(new Vector3(0.08f, 0.08f, 0.8f)), new Material(new Color(0.5f, 0.33f, 0.16f), "LabStick"));
        var collider = stick.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.1f, 0.1f, 0.8f);
        collider.Center = new Vector3(0f, 0.04f, 0f);
        stick.AddComponent<Rigidbody>().Mass = 0.3f;
        stick.AddComponent<TovikCreatureItem>();
        return stick;
    }

    private static void Pitcher(Vector3 position, SceneObject dummy)
    {
        var o = new SceneObject("Lab Pitcher");
        o.Transform.Position = position;
        o.Transform.LookAt(dummy.Transform.Position);
        var body = new SceneObject("Body");
        body.Transform.SetParent(o.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        MeshRenderer.Add(body, Primitives.Box(new Vector3(0.5f, 1.2f, 0.5f)), new Material(new Color(0.35f, 0.55f, 0.4f), "LabPitcher"));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 1.2f, 0.5f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(o.Transform, false);
        // The body reaches 0.25 forward, so at 0.7 the hand holds the pebble of radius 0.12 about
        // 0.33 clear of the thrower's collider.
        hand.Transform.LocalPosition = new Vector3(0f, 1f, 0.7f);
        // Its status counts, so a pebble striking its own thrower would show.
        var thrower = o.AddComponent<TovikCreatureObject>();
        thrower.Status.Enabled = true;
        thrower.Status.IsDestructible = true;

        var pebble = new SceneObject(PebbleName);
        MeshRenderer.Add(pebble, Primitives.Sphere(0.12f), new Material(new Color(0.55f, 0.55f, 0.6f), "LabPebble"));
        pebble.AddComponent<SphereCollider>().Radius = 0.12f;
        // Without gravity the pebble flies straight, so LabPitcher can aim directly at the target
        // with no allowance for a drop.
        pebble.AddComponent<Rigidbody>().UseGravity = false;
        var item = pebble.AddComponent<TovikCreatureItem>();
        // Off until thrown: LabPitcher switches it on at launch and off again at pick-up, by
        // messages.
        item.Impact.Enabled = false;
        item.Impact.DamageMethodValue = LabPitcher.PebbleDamage;
        var pitcher = o.AddComponent<LabPitcher>();
        pitcher.Pebble = item;
        pitcher.Hand = hand.Transform;
        pitcher.Target = dummy;
    }

    private static SceneObject Breadcrumb(Vector3 position)
    {
        var o = new SceneObject("Lab Breadcrumb");
        o.Transform.Position = position + new Vector3(0f, 0.3f, 0f);
        MeshRenderer.Add(o, Primitives.Box(new Vector3(0.25f, 0.1f, 0.25f)), new Material(new Color(0.9f, 0.8f, 0.55f), "LabCrumb"));
        // Much wider than the 0.25 crumb, so a creature on the route meets it without stepping
        // exactly on the crumb.
        o.AddComponent<SphereCollider>().Radius = 1.6f;
        // Kinematic, so physics neither drops nor pushes it.
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<TovikCreatureBreadcrumb>();
        return o;
    }

    private static void Mouse(Vector3 position)
    {
        var o = new SceneObject("Lab Mouse Marker");
        o.Transform.Position = position;
        MeshRenderer.Add(o, Primitives.Sphere(0.2f), new Material(new Color(1f, 0.3f, 0.6f), "LabMouse"));
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        o.AddComponent<TovikCreatureMouse>();
    }
}

/// <summary>Fetches the nearest free stick and asks to collect it once the stick is in reach.</summary>
public class LabCollectMission : TovikCreatureMission
{
    /// <summary>
    /// The base class supplies the target, and null is returned when it finds none or when no
    /// creature owns the mission. Otherwise the mode is set anew on each call, so the creature
    /// changes from Fetch to Collect as soon as a call finds it at the target's move position.
    /// </summary>
    public override TargetObject? PrepareTarget()
    {
        // A stick already in its own mouth is no longer one to fetch: look for a free one.
        if (CreatureControl is { } self && Target.TargetIsChildOf(self.Transform)) Target.ResetTargetSceneObject();
        var target = base.PrepareTarget();
        if (target is null || CreatureControl is not { } creature) return null;
        target.Behaviour.CurrentBehaviourModeKey = target.TargetMovePositionReached(creature.GameObject) ? MissionsLab.Collect : MissionsLab.Fetch;
        return target;
    }
}

/// <summary>Throws its pebble at the target every few seconds and picks it up again, switching its impact with messages.</summary>
public class LabPitcher : TovikWorldBehaviour
{
    public const float PebbleDamage = 5f;
    public const float ThrowInterval = 4f;
    public const float Speed = 9f;

    public TovikCreatureItem? Pebble;
    public Transform? Hand;
    public SceneObject? Target;
    /// <summary>
    /// One timer serves both halves of the cycle and is reset at the throw alone: throws come at
    /// about 4, 8 and 12 seconds, pick-ups at 6 and 10, leaving the pebble 2 seconds in the hand.
    /// </summary>
    [NotCopied] private float m_Timer;
    [NotCopied] private bool m_Thrown;

    /// <summary>Throws so far (reports).</summary>
    public int Throws { get; private set; }

    protected override void Start() => PickUp();

    private void PickUp()
    {
        if (Pebble is null || Hand is null) return;
        var o = Pebble.GameObject;
        // Impact goes off before the pebble is moved, so that bringing it back to the hand does
        // not count as a strike; the flight velocity is cleared so that it does not carry on
        // there.
        o.SendMessage(TovikCreatureItem.DisableImpactMessage);
        if (o.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        WorldManager.AttachToTransform(o, Hand);
        m_Thrown = false;
    }

    protected override void DoUpdate()
    {
        m_Timer += GameTime.DeltaTime;
        if (Pebble is null || !EngineObject.Exists(Target)) return;
        if (!m_Thrown && m_Timer >= ThrowInterval)
        {
            m_Timer = 0f;
            m_Thrown = true;
            Throws++;
            var o = Pebble.GameObject;
            // Order matters: the pebble leaves the hand first, then gets its colliders and impact,
            // and gets its velocity last, when nothing holds it any more.
            WorldManager.DetachFromTransform(o);
            o.SendMessage(TovikCreatureItem.ActivateCollidersMessage, true);
            o.SendMessage(TovikCreatureItem.ActivateImpactMessage, true);
            // One metre up is the hand's height too, so on level ground the throw is horizontal.
            // As Place sets it up the gap is 8 - 0.7 = 7.3 m, flown in about 0.8 s at speed 9,
            // well before the pick-up at 2 s.
            var aim = Target.Transform.Position + new Vector3(0f, 1f, 0f);
            if (o.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Normalize(aim - o.Transform.Position) * Speed;
        }
        else if (m_Thrown && m_Timer >= ThrowInterval * 0.5f) PickUp();
        base.DoUpdate();
    }
}

/// <summary>Keeps what the missions corner did for the run report: waypoint indices, the collector's pick-ups and drops, its death and what it left.</summary>
public class LabMissionsWatch : TovikWorldBehaviour
{
    public TovikCreatureControl? Patroller;
    public TovikCreatureControl? Escort;
    public TovikCreatureControl? Keeper;
    public TovikCreatureControl? Collector;
    public TovikWorldEntity? Dummy;
    public SceneObject? Breadcrumb;
    [NotCopied] private int m_CrumbHides;
    [NotCopied] private bool m_CrumbShown = true;
    [NotCopied] private readonly List<int> m_Indices = new();
    [NotCopied] private readonly List<string> m_EscortKeys = new();
    [NotCopied] private readonly JsonArray m_Events = new();
    /// <summary>
    /// Stays -1 until the first sample, so the stick it starts with is not recorded as a pick-up.
    /// </summary>
    [NotCopied] private int m_Held = -1;
    [NotCopied] private bool m_Killed;
    [NotCopied] private JsonObject? m_Death;

    protected override void Start()
    {
        // The status event gives the time and place of the removal itself, which sampling in
        // DoUpdate could miss.
        if (Collector is not null) Collector.Creature.Status.OnRemove += _ => Died();
    }

    protected override void DoUpdate()
    {
        float now = GameTime.Time;
        if (Breadcrumb is not null)
        {
            bool shown = Breadcrumb.ActiveSelf;
            // Counts the change from shown to hidden, so a crumb that stays hidden for many frames
            // adds one.
            if (m_CrumbShown && !shown) m_CrumbHides++;
            m_CrumbShown = shown;
        }
        if (Patroller is not null)
        {
            int index = Patroller.Creature.Missions.Patrol.Waypoints.WaypointIndex;
            // Stores changes, not samples: 1, 1, 2, 2, 3 is kept as 1, 2, 3. The count check
            // guards the look at the last element.
            if (m_Indices.Count == 0 || m_Indices[^1] != index) m_Indices.Add(index);
        }
        if (Escort is not null)
        {
            string key = Escort.Creature.Missions.Escort.Target.Behaviour.CurrentBehaviourModeKey;
            // An empty key is skipped without ending the run, so FOLLOW, empty, FOLLOW is kept as
            // one FOLLOW.
            if (key.Length > 0 && (m_EscortKeys.Count == 0 || m_EscortKeys[^1] != key)) m_EscortKeys.Add(key);
        }
        // Sampling ends with the kill, so sticks scattered by the death are not listed as drops.
        if (Collector is not null && !m_Killed)
        {
            var mouth = Collector.Creature.Status.Inventory.GetSlotByIndex(0);
            int held = mouth?.Amount ?? 0;
            // Compared with the previous sample: 1 then 0 is a drop, 0 then 1 a pick-up. A change
            // that reverses between two updates goes unseen.
            if (held != m_Held && m_Held >= 0)
                m_Events.Add(new JsonObject
                {
                    ["time"] = EntityReport.Round(now, 2),
                    ["event"] = held > m_Held ? "pick-up" : "drop",
                    ["mount"] = mouth?.ShownItemObject?.Transform.Parent?.Name ?? "",
                });
            m_Held = held;
            if (now >= MissionsLab.KillTime)
            {
                // Marks the kill as done before the blow, so the damage is dealt once however long
                // the run goes on.
                m_Killed = true;
                // A smashing blow: the typed death that drops the inventory and leaves a corpse.
                Collector.AddDamage(10000f, Vector3.Zero, Collector.Transform.Position, Transform, 0f, 3);
            }
        }
        base.DoUpdate();
    }

    private void Died()
    {
        if (Collector is null) return;
        var p = Collector.Transform.Position;
        m_Death = new JsonObject
        {
            ["time"] = EntityReport.Round(GameTime.Time, 2),
            ["position"] = new JsonArray(EntityReport.Round(p.X, 3), EntityReport.Round(p.Y, 3), EntityReport.Round(p.Z, 3)),
        };
    }

    public static JsonNode? Report(GameEngine engine)
    {
        var watches = engine.FindAllOfType<LabMissionsWatch>(false);
        if (watches.Length == 0) return null;
        var w = watches[0];
        var sticks = new JsonArray();
        foreach (var item in engine.FindAllOfType<TovikCreatureItem>(false))
        {
            // The pebble is a TovikCreatureItem as well, so the name tells them apart; sticks must
            // therefore keep StickName to be listed.
            if (item.GameObject.Name != MissionsLab.StickName) continue;
            var p = item.Transform.Position;
            sticks.Add(new JsonObject
            {
                ["position"] = new JsonArray(EntityReport.Round(p.X, 3), EntityReport.Round(p.Y, 3), EntityReport.Round(p.Z, 3)),
                ["carriedBy"] = item.IsCarried ? item.GetRootEntity().GameObject.Name : "",
            });
        }
        // A JsonNode can have one parent, so the watch's own nodes are cloned; adding them
        // directly would make a second report throw. Without a death that entry is null.
        return new JsonObject
        {
            ["patrolIndices"] = new JsonArray(w.m_Indices.Select(i => (JsonNode)i).ToArray()),
            ["escortKeys"] = new JsonArray(w.m_EscortKeys.Select(k => (JsonNode)k).ToArray()),
            ["collectorEvents"] = w.m_Events.DeepClone(),
            ["collectorDeath"] = w.m_Death?.DeepClone(),
            ["sticks"] = sticks,
            ["dummyDurability"] = w.Dummy is { } d ? EntityReport.Round(d.Durability, 2) : null,
            ["breadcrumbHides"] = w.m_CrumbHides,
            ["breadcrumbShown"] = w.m_CrumbShown,
            ["pebbleThrows"] = engine.FindAllOfType<LabPitcher>(false) is { Length: > 0 } pitchers ? pitchers[0].Throws : 0,
        };
    }
}

/// <summary>Until target selection ranks targets by priority, a priority is kept nowhere.</summary>
internal static class SelectionPrioritySeam
{
    extension(SelectionCriteriaObject selectors)
    {
        // C# prefers a type's own member to an extension, so a Priority declared on
        // SelectionCriteriaObject would be bound in MissionPriority without a change there.
        public int Priority { get => 0; set { } }
    }
}
