using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Game.World.Sky;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>
/// The sky objects of a scene: the sky component with its sky-box and star materials, the sun rig carrying
/// the sun light and disc, the moon and the star dome, and the moon rig. The clock drives the sky.
/// </summary>
public static class SkyDome
{
    public const string SkyObject = "SkyDome";
    public const string RigObject = "SunSystem";
    /// <summary>How far the sun and moon stand from the rig: far enough that moving about the island shows no parallax.</summary>
    public const float LightDistance = 10000f;

    /// <summary>
    /// Hours the sky's phases are moved by. The sun rig's day is 12 hours long; −3 centres it on the clock's
    /// day (6 to 21), so the sun rises about 7:20 and sets about 19:20, and the sky's day runs 6 to 19.4.
    /// </summary>
    public const float ShiftDawn = -3f;

    /// <summary>The game's sky, wired to the clock; the sun and moon lights join the rig.</summary>
    public static SkyDomeManager Build(EnvironmentManager clock, Light sun, Light moon, Transform camera)
    {
        var sky = new SceneObject(SkyObject).AddComponent<SkyDomeManager>();
        var home = IslandGenerator.HomePosition;
        var rig = Rig(sky, sun, moon, new Vector3(home.X, home.Y, home.Z));
        sky.SunSystem = rig.GameObject;

        sky.ModernLighting = true;
        sky.Preset = 0;
        // Ambient follows the phases; the clock rewrites the time every tick, so the sky's own advance is only a blend rate.
        sky.Auto_Cycle_Sky = true;
        sky.SPEED = 1f;
        sky.Shift_dawn = ShiftDawn;
        // With the roll of 180° the quarter-hour turn and the clock's angle go the same way.
        sky.Rot_Sun_Y = 170f;
        sky.Rot_Sun_Z = 180f;
        sky.DefinePlanetScale = true;
        sky.PlanetScale = 10000f;
        sky.SunFollowHero = true;
        sky.Cam_tranform = camera;
        sky.Day_Ambient_Color = new Color(0.42f, 0.43f, 0.46f, 1f);
        sky.Dawn_Ambient_Color = new Color(0.36f, 0.34f, 0.36f, 1f);
        sky.Dusk_Ambient_Color = new Color(0.3f, 0.25f, 0.26f, 1f);
        sky.Night_Ambient_Color = new Color(0.11f, 0.13f, 0.21f, 1f);
        clock.skyManager = sky;
        return sky;
    }

    /// <summary>The reduced sky of the test scene (it only runs its create and quit hooks during play).</summary>
    public static SkyManager BuildReduced(Light sun, Light moon, Vector3 centre)
    {
        var sky = new SceneObject("SkyManager").AddComponent<SkyManager>();
        sky.Transform.LocalScale = new Vector3(10000f);
        var rig = Rig(sky, sun, moon, centre);
        sky.SunSystem = rig.GameObject;
        return sky;
    }

    private static Transform Rig(SkyBase sky, Light sun, Light moon, Vector3 centre)
    {
        var rig = new SceneObject(RigObject).Transform;
        rig.Position = centre;
        var target = new SceneObject("SunTarget");
        target.Transform.SetParent(rig, false);

        // The sun light stands on the rig and shines through its centre; the moon faces it from the other side.
        sun.Transform.SetParent(rig, false);
        sun.Transform.LocalPosition = new Vector3(0f, 0f, -LightDistance);
        sun.Transform.LocalRotation = Quaternion.Identity;
        moon.Transform.SetParent(rig, false);
        moon.Transform.LocalPosition = new Vector3(0f, 0f, LightDistance);
        moon.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);

        var stars = new SceneObject("StarDome");
        stars.Transform.SetParent(rig, false);
        var moonRig = new SceneObject("MoonCenterObj");
        moonRig.Transform.SetParent(sky.Transform, false);

        sky.SUN_LIGHT = sun.GameObject;
        sky.SunObj = sun.GameObject;
        sky.MoonObj = moon.GameObject;
        sky.SunTarget = target;
        sky.MoonCenterObj = moonRig.Transform;
        sky.skyboxMat = new Material(Shader.Scattering, "Sky dome");
        sky.StarsMaterial = new Material(Shader.Stars, "Stars");

        RenderSettings.Stars = sky.StarsMaterial;
        RenderSettings.StarsOrientation = stars.Transform;
        RenderSettings.Moon = moon;
        return rig;
    }
}
