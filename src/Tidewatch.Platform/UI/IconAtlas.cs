using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.UI;

/// <summary>
/// The game's icons, drawn by the game itself at start into one texture: each icon is a few shapes (circles,
/// rings, arcs, capsules, rounded boxes, polygons, stars) given in 0..1 of its cell by content/ui/icons.json,
/// painted with a dark outline and smooth edges from their signed distances. Also a plain white sprite, a circle
/// and rounded panels for nine-slice stretching. Every sprite goes into the game's <see cref="SpriteLibrary"/>
/// under its name.
/// </summary>
public static class IconAtlas
{
    /// <summary>
    /// Shapes follow a change of this size because they are fractions, but the 28-pixel borders of
    /// the two panel sprites do not and would need adjusting with it.
    /// </summary>
    public const int Cell = 96;
    public const int Columns = 10;

    private static readonly Color Outline = new(0.11f, 0.09f, 0.08f, 1f);
    private static readonly Color Gold = Color.FromBytes(255, 196, 40);
    private static readonly Color Steel = Color.FromBytes(214, 224, 232);
    private static readonly Color Wood = Color.FromBytes(150, 92, 48);
    private static readonly Color Blue = Color.FromBytes(64, 132, 230);
    private static readonly Color White = Color.White;

    /// <summary>Draws the icons of <paramref name="icons"/> and the utility sprites and registers them. Returns the texture.</summary>
    public static TextureData Build(SpriteLibrary library, IconsContent icons)
    {
        var names = icons.Icons.Keys.ToArray();
        var rows = (names.Length + 4 + Columns - 1) / Columns;
        var tex = new TextureData("ui-icons", Columns * Cell, Math.Max(1, rows) * Cell);
        // Cells are separate parts of the pixel array, so they are painted in parallel.
        Parallel.For(0, names.Length, i =>
        {
            var p = new IconPainter();
            Draw(icons, icons.Icons[names[i]], p);
            var (x, y) = CellOrigin(i);
            p.Render(tex, x, y, Cell);
        });
        for (var i = 0; i < names.Length; i++)
        {
            var (x, y) = CellOrigin(i);
            library.Add(new Sprite(names[i], tex, new UiRectangle(x, y, Cell, Cell)));
        }
        // Utility sprites after the icons.
        var k = names.Length;
        // The white box keeps clear of its cell's edges: a filtered sample at the edge of the atlas wraps round to
        // the far side, and a cell painted to its edge would draw a line along the icon there.
        Utility(tex, library, k++, "white", p => p.Box(0.5f, 0.5f, 0.4f, 0.4f, 0f, White), Vector4.Zero, inset: 0.45f);
        Utility(tex, library, k++, "circle", p => p.Circle(0.5f, 0.5f, 0.48f, White), Vector4.Zero);
        Utility(tex, library, k++, "panel", p => p.Box(0.5f, 0.5f, 0.48f, 0.48f, 0.22f, White), new Vector4(28, 28, 28, 28));
        Utility(tex, library, k, "panel_outline", p =>
        {
            p.Box(0.5f, 0.5f, 0.48f, 0.48f, 0.22f, Outline);
            p.Box(0.5f, 0.5f, 0.44f, 0.44f, 0.19f, White);
        }, new Vector4(28, 28, 28, 28));
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// The game's own icon for desktops and window lists: a shield with a sword over an island in the sea, on a
    /// rounded tile, drawn at <paramref name="size"/> pixels square with a clear background.
    /// </summary>
    public static TextureData GameIcon(int size)
    {
        var tex = new TextureData("tidewatch-icon", size, size);
        var p = new IconPainter { OutlineWidth = 0.02f };
        var sea = Color.FromBytes(34, 112, 170);
        var foam = Color.FromBytes(190, 232, 250);
        var sand = Color.FromBytes(236, 208, 140);
        var grass = Color.FromBytes(96, 170, 70);
        // The tile ends 0.03 from the edge, which leaves room for the 0.02 outline; anything
        // beyond the square would be cut off by Render.
        p.Box(0.5f, 0.5f, 0.47f, 0.47f, 0.2f, sea);
        p.Capsule(0.2f, 0.3f, 0.3f, 0.3f, 0.022f, foam);
        p.Capsule(0.72f, 0.62f, 0.82f, 0.62f, 0.022f, foam);
        p.Capsule(0.16f, 0.66f, 0.24f, 0.66f, 0.022f, foam);
        p.Box(0.5f, 0.82f, 0.34f, 0.1f, 0.1f, sand);
        p.Box(0.5f, 0.8f, 0.26f, 0.065f, 0.065f, grass);
        // The sword first, so the shield stands in front of it.
        p.Poly(Steel, 0.74f, 0.1f, 0.82f, 0.18f, 0.42f, 0.58f, 0.34f, 0.5f);
        p.Capsule(0.24f, 0.5f, 0.42f, 0.68f, 0.035f, Gold);
        p.Capsule(0.31f, 0.61f, 0.2f, 0.72f, 0.04f, Wood);
        p.Circle(0.18f, 0.74f, 0.045f, Gold);
        p.Poly(Blue, 0.32f, 0.2f, 0.68f, 0.2f, 0.68f, 0.5f, 0.5f, 0.76f, 0.32f, 0.5f);
        // Stops at 0.7 on its sides because the shield's slanted edge is at about 0.709 there, so
        // the stripe stays within the blue.
        p.Poly(Steel, 0.465f, 0.2f, 0.535f, 0.2f, 0.535f, 0.7f, 0.5f, 0.76f, 0.465f, 0.7f);
        p.Poly(Steel, 0.32f, 0.37f, 0.68f, 0.37f, 0.68f, 0.43f, 0.32f, 0.43f);
        p.Render(tex, 0, 0, size);
        tex.MarkChanged();
        return tex;
    }

    /// <summary>The ten corners of a five-pointed star, point up, centred a little low in the cell.</summary>
    private static float[] StarPoints(float outer, float inner)
    {
        var pts = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            pts[i * 2] = 0.5f + MathF.Cos(a) * r;
            pts[i * 2 + 1] = 0.53f + MathF.Sin(a) * r;
        }
        return pts;
    }

    /// <summary>
    /// Cells run left to right, then down. The integer division must come before the
    /// multiplication: index 13 gives column 3 and row 1, so (288, 96).
    /// </summary>
    private static (int X, int Y) CellOrigin(int index) => (index % Columns * Cell, index / Columns * Cell);

    /// <summary>
    /// Paints and registers one helper cell. With a zero outline width Render skips its outline
    /// pass, so only the shapes added by the callback appear.
    /// </summary>
    private static void Utility(TextureData tex, SpriteLibrary library, int index, string name, Action<IconPainter> draw, Vector4 border, float inset = 0f)
    {
        var p = new IconPainter { OutlineWidth = 0f };
        draw(p);
        var (x, y) = CellOrigin(index);
        p.Render(tex, x, y, Cell);
        // The inset is a fraction of the cell taken off each side of the sprite's rectangle; the
        // whole cell is still painted.
        var r = inset > 0 ? new UiRectangle(x + Cell * inset, y + Cell * inset, Cell * (1 - 2 * inset), Cell * (1 - 2 * inset)) : new UiRectangle(x, y, Cell, Cell);
        library.Add(new Sprite(name, tex, r, border));
    }

    /// <summary>Paints one icon's shapes in order (its content was checked when it was read).</summary>
    private static void Draw(IconsContent icons, IconShape[] shapes, IconPainter p)
    {
        foreach (var shape in shapes)
        {
            var c = icons.ColorOf(shape.Color) ?? Color.White;
            var (kind, v) = shape.Values();
            switch (kind)
            {
                case IconShape.CircleName: p.Circle(v[0], v[1], v[2], c); break;
                case IconShape.CapsuleName: p.Capsule(v[0], v[1], v[2], v[3], v[4], c); break;
                case IconShape.BoxName: p.Box(v[0], v[1], v[2], v[3], v[4], c); break;
                case IconShape.ArcName: p.Arc(v[0], v[1], v[2], v[3], v[4], v[5], c, shape.FromTop); break;
                case IconShape.PolyName: p.Poly(c, v); break;
                case IconShape.StarName: p.Poly(c, StarPoints(v[0], v[1])); break;
            }
        }
    }
}

/// <summary>Collects shapes in 0..1 of a cell and paints them: all outlines first, then the fills in order.</summary>
internal sealed class IconPainter
{
    // Each shape's distance function, colour, and bounds (min x, min y, max x, max y) in 0..1 of the cell.
    private readonly List<(Func<Vector2, float> Distance, Color Color, Vector4 Bounds)> shapes = new();

    /// <summary>
    /// The distance must be in cell fractions, negative inside and zero on the edge. The bounds
    /// must enclose the whole shape, because Render skips pixels outside them; bounds that are too
    /// large only cost time.
    /// </summary>
    private void Add(Func<Vector2, float> distance, Color c, float x0, float y0, float x1, float y1) =>
        shapes.Add((distance, c, new Vector4(x0, y0, x1, y1)));

    /// <summary>Outline width as a fraction of the cell.</summary>
    public float OutlineWidth { get; set; } = 0.035f;

    public void Circle(float cx, float cy, float r, Color c)
    {
        var center = new Vector2(cx, cy);
        Add(p => Vector2.Distance(p, center) - r, c, cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>
    /// The round ends reach r beyond both points: the coin's bar from 0.33 to 0.67 with radius 0.06
    /// covers 0.27 to 0.73. Equal end points give a circle.
    /// </summary>
    public void Capsule(float ax, float ay, float bx, float by, float r, Color c)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        Add(p => SegmentDistance(p, a, b) - r, c, Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r);
    }

    public void Box(float cx, float cy, float hw, float hh, float round, Color c)
    {
        var center = new Vector2(cx, cy);
        // The box is shrunk by the corner radius here and grown back by it in the distance, which
        // rounds the corners. The radius must not exceed the smaller half size, or this goes
        // negative.
        var half = new Vector2(hw - round, hh - round);
        Add(p =>
        {
            var q = Vector2.Abs(p - center) - half;
            // The first term measures outside the shrunken box, the second is the negative depth
            // inside it. At the centre of the panel sprite q is -0.26 both ways, giving -0.26 -
            // 0.22 = -0.48.
            return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - round;
        }, c, cx - hw, cy - hh, cx + hw, cy + hh);
    }

    /// <summary>A band of a circle between two angles (degrees, 0 pointing right or up with fromTop, clockwise on screen).</summary>
    public void Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg, Color c, bool fromTop = false)
    {
        var center = new Vector2(cx, cy);
        var offset = fromTop ? -90f : 0f;
        var a0 = (fromDeg + offset) * MathF.PI / 180f;
        var a1 = (toDeg + offset) * MathF.PI / 180f;
        // Centres of the two round caps, at the middle of the band's width.
        var e0 = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        var reach = r + width;
        Add(p =>
        {
            var d = p - center;
            // Atan2 gives -180 to 180 degrees, so angles below the start are raised by full turns:
            // for the restart arc, straight up is -90, becomes 270, and lies within 40 to 330.
            // Angles are never lowered, so the start, offset included, must not be under -180.
            var ang = MathF.Atan2(d.Y, d.X);
            while (ang < a0) ang += MathF.PI * 2f;
            if (ang <= a1) return MathF.Abs(d.Length() - r) - width * 0.5f;
            return Math.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
        }, c, cx - reach, cy - reach, cx + reach, cy + reach);
    }

    /// <summary>A polygon from x, y pairs (any simple shape).</summary>
    public void Poly(Color c, params float[] xy)
    {
        // Points are copied out of the argument, and a leftover odd number is ignored. With no
        // points the bounds stay inverted and nothing is drawn.
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in pts)
        {
            minX = Math.Min(minX, q.X);
            minY = Math.Min(minY, q.Y);
            maxX = Math.Max(maxX, q.X);
            maxY = Math.Max(maxY, q.Y);
        }
        Add(p =>
        {
            var d = float.MaxValue;
            var inside = false;
            // Starting j at the last point includes the edge that closes the polygon.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                d = Math.Min(d, SegmentDistance(p, pts[j], pts[i]));
                // Flips for each edge crossed by a ray going right from p; an odd count means
                // inside. In the play triangle, (0.4, 0.4) crosses only the upper edge, at x =
                // 0.66. The first test also skips level edges, which would divide by zero.
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
            }
            return inside ? -d : d;
        }, c, minX, minY, maxX, maxY);
    }

    public void Render(TextureData tex, int x0, int y0, int size)
    {
        var px = 1f / size;
        var outline = OutlineWidth;
        var outlineColor = new Color(0.11f, 0.09f, 0.08f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples the pixel's centre, so shapes are not shifted by half a pixel.
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var acc = new Color(0, 0, 0, 0);
                // Shapes whose bounds (grown by the outline and a pixel) miss the pixel add nothing.
                var grow = outline + px;
                // All outlines go down before any fill, so overlapping shapes share one outer
                // outline and no dark line shows where a later fill meets an earlier one.
                if (outline > 0f)
                {
                    foreach (var (dist, _, b) in shapes)
                    {
                        // Subtracting the width grows the shape by that much on all sides; the
                        // fill later covers the inner part.
                        if (Near(b, p, grow)) acc = Over(acc, outlineColor, Coverage(dist(p) - outline, px));
                    }
                }
                foreach (var (dist, color, b) in shapes)
                {
                    if (Near(b, p, px)) acc = Over(acc, color, Coverage(dist(p), px));
                }
                // Blending is done on premultiplied colours, so they are divided by alpha before
                // storing; otherwise soft edges would darken. Zero alpha is handled apart to avoid
                // dividing by zero.
                tex.SetPixel(x0 + x, y0 + y, acc.A <= 0f ? Color.Clear : new Color(acc.R / acc.A, acc.G / acc.A, acc.B / acc.A, acc.A));
            }
        }
    }

    /// <summary>
    /// Bounds hold the minimum corner in X and Y and the maximum in Z and W. One pixel of growth is
    /// enough because coverage ends half a pixel outside the edge.
    /// </summary>
    private static bool Near(Vector4 b, Vector2 p, float grow) =>
        p.X >= b.X - grow && p.Y >= b.Y - grow && p.X <= b.Z + grow && p.Y <= b.W + grow;

    // Premultiplied "over".
    private static Color Over(Color dst, Color src, float coverage)
    {
        // The source colour is not premultiplied, the destination is. Opaque white at half
        // coverage over clear gives 0.5 in all four channels.
        var a = src.A * coverage;
        if (a <= 0f) return dst;
        return new Color(src.R * a + dst.R * (1 - a), src.G * a + dst.G * (1 - a), src.B * a + dst.B * (1 - a), a + dst.A * (1 - a));
    }

    /// <summary>
    /// Turns distance into a ramp one pixel wide: 0.5 on the edge, 1 from half a pixel inside, 0
    /// from half a pixel outside, and 0.25 a quarter pixel outside.
    /// </summary>
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends, which is what rounds a capsule's
        // tips. A segment of almost no length is treated as a point, which avoids dividing by
        // zero.
        var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
