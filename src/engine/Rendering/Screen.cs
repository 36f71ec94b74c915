namespace Island.Engine.Rendering;

/// <summary>
/// The drawing surface in pixels. The window writes it every frame; headless runs keep the default
/// 1280x720 so layout and camera maths give the same answers everywhere.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static int _width = DefaultWidth, _height = DefaultHeight;

    public static int Width { get => _width; set => _width = Math.Max(1, value); }
    public static int Height { get => _height; set => _height = Math.Max(1, value); }

    /// <summary>Dots per inch of the display (0 when unknown).</summary>
    public static float Dpi { get; set; }

    public static void Reset() { _width = DefaultWidth; _height = DefaultHeight; Dpi = 0f; }
}
