/*
 * Runs the run log against a real temporary directory and reads back what reached the disk and the
 * terminal. A StringWriter stands in for the terminal, so both outputs can be compared line by
 * line. The tests cover the usual order (write, open, write, dispose), the pruning of old logs
 * when a folder is opened, and an open that fails. Whatever a test creates lies under one
 * directory, which is deleted afterwards.
 */
using Island.Engine.Host;

namespace Island.Engine.Tests.Host;

public class RunLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so cases do not see each other's logs.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("island-runlog-").FullName;

    public void Dispose()
    {
        // An IOException here, such as from a file still held open, must not turn a passed test
        // into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_line_reaches_the_file_and_info_reaches_the_terminal_only_when_verbose(bool verbose)
    {
        var terminal = new StringWriter();
        string path;
        using (var log = new RunLog(terminal, verbose))
        {
            // Written while there is no file yet, but expected as the file's first line: the log
            // has to hold early lines and put them in the file on Open.
            log.Write(LogLevel.Info, "before the folder");
            log.Write(LogLevel.Notice, "No sound device: playing silently");
            log.Open(_dir);
            log.Write(LogLevel.Info, "not find func");
            log.Write(LogLevel.Warning, "a warning");
            log.Write(LogLevel.Error, "an error");
            // The path is taken while the log is live; the contents are read after disposal has
            // closed the file.
            path = log.FilePath!;
        }
        Assert.Equal(Path.Combine(_dir, RunLog.FolderName), Path.GetDirectoryName(path));
        Assert.Equal(["before the folder", "No sound device: playing silently", "not find func", "warning: a warning", "error: an error"],
            File.ReadAllLines(path));
        var shown = terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(verbose
            ? ["before the folder", "No sound device: playing silently", "not find func", "warning: a warning", "error: an error"]
            : ["No sound device: playing silently", "warning: a warning", "error: an error"], shown);
    }

    [Fact]
    public void Only_the_last_runs_are_kept()
    {
        var folder = Path.Combine(_dir, RunLog.FolderName);
        Directory.CreateDirectory(folder);
        // Opening adds one run to these, giving Kept + 4 files. The four oldest, 000 to 003, must
        // go, which leaves 004 first in ordinal order.
        for (int i = 0; i < RunLog.Kept + 3; i++) File.WriteAllText(Path.Combine(folder, $"run-20200101-000000-00{i}-1.log"), "old");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a run log");

        using var log = new RunLog(TextWriter.Null, false);
        log.Open(_dir);

        var runs = Directory.GetFiles(folder, "run-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(RunLog.Kept, runs.Length);
        Assert.Contains(Path.GetFileName(log.FilePath), runs);
        Assert.Equal("run-20200101-000000-004-1.log", runs[0]);
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void A_folder_that_refuses_the_file_leaves_the_terminal_and_one_warning()
    {
        // A plain file used as the parent directory makes creating the log folder fail.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var terminal = new StringWriter();
        using var log = new RunLog(terminal, false);
        log.Open(blocker);
        log.Write(LogLevel.Warning, "still shown");
        Assert.Null(log.FilePath);
        var lines = terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("warning: cannot keep a log file", lines[0]);
        Assert.Equal("warning: still shown", lines[1]);
    }
}
