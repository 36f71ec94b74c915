namespace Island.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file: write a temporary file beside the target,
/// flush it to disk, keep the previous good file as "name.bak", then rename into place.
/// </summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path))
            File.Replace(tmp, path, BackupPath(path), ignoreMetadataErrors: true);
        else
            File.Move(tmp, path);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Reads the file, or null when it does not exist. IO errors are logged, not thrown.</summary>
    public static byte[]? TryReadAllBytes(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Moves a damaged file aside (name.damaged) so it is neither lost nor read again.</summary>
    public static void SetAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot move damaged file {path} aside: {e.Message}");
        }
    }
}
