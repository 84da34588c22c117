/*
 * Climbs from the binaries' folder to the root until a folder holds content/game/game.json, and
 * keeps that path for the process; with no match, first use fails with a
 * TypeInitializationException.
 */
namespace Tidewatch.Bench;

/// <summary>The game's content folder, found upwards from the benchmark's binaries.</summary>
public static class BenchContent
{
    public static string Directory { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "game", "game.json"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");
    }
}
