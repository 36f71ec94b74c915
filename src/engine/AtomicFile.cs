using System.Runtime.InteropServices;

namespace Island.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file: write "name.tmp" beside the target, flush it to disk,
/// then rename it into place, the previous file kept as "name.bak" when asked, and (on Linux) flush the
/// folder, so the rename itself survives a power cut. A failed write removes its temporary file, so a full
/// disk is not kept full by the attempt. Folders are never created here; a folder standing where the
/// temporary file or the backup goes is moved aside with one log line.
/// </summary>
public static class AtomicFile
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public Func<string, bool>? DiskFull;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static string BackupPath(string path) => path + ".bak";
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// For trying full disks: a write to a path this answers true for puts half its bytes into the temporary
    /// file and then fails as a full disk does. Null (the real disk) in the game.
    /// </summary>
    public static Func<string, bool>? DiskFull { get => S.DiskFull; set => S.DiskFull = value; }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool keepBackup = true)
    {
        var tmp = TempPath(path);
        MoveFolderAside(tmp);
        if (keepBackup) MoveFolderAside(BackupPath(path));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (DiskFull?.Invoke(path) == true)
                {
                    fs.Write(data[..(data.Length / 2)]);
                    throw new IOException("No space left on device");
                }
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(path))
                File.Replace(tmp, path, BackupPath(path), ignoreMetadataErrors: true);
            else
                File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            RemoveLeftover(path);
            throw;
        }
        SyncFolder(path);
    }

    public static void WriteAllText(string path, string text, bool keepBackup = true) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>Deletes the temporary file a write to <paramref name="path"/> left behind (a crash, a failed write).</summary>
    public static void RemoveLeftover(string path)
    {
        var tmp = TempPath(path);
        MoveFolderAside(tmp);
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove the left-over temporary file {tmp}: {e.Message}");
        }
    }

    /// <summary>A folder where a write puts a file would make every write fail: it is kept aside, as damaged files are.</summary>
    private static void MoveFolderAside(string path)
    {
        if (!Directory.Exists(path)) return;
        if (CheckedFile.SetAside(path) is string kept) Log.Error($"{path} is a folder, not a file; kept as {kept}.");
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private const int ReadOnly = 0, EIO = 5;
    private static bool _noSync;

    /// <summary>
    /// Flushes the folder holding <paramref name="path"/>, where a rename is recorded (Linux; elsewhere the
    /// runtime's rename is as durable as it gets). Only an I/O error fails the write; a file system that
    /// cannot flush folders is left as it is.
    /// </summary>
    private static void SyncFolder(string path)
    {
        if (!OperatingSystem.IsLinux() || _noSync) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0) return;
            int result = Fsync(fd);
            int error = Marshal.GetLastPInvokeError();
            Close(fd);
            if (result != 0 && error == EIO) throw new IOException($"Cannot flush the folder {folder} to disk (I/O error)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noSync = true;
        }
    }
}
