/*
 * Starts the built game as its own process with a script file and judges the run by its exit code,
 * its two output streams and the files it leaves. Each test makes a temporary Folder, writes the
 * script there, points --data-dir into it and calls Run or RunOn, which start the program directly
 * or through xvfb-run. The tap test first plays the same opening in a HeadlessHost inside the test
 * process, to learn where the buy button lies, and then aims the scripted tap at that point.
 */
using System.Diagnostics;

namespace Tidewatch.App.Tests;

/// <summary>The built program playing a script: status lines on standard output, warnings on standard error, real key presses in the window.</summary>
public class ScriptedRunTests
{
    [Fact]
    public void A_headless_script_prints_its_status_lines_and_warns_about_what_it_could_not_do()
    {
        using var dir = new Folder();
        var script = dir.Write("play.txt", "at 1 status\nat 2 move 99 1\nwait attack\nat 1 buy\n");
        var (code, stdout, stderr) = Run(window: false, "--headless", "--frames", "400", "--seed", "3", "--script", script, "--data-dir", dir.Sub("data"));
        Assert.True(code == 0, $"exit {code}:\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        // The \1 refers back to the first bases number, so the line matches only while both
        // numbers are equal, as in 3/3.
        Assert.Matches(@"^level=1 scene=1 wave=1 phase=planning coins=\d+ squads=1 frame=\d+ time=\d+\.\d enemies=0 killed=0 bases=(\d+)/\1 paused=0 speed=1$", lines[0]);
        // The script asks for one status, yet two lines are expected: the second carries the last
        // frame, 400, and its time is 400 / 60 = 6.67, shown as 6.7.
        Assert.Contains(" frame=400 time=6.7 ", lines[1]);
        Assert.Contains("warning: script line 2: move: tile 99 is not on this board", stderr);
        Assert.Contains("warning: script line 3: the run ended before this line ran (still waiting for the attack; 2 lines not played)", stderr);
    }

    [Fact]
    public void A_scripted_F12_in_the_window_saves_a_screenshot_like_the_key_does()
    {
        using var dir = new Folder();
        var script = dir.Write("keys.txt", "at 5 key F12\n");
        var data = dir.Sub("data");
        var (code, _, stderr) = Run(window: true, "--frames", "200", "--size", "640x360", "--script", script, "--data-dir", data);
        Assert.True(code == 0, $"exit {code}:\n{stderr}");
        // GetFiles throws on a missing folder, so that case becomes an empty array and fails in
        // Assert.Single as an ordinary assertion.
        var shots = Directory.Exists(Path.Combine(data, "screenshots")) ? Directory.GetFiles(Path.Combine(data, "screenshots"), "tidewatch-*.png") : [];
        var shot = Assert.Single(shots);
        var (width, height, _) = WindowScreenshotTests.ReadPng(File.ReadAllBytes(shot));
        Assert.Equal((640, 360), (width, height));
    }

    [Fact]
    public void The_demo_script_plays_every_line_on_a_fresh_start_within_the_demos_frames()
    {
        using var dir = new Folder();
        // The added status line gives the test a squad count to read once the demo's own lines
        // have been played.
        var script = dir.Write("demo.txt", Program.DemoScript + "\nat 200 status\n");
        var frames = Program.DemoFrames;
        var (code, stdout, stderr) = Run(window: false, "--headless", "--frames", $"{frames}", "--seed", "1", "--script", script, "--data-dir", dir.Sub("data"));
        Assert.True(code == 0, $"exit {code}:\n{stderr}");
        // Refused lines and lines the run never reached are both reported with "script line", so
        // its absence covers the two cases.
        Assert.DoesNotContain("script line", stderr);
        // The free squad and three purchases, two of them merged.
        Assert.Contains(" squads=3 ", stdout.Split('\n')[0]);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void A_scripted_tap_in_a_window_with_bars_lands_where_the_mouse_would(int width, int height)
    {
        // The picture keeps 16:9 in the middle of the window: 800x450 under a bar of 75 px at 800x600, 1920x1080
        // beside one of 320 px at 2560x1080. The tap aims at the buy button in window pixels.
        var (pw, ph) = MathF.Round(width * 9f / 16f) > height ? ((int)MathF.Round(height * 16f / 9f), height) : (width, (int)MathF.Round(width * 9f / 16f));
        // Half of what the picture leaves free on each axis: (0, 75) at 800x600 and (320, 0) at
        // 2560x1080. BuyButtonCentre knows no bars, so its point needs this offset to become a
        // window position.
        var origin = new System.Numerics.Vector2((width - pw) / 2, (height - ph) / 2);
        var buy = BuyButtonCentre(pw, ph) + origin;
        using var dir = new Folder();
        // The invariant culture keeps a point as the decimal sign; a culture with decimal commas
        // would put a comma inside the number. The quit ends the run, so the 3000 frames are only
        // an upper limit.
        var script = dir.Write("tap.txt", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"at 1 tap {buy.X:0.#} {buy.Y:0.#}\nat 30 status\nat 31 quit\n"));
        // The virtual screen gets the window's own size, since 2560x1080 would not fit on the
        // 1280x720 screen that Run uses.
        var (code, stdout, stderr) = RunOn($"{width}x{height}", window: true, "--frames", "3000", "--size", $"{width}x{height}", "--quality", "cheap", "--script", script, "--data-dir", dir.Sub("data"));
        Assert.True(code == 0, $"exit {code}:\n{stderr}");
        Assert.DoesNotContain("script line", stderr);
        // The free squad and the one the tap bought.
        Assert.Contains(" squads=2 ", stdout);
    }

    /// <summary>The buy button's centre on a fresh first island in a picture of that size, found on the game itself.</summary>
    private static System.Numerics.Vector2 BuyButtonCentre(int width, int height)
    {
        using var data = new Folder();
        using var host = new Tidewatch.Platform.Hosting.HeadlessHost(Builders.GameScenes.CreateBuildList(AppProcess.Content), AppProcess.Content, data.Sub("data"), screenWidth: width, screenHeight: height);
        host.Start();
        UI.PlanningUI? planning = null;
        // Steps until the planning is shown and not on its way out, and no cover blocks the
        // pointer. A missing cover passes too, because null also satisfies the "is not" pattern.
        // The assignment inside the lambda hands the found object to the code below.
        Assert.True(host.StepUntil(() => (planning = host.Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()) is { IsShown: true, IsHiding: false }
            && host.Game.Scenes.FindFirstObjectOfType<Transitions.CoverCanvasGroup>() is not { BlocksRaycasts: true }, 3000), "the planning never showed");
        // Reads the rectangle 60 frames after the planning first counts as shown, not on that very
        // frame.
        host.StepFrames(60);
        var rect = planning!.generateButton.button!.Rect;
        return rect.LocalToScreenPoint(rect.LocalRect.Center);
    }

    private static (int Code, string Stdout, string Stderr) Run(bool window, params string[] args) => RunOn("1280x720", window, args);

    /// <summary>Runs the program; in the window on a virtual screen of that size when the suite has no display.</summary>
    private static (int Code, string Stdout, string Stderr) RunOn(string screen, bool window, params string[] args)
    {
        var exe = AppProcess.Executable;
        // Only a window run needs a display; headless runs start the program directly even when
        // DISPLAY is empty.
        var viaXvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(viaXvfb ? "xvfb-run" : exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (viaXvfb)
        {
            // The order matters: xvfb-run takes its own options first, then the command, and the
            // game's arguments must follow that. With -a it picks a free server number, so runs
            // side by side do not collide.
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", exe }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs. If they were read only after the wait,
        // a full pipe would block the program and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Under xvfb-run the game is a child process, so killing only the started process
            // could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the scripted run did not end within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private sealed class Folder : IDisposable
    {
        private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tidewatch-script-");

        public string Write(string name, string text)
        {
            var path = Path.Combine(dir.FullName, name);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// Only joins the path and creates nothing; the program under test receives a data folder
        /// that does not exist yet.
        /// </summary>
        public string Sub(string name) => Path.Combine(dir.FullName, name);

        public void Dispose() => dir.Delete(true);
    }
}
