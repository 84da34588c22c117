using System.Numerics;
using Bases;
using Tidewatch.Platform.Navigation;

namespace Waves;

/// <summary>
/// The lanes of the wave being planned: one for every landing point its boats use, with the walking path from
/// there to the base its raiders head for (the one with the shortest walk, all bases standing, as at a planning
/// start). Found once at each planning start into buffers made with the level, so the pictures that draw them,
/// the camera that frames them and the fight's record that names them read the same lanes and make nothing.
/// </summary>
public sealed class WaveLanes
{
    public const int MaxLanes = 8;
    public const int MaxPathCorners = 32;

    /// <summary>How near two landing points lie to count as one lane (metres).</summary>
    public const float SameLanding = 0.75f;

    /// <summary>How far from a landing point its raiders' ground is looked for (metres).</summary>
    public const float LandingSearch = 4f;

    /// <summary>One lane: where the boats land, where they come from at sea, and the walk to the base.</summary>
    public sealed class Lane
    {
        internal readonly Vector3[] path = new Vector3[MaxPathCorners];

        public Vector3 Landing { get; internal set; }
        public Vector3 Sea { get; internal set; }

        /// <summary>Index of the base its raiders head for in the bases' list; -1 when no walk to a base was found.</summary>
        public int BaseIndex { get; internal set; } = -1;

        public int PathCount { get; internal set; }

        /// <summary>The walk from the landing point (first) to the base (last), corner by corner.</summary>
        public ReadOnlySpan<Vector3> Path => path.AsSpan(0, PathCount);

        /// <summary>The compass side of the board the lane comes from.</summary>
        public CompassSide Side { get; internal set; }
    }

    private readonly Lane[] lanes;
    private readonly Vector3[] scratch = new Vector3[MaxPathCorners];

    public WaveLanes()
    {
        lanes = new Lane[MaxLanes];
        for (var i = 0; i < MaxLanes; i++) lanes[i] = new Lane();
    }

    public int Count { get; private set; }

    /// <summary>The wave the lanes were found for (1-based), 0 before the first.</summary>
    public int Wave { get; private set; }

    public Lane this[int index] => lanes[index];

    /// <summary>The lane whose landing point is <paramref name="landing"/>, or -1.</summary>
    public int IndexOf(Vector3 landing)
    {
        for (var i = 0; i < Count; i++)
        {
            var d = lanes[i].Landing - landing;
            d.Y = 0f;
            if (d.LengthSquared() <= SameLanding * SameLanding) return i;
        }
        return -1;
    }

    /// <summary>
    /// Finds the lanes of <paramref name="wave"/> (numbered <paramref name="waveNumber"/>) and tells each of its
    /// launchers its lane. <paramref name="boardCentre"/> is what the compass sides are told from.
    /// </summary>
    public void Find(Wave wave, int waveNumber, IReadOnlyList<Base>? bases, NavigationQuery? query, Vector3 boardCentre)
    {
        Count = 0;
        Wave = waveNumber;
        var settings = wave.launchSettings;
        for (var i = 0; i < settings.Count; i++)
        {
            var launcher = settings[i].launcher;
            if (launcher?.endPos == null) continue;
            var landing = launcher.endPos.Position;
            var index = IndexOf(landing);
            if (index < 0 && Count < MaxLanes)
            {
                index = Count++;
                var lane = lanes[index];
                lane.Landing = landing;
                lane.Sea = launcher.startPos?.Position ?? landing;
                lane.Side = Compass.SideOf(landing - boardCentre);
                Walk(lane, bases, query);
            }
            launcher.Lane = index;
        }
    }

    private void Walk(Lane lane, IReadOnlyList<Base>? bases, NavigationQuery? query)
    {
        lane.BaseIndex = -1;
        lane.path[0] = lane.Landing;
        lane.PathCount = 1;
        if (bases == null || bases.Count == 0) return;
        var start = lane.Landing;
        if (query != null && query.SamplePosition(lane.Landing, LandingSearch, BasesHolder.WalkableAreaMask, out var hit)) start = hit.Position;
        var best = float.MaxValue;
        for (var b = 0; b < bases.Count; b++)
        {
            var target = bases[b].Transform.Position;
            int n;
            if (query == null || query.FindPath(start, target, BasesHolder.WalkableAreaMask, scratch.AsSpan(1), out n) == NavigationPathStatus.Invalid || n == 0)
            {
                // Without a mesh the walk is the straight line.
                scratch[1] = target;
                n = 1;
            }
            scratch[0] = lane.Landing;
            var length = NavigationQuery.PathLength(scratch.AsSpan(0, n + 1));
            if (length >= best) continue;
            best = length;
            lane.BaseIndex = b;
            lane.PathCount = n + 1;
            scratch.AsSpan(0, n + 1).CopyTo(lane.path);
        }
    }
}

/// <summary>The eight sides of the board a lane can come from; north is the sea ahead (+z), east is +x.</summary>
public enum CompassSide
{
    North,
    NorthEast,
    East,
    SouthEast,
    South,
    SouthWest,
    West,
    NorthWest,
}

public static class Compass
{
    /// <summary>The side a direction on the ground points to (y is ignored); a zero direction is north.</summary>
    public static CompassSide SideOf(Vector3 direction)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-6f) return CompassSide.North;
        var degrees = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        if (degrees < 0f) degrees += 360f;
        return (CompassSide)((int)MathF.Floor((degrees + 22.5f) / 45f) % 8);
    }
}
