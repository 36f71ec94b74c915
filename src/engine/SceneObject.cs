using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Engine;

/// <summary>An object in a scene: a name, tag, layer, activation switch, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private string _name;
    private bool _activeSelf = true;
    internal readonly List<Component> Components = new(4);
    internal Scene? SceneRef;
    public readonly GameEngine GameEngine;

    /// <summary>A new active object at the origin, at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, GameEngine.Current, GameEngine.Current.ActiveSceneOrPersistent) { }

    private SceneObject(string name, GameEngine engine, Scene? scene)
    {
        _name = name ?? "";
        GameEngine = engine;
        Transform = new Transform(this);
        SceneRef = scene;
        scene?.AddRoot(this);
    }

    /// <summary>A template: an object outside every scene. It never runs hooks; copies of it do.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, GameEngine.Current, null);

    public override string Name { get => _name; set { _name = value ?? ""; Transform.PathChanged(); } }
    public string Tag { get; set; } = DefaultTag;
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    private int _layer;
    public int Layer
    {
        get => _layer;
        set
        {
            value &= 31;
            if (_layer == value) return;
            _layer = value;
            GameEngine.LayerVersion++;
        }
    }

    public Transform Transform { get; }
    public Scene? Scene => SceneRef;
    public bool IsTemplate => SceneRef == null;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (Destroyed || SceneRef == null) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activation is synchronous: enable or disable hooks run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        GameEngine.ActivityVersion++;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) GameEngine.ActivateHierarchy(this);
        else GameEngine.DeactivateHierarchy(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (!ReferenceEquals(SceneRef, scene)) GameEngine.ActivityVersion++;
        SceneRef = scene;
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        Components.Add(c);
        if (ActiveInHierarchy) GameEngine.ActivateComponent(c);
    }

    public int ComponentCount => Components.Count;
    public Component GetComponentAt(int index) => Components[index];

    // The last two types found here and what they found. Components are only ever added at the end, so a
    // first match stays the first while it lives on this object; reading it again skips the walk over the
    // components, each a separate object, which is most of a look-up's cost on a crowded island.
    private Type? _foundType0, _foundType1;
    private Component? _found0, _found1;

    public T? GetComponent<T>() where T : class
    {
        var type = typeof(T);
        if (ReferenceEquals(type, _foundType0) && Holds(_found0)) return Unsafe.As<T>(_found0);
        if (ReferenceEquals(type, _foundType1) && Holds(_found1)) return Unsafe.As<T>(_found1);
        var list = Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Destroyed && c is T t)
            {
                _foundType1 = _foundType0;
                _found1 = _found0;
                _foundType0 = type;
                _found0 = c;
                return t;
            }
        }
        return null;
    }

    private bool Holds(Component? c) => c is not null && !c.Destroyed && ReferenceEquals(c.GameObject, this);

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    /// <summary>The first match depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (go.Destroyed || (!includeInactive && !go._activeSelf)) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>All matches in hierarchy order (depth first, this object first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Like the single search: an object under an inactive parent has no active descendants.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (Destroyed || (!includeInactive && !_activeSelf)) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>This object or its nearest ancestor carrying a match.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            go.GetComponents(list);
        }
        return list.ToArray();
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.GameObject.SetLayerRecursively(layer);
    }

    // ---- by-name messages (inactive objects do not receive; disabled components do) ----

    public bool SendMessage(string name, MessageArg arg = default)
    {
        if (!ActiveInHierarchy) return false;
        bool any = false;
        for (int i = 0; i < Components.Count; i++)
        {
            var c = Components[i];
            if (c.Destroyed) continue;
            try { any |= c.ReceiveMessage(name, arg); }
            catch (Exception e) { GameEngine.ReportHookError(c, name, e); }
        }
        return any;
    }

    /// <summary>To this object and every ancestor.</summary>
    public bool SendMessageUpwards(string name, MessageArg arg = default)
    {
        bool any = false;
        for (var t = Transform; t != null; t = t.Parent) any |= t.GameObject.SendMessage(name, arg);
        return any;
    }

    /// <summary>To this object and every active descendant.</summary>
    public bool BroadcastMessage(string name, MessageArg arg = default)
    {
        if (!ActiveInHierarchy) return false;
        bool any = SendMessage(name, arg);
        for (int i = 0; i < Transform.Children.Count; i++) any |= Transform.Children[i].GameObject.BroadcastMessage(name, arg);
        return any;
    }

    // ---- static conveniences over the running engine ----

    public static SceneObject? Find(string name) => GameEngine.Current.Find(name);
    public static SceneObject? FindWithTag(string tag) => GameEngine.Current.FindWithTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => GameEngine.Current.FindAll(o => o.CompareTag(tag));
    public static SceneObject[] FindAllByName(string name) => GameEngine.Current.FindAll(o => o.Name == name);
    public static SceneObject[] FindAllOnLayer(int layer) => GameEngine.Current.FindAll(o => o.Layer == layer);
    public static T? FindFirstOfType<T>() where T : class => GameEngine.Current.FindFirstOfType<T>(false);
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.FindAllOfType<T>(includeInactive);

    public static SceneObject Instantiate(SceneObject original) =>
        GameEngine.Current.Instantiate(original, original.Transform.Position, original.Transform.Rotation, null, true);

    /// <summary>A copy under <paramref name="parent"/>: at the original's local pose relative to it, or at the original's world pose when <paramref name="worldPositionStays"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false) =>
        worldPositionStays
            ? GameEngine.Current.Instantiate(original, original.Transform.Position, original.Transform.Rotation, parent, true)
            : GameEngine.Current.Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation, parent, false);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameEngine.Current.Instantiate(original, position, rotation, parent, true);

    /// <summary>Copies the component's object and returns the matching component on the copy.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, position, rotation, parent);
        int index = original.GameObject.Components.IndexOf(original);
        return (T)copy.Components[index];
    }

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> scaled seconds); usable until then.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (Exists(obj)) GameEngine.Current.Destroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (Exists(obj)) GameEngine.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => GameEngine.Current.KeepAcrossLoads(obj);
}
