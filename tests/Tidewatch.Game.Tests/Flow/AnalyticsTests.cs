/*
 * Checks the analytics the game sends, both by reading back the file of JSON lines after a played
 * flow and by catching events in a sink added to the game's AnalyticsService. The flow test drives
 * a won and a lost wave through SceneC and steps past the wait after each. The play time test runs
 * a host with a single component and compares the stored seconds with the events sent.
 */
using System.Text.Json;
using Squads;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.Hosting;
using Analytics;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

public class AnalyticsTests
{
    private sealed class Sink : IAnalyticsSink
    {
        public readonly List<AnalyticsEvent> Events = new();

        public void Send(AnalyticsEvent e) => Events.Add(e);
    }

    [Fact]
    public void A_won_and_a_lost_wave_send_their_progression_events_and_the_file_gets_a_json_line_each()
    {
        using var w = new FlowWorld([3]);
        var screens = new RecordingScreens();
        w.GameC.EndScreens = screens;
        w.StepUntilLevelReady();
        w.SceneC!.StartAttack();
        // The win and the loss are called directly, so no fight has to play out. Continue is
        // called only after the 3.1 s step, once the end screens have received it, and leads on to
        // planning wave 2.
        w.SceneC!.WaveWin();
        w.StepSeconds(3.1f);
        screens.Continue!();
        w.SceneC!.StartAttack();
        w.SceneC!.OnBasesBroken();
        w.StepSeconds(3.1f);

        var lines = File.ReadAllLines(Path.Combine(w.Data.Path, AnalyticsService.FileName));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e => (e.GetProperty("name").GetString(), e.GetProperty("status").GetString())).ToList();
        // The whole list is compared, so a missing, extra or misplaced event fails. The squad
        // purchase comes before the first planning and therefore takes index 0.
        Assert.Equal(
        [
            ("Analytics-Buy_Squad_Tank", "undefined"),
            ("Analytics-Start_Planning_Level_1_Wave_1", "start"),
            ("Analytics-Start_Attack_Level_1_Wave_1", "start"),
            ("Analytics-Complete_Level_1_Wave_1", "complete"),
            ("Analytics-Start_Planning_Level_1_Wave_2", "start"),
            ("Analytics-Start_Attack_Level_1_Wave_2", "start"),
            ("Analytics-Fail_Level_1_Wave_2", "fail"),
        ], events);
        var first = JsonDocument.Parse(lines[1]).RootElement;
        Assert.True(first.TryGetProperty("time", out _));
        Assert.Equal(1, first.GetProperty("values").GetProperty("level").GetInt32());
        Assert.Equal(2, w.Game.Prefs.GetInt(AnalyticsHelper.LevelCounterKey));
        Assert.True(w.Host.LogLines.Contains(Tidewatch.Platform.Logging.LogLevel.Info, "social: app activation"));
    }

    [Fact]
    public void Buying_an_archer_squad_names_the_type()
    {
        // The host is never started; BuySquad is given no game and still has to reach this host's
        // service.
        using var host = new HeadlessHost([new("Main", _ => { })]);
        var sink = new Sink();
        host.Game.Service<AnalyticsService>().AddSink(sink);
        AnalyticsHelper.BuySquad(SquadType.Archer);
        var e = Assert.Single(sink.Events);
        Assert.Equal("Analytics-Buy_Squad_Archer", e.Name);
        Assert.Equal(ProgressionStatus.Undefined, e.Status);
    }

    /// <summary>
    /// A full minute sends an event: 59 becomes 60, which is minute 1. The count goes from 600 to
    /// 601 and then stops for good.
    /// </summary>
    [Theory]
    [InlineData(59, 60, new[] { "Playtime:1" })]
    [InlineData(600, 601, new string[0])]
    [InlineData(601, 601, new string[0])]
    [InlineData(0, 1, new string[0])]
    public void Play_time_counts_real_seconds_and_reports_each_of_the_first_ten_minutes(int stored, int afterOneSecond, string[] expected)
    {
        using var data = new TempDir();
        using var host = new HeadlessHost([new("Main", c => new Tidewatch.Platform.SceneObject(c.Game, "Playtime").AddComponent<PlaytimeAnalytics>())], dataDirectory: data.Path);
        host.Game.Prefs.SetInt(PlaytimeAnalytics.PlaytimeKey, stored);
        var sink = new Sink();
        host.Game.Service<AnalyticsService>().AddSink(sink);
        host.Start();
        // With game time stopped, only real seconds can move the counter.
        host.Game.Time.TimeScale = 0f;
        host.StepSeconds(1.05f);
        Assert.Equal(afterOneSecond, host.Game.Prefs.GetInt(PlaytimeAnalytics.PlaytimeKey));
        Assert.Equal(expected, sink.Events.Where(e => e.Kind == AnalyticsEventKind.Design).Select(e => e.Name));
        host.StepSeconds(3f);
        // Three more seconds take 59's row to 63 and 0's row to 4, while the other two stay at
        // 601.
        Assert.Equal(stored >= 600 ? 601 : afterOneSecond + 3, host.Game.Prefs.GetInt(PlaytimeAnalytics.PlaytimeKey));
    }
}
