using System.Collections;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace VelmorHelpers;

/// <summary>Small helpers used across the game.</summary>
public static partial class Extensions
{
    public static void SetActive(this Component component) => component.SceneObject.SetActive(true);
    public static void SetInactive(this Component component) => component.SceneObject.SetActive(false);
    public static void SetActive(this SceneObject sceneObject) => sceneObject.SetActive(true);
    public static void SetInactive(this SceneObject sceneObject) => sceneObject.SetActive(false);

    public static Color WithAlpha(this Color color, float a) => color with { A = a };

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector3 AddX(this Vector3 v, float d) => new(v.X + d, v.Y, v.Z);
    public static Vector3 AddY(this Vector3 v, float d) => new(v.X, v.Y + d, v.Z);
    public static Vector3 AddZ(this Vector3 v, float d) => new(v.X, v.Y, v.Z + d);

    /// <summary>A uniformly chosen element (the game's random), or the empty value for an empty list.</summary>
    public static T? GetRandom<T>(this IReadOnlyList<T> list) =>
        list.Count == 0 ? default : list[Game.Current.Random.Range(0, list.Count)];

    public static T? GetRandom<T>(this List<T> list) => GetRandom((IReadOnlyList<T>)list);

    public static T? GetRandom<T>(this T[] list) => GetRandom((IReadOnlyList<T>)list);

    /// <summary>
    /// Shuffles in place with a fresh generator and returns the same list: for n from the count down to 2, swap
    /// the element at a uniform k in [0, n) with the one at n − 1. The fresh generator is seeded from the game's
    /// random stream, so a seeded headless run shuffles the same way every time.
    /// </summary>
    public static IList<T> Shuffle<T>(this IList<T> list)
    {
        var game = Game.CurrentOrNull;
        var rng = new Random(game?.Random.NextInt() ?? Environment.TickCount);
        for (var n = list.Count; n >= 2; n--)
        {
            var k = rng.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
        return list;
    }

    public static List<T> Shuffle<T>(this List<T> list)
    {
        Shuffle((IList<T>)list);
        return list;
    }

    /// <summary>True when bit <paramref name="layer"/> of the mask is clear.</summary>
    public static bool Excludes(this int layerMask, int layer) => (layerMask & (1 << layer)) == 0;

    /// <summary>Starts every routine on the host at once; the returned wait step completes when all have finished.</summary>
    public static IEnumerator WaitAll(this Component host, params IEnumerator[] routines)
    {
        var started = new Routine[routines.Length];
        for (var i = 0; i < routines.Length; i++) started[i] = host.StartRoutine(routines[i]);
        return WaitForAll(started);
    }

    private static IEnumerator WaitForAll(Routine[] started)
    {
        foreach (var r in started)
        {
            while (r.IsRunning) yield return null;
        }
    }
}

public static class StatFuncs
{
    /// <summary>Maps v from [oldMin, oldMax] to [newMin, newMax], clamped; t is 0 when the old range is empty.</summary>
    public static float Interpolate(float v, float oldMin, float oldMax, float newMin, float newMax)
    {
        var t = oldMin == oldMax ? 0f : Math.Clamp((v - oldMin) / (oldMax - oldMin), 0f, 1f);
        return newMin + (newMax - newMin) * t;
    }

    /// <summary>The nearest by straight-line distance; among equally near ones the earliest. The collection must not be empty.</summary>
    public static Transform GetClosestToPos(IEnumerable<Transform> collection, Vector3 pos) =>
        collection.Aggregate((a, b) => Vector3.Distance(a.Position, pos) <= Vector3.Distance(b.Position, pos) ? a : b);

    public static T GetClosestToPos<T>(IEnumerable<T> collection, Vector3 pos) where T : Component =>
        collection.Aggregate((a, b) => Vector3.Distance(a.Transform.Position, pos) <= Vector3.Distance(b.Transform.Position, pos) ? a : b);

    /// <summary>Uniform in [−range, range].</summary>
    public static float GetRandomCoefficient(float range) => Game.Current.Random.Range(-range, range);

    public static Quaternion GetRandomQuaternionRotation() => MathUtil.Euler(GetRandomVector3Rotation());

    public static Vector3 GetRandomVector3Rotation()
    {
        var r = Game.Current.Random;
        return new Vector3(r.Range(0f, 360f), r.Range(0f, 360f), r.Range(0f, 360f));
    }

    public static Vector3 GetRandomTorqueRotation()
    {
        var r = Game.Current.Random;
        return new Vector3(r.Range(-200f, 200f), r.Range(-200f, 200f), r.Range(-200f, 200f));
    }
}

public static class VectorHelper
{
    /// <summary>Squared distance strictly below distance².</summary>
    public static bool InRange(Vector3 a, Vector3 b, float distance) => Vector3.DistanceSquared(a, b) < distance * distance;
    public static bool InRange(Vector2 a, Vector2 b, float distance) => Vector2.DistanceSquared(a, b) < distance * distance;
    public static float SqrDistance(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);
    public static float SqrDistance(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b);

    /// <summary>to − from, not normalised.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to) => to - from;
    public static Vector2 Direction(Vector2 from, Vector2 to) => to - from;
}

/// <summary>Log lines prefixed with the object's name and ": ".</summary>
public static partial class MyExtensions
{
    public static void Log(this object source, string msg) => Write(source, Tidewatch.Platform.Logging.LogLevel.Info, msg);
    public static void LogWarning(this object source, string msg) => Write(source, Tidewatch.Platform.Logging.LogLevel.Warning, msg);
    public static void LogError(this object source, string msg) => Write(source, Tidewatch.Platform.Logging.LogLevel.Error, msg);

    private static void Write(object source, Tidewatch.Platform.Logging.LogLevel level, string msg)
    {
        var name = source switch
        {
            Component c => c.Name,
            SceneObject o => o.Name,
            _ => source.ToString() ?? source.GetType().Name,
        };
        var game = (source as Component)?.Game ?? (source as SceneObject)?.Game ?? Game.CurrentOrNull;
        game?.Log.Write(level, $"{name}: {msg}");
    }
}

/// <summary>A map from a first key to an inner map from a second key to a value.</summary>
public sealed class MultiKeyDictionary<T1, T2, T3> where T1 : notnull where T2 : notnull
{
    private readonly Dictionary<T1, Dictionary<T2, T3>> outer = new();

    /// <summary>The inner map of key1, made and stored empty when the key is new.</summary>
    public Dictionary<T2, T3> this[T1 key1]
    {
        get
        {
            if (!outer.TryGetValue(key1, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                outer[key1] = inner;
            }
            return inner;
        }
    }

    public bool ContainsKey(T1 key1, T2 key2) => outer.TryGetValue(key1, out var inner) && inner.ContainsKey(key2);

    public bool ContainsKey(T1 key1) => outer.ContainsKey(key1);

    public int Count => outer.Count;
}
