using System.Numerics;
using Island.Voxel;

namespace Island.Navigation;

/// <summary>
/// One chunk's walkable cells for one agent kind: a cell per voxel column with the height the agent
/// stands at (terrain-local) and whether it may stand there. Steps and links between cells are not
/// stored; the search compares the heights of neighbouring cells.
/// </summary>
public sealed class NavigationGrid
{
    public const int Size = VoxelData.ChunkSize;
    public const int CellCount = Size * Size;

    internal const byte Walkable = 1;
    internal const byte Blocked = 2;

    internal readonly float[] Ground = new float[CellCount];
    internal readonly byte[] Flags = new byte[CellCount];

    public int ChunkX { get; internal set; }
    public int ChunkZ { get; internal set; }
    public NavigationKind Kind { get; internal set; } = NavigationKind.Land;

    /// <summary>The chunk's voxel revision the grid was built from.</summary>
    public int Revision { get; internal set; }

    /// <summary>Cells an agent of the kind may stand on.</summary>
    public int WalkableCount { get; private set; }

    /// <summary>Cells taken by static obstacles.</summary>
    public int BlockedCount { get; private set; }

    /// <summary>Set when the grid must be built again (terrain or obstacles changed).</summary>
    internal bool Stale;
    internal float LastUsed;

    public bool IsWalkable(int localX, int localZ) =>
        (uint)localX < Size && (uint)localZ < Size && (Flags[localZ * Size + localX] & Walkable) != 0;

    public float GroundAt(int localX, int localZ) => Ground[localZ * Size + localX];

    /// <summary>
    /// Fills the grid from the voxel columns, then takes out the cells that obstacle boxes
    /// (terrain-local min and max corners) cover at body height. Reads the voxel data only.
    /// </summary>
    internal void Build(VoxelData data, NavigationKind kind, int cx, int cz, ReadOnlySpan<(Vector3 Min, Vector3 Max)> obstacles)
    {
        Kind = kind;
        ChunkX = cx;
        ChunkZ = cz;
        Revision = data.Revision(cx, cz);
        Stale = false;
        int x0 = cx * Size, z0 = cz * Size;
        int walkable = 0;
        const float sea = VoxelData.SeaLevel;
        for (int lz = 0; lz < Size; lz++)
        {
            for (int lx = 0; lx < Size; lx++)
            {
                int i = lz * Size + lx;
                int top = data.ColumnTop(x0 + lx, z0 + lz);
                float floor = top + 1;
                bool ok;
                float ground;
                if (kind.Swims)
                {
                    ok = top >= 0 && sea - floor >= kind.MinWaterDepth;
                    ground = sea - kind.SwimDepth;
                }
                else
                {
                    // Ground at or below the sea surface is under water: never land.
                    ok = top >= 0 && floor > sea;
                    ground = floor;
                }
                Ground[i] = ground;
                Flags[i] = ok ? Walkable : (byte)0;
                if (ok) walkable++;
            }
        }
        int blocked = 0;
        foreach (var (min, max) in obstacles)
            blocked += WriteObstacle(min, max, x0, z0);
        WalkableCount = walkable - blocked;
        BlockedCount = blocked;
    }

    /// <summary>
    /// Takes out every walkable cell the box overlaps, and every cell whose centre lies within the
    /// body radius of it, where the box reaches into the body's height above that cell's ground.
    /// </summary>
    private int WriteObstacle(Vector3 min, Vector3 max, int x0, int z0)
    {
        float r = Kind.Radius;
        int ax = Math.Max(0, (int)MathF.Floor(min.X - r) - x0), bx = Math.Min(Size - 1, (int)MathF.Floor(max.X + r) - x0);
        int az = Math.Max(0, (int)MathF.Floor(min.Z - r) - z0), bz = Math.Min(Size - 1, (int)MathF.Floor(max.Z + r) - z0);
        int n = 0;
        for (int lz = az; lz <= bz; lz++)
        {
            float wz = z0 + lz;
            bool zOverlap = wz < max.Z && wz + 1 > min.Z;
            bool zNear = wz + 0.5f >= min.Z - r && wz + 0.5f <= max.Z + r;
            for (int lx = ax; lx <= bx; lx++)
            {
                int i = lz * Size + lx;
                if ((Flags[i] & Walkable) == 0) continue;
                float wx = x0 + lx;
                bool overlap = zOverlap && wx < max.X && wx + 1 > min.X;
                bool near = zNear && wx + 0.5f >= min.X - r && wx + 0.5f <= max.X + r;
                if (!overlap && !near) continue;
                float g = Ground[i];
                // Flat things lying on the ground are stepped over; things above head height are walked under.
                if (max.Y <= g + 0.2f || min.Y >= g + Kind.Height) continue;
                Flags[i] = Blocked;
                n++;
            }
        }
        return n;
    }
}
