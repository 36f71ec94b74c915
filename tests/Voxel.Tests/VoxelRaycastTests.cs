/*
 * Checks that a ray cast through the voxels reports the first face it enters from the air, with
 * the right point, face, land, distance and collider layer. A table of rays runs against one small
 * scene whose faces lie at known coordinates. Random rays over the generated island then tie each
 * hit to a triangle of the chunk mesh, so ray and mesher must agree on which faces exist. A last
 * test digs at a hit and casts the same ray again.
 */
using System.Numerics;
using Island.Voxel;

namespace Island.Voxel.Tests;

public class VoxelRaycastTests
{
    /// <summary>Flat rock to y = 10 (top face at 10) on 2 x 2 chunks, with a wall at x = 150 (z 0..239) up to 20, a
    /// sand overhang at y 15..16 over x 60..69, and a sand column at (200, 200) up to 30.</summary>
    private static VoxelData Scene()
    {
        // The parts stand apart so that a ray can be aimed at one alone. Between the ground and
        // the overhang, y 10 to 14 stays air, which gives the overhang an underside to hit.
        var data = VoxelTestWorlds.Flat(10);
        for (int z = 0; z < 240; z++) VoxelTestWorlds.Column(data, 150, z, 20);
        for (int x = 60; x < 70; x++)
            for (int z = 0; z < 240; z++)
            {
                data.Set(x, 15, z, LandType.Sand);
                data.Set(x, 16, z, LandType.Sand);
            }
        VoxelTestWorlds.Column(data, 200, 200, 30, LandType.Sand);
        return data;
    }

    /// <summary>
    /// Built once, on first use, and shared by the rows of the ray table. It must stay unedited; a
    /// test that digs needs its own world.
    /// </summary>
    private static readonly Lazy<VoxelData> SharedScene = new(Scene);

    /// <summary>
    /// Directions need not have length 1: (1, -1, 0) from y = 20 meets the ground at (110, 10),
    /// about 14.1 units away. From 50 down to 10 is 40, so a limit of 39.9 just misses. A ray
    /// starting in solid ground reports nothing until it has come out: from (150.5, 15) it leaves
    /// the wall unreported, falls 0.1 per unit and lands 50 units on at x = 200.5. For misses the
    /// last three values are fillers.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool, Vector3, FaceDirection, LandType> Rays() => new()
    {
        // name, origin, direction, max distance, hit?, expected point, face, land
        { "straight down onto a column", new(100.5f, 50, 30.5f), -Vector3.UnitY, 100, true, new(100.5f, 10, 30.5f), FaceDirection.Up, LandType.Rock },
        { "straight down onto the sand column", new(200.25f, 100, 200.75f), -Vector3.UnitY, 100, true, new(200.25f, 30, 200.75f), FaceDirection.Up, LandType.Sand },
        { "down, too short", new(100.5f, 50, 30.5f), -Vector3.UnitY, 39.9f, false, default, default, default },
        { "up into the overhang's underside", new(65.5f, 11, 30.5f), Vector3.UnitY, 100, true, new(65.5f, 15, 30.5f), FaceDirection.Down, LandType.Sand },
        { "slanted onto the ground", new(100, 20, 30.5f), new(1, -1, 0), 100, true, new(110, 10, 30.5f), FaceDirection.Up, LandType.Rock },
        { "horizontal into the wall", new(100, 12.5f, 30.5f), Vector3.UnitX, 100, true, new(150, 12.5f, 30.5f), FaceDirection.Left, LandType.Rock },
        { "horizontal into the wall from the far side", new(190, 12.5f, 30.5f), -Vector3.UnitX, 100, true, new(151, 12.5f, 30.5f), FaceDirection.Right, LandType.Rock },
        { "grazing along the ground hits the wall, not the ground", new(100, 10, 30.5f), Vector3.UnitX, 100, true, new(150, 10, 30.5f), FaceDirection.Left, LandType.Rock },
        { "grazing along the wall's east face misses", new(151, 12.5f, 0.5f), Vector3.UnitZ, 200, false, default, default, default },
        { "lying in the wall's west face plane misses", new(150, 12.5f, 239.5f), -Vector3.UnitZ, 200, false, default, default, default },
        { "over the wall misses", new(100, 20.5f, 30.5f), Vector3.UnitX, 200, false, default, default, default },
        { "from inside the ground upward misses", new(100.5f, 5, 30.5f), Vector3.UnitY, 100, false, default, default, default },
        { "from inside the wall out and on to the ground", new(150.5f, 15, 30.5f), new(1, -0.1f, 0), 200, true, new(200.5f, 10, 30.5f), FaceDirection.Up, LandType.Rock },
        { "across the chunk border onto the ground", new(110.5f, 11, 30.5f), new(1, -0.1f, 0), 100, true, new(120.5f, 10, 30.5f), FaceDirection.Up, LandType.Rock },
        { "from outside the island into its side", new(-20, 5.5f, 30.5f), Vector3.UnitX, 100, true, new(0, 5.5f, 30.5f), FaceDirection.Left, LandType.Rock },
        { "from high above the island", new(100.5f, 1000, 30.5f), -Vector3.UnitY, 2000, true, new(100.5f, 10, 30.5f), FaceDirection.Up, LandType.Rock },
        { "up from below the floor hits nothing", new(100.5f, -5, 30.5f), Vector3.UnitY, 100, false, default, default, default },
        { "away from the island", new(-20, 5.5f, 30.5f), -Vector3.UnitX, 100, false, default, default, default },
        { "zero direction", new(100.5f, 50, 30.5f), Vector3.Zero, 100, false, default, default, default },
        { "NaN direction", new(100.5f, 50, 30.5f), new(float.NaN, -1, 0), 100, false, default, default, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_hit_the_first_face_seen_from_the_air(string name, Vector3 origin, Vector3 direction, float max,
        bool expectHit, Vector3 point, FaceDirection face, LandType land)
    {
        var data = SharedScene.Value;
        bool hit = data.Raycast(origin, direction, max, out var h);

        Assert.True(expectHit == hit, $"{name}: hit {hit} at {h.Point} {h.Face}");
        // On a miss there is nothing further to compare.
        if (!hit) return;
        Assert.True(Vector3.Distance(point, h.Point) < 1e-3f, $"{name}: {h.Point}");
        Assert.Equal(face, h.Face);
        Assert.Equal(Faces.Normal(face), h.Normal);
        Assert.Equal(land, h.Land);
        // Distance is measured in world units whatever the length of the direction, and compared
        // to three decimals.
        Assert.Equal(Vector3.Distance(origin, point), h.Distance, 3);
        Assert.Equal(LandTypes.ColliderLayer(land), h.Layer);
        // The named voxel is the solid one whose face was hit.
        Assert.Equal(land, data.Get(h.Voxel.X, h.Voxel.Y, h.Voxel.Z));
        // The voxel across the hit face must be open. At the island's side it lies at x = -1,
        // outside the data, which also has to read as not solid.
        var across = h.Voxel.Across();
        Assert.False(data.IsSolid(across.X, across.Y, across.Z));
    }

    [Fact]
    public void Every_terrain_hit_names_a_face_of_the_chunk_mesh_so_its_triangle_index_is_known()
    {
        var island = VoxelTestWorlds.Island;
        var mesh = new ChunkMeshBuffers();
        var rng = new Random(9);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Origins lie over the middle of the island, 0.5 to 20.5 above the surface, and
            // directions never point upward, so most rays land within 100 units.
            var origin = new Vector3(1700 + (float)rng.NextDouble() * 1400, 0, 1700 + (float)rng.NextDouble() * 1400);
            origin.Y = island.HeightAt(origin.X, origin.Z) + 0.5f + (float)rng.NextDouble() * 20;
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, -(float)rng.NextDouble(), (float)rng.NextDouble() * 2 - 1);
            if (!island.Raycast(origin, dir, 100, out var hit)) continue;
            hits++;
            // Rebuilds the mesh of the hit chunk into the same buffers, so face indices are valid
            // for the current ray alone.
            ChunkMesher.Build(island, hit.Chunk.X, hit.Chunk.Z, mesh);
            var part = mesh.PartFor(hit.Land);
            Assert.Equal(hit.Layer, part.Layer);
            int triangle = part.TriangleIndexOf(hit.Voxel);
            Assert.True(triangle >= 0, $"ray {i}: {hit.Voxel} not in the mesh");
            // A face is made of two triangles. The index found is the first, and the one after it
            // must lead back to the same voxel and face.
            Assert.Equal(hit.Voxel, part.Faces.ForTriangle(triangle + 1));
        }
        // Rays that miss are skipped above, so without this floor the test could pass having
        // checked almost nothing.
        Assert.True(hits > 300);
    }

    [Fact]
    public void A_ray_sees_a_dig_at_once()
    {
        var data = VoxelTestWorlds.Flat(10);
        var down = -Vector3.UnitY;
        Assert.True(data.Raycast(new(30.5f, 50, 30.5f), down, 100, out var hit));
        // Digs out the voxel just hit, (30, 9, 30). The same ray must then stop one lower, at y =
        // 9 on top of voxel 8, with no refresh call in between.
        data.Alter(hit.Voxel, AlterMode.Dig, Brush.Single, LandType.Air);

        Assert.True(data.Raycast(new(30.5f, 50, 30.5f), down, 100, out var deeper));
        Assert.Equal(9, deeper.Point.Y);
        Assert.Equal(new VoxelCoordinate(30, 8, 30, FaceDirection.Up), deeper.Voxel);
        Assert.Equal(9f, data.HeightAt(30.5f, 30.5f));
    }
}
