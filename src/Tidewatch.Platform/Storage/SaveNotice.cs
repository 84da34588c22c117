namespace Tidewatch.Platform.Storage;

/// <summary>
/// The one notice of a run that the player's progress cannot be kept: the data folder cannot be used, or a
/// write of the save file or the settings failed (a full disk, a folder that became read-only). The first
/// report wins and stays for the rest of the run; the window shows it, the log carries every failure.
/// Safe from any thread (the save file is written on a worker).
/// </summary>
public sealed class SaveNotice
{
    public const string Prefix = "progress cannot be saved: ";

    private string? text;

    /// <summary>"progress cannot be saved: REASON", or null while every write has worked.</summary>
    public string? Text => Volatile.Read(ref text);

    /// <summary>Records the first problem of the run; true when this call set the notice.</summary>
    public bool Report(string reason) => Interlocked.CompareExchange(ref text, Prefix + reason, null) == null;
}
