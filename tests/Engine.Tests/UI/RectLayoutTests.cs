/*
 * Checks how RectTransform turns anchors, pivot, position and size into rectangles, how the canvas
 * scales to the screen, and how UILayoutGroup arranges children. Two spaces are in use: CanvasRect
 * is in canvas units with y up, ScreenRect in pixels counted from the top left. A default UIWorld
 * is 1280x720 at scale 1, so both have the same unit there and differ only in the direction of y.
 * Rectangles are read straight after a change, while layout groups are run by calling LayoutNow.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent: the 1280x720 canvas. Expected rectangles in canvas units (y up).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]     // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 40f, 10f, 660f, 200f, 40f)]             // top-left corner, inset
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 50f, 50f, 1225f, 5f, 50f, 50f)]                // bottom-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1260f, 680f)]          // stretch with margins
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 80f, 0f, 0f, 1280f, 80f)]                // bottom bar
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 0f, 0f, 0f, 30f, 320f, 345f, 640f, 30f)]     // half width, pivot left
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pvX, float pvY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        var world = new UIWorld();
        var rt = UIFactory.CreateRect(world.Canvas.Transform, "w");
        // Size is the anchor span times the parent's size plus the size delta. For the stretched
        // row that is 1280 - 20 = 1260 wide, centred on 640, so x = 640 - 630 = 10. For the
        // half-width row it is 0.5 * 1280 = 640, with the left pivot at 0.25 * 1280 = 320.
        rt.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pvX, pvY), new(posX, posY), new(sdX, sdY));
        var r = rt.CanvasRect;
        Assert.Equal(x, r.X, 3); Assert.Equal(y, r.Y, 3); Assert.Equal(w, r.Width, 3); Assert.Equal(h, r.Height, 3);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_scaled_with_it()
    {
        var world = new UIWorld();
        var parent = UIFactory.CreateRect(world.Canvas.Transform, "p");
        // Centred on (640, 360), the parent covers x 440 to 840 and y 260 to 460.
        parent.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var child = UIFactory.CreateRect(parent.Transform, "c");
        // Pinned by its own top-right corner, 10 in from the parent's: the right edge is 840 - 10
        // = 830 and the top 460 - 10 = 450, so the corner is at (780, 430).
        child.Set(new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-10f, -10f), new(50f, 20f));
        Assert.Equal(new Rect(780f, 430f, 50f, 20f), child.CanvasRect);

        // the parent doubles about its centre (640, 360): the child's corner moves out with it
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Read again after the scaling, with no step between. Distances from the centre double:
        // 640 + 2 * 140 = 920 and 360 + 2 * 70 = 500.
        var r = child.CanvasRect;
        Assert.Equal(920f, r.X, 3); Assert.Equal(500f, r.Y, 3); Assert.Equal(100f, r.Width, 3); Assert.Equal(40f, r.Height, 3);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.41421f)]   // width ratio 1, height ratio 2: blended halfway in log space
    public void The_canvas_scales_its_reference_resolution_to_the_screen(int sw, int sh, float expected)
    {
        var world = new UIWorld(sw, sh);
        // For 1280x1440 the blend is the geometric mean of the two ratios, the square root of 1 *
        // 2 = 1.41421, and not their average of 1.5.
        Assert.Equal(expected, world.Canvas.ScaleFactor, 4);
        // a widget centred at the canvas middle stays centred on any screen, scaled
        var rt = UIFactory.CreateRect(world.Canvas.Transform, "w");
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var s = rt.ScreenRect;
        Assert.Equal(sw / 2f, s.Center.X, 2);
        Assert.Equal(sh / 2f, s.Center.Y, 2);
        // The size is 100 canvas units, so its pixels grow with the scale: 200 at 2560x1440 and 50
        // at 640x360.
        Assert.Equal(100f * expected, s.Width, 2);
    }

    [Fact]
    public void Screen_rectangles_count_from_the_top_left()
    {
        var world = new UIWorld();
        var rt = UIFactory.CreateRect(world.Canvas.Transform, "top");
        // Touches the canvas's top-left corner. In canvas units its y would be 720 - 50 = 670; on
        // the screen it must be 0.
        rt.Set(new(0f, 1f), new(0f, 1f), new(0f, 1f), Vector2.Zero, new(100f, 50f));
        Assert.Equal(new Rect(0f, 0f, 100f, 50f), rt.ScreenRect);
    }

    [Fact]
    public void Size_setters_keep_the_anchors()
    {
        var world = new UIWorld();
        var rt = UIFactory.CreateRect(world.Canvas.Transform, "bar");
        // Stretched across the parent with a delta of -40, so the width is 1280 - 40 = 1240. The
        // vertical setter below must leave that alone.
        rt.Set(new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 1f), Vector2.Zero, new(-40f, 30f));
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, 120f);
        Assert.Equal(1240f, rt.Width, 3);
        Assert.Equal(120f, rt.Height, 3);
        Assert.Equal(new Vector2(0f, 0.5f), rt.AnchorMin);

        // The anchors still span the full width, so the size delta has to become 300 - 1280 = -980
        // to give a width of 300.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300f);
        Assert.Equal(300f, rt.Width, 3);

        // Measured inward from the right edge: 1280 - 20 - 100 = 1160.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Right, 20f, 100f);
        var r = rt.CanvasRect;
        Assert.Equal(1160f, r.X, 3);
        Assert.Equal(100f, r.Width, 3);
    }

    [Fact]
    public void Offsets_move_the_corners()
    {
        var world = new UIWorld();
        var rt = UIFactory.CreateRect(world.Canvas.Transform, "w");
        rt.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);
        // The margins come off both sides: 1280 - 10 - 30 = 1240 and 720 - 20 - 40 = 660.
        Assert.Equal(new Rect(10f, 20f, 1240f, 660f), rt.CanvasRect);
        Assert.Equal(new Vector2(10f, 20f), rt.OffsetMin);
        // The upper offset is measured from the top-right anchor, so positive right and top
        // margins read back as negative numbers.
        Assert.Equal(new Vector2(-30f, -40f), rt.OffsetMax);
    }

    [Fact]
    public void A_vertical_layout_stacks_children_inside_its_padding_and_fits_its_content()
    {
        var world = new UIWorld();
        var list = UIFactory.CreateRect(world.Canvas.Transform, "list");
        // A starting height of 10 is too small for any item, so the height checked later can only
        // come from FitContent. With its pivot at the top, the list grows downward.
        list.Set(new(0f, 1f), new(0f, 1f), new(0f, 1f), Vector2.Zero, new(300f, 10f));
        var g = list.GameObject.AddComponent<UILayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 4f;
        // Lets the group set the children's width: 300 - 10 - 10 = 280 in place of their own 50.
        // Their height stays at 40.
        g.ControlChildSize = true;
        g.FitContent = true;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = UIFactory.CreateRect(list.Transform, "item" + i);
            items[i].SizeDelta = new Vector2(50f, 40f);
        }
        items[1].GameObject.SetActive(false); // inactive children take no room
        g.LayoutNow();
        Assert.Equal(5f + 40f + 4f + 40f + 5f, list.Height, 3);
        var a = items[0].ScreenRect; var c = items[2].ScreenRect;
        Assert.Equal(new Rect(10f, 5f, 280f, 40f), a);
        // The third item moves up into the second place: 5 + 40 + 4 = 49.
        Assert.Equal(new Rect(10f, 49f, 280f, 40f), c);
    }

    [Fact]
    public void A_horizontal_layout_aligns_its_row_and_honours_left_padding()
    {
        var world = new UIWorld();
        var row = UIFactory.CreateRect(world.Canvas.Transform, "row");
        row.Set(new(0f, 1f), new(0f, 1f), new(0f, 1f), Vector2.Zero, new(1000f, 100f));
        var g = row.GameObject.AddComponent<UILayoutGroup>();
        g.Kind = LayoutKind.Horizontal;
        g.ChildAlignment = TextAnchor.MiddleLeft;
        // Only the left side is padded, so the row starts at 265 and its second child at 265 + 100
        // + 10 = 375.
        g.Padding = new RectOffset(265, 0, 0, 0);
        g.Spacing = 10f;
        var a = UIFactory.CreateRect(row.Transform, "a"); a.SizeDelta = new(100f, 50f);
        var b = UIFactory.CreateRect(row.Transform, "b"); b.SizeDelta = new(60f, 20f);
        g.LayoutNow();
        // The children keep their own sizes and are centred in the height of 100: (100 - 50) / 2 =
        // 25, and (100 - 20) / 2 = 40 for the second.
        Assert.Equal(new Rect(265f, 25f, 100f, 50f), a.ScreenRect);
        Assert.Equal(new Rect(375f, 40f, 60f, 20f), b.ScreenRect);

        g.ChildAlignment = TextAnchor.MiddleRight;
        // Changes the padding object in place, then lays out again by hand. With no padding on the
        // right, the last child must end at the row's edge, 1000.
        g.Padding.Left = 0;
        g.LayoutNow();
        Assert.Equal(1000f, b.ScreenRect.XMax, 3);
    }
}
