using DevTools;
using Tidewatch.Game.Tests.Planning;

namespace Tidewatch.Game.Tests.WholeGame;

/// <summary>A seeded headless game repeats exactly: the same seed and script give the same state at every 60th frame.</summary>
public class DeterminismTests
{
    /// <summary>A move, purchases, a merge, two waves and a level change; {a} is the first squad's tile, {b} a free one. The first fight waits for the end of the merge's slide, which frees the fight button on the first level.</summary>
    private const string Play = """
        at 1 move {a} {b}
        at 20 buy
        at 40 buy
        at 60 buy
        at 80 merge
        at 300 start
        wait endscreen
        at 10 continue
        wait planning
        at 60 start
        wait endscreen
        at 1 continue
        wait planning
        at 40 status
        """;

    private const int Frames = 1500;

    [Fact]
    public void The_same_seed_and_script_give_the_same_state_hash_at_every_60th_frame()
    {
        var first = Hashes(seed: 5);
        var second = Hashes(seed: 5);
        for (var i = 0; i < first.Count; i++) Assert.True(first[i] == second[i], $"the runs part at frame {(i + 1) * 60}");
        Assert.True(first.Distinct().Count() > first.Count / 2, "the hash hardly changes: it does not see the game");
    }

    [Fact]
    public void Another_seed_gives_another_game()
    {
        // The purchases land on tiles drawn from the seeded random numbers.
        Assert.NotEqual(Hashes(seed: 5), Hashes(seed: 6));
    }

    private static List<ulong> Hashes(int seed)
    {
        using var run = new ScriptRun("", seed, quietWaves: true);
        var hashes = new List<ulong>();
        var loaded = false;
        for (var f = 1; f <= Frames; f++)
        {
            run.Host.Step();
            if (f % 60 == 0) hashes.Add(GameStateHash.Of(run.Game));
            if (loaded || !run.Playable) continue;
            var tiles = GameFlow.SceneC.Instance!.TilesHolder!.tiles;
            var a = tiles.First(t => !t.IsEmpty).SLSIndex;
            var b = tiles.Last(t => t.IsEmpty).SLSIndex;
            run.Player.Load(ScriptParser.Parse("play.txt", Play.Replace("{a}", $"{a}").Replace("{b}", $"{b}")));
            loaded = true;
        }
        Assert.True(run.Player.IsFinished, $"the script did not finish in {Frames} frames");
        Assert.Empty(run.Warnings);
        Assert.Equal("2", ScriptRun.Field(Assert.Single(run.Statuses), "level"));
        return hashes;
    }
}
