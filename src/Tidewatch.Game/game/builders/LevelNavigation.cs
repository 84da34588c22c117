using System.Numerics;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Navigation;
using Tiles;

namespace Levels;

/// <summary>
/// The navigation check of a board, part of loading it: its walkable ground must bake, and every anchor of every
/// tile (where soldiers stand and walk to) must lie on the soldiers' mesh, not under a prop or a base nor beyond
/// the island's edge. A board that fails is a content error naming the board file, the tile and the anchor, so
/// no shipped level ever leaves a soldier without a way to its slot.
/// </summary>
public static class LevelNavigation
{
    /// <summary>Bakes the board and checks its anchors; throws a <see cref="ContentException"/> listing every problem.</summary>
    public static NavigationSurface Check(LevelBoardContent board, string boardFile)
    {
        var errors = new ContentErrors(boardFile);
        var surface = Check(board, errors, "$");
        errors.ThrowIfAny();
        return surface!;
    }

    /// <summary>Reports the problems into <paramref name="errors"/>; the baked surface, or null when it cannot be baked.</summary>
    public static NavigationSurface? Check(LevelBoardContent board, ContentErrors errors, string path)
    {
        NavigationSurface surface;
        try
        {
            surface = NavigationBaker.Bake(LevelBuilder.NavigationContentOf(board));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NavigationContentException)
        {
            errors.Add($"{path}.island", $"the walkable ground cannot be baked: {OneLine(e.Message)}");
            return null;
        }
        CheckAnchors(board, surface, errors, path);
        return surface;
    }

    /// <summary>Every tile's anchors for every squad size against the soldiers' mesh of a baked surface.</summary>
    public static void CheckAnchors(LevelBoardContent board, NavigationSurface surface, ContentErrors errors, string path)
    {
        var index = surface.IndexOf(LevelBuilder.SoldierAgentType);
        if (index < 0)
        {
            errors.Add($"{path}.island", $"the baked ground has no mesh for the agent type '{LevelBuilder.SoldierAgentType}'");
            return;
        }
        var query = surface.GetQuery(index);
        var off = new List<string>();
        for (var i = 0; i < board.Tiles.Count; i++)
        {
            var tile = board.Tiles[i];
            off.Clear();
            var centre = new Vector3(tile.X, 0f, tile.Z);
            if (!query.IsOnMesh(centre)) off.Add("its centre");
            foreach (var (name, offset) in LevelBuilder.TileAnchors())
            {
                var p = centre + new Vector3(offset.X, 0f, offset.Y);
                if (!query.IsOnMesh(p)) off.Add($"anchor {name} at ({p.X:0.##}, {p.Z:0.##})");
            }
            if (off.Count == 0) continue;
            errors.Add($"{path}.tiles[{i}]",
                $"tile {tile.Index}: {string.Join(", ", off)} off the soldiers' walkable ground (a prop or a base covers it, or it lies beyond the island's edge)");
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings("; ");
}
