using System.Numerics;

namespace Island.Voxel;

/// <summary>Where a ray met the terrain.</summary>
public struct VoxelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The voxel hit and the face the ray came through.</summary>
    public VoxelCoordinate Voxel;
    public LandType Land;

    public readonly FaceDirection Face => Voxel.Face;
    /// <summary>The collider layer of the face: 20 for sand, 24 otherwise.</summary>
    public readonly int Layer => LandTypes.ColliderLayer(Land);
    public readonly ChunkId Chunk => new(Voxel.X / VoxelData.ChunkSize, Voxel.Z / VoxelData.ChunkSize);
}

public sealed partial class VoxelData
{
    /// <summary>
    /// Casts a ray against the voxel faces. Like a one-sided mesh, a face is hit only from the air
    /// side, so a ray that starts inside solid ground passes out of it and may hit the next
    /// surface. A zero or invalid direction, or a negative distance, hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out VoxelHit hit)
    {
        hit = default;
        double ox = origin.X, oy = origin.Y, oz = origin.Z;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        double len = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (!(len > 1e-12) || double.IsInfinity(len) || !(maxDistance >= 0)) return false;
        if (!double.IsFinite(ox) || !double.IsFinite(oy) || !double.IsFinite(oz)) return false;
        dx /= len; dy /= len; dz /= len;

        // Clip to the island box; remember which plane the ray came in through.
        double t0 = 0, t1 = maxDistance;
        int entryAxis = -1;
        if (!Clip(ox, dx, SizeX, 0, ref t0, ref t1, ref entryAxis)) return false;
        if (!Clip(oy, dy, Height, 1, ref t0, ref t1, ref entryAxis)) return false;
        if (!Clip(oz, dz, SizeZ, 2, ref t0, ref t1, ref entryAxis)) return false;

        double px = ox + dx * t0, pz = oz + dz * t0;
        int cellX = Math.Clamp(CellOf(px, dx), 0, SizeX - 1);
        int cellZ = Math.Clamp(CellOf(pz, dz), 0, SizeZ - 1);
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        double tDeltaX = dx != 0 ? 1 / Math.Abs(dx) : double.PositiveInfinity;
        double tDeltaZ = dz != 0 ? 1 / Math.Abs(dz) : double.PositiveInfinity;
        double tNextX = dx > 0 ? (cellX + 1 - ox) / dx : dx < 0 ? (cellX - ox) / dx : double.PositiveInfinity;
        double tNextZ = dz > 0 ? (cellZ + 1 - oz) / dz : dz < 0 ? (cellZ - oz) / dz : double.PositiveInfinity;

        // The state of the voxel the ray is in, before it enters the current column. Coming up
        // through the island's floor counts as solid: the floor has no faces.
        bool prevSolid = entryAxis == 1 && dy > 0;
        bool insideStart = entryAxis < 0;
        int enteredAxis = entryAxis; // 0 = x, 1 = y (the island's top), 2 = z, -1 = started inside
        double tEnter = t0;
        int tile = -1;

        while (true)
        {
            int tileX = cellX >> 3, tileZ = cellZ >> 3;
            int tileNow = tileZ * _tilesX + tileX;
            if (tileNow != tile)
            {
                // Entering a tile: when the ray stays above all of it, jump straight to its far side.
                tile = tileNow;
                double tTileX = dx > 0 ? ((tileX + 1) * TileSize - ox) / dx : dx < 0 ? (tileX * TileSize - ox) / dx : double.PositiveInfinity;
                double tTileZ = dz > 0 ? ((tileZ + 1) * TileSize - oz) / dz : dz < 0 ? (tileZ * TileSize - oz) / dz : double.PositiveInfinity;
                double tOut = Math.Min(Math.Min(tTileX, tTileZ), t1);
                if (Math.Min(oy + dy * tEnter, oy + dy * tOut) >= _tileHeight[tile])
                {
                    prevSolid = false;
                    insideStart = false;
                    if (tOut >= t1) return false;
                    if (tTileX <= tTileZ)
                    {
                        cellX = dx > 0 ? (tileX + 1) * TileSize : tileX * TileSize - 1;
                        cellZ = Math.Clamp(CellOf(oz + dz * tTileX, dz), tileZ * TileSize, tileZ * TileSize + TileSize - 1);
                        tEnter = tTileX;
                        enteredAxis = 0;
                    }
                    else
                    {
                        cellZ = dz > 0 ? (tileZ + 1) * TileSize : tileZ * TileSize - 1;
                        cellX = Math.Clamp(CellOf(ox + dx * tTileZ, dx), tileX * TileSize, tileX * TileSize + TileSize - 1);
                        tEnter = tTileZ;
                        enteredAxis = 2;
                    }
                    if ((uint)cellX >= (uint)SizeX || (uint)cellZ >= (uint)SizeZ) return false;
                    tNextX = dx > 0 ? (cellX + 1 - ox) / dx : dx < 0 ? (cellX - ox) / dx : double.PositiveInfinity;
                    tNextZ = dz > 0 ? (cellZ + 1 - oz) / dz : dz < 0 ? (cellZ - oz) / dz : double.PositiveInfinity;
                    continue;
                }
            }

            double tExit = Math.Min(Math.Min(tNextX, tNextZ), t1);
            if (Column(cellX, cellZ, tEnter, tExit, enteredAxis, insideStart, stepX, stepZ,
                    ox, oy, oz, dx, dy, dz, ref prevSolid, ref hit))
                return true;
            insideStart = false;

            if (tExit >= t1) return false;
            if (tNextX < tNextZ)
            {
                cellX += stepX;
                tEnter = tNextX;
                tNextX += tDeltaX;
                enteredAxis = 0;
                if ((uint)cellX >= (uint)SizeX) return false;
            }
            else
            {
                cellZ += stepZ;
                tEnter = tNextZ;
                tNextZ += tDeltaZ;
                enteredAxis = 2;
                if ((uint)cellZ >= (uint)SizeZ) return false;
            }
        }
    }

    /// <summary>The ray inside one column between tEnter and tExit: a side face at entry, or a top or bottom face on the way.</summary>
    private bool Column(int cellX, int cellZ, double tEnter, double tExit, int enteredAxis, bool insideStart,
        int stepX, int stepZ, double ox, double oy, double oz, double dx, double dy, double dz,
        ref bool prevSolid, ref VoxelHit hit)
    {
        int cx = cellX / ChunkSize, cz = cellZ / ChunkSize;
        var chunk = ChunkAt(cx, cz);
        int profile = chunk.ProfileOf((cellZ - cz * ChunkSize) * ChunkSize + (cellX - cx * ChunkSize));
        int height = chunk.Top[profile] + 1;
        double ya = oy + dy * tEnter, yb = oy + dy * tExit;
        if (Math.Min(ya, yb) >= height) { prevSolid = false; return false; }

        var runs = chunk.Runs(profile);
        int count = runs.Length / 2;
        int level = insideStart ? (int)Math.Floor(ya) : CellOf(ya, dy);
        if (level < 0) { prevSolid = false; return false; }

        int k = 0; // run holding the level; count means the air above the last run
        while (k < count && runs[2 * k + 1] < level) k++;
        bool solid = k < count && runs[2 * k] != 0;

        if (!insideStart && solid && !prevSolid)
        {
            FaceDirection face = enteredAxis switch
            {
                0 => stepX > 0 ? FaceDirection.Left : FaceDirection.Right,
                2 => stepZ > 0 ? FaceDirection.Back : FaceDirection.Forward,
                _ => FaceDirection.Up,
            };
            return Hit(cellX, level, cellZ, face, (LandType)runs[2 * k], tEnter, ox, oy, oz, dx, dy, dz, ref hit);
        }

        if (dy < 0)
        {
            while (k > 0) // below run 0 lies the island's floor plane: nothing more to hit
            {
                int bottom = runs[2 * (k - 1) + 1] + 1; // plane between run k-1 and run k
                double t = (bottom - oy) / dy;
                if (t >= tExit) break;
                k--;
                bool s = runs[2 * k] != 0;
                if (s && !solid)
                    return Hit(cellX, bottom - 1, cellZ, FaceDirection.Up, (LandType)runs[2 * k], t, ox, oy, oz, dx, dy, dz, ref hit);
                solid = s;
            }
        }
        else if (dy > 0)
        {
            while (k < count)
            {
                int plane = runs[2 * k + 1] + 1; // plane between run k and run k+1
                double t = (plane - oy) / dy;
                if (t >= tExit) break;
                k++;
                bool s = k < count && runs[2 * k] != 0;
                if (s && !solid)
                    return Hit(cellX, plane, cellZ, FaceDirection.Down, (LandType)runs[2 * k], t, ox, oy, oz, dx, dy, dz, ref hit);
                solid = s;
            }
        }

        prevSolid = solid;
        return false;
    }

    private static bool Hit(int x, int y, int z, FaceDirection face, LandType land, double t,
        double ox, double oy, double oz, double dx, double dy, double dz, ref VoxelHit hit)
    {
        hit.Distance = (float)t;
        hit.Point = new Vector3((float)(ox + dx * t), (float)(oy + dy * t), (float)(oz + dz * t));
        hit.Normal = Faces.Normal(face);
        hit.Voxel = new VoxelCoordinate(x, y, z, face);
        hit.Land = land;
        return true;
    }

    /// <summary>The cell a ray at coordinate p is in, counting a point on a boundary as the cell it moves into.</summary>
    private static int CellOf(double p, double d) => d < 0 ? (int)Math.Ceiling(p) - 1 : (int)Math.Floor(p);

    private static bool Clip(double o, double d, double size, int axis, ref double t0, ref double t1, ref int entryAxis)
    {
        if (d == 0) return o >= 0 && o <= size;
        double ta = (0 - o) / d, tb = (size - o) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) { t0 = ta; entryAxis = axis; }
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }
}
