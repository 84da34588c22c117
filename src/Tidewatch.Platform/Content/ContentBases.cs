using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidewatch.Platform.Content;

/// <summary>
/// Kinds that build on another kind of the same file: <c>"runner": { "base": "raider", "speed": 3.8 }</c> takes every
/// field of the raider that it does not write itself (a field it writes replaces the base's whole value, objects
/// too). A base may have a base of its own; a base that is not a kind of the same map, or bases that go round in a
/// circle, are errors at the kind's <c>base</c>.
/// </summary>
public static class ContentBases
{
    public const string Field = "base";

    /// <summary>
    /// The file with the kinds of the map at <paramref name="mapPath"/> (property names from the top) written out
    /// in full, or the same bytes when no kind names a base (so the loader's messages keep their line numbers).
    /// A file that is not JSON, or has no such map, is handed back as it is for the loader to report.
    /// </summary>
    public static byte[] Resolve(string file, byte[] json, params string[] mapPath)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, null, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return json;
        }
        var node = root;
        foreach (var name in mapPath) node = node is JsonObject o && o.TryGetPropertyValue(name, out var child) ? child : null;
        if (node is not JsonObject map) return json;
        var kinds = new List<(string Name, JsonObject Kind)>();
        try
        {
            foreach (var (name, value) in map)
            {
                if (value is JsonObject kind) kinds.Add((name, kind));
            }
        }
        catch (ArgumentException)
        {
            return json; // a name written twice: the loader says where
        }
        if (!kinds.Exists(k => k.Kind.ContainsKey(Field))) return json;

        var at = "$" + string.Concat(mapPath.Select(p => "." + p));
        var errors = new ContentErrors(file);
        var resolved = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in kinds) Flatten(name, kinds, resolved, failed, new List<string>(), errors, at);
        errors.ThrowIfAny();
        foreach (var (name, _) in kinds) map[name] = resolved[name];
        return JsonSerializer.SerializeToUtf8Bytes(root, ContentBasesJson.Default.JsonNode);
    }

    private static JsonObject? Flatten(string name, List<(string Name, JsonObject Kind)> kinds, Dictionary<string, JsonObject> resolved,
        HashSet<string> failed, List<string> chain, ContentErrors errors, string at)
    {
        if (resolved.TryGetValue(name, out var done)) return done;
        if (failed.Contains(name)) return null;
        var flat = FlattenOnce(name, kinds, resolved, failed, chain, errors, at);
        if (flat == null) failed.Add(name);
        return flat;
    }

    private static JsonObject? FlattenOnce(string name, List<(string Name, JsonObject Kind)> kinds, Dictionary<string, JsonObject> resolved,
        HashSet<string> failed, List<string> chain, ContentErrors errors, string at)
    {
        var kind = kinds.Find(k => k.Name == name).Kind;
        if (!kind.TryGetPropertyValue(Field, out var baseNode))
        {
            resolved[name] = (JsonObject)kind.DeepClone();
            return resolved[name];
        }
        var path = $"{at}.{name}.{Field}";
        if (baseNode is not JsonValue v || !v.TryGetValue<string>(out var baseName) || baseName.Length == 0)
        {
            errors.Add(path, "must be the name of another kind of this file");
            return null;
        }
        if (!kinds.Exists(k => k.Name == baseName))
        {
            errors.Add(path, $"'{baseName}' is not a kind of this file; there are: {string.Join(", ", kinds.Select(k => k.Name))}");
            return null;
        }
        if (baseName == name)
        {
            errors.Add(path, "a kind cannot build on itself");
            return null;
        }
        if (chain.Contains(baseName))
        {
            // Reported once, at the kind that closes the circle; the kinds on it fail with it.
            errors.Add(path, $"the bases go round in a circle: {string.Join(" → ", chain.SkipWhile(n => n != baseName))} → {name} → {baseName}");
            return null;
        }
        chain.Add(name);
        var parent = Flatten(baseName, kinds, resolved, failed, chain, errors, at);
        chain.RemoveAt(chain.Count - 1);
        if (parent == null) return null;
        var merged = (JsonObject)parent.DeepClone();
        foreach (var (field, value) in kind)
        {
            if (field != Field) merged[field] = value?.DeepClone();
        }
        resolved[name] = merged;
        return merged;
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(JsonNode))]
internal sealed partial class ContentBasesJson : System.Text.Json.Serialization.JsonSerializerContext;
