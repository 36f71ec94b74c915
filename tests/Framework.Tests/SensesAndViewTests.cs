/*
 * Covers what a creature senses and what the camera shows: the eye position, odour strength,
 * durability built from weighted influences, and the underwater view. The sensor and water tests
 * place objects in a scene and advance it with Frames, where one frame is a quarter of a second;
 * the odour and durability tests work on plain objects. The water test changes the static
 * RenderSettings, which Dispose resets so that the next test starts from defaults.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;
using Xunit;

namespace Island.Framework.Tests;

public sealed class SensesAndViewTests : FrameworkFixture
{
    public override void Dispose()
    {
        // The settings are static and outlive the fixture, so fog or sky set here would otherwise
        // leak into later tests.
        RenderSettings.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_visual_sensor_is_a_named_child_or_an_offset_in_metres_whatever_the_scale()
    {
        var owner = Make("Creature", new Vector3(10f, 0f, 0f));
        // The scale of 2 would double an offset taken through the transform to 3.2 m up and 0.3 m
        // ahead. The expected values show that it is applied in metres.
        owner.Transform.LocalScale = new Vector3(2f);
        owner.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var component = owner.AddComponent<TovikWorldBehaviour>();
        var senses = new SensoriaObject(component) { VisualSensorName = "Eyes" };

        // Facing +x: 1.6 m up and 0.15 m ahead.
        Assert.Equal(new Vector3(10.15f, 1.6f, 0f), senses.VisualSensorPosition, new VectorTolerance(1e-4f));

        // A missing child falls back to the offset and is looked for again only after a second.
        senses.UseDynamicVisualSensorPosition = true;
        Assert.Equal(new Vector3(10.15f, 1.6f, 0f), senses.VisualSensorPosition, new VectorTolerance(1e-4f));
        var head = Make("Head", new Vector3(10f, 2f, 0f), owner.Transform);
        // The eyes hang below the head, not directly below the owner, so the search has to go
        // deeper than the first level of children.
        var eyes = Make("Eyes", new Vector3(10.2f, 2.1f, 0f), head.Transform);
        Assert.Equal(new Vector3(10.15f, 1.6f, 0f), senses.VisualSensorPosition, new VectorTolerance(1e-4f));
        // Five frames are 1.25 s, enough to pass the one second wait after the failed lookup.
        Frames(5);
        Assert.Equal(eyes.Transform.Position, senses.VisualSensorPosition);

        senses.UseDynamicVisualSensorPosition = false;
        Assert.Equal(new Vector3(10.15f, 1.6f, 0f), senses.VisualSensorPosition, new VectorTolerance(1e-4f));
    }

    /// <summary>
    /// The strength falls in a straight line: 50 × (1 - 12.5 / 25) = 25. With a range of 0 the
    /// division would be 0 / 0 at the source, so full strength is returned there and 0 elsewhere; a
    /// negative range also gives 0.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 50f)]
    [InlineData(25f, 12.5f, 25f)]
    [InlineData(25f, 40f, 0f)]
    [InlineData(0f, 0f, 50f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-1f, 3f, 0f)]
    public void Odour_intensity_falls_off_inside_its_range_and_never_gives_nan(float range, float distance, float expected)
    {
        var odour = new OdourObject { Intensity = 50f, Range = range };
        Assert.Equal(expected, odour.GetIntensityByDistance(distance));
    }

    [Fact]
    public void The_durability_composition_averages_its_attributes()
    {
        var composition = new DurabilityCompositionObject();
        Assert.Equal(80f, composition.UpdateDurability(80f));

        var influence = composition.ForceInfluenceByKey("Health");
        composition.AddAttributeByKey("Body");
        composition.AddAttributeByKey("Body");
        composition.GetAttributeByKey("Body")!.Multiplier.Add(new DurabilityInfluenceMultiplierObject { Influence = influence, Multiplier = -0.5f });
        Assert.Single(composition.Attributes);
        // The influence stands at 100 %, so the multiplier takes away half: 80 × (1 - 0.5) = 40.
        // After the drop to 50 % it takes a quarter: 80 × (1 - 0.25) = 60. An unknown key changes
        // nothing.
        Assert.Equal(40f, composition.UpdateDurability(80f));

        composition.ApplyInfluenceValue("Nothing", -30f);
        composition.ApplyInfluenceValue("Health", -50f);
        Assert.Equal(50f, influence.ValueInPercent);
        Assert.Equal(60f, composition.UpdateDurability(80f));

        var copy = new DurabilityCompositionObject(composition);
        Assert.NotSame(composition.Attributes[0], copy.Attributes[0]);
        // The copy has attributes of its own but points to the same influence object, so a later
        // change to that influence reaches both compositions.
        Assert.Same(influence, copy.Attributes[0].Multiplier[0].Influence);
    }

    [Fact]
    public void The_camera_below_the_water_level_turns_the_view_underwater_and_surfacing_restores_it()
    {
        RenderSettings.Fog = false;
        RenderSettings.FogColor = new Color(0.6f, 0.7f, 0.8f);
        RenderSettings.FogDensity = 0.004f;
        var daySky = new Material(Shader.Standard, "Day");
        RenderSettings.Skybox = daySky;
        var water = new Material(Shader.Standard, "Water");

        var cameraObject = Make("Main Camera", new Vector3(0f, 7f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        var world = cameraObject.AddComponent<TovikWorldCamera>();
        world.Underwater.UnderwaterSkybox = water;
        Frames(2);
        Assert.False(world.Underwater.IsUnderwater);

        // The sky changed with the time of day before the dive: that is what comes back.
        var duskSky = new Material(Shader.Standard, "Dusk");
        RenderSettings.Skybox = duskSky;
        RenderSettings.FogColor = new Color(0.5f, 0.4f, 0.3f);

        // The water level here is 7: the camera counts as underwater at 6.9 but not at exactly 7.
        cameraObject.Transform.Position = new Vector3(0f, 6.9f, 0f);
        Frames(1);
        Assert.True(world.Underwater.IsUnderwater);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(new Color(0f, 0.4f, 0.7f, 0.6f), RenderSettings.FogColor);
        Assert.Equal(0.04f, RenderSettings.FogDensity);
        Assert.Same(water, RenderSettings.Skybox);
        Assert.Equal(new Color(0f, 0.4f, 0.7f, 1f), camera.BackgroundColor);

        // Both calls repeat a dive that has already happened. If they stored the current view
        // again, the blue fog and the water sky would replace the saved dusk values and come back
        // on surfacing.
        world.Underwater.Init(world);
        world.Underwater.SetUnderwater(true);
        cameraObject.Transform.Position = new Vector3(0f, 7f, 0f);
        Frames(1);
        Assert.False(world.Underwater.IsUnderwater);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), RenderSettings.FogColor);
        Assert.Equal(0.004f, RenderSettings.FogDensity);
        Assert.Same(duskSky, RenderSettings.Skybox);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), camera.BackgroundColor);
    }
}
