using Island.Engine;

namespace Island.Framework.Core;

/// <summary>Frame time and game time of the running engine; 0 when no engine runs (plain data tests).</summary>
internal static class FrameClock
{
    public static float DeltaTime => GameEngine.HasCurrent ? GameEngine.Current.Time.DeltaTime : 0f;
    public static float Time => GameEngine.HasCurrent ? GameEngine.Current.Time.Time : 0f;

    /// <summary>The game is running (there is no separate editing mode in this runtime).</summary>
    public static bool IsPlaying => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;
}
