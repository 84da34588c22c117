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

    /// <summary>How long the self-playing demo runs before it saves its screenshot.</summary>
    public const float DemoSeconds = 8f;

    /// <summary>The demo's own play: buy, buy, merge, buy, move, while the camera stays on the first island.</summary>
    public const string DemoScript = """
        at 150 buy
        at 175 buy
        at 200 buy
        at 230 merge
        at 330 buy
        """;

    public static int Main(string[] args)
    {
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
        var autoPlay = new Option<bool>("--auto-play") { Description = "Start every attack at once and press every end screen's button (headless runs walk through waves and levels)." };
        var showcase = new Option<bool>("--showcase") { Description = "Open the showcase island with every model of the game instead of the levels." };
        var script = new Option<string?>("--script") { Description = "Play this script: one command a line, 'at FRAME COMMAND' (buy, move FROM TO, merge, start, tap X Y, drag X1 Y1 X2 Y2 FRAMES, key NAME, screenshot PATH, continue, pause, resume, speed N, menu, settings NAME VALUE)." };
        var cover = new Option<string?>("--cover") { Description = $"The level-load cover to use instead of the one in content ({string.Join(", ", CoverNames.Available)})." };
        var root = new RootCommand("Tidewatch: defend the island's bases against the raiders from the sea.")
        {
            headless, frames, dataDir, seed, size, fullscreen, noVsync, demo, screenshot, autoPlay, cover, script, showcase, benchRender,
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

        if (parsed.GetValue(benchRender))
        {
            try
            {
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
            null);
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
        IReadOnlyList<SceneDefinition> buildList;
        try
        {
            buildList = parsed.GetValue(showcase)
                ? [new SceneDefinition("Showcase", Showcase.ShowcaseScene.Build)]
                : WithScript(GameScenes.CreateBuildList(ContentDirectory, options.Flow), options.Script);
        }
        catch (Exception e) when (IsContentProblem(e) || e is ArgumentException)
        {
            Console.Error.WriteLine($"tidewatch: {e.Message}");
            return e is ArgumentException ? ExitUsage : ExitStartFailed;
        }
        return options.Headless ? RunHeadless(options, buildList) : RunWindow(options, buildList);
    }

    /// <summary>A designer file that is missing or wrong: the message names the file, the place and the fault.</summary>
    private static bool IsContentProblem(Exception e) => e is Tidewatch.Platform.Content.ContentException;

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
        catch (Exception e) when (IsContentProblem(e))
        {
            Console.Error.WriteLine($"tidewatch: a content file is broken: {e.Message}");
            return ExitStartFailed;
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

    /// <summary>Adds the script player to the main scene when there is a script to play.</summary>
    private static IReadOnlyList<SceneDefinition> WithScript(IReadOnlyList<SceneDefinition> list, IReadOnlyList<DevTools.ScriptCommand>? script)
    {
        if (script == null) return list;
        var main = list[0];
        var withScript = new SceneDefinition(main.Name, ctx =>
        {
            main.Build(ctx);
            new SceneObject(ctx.Game, "Script").AddComponent<DevTools.ScriptPlayer>(p =>
            {
                p.Load(script);
                p.Screenshots = ctx.Game.Backend as IScreenshotSource;
            });
        });
        return [withScript, .. list.Skip(1)];
    }

    private static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    private sealed record RunOptions(bool Headless, int? Frames, string? DataDirectory, int? Seed, int Width, int Height,
        bool Fullscreen, bool VSync, bool Demo, string? Screenshot, FlowOptions Flow, IReadOnlyList<DevTools.ScriptCommand>? Script);
}
