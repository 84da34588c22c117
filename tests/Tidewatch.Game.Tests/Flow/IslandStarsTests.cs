using System.Text.Json;
using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.UI;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

/// <summary>
/// The islands' stars in the whole game: real wave ends on a board with two bases, the real win screen and level
/// strip, and prefs.json on disk across quits and restarts.
/// </summary>
public class IslandStarsTests
{
    // Two bases, so one can fall in a wave that is still won.
    private const string TwoBases = "boards/level02.json";

    private static FlowWorld Ready(int[] waves, TempDir? data = null, Action<SaveLoadData>? saved = null)
    {
        var w = new FlowWorld(waves, delay: 0.2f, data: data, saved: saved, underWay: true, board: TwoBases);
        w.StepUntilLevelReady();
        return w;
    }

    private static WinUI Win => (WinUI)MenuUI.Instance!.WinUI!;
    private static LoseUI Lose => (LoseUI)MenuUI.Instance!.LoseUI!;
    private static IslandStars Stars(FlowWorld w) => w.Game.Service<IslandStars>();
    private static LevelsProgressUI Strip(FlowWorld w) => w.Game.Scenes.FindFirstObjectOfType<LevelsProgressUI>(includeInactive: true)!;

    /// <summary>
    /// Plays the planned wave's attack: C won with every base standing, B won with a base fallen, L lost (every base
    /// falls). Waits for its end screen; a lost wave is replayed from the lose screen, a won one other than the
    /// island's last goes on to the next wave.
    /// </summary>
    private static void Attack(FlowWorld w, char how)
    {
        var scene = w.SceneC!;
        var bases = scene.BasesHolder!.Bases;
        Assert.Equal(2, bases.Count);
        var last = w.Saved.Progress.Wave.Value == scene.WavesC!.WavesCount;
        scene.StartAttack();
        if (how != 'C') bases[0].Damage(bases[0].Hp);
        if (how == 'L') bases[1].Damage(bases[1].Hp);
        else scene.WaveWin();
        w.StepSeconds(0.3f);
        if (how == 'L')
        {
            Assert.True(Lose.IsShown);
            Assert.True(Lose.PressDefaultButton());
        }
        else
        {
            Assert.True(Win.IsShown);
            if (last) return;
            // The win screen of a wave before the last shows its badge and no stars.
            Assert.Equal(0, Win.ShownStars);
            Assert.True(Win.badge!.ActiveSelf);
            Assert.False(Win.starReasons!.SceneObject.ActiveSelf);
            Assert.Equal(330f, Win.panel!.SizeDelta.Y);
            Assert.True(Win.PressDefaultButton());
        }
        w.StepSeconds(0.6f);
    }

    private static void Play(FlowWorld w, string attacks)
    {
        foreach (var how in attacks) Attack(w, how);
    }

    /// <summary>How many of a star row's images show the filled star, and that they come first.</summary>
    private static int Filled(StarsUI row)
    {
        var filled = row.stars.TakeWhile(s => ReferenceEquals(s.Sprite, row.starIcon)).Count();
        Assert.All(row.stars.Skip(filled), s => Assert.Same(row.starBackgroundIcon, s.Sprite));
        Assert.NotNull(row.starIcon);
        Assert.NotSame(row.starIcon, row.starBackgroundIcon);
        return filled;
    }

    private static Dictionary<string, long> PrefsInts(TempDir data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data.Path, "prefs.json")));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
    }

    [Theory]
    [InlineData("CCC", 3)]
    [InlineData("BCC", 2)]
    // The base falls in the last wave's attack itself.
    [InlineData("CCB", 2)]
    [InlineData("CLCC", 1)]
    [InlineData("LCBC", 1)]
    // The last wave lost and replayed.
    [InlineData("CCLC", 1)]
    public void The_island_earns_its_stars_from_its_waves_and_the_last_win_screen_the_strip_and_prefs_json_show_them(string attacks, int stars)
    {
        using var data = new TempDir();
        using var w = Ready([3, 1], data);
        Play(w, attacks);

        Assert.Equal(stars, Win.ShownStars);
        Assert.True(Win.stars!.SceneObject.ActiveSelf);
        Assert.False(Win.badge!.ActiveSelf);
        Assert.Equal(stars, Filled(Win.stars));
        Assert.Equal(Win.islandTitle, Win.titleText!.Text);
        Assert.Equal(stars, Stars(w).Best(1));
        // One line a star, saying whether it was earned and why not: the lost wave, else the fallen base.
        var shown = new List<string>();
        var reasons = Win.starReasons!.Transform;
        Assert.True(reasons.SceneObject.ActiveInHierarchy);
        for (var i = 0; i < reasons.ChildCount; i++)
        {
            var star = reasons.GetChild(i);
            for (var j = 0; j < star.ChildCount; j++)
            {
                if (star.GetChild(j).SceneObject.ActiveSelf) shown.Add(star.SceneObject.Name + "/" + star.GetChild(j).SceneObject.Name);
            }
        }
        var expected = stars switch
        {
            3 => new[] { "One/Earned", "Two/Earned", "Three/Earned" },
            2 => ["One/Earned", "Two/Earned", "Three/BaseFell"],
            _ => ["One/Earned", "Two/Missed", "Three/WaveLost"],
        };
        Assert.Equal(expected, shown);

        Assert.True(Win.PressDefaultButton());
        w.StepUntilLevelReady();
        Assert.Equal(2, w.Saved.Progress.Level.Value);
        var markers = Strip(w).levels;
        Assert.True(markers[0].stars!.SceneObject.ActiveSelf);
        Assert.Equal(stars, Filled(markers[0].stars!));
        // Island 2, not finished yet, shows no row at all.
        Assert.All(markers.Skip(1), m => Assert.False(m.stars!.SceneObject.ActiveSelf));

        // Island 2's one wave, won: its win screen is the island's last and shows its own stars, not island 1's.
        Attack(w, 'C');
        Assert.Equal(3, Win.ShownStars);
        w.Dispose();
        var ints = PrefsInts(data);
        Assert.Equal(stars, ints[IslandStars.BestKey(1)]);
        Assert.Equal(3, ints[IslandStars.BestKey(2)]);
    }

    [Theory]
    [InlineData("quit in planning after a clean wave", 3)]
    [InlineData("quit in planning after a lost and replayed wave", 1)]
    [InlineData("quit in planning after a base fell", 2)]
    [InlineData("quit in the middle of an attack", 1)]
    [InlineData("restart button in the middle of an attack", 1)]
    public void The_islands_running_record_survives_a_quit_or_a_restart_in_the_middle_of_the_island(string how, int stars)
    {
        using var data = new TempDir();
        using (var w = Ready([3, 1], data))
        {
            switch (how)
            {
                case "quit in planning after a clean wave":
                    Play(w, "C");
                    break;
                case "quit in planning after a lost and replayed wave":
                    Play(w, "LC");
                    break;
                case "quit in planning after a base fell":
                    Play(w, "B");
                    break;
                case "quit in the middle of an attack":
                    Play(w, "C");
                    w.SceneC!.StartAttack();
                    w.Step(5);
                    break;
                default:
                    Play(w, "C");
                    w.SceneC!.StartAttack();
                    w.Step(5);
                    ((LevelUI)MenuUI.Instance!.levelUI!).restartButton!.OnClick.Invoke();
                    w.StepUntilLevelReady();
                    Assert.Equal(2, w.Saved.Progress.Wave.Value);
                    break;
            }
            Assert.Equal(2, w.Saved.Progress.Wave.Value);
        }
        using var again = Ready([3, 1], data);
        Assert.Equal((1, 2), (again.Saved.Progress.Level.Value, again.Saved.Progress.Wave.Value));
        Play(again, "CC");
        Assert.Equal(stars, Win.ShownStars);
        Assert.Equal(stars, Stars(again).Best(1));
    }

    [Theory]
    // A worse replay keeps the best; the replay's own win screen shows what that run earned.
    [InlineData("CCC", "CLCC", 3, true)]
    [InlineData("BCC", "LCCC", 2, false)]
    // A better replay raises it: the earlier run's lost wave does not follow the island into its new run, also
    // when the player quit on its last win screen and the island's finished run is still the one stored.
    [InlineData("CLCC", "CCC", 3, true)]
    [InlineData("CLCC", "CCC", 3, false)]
    public void Playing_a_finished_island_again_never_lowers_its_stars(string first, string replay, int best, bool wentOn)
    {
        using var data = new TempDir();
        using (var w = Ready([3, 1], data))
        {
            Play(w, first);
            if (wentOn)
            {
                Assert.True(Win.PressDefaultButton());
                w.StepUntilLevelReady();
            }
        }
        // The save taken back to island 1's first wave; prefs.json keeps island 1's stars (and its finished run when
        // the player did not go on).
        using var again = Ready([3, 1], data, saved: d => d.Progress.Level.Value = 1);
        var earned = IslandStars.Count(first.Contains('L'), first.Contains('B'));
        Assert.Equal(earned, Stars(again).Best(1));
        Assert.Equal(earned, Filled(Strip(again).levels[0].stars!));
        Play(again, replay);
        Assert.Equal(IslandStars.Count(replay.Contains('L'), replay.Contains('B')), Win.ShownStars);
        Assert.Equal(best, Stars(again).Best(1));
        Assert.True(Win.PressDefaultButton());
        again.StepUntilLevelReady();
        Assert.Equal(best, Filled(Strip(again).levels[0].stars!));
        again.Dispose();
        Assert.Equal(best, PrefsInts(data)[IslandStars.BestKey(1)]);
    }

    [Theory]
    // Island 2's first wave was clean, but with the record gone its stars cannot show that: one lost wave.
    [InlineData("missing", 1)]
    [InlineData("cut off mid-write", 1)]
    // The rest of the file reads, island 2's record with it.
    [InlineData("a star count that is not a number", 3)]
    public void A_missing_or_damaged_prefs_json_shows_no_stars_keeps_the_game_running_and_the_save_as_it_was(string damage, int island2Stars)
    {
        using var data = new TempDir();
        using (var w = Ready([2, 2], data))
        {
            Play(w, "CC");
            Assert.True(Win.PressDefaultButton());
            w.StepUntilLevelReady();
            Play(w, "C");
        }
        var before = new BinaryFileStrategy(data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress;
        Assert.Equal((2, 2), (before.Level.Value, before.Wave.Value));
        var prefs = Path.Combine(data.Path, "prefs.json");
        Assert.Equal(3, PrefsInts(data)[IslandStars.BestKey(1)]);
        var cut = "";
        switch (damage)
        {
            case "missing":
                File.Delete(prefs);
                break;
            case "cut off mid-write":
                var text = File.ReadAllText(prefs);
                cut = text[..(text.Length / 2)];
                File.WriteAllText(prefs, cut);
                break;
            default:
                var ints = PrefsInts(data);
                ints.Remove(IslandStars.BestKey(1));
                File.WriteAllText(prefs, JsonSerializer.Serialize(new { ints, strings = new Dictionary<string, string> { [IslandStars.BestKey(1)] = "three" } }));
                break;
        }

        using var again = Ready([2, 2], data);
        var p = again.Saved.Progress;
        Assert.Equal((before.Level.Value, before.Wave.Value, before.Coins.Value), (p.Level.Value, p.Wave.Value, p.Coins.Value));
        Assert.Equal(0, Stars(again).Best(1));
        Assert.All(Strip(again).levels, m => Assert.False(m.stars!.SceneObject.ActiveSelf));
        switch (damage)
        {
            case "cut off mid-write":
                // The damaged file is kept beside the new one, as it was.
                var aside = Assert.Single(Directory.GetFiles(data.Path, "prefs.json.broken-*"));
                Assert.Equal(cut, File.ReadAllText(aside));
                break;
            case "a star count that is not a number":
                // Read as none with one warning, however often the strip and the screens ask.
                Stars(again).Best(1);
                var warnings = again.Host.LogLines.Entries.Where(e => e.Level == Tidewatch.Platform.Logging.LogLevel.Warning).Select(e => e.Message);
                Assert.Single(warnings, m => m.Contains($"{IslandStars.BestKey(1)} = \"three\" is not a whole number", StringComparison.Ordinal));
                break;
        }

        // The game plays on: island 2's last wave earns its stars and they are written.
        Play(again, "C");
        Assert.Equal(island2Stars, Win.ShownStars);
        again.Dispose();
        var after = PrefsInts(data);
        Assert.Equal(island2Stars, after[IslandStars.BestKey(2)]);
        Assert.False(after.ContainsKey(IslandStars.BestKey(1)));
        // The store is opened before the test's log sink is attached; the game's log file has its warning.
        if (damage == "cut off mid-write") Assert.Contains("prefs.json could not be read", File.ReadAllText(Path.Combine(data.Path, "logs", "tidewatch.log")), StringComparison.Ordinal);
    }
}
