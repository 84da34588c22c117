namespace Tidewatch.Startup;

/// <summary>
/// Where one run keeps its files: the checked and locked data folder, or none when the default folder cannot be
/// used (the game then plays on and shows that progress cannot be saved). The demo plays on a fresh temporary
/// folder that is removed afterwards; only its screenshot goes to the player's folder.
/// </summary>
public sealed class RunFolders : IDisposable
{
    /// <summary>A data folder that cannot be used (a --data-dir, or the demo's own).</summary>
    public const int ExitDataFolder = 5;

    /// <summary>Another game holds the data folder's lock.</summary>
    public const int ExitAlreadyRunning = 6;

    private readonly DataFolder? folder;
    private readonly string? temporary;

    private RunFolders(string? data, string screenshots, string? notice, DataFolder? folder, string? temporary)
    {
        DataDirectory = data;
        ScreenshotDirectory = screenshots;
        Notice = notice;
        this.folder = folder;
        this.temporary = temporary;
    }

    /// <summary>The folder of the save file, settings and log; null when progress cannot be kept this run.</summary>
    public string? DataDirectory { get; }

    /// <summary>Where F12 and the demo save their pictures: always the player's folder.</summary>
    public string ScreenshotDirectory { get; }

    /// <summary>Why progress cannot be kept this run, for the window's notice; null when it can.</summary>
    public string? Notice { get; }

    /// <summary>
    /// Opens the folders of a run. <paramref name="dataDir"/> is the --data-dir value or null for the default. On
    /// failure returns null with the exit code and the one line to print: 5 for a --data-dir that cannot be used,
    /// 6 when another game runs on the folder.
    /// </summary>
    public static RunFolders? Open(string? dataDir, bool demo, out int exitCode, out string? message, Func<string, string?>? environment = null)
    {
        exitCode = 0;
        message = null;
        var player = Tidewatch.Platform.Storage.DataDirectory.Resolve(dataDir, environment);
        var screenshots = Path.Combine(player, "screenshots");
        if (demo)
        {
            var temp = Directory.CreateTempSubdirectory("tidewatch-demo-").FullName;
            var demoFolder = DataFolder.Open(temp);
            if (demoFolder.State == DataFolderState.Ready) return new RunFolders(temp, screenshots, null, demoFolder, temp);
            demoFolder.Dispose();
            TryDelete(temp);
            exitCode = ExitDataFolder;
            message = $"the demo's {demoFolder.Describe()}";
            return null;
        }
        var opened = DataFolder.Open(player);
        switch (opened.State)
        {
            case DataFolderState.Ready:
                return new RunFolders(player, screenshots, null, opened, null);
            case DataFolderState.Busy:
                exitCode = ExitAlreadyRunning;
                message = opened.Describe();
                return null;
            default:
                if (dataDir != null)
                {
                    exitCode = ExitDataFolder;
                    message = opened.Describe();
                    return null;
                }
                // The default folder: the game is still worth playing, it just cannot keep anything.
                return new RunFolders(null, screenshots, opened.Describe(), null, null);
        }
    }

    public void Dispose()
    {
        folder?.Dispose();
        if (temporary != null) TryDelete(temporary);
    }

    private static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the demo's temporary folder {path} could not be removed ({e.Message})");
        }
    }
}
