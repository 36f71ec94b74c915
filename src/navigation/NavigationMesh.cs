using Island.Engine;
using System.Numerics;

namespace Island.Navigation;

/// <summary>
/// The navigation the scene's agents and links use: the current world (set by the island's
/// <see cref="NavigationSurface"/>) and the registers of agents and placed links. Every query is
/// safe without a world: it then finds nothing.
/// </summary>
public static class NavigationMesh
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<NavigationAgent> AgentList = new(64);
        public readonly List<NavigationLink> Links = new(16);
        public NavigationWorld? Current;
        public int LinkVersion;
    }

    private static State S => EngineServices.Current.Get<State>();

    internal static List<NavigationAgent> AgentList => S.AgentList;
    internal static List<NavigationLink> Links => S.Links;

    public static NavigationWorld? Current { get => S.Current; set => S.Current = value; }

    public static IReadOnlyList<NavigationAgent> Agents => AgentList;

    /// <summary>Bumped when a placed link is added, removed or changed.</summary>
    public static int LinkVersion { get => S.LinkVersion; private set => S.LinkVersion = value; }

    /// <summary>
    /// The nearest walkable cell centre, at ground height, within the radius of the position for
    /// any kind in the mask (<see cref="NavigationKind.AllKinds"/> for all). False when there is none,
    /// when the position is not finite, or without a world.
    /// </summary>
    public static bool SamplePosition(Vector3 position, float radius, int kinds, out NavigationHit hit)
    {
        hit = default;
        return Current != null && Current.SamplePosition(position, radius, kinds, out hit);
    }

    internal static void Register(NavigationAgent agent)
    {
        if (!AgentList.Contains(agent)) AgentList.Add(agent);
    }

    internal static void Unregister(NavigationAgent agent)
    {
        int i = AgentList.IndexOf(agent);
        if (i < 0) return;
        AgentList[i] = AgentList[^1];
        AgentList.RemoveAt(AgentList.Count - 1);
    }

    internal static void Register(NavigationLink link)
    {
        if (!Links.Contains(link)) { Links.Add(link); LinkVersion++; }
    }

    internal static void Unregister(NavigationLink link)
    {
        if (Links.Remove(link)) LinkVersion++;
    }

    internal static void LinkChanged() => LinkVersion++;
}
