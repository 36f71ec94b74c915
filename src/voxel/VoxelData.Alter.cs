using Island.Engine;
namespace Island.Voxel;

public enum AlterMode : byte
{
    /// <summary>Removes the voxels in the brush around the named voxel.</summary>
    Dig = 0,
    /// <summary>Fills the air in the brush around the voxel across the named face.</summary>
    Add = 1,
}

public enum BrushShape : byte
{
    Sphere = 0,
    Cube = 1,
}

/// <summary>The terrain's edit brush. Radius 0 (the default) touches just the one voxel.</summary>
public readonly record struct Brush(BrushShape Shape, int Radius)
{
    public const int MaxRadius = 8;

    public static Brush Single => default;
    public static Brush Sphere(int radius) => new(BrushShape.Sphere, radius);
    public static Brush Cube(int radius) => new(BrushShape.Cube, radius);

    public int ClampedRadius => Math.Clamp(Radius, 0, MaxRadius);

    /// <summary>Whether the offset from the brush centre lies inside the brush.</summary>
    public bool Contains(int dx, int dy, int dz)
    {
        int r = ClampedRadius;
        if (Shape == BrushShape.Cube) return Math.Abs(dx) <= r && Math.Abs(dy) <= r && Math.Abs(dz) <= r;
        // Within r + 0.5 of the centre: radius 1 takes the voxel and its face and edge neighbours, not the corners.
        return dx * dx + dy * dy + dz * dz <= r * r + r;
    }
}

public sealed partial class VoxelData
{
    private readonly ChunkCollector _alterTouched = new();

    /// <summary>
    /// Digs or adds with the brush at a voxel face. Dig clears the brush around the named voxel;
    /// Add fills the air in the brush around the voxel across the face with the land type. The
    /// bottom layer (y = 0) is never dug, so the world keeps a floor. Returns how many chunks
    /// need a rebuild (they are also marked dirty) and appends them to <paramref name="changed"/>.
    /// The empty coordinate, an unknown direction or adding air changes nothing.
    /// </summary>
    public int Alter(VoxelCoordinate at, AlterMode mode, Brush brush, LandType land, List<ChunkId>? changed = null)
    {
        if (!at.HasFace) return 0;
        if (mode == AlterMode.Add && (!LandTypes.IsValid(land) || land == LandType.Air))
        {
            Log.Warning($"Voxel add refused: land type {land} cannot be added.");
            return 0;
        }
        if (mode != AlterMode.Dig && mode != AlterMode.Add) return 0;

        var centre = mode == AlterMode.Dig ? at : at.Across();
        int r = brush.ClampedRadius;
        var touched = _alterTouched;
        touched.Clear();
        Span<LandType> column = stackalloc LandType[Height];

        int yMin = Math.Max(mode == AlterMode.Dig ? 1 : 0, centre.Y - r);
        int yMax = Math.Min(Height - 1, centre.Y + r);
        if (yMin > yMax) return 0;

        for (int z = centre.Z - r; z <= centre.Z + r; z++)
        {
            for (int x = centre.X - r; x <= centre.X + r; x++)
            {
                if (!ContainsColumn(x, z)) continue;
                ReadColumn(x, z, column);
                bool any = false;
                for (int y = yMin; y <= yMax; y++)
                {
                    if (!brush.Contains(x - centre.X, y - centre.Y, z - centre.Z)) continue;
                    if (mode == AlterMode.Dig)
                    {
                        if (column[y] != LandType.Air) { column[y] = LandType.Air; any = true; }
                    }
                    else if (column[y] == LandType.Air)
                    {
                        column[y] = land;
                        any = true;
                    }
                }
                if (any) WriteColumnTypes(x, z, column, touched);
            }
        }

        if (changed is not null)
            for (int i = 0; i < touched.Count; i++) changed.Add(touched[i]);
        return touched.Count;
    }
}
