/*
 * Checks how the kinds of a content file build on one another through their "base" field. Read
 * sends JSON through ContentLoader.ParseWithBases into Kinds, a small content type made for these
 * tests. The tests then compare the merged kinds, or catch the ContentException and look for a
 * problem with the right path and wording. The last test also calls ContentBases.Resolve directly,
 * to see which byte array comes back.
 */
using System.Text;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Tidewatch.Platform.Tests.ContentFiles;

public sealed class Kinds : IValidatedContent
{
    public Dictionary<string, Sample> Kind { get; set; } = new();
    public int Other { get; set; }

    public void Validate(ContentErrors errors, string path)
    {
        // Sees kinds already filled from their bases: when a has price 0 and b only names a as its
        // base, the fault is reported at $.kind.b.price too.
        foreach (var (name, kind) in Kind) kind.Validate(errors, $"{path}.kind.{name}");
    }
}

[JsonSerializable(typeof(Kinds))]
internal sealed partial class KindsJson : JsonSerializerContext;

public class ContentBasesTests
{
    private static Kinds Read(string json) =>
        ContentLoader.ParseWithBases("kinds.json", Encoding.UTF8.GetBytes(json), KindsJson.Default.Kinds, "kind");

    [Fact]
    public void A_kind_takes_every_field_of_its_bases_it_does_not_write_and_a_written_field_replaces_the_whole_value()
    {
        // c stands before its base b, and b builds on a, so the order in the file must not matter
        // and a chain must be followed to its end: c writes price 9 and gets tiers [7] from b,
        // which gives "9 7".
        var k = Read("""
        { "other": 3, "kind": {
            "c": { "base": "b", "price": 9 },
            "a": { "price": 1, "tiers": [1, 2, 3] },
            "b": { "base": "a", "tiers": [7] },
            "d": { "base": "a" } } }
        """);
        Assert.Equal(["c", "a", "b", "d"], k.Kind.Keys); // the file's order stays: it is the order players see
        Assert.Equal("9 7|1 1,2,3|1 7|1 1,2,3", string.Join("|", k.Kind.Values.Select(s => $"{s.Price} {string.Join(",", s.Tiers)}")));
        Assert.Equal(3, k.Other);
    }

    [Theory]
    [InlineData("""{ "kind": { "a": { "price": 1 }, "b": { "base": "z" } } }""", "$.kind.b.base", "'z' is not a kind of this file; there are: a, b")]
    [InlineData("""{ "kind": { "a": { "base": "b", "price": 1 }, "b": { "base": "a" } } }""", "$.kind.b.base", "the bases go round in a circle: a → b → a")]
    [InlineData("""{ "kind": { "a": { "base": "a", "price": 1 } } }""", "$.kind.a.base", "cannot build on itself")]
    [InlineData("""{ "kind": { "a": { "price": 1 }, "b": { "base": 2 } } }""", "$.kind.b.base", "must be the name of another kind")]
    // a fault of the full kind is still named at its path, without a line number of the text written out in full
    [InlineData("""{ "kind": { "a": { "price": 1 }, "b": { "base": "a", "prise": 2 } } }""", "$.kind.b.prise", "unknown field 'prise' (a misspelt name is never ignored)")]
    [InlineData("""{ "kind": { "a": { "price": 0 }, "b": { "base": "a" } } }""", "$.kind.b.price", "must be above 0")]
    public void A_base_that_is_no_kind_a_circle_and_the_faults_of_full_kinds_are_named_at_their_path(string json, string path, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Read(json));
        // One matching problem is enough here, since the faulty price of a base can be reported
        // for the base as well.
        Assert.Contains(e.Problems, p => p.File == "kinds.json" && p.JsonPath == path && p.Problem.Contains(problem, StringComparison.Ordinal) && !p.Problem.Contains("line", StringComparison.Ordinal));
        if (problem.Contains("circle", StringComparison.Ordinal)) Assert.Single(e.Problems); // once, not once per kind on it
    }

    [Fact]
    public void A_file_without_bases_is_read_as_it_is_and_keeps_its_line_numbers()
    {
        var bytes = Encoding.UTF8.GetBytes("{\n \"kind\": {\n  \"a\": { \"price\": 1, \"prise\": 2 } } }");
        Assert.Same(bytes, ContentBases.Resolve("kinds.json", bytes, "kind"));
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseWithBases("kinds.json", bytes, KindsJson.Default.Kinds, "kind"));
        Assert.Contains("(line 3)", e.Problem, StringComparison.Ordinal);
        // JSON that breaks off is also handed back untouched, without an exception from Resolve.
        var broken = Encoding.UTF8.GetBytes("{ \"kind\": ");
        Assert.Same(broken, ContentBases.Resolve("kinds.json", broken, "kind"));
    }
}
