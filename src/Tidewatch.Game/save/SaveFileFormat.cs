/*
 * Converts the saved record to and from the bytes of the save file. Write lays out a fixed object
 * graph through NrbfWriter, numbering each object by hand, and the order of its calls is the order
 * of the bytes, so members, references and values must stay in step. Read decodes the bytes with
 * NrbfDecoder and hands the root to Map, which fetches each part through Member and Expect; these
 * check presence and class name before a value is copied. Failures in decoding or mapping reach
 * the caller as InvalidSaveFileException. The class-name constants serve both directions, so a
 * change to one affects writing and reading together.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Squads;

namespace Save;

/// <summary>The save file is not a saved record of this game; the message says why.</summary>
public sealed class InvalidSaveFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The layout of <c>data.sld</c>: the saved record as a stream of the published binary object-graph format.
///
/// The class records carry the library name <see cref="LibraryName"/> (fixed, so that a new build of the game
/// writes the same file) and these classes and members:
/// <c>Save.SaveLoadData</c> (Progress, Settings, Squads, Tutorial; the four value records written in place),
/// <c>Save.ProgressData</c> (Level, Wave, Coins), <c>Save.SettingsData</c> (SoundEnabled, VibrationEnabled),
/// <c>Save.SquadsData</c> (SquadsBought, PlacedSquads), <c>Save.TutorialData</c> (FPPassed, SPPassed),
/// <c>Save.StoredValue`1</c> of Int32 or Boolean (value), the platform list of <c>Squads.SquadData</c>
/// (_items, _size, _version) and <c>Squads.SquadData</c> (tileIndex, squadType, tier, unitsCount, bytes).
///
/// Reading never lets the file decide what gets made: the safe decoder turns the bytes into plain records, and
/// this reader looks up the classes and members it knows by name and copies their values into a fresh record.
/// </summary>
public static class SaveFileFormat
{
    /// <summary>
    /// Written into each file as library 2 and inside the list's type name. Reading compares class
    /// names without their library, so a file carrying another version here still matches.
    /// </summary>
    public const string LibraryName = "Tidewatch.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// These names are stored in the file and compared by Expect. They are plain strings, so
    /// renaming the C# class does not alter them, while changing a string makes Read refuse files
    /// written with the old one.
    /// </summary>
    public const string SaveLoadDataClass = "Save.SaveLoadData";
    public const string ProgressDataClass = "Save.ProgressData";
    public const string SettingsDataClass = "Save.SettingsData";
    public const string SquadsDataClass = "Save.SquadsData";
    public const string TutorialDataClass = "Save.TutorialData";
    /// <summary>
    /// The type argument carries its own library in double brackets. The text must stay parseable,
    /// because Expect passes it to TypeName.Parse.
    /// </summary>
    public const string StoredIntClass = "Save.StoredValue`1[[System.Int32, " + CoreLibrary + "]]";
    public const string StoredBoolClass = "Save.StoredValue`1[[System.Boolean, " + CoreLibrary + "]]";
    public const string SquadDataClass = "Squads.SquadData";
    public const string SquadListClass = "System.Collections.Generic.List`1[[Squads.SquadData, " + LibraryName + "]]";

    /// <summary>
    /// The header names this id as the root, so the first class record must carry it. Objects and
    /// the library draw on the same run of numbers: 1 and 2 here, 3 to 16 for the fixed part of the
    /// graph, and 17 upwards for squads.
    /// </summary>
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>The file's bytes for one snapshot of the record.</summary>
    public static byte[] Write(SaveSnapshot s)
    {
        // The capacity is only a starting estimate that saves regrowth, for example 672 bytes for
        // 10 squads; the stream grows if the graph needs more.
        using var stream = new MemoryStream(512 + s.SquadCount * 16);
        using (var w = new NrbfWriter(stream))
        {
            w.Header(RootId);
            w.Library(LibraryId, LibraryName);
            // Four members are declared, so four values must follow in this order: the class
            // records 3, 7, 10 and 13, each followed at once by its own members.
            w.Class(RootId, SaveLoadDataClass,
            [
                NrbfMember.OfClass("Progress", ProgressDataClass, LibraryId),
                NrbfMember.OfClass("Settings", SettingsDataClass, LibraryId),
                NrbfMember.OfClass("Squads", SquadsDataClass, LibraryId),
                NrbfMember.OfClass("Tutorial", TutorialDataClass, LibraryId),
            ], LibraryId);

            // The value records sit in place inside the root; their cells are referenced and follow it.
            w.Class(3, ProgressDataClass,
            [
                NrbfMember.OfClass("Level", StoredIntClass, LibraryId),
                NrbfMember.OfClass("Wave", StoredIntClass, LibraryId),
                NrbfMember.OfClass("Coins", StoredIntClass, LibraryId),
            ], LibraryId);
            // Ids 4, 5 and 6 stand for Level, Wave and Coins by position. They point forward to
            // cells written further down, so an id changed here must change there too.
            w.Reference(4);
            w.Reference(5);
            w.Reference(6);
            w.Class(7, SettingsDataClass,
            [
                NrbfMember.OfClass("SoundEnabled", StoredBoolClass, LibraryId),
                NrbfMember.OfClass("VibrationEnabled", StoredBoolClass, LibraryId),
            ], LibraryId);
            w.Reference(8);
            w.Reference(9);
            w.Class(10, SquadsDataClass,
            [
                NrbfMember.OfClass("SquadsBought", StoredIntClass, LibraryId),
                NrbfMember.OfSystemClass("PlacedSquads", SquadListClass),
            ], LibraryId);
            w.Reference(11);
            w.Reference(12);
            w.Class(13, TutorialDataClass,
            [
                NrbfMember.OfClass("FPPassed", StoredBoolClass, LibraryId),
                NrbfMember.OfClass("SPPassed", StoredBoolClass, LibraryId),
            ], LibraryId);
            w.Reference(14);
            w.Reference(15);

            // The first integer cell spells out the member name and type; cells 5, 6 and 11 reuse
            // that description by naming id 4, so this record has to come before them. Cell 8 does
            // the same for the boolean cells 9, 14 and 15.
            w.Class(4, StoredIntClass, [NrbfMember.Of("value", NrbfPrimitive.Int32)], LibraryId);
            w.Value(s.Level);
            w.ClassReusing(5, 4);
            w.Value(s.Wave);
            w.ClassReusing(6, 4);
            w.Value(s.Coins);
            w.Class(8, StoredBoolClass, [NrbfMember.Of("value", NrbfPrimitive.Boolean)], LibraryId);
            w.Value(s.SoundEnabled);
            w.ClassReusing(9, 8);
            w.Value(s.VibrationEnabled);
            w.ClassReusing(11, 4);
            w.Value(s.SquadsBought);
            // The list is a platform class, so its record has no library id of its own, although
            // its _items member still names the game's library for the element type.
            w.SystemClass(12, SquadListClass,
            [
                NrbfMember.OfClass("_items", SquadDataClass + "[]", LibraryId),
                NrbfMember.Of("_size", NrbfPrimitive.Int32),
                NrbfMember.Of("_version", NrbfPrimitive.Int32),
            ]);
            w.Reference(16);
            // The size equals the length of array 16 below, so the list is written without spare
            // slots. Map refuses a size larger than the array.
            w.Value(s.SquadCount);
            w.Value(0);
            w.ClassReusing(14, 8);
            w.Value(s.FPPassed);
            w.ClassReusing(15, 8);
            w.Value(s.SPPassed);

            var count = s.SquadCount;
            const int firstSquadId = 17;
            w.ClassArray(16, count, SquadDataClass, LibraryId);
            // The array holds only references, and the squads follow in the same order: three
            // squads get ids 17, 18 and 19. With no squads the array has length 0 and nothing
            // follows it but the end record.
            for (var i = 0; i < count; i++) w.Reference(firstSquadId + i);
            var bytes = s.Squads.Span;
            for (var i = 0; i < count; i++)
            {
                // Only the first squad describes the four members; later ones point back to id 17,
                // so the description exists exactly when there is a squad to use it.
                if (i == 0)
                {
                    w.Class(firstSquadId, SquadDataClass,
                    [
                        NrbfMember.Of("tileIndex", NrbfPrimitive.Byte),
                        NrbfMember.Of("squadType", NrbfPrimitive.Byte),
                        NrbfMember.Of("tier", NrbfPrimitive.Byte),
                        NrbfMember.Of("unitsCount", NrbfPrimitive.Byte),
                    ], LibraryId);
                }
                else
                {
                    w.ClassReusing(firstSquadId + i, firstSquadId);
                }
                // The snapshot packs each squad as four bytes in the member order declared above,
                // so squad 2 takes bytes 8 to 11. The span must hold at least four bytes for each
                // counted squad, or the index throws.
                for (var b = 0; b < 4; b++) w.Value(bytes[i * 4 + b]);
            }
            w.End();
        }
        // The inner using has ended by now, so the writer is flushed and disposed; it leaves the
        // stream open for this copy.
        return stream.ToArray();
    }

    /// <summary>
    /// Reads a record from the file's bytes; throws <see cref="InvalidSaveFileException"/> for anything else. The
    /// values are as stored: a level or wave below 1 is the caller's to mend (<see cref="SavedProgress.Mend"/>).
    /// </summary>
    public static SaveLoadData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new InvalidSaveFileException("the file is empty");
        SerializationRecord root;
        try
        {
            // The decoder works on a stream, which a span cannot back directly, hence the copy.
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(stream)) throw new InvalidSaveFileException("the file does not start with an object-graph header");
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (InvalidSaveFileException)
        {
            // Passes the header message on unchanged; the general catch below would otherwise wrap
            // it in a second, vaguer one.
            throw;
        }
        catch (Exception e)
        {
            // Decoder errors of other types are folded into the one exception type that
            // BinaryFileStrategy.Load catches around this call, with the cause kept as the inner
            // exception.
            throw new InvalidSaveFileException($"the object graph cannot be read ({e.Message})", e);
        }
        try
        {
            return Map(root);
        }
        catch (InvalidSaveFileException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Covers what the typed getters throw in Map, such as a value member that is absent or
            // of another type.
            throw new InvalidSaveFileException($"the saved record is incomplete ({e.Message})", e);
        }
    }

    /// <summary>
    /// Copies a decoded graph into a fresh record. A failure anywhere abandons the whole record, so
    /// a caller never gets one that is half from the file and half defaults.
    /// </summary>
    private static SaveLoadData Map(SerializationRecord root)
    {
        var data = Expect(root, SaveLoadDataClass, "the root object");
        var progress = Member(data, "Progress", ProgressDataClass);
        var settings = Member(data, "Settings", SettingsDataClass);
        var squads = Member(data, "Squads", SquadsDataClass);
        var tutorial = Member(data, "Tutorial", TutorialDataClass);

        var d = new SaveLoadData();
        d.Progress.Level = new StoredValue<int>(IntCell(progress, "Level"));
        d.Progress.Wave = new StoredValue<int>(IntCell(progress, "Wave"));
        d.Progress.Coins = new StoredValue<int>(IntCell(progress, "Coins"));
        d.Settings.SoundEnabled = new StoredValue<bool>(BoolCell(settings, "SoundEnabled"));
        d.Settings.VibrationEnabled = new StoredValue<bool>(BoolCell(settings, "VibrationEnabled"));
        d.Squads.SquadsBought = new StoredValue<int>(IntCell(squads, "SquadsBought"));
        var list = Member(squads, "PlacedSquads", SquadListClass);
        // The size, not the array length, says how many squads count. At 0 the array is not looked
        // at, and a negative size is refused.
        var size = list.GetInt32("_size");
        if (size > 0)
        {
            // A null _items, or an array of primitives, fails this cast and gets its own message.
            var items = list.GetArrayRecord("_items") as SZArrayRecord<SerializationRecord>
                ?? throw new InvalidSaveFileException("the squad list holds no array of squads");
            // A list may keep spare slots after its last element, so nulls are let through here:
            // size 3 with an array of 4 reads three squads and ignores the fourth slot. A null
            // among the first three is refused by Expect.
            var elements = items.GetArray(allowNulls: true);
            // Checked before the loop so that an overstated size is reported with both numbers and
            // does not run past the array.
            if (size > elements.Length) throw new InvalidSaveFileException($"the squad list claims {size} squads but holds {elements.Length}");
            for (var i = 0; i < size; i++)
            {
                var e = Expect(elements[i], SquadDataClass, $"squad {i}");
                d.Squads.PlacedSquads.Add(new SquadData
                {
                    tileIndex = e.GetByte("tileIndex"),
                    squadType = e.GetByte("squadType"),
                    tier = e.GetByte("tier"),
                    unitsCount = e.GetByte("unitsCount"),
                });
            }
        }
        else if (size < 0)
        {
            throw new InvalidSaveFileException($"the squad list has a size of {size}");
        }
        d.Tutorial.FPPassed = new StoredValue<bool>(BoolCell(tutorial, "FPPassed"));
        d.Tutorial.SPPassed = new StoredValue<bool>(BoolCell(tutorial, "SPPassed"));
        return d;
    }

    /// <summary>
    /// Each number sits in a small object of its own, so reading takes two steps: fetch the cell
    /// and check its class, then take its value. A boolean cell in an integer's place is refused at
    /// the first step.
    /// </summary>
    private static int IntCell(ClassRecord owner, string name) => Member(owner, name, StoredIntClass).GetInt32("value");

    private static bool BoolCell(ClassRecord owner, string name) => Member(owner, name, StoredBoolClass).GetBoolean("value");

    /// <summary>
    /// Tests for the member first, so an absent member and one that holds null give different
    /// messages. The path passed on as the last argument, such as ProgressData.Level, tells which
    /// part of the file is wrong.
    /// </summary>
    private static ClassRecord Member(ClassRecord owner, string name, string className)
    {
        if (!owner.HasMember(name)) throw new InvalidSaveFileException($"{ShortName(owner.TypeName)} has no member {name}");
        return Expect(owner.GetSerializationRecord(name), className, $"{ShortName(owner.TypeName)}.{name}");
    }

    /// <summary>
    /// Returns the record as a class record of the wanted class or throws; null, arrays and other
    /// record kinds fail the first test, a differing class name the second.
    /// </summary>
    private static ClassRecord Expect(SerializationRecord? record, string className, string what)
    {
        if (record is not ClassRecord c) throw new InvalidSaveFileException($"{what} is {(record == null ? "missing" : record.RecordType.ToString())}, not {className}");
        if (!SameClass(c.TypeName, TypeName.Parse(className))) throw new InvalidSaveFileException($"{what} is a {c.TypeName.FullName}, not a {className}");
        return c;
    }

    /// <summary>Same class and, for generic classes, the same type arguments; library versions do not matter.</summary>
    private static bool SameClass(TypeName actual, TypeName expected)
    {
        if (actual.IsArray || expected.IsArray)
        {
            return actual.IsArray && expected.IsArray && SameClass(actual.GetElementType(), expected.GetElementType());
        }
        if (actual.IsConstructedGenericType != expected.IsConstructedGenericType) return false;
        if (!actual.IsConstructedGenericType) return actual.FullName == expected.FullName;
        // The full name of a constructed generic type includes the libraries of its arguments, so
        // the definition and the arguments are compared apart. StoredValue`1 of System.Int32
        // therefore matches whichever library the file names for Int32, but not StoredValue`1 of
        // System.Boolean.
        if (actual.GetGenericTypeDefinition().FullName != expected.GetGenericTypeDefinition().FullName) return false;
        var a = actual.GetGenericArguments();
        var b = expected.GetGenericArguments();
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!SameClass(a[i], b[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives the name without namespace or type arguments, for error messages only; matching goes
    /// by full names in SameClass.
    /// </summary>
    private static string ShortName(TypeName t) => t.IsConstructedGenericType ? t.GetGenericTypeDefinition().Name : t.Name;
}
