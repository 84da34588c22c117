/*
 * Checks how text becomes placed glyphs: RichText cuts a string into styled runs that point back
 * into the source, TextLayout turns the runs into glyphs and lines inside a rectangle, and a
 * UiText label shows the result at a fixed or automatic size. The parsing and layout tests call
 * the first two directly, with approximate metrics whose widths can be worked out by hand. The
 * auto-size tests use a label in a UiWorld, where Frame must run before sizes and glyphs are read.
 * The rest cover number updates without allocation and the loading of font metrics.
 */
using System.Numerics;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Holds one sprite, coin, so a tag naming another sprite counts as unknown and stays text.
    /// </summary>
    private static SpriteLibrary Sprites()
    {
        var lib = new SpriteLibrary();
        lib.Add(new Sprite("coin", new Tidewatch.Platform.Rendering.TextureData("t", 8, 8), new UiRectangle(0, 0, 8, 8)));
        return lib;
    }

    /// <summary>
    /// Writes the runs as one comparable string: the run's text or [sprite], then b for bold, c for
    /// colour, s for an absolute size and x for a scale, with bars between runs. A Size of 0 and a
    /// SizeScale of 1 mean not set, so &lt;size=40&gt; shows as s40 and &lt;size=50%&gt; as x0.5.
    /// </summary>
    private static string Describe(string source, List<TextRun> runs) => string.Join("|", runs.Select(r =>
        (r.Sprite != null ? "[" + r.Sprite.Name + "]" : source.Substring(r.Start, r.Length))
        + (r.Bold ? ":b" : "") + (r.HasColor ? ":c" : "") + (r.Size > 0 ? $":s{r.Size}" : "") + (r.SizeScale != 1f ? $":x{r.SizeScale}" : "")));

    /// <summary>
    /// A tag that is unknown, unfinished, badly formed or closes nothing stays in the text as typed
    /// and does not split the run. A known tag left open applies to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> c", "a |bold:b| c")]
    [InlineData("<color=#FF0000>red</color>!", "red:c|!")]
    [InlineData("<color=red><b>x</b></color>", "x:b:c")]
    [InlineData("<size=40>big</size><size=50%>half</size>", "big:s40|half:x0.5")]
    [InlineData("+20 <sprite name=\"coin\">", "+20 |[coin]")]
    [InlineData("<sprite=coin>x", "[coin]|x")]
    [InlineData("keep <unknown> tags", "keep <unknown> tags")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("unclosed <b", "unclosed <b")]
    [InlineData("stray </b> close", "stray </b> close")]
    [InlineData("<sprite name=nothing>", "<sprite name=nothing>")]
    [InlineData("<color=#12>bad</color>", "<color=#12>bad</color>")]
    [InlineData("<b>open to the end", "open to the end:b")]
    public void Rich_text_reads_known_tags_and_keeps_anything_else_as_text(string source, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(source, Sprites(), runs);
        Assert.Equal(expected, Describe(source, runs));
    }

    /// <summary>
    /// Approximate metrics for both weights keep the expected numbers independent of the fonts
    /// installed.
    /// </summary>
    private static UiFonts Fonts() => new(FontMetrics.Approximate(), FontMetrics.Approximate());

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_a_word_longer_than_the_line()
    {
        // Approximate metrics: letters 0.6 of the size wide, spaces 0.3; size 10 → 6 px a letter.
        var runs = new List<TextRun>();
        var glyphs = new List<PlacedGlyph>();
        var lines = new List<Vector2>();
        var s = new TextSettings { FontSize = 10, Wrap = true, LineSpacing = 1 };
        const string text = "aaa bbb cccccccccc";
        RichText.Plain(text, runs);
        // The width of 30 holds five letters. "aaa " takes 18 + 3 = 21, and "bbb" would bring it
        // to 39, so it wraps; the ten c's need 60 and split into five and five.
        TextLayout.Layout(text, runs, s, Fonts(), new UiRectangle(0, 0, 30, 100), glyphs, lines);
        Assert.Equal(4, lines.Count); // "aaa " / "bbb " / "ccccc" / "ccccc"
        // Source index 4 is the first b, 8 the first c, and 15 the eighth c, which falls in the
        // second half of the split word.
        Assert.Equal(1, glyphs.First(g => g.SourceIndex == 4).Line);
        Assert.Equal(0f, glyphs.First(g => g.SourceIndex == 4).Position.X);
        Assert.Equal(2, glyphs.First(g => g.SourceIndex == 8).Line);
        Assert.Equal(3, glyphs.First(g => g.SourceIndex == 15).Line);
    }

    /// <summary>
    /// The text is 30 wide in a box of 100, which leaves 70 free: none of it goes before the text
    /// on the left, half in the centre, all on the right.
    /// </summary>
    [Theory]
    [InlineData(TextHorizontalAlign.Left, 0f)]
    [InlineData(TextHorizontalAlign.Center, 35f)]
    [InlineData(TextHorizontalAlign.Right, 70f)]
    public void Lines_align_inside_the_rectangle(TextHorizontalAlign align, float x)
    {
        var runs = new List<TextRun>();
        var glyphs = new List<PlacedGlyph>();
        var lines = new List<Vector2>();
        RichText.Plain("abcde", runs); // 30 px wide
        var s = new TextSettings { FontSize = 10, HorizontalAlign = align, VerticalAlign = TextVerticalAlign.Bottom, LineSpacing = 1 };
        TextLayout.Layout("abcde", runs, s, Fonts(), new UiRectangle(0, 0, 100, 50), glyphs, lines);
        Assert.Equal(x, glyphs[0].Position.X, 3);
        Assert.Equal(40f, glyphs[0].Position.Y, 3); // a 10 px line at the bottom of 50
    }

    [Fact]
    public void Truncate_leaves_out_lines_that_do_not_fit()
    {
        var runs = new List<TextRun>();
        var glyphs = new List<PlacedGlyph>();
        var lines = new List<Vector2>();
        RichText.Plain("a\nb\nc\nd", runs);
        var s = new TextSettings { FontSize = 10, Overflow = TextOverflow.Truncate, LineSpacing = 1 };
        TextLayout.Layout("a\nb\nc\nd", runs, s, Fonts(), new UiRectangle(0, 0, 100, 25), glyphs, lines);
        // Lines are 10 high, so two fit in 25 and a third would end at 30.
        Assert.Equal(2, lines.Count);
        // Line breaks produce no glyphs of their own.
        Assert.Equal(['a', 'b'], glyphs.Select(g => (char)g.Codepoint));
    }

    [Fact]
    public void Truncate_at_the_bottom_keeps_the_last_lines_at_the_bottom()
    {
        var runs = new List<TextRun>();
        var glyphs = new List<PlacedGlyph>();
        var lines = new List<Vector2>();
        RichText.Plain("a\nb\nc\nd", runs);
        var s = new TextSettings { FontSize = 10, Overflow = TextOverflow.Truncate, VerticalAlign = TextVerticalAlign.Bottom, LineSpacing = 1 };
        TextLayout.Layout("a\nb\nc\nd", runs, s, Fonts(), new UiRectangle(0, 0, 100, 25), glyphs, lines);
        // With bottom alignment the lines dropped are the first ones, not the last.
        Assert.Equal(['c', 'd'], glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 2)], lines);
        Assert.Equal([0, 1], glyphs.Select(g => g.Line));
        // The last line sits on the bottom edge, the one before it above; nothing above the top.
        Assert.True(glyphs[1].Position.Y > glyphs[0].Position.Y);
        Assert.InRange(glyphs[0].Position.Y, 0f, 25f);
        Assert.InRange(glyphs[1].Position.Y + 10f, 20f, 25.5f);
    }

    [Fact]
    public void Auto_size_picks_the_biggest_size_that_fits()
    {
        using var world = new UiWorld();
        var label = world.Box("label", 0, 0, 200, 40).AddComponent<UiText>();
        label.Wrap = false;
        label.AutoSize = true;
        label.AutoSizeMin = 8;
        label.AutoSizeMax = 100;
        label.Text = "Auto sized";
        world.Frame();
        var fonts = world.Ui.Fonts!;
        var size = label.ShownFontSize;
        // The box is 40 high, so the height caps the size well below AutoSizeMax.
        Assert.InRange(size, 8, 40);
        var width = Width(fonts, "Auto sized", size);
        Assert.True(width <= 200.5f, $"{width} at {size}");
        // Shows that the size is the biggest and not just one that fits: one step more must
        // overflow the width or the height.
        Assert.True(Width(fonts, "Auto sized", size + 1) > 200f || (size + 1) * fonts.Regular.LineHeight > 40f);
    }

    [Theory]
    [InlineData("Shieldbreaker")]
    [InlineData("Warlord of the Drowned Fleet")]
    [InlineData("Sea witch")]
    public void Auto_size_of_a_wrapped_label_shrinks_rather_than_split_a_word(string text)
    {
        using var world = new UiWorld();
        var label = world.Box("label", 0, 0, 90, 46).AddComponent<UiText>();
        label.Wrap = true;
        label.AutoSize = true;
        label.AutoSizeMin = 8;
        label.AutoSizeMax = 40;
        label.Text = text;
        world.Frame();
        var glyphs = label.PlacedGlyphs;
        // Compares neighbouring glyphs; where the line changes, the source character just before
        // the new line's first glyph must be a space.
        for (var i = 1; i < glyphs.Count; i++)
        {
            if (glyphs[i].Line == glyphs[i - 1].Line) continue;
            Assert.True(text[glyphs[i].SourceIndex - 1] == ' ', $"'{text}' at {label.ShownFontSize} breaks inside a word before '{text[glyphs[i].SourceIndex..]}'");
        }
        // Spaces are left out, so one at the end of a line may hang past the edge. The half pixel
        // allows for rounding.
        Assert.True(glyphs.Where(g => g.Codepoint != ' ').Max(g => g.Position.X + g.Advance) <= 90.5f, $"'{text}' at {label.ShownFontSize} is wider than its box");
        // The box is too narrow for the biggest size, so the case does test the choice.
        Assert.True(label.ShownFontSize < 40, $"'{text}' did not need to shrink: the case shows nothing");
    }

    [Fact]
    public void Auto_size_splits_a_word_only_when_no_size_keeps_it_whole()
    {
        using var world = new UiWorld();
        var label = world.Box("label", 0, 0, 40, 60).AddComponent<UiText>();
        label.Wrap = true;
        label.AutoSize = true;
        label.AutoSizeMin = 10;
        label.AutoSizeMax = 20;
        // One long word without spaces, so more than one line means that it was split.
        label.Text = "Unbreakablewordhere";
        world.Frame();
        // Even the smallest size cannot hold the word on one line: it splits, at the biggest size whose lines fit the box.
        Assert.True(label.LineCount > 1);
        Assert.True(label.PlacedGlyphs.Max(g => g.Position.X + g.Advance) <= 40.5f);
    }

    /// <summary>
    /// Advances are per unit of font size, so their sum is multiplied by the size. It uses the
    /// regular font, which suits the unstyled label measured above.
    /// </summary>
    private static float Width(UiFonts f, string s, float size) => s.Sum(c => f.Regular.Advance(c)) * size;

    [Fact]
    public void Numbers_change_the_text_only_when_they_change_and_allocate_nothing()
    {
        using var world = new UiWorld();
        var label = world.Box("label", 0, 0, 200, 40).AddComponent<UiText>();
        label.SetNumber(42);
        world.Frame();
        // Kept for the last assertion, which shows that Version does move when the text changes;
        // without it, a Version that stood still would pass.
        var version = label.Version;
        label.SetNumber(42);
        label.SetFormatted("{0} coins", 7L);
        Assert.Equal("7 coins", label.Text);
        const string format = "x{0:F1}";
        // These calls and frames run both setters once before counting, so that one-time
        // allocations fall outside the measured loop.
        label.SetFormatted(format, 1.5);
        label.SetNumber(100);
        label.SetFormatted(format, 1.5);
        world.Frame(3);
        // Counts this thread's allocations alone. No frame runs inside the loop, so the zero
        // covers setting the text and not laying it out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            label.SetNumber(i);       // changes every time
            label.SetFormatted(format, i * 0.5);
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // The last pass has i = 999, and 999 * 0.5 = 499.5.
        Assert.Equal("x499.5", label.Text);
        var v = label.Version;
        // The same format and value again must leave Version as it was.
        label.SetFormatted(format, 499.5);
        Assert.Equal(v, label.Version);
        Assert.NotEqual(version, v);
    }

    [Fact]
    public void Font_metrics_come_from_the_font_file_or_a_clear_fallback()
    {
        var fonts = UiFonts.Find(null, null);
        // Which font is found depends on the machine, so the checks on real glyphs run only when
        // the metrics came from a file.
        if (fonts.Regular.FromFile)
        {
            Assert.True(fonts.Regular.Advance('W') > fonts.Regular.Advance('i'));
            Assert.True(fonts.Regular.HasGlyph('Ж'));
            Assert.True(fonts.Bold.Advance('m') >= fonts.Regular.Advance('m'));
            // Ascent and descent are scaled so that together they make 1, within rounding.
            Assert.InRange(fonts.Regular.Ascent + fonts.Regular.Descent, 0.999f, 1.001f);
        }
        // GetTempFileName creates the file, so the finally block has to delete it even when an
        // assertion fails.
        var broken = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(broken, [1, 2, 3]);
            // Three bytes are no font: Load must throw, with the path in the message, and not fall
            // back silently.
            var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Load(broken));
            Assert.Contains(broken, e.Message);
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
