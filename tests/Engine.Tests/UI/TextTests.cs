using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class TextTests
{
    [Theory]
    [InlineData("生命*能量", "生命\n能量")]
    [InlineData(@"Line one\nLine two", "Line one\nLine two")]
    [InlineData("a\r\nb\rc", "a\nb\nc")]
    [InlineData("<color=#ff0000>红</color><b>粗</b>", "红粗")]
    [InlineData("5 < 6 > 4", "5 < 6 > 4")]          // not a tag
    [InlineData("", "")]
    public void Display_text_turns_break_marks_into_lines_and_drops_tags(string text, string expected) =>
        Assert.Equal(expected, TextLayout.ToDisplay(text));

    [Fact]
    public void Break_marks_can_be_switched_off_per_text()
    {
        _ = new UIWorld();
        var t = new SceneObject("t").AddComponent<UIText>();
        t.MarkupLineBreaks = false;
        t.Text = "2*3";
        Assert.Equal("2*3", t.DisplayText);
    }

    private static List<string> Wrap(string text, float width, float size = 10f)
    {
        TextLayout.Measurer = EstimatedTextMeasurer.Instance; // CJK 10 wide, Latin 5.5, space 3 at size 10
        var lines = new List<TextLine>();
        TextLayout.Wrap(text, size, width, wrap: true, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    [Theory]
    [InlineData("hello world", 40f, new[] { "hello", "world" })]            // breaks at the space, which is dropped
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("你好世界再见", 30f, new[] { "你好世", "界再见" })]             // between any two CJK characters
    [InlineData("你好，世界", 20f, new[] { "你", "好，", "世界" })]              // a comma never starts a line
    [InlineData("abcdefghij", 20f, new[] { "abc", "def", "ghi", "j" })]   // an over-long word is cut
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("Wood 木材x2", 33f, new[] { "Wood", "木材x2" })]
    public void Lines_wrap_at_spaces_and_between_CJK_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void Preferred_height_counts_the_laid_out_lines()
    {
        var w = new UIWorld();
        var t = UIFactory.CreateText(w.Canvas.Transform, "t", "生命*能量*饮水", 20);
        t.RectTransform.SizeDelta = new Vector2(400f, 30f);
        float line = EstimatedTextMeasurer.Instance.LineHeight(20);
        Assert.Equal(3, t.Lines.Count);
        Assert.Equal(3 * line, t.PreferredHeight, 3);
        Assert.Equal(1, t.VisibleLineCount);   // the rest is cut by the rectangle

        // narrower: each two-character line wraps again
        t.RectTransform.SizeDelta = new Vector2(25f, 30f);
        Assert.Equal(6 * line, t.PreferredHeight, 3);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var w = new UIWorld();
        var t = UIFactory.CreateText(w.Canvas.Transform, "t", "一二三四五六七八九十", 40);
        t.RectTransform.SizeDelta = new Vector2(100f, 30f);
        t.BestFit = true;
        t.MinSize = 5;
        t.MaxSize = 40;
        // ten one-em characters in 100 units: size 12 wraps to two 14.4-high lines (28.8 of 30); 13 would need 31.2
        Assert.Equal(12f, t.EffectiveFontSize);
        Assert.Equal(2, t.Lines.Count);
        t.Wrap = false;   // without wrapping only one line of ten at size 10 fits the width
        Assert.Equal(10f, t.EffectiveFontSize);
        Assert.Single(t.Lines);
    }

    [Fact]
    public void Changing_the_text_or_the_width_redoes_the_layout()
    {
        var w = new UIWorld();
        var t = UIFactory.CreateText(w.Canvas.Transform, "t", "one", 10);
        t.RectTransform.SizeDelta = new Vector2(100f, 100f);
        Assert.Single(t.Lines);
        t.Text = "one*two";
        Assert.Equal(2, t.Lines.Count);
        t.Text = "aaaa bbbb cccc";
        Assert.Single(t.Lines);
        t.RectTransform.SizeDelta = new Vector2(30f, 100f);
        Assert.Equal(3, t.Lines.Count);
    }
}
