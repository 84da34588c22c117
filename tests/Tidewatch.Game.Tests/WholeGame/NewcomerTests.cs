using System.Globalization;
using GameFlow;
using Tidewatch.Game.Tests.Planning;

namespace Tidewatch.Game.Tests.WholeGame;

/// <summary>
/// A fresh game played as a newcomer plays it: the first tutorial and the spell tutorial's one fireball, then in
/// every planning buy what the coins allow and merge what can be merged, fight, and press the end screen's
/// button; never a squad moved, never another spell. The first three islands must not hold such a player on one
/// wave: each wave is won within three attempts.
/// </summary>
public class NewcomerTests
{
    /// <summary>One planning and its attack: buys and merges in turn (a command that cannot act only warns), fight, the end screen's button.</summary>
    private static string Wave(bool spellTutorial) =>
        "at 10 buy\nat 30 buy\nat 50 merge\nat 70 buy\nat 90 merge\nat 110 buy\nat 130 merge\nat 150 buy\nat 170 merge\nat 190 merge\nat 220 start\n"
        // The spell tutorial's fireball, on the front row where the first boat's raiders walk in; until the tutorial
        // shows the spell bar a cast only warns, and once it is cast the button recharges past this attack.
        + (spellTutorial ? "wait attack\nat 300 cast fireball 10\nat 600 cast fireball 10\nat 900 cast fireball 10\nat 1200 cast fireball 10\nat 1500 cast fireball 10\n" : "")
        + "wait endscreen\nat 5 status\nat 10 continue\n";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_newcomer_who_never_moves_a_squad_passes_the_first_three_islands_without_losing_a_wave_three_times(int seed)
    {
        using var run = new ScriptRun(seed: seed, firstTutorial: true);
        var attempts = new List<(int Level, int Wave, bool Won, int Unmet)>();
        for (var block = 0; block < 30; block++)
        {
            var progress = global::Save.SaveLoadSystem.Data.Progress;
            var spellTutorial = !global::Save.SaveLoadSystem.Data.Tutorial.SPPassed.Value && progress.Level.Value == 1 && progress.Wave.Value == 2;
            run.LoadWhenPlayable(Wave(spellTutorial));
            run.PlayToEnd(frames: 60 * 60 * 20);
            var status = run.Statuses[^1];
            var level = int.Parse(ScriptRun.Field(status, "level"), CultureInfo.InvariantCulture);
            var wave = int.Parse(ScriptRun.Field(status, "wave"), CultureInfo.InvariantCulture);
            var won = !ScriptRun.Field(status, "bases").StartsWith("0/", StringComparison.Ordinal);
            var unmet = 0;
            if (SceneC.Instance?.WavesC?.Record is { } record)
            {
                for (var i = 0; i < record.LaneCount; i++) unmet += record[i].UnmetAtBase;
            }
            attempts.Add((level, wave, won, unmet));
            if (won && level == 3 && wave == SceneC.Instance!.WavesC!.WavesCount) break;
        }
        var story = string.Join("\n", attempts.Select(a => $"island {a.Level} wave {a.Wave}: {(a.Won ? "won" : "lost")}, {a.Unmet} raiders met no squad"));
        Assert.True(attempts.Count > 0 && attempts[^1] is { Level: 3, Won: true }, "the newcomer did not pass island 3:\n" + story);
        var streak = 0;
        foreach (var a in attempts)
        {
            streak = a.Won ? 0 : streak + 1;
            Assert.True(streak < 3, "a wave was lost three times in a row:\n" + story);
        }
    }
}
