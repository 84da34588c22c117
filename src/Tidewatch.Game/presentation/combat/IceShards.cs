using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Looks;

/// <summary>
/// The ice shards of a frozen raider: one burst of pale, slim crystals that spring out of the body, settle round
/// it and hang there, shrinking and fading, for as long as the freeze lasts (the freeze sets their lifetime to
/// its own length). The crystal is painted once per game.
/// </summary>
public static class IceShards
{
    public const int Count = 16;
    private const int Size = 64;
    private static readonly ClassWide<TextureData?> texture = new(() => null);

    public static ParticleSystem Create(Game game, Transform parent, float scale)
    {
        var o = new SceneObject(game, "Ice", parent);
        o.Transform.LocalPosition = new Vector3(0, 0.7f * scale, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnEnable = false;
        ps.RateOverTime = 0f;
        ps.Duration = 0.2f;
        ps.Bursts.Add(new ParticleBurst(0f, Count));
        ps.StartLifetime = 3f;
        ps.StartSpeedMin = 0.9f * scale;
        ps.StartSpeedMax = 1.8f * scale;
        ps.Drag = 4f;
        ps.StartSizeMin = 0.3f * scale;
        ps.StartSizeMax = 0.48f * scale;
        ps.StartColor = new Color(0.95f, 1f, 1f, 1f);
        ps.StartColor2 = new Color(0.7f, 0.9f, 1f, 1f);
        ps.GravityModifier = 0f;
        // The shards stay with the body, which a freeze holds still anyway.
        ps.SimulationSpace = ParticleSpace.Local;
        ps.Shape = EmitterShape.Sphere;
        ps.ShapeRadius = 0.3f * scale;
        ps.SizeOverLifetimeStart = 1f;
        ps.SizeOverLifetimeEnd = 0.55f;
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0.3f);
        ps.MaxParticles = Count * 2;
        ps.Texture = Texture(game);
        return ps;
    }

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
