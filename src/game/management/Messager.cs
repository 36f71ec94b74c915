using Island.Engine;

namespace Island.Game.Management;

/// <summary>The keys of the game's message bus.</summary>
public enum GameEvent
{
    UPDATE = 0,
    Time = 1,
    GameStop = 2,
    GameContinue = 3,
    /// <summary>bool: the loot came from the home chests.</summary>
    UpdateMap = 4,
    /// <summary><see cref="Island.Publisher.AmmoType"/>: the ammo-offer video paid off.</summary>
    GetAmmoPack = 5,
    /// <summary><see cref="Island.Publisher.AmmoType"/>: the surprise pack paid off.</summary>
    GetSurprisePack = 6,
    /// <summary>position, force, attacker: the death page was closed.</summary>
    PlayerDeath = 7,
    /// <summary>A game (re)start: pay a pending death compensation.</summary>
    Revive = 8,
    RefreshItems = 9,
    InitLoot = 10,
}

public delegate void CallBack();
public delegate void CallBack<T>(T arg1);
public delegate void CallBack<T, U>(T arg1, U arg2);
public delegate void CallBack<T, U, V>(T arg1, U arg2, V arg3);

/// <summary>
/// The game's typed message bus: per event one combined handler of a single handler type. A broadcast
/// calls the handlers at once, in the order they were added, on the caller's thread; a handler added
/// during a broadcast is heard from the next one. Registering or broadcasting with another handler type
/// than the event's is logged and ignored. The table lives for the whole process.
/// </summary>
public static class Messager
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Dictionary<GameEvent, Delegate?> mEventTable = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    public static Dictionary<GameEvent, Delegate?> mEventTable => S.mEventTable;

    public static void AddListener(GameEvent eventType, CallBack handler) => Add(eventType, handler);
    public static void AddListener<T>(GameEvent eventType, CallBack<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(GameEvent eventType, CallBack<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(GameEvent eventType, CallBack<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(GameEvent eventType, CallBack handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(GameEvent eventType, CallBack<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(GameEvent eventType, CallBack<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(GameEvent eventType, CallBack<T, U, V> handler) => Remove(eventType, handler);

    public static void Broadcast(GameEvent eventType)
    {
        if (!mEventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack cb) cb();
        else LogEmpty(eventType);
    }

    public static void Broadcast<T>(GameEvent eventType, T arg1)
    {
        if (!mEventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T> cb) cb(arg1);
        else LogEmpty(eventType);
    }

    public static void Broadcast<T, U>(GameEvent eventType, T arg1, U arg2)
    {
        if (!mEventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, U> cb) cb(arg1, arg2);
        else LogEmpty(eventType);
    }

    public static void Broadcast<T, U, V>(GameEvent eventType, T arg1, U arg2, V arg3)
    {
        if (!mEventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, U, V> cb) cb(arg1, arg2, arg3);
        else LogEmpty(eventType);
    }

    /// <summary>Makes room for <paramref name="handler"/>; false (logged "a") when the event holds handlers of another type.</summary>
    public static bool OnAddListener(GameEvent eventType, Delegate? handler)
    {
        if (!mEventTable.TryGetValue(eventType, out var d))
        {
            mEventTable[eventType] = null;
            d = null;
        }
        if (d != null && handler != null && d.GetType() != handler.GetType())
        {
            Log.Error("a");
            return false;
        }
        return true;
    }

    /// <summary>True when the event holds handlers of <paramref name="handler"/>'s type.</summary>
    public static bool OnRemoveListener(GameEvent eventType, Delegate? handler) =>
        handler != null && mEventTable.TryGetValue(eventType, out var d) && d != null && d.GetType() == handler.GetType();

    /// <summary>Empties the whole table.</summary>
    public static void ClearAllMessage() => mEventTable.Clear();

    private static void Add(GameEvent eventType, Delegate handler)
    {
        if (!OnAddListener(eventType, handler)) return;
        mEventTable[eventType] = Delegate.Combine(mEventTable[eventType], handler);
    }

    private static void Remove(GameEvent eventType, Delegate handler)
    {
        if (!OnRemoveListener(eventType, handler)) return;
        // Delegate.Remove takes out the last matching handler (same method, same target).
        var rest = Delegate.Remove(mEventTable[eventType], handler);
        if (rest == null) mEventTable.Remove(eventType);
        else mEventTable[eventType] = rest;
    }

    private static void LogEmpty(GameEvent eventType) => Log.Error("广播" + eventType + "为空");
}
