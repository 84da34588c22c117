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

/// <summary>
/// A text file that lines are appended to, made with its folder on the first line. The first write that fails
/// (a full disk, no permission) stops it for good: it says why once and drops every later line, so a sink that
/// writes through it never throws into the game.
/// </summary>
public sealed class LineFile(string path) : IDisposable
{
    private StreamWriter? writer;

    public string Path => path;

    /// <summary>True once a write failed; no line is written after that.</summary>
    public bool Failed { get; private set; }

    /// <summary>Appends a line; returns the problem of the write that made the file fail, else null.</summary>
    public string? Append(string line)
    {
        if (Failed) return null;
        try
        {
            if (writer == null)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            }
            writer.WriteLine(line);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed = true;

            // The writer still holds the lines that did not fit: closing it must not try them again.
            Dispose();
            return e.Message;
        }
    }

    /// <summary>Closes the file; lines that a full disk refused are dropped, not thrown at shutdown.</summary>
    public void Dispose()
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

/// <summary>Appends to a file (made with its folder on first write).</summary>
public sealed class FileLogSink(string path) : ILogSink, IDisposable
{
    private readonly LineFile file = new(path);

    public string Path => path;

    public void Write(in LogEntry entry)
    {
        if (file.Failed) return;
        if (file.Append(entry.ToString()) is { } problem)
            Console.Error.WriteLine($"warning: the log file {path} cannot be written ({problem}); logging to it stops");
    }

    public void Dispose() => file.Dispose();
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
