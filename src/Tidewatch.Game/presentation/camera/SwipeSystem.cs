using System.Numerics;
using Tidewatch.Platform;
using VelmorHelpers;

namespace Cameras;

public enum SwipeDirection
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
    UpRight = 5,
    UpLeft = 6,
    DownRight = 7,
    DownLeft = 8,
}

/// <summary>A finished swipe: where it began and ended (screen pixels) and its direction.</summary>
public readonly record struct SwipeData(Vector2 StartPosition, Vector2 EndPosition, SwipeDirection Direction);

/// <summary>
/// Turns a touch and its release on the <see cref="InputSystem"/> into a swipe direction. Screen pixels run
/// downward, so "up" is a move toward the top of the screen. Listens only while enabled.
/// </summary>
public sealed class SwipeSystem : SceneSingleton<SwipeSystem>
{
    /// <summary>A swipe is in a direction when its unit vector's dot product with the direction's exceeds this.</summary>
    public const float DirectionThreshold = 0.906f;

    private static readonly (SwipeDirection Direction, Vector2 Reference)[] CheckOrder =
    [
        (SwipeDirection.Up, new Vector2(0f, 1f)),
        (SwipeDirection.Down, new Vector2(0f, -1f)),
        (SwipeDirection.Left, new Vector2(-1f, 0f)),
        (SwipeDirection.Right, new Vector2(1f, 0f)),
        (SwipeDirection.UpRight, new Vector2(1f, 1f)),
        (SwipeDirection.UpLeft, new Vector2(-1f, 1f)),
        (SwipeDirection.DownLeft, new Vector2(-1f, -1f)),
        (SwipeDirection.DownRight, new Vector2(1f, -1f)),
    ];

    public Vector3 startTouchPosition;
    public Vector3 endTouchPosition;
    private InputSystem? listeningTo;
    private Action? touchHandler;
    private Action? releaseHandler;

    public event Action<SwipeData>? OnSwipe;

    /// <summary>The reference vector of a direction (diagonals are not normalised); zero for <see cref="SwipeDirection.None"/>.</summary>
    public static Vector2 GetCardinalDirections(SwipeDirection direction)
    {
        foreach (var (d, v) in CheckOrder)
        {
            if (d == direction) return v;
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// The direction of a move of <paramref name="delta"/> pixels in the y-up sense of the references (screen
    /// y is flipped first): the first in the check order whose dot product with the unit move exceeds the threshold.
    /// </summary>
    public static SwipeDirection Classify(Vector2 delta)
    {
        var s = delta.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(delta);
        foreach (var (d, v) in CheckOrder)
        {
            if (Vector2.Dot(v, s) > DirectionThreshold) return d;
        }
        return SwipeDirection.None;
    }

    protected override void OnEnabled() => Listen();

    protected override void FirstFrame() => Listen();

    protected override void OnDisabled()
    {
        if (listeningTo.Exists())
        {
            listeningTo!.OnTouch -= touchHandler;
            listeningTo.OnRelease -= releaseHandler;
        }
        listeningTo = null;
    }

    private void Listen()
    {
        if (listeningTo.Exists()) return;
        var input = InputSystem.Instance;
        if (input == null) return;
        touchHandler ??= Touched;
        releaseHandler ??= Released;
        input.OnTouch += touchHandler;
        input.OnRelease += releaseHandler;
        listeningTo = input;
    }

    private void Touched() => startTouchPosition = new Vector3(Game.Input.PointerPosition, 0f);

    private void Released()
    {
        endTouchPosition = new Vector3(Game.Input.PointerPosition, 0f);
        var d = endTouchPosition - startTouchPosition;
        // Screen pixels grow downward; the reference directions grow upward.
        var direction = Classify(new Vector2(d.X, -d.Y));
        OnSwipe?.Invoke(new SwipeData(new Vector2(startTouchPosition.X, startTouchPosition.Y), new Vector2(endTouchPosition.X, endTouchPosition.Y), direction));
    }
}
