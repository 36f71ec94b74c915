/*
 * Draws the interface over the finished 3D picture in three layers, each covering the one before:
 * world texts, widgets, then the immediate-mode commands. For the widgets, Draw gets a list from
 * UISystem, gives each item a key (KeyOf) and an area (Bounds), and lets UIBatches choose an order
 * with fewer GPU draws; DrawItem then draws each one as text or as a sprite. Text goes through the
 * shared FontSet and textures through the TextureCache. The counter _draws is told of each shape
 * drawn and each clip change, and must be reset at the start of the frame for DrawCalls to hold.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Raylib_cs;
using EColor = Island.Engine.Color;
using RColor = Raylib_cs.Color;
using URect = Island.Engine.UI.Rect;

namespace Island.App.Window;

/// <summary>Draws the widget layer's draw list and the immediate-mode labels in screen space.</summary>
public sealed class UIRenderer
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Kept between frames so its storage is reused; BuildDrawList fills it, and the indices
    /// UIBatches hands back point into it.
    /// </summary>
    private readonly List<UIDrawItem> _items = new();

    public UIRenderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        // The fonts report their glyph draws to the same counter as the shapes. A FontSet holds
        // one counter, so a second renderer built on it would take over the count.
        fonts.Draws = _draws;
    }

    private readonly GpuDraws _draws = new();
    private readonly UIBatches _batches = new();

    // Batch keys besides textures (their ids are positive): the shapes drawn as quads, as triangles, and the glyphs.
    private const int QuadShapes = 0, TriangleShapes = -1, Glyphs = -2;

    /// <summary>What an item's drawing adds to the batch, as <see cref="DrawSprite"/> and the fonts draw it.</summary>
    private int KeyOf(in UIDrawItem item)
    {
        // The tests follow the order of DrawSprite's branches (pie, texture, shape), so a change
        // there needs one here. A wrong key costs draws or skews the count but leaves the picture
        // alone, because UIBatches keeps overlapping items in order.
        if (item.Graphic is UIText) return Glyphs;
        var image = item.Graphic as UIImage;
        var sprite = image != null ? image.Sprite : (item.Graphic as UIPanel)?.Sprite;
        // A partly filled radial image is drawn as a plain coloured pie even if its sprite has a
        // texture, so it must not join that texture's batch.
        if (image != null && image.Filled && image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f) return QuadShapes;
        // Get may upload the texture here, before anything of the widget layer is drawn. If it
        // gives null, the item falls through to its sprite's shape, as it does in DrawSprite.
        if (sprite?.Texture != null && _textures.Get(sprite.Texture) is Texture2D tex) return (int)tex.Id;
        // An item without a sprite counts as a plain rectangle, and so does a rounded one whose
        // corner comes out under half a pixel.
        return (sprite?.Shape ?? SpriteShape.Rectangle) switch
        {
            SpriteShape.Rectangle or SpriteShape.Ring => QuadShapes,
            SpriteShape.RoundedRectangle when MathF.Min(sprite!.CornerRadius * item.Scale, MathF.Max(1f, MathF.Min(item.Rect.Width, item.Rect.Height)) * 0.5f) < 0.5f => QuadShapes,
            _ => TriangleShapes,
        };
    }

    /// <summary>The area an item may paint, a pixel wider all round: a text's lines may run past its box.</summary>
    private static URect Bounds(in UIDrawItem item)
    {
        var r = item.Rect;
        // Too small an area would let UIBatches move an item past a text it really touches, so the
        // box is widened to the lines. The placing repeats DrawWidgetText and must change with it.
        if (item.Graphic is UIText t && t.VisibleLineCount > 0)
        {
            float widest = 0f;
            for (int i = 0; i < t.VisibleLineCount; i++) widest = MathF.Max(widest, t.Lines[i].Width * item.Scale);
            float height = t.VisibleLineCount * t.LineHeight * item.Scale;
            // A line wider than its box gives a negative remainder and sticks out: 140 pixels in a
            // box of 100 with a factor of 0.5 start 20 pixels left of it.
            float x = r.X + (r.Width - widest) * t.Alignment.Horizontal(), y = r.Y + (r.Height - height) * t.Alignment.VerticalFromTop();
            r = URect.MinMax(MathF.Min(r.X, x), MathF.Min(r.Y, y), MathF.Max(r.XMax, x + widest), MathF.Max(r.YMax, y + height + item.Scale * t.EffectiveFontSize * 0.2f));
        }
        return URect.MinMax(r.X - 1f, r.Y - 1f, r.XMax + 1f, r.YMax + 1f);
    }

    /// <summary>The GPU draws the interface was sent in this frame (its batches' runs, see <see cref="GpuDraws"/>).</summary>
    public int DrawCalls => _draws.Count;

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 gives 128. The clamp keeps
    /// brighter colours from overflowing the byte: 1 gives 255.5, cut to 255.
    /// </summary>
    public static RColor ToRaylib(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static Rectangle R(URect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>World texts, projected through the view camera, under the widgets.</summary>
    private void DrawWorldTexts()
    {
        var texts = Island.Engine.Rendering.TextMesh.AllEnabled;
        if (texts.Count == 0) return;
        var cam = SceneRenderer.ViewCamera();
        if (cam == null) return;
        foreach (var t in texts)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text)) continue;
            var sp = cam.WorldToScreenPoint(t.Transform.Position);
            // A point behind the camera or before the near plane would still project to some place
            // on the screen, so it is dropped by its depth.
            if (sp.Z <= cam.NearClipPlane) continue;
            // The text's height in pixels at its distance: 50 pixels a unit, a character size of
            // 0.5 and a scale of 2 give 50. The absolute value keeps a mirrored object's text from
            // a negative size.
            float size = cam.PixelsPerWorldUnitAt(sp.Z) * t.CharacterSize * MathF.Abs(t.Transform.LossyScale.Y);
            if (size < 3f) continue;
            var text = TextLayout.ToDisplay(t.Text);
            // With wrapping off the width of 0 is no limit, and only the text's own breaks make
            // lines.
            TextLayout.Wrap(text, size, 0f, false, _guiLines);
            float lineH = _fonts.LineHeight(size);
            float w = 0f;
            foreach (var l in _guiLines) w = MathF.Max(w, l.Width);
            // The anchor is the fraction of the text block that lies on the projected point.
            // Screen points count y from the bottom and drawing from the top, hence the flip:
            // height 720, y 500 and two lines of 20 with anchor 0.5 start at 720 - 500 - 20 = 200.
            float x0 = sp.X - w * t.Anchor.X, y0 = Island.Engine.Rendering.Screen.Height - sp.Y - _guiLines.Count * lineH * t.Anchor.Y;
            var color = ToRaylib(t.Color);
            for (int i = 0; i < _guiLines.Count; i++)
                _fonts.DrawLine(text, _guiLines[i].Start, _guiLines[i].Length, new Vector2(x0 + (w - _guiLines[i].Width) * t.Anchor.X, y0 + i * lineH), size, color, false);
        }
    }

    public void Draw()
    {
        // The 3-D pass ended with its batch sent.
        _draws.Reset();
        DrawWorldTexts();
        UISystem.BuildDrawList(_items);
        // Drawn batch by batch: items of one texture and clip together, wherever no overlap forbids it.
        _batches.Begin(_items.Count);
        // Items are added in list order, so an index from First or Next is also the index in
        // _items.
        foreach (var item in _items) _batches.Add(KeyOf(item), Bounds(item), item.Clipped, item.Clip);
        bool scissor = false;
        URect current = default;
        for (int b = 0; b < _batches.Count; b++)
            for (int i = _batches.First(b); i >= 0; i = _batches.Next(i))
            {
                var item = _items[i];
                // The scissor is touched only when it differs from the last item's, since each
                // change breaks a batch. The clip rectangle of an unclipped item is not compared,
                // as it has no effect.
                if (item.Clipped != scissor || (scissor && item.Clip != current))
                {
                    if (scissor) EndScissor();
                    scissor = item.Clipped;
                    current = item.Clip;
                    if (scissor) BeginScissor(item.Clip);
                }
                DrawItem(item);
            }
        // A clip left on by the last item would also cut the commands drawn below.
        if (scissor) EndScissor();

        // These are drawn in the order they were issued, without regrouping or clipping, so a
        // later command covers an earlier one.
        foreach (var cmd in Gui.Commands)
        {
            var style = cmd.Style;
            if (style.Background.A > 0f) Rectangle(R(cmd.Rect), ToRaylib(style.Background * cmd.Tint));
            DrawText(cmd.Text, cmd.Rect, style.FontSize, ToRaylib(style.TextColor * cmd.Tint), style.Alignment, style.WordWrap, false);
        }
    }

    // A clip change sends the batch.
    private void BeginScissor(URect clip)
    {
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        // Raylib sends its pending vertices when the scissor starts or ends, so the counter has to
        // close its run at the same points.
        _draws.Flush();
    }

    private void EndScissor()
    {
        Raylib.EndScissorMode();
        _draws.Flush();
    }

    private void Rectangle(Rectangle r, RColor color)
    {
        Raylib.DrawRectangleRec(r, color);
        _draws.Batch(GpuDraws.Kind.Quads);
    }

    private void DrawItem(in UIDrawItem item)
    {
        var color = ToRaylib(item.Color);
        switch (item.Graphic)
        {
            case UIText t:
                DrawWidgetText(t, item.Rect, item.Scale, color);
                break;
            case UIImage img:
                // Both rectangles are passed: the filled part says what to paint, the whole one
                // keeps the shape's centre and proportions.
                DrawSprite(img.Sprite, img.FilledRect(item.Rect), color, img, item.Rect, item.Scale, item.Rotation);
                break;
            case UIPanel p:
                DrawSprite(p.Sprite, item.Rect, color, null, item.Rect, item.Scale, item.Rotation);
                break;
        }
        // The glyphs count themselves as they are drawn.
        int key = KeyOf(item);
        // A positive key is a texture id and is counted as such; the shapes pass 0.
        if (key != Glyphs) _draws.Batch(key == TriangleShapes ? GpuDraws.Kind.Triangles : GpuDraws.Kind.Quads, key > 0 ? (uint)key : 0);
    }

    /// <summary>
    /// Here r is the part to paint, full the whole box and turn an angle in degrees, clockwise on
    /// screen. A missing sprite, or one whose texture cannot be had, is drawn as a shape.
    /// </summary>
    private void DrawSprite(Sprite? sprite, URect r, RColor color, UIImage? image, URect full, float scale, float turn)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        bool radial = image != null && image.Filled && image.FillMethod == FillMethod.Radial360;
        if (radial && image!.FillAmount <= 0f) return;
        // Taken from the whole box, so a partly filled ring or circle neither shifts nor shrinks.
        var c = new Vector2(full.X + full.Width * 0.5f, full.Y + full.Height * 0.5f);
        float radius = MathF.Min(full.Width, full.Height) * 0.5f;
        // A fill of 0.25 sweeps from -90 to 0 degrees, the upper right quarter. A full one skips
        // this and is drawn as the ordinary sprite.
        if (radial && image!.FillAmount < 1f)
        {
            // a clockwise pie from the top; Raylib's angles run clockwise from +x on screen
            Raylib.DrawCircleSector(c, radius, -90f, -90f + 360f * image.FillAmount, 48, color);
            return;
        }
        if (sprite?.Texture != null && _textures.Get(sprite.Texture) is Texture2D tex)
        {
            // Without a region the whole texture is used. The negative height below makes Raylib
            // flip the source.
            var reg = sprite.Region ?? new URect(0, 0, tex.Width, tex.Height);
            var src = new Rectangle(reg.X, reg.Y, reg.Width, -reg.Height); // rows are stored bottom up
            if (image != null && image.Filled && image.FillMethod != FillMethod.Radial360)
            {
                // The shares of the box that are kept, and below them where the kept part starts,
                // so the image is cut rather than squeezed. If the top half of a 64-row region is
                // kept, fy is 0.5 and oyTop 0, and srcY lands 32 rows up, on the upper half of the
                // picture.
                float fx = full.Width > 0 ? r.Width / full.Width : 1f, fy = full.Height > 0 ? r.Height / full.Height : 1f;
                float ox = full.Width > 0 ? (r.X - full.X) / full.Width : 0f, oyTop = full.Height > 0 ? (r.Y - full.Y) / full.Height : 0f;
                // texture y runs up, screen y down: the kept screen band maps to the texture band from the top
                float srcY = reg.Y + reg.Height * (1f - oyTop - fy);
                src = new Rectangle(reg.X + reg.Width * ox, srcY, reg.Width * fx, -reg.Height * fy);
            }
            // With a turn, Raylib places the origin point at the target's x and y, so both are set
            // to the centre to spin the sprite in place.
            if (turn == 0f) Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0f, color);
            else Raylib.DrawTexturePro(tex, src, new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width, r.Height),
                new Vector2(r.Width * 0.5f, r.Height * 0.5f), turn, color);
            return;
        }
        // A point of the rectangle by its fractions (0..1 from the top left), turned about the centre.
        float cos = MathF.Cos(turn * MathF.PI / 180f), sin = MathF.Sin(turn * MathF.PI / 180f);
        // Because y runs down, a positive turn is clockwise: in a box 40 by 20 turned by 90
        // degrees, P(0.5, 0), the middle of the top, lands 10 pixels right of the centre.
        Vector2 P(float u, float v)
        {
            float x = (u - 0.5f) * r.Width, y = (v - 0.5f) * r.Height;
            return new Vector2(c.X + x * cos - y * sin, c.Y + x * sin + y * cos);
        }
        float stroke = MathF.Max(2f, MathF.Min(r.Width, r.Height) * 0.15f);
        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.RoundedRectangle:
                {
                    float shorter = MathF.Max(1f, MathF.Min(r.Width, r.Height));
                    float corner = MathF.Min(sprite!.CornerRadius * scale, shorter * 0.5f);
                    // Raylib wants the roundness as a share of half the shorter side: a corner of
                    // 8 on a side of 40 gives 0.4. The cap above keeps it at 1 or less.
                    if (corner < 0.5f) Raylib.DrawRectangleRec(R(r), color);
                    else Raylib.DrawRectangleRounded(R(r), corner * 2f / shorter, 8, color);
                    break;
                }
            case SpriteShape.Circle:
                if (r.Width == full.Width && r.Height == full.Height)
                    Raylib.DrawEllipse((int)c.X, (int)c.Y, full.Width * 0.5f, full.Height * 0.5f, color);
                else
                {
                    BeginScissor(r);
                    Raylib.DrawEllipse((int)c.X, (int)c.Y, full.Width * 0.5f, full.Height * 0.5f, color);
                    EndScissor();
                }
                break;
            case SpriteShape.Ring:
                // Thickness is a share of the radius: 0.25 on a radius of 20 leaves a hole of 15.
                // Clamping keeps the inner radius within 0 and the outer one.
                Raylib.DrawRing(c, radius * (1f - MathX.Clamp01(sprite!.Thickness)), radius, 0f, 360f, 48, color);
                break;
            case SpriteShape.TriangleUp:
                // Raylib culls triangles wound the other way, so the corners here and in the cases
                // below go counter-clockwise as seen on screen.
                Raylib.DrawTriangle(P(0.5f, 0f), P(0f, 1f), P(1f, 1f), color);
                break;
            case SpriteShape.TriangleDown:
                Raylib.DrawTriangle(P(0f, 0f), P(0.5f, 1f), P(1f, 0f), color);
                break;
            case SpriteShape.TriangleLeft:
                Raylib.DrawTriangle(P(0f, 0.5f), P(1f, 1f), P(1f, 0f), color);
                break;
            case SpriteShape.TriangleRight:
                Raylib.DrawTriangle(P(0f, 0f), P(0f, 1f), P(1f, 0.5f), color);
                break;
            case SpriteShape.Cross:
                Raylib.DrawLineEx(P(0f, 0f), P(1f, 1f), stroke, color);
                Raylib.DrawLineEx(P(1f, 0f), P(0f, 1f), stroke, color);
                break;
            case SpriteShape.Check:
                Raylib.DrawLineEx(P(0.12f, 0.55f), P(0.42f, 0.85f), stroke, color);
                Raylib.DrawLineEx(P(0.42f, 0.85f), P(0.9f, 0.18f), stroke, color);
                break;
            case SpriteShape.Chevrons:
                // Two chevrons pointing ahead: speed.
                for (int k = 0; k < 2; k++)
                {
                    // The second chevron starts 0.4 of the width further on, where the first one's
                    // tip is, and ends at 0.88.
                    float o = k * 0.4f;
                    Raylib.DrawLineEx(P(0.08f + o, 0.15f), P(0.48f + o, 0.5f), stroke, color);
                    Raylib.DrawLineEx(P(0.48f + o, 0.5f), P(0.08f + o, 0.85f), stroke, color);
                }
                break;
            case SpriteShape.ArrowUp:
                // An arrow rising from a ground line: a jump.
                Raylib.DrawTriangle(P(0.5f, 0.02f), P(0.14f, 0.42f), P(0.86f, 0.42f), color);
                Raylib.DrawLineEx(P(0.5f, 0.4f), P(0.5f, 0.78f), stroke * 1.4f, color);
                Raylib.DrawLineEx(P(0.1f, 0.94f), P(0.9f, 0.94f), stroke, color);
                break;
            case SpriteShape.Padlock:
                {
                    // The body in the lower part, the shackle's arch above it, a dark keyhole.
                    float w = r.Width, h = r.Height;
                    var body = new Rectangle(r.X + w * 0.14f, r.Y + h * 0.44f, w * 0.72f, h * 0.54f);
                    float th = MathF.Max(2f, w * 0.11f);
                    var top = new Vector2(r.X + w * 0.5f, r.Y + h * 0.44f);
                    float outer = w * 0.27f;
                    // Angles run clockwise from +x, so 180 to 360 is the upper half of the ring,
                    // centred on the body's top edge.
                    Raylib.DrawRing(top, outer - th, outer, 180f, 360f, 24, color);
                    // The two short legs start half a pixel inside the arch and run on into the
                    // body, which hides the seams.
                    Raylib.DrawRectangleRec(new Rectangle(top.X - outer, top.Y - 0.5f, th, h * 0.06f), color);
                    Raylib.DrawRectangleRec(new Rectangle(top.X + outer - th, top.Y - 0.5f, th, h * 0.06f), color);
                    Raylib.DrawRectangleRounded(body, 0.25f, 6, color);
                    // The keyhole's alpha follows the icon's, so it fades along with it: 255 gives
                    // 178.
                    var hole = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.7f));
                    Raylib.DrawCircleV(new Vector2(top.X, body.Y + body.Height * 0.42f), MathF.Max(1.5f, w * 0.07f), hole);
                    Raylib.DrawRectangleRec(new Rectangle(top.X - MathF.Max(1f, w * 0.03f), body.Y + body.Height * 0.42f, MathF.Max(2f, w * 0.06f), body.Height * 0.32f), hole);
                    break;
                }
            default:
                if (turn == 0f) Raylib.DrawRectangleRec(R(r), color);
                else Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, r.Width, r.Height), new Vector2(r.Width * 0.5f, r.Height * 0.5f), turn, color);
                break;
        }
    }

    /// <summary>
    /// The lines were measured at the widget's own size, so widths, line height and font size are
    /// all multiplied by the scale here. Only the first VisibleLineCount lines are drawn.
    /// </summary>
    private void DrawWidgetText(UIText t, URect screen, float scale, RColor color)
    {
        var lines = t.Lines;
        int visible = t.VisibleLineCount;
        float size = t.EffectiveFontSize * scale;
        float lineH = t.LineHeight * scale;
        string text = t.DisplayText;
        var align = t.Alignment;
        float total = visible * lineH;
        // The spare height is shared out by the alignment: two lines of 20 in a box of 100 with a
        // factor of 0.5 start 30 down.
        float y = screen.Y + (screen.Height - total) * align.VerticalFromTop();
        bool bold = t.FontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        for (int i = 0; i < visible; i++)
        {
            var line = lines[i];
            float w = line.Width * scale;
            float x = screen.X + (screen.Width - w) * align.Horizontal();
            _fonts.DrawLine(text, line.Start, line.Length, new Vector2(x, y + i * lineH), size, color, bold);
        }
    }

    /// <summary>
    /// Shared by DrawWorldTexts and DrawText; nothing here clears it, so both rely on Wrap to
    /// replace its lines, which hold only until the next call.
    /// </summary>
    private readonly List<TextLine> _guiLines = new();

    /// <summary>
    /// Unlike DrawWidgetText this lays the text out on each call at its final pixel size, so the
    /// widths need no scaling.
    /// </summary>
    private void DrawText(string raw, URect r, float size, RColor color, TextAnchor align, bool wrap, bool bold)
    {
        var text = TextLayout.ToDisplay(raw, markupLineBreaks: false);
        TextLayout.Wrap(text, size, r.Width, wrap, _guiLines);
        float lineH = _fonts.LineHeight(size);
        float y = r.Y + (r.Height - _guiLines.Count * lineH) * align.VerticalFromTop();
        for (int i = 0; i < _guiLines.Count; i++)
        {
            var line = _guiLines[i];
            float x = r.X + (r.Width - line.Width) * align.Horizontal();
            _fonts.DrawLine(text, line.Start, line.Length, new Vector2(x, y + i * lineH), size, color, bold);
        }
    }
}
