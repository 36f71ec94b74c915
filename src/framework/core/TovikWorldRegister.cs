using System.Numerics;
using Island.Framework.Components;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

public enum RandomSeedType { DEFAULT = 0, TIME = 1, CUSTOM = 2 }

/// <summary>A custom spawn or instantiation: may set <paramref name="sceneObject"/>.</summary>
public delegate void WorldObjectCreateHook(ref SceneObject? sceneObject, SceneObject reference, Vector3 position, Quaternion rotation);

/// <summary>A custom removal or destruction: sets <paramref name="handled"/> when it took the object.</summary>
public delegate void WorldObjectDisposeHook(SceneObject sceneObject, ref bool handled);

/// <summary>A framework scene component found once by type and cached.</summary>
public class TovikWorldSingleton : TovikWorldBehaviour
{
    private static readonly SceneSingletonSlot<TovikWorldSingleton> s_Slot = new();

    /// <summary>The first framework singleton of the loaded scenes, kept while it lives.</summary>
    public static TovikWorldSingleton? Instance => s_Slot.Get();

    protected override void Awake()
    {
        base.Awake();
        s_Slot.Offer(this);
    }
}

/// <summary>
/// The world register: the one scene component through which the framework creates, removes,
/// destroys, attaches and detaches its objects and reads the world's layer and ground settings.
/// The creature register derives from it and overrides its operations with pooling.
/// </summary>
public class TovikWorldRegister : TovikWorldSingleton
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public SceneObject? LocalPlayer;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static readonly SceneSingletonSlot<TovikWorldRegister> s_Slot = new();

    protected RegisterOptionsObject? m_Options;
    public static SceneObject? LocalPlayer { get => S.LocalPlayer; set => S.LocalPlayer = value; }
    public bool UsePoolManagement;
    public bool UsePoolManagementRoutine;
    protected bool m_PoolManagementRoutineIsRunning;
    public Vector3 GridSize = Vector3.One;
    public RandomSeedType RandomSeed = RandomSeedType.DEFAULT;
    public int CustomRandomSeed = 23;
    public bool UseGarbageCollection;
    public float GarbageCollectionInterval = 1.5f;
    protected float m_GarbageCollectionIntervalTimer;

    public event WorldObjectCreateHook? OnSpawnObject;
    public event WorldObjectCreateHook? OnInstantiateObject;
    public event WorldObjectDisposeHook? OnRemoveObject;
    public event WorldObjectDisposeHook? OnDestroyObject;

    [NotCopied] private Action<Scene, LoadSceneMode>? m_LevelLoadHandler;
    [NotCopied] private GameEngine? m_LevelLoadEngine;

    /// <summary>The scene's register, found on first use and kept while it lives.</summary>
    public static new TovikWorldRegister? Instance => s_Slot.Get();

    /// <summary>Makes another register the cached one (a derived register taking over).</summary>
    protected static void SetInstance(TovikWorldRegister? register) => s_Slot.Replace(register);

    public RegisterOptionsObject Options
    {
        get => m_Options ??= new RegisterOptionsObject();
        set
        {
            if (value is null) return;
            var o = Options;
            o.Enabled = value.Enabled;
            o.Foldout = value.Foldout;
            o.Enabled = true;
            o.GroundLayer = value.GroundLayer;
            o.WaterLayer = value.WaterLayer;
            o.ObstacleLayer = value.ObstacleLayer;
            o.GroundCheck = value.GroundCheck;
            o.WaterCheck = value.WaterCheck;
            o.ObstacleCheck = value.ObstacleCheck;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        s_Slot.Offer(this);
    }

    protected override void OnEnable()
    {
        if (m_LevelLoadHandler is not null || !GameEngine.HasCurrent) return;
        m_LevelLoadHandler = OnLevelLoad;
        m_LevelLoadEngine = GameEngine.Current;
        m_LevelLoadEngine.SceneLoaded += m_LevelLoadHandler;
    }

    protected override void OnDisable()
    {
        if (m_LevelLoadHandler is null) return;
        if (m_LevelLoadEngine is not null) m_LevelLoadEngine.SceneLoaded -= m_LevelLoadHandler;
        m_LevelLoadHandler = null;
        m_LevelLoadEngine = null;
    }

    protected override void Update()
    {
        DoUpdate();
        if (!UseGarbageCollection) return;
        m_GarbageCollectionIntervalTimer += FrameClock.DeltaTime;
        if (m_GarbageCollectionIntervalTimer >= GarbageCollectionInterval)
        {
            GC.Collect();
            m_GarbageCollectionIntervalTimer = 0f;
        }
    }

    public virtual void OnLevelLoad(Scene scene, LoadSceneMode mode) { }

    public virtual void Register(SceneObject? sceneObject) { }
    public virtual bool Deregister(SceneObject? sceneObject) => true;

    public virtual SceneObject? Spawn(SceneObject? reference, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.Exists(reference)) return null;
        if (TryCustomSpawn(out var spawned, reference, position, rotation)) return spawned;
        return Instantiate(reference, position, rotation);
    }

    /// <summary>Offers the spawn to the custom hook; true when it supplied an object.</summary>
    public bool TryCustomSpawn(out SceneObject? sceneObject, SceneObject reference, Vector3 position, Quaternion rotation)
    {
        sceneObject = null;
        OnSpawnObject?.Invoke(ref sceneObject, reference, position, rotation);
        return EngineObject.Exists(sceneObject);
    }

    public virtual SceneObject? Instantiate(SceneObject? reference, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.Exists(reference)) return null;
        var hook = OnInstantiateObject;
        if (hook is not null)
        {
            SceneObject? made = null;
            hook(ref made, reference, position, rotation);
            return made;
        }
        return SceneObject.Instantiate(reference, position, rotation);
    }

    public virtual bool Remove(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        var hook = OnRemoveObject;
        if (hook is not null)
        {
            bool removed = false;
            hook(sceneObject, ref removed);
            return removed;
        }
        WorldManager.Destroy(sceneObject);
        return true;
    }

    public virtual bool Destroy(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        var hook = OnDestroyObject;
        if (hook is not null)
        {
            bool destroyed = false;
            hook(sceneObject, ref destroyed);
            return destroyed;
        }
        WorldManager.Destroy(sceneObject);
        return true;
    }

    public virtual bool AttachToTransform(SceneObject? sceneObject, Transform? transform) => AttachToTransform(sceneObject, transform, true);

    public virtual bool AttachToTransform(SceneObject? sceneObject, Transform? transform, bool useTransformPosition)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        Carry(sceneObject, transform, useTransformPosition);
        return true;
    }

    public virtual bool DetachFromTransform(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        Release(sceneObject, null);
        return true;
    }

    /// <summary>Parents the object keeping its world pose (after taking the transform's pose when asked), freezes its body, switches its colliders off and activates it.</summary>
    public static void Carry(SceneObject sceneObject, Transform? transform, bool useTransformPosition)
    {
        var t = sceneObject.Transform;
        bool hasParent = EngineObject.Exists(transform);
        if (useTransformPosition && hasParent) t.SetPositionAndRotation(transform!.Position, transform.Rotation);
        t.SetParent(hasParent ? transform : null, true);
        if (sceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        SystemTools.EnableColliders(t, false);
        sceneObject.SetActive(true);
    }

    /// <summary>Parents the object under <paramref name="parent"/> (the scene root for none) keeping its world pose, frees its body, switches colliders on and activates it.</summary>
    public static void Release(SceneObject sceneObject, Transform? parent)
    {
        sceneObject.Transform.SetParent(parent, true);
        if (sceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
            body.Constraints = RigidbodyConstraints.None;
        }
        SystemTools.EnableColliders(sceneObject.Transform, true);
        sceneObject.SetActive(true);
    }

    public virtual Color GetDebugDefaultColor(SceneObject? sceneObject) => Color.Red;
}

/// <summary>
/// A generic lock-guarded singleton: found in the scene, or created on a new object kept across
/// scene loads. Once the application quits it answers none. Destroying the instance (a scene
/// change) only drops it, so the next read finds or creates one again.
/// </summary>
public class TovikWorldSingletons<T> : TovikWorldBehaviour where T : Component, new()
{
    /// <summary>The run's instance and whether the run has quit.</summary>
    private sealed class State
    {
        public T? m_Instance;
        public bool m_ApplicationIsQuitting;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref T? m_Instance => ref S.m_Instance;
    // Guards the find-or-create; the instance it guards is the run's own.
    private static readonly object m_Lock = new();
    private static ref bool m_ApplicationIsQuitting => ref S.m_ApplicationIsQuitting;

    private static bool ApplicationIsQuitting => GameEngine.Current.IsQuitting || m_ApplicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (!GameEngine.HasCurrent) return null;
            string type = typeof(T).Name;
            if (ApplicationIsQuitting)
            {
                TovikDebug.LogWarning("[TovikWorldSingletons] Instance '" + type + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (m_Lock)
            {
                var engine = GameEngine.Current;
                if (EngineObject.Exists(m_Instance)) return m_Instance;
                var all = engine.FindAllOfType<T>(false);
                if (all.Length == 0)
                {
                    var holder = new SceneObject("(TovikWorldSingletons) " + type);
                    m_Instance = holder.AddComponent<T>();
                    SceneObject.DontDestroyOnLoad(holder);
                    TovikDebug.Log("[TovikWorldSingletons] An instance of " + type + " is needed in the scene, so '" + holder + "' was created with DontDestroyOnLoad.");
                    return m_Instance;
                }
                m_Instance = all[0];
                if (all.Length > 1)
                    TovikDebug.LogError("[TovikWorldSingletons] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                else
                    TovikDebug.Log("[TovikWorldSingletons] Using instance already created: " + all[0].GameObject.Name);
                return m_Instance;
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        m_ApplicationIsQuitting = true;
    }
}
