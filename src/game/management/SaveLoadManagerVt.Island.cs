using Island.Engine;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Management;

public sealed partial class SaveLoadManagerVt
{
    /// <summary>What the last island load found and did (diagnostics and tests).</summary>
    public IslandLoadReport LastIslandLoad { get; private set; } = new(IslandLoadSource.None, FileFault.None, null);

    /// <summary>
    /// Loads the island file into the terrain, or creates the file from the shipped island on a first run;
    /// a damaged or lost file is kept aside and replaced by its backup or the shipped island, with one log
    /// line. Then rebuilds the terrain and loads the building storage.
    /// </summary>
    public void LoadFreeModeIsland()
    {
        FinishIslandWrite();
        IslandFile.EnsureFolder();
        var terrain = slm_voxelTerrain;
        if (Exists(terrain)) LoadIsland(terrain, IslandFile.FullPath);
        else Log.Error("Save manager: no voxel terrain in the scene; the island is not loaded");
        if (Exists(terrain)) terrain.Rebuild();
        if (Exists(slm_buildStorage)) slm_buildStorage.Load();
    }

    private void LoadIsland(VoxelTerrain terrain, string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path) && GamePrefs.IsFirstRun && !File.Exists(AtomicFile.BackupPath(path)))
        {
            // A first run: the island as the scene ships it becomes the saved island.
            bool written = CreateIsland(terrain, path);
            LastIslandLoad = new(written ? IslandLoadSource.Created : IslandLoadSource.Shipped, FileFault.None, null);
            return;
        }
        string? refusal = null;
        var outcome = CheckedFile.Load(path, "Island file", "loaded the shipped island instead", IslandFile.MaxFileBytes, bytes =>
        {
            var fault = IslandFile.Check(bytes, out var image);
            if (fault != FileFault.None) return fault;
            return (refusal = ApplyImage(terrain, image, TakePrepared(bytes))) == null ? FileFault.None : FileFault.Refused;
        }, () => refusal);
        switch (outcome.Source)
        {
            case LoadSource.File:
                LastIslandLoad = new(IslandLoadSource.File, FileFault.None, null);
                return;
            case LoadSource.Backup:
                LastIslandLoad = new(IslandLoadSource.Backup, outcome.Fault, outcome.KeptAs);
                return;
        }
        // Both missing after a first run (the lone case the loader leaves to us) says so here.
        if (!outcome.Reported)
            Log.Error($"Island file {path} is missing; loaded the shipped island instead.");
        var source = CreateIsland(terrain, path) ? IslandLoadSource.Shipped : IslandLoadSource.None;
        LastIslandLoad = new(source, outcome.Fault, outcome.KeptAs);
    }

    /// <summary>
    /// Puts a voxel image into the terrain (into its data when the grid sizes agree, else as new data:
    /// <paramref name="decoded"/> when a worker has decoded this image already); null, or why it was refused.
    /// </summary>
    private static string? ApplyImage(VoxelTerrain terrain, ArraySegment<byte> image, VoxelData? decoded = null)
    {
        try
        {
            var (chunksX, chunksZ) = VoxelData.ImageGrid(image);
            var data = terrain.Data;
            string error = "";
            if (data != null && data.ChunksX == chunksX && data.ChunksZ == chunksZ)
                return data.TryLoad(image, out error) ? null : error;
            // No island is larger than the game's own: a bigger grid is a crafted file, refused before it is decoded.
            if (chunksX > VoxelData.ChunksPerSide || chunksZ > VoxelData.ChunksPerSide)
                return $"{chunksX} x {chunksZ} chunks is larger than an island";
            var fresh = decoded ?? VoxelData.FromBytes(image, out error);
            if (fresh == null) return error;
            terrain.Data = fresh;
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader must not take the load down with it: the image counts as refused.
            return $"{e.GetType().Name}: {e.Message}";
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
            string refused = "";
            var data = shipped != null ? TakePrepared(shipped) ?? VoxelData.FromBytes(shipped, out refused) : null;
            if (shipped != null && data == null) Log.Error($"Voxel island image refused: {refused}");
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
        if (image == null) return false;
        StartIslandWrite(path, image);
        return true;
    }

    /// <summary>The island file's write between saves, under way on a worker; the message of its failure, or null.</summary>
    private Task<string?>? _islandWrite;
    private string _islandWritePath = "";

    /// <summary>
    /// Writes the island file between saves on a worker: the write's flush to the disk would hold the load's
    /// frame. Whatever reads or writes the file next waits for it (<see cref="FinishIslandWrite"/>).
    /// </summary>
    private void StartIslandWrite(string path, byte[] image)
    {
        FinishIslandWrite();
        ulong generation = SaveSet.Committed;
        _islandWritePath = path;
        _islandWrite = Task.Run(() =>
        {
            try
            {
                SaveSet.WriteBetweenSaves(path, IslandFile.Wrap(image, generation));
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (string?)e.Message; }
        });
    }

    /// <summary>Waits for the island file's write under way, if any; a failed one is logged and the load's report says no file was written.</summary>
    private void FinishIslandWrite()
    {
        var write = _islandWrite;
        if (write == null) return;
        _islandWrite = null;
        var failure = write.Result;
        if (failure == null) return;
        IslandFile.ReportWriteFailure(_islandWritePath, failure);
        var report = LastIslandLoad;
        if (report.Source is IslandLoadSource.Created or IslandLoadSource.Shipped)
            LastIslandLoad = report with { Source = report.Source == IslandLoadSource.Created ? IslandLoadSource.Shipped : IslandLoadSource.None };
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

public readonly record struct IslandLoadReport(IslandLoadSource Source, FileFault Fault, string? KeptAs);
