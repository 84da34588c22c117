namespace Tidewatch.App.Tests;

/// <summary>What the terminal shows: warnings and errors on standard error, info lines only with --verbose, always in the log file.</summary>
public class TerminalOutputTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Info_lines_reach_the_terminal_only_with_verbose_and_the_log_file_always(bool verbose)
    {
        using var s = new Scratch();
        var dir = s.Sub("data");
        var script = s.Sub("script.txt");
        // The merge finds no pair on a fresh board: a warning, shown either way.
        File.WriteAllText(script, "at 150 buy\nat 160 merge\n");
        string[] args = ["--headless", "--frames", "240", "--script", script, "--data-dir", dir];
        var (code, output, err) = GameRun.Run(verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, err);

        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("level=", StringComparison.Ordinal));
        Assert.Contains("warning: script line 2: no two squads on the board can merge", err, StringComparison.Ordinal);
        foreach (var mobile in new[] { "info: analytics:", "info: haptic:", "info: social:" })
        {
            Assert.Equal(verbose, err.Contains(mobile, StringComparison.Ordinal));
        }
        var log = File.ReadAllText(Path.Combine(dir, "logs", "tidewatch.log"));
        Assert.Contains("info analytics:", log, StringComparison.Ordinal);
        Assert.Contains("info social:", log, StringComparison.Ordinal);
    }
}
