/*
 * Checks terrain shaping from images and random hills, the byte form of the network view state,
 * and the status log and room name of the network manager. TerrainTools keeps its settings in
 * static members, so the constructor and Dispose both reset them, and the shared collection keeps
 * its tests from running in parallel with each other. Flat builds the level terrain that several
 * checks then alter. Warnings are read back from Logged, which the fixture provides.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Tests;

[Collection(ProcessWide.Name)]
public class TerrainAndNetworkTests : FrameworkFixture
{
    public TerrainAndNetworkTests() => TerrainTools.ResetSettings();
    public override void Dispose() { TerrainTools.ResetSettings(); base.Dispose(); }

    private static TerrainData Flat(int res = 65, float height = 0.2f)
    {
        var data = new TerrainData { HeightmapResolution = res };
        TerrainTools.UpdateTerrainSize(data, 200, 100);
        TerrainTools.Reset(data, res, height);
        return data;
    }

    [Fact]
    public void A_square_grey_image_sets_resolution_size_and_heights()
    {
        var image = new Texture2D("hm", 512, 512);
        // Green and blue are 0, so averaging the channels could give at most 1/3; the height of
        // 0.5 shows that red alone is read.
        image.Fill((x, y) => new Color(x < 256 ? 1f : 0.5f, 0f, 0f));
        var data = new TerrainData();
        TerrainTools.ModifyHeightmap(data, image, 2, 0.5f);
        Assert.Equal(257, data.HeightmapResolution);
        Assert.Equal(new Vector3(512, 128, 512), data.Size);
        Assert.Equal(0.5f, data.Heightmap.GetHeight(10, 10), 3);

        var odd = new TerrainData();
        TerrainTools.ModifyHeightmap(odd, new Texture2D("odd", 300, 200), 2, 0.5f);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("odd"));
    }

    [Fact]
    public void Generation_is_repeatable_smoothing_lowers_a_spike_and_base_level_never_goes_below_zero()
    {
        float[,] Run()
        {
            // Seeding inside Run starts both runs from the same state; with one seed set outside,
            // the second run would go on in the sequence and differ.
            Rng.Source = new XoshiroSource(77);
            var data = new TerrainData { HeightmapResolution = 129 };
            TerrainTools.UpdateTerrainSize(data, 500, 600);
            TerrainTools.CreateHills(data, 129, 20, 0.1f, 0.4f);
            TerrainTools.CreateValleys(data, 129, 20, 0.025f, 0.25f);
            return data.GetHeights(0, 0, 129, 129);
        }
        Assert.Equal(Run(), Run());

        var spike = Flat();
        spike.SetHeights(32, 32, new float[,] { { 1f } });
        TerrainTools.SmoothTerrain(spike);
        Assert.True(spike.Heightmap.GetHeight(32, 32) < 0.5f);

        var low = Flat(height: 0.1f);
        // 0.1 - 0.5 would be -0.4, which is held at 0.
        TerrainTools.UpdateTerrainBaseLevel(low, 65, -0.5f);
        Assert.Equal(0f, low.Heightmap.GetHeight(5, 5));
        var same = Flat();
        TerrainTools.UpdateTerrainBaseLevel(same, 65, 0f);
        Assert.Equal(0.2f, same.Heightmap.GetHeight(5, 5), 5);
    }

    [Fact]
    public void A_hill_at_the_corner_stays_in_the_grid_and_flat_ground_gets_no_tree_and_no_density_no_detail()
    {
        var data = Flat();
        // A radius of 31 covers 62 points, which fit in 65, so a hill asked for at (0, 0) gets its
        // centre at (31, 31).
        TerrainTools.CreateHill(data, 65, 0, 0, 0.2f, 40); // radius shrinks to 31, block moves inside
        Assert.True(data.Heightmap.GetHeight(31, 31) > 0.2f);

        var flat = Flat();
        TerrainTools.UpdateTrees(flat);
        Assert.Empty(flat.TreeInstances);

        // The detail grid gets its resolution before the layers are filled. At density 0 the ten
        // layers still exist, with 0 in each cell.
        flat.SetDetailResolution(32, 8);
        TerrainTools.TerrainGrassDensity = 0f;
        TerrainTools.TerrainMeshDensity = 0f;
        TerrainTools.UpdateDetailLayer(flat);
        Assert.Equal(10, flat.Heightmap.DetailLayerCount);
        for (int l = 0; l < 10; l++)
            Assert.All(flat.Heightmap.GetDetailLayer(0, 0, 32, 32, l).Cast<int>(), v => Assert.Equal(0, v));
        Assert.Equal(257, TerrainTools.GetTerrainResolution(null));
        TerrainTools.TerrainSize = 750;
        Assert.Equal(1f, TerrainTools.GetSizeMultiplier());
    }

    [Fact]
    public void The_view_state_round_trips_and_refuses_values_out_of_range()
    {
        var writer = new NetworkWriter();
        var view = Make("Agent", new Vector3(1f, 2f, 3f)).AddComponent<TovikWorldNetworkView>();
        Assert.True(view.OnSerialize(writer, true));
        // Values must be read in the order they were written: position, a vector, two numbers and
        // a flag.
        var reader = new NetworkReader(writer.ToArray());
        Assert.Equal(new Vector3(1f, 2f, 3f), reader.ReadVector3());
        Assert.Equal(Vector3.Zero, reader.ReadVector3());
        Assert.Equal(0f, reader.ReadSingle());
        Assert.Equal(0f, reader.ReadSingle());
        Assert.False(reader.ReadBoolean());

        var bad = new NetworkWriter();
        // Comparisons such as below or above are false for NaN, so a range test that only looks
        // for values beyond the limits would let it through.
        bad.Write(new Vector3(float.NaN, 0f, 0f)); bad.Write(Vector3.Zero); bad.Write(3f); bad.Write(0.5f); bad.Write(true);
        view.OnDeserialize(new NetworkReader(bad.ToArray()), false);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("refused"));
        // Two bytes are too few for even one float, and the short message has to end in a logged
        // refusal, not an exception.
        view.OnDeserialize(new NetworkReader([1, 2]), false);
        Assert.Equal(2, Logged.Count(l => l.Text.Contains("refused")));
    }

    [Fact]
    public void The_status_log_keeps_its_last_lines_and_blank_room_names_fall_back()
    {
        var options = new NetworkManagerDisplayOptionsObject { Enabled = true, StatusLogMaxLines = 3, UseStatusLogTime = false };
        options.TextStatus = Make("Status", Vector3.Zero).AddComponent<UIText>();
        for (int i = 1; i <= 5; i++) options.Log("line " + i);
        Assert.Equal(["line 3", "line 4", "line 5"], options.m_StatusLog);
        // Each line gets the same lead, so the text also starts with a line break.
        Assert.Equal("\n  - line 3\n  - line 4\n  - line 5", options.TextStatus.Text);

        var connection = new NetworkManagerConnectionManagementObject { m_DefaultRoomName = "   " };
        Assert.Equal("Room", connection.DefaultRoomName);
        var listed = new NetworkManagerConnectionManagementObject { m_DefaultRoomName = " " };
        listed.Rooms = ["Harbour"];
        // With a room in the list, its name is preferred to the fixed fallback.
        Assert.Equal("Harbour", listed.DefaultRoomName);
    }
}
