using System.Numerics;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Game.World.Sky;

namespace Island.Content.Tests;

/// <summary>
/// The game's clock and sky with the scene's values, through a whole day from the first morning, at the frame
/// rates of a slow phone, a desktop and a fast screen: light, ambient and sky agree, and a night lasts.
/// </summary>
public sealed class DayAndNightTests : IDisposable
{
    public void Dispose()
    {
        EventHub.Reset();
        RenderSettings.Reset();
        Prefs.Store = new PreferenceStore();
    }

    private sealed record Sample(int Hours, int Minutes, bool SunLight, Color Ambient, float ESun, Color Tint, float Kr, float RealSeconds);

    private static List<Sample> PlayADay(float fps)
    {
        EventHub.Reset();
        RenderSettings.Reset();
        Prefs.Store = new PreferenceStore();
        var engine = new GameEngine();
        EnvironmentManager clock = null!;
        SkyDomeManager sky = null!;
        engine.Build(() =>
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            clock = new SceneObject(GameManagers.ManagerObject).AddComponent<EnvironmentManager>();
            clock.SunLight = new SceneObject("Sun").AddComponent<Light>();
            clock.MoonLight = new SceneObject("Moon").AddComponent<Light>();
            (clock.morningTime, clock.nightTime, clock.timerUpdateSeconds) = (GameManagers.MorningTime, GameManagers.NightTime, GameManagers.ClockTickSeconds);
            (clock.VtHours, clock.VtMinutes, clock.VtDays, clock.VtMonths) = (GameManagers.BeginningHour, 0, 1, 1);
            sky = SkyDome.Build(clock, clock.SunLight, clock.MoonLight, camera.Transform);
        });
        float dt = 1f / fps;
        for (int i = 0; i < 3; i++) engine.Tick(dt);
        clock.InitEnvironmentSystem();
        var samples = new List<Sample>();
        int ticks = clock.Ticks;
        float seconds = 0f;
        // From the first start to the same hour the next day.
        while (samples.Count == 0 || samples[^1].Hours != GameManagers.BeginningHour || clock.VtDays == 1)
        {
            engine.Tick(dt);
            seconds += dt;
            if (clock.Ticks == ticks) continue;
            ticks = clock.Ticks;
            samples.Add(new Sample(clock.VtHours, clock.VtMinutes, clock.SunLight!.Enabled, RenderSettings.AmbientLight,
                sky.m_ESun, sky.m_TintColor, sky.m_Kr, seconds));
        }
        return samples;
    }

    [Theory]
    [InlineData(14f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Light_ambient_and_sky_agree_through_a_day_and_a_night_lasts_minutes_of_play(float fps)
    {
        var day = PlayADay(fps);
        foreach (var s in day)
        {
            string at = $"{s.Hours:00}:{s.Minutes:00} at {fps} fps";
            // Never a dark sky over sunlit ground or under the day's ambient.
            if (s.SunLight || s.Ambient == SkyDome.DayAmbient) Assert.True(s.ESun >= 1f, $"{at}: dark sky (sun {s.ESun}) over lit ground");
            // The forenoon stays blue: no reddened tint, and a few ticks in, the forenoon's air.
            if (s.Hours is >= 10 and < 15) Assert.True(s.Tint.A < 0.05f, $"{at}: tinted {s.Tint}");
            if (s.Hours * 60 + s.Minutes is >= 10 * 60 + 10 and < 15 * 60) Assert.Equal(0.0035107f, s.Kr, 4);
        }
        // The sun light shines from the morning to the night switch, and nights are long enough to walk home and sleep.
        Assert.Contains(day, s => s.Hours == 9 && s.SunLight);
        Assert.Contains(day, s => s.Hours == 20 && s.SunLight);
        Assert.DoesNotContain(day, s => (s.Hours >= 21 || s.Hours < 9) && s.SunLight);
        float nightStart = day.First(s => s.Hours == 21).RealSeconds, nightEnd = day.First(s => s.Hours == 9).RealSeconds;
        Assert.InRange(nightEnd - nightStart, 180f, 600f);
    }
}
