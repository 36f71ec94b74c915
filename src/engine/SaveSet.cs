using System.Globalization;
using System.Text;

namespace Island.Engine;

/// <summary>
/// Makes one full save one transaction across its files. Every file of a full save carries the save's
/// generation in its checked header. The commit record ("save.commit" in the data folder) names the files
/// and the last committed generation; a save first records the generation it is about to write, then writes
/// its files, and records the generation as committed last. At start, any file newer than the committed
/// generation is rolled back to its backup, so a kill, a power cut or a full disk at any instant leaves the
/// whole previous save or the whole new one. A file's backup is the previous committed generation: it is
/// rotated only when the file being replaced is whole and committed, and never by writes between saves.
/// </summary>
public static class SaveSet
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly object Gate = new();
        public long _committed;
        public string[]? _recorded;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string RecordName = "save.commit";
    private static ReadOnlySpan<byte> RecordMagic => "SAVE"u8;
    private const ushort RecordVersion = 1;
    private const long MaxRecordBytes = 64 * 1024;
    /// <summary>Largest file a save holds (the island is about 1 MB); anything past this is not ours.</summary>
    public const long MaxMemberBytes = 256L * 1024 * 1024;

    private static object Gate => S.Gate;
    private static ref long _committed => ref S._committed;
    // The files the record on disk names; a save of the same files needs no record before it.
    private static ref string[]? _recorded => ref S._recorded;

    /// <summary>The generation of the last whole full save on disk (0 before the first).</summary>
    public static ulong Committed => (ulong)Interlocked.Read(ref _committed);

    public static string RecordPath => Path.Combine(DataFolder.Path, RecordName);

    /// <summary>
    /// At start, before anything is loaded: reads the commit record, rolls back every file a cut-short save
    /// left newer than it (one log line), and removes left-over temporary files.
    /// </summary>
    public static void Recover()
    {
        Interlocked.Exchange(ref _committed, 0);
        _recorded = null;
        var record = ReadRecord();
        if (record == null) return;
        var (committed, _, members) = record.Value;
        Interlocked.Exchange(ref _committed, (long)committed);
        _recorded = members.ToArray();
        var rolledBack = new List<string>();
        foreach (var member in members)
        {
            AtomicFile.RemoveLeftover(member);
            if (RollBack(member, committed)) rolledBack.Add(Path.GetFileName(member));
        }
        if (rolledBack.Count > 0)
            Log.Warning($"The last save was cut short; {string.Join(", ", rolledBack)} rolled back to the save before it (generation {committed}).");
    }

    /// <summary>
    /// Names the files generation <paramref name="generation"/> is about to write, so a start after a crash knows
    /// what to roll back. When the record already names them (every save after the first) nothing is written.
    /// </summary>
    public static void Begin(ulong generation, IReadOnlyList<string> members)
    {
        if (_recorded != null && _recorded.SequenceEqual(members)) return;
        WriteRecord(Committed, generation, members);
    }

    /// <summary>Records generation <paramref name="generation"/> as committed: its files are the save from now on.</summary>
    public static void Commit(ulong generation, IReadOnlyList<string> members)
    {
        WriteRecord(generation, generation, members);
        Interlocked.Exchange(ref _committed, (long)generation);
    }

    /// <summary>Writes one file of a full save; the file it replaces becomes the backup only when it is the committed save.</summary>
    public static void WriteMember(string path, byte[] file)
    {
        lock (Gate)
        {
            bool rotate = GenerationOnDisk(path) == Committed;
            AtomicFile.WriteAllBytes(path, file, keepBackup: rotate);
        }
    }

    /// <summary>Writes a saved file between full saves (settings, a delivery): the backup stays the previous save.</summary>
    public static void WriteBetweenSaves(string path, byte[] file)
    {
        lock (Gate) AtomicFile.WriteAllBytes(path, file, keepBackup: false);
    }

    /// <summary>Generation of a whole checked file, or null when it is missing or damaged.</summary>
    public static ulong? GenerationOnDisk(string path)
    {
        var bytes = CheckedFile.Read(path, MaxMemberBytes, out _);
        if (bytes == null || CheckedFile.Inspect(bytes, out var header) != FileFault.None) return null;
        return header.Generation;
    }

    /// <summary>Tests and tools: forget the record's state (a new data folder).</summary>
    public static void Reset()
    {
        Interlocked.Exchange(ref _committed, 0);
        _recorded = null;
    }

    private static bool RollBack(string path, ulong committed)
    {
        var onDisk = GenerationOnDisk(path);
        if (onDisk is not ulong g || g <= committed) return false;
        try
        {
            string backupPath = AtomicFile.BackupPath(path);
            var backup = CheckedFile.Read(backupPath, MaxMemberBytes, out var fault);
            if (backup != null && CheckedFile.Inspect(backup, out var header) == FileFault.None && header.Generation <= committed)
                AtomicFile.WriteAllBytes(path, backup, keepBackup: false);
            else if (fault == FileFault.Missing)
                File.Delete(path); // the committed save had no such file yet
            else
            {
                Log.Error($"{path} is newer than the last whole save and its backup is unusable; it is kept as it is.");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot roll {path} back to the last whole save: {e.Message}");
            return false;
        }
    }

    private static void WriteRecord(ulong committed, ulong pending, IReadOnlyList<string> members)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"committed {committed}\npending {pending}\n");
        string root = DataFolder.Path;
        foreach (var m in members) text.Append("file ").Append(Path.GetRelativePath(root, m).Replace('\\', '/')).Append('\n');
        var file = CheckedFile.WrapText(RecordMagic, RecordVersion, committed, Encoding.UTF8.GetBytes(text.ToString()));
        lock (Gate)
        {
            _recorded = null;
            AtomicFile.WriteAllBytes(RecordPath, file);
            _recorded = members.ToArray();
        }
    }

    private static (ulong Committed, ulong Pending, List<string> Members)? ReadRecord()
    {
        (ulong, ulong, List<string>)? parsed = null;
        var outcome = CheckedFile.Load(RecordPath, "The save's commit record", "no file is rolled back", MaxRecordBytes, bytes =>
        {
            var fault = CheckedFile.Check(bytes, RecordMagic, RecordVersion, out var header);
            if (fault != FileFault.None) return fault;
            parsed = Parse(Encoding.UTF8.GetString(CheckedFile.Body(bytes, header)));
            return parsed == null ? FileFault.Refused : FileFault.None;
        });
        return outcome.Source == LoadSource.Nothing ? null : parsed;
    }

    // Every named file must lie inside the data folder: the record is outside input and must not steer writes elsewhere.
    private static (ulong, ulong, List<string>)? Parse(string text)
    {
        ulong committed = 0, pending = 0;
        bool sawCommitted = false;
        var members = new List<string>();
        string root = Path.GetFullPath(DataFolder.Path);
        string rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int space = line.IndexOf(' ');
            if (space <= 0) return null;
            string key = line[..space], value = line[(space + 1)..];
            switch (key)
            {
                case "committed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out committed)) return null;
                    sawCommitted = true;
                    break;
                case "pending":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out pending)) return null;
                    break;
                case "file":
                    if (value.Length == 0 || Path.IsPathRooted(value) || value.Split('/').Any(p => p is ".." or "." or "")) return null;
                    string full = Path.GetFullPath(Path.Combine(root, value));
                    if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal)) return null;
                    members.Add(full);
                    break;
                default:
                    return null;
            }
        }
        return sawCommitted ? (committed, pending, members) : null;
    }
}
