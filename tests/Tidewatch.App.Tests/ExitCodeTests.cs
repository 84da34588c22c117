namespace Tidewatch.App.Tests;

/// <summary>
/// The command line's exit codes, one row each: what the program is given, the code it ends with, a piece of
/// the one line it prints on standard error, and whether it may touch the data folder on the way out.
/// </summary>
public class ExitCodeTests
{
    public enum Setup
    {
        /// <summary>The program as built, with a display if the suite has one.</summary>
        AsBuilt,

        /// <summary>No display variable at all.</summary>
        NoDisplay,

        /// <summary>A level file of the content beside the program has a misspelt field.</summary>
        BrokenContent,

        /// <summary>The same, in the window (on a virtual screen when the suite has no display).</summary>
        BrokenContentInWindow,
    }

    public static TheoryData<string[], Setup, int, string, bool> Codes => new()
    {
        { ["--headless", "--frames", "abc"], Setup.AsBuilt, 2, "--frames expects a whole number, got 'abc'", true },
        { ["--size", "big"], Setup.AsBuilt, 2, "--size expects WIDTHxHEIGHT", true },
        { ["--headless"], Setup.AsBuilt, 2, "--headless needs --frames N", true },
        { ["--check-content", "/no/such/folder"], Setup.AsBuilt, 2, "--check-content: there is no folder at /no/such/folder", true },
        { ["--headless", "--frames", "5", "--level", "0"], Setup.AsBuilt, 2, "--level must be 1 or more", true },
        { ["--headless", "--frames", "5", "--cover", "fog"], Setup.AsBuilt, 2, "--cover: 'fog' is not a cover; there are: black", true },
        { ["--headless", "--frames", "5", "--level", "99999999999"], Setup.AsBuilt, 2, "--level expects a whole number from 1 to 2147483647, got '99999999999'", true },
        { ["--headless", "--frames", "5", "--level", "3", "--showcase"], Setup.AsBuilt, 2, "--level and --showcase open different islands; leave one out", true },
        { ["--headless", "--frames", "5", "--script", "/no/such/play.txt"], Setup.AsBuilt, 2, "tidewatch: --script: there is no file /no/such/play.txt (see tidewatch --help)", true },
        { ["--headless", "--frames", "\u001b[2J" + new string('9', 5000)], Setup.AsBuilt, 2, "--frames expects a whole number, got '\\e[2J9999", true },
        { ["simulate", "--levels", "5-2"], Setup.AsBuilt, 2, "--levels expects A-B with 1 <= A <= B, got '5-2'", true },
        { ["simulate", "--strategy", "lucky"], Setup.AsBuilt, 2, "--strategy: 'lucky' is not a strategy", true },
        { ["simulate", "--runs"], Setup.AsBuilt, 2, "--runs needs a value", true },
        { ["--frames", "1"], Setup.NoDisplay, 3, "xvfb", false },
        { ["--headless", "--frames", "5"], Setup.BrokenContent, 4, "content/levels/level01.json: $.wavez: unknown field 'wavez'", true },
        { ["--frames", "5"], Setup.BrokenContentInWindow, 4, "content/levels/level01.json: $.wavez: unknown field 'wavez'", true },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_way_the_program_cannot_run_has_its_own_code_and_one_clear_line(string[] args, Setup setup, int expected, string message, bool writesNothing)
    {
        using var copy = new ProgramCopy();
        var exe = AppProcess.Executable;
        if (setup is Setup.BrokenContent or Setup.BrokenContentInWindow)
        {
            ContentCheckTests.Break(copy.Content, "levels/level01.json", "\"waves\"", "\"wavez\"");
            exe = copy.Executable;
        }
        string[] prefix = [];
        if (setup == Setup.BrokenContentInWindow && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            prefix = ["-a", "-s", "-screen 0 1280x720x24", exe];
            exe = "xvfb-run";
        }
        var (code, output, error) = AppProcess.Run(exe, [.. prefix, .. args, "--data-dir", copy.DataDirectory], psi =>
        {
            if (setup != Setup.NoDisplay) return;
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(code == expected, $"exit {code}, expected {expected}:\n{output}\n{error}");
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        if (writesNothing && Directory.Exists(copy.DataDirectory))
        {
            Assert.Fail($"the data folder was made: {string.Join(", ", Directory.EnumerateFileSystemEntries(copy.DataDirectory, "*", SearchOption.AllDirectories))}");
        }
    }
}
