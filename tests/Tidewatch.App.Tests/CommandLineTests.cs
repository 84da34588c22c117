namespace Tidewatch.App.Tests;

/// <summary>Wrong values on the command line that need a file or folder set up first: one line, exit 2, nothing touched.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData(false, "is a file; --out names the folder for balance.csv and balance.png")]
    [InlineData(true, "which is a file")]
    public void Simulate_out_that_names_a_file_is_refused_before_anything_is_played(bool under, string fragment)
    {
        using var s = new Scratch();
        var file = s.Sub("results.txt");
        File.WriteAllText(file, "kept");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = SimulateCommand.Run(["--levels", "1-1", "--runs", "1", "--out", under ? Path.Combine(file, "balance") : file], AppProcess.Content, output, errors);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tidewatch simulate: --out: ", line, StringComparison.Ordinal);
        Assert.Contains(fragment, line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        Assert.Equal("kept", File.ReadAllText(file));
    }
}
