/*
 * Tests the bake of a board's walkable ground from both sides: spoiled boards must be refused,
 * shipped ones accepted. The refusal test copies one shipped board into a temp folder, changes one
 * part of its JSON and reads the file, JSON path and message from the ContentException. The mesh
 * test runs the whole game through PlanningWorld, takes the navigation surface away and then drags
 * a squad. Its squads are placed before the surface goes and dragged after, so the drop is handled
 * by agents that have no mesh.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Levels;
using Squads;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>A board whose ground does not bake or leaves a tile anchor off the soldiers' mesh is a content error; a level without a mesh still ends its moves and merges.</summary>
public class NavigationCheckTests
{
    private const string Board = "boards/level01.json";

    [Theory]
    [InlineData("a rock on tile 5", "$.tiles[5]", "tile 5: its centre, anchor 1.0 at (-1.15, 0)")]
    [InlineData("tile 0 beyond the island's edge", "$.tiles[0]", "beyond the island's edge")]
    [InlineData("an outline that crosses itself", "$.island", "the walkable ground cannot be baked")]
    public void A_board_whose_soldiers_could_not_reach_their_anchors_is_a_content_error(string fault, string path, string message)
    {
        using var dir = new TempDir();
        TestContent.CopyTo(dir.Path, Board);
        var file = Path.Combine(dir.Path, Board);
        // Skips comments and accepts trailing commas, which strict JSON refuses; the rewritten
        // copy is plain JSON.
        var json = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        switch (fault)
        {
            case "a rock on tile 5":
                // The rock stands exactly on the anchor named in the expected message, (-1.15, 0),
                // so its 0.6 radius covers that point.
                json["props"]!.AsArray().Add(new JsonObject { ["model"] = "rock", ["x"] = -1.15, ["z"] = 0.0, ["blockRadius"] = 0.6 });
                break;
            case "tile 0 beyond the island's edge":
                json["tiles"]![0]!["x"] = -30.0;
                break;
            default:
                // The edge from (0,0) to (10,10) and the edge from (10,0) to (0,10) cross at
                // (5,5).
                json["island"] = new JsonArray(new JsonArray(0, 0), new JsonArray(10, 10), new JsonArray(10, 0), new JsonArray(0, 10));
                break;
        }
        File.WriteAllText(file, json.ToJsonString());

        // LoadBoard runs inside the lambda too, so the path and message checks below are what tie
        // the exception to the intended fault.
        var e = Assert.ThrowsAny<ContentException>(() => LevelNavigation.Check(LevelBuilder.LoadBoard(dir.Path, Board), Board));
        Assert.Equal(Board, e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_shipped_board_bakes_with_every_anchor_on_the_soldiers_ground()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(TestContent.Directory, "boards"), "*.json"))
        {
            var board = LevelBuilder.LoadBoard(TestContent.Directory, "boards/" + Path.GetFileName(file));
            Assert.NotNull(LevelNavigation.Check(board, new ContentErrors(file), "$"));
        }
    }

    [Theory]
    [InlineData("move")]
    [InlineData("merge")]
    public void Without_a_mesh_soldiers_are_put_where_they_are_sent_and_moves_and_merges_end(string drop)
    {
        using var w = new PlanningWorld();
        BoardTests.Clear(w);
        var held = BoardTests.Place(w, SquadType.Berserk, 0, 9);
        var target = BoardTests.Place(w, SquadType.Berserk, 0, 2);
        w.Host.StepFrames(5);
        // The ground is gone: no agent stands on a mesh any more.
        w.Game.Service<NavigationService>().SetSurface(null);
        var soldier = held.Units[0];
        // Proves the precondition: with an agent still on a mesh, the drags below would test
        // ordinary walking.
        Assert.False(soldier.movement.agent!.IsOnMesh);

        if (drop == "move")
        {
            w.Drag(9, 6);
            Assert.Same(held, w.SquadOn(6));
            // Put there at once, not walked or slid across the board.
            w.Host.StepFrames(2);
            var anchor = w.Tile(6).Positioner.GetPositionsByCount(1)[0].Position;
            Assert.True(Vector3.Distance(anchor, soldier.Transform.Position) < 0.05f, $"the soldier stands at {soldier.Transform.Position}, not on its anchor {anchor}");
        }
        else
        {
            w.Drag(9, 2);
            // The tier rises as soon as the squad is dropped, while the second soldier is counted
            // after the merge has ended.
            Assert.Equal(1, target.Tier);
            Assert.True(w.StepUntil(() => !held.Exists() && target.Enabled, 120), "the merge did not end");
            Assert.Equal(2, target.Units.Count);
        }
    }
}
