using System.Globalization;
using System.Text;

namespace Island.Engine;

/// <summary>
/// Makes one full save one transaction across its files. Every file of a full save carries the save's
/// generation in its checked header. The commit record ("save.commit" in the data folder) names the files
/// and the last committed generation; a save records the files it is about to write when the record does not
/// name them yet, writes its files, and records the generation as committed last. At start, any file newer
/// than the committed generation is rolled back to its backup, so a kill, a power cut or a full disk at any
/// instant leaves the whole previous save or the whole new one. A file's backup is the previous committed
/// generation: it is rotated only when the file being replaced is whole and committed, and never by writes
/// between saves. Without a record to trust, the save is the newest generation every file holds whole, and
/// nothing newer is thrown away: it is kept aside.
/// </summary>
public static class SaveSet
{
    public const string RecordName = "save.commit";
    private static ReadOnlySpan<byte> RecordMagic => "SAVE"u8;
    private const ushort RecordVersion = 1;
    private const long MaxRecordBytes = 64 * 1024;
    /// <summary>Largest file a save holds (the island is about 1 MB); anything past this is not ours.</summary>
    public const long MaxMemberBytes = 256L * 1024 * 1024;
    /// <summary>What a newer, uncommitted file is kept aside as ("island.dat.uncommitted-TIME").</summary>
    public const string UncommittedTag = "uncommitted";

    /// <summary>
    /// The files of the game's full save (the building storage, the island, the preferences), within the data
    /// folder: what a start looks at when no copy of the record names them.
    /// </summary>
    public static readonly IReadOnlyList<string> GameFiles = ["Storage.dat", "Vtdata/Island/island.dat", "prefs.json"];

    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public readonly object Gate = new();
        public long _committed;
        public long _highest;
        public string[]? _recorded;
        public bool _recovered;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static object Gate => S.Gate;
    private static ref long _committed => ref S._committed;
    // The highest generation on disk or attempted in this run: a save never takes a generation twice.
    private static ref long _highest => ref S._highest;
    // The files the record on disk names; a save of the same files needs no record before it.
    private static ref string[]? _recorded => ref S._recorded;
    private static ref bool _recovered => ref S._recovered;

    /// <summary>The generation of the last whole full save on disk (0 before the first).</summary>
    public static ulong Committed => (ulong)Interlocked.Read(ref _committed);

    /// <summary>
    /// The last start did not find the save as a finished full save left it: a save had failed or was cut
    /// short, and what it wrote was rolled back or kept aside.
    /// </summary>
    public static bool RecoveredAtStart => Volatile.Read(ref _recovered);

    public static string RecordPath => Path.Combine(DataFolder.Path, RecordName);

    /// <summary>
    /// At start, before anything is loaded: reads the commit record, rolls back every file a cut-short save
    /// left newer than it (one log line), and removes left-over temporary files. A record that cannot be
    /// trusted is kept aside and written again for the newest generation every file holds whole.
    /// </summary>
    public static void Recover()
    {
        Reset();
        AtomicFile.RemoveLeftover(RecordPath);
        var record = ReadRecord(RecordPath, out var fault);
        if (record != null) RecoverUnder(record.Value);
        else RecoverWithoutRecord(fault);
    }

    /// <summary>The generation a new full save takes: one more than any on disk, recorded or tried before.</summary>
    public static ulong NextGeneration() => (ulong)Interlocked.Increment(ref _highest);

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

    /// <summary>
    /// A full save that failed: the record names its generation as tried, so the next start knows the last save
    /// did not complete. Nothing is said when even that cannot be written: the save's failure is said already.
    /// </summary>
    public static void Abandon(ulong generation, IReadOnlyList<string> members)
    {
        try { WriteRecord(Committed, generation, members); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes one file of a full save; the file it replaces becomes the backup only when it is the committed save.</summary>
    public static void WriteMember(string path, byte[] file)
    {
        lock (Gate)
        {
            // A file older than the committed generation is what that save left of it (it did not write it).
            bool rotate = GenerationOnDisk(path) <= Committed;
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
        // No save counts this far; a header that says so is not ours.
        return header.Generation <= long.MaxValue ? header.Generation : null;
    }

    /// <summary>Tests and tools: forget the record's state (a new data folder).</summary>
    public static void Reset()
    {
        Interlocked.Exchange(ref _committed, 0);
        Interlocked.Exchange(ref _highest, 0);
        Volatile.Write(ref _recovered, false);
        _recorded = null;
    }

    private static void Raise(ulong generation)
    {
        long g = (long)generation, seen;
        while (g > (seen = Interlocked.Read(ref _highest)) && Interlocked.CompareExchange(ref _highest, g, seen) != seen) { }
    }

    // ---- a start under a sound record ----

    private static void RecoverUnder(Record record)
    {
        ulong committed = record.Committed;
        Interlocked.Exchange(ref _committed, (long)committed);
        Raise(Math.Max(committed, record.Pending));
        _recorded = record.Members.ToArray();
        var rolledBack = new List<string>();
        var notes = new StringBuilder();
        foreach (var member in record.Members)
        {
            AtomicFile.RemoveLeftover(member);
            if (GenerationOnDisk(AtomicFile.BackupPath(member)) is ulong b) Raise(b);
            if (RollBack(member, committed, notes)) rolledBack.Add(Path.GetFileName(member));
        }
        bool failed = record.Pending > committed;
        if (rolledBack.Count > 0 || failed || notes.Length > 0) Volatile.Write(ref _recovered, true);
        // The failed save is dealt with: the next start finds the record as a finished save leaves it.
        if (failed)
        {
            try { WriteRecord(committed, committed, record.Members); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (rolledBack.Count > 0 || notes.Length > 0)
        {
            string line = (rolledBack.Count > 0
                ? $"The last save was cut short; {string.Join(", ", rolledBack)} rolled back to the save before it (generation {committed})."
                : $"The last save was cut short; the save before it (generation {committed}) is kept.") + notes;
            if (notes.Length > 0) Log.Error(line);
            else Log.Warning(line);
        }
    }

    /// <summary>
    /// Puts the committed copy of a file newer than the record back in its place. When that copy cannot be
    /// written (a full disk), the newer file is moved aside (a rename needs no room), or deleted, so every
    /// loader finds it missing and loads its backup; the note says so.
    /// </summary>
    private static bool RollBack(string path, ulong committed, StringBuilder notes)
    {
        var onDisk = GenerationOnDisk(path);
        if (onDisk is not ulong g) return false;
        Raise(g);
        if (g <= committed) return false;
        string backupPath = AtomicFile.BackupPath(path);
        var backup = CheckedFile.Read(backupPath, MaxMemberBytes, out var fault);
        bool usable = backup != null && CheckedFile.Inspect(backup, out var header) == FileFault.None && header.Generation <= committed;
        try
        {
            if (usable) AtomicFile.WriteAllBytes(path, backup, keepBackup: false);
            else if (fault == FileFault.Missing) File.Delete(path); // the committed save had no such file yet
            else
            {
                Log.Error($"{path} is newer than the last whole save and its backup is unusable; it is kept as it is.");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Append($" {Path.GetFileName(path)} could not be rolled back ({e.Message}): {PutAside(path)}, its backup is loaded.");
            return false;
        }
    }

    /// <summary>Moves a newer, uncommitted file out of the way, else deletes it; what became of it.</summary>
    private static string PutAside(string path)
    {
        if (CheckedFile.SetAside(path, UncommittedTag) is string kept) return $"kept as {Path.GetFileName(kept)}";
        try
        {
            File.Delete(path);
            return "deleted";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved or deleted either ({e.Message})";
        }
    }

    // ---- a start without a record to trust ----

    /// <summary>The whole copies of one file of the save: the file's generation and its backup's (null: missing or damaged).</summary>
    private readonly record struct Copies(string Path, ulong? File, ulong? Backup)
    {
        /// <summary>The file holds generation <paramref name="g"/> whole, or did not exist yet then (no copy that old).</summary>
        public bool Carries(ulong g) => File == g || Backup == g || !(File <= g) && !(Backup <= g);
    }

    /// <summary>
    /// The record is damaged, missing or cannot be trusted: its backup may name the files and give a floor, but is
    /// one save behind by construction. The save is the newest generation every file holds whole; whatever is
    /// newer is kept aside, the files are put back at that generation, and the record is written again.
    /// </summary>
    private static void RecoverWithoutRecord(FileFault fault)
    {
        string recordPath = RecordPath;
        string? keptRecord = fault == FileFault.Missing ? null : CheckedFile.SetAside(recordPath);
        var backupRecord = ReadRecord(AtomicFile.BackupPath(recordPath), out var backupFault);
        string root = Path.GetFullPath(DataFolder.Path);
        var members = backupRecord?.Members ?? GameFiles.Select(f => Path.GetFullPath(Path.Combine(root, f))).ToList();
        if (backupRecord is { } b) Raise(Math.Max(b.Committed, b.Pending));

        var copies = new Copies[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            AtomicFile.RemoveLeftover(members[i]);
            copies[i] = new Copies(members[i], GenerationOnDisk(members[i]), GenerationOnDisk(AtomicFile.BackupPath(members[i])));
            if (copies[i].File is ulong f) Raise(f);
            if (copies[i].Backup is ulong k) Raise(k);
        }
        ulong? chosen = copies.SelectMany(c => new[] { c.File, c.Backup }).OfType<ulong>().Distinct().OrderDescending()
            .Cast<ulong?>().FirstOrDefault(g => copies.All(c => c.Carries(g!.Value)));

        var moved = new List<string>();
        var notes = new StringBuilder();
        if (chosen is ulong save)
        {
            foreach (var c in copies)
            {
                string backupPath = AtomicFile.BackupPath(c.Path);
                bool fileAside = c.File > save;
                if (fileAside) moved.Add($"{Path.GetFileName(c.Path)} ({PutAside(c.Path)})");
                if (c.Backup > save) moved.Add($"{Path.GetFileName(backupPath)} ({PutAside(backupPath)})");
                if (fileAside && c.Backup == save) Restore(c.Path, backupPath, notes);
            }
            Interlocked.Exchange(ref _committed, (long)save);
        }
        if (moved.Count > 0) Volatile.Write(ref _recovered, true);

        bool plain = fault == FileFault.Missing && backupFault == FileFault.Missing && moved.Count == 0 && (chosen ?? 0) == 0;
        if (plain) return;   // no save made yet: nothing to say or record
        string written = "";
        if (chosen is ulong g2)
        {
            try { WriteRecord(g2, g2, members); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = $" (the record could not be written again: {e.Message})"; }
        }
        string what = fault == FileFault.Missing ? "missing" : CheckedFile.Describe(fault) + (keptRecord != null ? $", kept as {Path.GetFileName(keptRecord)}" : "");
        string backupSays = backupRecord != null ? "its backup names the files" : backupFault == FileFault.Missing ? "it has no backup" : "its backup is unusable too";
        string outcome = chosen is ulong g3
            ? $"loaded the newest save every file holds whole (generation {g3}){(moved.Count > 0 ? "; newer copies kept aside: " + string.Join(", ", moved) : "")}{written}"
            : "no save is whole in every file, so each file is loaded as it is";
        Log.Error($"The save's commit record {recordPath} is {what} and {backupSays}; {outcome}.{notes}");
    }

    /// <summary>Writes the backup back as the file; without room the file stays missing and its loader takes the backup.</summary>
    private static void Restore(string path, string backupPath, StringBuilder notes)
    {
        var bytes = CheckedFile.Read(backupPath, MaxMemberBytes, out _);
        if (bytes == null) return;
        try { AtomicFile.WriteAllBytes(path, bytes, keepBackup: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Append($" {Path.GetFileName(path)} could not be written back from its backup ({e.Message}); the backup is loaded.");
        }
    }

    // ---- the record ----

    private readonly record struct Record(ulong Committed, ulong Pending, List<string> Members);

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
            Raise(pending);
        }
    }

    /// <summary>One copy of the record, whole and sensible, or null with why not (nothing is moved or logged here).</summary>
    private static Record? ReadRecord(string path, out FileFault fault)
    {
        var bytes = CheckedFile.Read(path, MaxRecordBytes, out fault);
        if (bytes == null) return null;
        fault = CheckedFile.Check(bytes, RecordMagic, RecordVersion, out var header);
        if (fault != FileFault.None) return null;
        var parsed = Parse(Encoding.UTF8.GetString(CheckedFile.Body(bytes, header)));
        if (parsed == null) fault = FileFault.Refused;
        return parsed;
    }

    // Every named file must lie inside the data folder: the record is outside input and must not steer writes elsewhere.
    private static Record? Parse(string text)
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
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out committed) || committed > long.MaxValue) return null;
                    sawCommitted = true;
                    break;
                case "pending":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out pending) || pending > long.MaxValue) return null;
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
        return sawCommitted ? new Record(committed, pending, members) : null;
    }
}
