using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using GameFlow;

namespace Tutorial;

/// <summary>
/// The level's animated hand: from <c>p1Getter()</c> it presses down, slides to <c>p2Getter()</c> and lets go,
/// then starts over, on real time so a stopped game clock does not stop it. Both points are read again at every
/// stroke, so the hand follows camera moves from one stroke to the next. A soft glow marks the stroke's end.
/// </summary>
public sealed class TutorialPointer : Component, ITutorialPointer
{
    /// <summary>Share of a stroke spent pressing down at its start and letting go at its end.</summary>
    private const float PressShare = 0.18f;
    private const float PressedScale = 0.82f;

    /// <summary>The hand, a screen-space widget; inactive while not in use.</summary>
    public UiRect? pointer;

    /// <summary>The glow over the stroke's end, shown with the hand; may be empty.</summary>
    public UiRect? targetGlow;

    public DoAnimationParams<Ease> animationParams = new(1.4f, Ease.InOutSine);
    private Func<Vector3>? p1Getter;
    private Func<Vector3>? p2Getter;
    private Vector2 from;
    private Vector2 to;
    private float elapsed;

    public bool Running { get; private set; }

    /// <summary>Strokes begun since <see cref="Begin"/>.</summary>
    public int Strokes { get; private set; }

    /// <summary>Where the hand points now, in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    public void Begin(Func<Vector3> p1Getter, Func<Vector3> p2Getter)
    {
        this.p1Getter = p1Getter;
        this.p2Getter = p2Getter;
        Running = true;
        Strokes = 0;
        pointer?.SceneObject.SetActive(true);
        targetGlow?.SceneObject.SetActive(true);
        Stroke();
    }

    public void End()
    {
        Running = false;
        pointer?.SceneObject.SetActive(false);
        targetGlow?.SceneObject.SetActive(false);
    }

    private void Stroke()
    {
        var a = p1Getter!();
        var b = p2Getter!();
        from = new Vector2(a.X, a.Y);
        to = new Vector2(b.X, b.Y);
        elapsed = 0f;
        Strokes++;
        Place(0f);
    }

    protected override void Frame()
    {
        if (!Running) return;
        elapsed += Game.Time.UnscaledDeltaTime;
        var duration = Math.Max(0.05f, animationParams.Duration);
        if (elapsed >= duration)
        {
            Stroke();
            return;
        }
        Place(elapsed / duration);
    }

    /// <summary>The hand at progress t of a stroke: pressed at the start, sliding in the middle, released at the end.</summary>
    private void Place(float t)
    {
        var move = Math.Clamp((t - PressShare) / (1f - 2f * PressShare), 0f, 1f);
        Position = Vector2.Lerp(from, to, Eases.Evaluate(animationParams.Ease, move));
        var press = t < PressShare ? t / PressShare : t > 1f - PressShare ? (1f - t) / PressShare : 1f;
        var scale = 1f + (PressedScale - 1f) * Math.Clamp(press, 0f, 1f);
        if (pointer != null)
        {
            pointer.ScreenPosition = Position;
            pointer.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (targetGlow != null)
        {
            targetGlow.ScreenPosition = to;
            var pulse = 1f + 0.08f * MathF.Sin(elapsed * 6f);
            targetGlow.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }
}
