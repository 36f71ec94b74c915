using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Island.Engine;

/// <summary>Marks a type whose instances copies share instead of duplicating (meshes, materials, clips, tables).</summary>
public interface ISharedAsset { }

/// <summary>Fields with this attribute are left at their default in copies (runtime caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Which frame hooks a component type overrides, found once per type.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();
    public bool Update, Late, Fixed, Gui;

    public static HookInfo For(Type t) => Cache.GetOrAdd(t, static type => new HookInfo
    {
        Update = Overrides(type, "Update"),
        Late = Overrides(type, "LateUpdate"),
        Fixed = Overrides(type, "FixedUpdate"),
        Gui = Overrides(type, "OnGUI"),
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

public sealed partial class GameEngine
{
    internal SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool worldPose)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) CopyComponentFields(sc, (Component)dst, map);

        _buildDepth++;
        try
        {
            if (parent != null) copy.Transform.SetParent(parent, false, fresh: true);
            else
            {
                copy.MoveToScene(ActiveScene);
                ActiveScene.AddRoot(copy);
            }
            if (worldPose) copy.Transform.SetPositionAndRotation(position, rotation);
            else { copy.Transform.LocalPosition = position; copy.Transform.LocalRotation = rotation; }
            if (copy.ActiveInHierarchy) _buildActivations.Add(copy);
        }
        finally
        {
            if (--_buildDepth == 0) FlushBuildActivations();
        }
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var cc = c.ShallowCopy();
            cc.AssignNewId();
            cc.Destroyed = false;
            cc.Awoken = cc.Started = cc.PendingStart = cc.HookEnabled = cc.InFrameLists = false;
            cc.ClearHookSlots();
            cc.GameObject = dst;
            dst.Components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.Destroyed) continue;
            var cd = CloneTree(child.GameObject, map);
            cd.Transform.SetParent(dst.Transform, false, fresh: true);
        }
        return dst;
    }

    private static void CopyComponentFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldCache.For(src.GetType()))
        {
            if (f.IsDefined(typeof(NotCopiedAttribute)))
            {
                f.SetValue(dst, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
        }
    }

    private static object? CloneValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var type = v.GetType();
        if (type.IsValueType || v is string) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        if (v is Delegate || v is Routine) return null; // subscriptions and running routines belong to the original
        if (v is ISharedAsset || v is Type || v is MemberInfo) return v;
        if (map.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            map[v] = copy;
            if (et.IsValueType && !HasReferences(et)) Array.Copy(arr, copy, arr.Length);
            else for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(LinkedList<>) || def == typeof(Stack<>))
            {
                var item = type.GetGenericArguments()[0];
                // A set keeps its comparer (an ignore-case set must stay one).
                var copy = def == typeof(HashSet<>) ? WithComparer(type, item, v) : Activator.CreateInstance(type)!;
                map[v] = copy;
                var add = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : def == typeof(LinkedList<>) ? "AddLast" : def == typeof(Stack<>) ? "Push" : "Add", [item])!;
                var items = new List<object?>();
                foreach (var x in (IEnumerable)v) items.Add(CloneValue(x, map));
                if (def == typeof(Stack<>)) items.Reverse(); // a stack enumerates from the top
                foreach (var x in items) add.Invoke(copy, [x]);
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)WithComparer(type, type.GetGenericArguments()[0], v);
                map[v] = copy;
                foreach (DictionaryEntry e in (IDictionary)v) copy[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
                return copy;
            }
        }
        // Library objects (builders, streams, random generators) are shared rather than deep-copied.
        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return v;

        var obj = MemberwiseCloneMethod.Invoke(v, null)!;
        map[v] = obj;
        foreach (var f in FieldCache.For(type))
        {
            if (f.IsDefined(typeof(NotCopiedAttribute)))
            {
                f.SetValue(obj, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            if (f.FieldType.IsValueType && !HasReferences(f.FieldType)) continue;
            f.SetValue(obj, CloneValue(f.GetValue(v), map));
        }
        return obj;
    }

    /// <summary>An empty collection of <paramref name="type"/> with the key comparer of <paramref name="original"/>.</summary>
    private static object WithComparer(Type type, Type key, object original)
    {
        var comparerType = typeof(IEqualityComparer<>).MakeGenericType(key);
        var comparer = type.GetProperty("Comparer")!.GetValue(original);
        return type.GetConstructor([comparerType])!.Invoke([comparer]);
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    private static bool HasReferences(Type t) => RefCache.GetOrAdd(t, static x =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(x).Invoke(null, null)!);

    /// <summary>Instance fields of a type and its bases, excluding the engine's own bookkeeping.</summary>
    private static class FieldCache
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

        public static FieldInfo[] For(Type t) => Cache.GetOrAdd(t, static type =>
        {
            var list = new List<FieldInfo>();
            for (var x = type; x != null && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
            }
            return list.ToArray();
        });
    }
}
