using System.Diagnostics;
using System.Globalization;

namespace Tidewatch.Bench;

/// <summary>
/// Cold start of the development build in a window: five starts of the game on one virtual screen (or the real
/// display), each on the same fresh data folder, reporting the median of each milestone the game prints with
/// its hidden --startup-times flag: the first frame, the first level built, and the cover gone with the planning
/// screen taking input (which includes the start-up cover's designed show and hide).
/// </summary>
[Scenario("startup")]
public static class StartupScenario
{
    private static int Starts => Budget.Of(5, 1);

    public static void Run(TextWriter output)
    {
        var exe = GameBuild.Executable();
        var data = Directory.CreateTempSubdirectory("tidewatch-startup-");
        try
        {
            // One shell runs the starts one after another, so a virtual screen's own start is not counted.
            var loop = $"for i in $(seq {Starts}); do \"{exe}\" --startup-times --data-dir \"{data.FullName}\" || exit 1; done";
            var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var run = hasDisplay ? GameBuild.Start("sh", ["-c", loop]) : GameBuild.Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "sh", "-c", loop]);
            var error = run.StandardError.ReadToEndAsync();
            var figures = new Dictionary<string, List<double>>();
            var order = new List<string>();
            for (var line = run.StandardOutput.ReadLine(); line != null; line = run.StandardOutput.ReadLine())
            {
                var parts = line.Split(" = ");
                if (parts.Length != 2 || !double.TryParse(parts[1], CultureInfo.InvariantCulture, out var value)) continue;
                if (!figures.TryGetValue(parts[0], out var list))
                {
                    figures[parts[0]] = list = new List<double>();
                    order.Add(parts[0]);
                }
                list.Add(value);
            }
            run.WaitForExit();
            if (run.ExitCode != 0) throw new InvalidOperationException($"a start failed ({run.ExitCode}):\n{error.Result}");
            output.WriteLine($"startup_runs = {Starts}");
            foreach (var name in order)
            {
                var values = figures[name];
                values.Sort();
                output.WriteLine($"{name} = {values[values.Count / 2]:F0}");
            }
        }
        finally
        {
            data.Delete(true);
        }
    }
}
