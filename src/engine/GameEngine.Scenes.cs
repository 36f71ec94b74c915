using System.Runtime.CompilerServices;

namespace Island.Engine;

public sealed partial class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<string> _sceneOrder = new();
    private string? _pendingSwitch;
    private SceneLoadOperation? _pendingSwitchOp;
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private int _nextSceneHandle = 1;

    /// <summary>Frames an asynchronous load spends "loading" before it may activate.</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    /// <summary>Scenes activated so far, in order, with the frame each became active.</summary>
    public List<(string Scene, int Frame)> SceneHistory { get; } = new();

    /// <summary>Raised after a scene's objects have run their created and enabled hooks.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Registers a scene: a builder that creates its objects (content assemblies call this).</summary>
    public void RegisterScene(string name, Action<Scene> build)
    {
        if (!_sceneBuilders.ContainsKey(name)) _sceneOrder.Add(name);
        _sceneBuilders[name] = build;
    }

    /// <summary>True while a scene switch destroys the closing scene's objects (destroy hooks should leave nothing behind).</summary>
    public bool IsUnloadingScene { get; private set; }

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);
    public IReadOnlyList<string> RegisteredScenes => _sceneOrder;

    /// <summary>Loads a scene at the end of the current frame; the caller's code keeps running on live objects until then.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            return;
        }
        _pendingSwitch = name;
        _pendingSwitchOp = null;
    }

    /// <summary>Loads a scene over a few frames; it switches once loading is done and activation is allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            op.IsDone = true;
            return op;
        }
        _asyncLoads.Add(op);
        return op;
    }

    private void AdvanceSceneLoads()
    {
        for (int i = _asyncLoads.Count - 1; i >= 0; i--)
        {
            var op = _asyncLoads[i];
            op.FramesLoading++;
            op.Progress = MathF.Min(0.9f, 0.9f * op.FramesLoading / MathF.Max(1, AsyncLoadFrames));
            if (op.FramesLoading >= AsyncLoadFrames && op.AllowSceneActivation && _pendingSwitch == null)
            {
                _asyncLoads.RemoveAt(i);
                _pendingSwitch = op.SceneName;
                _pendingSwitchOp = op;
            }
        }
    }

    /// <summary>Switches now: destroys every object not kept across loads, builds the new scene with all its steps, wakes it, then the loaded notice.</summary>
    public void SwitchScene(string name) => SwitchScene(name, spread: false, op: null);

    private Scene? _buildingScene;
    private SceneLoadOperation? _buildingOp;

    /// <summary>The scene whose build steps are still running over the coming frames, if any.</summary>
    public Scene? BuildingScene => _buildingScene;

    private void SwitchScene(string name, bool spread, SceneLoadOperation? op)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not registered");
            return;
        }
        // A switch while an earlier scene is still building ends that build first, so nothing stays held.
        if (_buildingScene != null) FinishSceneBuild(afterFrames: true);
        if (_wake != null) FinishWake();
        var old = ActiveScene;
        // Destroy hooks may create objects, which land in the closing scene: they go too (bounded, in case a hook always does).
        IsUnloadingScene = true;
        try
        {
            for (int pass = 0; pass < 8 && old.RootCount > 0; pass++)
                foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        }
        finally { IsUnloadingScene = false; }
        old.IsLoaded = false;
        var scene = new Scene(name, _nextSceneHandle++);
        ActiveScene = scene;
        SceneGeneration++;
        SceneHistory.Add((name, Time.FrameCount));
        _buildDepth++;
        _buildingScene = scene;
        _buildingOp = op;
        scene.IsBuilding = true;
        RunBuildStep(scene, () => build(scene));
        if (!spread) while (scene.TryTakeStep(out var step)) RunBuildStep(scene, step);
        if (!spread || !scene.HasSteps) FinishSceneBuild(afterFrames: false);
    }

    private void RunBuildStep(Scene scene, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error($"Scene '{scene.Name}' failed while building: {e}"); }
    }

    /// <summary>Runs the building scene's next step, at the end of a frame; the frame after the last step wakes the scene.</summary>
    private void AdvanceSceneBuild()
    {
        var scene = _buildingScene;
        if (scene == null) return;
        // One step a frame; the frame after the last one wakes the scene.
        if (scene.TryTakeStep(out var step)) RunBuildStep(scene, step);
        else FinishSceneBuild(afterFrames: true);
    }

    private void FinishSceneBuild(bool afterFrames)
    {
        var scene = _buildingScene!;
        var op = _buildingOp;
        // Steps a switch cut short still run: a scene is never left half built.
        while (scene.TryTakeStep(out var step)) RunBuildStep(scene, step);
        _buildingScene = null;
        _buildingOp = null;
        // Lookups that missed on the frames while the scene was still being made must look again.
        if (afterFrames) SceneGeneration++;
        if (--_buildDepth == 0)
        {
            if (afterFrames && scene.WakeFrames > 1 && _buildActivations.Count > 1)
            {
                BeginWake(scene, op);
                return;
            }
            FlushBuildActivations();
        }
        SceneReady(scene, op);
    }

    // ---- a wake over several frames ----

    private sealed class Wake(Scene scene, SceneLoadOperation? op, SceneObject[] objects, int[] ends)
    {
        public readonly Scene Scene = scene;
        public readonly SceneLoadOperation? Op = op;
        public readonly SceneObject[] Objects = objects;
        /// <summary>Where each frame's share of <see cref="Objects"/> ends.</summary>
        public readonly int[] Ends = ends;
        public int Slice, Next;
    }

    private Wake? _wake;

    /// <summary>True while a scene wakes over several frames (its Starts wait for the last share).</summary>
    public bool IsWakingScene => _wake != null;

    /// <summary>
    /// Splits the held activations into the scene's wake frames: every active object in the order one wake
    /// would reach it (each root, then its children depth first), each waking its own components. A share's
    /// weight is its components, and more for each kind of component not met before, whose first one pays
    /// its kind's first-time costs; the split depends on the scene alone, so every run wakes alike.
    /// </summary>
    // Loops over thousands of objects, run once: compiled optimised ahead, not replaced halfway on this thread.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BeginWake(Scene scene, SceneLoadOperation? op)
    {
        // An object whose parent came earlier wakes with it: only the first of each line counts.
        var seen = new HashSet<SceneObject>();
        var objects = new List<SceneObject>(_buildActivations.Count);
        foreach (var o in _buildActivations)
        {
            if (!seen.Add(o)) continue;
            bool covered = false;
            for (var p = o.Transform.Parent; p != null && !covered; p = p.Parent) covered = seen.Contains(p.GameObject);
            if (!covered) AddActive(o, objects);
        }
        _buildActivations.Clear();
        var kinds = new HashSet<Type>();
        var weights = new long[objects.Count];
        long total = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            foreach (var c in objects[i].Components) weights[i] += kinds.Add(c.GetType()) ? NewKindWeight : 1;
            total += weights[i];
        }
        int frames = Math.Max(1, Math.Min(scene.WakeFrames, objects.Count));
        var ends = new int[frames];
        long done = 0;
        int slice = 0;
        for (int i = 0; i < objects.Count && slice < frames - 1; i++)
        {
            done += weights[i];
            if (done * frames >= total * (slice + 1)) ends[slice++] = i + 1;
        }
        for (; slice < frames; slice++) ends[slice] = objects.Count;
        _wake = new Wake(scene, op, objects.ToArray(), ends);
        AdvanceWake();
    }

    private static void AddActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        into.Add(o);
        foreach (var child in o.Transform.Children) AddActive(child.GameObject, into);
    }

    private const int NewKindWeight = 100;

    /// <summary>Wakes the next share of the waking scene, at the end of a frame; the last one makes the scene ready.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AdvanceWake()
    {
        var wake = _wake!;
        int end = wake.Ends[wake.Slice++];
        for (; wake.Next < end; wake.Next++)
        {
            // Its children are entries of their own; one whose line a hook switched off or destroyed stays asleep.
            var o = wake.Objects[wake.Next];
            for (int i = 0; i < o.Components.Count && o.ActiveInHierarchy; i++) ActivateComponent(o.Components[i]);
        }
        if (wake.Slice < wake.Ends.Length) return;
        _wake = null;
        SceneGeneration++;
        SceneReady(wake.Scene, wake.Op);
    }

    private void FinishWake()
    {
        while (_wake != null) AdvanceWake();
    }

    /// <summary>The scene is built and awake: it is done loading, and the loaded notice goes out.</summary>
    private void SceneReady(Scene scene, SceneLoadOperation? op)
    {
        scene.IsBuilding = false;
        if (op != null) { op.Progress = 1f; op.IsDone = true; }
        if (SceneLoaded == null) return;
        // Each listener is game code: one that fails must not stop the others or the frame.
        foreach (var d in SceneLoaded.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)d)(scene, LoadSceneMode.Single); }
            catch (Exception e) { Log.Error($"Scene-loaded listener {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>Static access to scene loading on the running engine.</summary>
public static class SceneLoader
{
    public static void LoadScene(string name) => GameEngine.Current.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => GameEngine.Current.LoadSceneAsync(name);
    public static Scene ActiveScene => GameEngine.Current.ActiveScene;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => GameEngine.Current.SceneLoaded += value;
        remove => GameEngine.Current.SceneLoaded -= value;
    }
}
