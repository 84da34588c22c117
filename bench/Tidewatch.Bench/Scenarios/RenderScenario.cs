namespace Tidewatch.Bench;

/// <summary>
/// Drawing in a real window: 300 soldiers on 60 tiles with the island and the sea, shadows on and off.
/// The window lives in the game's executable (the only program linked with the window library), so this
/// builds it in Release and runs its drawing benchmark, under a virtual screen when there is no display,
/// passing its figures through.
/// </summary>
[Scenario("render")]
public static class RenderScenario
{
    public static void Run(TextWriter output)
    {
        var exe = GameBuild.Executable();
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string[] bench = Budget.Smoke ? ["--bench-render", "--bench-smoke"] : ["--bench-render"];
        var run = hasDisplay
            ? GameBuild.Start(exe, bench)
            : GameBuild.Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", exe, .. bench]);
        var error = run.StandardError.ReadToEndAsync();
        for (var line = run.StandardOutput.ReadLine(); line != null; line = run.StandardOutput.ReadLine())
        {
            if (line.Contains(" = ", StringComparison.Ordinal)) output.WriteLine(line);
        }
        run.WaitForExit();
        if (run.ExitCode != 0) throw new InvalidOperationException($"the drawing benchmark failed ({run.ExitCode}):\n{error.Result}");
    }
}
