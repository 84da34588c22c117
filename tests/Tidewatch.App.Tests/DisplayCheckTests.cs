/*
 * Checks how the program refuses to open a window, at two levels. Some tests start the built
 * executable with a bad DISPLAY or a lowered OpenGL version and read its exit code and its single
 * line of output; the others call DisplayCheck directly with a chosen address, library list or
 * environment lookup. Tests that depend on Linux return at once elsewhere, so there they pass
 * without checking anything.
 */
using System.Net;
using System.Net.Sockets;
using Tidewatch.Platform.Desktop;
using Tidewatch.Startup;

namespace Tidewatch.App.Tests;

/// <summary>A display that cannot be reached and a missing system library end in one line and exit 3, never a crash.</summary>
public class DisplayCheckTests
{
    [Theory]
    [InlineData("garbage", "cannot be reached")]
    [InlineData(":4711", "cannot be reached")]
    [InlineData("no-such-host.invalid:0", "cannot be reached")]
    public void A_display_that_cannot_be_reached_gets_the_no_display_line_and_exit_3(string display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var s = new Scratch();
        var (code, output, err) = GameRun.Run(["--frames", "5", "--data-dir", s.Sub("data")], new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.Equal(3, code);
        Assert.Equal("", output);
        // Single fails on no line as well as on two, so a stack trace or an extra warning breaks
        // the test.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("xvfb", line, StringComparison.Ordinal);
        // The refusal must come before the data folder is created, so a start that fails leaves
        // nothing behind.
        Assert.False(Directory.Exists(s.Sub("data")));
    }

    [Theory]
    [InlineData("2.1")]
    [InlineData("3.2")]
    public void A_driver_below_OpenGL_3_3_gets_one_line_naming_both_versions_and_exit_3_instead_of_a_crash(string version)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var s = new Scratch();
        // Mesa reports the version given in this variable, which imitates an old driver on a
        // machine with a newer one; it has no effect on drivers other than Mesa.
        var (code, output) = WindowScreenshotTests.Run(AppProcess.Executable, ["--frames", "5", "--data-dir", s.Sub("data")],
            psi => psi.Environment["MESA_GL_VERSION_OVERRIDE"] = version);
        Assert.True(code == 3, $"exit {code}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tidewatch: the graphics driver gives OpenGL {version} (", line, StringComparison.Ordinal);
        Assert.Contains("the game needs OpenGL 3.3", line, StringComparison.Ordinal);
        Assert.Contains("LIBGL_ALWAYS_SOFTWARE=1", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_takes_the_connection_but_never_answers_counts_as_none()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Display N listens on TCP port 6000 + N; this one accepts and says nothing.
        TcpListener? silent = null;
        var number = 0;
        // Looks for a free port from 6150 (display 150) to 6399 (display 399) and stops at the
        // first listener that starts.
        for (var n = 150; n < 400 && silent == null; n++)
        {
            try
            {
                silent = new TcpListener(IPAddress.Loopback, 6000 + n);
                // Start does the binding, so a port in use throws here; silent must then go back
                // to null, or the loop would end with a dead listener.
                silent.Start();
                number = n;
            }
            catch (SocketException)
            {
                silent = null;
            }
        }
        Assert.NotNull(silent);
        try
        {
            // The system completes the connection from the listen backlog although nobody calls
            // Accept, so the check gets through and then waits for a reply until its one second is
            // over.
            Assert.Equal(
                $"no display to open a window on (DISPLAY=127.0.0.1:{number} does not answer): install xvfb (apt-get install xvfb xauth) and run through scripts/play, or use --headless",
                DisplayCheck.DisplayProblem($"127.0.0.1:{number}", TimeSpan.FromSeconds(1)));
        }
        finally
        {
            silent!.Stop();
        }
    }

    [Fact]
    public void A_missing_system_library_is_named_with_its_package()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The C library loads and the invented one does not, so the line must skip the first pair
        // and name the second with its package.
        var line = DisplayCheck.LibraryProblem([("libc.so.6", "libc6"), ("libtidewatch-missing.so.9", "tidewatch-missing9")]);
        Assert.Equal("the window needs the system library libtidewatch-missing.so.9, which cannot be loaded: install it (apt-get install tidewatch-missing9), or use --headless", line);
        // These two calls look at the machine itself, so the test needs the real window libraries
        // to be installed.
        Assert.Null(DisplayCheck.LibraryProblem(DisplayCheck.LinuxLibraries));
        Assert.Null(DisplayCheck.WindowLibraryProblem());
    }

    [Fact]
    public void A_compositor_without_DISPLAY_and_other_systems_are_not_refused()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" };
        Assert.Null(DisplayCheck.Problem(k => env.GetValueOrDefault(k)));
        // A lookup that returns null for every name stands for a session with neither display
        // variable; only Linux treats that as a problem.
        if (OperatingSystem.IsLinux()) Assert.Equal(DisplayCheck.NoDisplay, DisplayCheck.Problem(_ => null));
        else Assert.Null(DisplayCheck.Problem(_ => null));
    }
}
