/*
 * Checks the direction in which the game's folders depend on each other, read from the built
 * assembly and not from source text. FolderGraph.Read supplies the folder of each type and the
 * uses between types, and LayerOrder.Problems turns them into one line per breach of
 * GameFolderOrder. The same table is compared with the one in the architecture document, so a
 * change to either must be made in both. The remaining tests run the checker on a small fixture in
 * this test assembly and try single folders, to show that the checker itself finds what it should.
 */
using System.Text.RegularExpressions;
using Tidewatch.Game.Tests.Architecture.Fixture;

namespace Tidewatch.Game.Tests.Architecture;

/// <summary>The game's folders depend one way; docs/architecture/layers.md mirrors the table.</summary>
public class LayeringTests
{
    /// <summary>
    /// The game's folders, bottom layer first. A folder may use its own layer and the layers below; folders in one
    /// row are peers. A new folder needs a place here (and in the folder map of docs/architecture/layers.md).
    /// </summary>
    internal static readonly string[][] GameFolderOrder =
    [
        ["toolkit"],
        ["save"],
        ["analytics"],
        ["game"],
        ["units", "board", "squads", "enemies", "bases"],
        ["presentation"],
        ["game/scene", "spells"],
        ["ui"],
        ["tutorial"],
        ["game/builders"],
        ["devtools"],
    ];

    [Fact]
    public void TheGamesFoldersUseOnlyTheirOwnLayerAndTheLayersBelow()
    {
        var graph = FolderGraph.Read(typeof(GameFlow.GameC).Assembly.Location, "src/Tidewatch.Game/");
        // A graph with no types would have no problems and pass, so the test first makes sure that
        // types really were mapped to folders.
        Assert.True(graph.TypeFolders.Count > 100, $"only {graph.TypeFolders.Count} types were mapped to folders: is the debug information there?");
        var problems = new LayerOrder(GameFolderOrder).Problems(graph);
        // Puts a heading before the problems, so a failure lists all of them at once and says
        // where the table is.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Prepend($"{problems.Count} problems with the folder order (the table is LayeringTests.GameFolderOrder, mirrored in docs/architecture/layers.md):")));
    }

    [Fact]
    public void TheArchitectureMapShowsTheSameFolderOrder()
    {
        var file = Path.Combine(Path.GetDirectoryName(TestContent.Directory)!, "docs", "architecture", "layers.md");
        var lines = File.ReadAllLines(file);
        var start = Array.FindIndex(lines, l => l.StartsWith("| row | folders |", StringComparison.Ordinal));
        Assert.True(start >= 0, $"{file} has no folder order table (a table headed | row | folders | ...)");
        // Skips the heading and the separator row under it, then reads up to the first line that
        // is not a table row. A row starts with a bar, so splitting it leaves an empty piece at 0,
        // the row number at 1 and the folders at 2. The cell "`units`, `board`" becomes "units
        // board".
        var rows = lines.Skip(start + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => string.Join(" ", Regex.Matches(l.Split('|')[2], "`([^`]+)`").Select(m => m.Groups[1].Value)));
        // Compares the rows in order and the folders within a row in order, so even peers must be
        // listed alike in both places.
        Assert.Equal(GameFolderOrder.Select(r => string.Join(" ", r)), rows);
    }

    /// <summary>Each way one type can use another in compiled code, from the fixture's low folder into its high one.</summary>
    [Theory]
    [InlineData(nameof(LowByBaseType), nameof(HighBase))]
    [InlineData(nameof(LowByInterface), nameof(IHigh))]
    [InlineData(nameof(LowByField), nameof(HighValue))]
    [InlineData(nameof(LowByProperty), nameof(HighValue))]
    [InlineData(nameof(LowBySignature), nameof(HighValue))]
    [InlineData(nameof(LowByLocal), nameof(HighValue))]
    [InlineData(nameof(LowByStaticCall), nameof(HighStatics))]
    [InlineData(nameof(LowByGenericArgument), nameof(HighValue))]
    [InlineData(nameof(LowByLambda), nameof(HighStatics))]
    [InlineData(nameof(LowByIterator), nameof(HighStatics))]
    [InlineData(nameof(LowByAttribute), nameof(HighMarkAttribute))]
    [InlineData(nameof(LowByTypeOf), nameof(HighValue))]
    [InlineData(nameof(LowByConstraint), nameof(IHigh))]
    [InlineData(nameof(LowByEvent), nameof(HighHandler))]
    [InlineData(nameof(LowByNestedType), nameof(HighValue))]
    public void EveryKindOfUseAgainstTheOrderIsNamedWithBothTypesAndFolders(string lowType, string highType)
    {
        var problems = FixtureProblems();
        // Problems gives full type names while nameof gives only the last part, so the namespace
        // is put in front.
        var from = typeof(LowByBaseType).Namespace + "." + lowType;
        var to = typeof(LowByBaseType).Namespace + "." + highType;
        // Looks for the entire line as one element of the list, so the wording in
        // LayerOrder.Problems and this text must change together.
        Assert.Contains($"{from} (low/) uses {to} (high/), but low/ sits below high/", problems);
    }

    [Fact]
    public void UsesDownwardsWithinALayerAndInsideAFolderPassAndAnUnplacedFolderFails()
    {
        var problems = FixtureProblems();
        // A problem line starts with the type at fault, so this asks whether that type is blamed.
        // The space after the name keeps PeerUsesLow from also matching PeerUsesLowHolder.
        Assert.DoesNotContain(problems, p => p.StartsWith(typeof(HighUsesLow).FullName + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.StartsWith(typeof(PeerUsesLow).FullName + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.StartsWith(typeof(PeerUsesLowHolder).FullName + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.StartsWith(typeof(HighSub).FullName + " ", StringComparison.Ordinal));
        // Lines about a use contain "uses", so a line with high/sub/ but without that word would
        // say the subfolder has no place. It must inherit the place of high.
        Assert.DoesNotContain(problems, p => p.Contains("high/sub/", StringComparison.Ordinal) && !p.Contains("uses", StringComparison.Ordinal));
        Assert.Contains($"{typeof(Loose).FullName} is in loose/, which has no place in the folder order", problems);
    }

    [Theory]
    [InlineData("board", "board", 4)]
    [InlineData("board/visualizers", "board", 4)]
    [InlineData("game", "game", 3)]
    [InlineData("game/scene", "game/scene", 6)]
    [InlineData("game/builders/levels", "game/builders", 9)]
    [InlineData("gameplay", null, -1)]
    [InlineData("", null, -1)]
    public void AFolderBelongsToTheLongestEntryThatIsItOrAParent(string folder, string? entry, int layer)
    {
        // For "game/scene" both "game" in layer 3 and "game/scene" in layer 6 match, and the
        // longer entry wins. "gameplay" matches nothing, because a parent must be followed by a
        // slash. The layer of -1 is not looked at when no entry is expected.
        var place = new LayerOrder(GameFolderOrder).Place(folder);
        if (entry == null) Assert.Null(place);
        else Assert.Equal((entry, layer), place);
    }

    private static List<string> FixtureProblems()
    {
        var graph = FolderGraph.Read(typeof(LayeringTests).Assembly.Location, "tests/Tidewatch.Game.Tests/Architecture/Fixture/");
        // low and peer share the bottom row and may use each other. high/sub has no entry of its
        // own and loose is covered by none, which the test of allowed uses relies on.
        string[][] order = [["low", "peer"], ["high"]];
        return new LayerOrder(order).Problems(graph);
    }
}
