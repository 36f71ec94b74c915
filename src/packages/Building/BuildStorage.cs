using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// Saves and loads the placed parts (template id, position, rotation, appearance) in "/Storage.dat"
/// under the data folder, only when asked. Writes are atomic with the previous file kept as a backup.
/// Loading replaces the placed parts: a missing file means no buildings; a damaged file is set aside
/// with one log line and the backup, when good, is loaded instead (and becomes the storage file again).
/// </summary>
public sealed class BuildStorage : Component
{
    public const string StorageGamePath = "/Storage.dat";
    public const string FolderGamePath = "/Vtdata/Building/";
    public const string PlaceholderGamePath = "/Vtdata/Building/Storage.dat";

    /// <summary>The templates to load parts from; null: the build manager's collection.</summary>
    public BuildCollection? BuildCollection;

    public static string StoragePath => DataFolder.Combine(StorageGamePath);

    /// <summary>How many parts the last load placed, and how many it skipped (unknown templates).</summary>
    public int LastLoaded { get; private set; }
    public int LastSkipped { get; private set; }

    /// <summary>The fault of the last file refused by a load (None when it read cleanly).</summary>
    public StorageFault LastFault { get; private set; }

    protected override void Awake() => EnsureFolder();

    /// <summary>Makes "/Vtdata/Building/" and an empty "/Vtdata/Building/Storage.dat" when they are missing.</summary>
    public static void EnsureFolder()
    {
        try
        {
            Directory.CreateDirectory(DataFolder.Combine(FolderGamePath));
            var placeholder = DataFolder.Combine(PlaceholderGamePath);
            if (!File.Exists(placeholder)) File.WriteAllBytes(placeholder, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the building folder under {DataFolder.Path}: {e.Message}");
        }
    }

    /// <summary>Writes every placed part (a part being moved is saved where it was picked up). False, logged, when the write fails.</summary>
    public bool Save()
    {
        var records = new List<StoredPart>();
        foreach (var p in PartBehaviour.PlacedParts)
        {
            if (p.State == StateType.Edit)
                records.Add(new StoredPart(p.Id, p.EditOriginPosition, p.EditOriginRotation, p.AppearanceIndex));
            else if (p.State == StateType.Placed)
                records.Add(new StoredPart(p.Id, p.Transform.Position, p.Transform.Rotation, p.AppearanceIndex));
        }
        var path = StoragePath;
        try
        {
            AtomicFile.WriteAllBytes(path, BuildStorageFormat.Encode(records));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save the building storage {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces the placed parts with the stored ones. True when the stored parts (or no file, meaning
    /// no buildings) were read; false when there is no build collection (nothing changes) or when the file
    /// was damaged without a good backup (no buildings).
    /// </summary>
    public bool Load()
    {
        LastLoaded = LastSkipped = 0;
        LastFault = StorageFault.None;
        var collection = BuildCollection ?? BuildManager.Instance?.BuildCollection;
        if (collection == null)
        {
            Log.Warning("Building storage: no build collection to load parts from; the placed parts stay as they are.");
            return false;
        }

        var path = StoragePath;
        var records = new List<StoredPart>();
        bool read = true;
        var bytes = AtomicFile.TryReadAllBytes(path);
        if (bytes != null)
        {
            LastFault = BuildStorageFormat.Decode(bytes, records);
            if (LastFault != StorageFault.None) read = RecoverFromBackup(path, records);
        }

        ClearPlacedParts();
        foreach (var r in records)
        {
            var template = collection.Find(r.TemplateId);
            if (template == null || PartBehaviour.CreatePlaced(template, r.Position, r.Rotation, r.Appearance) == null) LastSkipped++;
            else LastLoaded++;
        }
        if (LastSkipped > 0)
            Log.Warning($"Building storage: {LastSkipped} stored part(s) name templates missing from '{collection.Name}' and were skipped.");
        return read;
    }

    // The damaged file is kept aside for inspection; one line tells what happened.
    private bool RecoverFromBackup(string path, List<StoredPart> records)
    {
        AtomicFile.SetAside(path);
        var backupPath = AtomicFile.BackupPath(path);
        var backup = AtomicFile.TryReadAllBytes(backupPath);
        bool good = backup != null && BuildStorageFormat.Decode(backup, records) == StorageFault.None;
        var what = $"Building storage {path} is damaged ({BuildStorageFormat.Describe(LastFault)}); set aside as {path}.damaged";
        if (!good)
        {
            records.Clear();
            Log.Error(what + "; no buildings loaded.");
            return false;
        }
        Log.Error(what + $"; loaded the backup {backupPath}.");
        // Without this, the next start would find no storage file and lose the buildings just restored.
        try { AtomicFile.WriteAllBytes(path, backup); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Cannot restore {path} from its backup: {e.Message}"); }
        return true;
    }

    /// <summary>Takes every placed part away without counting it as destroyed.</summary>
    public static void ClearPlacedParts()
    {
        var parts = PartBehaviour.PlacedParts;
        for (int i = parts.Count - 1; i >= 0; i--)
            if (i < parts.Count) parts[i].Remove(quiet: true);
    }
}
