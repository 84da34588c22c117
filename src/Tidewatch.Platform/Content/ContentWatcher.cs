namespace Tidewatch.Platform.Content;

/// <summary>What a reload on file changes reads, on the main thread: how many changes have been seen and the last file.</summary>
public interface IContentChanges
{
    /// <summary>Grows by one for every change of a content file; a reader compares it with the count it last saw.</summary>
    int Count { get; }

    /// <summary>The file of the latest change, relative to the content folder; null before the first.</summary>
    string? LastFile { get; }
}

/// <summary>A content folder that cannot be watched: missing, not a folder, or the system refuses a watch on it.</summary>
public sealed class ContentWatchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Watches a content folder and its subfolders for changed, new, renamed and deleted files. The system reports on
/// a thread of its own; this only counts the changes there (and keeps the last file's name), so the game reads
/// them on its own thread, at a frame, and decides when a burst has settled. Editors' scratch files (swap,
/// backup and lock files, hidden files) are not counted.
/// </summary>
public sealed class ContentWatcher : IContentChanges, IDisposable
{
    private readonly FileSystemWatcher watcher;
    private readonly string directory;
    private readonly object gate = new();
    private int count;
    private string? lastFile;

    /// <summary>Starts watching at once; throws <see cref="ContentWatchException"/> when the folder cannot be watched.</summary>
    public ContentWatcher(string directory)
    {
        this.directory = Path.GetFullPath(directory);
        if (!Directory.Exists(this.directory)) throw new ContentWatchException($"there is no content folder at {this.directory} to watch");
        try
        {
            watcher = new FileSystemWatcher(this.directory)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
                // Editors write a file in several pieces; a larger buffer keeps a burst from overflowing it.
                InternalBufferSize = 64 * 1024,
            };
            watcher.Changed += OnEvent;
            watcher.Created += OnEvent;
            watcher.Deleted += OnEvent;
            watcher.Renamed += OnRenamed;
            watcher.Error += OnError;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            throw new ContentWatchException($"the content folder {this.directory} cannot be watched: {e.Message}", e);
        }
    }

    public string Folder => directory;

    public int Count => Volatile.Read(ref count);

    public string? LastFile
    {
        get
        {
            lock (gate) return lastFile;
        }
    }

    /// <summary>
    /// Whether a file name is an editor's scratch file rather than content: hidden files (<c>.name.swp</c>, <c>.#name</c>),
    /// backups (<c>name~</c>, <c>name.bak</c>, <c>#name#</c>), swap, temporary and lock files, and the probe file one
    /// editor writes to test a folder (<c>4913</c>).
    /// </summary>
    public static bool IsEditorScratch(string name)
    {
        name = Path.GetFileName(name);
        if (name.Length == 0) return true;
        if (name[0] == '.' || name[0] == '~' || name[0] == '#' || name[^1] == '~' || name[^1] == '#') return true;
        if (name == "4913") return true;
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext is ".swp" or ".swo" or ".swx" or ".tmp" or ".temp" or ".bak" or ".orig" or ".lock" or ".crdownload" or ".part"
            || name.EndsWith(".kate-swp", StringComparison.OrdinalIgnoreCase)
            || name.Contains(".tmp.", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Counts a change of a file under the folder; the system's thread calls it, and so may a test.</summary>
    public void Notify(string path)
    {
        if (IsEditorScratch(path)) return;
        var relative = Path.IsPathRooted(path) ? Path.GetRelativePath(directory, path) : path;
        lock (gate) lastFile = relative.Replace('\\', '/');
        Interlocked.Increment(ref count);
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Notify(e.FullPath);

    // An editor that saves through a scratch file renames it over the real one: the new name is what changed.
    private void OnRenamed(object sender, RenamedEventArgs e) => Notify(e.FullPath);

    // Events were lost (the buffer overflowed): something changed, so a reload looks at everything anyway.
    private void OnError(object sender, ErrorEventArgs e) => Notify(Path.Combine(directory, "(several files)"));

    public void Dispose()
    {
        watcher.EnableRaisingEvents = false;
        watcher.Dispose();
    }
}
