using System.Numerics;

namespace Tidewatch.Platform.UI;

public enum TextHorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn past the rectangle.</summary>
    Overflow,

    /// <summary>
    /// Lines that do not fit in the height are left out: the last ones, or the first ones for text aligned to the
    /// bottom (a log keeps its newest lines).
    /// </summary>
    Truncate,
}

/// <summary>A letter or inline sprite placed by the layout: top-left of its line box in the label's local space.</summary>
public struct PlacedGlyph
{
    /// <summary>
    /// A full Unicode code point, with surrogate pairs already joined; 0 for a sprite.
    /// </summary>
    public int Codepoint;
    /// <summary>
    /// While Layout runs, X counts from the line's start and Y is 0; Place then replaces both with
    /// the final position.
    /// </summary>
    public Vector2 Position;
    public float Size;
    public float Advance;
    public bool Bold;
    public bool HasColor;
    public Color Color;
    public Sprite? Sprite;
    /// <summary>
    /// Index of the glyph's first UTF-16 unit in the source, or the start of the run for a sprite.
    /// </summary>
    public int SourceIndex;
    /// <summary>
    /// Index of the glyph's entry in the line ranges; it is rewritten when wrapping moves the glyph
    /// down.
    /// </summary>
    public int Line;
}

/// <summary>What a layout pass needs besides the runs.</summary>
public struct TextSettings
{
    /// <summary>
    /// Base size for runs without an absolute size, and the height basis of lines that hold no
    /// glyphs.
    /// </summary>
    public float FontSize;
    public bool Bold;
    public bool Wrap;
    /// <summary>
    /// Multiplies the distance from one line to the next; 0 or less counts as 1.
    /// </summary>
    public float LineSpacing;
    public TextHorizontalAlign HorizontalAlign;
    public TextVerticalAlign VerticalAlign;
    public TextOverflow Overflow;
}

/// <summary>
/// Places the runs of a label into lines: breaks at spaces when wrapping (a word longer than the line breaks
/// where it must), aligns lines and the block, and keeps baselines of mixed sizes level. Output lists are the
/// caller's and are reused.
/// </summary>
public static class TextLayout
{
    /// <summary>Lays out and returns the block's size (widest line, total height) before truncation.</summary>
    public static Vector2 Layout(ReadOnlySpan<char> source, List<TextRun> runs, in TextSettings s, UiFonts fonts, UiRectangle rect,
        List<PlacedGlyph> glyphs, List<Vector2> lineRanges)
    {
        glyphs.Clear();
        lineRanges.Clear();
        // Infinity means the overflow test below can't succeed, so only newlines end lines. A
        // negative width is treated as 0.
        var wrapWidth = s.Wrap ? Math.Max(rect.Width, 0f) : float.PositiveInfinity;
        var x = 0f;
        var lineStart = 0;
        // Glyph index of the latest space on the current line, or -1 when there is none to break
        // after.
        var lastBreak = -1;
        var line = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            // An absolute size wins; otherwise the scale applies to the label's size, so 150% of
            // 20 gives 30.
            var size = run.Size > 0 ? run.Size : s.FontSize * run.SizeScale;
            var bold = s.Bold || run.Bold;
            var metrics = fonts.Get(bold);
            // A sprite run spans its whole tag in the source but yields a single glyph.
            var count = run.Sprite != null ? 1 : run.Length;
            for (var k = 0; k < count; k++)
            {
                var at = run.Start + k;
                int cp = run.Sprite != null ? 0 : source[at];
                // A pair is joined only when both halves lie in this run; the extra k++ then skips
                // the low half.
                if (run.Sprite == null && char.IsHighSurrogate(source[at]) && k + 1 < count && char.IsLowSurrogate(source[at + 1]))
                {
                    cp = char.ConvertToUtf32(source[at], source[at + 1]);
                    k++;
                }
                if (cp == '\n')
                {
                    // X is the first glyph index and Y the one past the last. The newline itself
                    // gets no glyph, so an empty line has X equal to Y.
                    lineRanges.Add(new Vector2(lineStart, glyphs.Count));
                    line++;
                    lineStart = glyphs.Count;
                    lastBreak = -1;
                    x = 0f;
                    continue;
                }
                if (cp == '\r') continue;
                // A sprite is as tall as the text size and keeps its aspect ratio: 32 by 16 at
                // size 20 advances 40.
                var advance = run.Sprite != null
                    ? size * (run.Sprite.Size.Y > 0 ? run.Sprite.Size.X / run.Sprite.Size.Y : 1f)
                    : metrics.Advance(cp) * size;
                // The 0.01 absorbs float rounding when text exactly fills the width. Spaces may
                // hang past the edge instead of starting a line, and a line must already hold a
                // glyph, so one wider than the rectangle still gets placed.
                if (x + advance > wrapWidth + 0.01f && cp != ' ' && glyphs.Count > lineStart)
                {
                    // Break after the last space if the line has one, else right here.
                    var newStart = lastBreak >= lineStart ? lastBreak + 1 : glyphs.Count;
                    lineRanges.Add(new Vector2(lineStart, newStart));
                    line++;
                    // Moves the unfinished word to the new line's start. With advances of 10 and
                    // width 50, "aaa bbb" overflows at the second b (x = 50): the first b, at 40,
                    // shifts to 0 and x becomes 10. With nothing to move, the shift is x itself,
                    // so x returns to 0.
                    var shift = newStart < glyphs.Count ? glyphs[newStart].Position.X : x;
                    for (var g = newStart; g < glyphs.Count; g++)
                    {
                        var pg = glyphs[g];
                        pg.Position.X -= shift;
                        pg.Line = line;
                        // The indexer returned a copy of the struct, so it must be stored back.
                        glyphs[g] = pg;
                    }
                    x -= shift;
                    lineStart = newStart;
                    lastBreak = -1;
                }
                glyphs.Add(new PlacedGlyph
                {
                    Codepoint = cp,
                    Position = new Vector2(x, 0f),
                    Size = size,
                    Advance = advance,
                    Bold = bold,
                    HasColor = run.HasColor,
                    Color = run.Color,
                    Sprite = run.Sprite,
                    SourceIndex = at,
                    Line = line,
                });
                if (cp == ' ') lastBreak = glyphs.Count - 1;
                x += advance;
            }
        }
        // The last line has no newline to close it. Even empty text therefore has one line.
        lineRanges.Add(new Vector2(lineStart, glyphs.Count));
        return Place(s, fonts, rect, glyphs, lineRanges);
    }

    private static Vector2 Place(in TextSettings s, UiFonts fonts, UiRectangle rect, List<PlacedGlyph> glyphs, List<Vector2> lines)
    {
        var metrics = fonts.Regular;
        var spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        // First pass: each line's ascent, height and width (trailing spaces do not count).
        var totalHeight = 0f;
        var widest = 0f;
        Span<float> lineTop = lines.Count <= 256 ? stackalloc float[lines.Count] : new float[lines.Count];
        Span<float> lineAscent = lines.Count <= 256 ? stackalloc float[lines.Count] : new float[lines.Count];
        Span<float> lineWidth = lines.Count <= 256 ? stackalloc float[lines.Count] : new float[lines.Count];
        for (var l = 0; l < lines.Count; l++)
        {
            var (a, b) = ((int)lines[l].X, (int)lines[l].Y);
            var maxSize = 0f;
            var width = 0f;
            for (var g = a; g < b; g++)
            {
                maxSize = Math.Max(maxSize, glyphs[g].Size);
                if (glyphs[g].Codepoint != ' ') width = glyphs[g].Position.X + glyphs[g].Advance;
            }
            if (maxSize == 0f) maxSize = s.FontSize;
            lineTop[l] = totalHeight;
            lineAscent[l] = maxSize * metrics.Ascent;
            lineWidth[l] = width;
            widest = Math.Max(widest, width);
            totalHeight += l == lines.Count - 1 ? maxSize * (metrics.Ascent + metrics.Descent) : maxSize * metrics.LineHeight * spacing;
        }

        var keepLines = lines.Count;
        var firstLine = 0;
        if (s.Overflow == TextOverflow.Truncate && s.VerticalAlign == TextVerticalAlign.Bottom)
        {
            // From the last line up, while the block still fits.
            firstLine = lines.Count;
            for (var l = lines.Count - 1; l >= 0; l--)
            {
                if (totalHeight - lineTop[l] > rect.Height + 0.5f) break;
                firstLine = l;
            }
        }
        else if (s.Overflow == TextOverflow.Truncate)
        {
            keepLines = 0;
            for (var l = 0; l < lines.Count; l++)
            {
                // The bottom of a line's letters (not the gap before the next line) must be inside.
                if (LineBottom(lineTop, lineAscent, l, metrics) > rect.Height + 0.5f) break;
                keepLines = l + 1;
            }
        }
        var skipped = firstLine == 0 ? 0f : firstLine < lines.Count ? lineTop[firstLine] : totalHeight;
        var shownHeight = firstLine > 0 ? totalHeight - skipped
            : keepLines == lines.Count ? totalHeight : keepLines == 0 ? 0f : LineBottom(lineTop, lineAscent, keepLines - 1, metrics);
        var blockY = rect.Y + s.VerticalAlign switch
        {
            TextVerticalAlign.Middle => (rect.Height - shownHeight) * 0.5f,
            TextVerticalAlign.Bottom => rect.Height - shownHeight,
            _ => 0f,
        };
        for (var l = 0; l < lines.Count; l++)
        {
            var (a, b) = ((int)lines[l].X, (int)lines[l].Y);
            var lineX = rect.X + s.HorizontalAlign switch
            {
                TextHorizontalAlign.Center => (rect.Width - lineWidth[l]) * 0.5f,
                TextHorizontalAlign.Right => rect.Width - lineWidth[l],
                _ => 0f,
            };
            for (var g = a; g < b; g++)
            {
                var pg = glyphs[g];
                var ascent = pg.Sprite != null ? pg.Size * 0.85f : pg.Size * metrics.Ascent;
                pg.Position = new Vector2(lineX + pg.Position.X, blockY + lineTop[l] - skipped + lineAscent[l] - ascent);
                glyphs[g] = pg;
            }
        }
        if (keepLines < lines.Count)
        {
            var cut = (int)lines[keepLines].X;
            glyphs.RemoveRange(cut, glyphs.Count - cut);
            lines.RemoveRange(keepLines, lines.Count - keepLines);
        }
        if (firstLine > 0)
        {
            var cut = firstLine < lines.Count ? (int)lines[firstLine].X : glyphs.Count;
            glyphs.RemoveRange(0, cut);
            lines.RemoveRange(0, firstLine);
            for (var l = 0; l < lines.Count; l++) lines[l] -= new Vector2(cut, cut);
            for (var g = 0; g < glyphs.Count; g++)
            {
                var pg = glyphs[g];
                pg.Line -= firstLine;
                glyphs[g] = pg;
            }
        }
        return new Vector2(widest, totalHeight);
    }

    /// <summary>The bottom of a line's letters (not the gap before the next line).</summary>
    private static float LineBottom(Span<float> top, Span<float> ascent, int l, FontMetrics m) =>
        top[l] + ascent[l] / m.Ascent * (m.Ascent + m.Descent);

    /// <summary>The unwrapped size of the runs: widest line and total height.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> source, List<TextRun> runs, float fontSize, bool bold, float lineSpacing, UiFonts fonts)
    {
        // Heights use the regular font while advances use each run's own weight.
        var metrics = fonts.Regular;
        var spacing = lineSpacing <= 0 ? 1f : lineSpacing;
        float x = 0f, widest = 0f, height = 0f, lineMax = 0f;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.Size > 0 ? run.Size : fontSize * run.SizeScale;
            var m = fonts.Get(bold || run.Bold);
            if (run.Sprite != null)
            {
                x += size * (run.Sprite.Size.Y > 0 ? run.Sprite.Size.X / run.Sprite.Size.Y : 1f);
                lineMax = Math.Max(lineMax, size);
                continue;
            }
            for (var k = 0; k < run.Length; k++)
            {
                var c = source[run.Start + k];
                if (c == '\n')
                {
                    widest = Math.Max(widest, x);
                    // A line with no characters or sprites takes the label's font size as its
                    // height.
                    height += (lineMax > 0 ? lineMax : fontSize) * metrics.LineHeight * spacing;
                    x = 0f;
                    lineMax = 0f;
                    continue;
                }
                x += m.Advance(c) * size;
                lineMax = Math.Max(lineMax, size);
            }
        }
        // The text's last line ends without a newline, so it is added here; no runs at all gives
        // width 0 and one line's height.
        widest = Math.Max(widest, x);
        height += (lineMax > 0 ? lineMax : fontSize) * (metrics.Ascent + metrics.Descent);
        return new Vector2(widest, height);
    }
}
