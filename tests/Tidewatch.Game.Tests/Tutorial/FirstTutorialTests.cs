/*
 * Checks the first tutorial's steps, from Buying through Merging, Fighting and WaitingForWave2 to
 * Passed, with Idle when the save already has it passed. Tests act through PlanningWorld's clicks
 * and drags, then compare the step with the visible objects, the pointing hand, the fight button
 * and the saved flag. The pass flag depends on reaching the planning of wave 2, not on completing
 * each step. Saving goes through a shared strategy that finishes later, so a test waits for
 * pending saves before it reads the data again.
 */
using System.Numerics;
using GameFlow;
using Save;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tutorial;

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
            // With the granted squad, two purchases make three. The fight case below needs two
            // Tank squads among them, as it drags the second onto the first.
            w.ClickBuy();
            w.ClickBuy();
        }
        if (leaveAt == "fight step")
        {
            var tanks = w.Squads.squads.Where(s => s.Type == SquadType.Tank).ToList();
            w.Drag(tanks[1].Tile!.SLSIndex, tanks[0].Tile!.SLSIndex);
            // The drop alone does not move the tutorial on; the fight step begins once the merge
            // has played out, so the level is left only after that.
            Assert.True(w.StepUntil(() => w.First().Step == FirstTutorialStep.Fighting, 900));
        }
        var old = w.Scene;
        GameC.Instance!.RestartLevel();
        // Comparing with the old scene keeps the wait from ending on the level being left. The tap
        // manager must be enabled too, because the click further down goes through the pointer.
        Assert.True(w.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance.IsPlanning && w.Scene.TapManager is { Enabled: true }, 2000));
        w.Host.StepFrames(40);

        Assert.Equal(FirstTutorialStep.Buying, w.First().Step);
        Assert.Equal((true, false, false), Objects(w));
        Assert.False(w.Hand().Running);
        var squad = Assert.Single(w.Squads.squads);
        Assert.Equal(w.Squads.firstTile!.SLSIndex, squad.Tile!.SLSIndex);
        // The purchases made before leaving are undone: the count is back to the one granted
        // squad, and the save holds only that one.
        Assert.Equal(1, w.Saved.Squads.SquadsBought.Value);
        Assert.Single(w.Saved.Squads.PlacedSquads);
        // A level left in the merge step does not leave the new level's fight button locked.
        Assert.True(w.Panel().startButton.active);
        w.ClickFight();
        Assert.True(GameC.Instance.IsAttack, "the fight button is still locked after the restart");
    }

    [Fact]
    public void A_first_fight_started_before_buying_still_passes_the_tutorial_at_wave_2_and_switches_the_buy_step_off()
    {
        using var w = new PlanningWorld();
        // The tutorial is still at its buy step here, so the attack skips both buying and merging.
        w.ClickFight();
        Assert.True(GameC.Instance!.IsAttack);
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
