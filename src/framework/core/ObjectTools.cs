using System.Numerics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>Finding scene objects by name or tag, picking a random or the nearest one, comparing identity.</summary>
public static class ObjectTools
{
    /// <summary>True when both are missing, or both present with the same instance id.</summary>
    public static bool CompareSceneObject(SceneObject? object1, SceneObject? object2)
    {
        bool a = EngineObject.Exists(object1), b = EngineObject.Exists(object2);
        if (!a || !b) return !a && !b;
        return object1!.InstanceId == object2!.InstanceId;
    }

    public static SceneObject? GetRandomObjectByTag(string? tag)
    {
        if (!SystemTools.IsValid(tag) || !GameEngine.HasCurrent) return null;
        var objects = SceneObject.FindAllWithTag(tag!);
        return objects.Length == 0 ? null : objects[Rng.Range(0, objects.Length)];
    }

    /// <summary>All active objects of exactly that name (an empty array when there are none); none for a blank name.</summary>
    public static SceneObject[]? GetObjectsByName(string? name)
    {
        if (!SystemTools.IsValid(name) || !GameEngine.HasCurrent) return null;
        return SceneObject.FindAllByName(name!);
    }

    public static SceneObject? GetRandomObjectByName(string? name)
    {
        var objects = GetObjectsByName(name);
        if (objects is null) return null;
        return objects.Length > 0 ? objects[Rng.Range(0, objects.Length)] : SceneObject.Find(name!);
    }

    public static SceneObject? GetNearestObjectByName(string? name, Vector3 position, float distance) =>
        GetObjectsByName(name) is { } objects ? Nearest(objects, position, distance) : null;

    /// <summary>The nearest active candidate strictly within <paramref name="distance"/> (0 = unlimited), never one standing at the position.</summary>
    public static SceneObject? GetNearestObject(SceneObject?[]? objects, Vector3 position, float distance) =>
        objects is null || objects.Length == 0 ? null : Nearest(objects, position, distance);

    private static SceneObject? Nearest(SceneObject?[] objects, Vector3 position, float distance)
    {
        float limit = distance == 0f ? float.PositiveInfinity : distance;
        SceneObject? best = null;
        foreach (var o in objects)
        {
            if (!EngineObject.Exists(o) || !o.ActiveInHierarchy) continue;
            float d = Vector3.Distance(o.Transform.Position, position);
            if (d < 0.00001f) continue;
            if (d < limit) { best = o; limit = d; }
        }
        return best;
    }
}
