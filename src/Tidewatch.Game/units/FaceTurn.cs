using System.Numerics;
using Tidewatch.Platform;
using VelmorHelpers;

namespace Units;

/// <summary>
/// A walker's turn to face a target on the ground plane, shared by soldiers and raiders: it eases from the way the
/// walker faced when the turn began to the target's direction (followed while it moves) over <see cref="Duration"/>
/// seconds, which the walker sets from its turning speed.
/// </summary>
public struct FaceTurn
{
    private float t;

    public Quaternion Start { get; private set; }
    public Quaternion Goal { get; private set; }
    public float Duration { get; set; }

    /// <summary>Starts a turn of <paramref name="self"/> towards <paramref name="point"/>; the walker sets <see cref="Duration"/> next.</summary>
    public void Begin(Transform self, Vector3 point)
    {
        Goal = FlatLook(self, point);
        Start = self.Rotation;
        t = 0f;
    }

    /// <summary>|cos| of half the turn's angle: 1 when the walker already faces the target.</summary>
    public readonly float AbsDot => MathF.Abs(Quaternion.Dot(Start, Goal));

    /// <summary>One frame of the turn towards where the target now is.</summary>
    public void Step(Transform self, Vector3 point, float deltaTime)
    {
        Goal = FlatLook(self, point);
        t = Math.Clamp(t + deltaTime, 0f, Duration);
        var k = StatFuncs.Interpolate(t, 0f, Duration, 0f, 1f);
        self.Rotation = Quaternion.Normalize(Quaternion.Lerp(Start, Goal, k));
    }

    /// <summary>The rotation that faces <paramref name="point"/> level; the current one when the point is where the walker stands.</summary>
    public static Quaternion FlatLook(Transform self, Vector3 point)
    {
        var d = point - self.Position;
        d.Y = 0f;
        return d.LengthSquared() < 1e-10f ? self.Rotation : MathUtil.LookRotation(d);
    }
}
