using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Looks;

/// <summary>
/// The ice crystal the effects draw frozen raiders' shards and a freeze's crystals with ("crystal" of the
/// effects' pictures), painted once per game.
/// </summary>
public static class IceShards
{
    private const int Size = 64;
    private static readonly ClassWide<TextureData?> texture = new(() => null);

    /// <summary>A slim crystal, long side up, with a bright ridge down its middle, on a clear square.</summary>
    public static TextureData Texture(Game game)
    {
        if (texture.Get(game) is { } t) return t;
        t = new TextureData("ice-shard", Size, Size);
        const float half = Size * 0.5f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = MathF.Abs(x + 0.5f - half) / (half * 0.42f);
                var v = MathF.Abs(y + 0.5f - half) / (half * 0.96f);
                // A diamond |u| + |v| <= 1 with an edge one pixel soft.
                var d = (u + v - 1f) * half * 0.42f;
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                var ridge = Math.Clamp(1f - u * 2.2f, 0f, 1f);
                var shade = 0.8f + 0.2f * ridge;
                t.SetPixel(x, y, new Color(shade, Math.Min(1f, shade + 0.08f), 1f, cover * (0.85f + 0.15f * ridge)));
            }
        }
        t.MarkChanged();
        texture.Set(game, t);
        return t;
    }
}
