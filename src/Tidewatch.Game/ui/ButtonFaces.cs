/*
 * Paints the button faces and the badge pixel by pixel into a single strip of square cells, then
 * registers each cell as a sprite. Ensure drives it all: it takes a normal and a pressed cell for
 * each entry of Faces and gives the last cell to the badge. Paint and PaintBadge build their
 * shapes by layering colours weighted by RoundedBoxCoverage, which also softens the edges.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The faces of the planning buttons, painted once per game into one texture and added to the UI's sprite
/// library: a rounded face with an outline and a darker lip below (the pressed face sits lower, with a
/// thinner lip). Names: button_{green,orange,grey}[_pressed] and badge. Nine-sliced with a 28-pixel border.
/// </summary>
public static class ButtonFaces
{
    private const int Cell = 96;
    /// <summary>
    /// Covers the rounded corners from side to side, which end at 2 + 22 = 24 pixels on a button
    /// and 2 + 24 = 26 on the badge, so the columns that stretch hold no curve.
    /// </summary>
    private const float Border = 28f;

    private static readonly (string Name, Color Face)[] Faces =
    [
        ("button_green", Color.FromBytes(92, 190, 74)),
        ("button_orange", Color.FromBytes(242, 146, 38)),
        ("button_grey", Color.FromBytes(140, 146, 152)),
    ];

    /// <summary>
    /// Written out by hand, so a change to Faces has to be repeated here.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["button_green", "button_green_pressed", "button_orange", "button_orange_pressed", "button_grey", "button_grey_pressed", "badge"];

    /// <summary>Adds the faces to the game's sprite library unless they are there already.</summary>
    public static void Ensure(Game game)
    {
        var library = UiSystem.Of(game).Sprites;
        // The badge is added last, so finding it means the button faces were added before it.
        if (library.Find("badge") != null) return;
        // Two cells for each face plus one for the badge: 96 * (3 * 2 + 1) = 672 pixels wide.
        var tex = new TextureData("ui-buttons", Cell * (Faces.Length * 2 + 1), Cell);
        var cell = 0;
        foreach (var (name, face) in Faces)
        {
            Paint(tex, cell, face, pressed: false);
            library.Add(new Sprite(name, tex, new UiRectangle(cell * Cell, 0, Cell, Cell), new Vector4(Border)));
            cell++;
            Paint(tex, cell, face, pressed: true);
            library.Add(new Sprite(name + "_pressed", tex, new UiRectangle(cell * Cell, 0, Cell, Cell), new Vector4(Border)));
            cell++;
        }
        PaintBadge(tex, cell);
        library.Add(new Sprite("badge", tex, new UiRectangle(cell * Cell, 0, Cell, Cell), new Vector4(Border)));
        tex.MarkChanged();
    }

    private static void Paint(TextureData tex, int cell, Color face, bool pressed)
    {
        var outline = new Color(0.11f, 0.09f, 0.08f, 1f);
        var lip = Mul(face, 0.62f);
        var shine = Lerp(face, Color.White, 0.28f);
        // Only the top edge moves when pressed, 6 pixels down; the bottom stays at 94. The lip
        // shrinks from 12 to 5 pixels, so the face's lower edge drops from 79 to 86.
        var top = pressed ? 10f : 4f;
        var lipHeight = pressed ? 5f : 12f;
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var outer = RoundedBoxCoverage(px, py, 2f, top, Cell - 2f, Cell - 2f, 22f);
                if (outer <= 0f)
                {
                    tex.SetPixel(cell * Cell + x, y, default);
                    continue;
                }
                // Inset by 3 pixels with a radius smaller by 3 (19 against 22), which keeps the
                // corners concentric and the outline even. The layers go outline, then lip, then
                // face, so the lip shows only below the face.
                var inner = RoundedBoxCoverage(px, py, 5f, top + 3f, Cell - 5f, Cell - 5f - lipHeight, 19f);
                var lipArea = RoundedBoxCoverage(px, py, 5f, top + 3f, Cell - 5f, Cell - 5f, 19f);
                var c = outline;
                if (lipArea > 0f) c = Lerp(c, lip, lipArea);
                if (inner > 0f)
                {
                    // Runs from the top edge to the face's lower edge. The shine fades out over
                    // the first 42 percent: unpressed, that is 0.42 * 80 = 33.6 pixels, ending
                    // near y = 37.6.
                    var k = (py - top) / (Cell - top - lipHeight);
                    var body = k < 0.42f ? Lerp(shine, face, k / 0.42f) : face;
                    c = Lerp(c, body, inner);
                }
                tex.SetPixel(cell * Cell + x, y, c with { A = outer });
            }
        }
    }

    private static void PaintBadge(TextureData tex, int cell)
    {
        var fill = new Color(0.09f, 0.11f, 0.15f, 0.82f);
        var edge = new Color(1f, 1f, 1f, 0.9f);
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var outer = RoundedBoxCoverage(x + 0.5f, y + 0.5f, 2f, 2f, Cell - 2f, Cell - 2f, 24f);
                var inner = RoundedBoxCoverage(x + 0.5f, y + 0.5f, 6f, 6f, Cell - 6f, Cell - 6f, 20f);
                var c = Lerp(edge, fill, inner);
                // Fill and rim are both translucent, so edge softness multiplies their own alpha:
                // 0.82 inside, 0.9 on the rim, and 0.45 where the rim covers half a pixel.
                tex.SetPixel(cell * Cell + x, y, c with { A = outer * (inner > 0f ? Lerp(edge, fill, inner).A : edge.A) });
            }
        }
    }

    /// <summary>How much of a pixel lies inside a rounded box (0..1, one pixel of soft edge).</summary>
    private static float RoundedBoxCoverage(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        // Clamps to the box shrunk by r, so the distance to that point minus r is negative inside
        // the rounded shape and positive outside. With x0 = 2 and r = 22, halfway down the side,
        // px = 2.5 gives d = -0.5 and full coverage, while px = 1.5 gives 0.5 and none. Each side
        // must be at least 2 * r long, or Math.Clamp throws.
        var cx = Math.Clamp(px, x0 + r, x1 - r);
        var cy = Math.Clamp(py, y0 + r, y1 - r);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is left alone, so the colour darkens without turning more transparent.
    /// </summary>
    private static Color Mul(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
