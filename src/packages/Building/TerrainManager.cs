using System.Numerics;
using Island.Engine;

namespace Island.Packages.Building;

/// <summary>
/// The detail (grass) layers of a terrain, as the building layer reads and edits them. Layers are
/// grids of densities, indexed [row, column] with rows along z and columns along x, covering the
/// terrain's size from its position.
/// </summary>
public interface IDetailTerrain
{
    Vector3 Position { get; }
    Vector3 Size { get; }
    int DetailResolution { get; }
    int DetailWidth { get; }
    int DetailHeight { get; }
    int DetailLayerCount { get; }

    /// <summary>A copy of the cells from (<paramref name="xBase"/>, <paramref name="yBase"/>), <paramref name="height"/> rows by <paramref name="width"/> columns.</summary>
    int[,] GetDetailLayer(int xBase, int yBase, int width, int height, int layer);

    /// <summary>Writes <paramref name="details"/> into the layer from (<paramref name="xBase"/>, <paramref name="yBase"/>).</summary>
    void SetDetailLayer(int xBase, int yBase, int layer, int[,] details);
}

/// <summary>
/// The building layer's access to the terrain: it keeps a copy of the active terrain's detail layers
/// when initialised, answers whether detail objects lie near a point, and writes the copy back when
/// the scene closes, so grass removed under buildings is not lost from the terrain for good.
/// </summary>
public sealed class TerrainManager
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public IDetailTerrain? s_registered;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref IDetailTerrain? s_registered => ref S.s_registered;
    private readonly Dictionary<IDetailTerrain, int[][,]> _originals = new(ReferenceEqualityComparer.Instance);

    /// <summary>The terrain the scene offers; a terrain component registers itself when enabled.</summary>
    public static IDetailTerrain? RegisteredTerrain => s_registered;

    public static void Register(IDetailTerrain? terrain) => s_registered = terrain;

    public static void Unregister(IDetailTerrain? terrain)
    {
        if (ReferenceEquals(s_registered, terrain)) s_registered = null;
    }

    /// <summary>The terrain this manager works on, once initialised; null without a terrain.</summary>
    public IDetailTerrain? ActiveTerrain { get; private set; }

    public bool IsInitialized => ActiveTerrain != null;

    /// <summary>Takes the registered terrain as the active one and keeps a copy of its detail layers (once per terrain).</summary>
    public void Initialize()
    {
        var t = s_registered;
        if (t == null) return;
        ActiveTerrain = t;
        if (_originals.ContainsKey(t)) return;
        int layers = Math.Max(0, t.DetailLayerCount);
        var copy = new int[layers][,];
        for (int i = 0; i < layers; i++) copy[i] = t.GetDetailLayer(0, 0, t.DetailWidth, t.DetailHeight, i);
        _originals[t] = copy;
    }

    /// <summary>Whether any detail cell within <paramref name="radius"/> metres (across x and z) of <paramref name="position"/> holds detail objects.</summary>
    public bool CheckDetailsInRadius(Vector3 position, float radius)
    {
        var t = ActiveTerrain;
        if (t == null || !(radius >= 0f) || t.Size.X <= 0f || t.Size.Z <= 0f || t.DetailWidth <= 0 || t.DetailHeight <= 0) return false;
        float cellX = t.Size.X / t.DetailWidth, cellZ = t.Size.Z / t.DetailHeight;
        float cx = (position.X - t.Position.X) / cellX, cz = (position.Z - t.Position.Z) / cellZ;
        if (!float.IsFinite(cx) || !float.IsFinite(cz)) return false;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius / cellX)), x1 = Math.Min(t.DetailWidth - 1, (int)MathF.Ceiling(cx + radius / cellX));
        int z0 = Math.Max(0, (int)MathF.Floor(cz - radius / cellZ)), z1 = Math.Min(t.DetailHeight - 1, (int)MathF.Ceiling(cz + radius / cellZ));
        if (x1 < x0 || z1 < z0) return false;
        float r2 = radius * radius;
        for (int layer = 0; layer < t.DetailLayerCount; layer++)
        {
            var cells = t.GetDetailLayer(x0, z0, x1 - x0 + 1, z1 - z0 + 1, layer);
            for (int r = 0; r < cells.GetLength(0); r++)
            {
                float dz = (z0 + r + 0.5f) * cellZ + t.Position.Z - position.Z;
                for (int c = 0; c < cells.GetLength(1); c++)
                {
                    if (cells[r, c] <= 0) continue;
                    float dx = (x0 + c + 0.5f) * cellX + t.Position.X - position.X;
                    if (dx * dx + dz * dz <= r2) return true;
                }
            }
        }
        return false;
    }

    /// <summary>Writes back the detail layers kept at initialisation and forgets them.</summary>
    public void RestoreTerrainDetails()
    {
        foreach (var (terrain, layers) in _originals)
        {
            for (int i = 0; i < layers.Length && i < terrain.DetailLayerCount; i++)
            {
                try { terrain.SetDetailLayer(0, 0, i, layers[i]); }
                catch (Exception e) { Log.Error($"Cannot restore terrain detail layer {i}: {e.Message}"); }
            }
        }
        _originals.Clear();
        ActiveTerrain = null;
    }
}

/// <summary>Detail layers held in memory: square cells of one density each.</summary>
public sealed class DetailTerrainData : IDetailTerrain
{
    private readonly int[][,] _layers;

    public DetailTerrainData(Vector3 position, Vector3 size, int resolution, int layerCount)
    {
        Position = position;
        Size = size;
        DetailResolution = Math.Max(1, resolution);
        _layers = new int[Math.Max(0, layerCount)][,];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new int[DetailResolution, DetailResolution];
    }

    public Vector3 Position { get; set; }
    public Vector3 Size { get; set; }
    public int DetailResolution { get; }
    public int DetailWidth => DetailResolution;
    public int DetailHeight => DetailResolution;
    public int DetailLayerCount => _layers.Length;

    public int this[int layer, int row, int column]
    {
        get => Valid(layer, row, column) ? _layers[layer][row, column] : 0;
        set { if (Valid(layer, row, column)) _layers[layer][row, column] = value; }
    }

    public int[,] GetDetailLayer(int xBase, int yBase, int width, int height, int layer)
    {
        var result = new int[Math.Max(0, height), Math.Max(0, width)];
        for (int r = 0; r < result.GetLength(0); r++)
            for (int c = 0; c < result.GetLength(1); c++) result[r, c] = this[layer, yBase + r, xBase + c];
        return result;
    }

    public void SetDetailLayer(int xBase, int yBase, int layer, int[,] details)
    {
        if (details == null) return;
        for (int r = 0; r < details.GetLength(0); r++)
            for (int c = 0; c < details.GetLength(1); c++) this[layer, yBase + r, xBase + c] = details[r, c];
    }

    private bool Valid(int layer, int row, int column) =>
        (uint)layer < (uint)_layers.Length && (uint)row < (uint)DetailResolution && (uint)column < (uint)DetailResolution;
}
