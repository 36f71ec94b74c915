using System.Diagnostics;
using Island.Engine;

namespace Island.Publisher;

/// <summary>A queued timer: its id, repeat interval (below 1 = one-shot) and due time in milliseconds.</summary>
public abstract class AbsTimerData
{
    public uint TimerId;
    public int Interval;
    public ulong NextTick;

    public abstract Delegate? Action { get; set; }
    public abstract void DoAction();
}

/// <summary>A timer whose action takes no arguments.</summary>
public sealed class TimerData : AbsTimerData
{
    private System.Action? action;

    /// <summary>Stores only a parameterless action; anything else leaves the timer without one.</summary>
    public override Delegate? Action
    {
        get => action;
        set => action = value as System.Action;
    }

    public override void DoAction() => action!();
}

/// <summary>A timer whose action takes one argument given when it was added.</summary>
public sealed class TimerData<T> : AbsTimerData
{
    private Action<T>? action;
    public T Arg1 = default!;

    public override Delegate? Action { get => action; set => action = value as Action<T>; }
    public override void DoAction() => action!(Arg1);
}

public sealed class TimerData<T, U> : AbsTimerData
{
    private Action<T, U>? action;
    public T Arg1 = default!;
    public U Arg2 = default!;

    public override Delegate? Action { get => action; set => action = value as Action<T, U>; }
    public override void DoAction() => action!(Arg1, Arg2);
}

public sealed class TimerData<T, U, V> : AbsTimerData
{
    private Action<T, U, V>? action;
    public T Arg1 = default!;
    public U Arg2 = default!;
    public V Arg3 = default!;

    public override Delegate? Action { get => action; set => action = value as Action<T, U, V>; }
    public override void DoAction() => action!(Arg1, Arg2, Arg3);
}

/// <summary>
/// Process-wide millisecond timers on the real clock. Timers fire only inside <see cref="Tick"/>, on the
/// thread that calls it (the SDK bridge's frame). Times are 64-bit milliseconds, so nothing wraps after
/// 49.7 days, and the clock never runs backwards. Each due action runs under its own catch: one failing
/// action is logged and the others still run.
/// </summary>
public static class TimerScheduler
{
    /// <summary>The run's timers and clock; a host's clock set before a run carries into it.</summary>
    private sealed class State : IHostSetting
    {
        public uint nextTimerId;
        public ulong tick;
        public ulong lastNow;
        public readonly KeyedPriorityQueue<uint, AbsTimerData, ulong> queue = new();
        public readonly object queueLock = new();
        public Func<double>? clock;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref uint nextTimerId => ref S.nextTimerId;
    private static ref ulong tick => ref S.tick;
    private static ref ulong lastNow => ref S.lastNow;
    private static KeyedPriorityQueue<uint, AbsTimerData, ulong> queue => S.queue;
    private static object queueLock => S.queueLock;
    private static readonly Stopwatch Fallback = Stopwatch.StartNew();
    private static ref Func<double>? clock => ref S.clock;

    /// <summary>
    /// Seconds since start-up the scheduler reads; by default the running engine's real time
    /// (a process stopwatch without an engine). Tests replace it.
    /// </summary>
    public static Func<double>? Clock
    {
        get => clock;
        set { clock = value; lastNow = 0; }
    }

    /// <summary>Milliseconds as of the latest <see cref="Tick"/>.</summary>
    public static ulong CurrentTick => tick;

    public static int Count { get { lock (queueLock) return queue.Count; } }

    /// <summary>The current time in whole milliseconds; never lower than a previous reading.</summary>
    public static ulong CurrentMilliseconds()
    {
        double seconds = clock != null ? clock() : GameEngine.HasCurrent ? GameEngine.Current.Time.RealtimeSinceStartup : Fallback.Elapsed.TotalSeconds;
        ulong ms = double.IsFinite(seconds) && seconds > 0 ? (ulong)Math.Floor(seconds * 1000.0) : 0UL;
        if (ms < lastNow) ms = lastNow;
        lastNow = ms;
        return ms;
    }

    /// <summary>Adds a timer due <paramref name="Start"/> ms from now (at least 1 ms), repeating every <paramref name="Interval"/> ms when that is 1 or more. Returns its id, or 0 for a missing handler.</summary>
    public static uint AddTimer(uint Start, int Interval, Action Handler)
    {
        if (Handler == null)
        {
            Log.Warning("TimerScheduler.AddTimer: no handler given; no timer added");
            return 0;
        }
        var data = GetTimerData(new TimerData(), Start, Interval);
        data.Action = Handler;
        return AddTimer(data);
    }

    public static uint AddTimer<T>(uint Start, int Interval, Action<T> Handler, T Arg1)
    {
        if (Handler == null) { Log.Warning("TimerScheduler.AddTimer: no handler given; no timer added"); return 0; }
        var data = GetTimerData(new TimerData<T>(), Start, Interval);
        data.Action = Handler;
        data.Arg1 = Arg1;
        return AddTimer(data);
    }

    public static uint AddTimer<T, U>(uint Start, int Interval, Action<T, U> Handler, T Arg1, U Arg2)
    {
        if (Handler == null) { Log.Warning("TimerScheduler.AddTimer: no handler given; no timer added"); return 0; }
        var data = GetTimerData(new TimerData<T, U>(), Start, Interval);
        data.Action = Handler;
        data.Arg1 = Arg1;
        data.Arg2 = Arg2;
        return AddTimer(data);
    }

    public static uint AddTimer<T, U, V>(uint Start, int Interval, Action<T, U, V> Handler, T Arg1, U Arg2, V Arg3)
    {
        if (Handler == null) { Log.Warning("TimerScheduler.AddTimer: no handler given; no timer added"); return 0; }
        var data = GetTimerData(new TimerData<T, U, V>(), Start, Interval);
        data.Action = Handler;
        data.Arg1 = Arg1;
        data.Arg2 = Arg2;
        data.Arg3 = Arg3;
        return AddTimer(data);
    }

    /// <summary>Fills the interval, a fresh id and the due time (start + now + 1 ms).</summary>
    public static T GetTimerData<T>(T Data, uint Start, int Interval) where T : AbsTimerData
    {
        Data.Interval = Interval;
        Data.TimerId = ++nextTimerId;
        if (Data.TimerId == 0) Data.TimerId = ++nextTimerId; // 0 means "no timer" to callers
        Data.NextTick = Start + CurrentMilliseconds() + 1UL;
        return Data;
    }

    /// <summary>Queues an entry of the caller's own kind; returns its id (0 for none).</summary>
    public static uint AddTimer(AbsTimerData Data)
    {
        if (Data == null) return 0;
        lock (queueLock) queue.Enqueue(Data.TimerId, Data, Data.NextTick);
        return Data.TimerId;
    }

    /// <summary>Removes a queued timer; an unknown id changes nothing.</summary>
    public static void RemoveTimer(uint TimerId)
    {
        lock (queueLock) queue.Remove(TimerId);
    }

    /// <summary>Runs every timer that has fallen due, earliest first; repeating timers fire once per missed interval.</summary>
    public static void Tick()
    {
        tick = CurrentMilliseconds();
        while (true)
        {
            AbsTimerData? entry;
            lock (queueLock)
            {
                if (queue.Count == 0) return;
                entry = queue.Peek();
                if (entry.NextTick > tick) return;
                queue.Dequeue();
                if (entry.Interval >= 1)
                {
                    entry.NextTick += (ulong)entry.Interval;
                    queue.Enqueue(entry.TimerId, entry, entry.NextTick);
                }
            }
            try
            {
                entry.DoAction();
            }
            catch (Exception e)
            {
                Log.Error($"Timer {entry.TimerId} failed: {e}");
            }
        }
    }

    /// <summary>Drops every timer without running it; ids start again from 1.</summary>
    public static void Reset()
    {
        tick = CurrentMilliseconds();
        nextTimerId = 0;
        lock (queueLock)
        {
            while (queue.Count > 0) queue.Dequeue();
        }
    }
}
