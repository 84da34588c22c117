namespace Tidewatch.Game.Tests;

/// <summary>The game's own content folder, found from the test binaries, for fixtures that need real designer data.</summary>
internal static class GameContentFiles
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

    /// <summary>Copies files of the game's content into a test content folder, keeping their relative paths.</summary>
    public static void CopyTo(string contentDirectory, params string[] relativePaths)
    {
        foreach (var rel in relativePaths)
        {
            var target = Path.Combine(contentDirectory, rel);
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Directory, rel), target, overwrite: true);
        }
    }
}
