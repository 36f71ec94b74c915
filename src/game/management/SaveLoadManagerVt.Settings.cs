using Island.Engine;
using Island.Packages.Character;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// The settings screen: control sides, camera sensitivity, auto-rotation (the volumes live in the sound
/// manager). Each change is applied at once; the side choices and auto-rotation are stored when they
/// change, the sensitivity and the volumes by the next full save.
/// </summary>
public sealed partial class SaveLoadManagerVt
{
    public const float DefaultCameraSensitivity = 1f;
    /// <summary>Padding on the action side of the skill bars, leaving room for the action buttons.</summary>
    public const float SkillBarSidePadding = 265f;

    public bool controlIsLeft;
    public bool actionIsLeft;
    public bool isAutoRotate;
    public float currentCameraSensitivity = DefaultCameraSensitivity;
    public bool defaultSettings;
    /// <summary>Stored and reloaded unchanged; never set true and never applied.</summary>
    public bool phoneIsVertical;

    public SceneObject? LeftSideControlPanel;
    public SceneObject? RightSideControlPanel;
    public SceneObject? LeftSideActionPanel;
    public SceneObject? RightSideActionPanel;
    public UIButton? LeftSideControlBtn;
    public UIButton? RightSideControlBtn;
    public UIButton? LeftSideActionBtn;
    public UIButton? RightSideActionBtn;
    public UILayoutGroup? skillInventoryLayout;
    public UILayoutGroup? skillBuildingLayout;
    public UILayoutGroup? skillEquipeLayout;
    public UILayoutGroup? skillBuildIconLayout;
    /// <summary>The camera controller that receives the rotation sensitivity.</summary>
    public CameraController? defaultCameraState;
    /// <summary>The camera handler that receives the auto-rotation switch.</summary>
    public CameraHandler? cameraHandler;
    public UISlider? cameraSensitivitySlider;
    public SceneObject? CameraAutoRotateIcon;

    /// <summary>Restores and stores the default settings, then writes the preferences to disk.</summary>
    public void LoadDefault()
    {
        if (Exists(soundManager)) soundManager.MusicVolume = SoundManager.DefaultVolume;
        Prefs.SetFloat(GamePrefs.MusicVolume, SoundManager.DefaultVolume);
        if (Exists(soundManager)) soundManager.SoundVolume = SoundManager.DefaultVolume;
        Prefs.SetFloat(GamePrefs.SoundVolume, SoundManager.DefaultVolume);
        defaultSettings = true;
        Prefs.SetBool(GamePrefs.DefaultSettings, true);
        currentCameraSensitivity = DefaultCameraSensitivity;
        Prefs.SetFloat(GamePrefs.CurrentCameraSensitivity, DefaultCameraSensitivity);
        ApplySensitivity(DefaultCameraSensitivity);
        isAutoRotate = false;
        Prefs.SetBool(GamePrefs.IsAutoRotate, false);
        ApplyAutoRotate(false);
        SetLeftControl();
        SetRightAction();
        Prefs.Save();
    }

    /// <summary>The stored settings back on the screen and the camera, without storing them again.</summary>
    private void RestoreStoredSettings()
    {
        if (Exists(soundManager))
        {
            soundManager.MusicVolume = Volume(Prefs.GetFloat(GamePrefs.MusicVolume));
            soundManager.SoundVolume = Volume(Prefs.GetFloat(GamePrefs.SoundVolume));
        }
        currentCameraSensitivity = Sensitivity(Prefs.GetFloat(GamePrefs.CurrentCameraSensitivity));
        phoneIsVertical = Prefs.GetBool(GamePrefs.PhoneIsVertical);
        ApplySensitivity(currentCameraSensitivity);
        isAutoRotate = Prefs.GetBool(GamePrefs.IsAutoRotate);
        ApplyAutoRotate(isAutoRotate);
    }

    /// <summary>The stored control and action sides, applied (and so stored again).</summary>
    private void ApplyStoredLayout()
    {
        if (Prefs.GetBool(GamePrefs.ControlIsLeft)) SetLeftControl();
        else SetRightControl();
        if (Prefs.GetBool(GamePrefs.ActionIsLeft)) SetLeftAction();
        else SetRightAction();
    }

    // A damaged or edited store could hold anything: a volume outside 0..1 or a sensitivity of 0 or NaN
    // would silence the game or freeze the camera, so those load as the defaults.
    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : SoundManager.DefaultVolume;
    private static float Sensitivity(float v) => float.IsFinite(v) && v > 0f ? v : DefaultCameraSensitivity;

    public void SetLeftControl() => SetControlSide(left: true);
    public void SetRightControl() => SetControlSide(left: false);
    public void SetLeftAction() => SetActionSide(left: true);
    public void SetRightAction() => SetActionSide(left: false);

    private void SetControlSide(bool left)
    {
        controlIsLeft = left;
        Prefs.SetBool(GamePrefs.ControlIsLeft, left);
        if (Exists(LeftSideControlBtn)) LeftSideControlBtn.Interactable = !left;
        if (Exists(RightSideControlBtn)) RightSideControlBtn.Interactable = left;
        if (Exists(LeftSideControlPanel)) LeftSideControlPanel.SetActive(left);
        if (Exists(RightSideControlPanel)) RightSideControlPanel.SetActive(!left);
    }

    private void SetActionSide(bool left)
    {
        actionIsLeft = left;
        Prefs.SetBool(GamePrefs.ActionIsLeft, left);
        if (Exists(LeftSideActionBtn)) LeftSideActionBtn.Interactable = !left;
        if (Exists(RightSideActionBtn)) RightSideActionBtn.Interactable = left;
        if (Exists(LeftSideActionPanel)) LeftSideActionPanel.SetActive(left);
        if (Exists(RightSideActionPanel)) RightSideActionPanel.SetActive(!left);
        // Action buttons on the left push the skill bars right, and the other way round.
        var align = left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        float padLeft = left ? 0f : SkillBarSidePadding, padRight = left ? SkillBarSidePadding : 0f;
        AlignBar(skillInventoryLayout, align, padLeft, padRight);
        AlignBar(skillBuildingLayout, align, padLeft, padRight);
        AlignBar(skillEquipeLayout, align, null, null);
        AlignBar(skillBuildIconLayout, align, null, null);
    }

    private static void AlignBar(UILayoutGroup? bar, TextAnchor align, float? padLeft, float? padRight)
    {
        if (!Exists(bar)) return;
        bar.ChildAlignment = align;
        if (padLeft is float l) bar.Padding.Left = l;
        if (padRight is float r) bar.Padding.Right = r;
    }

    /// <summary>Flips camera auto-rotation and stores it.</summary>
    public void ToggleAutoRotate()
    {
        isAutoRotate = !isAutoRotate;
        ApplyAutoRotate(isAutoRotate);
        Prefs.SetBool(GamePrefs.IsAutoRotate, isAutoRotate);
    }

    /// <summary>The sensitivity slider's handler: the camera follows at once; stored by the next full save.</summary>
    public void ChangeVolSensitivity(float newValue)
    {
        if (!float.IsFinite(newValue)) return;
        if (Exists(defaultCameraState)) defaultCameraState.RotationSensitivity = newValue;
        currentCameraSensitivity = newValue;
    }

    private void ApplySensitivity(float value)
    {
        if (Exists(defaultCameraState)) defaultCameraState.RotationSensitivity = value;
        if (Exists(cameraSensitivitySlider)) cameraSensitivitySlider.SetValueWithoutNotify(value);
    }

    private void ApplyAutoRotate(bool on)
    {
        if (Exists(cameraHandler)) cameraHandler.AutoRotate = on;
        if (Exists(CameraAutoRotateIcon)) CameraAutoRotateIcon.SetActive(on);
    }
}
