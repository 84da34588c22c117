// One way for the test projects to find the game's content and to get temporary folders. Linked into each
// test project (see tests/README.md); the built program is found by tests/Tidewatch.App.Tests/AppProcess.cs.
namespace Tidewatch.Testing;

/// <summary>The repository's content folder, found upwards from the test binaries.</summary>
internal static class TestContent
{
    /// <summary>The content folder: the <c>content</c> folder beside <c>Tidewatch.sln</c>.</summary>
    public static string Directory { get; } = Find();

    /// <summary>A path inside the content folder, e.g. <c>PathOf("ui", "planning.json")</c>.</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Directory, .. parts]);

    /// <summary>Copies files of the content folder into a test content folder, keeping their relative paths.</summary>
    public static void CopyTo(string contentDirectory, params string[] relativePaths)
    {
        foreach (var rel in relativePaths)
        {
            var target = Path.Combine(contentDirectory, rel);
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Directory, rel), target, overwrite: true);
        }
    }

    /// <summary>
    /// A copy of the whole content folder inside <paramref name="into"/> in which no wave launches a boat, so each
    /// attack is won by the game's own wave end a frame after it starts: for tests that need waves to end, not
    /// fights. Returns the copy's path.
    /// </summary>
    public static string QuietWavesCopy(TempFolder into)
    {
        var target = FullCopy(into);
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in System.IO.Directory.GetFiles(System.IO.Path.Combine(target, "waves"), "*.json"))
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), documentOptions: options)!;
            foreach (var wave in root["waves"]!.AsArray()) wave!["launches"] = new System.Text.Json.Nodes.JsonArray();
            File.WriteAllText(file, root.ToJsonString());
        }
        return target;
    }

    /// <summary>A copy of the whole content folder inside <paramref name="into"/>; returns the copy's path.</summary>
    public static string FullCopy(TempFolder into)
    {
        var target = System.IO.Path.Combine(into.Path, "content");
        foreach (var file in System.IO.Directory.GetFiles(Directory, "*", SearchOption.AllDirectories))
        {
            var copy = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(Directory, file));
            System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Tidewatch.sln")) && System.IO.Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder beside Tidewatch.sln above {AppContext.BaseDirectory}");
    }
}

/// <summary>
/// A fresh, empty temporary folder for one test's data directory, written content or output, removed when
/// disposed. Its name starts with "tidewatch-" and the given purpose, so leftovers are easy to recognise.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string purpose = "test") => Path = Directory.CreateTempSubdirectory($"tidewatch-{purpose}-").FullName;

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine: the folder is in the temporary area and harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
