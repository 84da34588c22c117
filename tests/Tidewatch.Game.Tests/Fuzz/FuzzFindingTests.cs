using Tidewatch.Fuzz;

namespace Tidewatch.Game.Tests.Fuzz;

/// <summary>
/// Every input the fuzzer found a fault with, replayed through its target: each file under findings/TARGET is
/// named NAME.OUTCOME, the allowed outcome the reader now gives it. Also the seeds of every target, which must
/// give an allowed outcome too (a target that trips over its own seeds finds nothing).
/// </summary>
public class FuzzFindingTests
{
    private static readonly string Findings = Path.Combine(AppContext.BaseDirectory, "Fuzz", "findings");

    public static TheoryData<string, string> Fixtures()
    {
        var data = new TheoryData<string, string>();
        foreach (var dir in Directory.GetDirectories(Findings).Order(StringComparer.Ordinal))
        {
            foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(dir), Path.GetFileName(f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_found_input_now_gives_its_allowed_outcome(string target, string file)
    {
        var expected = Enum.Parse<FuzzOutcome>(Path.GetExtension(file).TrimStart('.'), ignoreCase: true);
        using var work = new TempFolder("fuzz-finding");
        using var t = FuzzTarget.Create(target, TestContent.Directory, work.Path);
        Assert.Equal(expected, t.RunChecked(File.ReadAllBytes(Path.Combine(Findings, target, file))));
    }

    [Fact]
    public void Every_target_reads_its_seeds_with_an_allowed_outcome()
    {
        foreach (var name in FuzzTarget.Names)
        {
            using var work = new TempFolder("fuzz-seeds");
            using var t = FuzzTarget.Create(name, TestContent.Directory, work.Path);
            var outcomes = t.Seeds().Select(s => (s.Name, Outcome: t.RunChecked(s.Bytes))).ToList();
            Assert.NotEmpty(outcomes);
            // The shipped content and a played save read as they are; the other seeds may be mended.
            if (name is "content" or "buildlist") Assert.All(outcomes, o => Assert.Equal(FuzzOutcome.Loaded, o.Outcome));
        }
    }
}
