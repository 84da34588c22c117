/*
 * Checks the save record in memory: its defaults, how a stored cell reports a change, how a squad
 * record narrows its ints, and how a snapshot stays apart from the record it was taken from. Each
 * test builds its own record, so they share no state and run in any order.
 */
using Save;
using Squads;

namespace Tidewatch.Game.Tests.Save;

public class SaveRecordTests
{
    [Fact]
    public void A_new_record_holds_the_defaults()
    {
        var d = new SaveLoadData();
        Assert.Equal(1, d.Progress.Level.Value);
        Assert.Equal(1, d.Progress.Wave.Value);
        Assert.Equal(225, d.Progress.Coins.Value);
        Assert.True(d.Settings.SoundEnabled.Value);
        Assert.True(d.Settings.VibrationEnabled.Value);
        Assert.Equal(0, d.Squads.SquadsBought.Value);
        Assert.Empty(d.Squads.PlacedSquads);
        Assert.False(d.Tutorial.FPPassed.Value);
        Assert.False(d.Tutorial.SPPassed.Value);
    }

    [Fact]
    public void A_cell_is_silent_on_its_own_value_and_reports_a_change_once_after_storing_it()
    {
        var coins = new StoredValue<int>(225);
        var seen = new List<(int Argument, int Stored)>();
        // Reads the cell inside the handler, so the pair (300, 300) shows that the value is stored
        // before the event is raised.
        coins.OnValueChanged += v => seen.Add((v, coins.Value));
        coins.Value = 225;
        Assert.Empty(seen);
        coins.Value = 300;
        Assert.Equal([(300, 300)], seen);
    }

    [Fact]
    public void The_int_accessors_of_a_squad_record_keep_the_low_eight_bits()
    {
        var s = new SquadData(3, SquadType.Archer, 1, 2) { TileIndex = 7 };
        Assert.Equal(7, s.TileIndex);
        // 257 is 256 + 1, so its low eight bits leave 1.
        s.Tier = 257;
        Assert.Equal(1, s.Tier);
        Assert.Equal(SquadType.Archer, s.SquadType);
    }

    [Fact]
    public void A_snapshot_does_not_follow_later_changes_of_the_record()
    {
        var d = SaveFileFormatTests.RecordWithSquads();
        var snapshot = SaveSnapshot.Take(d);
        // Changes a cell, a field inside a squad and the list itself, since a shallow copy could
        // survive one of these and fail another.
        d.Progress.Coins.Value = 1;
        d.Squads.PlacedSquads[0].TileIndex = 99;
        d.Squads.PlacedSquads.Clear();
        var back = snapshot.ToRecord();
        Assert.Equal(1234, back.Progress.Coins.Value);
        Assert.Equal(3, back.Squads.PlacedSquads.Count);
        Assert.Equal(3, back.Squads.PlacedSquads[0].TileIndex);
    }
}
