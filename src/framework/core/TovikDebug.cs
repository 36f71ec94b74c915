/*
 * Wraps each message in a colour tag with a label and passes it to the engine's log at info,
 * warning or error level. The overloads with a flag forward to the plain ones, and the drawing
 * calls depend on a compile symbol.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// The framework's log with coloured prefixes (the engine's log strips the tags). The debug lines
/// exist only in debug builds of the framework: their calls, and the arguments, are compiled away.
/// </summary>
public static class TovikDebug
{
    /// <summary>The symbol that keeps framework debug prints and lines in a build.</summary>
    public const string DebugSymbol = "TOVIK_DEBUG";

    /// <summary>
    /// The engine's log is written with its full name because plain Log means this method inside
    /// the class.
    /// </summary>
    public static void Log(string message) => Island.Engine.Log.Info("<color=gray>Info: " + message + "</color>");
    public static void LogInfo(string message) => Island.Engine.Log.Info("<color=cyan>Info: " + message + "</color>");
    /// <summary>
    /// The caller has built the message before the flag is tested, so false saves the log entry but
    /// not the formatting.
    /// </summary>
    public static void LogInfo(string message, bool display) { if (display) LogInfo(message); }
    public static void LogAction(string message) => Island.Engine.Log.Info("<color=white>Info: " + message + "</color>");
    public static void LogAction(string message, bool display) { if (display) LogAction(message); }
    public static void LogStatus(string message) => Island.Engine.Log.Info("<color=magenta>Info: " + message + "</color>");
    public static void LogStatus(string message, bool display) { if (display) LogStatus(message); }
    /// <summary>
    /// Tips differ by label and colour only; they are logged at info level.
    /// </summary>
    public static void LogTip(string message) => Island.Engine.Log.Info("<color=green>Tip: " + message + "</color>");
    public static void LogWarning(string message) => Island.Engine.Log.Warning("<color=yellow>Warning: " + message + "</color>");
    public static void LogError(string message) => Island.Engine.Log.Error("<color=red>Error: " + message + "</color>");

    /// <summary>
    /// The compiler checks the symbol where the call is compiled, not here. Arguments are not
    /// evaluated when the call is dropped, so they must not carry needed side effects.
    /// </summary>
    [Conditional(DebugSymbol)] public static void DrawRay(Vector3 origin, Vector3 direction) { }
    [Conditional(DebugSymbol)] public static void DrawRay(Vector3 origin, Vector3 direction, Color color) { }
    [Conditional(DebugSymbol)] public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration) { }
    [Conditional(DebugSymbol)] public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration, bool depthTest) { }
    [Conditional(DebugSymbol)] public static void DrawLine(Vector3 from, Vector3 to) { }
    [Conditional(DebugSymbol)] public static void DrawLine(Vector3 from, Vector3 to, Color color) { }
    [Conditional(DebugSymbol)] public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration) { }
    [Conditional(DebugSymbol)] public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration, bool depthTest) { }
}
