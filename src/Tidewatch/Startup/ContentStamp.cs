using System.Security.Cryptography;
using System.Text;
using Tidewatch.Platform.Storage;

namespace Tidewatch.Startup;

/// <summary>
/// Remembers a passing start-up content check in the data folder's <c>cache/</c>: a fingerprint of the program's
/// own assemblies and of every content file (path, length and bytes). A start whose fingerprint matches the one
/// kept there skips the check, which would pass again (it reads nothing else), and saves the boards' bakes before
/// the first frame. Any change to a content file or a new build of the game gives another fingerprint, and the
/// check runs again. The stamp is only written after a check passed and the data folder was opened and locked;
/// a stamp that cannot be read or written is the same as none.
/// </summary>
public sealed class ContentStamp
{
    public const string CacheFolder = "cache";
    public const string FileName = "content-checked";

    private readonly string? file;

    private ContentStamp(string? file, string? fingerprint)
    {
        this.file = file;
        Fingerprint = fingerprint;
    }

    /// <summary>Null when a content file could not be read: such content is checked at every start.</summary>
    public string? Fingerprint { get; }

    /// <summary>The stamp of <paramref name="contentDirectory"/> for the data folder <paramref name="dataDirectory"/> (none: nothing is kept).</summary>
    public static ContentStamp For(string contentDirectory, string? dataDirectory)
    {
        var fingerprint = Compute(contentDirectory, out var content);
        return new(dataDirectory == null ? null : Path.Combine(dataDirectory, CacheFolder, FileName), fingerprint) { ContentOnly = content };
    }

    /// <summary>The fingerprint of the content alone, without the program's (replays name it); null when a file cannot be read.</summary>
    public string? ContentOnly { get; private init; }

    /// <summary>The check ran and passed this start: <see cref="Remember"/> keeps it.</summary>
    public bool Passed { get; set; }

    /// <summary>True when the data folder holds this fingerprint: the content passed the check as it is now.</summary>
    public bool Matches()
    {
        if (file == null || Fingerprint == null) return false;
        try
        {
            return File.Exists(file) && File.ReadAllText(file).Trim() == Fingerprint;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Keeps a check that passed in <paramref name="dataDirectory"/>'s cache/ (the folder the run opened); false when there is nothing to keep or it cannot.</summary>
    public bool Remember(string? dataDirectory)
    {
        if (!Passed || dataDirectory == null || Fingerprint == null) return false;
        var target = Path.Combine(dataDirectory, CacheFolder, FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.WriteAllBytes(target, Encoding.UTF8.GetBytes(Fingerprint + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a cache: the next start checks again.
            return false;
        }
    }

    /// <summary>The fingerprint of the running program and of every file under <paramref name="contentDirectory"/>, as hex; null when a file cannot be read.</summary>
    public static string? Compute(string contentDirectory) => Compute(contentDirectory, out _);

    /// <summary>As <see cref="Compute(string)"/>, with the fingerprint of the content alone (what a replay names) beside it.</summary>
    public static string? Compute(string contentDirectory, out string? contentOnly)
    {
        contentOnly = ContentFingerprint(contentDirectory);
        if (contentOnly == null) return null;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> id = stackalloc byte[16];
        foreach (var assembly in new[] { typeof(ContentStamp).Assembly, typeof(Builders.ContentCheck).Assembly, typeof(Tidewatch.Platform.Game).Assembly })
        {
            assembly.ManifestModule.ModuleVersionId.TryWriteBytes(id);
            hash.AppendData(id);
        }
        hash.AppendData(Encoding.ASCII.GetBytes(contentOnly));
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The fingerprint of every file under <paramref name="contentDirectory"/> (path, length and bytes), as hex; null when a file cannot be read.</summary>
    public static string? ContentFingerprint(string contentDirectory)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(contentDirectory))
        {
            var files = Directory.GetFiles(contentDirectory, "*", SearchOption.AllDirectories)
                .Select(f => (Full: f, Relative: Path.GetRelativePath(contentDirectory, f).Replace('\\', '/')))
                .OrderBy(f => f.Relative, StringComparer.Ordinal);
            Span<byte> length = stackalloc byte[8];
            foreach (var (full, relative) in files)
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Content that cannot be read whole is never taken as checked.
                    return null;
                }
                hash.AppendData(Encoding.UTF8.GetBytes(relative));
                BitConverter.TryWriteBytes(length, (long)bytes.Length);
                hash.AppendData(length);
                hash.AppendData(bytes);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
