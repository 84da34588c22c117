using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tidewatch.Platform.Content;

/// <summary>
/// A content file that cannot be used: which file, where in it, and what is wrong. Every subsystem's content
/// error is one of these, so start-up reports them all the same way.
/// </summary>
public class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : this(file, jsonPath, problem, $"{file}: {jsonPath}: {problem}", inner)
    {
    }

    /// <summary>For subsystems whose message says more than one problem.</summary>
    protected ContentException(string file, string jsonPath, string problem, string message, Exception? inner)
        : base(message, inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}

/// <summary>Collects every problem of a content file so a designer sees them all at once.</summary>
public sealed class ContentErrors
{
    private readonly List<(string Path, string Problem)> problems = new();

    public ContentErrors(string file) => File = file;

    public string File { get; }
    public bool Any => problems.Count > 0;
    public IReadOnlyList<(string Path, string Problem)> Problems => problems;

    public void Add(string jsonPath, string problem) => problems.Add((jsonPath, problem));

    /// <summary>Adds a problem when the condition fails; returns the condition.</summary>
    public bool Check(bool condition, string jsonPath, string problem)
    {
        if (!condition) Add(jsonPath, problem);
        return condition;
    }

    public void ThrowIfAny()
    {
        if (problems.Count == 0) return;
        if (problems.Count == 1) throw new ContentException(File, problems[0].Path, problems[0].Problem);
        var rest = string.Join("; ", problems.Skip(1).Select(p => $"{p.Path}: {p.Problem}"));
        throw new ContentException(File, problems[0].Path, $"{problems[0].Problem} (and {problems.Count - 1} more: {rest})");
    }
}

/// <summary>Designer data that can check itself after it was read.</summary>
public interface IValidatedContent
{
    /// <summary>Reports every problem under <paramref name="path"/> (the JSON path of this value, "$" at the top).</summary>
    void Validate(ContentErrors errors, string path);
}

/// <summary>Reads content JSON with source-generated metadata and turns every failure into a <see cref="ContentException"/>.</summary>
public static class ContentLoader
{
    /// <summary>Reads <paramref name="relativePath"/> under the content folder.</summary>
    public static T Load<T>(string contentDirectory, string relativePath, JsonTypeInfo<T> typeInfo) where T : class
    {
        var full = Path.Combine(contentDirectory, relativePath);
        if (!System.IO.File.Exists(full)) throw new ContentException(relativePath, "$", $"the file is missing (looked for {full})");
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relativePath, "$", $"the file cannot be read: {e.Message}", e);
        }
        return Parse(relativePath, bytes, typeInfo);
    }

    /// <summary>Parses JSON bytes named <paramref name="file"/> for messages.</summary>
    public static T Parse<T>(string file, ReadOnlySpan<byte> json, JsonTypeInfo<T> typeInfo) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(json, typeInfo);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "$", CleanMessage(e), e);
        }
        catch (NotSupportedException e)
        {
            throw new ContentException(file, "$", e.Message, e);
        }
        if (value == null) throw new ContentException(file, "$", "the file holds null");
        if (value is IValidatedContent v)
        {
            var errors = new ContentErrors(file);
            v.Validate(errors, "$");
            errors.ThrowIfAny();
        }
        return value;
    }

    private static string CleanMessage(JsonException e)
    {
        // The serializer's message repeats the path and position; keep the readable first sentence.
        var m = e.Message;
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        if (e.LineNumber is { } line) m += $" (line {line + 1})";
        return m;
    }
}
