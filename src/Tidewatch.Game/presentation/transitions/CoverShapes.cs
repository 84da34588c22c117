using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;

namespace Transitions;

/// <summary>
/// The outlines of the cover's pieces as white sprites the cover tints: a disc, a cloud, a band of sea with a
/// wavy crest, the round logo (a disc with a lighthouse and waves in a darker shade) and the loading ring.
/// Painted by the game once, into one texture, the first time a drawn cover asks. Also says which part of each
/// outline is fully opaque, so that what the cover reports as covered is what the window shows.
/// </summary>
public sealed class CoverShapes : IGameService
{
    /// <summary>Pixels of one shape's cell: large enough that a full-screen disc keeps a clean edge.</summary>
    public const int Cell = 256;

    /// <summary>How much darker the logo's picture is than its disc.</summary>
    public const float LogoPictureShade = 0.72f;

    /// <summary>The share of a wave band's height, from its top, that the crest may leave open.</summary>
    public const float WaveCrest = 0.25f;

    private Sprite? circle, cloud, wave, logo, ring;

    public void Attach(Game game) { }

    /// <summary>The shapes of a game (made on first use).</summary>
    public static CoverShapes Of(Game game) => game.Service<CoverShapes>();

    /// <summary>The loading sign's ring: three quarters of a circle line.</summary>
    public Sprite Ring
    {
        get
        {
            EnsurePainted();
            return ring!;
        }
    }

    /// <summary>The sprite of a shape; null for a rectangle, which is drawn as a plain colour.</summary>
    public Sprite? For(CoverShape shape)
    {
        if (shape == CoverShape.Rectangle) return null;
        EnsurePainted();
        return shape switch
        {
            CoverShape.Circle => circle,
            CoverShape.Cloud => cloud,
            CoverShape.Wave => wave,
            _ => logo,
        };
    }

    /// <summary>
    /// True when the point (u, v) of a piece's box (0..1 from its top-left corner) is fully opaque in the shape's
    /// outline. A little inside the painted edge, so edge smoothing never counts as covered.
    /// </summary>
    public static bool IsSolid(CoverShape shape, float u, float v)
    {
        if (u < 0f || v < 0f || u > 1f || v > 1f) return false;
        return shape switch
        {
            CoverShape.Circle or CoverShape.Logo => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) <= 0.495f * 0.495f,
            CoverShape.Cloud => u is >= 0.1f and <= 0.9f && v is >= 0.55f and <= 0.9f,
            CoverShape.Wave => v >= WaveCrest,
            _ => true,
        };
    }

    private void EnsurePainted()
    {
        if (ring != null) return;
        var tex = new TextureData("cover-shapes", 3 * Cell, 2 * Cell);
        Func<float, float, Vector2>[] painters = [Disc, Cloud, Wave, Logo, RingShape];
        Parallel.For(0, painters.Length, i => Paint(tex, i % 3 * Cell, i / 3 * Cell, painters[i]));
        tex.MarkChanged();
        // Each sprite stops two pixels inside its cell, so smooth sampling never reaches the neighbouring cell.
        Sprite Take(string name, int i) => new(name, tex, new UiRectangle(i % 3 * Cell + 2, i / 3 * Cell + 2, Cell - 4, Cell - 4));
        circle = Take("cover_circle", 0);
        cloud = Take("cover_cloud", 1);
        wave = Take("cover_wave", 2);
        logo = Take("cover_logo", 3);
        ring = Take("cover_ring", 4);
    }

    /// <summary>Fills one cell: the painter gives, for a point in 0..1 of the cell, its signed distance to the outline (negative inside) and its shade.</summary>
    private static void Paint(TextureData tex, int x0, int y0, Func<float, float, Vector2> shape)
    {
        const float pixel = 1f / (Cell - 4);
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                // Cell pixels map to 0..1 over the sprite's inner part, so shapes fill the sprite exactly.
                var u = (x - 2 + 0.5f) * pixel;
                var v = (y - 2 + 0.5f) * pixel;
                var r = shape(u, v);
                var alpha = Math.Clamp(0.5f - r.X / pixel, 0f, 1f);
                var shade = r.Y;
                tex.SetPixel(x0 + x, y0 + y, new Color(shade, shade, shade, alpha));
            }
        }
    }

    private static float Circle(float u, float v, float cx, float cy, float r) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    private static float Box(float u, float v, float x0, float y0, float x1, float y1, float round)
    {
        var cx = (x0 + x1) * 0.5f;
        var cy = (y0 + y1) * 0.5f;
        var qx = MathF.Abs(u - cx) - ((x1 - x0) * 0.5f - round);
        var qy = MathF.Abs(v - cy) - ((y1 - y0) * 0.5f - round);
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - round;
    }

    private static Vector2 Disc(float u, float v) => new(Circle(u, v, 0.5f, 0.5f, 0.5f), 1f);

    /// <summary>How much wider than tall a cloud is drawn; its puffs are painted round at that stretch.</summary>
    public const float CloudAspect = 2.8f;

    private static Vector2 Cloud(float u, float v)
    {
        // In display units: x runs 0..CloudAspect, y 0..1; the distance is in y units, as the edge smoothing expects.
        var x = u * CloudAspect;
        var d = Box(x, v, 0.1f, 0.5f, CloudAspect - 0.1f, 0.95f, 0.22f);
        d = MathF.Min(d, Circle(x, v, 0.55f, 0.56f, 0.28f));
        d = MathF.Min(d, Circle(x, v, 1.05f, 0.4f, 0.36f));
        d = MathF.Min(d, Circle(x, v, 1.62f, 0.34f, 0.32f));
        d = MathF.Min(d, Circle(x, v, 2.12f, 0.47f, 0.3f));
        d = MathF.Min(d, Circle(x, v, 2.46f, 0.62f, 0.22f));
        // The cell is stretched sideways when drawn, so the edge is smoothed over two pixels to stay free of steps.
        return new(d * 0.5f, 1f);
    }

    private static Vector2 Wave(float u, float v)
    {
        // Two crests across the band; the crest line stays within the top share the band may leave open.
        var crest = 0.12f + 0.09f * MathF.Sin(MathF.PI * 2f * (u * 2f + 0.25f));
        return new(crest - v, 1f);
    }

    private static Vector2 Logo(float u, float v)
    {
        var disc = Circle(u, v, 0.5f, 0.5f, 0.5f);
        // The picture: a lighthouse on a rock above two waves, inside a ring.
        var picture = MathF.Abs(Circle(u, v, 0.5f, 0.5f, 0.42f)) - 0.025f;
        var tower = Taper(u, v, 0.5f, 0.3f, 0.66f, 0.06f, 0.1f);
        picture = MathF.Min(picture, tower);
        picture = MathF.Min(picture, Box(u, v, 0.41f, 0.24f, 0.59f, 0.29f, 0.01f));
        picture = MathF.Min(picture, Circle(u, v, 0.5f, 0.21f, 0.055f));
        for (var k = 0; k < 2; k++)
        {
            var y = 0.72f + k * 0.09f;
            var line = MathF.Abs(v - (y + 0.025f * MathF.Sin(u * MathF.PI * 8f))) - 0.018f;
            picture = MathF.Min(picture, MathF.Max(line, MathF.Abs(u - 0.5f) - 0.3f));
        }
        var inPicture = Math.Clamp(0.5f - picture * (Cell - 4), 0f, 1f);
        return new(disc, 1f - (1f - LogoPictureShade) * inPicture);
    }

    /// <summary>A trapezoid standing on its base: top half-width <paramref name="top"/>, bottom half-width <paramref name="bottom"/>.</summary>
    private static float Taper(float u, float v, float cx, float y0, float y1, float top, float bottom)
    {
        var t = Math.Clamp((v - y0) / (y1 - y0), 0f, 1f);
        var half = top + (bottom - top) * t;
        var side = MathF.Abs(u - cx) - half;
        var ends = MathF.Max(y0 - v, v - y1);
        return MathF.Max(side * 0.95f, ends);
    }

    private static Vector2 RingShape(float u, float v)
    {
        var d = MathF.Abs(Circle(u, v, 0.5f, 0.5f, 0.4f)) - 0.08f;
        // Leave out the upper-left quarter, so the turning ring reads as turning.
        if (u < 0.5f && v < 0.5f) d = MathF.Max(d, MathF.Min(0.5f - u, 0.5f - v));
        return new(d, 1f);
    }
}
