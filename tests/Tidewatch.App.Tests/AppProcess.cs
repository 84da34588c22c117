using System.Diagnostics;

namespace Tidewatch.App.Tests;

/// <summary>Finds the built program: the reference to it puts the program's files beside these tests.</summary>
internal static class AppProcess
{
    public static string Executable
    {
        get
        {
            var name = OperatingSystem.IsWindows() ? "tidewatch.exe" : "tidewatch";
            var exe = Path.Combine(AppContext.BaseDirectory, name);
            Assert.True(File.Exists(exe), $"the program is not built beside the tests at {exe}");
            return exe;
        }
    }

    /// <summary>The content folder the program reads (the one beside it).</summary>
    public static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Runs a program to its end and returns its exit code and both outputs; a run that outlives
    /// <paramref name="timeoutSeconds"/> is killed and fails the test instead of hanging the suite.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string exe, IEnumerable<string> args, Action<ProcessStartInfo>? setup = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        setup?.Invoke(psi);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            Assert.Fail($"{Path.GetFileName(exe)} {string.Join(' ', psi.ArgumentList)} did not end within {timeoutSeconds} s");
        }
        // Output a left-behind child still holds open must not hang the suite either.
        Assert.True(Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(timeoutSeconds)), $"{Path.GetFileName(exe)} ended but its output did not close");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// A copy of the built program in a temporary folder with a content folder of its own, so a test can break the
/// content beside the program without touching the build. Deleted on dispose.
/// </summary>
internal sealed class ProgramCopy : IDisposable
{
    public ProgramCopy()
    {
        Root = Directory.CreateTempSubdirectory("tidewatch-app-").FullName;
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(Root, Path.GetFileName(file)));
        }
        var runtimes = Path.Combine(from, "runtimes");
        if (Directory.Exists(runtimes)) CopyTree(runtimes, Path.Combine(Root, "runtimes"));
        CopyTree(AppProcess.Content, Content);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Executable, File.GetUnixFileMode(AppProcess.Executable));
        DataDirectory = Path.Combine(Root, "data");
    }

    public string Root { get; }
    public string Executable => Path.Combine(Root, OperatingSystem.IsWindows() ? "tidewatch.exe" : "tidewatch");
    public string Content => Path.Combine(Root, "content");

    /// <summary>A data folder for the run; it does not exist until the program makes it.</summary>
    public string DataDirectory { get; }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a killed run; the temporary folder is cleaned by the system.
        }
    }
}
