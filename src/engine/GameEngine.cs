using System.Collections;
using System.Numerics;

namespace Island.Engine;

/// <summary>Something stepped at the fixed physics rate after the components' FixedUpdate.</summary>
public interface IFixedStepper
{
    void Step(float dt);
}

/// <summary>
/// The engine core: scenes, object lifecycle, routines, timed calls and the frame loop, all on one thread.
/// Frame order: pending Starts, physics steps (FixedUpdate, then the physics world), Update, timed calls,
/// routines, LateUpdate, the interface pass, end-of-frame routines, deferred destroys, a pending scene switch.
/// </summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// The running engine of this flow (see <see cref="EngineServices"/>): creating an engine makes it current,
    /// and so does each of its frames.
    /// </summary>
    public static GameEngine Current => EngineServices.Current.Engine ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => EngineServices.Current.Engine != null;

    /// <summary>This run's state: what the engine's static facades (input, events, physics, ...) forward to.</summary>
    public EngineServices Services { get; }

    public GameEngine()
    {
        // A second engine in a flow is a new run: it sees only the host's settings of the one before.
        var flow = EngineServices.Current;
        Services = flow.HadEngine ? EngineServices.BeginRun() : flow;
        Services.HadEngine = true;
        Services.Engine = this;
        // Some game code staggers or orders work by instance id; numbering each run's objects from the
        // same start keeps a replay of one seed alike, whatever earlier runs in the process created.
        EngineObject.RestartIds();
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("", 0);
    }

    public EngineTime Time { get; } = new();
    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    internal Scene ActiveSceneOrPersistent => ActiveScene;

    /// <summary>
    /// Bumped whenever an object is switched on or off, re-parented, moved between scenes or destroyed, or a
    /// component destroyed: whether an object is active in the hierarchy, or exists, can have changed.
    /// </summary>
    public int ActivityVersion { get; internal set; }

    /// <summary>Bumped whenever an object's layer changes: whatever keeps a copy of layers knows when to look again.</summary>
    public int LayerVersion { get; internal set; }

    public bool IsQuitting { get; private set; }
    public bool HasQuit { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Physics and other fixed-rate steppers, run after FixedUpdate in each fixed step.</summary>
    public List<IFixedStepper> FixedSteppers { get; } = new();

    /// <summary>Raised at the start of every frame, before anything else (input polling).</summary>
    public event Action? FrameStarting;
    /// <summary>Raised at the very end of every frame (drawing, reports).</summary>
    public event Action? FrameEnded;

    /// <summary>Incremented at every scene switch; lets callers cache scene-wide searches until then.</summary>
    public int SceneGeneration { get; private set; }

    private readonly HookList _updaters = new(FrameHook.Update);
    private readonly HookList _lateUpdaters = new(FrameHook.LateUpdate);
    private readonly HookList _fixedUpdaters = new(FrameHook.FixedUpdate);
    private readonly HookList _guiUpdaters = new(FrameHook.OnGUI);
    // Bumped when a component in the hook lists is destroyed; each list drops its dead when it falls behind.
    private int _hookDeaths;
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Routine> _routines = new();
    private readonly List<(EngineObject Target, float At)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<PendingInvoke> _invokes = new();
    private int _buildDepth;
    private readonly List<SceneObject> _buildActivations = new();

    private struct PendingInvoke
    {
        public Component Target;
        public string Name;
        public float At;
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>Ends the running engine's claim to <see cref="Current"/> (tests).</summary>
    public void Detach()
    {
        var services = EngineServices.Current;
        if (ReferenceEquals(services.Engine, this)) services.Engine = null;
    }

    /// <summary>Makes this engine and its services the current flow's (only written when they change: a write allocates).</summary>
    public void MakeCurrent()
    {
        var services = EngineServices.Current;
        if (!ReferenceEquals(services, Services)) Services.Enter();
        Services.Engine = this;
    }

    // ================= frame loop =================

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        if (HasQuit) return;
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        t.RealtimeSinceStartup += realDelta;
        t.UnscaledDeltaTime = MathF.Min(realDelta, t.MaximumDeltaTime);
        t.FrameDeltaTime = t.UnscaledDeltaTime * t.TimeScale;
        t.UnscaledTime += t.UnscaledDeltaTime;
        t.Time += t.FrameDeltaTime;

        FrameStarting?.Invoke();
        Input.BeginFrame();
        AdvanceSceneLoads();
        RunPendingStarts();

        // Physics: as many fixed steps as fit; none while the time scale is 0. A capped frame needs at most
        // MaximumDeltaTime / FixedDeltaTime steps (17 by default); past the limit the backlog is dropped.
        int steps = 0;
        while (t.FixedTime + t.FixedDeltaTime <= t.Time + 1e-6f)
        {
            if (++steps > MaxFixedStepsPerFrame) { t.FixedTime = t.Time; break; }
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                Dispatch(_fixedUpdaters);
                for (int i = 0; i < FixedSteppers.Count; i++)
                {
                    try { FixedSteppers[i].Step(t.FixedDeltaTime); }
                    catch (Exception e) { Log.Error($"{FixedSteppers[i].GetType().Name} failed in its fixed step: {e}"); }
                }
            }
            finally { t.InFixedStep = false; }
        }

        RunPendingStarts();
        Colliders.ObjectPointer.Dispatch();
        CountDownSleepers(t.DeltaTime);
        Dispatch(_updaters);
        RunInvokes();
        ResumeRoutines(endOfFrame: false);
        Dispatch(_lateUpdaters);
        Dispatch(_guiUpdaters);
        ResumeRoutines(endOfFrame: true);
        EndOfFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds, float dt = 1f / 60f)
    {
        if (dt <= 0f) return;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    private const int MaxFixedStepsPerFrame = 24;

    /// <summary>Profiling only: when set, every hook call is timed into it by component type (slower frames).</summary>
    public HookProfile? Profile { get; set; }

    /// <summary>The components in the engine's list for a hook, in calling order (switched off and idle ones too).</summary>
    public IEnumerable<Component> HookedComponents(FrameHook hook) => ListOf(hook).All();

    private HookList ListOf(FrameHook hook) => hook switch
    {
        FrameHook.Update => _updaters,
        FrameHook.LateUpdate => _lateUpdaters,
        FrameHook.FixedUpdate => _fixedUpdaters,
        _ => _guiUpdaters,
    };

    private void Dispatch(HookList list)
    {
        if (list.CleanAt != _hookDeaths)
        {
            list.CleanAt = _hookDeaths;
            list.RemoveDestroyed();
        }
        if (Profile is { } profile) { DispatchTimed(list, profile); return; }
        var kind = list.Kind;
        int count = list.Count; // components that come on during the pass wait for the next frame
        bool sawDead = false;
        for (int i = 0; i < count; i++)
        {
            if (!list.IsAwake(i)) continue;
            var c = list[i];
            if (c.Destroyed) { sawDead = true; continue; }
            if (!c.HookEnabled || !c.Started) continue;
            Call(c, kind);
        }
        if (sawDead) list.RemoveDestroyed();
    }

    private void DispatchTimed(HookList list, HookProfile profile)
    {
        var kind = list.Kind;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (!list.IsAwake(i)) continue;
            var c = list[i];
            if (c.Destroyed || !c.HookEnabled || !c.Started) continue;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Call(c, kind);
            profile.Add(c.GetType(), HookName(kind), System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
        list.RemoveDestroyed();
    }

    private static string HookName(FrameHook kind) => kind switch
    {
        FrameHook.Update => "Update",
        FrameHook.LateUpdate => "Late",
        FrameHook.FixedUpdate => "Fixed",
        _ => "Gui",
    };

    private void Call(Component c, FrameHook kind)
    {
        try
        {
            switch (kind)
            {
                case FrameHook.Update: c.CallUpdate(); break;
                case FrameHook.LateUpdate: c.CallLateUpdate(); break;
                case FrameHook.FixedUpdate: c.CallFixedUpdate(); break;
                default: c.CallOnGUI(); break;
            }
        }
        catch (Exception e) { ReportHookError(c, HookName(kind), e); }
    }

    /// <summary>A component said a hook went idle or woke: its entry follows (switched-off ones stay asleep).</summary>
    internal void HookIdleChanged(Component c, FrameHook hook)
    {
        int slot = c.HookSlot(hook);
        if (slot >= 0) ListOf(hook).SetAwake(slot, c.HookEnabled && !c.Destroyed && (c.IdleHooks & (1 << (int)hook)) == 0);
    }

    private struct Sleeper
    {
        public Component Component;
        public float Left;
    }

    private Sleeper[] _sleepers = new Sleeper[16];
    private int _sleeperCount;

    internal void Sleep(Component c, float seconds)
    {
        if (c.SleepSlot < 0)
        {
            if (_sleeperCount == _sleepers.Length) Array.Resize(ref _sleepers, _sleeperCount * 2);
            c.SleepSlot = _sleeperCount;
            _sleepers[_sleeperCount++].Component = c;
        }
        _sleepers[c.SleepSlot].Left = seconds;
        c.IdleHooks |= 1 << (int)FrameHook.Update;
        HookIdleChanged(c, FrameHook.Update);
    }

    internal void DropSleeper(Component c)
    {
        int slot = c.SleepSlot;
        if (slot < 0) return;
        c.SleepSlot = -1;
        int last = --_sleeperCount;
        if (slot != last)
        {
            _sleepers[slot] = _sleepers[last];
            _sleepers[slot].Component.SleepSlot = slot;
        }
        _sleepers[last] = default;
    }

    // The same subtraction, frame by frame, as the component's own countdown would make.
    private void CountDownSleepers(float dt)
    {
        for (int i = _sleeperCount - 1; i >= 0; i--)
        {
            ref var s = ref _sleepers[i];
            s.Left -= dt;
            if (s.Left > 0f) continue;
            var c = s.Component;
            DropSleeper(c);
            c.IdleHooks &= unchecked((byte)~(1 << (int)FrameHook.Update));
            HookIdleChanged(c, FrameHook.Update);
        }
    }

    // Every entry of the component follows its switch: on wakes all its hooks, off puts them to sleep.
    private void SetHooksAwake(Component c, bool awake)
    {
        if (!c.InFrameLists) return;
        for (int k = 0; k < 4; k++)
        {
            int slot = c.HookSlot((FrameHook)k);
            if (slot >= 0) ListOf((FrameHook)k).SetAwake(slot, awake);
        }
    }

    internal void ReportHookError(Component c, string hook, Exception e)
    {
        Log.Error($"{c.GetType().Name} on '{(c.GameObject != null ? c.GameObject.Name : "?")}' failed in {hook}: {e}");
    }

    private void RunPendingStarts()
    {
        // A scene waking over several frames starts nothing until all of it is awake, as one wake would.
        if (_pendingStarts.Count == 0 || _wake != null) return;
        // Starts may create objects whose own Starts then run in the same pass.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            c.PendingStart = false;
            if (c.Destroyed || c.Started || !c.HookEnabled) continue;
            c.Started = true;
            try { c.CallStart(); }
            catch (Exception e) { ReportHookError(c, "Start", e); }
        }
        _pendingStarts.Clear();
    }

    private void EndOfFrame()
    {
        float now = Time.Time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At <= now)
            {
                _destroyQueue.Add(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // Destroy hooks may queue further destroys; they happen in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        DropFinishedRoutines();
        // A building scene takes its next step here, after the frame's updates; it wakes at the end of a
        // frame too, so its Starts run at the start of the next one, not in the same long frame.
        if (_wake != null) AdvanceWake();
        else if (_buildingScene != null) AdvanceSceneBuild();
        else if (_pendingSwitch != null)
        {
            var name = _pendingSwitch;
            var op = _pendingSwitchOp;
            _pendingSwitch = null;
            _pendingSwitchOp = null;
            SwitchScene(name, spread: true, op);
        }
    }

    // ================= lifecycle =================

    internal void ActivateHierarchy(SceneObject root)
    {
        if (_buildDepth > 0) { _buildActivations.Add(root); return; }
        ActivateRecursive(root);
    }

    private void ActivateRecursive(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        for (int i = 0; i < o.Components.Count; i++)
        {
            ActivateComponent(o.Components[i]);
            if (!o.ActiveInHierarchy) return; // a hook deactivated or destroyed it
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ActivateRecursive(children[i].GameObject);
    }

    internal void ActivateComponent(Component c)
    {
        if (_buildDepth > 0) { _buildActivations.Add(c.GameObject); return; }
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.CallAwake(); }
            catch (Exception e) { ReportHookError(c, "Awake", e); }
        }
        if (c.Enabled) TryEnable(c);
    }

    internal void TryEnable(Component c)
    {
        if (c.Destroyed || c.HookEnabled || !c.Enabled || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken) { ActivateComponent(c); return; }
        c.HookEnabled = true;
        c.IdleHooks = 0;
        DropSleeper(c);
        if (c.InFrameLists) SetHooksAwake(c, true);
        else RegisterFrameHooks(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStarts.Add(c);
        }
        try { c.CallOnEnable(); }
        catch (Exception e) { ReportHookError(c, "OnEnable", e); }
    }

    internal void TryDisable(Component c)
    {
        if (!c.HookEnabled) return;
        c.HookEnabled = false;
        DropSleeper(c);
        SetHooksAwake(c, false);
        StopRoutines(c, null);
        try { c.CallOnDisable(); }
        catch (Exception e) { ReportHookError(c, "OnDisable", e); }
    }

    internal void DeactivateHierarchy(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++) TryDisable(o.Components[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) DeactivateHierarchy(child);
        }
    }

    private void RegisterFrameHooks(Component c)
    {
        if (c.InFrameLists) return;
        c.InFrameLists = true;
        var info = HookInfo.For(c.GetType());
        if (info.Update) _updaters.Add(c, true);
        if (info.Late) _lateUpdaters.Add(c, true);
        if (info.Fixed) _fixedUpdaters.Add(c, true);
        if (info.Gui) _guiUpdaters.Add(c, true);
    }

    /// <summary>
    /// Runs <paramref name="build"/> with activation held, then wakes every object it created,
    /// so components find their siblings whatever order they were added in.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            if (--_buildDepth == 0) FlushBuildActivations();
        }
    }

    // One list per nesting depth of activation flushes (a wake that builds a copy flushes inside a flush),
    // kept between copies so a copy made in play allocates nothing here.
    private readonly List<List<SceneObject>> _flushLists = new();
    private int _flushDepth;

    private void FlushBuildActivations()
    {
        if (_flushDepth == _flushLists.Count) _flushLists.Add(new List<SceneObject>());
        var list = _flushLists[_flushDepth++];
        list.AddRange(_buildActivations);
        _buildActivations.Clear();
        try
        {
            // Wake in creation order, each object once; a parent's activation covers its children.
            var seen = list.Count > FewActivations ? new HashSet<SceneObject>(ReferenceEqualityComparer.Instance) : null;
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (seen != null ? !seen.Add(o) : ListedBefore(list, i)) continue;
                ActivateRecursive(o);
            }
        }
        finally
        {
            list.Clear();
            _flushDepth--;
        }
    }

    // A copy holds one or a few activations: a look back over them is cheaper than a set.
    private const int FewActivations = 16;

    private static bool ListedBefore(List<SceneObject> list, int i)
    {
        var o = list[i];
        for (int k = 0; k < i; k++) if (ReferenceEquals(list[k], o)) return true;
        return false;
    }

    // ================= destroy =================

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj is Transform t) obj = t.GameObject;
        if (delay > 0f) _delayedDestroys.Add((obj, Time.Time + delay));
        else _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj is Transform t) obj = t.GameObject;
        if (obj.Destroyed) return;
        switch (obj)
        {
            case SceneObject o:
                if (o.ActiveInHierarchy) DeactivateHierarchy(o);
                RunDestroyHooks(o);
                var parent = o.Transform.Parent;
                parent?.PathChanged();
                if (parent != null) parent.Children.Remove(o.Transform);
                else o.Scene?.RemoveRoot(o);
                MarkDestroyed(o);
                break;
            case Component c:
                TryDisable(c);
                if (c.Awoken)
                {
                    try { c.CallOnDestroy(); }
                    catch (Exception e) { ReportHookError(c, "OnDestroy", e); }
                }
                c.Destroyed = true;
                if (c.InFrameLists) _hookDeaths++;
                CancelInvoke(c, null);
                c.GameObject.Components.Remove(c);
                break;
        }
        // after the hooks: an answer kept while they ran is stale now
        ActivityVersion++;
    }

    private void RunDestroyHooks(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (!c.Awoken || c.Destroyed) continue;
            try { c.CallOnDestroy(); }
            catch (Exception e) { ReportHookError(c, "OnDestroy", e); }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RunDestroyHooks(children[i].GameObject);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        o.Transform.Destroyed = true;
        o.Transform.PathChanged();
        foreach (var c in o.Components)
        {
            c.Destroyed = true;
            if (c.InFrameLists) _hookDeaths++;
            StopRoutines(c, null);
            CancelInvoke(c, null);
        }
        foreach (var child in o.Transform.Children) MarkDestroyed(child.GameObject);
    }

    internal void KeepAcrossLoads(SceneObject o)
    {
        if (o.Transform.Parent != null)
        {
            Log.Warning($"Only root objects can be kept across scene loads: '{o.Name}'");
            return;
        }
        if (o.Scene == Persistent || o.Scene == null) return;
        o.Scene.RemoveRoot(o);
        o.MoveToScene(Persistent);
        Persistent.AddRoot(o);
    }

    // ================= quit and focus =================

    /// <summary>Asks the host loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Every quit hook runs before any disable or destroy hook; then everything is destroyed.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        IsQuitting = true;
        var all = new List<Component>();
        ForEachObject(true, o => all.AddRange(o.Components));
        foreach (var c in all)
        {
            if (c.Destroyed || !c.Awoken) continue;
            try { c.CallOnApplicationQuit(); }
            catch (Exception e) { ReportHookError(c, "OnApplicationQuit", e); }
        }
        foreach (var scene in new[] { ActiveScene, Persistent })
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        HasQuit = true;
    }

    public void SetFocus(bool focused)
    {
        var all = new List<Component>();
        ForEachObject(false, o => all.AddRange(o.Components));
        foreach (var c in all)
        {
            if (!c.HookEnabled) continue;
            try { c.CallOnApplicationFocus(focused); }
            catch (Exception e) { ReportHookError(c, "OnApplicationFocus", e); }
        }
    }

    // ================= searches =================

    /// <summary>Visits every object of the loaded scenes depth first; inactive ones only when asked.</summary>
    public void ForEachObject(bool includeInactive, Action<SceneObject> visit)
    {
        foreach (var scene in Scenes())
            for (int i = 0; i < scene.Roots.Count; i++) Visit(scene.Roots[i], includeInactive, visit);
    }

    private IEnumerable<Scene> Scenes()
    {
        yield return ActiveScene;
        yield return Persistent;
    }

    private static void Visit(SceneObject o, bool includeInactive, Action<SceneObject> visit)
    {
        if (o.Destroyed || (!includeInactive && !o.ActiveSelf)) return;
        visit(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, includeInactive, visit);
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        if (o.Destroyed || !o.ActiveSelf) return null;
        if (match(o)) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].GameObject, match);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject? FindFirst(Func<SceneObject, bool> match)
    {
        foreach (var scene in Scenes())
            for (int i = 0; i < scene.Roots.Count; i++)
            {
                var f = FindIn(scene.Roots[i], match);
                if (f != null) return f;
            }
        return null;
    }

    /// <summary>An active object by exact name.</summary>
    public SceneObject? Find(string name) => FindFirst(o => o.Name == name);
    public SceneObject? FindWithTag(string tag) => FindFirst(o => o.CompareTag(tag));

    public SceneObject[] FindAll(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        ForEachObject(false, o => { if (match(o)) list.Add(o); });
        return list.ToArray();
    }

    public T? FindFirstOfType<T>(bool includeInactive) where T : class
    {
        T? found = null;
        foreach (var scene in Scenes())
        {
            for (int i = 0; i < scene.Roots.Count && found == null; i++)
                found = FindTypeIn<T>(scene.Roots[i], includeInactive);
            if (found != null) break;
        }
        return found;
    }

    private static T? FindTypeIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.Destroyed || (!includeInactive && !o.ActiveSelf)) return null;
        var own = o.GetComponent<T>();
        if (own != null) return own;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindTypeIn<T>(children[i].GameObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        ForEachObject(includeInactive, o => o.GetComponents(list));
        return list.ToArray();
    }

    // ================= timed calls =================

    internal void ScheduleInvoke(Component c, string name, float delay, float repeat)
    {
        _invokes.Add(new PendingInvoke { Target = c, Name = name, At = Time.Time + MathF.Max(0f, delay), Repeat = repeat });
    }

    internal void CancelInvoke(Component c, string? name)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            if (ReferenceEquals(p.Target, c) && (name == null || p.Name == name))
            {
                p.Cancelled = true;
                _invokes[i] = p;
            }
        }
    }

    internal bool IsInvoking(Component c, string? name)
    {
        foreach (var p in _invokes)
            if (!p.Cancelled && ReferenceEquals(p.Target, c) && (name == null || p.Name == name)) return true;
        return false;
    }

    private void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        float now = Time.Time;
        int count = _invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _invokes[i];
            if (p.Cancelled || p.At > now) continue;
            if (p.Target.Destroyed) { p.Cancelled = true; _invokes[i] = p; continue; }
            if (p.Repeat > 0f) p.At += p.Repeat; else p.Cancelled = true;
            _invokes[i] = p;
            try { p.Target.ReceiveMessage(p.Name, MessageArg.None); }
            catch (Exception e) { ReportHookError(p.Target, "Invoke " + p.Name, e); }
        }
        _invokes.RemoveAll(static p => p.Cancelled);
    }
}
