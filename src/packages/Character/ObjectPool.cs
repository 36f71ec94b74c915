using System.Numerics;
using Island.Engine;

namespace Island.Packages.Character;

/// <summary>Implemented by components of pooled objects that want to hear when they are taken and returned.</summary>
public interface IPoolable
{
    /// <summary>The object was taken from the pool (new or reused), active at its new pose.</summary>
    void OnSpawned();
    /// <summary>The object is being returned, still active; it is deactivated right after.</summary>
    void OnDespawned();
}

/// <summary>Marks an object made by <see cref="ObjectPool"/> and remembers its template.</summary>
public sealed class PooledObject : Component
{
    public SceneObject? Template;
    public bool InPool { get; internal set; }
}

/// <summary>
/// Reuses objects instead of creating and destroying them. <see cref="Spawn"/> takes an inactive instance of
/// the template (the one returned last first), else instantiates a new one; <see cref="Despawn"/>
/// deactivates an instance and keeps it for the next spawn. <see cref="IPoolable"/> components hear both.
/// </summary>
public static class ObjectPool
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Dictionary<SceneObject, List<SceneObject>> s_free = new(ReferenceEqualityComparer.Instance);
        public readonly List<IPoolable> s_hooks = new();
        public GameEngine? s_engine;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static Dictionary<SceneObject, List<SceneObject>> s_free => S.s_free;
    private static List<IPoolable> s_hooks => S.s_hooks;
    private static ref GameEngine? s_engine => ref S.s_engine;

    /// <summary>Takes an instance of <paramref name="template"/> at a pose (null when the template is gone).</summary>
    public static SceneObject? Spawn(SceneObject? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template is null || !template.IsAlive)
        {
            Log.Warning("ObjectPool.Spawn: no template");
            return null;
        }
        Sync();
        SceneObject? instance = null;
        if (s_free.TryGetValue(template, out var list))
        {
            while (list.Count > 0 && instance == null)
            {
                var candidate = list[^1];
                list.RemoveAt(list.Count - 1);
                if (candidate is not null && candidate.IsAlive && !candidate.ActiveSelf) instance = candidate;
            }
        }
        if (instance != null)
        {
            var mark = instance.GetComponent<PooledObject>();
            if (mark != null) mark.InPool = false;
            if (parent is not null && parent.IsAlive) instance.Transform.SetParent(parent, true);
            else if (instance.Transform.Parent != null) instance.Transform.SetParent(null, true);
            instance.Transform.SetPositionAndRotation(position, rotation);
            instance.SetActive(true);
        }
        else
        {
            instance = SceneObject.Instantiate(template, position, rotation, parent is not null && parent.IsAlive ? parent : null);
            var mark = instance.GetComponent<PooledObject>() ?? instance.AddComponent<PooledObject>();
            mark.Template = template;
            mark.InPool = false;
        }
        CallHooks(instance, spawned: true);
        return instance;
    }

    /// <summary>Returns an instance: its hooks run, then it is deactivated and kept for reuse.</summary>
    public static void Despawn(SceneObject? instance)
    {
        if (instance is null || !instance.IsAlive) return;
        Sync();
        var mark = instance.GetComponent<PooledObject>();
        if (mark == null || mark.Template is null || !mark.Template.IsAlive)
        {
            Log.Warning($"ObjectPool.Despawn: '{instance.Name}' was not made by the pool; deactivated only");
            instance.SetActive(false);
            return;
        }
        if (mark.InPool) return;
        CallHooks(instance, spawned: false);
        if (!instance.IsAlive) return;
        instance.SetActive(false);
        mark.InPool = true;
        if (!s_free.TryGetValue(mark.Template, out var list)) s_free[mark.Template] = list = new List<SceneObject>(4);
        list.Add(instance);
    }

    /// <summary>How many returned instances of the template wait for reuse.</summary>
    public static int FreeCount(SceneObject template)
    {
        Sync();
        if (!s_free.TryGetValue(template, out var list)) return 0;
        int n = 0;
        foreach (var o in list) if (o is not null && o.IsAlive && !o.ActiveSelf) n++;
        return n;
    }

    /// <summary>Forgets every kept instance (they stay where they are).</summary>
    public static void Clear()
    {
        s_free.Clear();
        s_engine = GameEngine.HasCurrent ? GameEngine.Current : null;
    }

    private static void Sync()
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (!ReferenceEquals(e, s_engine)) Clear();
    }

    private static void CallHooks(SceneObject instance, bool spawned)
    {
        // Hooks may spawn or return other objects: each call works on its own slice of the shared list.
        int start = s_hooks.Count;
        instance.GetComponentsInChildren(true, s_hooks);
        for (int i = start; i < s_hooks.Count; i++)
        {
            var h = s_hooks[i];
            if (h is Component c && !c.IsAlive) continue;
            try
            {
                if (spawned) h.OnSpawned();
                else h.OnDespawned();
            }
            catch (Exception e)
            {
                Log.Error($"Pool hook {(spawned ? "OnSpawned" : "OnDespawned")} of {h.GetType().Name} on '{instance.Name}' failed: {e}");
            }
        }
        s_hooks.RemoveRange(start, s_hooks.Count - start);
    }
}
