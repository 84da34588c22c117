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
    public static NavigationSurface? Check(LevelBoardContent board, ContentErrors errors, string path) => Check(Bake(board), board, errors, path);

    /// <summary>The same over a bake already made.</summary>
    public static NavigationSurface? Check(BakedBoard baked, LevelBoardContent board, ContentErrors errors, string path)
    {
        if (baked.Surface is not { } surface)
        {
            errors.Add($"{path}.island", $"the walkable ground cannot be baked: {baked.Failure}");
            return null;
        }
        CheckAnchors(board, surface, errors, path);
        return surface;
    }

    /// <summary>Bakes the board's walkable ground as the level does; a ground that cannot be baked is given back with the reason.</summary>
    public static BakedBoard Bake(LevelBoardContent board)
    {
        try
        {
            return new BakedBoard(NavigationBaker.Bake(LevelBuilder.NavigationContentOf(board)), null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NavigationContentException)
        {
            return new BakedBoard(null, OneLine(e.Message));
        }
    }

    /// <summary>How far a landing point may lie from the raiders' walkable ground: a boat lands at its edge, not out at sea.</summary>
    public const float LandingReach = 2.5f;

    /// <summary>
    /// Every boat route's landing point against the raiders' mesh of the baked board: raiders jump from the boat to
    /// the nearest point of their ground, so a landing point far from it sends them on a leap over the water or
    /// over a prop. The problems are the waves file's, at the route's end.
    /// </summary>
    public static void CheckLandings(Waves.LevelWavesContent waves, NavigationSurface surface, ContentErrors errors)
    {
        var query = surface.FindQuery(LevelBuilder.RaiderAgentType);
        if (query == null) return;
        foreach (var (name, route) in waves.Routes)
        {
            if (route?.End is not { Length: 2 }) continue;
            var end = route.EndPoint;
            if (query.SamplePosition(end, LandingReach + 0.5f, NavigationQuery.AllAreas, out var near) && Flat(near.Position, end) <= LandingReach) continue;
            var nearest = query.SamplePosition(end, 1000f, NavigationQuery.AllAreas, out near) ? $"{Flat(near.Position, end):0.0} m" : "farther than 1 km";
            errors.Add($"$.routes.{name}.end",
                $"the landing point ({end.X:0.##}, {end.Z:0.##}) lies {nearest} from the raiders' walkable ground; it must be within {LandingReach} m of it, or the raiders leap over water or a prop to land");
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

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

/// <summary>A board's baked walkable ground, or why it could not be baked.</summary>
public sealed record BakedBoard(NavigationSurface? Surface, string? Failure);
