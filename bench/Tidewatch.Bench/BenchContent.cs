namespace Tidewatch.Bench;

/// <summary>The game's content folder, found upwards from the benchmark's binaries.</summary>
public static class BenchContent
{
    public static string Directory { get; } = Find();

    /// <summary>A fresh data folder in the temporary folder whose save has the first tutorials passed, so play starts at once.</summary>
    public static string DataFolderPastTutorials(string name)
    {
        var data = Path.Combine(Path.GetTempPath(), $"tidewatch-bench-{name}-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(data);
        var saved = new Save.SaveLoadData();
        saved.Tutorial.FPPassed.Value = true;
        saved.Tutorial.SPPassed.Value = true;
        File.WriteAllBytes(Path.Combine(data, Save.BinaryFileStrategy.FileName), Save.SaveFileFormat.Write(Save.SaveSnapshot.Take(saved)));
        return data;
    }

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
