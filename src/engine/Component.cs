using System.Collections;

namespace Island.Engine;

/// <summary>
/// A unit of behaviour on a scene object. The engine calls the hooks in its frame order:
/// Awake (once, when the object is first active), OnEnable, Start (before the first Update),
/// FixedUpdate, Update, LateUpdate, OnGUI, OnDisable, OnDestroy, OnApplicationQuit.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool PendingStart;
    internal bool HookEnabled;   // OnEnable ran without a matching OnDisable
    internal bool InFrameLists;
    // Where the component sits in the engine's hook lists (-1: not there), and the hooks it said are idle.
    private int _slotUpdate = -1, _slotLate = -1, _slotFixed = -1, _slotGui = -1;
    internal byte IdleHooks;
    // Set at its first routine: a component that never started one has none to stop when it goes off.
    internal bool HasRoutines;

    public SceneObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The component's own switch. Changing it runs OnEnable/OnDisable inside the call.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || GameObject == null) return;
            if (value) GameObject.GameEngine.TryEnable(this);
            else GameObject.GameEngine.TryDisable(this);
        }
    }

    /// <summary>The object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => !Destroyed && HookEnabled;

    internal int HookSlot(FrameHook hook) => hook switch
    {
        FrameHook.Update => _slotUpdate,
        FrameHook.LateUpdate => _slotLate,
        FrameHook.FixedUpdate => _slotFixed,
        _ => _slotGui,
    };

    internal void SetHookSlot(FrameHook hook, int slot)
    {
        switch (hook)
        {
            case FrameHook.Update: _slotUpdate = slot; break;
            case FrameHook.LateUpdate: _slotLate = slot; break;
            case FrameHook.FixedUpdate: _slotFixed = slot; break;
            default: _slotGui = slot; break;
        }
    }

    internal void ClearHookSlots()
    {
        _slotUpdate = _slotLate = _slotFixed = _slotGui = -1;
        IdleHooks = 0;
        SleepSlot = -1;
    }

    /// <summary>
    /// Says the hook has nothing to do until the component says otherwise: the engine passes over it without
    /// calling it. Switching the component on again wakes every hook. Only for hooks whose call would change
    /// nothing at all while idle.
    /// </summary>
    protected void SetHookIdle(FrameHook hook, bool idle)
    {
        int bit = 1 << (int)hook;
        // a hook set idle or woken by hand no longer waits for a countdown
        if (SleepSlot >= 0 && hook == FrameHook.Update) GameObject.GameEngine.DropSleeper(this);
        if (((IdleHooks & bit) != 0) == idle) return;
        IdleHooks = (byte)(idle ? IdleHooks | bit : IdleHooks & ~bit);
        if (HookEnabled && !Destroyed && GameObject != null) GameObject.GameEngine.HookIdleChanged(this, hook);
    }

    protected bool IsHookIdle(FrameHook hook) => (IdleHooks & (1 << (int)hook)) != 0;

    /// <summary>
    /// Lets the engine count down for Update: it is passed over while <paramref name="seconds"/>, lessened by
    /// each frame's scaled time as the frame's Updates begin, stay above 0, and called in the frame they do
    /// not, as a countdown kept in Update itself would be (without reading the component every frame).
    /// Switching the component off ends the wait; on again, Update is called from the next pass.
    /// </summary>
    protected void SleepUpdate(float seconds)
    {
        if (!HookEnabled || Destroyed || GameObject == null) return;
        GameObject.GameEngine.Sleep(this, seconds);
    }

    // Where the component's countdown sits in the engine's list of them (-1: none).
    internal int SleepSlot = -1;

    // ---- hooks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationFocus(bool focused) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    /// <summary>
    /// By-name message entry point: handle the names this component answers and return true;
    /// unknown names fall through to the base and are dropped silently.
    /// </summary>
    public virtual bool ReceiveMessage(string name, in MessageArg arg) => false;

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // ---- messages ----
    public bool SendMessage(string name, MessageArg arg = default) => GameObject.SendMessage(name, arg);
    public bool SendMessageUpwards(string name, MessageArg arg = default) => GameObject.SendMessageUpwards(name, arg);
    public bool BroadcastMessage(string name, MessageArg arg = default) => GameObject.BroadcastMessage(name, arg);

    /// <summary>Calls the named message on this component after <paramref name="delay"/> scaled seconds, even if the object is inactive by then; dropped when the component is destroyed.</summary>
    public void Invoke(string name, float delay) => GameObject.GameEngine.ScheduleInvoke(this, name, delay, 0f);

    /// <summary>Calls the named message after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string name, float delay, float repeatRate) => GameObject.GameEngine.ScheduleInvoke(this, name, delay, repeatRate);

    public void CancelInvoke(string? name = null) => GameObject.GameEngine.CancelInvoke(this, name);
    public bool IsInvoking(string? name = null) => GameObject.GameEngine.IsInvoking(this, name);

    // ---- routines ----
    /// <summary>Starts a routine; its first step runs inside this call up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => GameObject.GameEngine.StartRoutine(this, null, body);

    /// <summary>Starts a routine under a name so it can be stopped by name; several may run under one name.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => GameObject.GameEngine.StartRoutine(this, name, body);

    public void StopRoutine(Routine? routine) { if (routine != null) GameObject.GameEngine.StopRoutine(routine); }
    public void StopRoutine(string name) => GameObject.GameEngine.StopRoutines(this, name);
    public void StopAllRoutines() => GameObject.GameEngine.StopRoutines(this, null);

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
