using Island.Engine;

namespace Island.Framework.Core;

/// <summary>Frame time and game time of the running engine; 0 when no engine runs (plain data tests).</summary>
internal static class FrameClock
{
    // One look-up of the run's engine, not two: these are read many times a frame.
    public static float DeltaTime => EngineServices.Current.Engine is { } e ? e.Time.DeltaTime : 0f;
    public static float Time => EngineServices.Current.Engine is { } e ? e.Time.Time : 0f;

    /// <summary>The game is running (there is no separate editing mode in this runtime).</summary>
    public static bool IsPlaying => EngineServices.Current.Engine is { HasQuit: false };
}
