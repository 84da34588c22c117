namespace Tidewatch.App.Tests;

/// <summary><c>--level N</c>: an island opened directly, on a data folder of its own.</summary>
public class DevLevelTests
{
    [Fact]
    public void An_island_opened_directly_plays_on_the_dev_folder_and_leaves_the_players_save_as_it_was()
    {
        var home = Directory.CreateTempSubdirectory("tidewatch-devlevel-");
        try
        {
            void Home(System.Diagnostics.ProcessStartInfo p) => p.Environment["XDG_DATA_HOME"] = home.FullName;
            // The player's own game: a short headless run leaves its save in the usual folder.
            var (code, _, error) = AppProcess.Run(AppProcess.Executable, ["--headless", "--frames", "120"], Home);
            Assert.True(code == 0, error);
            var playerSave = Path.Combine(home.FullName, "tidewatch", "data.sld");
            Assert.True(File.Exists(playerSave));
            var before = File.ReadAllBytes(playerSave);

            (code, var output, error) = AppProcess.Run(AppProcess.Executable, ["--level", "7", "--headless", "--frames", "120"], Home);
            Assert.True(code == 0, error);
            Assert.Contains("level=7 scene=7 wave=1", output);
            // The island's start from content: the coins and the board a player who reached it would have.
            var start = Builders.LevelStarts.Of(AppProcess.Content, 7)!;
            Assert.Contains($"coins={start.Coins} squads={start.Squads.Count} ", output);
            Assert.True(File.Exists(Path.Combine(home.FullName, "tidewatch", DevLevelFolder, "data.sld")));
            Assert.Equal(before, File.ReadAllBytes(playerSave));

            // Past the last island the cycling picks the scene, as in play.
            (code, output, error) = AppProcess.Run(AppProcess.Executable, ["--level", "13", "--headless", "--frames", "120"], Home);
            Assert.True(code == 0, error);
            Assert.Contains("level=13 scene=2 wave=1", output);
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    private const string DevLevelFolder = "dev";
}
