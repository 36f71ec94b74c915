/*
 * Shapes and dresses a terrain held in TerrainData, which hands the grid work to its
 * HeightmapTerrain. The shaping steps work on arrays of heights and put them back with SetHeights,
 * so they can run singly or in a chain. CreateTerrain(out TerrainData) runs such a chain:
 * resolution, size, base level, hills, valleys, bumps, smoothing. UpdateSplatmap, UpdateTrees and
 * UpdateDetailLayer take slopes from the current heights, so they belong after the shaping and
 * must run again when it changes. The static settings feed the short overloads, and a few of them
 * are written back from the data.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Simulation;

namespace Island.Framework.Core;

/// <summary>One tree on a generated terrain: position normalised to 0..1 on every axis.</summary>
public readonly record struct TreeInstance(Vector3 Position, float WidthScale, float HeightScale, float Rotation, Color Color, Color LightmapColor, int PrototypeIndex);

/// <summary>A detail kind of a generated terrain: a texture (grass, flowers) or a mesh template (ferns, bushes).</summary>
public sealed record DetailPrototype(Texture2D? Texture, SceneObject? Mesh, float MinWidth, float MaxWidth, float MinHeight, float MaxHeight, Color HealthyColor, int RenderMode);

/// <summary>
/// The data of a generated height-map terrain: the physics layer's height map (heights, splat weights,
/// detail layers) with the texture layers, tree and detail prototypes, trees and the waving-grass settings.
/// </summary>
public sealed class TerrainData
{
    /// <summary>
    /// Holds the size, the resolutions and the heights. The members below only forward to it, so
    /// these values exist once and cannot drift apart.
    /// </summary>
    public HeightmapTerrain Heightmap { get; } = new();
    public int BaseMapResolution;
    /// <summary>
    /// UpdateSplatmap fills this in the same order as the layer names it gives to Heightmap, so an
    /// index here is also the last index of the alpha map.
    /// </summary>
    public readonly List<(Texture2D? Texture, float TileSize)> TextureLayers = new();
    public readonly List<SceneObject?> TreePrototypes = new();
    /// <summary>
    /// Replaced by a new list on each UpdateTrees, not cleared, so a caller that keeps the old list
    /// goes on seeing the old trees.
    /// </summary>
    public List<TreeInstance> TreeInstances = new();
    /// <summary>
    /// The position in this list is the detail layer number used in Heightmap; reordering one
    /// without the other puts the wrong plant on the ground.
    /// </summary>
    public readonly List<DetailPrototype> DetailPrototypes = new();
    public float WavingGrassStrength, WavingGrassAmount;

    public int HeightmapResolution
    {
        get => Heightmap.HeightmapResolution;
        set => Heightmap.SetHeightmapResolution(value);
    }

    public Vector3 Size { get => Heightmap.Size; set => Heightmap.Size = value; }
    public int DetailResolution => Heightmap.DetailResolution;
    public void SetDetailResolution(int resolution, int patch) => Heightmap.SetDetailResolution(resolution, patch);
    public float[,] GetHeights(int x, int z, int w, int h) => Heightmap.GetHeights(x, z, w, h);
    public void SetHeights(int x, int z, float[,] heights) => Heightmap.SetHeights(x, z, heights);
    public Vector3 GetInterpolatedNormal(float u, float v) => Heightmap.GetInterpolatedNormal(u, v);
}

/// <summary>A terrain on a scene object, as <see cref="TerrainTools"/> finds it.</summary>
public sealed class GeneratedTerrain : Component
{
    /// <summary>
    /// While this is null, TerrainTools treats the object as if it had no terrain at all.
    /// </summary>
    public TerrainData? Data;
}

/// <summary>
/// Procedural height-map terrain: size and resolution, base level, hills, valleys and plateaus with a Bezier
/// falloff, slope bumps, smoothing, a height map from a grey image, six splat layers by slope, trees on gentle
/// slopes and ten detail layers. The settings are static, as every caller shares them.
/// </summary>
public static class TerrainTools
{
    /// <summary>
    /// The wished-for values, read when a terrain is built and returned by the getters when an
    /// object has no data. The fields without "Desired" further down receive what was really
    /// applied.
    /// </summary>
    public static int DesiredTerrainSize = 500, DesiredTerrainHeight = 600, DesiredTerrainResolutionMultiplier = 2;
    public const int DefaultTerrainSize = 500, DefaultTerrainHeight = 600, DefaultTerrainResolutionMultiplier = 2;
    /// <summary>
    /// Written by UpdateTerrainSize and CreateTerrain(out TerrainData); setting them by hand does
    /// not resize a terrain.
    /// </summary>
    public static int TerrainSize = 500, TerrainHeight = 600, TerrainResolutionMultiplier = 2;
    /// <summary>
    /// Added to stored heights, which are fractions of Size.Y: at a height of 600, a level of 0.1
    /// lifts the ground by 60.
    /// </summary>
    public static float TerrainBaseLevel;
    public static int TerrainResolution;
    public static int TerrainHills = 50;
    /// <summary>
    /// The height is a fraction of the terrain's height, and the radius a fraction of half the
    /// grid's side; Features turns both into cells.
    /// </summary>
    public static float TerrainHillsMaxHeight = 0.1f, TerrainHillsMaxRadius = 0.4f;
    public const int DefaultTerrainHills = 50;
    public const float DefaultTerrainHillsMaxHeight = 0.1f, DefaultTerrainHillsMaxRadius = 0.4f;
    public static int TerrainValleys = 50;
    public static float TerrainValleysMaxDeep = 0.025f, TerrainValleysMaxRadius = 0.25f;
    public const int DefaultTerrainValleys = 50;
    public const float DefaultTerrainValleysMaxDeep = 0.025f, DefaultTerrainValleysMaxRadius = 0.25f;
    public static int TerrainPlateaus = 5;
    public static float TerrainPlateausMaxHeight = 0.15f;
    /// <summary>
    /// Counted in grid cells, unlike the hill and valley radii, so the same value covers less
    /// ground on a finer grid.
    /// </summary>
    public static int TerrainPlateausMaxRadius = 100;
    public static float TerrainBumpsMin = -0.05f, TerrainBumpsMax = 0.3f;
    public static int TerrainSmoothingLoops = 3;
    public const float DefaultTerrainBumpsMax = 0.3f;
    public const int DefaultTerrainSmoothingLoops = 3;
    public static int TerrainTreesMax = 2000;
    /// <summary>
    /// The angles are slopes in degrees, compared with the angle between the ground's normal and
    /// straight up.
    /// </summary>
    public static float TerrainTreesMaxAngle = 25f, TerrainGrassDensity = 6f, TerrainGrassAngle = 35f, TerrainMeshDensity = 3f, TerrainMeshAngle = 25f;
    public const int DefaultTerrainTreesMax = 2000;
    public const float DefaultTerrainTreesMaxAngle = 25f, DefaultTerrainGrassDensity = 6f, DefaultTerrainGrassAngle = 35f, DefaultTerrainMeshDensity = 3f, DefaultTerrainMeshAngle = 25f;
    public static int TerrainDetailResolution = 1024;
    public static int TerrainPatchDetail = 8;

    /// <summary>Where textures ("Textures/...", "Grass/...", "heightmap") come from; content sets it.</summary>
    public static Func<string, Texture2D?> TextureResources = static _ => null;
    /// <summary>Where tree and bush templates ("Trees/...", "Bushes/...") come from; content sets it.</summary>
    public static Func<string, SceneObject?> TemplateResources = static _ => null;

    /// <summary>
    /// Control points of the falloff used by Shape, which reads only the curve's Y. The Y values 0,
    /// 0.06, 0.95 and 1 keep the slope gentle at both the rim and the top, with the steep part
    /// between.
    /// </summary>
    private static readonly Vector2 P1 = new(0f, 0f), P2 = new(0.52f, 0.06f), P3 = new(0.42f, 0.95f), P4 = new(1f, 1f);

    /// <summary>Every setting back at its default (tests share these statics).</summary>
    public static void ResetSettings()
    {
        // Puts back the numeric settings only; TextureResources and TemplateResources keep what
        // content gave them.
        DesiredTerrainSize = TerrainSize = DefaultTerrainSize;
        DesiredTerrainHeight = TerrainHeight = DefaultTerrainHeight;
        DesiredTerrainResolutionMultiplier = TerrainResolutionMultiplier = DefaultTerrainResolutionMultiplier;
        TerrainBaseLevel = 0f; TerrainResolution = 0;
        TerrainHills = DefaultTerrainHills; TerrainHillsMaxHeight = DefaultTerrainHillsMaxHeight; TerrainHillsMaxRadius = DefaultTerrainHillsMaxRadius;
        TerrainValleys = DefaultTerrainValleys; TerrainValleysMaxDeep = DefaultTerrainValleysMaxDeep; TerrainValleysMaxRadius = DefaultTerrainValleysMaxRadius;
        // These three have no default constants, so the numbers must be kept equal to the field
        // initialisers above.
        TerrainPlateaus = 5; TerrainPlateausMaxHeight = 0.15f; TerrainPlateausMaxRadius = 100;
        TerrainBumpsMin = -0.05f; TerrainBumpsMax = DefaultTerrainBumpsMax; TerrainSmoothingLoops = DefaultTerrainSmoothingLoops;
        TerrainTreesMax = DefaultTerrainTreesMax; TerrainTreesMaxAngle = DefaultTerrainTreesMaxAngle;
        TerrainGrassDensity = DefaultTerrainGrassDensity; TerrainGrassAngle = DefaultTerrainGrassAngle;
        TerrainMeshDensity = DefaultTerrainMeshDensity; TerrainMeshAngle = DefaultTerrainMeshAngle;
        TerrainDetailResolution = 1024; TerrainPatchDetail = 8;
    }

    /// <summary>
    /// Gives null for a missing object, a dead one, one without the component and one whose Data is
    /// unset, so callers need a single check.
    /// </summary>
    private static TerrainData? DataOf(SceneObject? ground) =>
        ground != null && ground.IsAlive ? ground.GetComponent<GeneratedTerrain>()?.Data : null;

    public static int GetTerrainHeight(SceneObject? ground) => DataOf(ground) is { } d ? (int)d.Size.Y : DesiredTerrainHeight;
    public static int GetTerrainSize(SceneObject? ground) => DataOf(ground) is { } d ? (int)d.Size.Z : DesiredTerrainSize;

    /// <summary>
    /// Without data it works out what CreateTerrain would use: a multiplier of 2 gives 256, and the
    /// added 1 makes 257 grid points, as 256 cells have 257 edges.
    /// </summary>
    public static int GetTerrainResolution(SceneObject? ground) =>
        DataOf(ground) is { } d ? d.HeightmapResolution : ClosestPowerOfTwo(DesiredTerrainResolutionMultiplier * 128) + 1;

    public static float GetSizeMultiplier() => TerrainSize / 500;

    /// <summary>
    /// Compares the distances to the powers below and above; a tie goes up. So 5 gives 4, 6 gives 8
    /// (both are 2 away), and anything up to 1, negatives included, gives 1.
    /// </summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        int lower = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)value));
        int upper = lower << 1;
        return value - lower < upper - value ? lower : upper;
    }

    /// <summary>Generates a whole terrain's heights; making a scene object of it is not part of this library, so it returns none.</summary>
    public static SceneObject? CreateTerrain() => CreateTerrain(out _);

    /// <summary>As <see cref="CreateTerrain()"/>, handing out the generated data.</summary>
    public static SceneObject? CreateTerrain(out TerrainData data)
    {
        // With the default multiplier r is 256, giving 257 height points a side and a detail grid
        // of 512.
        int r = ClosestPowerOfTwo(DesiredTerrainResolutionMultiplier * 128);
        data = new TerrainData { HeightmapResolution = r + 1, BaseMapResolution = r };
        data.SetDetailResolution(2 * r, 8);
        TerrainResolutionMultiplier = (r + 1) / 128;
        // The size has to be set before the hills and valleys, since Features uses its
        // height-to-length ratio to find the smallest radius.
        UpdateTerrainSize(data, DesiredTerrainSize, DesiredTerrainHeight);
        UpdateTerrainBaseLevel(data, r + 1, TerrainBaseLevel);
        CreateHills(data, r + 1, TerrainHills, TerrainHillsMaxHeight, TerrainHillsMaxRadius);
        CreateValleys(data, r + 1, TerrainValleys, TerrainValleysMaxDeep, TerrainValleysMaxRadius);
        // Bumps grow with the slope, so they need the hills and valleys in place; smoothing comes
        // last to soften the noise they leave.
        UpdateTerrainBumps(data, r + 1, TerrainBumpsMin, TerrainBumpsMax);
        SmoothTerrain(data, r + 1);
        return CreateTerrain(data);
    }

    public static SceneObject? CreateTerrain(Texture2D map, int mapDivider, float levelMultiplier)
    {
        var data = new TerrainData();
        ModifyHeightmap(data, map, mapDivider, levelMultiplier);
        return CreateTerrain(data);
    }

    public static SceneObject? CreateTerrain(TerrainData data) => null;

    public static void UpdateTerrainSize(TerrainData data, int size, int height)
    {
        var s = new Vector3(size, height, size);
        // Assigns only on a real change. The statics below are then read back from the data, so
        // they follow the terrain last sized, cut to whole numbers.
        if (data.Size != s) data.Size = s;
        TerrainSize = (int)data.Size.Z;
        TerrainHeight = (int)data.Size.Y;
    }

    public static void UpdateTerrainSize(TerrainData data) => UpdateTerrainSize(data, DesiredTerrainSize, DesiredTerrainHeight);

    /// <summary>
    /// Shifts the existing heights instead of setting them, so calling it twice adds the level
    /// twice. A negative level lowers the ground but stops at 0; use Reset for a flat level.
    /// </summary>
    public static void UpdateTerrainBaseLevel(TerrainData data, int res, float level)
    {
        if (level == 0f) return;
        var h = data.GetHeights(0, 0, res, res);
        for (int i = 0; i < h.GetLength(0); i++)
            for (int j = 0; j < h.GetLength(1); j++)
            {
                float v = h[i, j] + level;
                h[i, j] = v > 0f ? v : 0f;
            }
        data.SetHeights(0, 0, h);
    }

    public static void UpdateTerrainBaseLevel(TerrainData data) => UpdateTerrainBaseLevel(data, data.HeightmapResolution, TerrainBaseLevel);

    public static void Reset(TerrainData data, int res, float height)
    {
        // Builds a fresh grid without reading the old one, so all earlier shaping is lost; a
        // negative height becomes 0.
        var h = new float[res, res];
        float v = height > 0f ? height : 0f;
        for (int i = 0; i < res; i++) for (int j = 0; j < res; j++) h[i, j] = v;
        data.SetHeights(0, 0, h);
    }

    public static void Reset(TerrainData data) => Reset(data, data.HeightmapResolution, TerrainBaseLevel);

    public static void CreateHills(TerrainData data, int res, int maxCount, float maxHeight, float maxRadius) =>
        Features(data, res, maxCount, maxHeight, maxRadius, CreateHill);

    public static void CreateHills(TerrainData data) =>
        CreateHills(data, data.HeightmapResolution, TerrainHills, TerrainHillsMaxHeight, TerrainHillsMaxRadius);

    public static void CreateValleys(TerrainData data, int res, int maxCount, float maxDepth, float maxRadius) =>
        Features(data, res, maxCount, maxDepth, maxRadius, CreateValley);

    public static void CreateValleys(TerrainData data) =>
        CreateValleys(data, data.HeightmapResolution, TerrainValleys, TerrainValleysMaxDeep, TerrainValleysMaxRadius);

    /// <summary>
    /// Shared by hills and valleys: draws a place, a height and a radius for each feature and
    /// passes them to make. A count of 0 or less does nothing.
    /// </summary>
    private static void Features(TerrainData data, int res, int count, float maxHeight, float maxRadius, Action<TerrainData, int, int, int, float, int> make)
    {
        var size = data.Size;
        for (int n = 0; n < count; n++)
        {
            int maxR = (int)(res * 0.5f * maxRadius);
            int x = Rng.Range(0, res), y = Rng.Range(0, res);
            float height = Rng.Range(0.025f, maxHeight);
            // Higher features get a larger smallest radius, so they don't turn into spikes. With
            // res 257 and size 500 by 600, a height of 0.1 gives (int)(128.5 * 0.1 * 1.2 * 2) = 30
            // cells, while a height of 0.025 gives 7.
            int minR = (int)(res * 0.5f * (height * (size.Y / size.Z) * 2f));
            int hi = Math.Max(maxR, minR);
            // When the smallest radius reaches or passes the allowed largest, it wins and no
            // number is drawn, so maxRadius is not a hard limit for high features.
            int radius = hi > minR ? Rng.Range(minR, hi) : minR;
            make(data, res, x, y, height, radius);
        }
    }

    public static void CreatePlateaus(TerrainData data, int res, int maxCount, float maxHeight, int maxRadius)
    {
        for (int n = 0; n < maxCount; n++)
        {
            int x = Rng.Range(0, res), y = Rng.Range(0, res);
            float height = Rng.Range(0.025f, maxHeight);
            int radius = Rng.Range(0, maxRadius);
            CreatePlateau(data, res, x, y, height, radius);
        }
    }

    /// <summary>Without settings arguments nothing is made.</summary>
    public static void CreatePlateaus(TerrainData data) { }

    public static void CreateHill(TerrainData data, int res, int x, int y, float height, int radius) => Shape(data, res, x, y, height, radius, 0);
    public static void CreateValley(TerrainData data, int res, int x, int y, float depth, int radius) => Shape(data, res, x, y, depth, radius, 1);
    public static void CreatePlateau(TerrainData data, int res, int x, int y, float height, int radius) => Shape(data, res, x, y, height, radius, 2);

    /// <summary>
    /// Adds one round feature to a square block of cells. The kind is 0 for a hill, 1 for a valley
    /// and 2 for a plateau; res must match the grid, because the bounds below are worked out from
    /// it.
    /// </summary>
    private static void Shape(TerrainData data, int res, int x, int y, float amount, int radius, int kind)
    {
        // Keeps the block smaller than the grid, so the start computed below cannot be negative:
        // with res 257, a radius of 200 becomes 127. A radius of 0 or less leaves the terrain
        // alone, which also avoids dividing by zero.
        if (2 * radius >= res) radius = res / 2 - 1;
        if (radius <= 0) return;
        int w = 2 * radius;
        int x0 = Math.Max(x - radius, 0), y0 = Math.Max(y - radius, 0);
        // A feature near an edge is slid inwards whole, not cut off. With res 257 and radius 20, x
        // = 250 gives a start of 230, which is moved to 216, so the centre lands on 236; x = 5
        // starts at 0 and centres on 20.
        if (x0 >= res - w) x0 = res - w - 1;
        if (y0 >= res - w) y0 = res - w - 1;
        var block = data.GetHeights(x0, y0, w, w);
        for (int i = 0; i < block.GetLength(0); i++)
            for (int j = 0; j < block.GetLength(1); j++)
            {
                float d = MathF.Sqrt((radius - i) * (radius - i) + (radius - j) * (radius - j));
                // t is 1 at the centre and falls to 0 at the radius, or at half the radius for a
                // plateau; the Max keeps the block's corners at 0.
                float t = kind == 2 ? MathF.Max(1f - d / (radius * 0.5f), 0f) : MathF.Max(1f - d / radius, 0f);
                float p = MathTools.BezierCurve(t, P1, P2, P3, P4).Y;
                // Half the amount is applied, so a hill of 0.1 lifts its centre by about 0.05.
                // Valleys stop at height 0; hills and plateaus add to what is there, so
                // overlapping ones pile up.
                if (kind == 1) block[i, j] = MathF.Max(block[i, j] - 0.5f * p * amount, 0f);
                else block[i, j] += 0.5f * MathF.Max(p * amount, 0f);
            }
        data.SetHeights(x0, y0, block);
    }

    /// <summary>Flattens the terrain around a world position to that position's height.</summary>
    public static void CreatePlateau(SceneObject? terrain, Vector3 position, float radius)
    {
        var data = DataOf(terrain);
        if (data == null) return;
        var size = data.Size;
        // Moves the point into the terrain's own space, where the corner is the origin, so X and Z
        // scale straight to cells and Y over the terrain's height gives the stored level.
        var p = terrain!.Transform.InverseTransformPoint(position);
        float level = MathTools.Normalize(p.Y, 0f, size.Y);
        int W = data.HeightmapResolution, H = data.HeightmapResolution;
        // Half the block's side in cells, worked out per axis: with 257 points over 500 units, a
        // radius of 50 gives 25.7, rounded to 26.
        int cw = (int)MathF.Round(W / size.X * radius, MidpointRounding.ToEven), ch = (int)MathF.Round(H / size.Z * radius, MidpointRounding.ToEven);
        int cx = (int)MathF.Round(p.X * W / size.X, MidpointRounding.ToEven), cz = (int)MathF.Round(p.Z * H / size.Z, MidpointRounding.ToEven);
        // Slides the block back inside the grid near an edge; the flattened patch then centres on
        // the block and not on the position.
        int bx = Math.Clamp(cx - cw, 0, Math.Max(0, W - 2 * cw)), bz = Math.Clamp(cz - ch, 0, Math.Max(0, H - 2 * ch));
        // The distance from the block's centre to its corner, about 36.8 for a half side of 26.
        float R = MathF.Sqrt(cw * cw + ch * ch);
        var block = data.GetHeights(bx, bz, 2 * cw, 2 * ch);
        for (int j = 0; j < block.GetLength(0); j++)
            for (int i = 0; i < block.GetLength(1); i++)
            {
                float m = MathF.Sqrt((cw - i) * (cw - i) + (ch - j) * (ch - j));
                // Cells closer than R / 2 take the level fully. Beyond that the weight is 1 - m /
                // R, so it goes from about 0.5 down to 0 at the corner, and the old height keeps
                // the rest.
                float weight = m < R / 2f ? 1f : MathX.Clamp01(1f - MathTools.Normalize(m, 0f, R));
                block[j, i] += (level - block[j, i]) * weight;
            }
        data.SetHeights(bx, bz, block);
    }

    public static void UpdateTerrainBumps(TerrainData data, int res, float varianceMin, float varianceMax)
    {
        int k = Math.Max(DesiredTerrainResolutionMultiplier, 1);
        // Finer grids get smaller bumps per cell: with the default multiplier of 2, the range
        // -0.05 to 0.3 becomes -0.025 to 0.15. The Max above keeps a multiplier of 0 from dividing
        // by zero.
        float vmax = varianceMax / k, vmin = varianceMin / k;
        if (vmax == 0f) return;
        var h = data.GetHeights(0, 0, res, res);
        int rows = h.GetLength(0), cols = h.GetLength(1);
        for (int n = 0; n < res * res; n++)
        {
            int a = n % res, b = n / res;
            // Skips cells outside the array in case the block returned is smaller than res asked
            // for.
            if (a >= rows || b >= cols) continue;
            float value = h[a, b];
            // The first array index runs along Z and the second along X, hence b goes in as u and
            // a as v.
            var normal = data.GetInterpolatedNormal((float)b / res, (float)a / res);
            float s = MathX.Angle(normal, MathX.Up) / 90f;
            // Flat ground gives 0 and stays as it is. On a 45 degree slope s is 0.5, so a height
            // of 0.1 gives f = 0.6, and a draw of 0.15 adds 0.5 * 0.6 * 0.15 = 0.045.
            float f = s > 0f ? value + s : 0f;
            float r = Rng.Range(vmin, vmax);
            h[a, b] = value + 0.5f * f * r;
        }
        data.SetHeights(0, 0, h);
    }

    public static void UpdateTerrainBumps(TerrainData data) => UpdateTerrainBumps(data, data.HeightmapResolution, TerrainBumpsMin, TerrainBumpsMax);

    public static void SmoothTerrain(TerrainData data, int res)
    {
        var h = data.GetHeights(0, 0, res, res);
        int W = h.GetLength(0), H = h.GetLength(1);
        for (int loop = 0; loop < TerrainSmoothingLoops; loop++)
        {
            // Works in place, so each cell is averaged with a neighbour already smoothed and a
            // height spreads along the whole line: 1, 0, 0 becomes 1, 0.5, 0.25. The sweep back
            // evens out the drift to one side, giving 0.6875, 0.375, 0.25. The next two lines do
            // the same on the other axis.
            for (int x = 1; x < W; x++) for (int y = 0; y < H; y++) h[x, y] = (h[x - 1, y] + h[x, y]) / 2f;
            for (int x = W - 2; x >= 0; x--) for (int y = 0; y < H; y++) h[x, y] = (h[x + 1, y] + h[x, y]) / 2f;
            for (int x = 0; x < W; x++) for (int y = 1; y < H; y++) h[x, y] = (h[x, y - 1] + h[x, y]) / 2f;
            for (int x = 0; x < W; x++) for (int y = H - 2; y >= 0; y--) h[x, y] = (h[x, y + 1] + h[x, y]) / 2f;
        }
        data.SetHeights(0, 0, h);
    }

    public static void SmoothTerrain(TerrainData data) => SmoothTerrain(data, data.HeightmapResolution);

    /// <summary>
    /// Heights from a square grey image whose side is the divider times a power of two; any other image is
    /// refused with one log line, as its pixels would fall outside the grid.
    /// </summary>
    public static void ModifyHeightmap(TerrainData? data, Texture2D? heightMap, int mapDivider, float levelMultiplier)
    {
        if (data == null || heightMap == null) return;
        var pixels = heightMap.Pixels;
        int n = (int)MathF.Ceiling(MathF.Sqrt(pixels.Length));
        int d = mapDivider < 2 ? 1 : mapDivider;
        int r = ClosestPowerOfTwo(n / d);
        // Tested before anything is written, so a refused image leaves the data untouched. With a
        // divider of 2, a side of 512 passes with r = 256, while 513 also gives r = 256 but fails
        // because 2 * 256 is not 513.
        if (pixels.Length == 0 || heightMap.Width != heightMap.Height || n != d * r)
        {
            Log.Warning($"Height map \"{heightMap.Name}\" ({heightMap.Width} x {heightMap.Height}) is not a square of {d} times a power of two; ignored.");
            return;
        }
        TovikDebug.Log(n + " - " + r);
        data.HeightmapResolution = r + 1;
        // One unit per pixel across, and a quarter of the side in height: 512 pixels give 512 by
        // 128 by 512.
        data.Size = new Vector3(n, n / 4, n);
        data.BaseMapResolution = r;
        data.SetDetailResolution(r, 8);
        // A multiplier of 0 or less means the default of 0.25, not a flat terrain.
        float m = levelMultiplier > 0f ? levelMultiplier : 0.25f;
        var grid = new float[r, r];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                grid[i / d, j / d] = m * pixels[i * n + j].R;
        data.SetHeights(0, 0, grid);
    }

    /// <summary>
    /// An unknown name gives a null texture, which the call takes as nothing to do, without a log
    /// line.
    /// </summary>
    public static void ModifyHeightmap(TerrainData? data, string fileName, int mapDivider, float levelMultiplier) =>
        ModifyHeightmap(data, TextureResources(fileName), mapDivider, levelMultiplier);

    public static void ModifyHeightmap(TerrainData? data, int mapDivider, float levelMultiplier) =>
        ModifyHeightmap(data, "heightmap", mapDivider, levelMultiplier);

    public static void ModifyHeightmap(SceneObject? ground, int mapDivider, float levelMultiplier)
    {
        if (DataOf(ground) is { } data) ModifyHeightmap(data, mapDivider, levelMultiplier);
    }

    /// <summary>
    /// The order is tied to the weights w[0] to w[5] in UpdateSplatmap, where the count of six is
    /// also written out; a new layer needs changes in both places.
    /// </summary>
    private static readonly (string Name, float Tile)[] SplatLayers =
    [
        ("Textures/Grass (Meadows)", 5f), ("Textures/Grass (Forest)", 5f), ("Textures/Grass (Rock)", 15f),
        ("Textures/Cliff (Grassy)", 15f), ("Textures/Cliff (Layered Rock Grass)", 25f), ("Textures/Sand (Beach)", 15f),
    ];

    /// <summary>Six texture layers weighted by slope (the beach sand is never painted).</summary>
    public static void UpdateSplatmap(TerrainData data)
    {
        data.TextureLayers.Clear();
        foreach (var (name, tile) in SplatLayers) data.TextureLayers.Add((TextureResources(name), tile));
        var hm = data.Heightmap;
        hm.SetTextureLayers(SplatLayers.Select(l => l.Name).ToArray());
        int aw = hm.AlphamapWidth, ah = hm.AlphamapHeight;
        var map = new float[ah, aw, SplatLayers.Length];
        float hmHeight = data.HeightmapResolution;
        // Allocated once outside the loops, since stack memory is freed only when the method
        // returns. Each cell must therefore set all six entries, or it would inherit its
        // neighbour's.
        Span<float> w = stackalloc float[6];
        for (int u = 0; u < ah; u++)
            for (int v = 0; v < aw; v++)
            {
                float nu = (float)u / ah, nv = (float)v / aw;
                var n = hm.GetInterpolatedNormal(nu, nv);
                float a = MathF.Abs(MathX.Angle(n, MathX.Up));
                float s = hm.GetSteepness(nu, nv);
                w[0] = 0.5f;
                // Fades with the square of the steepness. At resolution 257 the divisor is 51.4,
                // so a steepness of 5 leaves about 0.51 and anything from about 7.2 leaves
                // nothing.
                w[1] = 1f - MathX.Clamp01(s * s / (hmHeight / 5f));
                w[2] = MathTools.NormalizeRange(a, 4f, 18f, 6f);
                // The second factor is 0 unless the normal leans towards positive Z, so this layer
                // shows on one side of a hill only. The next line takes its square off w[1], so
                // the forest grass gives way to it.
                w[3] = MathTools.NormalizeRange(a, 10f, 45f, 6f) * MathX.Clamp01(n.Z * (90f - a) * 0.1f);
                w[1] = MathX.Clamp01(w[1] - w[3] * w[3]);
                w[4] = MathTools.NormalizeRange(a, 35f, 90f, 10f);
                // Gives the rock grass a second band on steeper ground, used only where the first
                // band gave exactly 0.
                if (w[2] == 0f) w[2] = MathTools.NormalizeRange(a, 30f, 45f, 5f);
                w[5] = 0f;
                float sum = 0f;
                foreach (var x in w) sum += x;
                // Divides by the sum so the six weights of a cell add up to 1.
                for (int l = 0; l < 6; l++) map[u, v, l] = sum > 0f ? w[l] / sum : 0f;
            }
        hm.SetAlphamaps(0, 0, map);
    }

    /// <summary>Up to <see cref="TerrainTreesMax"/> trees on slopes gentler than <see cref="TerrainTreesMaxAngle"/>; flat ground gets none.</summary>
    public static void UpdateTrees(TerrainData data)
    {
        data.TreePrototypes.Clear();
        // Templates that are not found are added as null, so the prototype numbers 0 to 2 still
        // match tree1 to tree3.
        for (int i = 1; i <= 3; i++) data.TreePrototypes.Add(TemplateResources("Trees/tree" + i));
        var trees = new List<TreeInstance>();
        var size = data.Size;
        // Counts tries, not trees: a spot that is refused is not drawn again, so steep or flat
        // terrain ends up with fewer.
        for (int n = 0; n < TerrainTreesMax; n++)
        {
            var p = PositionTools.GetRandomRectPosition(Vector3.Zero, new Vector3(1f, 0f, 1f), false);
            float u = p.X, v = p.Z;
            float h = MathTools.Normalize(data.Heightmap.GetInterpolatedHeight(u, v), 0f, size.Y);
            float a = MathX.Angle(data.GetInterpolatedNormal(u, v), MathX.Up);
            if (a == 0f || MathF.Abs(a) >= TerrainTreesMaxAngle) continue;
            int prototype = Rng.Range(0, 3);
            int rotation = Rng.Range(0, 360);
            float heightScale = Rng.Range(0.75f, 1.5f);
            // Width stays within 0.15 of the height scale, so trees vary in size but keep their
            // proportions.
            float widthScale = heightScale + Rng.Range(-0.15f, 0.15f);
            trees.Add(new TreeInstance(new Vector3(u, h, v), widthScale, heightScale, rotation, Color.White, Color.White, prototype));
        }
        data.TreeInstances = trees;
    }

    /// <summary>Ten detail layers of grass, flowers, ferns and bushes by slope.</summary>
    public static void UpdateDetailLayer(TerrainData data)
    {
        data.WavingGrassStrength = 0.25f;
        data.WavingGrassAmount = 0.25f;
        data.DetailPrototypes.Clear();
        foreach (var g in new[] { "Grass/Grass01", "Grass/Grass02", "Grass/Grass03" })
            data.DetailPrototypes.Add(new DetailPrototype(TextureResources(g), null, 0.25f, 1f, 0.25f, 1.5f, Color.White, 2));
        data.DetailPrototypes.Add(new DetailPrototype(TextureResources("Grass/Flower01"), null, 0.25f, 1f, 0.25f, 1f, Color.White, 2));
        data.DetailPrototypes.Add(new DetailPrototype(TextureResources("Grass/Flower02"), null, 0.25f, 1f, 0.25f, 1f, Color.Yellow, 2));
        foreach (var b in new[] { "Bushes/Fern", "Bushes/Bush1", "Bushes/Bush2", "Bushes/Bush3", "Bushes/Bush4" })
            data.DetailPrototypes.Add(new DetailPrototype(null, TemplateResources(b), 0.25f, 1f, 0.25f, 1f, Color.White, 2));

        // The layers must have the terrain's own detail resolution, so the shared setting is
        // overwritten with it and any value set beforehand is lost.
        int R = TerrainDetailResolution = data.DetailResolution;
        var layers = new int[10][,];
        // Starts at zero everywhere, so a density of 0 or less still clears the old plants when
        // the layers are written at the end.
        for (int l = 0; l < 10; l++) layers[l] = new int[R, R];
        float D = TerrainGrassDensity, M = TerrainMeshDensity, GA = TerrainGrassAngle, MA = TerrainMeshAngle;
        if (D > 0f || M > 0f)
        {
            for (int i = 0; i < R; i++)
                for (int j = 0; j < R; j++)
                {
                    float a = MathF.Abs(MathX.Angle(MathX.Up, data.GetInterpolatedNormal(MathX.Clamp01((float)j / R), MathX.Clamp01((float)i / R))));
                    if (D > 0f)
                    {
                        // The draw gives plants per cell before the slope thins them out: with D
                        // at 6 it is 3 to 6 here, 1.5 to 1.8 for the second grass, 0.9 to 1.5 for
                        // the third and 0.6 to 3 for the flowers.
                        layers[0][i, j] = Round(Rng.Range(0.5f * D, D) * MathTools.NormalizeRange(a, -5f, GA + 5f, 5f));
                        layers[1][i, j] = Round(Rng.Range(0.25f * D, 0.3f * D) * MathTools.NormalizeRange(a, 0f, GA + 5f, 5f));
                        layers[2][i, j] = Round(Rng.Range(0.15f * D, 0.25f * D) * MathTools.NormalizeRange(a, -1.5f, GA + 3f, 3f));
                        layers[3][i, j] = Round(Rng.Range(0.1f * D, 0.5f * D) * MathTools.NormalizeRange(a, -2f, GA * 0.25f + 2f, 2f));
                        layers[4][i, j] = Round(Rng.Range(0.1f * D, 0.5f * D) * MathTools.NormalizeRange(a, -2f, GA * 0.25f + 2f, 2f));
                    }
                    if (M > 0f)
                    {
                        // A cell gets a fern only when the draw hits 0, so a higher density
                        // shortens the range and makes hits more frequent: M = 3 draws from 0 to
                        // 33 here, and from 0 to 167 for each bush layer below.
                        float c = Rng.Range(0, Round(100f / M)) == 0 ? 1f : 0f;
                        // The fern band follows the grass angle, so TerrainMeshAngle moves only
                        // the bushes. As c is 1 or 0, a slope weight of 0.5 or less rounds to no
                        // plant.
                        layers[5][i, j] = Round(c * MathTools.NormalizeRange(a, GA * 0.5f - 5f, GA * 2f + 5f, 5f));
                        for (int l = 6; l < 10; l++)
                        {
                            c = Rng.Range(0, Round(500f / M)) == 0 ? 1f : 0f;
                            layers[l][i, j] = Round(c * MathTools.NormalizeRange(a, 2f, MA * 1.5f + 2f, 2f));
                        }
                    }
                }
        }
        // The layer count is set first so that the indices 0 to 9 written below exist.
        data.Heightmap.SetDetailLayerCount(10);
        for (int l = 0; l < 10; l++) data.Heightmap.SetDetailLayer(0, 0, l, layers[l]);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
