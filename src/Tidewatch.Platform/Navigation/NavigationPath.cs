using System.Numerics;

namespace Tidewatch.Platform.Navigation;

/// <summary>How a path query ended.</summary>
public enum NavigationPathStatus
{
    /// <summary>No path: the start is not near the mesh (within the query's snap distance).</summary>
    Invalid,

    /// <summary>The path reaches the goal (snapped onto the mesh).</summary>
    Complete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>The result of a nearest-point query.</summary>
public readonly record struct NavigationHit(Vector3 Position, float Distance, int Triangle, int Area);

/// <summary>
/// A reusable path: its status and its corners, from the start (snapped onto the mesh) to the end. The corner
/// buffer grows when a longer path needs it and is kept, so a path reused for every query stops allocating.
/// </summary>
public sealed class NavigationPath
{
    internal Vector3[] buffer;

    public NavigationPath(int capacity = 32) => buffer = new Vector3[Math.Max(2, capacity)];

    public NavigationPathStatus Status { get; internal set; }
    public int CornerCount { get; internal set; }

    public ReadOnlySpan<Vector3> Corners => buffer.AsSpan(0, CornerCount);

    /// <summary>Length along the corners.</summary>
    public float Length => NavigationQuery.PathLength(Corners);

    public void Clear()
    {
        Status = NavigationPathStatus.Invalid;
        CornerCount = 0;
    }

    internal void EnsureCapacity(int count)
    {
        if (buffer.Length < count) buffer = new Vector3[Math.Max(count, buffer.Length * 2)];
    }
}
