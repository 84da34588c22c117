using Tidewatch.Platform.Logging;

namespace Tidewatch.Fuzz;

/// <summary>What a reader may do with a file a player or designer hands the game; anything else is a finding.</summary>
public enum FuzzOutcome
{
    /// <summary>Read as it stands.</summary>
    Loaded,

    /// <summary>Read, with values brought into range and one warning saying so.</summary>
    Mended,

    /// <summary>Refused with a content or script error that names the file and the fault.</summary>
    Refused,

    /// <summary>The damaged file moved aside with a warning, the game starting from a fresh one.</summary>
    MovedAside,
}

/// <summary>A reader did something it is not allowed to: the message says what.</summary>
public sealed class FuzzFinding(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One reader under test: runs one input through the reader the way the game runs it and says which of the
/// allowed outcomes it gave, throwing for anything else. A target keeps what it needs between inputs (a work
/// folder, a started game) so that one process runs many inputs.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    /// <summary>The names of the targets, in the order "scripts/fuzz" runs them.</summary>
    public static readonly IReadOnlyList<string> Names = ["save", "prefs", "content", "script", "buildlist"];

    /// <summary>Most bytes one input may allocate.</summary>
    public const long MaxAllocatedBytes = 64L * 1024 * 1024;

    protected FuzzTarget(string contentDirectory, string workDirectory)
    {
        ContentDirectory = contentDirectory;
        WorkDirectory = workDirectory;
        Directory.CreateDirectory(workDirectory);
    }

    public abstract string Name { get; }

    /// <summary>The shipped content the seeds come from (and, for the content targets, the folder the input is put into).</summary>
    public string ContentDirectory { get; }

    /// <summary>A folder of this process's own.</summary>
    public string WorkDirectory { get; }

    public abstract FuzzOutcome Run(byte[] input);

    /// <summary>Sets up what every input needs (a started game), outside the input's own count.</summary>
    protected virtual void Ready() { }

    /// <summary>The starting inputs: files made from the shipped content, or small saves.</summary>
    public abstract IEnumerable<(string Name, byte[] Bytes)> Seeds();

    public static FuzzTarget Create(string name, string contentDirectory, string workDirectory) => name switch
    {
        "save" => new SaveTarget(contentDirectory, workDirectory),
        "prefs" => new PrefsTarget(contentDirectory, workDirectory),
        "content" => new ContentTarget(contentDirectory, workDirectory),
        "script" => new ScriptTarget(contentDirectory, workDirectory),
        "buildlist" => new BuildListTarget(contentDirectory, workDirectory),
        _ => throw new ArgumentException($"no fuzz target '{name}'; there are: {string.Join(", ", Names)}"),
    };

    /// <summary>Runs one input and checks its allocations; throws <see cref="FuzzFinding"/> (or the reader's own exception) for a finding.</summary>
    public FuzzOutcome RunChecked(byte[] input)
    {
        Ready();
        // The readers run on the calling thread; counting its allocations alone keeps other work out of the count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var outcome = Run(input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > MaxAllocatedBytes) throw new FuzzFinding($"one input of {input.Length} bytes allocated {allocated / (1024 * 1024)} MB (at most {MaxAllocatedBytes / (1024 * 1024)} MB)");
        return outcome;
    }

    /// <summary>A log that keeps its lines, for the outcome's warnings.</summary>
    protected static (Log Log, MemoryLogSink Lines) NewLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }

    /// <summary>Errors are never an allowed outcome of reading a file: the game is to say what is wrong and go on.</summary>
    protected static void NoErrors(MemoryLogSink lines)
    {
        if (lines.Entries.FirstOrDefault(e => e.Level >= LogLevel.Error) is { Message: { } m }) throw new FuzzFinding($"the reader logged an error: {m}");
    }

    /// <summary>Removes every file and folder under <paramref name="folder"/>.</summary>
    protected static void Empty(string folder)
    {
        foreach (var f in Directory.EnumerateFileSystemEntries(folder))
        {
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
            else File.Delete(f);
        }
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
