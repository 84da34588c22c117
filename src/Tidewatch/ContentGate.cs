using Tidewatch.Platform.Content;
using Builders;

namespace Tidewatch;

/// <summary>The content check at start and the --check-content command: one line per problem on standard error.</summary>
internal static class ContentGate
{
    /// <summary>
    /// Checks the content beside the program before anything is built or written; null when the game may start.
    /// Content the run's data folder has seen pass (its <paramref name="stamp"/> matches) is not checked again.
    /// </summary>
    public static int? BeforeStart(string contentDirectory, TextWriter error, Startup.ContentStamp? stamp = null)
    {
        if (stamp?.Matches() == true) return null;
        // The boards' bakes are part of it: a board soldiers cannot walk on stops the game here, not in a level.
        var problems = ContentCheck.Run(contentDirectory, deep: true);
        if (problems.Count == 0)
        {
            if (stamp != null) stamp.Passed = true;
            return null;
        }
        Print(problems, "content", error);
        return Program.ExitContent;
    }

    /// <summary>Checks every file of a content folder as its kind, with the level loads' own checks; 0 when all is well.</summary>
    public static int CheckAll(string directory, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(directory))
        {
            error.WriteLine($"tidewatch: --check-content: there is no folder at {Path.GetFullPath(directory)} (see tidewatch --help)");
            return Program.ExitUsage;
        }
        var problems = ContentCheck.Run(directory, deep: true);
        if (problems.Count == 0)
        {
            output.WriteLine($"tidewatch: {Path.GetFullPath(directory)}: no content problems");
            return Program.ExitOk;
        }
        Print(problems, directory, error);
        error.WriteLine($"tidewatch: {problems.Count} content problem{(problems.Count == 1 ? "" : "s")} in {Path.GetFullPath(directory)}");
        return Program.ExitContent;
    }

    /// <summary>The message of a content error that got past the check (a level's own load), one line a problem.</summary>
    public static int Report(ContentException e, TextWriter error)
    {
        Print(e.Problems, "content", error);
        return Program.ExitContent;
    }

    private static void Print(IReadOnlyList<ContentProblem> problems, string folder, TextWriter error)
    {
        foreach (var p in problems)
        {
            var file = p.File.Length == 0 || Path.IsPathRooted(p.File) ? p.File : $"{folder.TrimEnd('/')}/{p.File}";
            // A problem is one line, whatever a message holds.
            error.WriteLine($"tidewatch: {file}: {p.JsonPath}: {p.Problem.ReplaceLineEndings(" ")}");
        }
    }
}
