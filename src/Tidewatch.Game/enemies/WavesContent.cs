using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Waves;

/// <summary>A boat kind: which enemy it carries and how many.</summary>
public sealed record BoatKind(string Enemy, int Count);

/// <summary>content/enemies/enemies.json: every enemy kind and every boat kind the levels' waves name.</summary>
public sealed class EnemiesContent : IValidatedContent
{
    public const string File = "enemies/enemies.json";

    public Dictionary<string, EnemyConfig> Enemies { get; set; } = new();
    public Dictionary<string, BoatKind> Boats { get; set; } = new();

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Enemies.Count > 0, $"{path}.enemies", "needs at least one enemy kind");
        var index = 0;
        foreach (var e in Enemies.Values)
        {
            if (e != null) e.PaletteIndex = index;
            index++;
        }
        foreach (var (name, e) in Enemies) e?.Validate(errors, $"{path}.enemies.{name}");
        errors.Check(Boats.Count > 0, $"{path}.boats", "needs at least one boat kind");
        foreach (var (name, b) in Boats)
        {
            if (b == null) { errors.Add($"{path}.boats.{name}", "is null"); continue; }
            // An empty boat registers nobody, so a wave whose last boat is empty could never be won.
            errors.Check(b.Count >= 1, $"{path}.boats.{name}.count", "a boat must carry at least one enemy");
            errors.Check(b.Count <= 30, $"{path}.boats.{name}.count", "a boat carries at most 30 enemies");
            if (!errors.Check(b != null && b.Enemy != null, $"{path}.boats.{name}", "needs an enemy and a count")) continue;
            errors.Check(Enemies.ContainsKey(b!.Enemy!), $"{path}.boats.{name}.enemy", $"'{b.Enemy}' is not an enemy kind; there are: {string.Join(", ", Enemies.Keys)}");
        }
    }

    /// <summary>Reads the file; a kind may build on another with <c>"base": "raider"</c> and write only what differs.</summary>
    public static EnemiesContent Load(string contentDirectory) => ContentLoader.LoadWithBases(contentDirectory, File, WavesJson.Default.EnemiesContent, "enemies");
}

/// <summary>A boat route: the start at sea and the landing point on the shore, metres on the ground plane [x, z].</summary>
public sealed record RouteSettings(float[] Start, float[] End)
{
    public Vector3 StartPoint => new(Start[0], 0f, Start[1]);
    public Vector3 EndPoint => new(End[0], 0f, End[1]);
}

/// <summary>One launch of a wave's schedule: a boat kind on a route, after a delay from the previous launch.</summary>
public sealed record LaunchEntry(string Route, string Boat, float Delay);

/// <summary>
/// One wave: its launches in order, and how much tougher its raiders are than their kind: <see cref="Health"/> scales
/// their health, <see cref="Damage"/> their blows (1 when left out). Their pay stays their kind's.
/// </summary>
public sealed record WaveSchedule(List<LaunchEntry> Launches, float Health = 1f, float Damage = 1f);

/// <summary>content/waves/levelNN.json: a level's boat routes and every wave's launch schedule.</summary>
public sealed class LevelWavesContent : IValidatedContent
{
    /// <summary>How far from the island's outline a landing point may lie: a boat lands at the shore.</summary>
    public const float ShoreReach = 3f;

    /// <summary>The most a wave may scale its raiders' health by: a tougher wave brings more raiders or tougher kinds.</summary>
    public const float MaxHealthScale = 4f;

    /// <summary>The health an ordinary raider's bar may not reach: a bar in thousands reads as arithmetic, not as a foe.</summary>
    public const int MaxRaiderHealth = 1000;

    public Dictionary<string, RouteSettings> Routes { get; set; } = new();
    public List<WaveSchedule> Waves { get; set; } = new();

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Waves.Count > 0, $"{path}.waves", "needs at least one wave");
        foreach (var (name, r) in Routes)
        {
            errors.Check(r.Start is { Length: 2 }, $"{path}.routes.{name}.start", "must be [x, z]");
            errors.Check(r.End is { Length: 2 }, $"{path}.routes.{name}.end", "must be [x, z]");
        }
        for (var w = 0; w < Waves.Count; w++)
        {
            var launches = Waves[w]?.Launches;
            if (!errors.Check(launches != null, $"{path}.waves[{w}].launches", "is missing")) continue;
            errors.Check(float.IsFinite(Waves[w].Health) && Waves[w].Health > 0f, $"{path}.waves[{w}].health", "must be above 0 (1 is the raiders' own health)");
            errors.Check(!(Waves[w].Health > MaxHealthScale), $"{path}.waves[{w}].health", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{Waves[w].Health} is above {MaxHealthScale}; make the wave tougher with more raiders or a tougher kind ({EnemiesContent.File})"));
            // Raiders that cannot hurt never break a base, so an undefended wave would never end.
            errors.Check(float.IsFinite(Waves[w].Damage) && Waves[w].Damage > 0f, $"{path}.waves[{w}].damage", "must be above 0 (1 is the raiders' own damage; raiders that cannot hurt never break a base)");
            for (var i = 0; i < launches!.Count; i++)
            {
                var l = launches![i];
                if (!errors.Check(l != null && l.Route != null && l.Boat != null, $"{path}.waves[{w}].launches[{i}]", "needs a route, a boat and a delay")) continue;
                var at = $"{path}.waves[{w}].launches[{i}]";
                errors.Check(Routes.ContainsKey(l!.Route!), $"{at}.route", $"'{l.Route}' is not a route of this level; there are: {string.Join(", ", Routes.Keys)}");
                errors.Check(l.Delay >= 0f, $"{at}.delay", "must not be negative");
            }
        }
    }

    /// <summary>What can only be checked with the enemies and the board: known boats, landing points at the shore, starts at sea.</summary>
    public void CheckAgainst(ContentErrors errors, EnemiesContent enemies, IReadOnlyList<Vector2> island)
    {
        foreach (var (name, r) in Routes)
        {
            if (r.Start is not { Length: 2 } || r.End is not { Length: 2 }) continue;
            var start = new Vector2(r.Start[0], r.Start[1]);
            var end = new Vector2(r.End[0], r.End[1]);
            errors.Check(!Inside(island, start), $"$.routes.{name}.start", "lies on the island; a boat starts at sea");
            var reach = Inside(island, end) ? 0f : DistanceToOutline(island, end);
            errors.Check(reach <= ShoreReach, $"$.routes.{name}.end",
                $"lies {reach:0.0} m off the island; a landing point must be within {ShoreReach} m of the shore, or its raiders find no ground and the wave can never be won");
        }
        for (var w = 0; w < Waves.Count; w++)
        {
            var harmless = new List<string>();
            var bulky = new List<string>();
            for (var i = 0; i < (Waves[w]?.Launches?.Count ?? 0); i++)
            {
                var b = Waves[w].Launches[i]?.Boat ?? "";
                if (!errors.Check(enemies.Boats.TryGetValue(b, out var boat), $"$.waves[{w}].launches[{i}].boat", $"'{b}' is not a boat kind of {EnemiesContent.File}")) continue;
                if (boat?.Enemy is { } bulk && enemies.Enemies.TryGetValue(bulk, out var kindConfig) && kindConfig != null && float.IsFinite(Waves[w].Health) && Waves[w].Health > 0f
                    && kindConfig.HealthFor(Waves[w].Health) >= MaxRaiderHealth && !bulky.Contains(bulk))
                {
                    bulky.Add(bulk);
                }
                // A scale above 0 can still round a weak kind's blow down to nothing.
                if (boat?.Enemy is { } kind && enemies.Enemies.TryGetValue(kind, out var config) && config != null && config.Damage > 0
                    && float.IsFinite(Waves[w].Damage) && Waves[w].Damage > 0f && config.BlowFor(Waves[w].Damage) == 0 && !harmless.Contains(kind))
                {
                    harmless.Add(kind);
                }
            }
            foreach (var kind in bulky)
            {
                errors.Add($"$.waves[{w}].health", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{Waves[w].Health} gives the {kind} kind ({enemies.Enemies[kind].InitialHp}) {enemies.Enemies[kind].HealthFor(Waves[w].Health)} health, {MaxRaiderHealth} or more; bring more raiders or a tougher kind instead"));
            }
            foreach (var kind in harmless)
            {
                errors.Add($"$.waves[{w}].damage", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{Waves[w].Damage} rounds the blow of the {kind} kind ({enemies.Enemies[kind].Damage}) to 0; raiders that cannot hurt never break a base"));
            }
        }
    }

    public static LevelWavesContent Load(string contentDirectory, string file, EnemiesContent enemies, IReadOnlyList<Vector2> island)
    {
        var content = ContentLoader.Load(contentDirectory, file, WavesJson.Default.LevelWavesContent);
        var errors = new ContentErrors(file);
        content.CheckAgainst(errors, enemies, island);
        errors.ThrowIfAny();
        return content;
    }

    public static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float DistanceToOutline(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[j];
            var ab = polygon[i] - a;
            var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(EnemiesContent))]
[JsonSerializable(typeof(LevelWavesContent))]
internal sealed partial class WavesJson : JsonSerializerContext;
