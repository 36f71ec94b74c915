using Island.Engine;

namespace Island.Game.Management;

/// <summary>
/// The island save file: a checked file (magic "VTIS", see <see cref="CheckedFile"/>) around the voxel
/// package's byte image, carrying the full save's generation, so a torn, cut or bit-flipped file is known
/// before the image is read.
/// </summary>
public static class IslandFile
{
    public const string FolderGamePath = "/Vtdata/Island/";
    public const string GamePath = "/Vtdata/Island/island.dat";
    public const ushort FormatVersion = 2;
    public const int HeaderSize = CheckedFile.HeaderSize;
    /// <summary>The island is about 1 MB; a file far past that is not ours.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static ReadOnlySpan<byte> Magic => "VTIS"u8;

    public static string FullPath => DataFolder.Combine(GamePath);
    public static string FolderPath => DataFolder.Combine(FolderGamePath);

    /// <summary>The file's bytes for a voxel image, of the given full save.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> image, ulong generation = 0) => CheckedFile.Wrap(Magic, FormatVersion, generation, image);

    /// <summary>Checks a file's header and checksum; on success <paramref name="image"/> is the voxel image inside.</summary>
    public static FileFault Check(byte[]? file, out ArraySegment<byte> image)
    {
        image = default;
        if (file == null) return FileFault.Missing;
        var fault = CheckedFile.Check(file, Magic, FormatVersion, out var header);
        if (fault == FileFault.None) image = CheckedFile.Body(file, header);
        return fault;
    }

    /// <summary>Makes "/Vtdata/Island/" when it is missing; false, logged, when it cannot.</summary>
    public static bool EnsureFolder()
    {
        try
        {
            Directory.CreateDirectory(FolderPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the island folder {FolderPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the file between full saves (first run); false, logged, on failure.</summary>
    public static bool TryWrite(string path, byte[] file)
    {
        try
        {
            SaveSet.WriteBetweenSaves(path, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(path, e.Message);
            return false;
        }
    }

    public static void ReportWriteFailure(string path, string message) =>
        Log.Error($"Cannot write the island file {path}: {message}; the previous island file is kept");
}
