using Tidewatch.Platform.Content;
using GameFlow;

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
        var dir = Path.Combine(Path.GetTempPath(), "tidewatch-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "game"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        File.WriteAllText(Path.Combine(dir, "levels", "a.json"), """{"name": "A", "waves": 2}""");
        File.WriteAllText(Path.Combine(dir, "game", "game.json"), json);
        try
        {
            var e = Assert.Throws<ContentException>(() => GameScenes.CreateBuildList(dir));
            Assert.Equal(path, e.JsonPath);
            Assert.EndsWith(".json", e.File, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_makes_a_build_list_with_the_main_scene_first()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", GameSettingsConfig.FileName))) dir = dir.Parent;
        Assert.NotNull(dir);
        var list = GameScenes.CreateBuildList(Path.Combine(dir!.FullName, "content"));
        Assert.Equal(GameScenes.MainSceneName, list[0].Name);
        Assert.True(list.Count >= 2);
    }
}
