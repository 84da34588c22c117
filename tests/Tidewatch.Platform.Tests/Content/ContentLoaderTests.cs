/*
 * Checks that JSON content is read strictly and that a fault surfaces as a ContentException naming
 * the file, the JSON path and the problem. Sample is the content under test: it is filled through
 * a serializer context, then its Validate reports range faults into a ContentErrors. The tests
 * parse inline UTF-8 bytes, and only the missing-file test goes through Load.
 */
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Tidewatch.Platform.Tests.ContentFiles;

public sealed class Sample : IValidatedContent
{
    public int Price { get; set; }
    public List<int> Tiers { get; set; } = new();

    /// <summary>
    /// Faults go into errors instead of being thrown, so one pass can gather several. The path is
    /// this object's place in the file, "$" at the root.
    /// </summary>
    public void Validate(ContentErrors errors, string path)
    {
        // A file that leaves price out fails here too, as the int stays 0.
        errors.Check(Price > 0, $"{path}.price", "must be above 0");
        for (var i = 0; i < Tiers.Count; i++) errors.Check(Tiers[i] >= 0, $"{path}.tiers[{i}]", "must not be negative");
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(Sample))]
internal sealed partial class SampleJson : JsonSerializerContext;

// A context whose own attributes would skip unknown fields and refuse comments: the loader's options win.
[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(Sample))]
internal sealed partial class LaxSampleJson : JsonSerializerContext;

public class ContentLoaderTests
{
    [Fact]
    public void Every_context_is_read_with_the_loaders_one_set_of_options()
    {
        // System.Text.Json refuses comments and trailing commas unless its options allow them, and
        // the lower-case names reach Price and Tiers though this context sets no naming policy.
        var ok = ContentLoader.Parse("lax.json", "// the price in coins\n{\"price\": 7, /* tiers */ \"tiers\": [1, 2,],}"u8, LaxSampleJson.Default.Sample);
        Assert.Equal(7, ok.Price);
        Assert.Equal([1, 2], ok.Tiers);
        var e = Assert.Throws<ContentException>(() => ContentLoader.Parse("lax.json", "{\"price\": 7, \"prise\": 8}"u8, LaxSampleJson.Default.Sample));
        Assert.Equal("$.prise", e.JsonPath);
        Assert.Contains("unknown field 'prise'", e.Problem);
    }

    [Fact]
    public void Every_problem_of_a_file_is_kept_one_line_each()
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.Parse("units.json", "{\"price\": 0, \"tiers\": [-1, 2, -3]}"u8, SampleJson.Default.Sample));
        // The order is that of the checks in Validate: price first, then tiers by index. The 2 at
        // index 1 passes.
        Assert.Equal(["units.json: $.price: must be above 0", "units.json: $.tiers[0]: must not be negative", "units.json: $.tiers[2]: must not be negative"],
            e.Problems.Select(p => p.ToString()));
    }

    /// <summary>
    /// Rows hold the JSON, the start of the expected path and a piece of the message. Where both
    /// price and a tier are bad, the path is that of price, the first fault found.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "{\"price\": \"ten\"}", "$.price", "could not be converted" },
        { "{\"price\": 5, \"colour\": 1}", "$", "colour" },
        { "{\"price\": 0, \"tiers\": [1, -2]}", "$.price", "must be above 0" },
        { "{\"price\": 3, \"tiers\": [1, -2]}", "$.tiers[1]", "must not be negative" },
        { "{\"price\": 3", "$", "line 1" },
        { "null", "$", "null" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void EveryProblemNamesTheFileThePathAndTheFault(string json, string path, string fragment)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.Parse("units.json", System.Text.Encoding.UTF8.GetBytes(json), SampleJson.Default.Sample));
        Assert.Equal("units.json", e.File);
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith("units.json: ", e.Message);
    }

    [Fact]
    public void AMissingFileIsReportedNotThrownAsIoError()
    {
        // Assert.Throws wants this exact type, so a DirectoryNotFoundException coming through
        // would fail the test.
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load("/nonexistent-dir", "levels/level1.json", SampleJson.Default.Sample));
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void GoodContentLoads()
    {
        var s = ContentLoader.Parse("ok.json", "{\"price\": 10, \"tiers\": [1, 2]}"u8, SampleJson.Default.Sample);
        Assert.Equal(10, s.Price);
    }
}
