namespace Tidewatch.Platform.UI;

/// <summary>A stretch of text with one style, or one inline sprite.</summary>
public struct TextRun
{
    /// <summary>Where the run's characters are in the source (for a sprite, the whole tag).</summary>
    public int Start;
    public int Length;
    public bool Bold;
    public bool HasColor;
    public Color Color;

    /// <summary>Pixel size; 0 for the label's own size.</summary>
    public float Size;

    /// <summary>Relative size (1 for none); applied when <see cref="Size"/> is 0.</summary>
    public float SizeScale;

    /// <summary>Set for an inline sprite.</summary>
    public Sprite? Sprite;
}

/// <summary>
/// Reads the tags labels understand: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt; or
/// &lt;size=N%&gt;, their closing tags, and &lt;sprite name="icon"&gt;. Anything else that looks like a tag (an
/// unknown name, a closing tag with nothing open, a sprite the library does not have) stays as plain text.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 16;

    public static void Parse(ReadOnlySpan<char> text, SpriteLibrary? sprites, List<TextRun> runs)
    {
        runs.Clear();
        var bold = 0;
        Span<Color> colors = stackalloc Color[MaxDepth];
        var colorDepth = 0;
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<bool> sizeIsScale = stackalloc bool[MaxDepth];
        var sizeDepth = 0;
        var runStart = 0;
        var i = 0;

        void Flush(int end, List<TextRun> list, int b, Span<Color> cs, int cd, Span<float> ss, Span<bool> sc, int sd, ref int start)
        {
            if (end > start) list.Add(Style(start, end - start, b, cs, cd, ss, sc, sd));
            start = end;
        }

        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            var close = text[i..].IndexOf('>');
            if (close < 0) break;
            var tag = text.Slice(i + 1, close - 1);
            var tagEnd = i + close + 1;
            var handled = true;
            if (tag.SequenceEqual("b"))
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                bold++;
            }
            else if (tag.SequenceEqual("/b") && bold > 0)
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                bold--;
            }
            else if (tag.StartsWith("color=") && colorDepth < MaxDepth && TryColor(Unquote(tag[6..]), out var c))
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                colors[colorDepth++] = c;
            }
            else if (tag.SequenceEqual("/color") && colorDepth > 0)
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                colorDepth--;
            }
            else if (tag.StartsWith("size=") && sizeDepth < MaxDepth && TrySize(Unquote(tag[5..]), out var s, out var isScale))
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                sizes[sizeDepth] = s;
                sizeIsScale[sizeDepth] = isScale;
                sizeDepth++;
            }
            else if (tag.SequenceEqual("/size") && sizeDepth > 0)
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                sizeDepth--;
            }
            else if (SpriteName(tag, out var name) && sprites?.Find(name) is { } sprite)
            {
                Flush(i, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
                var run = Style(i, tagEnd - i, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth);
                run.Sprite = sprite;
                runs.Add(run);
            }
            else
            {
                handled = false;
            }
            if (handled)
            {
                runStart = tagEnd;
                i = tagEnd;
            }
            else
            {
                i++; // not a tag we know: its '<' is plain text
            }
        }
        Flush(text.Length, runs, bold, colors, colorDepth, sizes, sizeIsScale, sizeDepth, ref runStart);
    }

    /// <summary>One run covering the whole text with no tags read (rich text off).</summary>
    public static void Plain(ReadOnlySpan<char> text, List<TextRun> runs)
    {
        runs.Clear();
        if (text.Length > 0) runs.Add(new TextRun { Start = 0, Length = text.Length, SizeScale = 1f });
    }

    private static TextRun Style(int start, int length, int bold, Span<Color> colors, int colorDepth, Span<float> sizes, Span<bool> scale, int sizeDepth)
    {
        var run = new TextRun { Start = start, Length = length, Bold = bold > 0, SizeScale = 1f };
        if (colorDepth > 0)
        {
            run.HasColor = true;
            run.Color = colors[colorDepth - 1];
        }
        // Sizes nest: an absolute size resets, a relative one multiplies what is around it.
        for (var k = 0; k < sizeDepth; k++)
        {
            if (scale[k])
            {
                if (run.Size > 0) run.Size *= sizes[k];
                else run.SizeScale *= sizes[k];
            }
            else
            {
                run.Size = sizes[k];
                run.SizeScale = 1f;
            }
        }
        return run;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static bool SpriteName(ReadOnlySpan<char> tag, out ReadOnlySpan<char> name)
    {
        name = default;
        if (tag.StartsWith("sprite name=")) name = Unquote(tag[12..]);
        else if (tag.StartsWith("sprite=")) name = Unquote(tag[7..]);
        else return false;
        return name.Length > 0;
    }

    private static bool TrySize(ReadOnlySpan<char> v, out float size, out bool isScale)
    {
        isScale = v.EndsWith("%");
        if (isScale) v = v[..^1];
        if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size) || size <= 0 || size > 1000)
        {
            return false;
        }
        if (isScale) size /= 100f;
        return true;
    }

    internal static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            if (v.Length != 7 && v.Length != 9) return false;
            if (!uint.TryParse(v[1..], System.Globalization.NumberStyles.HexNumber, null, out var x)) return false;
            if (v.Length == 7) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        c = v switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "orange" => new Color(1f, 0.55f, 0f),
            "grey" or "gray" => Color.Gray,
            _ => default,
        };
        return c != default;
    }
}
