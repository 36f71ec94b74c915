using System.Numerics;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>The register's object lookups as targets ask for them.</summary>
public interface ICreatureObjectLookup
{
    SceneObject? FindBestObjectByName(SceneObject owner, string name, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren);
    SceneObject? FindBestObjectByTag(SceneObject owner, string tag, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren);
    SceneObject? FindBestObjectByType(SceneObject owner, EntityClassType type, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren);
    void FindObjectsByName(string name, List<SceneObject> results);
    void FindObjectsByTag(string tag, List<SceneObject> results);
    void FindObjectsByType(EntityClassType type, List<SceneObject> results);
    SceneObject? GetReferenceSceneObjectByName(string name);

    /// <summary>Appends the active members of the kind within the radius of the centre, in member order; no allocation.</summary>
    void FindObjectsWithinByName(string name, Vector3 centre, float radius, List<SceneObject> results) { }
    void FindObjectsWithinByTag(string tag, Vector3 centre, float radius, List<SceneObject> results) { }
    void FindObjectsWithinByType(EntityClassType type, Vector3 centre, float radius, List<SceneObject> results) { }
    /// <summary>As the lookups above, also within <paramref name="groundRadius"/> of the centre over ground.</summary>
    void FindObjectsWithinByName(string name, Vector3 centre, float radius, float groundRadius, List<SceneObject> results) =>
        KeepOverGround(results, results.Count, () => FindObjectsWithinByName(name, centre, radius, results), centre, groundRadius);
    void FindObjectsWithinByTag(string tag, Vector3 centre, float radius, float groundRadius, List<SceneObject> results) =>
        KeepOverGround(results, results.Count, () => FindObjectsWithinByTag(tag, centre, radius, results), centre, groundRadius);
    void FindObjectsWithinByType(EntityClassType type, Vector3 centre, float radius, float groundRadius, List<SceneObject> results) =>
        KeepOverGround(results, results.Count, () => FindObjectsWithinByType(type, centre, radius, results), centre, groundRadius);
    /// <summary>How many registered objects match, whatever their range; lookups without groups count what they would list.</summary>
    int CountObjectsByName(string name) => Listed(r => FindObjectsByName(name, r));
    int CountObjectsByTag(string tag) => Listed(r => FindObjectsByTag(tag, r));
    int CountObjectsByType(EntityClassType type) => Listed(r => FindObjectsByType(type, r));

    private static int Listed(Action<List<SceneObject>> find)
    {
        var list = new List<SceneObject>();
        find(list);
        return list.Count;
    }

    private static void KeepOverGround(List<SceneObject> results, int from, Action find, Vector3 centre, float groundRadius)
    {
        find();
        int kept = from;
        for (int i = from; i < results.Count; i++)
            if (PositionTools.GetOverGroundDistance(results[i].Transform.Position, centre) <= groundRadius) results[kept++] = results[i];
        results.RemoveRange(kept, results.Count - kept);
    }
    /// <summary>The nearest active member of the kind within the radius, other than <paramref name="exclude"/>.</summary>
    SceneObject? FindNearestObjectByName(string name, Vector3 centre, float radius, SceneObject? exclude) => null;
    SceneObject? FindNearestObjectByType(EntityClassType type, Vector3 centre, float radius, SceneObject? exclude) => null;
}

/// <summary>
/// The static facade over the creature register, safe to call without one: without a register,
/// registration keeps no group, deregistration always succeeds and every lookup answers empty.
/// </summary>
public static class CreatureRegister
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public ICreatureObjectLookup? Lookup;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static readonly List<ReferenceGroupObject> s_NoGroups = new();

    public static TovikCreatureRegister? RegisterInstance => TovikCreatureRegister.Instance;
    public static ReferenceGroupObject? Register(SceneObject? sceneObject) => TovikCreatureRegister.Instance?.Register(sceneObject);
    public static bool Deregister(SceneObject? sceneObject) => TovikCreatureRegister.Instance is not { } r || r.Deregister(sceneObject);
    public static List<ReferenceGroupObject> ReferenceGroupObjects => TovikCreatureRegister.Instance?.ReferenceGroupObjects ?? s_NoGroups;
    public static int GetReferenceIndexByName(string? name) => TovikCreatureRegister.Instance?.GetReferenceIndexByName(name) ?? 0;

    /// <summary>Where the lookups go; none without a register.</summary>
    public static ICreatureObjectLookup? Lookup { get => S.Lookup; set => S.Lookup = value; }

    public static bool AddReference(SceneObject? sceneObject) => TovikCreatureRegister.Instance?.AddReference(sceneObject) ?? false;

    public static void SendGroupMessage(ReferenceGroupObject? senderGroup, SceneObject? sender, BroadcastMessageDataObject? message) =>
        TovikCreatureRegister.Instance?.SendGroupMessage(senderGroup, sender, message);

    public static SceneObject? GetRandomTargetByName(string? name) => Alive(TovikCreatureRegister.Instance?.GetRandomTargetByName(name));
    public static SceneObject? GetRandomTargetByTag(string? tag) => Alive(TovikCreatureRegister.Instance?.GetRandomTargetByTag(tag));
    public static SceneObject? GetReferenceSceneObjectByTag(string? tag) => Alive(TovikCreatureRegister.Instance?.GetReferenceSceneObjectByTag(tag));
    public static SceneObject? GetReferenceSceneObjectByType(EntityClassType type) => Alive(TovikCreatureRegister.Instance?.GetReferenceSceneObjectByType(type));

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the registered active objects of that name within
    /// the radius of the centre, through the group's grid: the candidate source for range-limited selection.
    /// </summary>
    public static void FindObjectsWithinByName(string? name, Vector3 centre, float radius, List<SceneObject> results) =>
        FindObjectsWithinByName(name, centre, radius, float.PositiveInfinity, results);

    public static void FindObjectsWithinByTag(string? tag, Vector3 centre, float radius, List<SceneObject> results) =>
        FindObjectsWithinByTag(tag, centre, radius, float.PositiveInfinity, results);

    public static void FindObjectsWithinByType(EntityClassType type, Vector3 centre, float radius, List<SceneObject> results) =>
        FindObjectsWithinByType(type, centre, radius, float.PositiveInfinity, results);

    /// <summary>
    /// As the lookups above, keeping only objects also within <paramref name="groundRadius"/> of the centre over
    /// ground; the grid reads only the cells of that disc.
    /// </summary>
    public static void FindObjectsWithinByName(string? name, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
    {
        results.Clear();
        if (Lookup is { } l && !string.IsNullOrEmpty(name)) l.FindObjectsWithinByName(name, centre, radius, groundRadius, results);
    }

    public static void FindObjectsWithinByTag(string? tag, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
    {
        results.Clear();
        if (Lookup is { } l && !string.IsNullOrEmpty(tag)) l.FindObjectsWithinByTag(tag, centre, radius, groundRadius, results);
    }

    public static void FindObjectsWithinByType(EntityClassType type, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
    {
        results.Clear();
        Lookup?.FindObjectsWithinByType(type, centre, radius, groundRadius, results);
    }

    /// <summary>How many registered objects match, whatever their range (0 without a register).</summary>
    public static int CountObjectsByName(string? name) => Lookup is { } l && !string.IsNullOrEmpty(name) ? l.CountObjectsByName(name) : 0;
    public static int CountObjectsByTag(string? tag) => Lookup is { } l && !string.IsNullOrEmpty(tag) ? l.CountObjectsByTag(tag) : 0;
    public static int CountObjectsByType(EntityClassType type) => Lookup?.CountObjectsByType(type) ?? 0;

    public static SceneObject? FindNearestObjectByName(string? name, Vector3 centre, float radius, SceneObject? exclude = null) =>
        Lookup is { } l && !string.IsNullOrEmpty(name) ? Alive(l.FindNearestObjectByName(name, centre, radius, exclude)) : null;

    public static SceneObject? FindNearestObjectByType(EntityClassType type, Vector3 centre, float radius, SceneObject? exclude = null) =>
        Lookup is { } l ? Alive(l.FindNearestObjectByType(type, centre, radius, exclude)) : null;

    /// <summary>
    /// The nearest live object within range (unlimited when range is 0 or less), skipping the owner and,
    /// unless allowed, its children. With a counterpart limit or preference only creatures count: one
    /// already engaged with the owner wins when preferred, else the nearest whose counterpart count
    /// stays within the running limit.
    /// </summary>
    public static SceneObject? GetBestObject(SceneObject? owner, IReadOnlyList<SceneObject?>? objects, float range, int maxCounterparts, bool preferCounterpart, bool allowChild)
    {
        if (!EngineObject.Exists(owner) || objects is null || objects.Count == 0) return null;
        float radius = range > 0f ? range : float.PositiveInfinity;
        var ownerEntity = owner.GetComponent<TovikCreatureEntity>();
        var ownerPosition = owner.Transform.Position;
        SceneObject? preferred = null, fallback = null;
        float preferredDistance = radius, fallbackDistance = radius;
        int limit = maxCounterparts;
        bool counted = maxCounterparts >= 0 || preferCounterpart;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!EngineObject.Exists(o) || !o.ActiveInHierarchy || ReferenceEquals(o, owner)) continue;
            if (!allowChild && o.Transform.IsChildOf(owner.Transform)) continue;
            float d = PositionTools.Distance(ownerPosition, o.Transform.Position);
            if (d > radius) continue;
            if (!counted)
            {
                if (d < fallbackDistance) { fallback = o; fallbackDistance = d; }
                continue;
            }
            var entity = o.GetComponent<TovikCreatureEntity>();
            if (entity is null || ownerEntity is null) continue;
            int n = entity.ActiveCounterparts.Count;
            // The preferred branch only serves the preference, so a limit alone spreads creatures over targets.
            if (preferCounterpart && d < preferredDistance && ownerEntity.ActiveCounterpartExists(entity))
            {
                preferred = o;
                preferredDistance = d;
            }
            else if (d < fallbackDistance && (maxCounterparts == -1 || n <= limit))
            {
                fallback = o;
                fallbackDistance = d;
                limit = n;
            }
        }
        return preferred ?? fallback;
    }

    public static SceneObject? FindBestObjectByName(SceneObject? owner, string? name, float range, int maxCounterparts, bool prefer, bool allowChildren) =>
        Lookup is { } l && EngineObject.Exists(owner) && !string.IsNullOrEmpty(name) ? Alive(l.FindBestObjectByName(owner, name, range, maxCounterparts, prefer, allowChildren)) : null;

    public static SceneObject? FindBestObjectByTag(SceneObject? owner, string? tag, float range, int maxCounterparts, bool prefer, bool allowChildren) =>
        Lookup is { } l && EngineObject.Exists(owner) && !string.IsNullOrEmpty(tag) ? Alive(l.FindBestObjectByTag(owner, tag, range, maxCounterparts, prefer, allowChildren)) : null;

    public static SceneObject? FindBestObjectByType(SceneObject? owner, EntityClassType type, float range, int maxCounterparts, bool prefer, bool allowChildren) =>
        Lookup is { } l && EngineObject.Exists(owner) ? Alive(l.FindBestObjectByType(owner, type, range, maxCounterparts, prefer, allowChildren)) : null;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the registered objects of that name.</summary>
    public static void FindObjectsByName(string? name, List<SceneObject> results)
    {
        results.Clear();
        if (Lookup is { } l && !string.IsNullOrEmpty(name)) l.FindObjectsByName(name, results);
    }

    public static void FindObjectsByTag(string? tag, List<SceneObject> results)
    {
        results.Clear();
        if (Lookup is { } l && !string.IsNullOrEmpty(tag)) l.FindObjectsByTag(tag, results);
    }

    public static void FindObjectsByType(EntityClassType type, List<SceneObject> results)
    {
        results.Clear();
        Lookup?.FindObjectsByType(type, results);
    }

    public static SceneObject? GetReferenceSceneObjectByName(string? name) =>
        Lookup is { } l && !string.IsNullOrEmpty(name) ? Alive(l.GetReferenceSceneObjectByName(name)) : null;

    private static SceneObject? Alive(SceneObject? o) => EngineObject.Exists(o) ? o : null;
}
