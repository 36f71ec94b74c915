/*
 * Drives a SkyManager on a running engine and checks which of its outputs change with its update
 * and which wait for a separate call. The constructor resets the static event and render state,
 * builds a camera, the sky and a sun rig in one Build call, and ticks three frames before the test
 * begins. The test then sets Current_Time itself, calls the sky's methods by hand and compares its
 * fields with the material and RenderSettings. Dispose quits the engine and resets RenderSettings,
 * which outlive the instance.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.World.Sky;

namespace Island.Game.Tests.Sky;

public sealed class SkyManagerTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly SkyManager _sky;
    private readonly Material _mat = new(Shader.Scattering, "Sky");

    public SkyManagerTests()
    {
        EventHub.Reset();
        RenderSettings.Reset();
        // A readonly field cannot be assigned inside a lambda, so the component leaves Build
        // through this local.
        SkyManager sky = null!;
        _engine.Build(() =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            sky = new SceneObject("SkyManager").AddComponent<SkyManager>();
            // The test expects m_fInnerRadius to equal this scale once the sky is initialised.
            sky.Transform.LocalScale = new Vector3(10000f);
            var rig = new SceneObject("SunSystem");
            var sun = new SceneObject("Sun");
            sun.AddComponent<Light>();
            sun.Transform.SetParent(rig.Transform, false);
            sun.Transform.LocalPosition = new Vector3(0f, 0f, -1000f);
            (sky.SunSystem, sky.SUN_LIGHT, sky.SunObj, sky.skyboxMat) = (rig, sun, sun, _mat);
        });
        _sky = sky;
        for (int i = 0; i < 3; i++) _engine.Tick(0.1f);
    }

    public void Dispose()
    {
        _engine.Quit();
        RenderSettings.Reset();
    }

    [Fact]
    public void Its_update_writes_only_the_camera_and_its_presets_reach_their_targets_at_once()
    {
        _sky.Current_Time = 12f;
        _sky.InitSkySystem();
        Assert.Equal(10000f, _sky.m_fInnerRadius);
        Assert.Equal(0.41f, _sky.m_fExposure);      // preset 11 by day
        var written = _mat.GetFloat(SkyBase.PKrESun);

        // Dusk: the preset moves Kr at once, but the update leaves the material's parameters as they were.
        _sky.Current_Time = 17.5f;
        _sky.UpdateSky();
        Assert.Equal(0.0085107f, _sky.m_Kr, 6);
        Assert.Equal(written, _mat.GetFloat(SkyBase.PKrESun));
        Assert.Equal(new Vector4(-62.67624f, -10002f, -107.306f, 0f), _mat.GetVector(SkyBase.PCameraPos));
        // Ambient by the sky's phases: after Sd + 17 it is the dusk colour (with the component's intensity).
        Assert.Equal(_sky.Dusk_Ambient_Color, RenderSettings.AmbientLight);
        Assert.Equal(1.3f, RenderSettings.AmbientIntensity);

        _sky.UpdateSkyBox();
        // The material holds the product of Kr and ESun, so the dusk Kr shows there only after
        // UpdateSkyBox.
        Assert.Equal(_sky.m_Kr * _sky.m_ESun, _mat.GetFloat(SkyBase.PKrESun), 6);
    }
}
