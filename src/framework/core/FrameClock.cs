using Island.Platform;

namespace Island.Framework.Core;

/// <summary>Frame time and game time of the running engine; 0 when no engine runs (plain data tests).</summary>
internal static class FrameClock
{
    public static float DeltaTime => Engine.HasCurrent ? Engine.Current.Time.DeltaTime : 0f;
    public static float Time => Engine.HasCurrent ? Engine.Current.Time.Time : 0f;

    /// <summary>The game is running (there is no separate editing mode in this runtime).</summary>
    public static bool IsPlaying => Engine.HasCurrent && !Engine.Current.HasQuit;
}
