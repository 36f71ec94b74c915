using System.Numerics;

namespace Island.Voxel.Chunks;

/// <summary>Receives voxel faces from <see cref="VoxelFaces.Visit"/>; returning true stops the walk.</summary>
internal interface IFaceVisitor
{
    bool Face(int x, int y, int z, FaceDirection face, LandType land);
}

/// <summary>
/// The exposed voxel faces of a region, straight from the data: the same faces the mesher builds
/// (solid next to air, outside the island counting as air, no face under y = 0), so collider
/// queries agree with the drawn mesh without keeping triangles around.
/// </summary>
internal static class VoxelFaces
{
    private static readonly Vector3[] Corners = new Vector3[24];

    static VoxelFaces()
    {
        // Same construction as the mesher, so collected triangles match the render mesh vertex for vertex.
        var centre = new Vector3(0.5f);
        for (int d = 0; d < 6; d++)
        {
            var n = Faces.Normal((FaceDirection)d);
            var v = n.Y != 0 ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, -n);
            var c = centre + n * 0.5f;
            Corners[d * 4] = c - u * 0.5f - v * 0.5f;
            Corners[d * 4 + 1] = c - u * 0.5f + v * 0.5f;
            Corners[d * 4 + 2] = c + u * 0.5f + v * 0.5f;
            Corners[d * 4 + 3] = c + u * 0.5f - v * 0.5f;
        }
    }

    /// <summary>
    /// Visits the exposed faces of the voxels in the inclusive index box, only those of one collider
    /// layer when <paramref name="layer"/> is 20 or 24 (any layer when negative). True when the visitor stopped.
    /// </summary>
    public static bool Visit<T>(VoxelData data, int x0, int y0, int z0, int x1, int y1, int z1, int layer, ref T visitor)
        where T : struct, IFaceVisitor
    {
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, data.SizeX - 1); z1 = Math.Min(z1, data.SizeZ - 1); y1 = Math.Min(y1, VoxelData.Height - 1);
        if (x0 > x1 || y0 > y1 || z0 > z1) return false;

        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var runs = data.ColumnRuns(x, z);
                if (runs.IsEmpty || runs[^1] < y0) continue;
                var left = data.ColumnRuns(x - 1, z);
                var right = data.ColumnRuns(x + 1, z);
                var back = data.ColumnRuns(x, z - 1);
                var forward = data.ColumnRuns(x, z + 1);
                int count = runs.Length / 2;
                int bottom = 0;
                for (int k = 0; k < count && bottom <= y1; k++)
                {
                    var land = (LandType)runs[2 * k];
                    int top = runs[2 * k + 1];
                    if (land != LandType.Air && top >= y0 && (layer < 0 || LandTypes.ColliderLayer(land) == layer))
                    {
                        if (top <= y1 && (k == count - 1 || runs[2 * k + 2] == 0) && visitor.Face(x, top, z, FaceDirection.Up, land)) return true;
                        if (bottom >= y0 && k > 0 && runs[2 * k - 2] == 0 && visitor.Face(x, bottom, z, FaceDirection.Down, land)) return true;
                        int lo = Math.Max(bottom, y0), hi = Math.Min(top, y1);
                        if (Sides(right, x, z, lo, hi, FaceDirection.Right, land, ref visitor)) return true;
                        if (Sides(left, x, z, lo, hi, FaceDirection.Left, land, ref visitor)) return true;
                        if (Sides(forward, x, z, lo, hi, FaceDirection.Forward, land, ref visitor)) return true;
                        if (Sides(back, x, z, lo, hi, FaceDirection.Back, land, ref visitor)) return true;
                    }
                    bottom = top + 1;
                }
            }
        }
        return false;
    }

    /// <summary>Side faces of voxels lo..hi wherever the neighbour column is air.</summary>
    private static bool Sides<T>(ReadOnlySpan<byte> neighbour, int x, int z, int lo, int hi, FaceDirection face, LandType land, ref T visitor)
        where T : struct, IFaceVisitor
    {
        int from = 0;
        for (int j = 0; j < neighbour.Length && from <= hi; j += 2)
        {
            int to = neighbour[j + 1];
            if (neighbour[j] == 0)
                for (int y = Math.Max(lo, from), end = Math.Min(hi, to); y <= end; y++)
                    if (visitor.Face(x, y, z, face, land)) return true;
            from = to + 1;
        }
        for (int y = Math.Max(lo, from); y <= hi; y++)
            if (visitor.Face(x, y, z, face, land)) return true;
        return false;
    }

    /// <summary>The face's square as a flat box (zero thickness along its normal).</summary>
    public static void Box(int x, int y, int z, FaceDirection face, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(x, y, z);
        max = min + Vector3.One;
        switch (face)
        {
            case FaceDirection.Right: min.X = max.X; break;
            case FaceDirection.Left: max.X = min.X; break;
            case FaceDirection.Up: min.Y = max.Y; break;
            case FaceDirection.Down: max.Y = min.Y; break;
            case FaceDirection.Forward: min.Z = max.Z; break;
            case FaceDirection.Back: max.Z = min.Z; break;
        }
    }

    /// <summary>Corner i (0..3) of the face, in the mesher's order: triangles (0, 1, 2) and (0, 2, 3).</summary>
    public static Vector3 Corner(int x, int y, int z, FaceDirection face, int i) => new Vector3(x, y, z) + Corners[(int)face * 4 + i];

    /// <summary>
    /// The face through which a point inside a solid voxel leaves it soonest: the voxel's exposed face
    /// nearest the point. False when the point is in air, outside the island, or buried (no exposed face).
    /// </summary>
    public static bool NearestExit(VoxelData data, Vector3 p, int layer, out VoxelCoordinate face, out float distance)
    {
        face = VoxelCoordinate.Empty;
        distance = float.PositiveInfinity;
        if (!(p.X >= 0 && p.Y >= 0 && p.Z >= 0)) return false;
        int x = (int)p.X, y = (int)p.Y, z = (int)p.Z;
        if (y >= VoxelData.Height || !data.ContainsColumn(x, z)) return false;
        var land = data.Get(x, y, z);
        if (land == LandType.Air || (layer >= 0 && LandTypes.ColliderLayer(land) != layer)) return false;
        Consider(data, x, y, z, FaceDirection.Right, x + 1 - p.X, ref face, ref distance);
        Consider(data, x, y, z, FaceDirection.Left, p.X - x, ref face, ref distance);
        Consider(data, x, y, z, FaceDirection.Up, y + 1 - p.Y, ref face, ref distance);
        if (y > 0) Consider(data, x, y, z, FaceDirection.Down, p.Y - y, ref face, ref distance);
        Consider(data, x, y, z, FaceDirection.Forward, z + 1 - p.Z, ref face, ref distance);
        Consider(data, x, y, z, FaceDirection.Back, p.Z - z, ref face, ref distance);
        return !face.IsEmpty;
    }

    private static void Consider(VoxelData data, int x, int y, int z, FaceDirection dir, float d, ref VoxelCoordinate best, ref float bestDistance)
    {
        if (d >= bestDistance) return;
        var (dx, dy, dz) = Faces.Offset(dir);
        if (data.IsSolid(x + dx, y + dy, z + dz)) return;
        best = new VoxelCoordinate(x, y, z, dir);
        bestDistance = d;
    }
}
