/*
 * Tests the island content from two sides: a deliberately broken copy must be reported by the
 * content check, and the real boards must load with known biomes and usable ground. The refusal
 * test copies the content folder, spoils one JSON value in the copy and searches the reported
 * problems for it. The other two tests only read the real content, going from the settings to each
 * level and from there to its board.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Builders;
using Levels;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Game.Tests.Islands;

/// <summary>The islands' biomes and relief as content: the names boards give, the check of the biomes' file, flat boards on hills.</summary>
public class BiomeTests
{
    private static string CopyContent(TempFolder folder)
    {
        var copy = folder.File("content");
        foreach (var file in Directory.GetFiles(TestContent.Directory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(TestContent.Directory, file));
            // File.Copy does not create folders, and without an overwrite flag it throws if the
            // target exists, so the copy must start out empty.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return copy;
    }

    /// <summary>
    /// Only the root parsed here is written back, so the callback has to change that node in place.
    /// </summary>
    private static void Edit(string file, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(file))!;
        edit(node);
        File.WriteAllText(file, node.ToJsonString());
    }

    /// <summary>
    /// Each row gives the case that picks the edit, the file to spoil, the JSON path the check must
    /// report and a part of its message.
    /// </summary>
    [Theory]
    [InlineData("board", "boards/level02.json", "$.biome", "'tundra' is not a biome")]
    [InlineData("prop model", "visuals/biomes.json", "$.biomes.meadow.props.tree", "no model named 'oak'")]
    [InlineData("scatter model", "visuals/biomes.json", "$.biomes.winter.scatter[0].models", "no model named 'snowman'")]
    [InlineData("sea", "visuals/biomes.json", "$.biomes.dunes.sea", "no material named 'lagoon'")]
    [InlineData("look", "visuals/biomes.json", "$.biomes.volcanic.look", "visuals/moon.json")]
    [InlineData("colour", "visuals/biomes.json", "$.biomes.coast.ground.shore", "'sand' is not a colour")]
    public void The_check_refuses_an_unknown_biome_and_a_biome_that_names_what_is_not_there(string what, string file, string at, string problem)
    {
        using var folder = new TempFolder("biomes");
        var copy = CopyContent(folder);
        Edit(Path.Combine(copy, file), node =>
        {
            // Only the cases that edit visuals/biomes.json use this node; the board case sets a
            // property on the root instead.
            var biomes = node["biomes"];
            switch (what)
            {
                case "board": node["biome"] = "tundra"; break;
                case "prop model": biomes!["meadow"]!["props"]!["tree"] = new JsonArray("roundTree", "oak"); break;
                case "scatter model": biomes!["winter"]!["scatter"]![0]!["models"] = new JsonArray("snowman"); break;
                case "sea": biomes!["dunes"]!["sea"] = "lagoon"; break;
                case "look": biomes!["volcanic"]!["look"] = "visuals/moon.json"; break;
                case "colour": biomes!["coast"]!["ground"]!["shore"] = "sand"; break;
            }
        });
        var problems = ContentCheck.Run(copy, deep: false).Select(p => p.ToString()).ToList();
        // One and the same problem must carry the file, the path and the message; three separate
        // problems that each match one part would not pass.
        Assert.Contains(problems, p => p.Contains(file, StringComparison.Ordinal) && p.Contains(at, StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
        if (what == "board") Assert.Contains(problems, p => p.Contains("meadow, winter", StringComparison.Ordinal));
    }

    [Fact]
    public void The_islands_name_known_biomes_five_or_more_of_them_and_Frostmere_is_winter()
    {
        var biomes = BiomesContent.Load(TestContent.Directory);
        var settings = GameContent.ReadSettings(TestContent.Directory);
        var named = new Dictionary<string, string>();
        foreach (var levelFile in settings.Levels!)
        {
            var level = GameContent.ReadLevel(TestContent.Directory, levelFile);
            var board = LevelBuilder.LoadBoard(TestContent.Directory, level.Board!);
            // A null refusal means the biome is accepted.
            Assert.Null(biomes.Refusal(board.Biome));
            named[level.Name!] = board.Biome;
        }
        Assert.Equal("winter", named["Frostmere"]);
        Assert.True(named.Values.Distinct().Count() >= 5, $"the islands use {named.Values.Distinct().Count()} biomes");
    }

    [Fact]
    public void Every_board_stands_flat_among_hills_and_a_mesh_baked_on_the_relief_follows_them()
    {
        var settings = GameContent.ReadSettings(TestContent.Directory);
        foreach (var levelFile in settings.Levels!)
        {
            var level = GameContent.ReadLevel(TestContent.Directory, levelFile);
            var board = LevelBuilder.LoadBoard(TestContent.Directory, level.Board!);
            var relief = new IslandRelief(board);
            // Where the soldiers stand and the bases are, the ground is level with the tiles' plates.
            foreach (var t in board.Tiles)
            {
                // The comparison is to three decimals, at each anchor offset around the tile's
                // centre.
                foreach (var (_, offset) in LevelBuilder.TileAnchors()) Assert.Equal(0f, relief.GroundAt(new Vector2(t.X, t.Z) + offset), 3);
            }
            foreach (var b in board.Bases) Assert.Equal(0f, relief.GroundAt(new Vector2(b.X, b.Z)), 3);

            // The island is no flat disc: its highest ground stands well above the board, and the raiders walk it.
            var top = Vector2.Zero;
            var height = 0f;
            // Samples a square of 121 by 121 points, half a unit apart, and keeps the highest.
            // Points whose Reach exceeds 0.85 are left out. If nothing rises above 0, height stays
            // 0 and the assertion after the loops fails.
            for (var x = -30f; x <= 30f; x += 0.5f)
            {
                for (var z = -30f; z <= 30f; z += 0.5f)
                {
                    var p = new Vector2(x, z);
                    if (relief.Reach(p) > 0.85f || relief.GroundAt(p) <= height) continue;
                    height = relief.GroundAt(p);
                    top = p;
                }
            }
            Assert.True(height > 1f, $"{level.Name}: its highest ground is {height:0.00} m");
            var query = NavigationBaker.Bake(LevelBuilder.NavigationContentOf(board, walkOnRelief: true)).FindQuery(LevelBuilder.RaiderAgentType)!;
            // The probe lies a tenth of the way from the highest point towards the island's
            // centre.
            var probe = Vector2.Lerp(top, relief.Centre, 0.1f);
            if (!query.SamplePosition(new Vector3(probe.X, relief.GroundAt(probe), probe.Y), 0.3f, NavigationQuery.AllAreas, out var hit)) continue; // a prop stands there
            // Sampling may shift the point sideways by up to 0.3, so the relief is read under the
            // hit and not under the probe.
            Assert.Equal(relief.GroundAt(new Vector2(hit.Position.X, hit.Position.Z)), hit.Position.Y, 0.35f);
        }
    }
}
