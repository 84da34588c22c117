using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.UI;

/// <summary>A colour as four bytes, the form the draw list carries.</summary>
public readonly record struct UiColor32(byte R, byte G, byte B, byte A)
{
    public static UiColor32 From(Color c) => new(B8(c.R), B8(c.G), B8(c.B), B8(c.A));
    private static byte B8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>One corner of a UI triangle, in screen pixels.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public UiColor32 Color;
}

/// <summary>One letter to draw: the top-left of its line box in screen pixels and its pixel size.</summary>
public struct UiGlyph
{
    public int Codepoint;
    public Vector2 Position;
    public float Size;
    public UiColor32 Color;
    public bool Bold;

    /// <summary>Degrees, clockwise on screen (as the drawing library takes it).</summary>
    public float Rotation;
}

public enum UiDrawKind
{
    Triangles,
    Glyphs,
}

/// <summary>A run of triangles with one texture and greyscale amount, or a run of glyphs.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public TextureData? Texture;
    public float Greyscale;
    public int Start;
    public int Count;
}

/// <summary>
/// What the canvases look like this frame, in draw order, in screen pixels: triangles (three vertices each)
/// and glyphs. A backend draws it as it is; nothing here knows how. Buffers grow and are kept.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[4096];
    private UiGlyph[] glyphs = new UiGlyph[1024];
    private UiDrawCommand[] commands = new UiDrawCommand[256];

    public int VertexCount { get; private set; }
    public int GlyphCount { get; private set; }
    public int CommandCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<UiGlyph> Glyphs => glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, CommandCount);

    public void Clear()
    {
        VertexCount = 0;
        GlyphCount = 0;
        CommandCount = 0;
    }

    public void AddTriangle(TextureData? texture, float greyscale, in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (VertexCount + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[VertexCount] = a;
        vertices[VertexCount + 1] = b;
        vertices[VertexCount + 2] = c;
        Extend(UiDrawKind.Triangles, texture, greyscale, VertexCount, 3);
        VertexCount += 3;
    }

    public void AddGlyph(in UiGlyph g)
    {
        if (GlyphCount + 1 > glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[GlyphCount] = g;
        Extend(UiDrawKind.Glyphs, null, 0f, GlyphCount, 1);
        GlyphCount++;
    }

    private void Extend(UiDrawKind kind, TextureData? texture, float greyscale, int start, int count)
    {
        if (CommandCount > 0)
        {
            ref var last = ref commands[CommandCount - 1];
            if (last.Kind == kind && ReferenceEquals(last.Texture, texture) && last.Greyscale == greyscale && last.Start + last.Count == start)
            {
                last.Count += count;
                return;
            }
        }
        if (CommandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[CommandCount++] = new UiDrawCommand { Kind = kind, Texture = texture, Greyscale = greyscale, Start = start, Count = count };
    }
}
