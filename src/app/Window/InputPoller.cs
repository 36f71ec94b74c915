using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Raylib_cs;

namespace Island.App.Window;

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's input each frame: keys through the key
/// table (the engine maps them to axes and buttons), the on-screen controls' axes and buttons, the mouse as the pointer; a drag
/// that starts off the widgets (or any right-button drag) to "Mouse X"/"Mouse Y"; the wheel.
/// </summary>
public sealed class InputPoller
{
    public const float LookSensitivity = 0.1f;

    private bool _looking;
    private bool _focused = true;
    private bool _cursorLocked;

    public InputPoller()
    {
        foreach (var a in Input.StandardAxes) Input.DeclareAxis(a);
    }

    public void Poll(GameEngine engine)
    {
        foreach (var (rk, ek) in KeyMap.Table)
            if (ek != Key.None) Input.SetKey(ek, Raylib.IsKeyDown(rk));

        // Keys reach axes and buttons through the engine's key bindings; here only the on-screen controls add theirs.
        Input.SetAxis("Horizontal", TouchControls.Axis("Horizontal"));
        Input.SetAxis("Vertical", TouchControls.Axis("Vertical"));
        Button("Jump");
        Button("Fire3");
        Button("Fire2");
        Button("Action");
        Button("Fire1");

        var mouse = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool rightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _looking = !UISystem.IsPointerOverUI;
        if (!left) _looking = false;
        Input.SetPointer(mouse, left);
        var delta = Raylib.GetMouseDelta();
        bool look = (_looking && left && !UISystem.IsPointerCaptured) || rightButton || Cursor.Locked;
        if (Cursor.Locked != _cursorLocked)
        {
            _cursorLocked = Cursor.Locked;
            if (_cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
        Input.SetAxis("Mouse X", look ? delta.X * LookSensitivity : 0f);
        Input.SetAxis("Mouse Y", look ? -delta.Y * LookSensitivity : 0f);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.AddScroll(wheel);
        Input.SetAxis("Mouse ScrollWheel", wheel * 0.1f);

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            engine.SetFocus(focused);
        }
    }

    /// <summary>A named button held on the on-screen controls; its axis reads 1 while held.</summary>
    private static void Button(string name)
    {
        bool down = TouchControls.Button(name);
        Input.SetButton(name, down);
        Input.SetAxis(name, down ? 1f : 0f);
    }
}
