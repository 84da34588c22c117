/*
 * Checks the short hints shown while an island is being planned, mostly by playing them in a
 * headless game. A typical test writes a save with SavedAt, boots a PlanningWorld on it, and reads
 * the running hint from the scene's TutorialController. The save has to exist before the world is
 * created, because the level loaded from it decides which hint plays. From there the tests step
 * frames and look at how hints end, where their bubbles are placed and how their text and hand
 * move. Two tests only read content files, and one checks the figure-eight curve as plain
 * geometry.
 */
using System.Numerics;
using Save;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.UI;
using Tutorial;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Tutorial;

/// <summary>The level hints of the main scene, on the real content.</summary>
public class HintTests
{
    /// <summary>A save on this island with both tutorials passed (the island's hint plays).</summary>
    internal static TempDir SavedAt(int level)
    {
        var data = new TempDir();
        var d = new SaveLoadData();
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = true;
        d.Progress.Level.Value = level;
        // The save goes straight to disk in the game's own format, so a world created on this
        // folder loads it like a player's file. The caller owns the folder: declared before the
        // world with using, it is disposed after it.
        File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(d)));
        return data;
    }

    /// <summary>
    /// Looks the controller up anew on each call, so it follows a scene change. The ! only quiets
    /// the compiler: while no scene with a controller is loaded the result can still be null, which
    /// is why the boot loop below uses ?. on it.
    /// </summary>
    private static TutorialController Controller(Tidewatch.Platform.Game game) => game.Scenes.FindFirstObjectOfType<TutorialController>()!;

    [Theory]
    // saved level; the hint that plays (the hints layout's group), or none
    [InlineData(1, null)] // the first level has the guided tutorial instead
    [InlineData(2, "Landings")] // two boats land for the first time
    [InlineData(3, "Turn")]
    [InlineData(5, "Look")]
    [InlineData(6, null)] // past the end of the list
    public void The_hint_of_the_level_being_loaded_plays_and_none_past_the_end_of_the_list(int level, string? hint)
    {
        using var data = SavedAt(level);
        using var w = new PlanningWorld(data);
        var c = Controller(w.Game);
        // With no hint playing the ?. gives null, so this one comparison covers both the named and
        // the null rows.
        Assert.Equal(hint, c.Playing?.SceneObject.Name);
        // Playing names a single hint; this list also proves that no other item runs beside it.
        // The list of items may hold empty entries, hence the null filter.
        var shown = c.tutorialItems.Where(i => i != null && i.IsPlaying).Select(i => i!.SceneObject.Name).ToList();
        Assert.Equal(hint == null ? [] : [hint], shown);
    }

    /// <summary>
    /// Drives a HeadlessHost directly, because PlanningWorld returns only after the cover has
    /// lifted and the covered phase could no longer be touched.
    /// </summary>
    [Fact]
    public void Touches_under_the_cover_leave_the_hint_and_the_first_touch_after_the_cover_lifted_stops_it()
    {
        using var data = SavedAt(2);
        using var host = new HeadlessHost(GameScenes.CreateBuildList(TestContent.Directory), TestContent.Directory, data.Path, seed: 3, rethrowHookExceptions: true);
        host.Start();
        // A lambda rather than a stored reference, so every check finds the cover that exists at
        // that moment, or null before there is one.
        var cover = () => host.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>();
        Assert.True(host.StepUntil(() => Controller(host.Game)?.Playing != null, 2000), "no hint started");
        var hint = Controller(host.Game).Playing!;
        // Guards the test's premise: if the cover had already lifted, the tap below would rightly
        // stop the hint and the next check would mislead.
        Assert.True(cover()!.BlocksRaycasts);
        Tap(host);
        Assert.True(hint.IsPlaying, "a touch under the cover stopped the hint");
        Assert.True(host.StepUntil(() => !cover()!.BlocksRaycasts, 2000));
        host.StepFrames(5);
        Assert.True(hint.IsPlaying);
        Tap(host);
        Assert.False(hint.IsPlaying);
        // A second tap after the stop must be harmless: the hint stays off and the controller no
        // longer reports one.
        Tap(host);
        Assert.False(hint.IsPlaying);
        Assert.Null(Controller(host.Game).Playing);
    }

    [Fact]
    public void A_hint_left_untouched_stops_when_the_next_level_starts_loading()
    {
        using var data = SavedAt(4);
        using var w = new PlanningWorld(data);
        var first = Controller(w.Game).Playing!;
        Assert.Equal("Buy", first.SceneObject.Name);
        var old = w.Scene;
        // Going back from island 4 to 3 shows that the hint follows the saved level and not a
        // count of levels played: Buy must give way to Turn, not to Look.
        w.Saved.Progress.Level.Value = 3;
        GameC.Instance!.LoadLevel();
        // Both conditions are needed: the old scene is still in planning when LoadLevel is called,
        // so IsPlanning alone could end the wait before the new level is there.
        Assert.True(w.StepUntil(() => SceneC.Instance != old && GameC.Instance.IsPlanning, 2000));
        Assert.False(first.IsPlaying);
        Assert.Equal("Turn", Controller(w.Game).Playing?.SceneObject.Name);
    }

    [Theory]
    [InlineData("attack")]
    [InlineData("wave end")]
    public void A_hint_left_untouched_ends_with_its_planning_so_no_bubble_stays_over_the_fight_or_the_end_screen(string how)
    {
        // An attack or a wave's end that came without a click or key (a tool, the auto-player, the console).
        using var data = SavedAt(2);
        using var w = new PlanningWorld(data);
        var prefs = UI.MenuUI.Instance!.settingsUI!.prefs!;
        prefs.SetUiScale(200);
        prefs.Apply();
        w.Host.StepFrames(40);
        var hint = Controller(w.Game).Playing!;
        var preview = w.Game.Scenes.FindFirstObjectOfType<UI.WavePreviewUI>()!;
        // A premise for the last check: unless the list has stepped aside here, finding it back in
        // place at the end would prove nothing.
        Assert.True(preview.SteppedAside, "at 200 % the hint's bubble takes the coming wave's list's place");
        // Both ways are called directly, since a click or key press would stop the hint by itself
        // and hide whether the end of planning does.
        if (how == "attack") w.Scene.StartAttack();
        else w.Scene.WaveEnd(true);
        w.Host.StepFrames(2);
        Assert.False(hint.IsPlaying);
        Assert.Null(Controller(w.Game).Playing);
        Assert.False(preview.SteppedAside);
    }

    /// <summary>
    /// Each row gives a file, a fragment of it, a broken replacement and the JSON path the problem
    /// must carry. The broken forms are a missing number, an outsized width, a widget that is not a
    /// kept-clear bubble and a zero height.
    /// </summary>
    [Theory]
    [InlineData("tutorial/hints.json", "\"narrow\": [206, 170]", "\"narrow\": [206]", "$.hints[0].narrow")]
    [InlineData("tutorial/hints.json", "\"narrow\": [206, 170]", "\"narrow\": [2060, 170]", "$.hints[0].narrow")]
    [InlineData("tutorial/first_level.json", "{ \"widget\": \"Buy/Bubble\", \"size\": [206, 116] }", "{ \"widget\": \"Hand\", \"size\": [206, 116] }", "$.narrow[0].widget")]
    [InlineData("tutorial/first_level.json", "{ \"widget\": \"Buy/Bubble\", \"size\": [206, 116] }", "{ \"widget\": \"Buy/Bubble\", \"size\": [206, 0] }", "$.narrow[0].size")]
    public void A_narrow_bubble_shape_that_is_no_size_or_no_kept_clear_bubble_is_refused_with_its_path(string file, string good, string bad, string jsonPath)
    {
        using var folder = new TempFolder("narrow");
        var copy = TestContent.FullCopy(folder);
        var at = Path.Combine(copy, file);
        var text = File.ReadAllText(at);
        // Replace does nothing when the fragment is absent, and the copy would stay valid. This
        // check makes a reworded content file fail here, with a clear cause, instead of at the
        // missing problem below.
        Assert.Contains(good, text);
        File.WriteAllText(at, text.Replace(good, bad));
        var problems = Builders.ContentCheck.RunFiles(copy, [file]);
        Assert.Contains(problems, p => p.File == file && p.JsonPath == jsonPath);
    }

    private static void Tap(HeadlessHost host)
    {
        // Move, press and release each get their own step, so the game sees the button go down in
        // one frame and up in a later one, as with a real click.
        host.PointerMove(640, 300);
        host.Step();
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();
    }

    [Fact]
    public void A_typed_caption_appears_one_character_at_a_time_within_its_full_time()
    {
        using var data = SavedAt(2);
        using var w = new PlanningWorld(data);
        var typer = Assert.IsType<Tutorial_TypeText>(Controller(w.Game).Playing);
        // The world waited for the cover to lift: play the hint afresh and watch it type.
        typer.Play();
        // Read right after Play with no frame in between, so despite its name this holds the
        // emptied caption from which the typing starts.
        var full = typer.text!.Text;
        Assert.Equal("", full);
        var samples = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of a tenth reach 1.2 times the typing time, so the last sample is taken
            // after the caption must be complete.
            w.Host.StepSeconds(typer.time / 10f);
            samples.Add(typer.text.Text.Length);
        }
        Assert.True(samples.Zip(samples.Skip(1)).All(p => p.Second >= p.First), "the caption lost characters while typing");
        // samples[4] is taken at half the typing time and must be partial: with a final length of
        // 40 it has to lie between 1 and 39. A caption that appears all at once, or only at the
        // end, fails here.
        Assert.InRange(samples[4], 1, samples[^1] - 1);
        Assert.StartsWith("Two boats", typer.text.Text);
        Assert.EndsWith("meet them!", typer.text.Text);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void A_key_press_stops_a_hint_as_a_click_does_once_the_cover_has_lifted(string how)
    {
        using var data = SavedAt(5);
        using var w = new PlanningWorld(data);
        var hint = Controller(w.Game).Playing!;
        Assert.True(hint.IsPlaying);
        if (how == "key")
        {
            // The key tap is followed by two frames so that the press is processed before the
            // check; Tap does its own stepping.
            w.Host.KeyTap(Tidewatch.Platform.Input.Key.B);
            w.Host.StepFrames(2);
        }
        else Tap(w.Host);
        Assert.False(hint.IsPlaying, $"a {how} left the hint on");
    }

    /// <summary>
    /// Works on the content files alone, without a world. For each hint it collects the layout's
    /// texts, then follows game.json to the island's level file, its waves file and the boats of
    /// the first wave, and compares the enemies those boats carry with the names in the text.
    /// </summary>
    [Fact]
    public void Every_hint_names_only_raiders_the_first_wave_of_its_island_brings_and_speaks_of_the_mouse_not_of_touch()
    {
        var content = HintsContent.Load(TestContent.Directory);
        var enemies = Waves.EnemiesContent.Load(TestContent.Directory);
        var layout = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TestContent.PathOf("ui", content.Layout + ".json")))!;
        var game = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TestContent.PathOf("game", "game.json")))!;
        foreach (var h in content.Hints)
        {
            var text = string.Join(" ", Texts(Widget(layout["root"]!, h.Widget)));
            Assert.False(string.IsNullOrWhiteSpace(text), $"the hint of island {h.Level} has no text");
            // These are matched as parts of words, ignoring case, so a harmless word such as
            // "stapled" would fail on "tap" too.
            foreach (var word in new[] { "tap", "touch", "swipe", "hold and", "pinch" })
            {
                Assert.DoesNotContain(word, text, StringComparison.OrdinalIgnoreCase);
            }
            // Hint levels count from 1 and the levels array from 0, so the hint of island 2 reads
            // entry 1.
            var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TestContent.PathOf(game["levels"]![h.Level - 1]!.GetValue<string>().Split('/'))))!;
            var waves = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TestContent.PathOf(level["waves"]!.GetValue<string>().Split('/'))))!;
            var kinds = waves["waves"]![0]!["launches"]!.AsArray().Select(l => enemies.Boats[l!["boat"]!.GetValue<string>()].Enemy).ToHashSet();
            foreach (var (kind, enemy) in enemies.Enemies)
            {
                var name = enemy.DisplayName;
                // Also a substring match, so a plural counts as naming the enemy. Names that do
                // not occur in the text are not checked.
                if (text.Contains(name, StringComparison.OrdinalIgnoreCase)) Assert.True(kinds.Contains(kind), $"the hint of island {h.Level} names {name}s, which its first wave does not bring: \"{text}\"");
            }
        }

        // Follows a slash-separated path down through the children by name, taking the first match
        // at each level; a name that is missing makes First throw, which fails the test.
        static System.Text.Json.Nodes.JsonNode Widget(System.Text.Json.Nodes.JsonNode root, string path)
        {
            var node = root;
            foreach (var part in path.Split('/')) node = node["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == part)!;
            return node;
        }

        // Yields a node's own text before those of its children, depth first, so the joined string
        // keeps the layout's order.
        static IEnumerable<string> Texts(System.Text.Json.Nodes.JsonNode node)
        {
            if (node["text"]?["text"] is { } t) yield return t.GetValue<string>();
            if (node["children"] is System.Text.Json.Nodes.JsonArray kids)
            {
                foreach (var k in kids) foreach (var x in Texts(k!)) yield return x;
            }
        }
    }

    [Theory]
    // The picture keeps 16:9 inside the window: 800x600 shows 800x450, 2560x1080 shows 1920x1080.
    [InlineData(2, 800, 450, 100)]
    [InlineData(2, 1920, 1080, 100)]
    [InlineData(3, 800, 450, 100)]
    [InlineData(3, 1280, 720, 100)]
    [InlineData(5, 800, 450, 100)]
    [InlineData(5, 1920, 1080, 100)]
    // A large interface: the compact HUD, where a bubble may take the coming wave's list's place in its narrow shape.
    [InlineData(2, 1280, 720, 200)]
    [InlineData(2, 1920, 1080, 150)]
    [InlineData(3, 800, 450, 200)]
    [InlineData(3, 1280, 720, 150)]
    [InlineData(5, 1920, 1080, 200)]
    [InlineData(5, 800, 450, 150)]
    public void A_hints_bubble_stands_clear_of_the_islands_tiles_squads_and_bases_and_of_the_hud(int level, int width, int height, int percent)
    {
        using var data = SavedAt(level);
        using var w = new PlanningWorld(data);
        w.Host.Resize(width, height);
        var prefs = UI.MenuUI.Instance!.settingsUI!.prefs!;
        prefs.SetUiScale(percent);
        prefs.Apply();
        // A changed interface size gets 40 frames to settle before anything is measured; at 100 %
        // three are enough for the new window size.
        w.Host.StepFrames(percent == 100 ? 3 : 40);
        var hint = Controller(w.Game).Playing!;
        var placer = hint.SceneObject.GetComponentInChildren<BubblePlacer>()!;
        var bubble = placer.Placed;
        // A bubble that was never placed has no area and would overlap nothing, so the checks
        // below would pass for the wrong reason.
        Assert.True(bubble.Width > 0f);
        // At its full size, so its text reads at the size the player chose.
        Assert.True(placer.Fit == 1f, $"island {level} at {width}x{height}, {percent} %: the bubble shrank to {placer.Fit:P0}");
        var cam = w.Scene.Camera!;
        var boxes = new List<Tidewatch.Platform.UI.UiRectangle>();
        foreach (var t in w.Tiles.tiles)
        {
            // Every tile is boxed whether or not a squad stands on it, so the bubble must also
            // keep clear of places where squads may go later. Tiles off the camera give no box and
            // are skipped.
            if (ScreenRects.TryBox(cam, t.Positioner.TileCenter.Position, 1f, 1.6f, out var r)) boxes.Add(r);
        }
        foreach (var b in w.Scene.BasesHolder!.Bases)
        {
            if (ScreenRects.TryBox(cam, b.Transform.Position, 1.6f, 5.5f, out var r)) boxes.Add(r);
        }
        var panels = new List<Tidewatch.Platform.UI.UiRect>();
        ScreenRects.FindPanels(w.Game, panels);
        ScreenRects.AddWidgets(panels, boxes);
        var preview = w.Game.Scenes.FindFirstObjectOfType<UI.WavePreviewUI>()!;
        // The rows do not say which way a bubble goes; the two sides must agree instead. Either
        // the bubble takes the list's place and the list is hidden, or it does not and the list is
        // shown.
        Assert.Equal(placer.TakesPanelPlace, preview.SteppedAside);
        Assert.Equal(!placer.TakesPanelPlace, preview.IsShown);
        // An overlap of exactly zero passes, so the bubble may touch a box edge to edge.
        Assert.All(boxes, r => Assert.True(BubblePlacer.Overlap(bubble, r) <= 0f, $"island {level} at {width}x{height}, {percent} %: the bubble {bubble} covers {r}"));

        // A key stops the hint, and a list that stepped aside comes back.
        w.Host.KeyTap(Tidewatch.Platform.Input.Key.Z);
        w.Host.StepFrames(30);
        Assert.Null(Controller(w.Game).Playing);
        Assert.False(preview.SteppedAside);
        Assert.True(preview.IsShown, "the coming wave's list did not come back after the hint");
    }

    [Fact]
    public void The_figure_eight_has_63_points_through_its_centre_with_its_lobes_at_the_foci_distance()
    {
        var c = new Vector2(10f, -4f);
        var points = BernoulliLemniscate.GeneratePoint(c, 50f);
        // 63 points fit a parameter running from 0 to 6.2 in steps of 0.1, just short of a full
        // turn of 2π. Index 16 is then t = 1.6 and index 47 is t = 4.7, the samples nearest to the
        // two centre crossings checked below.
        Assert.Equal(63, points.Count);
        // A lemniscate reaches √2 times the focus distance from its centre: 50 × 1.41421 = 70.711,
        // so the curve starts at x = 80.711 and spans −60.711 to 80.711.
        Assert.Equal(c.X + 50f * 1.4142135f, points[0].X, 3);
        Assert.Equal(c.Y, points[0].Y, 3);
        // Near t = π/2 and 3π/2 the curve crosses its centre.
        Assert.True(Vector2.Distance(points[16], c) < 8f);
        Assert.True(Vector2.Distance(points[47], c) < 8f);
        Assert.True(points.Max(p => p.X) <= c.X + 50f * 1.4142135f + 1e-3f);
        Assert.True(points.Min(p => p.X) >= c.X - 50f * 1.4142135f - 1e-3f);
    }

    [Fact]
    public void The_figure_eight_hand_leaves_from_where_it_stands_and_runs_on_into_each_next_lap_without_a_jump()
    {
        using var data = SavedAt(3);
        using var w = new PlanningWorld(data);
        var eight = Assert.IsType<Tutorial_DragToMove>(Controller(w.Game).Playing);
        var hand = eight.hand!;
        // Half the distance between the two lobe centres is the focus distance that GeneratePoint
        // takes.
        var h = Vector2.Distance(eight.leftInfinityCenter!.AnchoredPosition, eight.rightInfinityCenter!.AnchoredPosition) * 0.5f;
        // Twice: the first play, and a play again after a stop in the middle of a lap.
        for (var round = 0; round < 2; round++)
        {
            eight.Stop();
            // Read after Stop, so the second round measures from wherever the interrupted hand was
            // left, and the expected curve is centred there.
            var rest = hand.AnchoredPosition;
            var points = BernoulliLemniscate.GeneratePoint(rest, h);
            var step = eight.moveTime / points.Count;
            var frame = w.Host.FrameSeconds;
            // The longest way the hand may go in one frame: its longest leg, from where it stands to the curve's
            // first point included, spread over the leg's time.
            var longest = points.Zip(points.Skip(1)).Max(p => Vector2.Distance(p.First, p.Second));
            longest = MathF.Max(longest, Vector2.Distance(rest, points[0]));
            // The share of a leg covered in one frame, plus half a unit of tolerance. With a focus
            // distance of 50 the way from the centre to the first point is 70.7; at a moveTime of
            // 3.15 s a leg lasts 0.05 s, so a 1/60 s frame covers a third of it and the bound is
            // about 24.1.
            var bound = longest * (frame / step) + 0.5f;
            eight.Play();
            // Play alone must not move the hand; the first movement comes with the first step.
            Assert.Equal(rest, hand.AnchoredPosition);
            var last = rest;
            // Counts frames, not laps: two and a half laps' worth, so the run passes the seam
            // between laps more than once. A moveTime of 3.15 s at 60 frames a second gives 472.
            var laps = (int)(2.5f * eight.moveTime / frame);
            for (var i = 0; i < laps; i++)
            {
                w.Host.Step();
                var now = hand.AnchoredPosition;
                Assert.True(Vector2.Distance(last, now) <= bound, $"round {round}, frame {i}: the hand jumped {Vector2.Distance(last, now):0.0} from {last} to {now} (at most {bound:0.0})");
                last = now;
            }
            // A hand that never moved would pass every jump check above, so this rules it out.
            Assert.True(Vector2.Distance(rest, last) > 1f, "the hand did not move");
            // Leaves the hand partway through a lap, so the Stop at the top of the second round
            // interrupts it there.
            w.Host.StepSeconds(eight.moveTime * 0.3f);
        }
    }

    [Fact]
    public void Setting_a_caption_twice_pops_the_first_text_in_and_swaps_to_the_second_with_a_pop_out_and_in()
    {
        using var data = SavedAt(2);
        using var w = new PlanningWorld(data);
        var layout = Controller(w.Game).SceneObject;
        // Island 2 plays Landings, so the text of the Turn group is free to borrow; its group is
        // switched on by hand because no hint does it here.
        var text = layout.Transform.Find("Turn/Bubble/Text")!.SceneObject.GetComponent<UiText>()!;
        layout.Transform.Find("Turn")!.SceneObject.SetActive(true);
        var caption = new SceneObject(w.Game, "Caption", layout.Transform).AddComponent<TextTutorial>(t => t.text = text);
        caption.Init();
        Assert.False(text.SceneObject.ActiveSelf);
        caption.Set("first");
        Assert.True(text.SceneObject.ActiveSelf);
        w.Host.StepSeconds(caption.appearDuration + 0.05f);
        Assert.Equal("first", text.Text);
        // Animating is true once a text has fully arrived and false during a swap, so it tells a
        // settled caption from one still changing.
        Assert.True(caption.Animating);
        Assert.InRange(caption.Scale, 0.95f, 1.05f);

        caption.Set("second");
        Assert.False(caption.Animating);
        // Just before the pop-out ends the old text must still be there, already shrunk: the swap
        // may happen only while the caption is small.
        w.Host.StepSeconds(caption.hideDuration * 0.9f);
        Assert.Equal("first", text.Text);
        Assert.True(caption.Scale < 0.6f, "the first text did not pop out");
        // Covers the last tenth of the pop-out, another tenth as margin, and then the whole pop-in
        // of the second text.
        w.Host.StepSeconds(caption.hideDuration * 0.2f + caption.appearDuration + 0.05f);
        Assert.Equal("second", text.Text);
        Assert.True(caption.Animating);

        caption.Hide();
        // Hide pops the text out first, so its object is expected to be off only after
        // hideDuration has passed.
        w.Host.StepSeconds(caption.hideDuration + 0.05f);
        Assert.False(text.SceneObject.ActiveSelf);
    }
}
