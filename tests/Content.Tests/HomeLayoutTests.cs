using System.Numerics;
using Island.Content.Items;
using Island.Content.Scenes;

namespace Island.Content.Tests;

/// <summary>Where the home's pieces stand from one another, on the ground plane (offsets from the home position).</summary>
public sealed class HomeLayoutTests
{
    private const float CharacterRadius = 0.35f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The distance from a point to the bed's sleep zone on the ground (0 inside it).</summary>
    private static float ToZone(Vector2 p)
    {
        var centre = Flat(GameManagers.BedOffset);
        var half = new Vector2(HomeBed.SleepZoneSize.X, HomeBed.SleepZoneSize.Z) * 0.5f;
        var d = Vector2.Max(Vector2.Abs(p - centre) - half, Vector2.Zero);
        return d.Length();
    }

    [Fact]
    public void The_walks_between_the_wood_the_chest_the_fire_and_the_capsule_keep_clear_of_the_bed_which_a_touch_reaches()
    {
        var places = new List<(string Name, Vector2 At)>
        {
            ("capsule", Vector2.Zero),
            ("delivery point", Flat(DeliveryPoint.Offset)),
            ("chest", HomeSupplies.ChestOffset),
            ("fire", Flat(HomeFireplace.Offset)),
        };
        foreach (var (item, _, offset) in HomeSupplies.Pickups)
            places.Add((item == ItemTable.Wood ? "wood" : "stone", offset));

        for (int a = 0; a < places.Count; a++)
            for (int b = a + 1; b < places.Count; b++)
                for (int i = 0; i <= 100; i++)
                {
                    var p = Vector2.Lerp(places[a].At, places[b].At, i / 100f);
                    Assert.True(ToZone(p) > CharacterRadius + 1f, $"{places[a].Name} to {places[b].Name} passes the bed at {p}");
                }

        // A character touching the bed on any side stands in the zone.
        var bed = Flat(GameManagers.BedOffset);
        float touchX = HomeBed.FrameSize.X / 2f + CharacterRadius - 0.05f, touchZ = HomeBed.FrameSize.Z / 2f + CharacterRadius - 0.05f;
        foreach (var side in new[] { new Vector2(touchX, 0f), new Vector2(-touchX, 0f), new Vector2(0f, touchZ), new Vector2(0f, -touchZ) })
            Assert.Equal(0f, ToZone(bed + side));
        // And one a step away does not.
        Assert.True(ToZone(bed + new Vector2(touchX + 0.6f, 0f)) > CharacterRadius);
    }
}
