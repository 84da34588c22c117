/*
 * Pins down the binary layout of a save, so that files already on players' disks stay readable.
 * One test writes and reads a record with SaveFileFormat; another decodes the same bytes with the
 * standard NRBF reader and checks names, order and values; the last ties the class names held as
 * text to the real types. The record builder and the comparison here are also used by the other
 * save tests.
 */
using System.Formats.Nrbf;
using Save;
using Squads;

namespace Tidewatch.Game.Tests.Save;

public class SaveFileFormatTests
{
    /// <summary>
    /// Builds a new record on each call, so a test may change its copy. Other tests rely on its
    /// numbers, such as level 14, three squads and a first tile of 3, so a change here must be
    /// carried over to them. Tile 255 is the largest value a byte can hold.
    /// </summary>
    internal static SaveLoadData RecordWithSquads()
    {
        var d = new SaveLoadData();
        d.Progress.Level.Value = 14;
        d.Progress.Wave.Value = 3;
        d.Progress.Coins.Value = 1234;
        d.Settings.SoundEnabled.Value = false;
        d.Squads.SquadsBought.Value = 9;
        d.Squads.PlacedSquads.Add(new SquadData(3, SquadType.Archer, 2, 3));
        d.Squads.PlacedSquads.Add(new SquadData(7, SquadType.Catapult, 0, 1));
        d.Squads.PlacedSquads.Add(new SquadData(255, SquadType.Sniper, 5, 4));
        d.Tutorial.FPPassed.Value = true;
        return d;
    }

    /// <summary>
    /// Compares field by field, so a field added to the save needs a line here or its loss will go
    /// unnoticed.
    /// </summary>
    internal static void AssertSame(SaveLoadData expected, SaveLoadData actual)
    {
        Assert.Equal(expected.Progress.Level.Value, actual.Progress.Level.Value);
        Assert.Equal(expected.Progress.Wave.Value, actual.Progress.Wave.Value);
        Assert.Equal(expected.Progress.Coins.Value, actual.Progress.Coins.Value);
        Assert.Equal(expected.Settings.SoundEnabled.Value, actual.Settings.SoundEnabled.Value);
        Assert.Equal(expected.Settings.VibrationEnabled.Value, actual.Settings.VibrationEnabled.Value);
        Assert.Equal(expected.Squads.SquadsBought.Value, actual.Squads.SquadsBought.Value);
        Assert.Equal(expected.Tutorial.FPPassed.Value, actual.Tutorial.FPPassed.Value);
        Assert.Equal(expected.Tutorial.SPPassed.Value, actual.Tutorial.SPPassed.Value);
        // Squads are turned into tuples, which compare by value, and the two lists must also agree
        // in order and length.
        Assert.Equal(
            expected.Squads.PlacedSquads.Select(s => (s.TileIndex, s.SquadType, s.Tier, s.UnitsCount)),
            actual.Squads.PlacedSquads.Select(s => (s.TileIndex, s.SquadType, s.Tier, s.UnitsCount)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_round_trips_through_the_file_format(bool withSquads)
    {
        // The plain record covers an empty squad list and default values; the other covers a
        // filled list and changed ones.
        var record = withSquads ? RecordWithSquads() : new SaveLoadData();
        var back = SaveFileFormat.Read(SaveFileFormat.Write(SaveSnapshot.Take(record)));
        AssertSame(record, back);
    }

    [Fact]
    public void The_standard_reader_sees_the_class_and_member_names_of_the_saved_graph()
    {
        var bytes = SaveFileFormat.Write(SaveSnapshot.Take(RecordWithSquads()));
        // Decoding with the library's reader keeps the check independent of SaveFileFormat.Read,
        // which could share a mistake with Write and still round-trip.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        Assert.Equal("Save.SaveLoadData", root.TypeName.FullName);
        Assert.Equal("Tidewatch.Game", root.TypeName.AssemblyName!.Name);
        // The comparison includes order, so moving a member in the written class fails here as
        // much as renaming it.
        Assert.Equal(["Progress", "Settings", "Squads", "Tutorial"], root.MemberNames);

        var progress = root.GetClassRecord("Progress")!;
        Assert.Equal("Save.ProgressData", progress.TypeName.FullName);
        Assert.Equal(["Level", "Wave", "Coins"], progress.MemberNames);
        var level = progress.GetClassRecord("Level")!;
        // A stored number is a generic wrapper object with one member, so the definition and its
        // type argument are checked apart.
        Assert.Equal("Save.StoredValue`1", level.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("System.Int32", level.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(["value"], level.MemberNames);
        Assert.Equal(14, level.GetInt32("value"));

        var settings = root.GetClassRecord("Settings")!;
        Assert.Equal(["SoundEnabled", "VibrationEnabled"], settings.MemberNames);
        Assert.False(settings.GetClassRecord("SoundEnabled")!.GetBoolean("value"));

        var squads = root.GetClassRecord("Squads")!;
        Assert.Equal("Save.SquadsData", squads.TypeName.FullName);
        Assert.Equal(["SquadsBought", "PlacedSquads"], squads.MemberNames);
        var list = squads.GetClassRecord("PlacedSquads")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("Squads.SquadData", list.TypeName.GetGenericArguments()[0].FullName);
        // The list is stored as List's own private fields. The count comes from _size, because the
        // _items array may be longer than the number of squads in it.
        Assert.Equal(3, list.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        var first = (ClassRecord)items[0]!;
        Assert.Equal("Squads.SquadData", first.TypeName.FullName);
        Assert.Equal(["tileIndex", "squadType", "tier", "unitsCount"], first.MemberNames);
        Assert.Equal((byte)3, first.GetByte("tileIndex"));
        // The enum is stored as a plain byte, so renumbering SquadType would change what existing
        // files mean.
        Assert.Equal((byte)SquadType.Archer, first.GetByte("squadType"));

        var tutorial = root.GetClassRecord("Tutorial")!;
        Assert.Equal("Save.TutorialData", tutorial.TypeName.FullName);
        Assert.Equal(["FPPassed", "SPPassed"], tutorial.MemberNames);
    }

    /// <summary>
    /// The format holds these names as text, so renaming a type or moving its namespace would not
    /// change the file by itself. This test fails at that point and brings the mismatch to light.
    /// </summary>
    [Fact]
    public void The_class_names_in_the_file_are_the_names_of_the_game_types()
    {
        Assert.Equal(SaveFileFormat.SaveLoadDataClass, typeof(SaveLoadData).FullName);
        Assert.Equal(SaveFileFormat.ProgressDataClass, typeof(ProgressData).FullName);
        Assert.Equal(SaveFileFormat.SettingsDataClass, typeof(SettingsData).FullName);
        Assert.Equal(SaveFileFormat.SquadsDataClass, typeof(SquadsData).FullName);
        Assert.Equal(SaveFileFormat.TutorialDataClass, typeof(TutorialData).FullName);
        Assert.Equal(SaveFileFormat.SquadDataClass, typeof(SquadData).FullName);
        // The stored name carries its type argument in brackets while the open generic type has
        // none, so only the part before the first bracket is compared.
        Assert.Equal(typeof(StoredValue<>).FullName, SaveFileFormat.StoredIntClass.Split('[')[0]);
    }
}
