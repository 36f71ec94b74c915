using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Movement;

public enum WaypointOrderType { PINGPONG = 0, CYCLE = 1, RANDOM = 2 }

/// <summary>One point of a patrol; with its own behaviour it replaces the patrol's stay, transit flag and keys while it is current.</summary>
public class WaypointObject : TargetObject
{
    public bool UseCustomBehaviour;
    public bool BehaviourFoldout;
    public bool WaypointFoldout;
    public float DurationOfStay;
    public bool IsTransitPoint = true;
    public string BehaviourModeTravel = "";
    public string BehaviourModePatrol = "";
    public string BehaviourModeLeisure = "";
    public string BehaviourModeRendezvous = "";

    public WaypointObject() : base(TargetType.WAYPOINT) { }

    public WaypointObject(WaypointObject? source) : base(TargetType.WAYPOINT) => Copy(source);

    public WaypointObject(SceneObject? sceneObject) : base(TargetType.WAYPOINT)
    {
        AccessType = TargetAccessType.OBJECT;
        OverrideTargetSceneObject(sceneObject);
    }

    public void Copy(WaypointObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        UseCustomBehaviour = source.UseCustomBehaviour;
        BehaviourFoldout = source.BehaviourFoldout;
        WaypointFoldout = source.WaypointFoldout;
        DurationOfStay = source.DurationOfStay;
        IsTransitPoint = source.IsTransitPoint;
        BehaviourModeTravel = source.BehaviourModeTravel;
        BehaviourModePatrol = source.BehaviourModePatrol;
        BehaviourModeLeisure = source.BehaviourModeLeisure;
        BehaviourModeRendezvous = source.BehaviourModeRendezvous;
    }
}

/// <summary>
/// The ordered waypoints of a patrol: remembers the current and the previous waypoint and the
/// position in its order (counted over the enabled entries), and hands out the next one in
/// ping-pong, cyclic or random order, or the one nearest to a position.
/// </summary>
public class WaypointList : TovikObject
{
    public bool Foldout = true;
    protected SceneObject? m_WaypointGroup;
    protected WaypointObject? m_LastWaypoint;
    protected int m_WaypointIndex;
    public string Identifier = "";
    public WaypointOrderType Order = WaypointOrderType.PINGPONG;
    public bool Ascending = true;
    protected List<WaypointObject> m_Waypoints = new();
    protected WaypointObject? m_Waypoint;
    // Reused by every query, so handing out the next waypoint allocates nothing.
    [NotCopied] private List<WaypointObject>? m_Enabled;

    public WaypointList() { }
    public WaypointList(WaypointList? source) => Copy(source);

    public List<WaypointObject> Waypoints => m_Waypoints;
    public WaypointObject? LastWaypoint => m_LastWaypoint;
    public int WaypointIndex => m_WaypointIndex;

    /// <summary>The current waypoint; the next one by the order when there is none yet.</summary>
    public WaypointObject? Waypoint => m_Waypoint ?? GetNextWaypoint();

    public SceneObject? WaypointGroup
    {
        get => EngineObject.Exists(m_WaypointGroup) ? m_WaypointGroup : null;
        set
        {
            if (ReferenceEquals(m_WaypointGroup, value)) return;
            m_WaypointGroup = value;
            UpdateWaypointGroup();
        }
    }

    public void Copy(WaypointList? source)
    {
        if (source is null) return;
        Foldout = source.Foldout;
        Identifier = source.Identifier;
        Order = source.Order;
        Ascending = source.Ascending;
        m_Waypoints.Clear();
        foreach (var w in source.m_Waypoints) m_Waypoints.Add(new WaypointObject(w));
        m_Waypoint = null;
        m_LastWaypoint = null;
        m_WaypointIndex = 0;
    }

    public override void Reset()
    {
        m_Waypoints.Clear();
        m_Waypoint = null;
        m_LastWaypoint = null;
    }

    public List<WaypointObject> GetEnabledWaypoints()
    {
        var enabled = m_Enabled ??= new List<WaypointObject>();
        enabled.Clear();
        foreach (var w in m_Waypoints) if (w.Enabled) enabled.Add(w);
        return enabled;
    }

    public List<WaypointObject> GetValidWaypoints()
    {
        var valid = m_Enabled ??= new List<WaypointObject>();
        valid.Clear();
        foreach (var w in m_Waypoints) if (w.Enabled && w.IsValidAndReady) valid.Add(w);
        return valid;
    }

    public WaypointObject? GetLastValidWaypoint()
    {
        for (int i = m_Waypoints.Count - 1; i >= 0; i--)
            if (m_Waypoints[i].Enabled && m_Waypoints[i].TargetSceneObject is not null) return m_Waypoints[i];
        return null;
    }

    public WaypointObject? GetWaypointByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var w in m_Waypoints)
            if (w.Enabled && w.IsValidAndReady && w.TargetSceneObject!.Name == name) return w;
        return null;
    }

    /// <summary>The next waypoint by the order, which becomes the current one; null without enabled entries.</summary>
    public WaypointObject? GetNextWaypoint()
    {
        var enabled = GetEnabledWaypoints();
        int n = enabled.Count;
        if (n == 0) return null;
        int i = m_WaypointIndex;
        if (n == 1) i = 0;
        else
        {
            switch (Order)
            {
                case WaypointOrderType.RANDOM:
                    i = Rng.Range(0, n);
                    break;
                case WaypointOrderType.CYCLE:
                    i = Ascending ? (i + 1 >= n ? 0 : i + 1) : (i - 1 < 0 ? n - 1 : i - 1);
                    break;
                default:
                    if (Ascending)
                    {
                        if (i + 1 < n) i++;
                        else { Ascending = false; i--; }
                    }
                    else if (i - 1 >= 0) i--;
                    else
                    {
                        Ascending = true;
                        i = i + 1 >= n ? 0 : i + 1;
                    }
                    break;
            }
        }
        if (i < 0 || i >= n) return m_Waypoint;
        SetCurrent(enabled[i], i);
        return m_Waypoint;
    }

    /// <summary>The enabled waypoint nearest to the position (the earlier of equals), which becomes the current one.</summary>
    public WaypointObject? GetWaypointByPosition(Vector3 position)
    {
        var enabled = GetEnabledWaypoints();
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < enabled.Count; i++)
        {
            float d = Vector3.Distance(enabled[i].TargetOffsetPosition, position);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        if (best < 0) return m_Waypoint;
        SetCurrent(enabled[best], best);
        return m_Waypoint;
    }

    private void SetCurrent(WaypointObject waypoint, int index)
    {
        m_LastWaypoint = m_Waypoint;
        m_Waypoint = waypoint;
        m_WaypointIndex = index;
    }

    /// <summary>One waypoint for each child of the group, in child order; nothing changes without a group or children.</summary>
    public void UpdateWaypointGroup()
    {
        var group = WaypointGroup;
        if (group is null || group.Transform.ChildCount == 0) return;
        m_Waypoints.Clear();
        m_Waypoint = null;
        m_LastWaypoint = null;
        m_WaypointIndex = 0;
        var t = group.Transform;
        for (int i = 0; i < t.ChildCount; i++) m_Waypoints.Add(new WaypointObject(t.GetChild(i).GameObject) { Enabled = true });
    }
}

/// <summary>A weighted link from the owning waypoint to another.</summary>
public class WaypointLinkObject : TovikOwnerObject
{
    public TovikCreatureWaypoint? Waypoint;
    public float Weight = 1f;

    public WaypointLinkObject() { Enabled = true; }
    public WaypointLinkObject(WaypointLinkObject? source) : base(source) => Copy(source);
    public WaypointLinkObject(TovikWorldBehaviour? component) : base(component) { }

    /// <summary>A link from the owner to the object's waypoint, which the object gets when it has none.</summary>
    public WaypointLinkObject(TovikWorldBehaviour? component, SceneObject? sceneObject) : base(component)
    {
        Enabled = true;
        if (EngineObject.Exists(sceneObject))
            Waypoint = sceneObject.GetComponent<TovikCreatureWaypoint>() ?? sceneObject.AddComponent<TovikCreatureWaypoint>();
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is WaypointLinkObject link)
        {
            Waypoint = link.Waypoint;
            Weight = link.Weight;
        }
    }

    /// <summary>The linked waypoint links back to this link's owner.</summary>
    public bool IsTwoWay
    {
        get
        {
            if (!EngineObject.Exists(Waypoint) || OwnerComponent is not TovikCreatureWaypoint owner) return false;
            foreach (var back in Waypoint.Links.Links)
                if (ReferenceEquals(back.Waypoint, owner)) return true;
            return false;
        }
    }
}

/// <summary>
/// The links of one waypoint: a graph with weights for editing tools. Links to waypoints that are
/// gone disappear when the links are read. The running game never walks the graph.
/// </summary>
public class WaypointLinksObject : TovikOwnerObject
{
    protected List<WaypointLinkObject>? m_Links;

    public WaypointLinksObject() { Enabled = true; }
    public WaypointLinksObject(WaypointLinksObject? source) : base(source) => Copy(source);
    public WaypointLinksObject(TovikWorldBehaviour? component) : base(component) { }

    public List<WaypointLinkObject> Links
    {
        get
        {
            m_Links ??= new List<WaypointLinkObject>();
            m_Links.RemoveAll(static l => l is null || !EngineObject.Exists(l.Waypoint));
            return m_Links;
        }
        set
        {
            var links = new List<WaypointLinkObject>();
            if (value is not null) foreach (var l in value) links.Add(new WaypointLinkObject(l));
            m_Links = links;
        }
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is WaypointLinksObject other) Links = other.m_Links ?? new List<WaypointLinkObject>();
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        if (m_Links is null) return;
        foreach (var l in m_Links) l.Init(component);
    }

    private TovikCreatureWaypoint? OwnerWaypoint => OwnerComponent as TovikCreatureWaypoint;

    public WaypointLinkObject? GetWaypoint(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return null;
        foreach (var l in Links)
            if (EngineObject.Exists(l.Waypoint) && ReferenceEquals(l.Waypoint.GameObject, sceneObject)) return l;
        return null;
    }

    public bool WaypointExists(SceneObject? sceneObject) => GetWaypoint(sceneObject) is not null;

    /// <summary>A new link to the object's waypoint (made when missing); null for none, the owner itself or an object already linked.</summary>
    public TovikCreatureWaypoint? AddWaypointByObject(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject) || ReferenceEquals(sceneObject, Owner) || WaypointExists(sceneObject)) return null;
        var link = new WaypointLinkObject(OwnerComponent, sceneObject);
        Links.Add(link);
        return link.Waypoint;
    }

    public bool RemoveWaypointByObject(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject) || ReferenceEquals(sceneObject, Owner)) return false;
        var link = GetWaypoint(sceneObject);
        return link is not null && Links.Remove(link);
    }

    /// <summary>A new waypoint at the position, named by the count of waypoints in the scene, linked from the owner.</summary>
    public TovikCreatureWaypoint? CreateWaypointByPosition(Vector3 position)
    {
        var o = new SceneObject("Waypoint (" + WaypointsCount() + ")");
        o.Transform.Position = position;
        return AddWaypointByObject(o);
    }

    /// <summary>Puts a new waypoint halfway along the link: owner to new to linked, in place of the direct links both ways.</summary>
    public TovikCreatureWaypoint? SubdivideLink(WaypointLinkObject? link)
    {
        var owner = OwnerWaypoint;
        if (link is null || owner is null || !EngineObject.Exists(link.Waypoint)) return null;
        var linked = link.Waypoint;
        var middle = CreateWaypointByPosition((owner.Transform.Position + linked.Transform.Position) * 0.5f);
        if (middle is null) return null;
        middle.Links.AddWaypointByObject(owner.GameObject);
        middle.Links.AddWaypointByObject(linked.GameObject);
        middle.ShowDebug = true;
        linked.Links.RemoveWaypointByObject(owner.GameObject);
        RemoveWaypointByObject(linked.GameObject);
        return middle;
    }

    public static int WaypointsCount() => Waypoints().Length;

    public static TovikCreatureWaypoint[] Waypoints() =>
        GameEngine.HasCurrent ? GameEngine.Current.FindAllOfType<TovikCreatureWaypoint>(false) : Array.Empty<TovikCreatureWaypoint>();
}
