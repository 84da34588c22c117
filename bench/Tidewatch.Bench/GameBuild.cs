using System.Diagnostics;

namespace Tidewatch.Bench;

/// <summary>
/// The programs of the repository some scenarios run (the game for drawing and cold starts, the save probe):
/// built in Release, one build at a time across processes (a smoke run starts scenarios side by side, and two
/// builds sharing a project break each other).
/// </summary>
public static class GameBuild
{
    /// <summary>The repository: the folder holding the content folder.</summary>
    public static string Root { get; } = Path.GetDirectoryName(BenchContent.Directory)!;

    /// <summary>Builds the game and returns its executable; throws with the build's errors when it fails.</summary>
    public static string Executable()
    {
        if (!TryBuild("src/Tidewatch", out var errors)) throw new InvalidOperationException($"the game did not build:\n{errors}");
        return Path.Combine(Root, "src", "Tidewatch", "bin", "Release", "net10.0", "tidewatch");
    }

    /// <summary>Builds a project of the repository in Release, after any other benchmark's build has ended; false with the build's errors when it fails.</summary>
    public static bool TryBuild(string project, out string errors)
    {
        // One lock file per repository, in its artifacts folder, which every benchmark process finds alike.
        var artifacts = Path.Combine(Root, "artifacts");
        Directory.CreateDirectory(artifacts);
        using var held = HoldLock(Path.Combine(artifacts, "bench-build.lock"));
        var build = Start("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "quiet", "-clp:ErrorsOnly"]);
        var error = build.StandardError.ReadToEndAsync();
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        errors = output + error.Result;
        return build.ExitCode == 0;
    }

    /// <summary>Starts a program in the repository with its output and errors read by the caller.</summary>
    public static Process Start(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = Root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
    }

    /// <summary>A file held open by this process alone until disposed; waits while another process holds it.</summary>
    private static FileStream HoldLock(string path)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                Thread.Sleep(100);
            }
        }
    }
}
