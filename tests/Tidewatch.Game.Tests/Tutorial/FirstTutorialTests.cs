using System.Numerics;
using Save;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tutorial;
using GameFlow;

namespace Tidewatch.Game.Tests.Tutorial;

/// <summary>The first island's guided tutorial, played through the real pointer on the real content.</summary>
public class FirstTutorialTests
{
    /// <summary>
    /// Returning all three at once lets one comparison show that the expected object is on and the
    /// other two are off.
    /// </summary>
    private static (bool Buy, bool Merge, bool Fight) Objects(PlanningWorld w) => (w.Shown("Buy"), w.Shown("Merge"), w.Shown("Fight"));

    [Fact]
    public void A_fresh_game_walks_through_buy_merge_and_fight_and_passes_at_the_planning_of_wave_2()
    {
        using var w = new PlanningWorld();
        var tutorial = w.First();
        var hand = w.Hand();

        // Buy step: one squad granted on the first tile; only the buy step's objects are on, the hand is away.
        Assert.Equal(FirstTutorialStep.Buying, tutorial.Step);
        Assert.Equal((true, false, false), Objects(w));
        Assert.False(hand.Running);
        // Assert.Single hands back the only squad, so this line checks both the number of squads
        // and the tile.
        Assert.Equal(w.Squads.firstTile!.SLSIndex, Assert.Single(w.Squads.squads).Tile!.SLSIndex);

        w.ClickBuy();
        // The granted squad counts as bought, so one purchase makes two.
        Assert.Equal(2, w.Saved.Squads.SquadsBought.Value);

        // Merge step: the fight button is locked and the hand strokes from the second squad to the first.
        Assert.Equal(FirstTutorialStep.Merging, tutorial.Step);
        Assert.Equal((false, true, false), Objects(w));
        Assert.True(hand.Running);
        Assert.True(w.Shown("Hand"));
        w.ClickFight();
        Assert.True(GameC.Instance!.IsPlanning, "the fight button started an attack during the merge step");
        var first = w.Squads.squads[0];
        var second = w.Squads.squads[1];
        var strokes = hand.Strokes;
        // The 2.2 durations leave room for two new strokes whatever point the current one has
        // reached.
        w.Host.StepSeconds(hand.animationParams.Duration * 2.2f);
        Assert.True(hand.Strokes >= strokes + 2, "the hand does not loop");
        // Each stroke presses the hand down at its start and lets go at its end.
        var scales = new List<float>();
        // Covers a full stroke at 60 frames a second plus two spare frames, so that both the
        // deepest press and the release fall among the samples wherever in the stroke sampling
        // begins.
        for (var i = 0; i < (int)(hand.animationParams.Duration * 60f) + 2; i++)
        {
            w.Host.Step();
            scales.Add(hand.pointer!.Transform.LocalScale.X);
        }
        Assert.InRange(scales.Min(), 0.7f, 0.9f);
        Assert.InRange(scales.Max(), 0.97f, 1.001f);
        var merge = w.Game.Scenes.FindFirstObjectOfType<MergeTutorial>()!;
        // A stroke starts on the second squad and, just before the next one, has reached the first.
        var n = hand.Strokes;
        Vector2 last = default;
        // The callback notes the hand's position in each frame until the stroke count changes.
        // Afterwards last holds the final position of the old stroke, while hand.Position is
        // already at the start of the new one.
        Assert.True(w.StepUntil(() =>
        {
            if (hand.Strokes != n) return true;
            last = hand.Position;
            return false;
        }, 600));
        Assert.True(Vector2.Distance(hand.Position, TutorialWorld.Flat(merge.ScreenPointOf(second))) < 1f, "the stroke does not start on the second squad");
        Assert.True(Vector2.Distance(last, TutorialWorld.Flat(merge.ScreenPointOf(first))) < 1f, "the stroke does not end on the first squad");

        var visualDone = false;
        Action onVisual = () => visualDone = true;
        // The event is static, so the handler is taken off in the finally block; otherwise a
        // failed assertion would leave it attached for later tests.
        Squad.OnMergedVisual += onVisual;
        try
        {
            // The merge takes effect in two stages: the first squad's tier is already 1 at the
            // drop, while the step and the fight button wait for OnMergedVisual after the slide.
            w.Drag(second.Tile!.SLSIndex, first.Tile!.SLSIndex);
            // The hand stops at the drop, the button stays locked until the merge animation has finished.
            Assert.Equal(1, first.Tier);
            Assert.False(hand.Running);
            Assert.False(w.Shown("Hand"));
            Assert.False(visualDone);
            w.ClickFight();
            Assert.True(GameC.Instance.IsPlanning, "the fight button worked before the merge animation had finished");
            Assert.Equal(FirstTutorialStep.Merging, tutorial.Step);
            Assert.True(w.StepUntil(() => visualDone, 900), "the merge never finished its slide");
        }
        finally
        {
            Squad.OnMergedVisual -= onVisual;
        }

        // Fight step, ended by the attack start through the button.
        Assert.Equal(FirstTutorialStep.Fighting, tutorial.Step);
        Assert.Equal((false, false, true), Objects(w));
        w.ClickFight();
        Assert.True(GameC.Instance.IsAttack, "the fight button does not work after the merge");
        Assert.Equal(FirstTutorialStep.WaitingForWave2, tutorial.Step);
        Assert.Equal((false, false, false), Objects(w));
        // Starting the attack completes the guided steps but must not set the flag, so a player
        // who leaves during wave 1 has not passed.
        Assert.False(w.Saved.Tutorial.FPPassed.Value);

        // Wave 1 won; the end screen's button plans wave 2, which passes the tutorial; the next save writes it.
        Combat.CombatWorld.StrikeDownTheWave(w);
        Assert.True(w.StepUntil(() => UI.MenuUI.Instance?.VisibleEndScreen != null, 600), "no end screen after wave 1");
        Assert.False(w.Saved.Tutorial.FPPassed.Value);
        Assert.True(UI.MenuUI.Instance!.VisibleEndScreen!.PressDefaultButton());
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        Assert.True(w.Saved.Tutorial.FPPassed.Value);
        Assert.Equal(FirstTutorialStep.Passed, tutorial.Step);
        SLS.Save();
        // The write may still be running after Save returns, so reading the file at once could
        // show the old state.
        Assert.True(((IPendingSaves)SaveLoadSystem.Strategy!).WaitForPendingSaves(TimeSpan.FromSeconds(5)));
        // A separate strategy reads the file back, which proves the flag is on disk and not only
        // in memory.
        Assert.True(new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Tutorial.FPPassed.Value);
    }

    [Theory]
    [InlineData("buy step")]
    [InlineData("merge step")]
    [InlineData("fight step")]
    public void Leaving_the_level_during_the_tutorial_starts_it_over_on_a_board_with_one_squad_on_the_first_tile(string leaveAt)
    {
        using var data = new TempDir();
        using var w = new PlanningWorld(data);
        if (leaveAt != "buy step")
        {
            w.ClickBuy();
            w.ClickBuy();
        }
        if (leaveAt == "fight step")
        {
            var tanks = w.Squads.squads.Where(s => s.Type == SquadType.Tank).ToList();
            w.Drag(tanks[1].Tile!.SLSIndex, tanks[0].Tile!.SLSIndex);
            Assert.True(w.StepUntil(() => w.First().Step == FirstTutorialStep.Fighting, 900));
        }
        var old = w.Scene;
        GameC.Instance!.RestartLevel();
        Assert.True(w.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance.IsPlanning && w.Scene.TapManager is { Enabled: true }, 2000));
        w.Host.StepFrames(40);

        Assert.Equal(FirstTutorialStep.Buying, w.First().Step);
        Assert.Equal((true, false, false), Objects(w));
        Assert.False(w.Hand().Running);
        var squad = Assert.Single(w.Squads.squads);
        Assert.Equal(w.Squads.firstTile!.SLSIndex, squad.Tile!.SLSIndex);
        Assert.Equal(1, w.Saved.Squads.SquadsBought.Value);
        Assert.Single(w.Saved.Squads.PlacedSquads);
        // The new entry locks the fight button again, with its shade; no refusal is left over.
        Assert.False(w.Panel().startButton.active);
        Assert.True(w.Shown("Lock"));
        Assert.False(w.Shown("Buy/Refused"));
        // A level left while locked does not leave the next one's fight button locked.
        w.Saved.Tutorial.FPPassed.Value = true;
        old = w.Scene;
        GameC.Instance.RestartLevel();
        Assert.True(w.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance.IsPlanning && w.Scene.TapManager is { Enabled: true }, 2000));
        w.Host.StepFrames(40);
        Assert.True(w.Panel().startButton.active);
        w.ClickFight();
        Assert.True(GameC.Instance.IsAttack, "the fight button is still locked after the restart");
    }

    [Fact]
    public void A_first_fight_forced_before_buying_ends_the_buy_step_with_its_objects_and_still_passes_at_wave_2()
    {
        using var w = new PlanningWorld();
        // The player's fight button is locked in the buy step; the console (or the self-playing mode) is not.
        w.ClickFight();
        Assert.True(GameC.Instance!.IsPlanning, "the fight button started an attack in the buy step");
        w.Scene.StartAttack();
        Assert.True(GameC.Instance.IsAttack);
        // No bubble, glow, shade or refusal of the buy step outlives it into the attack.
        Assert.Equal((false, false, false), Objects(w));
        Assert.False(w.Shown("Lock"));
        Assert.False(w.Shown("Buy/Refused"));
        Assert.True(w.Panel().startButton.active);
        Combat.CombatWorld.StrikeDownTheWave(w);
        Assert.True(w.StepUntil(() => UI.MenuUI.Instance?.VisibleEndScreen != null, 600));
        Assert.True(UI.MenuUI.Instance!.VisibleEndScreen!.PressDefaultButton());
        Assert.True(w.Saved.Tutorial.FPPassed.Value);
        Assert.Equal((false, false, false), Objects(w));
        // Buying afterwards starts no merge step.
        w.ClickBuy();
        Assert.True(w.Panel().startButton.active);
        Assert.False(w.Hand().Running);
    }

    [Fact]
    public void The_fight_button_stays_locked_from_the_buy_step_until_the_merge_ends_and_a_press_says_what_comes_first()
    {
        using var w = new PlanningWorld();
        var tutorial = w.First();
        var content = FirstTutorialContent.Load(TestContent.Directory);
        Assert.True(w.Shown("Lock"), "no shade and padlock over the locked fight button in the buy step");
        Assert.False(w.Panel().startButton.active);

        // Each locked step refuses the button and the Space key alike with its own words, for a moment.
        foreach (var (step, refused, bubble) in new[] { (FirstTutorialStep.Buying, "Buy/Refused", "Buy/Bubble"), (FirstTutorialStep.Merging, "Merge/Refused", "Merge/Bubble") })
        {
            Assert.Equal(step, tutorial.Step);
            Assert.False(w.Shown(refused));
            Assert.True(w.Shown(bubble));
            w.ClickFight();
            Assert.True(GameC.Instance!.IsPlanning, $"the fight button started an attack while {step}");
            Assert.True(w.Shown(refused), $"a press of the locked button while {step} says nothing");
            // The step's bubble makes way for the refusal and comes back after it.
            Assert.False(w.Shown(bubble));
            w.Host.StepSeconds(content.RefusedSeconds + 0.2f);
            Assert.False(w.Shown(refused), "the refusal stays up");
            Assert.True(w.Shown(bubble), "the step's bubble did not come back after the refusal");
            w.Host.KeyTap(Tidewatch.Platform.Input.Key.Space);
            w.Host.StepFrames(2);
            Assert.True(GameC.Instance.IsPlanning, $"Space started an attack while {step}");
            Assert.True(w.Shown(refused), $"Space on the locked button while {step} says nothing");
            Assert.True(w.Shown("Lock"));
            if (step == FirstTutorialStep.Buying) w.ClickBuy();
        }
        // The buy step's refusal went with its step; the merge step's goes with the merge.
        Assert.False(w.Shown("Buy/Refused"));
        var squads = w.Squads.squads;
        w.Drag(squads[1].Tile!.SLSIndex, squads[0].Tile!.SLSIndex);
        Assert.True(w.StepUntil(() => tutorial.Step == FirstTutorialStep.Fighting, 900));
        Assert.False(w.Shown("Lock"));
        Assert.False(w.Shown("Merge/Refused"));
        Assert.True(w.Panel().startButton.active);
        w.ClickFight();
        Assert.True(GameC.Instance!.IsAttack);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(2560, 1080, 1.5f)]
    public void The_shade_padlock_and_glows_sit_on_the_planning_buttons_at_every_size(int width, int height, float interfaceSize)
    {
        using var w = new PlanningWorld();
        w.Host.Resize(width, height);
        Tidewatch.Platform.UI.UiSystem.Of(w.Game).UserScale = interfaceSize;
        w.Host.StepFrames(40);
        var fight = Rect(w.Panel().startButton.button!.Rect);
        var buy = Rect(w.Panel().generateButton.button!.Rect);
        var shade = Rect(Widget(w, "Lock/Shade"));
        Assert.True(Math.Abs(shade.Center.X - fight.Center.X) < 1.5f && Math.Abs(shade.Center.Y - fight.Center.Y) < 1.5f, $"the shade {shade} is not on the fight button {fight}");
        Assert.InRange(shade.Width - fight.Width, 0f, 20f * interfaceSize * height / 720f);
        Assert.InRange(shade.Height - fight.Height, 0f, 20f * interfaceSize * height / 720f);
        var padlock = Rect(Widget(w, "Lock/Padlock"));
        Assert.True(fight.Contains(padlock.Center), $"the padlock {padlock} is off the fight button {fight}");
        var glow = Rect(Widget(w, "Buy/Glow"));
        Assert.True(Vector2.Distance(glow.Center, buy.Center) < 1.5f, $"the buy glow {glow} is not around the buy button {buy}");
        // The buy bubble stands over its button, clear of it; where the HUD leaves no room there (a large interface)
        // it stands aside with its tail hidden.
        var bubble = Rect(Widget(w, "Buy/Bubble"));
        Assert.True(bubble.Y + bubble.Height <= buy.Y, $"the buy bubble {bubble} covers the buy button {buy}");
        if (interfaceSize <= 1f || w.Shown("Buy/Bubble/Tail")) Assert.InRange(bubble.Center.X, buy.X, buy.X + buy.Width);
    }

    [Theory]
    // The picture the game draws keeps 16:9 inside the window: an 800x600 window shows 800x450, 2560x1080 shows 1920x1080.
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_merge_bubble_stands_clear_of_the_two_squads_and_the_hud_at_every_size(int width, int height)
    {
        using var w = new PlanningWorld();
        w.Host.Resize(width, height);
        w.Host.StepFrames(3);
        w.ClickBuy();
        w.Host.StepFrames(30);
        var placer = Widget(w, "Merge/Bubble").GetComponent<BubblePlacer>()!;
        var bubble = placer.Placed;
        Assert.True(bubble.Width > 0f, "the bubble was never placed");
        var cam = w.Scene.Camera!;
        foreach (var squad in w.Squads.squads)
        {
            Assert.True(ScreenRects.TryBox(cam, squad.Tile!.Positioner.TileCenter.Position, 1f, 1.8f, out var box), "a squad is off the camera");
            Assert.True(BubblePlacer.Overlap(bubble, box) <= 0f, $"at {width}x{height} the bubble {bubble} covers the squad at {box}");
        }
        var panels = new List<Tidewatch.Platform.UI.UiRect>();
        ScreenRects.FindPanels(w.Game, panels);
        Assert.NotEmpty(panels);
        var rects = new List<Tidewatch.Platform.UI.UiRectangle>();
        ScreenRects.AddWidgets(panels, rects);
        Assert.All(rects, r => Assert.True(BubblePlacer.Overlap(bubble, r) <= 0f, $"at {width}x{height} the bubble {bubble} covers the panel {r}"));
    }

    private static Tidewatch.Platform.UI.UiRect Widget(PlanningWorld w, string path) =>
        w.Hand().Transform.Find(path)!.SceneObject.GetComponent<Tidewatch.Platform.UI.UiRect>()!;

    private static Tidewatch.Platform.UI.UiRectangle Rect(Tidewatch.Platform.UI.UiRect r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        return new Tidewatch.Platform.UI.UiRectangle(c[0].X, c[0].Y, c[1].X - c[0].X, c[3].Y - c[0].Y);
    }

    [Fact]
    public void A_level_entered_with_the_tutorial_passed_changes_no_tutorial_object_and_keeps_the_fight_button_free()
    {
        using var data = new TempDir();
        // This world exists only to write a save with the flag set. It is disposed before the
        // second one opens the same directory.
        using (var w = new PlanningWorld(data))
        {
            w.Saved.Tutorial.FPPassed.Value = true;
            SLS.Save();
            Assert.True(((IPendingSaves)SaveLoadSystem.Strategy!).WaitForPendingSaves(TimeSpan.FromSeconds(5)));
        }
        using var again = new PlanningWorld(data);
        // The step is Idle and not Passed, because this level never started the tutorial.
        Assert.Equal(FirstTutorialStep.Idle, again.First().Step);
        Assert.Equal((false, false, false), Objects(again));
        // In a fresh game a purchase brings up the hand and locks the fight button, so buying
        // twice shows that the merge step stays away.
        again.ClickBuy();
        again.ClickBuy();
        Assert.False(again.Hand().Running);
        Assert.True(again.Panel().startButton.active);
    }
}
