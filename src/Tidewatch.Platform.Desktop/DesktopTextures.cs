using System.Runtime.CompilerServices;
using Raylib_cs;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// The GPU copies of the game's <see cref="TextureData"/>: uploaded on first use and again whenever the data's
/// version rises; forgotten with the data (a weak table). The 3D renderer and every desktop layer (the UI)
/// take their textures from here, so each picture is uploaded once. Main thread only.
/// </summary>
public sealed class DesktopTextures : IDisposable
{
    private readonly ConditionalWeakTable<TextureData, Entry> entries = new();
    private readonly List<(WeakReference<TextureData> Key, Entry Entry)> all = new();

    /// <summary>The raylib texture for this data, uploaded or refreshed as needed.</summary>
    public unsafe Texture2D Get(TextureData data)
    {
        if (!entries.TryGetValue(data, out var e))
        {
            e = new Entry();
            entries.Add(data, e);
            all.Add((new WeakReference<TextureData>(data), e));
        }
        if (e.Texture.Id == 0 || e.Version != data.Version || e.Width != data.Width || e.Height != data.Height)
        {
            if (e.Texture.Id != 0 && e.Width == data.Width && e.Height == data.Height)
            {
                fixed (byte* p = data.Pixels) Raylib.UpdateTexture(e.Texture, p);
            }
            else
            {
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                fixed (byte* p = data.Pixels)
                {
                    var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Texture = Raylib.LoadTextureFromImage(image);
                }
            }
            Raylib.SetTextureFilter(e.Texture, data.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Repeat);
            e.Version = data.Version;
            e.Width = data.Width;
            e.Height = data.Height;
        }
        return e.Texture;
    }

    /// <summary>Frees the GPU copies of textures the game no longer holds.</summary>
    public void Sweep()
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Key.TryGetTarget(out _)) continue;
            if (all[i].Entry.Texture.Id != 0) Raylib.UnloadTexture(all[i].Entry.Texture);
            all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in all)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            e.Texture = default;
        }
        all.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = -1;
        public int Width;
        public int Height;
    }
}
