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
    /// <summary>
    /// Finds ahead what enabling and copying a type needs (a component's frame hooks and fields; how any other
    /// value a component holds is copied, and its fields), so the first copy made in a frame (a creature's, a
    /// plant's) does not spend it on reflection. Safe on any thread.
    /// </summary>
    internal static void PrepareCopyPlans(Type type)
    {
        if (type.IsAbstract || type.ContainsGenericParameters) return;
        if (typeof(Component).IsAssignableFrom(type))
        {
            HookInfo.For(type);
            FieldPlan.For(type);
            return;
        }
        if (CloneKind.For(type).Kind == Copy.Fields) FieldPlan.For(type);
    }

    internal SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool worldPose)
    {
        // The map and the component pairs are the engine's, kept between copies (a copy made while the fields
        // are copied takes fresh ones): a creature's damage number or a dropped meat allocates only itself.
        var map = _cloneMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = _clonePairs ?? new List<(Component, Component)>();
        _cloneMap = null;
        _clonePairs = null;
        var copy = CloneTree(original, map, pairs);
        copy.Name = CloneName(original.Name);
        // in the order the tree was walked; field copies add values to the map, never components
        foreach (var (src, dst) in pairs) CopyComponentFields(src, dst, map);
        if (map.Count <= KeptCloneMap)
        {
            map.Clear();
            pairs.Clear();
            _cloneMap = map;
            _clonePairs = pairs;
        }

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

    // The last original's name and its copies' name: a creature's damage numbers are all named alike.
    private string? _cloneSource, _cloneName;

    private string CloneName(string name)
    {
        if (!ReferenceEquals(name, _cloneSource))
        {
            _cloneName = name + "(Clone)";
            _cloneSource = name;
        }
        return _cloneName!;
    }

    private Dictionary<object, object>? _cloneMap;
    private List<(Component, Component)>? _clonePairs;
    // A whole scene's copy is not kept: clearing its map at every later copy would cost more than it saves.
    private const int KeptCloneMap = 4096;

    private SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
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
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.Destroyed) continue;
            var cd = CloneTree(child.GameObject, map, pairs);
            cd.Transform.SetParent(dst.Transform, false, fresh: true);
        }
        return dst;
    }

    private static void CopyComponentFields(Component src, Component dst, Dictionary<object, object> map) => CopyFields(src, dst, map);

    /// <summary>Deep-copies the fields of <paramref name="src"/> into its shallow copy <paramref name="dst"/>.</summary>
    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        // The shallow copy already holds every value-type field as the original has it; a reference equal to the
        // original's stays as it is.
        foreach (var f in FieldPlan.For(src.GetType()))
        {
            if (f.NotCopied) { f.Field.SetValue(dst, f.Default); continue; }
            if (f.ValueType) continue;
            var value = f.Field.GetValue(src);
            var copied = CloneValue(value, map);
            if (!ReferenceEquals(copied, value)) f.Field.SetValue(dst, copied);
        }
    }

    private static object? CloneValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var how = CloneKind.For(v.GetType());
        switch (how.Kind)
        {
            case Copy.AsIs: return v;
            case Copy.Dropped: return null; // subscriptions and running routines belong to the original
            case Copy.Mapped: return map.TryGetValue(v, out var mapped) ? mapped : v;
        }
        if (map.TryGetValue(v, out var done)) return done;
        switch (how.Kind)
        {
            case Copy.Array:
            {
                var arr = (Array)v;
                var copy = Array.CreateInstance(how.Item!, arr.Length);
                map[v] = copy;
                // Value types are copied as they are (their references too), as fields of that kind are.
                if (how.Item!.IsValueType) Array.Copy(arr, copy, arr.Length);
                else
                {
                    object?[] from = (object?[])arr, to = (object?[])copy;
                    for (int i = 0; i < from.Length; i++) to[i] = CloneValue(from[i], map);
                }
                return copy;
            }
            case Copy.Collection:
            {
                // A set keeps its comparer (an ignore-case set must stay one).
                var copy = how.WithComparer ? WithComparer(how, v) : Activator.CreateInstance(v.GetType())!;
                map[v] = copy;
                var items = new List<object?>();
                foreach (var x in (IEnumerable)v) items.Add(CloneValue(x, map));
                if (how.Reversed) items.Reverse(); // a stack enumerates from the top
                foreach (var x in items) how.Add!(copy, x);
                return copy;
            }
            case Copy.Dictionary:
            {
                var copy = (IDictionary)WithComparer(how, v);
                map[v] = copy;
                foreach (DictionaryEntry e in (IDictionary)v) copy[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
                return copy;
            }
        }
        var obj = MemberwiseCloneMethod.Invoke(v, null)!;
        map[v] = obj;
        CopyFields(v, obj, map);
        return obj;
    }

    /// <summary>An empty collection of the value's type with the key comparer of <paramref name="original"/>.</summary>
    private static object WithComparer(CloneKind how, object original) =>
        how.Constructor!.Invoke([how.Comparer!.GetValue(original)]);

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private enum Copy { AsIs, Dropped, Mapped, Array, Collection, Dictionary, Fields }

    /// <summary>How a value of one type is copied, found once per type: copies are made often (plants, creatures).</summary>
    private sealed class CloneKind
    {
        private static readonly ConcurrentDictionary<Type, CloneKind> Cache = new();
        public Copy Kind;
        public Type? Item;
        public Action<object, object?>? Add;
        public bool Reversed, WithComparer;
        public PropertyInfo? Comparer;
        public ConstructorInfo? Constructor;

        public static CloneKind For(Type type) => Cache.GetOrAdd(type, Find);

        private static CloneKind Find(Type type)
        {
            if (type.IsValueType || type == typeof(string)) return new CloneKind { Kind = Copy.AsIs };
            if (typeof(EngineObject).IsAssignableFrom(type)) return new CloneKind { Kind = Copy.Mapped };
            if (typeof(Delegate).IsAssignableFrom(type) || typeof(Routine).IsAssignableFrom(type)) return new CloneKind { Kind = Copy.Dropped };
            if (typeof(ISharedAsset).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)) return new CloneKind { Kind = Copy.AsIs };
            if (type.IsSZArray) return new CloneKind { Kind = Copy.Array, Item = type.GetElementType()! };
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                var args = type.GetGenericArguments();
                string? add = def == typeof(List<>) ? nameof(AddTo) : def == typeof(HashSet<>) ? nameof(AddTo)
                    : def == typeof(Queue<>) ? nameof(Enqueue) : def == typeof(LinkedList<>) ? nameof(AddLast) : def == typeof(Stack<>) ? nameof(Push) : null;
                if (add != null)
                {
                    var kind = new CloneKind
                    {
                        Kind = Copy.Collection,
                        Item = args[0],
                        Reversed = def == typeof(Stack<>),
                        WithComparer = def == typeof(HashSet<>),
                        Add = typeof(CloneKind).GetMethod(add, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args[0]).CreateDelegate<Action<object, object?>>(),
                    };
                    if (kind.WithComparer) kind.FindComparer(type, args[0]);
                    return kind;
                }
                if (def == typeof(Dictionary<,>))
                {
                    var kind = new CloneKind { Kind = Copy.Dictionary };
                    kind.FindComparer(type, args[0]);
                    return kind;
                }
            }
            // Library objects (builders, streams, random generators) are shared rather than deep-copied.
            if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
                return new CloneKind { Kind = Copy.AsIs };
            return new CloneKind { Kind = Copy.Fields };
        }

        private void FindComparer(Type type, Type key)
        {
            Comparer = type.GetProperty("Comparer")!;
            Constructor = type.GetConstructor([typeof(IEqualityComparer<>).MakeGenericType(key)])!;
        }

        private static void AddTo<T>(object collection, object? item) => ((ICollection<T>)collection).Add((T)item!);
        private static void Enqueue<T>(object collection, object? item) => ((Queue<T>)collection).Enqueue((T)item!);
        private static void AddLast<T>(object collection, object? item) => ((LinkedList<T>)collection).AddLast((T)item!);
        private static void Push<T>(object collection, object? item) => ((Stack<T>)collection).Push((T)item!);
    }

    /// <summary>A field to copy, with what is known of it once per type.</summary>
    private readonly record struct FieldPlan(FieldInfo Field, bool NotCopied, bool ValueType, object? Default)
    {
        private static readonly ConcurrentDictionary<Type, FieldPlan[]> Cache = new();

        public static FieldPlan[] For(Type t) => Cache.GetOrAdd(t, static type => FieldCache.For(type).Select(f =>
        {
            bool notCopied = f.IsDefined(typeof(NotCopiedAttribute));
            return new FieldPlan(f, notCopied, f.FieldType.IsValueType,
                notCopied && f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        }).ToArray());
    }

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
