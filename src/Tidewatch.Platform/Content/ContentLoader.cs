using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tidewatch.Platform.Content;

/// <summary>One thing wrong in a content file: the file (as named under the content folder), the JSON path, the fault.</summary>
public readonly record struct ContentProblem(string File, string JsonPath, string Problem)
{
    /// <summary>The one line a designer reads: "file: path: problem".</summary>
    public override string ToString() => $"{File}: {JsonPath}: {Problem}";
}

/// <summary>
/// A content file that cannot be used: which file, where in it, and what is wrong. Every subsystem's content
/// error is one of these, so start-up reports them all the same way. <see cref="Problems"/> holds every problem
/// found (at least one); the message is the first, with a count of the rest.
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
        Problems = [new ContentProblem(file, jsonPath, problem)];
    }

    /// <summary>Every problem of one check; the first is also <see cref="File"/>, <see cref="JsonPath"/> and <see cref="Problem"/>.</summary>
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(problems.Count switch
        {
            0 => throw new ArgumentException("a content error needs at least one problem", nameof(problems)),
            1 => problems[0].ToString(),
            _ => $"{problems[0]} (and {problems.Count - 1} more: {string.Join("; ", problems.Skip(1))})",
        })
    {
        File = problems[0].File;
        JsonPath = problems[0].JsonPath;
        Problem = problems[0].Problem;
        Problems = problems;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }

    /// <summary>Every problem, one line each when printed.</summary>
    public virtual IReadOnlyList<ContentProblem> Problems { get; }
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
        throw new ContentException(problems.Select(p => new ContentProblem(File, p.Path, p.Problem)).ToList());
    }
}

/// <summary>Designer data that can check itself after it was read.</summary>
public interface IValidatedContent
{
    /// <summary>Reports every problem under <paramref name="path"/> (the JSON path of this value, "$" at the top).</summary>
    void Validate(ContentErrors errors, string path);
}

/// <summary>
/// The one way content JSON is read. Every content type comes from a source-generated context, but the options
/// are the loader's own, whatever the context's attributes say: unknown fields and fields written twice are errors,
/// property names are camelCase, enums are written by name, and comments and trailing commas are allowed. Every failure becomes a
/// <see cref="ContentException"/> naming the file, the JSON path and the problem.
/// </summary>
public static class ContentLoader
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(IJsonTypeInfoResolver, Type), JsonTypeInfo> Infos = new();

    /// <summary>The options every content file is read with (a copy; the resolver is set per context).</summary>
    public static JsonSerializerOptions Options => NewOptions(null);

    private static JsonSerializerOptions NewOptions(IJsonTypeInfoResolver? resolver)
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // A null where the type holds a value ("tiles": null) is an error at its path, not a crash later.
            RespectNullableAnnotations = true,
            // A field written twice is an error, not the last value taken silently (an edit that left the old line).
            AllowDuplicateProperties = false,
            // A kind's name ("kind": "fireball") may stand anywhere among its fields, as a designer writes them.
            AllowOutOfOrderMetadataProperties = true,
            TypeInfoResolver = resolver,
        };
        // Enums are read by name through each context's own generated converters (UseStringEnumConverter), which
        // a natively compiled build can use; a converter added here would need code made at run time.
        return o;
    }

    /// <summary>The metadata of T from the context that made <paramref name="typeInfo"/>, bound to the loader's options.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>(JsonTypeInfo<T> typeInfo)
    {
        var resolver = typeInfo.OriginatingResolver ?? typeInfo.Options.TypeInfoResolver
            ?? throw new ArgumentException($"the metadata of {typeof(T).Name} names no context", nameof(typeInfo));
        return (JsonTypeInfo<T>)Infos.GetOrAdd((resolver, typeof(T)), static key =>
        {
            var options = NewOptions(key.Item1);
            options.MakeReadOnly();
            return options.GetTypeInfo(key.Item2);
        });
    }

    /// <summary>Reads <paramref name="relativePath"/> under the content folder.</summary>
    public static T Load<T>(string contentDirectory, string relativePath, JsonTypeInfo<T> typeInfo) where T : class
    {
        var bytes = ReadBytes(contentDirectory, relativePath);
        return Parse(relativePath, bytes, typeInfo);
    }

    /// <summary>
    /// Reads a file whose kinds, in the map at <paramref name="mapPath"/>, may build on one another (<see cref="ContentBases"/>).
    /// A file that uses bases is read written out in full, so its messages name JSON paths but no line numbers.
    /// </summary>
    public static T LoadWithBases<T>(string contentDirectory, string relativePath, JsonTypeInfo<T> typeInfo, params string[] mapPath) where T : class =>
        ParseWithBases(relativePath, ReadBytes(contentDirectory, relativePath), typeInfo, mapPath);

    /// <summary>Parses JSON bytes whose kinds may build on one another; see <see cref="LoadWithBases"/>.</summary>
    public static T ParseWithBases<T>(string file, byte[] json, JsonTypeInfo<T> typeInfo, params string[] mapPath) where T : class
    {
        var full = ContentBases.Resolve(file, json, mapPath);
        return Parse(file, full, typeInfo, lineNumbers: ReferenceEquals(full, json));
    }

    /// <summary>The bytes of a content file; a missing or unreadable file is a <see cref="ContentException"/>.</summary>
    public static byte[] ReadBytes(string contentDirectory, string relativePath)
    {
        var full = Path.Combine(contentDirectory, relativePath);
        if (!System.IO.File.Exists(full)) throw new ContentException(relativePath, "$", $"the file is missing (looked for {Path.GetFullPath(full)})");
        try
        {
            return System.IO.File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relativePath, "$", $"the file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Parses JSON bytes named <paramref name="file"/> for messages, then lets the value check itself.</summary>
    public static T Parse<T>(string file, ReadOnlySpan<byte> json, JsonTypeInfo<T> typeInfo) where T : class =>
        Parse(file, json, typeInfo, lineNumbers: true);

    private static T Parse<T>(string file, ReadOnlySpan<byte> json, JsonTypeInfo<T> typeInfo, bool lineNumbers) where T : class
    {
        var value = Deserialize(file, json, typeInfo, lineNumbers);
        if (value is IValidatedContent v)
        {
            var errors = new ContentErrors(file);
            try
            {
                v.Validate(errors, "$");
            }
            catch (Exception e) when (e is NullReferenceException or IndexOutOfRangeException or ArgumentException or InvalidOperationException)
            {
                // A null inside a list ([[1, 2], null]) reaches the checks themselves.
                errors.Add("$", $"a value is missing or null where the file needs one ({e.Message})");
            }
            errors.ThrowIfAny();
        }
        return value;
    }

    /// <summary>Parses JSON text named <paramref name="file"/>.</summary>
    public static T Parse<T>(string file, string json, JsonTypeInfo<T> typeInfo) where T : class =>
        Parse(file, System.Text.Encoding.UTF8.GetBytes(json), typeInfo);

    /// <summary>Only the syntax and the types: for readers that check the values themselves.</summary>
    public static T Deserialize<T>(string file, ReadOnlySpan<byte> json, JsonTypeInfo<T> typeInfo) where T : class =>
        Deserialize(file, json, typeInfo, lineNumbers: true);

    private static T Deserialize<T>(string file, ReadOnlySpan<byte> json, JsonTypeInfo<T> typeInfo, bool lineNumbers) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(json, TypeInfo(typeInfo));
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "$", CleanMessage(e, lineNumbers), e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A converter's own complaint (a bad ease name, a bad curve) or a shape the serializer cannot make.
            throw new ContentException(file, "$", e.Message, e);
        }
        return value ?? throw new ContentException(file, "$", "the file holds null instead of an object");
    }

    private static string CleanMessage(JsonException e, bool lineNumbers)
    {
        // The serializer's message repeats the path and position and names .NET types; say it in the file's terms.
        var m = e.Message;
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        m = m.TrimEnd('.', ' ');
        const string unmapped = "The JSON property '";
        const string nulled = "The property or field '";
        const string converted = "The JSON value could not be converted to ";
        if (m.StartsWith("The input does not contain any JSON tokens", StringComparison.Ordinal))
        {
            m = "the file is empty; it needs a JSON object";
        }
        else if (m.StartsWith(unmapped, StringComparison.Ordinal) && m.Contains("could not be mapped", StringComparison.Ordinal))
        {
            var name = m[unmapped.Length..m.IndexOf('\'', unmapped.Length)];
            m = $"unknown field '{name}' (a misspelt name is never ignored)";
        }
        else if (m.StartsWith(nulled, StringComparison.Ordinal) && m.Contains("null", StringComparison.Ordinal))
        {
            var name = m[nulled.Length..m.IndexOf('\'', nulled.Length)];
            m = $"'{name}' cannot be null; give it a value or leave it out";
        }
        else if (m.StartsWith(converted, StringComparison.Ordinal) && e.Path == "$")
        {
            m = "the file must hold one JSON object { ... }";
        }
        else if (m.StartsWith(converted, StringComparison.Ordinal))
        {
            m = $"wrong type: the value could not be converted to {Expected(m[converted.Length..])}";
        }
        if (lineNumbers && e.LineNumber is { } line) m += $" (line {line + 1})";
        return m;
    }

    /// <summary>What a .NET type is in a JSON file's words.</summary>
    private static string Expected(string type)
    {
        var t = type.Trim();
        if (t.EndsWith("[]", StringComparison.Ordinal) || t.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal)) return "a list [...]";
        if (t.StartsWith("System.Collections.Generic.Dictionary", StringComparison.Ordinal)) return "an object { \"name\": ... }";
        if (t.StartsWith("System.Nullable`1[", StringComparison.Ordinal)) t = t["System.Nullable`1[".Length..].TrimEnd(']');
        return t switch
        {
            "System.Int32" or "System.Int64" or "System.Byte" or "System.UInt32" or "System.Int16" => "a whole number",
            "System.Single" or "System.Double" or "System.Decimal" => "a number",
            "System.String" => "a string in double quotes",
            "System.Boolean" => "true or false",
            _ => $"the {(t.LastIndexOf('.') is var dot and >= 0 ? t[(dot + 1)..] : t)} this place holds (see the folder's README for its fields and their types)",
        };
    }
}
