using Tidewatch.Platform.Content;
using System.Text.Json;
using System.Text.Json.Serialization;
using Transitions;

namespace Builders;

/// <summary>The game settings of <c>content/game/game.json</c>.</summary>
public sealed class GameSettingsConfig
{
    public const string FileName = "game/game.json";

    /// <summary>The level files (relative to the content folder), in play order.</summary>
    public List<string>? Levels { get; set; }

    public int LevelOffset { get; set; }
    public bool ActivateNewScene { get; set; } = true;
    public float ShowWinLooseDelay { get; set; } = 3f;
    public string Cover { get; set; } = CoverNames.Black;
    public float CoverFadeTime { get; set; } = 0.5f;
    public CoverEase CoverFadeEase { get; set; } = CoverTween.DefaultEase;

    /// <summary>The end screens' earned-coins line; {0} receives the coins.</summary>
    public string ScoreFormat { get; set; } = "+{0} <sprite name=coin>";

    /// <summary>The HUD's island label; {0} receives the saved level.</summary>
    public string LevelFormat { get; set; } = "Island {0}";

    /// <summary>The HUD's wave label; {0} receives the wave, {1} the level's number of waves.</summary>
    public string WaveFormat { get; set; } = "Wave {0}/{1}";
}

/// <summary>One level scene's file in <c>content/levels/</c>.</summary>
public sealed class LevelConfig
{
    public string? Name { get; set; }

    /// <summary>The file of the level's boat routes and wave schedules, under the content folder; its schedules count the waves.</summary>
    public string? Waves { get; set; }

    /// <summary>The board file of the level (island, tiles, bases, props, camera), under the content folder.</summary>
    public string? Board { get; set; }

    /// <summary>What a player who reached this level brings to it: opening it directly (<c>--level N</c>) starts from here.</summary>
    public LevelStartConfig? Start { get; set; }
}

/// <summary>A level's start: coins, purchases made so far (they set the next squad's price) and the squads on the board.</summary>
public sealed class LevelStartConfig
{
    public int Coins { get; set; }
    public int SquadsBought { get; set; }
    public List<LevelStartSquad> Squads { get; set; } = new();
}

/// <summary>One squad of a level's start: the tile's save index, the kind and the tier.</summary>
public sealed class LevelStartSquad
{
    public int Tile { get; set; }
    public Squads.SquadType Type { get; set; }
    public int Tier { get; set; }
}

/// <summary>Reads and checks the flow's content files.</summary>
public static class GameContent
{
    public static GameSettingsConfig ReadSettings(string contentDirectory)
    {
        var s = Read(contentDirectory, GameSettingsConfig.FileName, FlowJson.Default.GameSettingsConfig);
        var file = GameSettingsConfig.FileName;
        if (s.Levels == null || s.Levels.Count == 0) throw new ContentException(file, "$.levels", "there must be at least one level file");
        for (var i = 0; i < s.Levels.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(s.Levels[i])) throw new ContentException(file, $"$.levels[{i}]", "a level file name is empty");
        }
        if (s.LevelOffset < 0 || s.LevelOffset > s.Levels.Count - 1)
        {
            throw new ContentException(file, "$.levelOffset", $"{s.LevelOffset} is outside 0 to {s.Levels.Count - 1} (the number of levels − 1)");
        }
        if (!(s.ShowWinLooseDelay >= 0f)) throw new ContentException(file, "$.showWinLooseDelay", $"{s.ShowWinLooseDelay} must be 0 or more seconds");
        if (!(s.CoverFadeTime >= 0f)) throw new ContentException(file, "$.coverFadeTime", $"{s.CoverFadeTime} must be 0 or more seconds");
        if (!CoverNames.Available.Contains(s.Cover))
        {
            throw new ContentException(file, "$.cover", $"'{s.Cover}' is not a cover; there are: {string.Join(", ", CoverNames.Available)}");
        }
        CheckFormat(file, "$.scoreFormat", s.ScoreFormat, 1, "the coins");
        CheckFormat(file, "$.levelFormat", s.LevelFormat, 1, "the island number");
        CheckFormat(file, "$.waveFormat", s.WaveFormat, 2, "the wave and the number of waves");
        return s;
    }

    /// <summary>
    /// A text format must hold its placeholders ({0}, and {1} when it takes two) and nothing the formatter
    /// refuses: a format without them would show itself instead of the numbers.
    /// </summary>
    public static void CheckFormat(string file, string path, string? format, int placeholders, string what)
    {
        if (string.IsNullOrEmpty(format)) throw new ContentException(file, path, $"the format is empty; it needs {{0}}{(placeholders > 1 ? " and {1}" : "")} for {what}");
        for (var i = 0; i < placeholders; i++)
        {
            if (!format.Contains("{" + i + "}", StringComparison.Ordinal) && !format.Contains("{" + i + ":", StringComparison.Ordinal))
            {
                throw new ContentException(file, path, $"\"{format}\" has no {{{i}}}; it needs {{0}}{(placeholders > 1 ? " and {1}" : "")} for {what}");
            }
        }
        try
        {
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, new object[] { 1, 2, 3 });
        }
        catch (FormatException)
        {
            throw new ContentException(file, path, $"\"{format}\" is not a usable format (a stray {{ or }}? write {{{{ or }}}} for a brace)");
        }
    }

    public static LevelConfig ReadLevel(string contentDirectory, string relativePath)
    {
        var level = Read(contentDirectory, relativePath, FlowJson.Default.LevelConfig);
        if (string.IsNullOrWhiteSpace(level.Waves)) throw new ContentException(relativePath, "$.waves", "the level names no waves file");
        return level;
    }

    private static T Read<T>(string contentDirectory, string relativePath, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class =>
        ContentLoader.Load(contentDirectory, relativePath, info);
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(GameSettingsConfig))]
[JsonSerializable(typeof(LevelConfig))]
internal sealed partial class FlowJson : JsonSerializerContext;
