using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// The on-screen controls' current values. The joystick and buttons write them here and into
/// <see cref="Input"/>; the window adds the keyboard to them so both drive the same axes and buttons.
/// </summary>
public static class TouchControls
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Dictionary<string, float> AxisValues = new(StringComparer.Ordinal);
        public readonly Dictionary<string, bool> ButtonValues = new(StringComparer.Ordinal);
    }

    private static State S => EngineServices.Current.Get<State>();

    private static Dictionary<string, float> AxisValues => S.AxisValues;
    private static Dictionary<string, bool> ButtonValues => S.ButtonValues;

    /// <summary>Either Control key held (the controls answer it for the keyboard).</summary>
    public static bool EitherControlKeyHeld => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    public static float Axis(string name) => AxisValues.TryGetValue(name, out var v) ? v : 0f;
    public static bool Button(string name) => ButtonValues.TryGetValue(name, out var v) && v;

    internal static void SetAxis(string name, float v)
    {
        AxisValues[name] = v;
        Input.SetAxis(name, v);
    }

    internal static void SetButton(string name, bool down)
    {
        ButtonValues[name] = down;
        Input.SetButton(name, down);
    }

    public static void Reset()
    {
        AxisValues.Clear();
        ButtonValues.Clear();
    }
}

/// <summary>
/// An on-screen stick: pressing inside it and dragging sets the two axes (-1..1) by the offset from
/// the press point over <see cref="Radius"/> canvas units; releasing returns them to 0.
/// The knob graphic, if set, follows the drag.
/// </summary>
public sealed class TouchJoystick : Selectable
{
    private Vector2 _origin;
    private Vector2 _value;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    public float Radius { get; set; } = 80f;
    public RectTransform? Knob { get; set; }

    public Vector2 Value => _value;

    public TouchJoystick() { PressedColor = Color.White; }

    protected internal override bool YieldsToScroll => false;

    protected internal override void PointerDown(Vector2 p)
    {
        _origin = RectTransform.ScreenRect.Center;
        PointerDrag(p);
    }

    protected internal override void PointerDrag(Vector2 p)
    {
        var canvas = RectTransform.RootCanvas;
        float k = canvas != null && canvas.ScreenOrigin(out _, out var s) && s > 0f ? s : 1f;
        var d = (p - _origin) / (k * MathF.Max(1f, Radius));
        d.Y = -d.Y; // screen y grows downwards; "up" is positive
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        Write(d);
    }

    protected internal override void PointerUp(Vector2 p, bool over) => Write(Vector2.Zero);
    protected internal override void PointerCancel() => Write(Vector2.Zero);

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_value != Vector2.Zero) Write(Vector2.Zero);
    }

    private void Write(Vector2 v)
    {
        _value = v;
        TouchControls.SetAxis(HorizontalAxis, v.X);
        TouchControls.SetAxis(VerticalAxis, v.Y);
        if (Exists(Knob)) Knob.AnchoredPosition = v * Radius;
    }
}

/// <summary>An on-screen button held while pressed: it drives the named input button (and an optional axis at 1).</summary>
public sealed class TouchButton : Selectable
{
    private bool _down;

    public string ButtonName { get; set; } = "Jump";
    /// <summary>Also set this axis to 1 while held (e.g. "Fire3"); empty for none.</summary>
    public string AxisName { get; set; } = "";

    public bool IsDown => _down;

    protected internal override bool YieldsToScroll => false;
    protected internal override void PointerDown(Vector2 p) => Write(true);
    protected internal override void PointerUp(Vector2 p, bool over) => Write(false);
    protected internal override void PointerCancel() => Write(false);

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_down) Write(false);
    }

    private void Write(bool down)
    {
        _down = down;
        TouchControls.SetButton(ButtonName, down);
        if (AxisName.Length > 0) TouchControls.SetAxis(AxisName, down ? 1f : 0f);
    }
}
