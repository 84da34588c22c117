using Tidewatch.Platform.Content;
using Builders;

namespace Tidewatch.Fuzz;

/// <summary>
/// A content file of any kind, put in place of the shipped file in a copy of the content folder and checked as
/// the game checks content at start (<see cref="ContentCheck"/>, with the checks of the names files give each
/// other). The first byte of an input picks the file; the rest is its text. Allowed: no problem, or problems
/// that name the file and the fault. A reader that trips over the file (the check's last guard, which names the
/// exception) is a finding.
/// </summary>
public class ContentTarget : FuzzTarget
{
    /// <summary>The words of the check's last guard: a reader threw instead of reporting the fault.</summary>
    public const string TrippedReader = "the file cannot be read as its kind (";

    private readonly Dictionary<string, byte[]> originals = new(StringComparer.Ordinal);

    // The models and the layouts' game, read once: the fuzzed file alone changes between checks.
    private readonly ContentCheckKeep keep = new();

    public ContentTarget(string contentDirectory, string workDirectory) : this(contentDirectory, workDirectory, null) { }

    /// <summary>A target over the files that <paramref name="only"/> keeps (all .json files of the content when null).</summary>
    protected ContentTarget(string contentDirectory, string workDirectory, Func<string, bool>? only) : base(contentDirectory, workDirectory)
    {
        Copy = Path.Combine(workDirectory, "content");
        if (Directory.Exists(Copy)) Directory.Delete(Copy, recursive: true);
        CopyFolder(contentDirectory, Copy);
        Files = Directory.GetFiles(Copy, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Copy, f).Replace('\\', '/'))
            .Where(f => only?.Invoke(f) ?? true)
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var f in Files) originals[f] = File.ReadAllBytes(Path.Combine(Copy, f));
    }

    public override string Name => "content";

    /// <summary>The copy of the content folder the inputs are put into.</summary>
    public string Copy { get; }

    /// <summary>The files an input's first byte picks from, in order.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>The file an input stands for.</summary>
    public string FileOf(byte[] input) => Files[input.Length == 0 ? 0 : input[0] % Files.Count];

    public override FuzzOutcome Run(byte[] input)
    {
        var file = FileOf(input);
        var full = Path.Combine(Copy, file);
        File.WriteAllBytes(full, input.Length == 0 ? [] : input.AsSpan(1).ToArray());
        try
        {
            return Check(file);
        }
        finally
        {
            File.WriteAllBytes(full, originals[file]);
        }
    }

    protected virtual FuzzOutcome Check(string file)
    {
        var problems = ContentCheck.RunFiles(Copy, [file, .. Referrers(file)], keep: keep);
        foreach (var p in problems)
        {
            if (p.Problem.Contains(TrippedReader, StringComparison.Ordinal)) throw new FuzzFinding($"a reader tripped over {file}: {p}");
            if (string.IsNullOrWhiteSpace(p.File) || string.IsNullOrWhiteSpace(p.Problem)) throw new FuzzFinding($"a problem that names no file or fault: {p}");
        }
        return problems.Count == 0 ? FuzzOutcome.Loaded : FuzzOutcome.Refused;
    }

    /// <summary>
    /// The files whose checks read <paramref name="file"/> by the names they give it (the settings and the levels
    /// name the levels, boards and waves; their checks read the squads, enemies and spells), so that the
    /// cross-file checks run on the input too.
    /// </summary>
    private IEnumerable<string> Referrers(string file)
    {
        var named = file.StartsWith("levels/", StringComparison.Ordinal) || file.StartsWith("boards/", StringComparison.Ordinal)
            || file.StartsWith("waves/", StringComparison.Ordinal) || file is Squads.SquadsContent.File or Waves.EnemiesContent.File or Spells.SpellsContent.File;
        if (!named) return [];
        return Files.Where(f => f != file && (f == GameSettingsConfig.FileName || f.StartsWith("levels/", StringComparison.Ordinal)));
    }

    /// <summary>Each shipped file, behind the byte that picks it.</summary>
    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        for (var i = 0; i < Files.Count; i++)
        {
            var bytes = originals[Files[i]];
            yield return (Files[i].Replace('/', '_'), [(byte)i, .. bytes]);
        }
    }

    public override void Dispose()
    {
        keep.Dispose();
        base.Dispose();
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>
/// The build list's files (the game settings, the levels and everything a level scene is built from) read by
/// <see cref="GameScenes.CreateBuildList"/>, the game's own reader at start. Allowed: a build list, or a content
/// error naming the file.
/// </summary>
public sealed class BuildListTarget : ContentTarget
{
    public BuildListTarget(string contentDirectory, string workDirectory)
        : base(contentDirectory, workDirectory, f => f == GameSettingsConfig.FileName || f.StartsWith("levels/", StringComparison.Ordinal)
            || f.StartsWith("boards/", StringComparison.Ordinal) || f.StartsWith("waves/", StringComparison.Ordinal)
            || f is Squads.SquadsContent.File or Waves.EnemiesContent.File or Spells.SpellsContent.File
            || f == Tutorial.FirstTutorialContent.File || f == Tutorial.HintsContent.File || f == Looks.QualityContent.File)
    {
    }

    public override string Name => "buildlist";

    protected override FuzzOutcome Check(string file)
    {
        try
        {
            var list = GameScenes.CreateBuildList(Copy);
            if (list.Count < 2) throw new FuzzFinding($"the build list has {list.Count} scenes; it needs the main scene and a level");
            return FuzzOutcome.Loaded;
        }
        catch (ContentException e)
        {
            if (e.Problems.Any(p => string.IsNullOrWhiteSpace(p.File) || string.IsNullOrWhiteSpace(p.Problem))) throw new FuzzFinding($"a content error that names no file or fault: {e.Message}", e);
            return FuzzOutcome.Refused;
        }
    }
}
