using Save;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Game.Tests.Save;

/// <summary>A fresh temporary data directory, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tidewatch-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string SaveFile => System.IO.Path.Combine(Path, BinaryFileStrategy.FileName);

    public string[] BrokenFiles() => Directory.GetFileSystemEntries(Path, BinaryFileStrategy.FileName + ".broken-*");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A log that keeps its lines for the test to read.</summary>
internal sealed class TestLog : IDisposable
{
    public TestLog() => Log.AddSink(Lines);

    public Log Log { get; } = new();
    public MemoryLogSink Lines { get; } = new();

    public void Dispose() => Log.Dispose();
}
