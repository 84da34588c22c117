using Tidewatch.Platform.Content;
using System.CommandLine;
using GameFlow;
using Tidewatch.Platform;
using Tidewatch.Platform.Storage;

namespace Tidewatch;

/// <summary>Parses the command line and wires a backend to the game.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitStartFailed = 3;

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a manual clock (1/60 s a frame)." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames (required with --headless).",
            CustomParser = r => WholeNumber(r, "--frames"),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the save file, settings and logs here instead of ~/.local/share/tidewatch." };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers (a seeded headless run repeats exactly).",
            CustomParser = r => WholeNumber(r, "--seed"),
        };
        var autoPlay = new Option<bool>("--auto-play") { Description = "Start every attack at once and press every end screen's button (headless runs walk through waves and levels)." };
        var cover = new Option<string?>("--cover") { Description = $"The level-load cover to use instead of the one in content ({string.Join(", ", CoverNames.Available)})." };
        var root = new RootCommand("Tidewatch: defend the island's bases against the raiders from the sea.")
        {
            headless, frames, dataDir, seed, autoPlay, cover,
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

        var options = new RunOptions(
            parsed.GetValue(headless),
            parsed.GetValue(frames),
            parsed.GetValue(dataDir),
            parsed.GetValue(seed),
            new FlowOptions { AutoPlay = parsed.GetValue(autoPlay), Cover = parsed.GetValue(cover) });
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
        return Run(options);
    }

    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result, string name)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        result.AddError($"{name} expects a whole number, got '{text}'");
        return null;
    }

    private static int Run(RunOptions options)
    {
        var data = DataDirectory.Resolve(options.DataDirectory);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        if (!options.Headless)
        {
            Console.Error.WriteLine("tidewatch: the desktop window is not built yet; run with --headless --frames N");
            return ExitStartFailed;
        }
        IReadOnlyList<SceneDefinition> buildList;
        try
        {
            buildList = GameScenes.CreateBuildList(content, options.Flow);
        }
        catch (Exception e) when (e is ContentException or ArgumentException)
        {
            Console.Error.WriteLine($"tidewatch: {e.Message}");
            return e is ContentException ? ExitStartFailed : ExitUsage;
        }
        var game = new Game(new GameOptions
        {
            BuildList = buildList,
            ContentDirectory = content,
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
        Console.Out.WriteLine(status);
        return ExitOk;
    }

    private sealed record RunOptions(bool Headless, int? Frames, string? DataDirectory, int? Seed, FlowOptions Flow);
}
