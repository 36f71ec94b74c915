namespace Island.Voxel;

/// <summary>The six face directions of a voxel, and None for the empty coordinate.</summary>
public enum FaceDirection : byte
{
    Right = 0,    // +x
    Left = 1,     // -x
    Up = 2,       // +y
    Down = 3,     // -y
    Forward = 4,  // +z
    Back = 5,     // -z
    None = 7,
}

/// <summary>
/// One voxel and one of its faces: integer world voxel (x, y, z) and a direction byte 0..5.
/// Direction 7 marks the empty coordinate, which names no voxel.
/// </summary>
public readonly record struct VoxelCoordinate(int X, int Y, int Z, byte Direction)
{
    public const byte EmptyDirection = 7;

    /// <summary>(0, 0, 0) with direction 7.</summary>
    public static readonly VoxelCoordinate Empty = new(0, 0, 0, EmptyDirection);

    public VoxelCoordinate(int x, int y, int z, FaceDirection face) : this(x, y, z, (byte)face) { }

    public bool IsEmpty => Direction == EmptyDirection;

    /// <summary>True when the direction names one of the six faces.</summary>
    public bool HasFace => Direction <= 5;

    public FaceDirection Face => (FaceDirection)Direction;

    /// <summary>The voxel across this coordinate's face (the one an add fills). Itself when it has no face.</summary>
    public VoxelCoordinate Across()
    {
        if (!HasFace) return this;
        var (dx, dy, dz) = Faces.Offset(Face);
        return new VoxelCoordinate(X + dx, Y + dy, Z + dz, Direction);
    }

    public override string ToString() => IsEmpty ? "(empty)" : $"({X}, {Y}, {Z}) {Face}";
}

/// <summary>Geometry of the six face directions.</summary>
public static class Faces
{
    public static (int X, int Y, int Z) Offset(FaceDirection face) => face switch
    {
        FaceDirection.Right => (1, 0, 0),
        FaceDirection.Left => (-1, 0, 0),
        FaceDirection.Up => (0, 1, 0),
        FaceDirection.Down => (0, -1, 0),
        FaceDirection.Forward => (0, 0, 1),
        FaceDirection.Back => (0, 0, -1),
        _ => (0, 0, 0),
    };

    public static System.Numerics.Vector3 Normal(FaceDirection face)
    {
        var (x, y, z) = Offset(face);
        return new System.Numerics.Vector3(x, y, z);
    }

    public static FaceDirection Opposite(FaceDirection face) => face switch
    {
        FaceDirection.Right => FaceDirection.Left,
        FaceDirection.Left => FaceDirection.Right,
        FaceDirection.Up => FaceDirection.Down,
        FaceDirection.Down => FaceDirection.Up,
        FaceDirection.Forward => FaceDirection.Back,
        FaceDirection.Back => FaceDirection.Forward,
        _ => FaceDirection.None,
    };
}

/// <summary>A chunk of the island by grid position; chunk (i, j) covers x in [i*120, (i+1)*120), z in [j*120, (j+1)*120).</summary>
public readonly record struct ChunkId(int X, int Z)
{
    public const string NamePrefix = "TerrainCell ";

    /// <summary>The chunk object's scene name, "TerrainCell i,j", that the clusters look up.</summary>
    public string Name => NamePrefix + X + "," + Z;

    public static bool TryParseName(string? name, out ChunkId chunk)
    {
        chunk = default;
        if (name is null || !name.StartsWith(NamePrefix, StringComparison.Ordinal)) return false;
        var rest = name.AsSpan(NamePrefix.Length);
        int comma = rest.IndexOf(',');
        if (comma <= 0) return false;
        if (!int.TryParse(rest[..comma], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int x)) return false;
        if (!int.TryParse(rest[(comma + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int z)) return false;
        chunk = new ChunkId(x, z);
        return true;
    }

    public override string ToString() => Name;
}
