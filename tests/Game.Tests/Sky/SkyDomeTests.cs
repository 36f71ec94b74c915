using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Game.World.Sky;

namespace Island.Game.Tests.Sky;

public sealed class SkyDomeTests
{
    [Theory]
    [InlineData(6f, -20.64f)]
    [InlineData(12f, 69.36f)]
    [InlineData(19f, 5.64f)]
    [InlineData(23f, -54.36f)]
    public void The_clock_places_the_sun_and_each_quarter_hour_turns_it_along_the_same_arc(float hour, float elevation)
    {
        using var w = new SkyWorld().Game();
        w.Sky.Current_Time = hour;
        w.Sky.InitSkySystem();
        Assert.Equal(elevation, w.SunElevation, 1);

        // A quarter hour later the rig has turned by the clock's change, to where the clock's angle puts it.
        w.Sky.Current_Time = hour + 15 * 1.6f / 100f;
        var before = w.SunDirection;
        w.Sky.UpdateSky();
        float step = MathF.Acos(Math.Clamp(Vector3.Dot(before, w.SunDirection), -1f, 1f)) * MathX.Rad2Deg;
        Assert.Equal(0.24f * SkyMath.HourToTurn * 360f, step, 2);
        var turned = w.SunDirection;
        w.Rig.Rotation = Rotation.Euler(SkyMath.Theta(w.Sky.Current_Time, -3f), 170f, 180f);
        Assert.True(Vector3.Distance(turned, w.SunDirection) < 1e-3f, "the turn runs against the clock's angle");
    }

    [Fact]
    public void Across_midnight_the_rig_turns_back_by_the_clock_change_and_a_sleep_jump_turns_it_at_once()
    {
        using var w = new SkyWorld().Game();
        w.Sky.Current_Time = 23.72f;
        w.Sky.InitSkySystem();
        var late = w.SunDirection;
        w.Sky.Current_Time = 0f;
        w.Sky.UpdateSky();
        // −23.72 h turns the rig by about −355.7°, which leaves it 4.3° past its 23:45 place.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(late, w.SunDirection), -1f, 1f)) * MathX.Rad2Deg;
        Assert.Equal(360f - 23.72f * SkyMath.HourToTurn * 360f, angle, 1);

        // A sleep writes only the time; the next update turns by the whole difference.
        w.Sky.Current_Time = 3.224f;
        w.Sky.UpdateSky();
        w.Sky.Current_Time = 6.224f;
        w.Sky.UpdateSky();
        float theta = SkyMath.Theta(6.224f, -3f) * MathX.Deg2Rad;
        Assert.InRange(w.SunElevation, MathF.Asin(MathF.Sin(theta)) * MathX.Rad2Deg - 0.2f, MathF.Asin(MathF.Sin(theta)) * MathX.Rad2Deg + 0.2f);
    }

    [Fact]
    public void The_calendar_rolls_when_the_time_reaches_24_and_the_month_after_the_31st_counted_day()
    {
        using var w = new SkyWorld();
        w.Sky.InitSkySystem();
        w.Sky.days_per_month = 30;
        w.Sky.days_since_last_month_inc = 29f;
        (w.Sky.Current_Day, w.Sky.Current_Month) = (10f, 2);

        w.Sky.Current_Time = 24f;
        w.Sky.UpdateSky();
        Assert.Equal((11f, 30f, 2, 0f), (w.Sky.Current_Day, w.Sky.days_since_last_month_inc, w.Sky.Current_Month, w.Sky.Current_Time));

        w.Sky.Current_Time = 24.5f;
        w.Sky.UpdateSky();
        Assert.Equal((12f, 0f, 3), (w.Sky.Current_Day, w.Sky.days_since_last_month_inc, w.Sky.Current_Month));

        // The game clock never writes 24: below it the calendar stands still.
        w.Sky.Current_Time = 23.944f;
        w.Sky.UpdateSky();
        Assert.Equal(12f, w.Sky.Current_Day);
    }

    // Preset 0 (default shift and night end) after the first blend: the row by the hour, every value at its
    // target. Kr, scale_dif, exposure and sun brightness tell the rows apart; the night's rows differ by exposure.
    [Theory]
    [InlineData(9.05f, 0.0045107f, 0.09f, 1.6f, 1.66f)]   // dawn
    [InlineData(10.05f, 0.0055107f, 0.16f, 1.6f, 1.66f)]  // morning
    [InlineData(11.05f, 0.0035107f, 0.07f, 1.6f, 1.66f)]  // forenoon
    [InlineData(16.15f, 0.0065107f, 0.16f, 1.6f, 1.66f)]  // afternoon, with its own first values
    [InlineData(17.15f, 0.0085107f, 0.06f, 1.6f, 1.66f)]  // dusk
    [InlineData(22.15f, 0.0025f, 0.06f, 1.6f, 0f)]        // sunset: Kr untouched
    [InlineData(22.45f, 0.0025f, 0.06f, 0.8f, 0f)]        // after dark: the sun held at 0, nothing else moves
    [InlineData(23.5f, 0.0185107f, 0.06f, 0.72f, 0f)]     // past midnight: the moon's rows (the first night clears the sun)
    [InlineData(8.0f, 0.0185107f, 0.06f, 0.72f, 0f)]      // late night
    [InlineData(8.6f, 0.0025f, 0.06f, 0.8f, 0f)]          // before the day: the sun fades, nothing else moves
    public void Preset_0_picks_its_row_by_the_hour_and_the_first_blend_jumps_to_it(float t, float kr, float scaleDif, float exposure, float sun)
    {
        using var w = new SkyWorld();
        w.Sky.ModernLighting = true;
        w.Sky.Current_Time = t;
        w.Sky.Run_presets();
        Assert.Equal(kr, w.Sky.m_Kr, 6);
        Assert.Equal(scaleDif, w.Sky.scale_dif, 5);
        Assert.Equal(exposure, w.Sky.m_fExposure, 5);
        Assert.Equal(sun, w.Sky.m_ESun, 5);
        Assert.Equal(0.0004f, w.Sky.m_Km, 6);
        Assert.Equal(SkyBase.PinnedOuterRadius, w.Sky.m_fOuterRadius);
        Assert.Same(w.Sky.skyboxMat, RenderSettings.Skybox);
    }

    [Fact]
    public void Once_initialised_the_blends_move_by_the_frame_time_and_preset_10_leaves_the_parameters_alone()
    {
        using var w = new SkyWorld();
        w.Sky.ModernLighting = true;
        w.Sky.Current_Time = 12f;
        w.Sky.InitSkySystem();
        Assert.True(w.Sky.init_presets);
        Assert.Equal(0.0035107f, w.Sky.m_Kr, 6);

        // Dusk's Kr at 0.05 r, r = dt × SPEED.
        w.Sky.SPEED = 2f;
        w.Sky.Current_Time = 17.5f;
        w.Sky.Run_presets();
        Assert.Equal(0.0035107f + (0.0085107f - 0.0035107f) * 0.05f * SkyWorld.Dt * 2f, w.Sky.m_Kr, 7);

        w.Sky.Preset = 10;
        var before = (w.Sky.m_Kr, w.Sky.m_ESun, w.Sky.m_fExposure, w.Sky.m_TintColor, w.Sky.scale_dif);
        w.Sky.Current_Time = 3f;
        w.Sky.Run_presets();
        Assert.Equal(before, (w.Sky.m_Kr, w.Sky.m_ESun, w.Sky.m_fExposure, w.Sky.m_TintColor, w.Sky.scale_dif));
    }

    // Without the preset tables a tick runs the seasonal row, then the simple row by the bare hour (which
    // has day and night rows only for presets 0 and 3, and an early-morning row for every preset).
    [Theory]
    [InlineData(5, 10f, 0, 1.163406f, 52.37899f)]  // forenoon: row F
    [InlineData(5, 13f, 0, 2.2f, 26.19f)]          // afternoon: row E
    [InlineData(5, 17.5f, 0, 0.8f, 36.9f)]         // dusk: row D
    [InlineData(5, 10f, 4, 0.663406f, 36.37899f)]  // row F with the season's factors
    [InlineData(5, 5f, 0, 0.8f, 5.03f)]            // early morning: the simple row for every preset
    [InlineData(0, 12f, 0, 7f, 35.38f)]            // preset 0 by day: the simple row wins
    [InlineData(0, 23f, 0, 2f, 22.38f)]            // preset 0 by night
    public void Simple_and_seasonal_blend_targets(int preset, float t, int season, float exposure, float sun)
    {
        using var w = new SkyWorld();
        (w.Sky.Preset, w.Sky.Season, w.Sky.Current_Time) = (preset, season, t);
        w.Sky.UpdateSkyBox();
        Assert.Equal(exposure, w.Sky.m_fExposure, 4);
        Assert.Equal(sun, w.Sky.m_ESun, 4);
        Assert.Equal(0f, w.Sky.Sun_ring_factor);
    }

    [Fact]
    public void The_material_write_for_a_fixed_state()
    {
        using var w = new SkyWorld();
        var s = w.Sky;
        (s.m_fInnerRadius, s.m_fOuterRadius, s.m_Kr, s.m_Km, s.m_ESun, s.Sun_halo_factor) = (10000f, 10250f, 0.004f, 0.001f, 2f, 0.0001f);
        (s.m_g, s.m_fExposure, s.m_fSamples, s.scale_dif, s.m_fRayleighScaleDepth, s.Glob_scale) = (-0.99f, 1.5f, 3f, 0.1f, 0.05f, 1f);
        (s.m_fWaveLength, s.m_Coloration, s.m_TintColor) = (new Vector3(0.5f, 0.5f, 0.4f), 0.2f, new Color(0.1f, 0.2f, 0.3f, 1f));
        (s.Horizon_adj, s.HorizonY, s.Sun_ring_factor, s.Current_Time) = (110f, -60f, 0f, 12f);
        w.Rig.Rotation = Quaternion.Identity;
        w.Sky.SunTarget!.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        var mat = new Material(Shader.Scattering, "Snapshot");
        var cam = new Vector3(0f, 0f, 0f);
        s.Assign_Material_Props(mat, cam);

        var expected = new Dictionary<string, object>
        {
            ["Horizon_adj"] = (110f + 30f * 96f / 3000f) * 0.1f, ["HorizonY"] = -0.06f,
            ["fInnerRadius"] = 10000f, ["fInnerRadius2"] = 1e8f, ["fOuterRadius"] = 10250f, ["fOuterRadius2"] = 10250f * 10250f,
            ["fKrESun"] = 0.008f - 0.001f, ["fKmESun"] = 0.002f, ["fKr4PI"] = 0.004f * 4f * MathF.PI, ["fKm4PI"] = 0.001f * 4f * MathF.PI,
            ["fScale"] = 0.004f, ["fScaleDepth"] = 0.1f, ["fScaleOverScaleDepth"] = 0.08f, ["fExposure"] = 1.5f,
            ["g"] = -0.99f, ["g2"] = 0.9801f, ["fSamples"] = 3f, ["_Coloration"] = 0.2f,
            ["v3InvWavelength"] = new Vector4(16f, 16f, 1f / 0.0256f, 0f),
            ["v3LightDir"] = new Vector4(0f, 0f, -1f, 0f), // toward the sun, at the rig's −z
            ["_TintColor"] = new Color(0.1f, 0.2f, 0.3f, 1f), ["_Obliqueness"] = Vector4.Zero,
        };
        foreach (var (name, value) in expected)
        {
            switch (value)
            {
                case float f: Assert.True(MathF.Abs(f - mat.GetFloat(name)) <= 1e-4f * MathF.Max(1f, MathF.Abs(f)), $"{name}: {mat.GetFloat(name)} not {f}"); break;
                case Vector4 v: Assert.True(Vector4.Distance(v, mat.GetVector(name)) < 1e-3f, $"{name}: {mat.GetVector(name)} not {v}"); break;
                case Color c: Assert.Equal(c, mat.GetColor(name)); break;
            }
        }

        // A zero wavelength or radius would store infinity: those writes are skipped with one warning.
        s.m_fWaveLength = Vector3.Zero;
        s.m_fOuterRadius = s.m_fInnerRadius;
        s.Assign_Material_Props(mat, cam);
        s.Assign_Material_Props(mat, cam);
        Assert.True(Vector4.Distance(new Vector4(16f, 16f, 1f / 0.0256f, 0f), mat.GetVector("v3InvWavelength")) < 1e-3f);
        Assert.Equal(0.004f, mat.GetFloat("fScale"), 6);
        Assert.Single(w.Problems, p => p.Contains("not a finite number"));
    }

    [Fact]
    public void Stars_and_ambient_follow_the_phases()
    {
        using var w = new SkyWorld();
        w.Sky.Auto_Cycle_Sky = true;
        w.Sky.Current_Time = 12f;
        w.Sky.InitSkySystem();
        // Start-up by the fixed hours: day transparency at noon.
        Assert.Equal(0f, w.Sky.StarsMaterial!.GetColor("_Color").A, 4);
        foreach (var (t, ambient) in new[] { (8f, w.Sky.Night_Ambient_Color), (10f, w.Sky.Dawn_Ambient_Color), (13f, w.Sky.Day_Ambient_Color), (21f, w.Sky.Dusk_Ambient_Color), (22.5f, w.Sky.Night_Ambient_Color) })
        {
            w.Sky.Current_Time = t;
            w.Sky.UpdateSky();
            Assert.Equal(ambient, RenderSettings.AmbientLight);
        }
        // Before 1:00 the stars take the night value at once; each tick aims at it at every hour.
        w.Sky.Current_Time = 0.5f;
        w.Sky.UpdateSkyBox();
        Assert.Equal(0.5f, w.Sky.StarsMaterial.GetColor("_Color").A, 4);
        w.Sky.Current_Time = 12f;
        w.Sky.UpdateSky();
        Assert.Equal(0.5f * (1f - SkyWorld.Dt), w.Sky.StarsMaterial.GetColor("_Color").A, 4);

        // Night dimmed the fog with the ambient; a scene left behind hands on neither its sky nor its light.
        w.Sky.Current_Time = 23f;
        w.Sky.UpdateSky();
        Assert.True(RenderSettings.FogColor.B < 0.5f * new Color(0.5f, 0.6f, 0.7f).B);
        SceneObject.DestroyImmediate(w.Sky.GameObject);
        Assert.Null(RenderSettings.Skybox);
        Assert.Equal((new Color(0.4f, 0.4f, 0.45f), new Color(0.5f, 0.6f, 0.7f)), (RenderSettings.AmbientLight, RenderSettings.FogColor));
    }

    [Fact]
    public void A_sky_without_its_material_rig_or_camera_warns_once_each_and_the_clock_keeps_ticking()
    {
        using var w = new SkyWorld(rig: false, materials: false);
        SceneObject.DestroyImmediate(w.Camera.GameObject);
        EnvironmentManager clock = null!;
        w.Engine.Build(() =>
        {
            clock = new SceneObject("VtgameManager").AddComponent<EnvironmentManager>();
            clock.SunLight = w.Sun.GetComponent<Light>();
            clock.MoonLight = w.Moon.GetComponent<Light>();
        });
        clock.skyManager = w.Sky;
        (clock.VtHours, clock.VtMinutes, clock.VtDays, clock.VtMonths) = (12, 10, 1, 1);
        clock.InitEnvironmentSystem();
        int minutes = clock.VtMinutes;
        for (int i = 0; i < 12; i++) clock.Tick();
        Assert.Equal((12, minutes + 12), (clock.VtHours, clock.VtMinutes));
        Assert.Single(w.Problems, p => p.Contains("sky-box"));
        Assert.Single(w.Problems, p => p.Contains("SunSystem"));
        Assert.Single(w.Problems, p => p.Contains("camera"));
        Assert.Single(w.Problems, p => p.Contains("star"));
        Assert.DoesNotContain(w.Problems, p => p.Contains("the sky failed"));
    }

    [Fact]
    public void The_quit_hook_writes_the_parameters_into_both_materials()
    {
        using var w = new SkyWorld();
        w.Sky.skyMat = new Material(Shader.Scattering, "Sky 2");
        w.Sky.ModernLighting = true;
        w.Engine.Quit();
        Assert.Equal(10000f * 10000f, w.Sky.skyboxMat!.GetFloat("fInnerRadius2"), 0);
        Assert.Equal(0.0025f * 20f, w.Sky.skyMat.GetFloat("fKrESun"), 5);
        Assert.Equal(new Vector4(-62.67624f, -10002f, -107.306f, 0f), w.Sky.skyMat.GetVector("v3CameraPos"));
    }
}
