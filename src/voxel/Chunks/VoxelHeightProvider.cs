using System.Numerics;
using Island.Engine;

namespace Island.Voxel.Chunks;

/// <summary>
/// The voxel terrain as a height field, for the framework's ground queries and the creatures:
/// the top of the highest solid voxel of a column, relative to the terrain's own y, and the sea level.
/// </summary>
public sealed class VoxelHeightProvider
{
    private readonly VoxelTerrain _terrain;

    public VoxelHeightProvider(VoxelTerrain terrain) => _terrain = terrain;

    /// <summary>The sea surface, in the terrain's own heights: ground at or below it is under water.</summary>
    public float SeaLevel => VoxelData.SeaLevel;

    /// <summary>World position of the terrain's corner.</summary>
    public Vector3 Position => EngineObject.Exists(_terrain) ? _terrain.Transform.Position : Vector3.Zero;

    /// <summary>Width (x), height range (y) and length (z) in world units; zero without data.</summary>
    public Vector3 Size
    {
        get
        {
            var data = Data;
            return data == null ? Vector3.Zero : new Vector3(data.SizeX, VoxelData.Height, data.SizeZ);
        }
    }

    private VoxelData? Data => EngineObject.Exists(_terrain) ? _terrain.Data : null;

    /// <summary>Ground height at a world position, relative to the terrain's y; 0 off the island or without data.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var p = Position;
        return SampleLocal(worldPosition.X - p.X, worldPosition.Z - p.Z);
    }

    /// <summary>Ground height at world (x, z), relative to the terrain's y.</summary>
    public float SampleHeight(float x, float z)
    {
        var p = Position;
        return SampleLocal(x - p.X, z - p.Z);
    }

    /// <summary>World y of the ground under a world position (terrain y added).</summary>
    public float GroundWorldY(Vector3 worldPosition) => SampleHeight(worldPosition) + Position.Y;

    /// <summary>Whether the ground under a world position is at or below the sea surface.</summary>
    public bool IsUnderwater(Vector3 worldPosition) => SampleHeight(worldPosition) <= SeaLevel;

    /// <summary>A smoothed surface normal at normalised (u, v) in 0..1 over the island, from the neighbouring column heights.</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        var data = Data;
        if (data == null || !float.IsFinite(u) || !float.IsFinite(v)) return Vector3.UnitY;
        float x = Math.Clamp(u, 0f, 1f) * data.SizeX, z = Math.Clamp(v, 0f, 1f) * data.SizeZ;
        float l = SampleLocal(x - 1f, z), r = SampleLocal(x + 1f, z);
        float b = SampleLocal(x, z - 1f), f = SampleLocal(x, z + 1f);
        return Vector3.Normalize(new Vector3(l - r, 2f, b - f));
    }

    private float SampleLocal(float x, float z)
    {
        var data = Data;
        if (data == null || !(x >= 0f && z >= 0f && x < data.SizeX && z < data.SizeZ)) return 0f;
        return data.HeightAt(x, z);
    }
}
