using System.Numerics;

namespace Island.Simulation;

/// <summary>
/// Height, normal, splat and detail data of a terrain. Normalised coordinates u (x) and v (z) run 0..1 over the
/// terrain; grid results are indexed [row z, column x].
/// </summary>
public interface ITerrainData
{
    /// <summary>World position of the terrain's corner (minimum x and z, base height).</summary>
    Vector3 Position { get; }
    /// <summary>Width (x), height range (y) and length (z) in world units.</summary>
    Vector3 Size { get; }

    /// <summary>Ground height below or above a world position, relative to <see cref="Position"/>.y.</summary>
    float SampleHeight(Vector3 worldPosition);
    float GetInterpolatedHeight(float u, float v);
    Vector3 GetInterpolatedNormal(float u, float v);
    /// <summary>Slope in degrees at a normalised position.</summary>
    float GetSteepness(float u, float v);

    int AlphamapWidth { get; }
    int AlphamapHeight { get; }
    int AlphamapLayers { get; }
    /// <summary>Weights of a block of splat cells as [row z, column x, layer].</summary>
    float[,,] GetAlphamaps(int x, int z, int width, int height);
    /// <summary>Weight of one layer at one splat cell (0 outside the map).</summary>
    float GetAlphamap(int x, int z, int layer);
    /// <summary>The texture name of each splat layer.</summary>
    IReadOnlyList<string> TextureLayerNames { get; }
    /// <summary>The texture name of one layer, "" when there is none.</summary>
    string GetLayerTextureName(int layer);

    int DetailResolution { get; }
    int DetailWidth { get; }
    int DetailHeight { get; }
    int DetailLayerCount { get; }
    /// <summary>Densities of a block of one detail layer as [row z, column x].</summary>
    int[,] GetDetailLayer(int x, int z, int width, int height, int layer);
    /// <summary>Writes a block of one detail layer, [row z, column x], with its corner at (x, z).</summary>
    void SetDetailLayer(int x, int z, int layer, int[,] details);
}

/// <summary>
/// A classic height-map terrain: a square grid of heights (fractions 0..1 of <see cref="Size"/>.y), splat
/// weights, detail layers and a collider answering from the grid.
/// </summary>
public sealed class HeightmapTerrain : ITerrainData
{
    private float[,] _heights;       // [z, x]
    private float[,,] _alpha;        // [z, x, layer]
    private string[] _layerNames = { "" };
    private int[][,] _details = Array.Empty<int[,]>();
    private Vector3 _position;
    private Vector3 _size;
    internal float MinHeight, MaxHeight; // world units above Position.y

    public HeightmapTerrain(int heightmapResolution = 33, Vector3? size = null)
    {
        HeightmapResolution = Math.Clamp(heightmapResolution, 2, 4097);
        _heights = new float[HeightmapResolution, HeightmapResolution];
        _size = Sanitize(size ?? new Vector3(500, 600, 500));
        _alpha = new float[16, 16, 1];
        FillAlpha();
        DetailResolution = 0;
        DetailPatch = 8;
        Collider = new HeightmapShape(this);
    }

    public HeightmapShape Collider { get; }

    public int HeightmapResolution { get; private set; }

    public Vector3 Position
    {
        get => _position;
        set { if (PhysicsCollider.IsFinite(value)) { _position = value; Collider.Changed(); } }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = Sanitize(value); Collider.Changed(); }
    }

    private static Vector3 Sanitize(Vector3 s) =>
        PhysicsCollider.IsFinite(s) ? new Vector3(MathF.Max(MathF.Abs(s.X), 1e-3f), MathF.Abs(s.Y), MathF.Max(MathF.Abs(s.Z), 1e-3f)) : new Vector3(500, 600, 500);

    /// <summary>Distance between neighbouring samples along x and z.</summary>
    public Vector2 CellSize => new(_size.X / (HeightmapResolution - 1), _size.Z / (HeightmapResolution - 1));

    // ---------------------------------------------------------------- heights

    /// <summary>Resizes the grid to a new resolution; all heights become 0.</summary>
    public void SetHeightmapResolution(int resolution)
    {
        HeightmapResolution = Math.Clamp(resolution, 2, 4097);
        _heights = new float[HeightmapResolution, HeightmapResolution];
        Collider.Changed();
    }

    /// <summary>The normalised height of one sample (0 outside the grid).</summary>
    public float GetHeight(int x, int z) =>
        (uint)x < (uint)HeightmapResolution && (uint)z < (uint)HeightmapResolution ? _heights[z, x] : 0f;

    /// <summary>A block of normalised heights as [row z, column x]; the block is clipped to the grid.</summary>
    public float[,] GetHeights(int xBase, int zBase, int width, int height)
    {
        ClipBlock(ref xBase, ref zBase, ref width, ref height, HeightmapResolution, HeightmapResolution);
        var r = new float[height, width];
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
                r[z, x] = _heights[zBase + z, xBase + x];
        return r;
    }

    /// <summary>Writes a block [row z, column x] with its corner at (xBase, zBase), clamped to 0..1; parts outside the grid are dropped.</summary>
    public void SetHeights(int xBase, int zBase, float[,] heights)
    {
        int h = heights.GetLength(0), w = heights.GetLength(1);
        for (int z = 0; z < h; z++)
        {
            int gz = zBase + z;
            if ((uint)gz >= (uint)HeightmapResolution) continue;
            for (int x = 0; x < w; x++)
            {
                int gx = xBase + x;
                if ((uint)gx >= (uint)HeightmapResolution) continue;
                float v = heights[z, x];
                _heights[gz, gx] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            }
        }
        Collider.Changed();
    }

    internal void ComputeRange()
    {
        float mn = float.PositiveInfinity, mx = float.NegativeInfinity;
        foreach (float v in _heights) { mn = MathF.Min(mn, v); mx = MathF.Max(mx, v); }
        MinHeight = mn * _size.Y;
        MaxHeight = mx * _size.Y;
    }

    internal float Sample(int x, int z) =>
        _heights[Math.Clamp(z, 0, HeightmapResolution - 1), Math.Clamp(x, 0, HeightmapResolution - 1)] * _size.Y;

    /// <summary>Height in world units at grid coordinates (fractional), on the collider's triangles.</summary>
    internal float HeightAtGrid(float gx, float gz)
    {
        int n = HeightmapResolution - 1;
        gx = Math.Clamp(gx, 0, n); gz = Math.Clamp(gz, 0, n);
        int x = Math.Min((int)gx, n - 1), z = Math.Min((int)gz, n - 1);
        float fx = gx - x, fz = gz - z;
        float h00 = Sample(x, z), h10 = Sample(x + 1, z), h01 = Sample(x, z + 1), h11 = Sample(x + 1, z + 1);
        // Each cell is split along its (0,0)-(1,1) diagonal, as the collider is.
        return fz >= fx
            ? h00 + (h11 - h01) * fx + (h01 - h00) * fz
            : h00 + (h10 - h00) * fx + (h11 - h10) * fz;
    }

    public float SampleHeight(Vector3 worldPosition)
    {
        if (!PhysicsCollider.IsFinite(worldPosition)) return 0f;
        Vector2 cs = CellSize;
        return HeightAtGrid((worldPosition.X - _position.X) / cs.X, (worldPosition.Z - _position.Z) / cs.Y);
    }

    public float GetInterpolatedHeight(float u, float v)
    {
        if (!float.IsFinite(u) || !float.IsFinite(v)) return 0f;
        int n = HeightmapResolution - 1;
        return HeightAtGrid(u * n, v * n);
    }

    private Vector3 SampleNormal(int x, int z)
    {
        Vector2 cs = CellSize;
        float dx = (Sample(x + 1, z) - Sample(x - 1, z)) / ((x > 0 && x < HeightmapResolution - 1 ? 2 : 1) * cs.X);
        float dz = (Sample(x, z + 1) - Sample(x, z - 1)) / ((z > 0 && z < HeightmapResolution - 1 ? 2 : 1) * cs.Y);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>Smooth normal at a normalised position (sample normals blended bilinearly).</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        if (!float.IsFinite(u) || !float.IsFinite(v)) return Vector3.UnitY;
        int n = HeightmapResolution - 1;
        float gx = Math.Clamp(u, 0, 1) * n, gz = Math.Clamp(v, 0, 1) * n;
        int x = Math.Min((int)gx, n - 1), z = Math.Min((int)gz, n - 1);
        float fx = gx - x, fz = gz - z;
        Vector3 a = Vector3.Lerp(SampleNormal(x, z), SampleNormal(x + 1, z), fx);
        Vector3 b = Vector3.Lerp(SampleNormal(x, z + 1), SampleNormal(x + 1, z + 1), fx);
        return Geometry.NormalizeOr(Vector3.Lerp(a, b, fz), Vector3.UnitY);
    }

    public float GetSteepness(float u, float v)
    {
        Vector3 n = GetInterpolatedNormal(u, v);
        return MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * (180f / MathF.PI);
    }

    // ---------------------------------------------------------------- splat map

    public int AlphamapWidth => _alpha.GetLength(1);
    public int AlphamapHeight => _alpha.GetLength(0);
    public int AlphamapLayers => _alpha.GetLength(2);
    public IReadOnlyList<string> TextureLayerNames => _layerNames;

    /// <summary>Sets the texture layers by name; the splat map keeps its size and restarts with all weight on layer 0.</summary>
    public void SetTextureLayers(IReadOnlyList<string> names)
    {
        _layerNames = names.Count > 0 ? names.Select(n => n ?? "").ToArray() : new[] { "" };
        _alpha = new float[AlphamapHeight, AlphamapWidth, _layerNames.Length];
        FillAlpha();
    }

    /// <summary>Resizes the splat map (width by height cells), all weight on layer 0.</summary>
    public void SetAlphamapResolution(int width, int height)
    {
        _alpha = new float[Math.Clamp(height, 1, 4096), Math.Clamp(width, 1, 4096), _layerNames.Length];
        FillAlpha();
    }

    private void FillAlpha()
    {
        for (int z = 0; z < _alpha.GetLength(0); z++)
            for (int x = 0; x < _alpha.GetLength(1); x++)
                _alpha[z, x, 0] = 1f;
    }

    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        ClipBlock(ref x, ref z, ref width, ref height, AlphamapWidth, AlphamapHeight);
        int layers = AlphamapLayers;
        var r = new float[height, width, layers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers; l++)
                    r[j, i, l] = _alpha[z + j, x + i, l];
        return r;
    }

    public float GetAlphamap(int x, int z, int layer) =>
        (uint)x < (uint)AlphamapWidth && (uint)z < (uint)AlphamapHeight && (uint)layer < (uint)AlphamapLayers ? _alpha[z, x, layer] : 0f;

    public string GetLayerTextureName(int layer) => (uint)layer < (uint)_layerNames.Length ? _layerNames[layer] : "";

    /// <summary>The weights of one splat cell into a caller buffer; returns how many were written (0 outside the map).</summary>
    public int GetAlphamapWeights(int x, int z, Span<float> weights)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight) return 0;
        int n = Math.Min(weights.Length, AlphamapLayers);
        for (int l = 0; l < n; l++) weights[l] = _alpha[z, x, l];
        return n;
    }

    /// <summary>Writes a block [row z, column x, layer]; extra layers and cells outside the map are dropped.</summary>
    public void SetAlphamaps(int x, int z, float[,,] map)
    {
        int h = map.GetLength(0), w = map.GetLength(1), layers = Math.Min(map.GetLength(2), AlphamapLayers);
        for (int j = 0; j < h; j++)
        {
            if ((uint)(z + j) >= (uint)AlphamapHeight) continue;
            for (int i = 0; i < w; i++)
            {
                if ((uint)(x + i) >= (uint)AlphamapWidth) continue;
                for (int l = 0; l < layers; l++) _alpha[z + j, x + i, l] = float.IsFinite(map[j, i, l]) ? map[j, i, l] : 0f;
            }
        }
    }

    // ---------------------------------------------------------------- detail layers

    public int DetailResolution { get; private set; }
    public int DetailPatch { get; private set; }
    public int DetailWidth => DetailResolution;
    public int DetailHeight => DetailResolution;
    public int DetailLayerCount => _details.Length;

    /// <summary>Sets the detail grid size and patch size; existing layers are cleared to the new size.</summary>
    public void SetDetailResolution(int resolution, int patch)
    {
        DetailResolution = Math.Clamp(resolution, 0, 4096);
        DetailPatch = Math.Clamp(patch, 1, 128);
        for (int i = 0; i < _details.Length; i++) _details[i] = new int[DetailResolution, DetailResolution];
    }

    /// <summary>Sets how many detail layers there are; kept layers keep their data.</summary>
    public void SetDetailLayerCount(int count)
    {
        count = Math.Clamp(count, 0, 64);
        var old = _details;
        _details = new int[count][,];
        for (int i = 0; i < count; i++) _details[i] = i < old.Length ? old[i] : new int[DetailResolution, DetailResolution];
    }

    public int[,] GetDetailLayer(int x, int z, int width, int height, int layer)
    {
        if ((uint)layer >= (uint)_details.Length) { Log.Warning($"Detail layer {layer} does not exist ({_details.Length} layers)."); return new int[0, 0]; }
        ClipBlock(ref x, ref z, ref width, ref height, DetailWidth, DetailHeight);
        var src = _details[layer];
        var r = new int[height, width];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                r[j, i] = src[z + j, x + i];
        return r;
    }

    public void SetDetailLayer(int x, int z, int layer, int[,] details)
    {
        if ((uint)layer >= (uint)_details.Length) { Log.Warning($"Detail layer {layer} does not exist ({_details.Length} layers)."); return; }
        var dst = _details[layer];
        int h = details.GetLength(0), w = details.GetLength(1);
        for (int j = 0; j < h; j++)
        {
            if ((uint)(z + j) >= (uint)DetailHeight) continue;
            for (int i = 0; i < w; i++)
            {
                if ((uint)(x + i) >= (uint)DetailWidth) continue;
                dst[z + j, x + i] = Math.Max(0, details[j, i]);
            }
        }
    }

    private static void ClipBlock(ref int x, ref int z, ref int width, ref int height, int gridW, int gridH)
    {
        int x1 = Math.Clamp(x + Math.Max(width, 0), 0, gridW), z1 = Math.Clamp(z + Math.Max(height, 0), 0, gridH);
        x = Math.Clamp(x, 0, gridW); z = Math.Clamp(z, 0, gridH);
        width = Math.Max(0, x1 - x); height = Math.Max(0, z1 - z);
    }
}

/// <summary>
/// The collider of a <see cref="HeightmapTerrain"/>: two triangles per grid cell (index = cell * 2, +1 for the
/// lower-right half, cell = z * (resolution - 1) + x). Only hit from above unless double-sided.
/// </summary>
public sealed class HeightmapShape : CustomShape
{
    private readonly HeightmapTerrain _terrain;

    internal HeightmapShape(HeightmapTerrain terrain)
    {
        _terrain = terrain;
        Changed();
    }

    public HeightmapTerrain Terrain => _terrain;

    internal void Changed()
    {
        _terrain.ComputeRange();
        SetPose(_terrain.Position, Quaternion.Identity, Vector3.One);
        Refresh();
    }

    protected override Aabb ComputeBounds()
    {
        Vector3 p = _terrain.Position;
        // The terrain follows its own position; a pose set on the collider is ignored.
        return Aabb.FromMinMax(p + new Vector3(0, _terrain.MinHeight - 0.01f, 0), p + new Vector3(_terrain.Size.X, _terrain.MaxHeight + 0.01f, _terrain.Size.Z));
    }

    private void Cell(int x, int z, int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        Vector2 cs = _terrain.CellSize;
        Vector3 o = _terrain.Position;
        Vector3 P(int i, int k) => o + new Vector3(i * cs.X, _terrain.Sample(i, k), k * cs.Y);
        if (tri == 0) { a = P(x, z); b = P(x, z + 1); c = P(x + 1, z + 1); }
        else { a = P(x, z); b = P(x + 1, z + 1); c = P(x + 1, z); }
    }

    public override void CollectTriangles(Aabb region, TriangleBuffer into)
    {
        int n = _terrain.HeightmapResolution - 1;
        Vector2 cs = _terrain.CellSize;
        Vector3 o = _terrain.Position;
        Vector3 mn = region.Min - o, mx = region.Max - o;
        int x0 = Math.Clamp((int)MathF.Floor(mn.X / cs.X), 0, n), x1 = Math.Clamp((int)MathF.Floor(mx.X / cs.X), 0, n - 1);
        int z0 = Math.Clamp((int)MathF.Floor(mn.Z / cs.Y), 0, n), z1 = Math.Clamp((int)MathF.Floor(mx.Z / cs.Y), 0, n - 1);
        if (mx.X < 0 || mx.Z < 0 || mn.X > _terrain.Size.X || mn.Z > _terrain.Size.Z) return;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float h00 = _terrain.Sample(x, z), h10 = _terrain.Sample(x + 1, z), h01 = _terrain.Sample(x, z + 1), h11 = _terrain.Sample(x + 1, z + 1);
                float lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)), hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
                if (lo > mx.Y || hi < mn.Y) continue;
                int cell = z * n + x;
                Cell(x, z, 0, out Vector3 a, out Vector3 b, out Vector3 c);
                into.Add(a, b, c, cell * 2);
                Cell(x, z, 1, out a, out b, out c);
                into.Add(a, b, c, cell * 2 + 1);
            }
        }
    }

    // Walks the grid cells under the ray and tests their two triangles.
    protected override bool RaycastCustom(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        Aabb b = Bounds;
        if (!Geometry.RayAabbPadded(origin, Geometry.SafeInverse(direction), b.Min, b.Max, out float t0, out float t1, maxDistance)) return false;
        t0 = MathF.Max(t0, 0f);
        t1 = MathF.Min(t1, maxDistance);
        int n = _terrain.HeightmapResolution - 1;
        Vector2 cs = _terrain.CellSize;
        Vector3 o = _terrain.Position;
        Vector3 p = origin + direction * t0 - o;
        float gx = p.X / cs.X, gz = p.Z / cs.Y;
        int x = Math.Clamp((int)MathF.Floor(gx), 0, n - 1), z = Math.Clamp((int)MathF.Floor(gz), 0, n - 1);
        int sx = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0, sz = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        float tx = sx != 0 ? ((x + (sx > 0 ? 1 : 0)) * cs.X - (origin.X - o.X)) / direction.X : float.PositiveInfinity;
        float tz = sz != 0 ? ((z + (sz > 0 ? 1 : 0)) * cs.Y - (origin.Z - o.Z)) / direction.Z : float.PositiveInfinity;
        float dx = sx != 0 ? cs.X / MathF.Abs(direction.X) : float.PositiveInfinity;
        float dz = sz != 0 ? cs.Y / MathF.Abs(direction.Z) : float.PositiveInfinity;
        float tEnter = t0;
        for (int guard = 0; guard < 4 * (n + 2); guard++)
        {
            float tLeave = MathF.Min(MathF.Min(tx, tz), t1);
            // Skip cells the ray passes wholly above or below.
            float yIn = origin.Y + direction.Y * tEnter - o.Y, yOut = origin.Y + direction.Y * tLeave - o.Y;
            float h00 = _terrain.Sample(x, z), h10 = _terrain.Sample(x + 1, z), h01 = _terrain.Sample(x, z + 1), h11 = _terrain.Sample(x + 1, z + 1);
            float lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)), hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
            if (!(MathF.Min(yIn, yOut) > hi + 1e-4f || MathF.Max(yIn, yOut) < lo - 1e-4f))
            {
                float best = float.PositiveInfinity; int bestTri = -1; float bu = 0, bv = 0;
                for (int t = 0; t < 2; t++)
                {
                    Cell(x, z, t, out Vector3 a, out Vector3 bb, out Vector3 c);
                    if (Geometry.RayTriangle(origin, direction, a, bb, c, DoubleSided, maxDistance, out float th, out float u, out float v) && th < best)
                    { best = th; bestTri = t; bu = u; bv = v; }
                }
                if (bestTri >= 0)
                {
                    Cell(x, z, bestTri, out Vector3 a, out Vector3 bb, out Vector3 c);
                    Vector3 nrm = Geometry.NormalizeOr(Vector3.Cross(bb - a, c - a), Vector3.UnitY);
                    hit.Distance = best;
                    hit.Point = origin + direction * best;
                    hit.Normal = Vector3.Dot(nrm, direction) > 0 ? -nrm : nrm;
                    hit.TriangleIndex = (z * n + x) * 2 + bestTri;
                    hit.Barycentric = new Vector3(1 - bu - bv, bu, bv);
                    return true;
                }
            }
            if (tLeave >= t1) return false;
            if (tx <= tz) { x += sx; tEnter = tx; tx += dx; }
            else { z += sz; tEnter = tz; tz += dz; }
            if (x < 0 || x >= n || z < 0 || z >= n) return false;
        }
        return false;
    }
}
