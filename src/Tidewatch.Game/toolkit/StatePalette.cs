using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>The states of a tile under a dragged squad that its plate shows by colour.</summary>
public enum TileHighlight
{
    /// <summary>A tile the held squad may move to.</summary>
    Move,

    /// <summary>A tile whose squad the held one merges with, under the pointer.</summary>
    Merge,

    /// <summary>A tile whose squad the held one could merge with (a hint while dragging).</summary>
    MatchHint,

    /// <summary>A tile the held squad cannot go to.</summary>
    Error,
}

/// <summary>The two sides of a fight.</summary>
public enum FightSide
{
    Soldiers,
    Raiders,
}

/// <summary>
/// The colours that carry the game's states (tile highlights, health, the two sides' ground rings, the raider kinds
/// and their routes) for each colour-vision setting. The normal palette is the designer's; the other two keep every pair of
/// states apart for players who confuse red with green, or blue with yellow, along the axis they still see and
/// in lightness. None of these states rests on colour alone: health bars carry their number, the two sides their
/// figures, a raider kind its model and name, a merge target its squad's badge.
/// </summary>
public static class StatePalette
{
    // Red–green players still see blue against yellow and light against dark; blue is the soldiers' own, so the
    // raider kinds are vermillion, yellow, white and near black.
    private static readonly Color[] RedGreenKinds = [new(0.84f, 0.37f, 0f), new(0.94f, 0.89f, 0.26f), new(0.96f, 0.96f, 0.96f), new(0.12f, 0.12f, 0.14f)];

    // Blue–yellow players still see red against teal; the soldiers' blue reads as teal to them, so the raider kinds
    // are crimson, pink, white and near black.
    private static readonly Color[] BlueYellowKinds = [new(0.85f, 0.11f, 0.38f), new(1f, 0.45f, 0.6f), new(0.96f, 0.96f, 0.96f), new(0.12f, 0.12f, 0.14f)];

    /// <summary>A tile state's colour; the designed one (whose alpha is always kept) in the normal palette.</summary>
    public static Color Tile(ColourVision vision, TileHighlight state, Color designed)
    {
        if (vision == ColourVision.Normal) return designed;
        var c = (vision, state) switch
        {
            (ColourVision.RedGreen, TileHighlight.Move) => new Color(0.2f, 0.55f, 1f),
            (ColourVision.RedGreen, TileHighlight.Merge or TileHighlight.MatchHint) => new Color(1f, 0.9f, 0.2f),
            (ColourVision.RedGreen, _) => new Color(0.25f, 0.1f, 0f),
            (_, TileHighlight.Move) => new Color(0f, 0.75f, 0.8f),
            (_, TileHighlight.Merge or TileHighlight.MatchHint) => new Color(1f, 0.35f, 0.55f),
            _ => new Color(0.4f, 0f, 0.08f),
        };
        return c with { A = designed.A };
    }

    /// <summary>A health bar's fill for a share of health (0 to 1): bright when full, dark when nearly empty in every palette.</summary>
    public static Color Health(ColourVision vision, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        ReadOnlySpan<float> at = [0f, 0.25f, 0.5f, 1f];
        Span<Color> colors = vision switch
        {
            ColourVision.RedGreen => [new(0.3f, 0.14f, 0f), new(0.75f, 0.38f, 0f), new(0.95f, 0.82f, 0.2f), new(0.25f, 0.6f, 1f)],
            ColourVision.BlueYellow => [new(0.2f, 0f, 0.04f), new(0.85f, 0.1f, 0.3f), new(1f, 0.6f, 0.7f), new(0f, 0.8f, 0.8f)],
            _ => [new(0.45f, 0.03f, 0.08f), new(0.85f, 0.25f, 0.04f), new(0.9f, 0.55f, 0.08f), new(0.35f, 0.9f, 0.3f)],
        };
        for (var i = 1; i < at.Length; i++)
        {
            if (k > at[i]) continue;
            var t = (k - at[i - 1]) / (at[i] - at[i - 1]);
            var a = colors[i - 1];
            var b = colors[i];
            return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
        }
        return colors[^1];
    }

    /// <summary>The colour of raider kind number <paramref name="kind"/> (its sash and its boats' routes); the designed tint in the normal palette.</summary>
    public static Color Kind(ColourVision vision, int kind, Color designed) => vision switch
    {
        ColourVision.RedGreen => RedGreenKinds[(int)((uint)kind % RedGreenKinds.Length)] with { A = designed.A },
        ColourVision.BlueYellow => BlueYellowKinds[(int)((uint)kind % BlueYellowKinds.Length)] with { A = designed.A },
        _ => designed,
    };

    /// <summary>
    /// The colour of a side (the ring under each fighter): blue against red for normal vision, blue against amber
    /// for red–green, teal against crimson for blue–yellow, each pair also apart in lightness.
    /// </summary>
    public static Color Side(ColourVision vision, FightSide side) => (vision, side) switch
    {
        (ColourVision.RedGreen, FightSide.Soldiers) => new Color(0.15f, 0.45f, 1f),
        (ColourVision.RedGreen, _) => new Color(1f, 0.7f, 0.05f),
        (ColourVision.BlueYellow, FightSide.Soldiers) => new Color(0f, 0.78f, 0.82f),
        (ColourVision.BlueYellow, _) => new Color(0.85f, 0.05f, 0.3f),
        (_, FightSide.Soldiers) => new Color(0.2f, 0.55f, 1f),
        _ => new Color(0.95f, 0.2f, 0.12f),
    };

    /// <summary>How many raider kinds the palettes keep apart.</summary>
    public static int KindCount => RedGreenKinds.Length;
}
