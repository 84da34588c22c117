using System.Numerics;
using Raylib_cs;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Tidewatch.Platform.Desktop.Ui;

/// <summary>
/// Draws the game's canvases after the 3D scene, in screen space: the UI draw list's triangles through the
/// immediate-mode batch (a greyscale shader for disabled looks) and its glyphs with DejaVu Sans rasterised from
/// the same files the layout measured, or the built-in font when they are missing. Keeps its own uploads of UI
/// textures, refreshed when a texture's version rises.
/// </summary>
public sealed class UiLayer : IDesktopLayer, IDisposable
{
    /// <summary>
    /// The colour is mixed towards its luminance times 0.9, so white at amount 1 comes out as 0.9
    /// grey; alpha is left as it was, so disabled widgets keep their transparency.
    /// </summary>
    private const string GreyscaleShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g * 0.9), amount), c.a);
        }
        """;

    private const int UiFontSize = 64;

    // Titles drawn well above the atlas's size (the cover's game name) come from a second, larger atlas of the bold
    // face's printable ASCII letters, so they stay as crisp as the small text instead of being stretched.
    private const int TitleFontSize = 160;
    private const float TitleFrom = UiFontSize * 1.2f;
    private static readonly int[] TitleCodepoints = Enumerable.Range(32, 95).ToArray();
    private Font title;
    private bool hasTitle;
    private FontRaster? titleRaster;

    private readonly Dictionary<TextureData, (Texture2D Texture, int Version)> textures = new();
    private Font regular;
    private Font bold;
    private bool fontsLoaded;
    private bool ownFonts;
    private Shader greyscale;
    private int amountLocation = -1;
    private bool shaderLoaded;
    private FontRaster? regularRaster;
    private FontRaster? boldRaster;

    public int Order => 1000;

    /// <summary>
    /// Starts rasterising the fonts' atlases on worker threads (some 15 ms each), so that the first frame that
    /// draws text only uploads them. Fonts other than the ones prepared are rasterised when first drawn, as before.
    /// </summary>
    public void Prepare(UiFonts fonts)
    {
        if (fonts.Regular.FromFile && fonts.Regular.FilePath is { } rp) regularRaster = FontRaster.Start(rp, UiFontSize, fonts.Regular.Codepoints());
        if (fonts.Bold.FromFile && fonts.Bold.FilePath is { } bp && bp != fonts.Regular.FilePath) boldRaster = FontRaster.Start(bp, UiFontSize, fonts.Bold.Codepoints());
        var titlePath = fonts.Bold.FromFile ? fonts.Bold.FilePath : fonts.Regular.FromFile ? fonts.Regular.FilePath : null;
        if (titlePath != null) titleRaster = FontRaster.Start(titlePath, TitleFontSize, TitleCodepoints);
    }

    public void Draw(Game game)
    {
        if (!game.TryGetService<UiSystem>(out var ui) || ui == null) return;
        EnsureResources(ui);
        var list = ui.BuildDrawList();
        var vertices = list.Vertices;
        var glyphs = list.Glyphs;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind == UiDrawKind.Triangles) DrawTriangles(cmd, vertices);
            else DrawGlyphs(cmd, glyphs);
        }
        // Draws what is still queued, so the UI is on the screen before anything that bypasses the
        // batch runs.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Count is taken as a multiple of three: each pass reads three vertices from Start onwards.
    /// </summary>
    private void DrawTriangles(in UiDrawCommand cmd, ReadOnlySpan<UiVertex> vertices)
    {
        var grey = cmd.Greyscale > 0f && shaderLoaded;
        if (grey)
        {
            // Switching the shader on and off draws whatever is queued, so the amount set here
            // applies to this command alone.
            Raylib.BeginShaderMode(greyscale);
            Raylib.SetShaderValue(greyscale, amountLocation, Math.Clamp(cmd.Greyscale, 0f, 1f), ShaderUniformDataType.Float);
        }
        // The default texture is a single white pixel, so untextured triangles show their plain
        // vertex colours.
        var textureId = cmd.Texture == null ? Rlgl.GetTextureIdDefault() : TextureFor(cmd.Texture).Id;
        // Triangles go in as quads with the last corner doubled: the batch then stays in the one mode the
        // library's own texture and text drawing use, and a change of mode never drops the texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = cmd.Start; i < cmd.Start + cmd.Count; i += 3)
        {
            // When four more vertices would not fit, the check draws the full batch; texture and
            // mode are then set again before the triangle goes in.
            if (Rlgl.CheckRenderBatchLimit(4))
            {
                Rlgl.End();
                Rlgl.SetTexture(textureId);
                Rlgl.Begin(DrawMode.Quads);
            }
            // The batch wants counter-clockwise corners on screen; ours come clockwise (y down), so swap two.
            Emit(vertices[i]);
            // Corners 0, 1, 2 go out as 0, 2, 1, 1. The quad splits into 0-2-1 and 0-1-1, and the
            // second has no area.
            Emit(vertices[i + 2]);
            Emit(vertices[i + 1]);
            Emit(vertices[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (grey)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// Colour and texture coordinate must come before the position, because the vertex call stores
    /// whichever are current.
    /// </summary>
    private static void Emit(in UiVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawGlyphs(in UiDrawCommand cmd, ReadOnlySpan<UiGlyph> glyphs)
    {
        for (var i = cmd.Start; i < cmd.Start + cmd.Count; i++)
        {
            ref readonly var g = ref glyphs[i];
            var font = g.Bold ? bold : regular;
            if (hasTitle && g.Bold && g.Size >= TitleFrom && g.Codepoint is >= 32 and < 127) font = title;
            var color = new RlColor(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            if (MathF.Abs(g.Rotation) < 0.01f)
            {
                Raylib.DrawTextCodepoint(font, g.Codepoint, new Vector2(g.Position.X, g.Position.Y), g.Size, color);
            }
            else
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(g.Position.X, g.Position.Y, 0f);
                Rlgl.Rotatef(g.Rotation, 0f, 0f, 1f);
                Raylib.DrawTextCodepoint(font, g.Codepoint, Vector2.Zero, g.Size, color);
                Rlgl.PopMatrix();
            }
        }
    }

    private Texture2D TextureFor(TextureData data)
    {
        if (textures.TryGetValue(data, out var t))
        {
            if (t.Version == data.Version) return t.Texture;
            // The update writes into the existing texture, so the data must keep the size it was
            // first uploaded with.
            Raylib.UpdateTexture(t.Texture, data.Pixels);
            textures[data] = (t.Texture, data.Version);
            return t.Texture;
        }
        var tex = Upload(data);
        textures[data] = (tex, data.Version);
        return tex;
    }

    /// <summary>
    /// Expects four bytes per pixel. The pixels are pinned only during the upload, which copies
    /// them to the GPU; the image is not unloaded because its memory belongs to the managed array.
    /// </summary>
    private static unsafe Texture2D Upload(TextureData data)
    {
        fixed (byte* p = data.Pixels)
        {
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, data.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            return tex;
        }
    }

    private void EnsureResources(UiSystem ui)
    {
        if (!fontsLoaded)
        {
            fontsLoaded = true;
            var fonts = ui.Fonts;
            if (fonts != null && fonts.Regular.FromFile && fonts.Regular.FilePath is { } rp)
            {
                // A few combining marks are taller than the atlas cell; the library reports each as a warning.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                regular = LoadFont(fonts.Regular, rp, regularRaster);
                bold = regular;
                if (fonts.Bold.FromFile && fonts.Bold.FilePath is { } bp && bp != rp) bold = LoadFont(fonts.Bold, bp, boldRaster);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                regularRaster = null;
                boldRaster = null;
                ownFonts = true;
                var titlePath = fonts.Bold.FromFile ? fonts.Bold.FilePath : rp;
                if (titlePath != null)
                {
                    var t = titleRaster != null && titleRaster.Path == titlePath ? titleRaster.Upload() : null;
                    t ??= Raylib.LoadFontEx(titlePath, TitleFontSize, TitleCodepoints, TitleCodepoints.Length);
                    title = t.Value;
                    hasTitle = title.Texture.Id != 0;
                    if (hasTitle) Raylib.SetTextureFilter(title.Texture, TextureFilter.Bilinear);
                }
                titleRaster = null;
            }
            else
            {
                regular = Raylib.GetFontDefault();
                bold = regular;
            }
        }
        if (!shaderLoaded)
        {
            greyscale = Raylib.LoadShaderFromMemory(null, GreyscaleShader);
            amountLocation = Raylib.GetShaderLocation(greyscale, "amount");
            shaderLoaded = Raylib.IsShaderValid(greyscale) && amountLocation >= 0;
        }
    }

    /// <summary>The font from its prepared atlas when that is of the same file, else rasterised now.</summary>
    private static Font LoadFont(FontMetrics metrics, string path, FontRaster? prepared)
    {
        var font = prepared != null && prepared.Path == path ? prepared.Upload() : null;
        if (font == null)
        {
            var cps = metrics.Codepoints();
            font = Raylib.LoadFontEx(path, UiFontSize, cps, cps.Length);
        }
        Raylib.SetTextureFilter(font.Value.Texture, TextureFilter.Bilinear);
        return font.Value;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values) Raylib.UnloadTexture(tex);
        textures.Clear();
        if (hasTitle) Raylib.UnloadFont(title);
        hasTitle = false;
        if (ownFonts)
        {
            if (bold.Texture.Id != regular.Texture.Id) Raylib.UnloadFont(bold);
            Raylib.UnloadFont(regular);
        }
        if (shaderLoaded) Raylib.UnloadShader(greyscale);
    }
}
