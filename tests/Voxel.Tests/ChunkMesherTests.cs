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

        var part = mesh.Ground;
        Assert.Equal(0, mesh.Sand.FaceCount);
        Assert.Equal(6, part.FaceCount);
        Assert.Equal(24, part.VertexCount);
        Assert.Equal(12, part.TriangleCount);
        var seen = new HashSet<FaceDirection>();
        for (int f = 0; f < part.FaceCount; f++)
        {
            var face = part.Faces[f];
            Assert.Equal((10, 20, 30), (face.X, face.Y, face.Z));
            Assert.True(seen.Add(face.Face));
            var normal = Faces.Normal(face.Face);
            ReadOnlySpan<int> tri = part.Indices.Slice(f * 6, 6);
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
            var centre = (part.Positions[f * 4] + part.Positions[f * 4 + 2]) / 2;
            Assert.Equal(new Vector3(10.5f, 20.5f, 30.5f) + normal * 0.5f, centre);
        }
        Assert.Equal(6, seen.Count);

        var top = part.Colours[part.FaceIndexOf(new VoxelCoordinate(10, 20, 30, FaceDirection.Up)) * 4];
        var side = part.Colours[part.FaceIndexOf(new VoxelCoordinate(10, 20, 30, FaceDirection.Left)) * 4];
        var bottom = part.Colours[part.FaceIndexOf(new VoxelCoordinate(10, 20, 30, FaceDirection.Down)) * 4];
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

        for (int cz = 0; cz < 2; cz++)
            for (int cx = 0; cx < 2; cx++)
            {
                ChunkMesher.Build(data, cx, cz, mesh);
                var expected = BruteForceFaces(data, cx, cz);
                var actual = new HashSet<(VoxelCoordinate, int)>();
                foreach (var part in new[] { mesh.Sand, mesh.Ground })
                    foreach (var face in part.Faces.Entries)
                        Assert.True(actual.Add((face, part.Layer)), $"face {face} twice");
                Assert.Equal(expected.Count, actual.Count);
                Assert.Subset(expected, actual);
            }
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
        var west = mesh.Ground.Faces;
        // Side faces towards the neighbour only above its top (y 6..9), and none below.
        for (int y = 0; y < 10; y++)
            Assert.Equal(y >= 6, west.IndexOf(new(119, y, 5, FaceDirection.Right)) >= 0);
        for (int y = 0; y < 4; y++)
            Assert.True(west.IndexOf(new(119, y, 119, FaceDirection.Forward)) >= 0);

        ChunkMesher.Build(data, 1, 0, mesh);
        var east = mesh.Ground.Faces;
        for (int y = 0; y < 6; y++)
            Assert.True(east.IndexOf(new(120, y, 5, FaceDirection.Left)) < 0, "hidden by the taller neighbour");
        Assert.True(east.IndexOf(new(120, 5, 5, FaceDirection.Up)) >= 0);
        Assert.True(east.IndexOf(new(120, 0, 5, FaceDirection.Down)) < 0, "the floor has no underside");
    }

    [Fact]
    public void A_dug_sand_face_is_named_by_its_table_entry_and_digging_changes_the_mesh()
    {
        var island = IslandGenerator.Generate(); // edited below, so not the shared copy
        var mesh = new ChunkMeshBuffers();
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
        island.TakeDirty(new List<ChunkId>());

        var changed = new List<ChunkId>();
        Assert.True(island.Alter(face, AlterMode.Dig, Brush.Single, LandType.Sand, changed) >= 1);

        Assert.Equal(LandType.Air, island.Get(face.X, face.Y, face.Z));
        Assert.Contains(new ChunkId(cx, cz), changed);
        Assert.True(island.IsDirty(cx, cz));
        ChunkMesher.Build(island, cx, cz, mesh);
        Assert.Equal(-1, sand.FaceIndexOf(face));
        var below = new VoxelCoordinate(face.X, face.Y - 1, face.Z, FaceDirection.Up);
        Assert.True(mesh.PartFor(island.Get(below.X, below.Y, below.Z)).FaceIndexOf(below) >= 0);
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
        Assert.False(ChunkMesher.Build(VoxelData.Empty(1, 1), 1, 0, mesh));
        Assert.Equal(0, mesh.FaceCount);
        Assert.Equal((0, 0, 0, (byte)7), (VoxelCoordinate.Empty.X, VoxelCoordinate.Empty.Y, VoxelCoordinate.Empty.Z, VoxelCoordinate.Empty.Direction));
    }

    [Fact]
    public void Rebuilding_into_the_same_buffers_does_not_allocate()
    {
        var island = VoxelTestWorlds.Island;
        var mesh = new ChunkMeshBuffers();
        ChunkMesher.Build(island, 0, 0, mesh); // the border chunk has the most faces: grows the buffers
        ChunkMesher.Build(island, 20, 20, mesh);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ChunkMesher.Build(island, 20, 20, mesh);
        ChunkMesher.Build(island, 19, 21, mesh);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_face_table_copy_answers_like_the_original()
    {
        var mesh = new ChunkMeshBuffers();
        ChunkMesher.Build(VoxelTestWorlds.Island, 20, 17, mesh);
        var copy = new ChunkFaceTable();
        copy.CopyFrom(mesh.Ground.Faces);

        Assert.Equal(mesh.Ground.FaceCount, copy.Count);
        for (int f = 0; f < copy.Count; f += 97)
        {
            Assert.Equal(mesh.Ground.Faces[f], copy[f]);
            Assert.Equal(f, copy.IndexOf(copy[f]));
        }
    }

    internal static (int Cx, int Cz, int FaceIndex) FindSandTop(VoxelData island, ChunkMeshBuffers mesh)
    {
        // A beach chunk on the west shore.
        for (int cx = 12; cx < 28; cx++)
        {
            ChunkMesher.Build(island, cx, 20, mesh);
            var faces = mesh.Sand.Faces;
            for (int f = 0; f < faces.Count; f++)
                if (faces[f].Face == FaceDirection.Up && faces[f].Y + 1 > VoxelData.SeaLevel) return (cx, 20, f);
        }
        throw new InvalidOperationException("no dry sand found");
    }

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
                        if (y + dy < 0) continue;
                        if (!data.IsSolid(x + dx, y + dy, z + dz)) faces.Add((new VoxelCoordinate(x, y, z, d), LandTypes.ColliderLayer(land)));
                    }
                }
        return faces;
    }
}
