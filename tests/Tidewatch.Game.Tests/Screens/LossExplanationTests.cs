using UI;
using Waves;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// Why a wave was lost, in the lose screen's words: a table of fights (what the record kept, lane by lane) and
/// the sentences each gives; and the record kept by a real lost attack on island 3, where squads standing on
/// the board's middle never meet the raiders of the two side bays.
/// </summary>
public class LossExplanationTests
{
    private static readonly LessonsContent Texts = new();

    /// <summary>The sides of the table's lanes: lane 0 comes from the east, lane 1 from the north-west, lane 2 from the south.</summary>
    private static CompassSide SideOf(int lane) => lane switch { 0 => CompassSide.East, 1 => CompassSide.NorthWest, _ => CompassSide.South };

    /// <summary>One raider's story: its lane, whether a squad (of a tier) met it, whether it reached a base, whether it broke one.</summary>
    private readonly record struct Raider(int Lane, int MetTier = -1, bool AtBase = false, bool Broke = false, bool Killed = false);

    private static FightRecord Fight(int lanes, Raider[] raiders, int soldiersLost = 0, bool spellsReady = false, int casts = 0)
    {
        var r = new FightRecord();
        r.Begin(wave: 1, laneCount: lanes, basesTotal: 2);
        r.SpellsReady = spellsReady;
        foreach (var x in raiders)
        {
            r.Landed(x.Lane);
            if (x.MetTier >= 0) r.Met(x.Lane, x.MetTier);
            if (x.AtBase) r.ReachedBase(x.Lane, met: x.MetTier >= 0);
            if (x.Broke) r.BrokeBase(x.Lane);
            if (x.Killed) r.RaiderKilled();
        }
        for (var i = 0; i < soldiersLost; i++) r.SoldierLost();
        for (var i = 0; i < casts; i++) r.SpellCast();
        return r;
    }

    private const string East = "Raiders from the east never met a squad: drag squads toward the east lane.";
    private const string NorthWest = "Raiders from the north-west never met a squad: drag squads toward the north-west lane.";
    private const string Outmatched = "Your squads were outmatched: merge them to raise their tier.";
    private const string Cast = "Cast the fireball on the groups that land.";
    private const string Fallback = "Rebuild and try the wave again.";

    public static TheoryData<string, object, string> Fights() => new()
    {
        // Nobody met: the lane that carried the raiders to the base is named.
        { "one lane, no squad met anyone", new object[] { 1, new[] { new Raider(0, AtBase: true, Broke: true), new Raider(0, AtBase: true) }, 0, false, 0 }, East },
        // Two unmet lanes: the one with more unmet raiders at a base is named.
        { "two lanes, the north-west one carried more", new object[] { 2, new[] { new Raider(0, AtBase: true), new Raider(1, AtBase: true), new Raider(1, AtBase: true, Broke: true) }, 0, false, 0 }, NorthWest },
        // A tie goes to the lane that broke more bases.
        { "a tie goes to the lane that broke a base", new object[] { 2, new[] { new Raider(0, AtBase: true, Broke: true), new Raider(1, AtBase: true) }, 0, false, 0 }, East },
        // Squads met everyone, lost soldiers, and the raiders still broke the bases: too weak.
        { "met and beaten", new object[] { 1, new[] { new Raider(0, 0, AtBase: true, Broke: true), new Raider(0, 0, Killed: true) }, 3, false, 0 }, Outmatched },
        // A lane went unmet and the squads that fought on the other one were beaten: both, the lane first.
        { "an open lane and a beaten squad", new object[] { 2, new[] { new Raider(0, AtBase: true, Broke: true), new Raider(1, 0, AtBase: true) }, 2, false, 0 }, East + " " + Outmatched },
        // A met raider at a base while the squad lost nobody is still outmatched: it walked through them.
        { "met everyone, lost no soldier, bases fell", new object[] { 1, new[] { new Raider(0, 1, AtBase: true, Broke: true) }, 0, false, 0 }, Outmatched },
        // A ready fireball never cast comes after what the squads did.
        { "beaten, with a fireball never cast", new object[] { 1, new[] { new Raider(0, 0, AtBase: true, Broke: true) }, 2, true, 0 }, Outmatched + " " + Cast },
        // Never more than two sentences.
        { "everything went wrong", new object[] { 2, new[] { new Raider(0, AtBase: true, Broke: true), new Raider(1, 0, AtBase: true) }, 2, true, 0 }, East + " " + Outmatched },
        // A cast spell is not advised again.
        { "beaten, the fireball was cast", new object[] { 1, new[] { new Raider(0, 0, AtBase: true, Broke: true) }, 1, true, 2 }, Outmatched },
        // Spells locked and nothing to say: the general advice.
        { "an empty record", new object[] { 1, Array.Empty<Raider>(), 0, false, 0 }, Fallback },
        { "nothing to say of the squads, a fireball never cast", new object[] { 1, Array.Empty<Raider>(), 0, true, 0 }, Cast },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_fight_gives_its_sentences(string fight, object args, string expected)
    {
        var a = (object[])args;
        var record = Fight((int)a[0], (Raider[])a[1], (int)a[2], (bool)a[3], (int)a[4]);
        Assert.True(expected == LossExplanation.Explain(record, SideOf, Texts), $"{fight}: got \"{LossExplanation.Explain(record, SideOf, Texts)}\"");
    }

    [Fact]
    public void A_real_loss_to_the_side_bays_is_explained_by_its_lane_and_the_lane_pulses_in_the_next_planning()
    {
        using var data = new Save.TempDir();
        var saved = new global::Save.SaveLoadData();
        saved.Progress.Level.Value = 3;
        saved.Tutorial.FPPassed.Value = true;
        saved.Tutorial.SPPassed.Value = true;
        File.WriteAllBytes(data.SaveFile, global::Save.SaveFileFormat.Write(global::Save.SaveSnapshot.Take(saved)));
        using var w = new Planning.PlanningWorld(data);
        w.ClearBoard();
        // One squad in the middle of the board's back row: both bays' raiders walk past it to the bases.
        w.PlaceSquad(Squads.SquadType.Tank, 0, w.Tiles.tiles.OrderBy(t => MathF.Abs(t.Positioner.TileCenter.Position.X)).ThenByDescending(t => t.Positioner.TileCenter.Position.Z).First().SLSIndex);
        w.Host.StepFrames(5);
        var marks = w.Game.Scenes.FindFirstObjectOfType<GameFlow.PlanningMarks>()!;
        Assert.True(marks.LanesShown);
        Assert.Equal(-1, marks.HighlightedLane);
        Assert.True(marks.Walk(0).Enabled && marks.Landing(0).Enabled);
        w.Scene.StartAttack();
        Assert.False(marks.LanesShown);
        Assert.False(marks.Walk(0).Enabled);
        Assert.True(w.StepUntil(() => MenuUI.Instance!.VisibleEndScreen != null, 60 * 400), "the wave was not lost");
        var record = w.Scene.WavesC!.Record;
        Assert.True(record.BasesBroken >= 1);
        var lane = record.WorstUncoveredLane();
        Assert.True(lane >= 0, "no lane's raiders reached a base unmet");
        var lose = (LoseUI)MenuUI.Instance!.loseUI!;
        var side = Texts.SideName(w.Scene.WavesC.Lanes[lane].Side);
        Assert.StartsWith($"Raiders from the {side} never met a squad", lose.detail!.Text);

        Assert.True(MenuUI.Instance.VisibleEndScreen!.PressDefaultButton());
        Assert.True(w.StepUntil(() => GameFlow.GameC.Instance is { IsPlanning: true }, 600));
        Assert.Equal(lane, marks.HighlightedLane);
        // Once: the planning after that one pulses nothing.
        w.Scene.StartAttack();
        w.Host.StepFrames(5);
        w.Scene.WaveEnd(true);
        Assert.True(w.StepUntil(() => MenuUI.Instance!.VisibleEndScreen != null, 600));
        Assert.True(MenuUI.Instance.VisibleEndScreen!.PressDefaultButton());
        Assert.True(w.StepUntil(() => GameFlow.GameC.Instance is { IsPlanning: true }, 600));
        Assert.Equal(-1, marks.HighlightedLane);
    }

    [Fact]
    public void The_record_counts_each_raider_once_and_ignores_lanes_it_does_not_have()
    {
        var r = new FightRecord();
        r.Begin(wave: 2, laneCount: 1, basesTotal: 1);
        r.Met(0, 2);
        r.Met(0, 0);
        r.Met(5, 4);
        r.ReachedBase(3, met: false);
        r.BrokeBase(-1);
        Assert.Equal(2, r[0].Met);
        Assert.Equal(4, r.HighestTierMet);
        Assert.Equal(0, r.LowestTierMet);
        Assert.Equal(1, r.BasesBroken);
        Assert.Equal(-1, r.WorstUncoveredLane());
        r.Begin(wave: 3, laneCount: 2, basesTotal: 1);
        Assert.Equal(0, r[0].Met);
        Assert.Equal(-1, r.HighestTierMet);
        Assert.Equal(0, r.BasesBroken);
    }

    [Theory]
    [InlineData(0f, 10f, CompassSide.North)]
    [InlineData(10f, 10f, CompassSide.NorthEast)]
    [InlineData(10f, 0.5f, CompassSide.East)]
    [InlineData(2f, -10f, CompassSide.South)]
    [InlineData(8f, -8f, CompassSide.SouthEast)]
    [InlineData(-18f, 9f, CompassSide.NorthWest)]
    [InlineData(-20f, 2f, CompassSide.West)]
    public void A_landing_point_is_named_by_its_side_of_the_board(float x, float z, CompassSide side) =>
        Assert.Equal(side, Compass.SideOf(new System.Numerics.Vector3(x, 0f, z)));

    [Fact]
    public void The_next_wave_list_names_the_sides_in_plain_words()
    {
        Assert.Equal("from the east", Texts.FromSides(1 << (int)CompassSide.East));
        Assert.Equal("from the north-east and north-west", Texts.FromSides((1 << (int)CompassSide.NorthEast) | (1 << (int)CompassSide.NorthWest)));
        Assert.Equal("from the north, east and west", Texts.FromSides(1 | (1 << (int)CompassSide.East) | (1 << (int)CompassSide.West)));
        Assert.Equal("", Texts.FromSides(0));
    }
}
