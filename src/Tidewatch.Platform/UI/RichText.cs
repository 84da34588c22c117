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
        var st = new Styles(stackalloc Color[MaxDepth], stackalloc float[MaxDepth], stackalloc bool[MaxDepth]);
        var runStart = 0;
        var i = 0;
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
            Sprite? sprite = null;
            var known = tag.SequenceEqual("b")
                || (tag.SequenceEqual("/b") && st.Bold > 0)
                || (tag.StartsWith("color=") && st.ColorDepth < MaxDepth && TryColor(Unquote(tag[6..]), out _))
                || (tag.SequenceEqual("/color") && st.ColorDepth > 0)
                || (tag.StartsWith("size=") && st.SizeDepth < MaxDepth && TrySize(Unquote(tag[5..]), out _, out _))
                || (tag.SequenceEqual("/size") && st.SizeDepth > 0)
                || (SpriteName(tag, out var name) && (sprite = sprites?.Find(name)) != null);
            if (!known)
            {
                i++; // not a tag we know: its '<' is plain text
                continue;
            }
            // The text before the tag keeps the style it was written in.
            if (i > runStart) runs.Add(st.Run(runStart, i - runStart));
            if (sprite != null)
            {
                var run = st.Run(i, tagEnd - i);
                run.Sprite = sprite;
                runs.Add(run);
            }
            else
            {
                st.Apply(tag);
            }
            runStart = tagEnd;
            i = tagEnd;
        }
        if (text.Length > runStart) runs.Add(st.Run(runStart, text.Length - runStart));
    }

    /// <summary>The open tags: bold count and stacks of colours and sizes.</summary>
    private ref struct Styles(Span<Color> colors, Span<float> sizes, Span<bool> relative)
    {
        private readonly Span<Color> colors = colors;
        private readonly Span<float> sizes = sizes;
        private readonly Span<bool> relative = relative;
        public int Bold;
        public int ColorDepth;
        public int SizeDepth;

        /// <summary>Opens or closes what a tag already known to be valid names.</summary>
        public void Apply(ReadOnlySpan<char> tag)
        {
            if (tag.SequenceEqual("b")) Bold++;
            else if (tag.SequenceEqual("/b")) Bold--;
            else if (tag.SequenceEqual("/color")) ColorDepth--;
            else if (tag.SequenceEqual("/size")) SizeDepth--;
            else if (tag.StartsWith("color=") && TryColor(Unquote(tag[6..]), out var c)) colors[ColorDepth++] = c;
            else if (tag.StartsWith("size=") && TrySize(Unquote(tag[5..]), out var size, out var isScale))
            {
                sizes[SizeDepth] = size;
                relative[SizeDepth] = isScale;
                SizeDepth++;
            }
        }

        public readonly TextRun Run(int start, int length)
        {
            var run = new TextRun { Start = start, Length = length, Bold = Bold > 0, SizeScale = 1f };
            if (ColorDepth > 0)
            {
                run.HasColor = true;
                run.Color = colors[ColorDepth - 1];
            }
            // Sizes nest: an absolute size resets, a relative one multiplies what is around it.
            for (var k = 0; k < SizeDepth; k++)
            {
                if (relative[k])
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
    }

    /// <summary>One run covering the whole text with no tags read (rich text off).</summary>
    public static void Plain(ReadOnlySpan<char> text, List<TextRun> runs)
    {
        runs.Clear();
        if (text.Length > 0) runs.Add(new TextRun { Start = 0, Length = text.Length, SizeScale = 1f });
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
