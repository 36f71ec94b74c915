/*
 * Blends the parameters of a scattering sky through the day and writes them into the sky material.
 * RunPresetRows picks targets from the clock or the sun's elevation and moves the fields toward
 * them a step at a time; Assign_Material_Props turns those fields into shader values. The fields
 * are thus both settings and running state, and a preset overwrites values set by hand. The rig
 * methods compare the clock and angles with remembered ones, so KeepPrevious belongs after them in
 * an update. OnDestroy gives back the global render settings this sky took over.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Game.World.Sky;

/// <summary>
/// What the two sky components share: the scattering parameters of the sky shader, the sun rig, the
/// stars, the ambient colours, the preset blend and the writes into the sky material. Every property
/// name is a constant and the material is keyed by name, so a write allocates nothing.
/// </summary>
public abstract class SkyBase : Component
{
    // ---- materials and stars ----
    public Material? skyboxMat;
    public Material? StarsMaterial;
    public Color StarsColor = new(0.9f, 0.9f, 0.9f, 0.9f);
    public float StarsIntensity = 1.4f;
    /// <summary>x: the night transparency, y: the day transparency.</summary>
    public Vector2 MinMaxStarsTransp = new(0.5f, 1f);

    // ---- scattering parameters ----
    public float Sun_ring_factor, Sun_halo_factor, Sun_eclipse_factor;
    public float Glob_scale = 1f;
    /// <summary>
    /// Written to the shader as the scale depth unless AltScale is set, in which case
    /// m_fRayleighScaleDepth is written there instead.
    /// </summary>
    public float scale_dif = 0.25f;
    public float m_fRayleighScaleDepth = 0.5f;
    public bool AltScale;
    /// <summary>
    /// The sun's brightness, which multiplies both scattering strengths. The preset blend drives it
    /// down to Moon_glow or 0 at night.
    /// </summary>
    public float m_ESun = 20f;
    public float m_Kr = 0.0025f;
    public float m_Km = 0.001f;
    public float m_g = -0.99f;
    public float m_fExposure = 0.8f;
    public float m_fSamples = 2f;
    /// <summary>
    /// Reaches the shader as one over the fourth power of each component, so a small change shifts
    /// the sky's hue strongly and a zero component cannot be written.
    /// </summary>
    public Vector3 m_fWaveLength = new(0.65f, 0.57f, 0.475f);
    public float m_Coloration = 0.28f;
    public Color m_TintColor = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// The gap between the radii divides the scale, so the two must differ. The presets with rows,
    /// and the short ones, reset the outer radius to PinnedOuterRadius on each run.
    /// </summary>
    public float m_fInnerRadius = 10000f, m_fOuterRadius = 10250f, OuterRadiusScaleOverInner = 1.025f;
    public float Horizon_adj = 110f;
    public float HorizonY = -60f;
    public Color GroundColor = new(0.17f, 0.19f, 0.23f);

    // ---- sun, moon and rig ----
    public SceneObject? SunTarget;
    /// <summary>
    /// While set, Assign_Material_Props leaves the light direction and the second sun in the
    /// material untouched.
    /// </summary>
    public bool alter_sun;
    /// <summary>
    /// Chooses what tells day from night: the sun's elevation Rot_Sun_X when set, the clock hours
    /// when not.
    /// </summary>
    public bool AutoSunPosition;
    /// <summary>
    /// The hour at which the clock's day ends, before Shift_dawn is added.
    /// </summary>
    public float NightTimeMax = 22.4f;
    public float NightAngleMax;
    /// <summary>
    /// Hours added to the clock thresholds: a shift of 1 moves the default day from 9–22.4 to
    /// 10–23.4.
    /// </summary>
    public float Shift_dawn;
    public SceneObject? MoonObj, SunObj, SUN_LIGHT;
    public Light? MAIN;
    public SceneObject? SunSystem;
    public float Rot_Sun_X, Rot_Sun_Y, Rot_Sun_Z;
    /// <summary>
    /// The X value tells a rising sun from a sinking one. KeepPrevious copies only Y and Z.
    /// </summary>
    public float Previous_Rot_X, Previous_Rot_Y, Previous_Rot_Z;
    public float Horizontal_factor, Horizontal_factor_prev;
    public float Moon_glow = 0.03f;
    public float DawnAppearSpeed = 1f;
    public float SkyColorationOffset;
    public float White_cutoffOffset = 5f;
    public Transform? MoonCenterObj;
    public bool Lerp_sky_rot;
    public float MoonPlaneRot;

    // ---- light ----
    public bool Auto_Cycle_Sky;
    public Color Day_Ambient_Color = new(0.4f, 0.4f, 0.4f, 1f);
    public Color Dawn_Ambient_Color = new(0.35f, 0.35f, 0.35f, 1f);
    public Color Dusk_Ambient_Color = new(0.27f, 0.24f, 0.26f, 1f);
    public Color Night_Ambient_Color = new(0.1f, 0.12f, 0.2f, 1f);

    // ---- clock, camera and state ----
    public int Preset;
    public float Current_Time;
    public Transform? Cam_tranform;
    public float Cam_follow_factor;
    public Vector3 Cam_offset;
    public Vector3 InitCam;
    public Vector3 prev_scene_cam_pos;
    /// <summary>
    /// While init_presets is false, Step returns JumpRate and the preset run sets its starting
    /// values outright instead of easing toward them.
    /// </summary>
    public bool init_presets, init_scene;
    public float Keep_previous_time, Keep_previous_dawn_shift;
    public Vector3 Keep_prev_sun_pos;
    public bool is_DayLight, is_after_22, is_after_17;

    public static readonly Vector3 FixedCamera = new(62.67624f, 10016f, 107.306f);
    public const float PinnedOuterRadius = 10250f;
    /// <summary>Rate of a blend before the sky is initialised: every step reaches its target.</summary>
    public const float JumpRate = 4000f;

    // ---- material property names ----
    public const string PHorizonAdj = "Horizon_adj", PHorizonY = "HorizonY", PGroundColor = "GroundColor", PObliqueness = "_Obliqueness";
    public const string PLightDir = "v3LightDir", PDualSuns = "DualSunsFactors", PLightDirMoon = "v3LightDirMoon";
    public const string PInvWavelength = "v3InvWavelength", PColoration = "_Coloration", PTint = "_TintColor";
    public const string PInner = "fInnerRadius", PInner2 = "fInnerRadius2", POuter = "fOuterRadius", POuter2 = "fOuterRadius2";
    public const string PKrESun = "fKrESun", PKmESun = "fKmESun", PKr4PI = "fKr4PI", PKm4PI = "fKm4PI";
    public const string PScale = "fScale", PScaleDepth = "fScaleDepth", PScaleOverScaleDepth = "fScaleOverScaleDepth";
    public const string PExposure = "fExposure", PG = "g", PG2 = "g2", PSamples = "fSamples", PCameraPos = "v3CameraPos";
    public const string PSunColor = "SunColor", PSunBlend = "SunBlend", PWhiteCutoff = "White_cutoff";
    public const string PStarColor = "_Color", PStarLight = "_Light";

    // One warning per missing reference, and one for values that are not numbers.
    private bool _warnedSkybox, _warnedCamera, _warnedRig, _warnedStars, _warnedValue;
    protected bool WarnedSunLight;

    /// <summary>The frame time the blends step by.</summary>
    protected static float Dt => GameTime.DeltaTime;

    /// <summary>A blend factor: <paramref name="k"/> × frame time, or a jump before the sky is initialised.</summary>
    protected float Step(float k) => init_presets ? k * Dt : JumpRate;

    /// <summary>
    /// Both ends belong to the day: with no shift and the default maximum, 9.0 and 22.4 are day and
    /// 8.99 is night. Hours are not wrapped at midnight here.
    /// </summary>
    protected bool ClockDay(float t) => Shift_dawn + 9f <= t && t <= Shift_dawn + NightTimeMax;

    // ---- checked references ----

    protected Material? Skybox()
    {
        if (skyboxMat != null) return skyboxMat;
        Warn(ref _warnedSkybox, "Sky: no sky-box material is set; its writes are skipped");
        return null;
    }

    protected Transform? CameraTransform()
    {
        if (Exists(Cam_tranform)) return Cam_tranform;
        Warn(ref _warnedCamera, "Sky: no camera transform is set; the camera-dependent writes are skipped");
        return null;
    }

    protected Transform? Rig()
    {
        if (Exists(SunSystem)) return SunSystem.Transform;
        Warn(ref _warnedRig, "Sky: no sun rig ('SunSystem') is set; the sun is not moved");
        return null;
    }

    protected Material? Stars()
    {
        if (StarsMaterial != null) return StarsMaterial;
        Warn(ref _warnedStars, "Sky: no star material is set; the stars are skipped");
        return null;
    }

    /// <summary>
    /// The caller passes its own flag by reference, so each kind of problem is logged once per
    /// component. The flag is not cleared, so a reference lost again later stays silent.
    /// </summary>
    protected static void Warn(ref bool warned, string text)
    {
        if (warned) return;
        warned = true;
        Log.Warning(text);
    }

    /// <summary>
    /// Null means there is no main camera, so callers must test the result before using it.
    /// </summary>
    protected static Vector3? MainCameraPosition()
    {
        var cam = Camera.Main;
        return cam != null ? cam.Transform.Position : null;
    }

    /// <summary>
    /// Fills MAIN only while it is empty and stays silent without a light object, which suits
    /// repeated calls; InitSunLight instead replaces MAIN and warns.
    /// </summary>
    protected void LookUpMainLight()
    {
        if (MAIN == null && Exists(SUN_LIGHT)) MAIN = SUN_LIGHT.GetComponent<Light>();
    }

    protected void InitSunLight()
    {
        if (!Exists(SUN_LIGHT))
        {
            Warn(ref WarnedSunLight, "Please add a light to the 'SUN_LIGHT' variable");
            return;
        }
        MAIN = SUN_LIGHT.GetComponent<Light>();
    }

    /// <summary>Places the rig at the clock's angle.</summary>
    protected void PlaceRigByClock(Transform rig) =>
        rig.Rotation = Rotation.Euler(SkyMath.Theta(Current_Time, Shift_dawn), Rot_Sun_Y, Rot_Sun_Z);

    /// <summary>The clock's sun: the absolute angle when the rig's heading or roll changed, then the turn by the clock's change.</summary>
    protected void TurnRigByClock(Transform rig)
    {
        if (Rot_Sun_Y != Previous_Rot_Y || Rot_Sun_Z != Previous_Rot_Z) PlaceRigByClock(rig);
        // The change in hours becomes turns and then degrees about the rig's own right axis. A
        // clock set back gives a negative turn. KeepPrevious must follow, or the next call applies
        // the same change again.
        float delta = (Current_Time - Keep_previous_time) * SkyMath.HourToTurn;
        if (delta != 0f) rig.Rotate(MathX.Right, delta * 360f, Space.Self);
    }

    protected void ApplyHeading(Transform? rig)
    {
        if (Horizontal_factor == Horizontal_factor_prev) return;
        // The new factor is remembered before the rig is tested, so a change made while there is
        // no rig is not applied when one appears.
        Horizontal_factor_prev = Horizontal_factor;
        if (rig == null) return;
        var e = rig.EulerAngles;
        rig.EulerAngles = new Vector3(e.X, e.Y + Horizontal_factor, e.Z);
    }

    /// <summary>
    /// Closes an update: the values stored here are what the next TurnRigByClock measures its
    /// changes against.
    /// </summary>
    protected void KeepPrevious()
    {
        Keep_previous_time = Current_Time;
        Keep_previous_dawn_shift = Shift_dawn;
        Previous_Rot_Y = Rot_Sun_Y;
        Previous_Rot_Z = Rot_Sun_Z;
    }

    /// <summary>Turns the sun light to its target once it has moved.</summary>
    protected void AimSunLight()
    {
        if (!Exists(SUN_LIGHT)) return;
        var p = SUN_LIGHT.Transform.Position;
        // Only a move of the light triggers aiming; moving the target alone does not. The position
        // is remembered even without a target.
        if (p == Keep_prev_sun_pos) return;
        if (Exists(SunTarget)) SUN_LIGHT.Transform.LookAt(SunTarget.Transform.Position);
        Keep_prev_sun_pos = p;
    }

    protected void ActivateMoon()
    {
        if (Exists(MoonObj) && !MoonObj.ActiveSelf) MoonObj.SetActive(true);
    }

    /// <summary>The stars' step of an update: day or night transparency by the phase; at once before 1:00.</summary>
    protected void StepStars(bool day)
    {
        var m = Stars();
        if (m == null) return;
        // Alpha is one minus the transparency: with the defaults, day gives 1 − 1 = 0, so the
        // stars vanish, and night gives 1 − 0.5 = 0.5.
        var target = StarsColor with { A = 1f - (day ? MinMaxStarsTransp.Y : MinMaxStarsTransp.X) };
        MoveStars(m, target, at: Current_Time < 1f);
    }

    /// <summary>The per-tick stars: always toward the night transparency (the sky's brightness hides them by day).</summary>
    protected void StepStarsTowardNight()
    {
        var m = Stars();
        if (m == null) return;
        MoveStars(m, StarsColor with { A = 1f - MinMaxStarsTransp.X }, at: Current_Time < 1f);
    }

    /// <summary>
    /// The material itself holds the blend's state: the current colour and light are read back and
    /// moved a step. The jump applies to the colour alone; the light eases in both cases.
    /// </summary>
    private void MoveStars(Material m, Color target, bool at)
    {
        m.SetColor(PStarColor, at ? target : SkyMath.Toward(m.GetColor(PStarColor), target, Dt));
        m.SetFloat(PStarLight, SkyMath.Toward(m.GetFloat(PStarLight), StarsIntensity, Dt));
    }

    /// <summary>
    /// Uses the same alpha rule as StepStars but writes colour and light outright, for when there
    /// is nothing sensible to blend from.
    /// </summary>
    protected void SetStarsAtOnce(bool day)
    {
        var m = Stars();
        if (m == null) return;
        m.SetColor(PStarColor, StarsColor with { A = 1f - (day ? MinMaxStarsTransp.Y : MinMaxStarsTransp.X) });
        m.SetFloat(PStarLight, StarsIntensity);
    }

    protected void DayPhaseFlags(bool bySun)
    {
        float t = Current_Time, sd = Shift_dawn;
        if (bySun)
        {
            // The same elevation occurs morning and evening, so the direction of travel since the
            // previous angle decides which it is. A sun that stands still counts as neither.
            bool sinking = Rot_Sun_X < Previous_Rot_X;
            is_DayLight = Rot_Sun_X > 0f;
            is_after_22 = Rot_Sun_X < 5f && sinking;
            is_after_17 = Rot_Sun_X < 45f && sinking;
        }
        else
        {
            is_DayLight = ClockDay(t);
            // With no shift and a maximum of 22.4 this holds before 9 and after 22.1, so it covers
            // the early morning, and at 22.2 it is true together with is_DayLight.
            is_after_22 = t < sd + 9f || t > sd + NightTimeMax - 0.3f;
            is_after_17 = t > sd + 17.1f;
        }
    }

    /// <summary>
    /// Writes the ambient colour (and refreshes the environment lighting) only when it changes. The fog
    /// dims with it, by the ambient's brightness against the day's, so the night's distance does not glow.
    /// </summary>
    protected void SetAmbient(Color c)
    {
        // Skipping an unchanged colour avoids refreshing the environment lighting on each call.
        if (RenderSettings.AmbientLight == c) return;
        // The scene's own colours are saved once, before the first overwrite. Saving them later
        // would keep this sky's values and OnDestroy would restore those.
        if (!_ambientKept) { _ambientKept = true; _sceneAmbient = RenderSettings.AmbientLight; _sceneFog = RenderSettings.FogColor; }
        RenderSettings.AmbientLight = c;
        // With the default colours the day's brightness is 0.4 and the night's 0.13, so the night
        // fog falls to 0.325 of the scene's. The floor of 0.001 prevents a division by zero for a
        // black day colour, and an ambient brighter than the day's leaves the fog at full
        // strength.
        float k = MathX.Clamp01(Luma(c) / MathF.Max(Luma(Day_Ambient_Color), 1e-3f));
        // Scaling starts from the saved fog, not the current one, so repeated calls do not darken
        // it further. Alpha is kept.
        RenderSettings.FogColor = new Color(_sceneFog.R * k, _sceneFog.G * k, _sceneFog.B * k, _sceneFog.A);
        RenderSettings.UpdateEnvironment();
    }

    private bool _ambientKept;
    private Color _sceneAmbient, _sceneFog;

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value as its brightness.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.5f * c.G + 0.2f * c.B;

    /// <summary>The render settings outlive the scene: the next one starts with neither this sky nor its night ambient.</summary>
    protected override void OnDestroy()
    {
        // Without a saved ambient nothing was overwritten, so there is nothing to restore.
        if (_ambientKept) { RenderSettings.AmbientLight = _sceneAmbient; RenderSettings.FogColor = _sceneFog; RenderSettings.UpdateEnvironment(); }
        // The identity tests here and below clear a setting only while it still points at this
        // sky's own object, so what another sky has since installed stays.
        if (skyboxMat != null && ReferenceEquals(RenderSettings.Skybox, skyboxMat)) RenderSettings.Skybox = null;
        if (StarsMaterial != null && ReferenceEquals(RenderSettings.Stars, StarsMaterial)) RenderSettings.Stars = null;
        if (RenderSettings.Moon is Light moon && ReferenceEquals(moon.GameObject, MoonObj)) RenderSettings.Moon = null;
        if (RenderSettings.StarsOrientation is Transform stars && SunSystem is not null && ReferenceEquals(stars.Parent, SunSystem.Transform))
            RenderSettings.StarsOrientation = null;
    }

    protected void UseSkybox()
    {
        if (skyboxMat != null && !ReferenceEquals(RenderSettings.Skybox, skyboxMat)) RenderSettings.Skybox = skyboxMat;
    }

    // ---- the preset blend ----

    /// <summary>The day-phase tests of the preset blend.</summary>
    protected readonly record struct Phases(bool Day, bool Sunset, bool Dusk, bool Dawn, bool Morning, bool Forenoon,
        bool LateNight, bool PastMidnight, bool AfterDark, bool EveningGlow, bool LowSun, bool BeforeDay);

    /// <summary>
    /// The tests overlap, and the reader's order of asking resolves them. By the clock with no
    /// shift and 22.4: dawn is 9–10, morning to 11, forenoon to 16.1, afternoon to 17.1, dusk to
    /// 22.1, sunset to 22.4. EveningGlow and BeforeDay exist only by the clock, LowSun only by the
    /// sun.
    /// </summary>
    protected Phases PhaseTests(bool bySun, float nightMax)
    {
        float t = Current_Time, sd = Shift_dawn, e = Rot_Sun_X;
        if (bySun)
        {
            // Sinking and rising are both false while the angle equals the previous one, so an
            // elevation of 30 then matches neither dusk nor forenoon.
            bool sinking = e < Previous_Rot_X, rising = e > Previous_Rot_X;
            return new Phases(e > 0f, e < 5f && sinking, e < 45f && sinking, e < 10f, e < 15f, e < 60f && rising,
                e < 5f, e < 3f, e < 5f, false, e < 15f, false);
        }
        return new Phases(sd + 9f <= t && t <= sd + nightMax, t > sd + nightMax - 0.3f, t > sd + 17.1f, t < sd + 10f,
            t < sd + 11f, t < sd + 16.1f, t < sd + 8.5f, t > sd + 23f, t > sd + nightMax && t <= sd + 23f,
            sd + 19f < t && t < sd + 23f, false, t >= sd + 8.5f && t < sd + 9f);
    }

    private static readonly Color DuskTint = new(50f / 255f, 5f / 255f, 15f / 255f, 1f);
    private static readonly Color SunsetTint = new(41f / 255f, 12f / 255f, 21f / 255f, 1f);
    private static readonly Vector3 WaveDay = new(0.42f, 0.34f, 0.30f);
    private static readonly Vector3 WaveDawn = new(0.42f, 0.34f, 0.32f);
    private static readonly Vector3 WaveMorning = new(0.45f, 0.41f, 0.39f);
    /// <summary>
    /// Three nearly equal components give nearly equal inverse fourth powers, about 106 and 108, so
    /// the night sky has little hue; WaveDay gives about 32 for x against 123 for z.
    /// </summary>
    private static readonly Vector3 WaveNight = new(0.312f, 0.31f, 0.31f);

    /// <summary>
    /// One preset blend at rate <paramref name="r"/> (the short presets step by <paramref name="shortDt"/>).
    /// Presets with no rows (10, 12 and up) write nothing here. Returns the day test it used.
    /// </summary>
    protected bool RunPresetRows(float r, float shortDt)
    {
        bool first = !init_presets;
        switch (Preset)
        {
            // The short presets report day by the clock, even when AutoSunPosition is set.
            case 6: ShortPreset(shortDt, exposure: 3.35f, dawnSun: false); return ClockDay(Current_Time);
            case 4: ShortPreset(shortDt, exposure: 0.92f, dawnSun: true); return ClockDay(Current_Time);
            case 0: case 1: case 2: case 3: case 5: case 7: case 8: case 9: case 11: break;
            default: return PhaseTests(AutoSunPosition, NightTimeMax).Day;
        }
        // Presets 1, 2, 3 and 5 read the clock alone with fixed hours; the others follow the sun when it is automatic.
        bool clockFamily = Preset is 1 or 2 or 3 or 5;
        // The fixed 22.4 means NightTimeMax has no effect on presets 1, 2, 3 and 5. Shift_dawn
        // still moves their hours.
        var ph = clockFamily ? PhaseTests(false, 22.4f) : PhaseTests(AutoSunPosition, NightTimeMax);
        var v = Variant(Preset);
        if (ph.Day)
        {
            m_fExposure = v.DayExposure;
            // Order matters: sunset lies within dusk, and dawn within morning within forenoon, so
            // the narrower test must come first. At 22.2 by the clock both sunset and dusk hold,
            // and sunset is taken.
            if (ph.Sunset)
            {
                m_TintColor = SkyMath.Toward(m_TintColor, SunsetTint, 0.1f * r);
                m_ESun = SkyMath.Toward(m_ESun, 0f, 0.2f * r);
                Row(r, 0.1f, null, 0.03f, WaveDay, 0.06f);
                // Runs after the blend, so on the first pass these exact values stand whatever the
                // step produced. The tint is not among them.
                if (first) First(0f, null, 0.03f * v.DepthScale, WaveDay, 0.06f);
            }
            else if (ph.Dusk)
            {
                m_TintColor = SkyMath.Toward(m_TintColor, DuskTint, 3f * r);
                m_ESun = SkyMath.Toward(m_ESun, 1.66f, 0.1f * r);
                // Scattering strength moves at half the rate of the other values here, so it is
                // stepped apart and Row gets null for it.
                m_Kr = SkyMath.Toward(m_Kr, 0.0085107f, 0.05f * r);
                Row(r, 0.1f, null, 0.03f, WaveDay, 0.06f);
                if (first) First(v.FirstSun, 0.0085107f, 0.03f * v.DepthScale, WaveDay, 0.06f);
            }
            else if (ph.Dawn)
            {
                // DawnAppearSpeed scales the dawn branch alone: 2 makes it twice as fast and 0
                // holds these values still.
                float rd = r * DawnAppearSpeed;
                m_ESun = SkyMath.Toward(m_ESun, 1.66f, 2f * rd);
                Row(rd, 1f, 0.0045107f, 0.06f, WaveDawn, 0.09f);
                if (first) First(v.FirstSun, v.DawnKr, 0.06f * v.DepthScale, WaveDawn, 0.09f);
            }
            else if (ph.Morning)
            {
                m_ESun = SkyMath.Toward(m_ESun, 1.66f, 0.2f * r);
                Row(r, 0.1f, 0.0055107f, 0.06f, WaveMorning, 0.16f);
                if (first) First(v.FirstSun, v.MorningKr, 0.06f * v.DepthScale, WaveMorning, 0.16f);
            }
            else if (ph.Forenoon)
            {
                m_ESun = SkyMath.Toward(m_ESun, 1.66f, 0.1f * r);
                Row(r, 0.1f, 0.0035107f, 0.06f, WaveDay, 0.07f);
                if (first) First(v.FirstSun, v.ForenoonKr, 0.06f * v.DepthScale, WaveDay, 0.07f);
            }
            else
            {
                // Reached when no other day test matched: by the clock 16.1 to 17.1 with no shift,
                // by the sun for instance a sinking sun at 50 degrees.
                m_TintColor = SkyMath.Toward(m_TintColor, DuskTint, 3f * r);
                m_ESun = SkyMath.Toward(m_ESun, 1.66f, 0.1f * r);
                Row(r, 0.1f, 0.008f, 0.0318f, WaveDay, 0.06f);
                if (first) First(v.AfternoonSun, 0.0065107f, 0.06f * v.DepthScale, WaveDay, 0.16f);
            }
            // Set outright, unlike the blended values, so the shape of the glow around the sun
            // changes at once when day begins.
            m_g = -0.999021f;
            m_fSamples = v.Samples;
        }
        else
        {
            m_TintColor = SkyMath.Toward(m_TintColor, Color.Clear, r);
            // By the sun, night means an elevation of 0 or less, so PastMidnight holds too, the
            // slower rate applies and the two branches below are not reached. By the clock, hours
            // before 8.5 use four times the rate used after 23.
            if (ph.LateNight || ph.PastMidnight)
            {
                float k = ph.PastMidnight ? r : 4f * r;
                m_ESun = SkyMath.Toward(m_ESun, Moon_glow, ph.PastMidnight ? 0.1f * r : 4f * r);
                m_fExposure = SkyMath.Toward(m_fExposure, 0.72f, k);
                m_fWaveLength = SkyMath.Toward(m_fWaveLength, WaveNight, k);
                m_Kr = SkyMath.Toward(m_Kr, 0.0185107f, k);
                m_g = SkyMath.Toward(m_g, -0.9950211f, k);
                scale_dif = SkyMath.Toward(scale_dif, 0.07f, k);
                m_fSamples = SkyMath.Toward(m_fSamples, 0.02f, k);
                m_fRayleighScaleDepth = SkyMath.Toward(m_fRayleighScaleDepth, 0.025f, k);
                if (first) m_ESun = Moon_glow;
            }
            else if (ph.AfterDark) m_ESun = 0f;
            else if (ph.BeforeDay) m_ESun = SkyMath.Toward(m_ESun, 0f, 0.3f * r);
            // On the first pass these three replace what the night branch just blended. Later
            // passes in late night or past midnight drift from here toward the night targets.
            if (first)
            {
                m_fRayleighScaleDepth = 0.03f * v.DepthScale;
                m_fWaveLength = WaveDay;
                scale_dif = 0.06f;
            }
        }
        // These are rewritten on each pass, so a value given to them from outside lasts only until
        // the next one. An adjustment to the coloration belongs in SkyColorationOffset.
        m_Km = 0.0004f;
        m_fOuterRadius = PinnedOuterRadius;
        UseSkybox();
        Sun_ring_factor = v.Ring;
        m_Coloration = SkyColorationOffset + v.Coloration;
        SunColourStep(r, ph);
        return ph.Day;
    }

    /// <summary>
    /// One factor moves the shared parameters together: a rate r of 0.02 and kOther of 0.1 give a
    /// step of 0.002. A null kr leaves the scattering strength alone.
    /// </summary>
    private void Row(float r, float kOther, float? kr, float depth, Vector3 wave, float scaleDif)
    {
        if (kr is float k) m_Kr = SkyMath.Toward(m_Kr, k, kOther * r);
        m_fRayleighScaleDepth = SkyMath.Toward(m_fRayleighScaleDepth, depth, kOther * r);
        m_fWaveLength = SkyMath.Toward(m_fWaveLength, wave, kOther * r);
        scale_dif = SkyMath.Toward(scale_dif, scaleDif, kOther * r);
    }

    /// <summary>
    /// Starting values need not equal the targets Row aims at: preset 8 starts its morning sun at
    /// 0.66 and then eases toward 1.66.
    /// </summary>
    private void First(float sun, float? kr, float depth, Vector3 wave, float scaleDif)
    {
        m_ESun = sun;
        if (kr is float k) m_Kr = k;
        m_fRayleighScaleDepth = depth;
        m_fWaveLength = wave;
        scale_dif = scaleDif;
    }

    /// <summary>
    /// How a preset of the reference family differs from preset 0. Preset 0's values are the reference; the
    /// others are our own, kept to the settings that tell them apart.
    /// </summary>
    private readonly record struct PresetVariant(float DayExposure, float FirstSun, float AfternoonSun, float DawnKr,
        float MorningKr, float ForenoonKr, float DepthScale, float Samples, float Ring, float Coloration);

    /// <summary>
    /// Presets 0, 1 and 3 take the last row. DepthScale acts on first-pass values only: for preset
    /// 5 a depth of 0.03 starts at 0.03 × 2.03 / 0.03 = 2.03, and the blend then heads for the
    /// unscaled 0.03.
    /// </summary>
    private static PresetVariant Variant(int preset) => preset switch
    {
        2 => new(1.6f, 1.66f, 1.66f, 0.0045107f, 0.0055107f, 0.0035107f, 1f, 0.02f, 0.1f, 0.15f),
        5 => new(1.6f, 1.66f, 1.66f, 0.0045107f, 0.0055107f, 0.0035107f, 2.03f / 0.03f, 3.02f, 0f, 0.1f),
        7 => new(1.6f, 1.66f, 1.66f, 0.0015107f, 0.0045107f, 0.0035107f, 1f, 0.02f, 0f, 0.1f),
        8 => new(0.3f, 0.66f, 0.66f, 0.0045107f, 0.0055107f, 0.0035107f, 1f, 0.02f, 0f, 0.1f),
        9 => new(0.3f, 0.66f, 5f, 0.0045107f, 0.0055107f, 0.0035107f, 1f, 0.02f, 0f, 0.1f),
        11 => new(0.41f, 0.66f, 0.66f, 0.0045107f, 0.0055107f, 0.0035107f, 1f, 0.02f, 0f, 0.1f),
        _ => new(1.6f, 1.66f, 1.66f, 0.0045107f, 0.0055107f, 0.0035107f, 1f, 0.02f, 0f, 0.1f),
    };

    /// <summary>
    /// The short presets: a fixed exposure and shape, the sun's brightness by the hour. Preset 6 is the
    /// reference; preset 4 (ours) is the same with a dimmer sky and a brighter dawn sun.
    /// </summary>
    private void ShortPreset(float dt, float exposure, bool dawnSun)
    {
        float t = Current_Time, sd = Shift_dawn;
        m_fExposure = exposure;
        // The dawn test must come first because hours 5 to 9 also lie in the night range below. At
        // 8:00 with no shift preset 4 heads for 7.56 and preset 6 for Moon_glow. The last branch
        // covers 22.1 to 22.4, fading the sun out before the moon's glow takes over.
        if (dawnSun && sd + 5f < t && t < sd + 9f) m_ESun = SkyMath.Toward(m_ESun, 7.56f, 2f * dt);
        else if ((sd + 22.4f < t && t <= 25f) || (0f <= t && t < sd + 10f)) m_ESun = SkyMath.Toward(m_ESun, Moon_glow, 4f * dt);
        else if (t <= sd + 22.1f) m_ESun = SkyMath.Toward(m_ESun, 2.46f, 2f * dt);
        else m_ESun = SkyMath.Toward(m_ESun, 0f, 5f * dt);
        // Only the sun's brightness blends in these presets; the values from here on are set
        // outright on each run.
        m_Kr = 0.0055107f;
        m_Km = 0.000696178f;
        m_g = -0.96f;
        Sun_ring_factor = 0f;
        m_fSamples = 0.98f;
        m_fRayleighScaleDepth = 0.08f;
        m_fWaveLength = new Vector3(0.42f, 0.35f, 0.31f);
        m_fOuterRadius = PinnedOuterRadius;
        scale_dif = 0.06f;
        // Preset 6 alone sets these two. Preset 4 leaves them as they stand, including what an
        // earlier preset wrote.
        if (!dawnSun)
        {
            Glob_scale = 2.36f;
            m_Coloration = SkyColorationOffset;
        }
        UseSkybox();
        // The zero rate does no harm: presets 4 and 6 take the closing branch of SunColourStep,
        // which reads neither the rate nor the phases.
        SunColourStep(0f, PhaseTests(false, NightTimeMax));
    }

    private static readonly Color SunRed = new(1f, 0f, 0f, 1f);

    /// <summary>The sun disc's colour, glow and white cut-off on the sky material, when its shader has them.</summary>
    private void SunColourStep(float r, in Phases ph)
    {
        var m = skyboxMat;
        if (m == null || !m.HasProperty(PSunColor)) return;
        float cutoff = White_cutoffOffset + 1.2f;
        if (Preset is 8 or 9 or 11)
        {
            float k = init_presets ? 0.05f * r : JumpRate;
            // EveningGlow serves the clock (19 to 23 with no shift) and LowSun the sun's elevation
            // (below 15), so one of them applies in either mode. The disc reddens more slowly than
            // its blend and cut-off change.
            if (Preset == 8 && (ph.EveningGlow || ph.LowSun))
            {
                float k2 = init_presets ? 0.35f * r : JumpRate;
                m.SetColor(PSunColor, SkyMath.Toward(m.GetColor(PSunColor), SunRed, init_presets ? 0.0275f * r : JumpRate));
                m.SetFloat(PSunBlend, SkyMath.Toward(m.GetFloat(PSunBlend), 21f, k2));
                m.SetFloat(PWhiteCutoff, SkyMath.Toward(m.GetFloat(PWhiteCutoff), White_cutoffOffset + 0.99f, k2));
                return;
            }
            m.SetColor(PSunColor, SkyMath.Toward(m.GetColor(PSunColor), Color.White, k));
            m.SetFloat(PSunBlend, SkyMath.Toward(m.GetFloat(PSunBlend), 66f, k));
            m.SetFloat(PWhiteCutoff, SkyMath.Toward(m.GetFloat(PWhiteCutoff), cutoff, k));
            return;
        }
        // The remaining presets need no easing, so the values are written outright. With the
        // default offset the cut-off is 5 + 1.2 = 6.2.
        m.SetColor(PSunColor, Color.White);
        m.SetFloat(PSunBlend, 66f);
        m.SetFloat(PWhiteCutoff, cutoff);
    }

    // ---- the material writes ----

    /// <summary>The object whose place gives the shader's light: the moon at night, the sun by day.</summary>
    protected SceneObject? LightObject(out bool keepPrevious)
    {
        keepPrevious = false;
        float t = Current_Time, sd = Shift_dawn;
        // By the clock with no shift and 22.4, the moon lights the sky after 22.4 up to 25 and
        // from 0 up to 9.
        bool moon = AutoSunPosition
            ? Rot_Sun_X <= NightAngleMax
            : (sd + NightTimeMax < t && t <= 25f) || (0f <= t && t < sd + 9f);
        if (moon) return MoonObj;
        // In the first hundredth of a second the sun is not used yet. Null plus the flag says to
        // keep the direction already written; the moon is not held back this way.
        if (GameTime.FixedTime <= 0.01f) { keepPrevious = true; return null; }
        return SunObj;
    }

    /// <summary>Writes the scattering parameters into <paramref name="mat"/> for a camera at <paramref name="c"/>.</summary>
    public void Assign_Material_Props(Material? mat, Vector3 c)
    {
        if (mat == null) return;
        // Without a target the camera's own height stands in, so the height term below becomes
        // zero.
        float targetY = Exists(SunTarget) ? SunTarget.Transform.Position.Y : c.Y;
        // Level with the target and with the default 110 this gives 11; a camera 300 units below
        // it adds 9.6, giving 11.96.
        Put(mat, PHorizonAdj, (Horizon_adj + (targetY - c.Y) * 96f / 3000f) * 0.1f);
        Put(mat, PHorizonY, HorizonY / 1000f);
        mat.SetColor(PGroundColor, GroundColor);
        Put(mat, PObliqueness, new Vector4(Obliqueness(), 0f, 0f, 0f));
        if (!alter_sun)
        {
            var light = LightObject(out _);
            // A null from LightObject skips the write, so the material keeps its last direction.
            if (Exists(light)) Put(mat, PLightDir, LightDirection(c, light.Transform.Position));
            WriteSecondSun(mat, c);
        }
        var wl = m_fWaveLength;
        // A zero wavelength divides to infinity; Put then drops the whole vector and the material
        // keeps its former one.
        Put(mat, PInvWavelength, new Vector4(1f / Pow4(wl.X), 1f / Pow4(wl.Y), 1f / Pow4(wl.Z), 0f));
        Put(mat, PColoration, m_Coloration);
        mat.SetColor(PTint, m_TintColor);
        Put(mat, PInner, m_fInnerRadius);
        Put(mat, PInner2, m_fInnerRadius * m_fInnerRadius);
        Put(mat, POuter, m_fOuterRadius);
        Put(mat, POuter2, m_fOuterRadius * m_fOuterRadius);
        // The halo factor lowers the strength and zero is the floor: 0.0025 × 20 is 0.05, a factor
        // of 0.002 leaves 0.03, and 0.005 or more leaves nothing.
        Put(mat, PKrESun, MathF.Max(0f, m_Kr * m_ESun - 10f * Sun_halo_factor));
        Put(mat, PKmESun, MathF.Max(0f, m_Km * m_ESun - 10f * Sun_eclipse_factor));
        Put(mat, PKr4PI, m_Kr * 4f * MathF.PI);
        Put(mat, PKm4PI, m_Km * 4f * MathF.PI);
        // The default radii give 1 / 250 = 0.004. Equal radii give no finite number, so the writes
        // that use the scale are skipped.
        float scale = Glob_scale / (m_fOuterRadius - m_fInnerRadius);
        Put(mat, PScale, scale);
        Put(mat, PScaleDepth, AltScale ? m_fRayleighScaleDepth : scale_dif);
        // Divides by the Rayleigh depth whichever depth AltScale chose above; with a scale of
        // 0.004 and a depth of 0.5 the result is 0.008.
        Put(mat, PScaleOverScaleDepth, scale / m_fRayleighScaleDepth);
        Put(mat, PExposure, MathF.Max(0f, m_fExposure));
        // The limit keeps g squared below 1 whatever m_g holds.
        float g = MathX.Clamp(m_g, -0.9999f, 0.9999f);
        Put(mat, PG, g);
        Put(mat, PG2, g * g);
        Put(mat, PSamples, MathX.Clamp(m_fSamples, 0f, 64f));
    }

    /// <summary>Writes the camera the shader sees into <paramref name="mat"/>.</summary>
    public abstract void Assign_Material_PropsS(Material? mat, Vector3 c);

    /// <summary>The fixed camera inside the atmosphere, raised or lowered by the camera's height against the sun target.</summary>
    protected Vector3 FixedCameraPosition(Vector3 c)
    {
        // InitCam is overwritten on each call, so a value set from outside has no effect; use
        // Cam_offset to move the fixed camera.
        InitCam = FixedCamera;
        float targetY = Exists(SunTarget) ? SunTarget.Transform.Position.Y : c.Y;
        // The base is (−62.68, −10002, −107.31). With a follow factor of 1, a camera 200 units
        // below the target raises y by 1; the default factor of 0 ignores its height.
        return new Vector3(0f, 14f, 0f) - InitCam + Cam_offset + Cam_follow_factor * new Vector3(0f, (targetY - c.Y) / 200f, 0f);
    }

    /// <summary>
    /// A derived sky overrides these two hooks to tilt the sky or add a second sun; the defaults
    /// write zero and nothing.
    /// </summary>
    protected virtual float Obliqueness() => 0f;
    protected virtual void WriteSecondSun(Material mat, Vector3 c) { }

    protected Vector4 LightDirection(Vector3 c, Vector3 light)
    {
        // The result points from the camera to the light, with the ring factor added to each
        // component: a light straight above with a factor of 0.1 gives (0.1, 1.1, 0.1), no longer
        // of unit length. A camera exactly at the light gives NaN, which Put skips.
        var d = Vector3.One * Sun_ring_factor - Vector3.Normalize(c - light);
        return new Vector4(d, 0f);
    }

    private static float Pow4(float x) { float x2 = x * x; return x2 * x2; }

    /// <summary>A write that would store a value that is not a finite number is skipped (one warning).</summary>
    protected void Put(Material mat, string name, float v)
    {
        // After a skip the material keeps its last finite value. Both overloads share one flag, so
        // one warning stands for all such values on this component.
        if (float.IsFinite(v)) { mat.SetFloat(name, v); return; }
        Warn(ref _warnedValue, "Sky: a sky material value is not a finite number (a zero radius or wavelength?); it is skipped");
    }

    protected void Put(Material mat, string name, Vector4 v)
    {
        // One bad component drops the whole vector, so the shader does not see a mix of new and
        // old parts.
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W)) { mat.SetVector(name, v); return; }
        Warn(ref _warnedValue, "Sky: a sky material value is not a finite number (a zero radius or wavelength?); it is skipped");
    }
}
