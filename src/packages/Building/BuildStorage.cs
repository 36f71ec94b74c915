using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// Saves and loads the placed parts (template id, position, rotation, appearance) in "/Storage.dat"
/// under the data folder, only when asked. Loading replaces the placed parts. A file that is missing, not a
/// file, unreadable or damaged is set aside and its backup loaded (and written back as the file), with one
/// log line; without a usable backup there are no buildings, and the unusable backup is kept aside too, so
/// the next save cannot overwrite a good backup with the empty storage.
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

    /// <summary>The fault of the last file refused by a load (None when it read cleanly or there was none).</summary>
    public FileFault LastFault { get; private set; }

    /// <summary>Where the last load found the parts.</summary>
    public LoadSource LastSource { get; private set; }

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

    /// <summary>The file's bytes for every placed part (a part being moved is saved where it was picked up).</summary>
    public byte[] Encode(ulong generation)
    {
        var records = new List<StoredPart>();
        foreach (var p in PartBehaviour.PlacedParts)
        {
            if (p.State == StateType.Edit)
                records.Add(new StoredPart(p.Id, p.EditOriginPosition, p.EditOriginRotation, p.AppearanceIndex));
            else if (p.State == StateType.Placed)
                records.Add(new StoredPart(p.Id, p.Transform.Position, p.Transform.Rotation, p.AppearanceIndex));
        }
        return BuildStorageFormat.Encode(records, generation);
    }

    /// <summary>
    /// Writes every placed part on its own, as the last full save's generation (the game's full save writes the
    /// storage with its other files instead). False, logged, when the write fails.
    /// </summary>
    public bool Save()
    {
        var path = StoragePath;
        try
        {
            SaveSet.WriteMember(path, Encode(SaveSet.Committed));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save the building storage {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces the placed parts with the stored ones. True when the stored parts (or no file at all, meaning
    /// no buildings) were read, from the file or its backup; false when there is no build collection (nothing
    /// changes) or when neither the file nor its backup was usable (no buildings).
    /// </summary>
    public bool Load()
    {
        LastLoaded = LastSkipped = 0;
        LastFault = FileFault.None;
        var collection = BuildCollection ?? BuildManager.Instance?.BuildCollection;
        if (collection == null)
        {
            Log.Warning("Building storage: no build collection to load parts from; the placed parts stay as they are.");
            return false;
        }

        var records = new List<StoredPart>();
        var outcome = CheckedFile.Load(StoragePath, "Building storage", "no buildings are loaded", BuildStorageFormat.MaxFileBytes,
            bytes => BuildStorageFormat.Decode(bytes, records));
        LastFault = outcome.Fault == FileFault.Missing && outcome.Source == LoadSource.Nothing ? FileFault.None : outcome.Fault;
        LastSource = outcome.Source;
        if (outcome.Source == LoadSource.Nothing) records.Clear();

        ClearPlacedParts();
        foreach (var r in records)
        {
            var template = collection.Find(r.TemplateId);
            if (template == null || PartBehaviour.CreatePlaced(template, r.Position, r.Rotation, r.Appearance) == null) LastSkipped++;
            else LastLoaded++;
        }
        if (LastSkipped > 0)
            Log.Warning($"Building storage: {LastSkipped} stored part(s) name templates missing from '{collection.Name}' and were skipped.");
        return outcome.Source != LoadSource.Nothing || outcome.Fault == FileFault.Missing;
    }

    /// <summary>Takes every placed part away without counting it as destroyed.</summary>
    public static void ClearPlacedParts()
    {
        var parts = PartBehaviour.PlacedParts;
        for (int i = parts.Count - 1; i >= 0; i--)
            if (i < parts.Count) parts[i].Remove(quiet: true);
    }
}
