namespace Island.Engine.Events;

/// <summary>
/// The global event hub keyed by exact event names, globally or on one scene object, with at most one
/// typed argument. Calls are synchronous inside the raiser. A handler registered twice is called twice;
/// a name without listeners, or raised with another argument type, does nothing. Handlers may register
/// and unregister during a raise (each raise walks a snapshot). Registrations on destroyed objects, or
/// whose handler belongs to a destroyed component, never fire.
/// </summary>
public static class EventHub
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Dictionary<Key, List<Delegate>> Table = new(new KeyComparer());
        public int _registrationsSinceSweep;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string EventHandlerClear = "OnEventHandlerClear";

    private readonly record struct Key(EngineObject? Scope, string Name);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public bool Equals(Key a, Key b) => ReferenceEquals(a.Scope, b.Scope) && string.Equals(a.Name, b.Name, StringComparison.Ordinal);
        public int GetHashCode(Key k) => HashCode.Combine(k.Scope is null ? 0 : k.Scope.InstanceId, StringComparer.Ordinal.GetHashCode(k.Name));
    }

    private static Dictionary<Key, List<Delegate>> Table => S.Table;
    // Per thread: each run raises on its own thread, so two runs never share a snapshot.
    [ThreadStatic] private static Stack<Delegate[]>? t_snapshotPool;
    private static Stack<Delegate[]> SnapshotPool => t_snapshotPool ??= new();
    private static int _registrationsSinceSweep { get => S._registrationsSinceSweep; set => S._registrationsSinceSweep = value; }

    // ---- global scope ----
    public static void Register(string name, Action handler) => Add(new Key(null, name), handler);
    public static void Register<T>(string name, Action<T> handler) => Add(new Key(null, name), handler);
    public static void Unregister(string name, Action handler) => Remove(new Key(null, name), handler);
    public static void Unregister<T>(string name, Action<T> handler) => Remove(new Key(null, name), handler);
    public static void Execute(string name) => Raise(new Key(null, name), false, default(Unit));
    public static void Execute<T>(string name, T arg) => Raise(new Key(null, name), true, arg);

    // ---- object scope ----
    public static void Register(SceneObject target, string name, Action handler) { if (Usable(target)) Add(new Key(target, name), handler); }
    public static void Register<T>(SceneObject target, string name, Action<T> handler) { if (Usable(target)) Add(new Key(target, name), handler); }
    public static void Unregister(SceneObject? target, string name, Action handler) { if (target is not null) Remove(new Key(target, name), handler); }
    public static void Unregister<T>(SceneObject? target, string name, Action<T> handler) { if (target is not null) Remove(new Key(target, name), handler); }
    public static void Execute(SceneObject? target, string name) { if (Usable(target)) Raise(new Key(target, name), false, default(Unit)); }
    public static void Execute<T>(SceneObject? target, string name, T arg) { if (Usable(target)) Raise(new Key(target, name), true, arg); }

    /// <summary>Raises the global "OnEventHandlerClear" to the current listeners, then empties the table.</summary>
    public static void Clear()
    {
        Execute(EventHandlerClear);
        Table.Clear();
    }

    /// <summary>Empties the table without telling anyone (a new session or a test).</summary>
    public static void Reset() => Table.Clear();

    /// <summary>How many handlers are registered for a name (global scope when <paramref name="target"/> is null).</summary>
    public static int ListenerCount(string name, SceneObject? target = null) =>
        Table.TryGetValue(new Key(target, name), out var list) ? list.Count : 0;

    private readonly struct Unit;

    private static bool Usable(SceneObject? target) => target is not null && target.IsAlive;

    private static void Add(Key key, Delegate handler)
    {
        if (handler == null) return;
        if (!Table.TryGetValue(key, out var list)) Table[key] = list = new List<Delegate>(2);
        list.Add(handler);
        // A sweep walks the whole table, so it waits for as many registrations as the table has keys:
        // thousands of objects registering at once (the island's clusters) cost a few sweeps, not one per 512.
        if (++_registrationsSinceSweep >= Math.Max(512, Table.Count)) Sweep();
    }

    private static void Remove(Key key, Delegate handler)
    {
        if (handler == null || !Table.TryGetValue(key, out var list)) return;
        int i = LastIndexOfSame(list, handler);
        if (i >= 0) list.RemoveAt(i);
        if (list.Count == 0) Table.Remove(key);
    }

    // Thousands of listeners may leave one list in a row, each as the event reaches it (every cluster on
    // the island's load): a handler removing itself while it runs is, then, the list's first entry.
    // Otherwise a reference scan from the end, many times cheaper than delegate equality, the fallback.
    private static int LastIndexOfSame(List<Delegate> list, Delegate handler)
    {
        if (ReferenceEquals(handler, s_running) && list.Count > 0 && ReferenceEquals(list[0], handler)) return 0;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], handler)) return i;
        return list.LastIndexOf(handler);
    }

    [ThreadStatic] private static Delegate? s_running;

    /// <summary>Drops registrations whose scope object was destroyed, so they neither fire nor leak.</summary>
    private static void Sweep()
    {
        _registrationsSinceSweep = 0;
        List<Key>? dead = null;
        foreach (var k in Table.Keys)
            if (k.Scope is not null && !k.Scope.IsAlive) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) Table.Remove(k);
    }

    private static void Raise<T>(Key key, bool hasArg, T arg)
    {
        if (!Table.TryGetValue(key, out var list) || list.Count == 0) return;
        int n = list.Count;
        var snapshot = SnapshotPool.Count > 0 && SnapshotPool.Peek().Length >= n ? SnapshotPool.Pop() : new Delegate[Math.Max(n, 8)];
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = snapshot[i];
                if (d.Target is EngineObject owner && !owner.IsAlive) continue;
                if (key.Scope is not null && !key.Scope.IsAlive) break;
                var outer = s_running;
                s_running = d;
                try
                {
                    if (!hasArg) { if (d is Action a) a(); }
                    else if (d is Action<T> at) at(arg);
                }
                catch (Exception e)
                {
                    Log.Error($"Event '{key.Name}' handler {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e}");
                }
                finally { s_running = outer; }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            SnapshotPool.Push(snapshot);
        }
    }
}
