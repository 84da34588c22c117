using Save;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Game.Tests.Save;

/// <summary>A fresh temporary data directory (a <see cref="TempFolder"/>), removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    private readonly TempFolder folder = new("data");

    public string Path => folder.Path;

    public string SaveFile => System.IO.Path.Combine(Path, BinaryFileStrategy.FileName);

    public string[] BrokenFiles() => Directory.GetFileSystemEntries(Path, BinaryFileStrategy.FileName + ".broken-*");

    public void Dispose() => folder.Dispose();
}

/// <summary>A log that keeps its lines for the test to read.</summary>
internal sealed class TestLog : IDisposable
{
    public TestLog() => Log.AddSink(Lines);

    public Log Log { get; } = new();
    public MemoryLogSink Lines { get; } = new();

    public void Dispose() => Log.Dispose();
}
