namespace Island.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file: write "name.tmp" beside the target, flush it to disk,
/// then rename it into place, the previous file kept as "name.bak" when asked. A failed write removes its
/// temporary file, so a full disk is not kept full by the attempt. Folders are never created here.
/// </summary>
public static class AtomicFile
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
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
    }

    public static void WriteAllText(string path, string text, bool keepBackup = true) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>Deletes the temporary file a write to <paramref name="path"/> left behind (a crash, a failed write).</summary>
    public static void RemoveLeftover(string path)
    {
        var tmp = TempPath(path);
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove the left-over temporary file {tmp}: {e.Message}");
        }
    }
}
