using System.Numerics;
using Island.Engine;
using Island.Framework.Core;
using Island.Voxel;
using Island.Voxel.Chunks;
using ITerrainData = Island.Simulation.ITerrainData;

namespace Island.Game.World;

/// <summary>
/// The voxel island as the framework's terrain: heights from the voxel height provider, the
/// smoothed normal, and one texture layer per solid land type named as the type ("Sand", "Grass",
/// "Soil", "Rock", "DeepRock", "Gravel"), whose weight is 1 where that type tops the column. The
/// scene that holds the island installs it with <see cref="Install"/>.
/// </summary>
public sealed class VoxelTerrainAccess : ITerrainProvider, ITerrain, ITerrainData
{
    private static readonly string[] s_LayerNames = Enumerable.Range(1, LandTypes.Count - 1).Select(i => ((LandType)i).ToString()).ToArray();

    private readonly VoxelTerrain _terrain;

    public VoxelTerrainAccess(VoxelTerrain terrain) => _terrain = terrain;

    /// <summary>Makes the island the framework's terrain.</summary>
    public static VoxelTerrainAccess Install(VoxelTerrain terrain)
    {
        var access = new VoxelTerrainAccess(terrain);
        TerrainAccess.Provider = access;
        return access;
    }

    private VoxelData? Voxels => EngineObject.Exists(_terrain) ? _terrain.Data : null;

    // ---- provider ----

    /// <summary>The island while it exists and holds data; none once its scene is gone.</summary>
    public ITerrain? ActiveTerrain => Voxels is null ? null : this;

    public ITerrain? GetTerrain(SceneObject sceneObject) =>
        Voxels is not null && sceneObject.Transform.IsChildOf(_terrain.Transform) ? this : null;

    // ---- terrain ----

    public SceneObject GameObject => _terrain.GameObject;
    public Vector3 Position => _terrain.Heights.Position;
    public ITerrainData? Data => Voxels is null ? null : this;
    public float SampleHeight(Vector3 worldPosition) => _terrain.Heights.SampleHeight(worldPosition);

    // ---- data ----

    public Vector3 Size => _terrain.Heights.Size;

    public float GetInterpolatedHeight(float u, float v)
    {
        var size = Size;
        if (!float.IsFinite(u) || !float.IsFinite(v)) return 0f;
        var p = Position;
        return _terrain.Heights.SampleHeight(p.X + Math.Clamp(u, 0f, 1f) * size.X, p.Z + Math.Clamp(v, 0f, 1f) * size.Z);
    }

    public Vector3 GetInterpolatedNormal(float u, float v) => _terrain.Heights.GetInterpolatedNormal(u, v);

    public float GetSteepness(float u, float v) => MathX.Angle(GetInterpolatedNormal(u, v), Vector3.UnitY);

    public int AlphamapWidth => Voxels?.SizeX ?? 0;
    public int AlphamapHeight => Voxels?.SizeZ ?? 0;
    public int AlphamapLayers => s_LayerNames.Length;

    /// <summary>1 for the land type on top of the column, else 0.</summary>
    public float GetAlphamap(int x, int z, int layer)
    {
        var data = Voxels;
        if (data is null || (uint)layer >= (uint)s_LayerNames.Length || !data.ContainsColumn(x, z)) return 0f;
        int top = data.ColumnTop(x, z);
        return top >= 0 && (int)data.Get(x, top, z) == layer + 1 ? 1f : 0f;
    }

    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var result = new float[height, width, s_LayerNames.Length];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < s_LayerNames.Length; l++)
                    result[j, i, l] = GetAlphamap(x + i, z + j, l);
        return result;
    }

    public IReadOnlyList<string> TextureLayerNames => s_LayerNames;
    public string GetLayerTextureName(int layer) => (uint)layer < (uint)s_LayerNames.Length ? s_LayerNames[layer] : "";

    // The island keeps its grass as voxels: no detail layers.
    public int DetailResolution => 0;
    public int DetailWidth => 0;
    public int DetailHeight => 0;
    public int DetailLayerCount => 0;
    public int[,] GetDetailLayer(int x, int z, int width, int height, int layer) => new int[Math.Max(0, height), Math.Max(0, width)];
    public void SetDetailLayer(int x, int z, int layer, int[,] details) { }
}
