using System.Text;

namespace Island.Engine.UI;

/// <summary>Widths of characters in a font; the window installs one that asks its real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one character at <paramref name="fontSize"/>.</summary>
    float CharWidth(int codepoint, float fontSize);

    /// <summary>Distance between baselines at <paramref name="fontSize"/> with line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A headless stand-in: CJK and full-width characters one em wide, others a little over half.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float CharWidth(int cp, float fontSize)
    {
        if (cp == ' ') return fontSize * 0.3f;
        if (TextLayout.IsWide(cp)) return fontSize;
        return fontSize * 0.55f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One laid-out line: a slice of the display text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Text rules of the widgets. The texts mark line breaks as "*" or as a backslash followed by n
/// (they come from data files that cannot hold a newline); real newlines also break. Rich-text tags
/// (&lt;color=..&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=..&gt;) are removed from what is drawn.
/// Lines wrap at spaces, and between any two CJK characters except before closing punctuation.
/// </summary>
public static class TextLayout
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public ITextMeasurer _measurer = EstimatedTextMeasurer.Instance;
        public int Generation;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref ITextMeasurer _measurer => ref S._measurer;

    /// <summary>The measurer used by every text layout; set once by the window before the first frame.</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set { _measurer = value ?? EstimatedTextMeasurer.Instance; Generation++; }
    }

    /// <summary>Bumped when the measurer changes, so cached layouts are redone.</summary>
    public static int Generation { get => S.Generation; private set => S.Generation = value; }

    /// <summary>The text as drawn: line-break marks turned into newlines and markup removed.</summary>
    public static string ToDisplay(string? text, bool markupLineBreaks = true, bool richText = true)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool needs = text.Contains('\r') || (markupLineBreaks && (text.Contains('*') || text.Contains("\\n", StringComparison.Ordinal))) || (richText && text.Contains('<'));
        if (!needs) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') continue;
                sb.Append('\n');
            }
            else if (markupLineBreaks && c == '*') sb.Append('\n');
            else if (markupLineBreaks && c == '\\' && i + 1 < text.Length && text[i + 1] == 'n') { sb.Append('\n'); i++; }
            else if (richText && c == '<' && TagLength(text, i) is int n and > 0) i += n - 1;
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static readonly string[] Tags = ["color", "b", "i", "size", "u"];

    private static int TagLength(string s, int at)
    {
        int close = s.IndexOf('>', at);
        if (close < 0) return 0;
        var inner = s.AsSpan(at + 1, close - at - 1);
        if (inner.Length > 0 && inner[0] == '/') inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = eq >= 0 ? inner[..eq] : inner;
        foreach (var t in Tags)
            if (name.Equals(t, StringComparison.OrdinalIgnoreCase) && (eq >= 0 || name.Length == inner.Length)) return close - at + 1;
        return 0;
    }

    /// <summary>Full-width scripts: CJK ideographs and punctuation, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) ||
        (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>Characters a line must not start with.</summary>
    public static bool IsClosingPunctuation(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '〉' or '】' or '…' or '·'
            or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    /// <summary>Width of a slice of display text at one size.</summary>
    public static float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += _measurer.CharWidth(CodepointAt(text, ref i), fontSize);
        return w;
    }

    /// <summary>Reads the character at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    /// <summary>
    /// Breaks display text into lines no wider than <paramref name="maxWidth"/> (no limit when wrap is off
    /// or the width is not positive). Spaces at a wrap point are dropped; a word longer than a line is cut.
    /// </summary>
    public static void Wrap(string text, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        bool limit = wrap && maxWidth > 0f;
        int n = text.Length;
        int lineStart = 0;
        float width = 0f;
        int breakAt = -1;          // index where the next line would start after a break
        int breakEnd = -1;         // end of the line's drawn part at that break
        float widthAtBreak = 0f;
        int prevCp = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i == n || text[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                lineStart = i + 1; width = 0f; breakAt = -1; prevCp = 0;
                continue;
            }
            int start = i;
            int cp = CodepointAt(text, ref i);
            float cw = _measurer.CharWidth(cp, fontSize);
            if (cp == ' ')
            {
                if (i > lineStart) { breakEnd = start; breakAt = i + 1; widthAtBreak = width; }
                width += cw;
                prevCp = cp;
                continue;
            }
            bool canBreakBefore = start > lineStart && !IsClosingPunctuation(cp) && (IsWide(cp) || IsWide(prevCp));
            if (canBreakBefore) { breakEnd = start; breakAt = start; widthAtBreak = width; }
            if (limit && width + cw > maxWidth && start > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, breakEnd), widthAtBreak - TrailingSpace(text, lineStart, breakEnd, fontSize)));
                    lineStart = breakAt;
                    width = breakAt <= start ? Measure(text.AsSpan(breakAt, start - breakAt), fontSize) : 0f;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, start - lineStart, width));
                    lineStart = start;
                    width = 0f;
                }
                breakAt = -1;
            }
            width += cw;
            prevCp = cp;
        }
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end - start;
    }

    private static float TrailingSpace(string s, int start, int end, float size)
    {
        float w = 0f;
        while (end > start && s[end - 1] == ' ') { end--; w += _measurer.CharWidth(' ', size); }
        return w;
    }
}
