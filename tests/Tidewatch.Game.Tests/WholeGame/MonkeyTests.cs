using System.Collections.Concurrent;
using System.Globalization;
using DevTools;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Logging;
using GameFlow;

namespace Tidewatch.Game.Tests.WholeGame;

/// <summary>
/// Seeded random taps, drags, wheel turns, keys and script commands over every screen of the game, headless. Any
/// logged error or thrown exception fails the test, naming the seed and the frame; the same seed replays the
/// same run. TIDEWATCH_MONKEY_SEEDS and TIDEWATCH_MONKEY_FRAMES make it longer (20 seeds of 5,000 frames unless
/// set). A new screen is one more row of <see cref="Screens"/>: how to know it and what to do there.
/// </summary>
public class MonkeyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The screens in the order they are recognised, each with the moves that make sense on it besides the ones every screen gets.</summary>
    internal static readonly Screen[] Screens =
    [
        new("cover", r => r.CoverIsUp, []),
        new("end screen", r => EndScreenWaiting(r), [(3, Script("continue")), (1, m => m.Press(Key.Enter)), (1, m => m.Press(Key.Space))]),
        new("planning", r => GameC.Instance is { Phase: WavePhase.Planning },
        [
            (4, Script("buy")), (4, m => m.Script($"move {m.AnyTile()} {m.AnyTile()}")), (3, Script("merge")), (1, Script("start")),
            (2, m => m.Script($"move {m.SquadTile()} {m.AnyTile()}")),
        ]),
        new("attack", r => GameC.Instance is { Phase: WavePhase.Attack }, [(1, Script("start")), (1, Script("buy"))]),
        new("after a wave", r => GameC.Instance is { Phase: WavePhase.Ended }, [(1, Script("continue")), (1, Script("merge"))]),
    ];

    /// <summary>Moves on every screen.</summary>
    private static readonly (int Weight, Action<Monkey> Move)[] Anywhere =
    [
        (6, m => m.Tap()),
        (4, m => m.Drag()),
        (2, m => m.Wheel()),
        (3, m => m.Press(m.AnyKey())),
        (1, Script("status")),
        (1, m => m.Script($"tap {m.X()} {m.Y()}")),
        (1, m => m.Script($"drag {m.X()} {m.Y()} {m.X()} {m.Y()} {m.Next(1, 30)}")),
        (1, m => m.Script($"key {m.AnyKey()}")),
    ];

    [Fact]
    public void Random_play_over_every_screen_logs_no_error()
    {
        var seeds = Setting("TIDEWATCH_MONKEY_SEEDS", 20);
        var frames = Setting("TIDEWATCH_MONKEY_FRAMES", 5000);
        var failures = new ConcurrentBag<string>();
        var visited = new ConcurrentDictionary<string, int>();
        Parallel.For(1, seeds + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, seed =>
        {
            if (Run(seed, frames, visited) is { } failure) failures.Add(failure);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
        output.WriteLine($"{seeds} seeds x {frames} frames; frames per screen: {string.Join(", ", visited.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key} {v.Value}"))}");
        var missed = Screens.Select(s => s.Name).Where(n => !visited.ContainsKey(n)).ToArray();
        Assert.True(missed.Length == 0, $"no seed reached: {string.Join(", ", missed)}");
    }

    /// <summary>The failure of one seed's run, or null when it went through.</summary>
    private static string? Run(int seed, int frames, ConcurrentDictionary<string, int> visited)
    {
        var frame = 0;
        var screen = "start-up";
        try
        {
            using var run = new ScriptRun("", seed);
            var monkey = new Monkey(run, seed);
            for (frame = 1; frame <= frames; frame++)
            {
                screen = Screens.FirstOrDefault(s => s.Shows(run))?.Name ?? "start-up";
                visited.AddOrUpdate(screen, 1, (_, n) => n + 1);
                monkey.Act(Screens.FirstOrDefault(s => s.Name == screen)?.Moves ?? []);
                run.Host.Step();
                if (run.Host.LogLines.Count(LogLevel.Error) > 0)
                {
                    var error = run.Host.LogLines.Entries.First(e => e.Level == LogLevel.Error);
                    return $"seed {seed}, frame {frame} ({screen}): logged error: {error.Message}";
                }
            }
            return null;
        }
        catch (Exception e)
        {
            return $"seed {seed}, frame {frame} ({screen}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
    }

    private static bool EndScreenWaiting(ScriptRun r)
    {
        r.Game.MakeCurrent();
        return UI.MenuUI.Instance?.VisibleEndScreen != null;
    }

    private static Action<Monkey> Script(string command) => m => m.Script(command);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    internal sealed record Screen(string Name, Func<ScriptRun, bool> Shows, (int Weight, Action<Monkey> Move)[] Moves);

    /// <summary>One seed's random hand: a move on about one frame in six, raw input played out over the frames it needs.</summary>
    internal sealed class Monkey(ScriptRun run, int seed)
    {
        private readonly Random random = new(seed);
        private readonly Queue<Action> hand = new();

        public int Next(int min, int max) => random.Next(min, max);

        public string X() => random.Next(-20, 1300).ToString(CultureInfo.InvariantCulture);

        public string Y() => random.Next(-20, 740).ToString(CultureInfo.InvariantCulture);

        public Key AnyKey() => (Key)random.Next(1, (int)Key.Count);

        /// <summary>A tile of the board or, now and then, a number no board has.</summary>
        public int AnyTile()
        {
            var tiles = SceneC.Instance?.TilesHolder?.tiles;
            if (tiles == null || tiles.Count == 0 || random.Next(10) == 0) return random.Next(0, 40);
            return tiles[random.Next(tiles.Count)].SLSIndex;
        }

        public int SquadTile()
        {
            var tiles = SceneC.Instance?.TilesHolder?.tiles.Where(t => !t.IsEmpty).ToArray();
            return tiles is { Length: > 0 } ? tiles[random.Next(tiles.Length)].SLSIndex : AnyTile();
        }

        public void Act((int Weight, Action<Monkey> Move)[] screenMoves)
        {
            if (hand.Count > 0)
            {
                hand.Dequeue()();
                return;
            }
            if (random.Next(6) != 0) return;
            var total = 0;
            foreach (var m in screenMoves) total += m.Weight;
            foreach (var m in Anywhere) total += m.Weight;
            var pick = random.Next(total);
            foreach (var m in screenMoves.Concat(Anywhere))
            {
                if ((pick -= m.Weight) >= 0) continue;
                m.Move(this);
                return;
            }
        }

        /// <summary>A script command, when the script player has played the ones before.</summary>
        public void Script(string command)
        {
            if (run.Player.IsFinished) run.Player.Load(ScriptParser.Parse("monkey", $"at 0 {command}"));
        }

        public void Tap()
        {
            var (x, y) = (float.Parse(X(), CultureInfo.InvariantCulture), float.Parse(Y(), CultureInfo.InvariantCulture));
            hand.Enqueue(() => run.Host.PointerMove(x, y));
            hand.Enqueue(() => run.Host.PointerDown());
            for (var i = random.Next(0, 3); i > 0; i--) hand.Enqueue(() => { });
            hand.Enqueue(() => run.Host.PointerUp());
        }

        public void Drag()
        {
            var (x0, y0) = (random.Next(0, 1280), random.Next(0, 720));
            var (x1, y1) = (random.Next(-40, 1320), random.Next(-40, 760));
            var n = random.Next(1, 25);
            hand.Enqueue(() => run.Host.PointerMove(x0, y0));
            hand.Enqueue(() => run.Host.PointerDown());
            for (var i = 1; i <= n; i++)
            {
                var t = (float)i / n;
                hand.Enqueue(() => run.Host.PointerMove(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t));
            }
            hand.Enqueue(() => run.Host.PointerUp());
        }

        public void Wheel() => run.Host.Wheel(random.Next(-3, 4));

        public void Press(Key key)
        {
            run.Host.KeyDown(key);
            hand.Enqueue(() => run.Host.KeyUp(key));
        }
    }
}
