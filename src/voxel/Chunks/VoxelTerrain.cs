using System.Numerics;
using Island.Engine;

namespace Island.Voxel.Chunks;

/// <summary>
/// The voxel island in the scene: the terrain root. It holds the (nullable) data object, one child
/// "TerrainCell i,j" with a <see cref="VoxelChunk"/> per chunk of the data, the edit settings
/// (brush and selected land, object and grass types) and the streaming of chunk meshes around a
/// focus point. The data is in the root's local space: x and z from the island corner, y up.
/// </summary>
public sealed partial class VoxelTerrain : Component
{
    public const string ChunkGeneratedEvent = "OnChunkGenerated";
    public const string ChunkChangedEvent = "OnChunkChanged";
    public const string ChunkRemovedEvent = "OnChunkRemoved";

    /// <summary>The shipped island's resource name.</summary>
    public const string DefaultResource = "dataTest";

    /// <summary>The sea surface: ground at or below it is under water.</summary>
    public const float SeaLevel = VoxelData.SeaLevel;

    [NotCopied] private VoxelData? _data;
    [NotCopied] private VoxelHeightProvider? _heights;

    /// <summary>
    /// The island's voxels, or null. Setting data creates the chunk children at once (without
    /// meshes); visible chunks are rebuilt from the new data. Null hides every chunk.
    /// </summary>
    public VoxelData? Data
    {
        get => _data;
        set => SetData(value);
    }

    /// <summary>A new all-air data object of the island's size (not given to the terrain).</summary>
    public VoxelData CreateEmptyData() => VoxelData.Empty();

    /// <summary>A data object read from a byte resource (the shipped island is "dataTest"); null, logged, when missing or refused.</summary>
    public VoxelData? LoadDataFromResource(string name = DefaultResource)
    {
        var bytes = Resources.LoadBytes(name);
        if (bytes == null)
        {
            Log.Error($"Voxel terrain: resource \"{name}\" not found.");
            return null;
        }
        var data = VoxelData.FromBytes(bytes, out var error);
        if (data == null) Log.Error($"Voxel terrain: resource \"{name}\" refused: {error}");
        return data;
    }

    /// <summary>
    /// Fills the data object from a byte image, or gives the terrain new data read from it when it
    /// has none. A refused image (damaged, or of another grid size than the data held) changes
    /// nothing and returns false with the reason.
    /// </summary>
    public bool LoadBytes(ReadOnlySpan<byte> image, out string error)
    {
        if (_data != null) return _data.TryLoad(image, out error);
        var data = VoxelData.FromBytes(image, out error);
        if (data == null) return false;
        Data = data;
        return true;
    }

    /// <summary>The data's byte image, or null without data.</summary>
    public byte[]? ToBytes() => _data?.ToBytes();

    /// <summary>Marks every chunk for building; the visible ones are rebuilt around the focus over the next frames.</summary>
    public void Rebuild()
    {
        if (_data == null) return;
        _data.MarkAllDirty();
    }

    // ---- edit settings ----

    /// <summary>The current brush (a single voxel by default).</summary>
    public Brush Brush { get; set; } = Brush.Single;

    /// <summary>The land type an add fills with.</summary>
    public LandType SelectedLand { get; set; } = LandType.Sand;

    /// <summary>The selected object type. The package places no objects of its own; kept for the tools.</summary>
    public int SelectedObject { get; set; }

    /// <summary>The selected grass type. Kept for the tools, like <see cref="SelectedObject"/>.</summary>
    public int SelectedGrass { get; set; }

    /// <summary>
    /// Digs (or adds) at a voxel face with the current brush and selected types; the chunks it touches
    /// are rebuilt over the next frames and raise "OnChunkChanged". Returns how many chunks changed.
    /// The empty coordinate changes nothing.
    /// </summary>
    public int Alter(VoxelCoordinate at, bool dig) => Alter(at, dig ? AlterMode.Dig : AlterMode.Add);

    public int Alter(VoxelCoordinate at, AlterMode mode)
    {
        if (_data == null || !at.HasFace) return 0;
        S.Changed.Clear();
        int n = _data.Alter(at, mode, Brush, SelectedLand, S.Changed);
        if (n == 0) return 0;
        var centre = mode == AlterMode.Dig ? at : at.Across();
        int r = Brush.ClampedRadius;
        foreach (var id in S.Changed)
        {
            var chunk = GetChunk(id.X, id.Z);
            if (chunk == null) continue;
            chunk.NeedsBuild = true;
            chunk.WidenBounds(centre.Y - r - 1, centre.Y + r + 2);
        }
        return n;
    }

    // ---- chunks ----

    /// <summary>The chunk component of grid cell (cx, cz), or null.</summary>
    public VoxelChunk? GetChunk(int cx, int cz)
    {
        if ((uint)cx >= (uint)S.GridX || (uint)cz >= (uint)S.GridZ) return null;
        var c = S.Grid[cz * S.GridX + cx];
        return EngineObject.Exists(c) ? c : null;
    }

    public VoxelChunk? GetChunk(ChunkId id) => GetChunk(id.X, id.Z);

    /// <summary>The chunk under a world position, or null.</summary>
    public VoxelChunk? ChunkAt(Vector3 worldPosition)
    {
        var p = worldPosition - Transform.Position;
        if (!(p.X >= 0 && p.Z >= 0)) return null;
        return GetChunk((int)(p.X / VoxelData.ChunkSize), (int)(p.Z / VoxelData.ChunkSize));
    }

    /// <summary>How many chunk children exist (the data's grid).</summary>
    public int ChunkCount => S.GridX * S.GridZ;

    // ---- height ----

    /// <summary>Ground height and sea level for the framework and the creatures.</summary>
    public VoxelHeightProvider Heights => _heights ??= new VoxelHeightProvider(this);

    /// <summary>Height of the ground under a world position, relative to the terrain's own y (0 off the island or without data).</summary>
    public float SampleHeight(Vector3 worldPosition) => Heights.SampleHeight(worldPosition);

    /// <summary>A ray against the voxels (world space), ignoring which chunks are built.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out VoxelHit hit)
    {
        hit = default;
        if (_data == null) return false;
        var offset = Transform.Position;
        if (!_data.Raycast(origin - offset, direction, maxDistance, out hit)) return false;
        hit.Point += offset;
        return true;
    }

    // ---- data and children ----

    private void SetData(VoxelData? value)
    {
        if (ReferenceEquals(value, _data)) return;
        S.Generation++;
        _data = value;
        if (value == null)
        {
            HideAll();
            return;
        }
        EnsureChunks(value.ChunksX, value.ChunksZ);
        // Shown chunks keep their old mesh until the new data's build replaces it.
        for (int i = 0; i < S.Visible.Count; i++) S.Visible[i].NeedsBuild = true;
        for (int i = S.Visible.Count - 1; i >= 0; i--)
        {
            var c = S.Visible[i];
            if (!value.ContainsChunk(c.Id.X, c.Id.Z)) HideChunk(c);
        }
    }

    /// <summary>
    /// Makes the chunk objects of a grid of that size ahead of its data (in creation order, row by row, as
    /// the data would make them), so giving the data later makes none; a larger grid than the data's stays.
    /// </summary>
    public void PrepareChunks(int chunksX, int chunksZ) => EnsureChunks(chunksX, chunksZ);

    /// <summary>Creates the missing chunk children for a grid, reusing those that exist (a copied terrain brings its own).</summary>
    private void EnsureChunks(int chunksX, int chunksZ)
    {
        if (chunksX <= S.GridX && chunksZ <= S.GridZ) return;
        int nx = Math.Max(chunksX, S.GridX), nz = Math.Max(chunksZ, S.GridZ);
        var grid = new VoxelChunk?[nx * nz];
        for (int z = 0; z < S.GridZ; z++)
            for (int x = 0; x < S.GridX; x++)
                grid[z * nx + x] = S.Grid[z * S.GridX + x];
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject.GetComponent<VoxelChunk>();
            if (child == null || !ChunkId.TryParseName(child.Name, out var named) || named.X >= nx || named.Z >= nz) continue;
            ref var slot = ref grid[named.Z * nx + named.X];
            if (EngineObject.Exists(slot)) continue;
            child.Terrain = this;
            child.Id = named;
            slot = child;
        }
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                if (EngineObject.Exists(grid[z * nx + x])) continue;
                var id = new ChunkId(x, z);
                var o = new SceneObject(id.Name);
                o.Transform.SetParent(Transform, worldPositionStays: false);
                var chunk = o.AddComponent<VoxelChunk>();
                chunk.Terrain = this;
                chunk.Id = id;
                grid[z * nx + x] = chunk;
            }
        }
        S.Grid = grid;
        S.GridX = nx;
        S.GridZ = nz;
    }

    protected override void OnDestroy()
    {
        // Builds still running finish into lists nobody reads; make sure none applies.
        S.Generation++;
        _data = null;
    }
}
