/*
 * Gives components one path from the engine's Update, LateUpdate and FixedUpdate through the
 * overridable DoUpdate, DoLateUpdate and DoFixedUpdate to events that other objects subscribe to.
 * The same base holds debug switches, network state read from TovikWorldInfo, and a list of named
 * operations that is rebuilt on each query. TovikWorldObject cuts the Update path with an empty
 * override and adds component lookups that are cached on first read. The remaining types look up
 * attributes and hold display colours.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Framework.Components;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

/// <summary>
/// Keys for GetDynamicBooleanValue; the base class answers false to each, so a component overrides
/// that method for the keys it supports.
/// </summary>
public enum DynamicBooleanValueType
{
    IsGrounded = 0, IsJumping, IsSliding, IsVaulting, Deadlocked, MovePositionReached, MovePositionUpdateRequired, TargetMovePositionReached,
}

public enum DynamicIntegerValueType { undefined = 0 }

public enum DynamicFloatValueType
{
    MoveForwardSpeed = 0, MoveAngularSpeed, MoveAngularSpeedLimited, MoveDirection, MovePositionDistance, FallSpeed, Altitude, AbsoluteAltitude, TargetMovePositionDistance,
}

/// <summary>
/// Base of every framework component. Turns the engine's calls into overridable steps and raises
/// the per-frame, after-frame and physics-step events that data objects subscribe to. A subclass
/// that overrides a per-frame step decides itself whether the event is still raised.
/// </summary>
public class TovikWorldBehaviour : Component
{
    protected TovikWorldBehaviourOptionsObject? m_DisplayOptions;
    protected bool m_ApplicationQuits;
    public bool UseDebug;
    public bool ShowInfo;
    public bool ShowHelp;
    public bool ShowNotes;
    public bool UseDebugLogs;
    public bool UseDebugLogsSelectedOnly;
    public bool UseDebugRays;
    public bool UseDebugRaysSelectedOnly;
    public bool UseDontDestroyOnLoad;
    /// <summary>
    /// Zero means not fetched yet. A copied id would be non-zero and so be returned for the wrong
    /// object, hence NotCopied.
    /// </summary>
    [NotCopied] protected int m_ObjectInstanceID;
    [NotCopied] protected Transform? m_Transform;
    protected List<BehaviourEventInfo> m_BehaviourEvents = new();

    public event Action? OnUpdate;
    // A first subscriber wakes the hook, should its component have let the engine pass over it.
    public event Action? OnLateUpdate { add { m_OnLateUpdate += value; SetHookIdle(FrameHook.LateUpdate, false); } remove => m_OnLateUpdate -= value; }
    /// <summary>
    /// Adding a handler clears the hook's idle mark each time; removing one leaves the hook as it
    /// is, even when no handler remains.
    /// </summary>
    public event Action? OnFixedUpdate { add { m_OnFixedUpdate += value; SetHookIdle(FrameHook.FixedUpdate, false); } remove => m_OnFixedUpdate -= value; }
    private Action? m_OnLateUpdate;
    private Action? m_OnFixedUpdate;

    /// <summary>Whether anything listens to the after-frame or physics-step event.</summary>
    protected bool RaisesLateUpdate => m_OnLateUpdate != null;
    protected bool RaisesFixedUpdate => m_OnFixedUpdate != null;

    public virtual TovikWorldBehaviourOptionsObject DisplayOptions
    {
        get => m_DisplayOptions ??= new TovikWorldBehaviourOptionsObject();
        set => DisplayOptions.Copy(value);
    }

    /// <summary>
    /// Tested with Exists instead of against null, so a cached reference that no longer passes is
    /// looked up again.
    /// </summary>
    public Transform ObjectTransform => EngineObject.Exists(m_Transform) ? m_Transform : (m_Transform = Transform);

    public int ObjectInstanceID
    {
        get
        {
            // The first read goes through ObjectTransform and so fills that cache too.
            if (m_ObjectInstanceID == 0) m_ObjectInstanceID = ObjectTransform.GameObject.InstanceId;
            return m_ObjectInstanceID;
        }
    }

    public static bool IsMultiplayer => TovikWorldInfo.IsMultiplayer;
    /// <summary>
    /// Not the opposite of IsMasterClient: with IsMultiplayer and IsServer both false, as in a game
    /// without a network, both properties are false.
    /// </summary>
    public static bool IsRemoteClient => TovikWorldInfo.IsMultiplayer && !TovikWorldInfo.IsServer;
    public static bool IsMasterClient => TovikWorldInfo.IsServer;
    public static bool NetworkConnectedAndReady => TovikWorldInfo.NetworkConnectedAndReady;
    public static bool NetworkSpawnerReady => TovikWorldInfo.NetworkSpawnerReady;

    public bool ApplicationQuits => m_ApplicationQuits;

    public bool DebugLogIsEnabled => false;
    public bool DebugRayIsEnabled => false;
    /// <summary>
    /// Conditional drops the call and the evaluation of its arguments unless the symbol is defined
    /// where the call is compiled, so an argument must not do work the caller relies on.
    /// </summary>
    [Conditional(TovikDebug.DebugSymbol)] public void PrintDebugLog(string text) { }
    [Conditional(TovikDebug.DebugSymbol)] public void DebugRay(Vector3 origin, Vector3 direction, Color color) { }
    [Conditional(TovikDebug.DebugSymbol)] public void DebugLine(Vector3 from, Vector3 to, Color color) { }

    /// <summary>Logs an error naming this object, only when <see cref="UseDebugLogs"/> is set.</summary>
    public void PrintError(string text)
    {
        // Unlike the conditional methods above, the caller has already built the text by the time
        // this test rejects it.
        if (!UseDebugLogs) return;
        TovikDebug.LogError(GameObject.Name + " (" + ObjectInstanceID + ") - " + text);
    }

    // ---- behaviour events: descriptions of the operations this component answers by name ----

    public void RegisterBehaviourEvent(string? name) => RegisterBehaviourEvent(name, BehaviourEventParameterType.None, "", "");

    public void RegisterBehaviourEvent(string? name, BehaviourEventParameterType parameterType) =>
        RegisterBehaviourEvent(name, parameterType, "", "");

    /// <summary>
    /// The shorter overloads end here. An entry without a name is ignored, null texts become empty,
    /// and duplicates are not checked: registering one name twice gives two entries.
    /// </summary>
    public void RegisterBehaviourEvent(string? name, BehaviourEventParameterType parameterType, string? parameterName, string? description)
    {
        if (string.IsNullOrEmpty(name)) return;
        m_BehaviourEvents.Add(new BehaviourEventInfo(GameObject.Name, name, parameterType, parameterName ?? "", description ?? ""));
    }

    public void ClearBehaviourEvents() => m_BehaviourEvents.Clear();

    /// <summary>
    /// Override to call RegisterBehaviourEvent once per operation; GetBehaviourEvents calls this on
    /// a list it has just emptied.
    /// </summary>
    protected virtual void OnRegisterBehaviourEvents() { }

    /// <summary>Rebuilds the list and returns copies of its entries.</summary>
    public BehaviourEventInfo[] GetBehaviourEvents()
    {
        // Clearing first keeps repeated queries from piling up duplicates. It also discards
        // entries registered outside OnRegisterBehaviourEvents.
        m_BehaviourEvents.Clear();
        OnRegisterBehaviourEvents();
        var result = new BehaviourEventInfo[m_BehaviourEvents.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new BehaviourEventInfo(m_BehaviourEvents[i]);
        return result;
    }

    /// <summary>
    /// Each read rebuilds the list and allocates a new array, so keep the result in a local when
    /// looping.
    /// </summary>
    public BehaviourEventInfo[] BehaviourEvents => GetBehaviourEvents();

    public BehaviourEventInfo[] BehaviourEventsInChildren
    {
        get
        {
            var all = new List<BehaviourEventInfo>();
            foreach (var b in GameObject.GetComponentsInChildren<TovikWorldBehaviour>(true)) all.AddRange(b.GetBehaviourEvents());
            return all.ToArray();
        }
    }

    /// <summary>
    /// A caller cannot tell an unsupported key from a real false; the integer and float versions
    /// answer 0 in the same way.
    /// </summary>
    public virtual bool GetDynamicBooleanValue(DynamicBooleanValueType type) => false;
    public virtual int GetDynamicIntegerValue(DynamicIntegerValueType type) => 0;
    public virtual float GetDynamicFloatValue(DynamicFloatValueType type) => 0f;

    // ---- engine steps ----

    protected override void Awake()
    {
        // An override of Awake must call the base, or UseDontDestroyOnLoad has no effect.
        if (UseDontDestroyOnLoad) SceneObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnApplicationQuit() => m_ApplicationQuits = true;
    /// <summary>
    /// A subclass can replace this hook, do its own work and then call DoUpdate to keep the event,
    /// as TovikWorldEntity does after its impact and status steps.
    /// </summary>
    protected override void Update() => DoUpdate();
    protected override void LateUpdate() => DoLateUpdate();
    protected override void FixedUpdate() => DoFixedUpdate();

    /// <summary>
    /// An override that leaves out the base call silences OnUpdate for all subscribers.
    /// </summary>
    protected virtual void DoUpdate() => OnUpdate?.Invoke();
    protected virtual void DoLateUpdate() => m_OnLateUpdate?.Invoke();
    protected virtual void DoFixedUpdate() => m_OnFixedUpdate?.Invoke();
}

/// <summary>A framework component with cached access to its object's body, colliders and transforms. It raises no per-frame event.</summary>
public class TovikWorldObject : TovikWorldBehaviour
{
    [NotCopied] protected Rigidbody? m_Rigidbody;
    [NotCopied] protected Collider? m_ObjectCollider;
    [NotCopied] protected Collider[]? m_ObjectColliders;
    [NotCopied] protected Transform[]? m_ObjectTransforms;
    [NotCopied] protected Renderer[]? m_ObjectRenderer;
    [NotCopied] protected Mesh[]? m_ObjectMeshes;

    /// <summary>
    /// A missing body is not remembered: null fails Exists, so an object without one repeats
    /// GetComponent on every read.
    /// </summary>
    public Rigidbody? ObjectRigidbody =>
        EngineObject.Exists(m_Rigidbody) ? m_Rigidbody : (m_Rigidbody = GameObject.GetComponent<Rigidbody>());

    public Collider? ObjectCollider =>
        EngineObject.Exists(m_ObjectCollider) ? m_ObjectCollider : (m_ObjectCollider = GameObject.GetComponent<Collider>());

    /// <summary>
    /// A snapshot from the first read: colliders added to the hierarchy later do not appear until a
    /// subclass sets the field back to null. The renderer, mesh and transform arrays follow the
    /// same rule.
    /// </summary>
    public Collider[] ObjectColliders => m_ObjectColliders ??= GameObject.GetComponentsInChildren<Collider>(true);

    /// <summary>Every renderer of the object and its children.</summary>
    public Renderer[] ObjectRenderer => m_ObjectRenderer ??= GameObject.GetComponentsInChildren<Renderer>(true);

    /// <summary>The meshes the object's and its children's mesh renderers draw.</summary>
    public Mesh[] ObjectMeshes
    {
        get
        {
            if (m_ObjectMeshes != null) return m_ObjectMeshes;
            var meshes = new List<Mesh>();
            // Renderers without a mesh are skipped and shared meshes are not merged, so indices
            // need not match ObjectRenderer: three renderers, one empty and two drawing the same
            // mesh, give two equal entries.
            foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
                if (r.Mesh is { } m) meshes.Add(m);
            return m_ObjectMeshes = meshes.ToArray();
        }
    }

    public Transform[] ObjectTransforms
    {
        get
        {
            if (m_ObjectTransforms != null) return m_ObjectTransforms;
            var list = new List<Transform>();
            SystemTools.GetChildren(list, Transform);
            return m_ObjectTransforms = list.ToArray();
        }
    }

    protected override void Start() { }
    /// <summary>
    /// Does not call DoUpdate, so a subclass that wants OnUpdate raised must override Update and
    /// call it. LateUpdate and FixedUpdate still reach their events.
    /// </summary>
    protected override void Update() { }
}

/// <summary>Base of small attribute components found by type on an object's hierarchy.</summary>
public class TovikWorldAttribute : TovikWorldBehaviour
{
    public TovikWorldAttribute[] GetAttributes() => GameObject.GetComponents<TovikWorldAttribute>();
    public TovikWorldAttribute[] GetAttributesInChildren() => GameObject.GetComponentsInChildren<TovikWorldAttribute>(true);
    public TovikWorldAttribute[] GetAttributesInParent() => GameObject.GetComponentsInParent<TovikWorldAttribute>(true);
}

/// <summary>Display colours of a component for editing tools.</summary>
public class TovikWorldBehaviourOptionsObject : TovikDataObject
{
    public float DefaultSaturation = 0.1f;
    public float DefaultSaturationSelected = 0.5f;
    /// <summary>
    /// Hue 0.6 at full brightness, with saturation 0.1 normally and 0.5 when selected; the other
    /// two colours start the same.
    /// </summary>
    public BehaviourOptionsColor SystemColor = new(0.6f, 0.1f, 0.5f, 1f);
    public BehaviourOptionsColor ListColor = new(0.6f, 0.1f, 0.5f, 1f);
    public BehaviourOptionsColor DebugColor = new(0.6f, 0.1f, 0.5f, 1f);

    public TovikWorldBehaviourOptionsObject() { }
    public TovikWorldBehaviourOptionsObject(TovikWorldBehaviourOptionsObject? source) : base(source) { }

    public void Copy(TovikWorldBehaviourOptionsObject? source) { }
}

/// <summary>A display colour made from hue, saturation and brightness, with a selected variant.</summary>
public class BehaviourOptionsColor : TovikObject
{
    public float Hue;
    public float Saturation;
    public float SaturationSelected;
    public float Brightness;
    /// <summary>
    /// The default pair is what Reset returns to; Color and SelectedColor are the pair meant to
    /// change.
    /// </summary>
    public Color DefaultColor;
    public Color DefaultSelectedColor;
    public Color Color;
    public Color SelectedColor;

    public BehaviourOptionsColor() { }

    public BehaviourOptionsColor(float hue, float saturation, float saturationSelected, float brightness)
    {
        Hue = hue;
        Saturation = saturation;
        SaturationSelected = saturationSelected;
        Brightness = brightness;
        // The colours are computed only here, so changing Hue, Saturation or Brightness afterwards
        // does not alter them.
        DefaultColor = HSBColor.ToColor(hue, saturation, brightness, 1f);
        DefaultSelectedColor = HSBColor.ToColor(hue, saturationSelected, brightness, 1f);
        Color = DefaultColor;
        SelectedColor = DefaultSelectedColor;
    }

    /// <summary>
    /// Takes the four finished colours and leaves the hue, saturation and brightness numbers alone.
    /// Because the defaults come along, a later Reset returns to the source's defaults. A null
    /// source changes nothing.
    /// </summary>
    public void Copy(BehaviourOptionsColor? source)
    {
        if (source is null) return;
        DefaultColor = source.DefaultColor;
        DefaultSelectedColor = source.DefaultSelectedColor;
        Color = source.Color;
        SelectedColor = source.SelectedColor;
    }

    public override void Reset()
    {
        Color = DefaultColor;
        SelectedColor = DefaultSelectedColor;
    }
}
