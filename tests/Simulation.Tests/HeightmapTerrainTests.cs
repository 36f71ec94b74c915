/*
 * Checks a height grid through two routes that must agree: direct sampling on the terrain object,
 * and rays or overlaps against its Collider in a physics world. The height tests start from Make,
 * whose heights form one tilted plane, so every expected height, normal and triangle number has a
 * closed form. Sampled heights are relative to the terrain's Position, while collider hits are in
 * world space, hence the recurring 5 in the sums. The remaining tests write blocks of alphamap and
 * detail data and read them back, including requests that fall outside the grid.
 */
using System.Numerics;
using Island.Simulation;

namespace Island.Simulation.Tests;

public class HeightmapTerrainTests
{
    // 9 x 9 samples over 80 x 80 units (10 per cell), 20 units of height range, at (100, 5, 200).
    private static HeightmapTerrain Make()
    {
        // Nine samples span eight cells, so each cell is 80 / 8 = 10 units wide.
        var t = new HeightmapTerrain(9, new Vector3(80, 20, 80)) { Position = new Vector3(100, 5, 200) };
        var h = new float[9, 9];
        // Rows are z and columns are x. The largest value is (8 + 16) / 24 = 1, so the plane uses
        // the whole height range.
        for (int z = 0; z < 9; z++)
            for (int x = 0; x < 9; x++)
                h[z, x] = (x + 2 * z) / 24f; // a plane rising 20/24 per cell along x and twice that along z
        t.SetHeights(0, 0, h);
        return t;
    }

    [Theory]
    [InlineData(100, 200, 0f)]
    [InlineData(110, 200, 20f / 24f)]
    [InlineData(105, 215, 3.5f * 20f / 24f)]
    [InlineData(180, 280, 20f)]
    [InlineData(90, 190, 0f)]      // outside: clamped to the edge
    [InlineData(500, 210, 10f * 20f / 24f)]
    public void SampleHeight_is_relative_to_the_terrain_and_matches_the_collider(float x, float z, float expect)
    {
        var t = Make();
        Assert.Equal(expect, t.SampleHeight(new Vector3(x, 1000, z)), 3);
        // The far edges count as inside: a ray at exactly (180, 280) must still hit, whereas
        // sampling also answers beyond them by clamping.
        bool inside = x >= 100 && x <= 180 && z >= 200 && z <= 280;
        var world = new PhysicsWorld();
        world.Add(t.Collider);
        bool hit = world.Raycast(new Vector3(x, 100, z), -Vector3.UnitY, out var h, 200f);
        Assert.Equal(inside, hit);
        if (!hit) return;
        Assert.Equal(5f + expect, h.Point.Y, 3);
        Assert.Same(t.Collider, h.Collider);
    }

    [Fact]
    public void Rays_report_cell_triangles_hit_from_above_only_and_across_many_cells()
    {
        var t = Make();
        var world = new PhysicsWorld();
        world.Add(t.Collider);
        // Cell (2, 3), lower-right half (x fraction above the z fraction): index (3 * 8 + 2) * 2 + 1.
        Assert.True(world.Raycast(new Vector3(127, 50, 231), -Vector3.UnitY, out var h, 100f));
        Assert.Equal((3 * 8 + 2) * 2 + 1, h.TriangleIndex);
        // Fractions 0.1 along x and 0.8 along z select the other half of the same cell, index 52.
        Assert.True(world.Raycast(new Vector3(121, 50, 238), -Vector3.UnitY, out h, 100f));
        Assert.Equal((3 * 8 + 2) * 2, h.TriangleIndex);
        // The plane rises 20/24 per 10 units along x, a slope of 1/12, and twice that along z. An
        // upward normal has the negated slopes as its x and z.
        Vector3 planeNormal = Vector3.Normalize(new Vector3(-1f / 12f, 1, -1f / 6f));
        Assert.True(Vector3.Distance(planeNormal, h.Normal) < 1e-3f, $"normal {h.Normal}");
        Assert.False(world.Raycast(new Vector3(121, -50, 238), Vector3.UnitY, out _, 100f));
        // A long slanted ray from outside the terrain meets it far inside.
        Vector3 o = new(60, 40, 240);
        // Ray and plane meet near x = 171.8, over 70 units past the terrain's edge at x = 100.
        Vector3 d = Vector3.Normalize(new Vector3(1, -0.2f, 0));
        Assert.True(world.Raycast(o, d, out h, 500f));
        Assert.Equal(t.SampleHeight(h.Point) + 5f, h.Point.Y, 2);
        var list = new List<PhysicsCollider>();
        // The centre is 0.5 above the surface, within the radius of 0.6; the next call raises it
        // to 2 and must find nothing.
        Assert.Equal(1, world.OverlapSphere(new Vector3(140, 5 + t.SampleHeight(new Vector3(140, 0, 240)) + 0.5f, 240), 0.6f, list));
        Assert.Equal(0, world.OverlapSphere(new Vector3(140, 5 + t.SampleHeight(new Vector3(140, 0, 240)) + 2f, 240), 0.6f, list));
    }

    [Fact]
    public void Normals_steepness_and_height_blocks()
    {
        var t = Make();
        // Arguments are fractions of the terrain's extent, from 0 to 1, not world units.
        Vector3 n = t.GetInterpolatedNormal(0.5f, 0.5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1f / 12f, 1, -1f / 6f)), n) < 1e-3f, $"normal {n}");
        Assert.Equal(MathF.Acos(n.Y) * 180f / MathF.PI, t.GetSteepness(0.5f, 0.5f), 3);
        // World (140, 220) is 40 and 20 units into an extent of 80, hence the fractions 0.5 and
        // 0.25.
        Assert.Equal(t.SampleHeight(new Vector3(140, 0, 220)), t.GetInterpolatedHeight(0.5f, 0.25f), 4);
        var block = t.GetHeights(7, 7, 5, 5); // clipped to the grid
        Assert.Equal(2, block.GetLength(0));
        Assert.Equal(2, block.GetLength(1));
        Assert.Equal((8 + 16) / 24f, block[1, 1], 5);
        // One row of three columns, so it covers samples x = 0 to 2 at z = 0. Values are forced
        // into 0 to 1, and NaN becomes 0.
        t.SetHeights(0, 0, new float[,] { { 2f, -1f, float.NaN } });
        Assert.Equal(1f, t.GetHeight(0, 0));
        Assert.Equal(0f, t.GetHeight(1, 0));
        Assert.Equal(0f, t.GetHeight(2, 0));
        Assert.Equal(20f, t.SampleHeight(new Vector3(100, 0, 200)), 4);
    }

    [Fact]
    public void Alphamaps_are_read_by_cell_with_layer_names()
    {
        var t = Make();
        t.SetTextureLayers(new[] { "Grass", "Rock", "Sand" });
        t.SetAlphamapResolution(4, 2);
        Assert.Equal(4, t.AlphamapWidth);
        Assert.Equal(2, t.AlphamapHeight);
        Assert.Equal(3, t.AlphamapLayers);
        Assert.Equal(new[] { "Grass", "Rock", "Sand" }, t.TextureLayerNames);
        var cell = new float[1, 1, 3];
        cell[0, 0, 0] = 0.2f; cell[0, 0, 1] = 0.1f; cell[0, 0, 2] = 0.7f;
        // Cell (3, 1) is the last one in a 4 by 2 map, so swapped axes would fall outside it.
        t.SetAlphamaps(3, 1, cell);
        var read = t.GetAlphamaps(3, 1, 1, 1);
        Assert.Equal(new[] { 1, 1, 3 }, new[] { read.GetLength(0), read.GetLength(1), read.GetLength(2) });
        Assert.Equal(0.7f, read[0, 0, 2]);
        Assert.Equal(0.7f, t.GetAlphamap(3, 1, 2));
        Assert.Equal(0f, t.GetAlphamap(3, 1, 3));
        Assert.Equal("Rock", t.GetLayerTextureName(1));
        Assert.Equal("", t.GetLayerTextureName(5));
        Assert.Equal(1f, t.GetAlphamaps(0, 0, 1, 1)[0, 0, 0]); // untouched cells carry the first layer
        Span<float> w = stackalloc float[3];
        Assert.Equal(3, t.GetAlphamapWeights(3, 1, w));
        Assert.Equal(0.1f, w[1]);
        // Column 4 is one past the last, so no weights are written and the count is 0.
        Assert.Equal(0, t.GetAlphamapWeights(4, 1, w));
        Assert.Equal(0, t.GetAlphamaps(9, 9, 1, 1).GetLength(0));
    }

    [Fact]
    public void Detail_layers_read_and_write_whole_layers_by_row_z_and_column_x()
    {
        var t = Make();
        t.SetDetailResolution(16, 8);
        t.SetDetailLayerCount(3);
        Assert.Equal((16, 16, 16, 3), (t.DetailResolution, t.DetailWidth, t.DetailHeight, t.DetailLayerCount));
        var layer = t.GetDetailLayer(0, 0, t.DetailWidth, t.DetailHeight, 1);
        Assert.Equal(16, layer.GetLength(0));
        layer[2, 5] = 6;   // row z = 2, column x = 5
        layer[15, 0] = -3; // negative densities become 0
        t.SetDetailLayer(0, 0, 1, layer);
        // The position arguments come as x then z, the reverse of the array's [z, x] indexing.
        var again = t.GetDetailLayer(5, 2, 1, 1, 1);
        Assert.Equal(6, again[0, 0]);
        Assert.Equal(0, t.GetDetailLayer(0, 15, 1, 1, 1)[0, 0]);
        Assert.Equal(0, t.GetDetailLayer(5, 2, 1, 1, 0)[0, 0]); // other layers untouched
        // Layer 7 does not exist among three, which gives an empty array and not an exception.
        Assert.Empty(t.GetDetailLayer(0, 0, 16, 16, 7));
        // Growing the layer count must keep the densities already stored.
        t.SetDetailLayerCount(4);
        Assert.Equal(6, t.GetDetailLayer(5, 2, 1, 1, 1)[0, 0]);
    }
}
