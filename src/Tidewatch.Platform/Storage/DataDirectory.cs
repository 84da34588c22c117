namespace Tidewatch.Platform.Storage;

/// <summary>Where the game keeps the player's files.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The override when given; else, on Linux, <c>$XDG_DATA_HOME/tidewatch</c>, else <c>~/.local/share/tidewatch</c>
    /// (a relative XDG_DATA_HOME is ignored, as the XDG rules say); on Windows <c>%APPDATA%\Tidewatch</c>; on macOS
    /// <c>~/Library/Application Support/Tidewatch</c>.
    /// </summary>
    public static string Resolve(string? overrideDirectory, Func<string, string?>? environment = null) =>
        Resolve(overrideDirectory, environment, CurrentPlatform);

    /// <summary>The convention of the system the program runs on.</summary>
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    /// <summary>The default folder as the help names it to a player of that system, before any variable is read.</summary>
    public static string Described(DataPlatform platform) => platform switch
    {
        DataPlatform.Windows => @"%APPDATA%\Tidewatch",
        DataPlatform.MacOS => "~/Library/Application Support/Tidewatch",
        _ => "$XDG_DATA_HOME/tidewatch, else ~/.local/share/tidewatch",
    };

    public static string Resolve(string? overrideDirectory, Func<string, string?>? environment, DataPlatform platform)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        environment ??= Environment.GetEnvironmentVariable;
        if (platform == DataPlatform.Windows)
        {
            var appData = environment("APPDATA");
            if (string.IsNullOrWhiteSpace(appData) || !Path.IsPathRooted(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Tidewatch");
        }
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (platform == DataPlatform.MacOS) return Path.Combine(home, "Library", "Application Support", "Tidewatch");
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tidewatch");
        return Path.Combine(home, ".local", "share", "tidewatch");
    }
}

/// <summary>Whose convention the data folder follows.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Writes a file so that a reader sees either the old or the new contents, never a torn mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <c>path.tmp</c>, flushes it to disk and renames it over
    /// <paramref name="path"/>. Whatever stands at the temporary path (a leftover file, a link, dangling or not)
    /// is removed first and the file is made anew, exclusively: the write never goes through a link to
    /// somewhere else. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// folder cannot be written; the file at <paramref name="path"/> is then unchanged.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        RemoveLeftover(temp);
        try
        {
            // CreateNew fails on anything that appeared at the path since, links included, instead of following it.
            // No stream buffer: the bytes are written in one call, and a buffer would be garbage every save.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file (a full disk) is no use to anyone.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes a file or a link (not what it points to) at <paramref name="temp"/>; a folder stays and makes the write fail.</summary>
    private static void RemoveLeftover(string temp)
    {
        var info = new FileInfo(temp);
        if (info.LinkTarget != null || (info.Exists && !info.Attributes.HasFlag(FileAttributes.Directory))) info.Delete();
    }

    private static void TryDelete(string temp)
    {
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves a damaged file aside as <c>name.broken-yyyyMMddTHHmmssZ</c> and returns the new path.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var target = $"{path}.broken-{utcNow:yyyyMMdd'T'HHmmss'Z'}";
        var n = 1;
        while (File.Exists(target) || Directory.Exists(target)) target = $"{path}.broken-{utcNow:yyyyMMdd'T'HHmmss'Z'}-{n++}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }
}
