using System.Numerics;
using Island.Voxel;

namespace Island.Navigation.Tests;

public class GridAndPathTests : NavigationTest
{
    [Theory]
    // x, z, land walkable, land ground, water walkable
    [InlineData(2, 2, true, 140f, false)]     // flat patch
    [InlineData(20, 10, true, 144f, false)]   // on top of the wall (a cell of its own)
    [InlineData(35, 5, true, 141f, false)]    // the step
    [InlineData(35, 35, true, 142f, false)]   // the ledge
    [InlineData(8, 28, false, 0f, true)]      // the pond: under the sea surface for walkers, deep enough for swimmers
    [InlineData(60, 60, false, 0f, false)]    // air
    public void Cells_are_walkable_by_kind(int x, int z, bool land, float ground, bool water)
    {
        var w = World();
        Assert.Equal(land, w.IsWalkable(At(x + 0.5f, z + 0.5f), NavigationKind.Land.Index));
        if (land) Assert.Equal(ground, w.GroundHeight(At(x + 0.5f, z + 0.5f), NavigationKind.Land.Index));
        Assert.Equal(water, w.IsWalkable(At(x + 0.5f, z + 0.5f), NavigationKind.Water.Index));
        if (water) Assert.Equal(VoxelData.SeaLevel - NavigationKind.Water.SwimDepth, w.GroundHeight(At(x + 0.5f, z + 0.5f), NavigationKind.Water.Index));
    }

    [Theory]
    // an obstacle box (min x, min y, max x, max y) across z 10..11; cells x 8..12 at z 10: which are blocked
    [InlineData(10.2f, 140f, 10.8f, 142f, "..#..")]  // a post in the middle of cell 10
    [InlineData(9.9f, 140f, 10.1f, 142f, ".##..")]   // a thin wall on the border of cells 9 and 10 takes both
    [InlineData(10f, 142f, 11f, 144f, ".....")]      // above head height: walked under
    [InlineData(10f, 139f, 11f, 140.1f, ".....")]    // flat on the ground: stepped over
    public void Obstacles_take_the_cells_they_cover_at_body_height(float x0, float y0, float x1, float y1, string expected)
    {
        Obstacles.Boxes.Add((new Vector3(x0, y0, 10.2f), new Vector3(x1, y1, 10.8f)));
        var w = World();
        var row = string.Concat(Enumerable.Range(8, 5).Select(x => w.IsWalkable(At(x + 0.5f, 10.5f), 0) ? '.' : '#'));
        Assert.Equal(expected, row);
    }

    [Fact]
    public void Paths_do_not_cut_corners_between_diagonal_obstacles()
    {
        // Cells (10,10) and (11,11) are taken: the diagonal between (10,11) and (11,10) is closed.
        Obstacles.Boxes.Add((new Vector3(10.3f, 140f, 10.3f), new Vector3(10.7f, 142f, 10.7f)));
        Obstacles.Boxes.Add((new Vector3(11.3f, 140f, 11.3f), new Vector3(11.7f, 142f, 11.7f)));
        var w = World();
        var p = w.FindPath(0, At(10.5f, 11.5f), At(11.5f, 10.5f));
        Assert.Equal(NavigationPathStatus.Complete, p.Status);
        Assert.True(p.Length > 2.5f, $"length {p.Length}");
        Assert.True(StaysOnGrid(w, p, 0));
    }

    [Theory]
    // the one column raised into a 4 m block beside the diagonal from (10,11) to (11,10)
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    public void A_diagonal_step_needs_both_side_cells_free(int bx, int bz)
    {
        var data = Patch();
        Column(data, bx, bz, (int)Ground + 3);
        var w = World(data);
        var p = w.FindPath(0, At(10.5f, 11.5f), At(11.5f, 10.5f), useCache: false);
        Assert.Equal(NavigationPathStatus.Complete, p.Status);
        Assert.True(p.Length > 1.9f, $"the diagonal past the block is cut: length {p.Length}");
    }

    [Fact]
    public void Sight_lines_keep_the_body_width_from_walls()
    {
        // A lone 4 m block at cell (10,10); the straight line runs 0.2 m from its side, less than the body's radius.
        var data = Patch();
        Column(data, 10, 10, (int)Ground + 3);
        var w = World(data);
        var p = w.FindPath(0, At(5.5f, 11.2f), At(15.5f, 11.2f), useCache: false);
        Assert.Equal(NavigationPathStatus.Complete, p.Status);
        var c = p.CornerPoints;
        float nearest = float.MaxValue;
        for (int i = 0; i + 1 < c.Length; i++)
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                var q = Vector3.Lerp(c[i], c[i + 1], t);
                float dx = MathF.Max(0f, MathF.Max(10f - q.X, q.X - 11f)), dz = MathF.Max(0f, MathF.Max(10f - q.Z, q.Z - 11f));
                nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
            }
        Assert.True(nearest >= NavigationKind.Land.Radius - 1e-3f, $"passes {nearest} m from the block");
    }

    [Fact]
    public void Walls_are_walked_around_steps_are_climbed_and_ledges_need_a_jump_link()
    {
        var w = World();
        var around = w.FindPath(0, At(15.5f, 20.5f), At(25.5f, 20.5f));
        Assert.Equal(NavigationPathStatus.Complete, around.Status);
        Assert.False(around.HasLinks);
        Assert.True(around.Length > 25f, $"the 4 m wall is not jumped: {around.Length}");
        Assert.True(StaysOnGrid(w, around, 0));

        var step = w.FindPath(0, At(25.5f, 5.5f), At(35.5f, 5.5f));
        Assert.Equal(NavigationPathStatus.Complete, step.Status);
        Assert.False(step.HasLinks);
        Assert.Equal(141f, step.End.Y);

        var up = w.FindPath(0, At(25.5f, 35.5f), At(35.5f, 35.5f));
        Assert.Equal(NavigationPathStatus.Complete, up.Status);
        int linkAt = Enumerable.Range(0, up.CornerCount).Single(i => up.LinkAt(i).Valid);
        var link = up.LinkAt(linkAt);
        Assert.True(link.Generated);
        Assert.Equal(140f, link.StartPosition.Y);
        Assert.Equal(142f, link.EndPosition.Y);
        Assert.Equal(1f, MathF.Abs(link.EndPosition.X - link.StartPosition.X) + MathF.Abs(link.EndPosition.Z - link.StartPosition.Z), 3);
    }

    [Fact]
    public void A_kind_that_cannot_jump_gets_only_as_near_as_it_can_to_a_ledge()
    {
        var data = Patch();
        var climber = new NavigationKind(2, "Climber") { JumpHeight = 0f };
        var w = new NavigationWorld(data, Vector3.Zero, null, NavigationKind.Land, climber);
        var p = w.FindPath(2, At(25.5f, 35.5f), At(35.5f, 35.5f));
        Assert.Equal(NavigationPathStatus.Partial, p.Status);
        Assert.True(p.End.X < 30f && p.End.X > 28f, $"ends at the foot of the ledge: {p.End}");
    }

    [Fact]
    public void Swimmers_stay_in_the_pond_and_walkers_go_around_it()
    {
        var w = World();
        var swim = w.FindPath(1, At(5.5f, 25.5f, 127.7f), At(14.5f, 34.5f, 127.7f));
        Assert.Equal(NavigationPathStatus.Complete, swim.Status);
        Assert.True(StaysOnGrid(w, swim, 1));
        Assert.Equal(VoxelData.SeaLevel - NavigationKind.Water.SwimDepth, swim.End.Y, 3);

        var walk = w.FindPath(0, At(10.5f, 23.5f), At(10.5f, 36.5f));
        Assert.Equal(NavigationPathStatus.Complete, walk.Status);
        Assert.True(StaysOnGrid(w, walk, 0), "a walker's path never enters the pond");
        Assert.False(w.FindPath(1, At(5.5f, 25.5f, 127.7f), At(2.5f, 2.5f)).Status == NavigationPathStatus.Complete);
    }

    [Theory]
    // position x, y, z, radius: finds a cell, and which
    [InlineData(2.5f, 140f, 2.5f, 1f, true, 2, 2)]
    [InlineData(2.9f, 140f, 2.1f, 1f, true, 2, 2)]
    [InlineData(41.5f, 140f, 20.5f, 1f, false, 0, 0)]  // 2 m off the patch edge
    [InlineData(41.5f, 140f, 20.5f, 3f, true, 39, 20)]
    [InlineData(10.5f, 140f, 30.5f, 3f, false, 0, 0)]  // mid-pond for a walker
    [InlineData(float.NaN, 140f, 2.5f, 5f, false, 0, 0)]
    [InlineData(2.5f, 140f, 2.5f, float.PositiveInfinity, false, 0, 0)]
    public void SamplePosition_finds_the_nearest_walkable_cell_centre_within_the_radius(float x, float y, float z, float radius, bool found, int cx, int cz)
    {
        World();
        Assert.Equal(found, NavigationMesh.SamplePosition(new Vector3(x, y, z), radius, NavigationKind.Land.Mask, out var hit));
        if (!found) return;
        Assert.Equal((cx, cz), (hit.CellX, hit.CellZ));
        Assert.Equal(new Vector3(cx + 0.5f, Ground, cz + 0.5f), hit.Position);
    }

    [Fact]
    public void Unreachable_goals_end_within_the_node_limit_with_the_nearest_point_or_no_path()
    {
        var w = World();
        w.NodeLimit = 500;
        // On top of the 4 m wall: a cell of its own, reachable from nowhere.
        var roof = w.FindPath(0, At(2.5f, 2.5f), At(20.5f, 20.5f, 144f));
        Assert.InRange(w.LastSearchExpanded, 1, 500);
        Assert.NotEqual(NavigationPathStatus.Complete, roof.Status);
        // Across open air (the "sea" around the patch).
        var across = w.FindPath(0, At(38.5f, 20.5f), At(100.5f, 20.5f));
        Assert.Equal(NavigationPathStatus.Partial, across.Status);
        Assert.True(across.End.X > 38f, $"ends at the edge nearest the goal: {across.End}");
        // Enclosed start: no way out gives no path.
        Obstacles.Boxes.Add((new Vector3(1f, 140f, 1f), new Vector3(4f, 142f, 1.2f)));
        Obstacles.Boxes.Add((new Vector3(1f, 140f, 3.8f), new Vector3(4f, 142f, 4f)));
        Obstacles.Boxes.Add((new Vector3(1f, 140f, 1f), new Vector3(1.2f, 142f, 4f)));
        Obstacles.Boxes.Add((new Vector3(3.8f, 140f, 1f), new Vector3(4f, 142f, 4f)));
        var boxed = World().FindPath(0, At(2.5f, 2.5f), At(30.5f, 20.5f));
        Assert.Equal(NavigationPathStatus.Invalid, boxed.Status);
    }

    [Fact]
    public void A_goal_on_no_cell_of_the_kind_is_given_up_early_with_the_nearest_point()
    {
        var w = World();
        // Far out in the air beyond the patch: no cell near it, the search settles soon for the edge.
        var p = w.FindPath(0, At(2.5f, 2.5f), At(110.5f, 110.5f), useCache: false);
        Assert.Equal(NavigationPathStatus.Partial, p.Status);
        Assert.InRange(w.LastSearchExpanded, 1, PathSearch.OffGridNodeLimit);
        Assert.True(p.End.X > 18f || p.End.Z > 34f, $"ends toward the goal: {p.End}");
        Assert.Equal(1, w.Stats.OffGrid);
        // A goal on a cell that cannot be reached (the wall's top, a region of its own) is given up as early.
        w.FindPath(0, At(2.5f, 2.5f), At(20.5f, 20.5f, 144f), useCache: false);
        Assert.InRange(w.LastSearchExpanded, 1, PathSearch.OffGridNodeLimit);
        Assert.Equal(1, w.Stats.Apart);
    }

    [Fact]
    public void Pulling_a_long_winding_path_tight_reads_each_of_its_cells_a_few_times()
    {
        // A serpentine: walls across the chunk every 10 m, the gap at alternate ends.
        var data = VoxelData.Empty(1, 1);
        int top = (int)Ground - 1;
        Area(data, 0, 0, 120, 120, top);
        for (int z = 10; z < 120; z += 10)
        {
            bool left = z / 10 % 2 == 0;
            Area(data, left ? 2 : 0, z, left ? 120 : 118, z + 1, top + 4);
        }
        var w = World(data);
        w.NodeLimit = 1 << 16;
        w.Stats.Clear();
        var p = w.FindPath(0, At(60.5f, 5.5f), At(60.5f, 115.5f), useCache: false);
        Assert.Equal(NavigationPathStatus.Complete, p.Status);
        Assert.True(StaysOnGrid(w, p, 0));
        Assert.True(w.Stats.BuildPathCells > 1000, $"{w.Stats.BuildPathCells} cells");
        // Sight lines from each corner to every next cell would read some hundreds a cell here.
        Assert.True(w.Stats.MostReadsPerCell < 20f, $"{w.Stats.MostReadsPerCell} reads a cell");
    }

    [Fact]
    public void Paths_match_a_breadth_first_reference_on_random_grids()
    {
        var rng = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            var data = VoxelData.Empty(1, 1);
            const int n = 24;
            var wall = new bool[n, n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    wall[x, z] = rng.NextDouble() < 0.28;
                    Column(data, x, z, wall[x, z] ? 150 : 139);
                }
            var w = new NavigationWorld(data);
            (int, int) Free() { while (true) { int x = rng.Next(n), z = rng.Next(n); if (!wall[x, z]) return (x, z); } }
            var (sx, sz) = Free();
            var (gx, gz) = Free();
            float reference = BreadthFirstLength(wall, n, sx, sz, gx, gz);
            var p = w.FindPath(0, At(sx + 0.5f, sz + 0.5f), At(gx + 0.5f, gz + 0.5f), useCache: false);
            Assert.True(float.IsPositiveInfinity(reference) == (p.Status != NavigationPathStatus.Complete),
                $"round {round}: reference {reference}, found {p.Status}");
            if (p.Status != NavigationPathStatus.Complete) continue;
            Assert.True(p.Length <= reference * 1.5f + 1e-3f, $"round {round}: {p.Length} against {reference}");
            Assert.True(StaysOnGrid(w, p, 0), $"round {round}: a corner-to-corner line leaves the walkable cells");
        }
    }

    /// <summary>Breadth-first over the same moves (8 neighbours, diagonals only past two open sides); the length of the path it finds.</summary>
    private static float BreadthFirstLength(bool[,] wall, int n, int sx, int sz, int gx, int gz)
    {
        var from = new (int, int)?[n, n];
        var q = new Queue<(int X, int Z)>();
        q.Enqueue((sx, sz));
        from[sx, sz] = (sx, sz);
        bool Open(int x, int z) => x >= 0 && z >= 0 && x < n && z < n && !wall[x, z];
        while (q.Count > 0)
        {
            var (x, z) = q.Dequeue();
            if (x == gx && z == gz) break;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dz == 0) || !Open(x + dx, z + dz) || from[x + dx, z + dz] != null) continue;
                    if (dx != 0 && dz != 0 && (!Open(x + dx, z) || !Open(x, z + dz))) continue;
                    from[x + dx, z + dz] = (x, z);
                    q.Enqueue((x + dx, z + dz));
                }
        }
        if (from[gx, gz] == null) return float.PositiveInfinity;
        float len = 0;
        for (var c = (gx, gz); c != (sx, sz);)
        {
            var p = from[c.Item1, c.Item2]!.Value;
            len += c.Item1 != p.Item1 && c.Item2 != p.Item2 ? MathF.Sqrt(2) : 1;
            c = p;
        }
        return len;
    }
}
