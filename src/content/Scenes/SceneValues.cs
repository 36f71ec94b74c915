using System.Numerics;
using Island.Content.Characters;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>The scene values of the vitals, the clock and the character templates.</summary>
internal static class SceneValues
{
    internal static void Vitals(StatsManager stats)
    {
        stats.waterSpentTick = GameManagers.WaterSpentTick;
        stats.waterSpentCost = GameManagers.WaterSpentCost;
        stats.waterRestoreTick = GameManagers.WaterRestoreTick;
        stats.waterRestoreCost = GameManagers.WaterRestoreCost;
        stats.energySpentTick = GameManagers.EnergySpentTick;
        stats.speedChangeEnergyCost = GameManagers.SpeedChangeEnergyCost;
        stats.swimEnergyCost = GameManagers.SwimEnergyCost;
        stats.jumpEnergyCost = GameManagers.JumpEnergyCost;
        stats.invincibleAftyerRespawn = GameManagers.InvincibleAfterRespawn;
    }

    internal static void Clock(EnvironmentManager environment)
    {
        environment.timerUpdateSeconds = GameManagers.ClockTickSeconds;
        environment.morningTime = GameManagers.MorningTime;
        environment.nightTime = GameManagers.NightTime;
        environment.timerUpdateCoordinats = 1f;
        var sun = RenderSettings.Sun ?? SceneObject.Find("Sun")?.GetComponent<Light>();
        if (sun == null)
        {
            var o = new SceneObject("Sun");
            o.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
            sun = o.AddComponent<Light>();
            sun.Intensity = 1.1f;
        }
        var moonObject = new SceneObject("Moon");
        moonObject.Transform.Rotation = Rotation.Euler(60f, 150f, 0f);
        var moon = moonObject.AddComponent<Light>();
        moon.Intensity = 0.35f;
        moon.Color = new Color(0.55f, 0.65f, 1f);
        moon.Enabled = false;
        environment.SunLight = sun;
        environment.MoonLight = moon;
    }

    /// <summary>The character templates; the stored choice (boy or girl, from the intro) is the one a start creates.</summary>
    internal static CharacterLibrary Characters(MenuManager menu)
    {
        // The menu takes the stored choice's templates from the character menu's looks when it is created.
        return new CharacterLibrary
        {
            AddGameComponents = static (root, def) =>
            {
                root.AddComponent<Tovikcharacter>();
                // Creatures look the player up by its tag in the register.
                root.AddComponent<Island.Content.Creatures.PlayerInRegister>();
                ToolRig.AddTo(root, 1.8f * def.Build.Height);
                DroneTemplate.AddPoints(root);
            },
        };
    }
}
