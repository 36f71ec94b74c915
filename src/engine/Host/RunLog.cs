using System.Globalization;

namespace Island.Engine.Host;

/// <summary>
/// The executable's log sink: every line goes to this run's file under the data folder's "logs" (the last
/// few runs kept); warnings, errors and notices also go to the terminal, info lines only when verbose.
/// Lines logged before the data folder is known wait in memory and open the file.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FolderName = "logs";
    /// <summary>How many run logs are kept, this run's included.</summary>
    public const int Kept = 5;

    private readonly List<string> _pending = new();
    private readonly TextWriter _terminal;
    private StreamWriter? _file;
    private readonly bool _verbose;
    private bool _opened;

    public string? FilePath { get; private set; }

    public RunLog(TextWriter terminal, bool verbose)
    {
        _terminal = terminal;
        _verbose = verbose;
    }

    public void Write(LogLevel level, string message)
    {
        string line = Log.Prefix(level) + message;
        if (level != LogLevel.Info || _verbose) _terminal.WriteLine(line);
        if (_file != null) _file.WriteLine(line);
        else if (!_opened) _pending.Add(line);
    }

    /// <summary>
    /// Starts this run's file in <paramref name="dataFolder"/>/logs and writes the waiting lines; older runs
    /// beyond the kept number are deleted. A folder that refuses the file leaves the run with the terminal only.
    /// </summary>
    public void Open(string dataFolder)
    {
        if (_opened) return;
        _opened = true;
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            // Sortable by start time; the process id keeps two runs started in one millisecond apart.
            var name = "run-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + ".log";
            var path = Path.Combine(folder, name);
            _file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
            foreach (var line in _pending) _file.WriteLine(line);
            Prune(folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _terminal.WriteLine(Log.Prefix(LogLevel.Warning) + $"cannot keep a log file in {dataFolder}: {e.Message}");
        }
        _pending.Clear();
    }

    private static void Prune(string folder, string current)
    {
        var runs = Directory.GetFiles(folder, "run-*.log");
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - Kept; i++)
        {
            if (Path.GetFileName(runs[i]) == current) continue;
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
