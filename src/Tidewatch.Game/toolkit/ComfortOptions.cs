using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>The colour-vision palettes the game can draw its coloured states with.</summary>
public enum ColourVision
{
    Normal = 0,

    /// <summary>Red and green look alike (protan and deutan vision): states go blue against orange.</summary>
    RedGreen = 1,

    /// <summary>Blue and yellow look alike (tritan vision): states go red against teal.</summary>
    BlueYellow = 2,
}

/// <summary>
/// The player's comfort choices that the game's looks ask about while they play: reduced motion (no camera shake,
/// no screen flashes, no coin travel, shorter covers), dimmed flashing effects and the colour-vision palette. One
/// per game, read from prefs.json when first asked for (so the first cover already keeps to it); the settings panel
/// writes the file and sets them here. Looks only: nothing of the game's rules reads them.
/// </summary>
public sealed class ComfortOptions : IGameService
{
    public const string ReduceMotionKey = "settings.reduceMotion";
    public const string FlashingKey = "settings.flashing";
    public const string ColourVisionKey = "settings.colourVision";

    /// <summary>How much of a cover's time is left with reduced motion.</summary>
    public const float CalmCoverShare = 0.35f;

    /// <summary>How strong a flash is with the flashing effects dimmed.</summary>
    public const float DimmedFlash = 0.3f;

    public bool ReduceMotion { get; set; }

    /// <summary>Flashes at full strength; false dims them to <see cref="DimmedFlash"/>.</summary>
    public bool FlashingEffects { get; set; } = true;

    public ColourVision ColourVision { get; set; }

    /// <summary>The share of a flash's strength to draw.</summary>
    public float FlashStrength => FlashingEffects ? 1f : DimmedFlash;

    /// <summary>The share of a cover's animation time to take.</summary>
    public float CoverTimeShare => ReduceMotion ? CalmCoverShare : 1f;

    public void Attach(Game game)
    {
        var prefs = game.Prefs;
        ReduceMotion = prefs.GetInt(ReduceMotionKey, 0) == 1;
        FlashingEffects = prefs.GetInt(FlashingKey, 1) != 0;
        var vision = prefs.GetInt(ColourVisionKey, 0);
        ColourVision = vision is >= 0 and <= 2 ? (ColourVision)vision : ColourVision.Normal;
    }

    public static ComfortOptions Of(Game game) => game.Service<ComfortOptions>();
}
