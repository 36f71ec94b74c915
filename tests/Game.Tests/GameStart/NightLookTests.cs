/*
 * Checks how EnvironmentManager swaps the global RenderSettings look between day and night. The
 * clock is set one minute before a switch and ticked by hand, then the four colours are compared
 * with a snapshot taken before the clock existed. The same path runs with and without a sky
 * manager, because the clock may change the look only when there is none.
 */
using Island.Game.World;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Rendering;

namespace Island.Game.Tests.GameStart;

public sealed class NightLookTests
{
    /// <summary>
    /// Does nothing on purpose: its mere presence makes skyManager non-null, and any colour change
    /// seen with it would come from the clock.
    /// </summary>
    private sealed class NoSky : IClockSky
    {
        public float Current_Time { get; set; }
        public void InitSkySystem() { }
        public void UpdateSky() { }
        public void UpdateSkyBox() { }
    }

    private static (Color, Color, Color, Color) Look() =>
        (RenderSettings.AmbientLight, RenderSettings.SkyTopColor, RenderSettings.SkyHorizonColor, RenderSettings.FogColor);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sky_the_night_switch_darkens_ambient_sky_and_fog_and_the_morning_restores_them(bool hasSky)
    {
        // Hub, preferences and render settings are static, so values left by another test would
        // leak into the snapshot.
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.55f);
        var day = Look();
        var engine = new GameEngine();
        var clock = new SceneObject("VtgameManager").AddComponent<EnvironmentManager>();
        clock.SunLight = new SceneObject("Sun").AddComponent<Light>();
        clock.MoonLight = new SceneObject("Moon").AddComponent<Light>();
        if (hasSky) clock.skyManager = new NoSky();
        (clock.morningTime, clock.nightTime, clock.VtDays, clock.VtMonths) = (6, 20, 1, 1);
        (clock.VtHours, clock.VtMinutes) = (20, 59);

        clock.Tick(); // 21:00, the night switch
        Assert.True(clock.MoonLight.Enabled);
        Assert.Same(clock.MoonLight, RenderSettings.Sun);
        if (hasSky)
        {
            // The sky owns the look.
            Assert.Equal(day, Look());
        }
        else
        {
            Assert.Equal((clock.nightAmbient, clock.nightSkyTop, clock.nightSkyHorizon, clock.nightFog), Look());
            // Guards against night colours that equal the day's, which would satisfy the
            // comparison above without darkening anything.
            Assert.True(RenderSettings.AmbientLight.R < day.Item1.R && RenderSettings.SkyTopColor.B < day.Item2.B);
        }

        (clock.VtHours, clock.VtMinutes) = (5, 59);
        clock.Tick(); // 6:02 at the night's step, the day switch
        Assert.True(clock.SunLight.Enabled);
        Assert.Equal(day, Look());

        (clock.VtHours, clock.VtMinutes) = (20, 59);
        clock.Tick();
        // Destroyed while the night look is active, so the restore has to come from the teardown
        // and not from a morning tick.
        SceneObject.DestroyImmediate(clock.GameObject);
        Assert.Equal(day, Look()); // a scene left at night does not pass its night on
        engine.Quit();
        RenderSettings.Reset();
    }
}
