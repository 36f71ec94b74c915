using Island.Engine;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Management;

public sealed partial class SaveLoadManagerVt
{
    /// <summary>What the last island load found and did (diagnostics and tests).</summary>
    public IslandLoadReport LastIslandLoad { get; private set; } = new(IslandLoadSource.None, IslandFileFault.None, null);

    /// <summary>
    /// Loads the island file into the terrain, or creates the file from the shipped island on a first run;
    /// a damaged or lost file is kept aside and replaced by its backup or the shipped island, with one log
    /// line. Then rebuilds the terrain and loads the building storage.
    /// </summary>
    public void LoadFreeModeIsland()
    {
        IslandFile.EnsureFolder();
        var terrain = slm_voxelTerrain;
        if (Exists(terrain)) LoadIsland(terrain, IslandFile.FullPath);
        else Log.Error("Save manager: no voxel terrain in the scene; the island is not loaded");
        if (Exists(terrain)) terrain.Rebuild();
        if (Exists(slm_buildStorage)) slm_buildStorage.Load();
    }

    private void LoadIsland(VoxelTerrain terrain, string path)
    {
        var bytes = ReadIslandFile(path);
        IslandFileFault fault;
        if (bytes == null)
        {
            bool exists = File.Exists(path);
            if (!exists && GamePrefs.IsFirstRun && !File.Exists(AtomicFile.BackupPath(path)))
            {
                // A first run: the island as the scene ships it becomes the saved island.
                bool written = CreateIsland(terrain, path);
                LastIslandLoad = new(written ? IslandLoadSource.Created : IslandLoadSource.Shipped, IslandFileFault.None, null);
                return;
            }
            fault = exists ? IslandFileFault.Unreadable : IslandFileFault.Missing;
        }
        else
        {
            fault = IslandFile.Check(bytes, out var image);
            if (fault == IslandFileFault.None)
            {
                if (ApplyImage(terrain, image, TakePrepared(bytes)))
                {
                    LastIslandLoad = new(IslandLoadSource.File, IslandFileFault.None, null);
                    return;
                }
                fault = IslandFileFault.Refused;
            }
        }
        Recover(terrain, path, fault);
    }

    // One line says what was wrong, where the damaged file went and what was loaded instead.
    private void Recover(VoxelTerrain terrain, string path, IslandFileFault fault)
    {
        string? kept = fault is IslandFileFault.Missing ? null : IslandFile.SetAsideCorrupt(path);
        string backupPath = AtomicFile.BackupPath(path);
        var backup = AtomicFile.TryReadAllBytes(backupPath);
        string backupNote = "";
        IslandLoadSource source;
        if (backup != null && IslandFile.Check(backup, out var image) is var backupFault
            && backupFault == IslandFileFault.None && ApplyImage(terrain, image))
        {
            source = IslandLoadSource.Backup;
            // Without this the next start would find no island file and lose the island just restored.
            IslandFile.TryWrite(path, backup);
        }
        else
        {
            if (backup != null)
            {
                var keptBackup = IslandFile.SetAsideCorrupt(backupPath);
                backupNote = $"; its backup is unusable too, kept as {keptBackup ?? backupPath}";
            }
            source = CreateIsland(terrain, path) ? IslandLoadSource.Shipped : IslandLoadSource.None;
        }
        string keptNote = kept != null ? $"; kept as {kept}" : "";
        string loaded = source switch
        {
            IslandLoadSource.Backup => "its backup",
            IslandLoadSource.Shipped => "the shipped island",
            _ => "an empty island (the shipped island is missing)",
        };
        Log.Error($"Island file {path} is {IslandFile.Describe(fault)}{keptNote}{backupNote}; loaded {loaded} instead.");
        LastIslandLoad = new(source, fault, kept);
    }

    /// <summary>
    /// Puts a voxel image into the terrain: into its data when the grid sizes agree, else as new data
    /// (<paramref name="decoded"/> when a worker has decoded this image already).
    /// </summary>
    private static bool ApplyImage(VoxelTerrain terrain, ReadOnlySpan<byte> image, VoxelData? decoded = null)
    {
        try
        {
            var (chunksX, chunksZ) = IslandFile.ImageGrid(image);
            var data = terrain.Data;
            if (data != null && data.ChunksX == chunksX && data.ChunksZ == chunksZ) return data.TryLoad(image, out _);
            var fresh = decoded ?? VoxelData.FromBytes(image, out _);
            if (fresh == null) return false;
            terrain.Data = fresh;
            return true;
        }
        catch (Exception e)
        {
            // The reader must not take the load down with it: the image counts as refused.
            Log.Error($"Voxel island image refused: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Gives the terrain the shipped island ("dataTest") unless it has scene data, and writes that island
    /// as the island file. False when no file was written (no island to write, or the write failed).
    /// </summary>
    private bool CreateIsland(VoxelTerrain terrain, string path)
    {
        byte[]? image = null;
        if (terrain.Data == null)
        {
            var shipped = LoadShippedIsland();
            var data = shipped != null ? TakePrepared(shipped) ?? VoxelData.FromBytes(shipped, out _) : null;
            if (data == null)
            {
                // Nothing is written: a later start with the resource in place creates the island file then.
                Log.Error($"Save manager: the shipped island \"{VoxelTerrain.DefaultResource}\" is missing or unreadable; an empty island is used and not saved");
                terrain.Data = terrain.CreateEmptyData();
                return false;
            }
            terrain.Data = data;
            image = shipped;
        }
        image ??= terrain.ToBytes();
        return image != null && IslandFile.TryWrite(path, IslandFile.Wrap(image));
    }
}

/// <summary>Where the island of the last load came from.</summary>
public enum IslandLoadSource
{
    None,
    /// <summary>The island file, read cleanly.</summary>
    File,
    /// <summary>First run: the shipped island, written as the new island file.</summary>
    Created,
    /// <summary>The island file's backup, after the file was found damaged or lost.</summary>
    Backup,
    /// <summary>The shipped island, after the file and its backup were found unusable (or a first run whose write failed).</summary>
    Shipped,
}

public readonly record struct IslandLoadReport(IslandLoadSource Source, IslandFileFault Fault, string? KeptAs);
