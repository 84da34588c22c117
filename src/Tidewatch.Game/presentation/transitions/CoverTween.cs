using System.Collections;
using Tidewatch.Platform;

namespace Transitions;

/// <summary>Named eases of the cover animations (t in 0..1 to 0..1).</summary>
public enum CoverEase
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
}

/// <summary>
/// The cover's own small value animation: one alpha from where it is to a target over a duration of the interface's clock
/// with an ease, advanced once a frame by a timed routine. It does what a tween of the same target, duration
/// and ease does, so the covers can move onto the tween library without changing how they look.
/// </summary>
public static class CoverTween
{
    /// <summary>The ease of a fade that names none.</summary>
    public const CoverEase DefaultEase = CoverEase.OutQuad;

    public static float Evaluate(CoverEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            CoverEase.InQuad => t * t,
            CoverEase.OutQuad => t * (2f - t),
            CoverEase.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            CoverEase.InCubic => t * t * t,
            CoverEase.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            CoverEase.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            CoverEase.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }

    /// <summary>Fades the target's alpha to <paramref name="to"/>, then calls <paramref name="completed"/>.</summary>
    public static IEnumerator Fade(Component host, IHasAlpha target, float to, float duration, CoverEase ease, Action? completed)
    {
        var from = target.Alpha;
        return Run(host, duration, ease, k => target.Alpha = from + (to - from) * k, completed);
    }

    /// <summary>Scales a piece uniformly from where it is to <paramref name="to"/>.</summary>
    public static IEnumerator ScaleTo(Component host, ScreenCover target, float to, float duration, CoverEase ease, Action? completed = null)
    {
        var from = target.Scale;
        return Run(host, duration, ease, k => target.Scale = from + (to - from) * k, completed);
    }

    /// <summary>Moves a piece's centre from where it is to <paramref name="to"/>.</summary>
    public static IEnumerator MoveTo(Component host, ScreenCover target, System.Numerics.Vector2 to, float duration, CoverEase ease, Action? completed = null)
    {
        var from = target.Center;
        return Run(host, duration, ease, k => target.Center = System.Numerics.Vector2.Lerp(from, to, k), completed);
    }

    /// <summary>Resizes a piece from its size to <paramref name="to"/>.</summary>
    public static IEnumerator SizeTo(Component host, ScreenCover target, System.Numerics.Vector2 to, float duration, CoverEase ease, Action? completed = null)
    {
        var from = target.Size;
        return Run(host, duration, ease, k => target.Size = System.Numerics.Vector2.Lerp(from, to, k), completed);
    }

    /// <summary>Waits <paramref name="seconds"/> of the interface's clock: a cover's pauses between its pieces hold no more than its animations.</summary>
    public static IEnumerator Wait(Component host, float seconds)
    {
        seconds *= VelmorHelpers.ComfortOptions.Of(host.Game).CoverTimeShare;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += host.Time.InterfaceDeltaTime;
        }
    }

    /// <summary>
    /// Runs <paramref name="apply"/> once a frame with the eased progress 0..1 over <paramref name="duration"/>
    /// seconds of the interface's clock (1 on the last call), then calls <paramref name="completed"/>. The cover is
    /// a screen, not the world: a pause while it comes down (Esc, a lost focus) must not hold the level load.
    /// </summary>
    public static IEnumerator Run(Component host, float duration, CoverEase ease, Action<float> apply, Action? completed)
    {
        // Reduced motion shortens every cover's animations (its pieces move the same way, faster).
        duration *= VelmorHelpers.ComfortOptions.Of(host.Game).CoverTimeShare;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += host.Time.InterfaceDeltaTime;
            apply(Evaluate(ease, duration <= 0f ? 1f : elapsed / duration));
        }
        apply(1f);
        completed?.Invoke();
    }
}
