using System.CommandLine;
using GameFlow;
using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Storage;

namespace Tidewatch;

/// <summary>Parses the command line and wires a backend to the game.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitStartFailed = 3;
    public const int ExitContent = 4;

    /// <summary>How long the self-playing demo runs before it saves its screenshot.</summary>
    public const float DemoSeconds = 8f;

    /// <summary>The demo's own play on the first island, its frames counted from the moment the cover has lifted: three purchases and a merge.</summary>
    public const string DemoScript = """
        at 10 buy
        at 35 buy
        at 60 buy
        at 90 merge
        """;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "simulate") return SimulateCommand.Run(args[1..], ContentDirectory, Console.Out, Console.Error);
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a manual clock (1/60 s a frame)." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames (required with --headless; with --screenshot, the frame to save).",
            CustomParser = r => WholeNumber(r, "--frames"),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the save file, settings and logs here instead of ~/.local/share/tidewatch." };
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
        var demo = new Option<bool>("--demo") { Description = "Play a short self-running demo, save a screenshot in the data directory, print its path and exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render --frames N frames (default 60), save the last one as this PNG and exit." };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure drawing (scripts/bench render runs it).", Hidden = true };
        var benchStartup = new Option<bool>("--bench-startup") { Description = "Print the start-up milestones and quit (scripts/bench startup runs it).", Hidden = true };
        var autoPlay = new Option<bool>("--auto-play") { Description = "Start every attack at once and press every end screen's button (headless runs walk through waves and levels)." };
        var showcase = new Option<bool>("--showcase") { Description = "Open the showcase island with every model of the game instead of the levels." };
        var script = new Option<string?>("--script") { Description = "Play this script: one command a line, 'at FRAME COMMAND' (buy, move FROM TO, merge, start, continue, tap X Y, drag X1 Y1 X2 Y2 FRAMES, key NAME, screenshot PATH, status) or 'wait planning|attack|ended|endscreen'; frames count from the moment the level can be played." };
        var cover = new Option<string?>("--cover") { Description = $"The level-load cover to use instead of the one in content ({string.Join(", ", CoverNames.Available)})." };
        var checkContent = new Option<string?>("--check-content")
        {
            Description = "Check every content file (of the content folder beside the program, or DIR) and print each problem; exit 0 when all is well, 4 otherwise.",
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "DIR",
        };
        var level = new Option<int?>("--level")
        {
            Description = "Open island N directly on a development data folder (the data folder's dev/, or --data-dir), so the player's progress is never touched.",
            CustomParser = r => WholeNumber(r, "--level"),
        };
        var root = new RootCommand("Tidewatch: defend the island's bases against the raiders from the sea.")
        {
            headless, frames, dataDir, seed, size, fullscreen, noVsync, demo, screenshot, autoPlay, cover, script, showcase, benchRender, checkContent,
            benchStartup, level,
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

        if (parsed.GetResult(checkContent) != null) return ContentGate.CheckAll(parsed.GetValue(checkContent) ?? ContentDirectory, Console.Out, Console.Error);
        if (parsed.GetValue(benchRender))
        {
            try
            {
                PlanningRenderBenchmark.Run(ContentDirectory, Console.Out);
                return RenderBenchmark.Run(ContentDirectory, Console.Out);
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
            new FlowOptions { AutoPlay = parsed.GetValue(autoPlay), Cover = parsed.GetValue(cover) },
            null) { BenchStartup = parsed.GetValue(benchStartup) };
        var scriptFile = parsed.GetValue(script);
        if (scriptFile != null || options.Demo)
        {
            try
            {
                var text = scriptFile == null ? DemoScript : File.ReadAllText(scriptFile);
                options = options with { Script = DevTools.ScriptParser.Parse(scriptFile ?? "demo", text) };
            }
            catch (DevTools.ScriptException e)
            {
                Console.Error.WriteLine($"tidewatch: {e.Message}");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tidewatch: --script: {e.Message}");
                return ExitUsage;
            }
        }
        if (options.Frames is < 0)
        {
            Console.Error.WriteLine("tidewatch: --frames must be 0 or more (see tidewatch --help)");
            return ExitUsage;
        }
        if (options.Headless && options.Frames == null)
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
            Console.Error.WriteLine($"tidewatch: --screenshot expects a .png file name, got '{options.Screenshot}' (see tidewatch --help)");
            return ExitUsage;
        }
        // Content is checked before the data folder is opened: a broken file writes nothing, not even the log.
        if (ContentGate.BeforeStart(ContentDirectory, Console.Error) is { } contentExit) return contentExit;
        if (parsed.GetValue(level) is { } islandNumber)
        {
            if (islandNumber < 1)
            {
                Console.Error.WriteLine("tidewatch: --level must be 1 or more (see tidewatch --help)");
                return ExitUsage;
            }
            try
            {
                options = options with { DataDirectory = DevLevel.Prepare(islandNumber, options.DataDirectory, Console.Error) };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tidewatch: --level: the development data folder cannot be written: {e.Message}");
                return ExitStartFailed;
            }
        }
        IReadOnlyList<SceneDefinition> buildList;
        try
        {
            buildList = parsed.GetValue(showcase)
                ? [new SceneDefinition("Showcase", Showcase.ShowcaseScene.Build)]
                : DevTools.ScriptPlayer.AddTo(GameScenes.CreateBuildList(ContentDirectory, options.Flow), options.Script);
        }
        catch (Tidewatch.Platform.Content.ContentException e)
        {
            return ContentGate.Report(e, Console.Error);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"tidewatch: {e.Message}");
            return ExitUsage;
        }
        return options.Headless ? RunHeadless(options, buildList) : RunWindow(options, buildList);
    }

    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result, string name)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        result.AddError($"{name} expects a whole number, got '{text}'");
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
        result.AddError($"--size expects WIDTHxHEIGHT between 320x180 and 16384x16384, got '{text}'");
        return null;
    }

    private static int RunHeadless(RunOptions options, IReadOnlyList<SceneDefinition> buildList)
    {
        var data = DataDirectory.Resolve(options.DataDirectory);
        var game = new Game(new GameOptions
        {
            BuildList = buildList,
            ContentDirectory = ContentDirectory,
            DataDirectory = data,
            Seed = options.Seed ?? Environment.TickCount,
            LogToConsole = true,
        });
        game.Log.Info($"headless run of {options.Frames} frames; data in {data}");
        game.Start();
        for (var i = 0; i < options.Frames && !game.Application.QuitRequested; i++) game.Step(1f / 60f);
        game.Log.Info($"ran {game.Time.FrameCount} frames");
        var status = FlowStatus.Line(game);
        game.Dispose();
        // The status line comes last, after shutdown has saved.
        Console.Out.WriteLine(status);
        return ExitOk;
    }

    private static int RunWindow(RunOptions options, IReadOnlyList<SceneDefinition> buildList)
    {
        var data = DataDirectory.Resolve(options.DataDirectory);
        using var backend = new DesktopBackend(new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = options.VSync && !options.Demo && options.Screenshot == null,
            ScreenshotDirectory = Path.Combine(data, "screenshots"),
        });
        using var game = new Game(new GameOptions
        {
            BuildList = buildList,
            ContentDirectory = ContentDirectory,
            DataDirectory = data,
            Backend = backend,
            Seed = options.Seed ?? Environment.TickCount,
            LogToConsole = true,
        });
        using var uiLayer = new Tidewatch.Platform.Desktop.Ui.UiLayer();
        backend.AddLayer(uiLayer);
        try
        {
            backend.Open(game);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"tidewatch: {e.Message}");
            return ExitStartFailed;
        }
        catch (InvalidOperationException e)
        {
            // A shader the driver refused or a render target it could not make.
            Console.Error.WriteLine($"tidewatch: the graphics driver cannot draw the game: {e.Message}");
            return ExitStartFailed;
        }
        try
        {
            game.Start();
        }
        catch (Tidewatch.Platform.Content.ContentException e)
        {
            return ContentGate.Report(e, Console.Error);
        }

        string? savePath = null;
        var saveAtFrame = -1;
        if (options.Screenshot != null)
        {
            savePath = Path.GetFullPath(options.Screenshot);
            saveAtFrame = Math.Max(1, options.Frames ?? 60);
        }
        var elapsed = 0f;
        var frame = 0;
        var startup = options.BenchStartup ? new StartupTimes(game) : null;
        backend.TakeFrameSeconds();
        while (!game.Application.QuitRequested)
        {
            if (frame + 1 == saveAtFrame) backend.RequestScreenshot(savePath!);
            // A screenshot run steps a fixed 1/60 s a frame, so "--frames N" shows the same moment of the game however fast the machine draws.
            var measured = backend.TakeFrameSeconds();
            var dt = options.Screenshot != null ? 1f / 60f : measured;
            game.Step(dt);
            frame++;
            elapsed += dt;
            if (startup != null && startup.AfterFrame(game, Console.Out)) break;
            if (frame == saveAtFrame) break;
            if (options.Demo && saveAtFrame < 0 && elapsed >= DemoSeconds && frame >= 30)
            {
                savePath = Path.Combine(data, "screenshots", $"demo-{DateTime.UtcNow:yyyyMMdd-HHmmss}.png");
                saveAtFrame = frame + 1;
            }
            if (options.Frames is { } limit && saveAtFrame < 0 && frame >= limit) break;
        }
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

    private static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    private sealed record RunOptions(bool Headless, int? Frames, string? DataDirectory, int? Seed, int Width, int Height,
        bool Fullscreen, bool VSync, bool Demo, string? Screenshot, FlowOptions Flow, IReadOnlyList<DevTools.ScriptCommand>? Script)
    {
        public bool BenchStartup { get; init; }
    }
}
