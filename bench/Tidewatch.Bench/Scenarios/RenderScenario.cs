using System.Diagnostics;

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
        var root = FindRoot();
        var build = Start("dotnet", root, ["build", "src/Tidewatch", "-c", "Release", "-nologo", "-v", "quiet", "-clp:ErrorsOnly"]);
        var buildOutput = build.StandardOutput.ReadToEnd() + build.StandardError.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException($"the game did not build:\n{buildOutput}");

        var exe = Path.Combine(root, "src", "Tidewatch", "bin", "Release", "net10.0", "tidewatch");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string[] bench = Budget.Smoke ? ["--bench-render", "--bench-smoke"] : ["--bench-render"];
        var run = hasDisplay
            ? Start(exe, root, bench)
            : Start("xvfb-run", root, ["-a", "-s", "-screen 0 1280x720x24", exe, .. bench]);
        var error = run.StandardError.ReadToEndAsync();
        for (var line = run.StandardOutput.ReadLine(); line != null; line = run.StandardOutput.ReadLine())
        {
            if (line.Contains(" = ", StringComparison.Ordinal)) output.WriteLine(line);
        }
        run.WaitForExit();
        if (run.ExitCode != 0) throw new InvalidOperationException($"the drawing benchmark failed ({run.ExitCode}):\n{error.Result}");
    }

    private static Process Start(string file, string directory, string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tidewatch.sln"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
