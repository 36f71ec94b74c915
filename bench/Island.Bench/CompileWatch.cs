using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Island.Bench;

/// <summary>
/// Lists the methods the runtime compiles on one thread while it listens, with the time each took
/// (from the runtime's own compile events): what a code warm-up left for the main thread; and the
/// types it allocates most (the runtime's sampled allocation events).
/// </summary>
public sealed class CompileWatch : EventListener
{
    private const EventKeywords Jit = (EventKeywords)0x10, Gc = (EventKeywords)0x1;
    private readonly object _lock = new();
    private readonly Dictionary<ulong, DateTime> _started = new();
    private readonly List<(DateTime At, double Ms, string Name)> _compiled = new();
    private readonly List<(DateTime At, string Type)> _allocated = new();
    private long _thread = -1;

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>Watches the calling thread from now on.</summary>
    public void WatchThisThread()
    {
        try { _thread = OperatingSystem.IsLinux() ? GetTid() : -1; }
        catch (EntryPointNotFoundException) { _thread = -1; }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit | Gc);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (_thread >= 0 && e.OSThreadId != _thread) return;
        if (e.EventName is "GCAllocationTick_V4" or "GCAllocationTick_V3" && e.Payload != null)
        {
            // One event for about every 100 KB allocated: the type that crossed the mark.
            int name = e.PayloadNames!.IndexOf("TypeName");
            lock (_lock) _allocated.Add((e.TimeStamp, name >= 0 ? e.Payload[name]?.ToString() ?? "?" : "?"));
            return;
        }
        if (e.EventName is not ("MethodJittingStarted_V1" or "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2") || e.Payload == null) return;
        var id = Convert.ToUInt64(e.Payload[0]);
        lock (_lock)
        {
            if (e.EventName == "MethodJittingStarted_V1") { _started[id] = e.TimeStamp; return; }
            if (!_started.Remove(id, out var start)) return;
            string type = e.Payload[6]?.ToString() ?? "", name = e.Payload[7]?.ToString() ?? "";
            // The flags' tier: 2 optimized at once, 3 quick (tier 0), 4 optimized (tier 1), 5 on-stack replacement.
            int tier = (int)((Convert.ToUInt32(e.Payload[5]) >> 7) & 7);
            _compiled.Add((e.TimeStamp, (e.TimeStamp - start).TotalMilliseconds, type + "." + name + " [tier " + tier + "]"));
        }
    }

    /// <summary>The types allocated between the two moments (UTC), each with its count of about-100-KB marks, most first.</summary>
    public List<(int Marks, string Type)> AllocatedBetween(DateTime from, DateTime to)
    {
        lock (_lock)
            return _allocated.Where(a => a.At >= from && a.At < to).GroupBy(a => a.Type).Select(g => (g.Count(), g.Key)).OrderByDescending(g => g.Item1).ToList();
    }

    /// <summary>The methods compiled between the two moments (UTC), longest first.</summary>
    public List<(double Ms, string Name)> Between(DateTime from, DateTime to)
    {
        lock (_lock)
            return _compiled.Where(c => c.At >= from && c.At < to).Select(c => (c.Ms, c.Name)).OrderByDescending(c => c.Ms).ToList();
    }
}
