using System.CommandLine;
using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Storage;
using Tidewatch.Startup;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch;

/// <summary>Parses the command line and wires a backend to the game.</summary>
public static class Program
{
    /// <summary>
    /// These codes are shared: the simulate command and the icon writer return them too, so a
    /// changed number changes those modes as well. Scripts can tell a wrong command line (2) from a
    /// machine that cannot open the window (3) and from content that fails its checks (4).
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitStartFailed = 3;
    public const int ExitContent = 4;

    /// <summary>How many frames (1/60 s of game time each) the self-playing demo runs before it saves its screenshot.</summary>
    public const int DemoFrames = 480;

    /// <summary>The demo's own play on the first island, its frames counted from the moment the cover has lifted: three purchases and a merge.</summary>
    public const string DemoScript = """
        at 10 buy
        at 35 buy
        at 60 buy
        at 90 merge
        """;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        if (args.Length > 0 && args[0] == "simulate") return SimulateCommand.Run(args[1..], ContentDirectory, Console.Out, Console.Error);
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a manual clock (1/60 s a frame)." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames (required with --headless; with --screenshot, the frame to save).",
            CustomParser = r => WholeNumber(r, "--frames", 0),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep the save file, settings and logs in this folder instead of {DataDirectory.Described(DataDirectory.CurrentPlatform)}." };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the log's info lines on the terminal (they always go to the log file)." };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers (a seeded headless run repeats exactly).",
            CustomParser = r => WholeNumber(r, "--seed"),
        };
        var size = new Option<(int W, int H)?>("--size")
        {
            Description = "Window size in pixels, WxH (default 1280x720).",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 switches)." };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display between frames." };
        var demo = new Option<bool>("--demo") { Description = "Play a short self-running demo on a temporary data folder, save a screenshot in the data folder's screenshots/, print its path and exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render --frames N frames (default 60), save the last one as this PNG and exit." };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure drawing (scripts/bench render runs it).", Hidden = true };
        var benchSmoke = new Option<bool>("--bench-smoke") { Description = "With --bench-render: a few frames of each part only, to show that it runs (scripts/bench --smoke).", Hidden = true };
        var coverShot = new Option<string?>("--cover-shot") { Description = "Save the frames at which the start-up cover and the next load's cover are fully shown into this folder and exit (the window tests use it).", Hidden = true };
        var autoPlay = new Option<bool>("--auto-play") { Description = "Start every attack at once and press every end screen's button (headless runs walk through waves and levels)." };
        var showcase = new Option<bool>("--showcase") { Description = "Open the showcase island with every model of the game instead of the levels." };
        var script = new Option<string?>("--script") { Description = "Play this script: one command a line, 'at FRAME COMMAND' (buy, move FROM TO, merge, start, continue, tap X Y, drag X1 Y1 X2 Y2 FRAMES, key NAME, screenshot PATH, status, pause, resume, speed N, menu, settings NAME VALUE, cast SPELL TILE|X Y, aim SPELL TILE|X Y, quit; points are window pixels) or 'wait planning|attack|ended|endscreen'; frames count from the moment the level can be played." };
        var devCrash = new Option<string?>("--dev-crash") { Description = "Development only: throw outside every guard at frame N (frame:N) or on a new thread (thread:N).", Hidden = true };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the game's 256x256 icon as this PNG and exit (the package step runs it).", Hidden = true };
        var startupTimes = new Option<bool>("--startup-times") { Description = "Print the start-up milestones and quit (scripts/bench startup and release run it).", Hidden = true };
        var cover = new Option<string?>("--cover") { Description = $"The level-load cover to use instead of the one in content ({string.Join(", ", CoverNames.Available)})." };
        // Checked here, with the other options, before anything is read or written.
        cover.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && !CoverNames.Available.Contains(name)) r.AddError($"--cover: '{MessageText.Shown(name)}' is not a cover; there are: {string.Join(", ", CoverNames.Available)}");
        });
        var quality = new Option<string?>("--quality") { Description = "The look: rich, cheap, or auto (the default: measured once after the first level load).", HelpName = "rich|cheap|auto" };
        var dev = new Option<bool>("--dev") { Description = "Let the backquote key open the developer console." };
        var checkContent = new Option<string?>("--check-content")
        {
            Description = "Check every content file (of the content folder beside the program, or DIR) and print each problem; exit 0 when all is well, 4 otherwise.",
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "DIR",
        };
        var level = new Option<int?>("--level")
        {
            Description = "Open island N directly on a development data folder (the data folder's dev/, or --data-dir), so the player's progress is never touched.",
            CustomParser = r => WholeNumber(r, "--level", 1),
        };
        var watchContent = new Option<string?>("--watch-content")
        {
            Description = "Play on the development data folder (as --level) and reload the open level when a content file changes; a content error is shown on screen and the level plays on until the file is fixed. Reads and watches DIR, or the source tree's content/ when the program runs from a build inside it, or else the content beside the program.",
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "DIR",
        };
        var replay = new Option<string?>("--replay")
        {
            Description = "Play back a recorded session (the data folder's replays/ keeps the last 20) from a copy of its starting save on a temporary data folder, in the window or with --headless; prints its status line and state, and whether they are the recorded session's.",
            HelpName = "FILE",
        };
        var root = new RootCommand("Tidewatch: defend the island's bases against the raiders from the sea.")
        {
            headless, frames, dataDir, seed, size, fullscreen, noVsync, demo, screenshot, autoPlay, cover, script, showcase, benchRender, benchSmoke, checkContent,
            coverShot, verbose, devCrash, writeIcon, startupTimes, quality, dev, level, watchContent, replay,
        };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"tidewatch: {parsed.Errors[0].Message} (see tidewatch --help)");
            return ExitUsage;
        }
        if (parsed.Action != null)
        {
            // --help or --version
            return parsed.Invoke();
        }

        Looks.QualityChoice qualityChoice;
        switch (parsed.GetValue(quality)?.ToLowerInvariant())
        {
            case null or "auto": qualityChoice = Looks.QualityChoice.Auto; break;
            case "rich": qualityChoice = Looks.QualityChoice.Rich; break;
            case "cheap": qualityChoice = Looks.QualityChoice.Cheap; break;
            default:
                Console.Error.WriteLine($"tidewatch: --quality: '{MessageText.Shown(parsed.GetValue(quality)!)}' is not a quality; use rich, cheap or auto (see tidewatch --help)");
                return ExitUsage;
        }
        if (parsed.GetResult(checkContent) != null) return ContentGate.CheckAll(parsed.GetValue(checkContent) ?? ContentDirectory, Console.Out, Console.Error);
        if (parsed.GetValue(writeIcon) is { } iconPath) return GameIconFile.Write(iconPath);
        var crashTrigger = DevCrash.None;
        if (parsed.GetValue(devCrash) is { } crashText && !DevCrash.TryParse(crashText, out crashTrigger))
        {
            Console.Error.WriteLine($"tidewatch: --dev-crash expects frame:N or thread:N, got '{MessageText.Shown(crashText)}'");
            return ExitUsage;
        }
        if (parsed.GetValue(benchRender))
        {
            if (DisplayCheck.Problem() is { } noWindow)
            {
                Console.Error.WriteLine($"tidewatch: {noWindow}");
                return ExitStartFailed;
            }
            try
            {
                var smokeRun = parsed.GetValue(benchSmoke);
                PlanningRenderBenchmark.Run(ContentDirectory, Console.Out, smokeRun);
                WaveRenderBenchmark.Run(ContentDirectory, Console.Out, smokeRun);
                return smokeRun ? RenderBenchmark.Run(ContentDirectory, Console.Out, warmupFrames: 2, measuredFrames: 3) : RenderBenchmark.Run(ContentDirectory, Console.Out);
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine($"tidewatch: {e.Message}");
                return ExitStartFailed;
            }
        }
        var windowSize = parsed.GetValue(size) ?? (1280, 720);
        var options = new RunOptions(
            parsed.GetValue(headless),
            parsed.GetValue(frames),
            parsed.GetValue(dataDir),
            parsed.GetValue(seed),
            windowSize.W,
            windowSize.H,
            parsed.GetValue(fullscreen),
            !parsed.GetValue(noVsync),
            parsed.GetValue(demo),
            parsed.GetValue(screenshot),
            new FlowOptions { AutoPlay = parsed.GetValue(autoPlay), Cover = parsed.GetValue(cover), Quality = qualityChoice, Dev = parsed.GetValue(dev) },
            null,
            parsed.GetValue(coverShot)) { StartupTimes = parsed.GetValue(startupTimes) };
        if (options.DataDirectory is { } given && string.IsNullOrWhiteSpace(given))
        {
            Console.Error.WriteLine("tidewatch: --data-dir needs a folder name, got an empty one (see tidewatch --help)");
            return ExitUsage;
        }
        var scriptFile = parsed.GetValue(script);
        if (scriptFile != null && Directory.Exists(scriptFile))
        {
            Console.Error.WriteLine($"tidewatch: --script: {Path.GetFullPath(scriptFile)} is a folder, not a script file");
            return ExitUsage;
        }
        if (scriptFile != null || options.Demo)
        {
            try
            {
                var text = scriptFile == null ? DemoScript : File.ReadAllText(scriptFile);
                // The spells a script may cast are those of the content the run plays: the watched folder's when watching.
                var played = parsed.GetResult(watchContent) != null ? WatchedContent(parsed.GetValue(watchContent)) : ContentDirectory;
                options = options with { Script = DevTools.ScriptParser.Parse(scriptFile ?? "demo", text, ScriptSpells(played)), ScriptText = text, ScriptName = scriptFile ?? "demo" };
            }
            catch (DevTools.ScriptException e)
            {
                Console.Error.WriteLine($"tidewatch: {e.Message}");
                return ExitUsage;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                Console.Error.WriteLine($"tidewatch: --script: there is no file {Path.GetFullPath(scriptFile!)} (see tidewatch --help)");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tidewatch: --script: {Path.GetFullPath(scriptFile!)} cannot be read: {e.Message}");
                return ExitUsage;
            }
        }
        var watching = parsed.GetResult(watchContent) != null;
        var showcaseRun = parsed.GetValue(showcase);
        Tidewatch.Platform.Replays.Replay? replaying = null;
        if (parsed.GetValue(replay) is { } replayFile)
        {
            if (scriptFile != null || options.Demo || options.Screenshot != null || watching || showcaseRun || options.Frames != null || options.Seed != null
                || parsed.GetResult(level) != null || parsed.GetResult(devCrash) != null || options.CoverShot != null)
            {
                Console.Error.WriteLine("tidewatch: --replay plays the recorded session as it was; it goes with --headless, --size, --verbose and --data-dir (where a crash report goes) only (see tidewatch --help)");
                return ExitUsage;
            }
            try
            {
                replaying = Tidewatch.Platform.Replays.ReplayFile.Read(replayFile);
                if (ReplaySession.Refusal(replaying, replayFile, ContentDirectory) is { } refused) throw new Tidewatch.Platform.Replays.ReplayException(refused);
                var h = replaying.Header;
                var o = h.Options;
                var replayScript = h.Script == null ? null : DevTools.ScriptParser.Parse(h.ScriptName ?? "replay", h.Script, ScriptSpells(ContentDirectory));
                if (o.TryGetValue("dev-crash", out var trigger) && !DevCrash.TryParse(trigger, out crashTrigger)) throw new Tidewatch.Platform.Replays.ReplayException($"{replayFile} is damaged: its crash trigger '{trigger}' cannot be read");
                showcaseRun = o.ContainsKey("showcase");
                options = options with
                {
                    Seed = h.Seed,
                    Width = parsed.GetResult(size) != null ? options.Width : h.Width,
                    Height = parsed.GetResult(size) != null ? options.Height : h.Height,
                    Fullscreen = h.Fullscreen,
                    Flow = new FlowOptions
                    {
                        AutoPlay = o.ContainsKey("auto-play"),
                        Cover = o.GetValueOrDefault("cover"),
                        Quality = o.GetValueOrDefault("quality") switch { "rich" => Looks.QualityChoice.Rich, "cheap" => Looks.QualityChoice.Cheap, _ => Looks.QualityChoice.Auto },
                        Dev = o.ContainsKey("dev"),
                    },
                    Script = replayScript,
                    Replay = replaying,
                    ReportDirectory = RunDataFolder(options.DataDirectory, false),
                    DataDirectory = ReplaySession.PrepareFolder(replaying),
                };
            }
            catch (Tidewatch.Platform.Replays.ReplayException e)
            {
                Console.Error.WriteLine($"tidewatch: {e.Message}");
                return ExitUsage;
            }
            catch (DevTools.ScriptException e)
            {
                Console.Error.WriteLine($"tidewatch: {replayFile} holds a script this game cannot read: {e.Message}");
                return ExitUsage;
            }
        }
        if (options.Frames is < 0)
        {
            Console.Error.WriteLine("tidewatch: --frames must be 0 or more (see tidewatch --help)");
            return ExitUsage;
        }
        if (watching && options.Headless && options.Frames == null)
        {
            Console.Error.WriteLine("tidewatch: --watch-content with --headless needs --frames N: without a window no content error can be shown and the run would never end (see tidewatch --help)");
            return ExitUsage;
        }
        if (parsed.GetValue(level) != null && parsed.GetValue(showcase))
        {
            Console.Error.WriteLine("tidewatch: --level and --showcase open different islands; leave one out (see tidewatch --help)");
            return ExitUsage;
        }
        if (watching && (options.Demo || parsed.GetValue(showcase) || options.Screenshot != null || options.CoverShot != null))
        {
            Console.Error.WriteLine("tidewatch: --watch-content plays a level to edit; leave out --demo, --showcase and --screenshot (see tidewatch --help)");
            return ExitUsage;
        }
        if (options.Headless && options.Frames == null && replaying == null)
        {
            Console.Error.WriteLine("tidewatch: --headless needs --frames N (see tidewatch --help)");
            return ExitUsage;
        }
        if (options.Headless && (options.Demo || options.Screenshot != null))
        {
            Console.Error.WriteLine("tidewatch: --demo and --screenshot need the window; leave out --headless (see tidewatch --help)");
            return ExitUsage;
        }
        if (options.Screenshot != null && !options.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"tidewatch: --screenshot expects a .png file name, got '{MessageText.Shown(options.Screenshot)}' (see tidewatch --help)");
            return ExitUsage;
        }
        options = options with { Verbose = parsed.GetValue(verbose) };
        if (!options.Headless && DisplayCheck.Problem() is { } display)
        {
            Console.Error.WriteLine($"tidewatch: {display}");
            return ExitStartFailed;
        }
        // The graphics driver is asked on a worker thread while the content is checked; the window waits for it.
        var driverCheck = options.Headless ? null : Task.Run(GlCheck.Problem);
        if (watching)
        {
            var watched = WatchedContent(parsed.GetValue(watchContent));
            if (!Directory.Exists(watched))
            {
                Console.Error.WriteLine($"tidewatch: --watch-content: there is no content folder at {watched} (see tidewatch --help)");
                return ExitUsage;
            }
            contentDirectory = watched;
        }
        // Watching, the folder is watched from before its check: a change made meanwhile is not missed.
        var watchExit = ExitOk;
        using var watcher = watching ? WatchContent(Console.Error, out watchExit) : null;
        if (watching && watcher == null) return watchExit;
        // Content is checked before the data folder is opened: a broken file writes nothing, not even the log. A
        // pass is remembered in the folder the run will use, once it is open, so the next start skips the bakes.
        // A replay's content was checked by the session it recorded: its fingerprint is the same.
        var stamp = options.Demo || replaying != null ? null : ContentStamp.For(ContentDirectory, RunDataFolder(options.DataDirectory, parsed.GetValue(level) is >= 1 || watching));
        if (replaying == null && ContentGate.BeforeStart(ContentDirectory, Console.Error, stamp) is { } contentExit) return contentExit;
        var islandNumber = parsed.GetValue(level);
        if (islandNumber is < 1)
        {
            Console.Error.WriteLine("tidewatch: --level must be 1 or more (see tidewatch --help)");
            return ExitUsage;
        }
        // Watched content always plays on the development data folder: a reload restarts the level and saves.
        if (islandNumber != null || watching)
        {
            try
            {
                options = options with { DataDirectory = DevLevel.Prepare(islandNumber, options.DataDirectory, Console.Error, ContentDirectory) };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tidewatch: {(islandNumber != null ? "--level" : "--watch-content")}: the development data folder cannot be written: {e.Message}");
                return ExitStartFailed;
            }
        }
        // The build list reads every level's files; it is read on a worker thread while the data folder opens and the
        // window comes up. The content check above has passed these files, so a failure here is rare; it is
        // reported as before when the list is taken.
        IReadOnlyList<SceneDefinition> ReadBuildList() => DevTools.DeveloperPanel.AddTo(
            DevTools.ScriptPlayer.AddTo(GameScenes.CreateBuildList(ContentDirectory, options.Flow), options.Script),
            LevelWaveCounts.Lookup(ContentDirectory), options.Flow.Dev);
        var buildList = new BuildListReading(
            Task.Run(() => showcaseRun ? [new SceneDefinition("Showcase", Showcase.ShowcaseScene.Build)] : ReadBuildList()),
            list => watcher != null ? DevTools.ContentReloader.AddTo(list, watcher, ContentDirectory, ReadBuildList) : list);
        using var folders = RunFolders.Open(options.DataDirectory, options.Demo, out var folderExit, out var folderMessage);
        if (folders == null)
        {
            Console.Error.WriteLine($"tidewatch: {folderMessage}");
            return folderExit;
        }
        stamp?.Remember(folders.DataDirectory);
        using var stop = new StopSignals();
        // With no usable data folder the report goes to the system's temporary folder; a replay's goes to the player's folder.
        var crash = new CrashReporter(options.ReportDirectory ?? folders.DataDirectory ?? Path.GetTempPath(), crashTrigger) { ReportDirectory = options.ReportDirectory };
        // Every session is recorded, but a replay and a session whose content changes under it.
        if (replaying == null && !watching)
        {
            options = options with
            {
                StartFiles = ReplaySession.ReadStartFiles(folders.DataDirectory),
                Record = new Tidewatch.Platform.Replays.ReplayHeader
                {
                    Version = BuildInfo.Version,
                    Content = stamp?.ContentOnly ?? ContentStamp.ContentFingerprint(ContentDirectory) ?? "",
                    Seed = options.Seed ?? Environment.TickCount,
                    Started = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                    Options = RecordedOptions(options.Flow, showcaseRun, parsed.GetValue(devCrash)),
                    Script = options.ScriptText,
                    ScriptName = options.ScriptName,
                },
            };
            options = options with { Seed = options.Record.Seed };
        }
        try
        {
            return options.Headless ? RunHeadless(options with { RealTime = watching }, buildList, folders, stop, crash) : RunWindow(options, buildList, folders, stop, crash, driverCheck);
        }
        catch (Exception e)
        {
            return crash.Fail(e, "the game's start or frame step");
        }
        finally
        {
            if (replaying != null) ReplaySession.RemoveFolder(options.DataDirectory!);
        }
    }

    /// <summary>The watch on the content folder for --watch-content; null (and the exit code) when the folder cannot be watched.</summary>
    private static Tidewatch.Platform.Content.ContentWatcher? WatchContent(TextWriter error, out int exit)
    {
        exit = ExitOk;
        try
        {
            return new Tidewatch.Platform.Content.ContentWatcher(ContentDirectory);
        }
        catch (Tidewatch.Platform.Content.ContentWatchException e)
        {
            error.WriteLine($"tidewatch: --watch-content: {e.Message}");
            exit = ExitStartFailed;
            return null;
        }
    }

    /// <summary>The options a replay needs to play the session as it was, by their command-line names.</summary>
    private static Dictionary<string, string> RecordedOptions(FlowOptions flow, bool showcase, string? devCrash)
    {
        var o = new Dictionary<string, string>();
        if (flow.AutoPlay) o["auto-play"] = "on";
        if (flow.Cover != null) o["cover"] = flow.Cover;
        if (flow.Quality != Looks.QualityChoice.Auto) o["quality"] = flow.Quality == Looks.QualityChoice.Rich ? "rich" : "cheap";
        if (flow.Dev) o["dev"] = "on";
        if (showcase) o["showcase"] = "on";
        if (devCrash != null) o["dev-crash"] = devCrash;
        return o;
    }

    /// <summary>Records the session (when it is recorded) from before its first frame.</summary>
    private static Tidewatch.Platform.Replays.InputRecorder? StartRecording(RunOptions options, Game game, RunFolders folders, CrashReporter crash, IPlatformBackend? window)
    {
        if (options.Record == null) return null;
        options.Record.Mode = window == null ? "headless" : "window";
        options.Record.Width = window?.ScreenWidth ?? game.Backend.ScreenWidth;
        options.Record.Height = window?.ScreenHeight ?? game.Backend.ScreenHeight;
        options.Record.Fullscreen = window is IWindowControl w && w.Fullscreen;
        options.Record.VSync = window is not IWindowControl v || v.VSync;
        var recorder = ReplaySession.Record(game, folders.DataDirectory, options.Record, options.StartFiles ?? []);
        crash.Replay = recorder;
        return recorder;
    }

    /// <summary>The options of the run's game: its folder, the console's level, and the notice when nothing can be kept.</summary>
    private static Game MakeGame(RunOptions options, IReadOnlyList<SceneDefinition> buildList, RunFolders folders, IPlatformBackend? backend, CrashReporter crash)
    {
        // A null backend gives the headless game. Without --seed the tick count is used, so runs
        // differ; repeating one exactly needs an explicit seed.
        var game = new Game(new GameOptions
        {
            BuildList = buildList,
            ContentDirectory = ContentDirectory,
            DataDirectory = folders.DataDirectory,
            Backend = backend,
            Seed = options.Seed ?? Environment.TickCount,
            LogToConsole = true,
            ConsoleLogLevel = options.Verbose ? Tidewatch.Platform.Logging.LogLevel.Info : Tidewatch.Platform.Logging.LogLevel.Warning,
            LogSinks = [crash.LogTail],
        });
        // The notice is set when the run cannot keep its data. It goes both to the game's own
        // notice and to the log, where a warning also passes the default console level.
        if (folders.Notice != null)
        {
            game.SaveNotice.Report(folders.Notice);
            game.Log.Warning($"{SaveNotice.Prefix}{folders.Notice}; the game plays on without keeping anything");
        }
        return game;
    }

    /// <summary>Ends the frame loop after a stop signal; the game then shuts down and saves as on a closed window.</summary>
    private static bool Stopping(Game game, StopSignals stop)
    {
        // Polled by the frame loops between frames, so a signal never cuts a frame short. It only
        // requests the quit and returns true; the shutdown happens when the caller leaves its loop
        // and disposes the game.
        if (stop.Received is not { } signal) return false;
        if (!game.Application.QuitRequested) game.Log.Info($"{signal}: saving and quitting");
        game.Application.Quit();
        return true;
    }

    /// <summary>The option's whole number; a number too big for one names the range the option takes (its own checks say more of a small one).</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result, string name, int min = int.MinValue)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        var digits = text.StartsWith('-') || text.StartsWith('+') ? text[1..] : text;
        result.AddError(digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? $"{name} expects a whole number from {min} to {int.MaxValue}, got '{MessageText.Shown(text)}'"
            : $"{name} expects a whole number, got '{MessageText.Shown(text)}'");
        return null;
    }

    private static (int, int)? ParseSize(System.CommandLine.Parsing.ArgumentResult result)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
        {
            return (w, h);
        }
        result.AddError($"--size expects WIDTHxHEIGHT between 320x180 and 16384x16384, got '{MessageText.Shown(text)}'");
        return null;
    }

    private static int RunHeadless(RunOptions options, BuildListReading reading, RunFolders folders, StopSignals stop, CrashReporter crash)
    {
        if (reading.Take(out var readExit) is not { } buildList) return readExit;
        var playback = options.Replay is { } r ? new Tidewatch.Platform.Replays.ReplayBackend(r) : null;
        var game = MakeGame(options, buildList, folders, playback, crash);
        crash.Attach(game, "none (headless)");
        var recorder = StartRecording(options, game, folders, crash, null);
        game.Log.Info(playback != null ? $"headless replay of {playback.Total} frames" : $"headless run of {options.Frames} frames; data in {folders.DataDirectory ?? "no folder"}");
        game.Start();
        // Watching content, the frames keep to the clock, so that files changed meanwhile land between frames as in the window.
        var clock = options.RealTime ? System.Diagnostics.Stopwatch.StartNew() : null;
        var end = "frames";
        for (var i = 0; playback != null || i < options.Frames; i++)
        {
            if (game.Application.QuitRequested) { end = "quit"; break; }
            if (Stopping(game, stop)) { end = "signal"; break; }
            var dt = 1f / 60f;
            if (playback != null && !playback.NextFrame(out dt))
            {
                // A session that crashed between frames crashes again in the frame after its last.
                if (options.Replay!.End.Reason != "crash") break;
                playback.RepeatLastFrame(out dt);
                crash.Step(game, dt);
                break;
            }
            crash.Step(game, dt);
            if (clock != null && (i + 1) / 60.0 - clock.Elapsed.TotalSeconds is var ahead and > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        game.Log.Info($"ran {game.Time.FrameCount} frames");
        var status = FlowStatus.Line(game);
        var state = playback != null ? ReplaySession.State(game) : null;
        ReplaySession.Finish(recorder, game, end);
        game.Dispose();
        // The status line comes last, after shutdown has saved.
        if (playback != null) return ReplaySession.Report(options.Replay!, playback.Played, status, state!, Console.Out, Console.Error);
        Console.Out.WriteLine(status);
        return ExitOk;
    }

    /// <summary>Opens or readies the window; the exit code, with the message written, when the machine cannot show it.</summary>
    private static int? WindowStep(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"tidewatch: {e.Message}");
            return ExitStartFailed;
        }
        catch (DllNotFoundException e)
        {
            // Where the start-up check does not look (Windows, macOS): the window library itself is missing.
            Console.Error.WriteLine($"tidewatch: the window library cannot be loaded: {e.Message.Split('\n')[0]}");
            return ExitStartFailed;
        }
        catch (InvalidOperationException e)
        {
            // A shader the driver refused or a render target it could not make.
            Console.Error.WriteLine($"tidewatch: the graphics driver cannot draw the game: {e.Message}");
            return ExitStartFailed;
        }
    }

    private static int RunWindow(RunOptions options, BuildListReading reading, RunFolders folders, StopSignals stop, CrashReporter crash, Task<string?>? driverCheck)
    {
        using var backend = new DesktopBackend(new DesktopOptions
        {
            DriverCheck = driverCheck,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = options.VSync && !options.Demo && options.Screenshot == null && options.CoverShot == null,
            ScreenshotDirectory = folders.ScreenshotDirectory,
            // A replay's input is the recorded one; the window only draws it.
            ReadsInput = options.Replay == null,
        });
        using var uiLayer = new Tidewatch.Platform.Desktop.Ui.UiLayer();
        // The interface fonts are rasterised on worker threads while the window opens and the game starts.
        uiLayer.Prepare(Tidewatch.Platform.UI.UiFonts.Find(ContentDirectory, null));
        backend.AddLayer(uiLayer);
        using var noticeLayer = new NoticeLayer(backend);
        backend.AddLayer(noticeLayer);
        // The readers the main scene and the first level use are set up on another thread while this one waits
        // for the window.
        Tidewatch.Platform.Content.ReaderWarmUp.Start([.. Tidewatch.Platform.Content.ReaderWarmUp.Steps, .. Builders.GameReaderWarmUp.Steps]);
        if (WindowStep(backend.OpenWindow) is { } windowExit) return windowExit;
        if (reading.Take(out var readExit) is not { } buildList) return readExit;
        var playback = options.Replay is { } r ? new Tidewatch.Platform.Replays.ReplayBackend(r, backend, backend.SetWindowSize) : null;
        using var game = MakeGame(options, buildList, folders, (IPlatformBackend?)playback ?? backend, crash);
        if (WindowStep(() => backend.Open(game)) is { } openExit) return openExit;
        var recorder = StartRecording(options, game, folders, crash, backend);
        crash.Attach(game, GlInfo.Describe(), detail => StoppedScreen.Show(backend, detail,
            watched: !options.Demo && options.Screenshot == null && options.Frames == null, options.Screenshot is { } shot ? Path.GetFullPath(shot) : null));
        try
        {
            game.Start();
        }
        catch (Tidewatch.Platform.Content.ContentException e)
        {
            return ContentGate.Report(e, Console.Error);
        }
        catch (Exception e)
        {
            return crash.Fail(e, "the game's start");
        }

        string? savePath = null;
        var saveAtFrame = -1;
        if (options.Screenshot != null)
        {
            savePath = Path.GetFullPath(options.Screenshot);
            saveAtFrame = Math.Max(1, options.Frames ?? 60);
        }
        var coverShot = options.CoverShot == null ? null : CoverShot.Arm(backend, options.CoverShot);
        if (coverShot != null) savePath = coverShot.ReloadPath;
        else if (options.Demo)
        {
            savePath = Path.Combine(folders.ScreenshotDirectory, $"demo-{DateTime.UtcNow:yyyyMMdd-HHmmss}.png");
            saveAtFrame = DemoFrames;
        }
        var elapsed = 0f;
        var frame = 0;
        var startup = options.StartupTimes ? new StartupTimes(game) : null;
        backend.TakeFrameSeconds();
        var end = "quit";
        while (!game.Application.QuitRequested)
        {
            if (Stopping(game, stop))
            {
                end = "signal";
                break;
            }
            if (frame + 1 == saveAtFrame) backend.RequestScreenshot(savePath!);
            // A screenshot run and the demo step a fixed 1/60 s a frame, so they show the same moment of the game however fast the machine draws.
            var measured = backend.TakeFrameSeconds();
            var dt = options.Screenshot != null || options.Demo || options.CoverShot != null ? 1f / 60f : measured;
            // A replay steps each frame by the recorded frame's length.
            if (playback != null && !playback.NextFrame(out dt))
            {
                if (options.Replay!.End.Reason != "crash") break;
                playback.RepeatLastFrame(out dt);
                crash.Step(game, dt);
                break;
            }
            // An error is reported inside, while the window is still open for the last frame.
            crash.Step(game, dt);
            frame++;
            elapsed += dt;
            if (startup != null && startup.AfterFrame(game, Console.Out)) break;
            if (frame == saveAtFrame) break;
            coverShot?.AfterFrame(game);
            if (coverShot != null && (coverShot.Done || frame >= CoverShot.MaxFrames)) break;
            if (options.Frames is { } limit && saveAtFrame < 0 && frame >= limit)
            {
                end = "frames";
                break;
            }
        }
        if (frame == saveAtFrame) end = "frames";
        if (playback != null) return ReplaySession.Report(options.Replay!, playback.Played, FlowStatus.Line(game), ReplaySession.State(game), Console.Out, Console.Error);
        ReplaySession.Finish(recorder, game, end);
        if (savePath != null)
        {
            if (backend.LastScreenshot == null)
            {
                Console.Error.WriteLine($"tidewatch: the screenshot could not be saved to {savePath} (see the log)");
                return ExitStartFailed;
            }
            var fps = elapsed > 0f ? frame / elapsed : 0f;
            game.Log.Info($"{frame} frames in {elapsed:F1} s ({fps:F0} frames a second)");
            Console.WriteLine(backend.LastScreenshot);
        }
        return ExitOk;
    }

    /// <summary>The build list being read on a worker thread, and what finishes it on the main thread.</summary>
    private sealed class BuildListReading(Task<IReadOnlyList<SceneDefinition>> work, Func<IReadOnlyList<SceneDefinition>, IReadOnlyList<SceneDefinition>> finish)
    {
        /// <summary>The list, waiting for the reading if it runs still; null when it failed, with the message written and the exit code.</summary>
        public IReadOnlyList<SceneDefinition>? Take(out int exit)
        {
            exit = ExitOk;
            try
            {
                return finish(work.GetAwaiter().GetResult());
            }
            catch (Tidewatch.Platform.Content.ContentException e)
            {
                exit = ContentGate.Report(e, Console.Error);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"tidewatch: {e.Message}");
                exit = ExitUsage;
            }
            return null;
        }
    }

    /// <summary>The data folder a run will open (without touching it): --data-dir, the dev/ folder of --level and --watch-content, or the player's.</summary>
    private static string? RunDataFolder(string? dataDirectory, bool development)
    {
        try
        {
            return Path.GetFullPath(development ? DevLevel.FolderFor(dataDirectory) : Tidewatch.Platform.Storage.DataDirectory.Resolve(dataDirectory));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The content the run reads: beside the program, or the folder --watch-content watches.</summary>
    private static string ContentDirectory => contentDirectory;

    /// <summary>The spells a script may cast: the spells file's, or the game's own three when the file cannot be read (the game then says why).</summary>
    private static IReadOnlyCollection<string>? ScriptSpells(string contentDirectory)
    {
        try
        {
            return Spells.SpellsContent.Load(contentDirectory).Names.ToArray();
        }
        catch (Tidewatch.Platform.Content.ContentException)
        {
            return null;
        }
    }

    private static string contentDirectory = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The folder --watch-content reads and watches: the one given, else the source tree's content/ when the program
    /// was built inside one (the build copies content beside the program, and a designer edits the source), else the
    /// content beside the program.
    /// </summary>
    private static string WatchedContent(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Tidewatch.sln")) && Directory.Exists(source)) return source;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    private sealed record RunOptions(bool Headless, int? Frames, string? DataDirectory, int? Seed, int Width, int Height,
        bool Fullscreen, bool VSync, bool Demo, string? Screenshot, FlowOptions Flow, IReadOnlyList<DevTools.ScriptCommand>? Script,
        string? CoverShot = null)
    {
        /// <summary>Print the cold-start milestones and quit (--startup-times).</summary>
        public bool StartupTimes { get; init; }

        /// <summary>Info lines on the terminal too (--verbose).</summary>
        public bool Verbose { get; init; }

        /// <summary>A headless run steps its frames at 60 a second of real time (--watch-content).</summary>
        public bool RealTime { get; init; }

        /// <summary>The play script's text and name, for the replay.</summary>
        public string? ScriptText { get; init; }
        public string? ScriptName { get; init; }

        /// <summary>The header of this session's replay (null: not recorded), and the data folder's files it starts from.</summary>
        public Tidewatch.Platform.Replays.ReplayHeader? Record { get; init; }
        public IReadOnlyList<(string Name, byte[] Bytes)>? StartFiles { get; init; }

        /// <summary>The replay this run plays back (--replay), and where its crash report goes.</summary>
        public Tidewatch.Platform.Replays.Replay? Replay { get; init; }
        public string? ReportDirectory { get; init; }
    }
}
