using System.Buffers.Binary;

namespace Tidewatch.Platform.UI;

/// <summary>
/// Advance widths and vertical metrics of a font, read straight from its TrueType file (tables head, hhea,
/// hmtx and cmap), so that text is laid out the same with or without a window. A font size S means the
/// distance from ascender to descender is S pixels, which is how the desktop backend rasterises the same file.
/// </summary>
public sealed class FontMetrics
{
    // Latin, Latin Extended, and Cyrillic: looked up from a flat table; anything else goes through the map.
    private const int TableEnd = 0x0530;
    private readonly float[] advances = new float[TableEnd];
    private readonly Dictionary<int, float> otherAdvances = new();
    private readonly float fallbackAdvance;

    private FontMetrics(string name, float ascent, float descent, float lineGap, float fallback)
    {
        Name = name;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        fallbackAdvance = fallback;
    }

    public string Name { get; }

    /// <summary>Top of the line box to the baseline, as a fraction of the font size.</summary>
    public float Ascent { get; }

    /// <summary>Baseline to the bottom of the line box (positive), as a fraction of the font size.</summary>
    public float Descent { get; }

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineGap { get; }

    /// <summary>Distance between baselines as a fraction of the font size.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>True when read from a font file rather than made up.</summary>
    public bool FromFile { get; private init; }

    public string? FilePath { get; private init; }

    /// <summary>The advance of a character as a fraction of the font size.</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < TableEnd)
        {
            var a = advances[codepoint];
            return a > 0f || codepoint == 0 ? a : fallbackAdvance;
        }
        return otherAdvances.TryGetValue(codepoint, out var v) ? v : fallbackAdvance;
    }

    public bool HasGlyph(int codepoint) =>
        (uint)codepoint < TableEnd ? advances[codepoint] > 0f : otherAdvances.ContainsKey(codepoint);

    /// <summary>Reads a TrueType file; throws <see cref="InvalidDataException"/> naming the file when it is not one.</summary>
    public static FontMetrics Load(string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return Parse(Path.GetFileNameWithoutExtension(path), data, path);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"{path}: not a readable TrueType font ({e.Message})", e);
        }
    }

    /// <summary>Metrics that need no file: every letter a little over half the size wide.</summary>
    public static FontMetrics Approximate(string name = "approximate")
    {
        var m = new FontMetrics(name, 0.76f, 0.24f, 0.0f, 0.6f);
        for (var c = 32; c < TableEnd; c++) m.advances[c] = c == ' ' ? 0.3f : 0.6f;
        return m;
    }

    private static FontMetrics Parse(string name, byte[] d, string path)
    {
        var numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            var off = (int)U32(d, rec + 8);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing head, hhea, hmtx or cmap table");
        float unitsPerEm = U16(d, head + 18);
        float ascender = S16(d, hhea + 4);
        float descender = -S16(d, hhea + 6);
        float lineGap = S16(d, hhea + 8);
        int numberOfHMetrics = U16(d, hhea + 34);
        if (unitsPerEm <= 0 || ascender + descender <= 0 || numberOfHMetrics == 0) throw new InvalidDataException("bad vertical metrics");
        var size = ascender + descender; // one font size unit in font units
        var map = FindUnicodeMap(d, cmap) ?? throw new InvalidDataException("no Unicode character map (format 4)");

        float AdvanceOf(int glyph)
        {
            var index = Math.Min(glyph, numberOfHMetrics - 1);
            return U16(d, hmtx + index * 4) / size;
        }

        var spaceGlyph = GlyphIndex(d, map, ' ');
        var m = new FontMetrics(name, ascender / size, descender / size, lineGap / size, AdvanceOf(GlyphIndex(d, map, '?')))
        {
            FromFile = true,
            FilePath = path,
        };
        for (var c = 32; c < TableEnd; c++)
        {
            var g = GlyphIndex(d, map, c);
            if (g != 0 || c == ' ') m.advances[c] = AdvanceOf(g == 0 ? spaceGlyph : g);
        }
        foreach (var c in ExtraCodepoints)
        {
            var g = GlyphIndex(d, map, c);
            if (g != 0) m.otherAdvances[c] = AdvanceOf(g);
        }
        return m;
    }

    // Punctuation and symbols outside the flat table that game texts use.
    private static readonly int[] ExtraCodepoints = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x00D7];

    /// <summary>Every codepoint this font measures, for the backend to rasterise the same set.</summary>
    public int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < TableEnd; c++)
        {
            if (advances[c] > 0f) list.Add(c);
        }
        list.AddRange(otherAdvances.Keys.Order());
        return list.ToArray();
    }

    private static int? FindUnicodeMap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int? best = null;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(d, rec);
            int encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            if (U16(d, sub) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) best = sub;
        }
        return best;
    }

    private static int GlyphIndex(byte[] d, int sub, int c)
    {
        if (c > 0xFFFF) return 0;
        int segX2 = U16(d, sub + 6);
        var ends = sub + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2; i += 2)
        {
            int end = U16(d, ends + i);
            if (c > end) continue;
            int start = U16(d, starts + i);
            if (c < start) return 0;
            int delta = S16(d, deltas + i);
            int range = U16(d, ranges + i);
            if (range == 0) return (c + delta) & 0xFFFF;
            var at = ranges + i + range + (c - start) * 2;
            int g = U16(d, at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}

/// <summary>
/// The game's fonts: DejaVu Sans regular and bold from the "fonts" folder of the content the game ships (else the
/// system's font folder), or, when neither is there, approximate metrics and the drawing library's own font.
/// </summary>
public sealed class UiFonts
{
    public static readonly string[] SearchFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
    ];

    public UiFonts(FontMetrics regular, FontMetrics bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontMetrics Regular { get; }
    public FontMetrics Bold { get; }

    public FontMetrics Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Finds the font files; logs a warning and falls back when they are missing or broken.</summary>
    public static UiFonts Find(string? contentDirectory, Logging.Log? log)
    {
        var folders = new List<string>();
        if (contentDirectory != null) folders.Add(Path.Combine(contentDirectory, "fonts"));
        folders.AddRange(SearchFolders);
        var regular = TryLoad(folders, "DejaVuSans.ttf", log);
        var bold = TryLoad(folders, "DejaVuSans-Bold.ttf", log);
        if (regular == null)
        {
            log?.Warning("UI: DejaVu Sans not found (install fonts-dejavu-core); text uses approximate widths and the built-in font");
            regular = FontMetrics.Approximate();
        }
        return new UiFonts(regular, bold ?? regular);
    }

    private static FontMetrics? TryLoad(List<string> folders, string file, Logging.Log? log)
    {
        foreach (var f in folders)
        {
            var path = Path.Combine(f, file);
            if (!File.Exists(path)) continue;
            try
            {
                return FontMetrics.Load(path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                log?.Warning($"UI: {e.Message}");
            }
        }
        return null;
    }
}
