using Island.Engine;
using Island.Engine.Events;
using Island.Publisher;

namespace Island.Publisher.Tests;

/// <summary>A fresh engine with the publisher's shared state forgotten, a manual real-time clock and captured log lines.</summary>
public sealed class PublisherFixture : IDisposable
{
    public GameEngine GameEngine { get; }
    public List<(LogLevel Level, string Text)> LogLines { get; } = new();
    private readonly Action<LogLevel, string>? _oldSink;

    /// <summary>Seconds on the scheduler's clock.</summary>
    public double ClockSeconds;

    public PublisherFixture()
    {
        GameEngine = new GameEngine();
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        Input.Reset();
        PublisherSession.Reset();
        TimerScheduler.Clock = () => ClockSeconds;
        TimerScheduler.Reset();
        Log.ResetCounts();
        _oldSink = Log.Sink;
        Log.Sink = (level, text) => LogLines.Add((level, text));
    }

    /// <summary>Installs a desktop host on this engine.</summary>
    public DesktopHost Host() => DesktopHost.Install(GameEngine);

    /// <summary>The bridges as the first scene makes them.</summary>
    public (SdkBridge Bridge, AdAndroidMessage Receiver) Bridges()
    {
        (SdkBridge, AdAndroidMessage) made = default;
        GameEngine.Build(() => made = PublisherScreens.BuildBridges());
        return made;
    }

    public bool Logged(string part) => LogLines.Exists(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Sink = _oldSink;
        TimerScheduler.Clock = null;
        PublisherSession.Reset();
    }
}
