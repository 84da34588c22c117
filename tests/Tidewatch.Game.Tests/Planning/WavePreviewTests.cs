/*
 * Tests the enemy list of the planning screen at two levels. The first test calls WaveRoster.Of on
 * hand-made content, with no world. The others start a PlanningWorld from a save written for a
 * chosen level, then read the texts, visibility and rectangles of its WavePreviewUI. Expected
 * names and counts come from the shipped content, so changing the waves of level 2 or 12 can break
 * them. Frames are stepped between an action and its check, because the interface changes over
 * several frames.
 */
using System.Numerics;
using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.UI;
using UI;
using Waves;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>The list of the coming wave's enemies on the planning screen: its counts, when it shows what, and where it sits.</summary>
public class WavePreviewTests
{
    /// <summary>
    /// The icon is the name in lower case, so "Raider" gets "raider", the same spelling as its key
    /// in the Enemies dictionary below.
    /// </summary>
    private static EnemyConfig Kind(string name) => new() { Name = name, DisplayName = name, Icon = name.ToLowerInvariant() };

    [Fact]
    public void A_waves_count_adds_up_every_boat_of_a_kind_and_lists_the_kinds_in_the_enemies_files_order()
    {
        var enemies = new EnemiesContent
        {
            Enemies = new() { ["raider"] = Kind("Raider"), ["runner"] = Kind("Runner"), ["brute"] = Kind("Brute") },
            Boats = new()
            {
                ["raiders3"] = new BoatKind("raider", 3),
                ["raiders2"] = new BoatKind("raider", 2),
                ["brutes1"] = new BoatKind("brute", 1),
            },
        };
        // The brute's boat comes first and the same route is used twice: neither changes the lines.
        var wave = new WaveSchedule([new LaunchEntry("n", "brutes1", 1f), new LaunchEntry("n", "raiders3", 2f), new LaunchEntry("e", "raiders2", 0f)]);

        // The two raider boats add up to 3 + 2 = 5 and the brute's boat gives 1. The runner is a
        // known kind but has no boat in this wave, so it gets no line.
        var roster = WaveRoster.Of(wave, enemies);

        Assert.Equal([("raider", 5), ("brute", 1)], roster.Select(r => (r.Kind, r.Count)));
        // The roster hands on the config object of the content itself, not a copy.
        Assert.Same(enemies.Enemies["brute"], roster[1].Config);
        Assert.Empty(WaveRoster.Of(new WaveSchedule([]), enemies));
    }

    /// <summary>
    /// The save has to be on disk before the world is built, since the level reaches the game
    /// through that file. The temporary folder is passed on to the world and must outlive this
    /// method, so it is not disposed here.
    /// </summary>
    private static PlanningWorld AtLevel(int level)
    {
        var data = new TempDir();
        var saved = new SaveLoadData();
        saved.Progress.Level.Value = level;
        File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(saved)));
        return new PlanningWorld(data);
    }

    /// <summary>
    /// Looks the list up anew at each call. After a restart a variable filled earlier may hold the
    /// list of the old level, so ask again.
    /// </summary>
    private static WavePreviewUI List(PlanningWorld w) => w.Game.Scenes.FindFirstObjectOfType<WavePreviewUI>()!;

    /// <summary>What the shown rows read: "icon name count" each, only rows that are switched on.</summary>
    private static string[] Lines(WavePreviewUI list) =>
        list.Rows.Where(r => r.Rect.SceneObject.ActiveInHierarchy).Select(r => $"{r.Icon.Sprite?.Name} {r.Name.Text} {r.Count.Text}").ToArray();

    /// <summary>
    /// Plays one attack from the planning screen to the next planning. WaveEnd sets the result
    /// directly, so no fight has to be won or lost. The order matters: the end screen must be
    /// visible before its default button can be pressed, and the list returns only after that.
    /// </summary>
    private static void EndAttack(PlanningWorld w, bool won)
    {
        w.Scene.StartAttack();
        w.Host.StepFrames(30);
        Assert.False(List(w).IsShown);
        w.Scene.WaveEnd(won);
        Assert.True(w.StepUntil(() => MenuUI.Instance!.VisibleEndScreen != null, 600), "no end screen");
        Assert.True(MenuUI.Instance!.VisibleEndScreen!.PressDefaultButton());
        Assert.True(w.StepUntil(() => w.Game.Scenes.FindFirstObjectOfType<WavePreviewUI>()!.IsShown, 600), "the list did not come back for the planning");
        // The list counts as shown before its callers read the rows; these frames give it time to
        // settle.
        w.Host.StepFrames(30);
    }

    [Fact]
    public void The_list_shows_the_planned_wave_goes_for_the_attack_and_the_cover_and_comes_back_with_the_next_wave_after_a_win_and_the_same_after_a_loss()
    {
        using var w = AtLevel(2);
        var list = List(w);
        Assert.True(list.IsShown);
        // Only rows active in the hierarchy are read, so a single line here also proves that spare
        // rows are switched off.
        Assert.Equal(["raider Veteran ×5"], Lines(list));

        EndAttack(w, won: true);
        // The win moves the saved wave to 2, and the lines below are that wave's. The loss further
        // down must leave the 2 as it is.
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        Assert.Equal(["runner Outrider ×3", "raider Veteran ×4", "brute Ogre ×1"], Lines(list));
        // ToList takes a snapshot. Comparing list.Rows with itself later would prove nothing,
        // whereas this shows that refilling the list keeps the rows it had.
        var rows = list.Rows.ToList();

        EndAttack(w, won: false);
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        Assert.Equal(["runner Outrider ×3", "raider Veteran ×4", "brute Ogre ×1"], Lines(list));
        Assert.Equal(rows, list.Rows);

        // A restart brings the cover down over the level: the list goes first and is back at the new planning.
        ((LevelUI)MenuUI.Instance!.levelUI!).restartButton!.OnClick.Invoke();
        // The cover must be seen blocking first. Without this step the final wait could be met by
        // the old planning, before the restart has begun.
        Assert.True(w.StepUntil(() => w.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: true }, 300));
        w.Host.StepFrames(15);
        Assert.False(list.IsShown);
        Assert.True(w.StepUntil(() => GameC.Instance is { IsPlanning: true } && List(w).IsShown, 1200));
        Assert.Equal(["runner Outrider ×3", "raider Veteran ×4", "brute Ogre ×1"], Lines(List(w)));
    }

    /// <summary>One wave of one kind, for rows the shipped content does not have.</summary>
    private sealed class OneKind(EnemyConfig config, int count) : IWaveRosters
    {
        /// <summary>
        /// The wave number is ignored, so Fill shows this one kind whatever wave it is given.
        /// </summary>
        public IReadOnlyList<EnemyCount>? RosterOf(int wave) => [new EnemyCount("custom", config, count)];
    }

    /// <summary>Whether a label's laid-out letters stay inside its rectangle (a space that ends a line may hang out), and where they run if not.</summary>
    private static void AssertInside(UiText text)
    {
        // Forces the layout now, so the glyphs read next belong to the current text and font size.
        text.UpdateLayout();
        var letters = text.PlacedGlyphs.Where(g => g.Codepoint != ' ').ToList();
        // Min and Max throw on an empty sequence; this check fails with a clearer reason when
        // nothing was laid out.
        Assert.NotEmpty(letters);
        var min = new Vector2(letters.Min(g => g.Position.X), letters.Min(g => g.Position.Y));
        // A letter's box is taken as its position plus its advance across and its font size down,
        // not its drawn outline.
        var max = new Vector2(letters.Max(g => g.Position.X + g.Advance), letters.Max(g => g.Position.Y + g.Size));
        var r = text.Rect.LocalRect;
        // Half a unit of slack on each side absorbs rounding.
        Assert.True(min.X >= r.X - 0.5f && min.Y >= r.Y - 0.5f && max.X <= r.Max.X + 0.5f && max.Y <= r.Max.Y + 0.5f,
            $"'{text.Text}' at {text.ShownFontSize} in {text.LineCount} lines: its letters run {min}..{max} out of {r.Min}..{r.Max}");
    }

    [Theory]
    [InlineData("Warlord of the Drowned Fleet", 3)]
    [InlineData("Raider", 1250)]
    [InlineData("Brute", 18)]
    public void A_long_name_or_a_big_count_shrinks_to_its_place_and_the_two_never_run_into_each_other(string name, int count)
    {
        using var w = AtLevel(2);
        var list = List(w);
        list.rosters = new OneKind(new EnemyConfig { Name = "Custom", DisplayName = name, Icon = "warlord" }, count);
        // The source of the rosters is swapped first, because the rows were already filled from
        // the real content when the level came up.
        list.Fill(1);
        w.Host.StepFrames(2);
        var row = list.Rows[0];
        Assert.Equal(name, row.Name.Text);

        AssertInside(row.Name);
        AssertInside(row.Count);
        // The two places sit side by side, the name's ending where the count's begins at the latest.
        Assert.True(ScreenBox(row.Name.Rect).Max.X <= ScreenBox(row.Count.Rect).Min.X + 0.5f, "the name's place reaches into the count's");
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(UiRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        // Taking the smallest and largest of all four corners gives the box whatever order the
        // corners come in.
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    [Theory]
    // window and the player's interface size (the largest fits 1024 by 576 canvas units)
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(854, 480, 1f)]
    public void The_list_of_the_largest_wave_stays_on_the_screen_clear_of_the_planning_buttons_and_the_hud(int width, int height, float interfaceSize)
    {
        // Island 12's last wave brings every kind there is: the list at its longest.
        using var w = AtLevel(12);
        var list = List(w);
        list.Fill(3);
        // Guards the premise of the test: if the content changes and this wave no longer fills
        // four rows, the layout check would not cover the longest list.
        Assert.Equal(4, list.FilledRows);
        UiSystem.Of(w.Game).UserScale = interfaceSize;
        w.Host.Resize(width, height);
        // Interface size and window size are both set before these frames, so the boxes below are
        // measured on the settled layout.
        w.Host.StepFrames(40);

        var (min, max) = ScreenBox((UiRect)list.content!.SceneObject.GetComponent<UiRect>()!);
        // Corners are in window pixels, so they compare directly with width and height at any
        // interface size.
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"the list at {min}..{max} leaves the {width}x{height} screen");
        var planning = w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;
        var hud = (LevelUI)MenuUI.Instance!.levelUI!;
        var others = new List<(string, UiRect)>
        {
            ("buy button", planning.generateButton.button!.Rect),
            ("fight button", planning.startButton.button!.Rect),
        };
        foreach (var path in new[] { "Content/Labels", "Content/Strip", "Content/Coins", "Content/Buttons" })
        {
            others.Add((path, hud.Transform.Find(path)!.SceneObject.GetComponent<UiRect>()!));
        }
        foreach (var (name, rect) in others)
        {
            var (a, b) = ScreenBox(rect);
            // Two boxes overlap only when they do so on both axes. The comparisons are strict, so
            // boxes that merely touch are fine: a list ending at x 300 and a button starting at
            // 300 give 300 < 300, which is false.
            var overlap = min.X < b.X && a.X < max.X && min.Y < b.Y && a.Y < max.Y;
            Assert.False(overlap, $"{width}x{height} at {interfaceSize}: the list at {min}..{max} overlaps the {name} at {a}..{b}");
        }
    }
}
