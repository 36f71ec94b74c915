using System.Numerics;

namespace Island.Engine;

/// <summary>Keys the game reads; the window maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Input state sampled once per frame. Hosts (the window, the replay script, tests) write the raw
/// state; game code reads held, pressed-this-frame and released-this-frame edges, axes and named buttons.
/// </summary>
public static class Input
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly bool[] Raw = new bool[KeyCount];
        public readonly bool[] Held = new bool[KeyCount];
        public readonly bool[] Prev = new bool[KeyCount];
        public readonly Dictionary<string, float> RawAxes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, ButtonState> Buttons = new(StringComparer.Ordinal);
        public readonly HashSet<string> WarnedAxes = new(StringComparer.Ordinal);
        public bool _pointerRaw;
        public bool _pointerHeld;
        public bool _pointerPrev;
        public string? _lastReleasedButton;
        public Vector2 PointerPosition;
        public Vector2 PointerDelta;
        public float ScrollDelta;
        public Vector2 _rawPointer;
        public float _rawScroll;
    }

    private static State S => EngineServices.Current.Get<State>();

    private const int KeyCount = (int)Key.F12 + 1;
    private static bool[] Raw => S.Raw;
    private static bool[] Held => S.Held;
    private static bool[] Prev => S.Prev;
    private static Dictionary<string, float> RawAxes => S.RawAxes;
    private static Dictionary<string, float> Axes => S.Axes;
    // Mutable per-name state, so the per-frame pass updates it in place without copying the keys.
    private sealed class ButtonState { public bool Raw, Held, Prev; }
    private static Dictionary<string, ButtonState> Buttons => S.Buttons;
    private static HashSet<string> WarnedAxes => S.WarnedAxes;
    private static bool _pointerRaw { get => S._pointerRaw; set => S._pointerRaw = value; }
    private static bool _pointerHeld { get => S._pointerHeld; set => S._pointerHeld = value; }
    private static bool _pointerPrev { get => S._pointerPrev; set => S._pointerPrev = value; }
    private static string? _lastReleasedButton { get => S._lastReleasedButton; set => S._lastReleasedButton = value; }

    /// <summary>Pointer (mouse or touch) position in screen pixels, origin top left.</summary>
    public static Vector2 PointerPosition { get => S.PointerPosition; private set => S.PointerPosition = value; }
    public static Vector2 PointerDelta { get => S.PointerDelta; private set => S.PointerDelta = value; }
    public static float ScrollDelta { get => S.ScrollDelta; private set => S.ScrollDelta = value; }
    private static Vector2 _rawPointer { get => S._rawPointer; set => S._rawPointer = value; }
    private static float _rawScroll { get => S._rawScroll; set => S._rawScroll = value; }

    // The keyboard's part of the controls: keys count toward axes and hold named buttons, so game code reads
    // only axes and buttons whatever drives them (window, replay script, on-screen controls).
    private static readonly (Key Key, string Axis, float Sign)[] AxisKeys =
    [
        (Key.D, "Horizontal", 1f), (Key.Right, "Horizontal", 1f), (Key.A, "Horizontal", -1f), (Key.Left, "Horizontal", -1f),
        (Key.W, "Vertical", 1f), (Key.Up, "Vertical", 1f), (Key.S, "Vertical", -1f), (Key.Down, "Vertical", -1f),
    ];
    private static readonly string[] BoundAxes = ["Horizontal", "Vertical"];
    private static readonly (Key Key, string Button)[] ButtonKeys =
    [
        (Key.Space, "Jump"), (Key.LeftShift, "Fire3"), (Key.RightShift, "Fire3"),
        (Key.LeftControl, "Fire2"), (Key.RightControl, "Fire2"), (Key.E, "Action"), (Key.E, "Drive"), (Key.F, "Fire1"),
    ];

    /// <summary>The axes every host feeds (keys, on-screen controls, the mouse), declared from the start.</summary>
    public static readonly string[] StandardAxes = ["Horizontal", "Vertical", "Jump", "Fire1", "Fire2", "Fire3", "Action", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];

    /// <summary>Names every axis the game may ask for, so an unknown name can be reported once.</summary>
    public static void DeclareAxis(string name) { if (!RawAxes.ContainsKey(name)) RawAxes[name] = 0f; }

    // ---- host side ----
    public static void SetKey(Key key, bool down) { if (key != Key.None) Raw[(int)key] = down; }
    public static void SetAxis(string name, float value) => RawAxes[name] = value;
    public static void SetButton(string name, bool down)
    {
        if (!Buttons.TryGetValue(name, out var b)) Buttons[name] = b = new ButtonState();
        b.Raw = down;
    }
    public static void SetPointer(Vector2 position, bool down) { _rawPointer = position; _pointerRaw = down; }
    public static void AddScroll(float delta) => _rawScroll += delta;

    /// <summary>Called by the engine host at the start of each frame: turns raw state into this frame's edges.</summary>
    public static void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++) { Prev[i] = Held[i]; Held[i] = Raw[i]; }
        foreach (var (k, v) in RawAxes) Axes[k] = v;
        foreach (var b in Buttons.Values) { b.Prev = b.Held; b.Held = b.Raw; }
        ApplyKeyBindings();
        _pointerPrev = _pointerHeld; _pointerHeld = _pointerRaw;
        PointerDelta = _rawPointer - PointerPosition;
        PointerPosition = _rawPointer;
        ScrollDelta = _rawScroll; _rawScroll = 0f;
        _lastReleasedButton = null;
        foreach (var (name, b) in Buttons) if (b.Prev && !b.Held) _lastReleasedButton = name;
    }

    private static void ApplyKeyBindings()
    {
        // Bound names start each frame from what the hosts set, so a released key leaves nothing behind;
        // opposite keys cancel before the sum with a stick is clamped.
        foreach (var axis in BoundAxes)
        {
            float keys = 0f;
            foreach (var (key, name, sign) in AxisKeys)
                if (Held[(int)key] && name == axis) keys += sign;
            Axes[axis] = Math.Clamp((RawAxes.TryGetValue(axis, out var raw) ? raw : 0f) + keys, -1f, 1f);
        }
        foreach (var (_, button) in ButtonKeys) Axes[button] = RawAxes.TryGetValue(button, out var raw) ? raw : 0f;
        foreach (var (key, button) in ButtonKeys)
        {
            if (!Held[(int)key]) continue;
            if (!Buttons.TryGetValue(button, out var b)) Buttons[button] = b = new ButtonState();
            b.Held = true;
            Axes[button] = 1f;
        }
    }

    public static void Reset()
    {
        Array.Clear(Raw); Array.Clear(Held); Array.Clear(Prev);
        RawAxes.Clear(); Axes.Clear(); Buttons.Clear(); WarnedAxes.Clear();
        foreach (var axis in StandardAxes) RawAxes[axis] = 0f;
        _pointerRaw = _pointerHeld = _pointerPrev = false;
        _rawPointer = Vector2.Zero; PointerPosition = Vector2.Zero; PointerDelta = Vector2.Zero;
        _rawScroll = 0f; ScrollDelta = 0f; _lastReleasedButton = null;
        Cursor.Locked = false; Cursor.Visible = true;
    }

    // ---- game side ----
    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => Held[(int)key] && !Prev[(int)key];
    public static bool GetKeyUp(Key key) => !Held[(int)key] && Prev[(int)key];
    public static bool AnyKey { get { foreach (var h in Held) if (h) return true; return _pointerHeld; } }

    /// <summary>An axis value; an unknown axis reads 0 and is reported once.</summary>
    public static float GetAxis(string name)
    {
        if (Axes.TryGetValue(name, out var v)) return v;
        if (RawAxes.TryGetValue(name, out v)) return v;
        if (WarnedAxes.Add(name)) Log.Warning($"Input axis '{name}' is not set up");
        return 0f;
    }

    public static bool GetButton(string name) => Buttons.TryGetValue(name, out var b) && b.Held;
    public static bool GetButtonDown(string name) => Buttons.TryGetValue(name, out var b) && b.Held && !b.Prev;
    public static bool GetButtonUp(string name) => Buttons.TryGetValue(name, out var b) && !b.Held && b.Prev;
    /// <summary>The name of a button released this frame, if any.</summary>
    public static string? ReleasedButtonName => _lastReleasedButton;

    public static bool PointerHeld => _pointerHeld;
    public static bool PointerPressed => _pointerHeld && !_pointerPrev;
    public static bool PointerReleased => !_pointerHeld && _pointerPrev;
}

/// <summary>A clickable control the replay script and the report can find: a button bound to an operation.</summary>
public interface IClickable
{
    /// <summary>The operation the control is bound to, e.g. "VtGameStart"; may be empty.</summary>
    string Operation { get; }
    bool Interactable { get; }
    SceneObject GameObject { get; }
    void Click();
}

/// <summary>The pointer's lock: a locked cursor is held in the window and hidden, and mouse motion turns the view.</summary>
public static class Cursor
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public bool Locked;
        public bool Visible = true;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static bool Locked { get => S.Locked; set => S.Locked = value; }
    public static bool Visible { get => S.Visible; set => S.Visible = value; }
}
