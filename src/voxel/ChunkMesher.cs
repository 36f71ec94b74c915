using System.Numerics;

namespace Island.Voxel;

/// <summary>
/// Builds a chunk's blocky mesh: one quad per voxel face between solid and air (chunk borders
/// included, using the neighbour chunk's voxels; outside the island counts as air), with
/// per-face shading baked into the vertex colours so it reads without lighting. The face of y = 0
/// that looks down is never built: nothing is below the floor.
/// </summary>
/// <remarks>Pure and allocation-free once the buffers have grown; safe on a worker thread.</remarks>
public static class ChunkMesher
{
    private static readonly Vector3[] Corners = new Vector3[24];
    private static readonly Vector3[] FaceNormals = new Vector3[6];
    // Top brightest, bottom darkest, the two side axes a little apart so edges read.
    private static readonly int[] Shade = [200, 200, 256, 150, 222, 222];

    static ChunkMesher()
    {
        var centre = new Vector3(0.5f);
        for (int d = 0; d < 6; d++)
        {
            var n = Faces.Normal((FaceDirection)d);
            var v = n.Y != 0 ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, -n); // screen right when looking at the face from outside
            var c = centre + n * 0.5f;
            Corners[d * 4] = c - u * 0.5f - v * 0.5f;
            Corners[d * 4 + 1] = c - u * 0.5f + v * 0.5f;
            Corners[d * 4 + 2] = c + u * 0.5f + v * 0.5f;
            Corners[d * 4 + 3] = c + u * 0.5f - v * 0.5f;
            FaceNormals[d] = n;
        }
    }

    /// <summary>Meshes chunk (cx, cz) into the buffers (cleared first). False when the chunk is outside the island.</summary>
    public static bool Build(VoxelData data, int cx, int cz, ChunkMeshBuffers output)
    {
        output.Reset(cx, cz);
        var sand = output.Sand;
        var ground = output.Ground;
        if (!data.ContainsChunk(cx, cz))
        {
            sand.Faces.EndChunk();
            ground.Faces.EndChunk();
            return false;
        }

        const int S = VoxelData.ChunkSize;
        var self = data.ChunkAt(cx, cz);
        var west = data.ChunkOrEmpty(cx - 1, cz);
        var east = data.ChunkOrEmpty(cx + 1, cz);
        var south = data.ChunkOrEmpty(cx, cz - 1);
        var north = data.ChunkOrEmpty(cx, cz + 1);
        int x0 = cx * S, z0 = cz * S;

        for (int lz = 0; lz < S; lz++)
        {
            for (int lx = 0; lx < S; lx++)
            {
                int col = lz * S + lx;
                sand.Faces.BeginColumn(col);
                ground.Faces.BeginColumn(col);
                var runs = self.ColumnRuns(col);
                if (runs.IsEmpty) continue;
                var left = lx > 0 ? self.ColumnRuns(col - 1) : west.ColumnRuns(col + S - 1);
                var right = lx < S - 1 ? self.ColumnRuns(col + 1) : east.ColumnRuns(col - (S - 1));
                var back = lz > 0 ? self.ColumnRuns(col - S) : south.ColumnRuns(col + S * (S - 1));
                var forward = lz < S - 1 ? self.ColumnRuns(col + S) : north.ColumnRuns(col - S * (S - 1));
                EmitColumn(sand, ground, x0 + lx, z0 + lz, runs, left, right, back, forward);
            }
        }
        sand.Faces.EndChunk();
        ground.Faces.EndChunk();
        return true;
    }

    private static void EmitColumn(ChunkMeshPart sand, ChunkMeshPart ground, int x, int z, ReadOnlySpan<byte> runs,
        ReadOnlySpan<byte> leftRuns, ReadOnlySpan<byte> rightRuns, ReadOnlySpan<byte> backRuns, ReadOnlySpan<byte> forwardRuns)
    {
        var left = new Neighbour(leftRuns);
        var right = new Neighbour(rightRuns);
        var back = new Neighbour(backRuns);
        var forward = new Neighbour(forwardRuns);
        // Below every neighbour's lowest gap and top, a run has no side faces at all.
        int sidesFrom = Math.Min(Math.Min(SideFloor(left), SideFloor(right)), Math.Min(SideFloor(back), SideFloor(forward)));
        int count = runs.Length / 2;
        int bottom = 0;
        for (int k = 0; k < count; k++)
        {
            var land = (LandType)runs[2 * k];
            int top = runs[2 * k + 1];
            if (land != LandType.Air)
            {
                var part = land == LandType.Sand ? sand : ground;
                if (k == count - 1 || runs[2 * k + 2] == 0) Emit(part, x, top, z, FaceDirection.Up, land);
                if (k > 0 && runs[2 * k - 2] == 0) Emit(part, x, bottom, z, FaceDirection.Down, land);
                if (top >= sidesFrom)
                {
                    EmitSides(part, x, z, bottom, top, land, right, FaceDirection.Right);
                    EmitSides(part, x, z, bottom, top, land, left, FaceDirection.Left);
                    EmitSides(part, x, z, bottom, top, land, forward, FaceDirection.Forward);
                    EmitSides(part, x, z, bottom, top, land, back, FaceDirection.Back);
                }
            }
            bottom = top + 1;
        }
    }

    /// <summary>Side faces of the solid run [bottom, top] wherever the neighbour column is air.</summary>
    private static void EmitSides(ChunkMeshPart part, int x, int z, int bottom, int top, LandType land,
        in Neighbour neighbour, FaceDirection face)
    {
        if (!neighbour.HasGaps)
        {
            // Solid from the floor to its top, as nearly every column is: air only above.
            for (int y = Math.Max(bottom, neighbour.Top + 1); y <= top; y++) Emit(part, x, y, z, face, land);
            return;
        }
        var runs = neighbour.Runs;
        int from = 0;
        for (int j = 0; j < runs.Length && from <= top; j += 2)
        {
            int to = runs[j + 1];
            if (runs[j] == 0 && to >= bottom)
            {
                int hi = Math.Min(top, to);
                for (int y = Math.Max(bottom, from); y <= hi; y++) Emit(part, x, y, z, face, land);
            }
            from = to + 1;
        }
        for (int y = Math.Max(bottom, from); y <= top; y++) Emit(part, x, y, z, face, land);
    }

    /// <summary>Lowest y at which the neighbour column may be air.</summary>
    private static int SideFloor(in Neighbour n) => n.HasGaps ? 0 : n.Top + 1;

    private readonly ref struct Neighbour
    {
        public readonly ReadOnlySpan<byte> Runs;
        public readonly int Top;
        public readonly bool HasGaps;

        public Neighbour(ReadOnlySpan<byte> runs)
        {
            Runs = runs;
            Top = runs.IsEmpty ? -1 : runs[^1];
            bool gaps = false;
            for (int j = 0; j < runs.Length; j += 2) gaps |= runs[j] == 0;
            HasGaps = gaps;
        }
    }

    private static void Emit(ChunkMeshPart part, int x, int y, int z, FaceDirection face, LandType land)
    {
        int d = (int)face;
        // A slight per-voxel variation keeps large flat areas from looking like one sheet.
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        int factor = Shade[d] + (int)((h >> 7) & 15) - 8;
        part.AddQuad(x, y, z, d, LandTypes.Colour(land).Scaled(factor), new ReadOnlySpan<Vector3>(Corners, d * 4, 4), FaceNormals[d]);
    }
}
