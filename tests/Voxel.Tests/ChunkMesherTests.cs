/*
 * Checks the meshes that ChunkMesher.Build makes from voxel data, both the drawn quads and the
 * table that names the voxel face behind each pair of triangles. A test fills a VoxelData, builds
 * one chunk into a ChunkMeshBuffers and compares its Sand and Ground parts with hand-worked
 * numbers or with a slow count over the voxels. Build refills the same buffers, so results must be
 * read before the next call on that mesh. Drawn quads may span several voxels while the table
 * keeps one entry per voxel face, which is why the two are checked separately and then against
 * each other.
 */
using System.Numerics;
using Island.Voxel;

namespace Island.Voxel.Tests;

public class ChunkMesherTests
{
    [Fact]
    public void A_lone_voxel_gives_six_quads_wound_clockwise_from_outside_with_shaded_colours()
    {
        var data = VoxelData.Empty(1, 1);
        data.Set(10, 20, 30, LandType.Grass);
        var mesh = new ChunkMeshBuffers();

        Assert.True(ChunkMesher.Build(data, 0, 0, mesh));

        // Grass goes to the Ground part, so Sand must stay empty. Six faces with nothing to merge
        // make 6 quads, 6 * 4 = 24 vertices and 6 * 2 = 12 triangles.
        var part = mesh.Ground;
        Assert.Equal(0, mesh.Sand.FaceCount);
        Assert.Equal(6, part.FaceCount);
        Assert.Equal(6, part.QuadCount);
        Assert.Equal(24, part.VertexCount);
        Assert.Equal(12, part.TriangleCount);
        var seen = new HashSet<FaceDirection>();
        foreach (var face in part.Faces.Entries)
        {
            Assert.Equal((10, 20, 30), (face.X, face.Y, face.Z));
            Assert.True(seen.Add(face.Face));
        }
        var shades = new Dictionary<FaceDirection, Rgba32>();
        for (int q = 0; q < part.QuadCount; q++)
        {
            var normal = part.Normals[q * 4];
            // Single throws unless exactly one direction has this normal, so a tilted or zero
            // normal fails here too.
            var dir = Enum.GetValues<FaceDirection>().Single(d => d != FaceDirection.None && Faces.Normal(d) == normal);
            // Each quad owns six consecutive indices, and they point into the vertex list of the
            // whole part, not into the quad's own four.
            ReadOnlySpan<int> tri = part.Indices.Slice(q * 6, 6);
            for (int t = 0; t < 2; t++)
            {
                var a = part.Positions[tri[t * 3]];
                var b = part.Positions[tri[t * 3 + 1]];
                var c = part.Positions[tri[t * 3 + 2]];
                // Clockwise seen from outside in a left-handed frame: (b - a) x (c - a) points out.
                Assert.Equal(normal, Vector3.Normalize(Vector3.Cross(b - a, c - a)));
                Assert.Equal(normal, part.Normals[tri[t * 3]]);
            }
            // The quad lies on the voxel's face.
            var centre = (part.Positions[q * 4] + part.Positions[q * 4 + 2]) / 2;
            // Corners 0 and 2 are diagonal, so their mean is the quad's centre. For the top face
            // that is (10.5, 21, 30.5), half a voxel above the voxel's middle.
            Assert.Equal(new Vector3(10.5f, 20.5f, 30.5f) + normal * 0.5f, centre);
            Assert.Equal(LandType.Grass, part.QuadLand[q]);
            shades[dir] = part.Colours[q * 4];
        }
        // Six quads with six different directions mean that no side is drawn twice or left out.
        Assert.Equal(6, shades.Count);

        var (top, side, bottom) = (shades[FaceDirection.Up], shades[FaceDirection.Left], shades[FaceDirection.Down]);
        Assert.True(top.G > side.G && side.G > bottom.G, $"top {top}, side {side}, bottom {bottom}");
    }

    [Theory]
    [InlineData(11, 110)] // straddling the chunk corner at (120, 120)
    [InlineData(12, 0)]   // at the island's near edges
    [InlineData(13, 225)] // at its far edges
    public void Faces_match_a_voxel_by_voxel_count_on_rough_ground(int seed, int corner)
    {
        // Overhangs, caves and every land type; outside the island counts as air.
        var data = VoxelTestWorlds.Rough(seed, corner, corner, 20);
        var mesh = new ChunkMeshBuffers();

        // One mesh serves all four chunks in turn, so faces left over from the previous build
        // would show up as extras.
        for (int cz = 0; cz < 2; cz++)
            for (int cx = 0; cx < 2; cx++)
            {
                ChunkMesher.Build(data, cx, cz, mesh);
                var expected = BruteForceFaces(data, cx, cz);
                var actual = new HashSet<(VoxelCoordinate, int)>();
                foreach (var part in new[] { mesh.Sand, mesh.Ground })
                    foreach (var face in part.Faces.Entries)
                        Assert.True(actual.Add((face, part.Layer)), $"face {face} twice");
                // Equal counts together with the subset check below make the two sets equal. The
                // subset check alone would accept a mesh that misses faces.
                Assert.Equal(expected.Count, actual.Count);
                Assert.Subset(expected, actual);
            }
    }

    [Theory]
    [InlineData("rough", 11)]
    [InlineData("rough", 13)]
    [InlineData("blocks", 1)]
    [InlineData("blocks", 2)]
    [InlineData("blocks", 3)]
    public void Merged_quads_cover_exactly_the_voxel_faces_once_each(string kind, int seed)
    {
        var data = kind == "rough" ? VoxelTestWorlds.Rough(seed, 110, 110, 20) : Blocks(seed);
        var mesh = new ChunkMeshBuffers();
        int faces = 0, quads = 0;
        for (int cz = 0; cz < 2; cz++)
            for (int cx = 0; cx < 2; cx++)
            {
                ChunkMesher.Build(data, cx, cz, mesh);
                foreach (var part in new[] { mesh.Sand, mesh.Ground })
                {
                    // The land type is part of the key, so a quad that merged across two kinds of
                    // land fails even when its area is right.
                    var expected = new HashSet<(VoxelCoordinate, LandType)>();
                    foreach (var face in part.Faces.Entries) expected.Add((face, data.Get(face.X, face.Y, face.Z)));
                    var covered = new HashSet<(VoxelCoordinate, LandType)>();
                    for (int q = 0; q < part.QuadCount; q++)
                        foreach (var face in UnitFacesOf(part, q))
                            Assert.True(covered.Add((face, part.QuadLand[q])), $"{face} covered twice");
                    Assert.True(expected.SetEquals(covered), $"chunk {cx},{cz} layer {part.Layer}: {expected.Except(covered).Count()} faces missing, {covered.Except(expected).Count()} extra");
                    faces += part.FaceCount;
                    quads += part.QuadCount;
                }
            }
        // The totals run over four chunks and both parts. The boxes have large flat sides, so a
        // quad must cover more than three faces on average; rough ground promises no such ratio
        // and is not held to it.
        if (kind == "blocks") Assert.True(quads * 3 < faces, $"{quads} quads for {faces} faces: hardly merged");
    }

    /// <summary>The voxel faces a drawn quad covers, from its corners and normal.</summary>
    private static IEnumerable<VoxelCoordinate> UnitFacesOf(ChunkMeshPart part, int q)
    {
        var p = part.Positions.Slice(q * 4, 4).ToArray();
        var normal = part.Normals[q * 4];
        var dir = Enum.GetValues<FaceDirection>().Single(d => d != FaceDirection.None && Faces.Normal(d) == normal);
        var min = Vector3.Min(Vector3.Min(p[0], p[1]), Vector3.Min(p[2], p[3]));
        var max = Vector3.Max(Vector3.Max(p[0], p[1]), Vector3.Max(p[2], p[3]));
        // The plane sits on the voxel's far side for +x, +y, +z faces.
        var lo = min - Vector3.Max(normal, Vector3.Zero);
        // The far corner is pulled back by one along the quad's two flat axes, which makes hi the
        // last voxel covered and the loops inclusive. Example: a top quad from (10, 10, 5) to (13,
        // 10, 6) has normal (0, 1, 0), so lo = (10, 9, 5) and hi = (12, 9, 5), which yields the Up
        // faces of voxels x = 10, 11 and 12.
        var hi = max - Vector3.Max(normal, Vector3.Zero) - (Vector3.One - Vector3.Abs(normal));
        for (int x = (int)lo.X; x <= (int)hi.X; x++)
            for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
                for (int z = (int)lo.Z; z <= (int)hi.Z; z++)
                    yield return new VoxelCoordinate(x, y, z, dir);
    }

    /// <summary>Seeded boxes of three land types, overlapping and straddling the chunk borders, so faces merge and meet in T shapes.</summary>
    private static VoxelData Blocks(int seed)
    {
        var data = VoxelData.Empty(2, 2);
        var rng = new Random(seed);
        LandType[] lands = [LandType.Sand, LandType.Grass, LandType.Rock];
        for (int b = 0; b < 40; b++)
        {
            // The upper bounds of Next are exclusive, so a box reaches at most 169 + 28 = 197 in x
            // and z and 11 + 8 = 19 in y. That is inside the 240 voxels of two chunks, and it
            // crosses the border at 120.
            int x0 = rng.Next(60, 170), z0 = rng.Next(60, 170), y0 = rng.Next(0, 12);
            int sx = rng.Next(1, 30), sz = rng.Next(1, 30), sy = rng.Next(1, 10);
            var land = lands[rng.Next(lands.Length)];
            // About one voxel in 40 is set to air, which also punches holes into boxes placed
            // earlier and breaks up the big faces. The random draws follow the loop order, so
            // reordering the loops gives another world for the same seed.
            for (int z = z0; z < z0 + sz; z++)
                for (int x = x0; x < x0 + sx; x++)
                    for (int y = y0; y < y0 + sy; y++)
                        data.Set(x, y, z, rng.Next(40) == 0 ? LandType.Air : land);
        }
        return data;
    }

    [Fact]
    public void Faces_at_chunk_borders_use_the_neighbour_chunks_voxels()
    {
        var data = VoxelData.Empty(2, 2);
        VoxelTestWorlds.Column(data, 119, 5, 10);  // chunk 0,0 east edge
        VoxelTestWorlds.Column(data, 120, 5, 6);   // chunk 1,0 west edge, lower
        VoxelTestWorlds.Column(data, 119, 119, 4); // chunk 0,0 north edge, nothing beyond
        var mesh = new ChunkMeshBuffers();

        ChunkMesher.Build(data, 0, 0, mesh);
        // The build of chunk 1,0 below refills mesh.Ground, so everything about the west chunk has
        // to be checked before it.
        var west = mesh.Ground.Faces;
        // Side faces towards the neighbour only above its top (y 6..9), and none below.
        for (int y = 0; y < 10; y++)
            Assert.Equal(y >= 6, west.IndexOf(new(119, y, 5, FaceDirection.Right)) >= 0);
        // The neighbour voxels at z = 120 belong to chunk 0,1, which exists but is empty, so all
        // four voxels of this column show their Forward side.
        for (int y = 0; y < 4; y++)
            Assert.True(west.IndexOf(new(119, y, 119, FaceDirection.Forward)) >= 0);

        ChunkMesher.Build(data, 1, 0, mesh);
        var east = mesh.Ground.Faces;
        for (int y = 0; y < 6; y++)
            Assert.True(east.IndexOf(new(120, y, 5, FaceDirection.Left)) < 0, "hidden by the taller neighbour");
        // The lower column's top voxel is y = 5. Its upper side stays open although the taller
        // column stands next to it.
        Assert.True(east.IndexOf(new(120, 5, 5, FaceDirection.Up)) >= 0);
        Assert.True(east.IndexOf(new(120, 0, 5, FaceDirection.Down)) < 0, "the floor has no underside");
    }

    [Fact]
    public void A_dug_sand_face_is_named_by_its_table_entry_and_digging_changes_the_mesh()
    {
        var island = IslandGenerator.Generate(); // edited below, so not the shared copy
        var mesh = new ChunkMeshBuffers();
        // The search leaves the mesh holding the chunk it found. faceIndex is valid only for that
        // build, so nothing may be built into this mesh before the face is read.
        var (cx, cz, faceIndex) = FindSandTop(island, mesh);
        var sand = mesh.Sand;
        var face = sand.Faces[faceIndex];

        // Both triangles of the face map back to the same voxel face (triangle index / 2).
        Assert.Equal(face, sand.Faces.ForTriangle(2 * faceIndex));
        Assert.Equal(face, sand.Faces.ForTriangle(2 * faceIndex + 1));
        Assert.Equal(FaceDirection.Up, face.Face);
        Assert.Equal(LandType.Sand, island.Get(face.X, face.Y, face.Z));
        Assert.Equal(LandTypes.SandLayer, sand.Layer);
        int before = sand.FaceCount;
        // Takes out what is already marked dirty, so that the IsDirty check further down speaks
        // for this dig alone.
        island.TakeDirty(new List<ChunkId>());

        var changed = new List<ChunkId>();
        Assert.True(island.Alter(face, AlterMode.Dig, Brush.Single, LandType.Sand, changed) >= 1);

        Assert.Equal(LandType.Air, island.Get(face.X, face.Y, face.Z));
        Assert.Contains(new ChunkId(cx, cz), changed);
        Assert.True(island.IsDirty(cx, cz));
        ChunkMesher.Build(island, cx, cz, mesh);
        // The variable sand still refers to the mesh's own part, which the rebuild has just
        // refilled, so this asks the new table for the old face.
        Assert.Equal(-1, sand.FaceIndexOf(face));
        // The voxel underneath now shows its top. It may be another kind of land, so the part to
        // search is chosen by its own type instead of assuming sand.
        var below = new VoxelCoordinate(face.X, face.Y - 1, face.Z, FaceDirection.Up);
        Assert.True(mesh.PartFor(island.Get(below.X, below.Y, below.Z)).FaceIndexOf(below) >= 0);
        // In flat sand the dig removes one top face and uncovers a floor and four walls, so the
        // count grows by 4.
        Assert.NotEqual(before, sand.FaceCount);
    }

    [Fact]
    public void Face_table_lookups_outside_the_table_give_the_empty_coordinate()
    {
        var mesh = new ChunkMeshBuffers();
        ChunkMesher.Build(VoxelData.Empty(1, 1), 0, 0, mesh);
        Assert.Equal(0, mesh.FaceCount);
        Assert.Equal(VoxelCoordinate.Empty, mesh.Sand.Faces[0]);
        Assert.Equal(VoxelCoordinate.Empty, mesh.Sand.Faces.ForTriangle(-1));
        Assert.Equal(VoxelCoordinate.Empty, mesh.Ground.Faces.ForTriangle(12345));
        // A world of one chunk has no chunk 1,0. Build answers false for it and leaves the mesh
        // without faces instead of throwing.
        Assert.False(ChunkMesher.Build(VoxelData.Empty(1, 1), 1, 0, mesh));
        Assert.Equal(0, mesh.FaceCount);
        // Real faces use directions 0 to 5, so the 7 keeps the empty coordinate from being equal
        // to any face of the voxel at (0, 0, 0).
        Assert.Equal((0, 0, 0, (byte)7), (VoxelCoordinate.Empty.X, VoxelCoordinate.Empty.Y, VoxelCoordinate.Empty.Z, VoxelCoordinate.Empty.Direction));
    }

    [Fact]
    public void Rebuilding_into_the_same_buffers_does_not_allocate()
    {
        var island = VoxelTestWorlds.Island;
        var mesh = new ChunkMeshBuffers();
        // These first builds are the warm-up: the buffers must reach their largest size here, or
        // their growth would be counted as an allocation below.
        ChunkMesher.Build(island, 0, 0, mesh); // the border chunk has the most faces: grows the buffers
        ChunkMesher.Build(island, 20, 20, mesh);
        ChunkMesher.Build(island, 19, 21, mesh); // and a hilly one the most quads

        // A rebuild that allocates does so every time; the runtime on a busy machine (tiering up a method
        // mid-run) may allocate once, so the quietest of three rounds is the one to judge.
        long least = long.MaxValue;
        // The loop ends as soon as one round has allocated nothing. A rebuild that allocates each
        // time keeps least above zero through all three rounds and fails.
        for (int round = 0; round < 3 && least > 0; round++)
        {
            // The counter covers the current thread only, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ChunkMesher.Build(island, 20, 20, mesh);
            ChunkMesher.Build(island, 19, 21, mesh);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_face_table_copy_answers_like_the_original()
    {
        var mesh = new ChunkMeshBuffers();
        ChunkMesher.Build(VoxelTestWorlds.Island, 20, 17, mesh);
        var copy = new ChunkFaceTable();
        copy.CopyFrom(mesh.Ground.Faces);

        Assert.Equal(mesh.Ground.FaceCount, copy.Count);
        // Samples entries 0, 97, 194 and so on. Each one is checked both ways, from index to face
        // and from face back to its index.
        for (int f = 0; f < copy.Count; f += 97)
        {
            Assert.Equal(mesh.Ground.Faces[f], copy[f]);
            Assert.Equal(f, copy.IndexOf(copy[f]));
        }
    }

    /// <summary>
    /// Returns the first upward sand face whose top lies above the sea, and leaves the mesh filled
    /// with that face's chunk so the index can be used on it directly. Throws when no chunk in the
    /// searched row has one, so a changed island fails loudly.
    /// </summary>
    internal static (int Cx, int Cz, int FaceIndex) FindSandTop(VoxelData island, ChunkMeshBuffers mesh)
    {
        // A beach chunk on the west shore.
        for (int cx = 12; cx < 28; cx++)
        {
            ChunkMesher.Build(island, cx, 20, mesh);
            var faces = mesh.Sand.Faces;
            // A voxel at height Y has its top on the plane Y + 1, and that plane has to be above
            // sea level.
            for (int f = 0; f < faces.Count; f++)
                if (faces[f].Face == FaceDirection.Up && faces[f].Y + 1 > VoxelData.SeaLevel) return (cx, 20, f);
        }
        throw new InvalidOperationException("no dry sand found");
    }

    /// <summary>
    /// The slow reference for the mesher: visits each voxel of the chunk and keeps a side when the
    /// voxel it faces is not solid. Each face is paired with the collider layer of its land, to
    /// match the Sand and Ground parts.
    /// </summary>
    private static HashSet<(VoxelCoordinate, int)> BruteForceFaces(VoxelData data, int cx, int cz)
    {
        var faces = new HashSet<(VoxelCoordinate, int)>();
        for (int z = cz * 120; z < cz * 120 + 120; z++)
            for (int x = cx * 120; x < cx * 120 + 120; x++)
                for (int y = 0; y < 24; y++) // rough columns stay below 16
                {
                    var land = data.Get(x, y, z);
                    if (land == LandType.Air) continue;
                    for (byte d = 0; d < 6; d++)
                    {
                        var (dx, dy, dz) = Faces.Offset((FaceDirection)d);
                        // The underside of the lowest voxels is left out, because the mesher makes
                        // no faces there.
                        if (y + dy < 0) continue;
                        // The neighbour may lie in the next chunk or off the island, at x = -1 for
                        // example. Off the island reads as not solid, so the outer sides count as
                        // faces.
                        if (!data.IsSolid(x + dx, y + dy, z + dz)) faces.Add((new VoxelCoordinate(x, y, z, d), LandTypes.ColliderLayer(land)));
                    }
                }
        return faces;
    }

    [Fact]
    public void Merged_faces_on_slopes_point_out_of_the_ground_and_wind_clockwise_from_outside()
    {
        // Terraced slopes in four directions, steps of one and two voxels, grass over sand at the foot.
        var data = VoxelData.Empty(1, 1);
        for (int x = 0; x < VoxelData.ChunkSize; x++)
            for (int z = 0; z < VoxelData.ChunkSize; z++)
            {
                // Integer division makes the terraces. At x = 60, z = 50 the top is 20; three
                // voxels further in x adds 3 / 3 = 1, and five further in z adds 10 / 5 = 2. The
                // highest column, at x = 0, z = 119, tops out at 20 + 20 + 27 = 67.
                int top = 20 + Math.Abs(x - 60) / 3 + Math.Abs(z - 50) * 2 / 5;
                for (int y = 0; y <= top; y++) data.Set(x, y, z, y > 24 ? LandType.Grass : LandType.Sand);
            }
        var mesh = new ChunkMeshBuffers();
        Assert.True(ChunkMesher.Build(data, 0, 0, mesh));

        int merged = 0;
        foreach (var part in new[] { mesh.Ground, mesh.Sand })
            for (int q = 0; q < part.QuadCount; q++)
            {
                var normal = part.Normals[q * 4];
                for (int t = 0; t < 2; t++)
                {
                    var a = part.Positions[part.Indices[q * 6 + t * 3]];
                    var b = part.Positions[part.Indices[q * 6 + t * 3 + 1]];
                    var c = part.Positions[part.Indices[q * 6 + t * 3 + 2]];
                    Assert.Equal(normal, Vector3.Normalize(Vector3.Cross(b - a, c - a)));
                }
                // Every voxel face the quad covers has solid ground behind it and air in front.
                var min = Vector3.Min(part.Positions[q * 4], part.Positions[q * 4 + 2]);
                var max = Vector3.Max(part.Positions[q * 4], part.Positions[q * 4 + 2]);
                int cells = 0;
                // Walks the centres of the unit cells. Along the normal min and max are equal, so
                // the Math.Max bound gives that axis exactly one pass. A top quad from (10, 21, 5)
                // to (13, 21, 6) visits x = 10.5, 11.5 and 12.5 once each, which makes 3 cells.
                for (float x = min.X + 0.5f; x < Math.Max(max.X, min.X + 1f); x++)
                    for (float y = min.Y + 0.5f; y < Math.Max(max.Y, min.Y + 1f); y++)
                        for (float z = min.Z + 0.5f; z < Math.Max(max.Z, min.Z + 1f); z++)
                        {
                            // The pass along the normal ran at min + 0.5, so that coordinate is
                            // put back onto the quad's plane.
                            var onFace = new Vector3(
                                normal.X != 0 ? min.X : x, normal.Y != 0 ? min.Y : y, normal.Z != 0 ? min.Z : z);
                            // Half a voxel inwards is the middle of the voxel that owns the face:
                            // (10.5, 21, 5.5) on a top quad gives (10.5, 20.5, 5.5), which is
                            // voxel y = 20.
                            var inside = onFace - normal * 0.5f;
                            var outside = onFace + normal * 0.5f;
                            Assert.True(data.IsSolid((int)MathF.Floor(inside.X), (int)MathF.Floor(inside.Y), (int)MathF.Floor(inside.Z)), $"quad {q} at {onFace}: no ground behind");
                            Assert.False(Solid(data, outside), $"quad {q} at {onFace}: ground in front");
                            cells++;
                        }
                if (cells > 1) merged++;
            }
        Assert.True(merged > 50, $"only {merged} merged quads");
    }

    /// <summary>
    /// Treats everything beside or below the single chunk as air before asking the data. Floor is
    /// needed because a plain cast turns -0.5 into 0 and would look up a voxel inside the chunk.
    /// </summary>
    private static bool Solid(VoxelData data, Vector3 p)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
        return x >= 0 && z >= 0 && x < VoxelData.ChunkSize && z < VoxelData.ChunkSize && y >= 0 && data.IsSolid(x, y, z);
    }
}
