using System.Runtime.InteropServices;

namespace Tidewatch.Startup;

/// <summary>What came of checking and locking a data folder.</summary>
public enum DataFolderState
{
    /// <summary>The folder is usable and this process holds its lock.</summary>
    Ready,

    /// <summary>The folder cannot be used; <see cref="DataFolder.Problem"/> says why.</summary>
    Unusable,

    /// <summary>Another running game holds the folder's lock; nothing in it was touched.</summary>
    Busy,
}

/// <summary>
/// The data folder of one run, checked and locked before the log is opened and the save is loaded. The lock is
/// an operating-system lock on <c>tidewatch.lock</c> inside the folder, held until <see cref="Dispose"/> or the
/// end of the process (the system drops it when the process dies, so a restart after a kill finds it free).
/// A second game on the same folder finds the lock taken and stops before it writes anything there.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "tidewatch.lock";

    private FileStream? lockFile;

    private DataFolder(string path, DataFolderState state, string? problem, FileStream? lockFile)
    {
        Path = path;
        State = state;
        Problem = problem;
        this.lockFile = lockFile;
    }

    public string Path { get; }
    public DataFolderState State { get; }

    /// <summary>Why the folder cannot be used ("is a file", "cannot be written (…)"), for a one-line message.</summary>
    public string? Problem { get; }

    /// <summary>Checks <paramref name="path"/> (made when missing), takes its lock and checks that it can be written.</summary>
    public static DataFolder Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        if (FileInTheWay(path) is { } blocker)
        {
            return Unusable(path, blocker == path ? "it is a file, not a folder" : $"it lies under {blocker}, which is a file");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(path, $"it cannot be made ({e.Message})");
        }

        var lockPath = System.IO.Path.Combine(path, LockFileName);
        FileStream stream;
        try
        {
            stream = OpenLockFile(lockPath);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            return new DataFolder(path, DataFolderState.Busy, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(path, $"it cannot be written ({e.Message})");
        }
        if (LockTakenElsewhere(stream))
        {
            stream.Dispose();
            return new DataFolder(path, DataFolderState.Busy, null, null);
        }
        // The lock file may be left from an earlier run: only a new file proves the folder takes writes.
        if (WriteProblem(path) is { } problem)
        {
            stream.Dispose();
            return Unusable(path, problem);
        }
        return new DataFolder(path, DataFolderState.Ready, null, stream);
    }

    /// <summary>"the data folder X cannot be used: REASON", or that another game runs on it.</summary>
    public string Describe() => State switch
    {
        DataFolderState.Busy => $"the game is already running on the data folder {Path}; close it first, or use another --data-dir",
        DataFolderState.Unusable => $"the data folder {Path} cannot be used: {Problem}",
        _ => $"the data folder {Path} is ready",
    };

    public void Dispose()
    {
        lockFile?.Dispose();
        lockFile = null;
    }

    private static DataFolder Unusable(string path, string problem) => new(path, DataFolderState.Unusable, problem, null);

    /// <summary>The path itself or the nearest existing folder above it, when that is a file; else null.</summary>
    private static string? FileInTheWay(string path)
    {
        for (var p = path; !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string? WriteProblem(string path)
    {
        var probe = System.IO.Path.Combine(path, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written ({e.Message})";
        }
    }

    private static FileStream OpenLockFile(string lockPath) =>
        // On Windows the sharing mode is the lock; elsewhere an advisory lock is taken on the open file below.
        new(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.None : FileShare.ReadWrite, 1);

    /// <summary>A sharing violation on Windows; a lock the runtime itself could not take elsewhere.</summary>
    private static bool IsLockConflict(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    /// <summary>
    /// Takes the exclusive lock; true only when another process holds it. A file system without locks (some
    /// network folders) lets the game run unlocked rather than not at all.
    /// </summary>
    private static bool LockTakenElsewhere(FileStream stream)
    {
        if (OperatingSystem.IsWindows()) return false;
        var fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        const int lockExclusive = 2, noWait = 4, interrupted = 4;
        while (true)
        {
            if (Flock(fd, lockExclusive | noWait) == 0) return false;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == interrupted) continue;
            // EWOULDBLOCK: 11 on Linux, 35 on macOS.
            return errno == (OperatingSystem.IsMacOS() ? 35 : 11);
        }
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);
}
