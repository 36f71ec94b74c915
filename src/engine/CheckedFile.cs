using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Island.Engine;

/// <summary>Why stored bytes were refused.</summary>
public enum FileFault
{
    None = 0,
    Missing,
    /// <summary>Something other than a regular file stands at the path (a folder, a device).</summary>
    NotAFile,
    Unreadable,
    TooLarge,
    Empty,
    Truncated,
    WrongMagic,
    NewerVersion,
    BadVersion,
    BadLength,
    BadChecksum,
    /// <summary>The header is sound but the format's reader refused what it holds.</summary>
    Refused,
}

/// <summary>What a checked header says: the format's magic and version, the save generation and the body.</summary>
public readonly record struct CheckedHeader(uint Magic, ushort Version, ulong Generation, int BodyOffset, int BodyLength);

/// <summary>
/// The one header every saved file carries, so a torn, cut or bit-flipped file is known before its body is
/// read, and every file of a full save names the save's generation. Binary form, 24 bytes, little endian:
/// magic (4 bytes), format version u16, reserved u16, generation u64, body length u32, then a CRC-32 of the
/// 20 header bytes before it and the body. Text form (files meant to stay readable): one line
/// "// MAGC vvvv gggggggggggggggg llllllll cccccccc" in hex with the same fields, the CRC covering the line
/// up to it and the body.
/// </summary>
public static class CheckedFile
{
    public const int HeaderSize = 24;
    public const int TextHeaderSize = 48;

    public static byte[] Wrap(ReadOnlySpan<byte> magic, ushort version, ulong generation, ReadOnlySpan<byte> body)
    {
        var file = new byte[HeaderSize + body.Length];
        body.CopyTo(file.AsSpan(HeaderSize));
        Seal(file, magic, version, generation);
        return file;
    }

    /// <summary>Writes the header in front of a body already placed at <see cref="HeaderSize"/> (encoders that build the file in place).</summary>
    public static void Seal(Span<byte> file, ReadOnlySpan<byte> magic, ushort version, ulong generation)
    {
        if (magic.Length != 4) throw new ArgumentException("a magic is four bytes", nameof(magic));
        magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file[4..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(file[6..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(file[8..], generation);
        BinaryPrimitives.WriteUInt32LittleEndian(file[16..], (uint)(file.Length - HeaderSize));
        BinaryPrimitives.WriteUInt32LittleEndian(file[20..], Checksum(file[..20], file[HeaderSize..]));
    }

    public static byte[] WrapText(ReadOnlySpan<byte> magic, ushort version, ulong generation, ReadOnlySpan<byte> body)
    {
        if (magic.Length != 4) throw new ArgumentException("a magic is four bytes", nameof(magic));
        var file = new byte[TextHeaderSize + body.Length];
        var span = file.AsSpan();
        "// "u8.CopyTo(span);
        magic.CopyTo(span[3..]);
        string fields = string.Create(CultureInfo.InvariantCulture, $" {version:x4} {generation:x16} {body.Length:x8} ");
        Encoding.ASCII.GetBytes(fields, span[7..39]);
        body.CopyTo(span[TextHeaderSize..]);
        uint crc = Checksum(span[..39], span[TextHeaderSize..]);
        Encoding.ASCII.GetBytes(crc.ToString("x8", CultureInfo.InvariantCulture), span[39..47]);
        file[47] = (byte)'\n';
        return file;
    }

    /// <summary>Checks a file of the given format; on success the header tells where its body is.</summary>
    public static FileFault Check(ReadOnlySpan<byte> file, ReadOnlySpan<byte> magic, ushort currentVersion, out CheckedHeader header)
    {
        header = default;
        if (file.Length == 0) return FileFault.Empty;
        bool text = file.Length >= 3 && file[..3].SequenceEqual("// "u8);
        var stored = text ? file[3..] : file;
        int n = Math.Min(stored.Length, magic.Length);
        if (!stored[..n].SequenceEqual(magic[..n])) return FileFault.WrongMagic;
        var fault = Inspect(file, out header);
        // A newer game may lay out its file differently, so the version is judged before length and checksum.
        if (header.Version > currentVersion) return FileFault.NewerVersion;
        return fault;
    }

    /// <summary>Checks the header and checksum of any checked file, whatever its format.</summary>
    public static FileFault Inspect(ReadOnlySpan<byte> file, out CheckedHeader header)
    {
        header = default;
        if (file.Length == 0) return FileFault.Empty;
        bool text = file.Length >= 3 && file[..3].SequenceEqual("// "u8);
        int headerSize = text ? TextHeaderSize : HeaderSize;
        if (file.Length < headerSize) return FileFault.Truncated;
        uint magic;
        ushort version;
        ulong generation;
        uint length, crc;
        ReadOnlySpan<byte> covered;
        if (text)
        {
            magic = BinaryPrimitives.ReadUInt32LittleEndian(file[3..]);
            if (file[7] != ' ' || file[12] != ' ' || file[29] != ' ' || file[38] != ' ' || file[47] != '\n'
                || !Hex(file[8..12], out ulong v) || !Hex(file[13..29], out generation)
                || !Hex(file[30..38], out ulong len) || !Hex(file[39..47], out ulong c))
                return FileFault.BadChecksum;
            version = (ushort)v;
            length = (uint)len;
            crc = (uint)c;
            covered = file[..39];
        }
        else
        {
            magic = BinaryPrimitives.ReadUInt32LittleEndian(file);
            version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
            generation = BinaryPrimitives.ReadUInt64LittleEndian(file[8..]);
            length = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
            crc = BinaryPrimitives.ReadUInt32LittleEndian(file[20..]);
            covered = file[..20];
        }
        header = new CheckedHeader(magic, version, generation, headerSize, (int)Math.Min(length, int.MaxValue));
        if (version == 0) return FileFault.BadVersion;
        long available = file.Length - headerSize;
        if (length > available) return FileFault.Truncated;
        if (length < available) return FileFault.BadLength;
        if (Checksum(covered, file[headerSize..]) != crc) return FileFault.BadChecksum;
        return FileFault.None;
    }

    /// <summary>The body of a file whose check passed.</summary>
    public static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> file, in CheckedHeader header) => file.Slice(header.BodyOffset, header.BodyLength);

    public static ArraySegment<byte> Body(byte[] file, in CheckedHeader header) => new(file, header.BodyOffset, header.BodyLength);

    public static uint Checksum(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var crc = new Crc32();
        crc.Append(a);
        crc.Append(b);
        return crc.GetCurrentHashAsUInt32();
    }

    public static string Describe(FileFault fault) => fault switch
    {
        FileFault.None => "sound",
        FileFault.Missing => "missing",
        FileFault.NotAFile => "not a regular file",
        FileFault.Unreadable => "unreadable",
        FileFault.TooLarge => "far too large",
        FileFault.Empty => "empty",
        FileFault.Truncated => "cut short",
        FileFault.WrongMagic => "not of this kind (wrong magic)",
        FileFault.NewerVersion => "written by a newer version of the game",
        FileFault.BadVersion => "of an unknown format version",
        FileFault.BadLength => "of the wrong length",
        FileFault.BadChecksum => "damaged (checksum mismatch)",
        FileFault.Refused => "damaged (its contents are impossible)",
        _ => fault.ToString(),
    };

    private static bool Hex(ReadOnlySpan<byte> digits, out ulong value)
    {
        value = 0;
        foreach (byte d in digits)
        {
            int x = d is >= (byte)'0' and <= (byte)'9' ? d - '0' : d is >= (byte)'a' and <= (byte)'f' ? d - 'a' + 10 : -1;
            if (x < 0) return false;
            value = value << 4 | (uint)x;
        }
        return true;
    }

    // ---- damaged files and reading with a fallback ----

    /// <summary>
    /// Renames a damaged file (or whatever stands at its path) beside itself as "name.corrupt-yyyyMMdd-HHmmss"
    /// (<paramref name="tag"/> in place of "corrupt"), a counter added when that is taken, so it is neither read
    /// again nor ever overwritten. The new path, or null when nothing was there or it could not be moved (logged).
    /// </summary>
    public static string? SetAside(string path, string tag = "corrupt")
    {
        try
        {
            bool dir = Directory.Exists(path);
            if (!dir && !File.Exists(path)) return null;
            string stamp = GameTime.Now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = $"{path}.{tag}-{stamp}";
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
                target = $"{path}.{tag}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (dir) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot move the damaged file {path} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/>; null with the fault otherwise. Never throws.</summary>
    public static byte[]? Read(string path, long maxBytes, out FileFault fault)
    {
        fault = FileFault.None;
        try
        {
            if (Directory.Exists(path)) { fault = FileFault.NotAFile; return null; }
            if (!File.Exists(path)) { fault = FileFault.Missing; return null; }
            if (!FileKind.IsRegular(path)) { fault = FileFault.NotAFile; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = fs.Length;
            if (length > maxBytes) { fault = FileFault.TooLarge; return null; }
            var bytes = new byte[length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException) { fault = FileFault.Missing; return null; }
        catch (DirectoryNotFoundException) { fault = FileFault.Missing; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = FileFault.Unreadable;
            return null;
        }
    }

    /// <summary>
    /// Loads a saved file the one way every saved file is loaded: the file, else (it is missing, not a file,
    /// unreadable or refused by <paramref name="accept"/>) its backup, else nothing. Whatever was damaged is set
    /// aside; a good backup is written back as the file, so the next start and the next save find it. One log
    /// line tells what was wrong and what was loaded; a missing file without a backup is left to the caller.
    /// </summary>
    /// <param name="what">what the file holds, for the log line ("Building storage")</param>
    /// <param name="instead">what the caller falls back to when nothing loads ("no buildings")</param>
    /// <param name="accept">decodes the bytes and keeps what it decoded; None, or why they were refused</param>
    /// <param name="refusal">why <paramref name="accept"/> last refused what it read, for the log line</param>
    public static LoadOutcome Load(string path, string what, string instead, long maxBytes, Func<byte[], FileFault> accept, Func<string?>? refusal = null)
    {
        string Says(FileFault f) => f == FileFault.Refused && refusal?.Invoke() is { Length: > 0 } why ? $"{Describe(f)}: {why}" : Describe(f);
        AtomicFile.RemoveLeftover(path);
        var bytes = Read(path, maxBytes, out var fault);
        if (bytes != null)
        {
            fault = Accept(accept, bytes);
            if (fault == FileFault.None) return new LoadOutcome(LoadSource.File, FileFault.None, null);
        }
        string described = Says(fault);

        string backupPath = AtomicFile.BackupPath(path);
        var backup = Read(backupPath, maxBytes, out var backupFault);
        if (fault == FileFault.Missing && backupFault == FileFault.Missing)
            return new LoadOutcome(LoadSource.Nothing, FileFault.Missing, null, Reported: false);

        string? kept = fault == FileFault.Missing ? null : SetAside(path);
        string keptNote = kept != null ? $"; kept as {kept}" : "";
        if (backup != null && Accept(accept, backup) == FileFault.None)
        {
            string restoreNote = "";
            try { AtomicFile.WriteAllBytes(path, backup, keepBackup: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { restoreNote = $" (it could not be written back: {e.Message})"; }
            Log.Error($"{what} {path} is {described}{keptNote}; loaded its backup{restoreNote}.");
            return new LoadOutcome(LoadSource.Backup, fault, kept);
        }
        string backupNote = "";
        if (backupFault != FileFault.Missing)
        {
            var keptBackup = SetAside(backupPath);
            backupNote = $"; its backup is {Describe(backup != null ? FileFault.Refused : backupFault)} too{(keptBackup != null ? $", kept as {keptBackup}" : "")}";
        }
        Log.Error($"{what} {path} is {described}{keptNote}{backupNote}; {instead}.");
        return new LoadOutcome(LoadSource.Nothing, fault, kept);
    }

    // The format's reader must not take the load down with it: an exception counts as a refusal.
    private static FileFault Accept(Func<byte[], FileFault> accept, byte[] bytes)
    {
        try { return accept(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return FileFault.Refused;
        }
    }
}

/// <summary>Where a load found what it loaded.</summary>
public enum LoadSource
{
    /// <summary>The file, read cleanly.</summary>
    File,
    /// <summary>The file's backup, after the file was found missing or damaged.</summary>
    Backup,
    /// <summary>Neither: the caller's fresh state.</summary>
    Nothing,
}

/// <param name="Reported">false only when neither the file nor a backup existed: nothing was logged.</param>
public readonly record struct LoadOutcome(LoadSource Source, FileFault Fault, string? KeptAs, bool Reported = true);
