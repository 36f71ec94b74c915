using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Game.World.Sky;

/// <summary>
/// The reduced sky: the same scattering parameters, sun rig, stars and preset blend as
/// <see cref="SkyDomeManager"/>, without calendar, automatic sun, moon placement, seasons or gradients. Nothing
/// calls it during play; a scene that carries it gets its creation and quit behaviour, and its start-up,
/// update and blend run only when scene set-up calls them.
/// </summary>
public sealed class SkyManager : SkyBase
{
    public float AmbientIntensity = 1.3f;
    public bool cut_off_main_cam;

    public SkyManager()
    {
        Rot_Sun_Y = 170f;
        Rot_Sun_Z = 180f;
        Auto_Cycle_Sky = true;
        Preset = 11;
        Dusk_Ambient_Color = new Color(0.2f, 0.2f, 0.2f, 0f);
        Night_Ambient_Color = new Color(0.03f, 0.03f, 0.03f, 0f);
        GroundColor = Color.Black;
    }

    protected override void Awake()
    {
        init_scene = false;
        if (MainCameraPosition() is Vector3 c) prev_scene_cam_pos = c;
    }

    protected override void OnApplicationQuit()
    {
        var c = MainCameraPosition();
        if (c is Vector3 p) prev_scene_cam_pos = p;
        if (skyboxMat == null || c is not Vector3 cam) return;
        Assign_Material_Props(skyboxMat, cam);
        Assign_Material_PropsS(skyboxMat, cam);
    }

    public void InitSkySystem()
    {
        SetStarsAtOnce(ClockDay(Current_Time));
        m_fInnerRadius = Transform.LocalScale.X;
        OuterRadiusScaleOverInner = scale_dif / 10f + 1f;
        m_fOuterRadius = m_fInnerRadius * OuterRadiusScaleOverInner;
        InitSunLight();
        Keep_previous_time = Current_Time;
        Keep_previous_dawn_shift = Shift_dawn;
        Previous_Rot_X = Rot_Sun_X;
        Previous_Rot_Y = Rot_Sun_Y;
        Previous_Rot_Z = Rot_Sun_Z;
        InitCam = FixedCamera;
        UpdateSky();
        Run_presets();
        init_presets = true;
        Horizontal_factor = 0f;
        Horizontal_factor_prev = 0f;
        if (Rig() is Transform rig) PlaceRigByClock(rig);
        init_scene = false;
        var c = MainCameraPosition();
        if (c is Vector3 p) prev_scene_cam_pos = p;
        if (skyboxMat != null && c is Vector3 cam)
        {
            Assign_Material_Props(skyboxMat, cam);
            Assign_Material_PropsS(skyboxMat, cam);
        }
    }

    /// <summary>One update; it never writes the scattering parameters into the material, only the camera.</summary>
    public void UpdateSky()
    {
        LookUpMainLight();
        Previous_Rot_X = Rot_Sun_X;
        if (!Exists(Cam_tranform) && Camera.Main is Camera main) Cam_tranform = main.Transform;
        if (Current_Time >= 24f) Current_Time = 0f;
        else if (Auto_Cycle_Sky) Current_Time += 0.02f * Dt;

        var rig = Rig();
        if (!AutoSunPosition && rig != null) TurnRigByClock(rig);
        ApplyHeading(rig);
        KeepPrevious();
        AimSunLight();
        float t = Current_Time;
        StepStars(day: AutoSunPosition ? Rot_Sun_X > 0f : ClockDay(t));
        DayPhaseFlags(AutoSunPosition);

        if (Auto_Cycle_Sky)
        {
            PhaseAmbient();
            ActivateMoon();
            Run_presets();
        }
        var cam = CameraTransform();
        if (cam != null) Assign_Material_PropsS(Skybox(), cam.Position);
        UseSkybox();
    }

    private void PhaseAmbient()
    {
        float t = Current_Time, sd = Shift_dawn, e = Rot_Sun_X;
        bool bySun = AutoSunPosition;
        if (bySun ? e > 0f : sd + 9f < t && t < sd + 18f)
        {
            if (bySun ? e < 25f : t > sd + 17f) Ambient(Dusk_Ambient_Color);
            else if (bySun ? e < 65f : t > sd + 12f) Ambient(Day_Ambient_Color);
            else Ambient(Dawn_Ambient_Color);
        }
        else if (bySun ? e < 15f : sd + 1f < t && t <= sd + 9f)
            Ambient(bySun && e < 0f ? Night_Ambient_Color : Dusk_Ambient_Color);
    }

    private void Ambient(Color c)
    {
        RenderSettings.AmbientIntensity = AmbientIntensity;
        SetAmbient(c);
    }

    public void UpdateSkyBox()
    {
        ActivateMoon();
        Run_presets();
        StepStarsTowardNight();
        var sky = Skybox();
        var cam = CameraTransform();
        if (sky != null && cam != null) Assign_Material_Props(sky, cam.Position);
    }

    /// <summary>The preset blend at the jump rate: every row reaches its target at once; only the short presets follow the frame time.</summary>
    public void Run_presets() => RunPresetRows(JumpRate, init_presets ? Dt : JumpRate);

    public override void Assign_Material_PropsS(Material? mat, Vector3 c)
    {
        if (mat == null) return;
        Put(mat, PCameraPos, new Vector4(FixedCameraPosition(c), 0f));
    }
}
