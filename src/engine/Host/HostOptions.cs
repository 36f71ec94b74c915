/*
 * Reads the command line left to right into one HostOptions and stops at the first argument it
 * cannot accept. A nullable property left null means the option was not given, and the host then
 * picks its own value, such as a 1/60 s step headless. Only the form of a value is checked here;
 * GameHost.TryCreate later tests whether the script, folders and scene can be used.
 */
using System.Globalization;

namespace Island.Engine.Host;

/// <summary>The executable's command line.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public float? Dt { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? InputFile { get; set; }
    public string? ReportFile { get; set; }
    public string? ScreenshotFile { get; set; }
    public string? Scene { get; set; }
    public bool Help { get; set; }
    /// <summary>Debug-log lines on the terminal too, not only in the run's log file.</summary>
    public bool Verbose { get; set; }

    public const string Usage =
        "usage: Island [--headless] [--frames N] [--dt SECONDS] [--data-dir DIR] [--seed N]\n" +
        "              [--input FILE] [--report FILE] [--screenshot FILE] [--scene NAME] [--verbose]";

    /// <summary>Parses the arguments; on a bad one returns false with a message naming it.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // Set before parsing, so after a failure it still holds the options read ahead of the bad
        // one. A repeated option overwrites its earlier value.
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the following argument by moving the loop's own index, so a value is not read
            // again as an option. Null at the end of the list fails each caller's check.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--verbose": options.Verbose = true; break;
                case "--frames":
                    // 0 passes and makes RunHeadless run no frames.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0)
                    { error = "--frames needs a whole number of frames (0 or more)"; return false; }
                    options.Frames = f; break;
                case "--dt":
                    // Written as !(dt > 0f) so that NaN is refused too; dt <= 0f would let it
                    // through.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0f) || dt > 1f)
                    { error = "--dt needs a frame time in seconds, above 0 and at most 1"; return false; }
                    options.Dt = dt; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = "--seed needs a whole number"; return false; }
                    options.Seed = seed; break;
                case "--data-dir": if ((options.DataDir = NonEmpty(Next())) == null) { error = "--data-dir needs a folder"; return false; } break;
                case "--input": if ((options.InputFile = NonEmpty(Next())) == null) { error = "--input needs a file"; return false; } break;
                case "--report": if ((options.ReportFile = NonEmpty(Next())) == null) { error = "--report needs a file"; return false; } break;
                case "--scene": if ((options.Scene = NonEmpty(Next())) == null) { error = "--scene needs a scene name"; return false; } break;
                case "--screenshot": if ((options.ScreenshotFile = NonEmpty(Next())) == null) { error = "--screenshot needs a file"; return false; } break;
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Rejects a following option as a value: "--report --headless" fails instead of naming a file
    /// "--headless". A single leading dash is accepted.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) || s.StartsWith("--", StringComparison.Ordinal) ? null : s;
}
