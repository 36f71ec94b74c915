namespace Island.Engine.Rendering;

/// <summary>
/// The drawing surface in pixels. The window writes it every frame; headless runs keep the default
/// 1280x720 so layout and camera maths give the same answers everywhere.
/// </summary>
public static class Screen
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public int _width = DefaultWidth;
        public int _height = DefaultHeight;
        public float Dpi;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static ref int _width => ref S._width;
    private static ref int _height => ref S._height;

    public static int Width { get => _width; set => _width = Math.Max(1, value); }
    public static int Height { get => _height; set => _height = Math.Max(1, value); }

    /// <summary>Dots per inch of the display (0 when unknown).</summary>
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }

    public static void Reset() { _width = DefaultWidth; _height = DefaultHeight; Dpi = 0f; }
}
