using System.Numerics;
using System.Text.Json.Nodes;
using Levels;
using Builders;
using GameFlow;

namespace Tidewatch.Game.Tests.Islands;

/// <summary>The designed islands as content: their ground, the tiles squads carry between them, the cycling after the last one.</summary>
public class IslandContentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_island_outline_drawn_either_way_round_gives_ground_that_faces_the_sky(bool clockwise)
    {
        var outline = Ellipse();
        if (clockwise) outline.Reverse();
        // Every triangle of the ground faces the way the first triangle of the anticlockwise outline faces.
        var reference = Facings(Ellipse())[0];
        Assert.All(Facings(outline), f => Assert.Equal(reference, f));
    }

    private static List<Vector2> Ellipse() =>
        Enumerable.Range(0, 24).Select(i => 2 * MathF.PI * i / 24).Select(a => new Vector2(10 * MathF.Cos(a), 8 * MathF.Sin(a))).ToList();

    private static List<int> Facings(List<Vector2> outline)
    {
        var mesh = IslandMesh.Build(outline);
        var p = mesh.Positions;
        var i = mesh.Indices;
        var facings = new List<int>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var n = Vector3.Cross(p[i[3 * t + 1]] - p[i[3 * t]], p[i[3 * t + 2]] - p[i[3 * t]]);
            if (MathF.Abs(n.Y) > 1e-6f) facings.Add(Math.Sign(n.Y));
        }
        return facings;
    }

    [Fact]
    public void Every_designed_board_keeps_the_tiles_of_the_board_before_it_and_the_check_names_a_lost_tile()
    {
        Assert.Empty(ContentCheck.Run(TestContent.Directory, deep: false));
        using var folder = new TempFolder("islands");
        var copy = folder.File("content");
        foreach (var file in Directory.GetFiles(TestContent.Directory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(TestContent.Directory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Island 4 loses its last tile: squads of island 3 standing there would have nowhere to go.
        var board = Path.Combine(copy, "boards", "level04.json");
        var node = JsonNode.Parse(File.ReadAllText(board))!;
        var tiles = node["tiles"]!.AsArray();
        var last = tiles[^1]!["index"]!.GetValue<int>();
        tiles.RemoveAt(tiles.Count - 1);
        File.WriteAllText(board, node.ToJsonString());
        var problems = ContentCheck.Run(copy, deep: false).Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.Contains("game/game.json", StringComparison.Ordinal) && p.Contains($"lacks tile {last} of boards/level03.json", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_last_designed_island_the_game_cycles_past_the_first_islands()
    {
        var settings = GameContent.ReadSettings(TestContent.Directory);
        var count = settings.Levels!.Count;
        var offset = settings.LevelOffset;
        Assert.True(count >= 12, $"{count} designed islands");
        Assert.InRange(offset, 1, count - 1);
        int Scene(int level) => LevelsController.AdjustLevelNumber(level, count, offset);
        Assert.Equal(Enumerable.Range(1, count), Enumerable.Range(1, count).Select(Scene));
        // The island after the last is the first one past the offset; the cycle never comes back to the first ones.
        Assert.Equal(offset + 1, Scene(count + 1));
        Assert.All(Enumerable.Range(count + 1, 3 * (count - offset)).Select(Scene), i => Assert.InRange(i, offset + 1, count));
        Assert.Equal(count, Scene(2 * count - offset));
    }
}
