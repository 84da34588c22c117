namespace Tidewatch.Platform.Noise;

/// <summary>
/// Smooth two-dimensional gradient noise (the improved Perlin construction: a fixed permutation of 256 lattice
/// hashes, eight gradient directions and the quintic fade 6t⁵ − 15t⁴ + 10t³). Values lie in about [0, 1] around 0.5
/// and are 0.5 at every integer lattice point; the same input always gives the same value.
/// </summary>
public sealed class PerlinNoise
{
    private readonly byte[] perm = new byte[512];

    /// <summary>The shared instance with seed 0, used by <see cref="Sample(float, float)"/>.</summary>
    public static PerlinNoise Default { get; } = new(0);

    /// <summary>A noise field whose lattice is shuffled by <paramref name="seed"/> (a fixed shuffle, the same on every machine).</summary>
    public PerlinNoise(int seed)
    {
        var p = new byte[256];
        for (var i = 0; i < 256; i++) p[i] = (byte)i;
        // A small linear congruential generator: the shuffle must not depend on the runtime's random generator.
        var state = unchecked((uint)seed * 747796405u + 2891336453u);
        for (var i = 255; i > 0; i--)
        {
            state = unchecked(state * 1664525u + 1013904223u);
            var j = (int)((state >> 8) % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (var i = 0; i < 512; i++) perm[i] = p[i & 255];
    }

    /// <summary>The default field's value at (x, y), in about [0, 1].</summary>
    public static float Sample(float x, float y) => Default.Evaluate(x, y);

    /// <summary>This field's value at (x, y), in about [0, 1].</summary>
    public float Evaluate(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)((long)fx & 255);
        var yi = (int)((long)fy & 255);
        var xf = x - fx;
        var yf = y - fy;
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = perm[perm[xi] + yi];
        var ab = perm[perm[xi] + yi + 1];
        var ba = perm[perm[xi + 1] + yi];
        var bb = perm[perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // With these gradients the raw value stays within ±1: halve it around 0.5.
        var n = Lerp(x1, x2, v) * 0.5f;
        return Math.Clamp(0.5f + n, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
