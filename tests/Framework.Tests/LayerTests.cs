/*
 * Checks how layer names become bit masks, and how the option and event objects that use them are
 * copied. LayerObject turns its names into a mask and keeps the result until it is reset;
 * RegisterOptionsObject combines such masks into the one for overlap prevention. Layer names live
 * in the static LayerNames table, so tests that need extra names set them before asking for a
 * mask.
 */
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Tests;

public class LayerTests : FrameworkFixture
{
    [Fact]
    public void Layer_object_falls_back_to_its_default()
    {
        Assert.Equal(16, new LayerObject("Water").Mask);
        // An integer passed to the constructor becomes the default mask, which is used when none
        // of the given names is known.
        var unknown = new LayerObject(1 << 9);
        unknown.SetLayers(["NoSuchLayer"]);
        Assert.Equal(1 << 9, unknown.Mask);
        // The index wraps at 32 bits, so 39 selects bit 7 (39 - 32).
        Assert.Equal(1 << 7, LayerObject.FromLayerIndex(39).DefaultLayerMask);
        Assert.True(new LayerObject("Water").Contains(4));
    }

    [Fact]
    public void Layer_mask_is_cached_until_reset()
    {
        LayerNames.SetName(20, "Sand");
        LayerNames.SetName(24, "Ground");
        var l = new LayerObject();
        l.SetLayers(["Sand"]);
        Assert.Equal(1 << 20, l.Mask);
        l.SetLayers(["Ground"]);
        // SetLayers alone does not drop the cached mask: the old bit 20 is still returned until
        // ResetLayerMask is called.
        Assert.Equal(1 << 20, l.Mask);
        l.ResetLayerMask();
        Assert.Equal(1 << 24, l.Mask);
        Assert.Equal(-1 & ~(1 << 24), l.Ignore(-1));

        var copy = new LayerObject(l);
        Assert.Equal(["Ground"], copy.Layers);
        // The copy needs its own list, or changing the layers of one object would alter the other.
        Assert.NotSame(l.Layers, copy.Layers);
    }

    /// <summary>
    /// Bits 2 and 4 are cleared in every row. A checked ground layer is cleared too, while the
    /// obstacle layer stays in even when it is checked.
    /// </summary>
    public static TheoryData<GroundCheckType, string?, ObstacleCheckType, string?, int> Overlaps() => new()
    {
        { GroundCheckType.NONE, null, ObstacleCheckType.NONE, null, ~(1 << 2) & ~(1 << 4) },
        { GroundCheckType.RAYCAST, "Ground", ObstacleCheckType.BASIC, "Enemy", ~(1 << 2) & ~(1 << 4) & ~(1 << 24) },
        { GroundCheckType.NONE, "Ground", ObstacleCheckType.NONE, "Enemy", ~(1 << 2) & ~(1 << 4) },   // unchecked layers change nothing
        { GroundCheckType.RAYCAST, "Ignore Raycast", ObstacleCheckType.NONE, null, ~(1 << 2) & ~(1 << 4) },   // a ground layer outside the mask stays out
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlap_prevention_mask(GroundCheckType ground, string? groundLayer, ObstacleCheckType obstacle, string? obstacleLayer, int expected)
    {
        LayerNames.SetName(24, "Ground");
        LayerNames.SetName(30, "Enemy");
        var o = new RegisterOptionsObject { GroundCheck = ground, ObstacleCheck = obstacle };
        if (groundLayer is not null) o.GroundLayer.SetLayers([groundLayer]);
        if (obstacleLayer is not null) o.ObstacleLayer.SetLayers([obstacleLayer]);
        Assert.Equal(expected, o.OverlapPreventionLayerMask);
        Assert.True(SystemTools.IsInLayerMask(30, o.OverlapPreventionLayerMask));
    }

    [Fact]
    public void Register_options_copy_is_enabled_and_keeps_its_trigger_setting()
    {
        // Enabled and TriggerInteraction are set to values the copy must not take over; WaterCheck
        // shows that other options are carried across.
        var source = new RegisterOptionsObject { Enabled = false, TriggerInteraction = QueryTriggerInteraction.Collide, WaterCheck = WaterCheckType.CUSTOM };
        var copy = new RegisterOptionsObject(source);
        Assert.True(copy.Enabled);
        Assert.Equal(QueryTriggerInteraction.Ignore, copy.TriggerInteraction);
        Assert.Equal(WaterCheckType.CUSTOM, copy.WaterCheck);
        // -5 is ~4, which means every layer except bit 2.
        Assert.Equal(-5, copy.ObstacleLayerMask);
    }

    [Fact]
    public void Behaviour_event_info_copies_and_resets()
    {
        var info = new BehaviourEventInfo("Turret(Clone)", "TurretForceActiveTarget", BehaviourEventParameterType.Sender, "", "");
        var copy = new BehaviourEventInfo(info);
        // The "(Clone)" suffix is not part of the key, so an instance and its template share one
        // key.
        Assert.Equal("Turret.TurretForceActiveTarget", copy.Key);
        Assert.Equal("Parameter", copy.ParameterTitle);
        Assert.Equal(BehaviourEventParameterType.Sender, copy.Info.ParameterType);
        copy.Reset();
        Assert.Equal("", copy.FunctionName);
        Assert.Equal("TurretForceActiveTarget", info.FunctionName);
        Assert.Equal("Parameter Float", new BehaviourEventInfo("a", "b", BehaviourEventParameterType.Float).ParameterTitle);
    }
}
