using System.Diagnostics;
using System.Globalization;

namespace Tidewatch.Bench;

/// <summary>
/// scripts/bench --smoke [NAME...]: every scenario (or the named ones) on the smoke budget, each in a process of
/// its own, a few at a time. A scenario passes when it exits 0 within its time limit and prints at least one
/// figure, every figure a number. Prints "ok bench NAME" or "FAIL bench NAME: why" per scenario, in name order,
/// and last "bench smoke: N passed, N failed".
/// </summary>
public static class Smoke
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static int Run(IReadOnlyList<string> names, TextWriter output)
    {
        foreach (var name in names)
        {
            if (!Scenarios.All.ContainsKey(name))
            {
                Console.Error.WriteLine($"bench: no scenario '{name}'; there are: {string.Join(", ", Scenarios.All.Keys)}");
                return 2;
            }
        }
        // A few side by side: their figures are not read, only that they come.
        var results = new string[names.Count];
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) },
            i => results[i] = One(names[i]));
        var failed = results.Count(r => r.StartsWith("FAIL", StringComparison.Ordinal));
        foreach (var r in results) output.WriteLine(r);
        output.WriteLine($"bench smoke: {names.Count - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Runs one scenario in a child process; its result line.</summary>
    private static string One(string name)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child is this same program: "dotnet Tidewatch.Bench.dll" (or the apphost) with the smoke budget.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Smoke).Assembly.Location);
        start.ArgumentList.Add("--budget");
        start.ArgumentList.Add("smoke");
        start.ArgumentList.Add(name);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var figures = new List<string>();
        var bad = new List<string>();
        var outputDone = Task.Run(() =>
        {
            for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                var at = line.IndexOf(" = ", StringComparison.Ordinal);
                if (at <= 0) continue;
                var value = line[(at + 3)..].Trim();
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) figures.Add(line);
                else bad.Add(line);
            }
        });
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return $"FAIL bench {name}: still running after {Limit.TotalMinutes:F0} minutes";
        }
        outputDone.Wait();
        var seconds = watch.Elapsed.TotalSeconds;
        // What went wrong: the exception's own line when there is one, else the last lines written.
        var lines = error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('#')).ToList();
        var thrown = lines.FindIndex(l => l.StartsWith("Unhandled exception.", StringComparison.Ordinal));
        var lastError = string.Join(" | ", thrown >= 0 ? lines.Skip(thrown).Take(3) : lines.TakeLast(3));
        if (p.ExitCode != 0) return $"FAIL bench {name}: exit {p.ExitCode} after {seconds:F1} s: {Cut(lastError)}";
        if (figures.Count == 0) return $"FAIL bench {name}: no figure printed {Cut(lastError)}";
        if (bad.Count > 0) return $"FAIL bench {name}: a figure that is not a number: {Cut(bad[0])}";
        return $"ok bench {name} ({figures.Count} figures, {seconds:F1} s)";
    }

    private static string Cut(string text) => text.Length <= 300 ? text : text[..300] + "…";
}
