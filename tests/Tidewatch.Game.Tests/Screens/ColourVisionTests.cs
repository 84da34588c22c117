using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// The colour-vision palettes keep the game's coloured states apart for the players they are for: every pair of
/// tile highlights, of health levels and of raider kinds, and the two sides, seen through a simulation of that colour vision (the
/// full-severity matrices of Machado, Oliveira and Fernandes, 2009, on linear RGB), stays further apart in CIELAB
/// than a clear difference, and no less apart than the normal palette's.
/// </summary>
public class ColourVisionTests
{
    private static readonly float[,] Protan = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[,] Deutan = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    private static readonly float[,] Tritan = { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } };

    /// <summary>A difference in CIELAB (ΔE*ab) that players see at a glance on a busy picture.</summary>
    private const float Clear = 20f;

    public static TheoryData<ColourVision, string> Seen => new()
    {
        { ColourVision.RedGreen, "protan" },
        { ColourVision.RedGreen, "deutan" },
        { ColourVision.BlueYellow, "tritan" },
    };

    [Theory]
    [MemberData(nameof(Seen))]
    public void Every_pair_of_states_stays_apart_for_the_players_the_palette_is_for(ColourVision vision, string seenAs)
    {
        var m = seenAs switch { "protan" => Protan, "deutan" => Deutan, _ => Tritan };
        var designed = new Dictionary<TileHighlight, Color>
        {
            [TileHighlight.Move] = new(0.31f, 0.82f, 1f, 0.7f),
            [TileHighlight.Merge] = new(1f, 0.76f, 0.1f, 0.9f),
            [TileHighlight.Error] = new(1f, 0.29f, 0.24f, 0.7f),
        };
        float[] healths = [1f, 0.5f, 0.25f, 0.05f];
        Color[] kinds = [new(0.75f, 0.22f, 0.17f), new(0.9f, 0.49f, 0.13f), new(0.49f, 0.24f, 0.6f), new(0.17f, 0.24f, 0.31f)];
        var families = new (string Name, Func<ColourVision, Color[]> Of)[]
        {
            ("tile highlights", v => designed.Select(d => StatePalette.Tile(v, d.Key, d.Value)).ToArray()),
            ("health levels", v => healths.Select(k => StatePalette.Health(v, k)).ToArray()),
            ("raider kinds", v => kinds.Select((c, i) => StatePalette.Kind(v, i, c)).ToArray()),
            ("sides", v => [StatePalette.Side(v, FightSide.Soldiers), StatePalette.Side(v, FightSide.Raiders)]),
        };
        foreach (var (name, of) in families)
        {
            var swapped = ClosestPair(of(vision), m);
            var normal = ClosestPair(of(ColourVision.Normal), m);
            Assert.True(swapped >= Clear, $"{name}: two of them are only {swapped:F1} apart for {seenAs} vision");
            Assert.True(swapped >= normal - 0.5f, $"{name}: the {vision} palette ({swapped:F1}) keeps them less apart than the normal one ({normal:F1}) for {seenAs} vision");
        }
    }

    [Fact]
    public void The_simulation_sees_the_confusions_it_is_there_to_catch()
    {
        // Red and green of one lightness run together for red–green vision, blue and a yellow-green for blue–yellow.
        Color red = new(0.6f, 0.2f, 0.1f), green = new(0.2f, 0.35f, 0.1f);
        Assert.True(Distance(red, green, null) > Clear);
        Assert.True(Distance(red, green, Deutan) < 10f);
        Color blue = new(0.2f, 0.3f, 0.9f), teal = new(0.1f, 0.45f, 0.6f);
        Assert.True(Distance(blue, teal, Tritan) < Distance(blue, teal, null) / 2f);
    }

    [Fact]
    public void The_normal_palette_is_the_designers_and_a_change_recolours_a_raider_kind_at_the_next_frame()
    {
        var designed = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        Assert.Equal(designed, StatePalette.Tile(ColourVision.Normal, TileHighlight.Error, designed));
        Assert.Equal(designed, StatePalette.Kind(ColourVision.Normal, 2, designed));
        Assert.Equal(0.5f, StatePalette.Tile(ColourVision.RedGreen, TileHighlight.Error, designed).A);

        using var w = new World();
        var sash = w.Make("Sash").AddComponent<MeshRenderer>();
        sash.SceneObject.AddComponent<Looks.PaletteTint>(t => (t.renderer, t.designed, t.kind) = (sash, designed, 1));
        w.Step(2);
        Assert.Equal(designed, sash.SharedMaterial!.Color);
        ComfortOptions.Of(w.Game).ColourVision = ColourVision.BlueYellow;
        w.Step();
        Assert.Equal(StatePalette.Kind(ColourVision.BlueYellow, 1, designed), sash.SharedMaterial!.Color);
    }

    [Fact]
    public void A_fighters_side_ring_takes_the_palettes_colour_at_the_next_frame_and_goes_when_the_fighter_dies()
    {
        using var w = new World();
        var soldier = w.Make("Soldier");
        var animator = soldier.AddComponent<Units.UnitAnimator>();
        var ring = Looks.SideRing.Attach(w.Game, soldier.Transform, animator, FightSide.Soldiers, 1f).ring!;
        var raider = Looks.SideRing.Attach(w.Game, w.Make("Raider").Transform, null, FightSide.Raiders, 1.4f).ring!;
        w.Step();
        Assert.Equal(StatePalette.Side(ColourVision.Normal, FightSide.Soldiers), ring.Tint);
        // Every ring draws with one material and one mesh: the side is the tint alone.
        Assert.Same(ring.SharedMaterial, raider.SharedMaterial);
        Assert.Same(ring.Mesh, raider.Mesh);
        ComfortOptions.Of(w.Game).ColourVision = ColourVision.RedGreen;
        w.Step();
        Assert.Equal(StatePalette.Side(ColourVision.RedGreen, FightSide.Soldiers), ring.Tint);
        Assert.Equal(StatePalette.Side(ColourVision.RedGreen, FightSide.Raiders), raider.Tint);
        animator.Die();
        w.Step();
        Assert.False(ring.Enabled);
        Assert.True(raider.Enabled);
    }

    private static float ClosestPair(Color[] colours, float[,] m)
    {
        var best = float.MaxValue;
        for (var i = 0; i < colours.Length; i++)
        {
            for (var j = i + 1; j < colours.Length; j++) best = MathF.Min(best, Distance(colours[i], colours[j], m));
        }
        return best;
    }

    /// <summary>ΔE*ab between two linear colours as seen through <paramref name="m"/> (null: normal vision).</summary>
    private static float Distance(Color a, Color b, float[,]? m)
    {
        var (l1, a1, b1) = Lab(See(a, m));
        var (l2, a2, b2) = Lab(See(b, m));
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (float R, float G, float B) See(Color c, float[,]? m)
    {
        if (m == null) return (c.R, c.G, c.B);
        float Row(int i) => Math.Clamp(m[i, 0] * c.R + m[i, 1] * c.G + m[i, 2] * c.B, 0f, 1f);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>CIELAB of a linear sRGB colour under D65.</summary>
    private static (float L, float A, float B) Lab((float R, float G, float B) c)
    {
        var x = (0.4124f * c.R + 0.3576f * c.G + 0.1805f * c.B) / 0.95047f;
        var y = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var z = (0.0193f * c.R + 0.1192f * c.G + 0.9505f * c.B) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
