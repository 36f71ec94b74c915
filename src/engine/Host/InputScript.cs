using System.Globalization;
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Host;

/// <summary>
/// A replayable script of timed inputs, one per line: "TIME key down|up KEY", "TIME pointer down|up|move X Y",
/// "TIME button down|up NAME", "TIME axis NAME VALUE", "TIME look DX DY", "TIME click NAME", "TIME quit".
/// TIME is seconds since start; '#' starts a comment; a NAME with blanks is written in double quotes.
/// </summary>
public sealed class InputScript
{
    public enum Kind { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, ButtonDown, ButtonUp, Axis, Look, Click, Quit }

    public readonly record struct Step(float Time, Kind Kind, string Name, Key Key, Vector2 Point, float Value, int Line);

    private readonly List<Step> _steps;
    private int _next;
    /// <summary>A look step moved the mouse in the frame before: its axes go back to what axis steps hold.</summary>
    private bool _looked;
    private Vector2 _look, _held;

    private InputScript(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;
    public bool Finished => _next >= _steps.Count;

    public static bool TryParse(string text, out InputScript script, out string error)
    {
        var steps = new List<Step>();
        script = new InputScript(steps);
        error = "";
        // Editors may save a byte-order mark ahead of the first line.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            int lineNo = n + 1;
            string Fail(string why) => $"input script line {lineNo}: {why}";
            if (!TrySplit(line, out var t))
            { error = Fail("a quoted name is not closed"); return false; }
            if (t.Length == 0) continue;
            if (!TryFloat(t[0], out var time) || time < 0f)
            { error = Fail($"'{Shown(t[0])}' is not a time in seconds"); return false; }
            string verb = t.Length > 1 ? t[1] : "";
            Step? step = null;
            switch (verb)
            {
                case "key" when t.Length == 4 && (t[2] == "down" || t[2] == "up"):
                    if (!TryKey(t[3], out var key))
                    { error = Fail($"unknown key '{Shown(t[3])}'"); return false; }
                    step = new Step(time, t[2] == "down" ? Kind.KeyDown : Kind.KeyUp, "", key, default, 0, lineNo);
                    break;
                case "pointer" when t.Length == 5 && (t[2] is "down" or "up" or "move"):
                    if (!TryFloat(t[3], out var x) || !TryFloat(t[4], out var y))
                    { error = Fail("pointer needs two screen coordinates"); return false; }
                    var k = t[2] switch { "down" => Kind.PointerDown, "up" => Kind.PointerUp, _ => Kind.PointerMove };
                    step = new Step(time, k, "", Key.None, new Vector2(x, y), 0, lineNo);
                    break;
                case "button" when t.Length == 4 && (t[2] == "down" || t[2] == "up"):
                    step = new Step(time, t[2] == "down" ? Kind.ButtonDown : Kind.ButtonUp, t[3], Key.None, default, 0, lineNo);
                    break;
                case "axis" when t.Length == 4:
                    if (!TryFloat(t[3], out var v)) { error = Fail("axis needs a value"); return false; }
                    step = new Step(time, Kind.Axis, t[2], Key.None, default, v, lineNo);
                    break;
                case "look" when t.Length == 4:
                    if (!TryFloat(t[2], out var dx) || !TryFloat(t[3], out var dy))
                    { error = Fail("look needs two axis amounts"); return false; }
                    step = new Step(time, Kind.Look, "", Key.None, new Vector2(dx, dy), 0, lineNo);
                    break;
                case "click" when t.Length == 3:
                    step = new Step(time, Kind.Click, t[2], Key.None, default, 0, lineNo);
                    break;
                case "quit" when t.Length == 2:
                    step = new Step(time, Kind.Quit, "", Key.None, default, 0, lineNo);
                    break;
            }
            if (step == null) { error = Fail($"cannot read '{Shown(line.Trim())}'"); return false; }
            steps.Add(step.Value);
        }
        steps.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return true;
    }

    private const string LookX = "Mouse X", LookY = "Mouse Y";
    private const int MaxShown = 80;

    /// <summary>Script text for a message: control characters escaped (a binary file must not drive the terminal), long text cut.</summary>
    private static string Shown(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        foreach (char c in text)
        {
            if (b.Length >= MaxShown) { b.Append('…'); break; }
            if (char.IsControl(c)) b.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            else b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Splits at blanks; a name in double quotes may hold blanks ("Mouse X").</summary>
    private static bool TrySplit(string line, out string[] tokens)
    {
        var list = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                int close = line.IndexOf('"', i + 1);
                if (close < 0) { tokens = []; return false; }
                list.Add(line[(i + 1)..close]);
                i = close + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"') i++;
            list.Add(line[start..i]);
        }
        tokens = list.ToArray();
        return true;
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>A key by its name only: Enum.TryParse would also take numbers ("5") and lists ("A,B").</summary>
    private static bool TryKey(string s, out Key key)
    {
        foreach (var name in Enum.GetNames<Key>())
        {
            if (name != nameof(Key.None) && string.Equals(name, s, StringComparison.OrdinalIgnoreCase))
                return Enum.TryParse(name, out key);
        }
        key = Key.None;
        return false;
    }

    /// <summary>Why a script's click could not be made, with its line; null while every click found its control.</summary>
    public string? Failure { get; private set; }

    /// <summary>A click's pointer went down the frame before: it goes up where it went down.</summary>
    private Vector2? _release;

    /// <summary>
    /// Applies every step due by <paramref name="time"/>. A click presses the pointer at its control's centre
    /// and releases it the next frame; a control that is missing, covered or switched off fails the script
    /// (<see cref="Failure"/>) and asks the engine to quit.
    /// </summary>
    public void ApplyDue(GameEngine engine, float time)
    {
        if (_looked)
        {
            Input.SetAxis(LookX, _held.X);
            Input.SetAxis(LookY, _held.Y);
            _looked = false;
            _look = Vector2.Zero;
        }
        if (_release is Vector2 up)
        {
            Input.SetPointer(up, false);
            _release = null;
        }
        while (Failure == null && _next < _steps.Count && _steps[_next].Time <= time + 1e-5f)
        {
            var s = _steps[_next++];
            switch (s.Kind)
            {
                case Kind.KeyDown: Input.SetKey(s.Key, true); break;
                case Kind.KeyUp: Input.SetKey(s.Key, false); break;
                case Kind.PointerDown: Input.SetPointer(s.Point, true); break;
                case Kind.PointerUp: Input.SetPointer(s.Point, false); break;
                case Kind.PointerMove: Input.SetPointer(s.Point, Input.PointerHeld); break;
                case Kind.ButtonDown: Input.SetButton(s.Name, true); break;
                case Kind.ButtonUp: Input.SetButton(s.Name, false); break;
                case Kind.Axis:
                    if (s.Name == LookX) _held.X = s.Value;
                    else if (s.Name == LookY) _held.Y = s.Value;
                    Input.SetAxis(s.Name, s.Value + (s.Name == LookX ? _look.X : s.Name == LookY ? _look.Y : 0f));
                    break;
                case Kind.Look:
                    // One mouse movement: the look axes carry it on top of any held axis value for exactly one
                    // frame, whatever the frame time; movements due in the same frame add up.
                    _look += s.Point;
                    Input.SetAxis(LookX, _held.X + _look.X);
                    Input.SetAxis(LookY, _held.Y + _look.Y);
                    _looked = true;
                    break;
                case Kind.Quit: engine.RequestQuit(); break;
                case Kind.Click:
                    var reach = Aim(engine, s.Name, out var target, out var centre);
                    if (reach != Reach.Clear)
                    {
                        Failure = $"input script line {s.Line}: cannot click '{s.Name}': " + Describe(reach)
                            + (reach == Reach.Covered ? $" ({CoverOf(engine, s.Name)})" : "");
                        engine.RequestQuit();
                    }
                    else if (target is Selectable)
                    {
                        Input.SetPointer(centre, true);
                        _release = centre;
                    }
                    else target!.Click();
                    break;
            }
        }
    }

    /// <summary>Whether a pointer can press a control: where it is clear, or what is in the way.</summary>
    public enum Reach { Clear, Missing, Covered, Disabled }

    public static string Describe(Reach reach) => reach switch
    {
        Reach.Missing => "no such button is shown",
        Reach.Covered => "something is drawn over its centre",
        Reach.Disabled => "it does not take clicks now",
        _ => "it can be clicked",
    };

    /// <summary>What lies over the centre of the shown control so named, for a script's failure line.</summary>
    private static string CoverOf(GameEngine engine, string name)
    {
        foreach (var b in engine.FindAllOfType<IClickable>(false))
            if (b is Selectable control && control.GameObject.ActiveInHierarchy && (b.GameObject.Name == name || b.Operation == name))
                return UISystem.HitTest(control.RectTransform.ScreenRect.Center).Target?.Name ?? "nothing";
        return "nothing";
    }

    /// <summary>
    /// Finds the shown control named <paramref name="name"/> (or bound to that operation) that a pointer at its
    /// centre would press. Of several so named, a clear one wins; else the answer says what stops the nearest.
    /// Controls without a widget (code-only test doubles) are clear when interactable.
    /// </summary>
    public static Reach Aim(GameEngine engine, string name, out IClickable? target, out Vector2 centre)
    {
        target = null;
        centre = default;
        var best = Reach.Missing;
        UISystem.RunLayout();
        foreach (var b in engine.FindAllOfType<IClickable>(false))
        {
            if (!b.GameObject.ActiveInHierarchy || (b.GameObject.Name != name && b.Operation != name)) continue;
            Reach reach;
            var at = default(Vector2);
            if (b is Selectable control)
            {
                at = control.RectTransform.ScreenRect.Center;
                if (!ReferenceEquals(UISystem.HitTest(at).Control, control)) reach = Reach.Covered;
                else reach = control.IsInteractableInHierarchy ? Reach.Clear : Reach.Disabled;
            }
            else reach = b.Interactable ? Reach.Clear : Reach.Disabled;
            if (reach == Reach.Clear)
            {
                target = b;
                centre = at;
                return reach;
            }
            if (best == Reach.Missing || reach == Reach.Disabled) best = reach;
        }
        return best;
    }

    /// <summary>
    /// Clicks at once the control a pointer could press (see <see cref="Aim"/>); false when none can be.
    /// For tests that drive the engine frame by frame without a script.
    /// </summary>
    public static bool Click(GameEngine engine, string name)
    {
        if (Aim(engine, name, out var target, out _) != Reach.Clear) return false;
        target!.Click();
        return true;
    }
}
