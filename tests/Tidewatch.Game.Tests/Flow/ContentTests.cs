/*
 * Checks that GameScenes.CreateBuildList refuses a faulty game file with an error that gives the
 * file and the JSON path, and that the shipped content yields a main scene followed by at least
 * one more.
 */
using Tidewatch.Platform.Content;
using Builders;
namespace Tidewatch.Game.Tests.Flow;

public class ContentTests
{
    [Theory]
    [InlineData("""{"levels": []}""", "$.levels")]
    [InlineData("""{"levels": ["levels/a.json"], "levelOffset": 1}""", "$.levelOffset")]
    [InlineData("""{"levels": ["levels/a.json"], "cover": "fog"}""", "$.cover")]
    [InlineData("""{"levels": ["levels/a.json"], "showWinLooseDelay": -1}""", "$.showWinLooseDelay")]
    [InlineData("""{"levels": ["levels/a.json"], "levelOffset": "two"}""", "$.levelOffset")]
    [InlineData("""{"levels": ["levels/missing.json"]}""", "$")]
    public void A_bad_game_file_names_the_file_and_the_place(string json, string path)
    {
        using var dir = new TempFolder("content");
        Directory.CreateDirectory(dir.File("game"));
        Directory.CreateDirectory(dir.File("levels"));
        // This level is valid, so only the row's own fault can stop the load. The row with the
        // missing level expects the root path, as an absent file has no field to point at.
        File.WriteAllText(dir.File("levels", "a.json"), """{"name": "A", "waves": 2}""");
        File.WriteAllText(dir.File("game", "game.json"), json);
        var e = Assert.Throws<ContentException>(() => GameScenes.CreateBuildList(dir.Path));
        Assert.Equal(path, e.JsonPath);
        Assert.EndsWith(".json", e.File, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_content_makes_a_build_list_with_the_main_scene_first()
    {
        var list = GameScenes.CreateBuildList(TestContent.Directory);
        Assert.Equal(GameScenes.MainSceneName, list[0].Name);
        Assert.True(list.Count >= 2);
    }
}
