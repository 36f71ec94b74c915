namespace Island.Engine;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    // Membership without a scan: a scene of thousands of roots is built one object at a time.
    private readonly HashSet<SceneObject> _rootSet = new(ReferenceEqualityComparer.Instance);

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;
    public SceneObject GetRoot(int i) => _roots[i];
    public IReadOnlyList<SceneObject> Roots => _roots;

    private Queue<Action>? _steps;

    /// <summary>
    /// Adds a step to this scene's build. A scene loaded from a frame runs its steps on the following
    /// frames, one a frame, so a big scene never freezes one frame; nothing of it wakes until the last
    /// step is done. A scene switched to directly runs them all at once.
    /// </summary>
    public void BuildLater(Action step) => (_steps ??= new Queue<Action>()).Enqueue(step);

    /// <summary>True while build steps are still waiting for their frames, and while the scene wakes.</summary>
    public bool IsBuilding { get; internal set; }

    /// <summary>
    /// Over how many frames a scene built in steps wakes (its objects' created and enabled hooks), its
    /// objects in creation order; no Start runs until the last of them is awake. 1: all in one frame.
    /// </summary>
    public int WakeFrames { get; set; } = 1;

    internal bool HasSteps => _steps is { Count: > 0 };

    internal bool TryTakeStep(out Action step)
    {
        if (_steps is { Count: > 0 }) { step = _steps.Dequeue(); return true; }
        step = null!;
        return false;
    }

    internal void AddRoot(SceneObject o) { if (_rootSet.Add(o)) _roots.Add(o); }

    internal void RemoveRoot(SceneObject o)
    {
        if (!_rootSet.Remove(o)) return;
        // Searched from the end: an object is mostly parented just after it was made, as the newest root.
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_roots[i], o)) { _roots.RemoveAt(i); return; }
    }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous scene load. The switch waits until loading is done and activation is allowed.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Stays at 0.9 or below while activation is held; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLoading;
}
