using Raylib_cs;

namespace Tidewatch.Platform.Desktop.Ui;

/// <summary>
/// A font's glyphs and atlas image rasterised on a worker thread: the same steps the library takes to load a font
/// from a file, without the texture upload, which has to happen on the window's thread (<see cref="Upload"/>).
/// Only memory is touched off the window's thread, so it is safe to run while the window opens and the game starts.
/// </summary>
internal sealed unsafe class FontRaster
{
    // The library's own padding around each glyph in the atlas.
    private const int GlyphPadding = 4;

    private readonly Task<Parts?> work;

    private FontRaster(string path, Task<Parts?> work)
    {
        Path = path;
        this.work = work;
    }

    public string Path { get; }

    /// <summary>
    /// Starts on a worker thread. Enclosing marks (a sign drawn around the letter before it) are left out: text
    /// drawing cannot place them, and one is taller than the atlas cell, which the library would warn about from
    /// the worker, where its warnings cannot be turned off for the one call.
    /// </summary>
    public static FontRaster Start(string path, int size, int[] codepoints)
    {
        var drawn = Array.FindAll(codepoints, static c => c > 0xFFFF || char.GetUnicodeCategory((char)c) != System.Globalization.UnicodeCategory.EnclosingMark);
        return new FontRaster(path, Task.Run(() => Rasterise(path, size, drawn)));
    }

    /// <summary>The font with its atlas uploaded, waiting for the rasterising if it runs still; null if it failed.</summary>
    public Font? Upload()
    {
        Parts? parts;
        try
        {
            parts = work.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (parts is not { } p) return null;
        var font = new Font
        {
            BaseSize = p.Size,
            GlyphCount = p.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        return font;
    }

    private static Parts? Rasterise(string path, int size, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // As the library does: each glyph's own image becomes its cut of the atlas (drawing text into images uses it).
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Parts(glyphs, recs, atlas, codepoints.Length, size);
    }

    private readonly struct Parts(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
        public int Count { get; } = count;
        public int Size { get; } = size;
    }
}
