using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// The global building events. Handlers are added and removed with += and -= as usual; a raise calls
/// them in the order they were added, skips handlers whose component was destroyed, and logs (never
/// throws) a handler's failure so the other handlers still run. Handlers may add or remove handlers
/// while a raise is running; the change applies to the next raise.
/// </summary>
public static class BuildEvents
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly HandlerList<Action<PartBehaviour, SocketBehaviour?>> Placed = new("part placed");
        public readonly HandlerList<Action<PartBehaviour>> Destroyed = new("part destroyed");
        public readonly HandlerList<Action<PartBehaviour, SocketBehaviour?>> Edited = new("part edited");
    }

    private static State S => EngineServices.Current.Get<State>();

    private static HandlerList<Action<PartBehaviour, SocketBehaviour?>> Placed => S.Placed;
    private static HandlerList<Action<PartBehaviour>> Destroyed => S.Destroyed;
    private static HandlerList<Action<PartBehaviour, SocketBehaviour?>> Edited => S.Edited;

    /// <summary>A part was placed; the socket it snapped to, or null on the ground.</summary>
    public static event Action<PartBehaviour, SocketBehaviour?> OnPartPlaced { add => Placed.Add(value); remove => Placed.Remove(value); }

    /// <summary>A placed part is being removed (raised before its object goes).</summary>
    public static event Action<PartBehaviour> OnPartDestroyed { add => Destroyed.Add(value); remove => Destroyed.Remove(value); }

    /// <summary>A placed part was moved; the socket it snapped to, or null on the ground.</summary>
    public static event Action<PartBehaviour, SocketBehaviour?> OnPartEdited { add => Edited.Add(value); remove => Edited.Remove(value); }

    public static int PlacedHandlerCount => Placed.Count;
    public static int DestroyedHandlerCount => Destroyed.Count;
    public static int EditedHandlerCount => Edited.Count;

    public static void RaisePartPlaced(PartBehaviour part, SocketBehaviour? socket)
    {
        var snapshot = Placed.Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (Live(snapshot[i]))
                    try { snapshot[i](part, socket); } catch (Exception e) { Placed.Report(snapshot[i], e); }
        }
        finally { Placed.Release(snapshot, n); }
    }

    public static void RaisePartDestroyed(PartBehaviour part)
    {
        var snapshot = Destroyed.Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (Live(snapshot[i]))
                    try { snapshot[i](part); } catch (Exception e) { Destroyed.Report(snapshot[i], e); }
        }
        finally { Destroyed.Release(snapshot, n); }
    }

    public static void RaisePartEdited(PartBehaviour part, SocketBehaviour? socket)
    {
        var snapshot = Edited.Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (Live(snapshot[i]))
                    try { snapshot[i](part, socket); } catch (Exception e) { Edited.Report(snapshot[i], e); }
        }
        finally { Edited.Release(snapshot, n); }
    }

    private static bool Live(Delegate d) => d.Target is not EngineObject owner || owner.IsAlive;

    private sealed class HandlerList<T>(string name) where T : Delegate
    {
        private readonly List<T> _handlers = new(4);
        private readonly Stack<T[]> _pool = new();

        public int Count => _handlers.Count;

        public void Add(T? handler)
        {
            if (handler == null) return;
            _handlers.Add(handler);
        }

        public void Remove(T? handler)
        {
            if (handler == null) return;
            int i = _handlers.LastIndexOf(handler);
            if (i >= 0) _handlers.RemoveAt(i);
        }

        public void Clear() => _handlers.Clear();

        // Raises walk a pooled copy so handlers can change the list without allocating a new array each time.
        public T[] Snapshot(out int n)
        {
            n = _handlers.Count;
            var arr = _pool.Count > 0 && _pool.Peek().Length >= n ? _pool.Pop() : new T[Math.Max(n, 4)];
            _handlers.CopyTo(arr);
            return arr;
        }

        public void Release(T[] arr, int n)
        {
            Array.Clear(arr, 0, n);
            _pool.Push(arr);
        }

        public void Report(Delegate d, Exception e) =>
            Log.Error($"Building event '{name}' handler {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e.Message}");
    }
}
