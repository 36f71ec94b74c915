/*
 * Converts colours between red-green-blue and hue-saturation-brightness, and blends them in the
 * second form. FromColor finds the hue from the strongest channel, and ToColor reverses it by
 * choosing one of six 60-degree sectors. Both Lerp overloads return an HSBColor, so a caller
 * finishes with ToColor. The struct stores what it is given; red, green and blue are brought into
 * 0..1 only on the way out.
 */
using System.Globalization;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>A colour as hue (a fraction of a full turn), saturation, brightness and alpha.</summary>
public struct HSBColor
{
    /// <summary>
    /// A full turn is 1, so 1/3 is green; ToColor multiplies by 360 and does not wrap the result.
    /// </summary>
    public float h;
    public float s;
    public float b;
    public float a;

    public HSBColor(float h, float s, float b, float a) { this.h = h; this.s = s; this.b = b; this.a = a; }
    public HSBColor(float h, float s, float b) : this(h, s, b, 1f) { }
    public HSBColor(Color color) => this = FromColor(color);
    public HSBColor(Color color, float s) { this = FromColor(color); this.s = s; }

    public static HSBColor FromColor(Color color)
    {
        float r = color.R, g = color.G, bl = color.B;
        float max = MathF.Max(r, MathF.Max(g, bl));
        // Black has no hue and would divide by zero below, so only its alpha is kept.
        if (max <= 0f) return new HSBColor(0f, 0f, 0f, color.A);
        float min = MathF.Min(r, MathF.Min(g, bl));
        float d = max - min;
        float hue = 0f;
        if (max != min)
        {
            // Green is tested first, so yellow (1, 1, 0) gives 60 * (0 - 1) / 1 + 120 = 60
            // degrees.
            if (g == max) hue = 60f * (bl - r) / d + 120f;
            else if (bl == max) hue = 60f * (r - g) / d + 240f;
            else
            {
                hue = 60f * (g - bl) / d;
                // Red with more blue than green lands below 0: (1, 0, 0.5) gives -30, stored as
                // 330 / 360.
                if (bl > g) hue += 360f;
            }
            if (hue < 0f) hue += 360f;
        }
        return new HSBColor(hue / 360f, d / max, max, color.A);
    }

    public static Color ToColor(float h, float s, float v, float a)
    {
        float r = v, g = v, bl = v;
        if (s != 0f)
        {
            // Hue 1/12 at full saturation and brightness is 30 degrees: red 1, green 0 + 30 * 1 /
            // 60 = 0.5, blue 0. Exactly 360 is still red; anything above gives black.
            float max = v, d = v * s, min = v - d, hue = h * 360f;
            if (hue < 60f) { r = max; g = min + hue * d / 60f; bl = min; }
            else if (hue < 120f) { r = min + (120f - hue) * d / 60f; g = max; bl = min; }
            else if (hue < 180f) { r = min; g = max; bl = min + (hue - 120f) * d / 60f; }
            else if (hue < 240f) { r = min; g = min + (240f - hue) * d / 60f; bl = max; }
            else if (hue < 300f) { r = min + (hue - 240f) * d / 60f; g = min; bl = max; }
            else if (hue <= 360f) { r = max; g = min; bl = min + (360f - hue) * d / 60f; }
            else { r = 0f; g = 0f; bl = 0f; }
        }
        return new Color(MathX.Clamp01(r), MathX.Clamp01(g), MathX.Clamp01(bl), a);
    }

    public static Color ToColor(HSBColor c) => ToColor(c.h, c.s, c.b, c.a);
    public readonly Color ToColor() => ToColor(h, s, b, a);
    public readonly Color ToColor(float saturation) => ToColor(h, saturation, b, a);

    /// <summary>Interpolates in hue-saturation-brightness space; hue takes the shorter way round.</summary>
    public static HSBColor Lerp(HSBColor a, HSBColor b, float t)
    {
        t = MathX.Clamp01(t);
        float h, s;
        // Black carries no usable hue or saturation, so both come from the other colour and only
        // brightness and alpha fade.
        if (a.b == 0f) { h = b.h; s = b.s; }
        else if (b.b == 0f) { h = a.h; s = a.s; }
        else
        {
            s = MathX.Lerp(a.s, b.s, t);
            // A grey end has no hue either; borrowing the other's avoids a sweep through unrelated
            // colours.
            if (a.s == 0f) h = b.h;
            else if (b.s == 0f) h = a.h;
            else
            {
                // From 0.9 to 0.1 at t = 0.75 the angle runs 324 + 54 = 378, and the loops bring
                // it to 18, a hue of 0.05.
                float angle = MathX.LerpAngle(a.h * 360f, b.h * 360f, t);
                while (angle < 0f) angle += 360f;
                while (angle > 360f) angle -= 360f;
                h = angle / 360f;
            }
        }
        return new HSBColor(h, s, MathX.Lerp(a.b, b.b, t), MathX.Lerp(a.a, b.a, t));
    }

    public static HSBColor Lerp(Color a, Color b, float t) => Lerp(FromColor(a), FromColor(b), t);

    /// <summary>A colour of a hue drawn between <paramref name="in"/> and <paramref name="out"/>, full brightness.</summary>
    public static Color Random(float @in, float @out, float saturation = 0.5f) => ToColor(Rng.Range(@in, @out), saturation, 1f, 1f);

    public override readonly string ToString() =>
        "H:" + h.ToString(CultureInfo.InvariantCulture) + " S:" + s.ToString(CultureInfo.InvariantCulture) + " B:" + b.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the conversions of a few fixed colours to the log.</summary>
    public static void Test()
    {
        foreach (var c in new[] { Color.Red, Color.Green, Color.Blue, Color.White, Color.Black, Color.Grey })
            TovikDebug.Log(c + " -> " + FromColor(c) + " -> " + FromColor(c).ToColor());
    }
}
