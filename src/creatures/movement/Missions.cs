/*
 * Turns a creature's standing orders into a target and a behaviour mode key for that target.
 * MissionsObject holds the missions; outpost and patrol each have a PrepareTarget that checks that
 * the mission is enabled, the owner is ready and the target is usable, then picks a key from the
 * owner's distance and whether the move is complete, or returns null. The outpost keeps no state
 * between calls, but the patrol adds up its time at a waypoint from call to call and moves its
 * list on by itself, so it has to be prepared repeatedly while it runs.
 */
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Movement;

/// <summary>A standing task of a creature around one target; preparing it writes the mode the creature should take toward it.</summary>
public class MissionObject : TovikOwnerObject
{
    /// <summary>
    /// Made by the type constructor or on the first read of Target. The type is handed over only at
    /// that moment, so a class built from a component has to set m_TargetType before anything reads
    /// Target.
    /// </summary>
    protected TargetObject? m_Target;
    public bool BehaviourFoldout = true;
    protected TargetType m_TargetType;

    public MissionObject() { }
    public MissionObject(TargetType type)
    {
        m_TargetType = type;
        m_Target = new TargetObject(type);
    }
    public MissionObject(MissionObject? source) : base(source) => Copy(source);
    public MissionObject(TovikWorldBehaviour? component) : base(component) { }

    public virtual TargetObject? Target
    {
        get => m_Target ??= new TargetObject(m_TargetType);
        set
        {
            // Null is ignored, and any other value is copied into the held target instead of
            // replacing it, so references to that target stay valid.
            if (value is null) return;
            (m_Target ??= new TargetObject(m_TargetType)).Copy(value);
        }
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not MissionObject mission) return;
        BehaviourFoldout = mission.BehaviourFoldout;
        // Target settings pass over only when both missions already hold a target; reading the
        // fields instead of the property avoids creating one here. m_TargetType stays as it is on
        // the receiving side.
        if (m_Target is not null && mission.m_Target is not null) m_Target.Copy(mission.m_Target);
    }

    protected static bool Playing => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;
}

/// <summary>Keeps the creature at a place: travel there, take its leisure inside the random range, rendezvous once arrived.</summary>
public class OutpostObject : MissionObject
{
    public string BehaviourModeTravel = "";
    public string BehaviourModeLeisure = "";
    public string BehaviourModeRendezvous = "";

    public OutpostObject() : base(TargetType.OUTPOST) { }
    public OutpostObject(OutpostObject? source) : base(TargetType.OUTPOST) => Copy(source);
    public OutpostObject(TovikWorldBehaviour? component) : base(component) => m_TargetType = TargetType.OUTPOST;

    /// <summary>
    /// Hides the nullable base property with a non-null one. The ! holds because the base getter
    /// makes a missing target, and assignment still goes through the base setter, which copies.
    /// </summary>
    public new TargetObject Target { get => base.Target!; set => base.Target = value; }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not OutpostObject o) return;
        BehaviourModeTravel = o.BehaviourModeTravel;
        BehaviourModeLeisure = o.BehaviourModeLeisure;
        BehaviourModeRendezvous = o.BehaviourModeRendezvous;
    }

    public bool TargetReady => Enabled && Target.IsValidAndReady;

    /// <summary>
    /// Null means there is nothing to pursue now. Otherwise the returned target is the mission's
    /// own object, with its behaviour already written.
    /// </summary>
    public TargetObject? PrepareTarget(TovikWorldBehaviour? component)
    {
        if (!Enabled || !OwnerIsReady(component)) return null;
        var target = Target;
        // The scene object is looked up before validity is tested, since the test is about the
        // target as that lookup leaves it.
        if (target.PrepareTargetSceneObject(component) is null || !target.IsValidAndReady) return null;
        var behaviour = target.Behaviour;
        // Has to come before the key is chosen: it would otherwise overwrite the key, and where no
        // case below applies, what it sets is what remains.
        behaviour.SetDefault();
        var position = Owner!.Transform.Position;
        string? key = null;
        // Distance is tested first, so a finished move outside the maximum range still means
        // travel. Inside the range a complete move gives rendezvous and an incomplete one leisure,
        // but only with a random range; without one the key stays null.
        if (!target.TargetInMaxRange(position)) key = BehaviourModeTravel;
        else if (target.TargetMoveComplete) key = BehaviourModeRendezvous;
        else if (target.Move.HasRandomRange) key = BehaviourModeLeisure;
        if (key is not null) behaviour.CurrentBehaviourModeKey = key;
        return target;
    }
}

/// <summary>
/// Walks the creature along its waypoints: stays at the points that are not transit points for
/// their duration, passes through the others, and takes travel, patrol, leisure and rendezvous keys
/// (the patrol's, or a waypoint's own while it is current).
/// </summary>
public class PatrolObject : MissionObject
{
    protected WaypointList? m_Waypoints;
    public bool WaypointsFoldout = true;
    public bool IsTransitPoint = true;
    public float DurationOfStay;
    public string BehaviourModeTravel = "";
    public string BehaviourModePatrol = "";
    public string BehaviourModeLeisure = "";
    public string BehaviourModeRendezvous = "";
    protected float m_DurationOfStayTimer;
    /// <summary>
    /// Time of the last call inside the waypoint's range; 0 means the creature was not in range
    /// then, so the first call inside only sets the start.
    /// </summary>
    protected float m_DurationOfStayUpdateTime;

    public PatrolObject() : base(TargetType.WAYPOINT) => m_Waypoints = new WaypointList();
    public PatrolObject(PatrolObject? source) : base(TargetType.WAYPOINT)
    {
        m_Waypoints = new WaypointList();
        Copy(source);
    }
    public PatrolObject(TovikWorldBehaviour? component) : base(component)
    {
        m_TargetType = TargetType.WAYPOINT;
        m_Waypoints = new WaypointList();
    }

    public WaypointList Waypoints
    {
        get => m_Waypoints ??= new WaypointList();
        // Copies into the existing list, so the patrol keeps its own list object.
        set => Waypoints.Copy(value);
    }

    public bool hasWaypoints => Waypoints.Waypoints.Count > 0;

    /// <summary>The current waypoint (never the mission's own target).</summary>
    public override TargetObject? Target { get => Waypoints.Waypoint; set { } }

    public WaypointObject? CurrentWaypoint => Waypoints.Waypoint;
    public float DurationOfStayTimer => m_DurationOfStayTimer;

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not PatrolObject p) return;
        // The waypoints are copied into this patrol's own list. The two stay timers are left out,
        // so a running stay is not carried over.
        Waypoints.Copy(p.Waypoints);
        IsTransitPoint = p.IsTransitPoint;
        DurationOfStay = p.DurationOfStay;
        BehaviourModeTravel = p.BehaviourModeTravel;
        BehaviourModePatrol = p.BehaviourModePatrol;
        BehaviourModeLeisure = p.BehaviourModeLeisure;
        BehaviourModeRendezvous = p.BehaviourModeRendezvous;
    }

    public bool TargetReady => Enabled && hasWaypoints && Waypoints.Waypoint is { } w && w.IsValidAndReady;

    /// <summary>
    /// The current waypoint if it brings its own behaviour, otherwise null, which sends the getters
    /// below to the patrol's values. Since ?? gives way only to null, an empty key on such a
    /// waypoint still wins over the patrol's.
    /// </summary>
    private WaypointObject? Custom => Waypoints.Waypoint is { UseCustomBehaviour: true } w ? w : null;
    public float GetDesiredDurationOfStay() => Custom?.DurationOfStay ?? DurationOfStay;
    public bool GetIsTransitPoint() => Custom?.IsTransitPoint ?? IsTransitPoint;
    public string GetBehaviourModeTravel() => Custom?.BehaviourModeTravel ?? BehaviourModeTravel;
    public string GetBehaviourModePatrol() => Custom?.BehaviourModePatrol ?? BehaviourModePatrol;
    public string GetBehaviourModeLeisure() => Custom?.BehaviourModeLeisure ?? BehaviourModeLeisure;
    public string GetBehaviourModeRendezvous() => Custom?.BehaviourModeRendezvous ?? BehaviourModeRendezvous;

    /// <summary>
    /// An index below zero or past the end gives null instead of throwing, so the ByIndex getters
    /// then answer with the patrol's keys.
    /// </summary>
    private WaypointObject? CustomAt(int index) =>
        index > 0 && index < Waypoints.Waypoints.Count && Waypoints.Waypoints[index].UseCustomBehaviour ? Waypoints.Waypoints[index] : null;
    public string GetBehaviourModeTravelByIndex(int index) => CustomAt(index)?.BehaviourModeTravel ?? BehaviourModeTravel;
    public string GetBehaviourModePatrolByIndex(int index) => CustomAt(index)?.BehaviourModePatrol ?? BehaviourModePatrol;
    public string GetBehaviourModeLeisureByIndex(int index) => CustomAt(index)?.BehaviourModeLeisure ?? BehaviourModeLeisure;
    public string GetBehaviourModeRendezvousByIndex(int index) => CustomAt(index)?.BehaviourModeRendezvous ?? BehaviourModeRendezvous;

    /// <summary>
    /// Updates the stay timer, picks a key and possibly another waypoint, and returns the waypoint
    /// to pursue. Calling it has side effects: it can advance the list.
    /// </summary>
    public TargetObject? PrepareTarget(TovikWorldBehaviour? component, CreatureObject? creature)
    {
        if (!Enabled || !OwnerIsReady(component) || creature is null) return null;
        var list = Waypoints;
        var waypoint = list.Waypoint;
        if (waypoint is null || waypoint.PrepareTargetSceneObject(component) is null || !waypoint.IsValidAndReady) return null;
        var position = Owner!.Transform.Position;

        if (waypoint.TargetInMaxRange(position))
        {
            float now = GameTime.Time;
            // Adds the time since the last call inside the range. Entering at 10.0 sets only the
            // start; a call at 10.5 makes the timer 0.5. Leaving the range sets both values to 0.
            if (m_DurationOfStayUpdateTime > 0f) m_DurationOfStayTimer += now - m_DurationOfStayUpdateTime;
            m_DurationOfStayUpdateTime = now;
        }
        else m_DurationOfStayTimer = m_DurationOfStayUpdateTime = 0f;

        waypoint.Behaviour.SetDefault();
        string key;
        var active = creature.ActiveTarget;
        // Already heading for a waypoint, so the patrol continues. While the move is incomplete, a
        // stay point in range gives leisure; otherwise the key is patrol if the previous target
        // was missing or a waypoint, and travel if the creature comes from another kind of target.
        if (active is { Type: TargetType.WAYPOINT })
        {
            if (waypoint.TargetMoveComplete)
            {
                float stay = GetDesiredDurationOfStay();
                // Rest only at a stay point with time left. The timer runs from entering the
                // range, not from completing the move: with a stay of 10, a timer of 4 gives
                // rendezvous, and 10 moves on. A stay of 0 moves on at once.
                if (!GetIsTransitPoint() && stay != 0f && m_DurationOfStayTimer < stay) key = GetBehaviourModeRendezvous();
                else
                {
                    // Without a next waypoint the current one is kept. The key is read after this
                    // step, so it comes from whichever waypoint the list then holds as current.
                    waypoint = Advance(list, component) ?? waypoint;
                    key = GetBehaviourModePatrol();
                }
            }
            else if (!GetIsTransitPoint() && waypoint.TargetInMaxRange(position)) key = GetBehaviourModeLeisure();
            else if (creature.PreviousTarget is null || creature.PreviousTarget.Type == TargetType.WAYPOINT) key = GetBehaviourModePatrol();
            else key = GetBehaviourModeTravel();
        }
        else
        {
            // Coming from another kind of target, the creature joins the patrol at the waypoint
            // nearest to it; if none is found, the current one stays.
            var nearest = list.GetWaypointByPosition(position);
            if (nearest is not null && !ReferenceEquals(nearest, waypoint))
            {
                nearest.PrepareTargetSceneObject(component);
                waypoint = nearest;
            }
            key = GetBehaviourModeTravel();
        }
        // Written last and to the waypoint being returned, which may no longer be the one tested
        // at the top.
        waypoint.Behaviour.CurrentBehaviourModeKey = key;
        return waypoint;
    }

    // The stay is measured per waypoint: arriving at the next one starts it again even when its range overlaps the last.
    private WaypointObject? Advance(WaypointList list, TovikWorldBehaviour? component)
    {
        var next = list.GetNextWaypoint();
        if (next is null) return null;
        next.PrepareTargetSceneObject(component);
        // The caller reset only the behaviour of the waypoint being left, so the next one needs
        // its own reset before it gets a key.
        next.Behaviour.SetDefault();
        m_DurationOfStayTimer = m_DurationOfStayUpdateTime = 0f;
        return next;
    }

    /// <summary>After the frame: each enabled waypoint's move position.</summary>
    public void LateUpdate(SceneObject? owner, float speed)
    {
        // Reads the field, not the property, so a missing list ends the call instead of being
        // created.
        if (m_Waypoints is null) return;
        var entries = m_Waypoints.Waypoints;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Enabled) entries[i].LateUpdate(owner, speed);
    }
}

/// <summary>A scouting task; it carries no logic of its own.</summary>
public class ScoutObject : MissionObject
{
    public ScoutObject() : base(TargetType.UNDEFINED) { }
}

/// <summary>A herd task; it carries no logic of its own.</summary>
public class HordeObject : MissionObject
{
    public HordeObject() : base(TargetType.UNDEFINED) { }
}

/// <summary>A path holder for navigation-mesh walks; it does nothing.</summary>
public class PathObject : TovikObject
{
    public void NavigationMeshPath(Component? agent) { }
}

/// <summary>A creature's missions: outpost, escort and patrol, and the scout, formation and horde that carry no logic.</summary>
public class MissionsObject : TovikOwnerObject
{
    /// <summary>
    /// These three are made on first access, through the properties below.
    /// </summary>
    protected OutpostObject? m_Outpost;
    protected EscortObject? m_Escort;
    protected PatrolObject? m_Patrol;
    protected ScoutObject m_Scout = new();
    protected FormationObject m_Formation = new();
    protected HordeObject m_Horde = new();

    public MissionsObject() { }
    public MissionsObject(MissionsObject? source) : base(source) => Copy(source);
    public MissionsObject(TovikWorldBehaviour? component) : base(component) { }

    /// <summary>
    /// As with the other two setters, assignment copies into the mission held here, so references
    /// to it survive.
    /// </summary>
    public OutpostObject Outpost { get => m_Outpost ??= new OutpostObject(); set => Outpost.Copy(value); }
    public EscortObject Escort { get => m_Escort ??= new EscortObject(); set => Escort.Copy(value); }
    public PatrolObject Patrol { get => m_Patrol ??= new PatrolObject(); set => Patrol.Copy(value); }
    public ScoutObject Scout => m_Scout;
    public FormationObject Formation => m_Formation;
    public HordeObject Horde => m_Horde;

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not MissionsObject m) return;
        // Reading the source's properties creates any of its three missions that did not exist
        // yet. Scout, formation and horde are not copied.
        Outpost.Copy(m.Outpost);
        Escort.Copy(m.Escort);
        Patrol.Copy(m.Patrol);
    }

    /// <summary>
    /// The cast picks the virtual overload; without it this method would call itself without end.
    /// </summary>
    public void Copy(MissionsObject? source) => Copy((TovikInfoDataObject?)source);
}
