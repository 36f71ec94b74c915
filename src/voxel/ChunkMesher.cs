using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Voxel;

/// <summary>
/// Builds a chunk's blocky mesh. Every voxel face between solid and air (chunk borders included,
/// using the neighbour chunk's voxels; outside the island counts as air) goes into the part's face
/// table, one entry each, for the collider. For drawing, the faces of each slice and direction are
/// merged greedily into rectangles of one land type, shaded per direction in the vertex colours so
/// it reads without lighting. The face of y = 0 that looks down is never built: nothing is below the floor.
/// </summary>
/// <remarks>
/// Pure and allocation-free once the buffers have grown; safe on a worker thread. The faint
/// per-voxel brightness grain of the ground is left to the window (from the face's voxel
/// position), so merged rectangles look like the faces they cover.
/// </remarks>
public static class ChunkMesher
{
    private const int S = VoxelData.ChunkSize;
    private const int H = VoxelData.Height;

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
            // Each component is 0 or 1: a corner of the unit cell, so it scales to a rectangle.
            Corners[d * 4] = c - u * 0.5f - v * 0.5f;
            Corners[d * 4 + 1] = c - u * 0.5f + v * 0.5f;
            Corners[d * 4 + 2] = c + u * 0.5f + v * 0.5f;
            Corners[d * 4 + 3] = c + u * 0.5f - v * 0.5f;
            FaceNormals[d] = n;
        }
    }

    /// <summary>Meshes chunk (cx, cz) into the buffers (cleared first). False when the chunk is outside the island.</summary>
    // The hot loops are compiled optimised at once rather than tiered up mid-build on a worker; their small helpers are
    // inlined into them or optimised at once too, else the first builds (headless, on the main thread) run them unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Build(VoxelData data, int cx, int cz, ChunkMeshBuffers output)
    {
        output.Reset(cx, cz);
        var sand = output.Sand;
        var ground = output.Ground;
        var faces = output.Scratch;
        faces.Count = 0;
        if (!data.ContainsChunk(cx, cz))
        {
            sand.Faces.EndChunk();
            ground.Faces.EndChunk();
            return false;
        }

        var self = data.ChunkAt(cx, cz);
        var west = data.ChunkOrEmpty(cx - 1, cz);
        var east = data.ChunkOrEmpty(cx + 1, cz);
        var south = data.ChunkOrEmpty(cx, cz - 1);
        var north = data.ChunkOrEmpty(cx, cz + 1);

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
                var sink = new FaceSink(sand.Faces, ground.Faces, faces, lx, lz);
                EmitColumn(ref sink, runs, left, right, back, forward);
            }
        }
        sand.Faces.EndChunk();
        ground.Faces.EndChunk();
        Merge(faces, sand, ground, cx * S, cz * S);
        return true;
    }

    // ---- the faces ----

    /// <summary>Where one column's faces go: the collider tables and the list the merge pass sorts.</summary>
    private readonly ref struct FaceSink
    {
        private readonly ChunkFaceTable _sand, _ground;
        private readonly MergeScratch _faces;
        private readonly int _lx, _lz;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public FaceSink(ChunkFaceTable sand, ChunkFaceTable ground, MergeScratch faces, int lx, int lz)
        {
            _sand = sand;
            _ground = ground;
            _faces = faces;
            _lx = lx;
            _lz = lz;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int y, FaceDirection face, LandType land)
        {
            (land == LandType.Sand ? _sand : _ground).Add(_lx, y, _lz, (int)face);
            _faces.Add(MergeScratch.Pack(_lx, y, _lz, (int)land, (int)face));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EmitColumn(ref FaceSink sink, ReadOnlySpan<byte> runs,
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
                if (k == count - 1 || runs[2 * k + 2] == 0) sink.Add(top, FaceDirection.Up, land);
                if (k > 0 && runs[2 * k - 2] == 0) sink.Add(bottom, FaceDirection.Down, land);
                if (top >= sidesFrom)
                {
                    EmitSides(ref sink, bottom, top, land, right, FaceDirection.Right);
                    EmitSides(ref sink, bottom, top, land, left, FaceDirection.Left);
                    EmitSides(ref sink, bottom, top, land, forward, FaceDirection.Forward);
                    EmitSides(ref sink, bottom, top, land, back, FaceDirection.Back);
                }
            }
            bottom = top + 1;
        }
    }

    /// <summary>Side faces of the solid run [bottom, top] wherever the neighbour column is air.</summary>
    private static void EmitSides(ref FaceSink sink, int bottom, int top, LandType land, in Neighbour neighbour, FaceDirection face)
    {
        if (!neighbour.HasGaps)
        {
            // Solid from the floor to its top, as nearly every column is: air only above.
            for (int y = Math.Max(bottom, neighbour.Top + 1); y <= top; y++) sink.Add(y, face, land);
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
                for (int y = Math.Max(bottom, from); y <= hi; y++) sink.Add(y, face, land);
            }
            from = to + 1;
        }
        for (int y = Math.Max(bottom, from); y <= top; y++) sink.Add(y, face, land);
    }

    /// <summary>Lowest y at which the neighbour column may be air.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SideFloor(in Neighbour n) => n.HasGaps ? 0 : n.Top + 1;

    private readonly ref struct Neighbour
    {
        public readonly ReadOnlySpan<byte> Runs;
        public readonly int Top;
        public readonly bool HasGaps;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Neighbour(ReadOnlySpan<byte> runs)
        {
            Runs = runs;
            Top = runs.IsEmpty ? -1 : runs[^1];
            bool gaps = false;
            for (int j = 0; j < runs.Length; j += 2) gaps |= runs[j] == 0;
            HasGaps = gaps;
        }
    }

    // ---- merging ----

    /// <summary>
    /// Sorts the faces by direction and slice (stable, so each slice stays in column order, which is
    /// row order of its plane) and merges each slice's faces of one land type into rectangles:
    /// widest run first along the plane's first axis, then as many whole rows as match.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Merge(MergeScratch faces, ChunkMeshPart sand, ChunkMeshPart ground, int ox, int oz)
    {
        var sorted = faces.Sort();
        var starts = faces.Starts;
        var mask = faces.Mask;
        for (int d = 0; d < 6; d++)
        {
            bool flat = d is (int)FaceDirection.Up or (int)FaceDirection.Down;
            // Plane axes: (x, z) for tops and bottoms; (y, z) facing x; (y, x) facing z.
            int width = flat ? S : H;
            int slices = flat ? H : S;
            var normal = FaceNormals[d];
            int shade = Shade[d];
            for (int slice = 0; slice < slices; slice++)
            {
                int key = d * MergeScratch.SlicesPerDirection + slice;
                int from = starts[key], to = starts[key + 1];
                if (from == to) continue;
                for (int i = from; i < to; i++)
                {
                    uint f = sorted[i];
                    mask[Cell(f, d)] = (byte)MergeScratch.Land(f);
                }
                for (int i = from; i < to; i++)
                {
                    uint f = sorted[i];
                    int at = Cell(f, d);
                    byte land = mask[at];
                    if (land == 0) continue; // already inside a rectangle
                    int u = at % width, v = at / width;
                    int w = 1;
                    while (u + w < width && mask[at + w] == land) w++;
                    int h = 1;
                    for (int row = at + width; v + h < S; row += width, h++)
                    {
                        int k = 0;
                        while (k < w && mask[row + k] == land) k++;
                        if (k < w) break;
                    }
                    for (int r = 0, row = at; r < h; r++, row += width) mask.AsSpan(row, w).Clear();

                    // The rectangle in voxels: its lowest voxel and its size along x, y and z.
                    int x0, y0, z0, sx = 1, sy = 1, sz = 1;
                    if (flat) { x0 = u; z0 = v; y0 = slice; sx = w; sz = h; }
                    else if (d <= (int)FaceDirection.Left) { x0 = slice; y0 = u; z0 = v; sy = w; sz = h; }
                    else { z0 = slice; y0 = u; x0 = v; sy = w; sx = h; }
                    var origin = new Vector3(ox + x0, y0, oz + z0);
                    var size = new Vector3(sx, sy, sz);
                    var l = (LandType)land;
                    (l == LandType.Sand ? sand : ground).AddQuad(
                        origin + Corners[d * 4] * size, origin + Corners[d * 4 + 1] * size,
                        origin + Corners[d * 4 + 2] * size, origin + Corners[d * 4 + 3] * size,
                        normal, LandTypes.Colour(l).Scaled(shade), l);
                }
            }
        }
    }

    /// <summary>A face's cell in its slice's plane: row (the second axis) times width plus the first axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(uint f, int d)
    {
        int lx = (int)(f & 127), lz = (int)(f >> 7 & 127), y = (int)(f >> 14 & 255);
        return d switch
        {
            (int)FaceDirection.Up or (int)FaceDirection.Down => lz * S + lx,
            (int)FaceDirection.Right or (int)FaceDirection.Left => lz * H + y,
            _ => lx * H + y,
        };
    }
}

/// <summary>A build's faces for the merge pass and its working storage; reused between builds.</summary>
internal sealed class MergeScratch
{
    public const int SlicesPerDirection = VoxelData.Height; // y for tops and bottoms; x or z (fewer) for sides

    private uint[] _faces = new uint[4096];
    private uint[] _sorted = new uint[4096];
    public readonly int[] Starts = new int[6 * SlicesPerDirection + 1];
    /// <summary>One slice's plane: the land of each face in it, 0 where there is none; left clear after each slice.</summary>
    public readonly byte[] Mask = new byte[VoxelData.ChunkSize * Math.Max(VoxelData.ChunkSize, VoxelData.Height)];
    public int Count;

    // x and z in 7 bits, y in 8, the land in 3 and the direction in 3.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(int lx, int y, int lz, int land, int direction) =>
        (uint)(lx | lz << 7 | y << 14 | land << 22 | direction << 25);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Land(uint f) => (int)(f >> 22 & 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Key(uint f)
    {
        int d = (int)(f >> 25 & 7);
        int slice = d switch
        {
            (int)FaceDirection.Up or (int)FaceDirection.Down => (int)(f >> 14 & 255),
            (int)FaceDirection.Right or (int)FaceDirection.Left => (int)(f & 127),
            _ => (int)(f >> 7 & 127),
        };
        return d * SlicesPerDirection + slice;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(uint face)
    {
        if (Count == _faces.Length)
        {
            Array.Resize(ref _faces, Count * 2);
            _sorted = new uint[_faces.Length];
        }
        _faces[Count++] = face;
    }

    /// <summary>Counting sort by direction and slice; <see cref="Starts"/> then gives each key's range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public uint[] Sort()
    {
        var starts = Starts;
        Array.Clear(starts);
        for (int i = 0; i < Count; i++) starts[Key(_faces[i]) + 1]++;
        for (int k = 1; k < starts.Length; k++) starts[k] += starts[k - 1];
        var cursor = _cursor;
        Array.Copy(starts, cursor, starts.Length);
        for (int i = 0; i < Count; i++)
        {
            uint f = _faces[i];
            _sorted[cursor[Key(f)]++] = f;
        }
        return _sorted;
    }

    private readonly int[] _cursor = new int[6 * SlicesPerDirection + 1];
}
