/*
 * Presses F11 a given number of times in the real window, then reads the fullscreen value from the
 * prefs.json the game leaves in its data folder.
 */
using System.Text.Json;

namespace Tidewatch.App.Tests;

/// <summary>F11 in the real window on a virtual screen: the settings remember what the window shows after it.</summary>
public class FullscreenKeyTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void After_F11_the_settings_hold_the_window_s_new_state(int presses, int saved)
    {
        using var dir = new TempFolder("f11");
        var script = dir.File("f11.txt");
        // Writes one key press every 10 frames: three presses come at frames 10, 20 and 30, well
        // inside the 150 frames of the run. An odd number of presses must save 1, an even number
        // 0.
        File.WriteAllLines(script, Enumerable.Range(1, presses).Select(i => $"at {i * 10} key f11"));
        var data = dir.File("data");
        var (code, output) = WindowScreenshotTests.Run(AppProcess.Executable, ["--frames", "150", "--size", "640x360", "--script", script, "--data-dir", data]);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(saved, prefs.RootElement.GetProperty("ints").GetProperty("settings.fullscreen").GetInt32());
    }
}
