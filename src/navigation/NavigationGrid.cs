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

    /// <summary>
    /// Each walkable cell's region within the chunk (1 up; 0 where no agent stands): cells joined by steps
    /// or jumps share one. The world joins the regions of neighbouring chunks and placed links.
    /// </summary>
    internal readonly int[] Region = new int[CellCount];

    /// <summary>How many regions <see cref="Region"/> numbers.</summary>
    internal int RegionCount;

    /// <summary>Where this grid's regions start among the world's joined regions; -1 when it was not joined.</summary>
    internal int RegionBase = -1;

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
        LabelRegions();
    }

    /// <summary>Highest height difference between orthogonal neighbours that a move of the kind crosses (a step or a jump).</summary>
    internal static float JoinHeight(NavigationKind kind) => Math.Max(kind.StepHeight, kind.JumpHeight);

    /// <summary>
    /// Numbers the regions in two passes with no scratch. The first points each walkable cell at its left or
    /// lower neighbour when a move joins them (at itself when none does) and joins the two sets when both do,
    /// the smaller root the new one, so every cell points at an earlier one. The second, in the same order,
    /// finds what each cell points at already numbered.
    /// </summary>
    private void LabelRegions()
    {
        float join = JoinHeight(Kind);
        var r = Region.AsSpan(0, CellCount);
        ReadOnlySpan<byte> flags = Flags.AsSpan(0, CellCount);
        ReadOnlySpan<float> ground = Ground.AsSpan(0, CellCount);
        for (int lz = 0, i = 0; lz < Size; lz++)
        {
            // The row below (none for the first row) and this row, so the look-ups need no range checks.
            var below = lz > 0 ? r.Slice(i - Size, Size) : default;
            var row = r.Slice(i, Size);
            var f = flags.Slice(i, Size);
            var fb = lz > 0 ? flags.Slice(i - Size, Size) : default;
            var g = ground.Slice(i, Size);
            var gb = lz > 0 ? ground.Slice(i - Size, Size) : default;
            for (int lx = 0; lx < Size; lx++, i++)
            {
                if ((f[lx] & Walkable) == 0) continue;
                float h = g[lx];
                bool left = lx > 0 && (f[lx - 1] & Walkable) != 0 && MathF.Abs(g[lx - 1] - h) <= join;
                bool down = lz > 0 && (fb[lx] & Walkable) != 0 && MathF.Abs(gb[lx] - h) <= join;
                if (left)
                {
                    int p = row[lx - 1];
                    row[lx] = p;
                    if (down && below[lx] != p) Union(Region, p, below[lx]);
                }
                else row[lx] = down ? below[lx] : i;
            }
        }
        int count = 0;
        for (int i = 0; i < r.Length; i++)
        {
            if ((flags[i] & Walkable) == 0) { r[i] = 0; continue; }
            int p = r[i];
            r[i] = p == i ? ++count : r[p];
        }
        RegionCount = count;
    }

    /// <summary>Joins two sets of a parent array, the smaller root the new one, so parents always come first.</summary>
    internal static void Union(int[] parent, int a, int b)
    {
        a = Root(parent, a);
        b = Root(parent, b);
        if (a < b) parent[b] = a;
        else if (b < a) parent[a] = b;
    }

    /// <summary>The root of a set in a parent array, halving the path on the way.</summary>
    internal static int Root(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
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
