namespace Island.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }
public enum VerticalOverflow { Truncate, Overflow }

/// <summary>
/// A text widget. <see cref="Text"/> is kept as given; what is drawn is its display form (line-break
/// marks "*" and backslash-n turned into breaks, rich-text tags removed), wrapped to the rectangle's
/// width. Sizes are in canvas units. It does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIText : Graphic
{
    private string _text = "";
    [NotCopied] private string? _display;
    [NotCopied] private List<TextLine>? _lines;
    [NotCopied] private LayoutKey _key;

    public UIText()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _display = null;
        }
    }

    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Wrap lines at the rectangle's width (else they overflow sideways).</summary>
    public bool Wrap { get; set; } = true;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;
    /// <summary>Shrinks the size (down to <see cref="MinSize"/>, from <see cref="MaxSize"/>) until the text fits.</summary>
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    private bool _markup = true, _rich = true;

    /// <summary>Whether "*" and backslash-n break lines (on for the game's texts).</summary>
    public bool MarkupLineBreaks { get => _markup; set { if (_markup != value) { _markup = value; _display = null; } } }
    public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; _display = null; } } }

    /// <summary>The text as drawn.</summary>
    public string DisplayText
    {
        get
        {
            if (_display == null)
            {
                _display = TextLayout.ToDisplay(_text, MarkupLineBreaks, RichText);
                _key = default;
            }
            return _display;
        }
    }

    /// <summary>The size used after best fit.</summary>
    public float EffectiveFontSize { get { Layout(); return _key.ResultSize; } }

    /// <summary>The laid-out lines at the widget's current width (cached until something changes).</summary>
    public IReadOnlyList<TextLine> Lines => Layout();

    public float LineHeight => TextLayout.Measurer.LineHeight(EffectiveFontSize) * LineSpacing;

    /// <summary>The height the text needs at the current width (the laid-out height).</summary>
    public float PreferredHeight
    {
        get
        {
            var lines = Layout();
            return lines.Count * TextLayout.Measurer.LineHeight(_key.ResultSize) * LineSpacing;
        }
    }

    /// <summary>The width of the longest line if nothing wrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            var text = DisplayText;
            float best = 0f;
            int start = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                best = MathF.Max(best, TextLayout.Measure(text.AsSpan(start, i - start), FontSize));
                start = i + 1;
            }
            return best;
        }
    }

    /// <summary>How many laid-out lines fit the rectangle (all of them when overflow is allowed).</summary>
    public int VisibleLineCount
    {
        get
        {
            var lines = Layout();
            if (VerticalOverflow == VerticalOverflow.Overflow) return lines.Count;
            float lh = TextLayout.Measurer.LineHeight(_key.ResultSize) * LineSpacing;
            if (lh <= 0f) return lines.Count;
            int fit = (int)MathF.Floor(RectTransform.Height / lh + 1e-3f);
            return Math.Clamp(fit, lines.Count > 0 ? 1 : 0, lines.Count);
        }
    }

    private List<TextLine> Layout()
    {
        var text = DisplayText;
        var rt = RectTransform;
        var size = rt.UnscaledCanvasRect.Size;
        var key = new LayoutKey(text, size.X, BestFit ? size.Y : 0f, FontSize, BestFit, MinSize, MaxSize, Wrap, LineSpacing, TextLayout.Generation, 0f);
        _lines ??= new List<TextLine>();
        if (key.SameInput(_key)) return _lines;
        float fontSize = FontSize;
        if (BestFit)
        {
            int hi = Math.Max(MaxSize, 1), lo = Math.Clamp(MinSize, 1, hi);
            fontSize = lo;
            for (int s = hi; s >= lo; s--)
            {
                TextLayout.Wrap(text, s, size.X, Wrap, _lines);
                float h = _lines.Count * TextLayout.Measurer.LineHeight(s) * LineSpacing;
                bool fitsWidth = Wrap || MaxLineWidth(_lines) <= size.X + 0.01f;
                if (h <= size.Y + 0.01f && fitsWidth) { fontSize = s; break; }
            }
        }
        TextLayout.Wrap(text, fontSize, size.X, Wrap, _lines);
        _key = key with { ResultSize = fontSize };
        return _lines;
    }

    private static float MaxLineWidth(List<TextLine> lines)
    {
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    private readonly record struct LayoutKey(string? Text, float Width, float Height, int Size, bool BestFit, int Min, int Max, bool Wrap, float Spacing, int Generation, float ResultSize)
    {
        public bool SameInput(in LayoutKey o) =>
            ReferenceEquals(Text, o.Text) && Text != null && Width == o.Width && Height == o.Height && Size == o.Size && BestFit == o.BestFit &&
            Min == o.Min && Max == o.Max && Wrap == o.Wrap && Spacing == o.Spacing && Generation == o.Generation;
    }
}
