/*
 * Checks how the save manager applies, stores and reloads the player's settings: control side,
 * action side, camera sensitivity, auto-rotation and volumes. Wire builds a set of screen objects
 * and hands them to the manager, and the LoadGame that follows applies the settings to those
 * objects, where the tests read them. A test of persistence calls Relaunch between two sessions
 * and wires new objects before loading again. AssertActionSide holds the full layout expected for
 * either action side.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.UI;

namespace Island.Game.Tests.Managers;

public class SettingsTests
{
    /// <summary>The settings screen and touch layout objects the save manager drives.</summary>
    private sealed class Screen
    {
        public SceneObject LeftControl = null!, RightControl = null!, LeftAction = null!, RightAction = null!, Icon = null!;
        public UIButton LeftControlBtn = null!, RightControlBtn = null!, LeftActionBtn = null!, RightActionBtn = null!;
        public UILayoutGroup Inventory = null!, Building = null!, Equip = null!, BuildIcon = null!;
        public UISlider Sensitivity = null!;
        public CameraController Camera = null!;
        public CameraHandler Handler = null!;
    }

    /// <summary>
    /// Builds the objects inside GameEngine.Build and then assigns them to the manager's fields, so
    /// it must run before the LoadGame whose effect is checked. The returned Screen holds the same
    /// references as the manager, which lets a test read a setting's result straight off the
    /// object.
    /// </summary>
    private static Screen Wire(ManagerWorld w)
    {
        var s = new Screen();
        w.GameEngine.Build(() =>
        {
            SceneObject O(string n) => new(n);
            UIButton B(string n) => O(n).AddComponent<UIButton>();
            // The start paddings 11 and 22 differ from the 0 and 265 of the two side layouts, so a
            // padding that was written can be told from one left alone.
            UILayoutGroup L(string n) { var l = O(n).AddComponent<UILayoutGroup>(); l.Padding = new RectOffset(11, 22, 0, 0); return l; }
            s.LeftControl = O("LeftSideControlPanel"); s.RightControl = O("RightSideControlPanel");
            s.LeftAction = O("LeftSideActionPanel"); s.RightAction = O("RightSideActionPanel");
            s.Icon = O("CameraAutoRotateIcon");
            s.LeftControlBtn = B("L1"); s.RightControlBtn = B("R1"); s.LeftActionBtn = B("L2"); s.RightActionBtn = B("R2");
            s.Inventory = L("inv"); s.Building = L("bld"); s.Equip = L("eq"); s.BuildIcon = L("icon");
            s.Sensitivity = O("slider").AddComponent<UISlider>();
            // The tests put 2.5 on this slider, so the upper limit has to lie above that.
            s.Sensitivity.MaxValue = 5f;
            var cam = O("Main Camera");
            s.Camera = cam.AddComponent<CameraController>();
            s.Handler = cam.AddComponent<CameraHandler>();
        });
        var m = w.Save;
        (m.LeftSideControlPanel, m.RightSideControlPanel, m.LeftSideActionPanel, m.RightSideActionPanel) = (s.LeftControl, s.RightControl, s.LeftAction, s.RightAction);
        (m.LeftSideControlBtn, m.RightSideControlBtn, m.LeftSideActionBtn, m.RightSideActionBtn) = (s.LeftControlBtn, s.RightControlBtn, s.LeftActionBtn, s.RightActionBtn);
        (m.skillInventoryLayout, m.skillBuildingLayout, m.skillEquipeLayout, m.skillBuildIconLayout) = (s.Inventory, s.Building, s.Equip, s.BuildIcon);
        m.cameraSensitivitySlider = s.Sensitivity;
        m.defaultCameraState = s.Camera;
        m.cameraHandler = s.Handler;
        m.CameraAutoRotateIcon = s.Icon;
        return s;
    }

    /// <summary>
    /// The chosen side's panel is shown and its button disabled, since there is nothing left to
    /// choose there; the other side is the reverse. With left true the two bars align MiddleRight
    /// with paddings (0, 265), with left false MiddleLeft with (265, 0).
    /// </summary>
    private static void AssertActionSide(Screen s, bool left)
    {
        Assert.Equal(left, s.LeftAction.ActiveSelf);
        Assert.Equal(!left, s.RightAction.ActiveSelf);
        Assert.Equal(!left, s.LeftActionBtn.Interactable);
        Assert.Equal(left, s.RightActionBtn.Interactable);
        var align = left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        foreach (var bar in new[] { s.Inventory, s.Building })
        {
            Assert.Equal(align, bar.ChildAlignment);
            Assert.Equal((left ? 0f : 265f, left ? 265f : 0f), (bar.Padding.Left, bar.Padding.Right));
        }
        foreach (var row in new[] { s.Equip, s.BuildIcon })
        {
            Assert.Equal(align, row.ChildAlignment);
            Assert.Equal((11f, 22f), (row.Padding.Left, row.Padding.Right)); // paddings of these rows are not touched
        }
    }

    [Fact]
    public void A_first_run_puts_the_stick_left_the_actions_right_and_the_camera_defaults_in_place()
    {
        using var w = new ManagerWorld();
        var s = Wire(w);
        // Both values start away from the defaults, so the 1 and the false asserted below can only
        // come from the load.
        s.Camera.RotationSensitivity = 2.5f;
        s.Handler.AutoRotate = true;
        w.LoadGame();

        Assert.True(s.LeftControl.ActiveSelf);
        Assert.False(s.RightControl.ActiveSelf);
        Assert.False(s.LeftControlBtn.Interactable);
        Assert.True(s.RightControlBtn.Interactable);
        AssertActionSide(s, left: false);
        Assert.Equal(1f, s.Camera.RotationSensitivity);
        Assert.Equal(1f, s.Sensitivity.Value);
        Assert.False(s.Handler.AutoRotate);
        Assert.False(s.Icon.ActiveSelf);
        Assert.Equal((0.5f, 0.5f), (w.Sound.MusicVolume, w.Sound.SoundVolume));
        // A separate store opened on the same path shows that the first load wrote its defaults
        // out and did not only hold them in memory.
        var disk = new Island.Engine.PreferenceStore(w.PrefsPath);
        Assert.True(disk.GetBool(GamePrefs.ControlIsLeft));
        Assert.False(disk.GetBool(GamePrefs.ActionIsLeft));
        Assert.False(disk.GetBool(GamePrefs.PhoneIsVertical));
    }

    [Fact]
    public void Choosing_a_side_twice_leaves_the_layout_as_after_one_choice()
    {
        using var w = new ManagerWorld();
        var s = Wire(w);
        w.LoadGame();
        // The first run leaves the actions on the right, so this call is a real change and the
        // next one repeats it. The exact paddings would expose a repeat that swapped or added to
        // them.
        w.Save.SetLeftAction();
        AssertActionSide(s, left: true);
        w.Save.SetLeftAction();
        AssertActionSide(s, left: true);
        w.Save.SetRightAction();
        AssertActionSide(s, left: false);
    }

    [Fact]
    public void Side_and_auto_rotation_choices_survive_a_quit_but_an_unsaved_sensitivity_does_not()
    {
        using var w = new ManagerWorld();
        Wire(w);
        w.LoadGame();
        w.Save.SetRightControl();
        w.Save.SetLeftAction();
        w.Save.ToggleAutoRotate();
        // Only the slider and the running game get 2.5 here. No full save follows, so the next
        // session is back at 1, while the side and auto-rotation choices are kept without one.
        w.Save.cameraSensitivitySlider!.Value = 2.5f; // the slider's handler
        w.Save.ChangeVolSensitivity(2.5f);

        w.Relaunch();
        var s = Wire(w);
        w.LoadGame();
        Assert.True(s.RightControl.ActiveSelf);
        Assert.False(s.LeftControl.ActiveSelf);
        AssertActionSide(s, left: true);
        Assert.True(s.Handler.AutoRotate);
        Assert.True(s.Icon.ActiveSelf);
        Assert.Equal(1f, s.Camera.RotationSensitivity);

        // After a full save the sensitivity is kept as well.
        w.Save.ChangeVolSensitivity(2.5f);
        // Moves the slider without running its handler, so that slider and camera agree when the
        // save is taken.
        s.Sensitivity.SetValueWithoutNotify(2.5f);
        w.Save.VtSaveFromMenu();
        // The save must be finished before the relaunch, or the next load could read the earlier
        // state.
        w.FinishSaves();
        w.Relaunch();
        s = Wire(w);
        w.LoadGame();
        Assert.Equal(2.5f, s.Camera.RotationSensitivity);
        Assert.Equal(2.5f, s.Sensitivity.Value);
        Assert.False(w.Save.phoneIsVertical);
    }

    /// <summary>
    /// Each row holds three stored values and the three expected after loading. Sensitivities of
    /// NaN and 0 load as 1. Finite volumes are limited to the range 0 to 1, so 7 gives 1 and -2
    /// gives 0, while an infinite one falls back to 0.5.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 7f, -2f, 1f, 1f, 0f)]
    [InlineData(0f, 0.25f, 0.75f, 1f, 0.25f, 0.75f)]
    [InlineData(1.5f, float.PositiveInfinity, 0.3f, 1.5f, 0.5f, 0.3f)]
    public void Stored_settings_that_make_no_sense_load_as_defaults(float sensitivity, float music, float sound,
        float loadedSensitivity, float loadedMusic, float loadedSound)
    {
        using var w = new ManagerWorld();
        // This load comes before the values are written, so defaults stored by a first run cannot
        // overwrite them.
        w.LoadGame();
        Prefs.SetFloat(GamePrefs.CurrentCameraSensitivity, sensitivity);
        Prefs.SetFloat(GamePrefs.MusicVolume, music);
        Prefs.SetFloat(GamePrefs.SoundVolume, sound);
        w.Relaunch();
        var s = Wire(w);
        w.LoadGame();
        Assert.Equal(loadedSensitivity, s.Camera.RotationSensitivity);
        Assert.Equal((loadedMusic, loadedSound), (w.Sound.MusicVolume, w.Sound.SoundVolume));
    }
}
