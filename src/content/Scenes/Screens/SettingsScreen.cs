/*
 * Builds the settings window and connects its controls to the three managers that act on them.
 * Build lays out the rows downwards from the panel's top centre, passes each button or slider the
 * manager method it calls, and stores the controls a manager needs in that manager's own fields.
 * All three managers must therefore exist before Build runs. The window comes back hidden, and
 * showing it is up to the caller.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.World;
using Island.Packages.Inventory.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The settings window "Settings": control sides, camera sensitivity, music and sound volumes, auto-rotation, shadows, defaults.</summary>
internal static class SettingsScreen
{
    internal static UIWindow Build(Transform root, SaveLoadManagerVt save, SoundManager sound, EnvironmentManager environment)
    {
        var panel = Panel(root, WindowName, WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 620f));
        var t = panel.Transform;
        var window = panel.GameObject.AddComponent<UIWindow>();
        window.WindowName = WindowName;
        // Hidden before the rows are added; they are still parented to the panel and appear with
        // it when it is shown.
        window.HideSilently();
        var top = new Vector2(0.5f, 1f);
        Label(t, "Title", "设置", "Settings", 34).RectTransform.Place(top, new Vector2(0f, -40f), new Vector2(600f, 50f));

        Label(t, "ControlLabel", "移动控制", "Movement", 22).RectTransform.Place(top, new Vector2(-230f, -110f), new Vector2(220f, 40f));
        // The save manager keeps both buttons of each left/right pair, so it can reach them later
        // without searching the scene. Using nameof for the handlers turns a renamed method into a
        // compile error instead of a button that does nothing.
        save.LeftSideControlBtn = Button(t, "LeftSideControlBtn", "左侧", "Left", save, nameof(SaveLoadManagerVt.SetLeftControl), top, new Vector2(30f, -110f), new Vector2(150f, 50f));
        save.RightSideControlBtn = Button(t, "RightSideControlBtn", "右侧", "Right", save, nameof(SaveLoadManagerVt.SetRightControl), top, new Vector2(200f, -110f), new Vector2(150f, 50f));
        Label(t, "ActionLabel", "动作按钮", "Action buttons", 22).RectTransform.Place(top, new Vector2(-230f, -180f), new Vector2(220f, 40f));
        save.LeftSideActionBtn = Button(t, "LeftSideActionBtn", "左侧", "Left", save, nameof(SaveLoadManagerVt.SetLeftAction), top, new Vector2(30f, -180f), new Vector2(150f, 50f));
        save.RightSideActionBtn = Button(t, "RightSideActionBtn", "右侧", "Right", save, nameof(SaveLoadManagerVt.SetRightAction), top, new Vector2(200f, -180f), new Vector2(150f, 50f));

        Label(t, "SensitivityLabel", "镜头灵敏度", "Camera sensitivity", 22).RectTransform.Place(top, new Vector2(-230f, -250f), new Vector2(220f, 40f));
        var sensitivity = UIFactory.CreateSlider(t, "CameraSensitivity", 0.2f, 3f, SaveLoadManagerVt.DefaultCameraSensitivity);
        // The slider spans both button columns above it: the buttons run from 30 - 75 = -45 to 200
        // + 75 = 275, and 115 plus or minus 160 gives the same edges.
        sensitivity.RectTransform.Place(top, new Vector2(115f, -250f), new Vector2(320f, 24f));
        sensitivity.Bind(save, nameof(SaveLoadManagerVt.ChangeVolSensitivity));
        save.cameraSensitivitySlider = sensitivity;

        Label(t, "MusicLabel", "音乐", "Music", 22).RectTransform.Place(top, new Vector2(-230f, -310f), new Vector2(220f, 40f));
        var music = UIFactory.CreateSlider(t, "MusicVolume", 0f, 1f, SoundManager.DefaultVolume);
        music.RectTransform.Place(top, new Vector2(115f, -310f), new Vector2(320f, 24f));
        sound.sm_musicsSlider = music;
        Label(t, "SoundLabel", "音效", "Sound", 22).RectTransform.Place(top, new Vector2(-230f, -370f), new Vector2(220f, 40f));
        var effects = UIFactory.CreateSlider(t, "SoundVolume", 0f, 1f, SoundManager.DefaultVolume);
        effects.RectTransform.Place(top, new Vector2(115f, -370f), new Vector2(320f, 24f));
        effects.Bind(sound, nameof(SoundManager.ChangeVolListener));
        sound.sm_soundSlider = effects;

        Button(t, "AutoRotateBtn", "镜头自动旋转", "Camera auto-rotation", save, nameof(SaveLoadManagerVt.ToggleAutoRotate), top, new Vector2(-200f, -450f), new Vector2(300f, 56f));
        var shadows = Button(t, "ShadowBtn", "阴影", "Shadows", environment, nameof(EnvironmentManager.ShadowToggle), top, new Vector2(90f, -450f), new Vector2(240f, 56f));
        (environment.shadowOnIcon, environment.shadowOffIcon) = (ShadowIcon(shadows.Transform, "ShadowOnIcon", SpriteShape.Check, true),
            ShadowIcon(shadows.Transform, "ShadowOffIcon", SpriteShape.Cross, false));
        // The defaults and the close button share the bottom row, left and right.
        Button(t, "DefaultBtn", "恢复默认", "Defaults", save, nameof(SaveLoadManagerVt.LoadDefault), top, new Vector2(-200f, -530f), new Vector2(300f, 56f));
        // Placed from the panel's bottom, yet level with the defaults button: 620 - 34 - 56 = 530,
        // the offset that button has from the top. Changing the panel's height would separate the
        // two.
        Button(t, "Close", "关闭", "Close", window, nameof(UIWindow.Hide), new Vector2(0.5f, 0f), new Vector2(190f, 34f), new Vector2(200f, 56f));
        return window;
    }

    /// <summary>
    /// Names both the panel object and the window component, so the two cannot drift apart.
    /// </summary>
    public const string WindowName = "Settings";

    /// <summary>The shadow button's state icon at its left end: a tick while shadows are on, a cross while off.</summary>
    private static SceneObject ShadowIcon(Transform button, string name, SpriteShape shape, bool shown)
    {
        var icon = UIFactory.CreateImage(button, name, Color.White, new Sprite(name, shape));
        // Without this the icon would catch taps on the button's left end instead of letting them
        // reach the button.
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(28f, 28f));
        icon.GameObject.SetActive(shown);
        return icon.GameObject;
    }
}
