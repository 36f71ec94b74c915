using Island.Engine.Rendering;

namespace Island.Engine.UI;

/// <summary>Shapes a sprite can be drawn as without any picture file.</summary>
public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Ring, TriangleUp, TriangleDown, TriangleLeft, TriangleRight, Cross, Check, Padlock, Chevrons, ArrowUp }

/// <summary>
/// A picture for images and panels: a shape drawn in code, or a texture (optionally a sub-rectangle
/// of it in texels). Shared, never copied, by scene copies.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(string name, SpriteShape shape = SpriteShape.Rectangle)
    {
        Name = name ?? "";
        Shape = shape;
    }

    public Sprite(string name, Texture2D texture, Rect? region = null) : this(name)
    {
        Texture = texture;
        Region = region;
    }

    /// <summary>A sprite whose texture is drawn by <paramref name="draw"/> the first time it is asked for, that is when first shown.</summary>
    public Sprite(string name, Func<Texture2D> draw) : this(name) => _draw = draw;

    private Texture2D? _texture;
    private Func<Texture2D>? _draw;

    public string Name { get; set; }
    public SpriteShape Shape { get; set; }

    public Texture2D? Texture
    {
        get
        {
            if (_texture == null && _draw != null)
            {
                var draw = _draw;
                _draw = null;
                _texture = draw();
            }
            return _texture;
        }
        set
        {
            _texture = value;
            _draw = null;
        }
    }

    /// <summary>The part of the texture to draw, in texels from the bottom-left; all of it when null.</summary>
    public Rect? Region { get; set; }

    /// <summary>Corner radius of rounded rectangles in canvas units (at most half the shorter side is used).</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float Thickness { get; set; } = 0.2f;

    public static readonly Sprite Square = new("Square");
    public static readonly Sprite Rounded = new("Rounded", SpriteShape.RoundedRectangle);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite Ring = new("Ring", SpriteShape.Ring);
    public static readonly Sprite Check = new("Check", SpriteShape.Check);
    public static readonly Sprite Cross = new("Cross", SpriteShape.Cross);

    public override string ToString() => Name;
}

/// <summary>
/// A widget that draws something in its rectangle. Requires a <see cref="RectTransform"/> (added when missing).
/// Disabled graphics are not drawn and do not catch the pointer; inactive objects neither.
/// </summary>
public abstract class Graphic : Component
{
    [NotCopied] private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so blocks what is beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (!Exists(_rect)) _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The control whose state tints this graphic (set by the control).</summary>
    [NotCopied] internal Selectable? TintOwner;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public void CrossFadeAlpha(float alpha) => Alpha = alpha;
}

/// <summary>A filled rectangle, optionally drawn as a sprite shape or texture: a background or frame.</summary>
public class UIPanel : Graphic
{
    public Sprite? Sprite { get; set; }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture with a fill amount (0..1) that reveals part of it: from the left (or the right with
/// <see cref="FillOrigin"/> 1), from the bottom (or top), or as a clockwise pie from the top.
/// </summary>
public sealed class UIImage : UIPanel
{
    private float _fill = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts the fill at the left/bottom edge, 1 at the right/top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Fills only when true; otherwise the whole picture is drawn.</summary>
    public bool Filled { get; set; }

    public bool PreserveAspect { get; set; }

    /// <summary>Clamped to 0..1; a NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>The part of <paramref name="r"/> a horizontal or vertical fill covers (screen pixels, top-left origin).</summary>
    public Rect FilledRect(Rect r)
    {
        if (!Filled || FillMethod == FillMethod.Radial360) return r;
        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1 ? new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new Rect(r.X, r.Y, r.Width * f, r.Height);
        // screen y grows downwards: "from the bottom" keeps the lower part
        return FillOrigin == 1 ? new Rect(r.X, r.Y, r.Width, r.Height * f) : new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
    }
}
