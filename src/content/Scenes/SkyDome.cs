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
    /// Hours the sky's phases are moved by, chosen with the clock's day (sun light from 9:00 to 21:00) and the
    /// ambient's fixed hours (dawn from 9, day from 12, dusk from 20, night from 22): the sun rig's 12-hour arc
    /// rises about 9:20 and sets about 21:20, the sky brightens from 8:00, stays blue until about 15:00,
    /// reddens from about 16:00 and goes dark just after the sun light goes out.
    /// </summary>
    public const float ShiftDawn = -1f;
    /// <summary>The hour (before the shift) the sky's sun has set: its sunset starts as the clock's night does, at 21:00, and ends 18 minutes later.</summary>
    public const float NightTimeMax = 22.3f;
    /// <summary>
    /// The preset blends move by frame time × this per clock tick: fast enough that even at a high frame rate
    /// their slowest rows (a twentieth of the rate) arrive within a few ticks; at a low one they jump.
    /// </summary>
    public const float BlendSpeed = 1000f;

    // The ambient light by the sky's fixed hours: dawn 9 to 12, day 12 to 20, dusk 20 to 22, night from 22 to 9.
    public static readonly Color DayAmbient = new(0.5f, 0.51f, 0.55f, 1f);
    public static readonly Color DawnAmbient = new(0.42f, 0.4f, 0.42f, 1f);
    public static readonly Color DuskAmbient = new(0.3f, 0.25f, 0.26f, 1f);
    public static readonly Color NightAmbient = new(0.11f, 0.13f, 0.21f, 1f);

    /// <summary>The game's sky, wired to the clock; the sun and moon lights join the rig.</summary>
    public static SkyDomeManager Build(EnvironmentManager clock, Light sun, Light moon, Transform camera)
    {
        var sky = new SceneObject(SkyObject).AddComponent<SkyDomeManager>();
        var home = IslandGenerator.HomePosition;
        var rig = Rig(sky, sun, moon, new Vector3(home.X, home.Y, home.Z));
        sky.SunSystem = rig.GameObject;

        sky.ModernLighting = true;
        sky.Preset = 0;
        // Ambient follows the phases. The clock alone moves the time: at this blend speed the sky's own advance
        // would put it some minutes ahead at every update, so it is throttled to never.
        sky.Auto_Cycle_Sky = true;
        sky.SPEED = BlendSpeed;
        sky.LimitSunUpdateRate = true;
        sky.Update_sun_every = float.MaxValue;
        sky.Shift_dawn = ShiftDawn;
        sky.NightTimeMax = NightTimeMax;
        // With the roll of 180° the quarter-hour turn and the clock's angle go the same way.
        sky.Rot_Sun_Y = 170f;
        sky.Rot_Sun_Z = 180f;
        sky.DefinePlanetScale = true;
        sky.PlanetScale = 10000f;
        sky.SunFollowHero = true;
        sky.Cam_tranform = camera;
        sky.Day_Ambient_Color = DayAmbient;
        sky.Dawn_Ambient_Color = DawnAmbient;
        sky.Dusk_Ambient_Color = DuskAmbient;
        sky.Night_Ambient_Color = NightAmbient;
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
