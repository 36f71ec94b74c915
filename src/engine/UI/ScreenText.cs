using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.UI;

/// <summary>
/// A text placed on the screen at a viewport position (0..1 from the bottom left), drawn over the scene each
/// frame it is shown. Its anchor says which point of the text sits at that position.
/// </summary>
public sealed class ScreenText : Component
{
    private readonly GuiStyle _style = new() { Alignment = TextAnchor.MiddleCenter, FontSize = 18 };

    public string Text = "";
    /// <summary>Viewport position of the anchor point.</summary>
    public Vector2 ViewportPosition = new(0.5f, 0.5f);
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public FontStyle FontStyle = FontStyle.Normal;
    public Vector2 Size = new(240f, 32f);
    public bool Shown = true;

    public Color Color { get => _style.TextColor; set => _style.TextColor = value; }
    public TextAnchor Alignment { get => _style.Alignment; set => _style.Alignment = value; }
    public int FontSize { get => _style.FontSize; set => _style.FontSize = value; }

    /// <summary>The rectangle the text takes this frame, in screen pixels from the top left.</summary>
    public Rect ScreenRect
    {
        get
        {
            float x = ViewportPosition.X * Screen.Width, y = (1f - ViewportPosition.Y) * Screen.Height;
            int col = (int)Anchor % 3, row = (int)Anchor / 3;
            return new Rect(x - Size.X * 0.5f * col, y - Size.Y * 0.5f * row, Size.X, Size.Y);
        }
    }

    protected override void OnGUI()
    {
        if (!Shown || Text.Length == 0) return;
        Gui.Label(ScreenRect, Text, _style);
    }
}
