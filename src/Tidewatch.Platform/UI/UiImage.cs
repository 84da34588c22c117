using System.Numerics;

namespace Tidewatch.Platform.UI;

public enum UiImageType
{
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part is drawn, by <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}

public enum UiFillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: Left or Right; vertical: Top or Bottom; radial: any of the four.</summary>
public enum UiFillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>A sprite (or a plain colour without one) drawn into the element's rectangle.</summary>
public sealed class UiImage : UiGraphic, IHasFillAmount
{
    private Sprite? sprite;
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            Version++;
        }
    }

    public UiImageType Type { get; set; } = UiImageType.Simple;
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Horizontal;
    public UiFillOrigin FillOrigin { get; set; } = UiFillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    public override Vector2 PreferredSize => sprite?.Size ?? new Vector2(-1f, -1f);

    internal override void Build(UiDrawBuilder b)
    {
        if (b.TintAlpha <= 0f) return;
        var r = Rect.LocalRect;
        if (PreserveAspect && sprite != null && sprite.Size.X > 0 && sprite.Size.Y > 0) r = FitAspect(r, sprite.Size.X / sprite.Size.Y);
        var tex = sprite?.Texture;
        var grey = Greyscale;
        switch (Type)
        {
            case UiImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                BuildSliced(b, r, sprite);
                break;
            case UiImageType.Filled:
                Span<Vector2> poly = stackalloc Vector2[UiFillGeometry.MaxPoints];
                var n = UiFillGeometry.Polygon(FillMethod, FillOrigin, FillClockwise, fillAmount, poly);
                for (var i = 1; i + 1 < n; i++)
                {
                    b.List.AddTriangle(tex, grey, V(b, r, poly[0]), V(b, r, poly[i]), V(b, r, poly[i + 1]));
                }
                break;
            default:
                b.Quad(tex, grey, r.Min, new Vector2(r.X + r.Width, r.Y), r.Max, new Vector2(r.X, r.Y + r.Height),
                    Uv(0, 0), Uv(1, 0), Uv(1, 1), Uv(0, 1), b.Tint);
                break;
        }
    }

    private UiVertex V(UiDrawBuilder b, UiRectangle r, Vector2 n) =>
        b.Vertex(new Vector2(r.X + n.X * r.Width, r.Y + n.Y * r.Height), Uv(n.X, n.Y), b.Tint);

    private Vector2 Uv(float u, float v) => sprite?.Uv(u, v) ?? new Vector2(u, v);

    private void BuildSliced(UiDrawBuilder b, UiRectangle r, Sprite s)
    {
        // Border in local units (one sprite pixel is one unit), shrunk evenly when the rectangle is too small.
        var border = s.Border;
        var kx = border.X + border.Z > r.Width ? r.Width / (border.X + border.Z) : 1f;
        var ky = border.Y + border.W > r.Height ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [r.X, r.X + border.X * kx, r.X + r.Width - border.Z * kx, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + border.Y * ky, r.Y + r.Height - border.W * ky, r.Y + r.Height];
        Span<float> us = [0f, border.X / s.Size.X, 1f - border.Z / s.Size.X, 1f];
        Span<float> vs = [0f, border.Y / s.Size.Y, 1f - border.W / s.Size.Y, 1f];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                b.Quad(s.Texture, Greyscale,
                    new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i], ys[j + 1]),
                    s.Uv(us[i], vs[j]), s.Uv(us[i + 1], vs[j]), s.Uv(us[i + 1], vs[j + 1]), s.Uv(us[i], vs[j + 1]), b.Tint);
            }
        }
    }

    private static UiRectangle FitAspect(UiRectangle r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new UiRectangle(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new UiRectangle(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

/// <summary>The visible part of a filled image as a convex polygon (a fan from point 0) in 0..1 of its rectangle, y down.</summary>
public static class UiFillGeometry
{
    public const int MaxPoints = 12;

    /// <summary>Writes the polygon into <paramref name="points"/> and returns how many points it has (0 when empty).</summary>
    public static int Polygon(UiFillMethod method, UiFillOrigin origin, bool clockwise, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case UiFillMethod.Horizontal:
            {
                var (x0, x1) = origin == UiFillOrigin.Right ? (1f - amount, 1f) : (0f, amount);
                return Box(points, x0, 0f, x1, 1f);
            }
            case UiFillMethod.Vertical:
            {
                var (y0, y1) = origin == UiFillOrigin.Bottom ? (1f - amount, 1f) : (0f, amount);
                return Box(points, 0f, y0, 1f, y1);
            }
            default:
                return Radial(origin, clockwise, amount, points);
        }
    }

    /// <summary>The area of a polygon made by <see cref="Polygon"/> (shoelace formula).</summary>
    public static float Area(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    private static int Box(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new Vector2(x0, y0);
        p[1] = new Vector2(x1, y0);
        p[2] = new Vector2(x1, y1);
        p[3] = new Vector2(x0, y1);
        return 4;
    }

    private static int Radial(UiFillOrigin origin, bool clockwise, float amount, Span<Vector2> p)
    {
        var start = origin switch
        {
            UiFillOrigin.Top => new Vector2(0f, -1f),
            UiFillOrigin.Right => new Vector2(1f, 0f),
            UiFillOrigin.Bottom => new Vector2(0f, 1f),
            _ => new Vector2(-1f, 0f),
        };
        var n = 0;
        var center = new Vector2(0.5f, 0.5f);
        p[n++] = center;
        var end = amount * 360f;
        // Step through the square's corners (every 45° from an axis) so that each edge of the fan is straight.
        for (var a = 0f; ; a += 45f)
        {
            var angle = Math.Min(a, end);
            p[n++] = center + OnSquare(start, clockwise ? angle : -angle);
            if (angle >= end) break;
        }
        return n;
    }

    private static Vector2 OnSquare(Vector2 start, float degrees)
    {
        // y points down, so this turns clockwise on screen for positive degrees.
        var t = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(t);
        var d = new Vector2(start.X * c - start.Y * s, start.X * s + start.Y * c);
        var m = Math.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d * (0.5f / m);
    }
}
