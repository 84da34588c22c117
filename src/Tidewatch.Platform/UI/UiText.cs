using System.Numerics;

namespace Tidewatch.Platform.UI;

public enum TextEffect
{
    None,
    Outline,
    Shadow,
}

/// <summary>
/// A label: rich text (bold, colour, size, inline sprites) laid out with the game's font metrics, with wrapping,
/// alignment, overflow, auto-size and an outline or shadow. The characters live in a buffer the label owns, so
/// <see cref="SetNumber(long)"/> and <see cref="SetFormatted{T}"/> change it without making strings, and do nothing
/// when the value is the one shown. Layout is redone only when the text, its settings or its rectangle change.
/// </summary>
public sealed class UiText : UiGraphic
{
    private char[] buffer = new char[32];
    private int length;
    private string? cachedString;
    private int contentVersion;
    private int settingsVersion;
    private float fontSize = 24f;
    private bool bold;
    private bool wrap = true;
    private bool richText = true;
    private bool autoSize;
    private float autoSizeMin = 10f;
    private float autoSizeMax = 72f;
    private float lineSpacing = 1f;
    private TextHorizontalAlign horizontalAlign = TextHorizontalAlign.Left;
    private TextVerticalAlign verticalAlign = TextVerticalAlign.Top;
    private TextOverflow overflow = TextOverflow.Overflow;

    // Last number or format shown, so that an unchanged value costs a compare.
    private long lastNumber = long.MinValue;
    private bool showingNumber;
    private bool lastWasReal;
    private string? lastFormat;
    private string? parsedFormat;

    // Room for a short label from the making, so a pooled text's first layout (a coin count, a floating
    // "+5") makes no garbage; longer texts grow their lists once.
    private readonly List<TextRun> runs = new(2);
    private readonly List<PlacedGlyph> glyphs = new(8);
    private readonly List<Vector2> lines = new(2);
    private int laidContent = -1;
    private int laidSettings = -1;
    private Vector2 laidSize = new(float.NaN);
    private Vector2 preferred;
    private int preferredContent = -1;
    private int preferredSettings = -1;

    internal UiInputField? editor;

    /// <summary>The text (with its tags when rich text is on).</summary>
    public string Text
    {
        get => cachedString ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            showingNumber = false;
            lastFormat = null;
            if (value.AsSpan().SequenceEqual(buffer.AsSpan(0, length))) return;
            SetChars(value);
            cachedString = value;
        }
    }

    /// <summary>The characters without making a string.</summary>
    public ReadOnlySpan<char> Chars => buffer.AsSpan(0, length);

    public float FontSize { get => fontSize; set => SetSetting(ref fontSize, value); }
    public bool Bold { get => bold; set => SetSetting(ref bold, value); }
    public bool Wrap { get => wrap; set => SetSetting(ref wrap, value); }
    public bool RichText { get => richText; set => SetSetting(ref richText, value); }
    public bool AutoSize { get => autoSize; set => SetSetting(ref autoSize, value); }
    public float AutoSizeMin { get => autoSizeMin; set => SetSetting(ref autoSizeMin, value); }
    public float AutoSizeMax { get => autoSizeMax; set => SetSetting(ref autoSizeMax, value); }
    public float LineSpacing { get => lineSpacing; set => SetSetting(ref lineSpacing, value); }
    public TextHorizontalAlign HorizontalAlign { get => horizontalAlign; set => SetSetting(ref horizontalAlign, value); }
    public TextVerticalAlign VerticalAlign { get => verticalAlign; set => SetSetting(ref verticalAlign, value); }
    public TextOverflow Overflow { get => overflow; set => SetSetting(ref overflow, value); }

    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.8f);

    /// <summary>Offset of the shadow, or thickness of the outline, in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(2f, 2f);

    /// <summary>The font size used by the last layout (differs from <see cref="FontSize"/> with auto-size).</summary>
    public float ShownFontSize { get; private set; }

    /// <summary>The glyphs of the last layout, in local space.</summary>
    public IReadOnlyList<PlacedGlyph> PlacedGlyphs => glyphs;

    public int LineCount => lines.Count;

    /// <summary>The size the last layout needed (widest line, all lines' height) at the size shown, before any truncation: more than the box when the text does not fit.</summary>
    public Vector2 LaidSize { get; private set; }

    /// <summary>Shows a whole number; nothing happens when it is the number already shown.</summary>
    public void SetNumber(long value)
    {
        if (showingNumber && lastFormat == null && !lastWasReal && value == lastNumber) return;
        Span<char> tmp = stackalloc char[24];
        value.TryFormat(tmp, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(tmp[..n]);
        showingNumber = true;
        lastFormat = null;
        lastWasReal = false;
        lastNumber = value;
    }

    /// <summary>
    /// Shows a composite format ("{0} coins") with one number; nothing happens when format and number are the
    /// ones shown. The parsed format is kept for the next call with the same format string.
    /// </summary>
    public void SetFormatted(string format, long value)
    {
        if (showingNumber && ReferenceEquals(format, lastFormat) && !lastWasReal && value == lastNumber) return;
        Write(format, value);
        lastWasReal = false;
        lastNumber = value;
    }

    /// <summary>As <see cref="SetFormatted(string, long)"/> for a real number ("{0:F1} s").</summary>
    public void SetFormatted(string format, double value)
    {
        var bits = BitConverter.DoubleToInt64Bits(value);
        if (showingNumber && ReferenceEquals(format, lastFormat) && lastWasReal && bits == lastNumber) return;
        Write(format, value);
        lastWasReal = true;
        lastNumber = bits;
    }

    private void Write<T>(string format, T value) where T : ISpanFormattable
    {
        if (!ReferenceEquals(format, parsedFormat)) ParseFormat(format);
        var needed = format.Length + 64;
        Span<char> tmp = needed <= 512 ? stackalloc char[needed] : new char[needed];
        if (placeholderStart < 0)
        {
            // Not a plain "text {0:fmt} text" pattern: the framework's formatter, which allocates.
            SetChars(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value));
        }
        else
        {
            var fs = format.AsSpan();
            var prefix = fs[..placeholderStart];
            var item = itemFormatLength > 0 ? fs.Slice(itemFormatStart, itemFormatLength) : default;
            var suffix = fs[(placeholderEnd + 1)..];
            prefix.CopyTo(tmp);
            // Constrained call on the concrete value type: no boxing.
            if (!value.TryFormat(tmp[prefix.Length..], out var n, item, System.Globalization.CultureInfo.InvariantCulture)) n = 0;
            var written = prefix.Length + n;
            suffix.CopyTo(tmp[written..]);
            written += suffix.Length;
            SetChars(tmp[..written]);
        }
        showingNumber = true;
        lastFormat = format;
    }

    // Where the one "{0}" or "{0:fmt}" of the last format is; placeholderStart is -1 for anything else.
    private int placeholderStart = -1;
    private int placeholderEnd;
    private int itemFormatStart;
    private int itemFormatLength;

    private void ParseFormat(string format)
    {
        parsedFormat = format;
        placeholderStart = -1;
        var open = format.IndexOf('{');
        var close = open < 0 ? -1 : format.IndexOf('}', open);
        if (open < 0 || close < 0 || format.IndexOf('{', open + 1) >= 0 || format.IndexOf('}', close + 1) >= 0) return;
        var inner = format.AsSpan(open + 1, close - open - 1);
        if (inner.Length == 0 || inner[0] != '0') return;
        if (inner.Length == 1)
        {
            itemFormatLength = 0;
        }
        else if (inner[1] == ':')
        {
            itemFormatStart = open + 3;
            itemFormatLength = inner.Length - 2;
        }
        else
        {
            return;
        }
        placeholderStart = open;
        placeholderEnd = close;
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var fonts = FontsOrNull;
            if (fonts == null) return Vector2.Zero;
            if (preferredContent != contentVersion || preferredSettings != settingsVersion)
            {
                ParseRuns();
                preferred = TextLayout.Measure(Chars, runs, fontSize, bold, lineSpacing, fonts);
                preferredContent = contentVersion;
                preferredSettings = settingsVersion;
                laidContent = -1; // runs were reparsed
            }
            return preferred;
        }
    }

    private UiFonts? FontsOrNull => UiSystem.Of(Game).Fonts;

    /// <summary>Lays the text out now if it changed (the layout pass does this every frame for visible labels).</summary>
    public void UpdateLayout()
    {
        var fonts = FontsOrNull;
        if (fonts == null) return;
        var size = Rect.Size;
        if (laidContent == contentVersion && laidSettings == settingsVersion && laidSize == size) return;
        ParseRuns();
        var s = new TextSettings
        {
            FontSize = fontSize,
            Bold = bold,
            Wrap = wrap,
            LineSpacing = lineSpacing,
            HorizontalAlign = horizontalAlign,
            VerticalAlign = verticalAlign,
            Overflow = overflow,
        };
        var rect = Rect.LocalRect;
        if (autoSize)
        {
            // The biggest whole size between min and max whose layout fits the rectangle. A wrapped label
            // first looks for one that breaks lines only at spaces ("Shieldbr / eaker" reads worse than a
            // smaller "Shieldbreaker"), and splits a word only when no size keeps every word whole.
            var min = (int)MathF.Ceiling(Math.Min(autoSizeMin, autoSizeMax));
            var max = (int)MathF.Floor(Math.Max(autoSizeMin, autoSizeMax));
            var measure = s;
            measure.Overflow = TextOverflow.Overflow;
            s.FontSize = wrap && FitSize(measure, fonts, rect, min, max, wholeWords: true) is { } whole
                ? whole
                : FitSize(measure, fonts, rect, min, max, wholeWords: false) ?? min;
        }
        LaidSize = TextLayout.Layout(Chars, runs, s, fonts, rect, glyphs, lines);
        ShownFontSize = s.FontSize;
        laidContent = contentVersion;
        laidSettings = settingsVersion;
        laidSize = size;
    }

    /// <summary>The biggest size in min..max whose layout fits <paramref name="rect"/> (and keeps words whole if asked), or null.</summary>
    private int? FitSize(TextSettings measure, UiFonts fonts, UiRectangle rect, int lo, int hi, bool wholeWords)
    {
        int? fit = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            measure.FontSize = mid;
            var block = TextLayout.Layout(Chars, runs, measure, fonts, rect, glyphs, lines);
            if (block.X <= rect.Width + 0.5f && block.Y <= rect.Height + 0.5f && (!wholeWords || !SplitsAWord()))
            {
                fit = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return fit;
    }

    /// <summary>Whether the last layout broke a line inside a word: a line that ends on a letter followed straight on the next line by another.</summary>
    private bool SplitsAWord()
    {
        var text = Chars;
        for (var l = 1; l < lines.Count; l++)
        {
            var start = (int)lines[l].X;
            if (start <= 0 || start >= glyphs.Count) continue;
            var before = glyphs[start - 1];
            var after = glyphs[start];
            // A break at a space leaves the space on the line before; a new line in the text skips its '\n'.
            if (before.Codepoint == ' ' || before.Sprite != null || after.Sprite != null) continue;
            var from = Math.Clamp(before.SourceIndex + 1, 0, text.Length);
            var to = Math.Clamp(after.SourceIndex, from, text.Length);
            if (text[from..to].Contains('\n')) continue;
            return true;
        }
        return false;
    }

    /// <summary>The local x of the caret before character <paramref name="index"/> (plain text), and the line's top and height.</summary>
    internal (float X, float Top, float Height) CaretAt(int index)
    {
        var fonts = FontsOrNull;
        var size = ShownFontSize > 0 ? ShownFontSize : fontSize;
        var lineH = size * ((fonts?.Regular.Ascent ?? 0.76f) + (fonts?.Regular.Descent ?? 0.24f));
        if (glyphs.Count == 0)
        {
            var r = Rect.LocalRect;
            var x = horizontalAlign switch
            {
                TextHorizontalAlign.Center => r.X + r.Width * 0.5f,
                TextHorizontalAlign.Right => r.X + r.Width,
                _ => r.X,
            };
            var y = verticalAlign switch
            {
                TextVerticalAlign.Middle => r.Y + (r.Height - lineH) * 0.5f,
                TextVerticalAlign.Bottom => r.Y + r.Height - lineH,
                _ => r.Y,
            };
            return (x, y, lineH);
        }
        for (var g = 0; g < glyphs.Count; g++)
        {
            if (glyphs[g].SourceIndex >= index) return (glyphs[g].Position.X, glyphs[g].Position.Y, lineH);
        }
        var last = glyphs[^1];
        return (last.Position.X + last.Advance, last.Position.Y, lineH);
    }

    /// <summary>The character index nearest a local x on the first line (plain text).</summary>
    internal int IndexAt(float localX)
    {
        for (var g = 0; g < glyphs.Count; g++)
        {
            if (localX < glyphs[g].Position.X + glyphs[g].Advance * 0.5f) return glyphs[g].SourceIndex;
        }
        return length;
    }

    internal override void Build(UiDrawBuilder b)
    {
        UpdateLayout();
        if (b.TintAlpha <= 0f) return;
        editor?.BuildBehind(b, this);
        var rect = Rect;
        var origin = rect.LocalToScreenPoint(Vector2.Zero);
        var down = rect.LocalToScreenPoint(new Vector2(0f, 1f)) - origin;
        var right = rect.LocalToScreenPoint(new Vector2(1f, 0f)) - origin;
        var scale = down.Length();
        var rotation = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        if (Effect != TextEffect.None)
        {
            var ec = EffectColor with { A = EffectColor.A * b.TintAlpha };
            var d = EffectDistance;
            if (Effect == TextEffect.Shadow)
            {
                Emit(b, d, ec, true, scale, rotation);
            }
            else
            {
                for (var k = 0; k < 8; k++)
                {
                    var (sn, cs) = MathF.SinCos(k * MathF.PI / 4f);
                    Emit(b, new Vector2(cs * d.X, sn * d.Y), ec, true, scale, rotation);
                }
            }
        }
        Emit(b, Vector2.Zero, default, false, scale, rotation);
        editor?.BuildInFront(b, this);
    }

    private void Emit(UiDrawBuilder b, Vector2 offset, Color effectColor, bool isEffect, float scale, float rotation)
    {
        var baseColor = Color;
        var effect32 = UiColor32.From(effectColor);
        for (var g = 0; g < glyphs.Count; g++)
        {
            var pg = glyphs[g];
            if (pg.Sprite != null)
            {
                if (isEffect) continue;
                var p = pg.Position + offset;
                var h = pg.Size;
                var w = pg.Advance;
                var sp = pg.Sprite;
                var tint = UiColor32.From(pg.HasColor ? pg.Color with { A = pg.Color.A * b.TintAlpha } : new Color(1, 1, 1, b.TintAlpha));
                b.Quad(sp.Texture, Greyscale, p, p + new Vector2(w, 0), p + new Vector2(w, h), p + new Vector2(0, h),
                    sp.Uv(0, 0), sp.Uv(1, 0), sp.Uv(1, 1), sp.Uv(0, 1), tint);
                continue;
            }
            if (pg.Codepoint == ' ') continue;
            var color = isEffect ? effect32
                : UiColor32.From(pg.HasColor ? pg.Color with { A = pg.Color.A * b.TintAlpha } : baseColor with { A = b.TintAlpha });
            b.List.AddGlyph(new UiGlyph
            {
                Codepoint = pg.Codepoint,
                Position = b.Rect.LocalToScreenPoint(pg.Position + offset),
                Size = pg.Size * scale,
                Color = color,
                Bold = pg.Bold,
                Rotation = rotation,
            });
        }
    }

    private void ParseRuns()
    {
        if (richText && editor == null) UI.RichText.Parse(Chars, UiSystem.Of(Game).Sprites, runs);
        else UI.RichText.Plain(Chars, runs);
    }

    internal void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(buffer.AsSpan(0, length))) return;
        if (chars.Length > buffer.Length) buffer = new char[Math.Max(chars.Length, buffer.Length * 2)];
        chars.CopyTo(buffer);
        length = chars.Length;
        cachedString = null;
        contentVersion++;
        Version++;
    }

    private void SetSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        settingsVersion++;
        Version++;
    }
}
