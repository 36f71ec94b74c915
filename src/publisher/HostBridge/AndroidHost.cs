using System.Collections.Concurrent;
using Island.Engine;

namespace Island.Publisher;

/// <summary>A handle to the host's current activity; released after each call.</summary>
public interface IHostActivity : IDisposable
{
    /// <summary>Calls the activity's method <paramref name="method"/> with one text argument; throws when the host cannot.</summary>
    void Call(string method, string argument);
}

/// <summary>The Android host as the game's bridges see it: an activity to call, and the host SDK's numeric placements.</summary>
public interface IAndroidHost
{
    /// <summary>The current activity, or null when there is none.</summary>
    IHostActivity? CurrentActivity();
}

/// <summary>The host SDK behind the numeric placements. In this edition nothing depends on its answers.</summary>
public interface ISdkHost
{
    void Request(string placementId, string arguments);
    /// <summary>The placement's state, or null when the host does not answer (read as off).</summary>
    string? QueryState(string placementId);
    void ReportProgress(string eventName);
    /// <summary>The player's advert-personalisation answer, passed when the host SDK starts.</summary>
    void SetConsent(bool personalisedAdverts);
    void OpenUrl(string url);
}

/// <summary>
/// Messages from the host to named scene objects. The host may post from any thread; they are delivered
/// on the main thread at the start of the next frame, by method name with one text argument.
/// </summary>
public static class HostMessages
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ConcurrentQueue<Message> Pending = new();
        public GameEngine? attached;
    }

    private static State S => EngineServices.Current.Get<State>();

    private readonly record struct Message(string Target, string Method, string Argument);

    private static ConcurrentQueue<Message> Pending => S.Pending;
    private static ref GameEngine? attached => ref S.attached;

    /// <summary>Queues a message for <paramref name="objectName"/>.</summary>
    public static void Post(string objectName, string method, string? argument)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(method)) return;
        Pending.Enqueue(new Message(objectName, method, argument ?? ""));
    }

    public static int PendingCount => Pending.Count;

    /// <summary>Delivers the queued messages from each frame of <paramref name="engine"/> on (once per engine).</summary>
    public static void Attach(GameEngine engine)
    {
        if (ReferenceEquals(attached, engine)) return;
        if (attached != null) attached.FrameStarting -= Deliver;
        attached = engine;
        engine.FrameStarting += Deliver;
    }

    /// <summary>Delivers every queued message now.</summary>
    public static void Deliver()
    {
        if (Pending.IsEmpty || !GameEngine.HasCurrent) return;
        var engine = GameEngine.Current;
        // Only the messages queued so far: a receiver that posts again is served next frame.
        int n = Pending.Count;
        while (n-- > 0 && Pending.TryDequeue(out var m))
        {
            var target = engine.Find(m.Target);
            if (target == null)
            {
                Log.Warning($"Host message {m.Method} for '{m.Target}': no such object");
                continue;
            }
            try
            {
                if (!target.SendMessage(m.Method, m.Argument))
                    Log.Warning($"Host message {m.Method}: '{m.Target}' does not answer it");
            }
            catch (Exception e)
            {
                Log.Error($"Host message {m.Method} on '{m.Target}' failed: {e}");
            }
        }
    }

    /// <summary>Drops queued messages (a new session or a test).</summary>
    public static void Clear()
    {
        while (Pending.TryDequeue(out _)) { }
    }
}
