/*
 * Exercises changes to voxel data: single writes through Set, brush strokes through Alter, and the
 * list of dirty chunks both leave behind. Results are checked against a plain array, hand-written
 * expectations or the image bytes from before the call. Each test that edits builds its own small
 * world, so no state is shared between tests. Where dirty chunks are counted on a flat world,
 * TakeDirty is called first to empty the list. One test also edits on the main thread while a
 * second thread meshes and casts rays.
 */
using Island.Voxel;

namespace Island.Voxel.Tests;

public class VoxelEditTests
{
    [Fact]
    public void Random_edits_read_back_like_a_dense_copy()
    {
        // Enough edits in one chunk to outgrow its palette many times over (in-place appends,
        // rebuilds, byte and u16 indices, compaction).
        var data = VoxelTestWorlds.Flat(8, chunks: 1);
        // The reference model: one array cell per voxel, filled to match Flat(8), whose rock
        // covers y 0 to 7. Edits stay below y = 24, so this height is enough.
        var dense = new LandType[120, 24, 120];
        for (int x = 0; x < 120; x++)
            for (int z = 0; z < 120; z++)
                for (int y = 0; y < 8; y++) dense[x, y, z] = LandType.Rock;
        var rng = new Random(42);
        for (int i = 0; i < 60_000; i++)
        {
            int x = rng.Next(120), y = rng.Next(24), z = rng.Next(120);
            var land = (LandType)rng.Next(LandTypes.Count);
            // Set must report whether the voxel really changed, so the old value has to be
            // compared before the model is updated on the next line.
            Assert.Equal(dense[x, y, z] != land, data.Set(x, y, z, land));
            dense[x, y, z] = land;
        }
        for (int x = 0; x < 120; x++)
            for (int z = 0; z < 120; z++)
            {
                // -1 stands for a column with no solid voxel, which random edits can produce as
                // they reach y = 0 too; its height is then 0.
                int top = -1;
                for (int y = 0; y < 24; y++)
                {
                    Assert.Equal(dense[x, y, z], data.Get(x, y, z));
                    if (dense[x, y, z] != LandType.Air) top = y;
                }
                Assert.Equal(top, data.ColumnTop(x, z));
                Assert.Equal(top + 1, data.HeightAt(x + 0.5f, z + 0.5f));
            }
        // And the image of the edited chunk reads back the same.
        Assert.True(VoxelData.FromBytes(data.ToBytes(), out _)!.ContentEquals(data));
    }

    [Fact]
    public void Meshing_and_rays_on_another_thread_survive_edits_in_the_same_chunk()
    {
        // The streaming workers read while the main thread digs: every read must see whole
        // columns, across in-place appends and swaps to rebuilt chunk storage.
        var data = VoxelTestWorlds.Flat(12, chunks: 1);
        using var stop = new CancellationTokenSource();
        // Carries an exception out of the worker, where it would otherwise end the process instead
        // of failing the test. It also ends the edit loop and the wait below early.
        Exception? failure = null;
        int builds = 0;
        var worker = new Thread(() =>
        {
            var mesh = new ChunkMeshBuffers();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    ChunkMesher.Build(data, 0, 0, mesh);
                    // Looking up every 50th face by its own value must give back its index; a
                    // mismatch means the list and its lookup were filled from different states.
                    for (int f = 0; f < mesh.Ground.FaceCount; f += 50)
                        if (mesh.Ground.Faces.IndexOf(mesh.Ground.Faces[f]) != f) throw new InvalidOperationException("face table out of step");
                    for (int i = 0; i < 50; i++)
                        data.Raycast(new System.Numerics.Vector3(i * 2.3f + 0.5f, 40, 60.5f), new(0.3f, -1, 0.1f), 100, out _);
                    Interlocked.Increment(ref builds);
                }
            }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        var rng = new Random(1);
        // The edits may finish before the worker has done much, so the loop after them waits for
        // three full builds, or a failure, before stopping it.
        for (int i = 0; i < 40_000 && failure is null; i++)
            data.Set(rng.Next(120), rng.Next(1, 20), rng.Next(120), (LandType)rng.Next(LandTypes.Count));
        while (Volatile.Read(ref builds) < 3 && Volatile.Read(ref failure) is null) Thread.Sleep(1);
        // Cancel must come before Join, or the worker would loop for ever. Join also makes its
        // last write to failure visible to the assertion.
        stop.Cancel();
        worker.Join();

        Assert.Null(failure);
    }

    [Theory]
    [InlineData(-1, 5, 5)]
    [InlineData(240, 5, 5)]
    [InlineData(5, -1, 5)]
    [InlineData(5, 256, 5)]
    [InlineData(5, 5, 240)]
    public void Reads_outside_the_island_are_air_and_writes_are_refused(int x, int y, int z)
    {
        var data = VoxelTestWorlds.Flat(8);
        Assert.Equal(LandType.Air, data.Get(x, y, z));
        Assert.False(data.Set(x, y, z, LandType.Rock));
        Assert.False(data.Set(5, 5, 5, (LandType)200));
        // Rows with a bad y still name a real column, which has ground, so a height of 0 is
        // expected just where x or z is outside.
        if (x < 0 || x >= 240 || z >= 240) Assert.Equal(0f, data.HeightAt(x, z));
    }

    [Theory]
    // voxel edited (x, z) in a 3 x 3 grid -> chunks that must be rebuilt
    [InlineData(130, 130, new[] { 4 })]
    [InlineData(120, 130, new[] { 4, 3 })]
    [InlineData(239, 130, new[] { 4, 5 })]
    [InlineData(130, 120, new[] { 4, 1 })]
    [InlineData(130, 239, new[] { 4, 7 })]
    [InlineData(120, 120, new[] { 4, 3, 1 })]
    [InlineData(0, 0, new[] { 0 })]
    [InlineData(359, 359, new[] { 8 })]
    public void An_edit_dirties_its_chunk_and_the_neighbour_across_a_border(int x, int z, int[] chunkIndices)
    {
        // Chunk indices run along x first: index 3 in this grid is chunk (0, 1). A voxel at x =
        // 120 is the first column of chunk 1, so its left neighbour is dirtied as well. At (120,
        // 120) the diagonal chunk 0 is not expected, and at the island's rim there is no neighbour
        // to add.
        var data = VoxelData.Empty(3, 3);
        Assert.True(data.Set(x, 4, z, LandType.Soil));

        var dirty = new List<ChunkId>();
        Assert.Equal(chunkIndices.Length, data.TakeDirty(dirty));
        Assert.Equal(chunkIndices.Select(i => new ChunkId(i % 3, i / 3)).OrderBy(c => c.Z).ThenBy(c => c.X), dirty);
        Assert.Equal(0, data.DirtyCount);
        // Writing the land that is already there counts as no change and must not dirty the chunk
        // again.
        Assert.False(data.Set(x, 4, z, LandType.Soil));
        Assert.Equal(0, data.DirtyCount);
    }

    /// <summary>
    /// Each group of four numbers is a voxel and whether it is solid afterwards. Flat(10) has its
    /// top voxels at y = 9. Sphere(1) takes (49, 9, 49), at squared distance 2 from the centre, but
    /// leaves (49, 8, 49), at 3. Adding centres the brush on the voxel across the face: from (50,
    /// 9, 50) facing up the centre is y = 10, so Cube(1) reaches y = 11 and 12 stays air.
    /// </summary>
    public static TheoryData<string, VoxelCoordinate, AlterMode, Brush, int[]> AlterCases() => new()
    {
        // name, coordinate, mode, brush, expected air/solid change list as (x, y, z, solid after)
        { "dig one voxel", new(50, 9, 50, FaceDirection.Up), AlterMode.Dig, Brush.Single, [50, 9, 50, 0, 50, 8, 50, 1] },
        { "dig a sphere of radius 1", new(50, 9, 50, FaceDirection.Up), AlterMode.Dig, Brush.Sphere(1),
            [50, 9, 50, 0, 49, 9, 50, 0, 51, 9, 50, 0, 50, 8, 50, 0, 49, 9, 49, 0, 49, 8, 50, 0, 49, 8, 49, 1, 50, 7, 50, 1] },
        { "dig a cube of radius 1", new(50, 9, 50, FaceDirection.Up), AlterMode.Dig, Brush.Cube(1),
            [49, 9, 49, 0, 51, 8, 51, 0, 50, 7, 50, 1] },
        { "dig never takes the floor", new(50, 0, 50, FaceDirection.Up), AlterMode.Dig, Brush.Cube(2), [50, 0, 50, 1, 50, 1, 50, 0, 52, 2, 52, 0] },
        { "add across the top face", new(50, 9, 50, FaceDirection.Up), AlterMode.Add, Brush.Single, [50, 10, 50, 1, 50, 11, 50, 0] },
        { "add across a side face", new(50, 10, 50, FaceDirection.Right), AlterMode.Add, Brush.Single, [51, 10, 50, 1, 51, 11, 50, 0, 50, 10, 50, 0] },
        { "add fills only air", new(50, 9, 50, FaceDirection.Up), AlterMode.Add, Brush.Cube(1), [50, 9, 50, 1, 49, 11, 49, 1, 50, 12, 50, 0] },
    };

    [Theory]
    [MemberData(nameof(AlterCases))]
    public void Alter_digs_and_adds_with_the_brush(string name, VoxelCoordinate at, AlterMode mode, Brush brush, int[] expect)
    {
        var data = VoxelTestWorlds.Flat(10);
        Assert.True(data.Alter(at, mode, brush, LandType.Sand) > 0, name);
        for (int i = 0; i < expect.Length; i += 4)
            Assert.True(data.IsSolid(expect[i], expect[i + 1], expect[i + 2]) == (expect[i + 3] == 1),
                $"{name}: ({expect[i]}, {expect[i + 1]}, {expect[i + 2]})");
        if (mode == AlterMode.Add)
        {
            Assert.Equal(LandType.Sand, data.Get(at.Across().X, at.Across().Y, at.Across().Z));
            Assert.Equal(LandType.Rock, data.Get(50, 9, 50)); // solid ground is not replaced
        }
    }

    /// <summary>
    /// Column (120, 120) is the lowest corner of chunk (1, 1). A sphere of radius 2 reaches back
    /// over both borders, and through (119, 119) into the diagonal chunk, so four chunks change.
    /// The returned count, the list and the dirty set must agree, with no chunk listed twice.
    /// </summary>
    [Fact]
    public void Alter_at_a_chunk_corner_reports_every_chunk_to_rebuild_once()
    {
        var data = VoxelTestWorlds.Flat(10);
        data.TakeDirty(new List<ChunkId>());
        var changed = new List<ChunkId>();

        int count = data.Alter(new VoxelCoordinate(120, 9, 120, FaceDirection.Up), AlterMode.Dig, Brush.Sphere(2), LandType.Air, changed);

        Assert.Equal(4, count);
        Assert.Equal(4, changed.Distinct().Count());
        Assert.Equal(4, data.DirtyCount);
    }

    [Theory]
    [InlineData(7, AlterMode.Dig, LandType.Sand)]    // the empty coordinate
    [InlineData(6, AlterMode.Dig, LandType.Sand)]    // no such direction
    [InlineData(2, AlterMode.Add, LandType.Air)]     // nothing to add
    [InlineData(2, AlterMode.Add, (LandType)99)]     // unknown land
    public void Alter_without_a_face_or_a_land_changes_nothing(byte direction, AlterMode mode, LandType land)
    {
        // Comparing the whole image before and after catches a stray change anywhere, not just
        // near the coordinate.
        var data = VoxelTestWorlds.Flat(10);
        data.TakeDirty(new List<ChunkId>());
        var before = data.ToBytes();

        Assert.Equal(0, data.Alter(new VoxelCoordinate(0, 9, 0, direction), mode, Brush.Sphere(2), land));

        Assert.Equal(before, data.ToBytes());
        Assert.Equal(0, data.DirtyCount);
    }

    [Theory]
    [InlineData("TerrainCell 0,0", true, 0, 0)]
    [InlineData("TerrainCell 39,7", true, 39, 7)]
    [InlineData("TerrainCell 3", false, 0, 0)]
    [InlineData("Cluster 3,7", false, 0, 0)]
    [InlineData("TerrainCell -1,2", false, 0, 0)]
    public void Chunk_names_are_TerrainCell_i_comma_j(string name, bool ok, int x, int z)
    {
        Assert.Equal(ok, ChunkId.TryParseName(name, out var id));
        // A refused name leaves no id worth checking; an accepted one must also format back to the
        // same text.
        if (!ok) return;
        Assert.Equal(new ChunkId(x, z), id);
        Assert.Equal(name, id.Name);
    }
}
