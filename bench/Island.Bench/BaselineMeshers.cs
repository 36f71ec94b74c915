/*
 * Fills a FaceQuads with one quad per exposed voxel face of a chunk, by two routes that end in the
 * same Emit. Naive tests the six neighbours of each solid voxel, while Unmerged compares a
 * column's runs with those of its four side neighbours and works out whole exposed ranges. Both
 * take chunk coordinates, work in world coordinates and restart the output at zero, so one
 * FaceQuads can be reused and keeps its grown arrays. The corner and normal tables are filled once
 * by the static constructor and only read afterwards.
 */
using System.Numerics;
using Island.Voxel;

namespace Island.Bench;

/// <summary>Where the baseline meshers put their quads: one per voxel face, positions, normals, colours and the face list.</summary>
public sealed class FaceQuads
{
    /// <summary>
    /// The three vertex arrays hold four entries for each entry of Faces (65,536 against 16,384).
    /// Add checks only Faces for room, so this ratio has to hold.
    /// </summary>
    public Vector3[] Positions = new Vector3[1 << 16];
    public Vector3[] Normals = new Vector3[1 << 16];
    public Rgba32[] Colours = new Rgba32[1 << 16];
    public VoxelCoordinate[] Faces = new VoxelCoordinate[1 << 14];
    public int Count;

    public void Add(int x, int y, int z, int d, Rgba32 colour, Vector3[] corners, Vector3 normal)
    {
        if (Count == Faces.Length)
        {
            // Doubles the face room and keeps the ratio of four: at 16,384 faces the list grows to
            // 32,768 and the vertex arrays to 16,384 * 8 = 131,072.
            Array.Resize(ref Faces, Count * 2);
            Array.Resize(ref Positions, Count * 8);
            Array.Resize(ref Normals, Count * 8);
            Array.Resize(ref Colours, Count * 8);
        }
        int v = Count * 4;
        var o = new Vector3(x, y, z);
        for (int i = 0; i < 4; i++)
        {
            Positions[v + i] = o + corners[d * 4 + i];
            Normals[v + i] = normal;
            Colours[v + i] = colour;
        }
        Faces[Count++] = new VoxelCoordinate(x, y, z, (byte)d);
    }
}

/// <summary>
/// Baselines for the mesher benchmark: the chunk mesher as it was before faces were merged (one
/// quad per voxel face, from the column runs), and a naive one that asks every voxel's six neighbours.
/// </summary>
public static class BaselineMeshers
{
    private const int S = VoxelData.ChunkSize;
    private static readonly Vector3[] Corners = new Vector3[24];
    private static readonly Vector3[] FaceNormals = new Vector3[6];
    private static readonly int[] Shade = [200, 200, 256, 150, 222, 222];

    static BaselineMeshers()
    {
        var centre = new Vector3(0.5f);
        for (int d = 0; d < 6; d++)
        {
            var n = Faces.Normal((FaceDirection)d);
            // The in-plane axis must not be parallel to the normal, or the cross product below
            // would be zero; vertical normals therefore take Z.
            var v = n.Y != 0 ? Vector3.UnitZ : Vector3.UnitY;
            // This order makes the corners wind one way on each face, with v x u equal to n. For n
            // = (0, 1, 0), u is (1, 0, 0) and the corners run (0,1,0), (0,1,1), (1,1,1), (1,1,0).
            var u = Vector3.Cross(v, -n);
            var c = centre + n * 0.5f;
            Corners[d * 4] = c - u * 0.5f - v * 0.5f;
            Corners[d * 4 + 1] = c - u * 0.5f + v * 0.5f;
            Corners[d * 4 + 2] = c + u * 0.5f + v * 0.5f;
            Corners[d * 4 + 3] = c + u * 0.5f - v * 0.5f;
            FaceNormals[d] = n;
        }
    }

    /// <summary>Every voxel up to its column's top, each of its six neighbours asked.</summary>
    public static void Naive(VoxelData data, int cx, int cz, FaceQuads output)
    {
        output.Count = 0;
        for (int z = cz * S; z < cz * S + S; z++)
            for (int x = cx * S; x < cx * S + S; x++)
            {
                int top = data.ColumnTop(x, z);
                for (int y = 0; y <= top; y++)
                {
                    var land = data.Get(x, y, z);
                    if (land == LandType.Air) continue;
                    for (int d = 0; d < 6; d++)
                    {
                        var (dx, dy, dz) = Faces.Offset((FaceDirection)d);
                        // The height test comes first, so IsSolid is not asked below zero and the
                        // underside of the lowest layer gets no quad. Neighbours across the
                        // chunk's edge are looked up like the others.
                        if (y + dy < 0 || data.IsSolid(x + dx, y + dy, z + dz)) continue;
                        Emit(output, x, y, z, (FaceDirection)d, land);
                    }
                }
            }
    }

    /// <summary>The column-run mesher without merging.</summary>
    public static void Unmerged(VoxelData data, int cx, int cz, FaceQuads output)
    {
        output.Count = 0;
        int x0 = cx * S, z0 = cz * S;
        for (int lz = 0; lz < S; lz++)
            for (int lx = 0; lx < S; lx++)
            {
                int x = x0 + lx, z = z0 + lz;
                var runs = data.ColumnRuns(x, z);
                if (runs.IsEmpty) continue;
                EmitColumn(output, x, z, runs, data.ColumnRuns(x - 1, z), data.ColumnRuns(x + 1, z), data.ColumnRuns(x, z - 1), data.ColumnRuns(x, z + 1));
            }
    }

    private static void EmitColumn(FaceQuads output, int x, int z, ReadOnlySpan<byte> runs,
        ReadOnlySpan<byte> leftRuns, ReadOnlySpan<byte> rightRuns, ReadOnlySpan<byte> backRuns, ReadOnlySpan<byte> forwardRuns)
    {
        var left = new Neighbour(leftRuns);
        var right = new Neighbour(rightRuns);
        var back = new Neighbour(backRuns);
        var forward = new Neighbour(forwardRuns);
        // The lowest height at which some side can be open. With gapless neighbours topped at 5,
        // 7, 4 and 9 it is 5, so runs ending at 4 or lower skip the side work.
        int sidesFrom = Math.Min(Math.Min(SideFloor(left), SideFloor(right)), Math.Min(SideFloor(back), SideFloor(forward)));
        int count = runs.Length / 2;
        int bottom = 0;
        for (int k = 0; k < count; k++)
        {
            // Runs are byte pairs, land then inclusive top, from the bottom up. 3,4,0,6,2,9 means
            // land 3 at 0 to 4, air at 5 and 6, land 2 at 7 to 9: Up faces at 4 and 9, a Down face
            // at 7.
            var land = (LandType)runs[2 * k];
            int top = runs[2 * k + 1];
            if (land != LandType.Air)
            {
                if (k == count - 1 || runs[2 * k + 2] == 0) Emit(output, x, top, z, FaceDirection.Up, land);
                // The first run gets no Down face, which matches Naive at height zero.
                if (k > 0 && runs[2 * k - 2] == 0) Emit(output, x, bottom, z, FaceDirection.Down, land);
                if (top >= sidesFrom)
                {
                    EmitSides(output, x, z, bottom, top, land, right, FaceDirection.Right);
                    EmitSides(output, x, z, bottom, top, land, left, FaceDirection.Left);
                    EmitSides(output, x, z, bottom, top, land, forward, FaceDirection.Forward);
                    EmitSides(output, x, z, bottom, top, land, back, FaceDirection.Back);
                }
            }
            bottom = top + 1;
        }
    }

    private static void EmitSides(FaceQuads output, int x, int z, int bottom, int top, LandType land, in Neighbour neighbour, FaceDirection face)
    {
        if (!neighbour.HasGaps)
        {
            // A gapless neighbour hides all up to its top. An empty one has Top -1, so the whole
            // run is open.
            for (int y = Math.Max(bottom, neighbour.Top + 1); y <= top; y++) Emit(output, x, y, z, face, land);
            return;
        }
        var runs = neighbour.Runs;
        int from = 0;
        for (int j = 0; j < runs.Length && from <= top; j += 2)
        {
            int to = runs[j + 1];
            // Only air runs of the neighbour expose faces. For a run 0 to 9 beside 1,2,0,5,1,7
            // this emits 3 to 5, and the loop after the walk emits 8 and 9.
            if (runs[j] == 0 && to >= bottom)
            {
                int hi = Math.Min(top, to);
                for (int y = Math.Max(bottom, from); y <= hi; y++) Emit(output, x, y, z, face, land);
            }
            from = to + 1;
        }
        for (int y = Math.Max(bottom, from); y <= top; y++) Emit(output, x, y, z, face, land);
    }

    private static int SideFloor(in Neighbour n) => n.HasGaps ? 0 : n.Top + 1;

    private readonly ref struct Neighbour
    {
        public readonly ReadOnlySpan<byte> Runs;
        public readonly int Top;
        public readonly bool HasGaps;

        public Neighbour(ReadOnlySpan<byte> runs)
        {
            Runs = runs;
            // The last byte is the last run's top. SideFloor and EmitSides read it only when there
            // are no gaps, so it is then the top of solid land.
            Top = runs.IsEmpty ? -1 : runs[^1];
            bool gaps = false;
            for (int j = 0; j < runs.Length; j += 2) gaps |= runs[j] == 0;
            HasGaps = gaps;
        }
    }

    private static void Emit(FaceQuads output, int x, int y, int z, FaceDirection face, LandType land)
    {
        int d = (int)face;
        // Hashing the world position gives a voxel the same variation on all its faces and in both
        // meshers. The products may wrap; the cast to uint keeps the shift free of sign bits.
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        // The hash adds -8 to 7 to the face's shade, so 256 becomes 248 to 263.
        int factor = Shade[d] + (int)((h >> 7) & 15) - 8;
        output.Add(x, y, z, d, LandTypes.Colour(land).Scaled(factor), Corners, FaceNormals[d]);
    }
}
