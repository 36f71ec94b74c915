/*
 * Drives a truck in a small physics world to check how water affects it. One test puts it on the
 * ground in different waters and opens the throttle; the other drops it from a height below the
 * sea surface. Both read the truck's state after running the world for a while.
 */
using System.Numerics;
using Island.Packages.Vehicles;

namespace Island.Packages.Tests.Vehicles;

public class VehicleWaterTests
{
    public enum Water { None, BelowSeaLevel, WaterVolume, ShallowVolume }

    [Theory]
    [InlineData(Water.None, false)]
    [InlineData(Water.BelowSeaLevel, true)]
    [InlineData(Water.WaterVolume, true)]
    [InlineData(Water.ShallowVolume, false)]
    public void Deep_water_takes_away_the_drive(Water water, bool deep)
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        switch (water)
        {
            case Water.BelowSeaLevel: t.SeaLevel = 4f; break;
            // A water volume (layer 4, a trigger) over the truck, or one only wheel-deep.
            case Water.WaterVolume: w.Box(new Vector3(0f, 2.5f, 0f), new Vector3(40f, 5f, 80f), VehicleController.WaterLayer, "Water", trigger: true); break;
            case Water.ShallowVolume: w.Box(new Vector3(0f, 0.5f, 0f), new Vector3(40f, 1f, 80f), VehicleController.WaterLayer, "Water", trigger: true); break;
        }
        // The truck gets a second to settle before the throttle opens, so the speed read later
        // comes from the drive.
        w.Run(1f);
        t.ThrottleInput = 1f;
        w.Run(3f);

        Assert.Equal(deep, t.IsInDeepWater);
        if (deep) Assert.True(MathF.Abs(t.Speed) < 0.2f, $"moved at {t.Speed}");
        else Assert.True(t.Speed > 5f, $"only {t.Speed}");
    }

    [Fact]
    public void In_deep_water_it_sinks_slower_than_it_falls_and_settles_on_the_bottom()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 30f, 0f));
        t.SeaLevel = 100f;
        w.Run(2f);
        float fallen = 30f - t.Transform.Position.Y;
        Assert.True(t.IsInDeepWater);
        // Free fall for 2 s covers 0.5 * 9.81 * 4 = 19.62 m. The upper bound is 80% of that, about
        // 15.7 m, and the lower bound of 3 m proves that it does sink.
        Assert.InRange(fallen, 3f, 0.8f * 0.5f * 9.81f * 4f);
        w.Run(8f);
        Assert.Equal(t.RestHeight, t.Transform.Position.Y, 1);
        Assert.True(t.Transform.Up.Y > 0.99f);
    }
}
