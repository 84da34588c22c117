using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>
/// A strip through a list of points, drawn as a flat ribbon turned toward the camera, with a width and colour
/// that blend from start to end. Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off. It owns its point list.
/// </summary>
public sealed class LineRenderer : Component, IHasColor
{
    private Vector3[] points = new Vector3[2];
    private int count = 2;
    private RenderWorld? world;

    public int PositionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = value;
        }
    }

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Both end colours at once; reads the start colour.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    /// <summary>Additive glow instead of plain blending.</summary>
    public bool Additive { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} points");
        points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} points");

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>A point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    protected override void OnEnabled()
    {
        world = RenderWorld.Of(Game);
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
