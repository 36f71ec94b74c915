namespace Island.Engine;

/// <summary>GameEngine time for one engine instance. Scaled frame time can be 0 (time scale 0): guard divisions.</summary>
public sealed class EngineTime
{
    private float _fixedDeltaTime = 0.02f;
    /// <summary>The physics step in seconds; a value that is not above 0 is refused (it would never let fixed time catch up).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value > 0f && float.IsFinite(value)) _fixedDeltaTime = value;
            else Log.Warning($"Fixed step {value} refused; it stays {_fixedDeltaTime}");
        }
    }
    /// <summary>Longest frame the simulation advances at once (a stall does not explode the physics).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public int FrameCount { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    internal bool InFixedStep;

    /// <summary>Scaled frame time, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
}

/// <summary>Static access to the running engine's time.</summary>
public static class GameTime
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public Func<DateTime> Now = () => DateTime.Now;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static EngineTime T => GameEngine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float Time => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float FixedTime => T.FixedTime;
    public static float RealtimeSinceStartup => (float)T.RealtimeSinceStartup;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int FrameCount => T.FrameCount;

    /// <summary>The wall clock; replaceable so tests can fix "now".</summary>
    public static Func<DateTime> Now { get => S.Now; set => S.Now = value; }
}
