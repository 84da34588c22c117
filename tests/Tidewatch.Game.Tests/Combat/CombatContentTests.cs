/*
 * Checks the combat content from two sides: a file spoiled in one place must stop start-up, and
 * the test content as it stands must keep certain map and balance rules. The spoiling cases copy
 * the content to a temporary folder, change one node and build the scenes from it, expecting an
 * error that names file and place. The other tests only read, loading each level's board before
 * its waves because the waves reader takes the island outline.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Levels;
using Squads;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Navigation;
using Waves;
using Builders;

namespace Tidewatch.Game.Tests.Combat;

public class CombatContentTests
{
    /// <summary>
    /// The names are listed by hand, so a new level is checked only once it is added here.
    /// </summary>
    private static readonly string[] Levels = ["level01", "level02", "level03", "level04", "level05"];

    /// <summary>A copy of the shipped content with one file changed, and the start-up's reading of it.</summary>
    private static ContentException BrokenCopy(string file, Action<JsonNode> change)
    {
        // A fresh GUID in the name keeps cases out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "tidewatch-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var f in Directory.GetFiles(TestContent.Directory, "*.json", SearchOption.AllDirectories))
            {
                TestContent.CopyTo(dir, Path.GetRelativePath(TestContent.Directory, f));
            }
            var path = Path.Combine(dir, file);
            var node = JsonNode.Parse(File.ReadAllText(path))!;
            change(node);
            File.WriteAllText(path, node.ToJsonString());
            // Assert.Throws wants this exact type, so a raw JsonException escaping from the
            // readers fails the case too.
            return Assert.Throws<ContentException>(() => GameScenes.CreateBuildList(dir));
        }
        finally
        {
            // The copying can fail before the folder exists; deleting a missing folder would throw
            // and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the file, the JSON path the error must begin with, and a label that the test
    /// turns into an edit.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // An empty boat: a wave whose last boat is empty could never be won.
        { "enemies/enemies.json", "$.boats.raiders3.count", "count=0" },
        { "enemies/enemies.json", "$.boats.raiders3.enemy", "enemy=ghost" },
        { "enemies/enemies.json", "$.enemies.raider.initialHp", "hp=0" },
        { "enemies/enemies.json", "$.enemies.raider.tint", "tint=red" },
        { "enemies/enemies.json", "$.enemies.raider.speeed", "unknown" },
        // A landing point far out at sea: its raiders would find no ground.
        { "waves/level01.json", "$.routes.n.end", "end=far" },
        { "waves/level01.json", "$.routes.n.start", "start=land" },
        { "waves/level01.json", "$.waves[0].launches[0].boat", "boat=ghost" },
        { "waves/level01.json", "$.waves[0].launches[0].route", "route=ghost" },
        { "boards/level01.json", "$.bases[0].startHp", "basehp=0" },
        { "squads/squads.json", "$.creation.startQueue", "queue=mixed" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_combat_file_stops_start_up_naming_the_file_and_the_place(string file, string place, string change)
    {
        var e = BrokenCopy(file, n =>
        {
            // There is no default: a label without a case leaves the copy unchanged, and
            // Assert.Throws fails if that copy loads.
            switch (change)
            {
                case "count=0": n["boats"]!["raiders3"]!["count"] = 0; break;
                case "enemy=ghost": n["boats"]!["raiders3"]!["enemy"] = "ghost"; break;
                case "hp=0": n["enemies"]!["raider"]!["initialHp"] = 0; break;
                case "tint=red": n["enemies"]!["raider"]!["tint"] = "red"; break;
                case "unknown": n["enemies"]!["raider"]!["speeed"] = 3; break;
                case "end=far": n["routes"]!["n"]!["end"] = new JsonArray(0, 60); break;
                case "start=land": n["routes"]!["n"]!["start"] = new JsonArray(0, 0); break;
                case "boat=ghost": n["waves"]![0]!["launches"]![0]!["boat"] = "ghost"; break;
                case "route=ghost": n["waves"]![0]!["launches"]![0]!["route"] = "ghost"; break;
                case "basehp=0": n["bases"]![0]!["startHp"] = 0; break;
                case "queue=mixed": n["creation"]!["startQueue"] = new JsonArray("Tank", "Archer"); break;
            }
        });
        Assert.Equal(file, e.File);
        // A prefix is enough, so for the place $.routes.n.end an error may point deeper, at
        // $.routes.n.end[1] for example.
        Assert.StartsWith(place, e.JsonPath, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_level_has_enemy_kinds_and_waves_that_grow_and_every_landing_point_reaches_the_walkable_ground()
    {
        var enemies = EnemiesContent.Load(TestContent.Directory);
        Assert.True(enemies.Enemies.Count >= 3);
        foreach (var level in Levels)
        {
            var config = GameContent.ReadLevel(TestContent.Directory, $"levels/{level}.json");
            var board = LevelBuilder.LoadBoard(TestContent.Directory, config.Board!);
            var waves = LevelWavesContent.Load(TestContent.Directory, config.Waves!, enemies, board.Island.Select(p => new Vector2(p[0], p[1])).ToList());
            var surface = NavigationBaker.Bake(LevelBuilder.NavigationContentOf(board));
            var query = surface.FindQuery(LevelBuilder.RaiderAgentType)!;
            foreach (var (name, route) in waves.Routes)
            {
                Assert.True(query.SamplePosition(route.EndPoint, EnemyNavMeshMovement.LandSearchRadius, Bases.BasesHolder.WalkableAreaMask, out var hit), $"{level}: route {name} lands nowhere");
                // Finding ground within the search radius is not enough; it must also lie less
                // than 4 m from the landing point.
                Assert.True(hit.Distance < 4f, $"{level}: route {name} lands {hit.Distance} m from the ground");
            }
            // Each launch adds the full count of its boat, so launches of 3, 3 and 2 raiders make
            // a wave of 8.
            var counts = waves.Waves.Select(w => w.Launches.Sum(l => enemies.Boats[l.Boat].Count)).ToList();
            Assert.All(waves.Waves, w => Assert.NotEmpty(w.Launches));
            // Growth is strict: after 8 raiders the next wave needs at least 9. The index starts
            // at zero while the message counts waves from 1.
            for (var i = 1; i < counts.Count; i++) Assert.True(counts[i] > counts[i - 1], $"{level}: wave {i + 1} has no more raiders than wave {i}");
        }
    }

    [Fact]
    public void The_first_two_squads_of_a_new_player_are_of_one_kind()
    {
        var creation = SquadsContent.Load(TestContent.Directory).Creation;
        // The two are compared with each other, not with a named kind, so content stays free to
        // choose which kind it is.
        Assert.Equal(creation.TypeAfter(0), creation.TypeAfter(1));
    }
}
