using Island.Engine;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Management;

public sealed partial class SaveLoadManagerVt
{
    /// <summary>The island file read, checked and decoded on a worker for the load that follows; null outside a load.</summary>
    private PreparedIsland? _preparedIsland;

    /// <summary>What a worker made of the island file (or, without one, of the shipped island) ahead of the load.</summary>
    private sealed class PreparedIsland
    {
        /// <summary>The file's bytes as read; null when it is missing or unreadable (the load reads it again and says why).</summary>
        public byte[]? File;
        /// <summary>The shipped island's bytes when there was no file.</summary>
        public byte[]? Shipped;
        /// <summary>The image of <see cref="File"/> (or <see cref="Shipped"/>), decoded; null when refused.</summary>
        public VoxelData? Data;
        public byte[]? DecodedFrom;
    }

    private Task<PreparedIsland>? _islandWork;

    /// <summary>
    /// Starts reading and decoding the island on a worker, during the wait before the load (the menu
    /// stays behind the waiting overlay as before), so the load's frame only puts the data in place.
    /// </summary>
    private void BeginPreparingIsland()
    {
        if (_islandWork != null) return;
        string path = IslandFile.FullPath;
        // The run's first preparing, started before this scene, serves when it read this path; the load
        // compares the bytes it reads with the ones decoded, so a file changed since costs only a decode.
        var early = EngineServices.Current.Get<EarlyPreparing>();
        var work = early.Work;
        early.Work = null;
        _islandWork = work != null && early.Path == path ? work : Task.Run(() => PrepareIsland(path));
    }

    /// <summary>The preparing started before the Game scene exists, for the path it reads; taken by the first load.</summary>
    private sealed class EarlyPreparing
    {
        public string? Path;
        public Task<PreparedIsland>? Work;
    }

    /// <summary>
    /// Starts reading and decoding the island at the run's first scene, once: an unpaced run reaches the
    /// Game scene's load in a few seconds of start-up pages, which is still more than the decoding takes.
    /// The work, or null when the run has started it already.
    /// </summary>
    public static Task? PrepareIslandEarly()
    {
        var early = EngineServices.Current.Get<EarlyPreparing>();
        if (early.Path != null) return null;
        string path = IslandFile.FullPath;
        early.Path = path;
        return early.Work = Task.Run(() => PrepareIsland(path));
    }

    /// <summary>
    /// Starts the preparing now, before the wait (the scene's build steps and wake go by with it), or takes
    /// the one the run's first scene started: an unpaced run gets through the wait far faster than the worker decodes.
    /// </summary>
    public void PrepareIslandAhead() => BeginPreparingIsland();

    /// <summary>Loads the island with what the worker prepared; waits for it if it is not done yet (frames far faster than real time, in tests).</summary>
    private void LoadPreparedIsland()
    {
        var work = _islandWork;
        _islandWork = null;
        if (work != null)
        {
            try { work.Wait(); } catch (AggregateException) { }
            _preparedIsland = work.IsCompletedSuccessfully ? work.Result : null;
        }
        try { Guarded("loading the island", LoadFreeModeIsland); }
        finally { _preparedIsland = null; }
    }

    private static PreparedIsland PrepareIsland(string path)
    {
        var prepared = new PreparedIsland();
        try
        {
            // Only a regular file no larger than an island file is read: a pipe would block the read for good and
            // a device never ends. Whatever is refused here the load reads again, refuses and says why.
            prepared.File = CheckedFile.Read(path, IslandFile.MaxFileBytes, out var fault);
            bool exists = fault != FileFault.Missing;
            if (prepared.File != null)
            {
                // Only what the load would decode too: a checked image of a grid no larger than an island.
                if (IslandFile.Check(prepared.File, out var image) == FileFault.None
                    && VoxelData.ImageGrid(image) is var (cx, cz) && cx <= VoxelData.ChunksPerSide && cz <= VoxelData.ChunksPerSide)
                {
                    prepared.Data = VoxelData.FromBytes(image, out _);
                    prepared.DecodedFrom = prepared.File;
                }
            }
            else if (!exists)
            {
                prepared.Shipped = Resources.LoadBytes(VoxelTerrain.DefaultResource);
                if (prepared.Shipped != null)
                {
                    prepared.Data = VoxelData.FromBytes(prepared.Shipped, out _);
                    prepared.DecodedFrom = prepared.Shipped;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The main thread's load reads the file again and reports it.
            prepared.File = null;
            prepared.Data = null;
        }
        return prepared;
    }

    /// <summary>The worker's decoding of these bytes (the same file read again), if it made one; each is handed out once.</summary>
    private VoxelData? TakePrepared(byte[]? source)
    {
        var p = _preparedIsland;
        if (p?.Data == null || source == null || p.DecodedFrom == null) return null;
        if (!ReferenceEquals(p.DecodedFrom, source) && !p.DecodedFrom.AsSpan().SequenceEqual(source)) return null;
        var data = p.Data;
        p.Data = null;
        return data;
    }

    /// <summary>The shipped island's bytes the worker read, or a fresh read.</summary>
    private byte[]? LoadShippedIsland() =>
        _preparedIsland?.Shipped ?? Resources.LoadBytes(VoxelTerrain.DefaultResource);
}
