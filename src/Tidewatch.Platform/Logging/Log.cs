namespace Tidewatch.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    public override string ToString() => $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {LevelName(Level)} {Message}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The game's log; safe to write from any thread.</summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private ILogSink[] sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try
                {
                    s.Write(entry);
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the other sinks still get the line.
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try
                {
                    (s as IDisposable)?.Dispose();
                }
                catch (IOException)
                {
                    // The last lines could not be written (a full disk); shutting down goes on.
                }
            }
            sinks = [];
        }
    }
}

/// <summary>Writes to standard error, so that standard output stays free for figures and answers.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= minimum) Console.Error.WriteLine($"{LogEntry.LevelName(entry.Level)}: {entry.Message}");
    }
}

/// <summary>Appends to a file (made with its folder on first write).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private StreamWriter? writer;
    private bool failed;

    public FileLogSink(string path) => this.path = path;

    public string Path => path;

    public void Write(in LogEntry entry)
    {
        if (failed) return;
        try
        {
            if (writer == null)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            writer.WriteLine(entry.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Console.Error.WriteLine($"warning: the log file {path} cannot be written ({e.Message}); logging to it stops");

            // The writer still holds the lines that did not fit: closing it must not try them again.
            CloseQuietly();
        }
    }

    public void Dispose() => CloseQuietly();

    /// <summary>Closes the file; lines that a full disk refused are dropped, not thrown at shutdown.</summary>
    private void CloseQuietly()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        writer = null;
    }
}

/// <summary>Keeps every line in memory, for tests and the developer console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries) return entries.ToArray();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (entries) return entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (entries) return entries.Count(e => e.Level == level);
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}
