using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Logging;

namespace Tidewatch;

/// <summary>
/// What happens when an exception escapes the game's start, its frame step or any of its threads: progress is
/// saved when the game's state is sound, <c>crash-&lt;UTC time&gt;.txt</c> goes into the data folder (version,
/// system, renderer, the last <see cref="LogLines"/> log lines and the exception), one line names it on standard
/// error, the window shows a last frame saying so, and the program ends with <see cref="ExitCrash"/>.
/// A thread other than the main one that fails hands its exception to the main thread, which reports it at the
/// next frame boundary, so the save is taken between two frames and never beside a running one.
/// </summary>
public sealed class CrashReporter
{
    /// <summary>The exit code of a run that stopped on an error of the game's own (the BSD "internal software error").</summary>
    public const int ExitCrash = 70;

    /// <summary>How many of the last log lines a report carries.</summary>
    public const int LogLines = 200;

    /// <summary>How long a failed thread waits for the main thread to report it before it reports by itself.</summary>
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(10);

    private readonly LogTail tail = new(LogLines);

    /// <summary>The log sink that keeps the lines a report carries; the game is given it when it is made.</summary>
    public ILogSink LogTail => tail;
    private readonly string fallbackDataDirectory;
    private readonly DevCrash devCrash;
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly ManualResetEventSlim reported = new();
    private Game? game;
    private string renderer = "none (headless)";
    private Action<string>? showLastFrame;
    private Exception? threadFailure;
    private int frames;
    private int reporting;

    /// <summary>The session's replay: a report names it and copies it beside itself.</summary>
    public Tidewatch.Platform.Replays.InputRecorder? Replay { get; set; }

    /// <summary>Where reports go whatever the game's data folder (a replay's game plays on a temporary one); null for the game's.</summary>
    public string? ReportDirectory { get; init; }

    /// <param name="dataDirectory">The data folder the run uses (a report before the game exists goes there too).</param>
    /// <param name="devCrash">The development trigger (none for players).</param>
    public CrashReporter(string dataDirectory, DevCrash devCrash)
    {
        fallbackDataDirectory = dataDirectory;
        this.devCrash = devCrash;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>The game whose log, data folder and saved record a report uses; the renderer it draws with; the
    /// window's last frame (given the message to show).</summary>
    public void Attach(Game game, string renderer, Action<string>? showLastFrame = null)
    {
        this.game = game;
        this.renderer = renderer;
        this.showLastFrame = showLastFrame;
    }

    /// <summary>Runs one frame of the game; an error that escapes it (or another thread's, handed over before the
    /// frame) is reported and ends the program.</summary>
    public void Step(Game game, float deltaSeconds)
    {
        try
        {
            BetweenFrames();
            game.Step(deltaSeconds);
        }
        catch (Exception e)
        {
            Fail(e, "the frame step");
        }
    }

    /// <summary>Between two frames: hands over another thread's failure, and fires the development trigger.</summary>
    private void BetweenFrames()
    {
        frames++;
        if (Volatile.Read(ref threadFailure) is { } failure) throw new GameThreadException(failure);
        if (devCrash.Frame == frames)
        {
            if (devCrash.OnThread)
            {
                var t = new Thread(static () => throw new DevCrashException("a game thread")) { IsBackground = true, Name = "dev crash" };
                t.Start();
            }
            else
            {
                throw new DevCrashException("the frame loop");
            }
        }
    }

    /// <summary>Reports <paramref name="e"/> and ends the program with <see cref="ExitCrash"/>. The game is not shut
    /// down: its shutdown would save the record again whether or not it is sound.</summary>
    public int Fail(Exception e, string where)
    {
        if (Interlocked.Exchange(ref reporting, 1) != 0)
        {
            // The other reporter is writing; it ends the program.
            Thread.Sleep(Timeout.Infinite);
        }
        if (e is GameThreadException) where = "a game thread other than the main one";
        Report(e, where, mayShowLastFrame: Environment.CurrentManagedThreadId == mainThread);
        reported.Set();
        Console.Out.Flush();
        Environment.Exit(ExitCrash);
        return ExitCrash;
    }

    private string? Report(Exception e, string where, bool mayShowLastFrame)
    {
        var g = game;
        var saved = g != null ? SaveIfSound(g, e) : "not saved: the game had not started";
        var dataDirectory = ReportDirectory ?? g?.DataDirectory ?? fallbackDataDirectory;
        string? path = null;
        string line;
        try
        {
            var replay = Replay;
            replay?.Finish("crash", null, null);
            path = Write(dataDirectory, DateTime.UtcNow, new CrashDetails(BuildInfo.Version, where, renderer, saved, e, tail.Lines()) { Replay = replay?.Path });
            line = $"tidewatch: the game stopped because of an error; the report is {path}";
        }
        catch (Exception writeFailure) when (writeFailure is IOException or UnauthorizedAccessException)
        {
            line = $"tidewatch: the game stopped because of an error ({e.GetType().Name}: {e.Message}); the report could not be written to {dataDirectory}: {writeFailure.Message}";
        }
        Console.Error.WriteLine(line);
        if (mayShowLastFrame && showLastFrame is { } show)
        {
            try
            {
                show(path != null ? $"The report is {path}" : "The report could not be written; see the message in the terminal.");
            }
            catch (Exception drawFailure)
            {
                Console.Error.WriteLine($"tidewatch: the last frame could not be drawn: {drawFailure.Message}");
            }
        }
        return path;
    }

    /// <summary>Saves the record unless the error came out of the save code itself (then the record, or the file,
    /// may be what is broken, and the last good file is kept). Returns what the report says about it.</summary>
    private static string SaveIfSound(Game g, Exception e)
    {
        try
        {
            g.MakeCurrent();
            if (!SaveLoadSystem.HasData) return "not saved: no saved record was loaded";
            if (ComesFromSaveCode(e)) return "not saved: the error came from the save code; the last saved file is kept";
            SaveLoadSystem.Save();
            // The settings and small counters too; the game's shutdown, which would write them, does not run.
            g.Prefs.Save();
            if (SaveLoadSystem.Strategy is IPendingSaves pending && !pending.WaitForPendingSaves(SaveLoadSystem.ShutdownWait))
            {
                return "not saved: the save did not finish in time; the file may hold the save before it";
            }
            return "saved";
        }
        catch (Exception saveFailure)
        {
            return $"not saved: saving failed too ({saveFailure.GetType().Name}: {saveFailure.Message})";
        }
    }

    /// <summary>True when a frame of the exception (or of an inner one) is in the save code.</summary>
    public static bool ComesFromSaveCode(Exception e) => e.ToString().Contains(" at Save.", StringComparison.Ordinal);

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception ?? new InvalidOperationException($"a non-exception was thrown: {args.ExceptionObject}");
        if (Environment.CurrentManagedThreadId == mainThread || game == null)
        {
            Fail(e, "the main thread");
            return;
        }
        // The main thread reports it at its next frame boundary and ends the program; it waits here meanwhile,
        // since the runtime ends the process as soon as this handler returns.
        Interlocked.CompareExchange(ref threadFailure, e, null);
        if (reported.Wait(HandOverWait)) Thread.Sleep(Timeout.Infinite);
        // The main thread is stuck: report from here, without saving beside it.
        if (Interlocked.Exchange(ref reporting, 1) != 0) Thread.Sleep(Timeout.Infinite);
        game = null;
        Report(e, "a game thread (the main thread did not answer)", mayShowLastFrame: false);
        Environment.Exit(ExitCrash);
    }

    /// <summary>Writes the report file and returns its path; two reports in one second get numbered names.</summary>
    public static string Write(string dataDirectory, DateTime utcNow, CrashDetails details)
    {
        Directory.CreateDirectory(dataDirectory);
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(dataDirectory, $"crash-{stamp}.txt");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(dataDirectory, $"crash-{stamp}-{n}.txt");
        // The session's replay goes beside the report under the report's name, so the two travel together.
        if (details.Replay != null && File.Exists(details.Replay))
        {
            try
            {
                File.Copy(details.Replay, Path.ChangeExtension(path, Tidewatch.Platform.Replays.ReplayFile.Extension), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                details = details with { Replay = $"{details.Replay} (it could not be copied beside this report: {e.Message})" };
            }
        }
        File.WriteAllText(path, details.Text(utcNow), new UTF8Encoding(false));
        return path;
    }
}

/// <summary>What a crash report says.</summary>
public sealed record CrashDetails(string Version, string Where, string Renderer, string Progress, Exception Exception, IReadOnlyList<string> LogLines)
{
    /// <summary>The session's replay, copied beside the report as <c>crash-…replay</c>; null when the session was not recorded.</summary>
    public string? Replay { get; init; }

    public string Text(DateTime utcNow)
    {
        var b = new StringBuilder();
        b.AppendLine("Tidewatch stopped because of an error.");
        b.AppendLine(CultureInfo.InvariantCulture, $"version: {Version}");
        b.AppendLine(CultureInfo.InvariantCulture, $"time: {utcNow:yyyy-MM-dd HH:mm:ss} UTC");
        b.AppendLine(CultureInfo.InvariantCulture, $"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        b.AppendLine(CultureInfo.InvariantCulture, $"runtime: {RuntimeInformation.FrameworkDescription}{(RuntimeFeature.IsDynamicCodeSupported ? "" : ", compiled natively")}");
        b.AppendLine(CultureInfo.InvariantCulture, $"renderer: {Renderer}");
        b.AppendLine(CultureInfo.InvariantCulture, $"where: {Where}");
        b.AppendLine(CultureInfo.InvariantCulture, $"progress: {Progress}");
        if (Replay != null)
        {
            b.AppendLine(CultureInfo.InvariantCulture, $"replay: {Replay}");
            b.AppendLine("  (a copy lies beside this report under its name; tidewatch --replay FILE plays the session again up to the error)");
        }
        b.AppendLine();
        b.AppendLine("exception:");
        b.AppendLine(Exception.ToString());
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"the last {LogLines.Count} log lines:");
        foreach (var l in LogLines) b.AppendLine(l);
        return b.ToString();
    }
}

/// <summary>The last lines of the log, kept for a crash report; written from any thread.</summary>
public sealed class LogTail(int capacity) : ILogSink
{
    private readonly string?[] lines = new string?[capacity];
    private int next;
    private int count;

    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        lock (lines)
        {
            lines[next] = text;
            next = (next + 1) % lines.Length;
            if (count < lines.Length) count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (lines)
        {
            var result = new string[count];
            var start = (next - count + lines.Length) % lines.Length;
            for (var i = 0; i < count; i++) result[i] = lines[(start + i) % lines.Length]!;
            return result;
        }
    }
}

/// <summary>The failure of a thread other than the main one, reported by the main thread.</summary>
public sealed class GameThreadException(Exception inner) : Exception($"a game thread failed: {inner.Message}", inner);

/// <summary>The development trigger's own error, so a report shows it was asked for.</summary>
public sealed class DevCrashException(string where) : Exception($"the development crash trigger fired in {where}");

/// <summary>
/// The development trigger of a crash (the hidden <c>--dev-crash frame:N</c> or <c>thread:N</c>): at the N-th
/// frame the frame loop, or a new thread, throws outside every guard of the game.
/// </summary>
public readonly record struct DevCrash(int Frame, bool OnThread)
{
    public static readonly DevCrash None = new(-1, false);

    public static bool TryParse(string text, out DevCrash crash)
    {
        crash = None;
        var parts = text.Split(':');
        if (parts.Length != 2 || (parts[0] != "frame" && parts[0] != "thread")) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1) return false;
        crash = new DevCrash(frame, parts[0] == "thread");
        return true;
    }
}
