/*
 * Turns an item's icon description into a sprite whose picture is computed in code. SpriteFor
 * looks the icon up in a cache held by the run's services and, on a miss, stores a Sprite whose
 * callback runs Draw later. Draw samples a square from -1 to 1 on both axes, asks Part whether
 * each sample lies outside the shape, in its fill or in its accent, and averages the answers into
 * pixels. IsEdge asks Part again at shifted points to find the outline. Part builds its shapes
 * from the small point tests at the end, and apart from the cache the drawing keeps no state
 * between calls.
 */
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// Draws item icons in code: each <see cref="ItemIcon"/> becomes a small texture with its shape in the fill
/// colour, the shape's details in the accent colour and a dark outline, on a transparent ground. One
/// sprite per distinct icon, shared by every view; its texture is drawn when the sprite is first shown.
/// </summary>
public static class ItemIcons
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Dictionary<ItemIcon, Sprite> Cache = new();
    }

    /// <summary>
    /// Looked up at every access instead of being kept in a static field, so the cache follows
    /// whichever services are current.
    /// </summary>
    private static State S => EngineServices.Current.Get<State>();

    public const int Size = 64;
    /// <summary>
    /// Samples per pixel along each axis: 3 gives 9 per pixel, so alpha moves in steps of one
    /// ninth. Drawing cost grows with its square.
    /// </summary>
    private const int Samples = 3;
    /// <summary>
    /// Outline width in shape units. The 2 units of the square cover 64 pixels, so 0.075 is about
    /// 2.4 pixels.
    /// </summary>
    private const float Edge = 0.075f;

    private static Dictionary<ItemIcon, Sprite> Cache => S.Cache;

    /// <summary>The sprite of an icon (made once, its texture drawn when first shown).</summary>
    public static Sprite SpriteFor(ItemIcon icon)
    {
        if (Cache.TryGetValue(icon, out var s)) return s;
        // The lambda captures the icon, so a cache miss costs only the Sprite object; the pixels
        // wait until the callback runs.
        s = new Sprite($"Icon {icon.Shape} {icon.Color:X6}", () => Draw(icon));
        Cache[icon] = s;
        return s;
    }

    public static Sprite SpriteFor(ItemDefinition def) => SpriteFor(def.Icon);

    /// <summary>Colour of a 0xRRGGBB value.</summary>
    public static Color ToColor(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>Renders an icon into a new texture (rows bottom to top).</summary>
    public static Texture2D Draw(ItemIcon icon)
    {
        var tex = new Texture2D($"Icon {icon.Shape}", Size, Size) { WrapMode = TextureWrapMode.Clamp };
        var fill = ToColor(icon.Color);
        var accent = ToColor(icon.Accent);
        var outline = new Color(fill.R * 0.4f, fill.G * 0.4f, fill.B * 0.4f, 1f);
        const int n = Samples * Samples;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Sums over the covered samples only; a counts them and serves both as divisor for
                // the colour and as coverage.
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Takes the centre of the sample's cell and maps it to -1..1. With x = 0
                        // and sx = 0 this is (1/6) / 64 * 2 - 1, about -0.995; the last sample of
                        // x = 63 gives about +0.995.
                        float u = (x + (sx + 0.5f) / Samples) / Size * 2f - 1f;
                        float v = (y + (sy + 0.5f) / Samples) / Size * 2f - 1f;
                        int k = Part(icon.Shape, u, v);
                        if (k == 0) continue;
                        Color c;
                        // The outline is tested before the accent, so details that reach the
                        // shape's border are outlined too. The outline colour skips the shading
                        // below.
                        if (IsEdge(icon.Shape, u, v)) c = outline;
                        else
                        {
                            c = k == 2 ? accent : fill;
                            // The factor runs from about 0.88 at the bottom to 1.12 at the top, so
                            // bright channels need the clamp on the next line.
                            float shade = 1f + 0.12f * v;   // lit from above
                            c = new Color(MathX.Clamp01(c.R * shade), MathX.Clamp01(c.G * shade), MathX.Clamp01(c.B * shade), 1f);
                        }
                        r += c.R; g += c.G; b += c.B; a += 1f;
                    }
                }
                // Must come before the averaging, which would otherwise divide by zero.
                if (a <= 0f) { tex.SetPixel(x, y, Color.Clear); continue; }
                // Colour averaged over covered samples; coverage becomes alpha (smooth edges).
                tex.SetPixel(x, y, new Color(r / a, g / a, b / a, a / n));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Meant for points already inside the shape: one is an edge when a step of Edge left, right,
    /// up or down leaves it. Holes count as outside, so the gear's centre hole gets an outline as
    /// well.
    /// </summary>
    private static bool IsEdge(IconShape shape, float u, float v) =>
        Part(shape, u + Edge, v) == 0 || Part(shape, u - Edge, v) == 0 || Part(shape, u, v + Edge) == 0 || Part(shape, u, v - Edge) == 0;

    // ---- shapes: 0 outside, 1 fill, 2 accent; u right, v up, both -1..1 ----

    private static readonly float[] TrianglePts = [-0.75f, -0.6f, 0.75f, -0.6f, 0f, 0.75f];
    /// <summary>
    /// The base, 0.43 to each side at v = -0.05, lies inside the drop's circle (about 0.46 wide
    /// there), so the two parts join without a gap.
    /// </summary>
    private static readonly float[] DropTop = [-0.43f, -0.05f, 0.43f, -0.05f, 0f, 0.82f];
    private static readonly float[] BoltPts = [0.15f, 0.85f, -0.45f, -0.05f, -0.05f, -0.05f, -0.2f, -0.85f, 0.45f, 0.1f, 0.05f, 0.1f];
    private static readonly float[] RockPts = [-0.75f, -0.55f, -0.6f, 0.2f, -0.15f, 0.6f, 0.35f, 0.5f, 0.75f, 0.05f, 0.62f, -0.55f];
    private static readonly float[] RockFacet = [-0.35f, 0.1f, -0.1f, 0.4f, 0.2f, 0.3f, 0f, 0f];
    /// <summary>
    /// The tip at u = 0.38 lies inside the body ellipse, which ends at 0.5, so tail and body
    /// overlap.
    /// </summary>
    private static readonly float[] FishTail = [0.38f, 0f, 0.85f, 0.42f, 0.85f, -0.42f];
    /// <summary>
    /// Four steps, each 0.4 wide and 0.35 high, rising to the right.
    /// </summary>
    private static readonly float[] StairsPts = [-0.8f, -0.7f, 0.8f, -0.7f, 0.8f, 0.7f, 0.4f, 0.7f, 0.4f, 0.35f, 0f, 0.35f, 0f, 0f, -0.4f, 0f, -0.4f, -0.35f, -0.8f, -0.35f];
    private static readonly float[] GunGrip = [-0.45f, -0.05f, -0.15f, -0.05f, -0.3f, -0.7f, -0.6f, -0.7f];
    private static readonly float[] BarPts = [-0.8f, -0.4f, 0.8f, -0.4f, 0.55f, 0.3f, -0.55f, 0.3f];
    /// <summary>
    /// The lower corners lie on the slanted sides of BarPts: at v = 0.16 these are 0.6 from the
    /// middle. Change both arrays together.
    /// </summary>
    private static readonly float[] BarTop = [-0.6f, 0.16f, 0.6f, 0.16f, 0.55f, 0.3f, -0.55f, 0.3f];

    /// <summary>
    /// Classifies one point. IsEdge also passes points slightly beyond -1..1, so each case must
    /// cope with them. Within a case the order of tests decides which part covers another.
    /// </summary>
    internal static int Part(IconShape shape, float u, float v)
    {
        switch (shape)
        {
            case IconShape.Square:
                if (!Box(u, v, 0f, 0f, 0.7f, 0.7f)) return 0;
                return MathF.Abs(u - v) < 0.12f ? 2 : 1;
            case IconShape.Circle:
                if (!Circ(u, v, 0f, 0f, 0.75f)) return 0;
                return MathF.Abs(u) / 0.15f + MathF.Abs(v) / 0.55f < 1f ? 2 : 1;
            case IconShape.Triangle:
                if (!Poly(u, v, TrianglePts)) return 0;
                return Circ(u, v, 0f, -0.2f, 0.16f) ? 2 : 1;
            case IconShape.Diamond:
                if (MathF.Abs(u) / 0.62f + MathF.Abs(v) / 0.85f >= 1f) return 0;
                return MathF.Abs(u) / 0.25f + MathF.Abs(v - 0.15f) / 0.35f < 1f ? 2 : 1;
            case IconShape.Hexagon:
                if (Hex(u, v) >= 0.78f) return 0;
                return Hex(u, v) < 0.4f ? 2 : 1;
            case IconShape.Star:
            {
                float r = MathF.Sqrt(u * u + v * v);
                float a = MathF.Atan2(u, v);
                float sector = MathF.Tau / 5f;
                // The angle is measured from straight up. t is 0 on the axis of a star point and 1
                // halfway between two, so the limit below falls from 0.82 at the tips to 0.35 in
                // the notches.
                float t = MathF.Abs(MathX.Repeat(a + sector * 0.5f, sector) - sector * 0.5f) / (sector * 0.5f);
                float limit = 0.35f + (0.82f - 0.35f) * (1f - t);
                if (r >= limit) return 0;
                return r < 0.18f ? 2 : 1;
            }
            case IconShape.Drop:
                if (!Circ(u, v, 0f, -0.25f, 0.5f) && !Poly(u, v, DropTop)) return 0;
                return Ellipse(u, v, -0.18f, -0.3f, 0.1f, 0.18f) ? 2 : 1;
            case IconShape.Bolt:
                return Poly(u, v, BoltPts) ? 1 : 0;
            case IconShape.Cross:
                return (MathF.Abs(u) < 0.25f && MathF.Abs(v) < 0.75f) || (MathF.Abs(v) < 0.25f && MathF.Abs(u) < 0.75f) ? 1 : 0;
            case IconShape.Log:
            {
                bool body = Box(u, v, -0.05f, 0f, 0.65f, 0.32f) || Circ(u, v, 0.6f, 0f, 0.32f);
                if (!body) return 0;
                float d = MathF.Sqrt((u - 0.6f) * (u - 0.6f) + v * v);
                // Cut end of the log: an accent disc up to 0.1, a ring of fill up to 0.15, accent
                // again up to 0.26, then a rim of fill.
                return d < 0.26f && (d < 0.1f || d > 0.15f) ? 2 : 1;
            }
            case IconShape.Rock:
                if (!Poly(u, v, RockPts)) return 0;
                return Poly(u, v, RockFacet) ? 2 : 1;
            case IconShape.Gear:
            {
                float r = MathF.Sqrt(u * u + v * v);
                if (r < 0.22f) return 0;
                float a = MathF.Atan2(u, v);
                // The cosine peaks eight times per turn, giving eight teeth out to 0.82 with gaps
                // at 0.62; one tooth points straight up.
                float limit = MathF.Cos(8f * a) > 0.2f ? 0.82f : 0.62f;
                if (r >= limit) return 0;
                return r < 0.33f ? 2 : 1;
            }
            case IconShape.Chip:
            {
                if (Box(u, v, 0f, 0f, 0.55f, 0.55f)) return Box(u, v, 0f, 0f, 0.27f, 0.27f) ? 2 : 1;
                for (int i = -1; i <= 1; i++)
                {
                    // Three pins per side, at -0.3, 0 and 0.3. Each reaches from 0.54 to 0.82, so
                    // it starts just under the body's edge at 0.55.
                    float p = i * 0.3f;
                    if (Box(u, v, p, 0.68f, 0.07f, 0.14f) || Box(u, v, p, -0.68f, 0.07f, 0.14f) ||
                        Box(u, v, 0.68f, p, 0.14f, 0.07f) || Box(u, v, -0.68f, p, 0.14f, 0.07f)) return 2;
                }
                return 0;
            }
            case IconShape.Cell:
                if (!Box(u, v, 0f, -0.05f, 0.38f, 0.72f) && !Box(u, v, 0f, 0.75f, 0.16f, 0.09f)) return 0;
                return Box(u, v, 0f, -0.05f, 0.26f, 0.13f) ? 2 : 1;
            case IconShape.Meat:
            {
                // The bone runs up and right out of the joint.
                float bu = (u + v) * 0.7071f, bv = (v - u) * 0.7071f;
                // Tested in axes turned by 45 degrees, bu along the bone and bv across it: a shaft
                // with two knobs at its end. It comes before the meat, so the bone stays visible
                // where they overlap.
                bool bone = (bu > 0.25f && bu < 0.8f && MathF.Abs(bv) < 0.08f) || Circ(bu, bv, 0.82f, 0.07f, 0.1f) || Circ(bu, bv, 0.82f, -0.07f, 0.1f);
                if (bone) return 2;
                if (!Ellipse(u, v, -0.12f, -0.08f, 0.6f, 0.48f)) return 0;
                return Ellipse(u, v, -0.25f, -0.05f, 0.22f, 0.14f) ? 2 : 1;
            }
            case IconShape.Fish:
                if (Circ(u, v, -0.45f, 0.08f, 0.07f) && Ellipse(u, v, -0.1f, 0f, 0.6f, 0.35f)) return 2;
                return Ellipse(u, v, -0.1f, 0f, 0.6f, 0.35f) || Poly(u, v, FishTail) ? 1 : 0;
            case IconShape.Fruit:
                // Leaf and stem come first, so the stem shows over the top of the fruit.
                if (Ellipse(u, v, 0.2f, 0.64f, 0.2f, 0.09f) || Box(u, v, 0f, 0.56f, 0.04f, 0.12f)) return 2;
                return Circ(u, v, 0f, -0.12f, 0.62f) ? 1 : 0;
            case IconShape.Box:
                if (!Box(u, v, 0f, 0f, 0.72f, 0.62f)) return 0;
                return MathF.Abs(u) < 0.08f || MathF.Abs(v - 0.3f) < 0.05f ? 2 : 1;
            case IconShape.Boards:
            {
                if (!Box(u, v, 0f, 0f, 0.72f, 0.8f)) return 0;
                if (Box(u, v, 0f, 0.35f, 0.72f, 0.07f) || Box(u, v, 0f, -0.35f, 0.72f, 0.07f)) return 2;
                // Splits the width of 1.44 into four planks of 0.36 and marks the outer 0.03 of
                // each as seam. At u = 0 the distance from a plank's middle is 0.18, so a seam
                // runs there.
                return MathF.Abs(MathX.Repeat(u + 0.72f, 0.36f) - 0.18f) > 0.15f ? 2 : 1;
            }
            case IconShape.Block:
            {
                // The front face below, the top face leaning back above it in the lighter colour.
                if (Box(u, v, 0f, -0.3f, 0.8f, 0.32f))
                    return MathF.Abs(MathX.Repeat(u + 0.8f, 0.4f) - 0.2f) > 0.18f ? 2 : 1;
                // Sideways shift of the top face, growing with height: at v = 0.22 it is 0.1, so
                // the face spans -0.7 to 0.9. It starts at 0.02, where the front face ends.
                float back = (v - 0.02f) * 0.5f;
                return v >= 0.02f && v < 0.5f && u > -0.8f + back && u < 0.8f + back ? 2 : 0;
            }
            case IconShape.Board:
            {
                if (!Box(u, v, 0f, 0f, 0.88f, 0.2f)) return 0;
                return MathF.Abs(v - 0.06f) < 0.025f || (MathF.Abs(v + 0.08f) < 0.025f && u > -0.4f) ? 2 : 1;
            }
            case IconShape.Window:
                if (!Box(u, v, 0f, 0f, 0.72f, 0.72f)) return 0;
                return Box(u, v, 0f, 0f, 0.58f, 0.58f) && MathF.Abs(u) > 0.06f && MathF.Abs(v) > 0.06f ? 2 : 1;
            case IconShape.Door:
                if (!Box(u, v, 0f, -0.05f, 0.45f, 0.82f)) return 0;
                return Circ(u, v, 0.28f, -0.05f, 0.08f) ? 2 : 1;
            case IconShape.Stairs:
                return Poly(u, v, StairsPts) ? 1 : 0;
            case IconShape.Coin:
            {
                float r = MathF.Sqrt(u * u + v * v);
                if (r >= 0.76f) return 0;
                return r > 0.5f && r < 0.59f ? 2 : 1;
            }
            case IconShape.Pearl:
                if (!Circ(u, v, 0f, 0f, 0.66f)) return 0;
                return Circ(u, v, -0.22f, 0.22f, 0.16f) ? 2 : 1;
            case IconShape.Gun:
                if (Box(u, v, 0f, 0.15f, 0.2f, 0.09f) || Circ(u, v, 0.86f, 0.2f, 0.09f)) return 2;
                return Box(u, v, -0.05f, 0.15f, 0.55f, 0.2f) || Box(u, v, 0.6f, 0.2f, 0.26f, 0.08f) || Poly(u, v, GunGrip) ? 1 : 0;
            case IconShape.Coil:
            {
                float r = MathF.Sqrt(u * u + v * v);
                // The space between the two rings counts as outside, so it stays transparent and
                // both rings get outlines.
                if (r > 0.45f && r < 0.72f) return 1;
                if (r > 0.18f && r < 0.32f) return 2;
                return Box(u, v, 0.55f, -0.62f, 0.22f, 0.07f) ? 1 : 0;
            }
            case IconShape.Bar:
                if (!Poly(u, v, BarPts)) return 0;
                return Poly(u, v, BarTop) ? 2 : 1;
            default:
                // A shape with no case of its own is drawn as a plain square without accent.
                return Box(u, v, 0f, 0f, 0.7f, 0.7f) ? 1 : 0;
        }
    }

    /// <summary>
    /// hw and hh are half sizes. The comparison is strict, so a point on the border is outside, as
    /// in Circ and Ellipse.
    /// </summary>
    private static bool Box(float u, float v, float cx, float cy, float hw, float hh) => MathF.Abs(u - cx) < hw && MathF.Abs(v - cy) < hh;

    private static bool Circ(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) < r * r;

    private static bool Ellipse(float u, float v, float cx, float cy, float rx, float ry)
    {
        float a = (u - cx) / rx, b = (v - cy) / ry;
        return a * a + b * b < 1f;
    }

    /// <summary>"Radius" of a point in a flat-topped hexagon metric.</summary>
    private static float Hex(float u, float v)
    {
        float au = MathF.Abs(u), av = MathF.Abs(v);
        // The flat top and bottom lie at v = ±limit and the side corners at u = ±limit / 0.866;
        // for the limit 0.78 that is about 0.90.
        return MathF.Max(au * 0.866f + av * 0.5f, av);
    }

    /// <summary>Even-odd point-in-polygon over (x, y) pairs.</summary>
    private static bool Poly(float u, float v, float[] pts)
    {
        bool inside = false;
        int n = pts.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = pts[2 * i], yi = pts[2 * i + 1], xj = pts[2 * j], yj = pts[2 * j + 1];
            // Flips for each edge crossed by a ray going right from the point. The first test also
            // skips horizontal edges, so the division never meets yj equal to yi. For TrianglePts
            // at (0, 0) the slanted edges cross at about -0.42 and 0.42; only the second lies to
            // the right, so one flip means inside.
            if ((yi > v) != (yj > v) && u < (xj - xi) * (v - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
