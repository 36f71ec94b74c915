/*
 * Loads the embedded island data, parses it and compares it with what IslandGenerator produces
 * now, so changing the generator without regenerating the stored data fails the test.
 */
using Island.Engine;
using Island.Voxel;

namespace Island.Content.Tests;

public class ShippedIslandTests
{
    [Fact]
    public void The_shipped_island_is_the_generated_one()
    {
        Resources.AddEmbedded(typeof(IslandContent).Assembly);
        var bytes = Resources.LoadBytes("dataTest");
        Assert.NotNull(bytes);
        var shipped = VoxelData.FromBytes(bytes!, out var error);
        Assert.True(shipped != null, error);
        Assert.True(shipped!.ContentEquals(IslandGenerator.Generate()), "regenerate src/content/Resources/dataTest.bytes");
    }
}
