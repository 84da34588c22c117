using DevTools;
using Save;
using Spells;
using Squads;
using Tidewatch.Game.Tests.Combat;
using Tidewatch.Game.Tests.Developer;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Input;
using UI;
using Analytics;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Flow;

/// <summary>
/// An attack left without a wave end (every way a level is reloaded) and a wave end left before its screen: what
/// the next planning finds, and what the wave's end still reports.
/// </summary>
public class LeftAttackTests
{
    /// <summary>The real game at island 3 (spells unlocked) with a squad on the board, the developer console and the content reloader.</summary>
    private sealed class World : IDisposable
    {
        private readonly TempDir data = CombatWorld.SavedGame(level: 3, wave: 1, coins: 0, new SquadData(1, SquadType.Tank, 0, 1));

        public World()
        {
            var list = GameScenes.CreateBuildList(TestContent.Directory);
            list = DeveloperPanel.AddTo(list, LevelWaveCounts.Lookup(TestContent.Directory), backquoteOpens: true);
            list = ContentReloader.AddTo(list, Changes, TestContent.Directory, () => GameScenes.CreateBuildList(TestContent.Directory));
            Host = new HeadlessHost(list, TestContent.Directory, data.Path, seed: 7, rethrowHookExceptions: true);
            Host.Start();
            StepUntilPlanning(null);
        }

        public HeadlessHost Host { get; }
        public TestChanges Changes { get; } = new();
        public Tidewatch.Platform.Game Game => Host.Game;
        public GameC GameC => GameC.Instance!;
        public SpellsUI Bar => Game.Scenes.FindFirstObjectOfType<SpellsUI>()!;

        public void StepUntilPlanning(SceneC? old) =>
            Assert.True(Host.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance is { IsPlanning: true }
                && Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: false }, 3000), "the level did not come up at its planning");

        public void Press(Key key)
        {
            Host.KeyDown(key);
            Host.Step();
            Host.KeyUp(key);
            Host.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            data.Dispose();
        }
    }

    [Theory]
    [InlineData("the HUD's restart")]
    [InlineData("the pause menu's restart")]
    [InlineData("the console's level jump")]
    [InlineData("a content reload")]
    public void Leaving_an_attack_ends_its_state_everywhere_as_a_wave_end_does(string how)
    {
        using var w = new World();
        SceneC.Instance!.StartAttack();
        w.Host.StepFrames(30);
        Assert.True(PlayControl.Instance!.SetSpeed(3));
        Assert.All(w.Bar.units, u => Assert.True(u.Shown && u.IsShown, $"{u.type} is not up in the attack"));
        w.GameC.AccumulatedScore = 12; // as if the attack had paid for kills
        var old = SceneC.Instance;
        switch (how)
        {
            case "the HUD's restart": w.Game.Scenes.FindFirstObjectOfType<LevelUI>()!.OnRestartClicked(); break;
            case "the pause menu's restart": MenuUI.Instance!.pauseMenuUI!.RestartLevel(); break;
            case "the console's level jump": DeveloperPanel.Instance!.qaConsole!.Run("level 3"); break;
            default: w.Changes.Touch("levels/level03.json"); break;
        }
        w.StepUntilPlanning(old);
        w.Host.StepFrames(30);

        // The phase flags, the speed and its button and key.
        Assert.Equal((true, false, WavePhase.Planning), (w.GameC.IsPlanning, w.GameC.IsAttack, w.GameC.Phase));
        var play = PlayControl.Instance!;
        Assert.Equal(1, play.Speed);
        Assert.False(play.CanSpeedUp);
        Assert.False(play.SetSpeed(2));
        w.Press(Key.F);
        Assert.Equal(1, play.Speed);
        Assert.False(w.Game.Scenes.FindFirstObjectOfType<HudButtons>()!.speedButton!.Interactable);

        // The spell bar is away, its keys pick nothing, and a press on a button starts no drag and no recharge.
        Assert.All(w.Bar.units, u => Assert.False(u.Shown || u.IsShown, $"{u.type} is still up in planning"));
        w.Press(Key.Digit1);
        var fireball = w.Bar.UnitOf(SpellType.Fireball)!;
        Assert.False(fireball.IsDragging);
        fireball.PointerDown(new System.Numerics.Vector2(640, 700));
        fireball.Drag(new System.Numerics.Vector2(640, 200));
        fireball.PointerUp(new System.Numerics.Vector2(640, 200));
        Assert.True(fireball.ReadyToUse && !fireball.IsRecharging);

        // The squads' follow zones are shut, and the next end screen counts this wave's kills only.
        var squads = SceneC.Instance!.SquadsHolder!.squads.OfType<SquadWithFollowTrigger>().ToList();
        Assert.NotEmpty(squads);
        Assert.All(squads, s => Assert.False(s.attackTrigger!.Enabled));
        Assert.Equal(0, w.GameC.AccumulatedScore);
    }

    private static List<string> AnalyticsNames(FlowWorld w) =>
        File.ReadAllLines(Path.Combine(w.Data.Path, AnalyticsService.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wave_left_within_its_end_screens_delay_still_sends_its_end_and_counts_a_win(bool won)
    {
        using var w = new FlowWorld([3]);
        var screens = new RecordingScreens();
        w.GameC.EndScreens = screens;
        w.StepUntilLevelReady();
        var counter = w.Game.Prefs.GetInt(AnalyticsHelper.LevelCounterKey, 1);
        w.SceneC!.StartAttack();
        if (won) w.SceneC.WaveWin();
        else w.SceneC.OnBasesBroken();
        w.StepSeconds(1f);
        w.GameC.RestartLevel();
        w.StepUntilLevelReady();
        w.StepSeconds(3f);

        Assert.Equal(0, screens.Shown);
        var end = won ? "Analytics-Complete_Level_1_Wave_1" : "Analytics-Fail_Level_1_Wave_1";
        Assert.Single(AnalyticsNames(w), n => n == end);
        Assert.Equal(won ? counter + 1 : counter, w.Game.Prefs.GetInt(AnalyticsHelper.LevelCounterKey, 1));
    }

    [Fact]
    public void The_end_screens_delay_runs_on_real_time_whatever_the_time_scale_and_stands_while_the_player_pauses()
    {
        using var w = new FlowWorld([3]);
        var screens = new RecordingScreens();
        w.GameC.EndScreens = screens;
        w.StepUntilLevelReady();

        // Time stopped (the spell tutorial's stop): the screen still comes after its seconds.
        w.SceneC!.StartAttack();
        w.Game.Time.TimeScale = 0f;
        w.SceneC.WaveWin();
        w.StepSeconds(2.9f);
        Assert.Equal(0, screens.Shown);
        w.StepSeconds(0.2f);
        Assert.Equal(1, screens.Shown);
        w.Game.Time.TimeScale = 1f;

        // The player's pause holds it; resumed, the rest of the delay runs.
        screens.Continue!();
        w.SceneC.StartAttack();
        w.SceneC.OnBasesBroken();
        w.StepSeconds(1f);
        PlayControl.Instance!.Pause();
        w.StepSeconds(5f);
        Assert.Equal(1, screens.Shown);
        PlayControl.Instance!.Resume();
        w.StepSeconds(1.9f);
        Assert.Equal(1, screens.Shown);
        w.StepSeconds(0.2f);
        Assert.Equal(2, screens.Shown);
    }
}
