namespace Island.Engine;

/// <summary>
/// A run's state: one typed slot per kind of service (the event hub's table, input, preferences, the log's
/// counts, ...), created on first use. The services follow the async flow, so work a run starts with
/// <c>Task.Run</c> or a new thread sees its own run; two runs in one process (two threads, two parallel
/// tests) share nothing. The engine created in a flow takes that flow's services as its own.
/// </summary>
public sealed class EngineServices
{
    private static readonly AsyncLocal<EngineServices?> s_flow = new();

    /// <summary>The services of the current flow; a flow that has none yet gets fresh ones.</summary>
    public static EngineServices Current => s_flow.Value ?? Begin();

    /// <summary>Fresh services for this flow and what it starts from here on (a second run on its own thread).</summary>
    public static EngineServices Begin()
    {
        var services = new EngineServices();
        s_flow.Value = services;
        return services;
    }

    /// <summary>
    /// Fresh services for a run the host starts in this flow. The settings the host made before it
    /// (services that are <see cref="IHostSetting"/>: the log's sink, the data folder, ...) carry over;
    /// nothing else an earlier run in this flow left behind is seen.
    /// </summary>
    public static EngineServices BeginRun()
    {
        var before = s_flow.Value;
        var run = Begin();
        if (before == null) return run;
        lock (before._grow)
        {
            run.Grow(before._slots.Length - 1);
            for (int i = 0; i < before._slots.Length; i++)
                if (before._slots[i] is IHostSetting setting) run._slots[i] = setting;
        }
        return run;
    }

    /// <summary>Makes these services the current flow's (work handed to a thread pool item without the flow).</summary>
    public void Enter() => s_flow.Value = this;

    /// <summary>The engine of this run, when one has been created.</summary>
    public GameEngine? Engine { get; internal set; }

    /// <summary>Whether an engine has taken these services (a later engine in the flow starts a run of its own).</summary>
    internal bool HadEngine { get; set; }

    private object?[] _slots = new object?[32];
    private readonly Lock _grow = new();

    /// <summary>This run's service of type <typeparamref name="T"/>, created on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int index = Slot<T>.Index;
        var slots = _slots;
        if (index < slots.Length && slots[index] is T found) return found;
        return Create<T>(index);
    }

    private T Create<T>(int index) where T : class, new()
    {
        lock (_grow)
        {
            Grow(index);
            return (T)(_slots[index] ??= new T());
        }
    }

    /// <summary>Replaces this run's service of type <typeparamref name="T"/> (a run starting afresh).</summary>
    public T Reset<T>() where T : class, new()
    {
        int index = Slot<T>.Index;
        var fresh = new T();
        lock (_grow)
        {
            Grow(index);
            _slots[index] = fresh;
        }
        return fresh;
    }

    private void Grow(int index)
    {
        if (index < _slots.Length) return;
        var bigger = new object?[Math.Max(index + 1, _slots.Length * 2)];
        Array.Copy(_slots, bigger, _slots.Length);
        _slots = bigger;
    }

    // One index per service type, the same for every run.
    private static int s_slotCount;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}

/// <summary>A service holding a setting the host makes before a run starts; a fresh run in the same flow keeps it.</summary>
public interface IHostSetting;
