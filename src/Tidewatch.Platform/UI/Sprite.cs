using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.UI;

/// <summary>A named region of a texture, with borders for nine-slice stretching (pixels: left, top, right, bottom).</summary>
public sealed class Sprite
{
    public Sprite(string name, TextureData texture, UiRectangle pixelRect, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect;
        Border = border;
    }

    public string Name { get; }
    public TextureData Texture { get; }
    public UiRectangle PixelRect { get; }
    public Vector4 Border { get; }

    public Vector2 Size => PixelRect.Size;

    /// <summary>Texture coordinates of a point given in 0..1 across the sprite (rows from the top).</summary>
    public Vector2 Uv(float u, float v) =>
        new((PixelRect.X + u * PixelRect.Width) / Texture.Width, (PixelRect.Y + v * PixelRect.Height) / Texture.Height);

    public override string ToString() => Name;
}

/// <summary>The sprites a game knows by name (icons of the atlas, inline sprites of rich text, layout files).</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public void Add(Sprite sprite) => byName[sprite.Name] = sprite;

    public Sprite? Find(string name) => byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Looks a name up from a span without making a string.</summary>
    public Sprite? Find(ReadOnlySpan<char> name) =>
        byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var s) ? s : null;

    public IEnumerable<string> Names => byName.Keys;
}
