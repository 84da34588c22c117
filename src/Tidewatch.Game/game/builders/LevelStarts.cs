using Save;
using Tidewatch.Platform.Content;
using GameFlow;

namespace Builders;

/// <summary>
/// The levels' starts (<see cref="LevelConfig.Start"/>): what a player who played up to a level brings to it,
/// given to a game that opens the level directly. A level without one starts as the first does.
/// </summary>
public static class LevelStarts
{
    /// <summary>The start of level <paramref name="level"/> (numbered from 1; past the last designed level, the scene the cycling plays); null when the level has none.</summary>
    public static LevelStartConfig? Of(string contentDirectory, int level)
    {
        var settings = GameContent.ReadSettings(contentDirectory);
        var scene = LevelsController.AdjustLevelNumber(level, settings.Levels!.Count, settings.LevelOffset);
        var file = settings.Levels[Math.Clamp(scene - 1, 0, settings.Levels.Count - 1)];
        return GameContent.ReadLevel(contentDirectory, file).Start;
    }

    /// <summary>Puts the start's coins, purchases and squads into the save (its board replaces the save's); a null start leaves the save as it is.</summary>
    public static void Apply(SaveLoadData data, LevelStartConfig? start)
    {
        if (start == null) return;
        data.Progress.Coins.Value = start.Coins;
        data.Squads.SquadsBought.Value = start.SquadsBought;
        data.Squads.PlacedSquads.Clear();
        foreach (var s in start.Squads) data.Squads.PlacedSquads.Add(new Squads.SquadData(s.Tile, s.Type, s.Tier, Units.UnitConfig.UnitsForTier(s.Tier)));
    }

    /// <summary>
    /// The start's faults against the level's board and the squad kinds: coins and purchases below zero, a
    /// squad on a tile the board lacks or on a tile taken twice, a tier outside its kind's range, a start
    /// without squads and purchases (a fresh game's first squad is granted only at the first level).
    /// </summary>
    public static void Check(ContentErrors errors, LevelStartConfig start, IReadOnlySet<int> tiles, Func<Squads.SquadType, int?> maxTier)
    {
        if (start.Coins < 0) errors.Add("$.start.coins", $"{start.Coins} coins; a start has 0 or more");
        if (start.SquadsBought < 0) errors.Add("$.start.squadsBought", $"{start.SquadsBought} purchases; a start has 0 or more");
        if (start.SquadsBought == 0) errors.Add("$.start.squadsBought", "a start with no purchases would be given the first level's starting squad and coins instead; count the purchases that made its board");
        var taken = new HashSet<int>();
        for (var i = 0; i < start.Squads.Count; i++)
        {
            var s = start.Squads[i];
            var path = $"$.start.squads[{i}]";
            if (!tiles.Contains(s.Tile)) errors.Add(path + ".tile", $"the board has no tile {s.Tile}");
            else if (!taken.Add(s.Tile)) errors.Add(path + ".tile", $"tile {s.Tile} holds another squad of the start already");
            if (maxTier(s.Type) is not { } top) errors.Add(path + ".type", $"'{s.Type}' is not a squad kind of the squads file");
            else if (s.Tier < 0 || s.Tier > top) errors.Add(path + ".tier", $"tier {s.Tier} is outside 0 to {top}, the {s.Type}'s tiers");
        }
    }
}
