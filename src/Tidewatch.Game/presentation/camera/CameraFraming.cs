using System.Numerics;
using Tidewatch.Platform;

namespace Cameras;

/// <summary>
/// Where the picture can show the island: the part of the screen that no panel of the interface covers, in
/// pixels (x right, y down). The interface that draws the panels says where that is.
/// </summary>
public interface IPictureSafeArea
{
    /// <summary>The free rectangle on a screen of <paramref name="width"/> by <paramref name="height"/> pixels, as the panels rest there; false when unknown.</summary>
    bool TryGetSafeArea(int width, int height, out Vector2 min, out Vector2 max);

    /// <summary>Changes whenever the panels are laid out anew (another size, a reflow), so a framing can follow them.</summary>
    int LayoutVersion => 0;
}

/// <summary>The interface's answer to where the picture is free, registered by the screens that draw the panels.</summary>
public static class PictureSafeArea
{
    private static readonly ClassWide<IPictureSafeArea?> current = new();

    public static IPictureSafeArea? Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>The current interface's <see cref="IPictureSafeArea.LayoutVersion"/>.</summary>
    public static int LayoutVersion => current.Value?.LayoutVersion ?? 0;

    /// <summary>The free rectangle, or the whole screen when no interface says otherwise.</summary>
    public static (Vector2 Min, Vector2 Max) Of(int width, int height)
    {
        if (current.Value != null && current.Value.TryGetSafeArea(width, height, out var min, out var max) && max.X - min.X > 8f && max.Y - min.Y > 8f)
            return (min, max);
        return (Vector2.Zero, new Vector2(width, height));
    }
}

/// <summary>
/// Moves a perspective camera, keeping its turn, so that a set of world points shows inside a rectangle of the
/// screen, as near as it can. For a fixed distance along the view the sideways and upward moves that keep every
/// point inside are two intervals (the bounds are straight lines), so the nearest distance at which both are
/// open is found by halving, and the camera is centred in what is left.
/// </summary>
public static class CameraFraming
{
    /// <summary>How close in front of the camera the nearest point may come (metres).</summary>
    public const float NearestPoint = 1f;

    /// <summary>
    /// The camera's move (world metres) that fits <paramref name="points"/> into the screen rectangle
    /// <paramref name="min"/>..<paramref name="max"/> (fractions of the screen, y down), for a camera at
    /// <paramref name="position"/> turned by <paramref name="rotation"/> with the vertical field of view
    /// <paramref name="fieldOfViewDegrees"/> and the screen's <paramref name="aspect"/> (width over height).
    /// </summary>
    public static Vector3 Fit(ReadOnlySpan<Vector3> points, Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, Vector2 min, Vector2 max)
    {
        if (points.Length == 0) return Vector3.Zero;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var tanY = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var tanX = tanY * aspect;
        // Bounds of x/z and y/z in the camera's space: screen x grows to the right, screen y downward.
        var a1 = (2f * min.X - 1f) * tanX;
        var a2 = (2f * max.X - 1f) * tanX;
        var b1 = (1f - 2f * max.Y) * tanY;
        var b2 = (1f - 2f * min.Y) * tanY;

        var nearest = float.MaxValue;
        for (var i = 0; i < points.Length; i++) nearest = MathF.Min(nearest, Vector3.Dot(points[i] - position, forward));
        var hi = nearest - NearestPoint;
        var lo = hi - 2000f;
        if (!Open(points, position, right, up, forward, a1, a2, b1, b2, lo, out _, out _)) return forward * lo;
        for (var k = 0; k < 48; k++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Open(points, position, right, up, forward, a1, a2, b1, b2, mid, out _, out _)) lo = mid;
            else hi = mid;
        }
        Open(points, position, right, up, forward, a1, a2, b1, b2, lo, out var tx, out var ty);
        return right * tx + up * ty + forward * lo;
    }

    private static bool Open(ReadOnlySpan<Vector3> points, Vector3 position, Vector3 right, Vector3 up, Vector3 forward,
        float a1, float a2, float b1, float b2, float tz, out float tx, out float ty)
    {
        float xLo = float.MinValue, xHi = float.MaxValue, yLo = float.MinValue, yHi = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
        {
            var d = points[i] - position;
            var z = Vector3.Dot(d, forward) - tz;
            if (z < NearestPoint * 0.5f)
            {
                tx = ty = 0f;
                return false;
            }
            var x = Vector3.Dot(d, right);
            var y = Vector3.Dot(d, up);
            xLo = MathF.Max(xLo, x - a2 * z);
            xHi = MathF.Min(xHi, x - a1 * z);
            yLo = MathF.Max(yLo, y - b2 * z);
            yHi = MathF.Min(yHi, y - b1 * z);
        }
        tx = (xLo + xHi) * 0.5f;
        ty = (yLo + yHi) * 0.5f;
        return xLo <= xHi && yLo <= yHi;
    }
}
