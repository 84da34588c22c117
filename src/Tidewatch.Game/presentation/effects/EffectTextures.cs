using Tidewatch.Platform;
using Tidewatch.Platform.Noise;
using Tidewatch.Platform.Rendering;

namespace Looks;

/// <summary>
/// The pictures effects are drawn with, painted by the game once per game on small squares: white or pale
/// shapes on a clear ground, so that a recipe's colours tint them. "dot" is the renderer's own soft round dot.
/// </summary>
public static class EffectTextures
{
    public static readonly IReadOnlyList<string> Names = ["dot", "glow", "flame", "smoke", "spark", "crystal", "chip", "ring", "scorch", "frost"];

    private static readonly ClassWide<Dictionary<string, TextureData>> painted = new(() => new Dictionary<string, TextureData>(StringComparer.Ordinal));

    /// <summary>The picture of that name; null for the renderer's dot (and for a name that is none).</summary>
    public static TextureData? Get(Game game, string? name)
    {
        if (name is null or "dot") return null;
        var cache = painted.Get(game);
        if (cache.TryGetValue(name, out var t)) return t;
        t = name switch
        {
            "glow" => Paint(name, 64, Glow),
            "flame" => Paint(name, 64, Flame),
            "smoke" => Paint(name, 64, Smoke),
            "spark" => Paint(name, 32, Spark),
            "crystal" => IceShards.Texture(game),
            "chip" => Paint(name, 32, Chip),
            "ring" => Paint(name, 128, Ring),
            "scorch" => Paint(name, 128, Scorch),
            "frost" => Paint(name, 128, Frost),
            _ => null,
        };
        if (t != null) cache[name] = t;
        return t;
    }

    private static TextureData Paint(string name, int size, Func<float, float, Color> shade)
    {
        var t = new TextureData("effect-" + name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // -1..1 across the square, the centre at 0.
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                t.SetPixel(x, y, shade(u, v));
            }
        }
        t.MarkChanged();
        return t;
    }

    private static float Radius(float u, float v) => MathF.Sqrt(u * u + v * v);
    private static float Smooth(float edge0, float edge1, float x)
    {
        var k = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    private static float Noise(float u, float v, float scale) => PerlinNoise.Sample(u * scale + 17.3f, v * scale + 5.1f);

    /// <summary>A soft round glow, brightest in the middle.</summary>
    private static Color Glow(float u, float v)
    {
        var d = 1f - Math.Clamp(Radius(u, v), 0f, 1f);
        return new Color(1f, 1f, 1f, d * d);
    }

    /// <summary>A tongue of fire: a white-hot core in a ragged round puff.</summary>
    private static Color Flame(float u, float v)
    {
        var r = Radius(u, v) + 0.25f * (Noise(u, v, 3.5f) - 0.5f);
        var a = 1f - Smooth(0.45f, 0.95f, r);
        var core = 1f - Smooth(0f, 0.5f, r);
        return new Color(1f, 0.75f + 0.25f * core, 0.45f + 0.55f * core * core, a);
    }

    /// <summary>A billowing puff of smoke, lumpy at its edge and thin at the rim.</summary>
    private static Color Smoke(float u, float v)
    {
        var r = Radius(u, v) + 0.3f * (Noise(u, v, 4f) - 0.5f);
        var a = (1f - Smooth(0.3f, 0.95f, r)) * (0.7f + 0.3f * Noise(u, v, 7f));
        var shade = 0.8f + 0.2f * Noise(u + 3f, v, 5f);
        return new Color(shade, shade, shade, a);
    }

    /// <summary>A bright four-pointed spark.</summary>
    private static Color Spark(float u, float v)
    {
        var au = MathF.Abs(u);
        var av = MathF.Abs(v);
        var star = MathF.Max(1f - Smooth(0f, 0.12f, au * av * 6f + MathF.Min(au, av)), 0f) * (1f - Smooth(0.6f, 1f, MathF.Max(au, av)));
        var glow = 1f - Smooth(0f, 0.6f, Radius(u, v));
        return new Color(1f, 1f, 1f, Math.Clamp(star + glow * glow, 0f, 1f));
    }

    /// <summary>A rough chip of stone or wood with a lit face.</summary>
    private static Color Chip(float u, float v)
    {
        var edge = MathF.Max(MathF.Abs(u + 0.15f * v), MathF.Abs(v - 0.2f * u));
        var a = 1f - Smooth(0.6f, 0.72f, edge);
        var lit = 0.7f + 0.3f * Math.Clamp(0.5f - (u + v) * 0.5f, 0f, 1f);
        return new Color(lit, lit, lit, a);
    }

    /// <summary>A bright ring with soft edges.</summary>
    private static Color Ring(float u, float v)
    {
        var r = Radius(u, v);
        var band = 1f - Smooth(0f, 0.16f, MathF.Abs(r - 0.82f));
        return new Color(1f, 1f, 1f, band);
    }

    /// <summary>A burnt patch: charred in the middle, its edge ragged, with soot streaks thrown out past it.</summary>
    private static Color Scorch(float u, float v)
    {
        var r = Radius(u, v) + 0.16f * (Noise(u, v, 3f) - 0.5f) + 0.08f * (Noise(u, v, 11f) - 0.5f);
        var patch = (1f - Smooth(0.55f, 0.8f, r)) * (0.8f + 0.2f * Noise(u, v, 6f));
        var angle = MathF.Atan2(v, u);
        var streaks = MathF.Pow(MathF.Abs(MathF.Sin(angle * 7f + Noise(u, v, 2.5f) * 5f)), 6f) * (1f - Smooth(0.6f, 0.98f, r)) * 0.6f;
        return new Color(1f, 1f, 1f, Math.Clamp(MathF.Max(patch, streaks), 0f, 1f));
    }

    /// <summary>Frost over the ground: a pale sheet thick at the rim with feathered crystal streaks reaching in.</summary>
    private static Color Frost(float u, float v)
    {
        var r = Radius(u, v);
        var angle = MathF.Atan2(v, u);
        var streaks = MathF.Pow(MathF.Abs(MathF.Sin(angle * 9f + Noise(u, v, 4f) * 3f)), 8f) * Smooth(0.2f, 0.85f, r);
        var sheet = 0.35f + 0.25f * Noise(u, v, 8f);
        var rim = 1f - Smooth(0f, 0.14f, MathF.Abs(r - 0.9f));
        var a = Math.Clamp(sheet + 0.5f * streaks + 0.6f * rim, 0f, 1f) * (1f - Smooth(0.96f, 1f, r));
        return new Color(1f, 1f, 1f, a);
    }
}
