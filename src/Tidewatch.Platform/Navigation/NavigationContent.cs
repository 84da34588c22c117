using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewatch.Platform.Navigation;

/// <summary>A kind of walker the level bakes a mesh for: its body radius (the mesh keeps that far from edges) and height.</summary>
public sealed record NavigationAgentType(string Name, float Radius, float Height);

/// <summary>
/// Ground that can be walked on (island ground, a bridge). <see cref="Outline"/> is the boundary as world points
/// (x, height, z), in either winding; the height between the points is interpolated. Where walkable areas overlap,
/// the one listed later gives the height and the area type (a bridge listed after the ground it rests on).
/// An area <see cref="OnTerrain"/> adds the content's <see cref="NavigationContent.Terrain"/> to that height, so
/// hills and hollows of the ground are walked over; a bridge keeps its own heights.
/// </summary>
public sealed record WalkableArea(string Name, int Area, IReadOnlyList<Vector3> Outline, bool OnTerrain = false);

/// <summary>
/// The ground's relief as a grid of heights: <see cref="Columns"/> × <see cref="Rows"/> samples <see cref="Cell"/>
/// apart from <see cref="Origin"/> (x, z), row by row. Between samples the height is bilinear; beyond the grid the
/// edge's. Where a level has one, the bake cuts the walkable ground into the grid's cells, so the mesh's corners
/// follow the relief instead of spanning a hill with one flat triangle.
/// </summary>
public sealed record NavigationTerrain(Vector2 Origin, float Cell, int Columns, int Rows, float[] Heights)
{
    public float HeightAt(Vector2 p)
    {
        var fx = Math.Clamp((p.X - Origin.X) / Cell, 0f, Columns - 1);
        var fz = Math.Clamp((p.Y - Origin.Y) / Cell, 0f, Rows - 1);
        var x0 = Math.Min((int)fx, Columns - 2);
        var z0 = Math.Min((int)fz, Rows - 2);
        var tx = fx - x0;
        var tz = fz - z0;
        var h00 = Heights[z0 * Columns + x0];
        var h10 = Heights[z0 * Columns + x0 + 1];
        var h01 = Heights[(z0 + 1) * Columns + x0];
        var h11 = Heights[(z0 + 1) * Columns + x0 + 1];
        return (h00 + (h10 - h00) * tx) * (1f - tz) + (h01 + (h11 - h01) * tx) * tz;
    }

    /// <summary>Samples <paramref name="height"/> over the rectangle from <paramref name="min"/> to <paramref name="max"/> every <paramref name="cell"/>.</summary>
    public static NavigationTerrain Sample(Vector2 min, Vector2 max, float cell, Func<Vector2, float> height)
    {
        var columns = Math.Max(2, (int)MathF.Ceiling((max.X - min.X) / cell) + 1);
        var rows = Math.Max(2, (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1);
        var heights = new float[columns * rows];
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++) heights[z * columns + x] = height(min + new Vector2(x * cell, z * cell));
        }
        return new NavigationTerrain(min, cell, columns, rows, heights);
    }
}

/// <summary>
/// Ground taken out of the walkable areas (a rock, a house, a base, a tree): either a polygon
/// <see cref="Outline"/> of (x, z) points, or a circle of <see cref="Radius"/> around <see cref="Center"/> (x, z).
/// </summary>
public sealed record ObstacleFootprint(string Name, IReadOnlyList<Vector2>? Outline, Vector2 Center = default, float Radius = 0f)
{
    public bool IsCircle => Outline == null;

    public static ObstacleFootprint Polygon(string name, params Vector2[] outline) => new(name, outline);

    public static ObstacleFootprint Circle(string name, Vector2 center, float radius) => new(name, null, center, radius);
}

/// <summary>
/// A level's navigation content: what is walkable, what stands in the way, and who walks.
/// Plain data; <see cref="NavigationContentReader"/> reads and checks its JSON form.
/// Area types are 0..31; bit n of an area mask lets a query use area n. Area 0 is plain walkable ground.
/// </summary>
public sealed class NavigationContent
{
    public const int AreaCount = 32;

    public List<NavigationAgentType> AgentTypes { get; } = new();
    public List<WalkableArea> Walkable { get; } = new();
    public List<ObstacleFootprint> Obstacles { get; } = new();

    /// <summary>The ground's relief under the areas that lie <see cref="WalkableArea.OnTerrain"/>; none for flat ground.</summary>
    public NavigationTerrain? Terrain { get; set; }
}

/// <summary>One thing wrong in a content file: the file, the JSON path and what is wrong.</summary>
public readonly record struct NavigationContentError(string File, string JsonPath, string Problem)
{
    public override string ToString() => $"{File}: {JsonPath}: {Problem}";
}

/// <summary>A content file that could not be used; <see cref="Exception.Message"/> lists every problem, one a line.</summary>
public sealed class NavigationContentException : Content.ContentException
{
    public NavigationContentException(IReadOnlyList<NavigationContentError> errors)
        : base(First(errors).File, First(errors).JsonPath, First(errors).Problem, string.Join(Environment.NewLine, errors), null) => Errors = errors;

    public NavigationContentException() : this(Array.Empty<NavigationContentError>())
    {
    }

    public NavigationContentException(string message) : base("", "$", message, message, null) => Errors = Array.Empty<NavigationContentError>();

    public NavigationContentException(string message, Exception inner) : base("", "$", message, message, inner) => Errors = Array.Empty<NavigationContentError>();

    private static NavigationContentError First(IReadOnlyList<NavigationContentError> errors) =>
        errors.Count > 0 ? errors[0] : new NavigationContentError("", "$", "no details");

    public IReadOnlyList<NavigationContentError> Errors { get; }

    public override IReadOnlyList<Content.ContentProblem> Problems =>
        Errors.Count == 0 ? base.Problems : Errors.Select(e => new Content.ContentProblem(e.File, e.JsonPath, e.Problem)).ToList();
}

/// <summary>
/// Reads the JSON form of <see cref="NavigationContent"/> and checks it; a bad file throws
/// <see cref="NavigationContentException"/> naming the file, the JSON path and the problem.
/// <code>
/// {
///   "agentTypes": [ { "name": "soldier", "radius": 0.4, "height": 1.8 } ],
///   "walkable":   [ { "name": "ground", "area": 0, "outline": [ [x, y, z], ... ] } ],
///   "obstacles":  [ { "name": "rock", "outline": [ [x, z], ... ] },
///                   { "name": "tree", "center": [x, z], "radius": 0.5 } ]
/// }
/// </code>
/// Unknown fields are errors, so a misspelt field never silently turns into a default.
/// </summary>
public static class NavigationContentReader
{
    public static NavigationContent ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NavigationContentException([new NavigationContentError(path, "$", $"cannot be read: {e.Message}")]);
        }
        return Read(bytes, path);
    }

    public static NavigationContent Read(ReadOnlySpan<byte> utf8Json, string fileName)
    {
        NavigationContentJson? file;
        try
        {
            file = Content.ContentLoader.Deserialize(fileName, utf8Json, NavigationContentJsonContext.Default.NavigationContentJson);
        }
        catch (Content.ContentException e) when (e is not NavigationContentException)
        {
            throw new NavigationContentException([new NavigationContentError(fileName, e.JsonPath, FirstSentence(e.Problem))]);
        }
        var errors = new List<NavigationContentError>();
        var content = Convert(file, fileName, errors);
        if (errors.Count > 0) throw new NavigationContentException(errors);
        return content;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static NavigationContent Convert(NavigationContentJson file, string name, List<NavigationContentError> errors)
    {
        var content = new NavigationContent();
        void Error(string path, string problem) => errors.Add(new NavigationContentError(name, path, problem));

        if (file.AgentTypes == null || file.AgentTypes.Count == 0) Error("$.agentTypes", "is missing or empty; a level needs at least one agent type");
        else
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < file.AgentTypes.Count; i++)
            {
                var p = $"$.agentTypes[{i}]";
                var a = file.AgentTypes[i];
                if (a == null)
                {
                    Error(p, "is null");
                    continue;
                }
                if (string.IsNullOrWhiteSpace(a.Name)) Error(p + ".name", "is missing");
                else if (!names.Add(a.Name)) Error(p + ".name", $"'{a.Name}' is used by an earlier agent type");
                if (a.Radius is not { } r || !float.IsFinite(r) || r <= 0f) Error(p + ".radius", "must be a number above 0");
                if (a.Height is not { } h || !float.IsFinite(h) || h <= 0f) Error(p + ".height", "must be a number above 0");
                if (a.Name != null && a.Radius is > 0f && a.Height is > 0f) content.AgentTypes.Add(new NavigationAgentType(a.Name, a.Radius.Value, a.Height.Value));
            }
        }

        if (file.Walkable == null || file.Walkable.Count == 0) Error("$.walkable", "is missing or empty; a level needs walkable ground");
        else
        {
            for (var i = 0; i < file.Walkable.Count; i++)
            {
                var p = $"$.walkable[{i}]";
                var w = file.Walkable[i];
                if (w == null)
                {
                    Error(p, "is null");
                    continue;
                }
                var area = w.Area ?? 0;
                if (area is < 0 or >= NavigationContent.AreaCount) Error(p + ".area", $"is {area}; area types are 0 to {NavigationContent.AreaCount - 1}");
                var outline = ReadPoints3(w.Outline, p + ".outline", Error);
                if (outline != null && CheckRing(Flatten(outline), p + ".outline", Error))
                    content.Walkable.Add(new WalkableArea(w.Name ?? $"walkable {i}", area, outline));
            }
        }

        if (file.Obstacles != null)
        {
            for (var i = 0; i < file.Obstacles.Count; i++)
            {
                var p = $"$.obstacles[{i}]";
                var o = file.Obstacles[i];
                if (o == null)
                {
                    Error(p, "is null");
                    continue;
                }
                var oname = o.Name ?? $"obstacle {i}";
                if (o.Outline != null)
                {
                    if (o.Center != null || o.Radius != null) Error(p, "has both an outline and a circle (center, radius); give one");
                    var outline = ReadPoints2(o.Outline, p + ".outline", Error);
                    if (outline != null && CheckRing(outline, p + ".outline", Error)) content.Obstacles.Add(ObstacleFootprint.Polygon(oname, outline));
                }
                else if (o.Center != null || o.Radius != null)
                {
                    var ok = true;
                    Vector2 c = default;
                    if (o.Center is not { Length: 2 } cc || !float.IsFinite(cc[0]) || !float.IsFinite(cc[1]))
                    {
                        Error(p + ".center", "must be [x, z]");
                        ok = false;
                    }
                    else c = new Vector2(cc[0], cc[1]);
                    if (o.Radius is not { } r || !float.IsFinite(r) || r <= 0f)
                    {
                        Error(p + ".radius", "must be a number above 0");
                        ok = false;
                    }
                    if (ok) content.Obstacles.Add(ObstacleFootprint.Circle(oname, c, o.Radius!.Value));
                }
                else Error(p, "needs an outline or a circle (center and radius)");
            }
        }
        return content;
    }

    private static Vector2[] Flatten(Vector3[] points)
    {
        var flat = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) flat[i] = new Vector2(points[i].X, points[i].Z);
        return flat;
    }

    private static Vector3[]? ReadPoints3(List<float[]?>? points, string path, Action<string, string> error)
    {
        if (points == null)
        {
            error(path, "is missing");
            return null;
        }
        var result = new Vector3[points.Count];
        var ok = true;
        for (var i = 0; i < points.Count; i++)
        {
            var pt = points[i];
            if (pt is not { Length: 3 } || !float.IsFinite(pt[0]) || !float.IsFinite(pt[1]) || !float.IsFinite(pt[2]))
            {
                error($"{path}[{i}]", "must be [x, y, z]");
                ok = false;
                continue;
            }
            result[i] = new Vector3(pt[0], pt[1], pt[2]);
        }
        return ok ? result : null;
    }

    private static Vector2[]? ReadPoints2(List<float[]?> points, string path, Action<string, string> error)
    {
        var result = new Vector2[points.Count];
        var ok = true;
        for (var i = 0; i < points.Count; i++)
        {
            var pt = points[i];
            if (pt is not { Length: 2 } || !float.IsFinite(pt[0]) || !float.IsFinite(pt[1]))
            {
                error($"{path}[{i}]", "must be [x, z]");
                ok = false;
                continue;
            }
            result[i] = new Vector2(pt[0], pt[1]);
        }
        return ok ? result : null;
    }

    /// <summary>At least three distinct points and no crossing edges.</summary>
    private static bool CheckRing(Vector2[] ring, string path, Action<string, string> error)
    {
        var n = ring.Length;
        if (n > 1 && ring[0] == ring[n - 1]) n--; // a closed ring may repeat its first point
        if (n < 3)
        {
            error(path, $"has {n} distinct points; an outline needs at least 3");
            return false;
        }
        for (var i = 0; i < n; i++)
        {
            var a1 = ring[i];
            var a2 = ring[(i + 1) % n];
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                var b1 = ring[j];
                var b2 = ring[(j + 1) % n];
                if (SegmentsCross(a1, a2, b1, b2))
                {
                    error(path, $"crosses itself: edge {i}-{(i + 1) % n} meets edge {j}-{(j + 1) % n}");
                    return false;
                }
            }
        }
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-6f)
        {
            error(path, "encloses no area");
            return false;
        }
        return true;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool SegmentsCross(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        var d1 = Cross(b1, b2, a1);
        var d2 = Cross(b1, b2, a2);
        var d3 = Cross(a1, a2, b1);
        var d4 = Cross(a1, a2, b2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(b1, b2, a1)) || (d2 == 0 && OnSegment(b1, b2, a2))
            || (d3 == 0 && OnSegment(a1, a2, b1)) || (d4 == 0 && OnSegment(a1, a2, b2));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}

internal sealed class NavigationContentJson
{
    public List<AgentTypeJson?>? AgentTypes { get; set; }
    public List<WalkableJson?>? Walkable { get; set; }
    public List<ObstacleJson?>? Obstacles { get; set; }
}

internal sealed class AgentTypeJson
{
    public string? Name { get; set; }
    public float? Radius { get; set; }
    public float? Height { get; set; }
}

internal sealed class WalkableJson
{
    public string? Name { get; set; }
    public int? Area { get; set; }
    public List<float[]?>? Outline { get; set; }
}

internal sealed class ObstacleJson
{
    public string? Name { get; set; }
    public List<float[]?>? Outline { get; set; }
    public float[]? Center { get; set; }
    public float? Radius { get; set; }
}

// Read with the content loader's options (Content.ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(NavigationContentJson))]
internal sealed partial class NavigationContentJsonContext : JsonSerializerContext;
