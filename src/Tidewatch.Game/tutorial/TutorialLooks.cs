using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;

namespace Tutorial;

/// <summary>
/// The tutorials' own sprites, painted once per game into one texture beside the icon atlas (the hand itself is
/// the atlas's "hand"): a speech bubble's tail (a rounded triangle with the bubble's outline, its point down)
/// and a soft glow (a ring whose alpha falls off smoothly both ways) that highlights a target.
/// </summary>
public static class TutorialLooks
{
    public const string Tail = "tutorial_tail";
    public const string Glow = "tutorial_glow";
    private const int Cell = 128;

    public static void Ensure(Game game)
    {
        var library = UiSystem.Of(game).Sprites;
        if (library.Find(Glow) != null) return;
        var tex = new TextureData("ui-tutorial", Cell * 2, Cell);
        PaintTail(tex, 0);
        PaintGlow(tex, Cell);
        tex.MarkChanged();
        library.Add(new Sprite(Tail, tex, new UiRectangle(0, 0, Cell, Cell)));
        library.Add(new Sprite(Glow, tex, new UiRectangle(Cell, 0, Cell, Cell)));
    }

    private static void PaintTail(TextureData tex, int ox)
    {
        var outline = new Color(0.11f, 0.09f, 0.08f, 1f);
        // The tail's top edge meets the bubble's bottom edge; the outline runs down both slanted sides only.
        var a = new Vector2(14, 0);
        var b = new Vector2(Cell - 14, 0);
        var tip = new Vector2(Cell * 0.5f, Cell - 10);
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = Math.Max(SideDistance(p, a, tip), SideDistance(p, tip, b));
                if (p.Y < 0) d = Math.Max(d, -p.Y);
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                var inner = Math.Clamp(0.5f - (d + 7f), 0f, 1f);
                var c = Lerp(outline, Color.White, inner);
                tex.SetPixel(ox + x, y, c with { A = cover });
            }
        }
    }

    // Signed distance to the line through a and b, positive outside the tail (its corners run down the left side and up the right).
    private static float SideDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        var n = new Vector2(-e.Y, e.X);
        return Vector2.Dot(p - a, n);
    }

    private static void PaintGlow(TextureData tex, int ox)
    {
        var centre = new Vector2(Cell * 0.5f);
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / (Cell * 0.5f);
                // Brightest at 0.72 of the radius, fading to nothing at the edge and halfway to the centre.
                var k = r < 0.72f ? Smooth((r - 0.36f) / 0.36f) : Smooth((1f - r) / 0.28f);
                tex.SetPixel(ox + x, y, new Color(1f, 0.95f, 0.55f, k * 0.9f));
            }
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
