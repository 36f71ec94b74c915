/*
 * Turns Current_Time into sun, moon, star and ambient state, then copies the blended scattering
 * fields into the sky materials. UpdateSky steps the calendar first, because the placement, phase
 * and colour steps after it read the new time. It and UpdateSkyBox share BlendParameters, which
 * chooses between the preset tables and the simple rows. The init_presets flag separates the first
 * pass, which uses JumpRate, from later ones scaled by Dt, so InitSkySystem has to run before the
 * regular updates.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;

namespace Island.Game.World.Sky;

/// <summary>
/// The game's sky, driven by the game clock: the sun rig turned by the time of day (or placed by latitude,
/// longitude and date), the moon by its orbital elements, the stars, the scene's ambient light by phase and
/// the scattering parameters blended toward the preset tables and written into the sky-box material. It has
/// no per-frame work: the clock calls <see cref="InitSkySystem"/>, <see cref="UpdateSky"/> on the quarter
/// hours and <see cref="UpdateSkyBox"/> on every tick. A missing scene reference skips its step with one
/// warning; the clock keeps ticking.
/// </summary>
public sealed partial class SkyDomeManager : SkyBase, IClockSky
{
    // ---- calendar ----
    public float Current_Day;
    public int Current_Month;
    public float days_since_last_month_inc;
    public int days_per_month = 30;
    /// <summary>
    /// UpdateSky reads this to choose the sign of the seasonal tilt. StepCalendar rolls the day
    /// over at a literal 24, so a change here does not move midnight.
    /// </summary>
    public float Day_hours = 24f;
    /// <summary>
    /// Scales both the hours added by StepCalendar and the main blend rate in Run_presets.
    /// </summary>
    public float SPEED = 1f;
    public bool LimitSunUpdateRate;
    public float Update_sun_every = 0.01f;
    public float last_sun_update;

    // ---- sun placement ----
    public float Latitude = 15f, Longitude = 45f, Time_zone;
    public float MaxSunElevation;
    /// <summary>
    /// The tilt is a relative rotation, so UpdateSky applies it only when these two differ and then
    /// makes them equal; otherwise it would be added again on each update.
    /// </summary>
    public float Seasonal, Seasonal_prev;
    public bool SunFollowHero;
    public Transform? Hero;
    public bool Tag_based_player;
    public string Player_tag = "Player";
    public SceneObject? SunObj2;
    public Vector4 DualSunsFactors;
    public bool LatLonMoonPos;
    /// <summary>
    /// At exactly 1 UpdateSky leaves the moon's scale alone; another value sets it on all axes, so
    /// 1.5 gives 2700.
    /// </summary>
    public float MoonSize = 1f;

    // ---- modes ----
    public bool ModernLighting;
    public int Season;
    /// <summary>
    /// Offsets that SeasonStep adds to a row's targets, in the order exposure, sun, Kr, Km, g,
    /// samples, depth.
    /// </summary>
    public float Seasonal_factor1_add, Seasonal_factor2_add, Seasonal_factor3_add, Seasonal_factor4_add,
        Seasonal_factor5_add, Seasonal_factor6_add, Seasonal_factor7_add;
    public bool Ortho_cam;
    public float Ortho_factor = -0.46f;
    public Material? skyMat;
    public float last_mat_update;
    /// <summary>
    /// Least fixed time between full skybox writes in UpdateSky. UpdateSkyBox and InitSkySystem
    /// write without this limit.
    /// </summary>
    public float Update_mat_every = 0.1f;

    // ---- gradients and curves ----
    public bool UseGradients;
    public Gradient? SkyColorGrad, SkyTintGrad;
    public AnimationCurve? FexposureC, FscaleDiffC, FSunGC, FSunringC;
    public float calcColorTime;
    public Color gradSkyColor;
    public AnimationCurve IntensityDiff = CloudCurves.DiffB();
    public AnimationCurve IntensityFog = CloudCurves.FogB();
    public AnimationCurve IntensitySun = CloudCurves.SunB();

    /// <summary>
    /// Both accessors forward to the inherited Current_Time, so the clock's writes and
    /// StepCalendar's advance land in the same value.
    /// </summary>
    float IClockSky.Current_Time { get => Current_Time; set => Current_Time = value; }

    protected override void Awake() => RememberCamera();

    /// <summary>
    /// Leaves both materials holding the final parameters. Without a main camera there is no
    /// position to write them for, so the method stops after RememberCamera.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        RememberCamera();
        if (MainCameraPosition() is not Vector3 c) return;
        if (skyMat != null) { Assign_Material_Props(skyMat, c); Assign_Material_PropsS(skyMat, c); }
        if (skyboxMat != null) { Assign_Material_Props(skyboxMat, c); Assign_Material_PropsS(skyboxMat, c); }
    }

    /// <summary>
    /// Clears init_scene, which UpdateSky sets again after its next full skybox write. Without a
    /// camera the last known position is kept.
    /// </summary>
    private void RememberCamera()
    {
        init_scene = false;
        if (MainCameraPosition() is Vector3 c) prev_scene_cam_pos = c;
    }

    // ---- start-up ----

    /// <summary>First placement of everything; the clock calls it once, after writing the loaded time.</summary>
    public void InitSkySystem()
    {
        float t = Current_Time;
        // Uses the bare hour, with no dawn shift or sun elevation: 9 and 22 count as night, 12 as
        // day.
        SetStarsAtOnce(day: !(t >= 22f || t <= 9f));
        m_fInnerRadius = DefinePlanetScale ? PlanetScale : Transform.LocalScale.X;
        // The outer radius follows from the inner: a scale_dif of 0.25 gives a ratio of 1.025, so
        // 10000 becomes 10250.
        OuterRadiusScaleOverInner = scale_dif / 10f + 1f;
        m_fOuterRadius = m_fInnerRadius * OuterRadiusScaleOverInner;
        InitSunLight();
        // The previous values are filled before UpdateSky runs, so it starts from the loaded time
        // and present rotation.
        Keep_previous_time = t;
        Keep_previous_dawn_shift = Shift_dawn;
        Previous_Rot_X = Rot_Sun_X;
        Previous_Rot_Y = Rot_Sun_Y;
        Previous_Rot_Z = Rot_Sun_Z;
        FindHero();
        InitCam = FixedCamera;
        UpdateSky();
        // Called directly because UpdateSky reaches the presets only with Auto_Cycle_Sky and
        // ModernLighting both on. The flag is raised afterwards, so the passes above it can still
        // jump to their targets.
        Run_presets();
        init_presets = true;
        Horizontal_factor = 0f;
        Horizontal_factor_prev = 0f;
        if (Rig() is Transform rig) PlaceRigByClock(rig);
        // Has to follow UpdateSky, which may have set init_scene.
        RememberCamera();
        if (MainCameraPosition() is Vector3 c)
        {
            if (skyMat != null) { Assign_Material_Props(skyMat, c); Assign_Material_PropsS(skyMat, c); }
            if (skyboxMat != null) { Assign_Material_Props(skyboxMat, c); Assign_Material_PropsS(skyboxMat, c); }
        }
    }

    public bool DefinePlanetScale;
    public float PlanetScale = 10000f;

    /// <summary>
    /// Keeps a hero that still exists. In tag mode a failed search leaves Hero as it was and does
    /// not fall back to the camera.
    /// </summary>
    private void FindHero()
    {
        if (Tag_based_player)
        {
            if (!Exists(Hero) && SceneObject.FindWithTag(Player_tag) is SceneObject p) Hero = p.Transform;
        }
        else if (!Exists(Hero) && Camera.Main is Camera cam) Hero = cam.Transform;
    }

    // ---- the quarter-hour update ----

    /// <summary>One sky update: calendar, sun and moon, stars, phase flags, ambient and the material write.</summary>
    public void UpdateSky()
    {
        LookUpMainLight();
        // Saved before PlaceSun overwrites the elevation; GradientMode compares the two to tell a
        // rising sun from a falling one.
        Previous_Rot_X = Rot_Sun_X;
        if (!Exists(Cam_tranform) && Camera.Main is Camera main) Cam_tranform = main.Transform;
        if (Hero == null || !Exists(Hero)) FindHero();

        StepCalendar();

        var rig = Rig();
        if (!AutoSunPosition) { if (rig != null) TurnRigByClock(rig); }
        else PlaceSun(rig);

        if (rig != null && Seasonal != Seasonal_prev)
        {
            Seasonal_prev = Seasonal;
            rig.Rotate(MathX.Up, Day_hours >= 12f ? -Seasonal : Seasonal, Space.Self);
        }
        ApplyHeading(rig);
        KeepPrevious();
        AimSunLight();

        float t = Current_Time, sd = Shift_dawn;
        StepStars(day: AutoSunPosition ? Rot_Sun_X > 0f : sd + 9f <= t && t <= sd + NightTimeMax);
        if (MoonSize != 1f && Exists(MoonObj)) MoonObj.Transform.LocalScale = new Vector3(MoonSize * 1800f);
        DayPhaseFlags(AutoSunPosition);

        if (Auto_Cycle_Sky)
        {
            t = Current_Time;
            // Ambient phases go by the bare hour, so the dawn shift does not move them: 9 is still
            // night, 12 dawn, 20 day and 21 dusk.
            if (t >= 22f || t <= 9f) SetAmbient(Night_Ambient_Color);
            else if (t <= 12f) SetAmbient(Dawn_Ambient_Color);
            else if (t <= 20f) SetAmbient(Day_Ambient_Color);
            else SetAmbient(Dusk_Ambient_Color);
            ActivateMoon();
            BlendParameters(Step(2.2f));
        }

        var cam = CameraTransform();
        if (skyMat != null && cam != null)
        {
            Assign_Material_Props(skyMat, cam.Position);
            Assign_Material_PropsS(skyMat, cam.Position);
        }
        var sky = Skybox();
        if (sky != null && cam != null)
        {
            float fixedTime = GameTime.FixedTime;
            if (fixedTime - last_mat_update > Update_mat_every)
            {
                last_mat_update = fixedTime;
                Assign_Material_Props(sky, cam.Position);
                init_scene = true;
            }
            // Outside the time limit, so the camera position is refreshed even when the full write
            // is skipped.
            Assign_Material_PropsS(sky, cam.Position);
        }
        UseSkybox();
        if (SunFollowHero && rig != null && Exists(Hero))
        {
            // Only the height follows the hero; X and Z stay as the rig has them.
            var p = rig.Position;
            rig.Position = new Vector3(p.X, Hero.Position.Y, p.Z);
        }
    }

    private void StepCalendar()
    {
        // The rollover works with Auto_Cycle_Sky off too. Time restarts at exactly 0, so 24.3 does
        // not carry 0.3 into the new day, and this pass adds no further time.
        if (Current_Time >= 24f)
        {
            Current_Day += 1f;
            days_since_last_month_inc += 1f;
            Current_Time = 0f;
        }
        else if (Auto_Cycle_Sky)
        {
            float fixedTime = GameTime.FixedTime;
            if (!LimitSunUpdateRate || fixedTime - last_sun_update > Update_sun_every)
            {
                // With SPEED 1 and Dt 0.02 one pass adds 0.0004 hours.
                Current_Time += SPEED * 0.02f * Dt;
                last_sun_update = fixedTime;
            }
        }
        if (days_since_last_month_inc > days_per_month)
        {
            days_since_last_month_inc = 0f;
            Current_Month += 1;
        }
    }

    /// <summary>The automatic sun: elevation and azimuth from the place and the date, then the moon.</summary>
    private void PlaceSun(Transform? rig)
    {
        var sun = SkyMath.Sun(Current_Time, Current_Day, Latitude, Longitude, Time_zone);
        MaxSunElevation = sun.MaxElevation;
        Rot_Sun_X = sun.Elevation;
        // A positive hour angle mirrors the azimuth to the other half of the circle: 120 becomes
        // 240.
        Rot_Sun_Y = sun.HourAngle > 0f ? 360f - sun.Azimuth : sun.Azimuth;
        // A NaN azimuth fails this test, and 360 too: the rig keeps its rotation for this update.
        if (rig != null && MathF.Abs(Rot_Sun_Y) < 360f) rig.Rotation = Rotation.Euler(Rot_Sun_X, Rot_Sun_Y, Rot_Sun_Z);
        // The moon is placed only when its centre is a direct child of this transform.
        if (!LatLonMoonPos || MoonCenterObj == null || !Exists(MoonCenterObj) || MoonCenterObj.Parent != Transform) return;
        var moon = SkyMath.Moon(sun.Day, sun.HourAngle, Latitude, MoonPlaneRot);
        var target = Rotation.Euler(-moon.Altitude, moon.Azimuth, Rot_Sun_Z);
        // Early in the local day the moon eases toward its target, with a weight that grows from
        // 0.21 * Dt at hour 0 to about 6 * Dt near 3.64; from then on it is set directly.
        MoonCenterObj.Rotation = sun.LocalHour < 3.64f && Lerp_sky_rot
            ? Rotation.Slerp(MoonCenterObj.Rotation, target, (1.6f * sun.LocalHour + 0.21f) * Dt)
            : target;
    }

    // ---- the per-tick blend ----

    /// <summary>Parameter blending and the material write; the clock calls it on every tick.</summary>
    public void UpdateSkyBox()
    {
        // Order matters: the seasonal step comes first so that the presets or simple rows have the
        // last word, and the material is written after both.
        SeasonalBlend();
        ActivateMoon();
        BlendParameters(Step(2.2f));
        StepStarsTowardNight();
        var sky = Skybox();
        var cam = CameraTransform();
        if (sky != null && cam != null) Assign_Material_Props(sky, cam.Position);
    }

    private void BlendParameters(float simpleRate)
    {
        if (ModernLighting) Run_presets();
        else
        {
            SimpleBlend(simpleRate);
            // The simple rows carry no radius, so it is pinned here on each pass.
            m_fOuterRadius = PinnedOuterRadius;
            UseSkybox();
        }
    }

    /// <summary>The preset blend: the preset's rows, then the gradients and the first night.</summary>
    public void Run_presets()
    {
        // The first pass uses JumpRate for both rates. Later the main rate follows SPEED, while
        // the second argument stays at plain Dt.
        float r = init_presets ? Dt * SPEED : JumpRate;
        bool day = RunPresetRows(r, init_presets ? Dt : JumpRate);
        GradientMode();
        // Comes after GradientMode, which could otherwise put a tint back: a game that starts at
        // night begins with a clear tint and no sun strength.
        if (!init_presets && !day)
        {
            m_TintColor = Color.Clear;
            m_ESun = 0f;
        }
    }

    private void GradientMode()
    {
        if (AutoSunPosition)
        {
            float e = Rot_Sun_X, max = MaxSunElevation;
            // A falling sun is reflected past the maximum so that one elevation gives two times of
            // day. With a maximum of 60, a rising 30 gives (3.75 + 7) / 24 = 0.448 and a falling
            // 30 counts as 90, giving 0.760. A zero maximum would divide by zero, so it yields 0.
            float ep = e < Previous_Rot_X ? 2f * max - e : e;
            calcColorTime = max != 0f ? MathX.Clamp01((ep * 15f / (2f * max) + 7f) / 24f) : 0f;
        }
        else calcColorTime = Current_Time / 24f;
        // calcColorTime is already set by now, even with gradients off. Without SkyColorGrad the
        // tint and the curves are skipped as well.
        if (!UseGradients || SkyColorGrad == null) return;
        if (SkyTintGrad != null) m_TintColor = SkyTintGrad.Evaluate(calcColorTime);
        var target = SkyColorGrad.Evaluate(calcColorTime);
        // During the first second of fixed time the colour is taken as it is; later it is eased.
        gradSkyColor = GameTime.FixedTime > 1f ? SkyMath.Toward(gradSkyColor, target, Dt) : target;
        if (FexposureC != null) m_fExposure = FexposureC.Evaluate(calcColorTime) + 0.4f;
        if (FscaleDiffC != null) scale_dif = FscaleDiffC.Evaluate(calcColorTime);
        // Maps a curve value of 0 to -0.9 and 0.5 to -0.95.
        if (FSunGC != null) m_g = -0.1f * FSunGC.Evaluate(calcColorTime) - 0.9f;
        if (FSunringC != null) Sun_ring_factor = FSunringC.Evaluate(calcColorTime);
    }

    // ---- material writes ----

    protected override float Obliqueness() => Ortho_cam ? Ortho_factor : 0f;

    /// <summary>
    /// The second sun's direction goes into PLightDirMoon, replacing what that property held.
    /// Without SunObj2 neither property is touched.
    /// </summary>
    protected override void WriteSecondSun(Material mat, Vector3 c)
    {
        if (!Exists(SunObj2)) return;
        Put(mat, PDualSuns, DualSunsFactors with { W = 0f });
        Put(mat, PLightDirMoon, LightDirection(c, SunObj2.Transform.Position));
    }

    public override void Assign_Material_PropsS(Material? mat, Vector3 c)
    {
        if (mat == null) return;
        // The position passed in matters only with ModernLighting; otherwise the dome's own local
        // position is written.
        var cam = ModernLighting ? FixedCameraPosition(c) : Transform.LocalPosition;
        Put(mat, PCameraPos, new Vector4(cam, 0f));
    }

    /// <summary>
    /// Replaces all three curves together, so curves assigned earlier are dropped. Set B is the one
    /// the fields start with.
    /// </summary>
    public void ApplyCloudCurvesPresetA()
    {
        IntensityDiff = CloudCurves.DiffA();
        IntensityFog = CloudCurves.FogA();
        IntensitySun = CloudCurves.SunA();
    }

    public void ApplyCloudCurvesPresetB()
    {
        IntensityDiff = CloudCurves.DiffB();
        IntensityFog = CloudCurves.FogB();
        IntensitySun = CloudCurves.SunB();
    }
}

/// <summary>The two sets of cloud-lighting curves (times are fractions of the day), flat at their keys.</summary>
public static class CloudCurves
{
    /// <summary>
    /// In each curve of both sets the first and last keys hold the same value, so nothing jumps
    /// when the day fraction wraps from 1 to 0. Keep them equal when editing.
    /// </summary>
    public static AnimationCurve DiffA() => AnimationCurve.FlatFromPairs((0f, 0.4f), (0.374f, 0.292f), (0.602f, 0.255f), (0.757f, 0.278f), (0.798f, 0.271f), (0.869f, 0.204f), (0.9f, 0.5f), (0.944f, 0.28f), (1f, 0.4f));
    public static AnimationCurve FogA() => AnimationCurve.FlatFromPairs((0f, 5f), (0.75f, 10f), (0.88f, 11f), (0.89f, 10.58f), (1f, 5f));
    /// <summary>
    /// Dips to -0.1 at 0.9 (hour 21.6), so readers of this set must accept a negative value; SunB
    /// has no key below 0.
    /// </summary>
    public static AnimationCurve SunA() => AnimationCurve.FlatFromPairs((0f, 0f), (0.185f, 0.127f), (0.668f, 0.274f), (0.803f, 0.365f), (0.827f, 0.65f), (0.9f, -0.1f), (1f, 0f));
    public static AnimationCurve DiffB() => AnimationCurve.FlatFromPairs((0f, 0.4f), (0.374f, 0.293f), (0.6f, 0.2766f), (0.757f, 0.278f), (0.798f, 0.2713f), (0.8495f, 0.2752f), (0.887f, 0.249f), (0.944f, 0.28f), (1f, 0.4f));
    public static AnimationCurve FogB() => AnimationCurve.FlatFromPairs((0f, 5f), (0.75f, 10f), (0.883f, 10.91f), (1f, 5f));
    public static AnimationCurve SunB() => AnimationCurve.FlatFromPairs((0f, 0f), (0.186f, 0.148f), (0.71f, 0.13f), (0.84f, 0.3f), (0.9f, 0.13f), (1f, 0f));
}
