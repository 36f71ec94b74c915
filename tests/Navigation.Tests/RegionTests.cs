using System.Numerics;
using Island.Voxel;

namespace Island.Navigation.Tests;

public class RegionTests : NavigationTest
{
    /// <summary>The patch with an islet 6 x 6 m at x 60..65, z 10..15, air between.</summary>
    private static VoxelData PatchAndIslet()
    {
        var data = Patch();
        Area(data, 60, 10, 66, 16, (int)Ground - 1);
        return data;
    }

    [Theory]
    // from (x, z, y), to (x, z, y), kind, apart
    [InlineData(2, 2, 140, 35, 5, 141, 0, false)]    // a step up
    [InlineData(2, 2, 140, 35, 35, 142, 0, false)]   // a ledge a jump up
    [InlineData(2, 2, 140, 20, 20, 144, 0, true)]    // the wall's top, too high to jump
    [InlineData(2, 2, 140, 62, 12, 140, 0, true)]    // the islet across the air
    [InlineData(62, 12, 140, 2, 2, 140, 0, true)]    // and back
    [InlineData(6, 26, 124, 13, 33, 124, 1, false)]  // across the pond, swimming
    public void Cells_are_apart_only_where_no_step_jump_or_link_joins_them(int ax, int az, float ay, int bx, int bz, float by, int kind, bool apart)
    {
        var w = World(PatchAndIslet());
        Assert.True(w.IsWalkable(At(ax + 0.5f, az + 0.5f, ay), kind) && w.IsWalkable(At(bx + 0.5f, bz + 0.5f, by), kind));
        Assert.Equal(apart, w.RegionsApart(kind, ax, az, bx, bz));
        if (!apart || kind != 0) return;
        // A placed ladder between the two joins them.
        var ladder = new Island.Engine.SceneObject("Ladder").AddComponent<NavigationLink>();
        ladder.Transform.Position = At(ax + 0.5f, az + 0.5f, ay);
        ladder.EndTransform = new Island.Engine.SceneObject("Top").Transform;
        ladder.EndTransform.Position = At(bx + 0.5f, bz + 0.5f, by);
        ladder.UpdateLink();
        w.RefreshLinks();
        Assert.False(w.RegionsApart(kind, ax, az, bx, bz));
    }

    [Fact]
    public void A_goal_on_an_island_cut_off_is_given_up_early_with_the_nearest_shore()
    {
        var w = World(PatchAndIslet());
        // The patch holds some 1,470 cells a full search would expand before settling.
        var p = w.FindPath(0, At(2.5f, 12.5f), At(62.5f, 12.5f), useCache: false);
        Assert.Equal(NavigationPathStatus.Partial, p.Status);
        Assert.InRange(w.LastSearchExpanded, 1, PathSearch.OffGridNodeLimit);
        Assert.True(p.End.X > 38f, $"ends on the shore facing the islet: {p.End}");
        Assert.Equal(1, w.Stats.Apart);
        // From the islet: its 36 cells are all there is, the nearest point is its west shore.
        var back = w.FindPath(0, At(64.5f, 12.5f), At(2.5f, 12.5f), useCache: false);
        Assert.Equal(NavigationPathStatus.Partial, back.Status);
        Assert.True(back.End.X < 61f, $"{back.End}");
    }

    [Fact]
    public void A_region_that_meets_a_chunk_not_built_yet_is_never_taken_for_apart()
    {
        // A strip over three chunks, cut at x 200..209 in the middle chunk.
        var data = VoxelData.Empty(3, 1);
        Area(data, 0, 0, 200, 10, (int)Ground - 1);
        Area(data, 210, 0, 360, 10, (int)Ground - 1);
        var w = World(data);
        Assert.NotNull(w.GetGrid(0, 0, 0));
        Assert.NotNull(w.GetGrid(0, 2, 0));
        Assert.Null(w.PeekGrid(0, 1, 0));
        // The middle is not known yet: the way may lead through it.
        Assert.False(w.RegionsApart(0, 5, 5, 300, 5));
        Assert.NotNull(w.GetGrid(0, 1, 0));
        Assert.True(w.RegionsApart(0, 5, 5, 300, 5));
        Assert.True(w.RegionsApart(0, 300, 5, 150, 5));
        Assert.False(w.RegionsApart(0, 5, 5, 150, 5));

        // Two strips that meet only in the first chunk, one of them over the other two chunks, built from the far end.
        data = VoxelData.Empty(3, 1);
        Area(data, 0, 0, 360, 10, (int)Ground - 1);
        Area(data, 0, 20, 200, 30, (int)Ground - 1);
        Area(data, 0, 0, 10, 30, (int)Ground - 1);
        w = World(data);
        Assert.NotNull(w.GetGrid(0, 2, 0));
        Assert.NotNull(w.GetGrid(0, 1, 0));
        Assert.False(w.RegionsApart(0, 300, 5, 150, 25));
        Assert.NotNull(w.GetGrid(0, 0, 0));
        Assert.False(w.RegionsApart(0, 300, 5, 150, 25));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grid_change_that_joins_two_regions_opens_the_way(bool terrain)
    {
        var data = PatchAndIslet();
        if (!terrain)
        {
            // A bridge already there, closed by a fence across it.
            Area(data, 40, 12, 60, 14, (int)Ground - 1);
            Obstacles.Boxes.Add((new Vector3(50f, 140f, 11f), new Vector3(50.5f, 142f, 15f)));
        }
        var w = World(data);
        var start = At(2.5f, 12.5f);
        var goal = At(62.5f, 12.5f);
        Assert.Equal(NavigationPathStatus.Partial, w.FindPath(0, start, goal, useCache: false).Status);
        Assert.True(w.RegionsApart(0, 2, 12, 62, 12));
        if (terrain) Area(data, 40, 12, 60, 14, (int)Ground - 1);
        else
        {
            Obstacles.Boxes.Clear();
            w.InvalidateObstacles(new Vector3(50f, 140f, 11f), new Vector3(50.5f, 142f, 15f));
        }
        Run(w, 3);
        Assert.False(w.RegionsApart(0, 2, 12, 62, 12));
        var p = w.FindPath(0, start, goal, useCache: false);
        Assert.Equal(NavigationPathStatus.Complete, p.Status);
        Assert.True(StaysOnGrid(w, p, 0));
    }
}
