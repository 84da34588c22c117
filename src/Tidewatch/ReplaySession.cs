using System.Globalization;
using DevTools;
using Tidewatch.Platform;
using Tidewatch.Platform.Replays;
using GameFlow;

namespace Tidewatch;

/// <summary>
/// The session's replay: recording every session into the data folder's <c>replays/</c>, and playing one back
/// with <c>--replay FILE</c> on a temporary data folder made from the replay's starting files, so the player's
/// own save is never read or written. docs/replays.md describes the file.
/// </summary>
public static class ReplaySession
{
    public const string Folder = "replays";

    /// <summary>The exit code of a replay that ended in another state than the recorded session.</summary>
    public const int ExitDiverged = 7;

    /// <summary>The files of the data folder a session starts from: the save file and the settings.</summary>
    public static readonly string[] StartFileNames = [Save.BinaryFileStrategy.FileName, "prefs.json"];

    /// <summary>The starting files as they are before the game opens them (a damaged settings file is kept as it is: the replay's game sets it aside the same way).</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> ReadStartFiles(string? dataDirectory)
    {
        var files = new List<(string, byte[])>();
        if (dataDirectory == null) return files;
        foreach (var name in StartFileNames)
        {
            var path = Path.Combine(dataDirectory, name);
            try
            {
                if (File.Exists(path)) files.Add((name, File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game will report the file it cannot read itself; the replay starts without it.
            }
        }
        return files;
    }

    /// <summary>Starts recording <paramref name="game"/> into <paramref name="dataDirectory"/>'s replays/; null (with one warning) when it cannot.</summary>
    public static InputRecorder? Record(Game game, string? dataDirectory, ReplayHeader header, IReadOnlyList<(string Name, byte[] Bytes)> startFiles)
    {
        if (dataDirectory == null) return null;
        var recorder = InputRecorder.Start(Path.Combine(dataDirectory, Folder), DateTime.UtcNow, header, startFiles, game.Log, out var problem);
        if (recorder == null)
        {
            game.Log.Warning($"this session is not recorded: the replays folder cannot be written ({problem})");
            return null;
        }
        recorder.Attach(game);
        game.Log.Info($"recording this session into {recorder.Path}");
        return recorder;
    }

    /// <summary>Ends the recording with the session's status line and state hash.</summary>
    public static void Finish(InputRecorder? recorder, Game game, string reason)
    {
        if (recorder == null || recorder.Finished) return;
        recorder.Finish(reason, FlowStatus.Line(game), State(game));
    }

    public static string State(Game game) => GameStateHash.Of(game).ToString("X16", CultureInfo.InvariantCulture);

    /// <summary>The one line that refuses a replay this game cannot play, or null.</summary>
    public static string? Refusal(Replay replay, string file, string contentDirectory)
    {
        var h = replay.Header;
        if (h.Game != "Tidewatch") return $"{file} is a replay of {h.Game}, not of Tidewatch";
        if (h.Version != BuildInfo.Version) return $"{file} was recorded by Tidewatch {h.Version}; this is {BuildInfo.Version}, which cannot replay it";
        var content = Startup.ContentStamp.ContentFingerprint(contentDirectory);
        if (content == null) return $"the content at {contentDirectory} cannot be read whole, so {file} cannot be checked against it";
        if (!string.Equals(h.Content, content, StringComparison.OrdinalIgnoreCase)) return $"{file} was recorded with other content (fingerprint {Short(h.Content)}, this game's {Short(content)})";
        foreach (var (name, _) in replay.StartFiles)
        {
            if (!StartFileNames.Contains(name)) return $"{file} is damaged: it starts from a file named '{name}', which is not a save file";
        }
        return null;
    }

    private static string Short(string fingerprint) => fingerprint.Length > 12 ? fingerprint[..12] : fingerprint;

    /// <summary>A fresh temporary data folder holding the replay's starting files.</summary>
    public static string PrepareFolder(Replay replay)
    {
        var folder = Directory.CreateTempSubdirectory("tidewatch-replay-").FullName;
        foreach (var (name, bytes) in replay.StartFiles) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        return folder;
    }

    /// <summary>
    /// Prints the replay's end (its status line and state) and says whether it is the recorded one: exit 0 when it
    /// is, <see cref="ExitDiverged"/> when it is not.
    /// </summary>
    public static int Report(Replay replay, int played, string status, string state, TextWriter output, TextWriter error)
    {
        output.WriteLine(status);
        output.WriteLine($"state={state}");
        var end = replay.End;
        if (played < replay.FrameCount)
        {
            error.WriteLine($"tidewatch: the replay stopped after {played} of its {replay.FrameCount} frames (the game quit or the window closed)");
            return ExitDiverged;
        }
        if (end.Reason == "crash")
        {
            error.WriteLine($"tidewatch: the recorded session crashed after {replay.FrameCount} frames; the replay played them through without the crash");
            return ExitDiverged;
        }
        if (end.Status == status && end.State == state)
        {
            output.WriteLine($"replay: {played} frames, the same end as the recorded session");
            return Program.ExitOk;
        }
        error.WriteLine($"tidewatch: the replay ends in another state than the recorded session, which ended '{end.Status}' state={end.State}");
        return ExitDiverged;
    }

    public static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the replay's temporary folder {folder} could not be removed ({e.Message})");
        }
    }
}
