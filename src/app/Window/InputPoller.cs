using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Raylib_cs;

namespace Island.App.Window;

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's input each frame: keys through the key
/// table; WASD/arrows to "Horizontal"/"Vertical", Space to "Jump", Shift to "Fire3", Ctrl to "Fire2",
/// E to "Action" (each added to what the on-screen controls give); the mouse as the pointer; a drag
/// that starts off the widgets (or any right-button drag) to "Mouse X"/"Mouse Y"; the wheel.
/// </summary>
public sealed class InputPoller
{
    public const float LookSensitivity = 0.1f;

    private static readonly string[] DeclaredAxes = ["Horizontal", "Vertical", "Jump", "Fire1", "Fire2", "Fire3", "Action", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];
    private bool _looking;
    private bool _focused = true;

    public InputPoller()
    {
        foreach (var a in DeclaredAxes) Input.DeclareAxis(a);
    }

    public void Poll(GameEngine engine)
    {
        foreach (var (rk, ek) in KeyMap.Table)
            if (ek != Key.None) Input.SetKey(ek, Raylib.IsKeyDown(rk));

        static bool Down(KeyboardKey a, KeyboardKey b = KeyboardKey.Null) => Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
        float h = (Down(KeyboardKey.D, KeyboardKey.Right) ? 1f : 0f) - (Down(KeyboardKey.A, KeyboardKey.Left) ? 1f : 0f);
        float v = (Down(KeyboardKey.W, KeyboardKey.Up) ? 1f : 0f) - (Down(KeyboardKey.S, KeyboardKey.Down) ? 1f : 0f);
        Input.SetAxis("Horizontal", Math.Clamp(h + TouchControls.Axis("Horizontal"), -1f, 1f));
        Input.SetAxis("Vertical", Math.Clamp(v + TouchControls.Axis("Vertical"), -1f, 1f));
        Button("Jump", Down(KeyboardKey.Space));
        Button("Fire3", Down(KeyboardKey.LeftShift, KeyboardKey.RightShift));
        Button("Fire2", Down(KeyboardKey.LeftControl, KeyboardKey.RightControl));
        Button("Action", Down(KeyboardKey.E));
        Button("Fire1", false);

        var mouse = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool rightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _looking = !UISystem.IsPointerOverUI;
        if (!left) _looking = false;
        Input.SetPointer(mouse, left);
        var delta = Raylib.GetMouseDelta();
        bool look = (_looking && left && !UISystem.IsPointerCaptured) || rightButton;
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

    /// <summary>A named button held from the keyboard or the on-screen controls; its axis reads 1 while held.</summary>
    private static void Button(string name, bool keyboard)
    {
        bool down = keyboard || TouchControls.Button(name);
        Input.SetButton(name, down);
        Input.SetAxis(name, down ? 1f : 0f);
    }
}
