namespace Island.Engine.UI;

/// <summary>Look of an immediate-mode label or box.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Background of boxes (clear: none).</summary>
    public Color Background { get; set; } = Color.Clear;
    public bool WordWrap { get; set; }

    public static readonly GuiStyle Label = new();
    public static readonly GuiStyle CenteredLabel = new() { Alignment = TextAnchor.MiddleCenter };
    public static readonly GuiStyle Box = new() { Alignment = TextAnchor.UpperCenter, Background = new Color(0f, 0f, 0f, 0.5f) };
}

/// <summary>One immediate-mode draw: a rectangle in screen pixels (top-left origin) with text.</summary>
public readonly record struct GuiCommand(Rect Rect, string Text, GuiStyle Style, Color Tint);

/// <summary>
/// Immediate-mode drawing for components' OnGUI: each call draws once, this frame, over the canvases.
/// Rectangles are in screen pixels with the origin at the top left (a world point's label goes at
/// left = screen x, top = screen height - screen y).
/// </summary>
public static class Gui
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<GuiCommand> List = new();
        public int _frame = -1;
        public GameEngine? _engine;
        public Color Color = Color.White;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static List<GuiCommand> List => S.List;
    private static ref int _frame => ref S._frame;
    private static ref GameEngine? _engine => ref S._engine;

    /// <summary>Multiplies the colour of what is drawn next.</summary>
    public static Color Color { get => S.Color; set => S.Color = value; }

    public static void Label(Rect rect, string? text, GuiStyle? style = null) => Add(rect, text ?? "", style ?? GuiStyle.Label);

    public static void Box(Rect rect, string? text, GuiStyle? style = null) => Add(rect, text ?? "", style ?? GuiStyle.Box);

    private static void Add(Rect rect, string text, GuiStyle style)
    {
        Sync();
        List.Add(new GuiCommand(rect, text, style, Color));
    }

    /// <summary>This frame's commands (empty when nothing drew this frame).</summary>
    public static IReadOnlyList<GuiCommand> Commands
    {
        get { Sync(); return List; }
    }

    private static void Sync()
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        int f = e?.Time.FrameCount ?? 0;
        if (f != _frame || !ReferenceEquals(e, _engine))
        {
            List.Clear();
            _frame = f;
            _engine = e;
        }
    }
}
