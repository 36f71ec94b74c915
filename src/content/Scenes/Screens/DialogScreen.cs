/*
 * Builds two independent overlays: a dark full-screen waiting notice and a small popup dialog.
 * Both start hidden beneath an active canvas. The waiting notice is returned as a plain object to
 * switch on and off, whereas the dialog comes back as a manager that holds its box and text.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The waiting overlay and the popup dialog.</summary>
internal static class DialogScreen
{
    internal static SceneObject BuildWaiting()
    {
        var canvas = UIFactory.CreateCanvas("WaitingCanvas", 100);
        var overlay = UIFactory.CreatePanel(canvas.Transform, GameManagers.WaitingObject, new Color(0f, 0f, 0f, 0.75f), Sprite.Square);
        overlay.RectTransform.Stretch();
        Label(overlay.Transform, "Text", "请稍候…", "Please wait…", 32).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 60f));
        overlay.GameObject.SetActive(false);
        // Returns the overlay, not its canvas, so callers toggle the object that was just hidden.
        return overlay.GameObject;
    }

    internal static DialogMgr Build()
    {
        var canvas = UIFactory.CreateCanvas("DialogMgr", 200);
        var mgr = canvas.GameObject.AddComponent<DialogMgr>();
        var box = Panel(canvas.Transform, "Dialog", PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 120f), active: false);
        var info = UIFactory.CreateText(box.Transform, "Info", "", 26, Color.White);
        // The insets leave 680 by 100 of the 720 by 120 box for the message.
        info.RectTransform.Stretch(20f, 10f, 20f, 10f);
        mgr.dialog = box.GameObject;
        mgr.info = info;
        return mgr;
    }
}
