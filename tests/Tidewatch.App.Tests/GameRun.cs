/*
 * Runs the built program as a child process for the tests that must signal it, watch it or change
 * its environment. The constructor starts the process and begins reading both outputs at once;
 * Finish then waits for the end and hands over what was read. The static Run does both for tests
 * that need nothing in between. Scratch supplies the folder such a run works in and removes it
 * afterwards.
 */
using System.Diagnostics;

namespace Tidewatch.App.Tests;

/// <summary>Starts the built program with arguments and a changed environment, and collects what it printed.</summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    public GameRun(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? exe = null)
    {
        var psi = new ProcessStartInfo(exe ?? AppProcess.Executable) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            // A null value removes the variable from the environment the child inherits, which
            // differs from setting it to some text.
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        process = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If one were left unread, its buffer could
        // fill and block the child before it exits.
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the end and returns the exit code with both outputs.</summary>
    public (int Code, string Out, string Err) Finish(int seconds = 120)
    {
        if (!process.WaitForExit(seconds * 1000))
        {
            // Killing the whole tree also ends the game when it runs under a wrapper such as
            // xvfb-run. That closes the pipes, so stderr.Result below can complete.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {seconds} s; it printed:\n{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Sends a POSIX signal ("TERM", "INT", "KILL") through kill(1).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int seconds = 120)
    {
        using var run = new GameRun(args, environment);
        return run.Finish(seconds);
    }

    public void Dispose()
    {
        // A test that fails halfway leaves its game running; this ends it.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

/// <summary>A temporary folder for one test's data folders.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch() => Path = Directory.CreateTempSubdirectory("tidewatch-app-").FullName;

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so cleaning up does not fail a test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
