using System.Buffers.Binary;
using System.Globalization;
using Island.Engine;
using Island.Voxel;

namespace Island.Game.Management;

/// <summary>Why an island file was refused.</summary>
public enum IslandFileFault
{
    None = 0,
    Missing,
    Unreadable,
    Empty,
    Truncated,
    WrongMagic,
    NewerVersion,
    BadVersion,
    BadLength,
    BadChecksum,
    /// <summary>The header is sound but the voxel package refused the image inside.</summary>
    Refused,
}

/// <summary>
/// The island save file: a 16-byte header of ours around the voxel package's byte image, so a torn,
/// truncated or bit-flipped file is recognised before the image is read. Little endian: the magic "VTIS",
/// the format version u16, reserved u16 (0), the image length u32 and the CRC-32 of the image u32.
/// </summary>
public static class IslandFile
{
    public const string FolderGamePath = "/Vtdata/Island/";
    public const string GamePath = "/Vtdata/Island/island.dat";
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 16;

    private static ReadOnlySpan<byte> Magic => "VTIS"u8;

    public static string FullPath => DataFolder.Combine(GamePath);
    public static string FolderPath => DataFolder.Combine(FolderGamePath);

    /// <summary>The file's bytes for a voxel image.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> image)
    {
        var file = new byte[HeaderSize + image.Length];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)image.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Crc32.Compute(image));
        image.CopyTo(span[HeaderSize..]);
        return file;
    }

    /// <summary>Checks a file's header and checksum; on success <paramref name="image"/> is the voxel image inside.</summary>
    public static IslandFileFault Check(byte[]? file, out ArraySegment<byte> image)
    {
        image = default;
        if (file == null) return IslandFileFault.Missing;
        if (file.Length == 0) return IslandFileFault.Empty;
        var span = file.AsSpan();
        int magicBytes = Math.Min(span.Length, Magic.Length);
        if (!span[..magicBytes].SequenceEqual(Magic[..magicBytes])) return IslandFileFault.WrongMagic;
        if (span.Length < HeaderSize) return IslandFileFault.Truncated;
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version > FormatVersion) return IslandFileFault.NewerVersion;
        if (version == 0) return IslandFileFault.BadVersion;
        long length = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        long available = span.Length - HeaderSize;
        if (length > available) return IslandFileFault.Truncated;
        if (length < available) return IslandFileFault.BadLength;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (Crc32.Compute(span.Slice(HeaderSize, (int)length)) != crc) return IslandFileFault.BadChecksum;
        image = new ArraySegment<byte>(file, HeaderSize, (int)length);
        return IslandFileFault.None;
    }

    public static string Describe(IslandFileFault fault) => fault switch
    {
        IslandFileFault.None => "sound",
        IslandFileFault.Missing => "missing",
        IslandFileFault.Unreadable => "unreadable",
        IslandFileFault.Empty => "empty",
        IslandFileFault.Truncated => "truncated",
        IslandFileFault.WrongMagic => "not an island file (wrong magic)",
        IslandFileFault.NewerVersion => "written by a newer version of the game",
        IslandFileFault.BadVersion => "of an unknown format version",
        IslandFileFault.BadLength => "of the wrong length",
        IslandFileFault.BadChecksum => "damaged (checksum mismatch)",
        IslandFileFault.Refused => "refused by the voxel reader",
        _ => fault.ToString(),
    };

    /// <summary>Grid size of a voxel image (from its header), or (0, 0) when it is too short to tell.</summary>
    public static (int ChunksX, int ChunksZ) ImageGrid(ReadOnlySpan<byte> image) =>
        image.Length >= 12
            ? (BinaryPrimitives.ReadUInt16LittleEndian(image[8..]), BinaryPrimitives.ReadUInt16LittleEndian(image[10..]))
            : (0, 0);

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

    /// <summary>
    /// Renames a damaged file beside itself as "name.corrupt-yyyyMMdd-HHmmss" (a counter added when taken),
    /// so it is neither read again nor destroyed. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAsideCorrupt(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string stamp = GameTime.Now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = $"{path}.corrupt-{stamp}";
            for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot move the damaged file {path} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the wrapped image atomically (the previous file kept as the backup); false, logged, on failure.</summary>
    public static bool TryWrite(string path, byte[] file)
    {
        var error = Write(path, file);
        if (error == null) return true;
        Log.Error(error);
        return false;
    }

    /// <summary>As <see cref="TryWrite"/> but silent, for worker threads: null on success, else the line to log.</summary>
    public static string? Write(string path, byte[] file)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Cannot write the island file {path}: {e.Message}; the previous island file is kept";
        }
    }
}
