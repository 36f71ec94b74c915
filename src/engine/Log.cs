using System.Text.RegularExpressions;

namespace Island.Engine;

/// <summary>Info is the debug log; a notice is an info line meant for the player, shown like a warning.</summary>
public enum LogLevel { Info, Warning, Error, Notice }

/// <summary>The engine's debug log. Messages may carry colour tags; the sink strips them.</summary>
public static partial class Log
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public int Warnings;
        public int Errors;
        public Action<LogLevel, string>? Sink = DefaultSink;
        public bool Verbose = true;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static int Warnings { get => S.Warnings; private set => S.Warnings = value; }
    public static int Errors { get => S.Errors; private set => S.Errors = value; }

    /// <summary>Receives every message after tags are stripped. Defaults to stderr.</summary>
    public static Action<LogLevel, string>? Sink { get => S.Sink; set => S.Sink = value; }

    /// <summary>Whether info lines reach the terminal; sinks that keep a log file receive them either way.</summary>
    public static bool Verbose { get => S.Verbose; set => S.Verbose = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>A line the player should see on the terminal (no sound device, a fallback taken).</summary>
    public static void Notice(string message) => Write(LogLevel.Notice, message);
    public static void Warning(string message) { Warnings++; Write(LogLevel.Warning, message); }
    public static void Error(string message) { Errors++; Write(LogLevel.Error, message); }

    public static void ResetCounts() { Warnings = 0; Errors = 0; }

    private static void Write(LogLevel level, string message)
    {
        Sink?.Invoke(level, StripTags(message));
    }

    public static string StripTags(string message) =>
        message.Contains('<') ? TagPattern().Replace(message, "") : message;

    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();

    public static string Prefix(LogLevel level) => level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };

    private static void DefaultSink(LogLevel level, string message)
    {
        if (level != LogLevel.Info || Verbose) Console.Error.WriteLine(Prefix(level) + message);
    }
}
