using System.Collections;
using Tidewatch.Platform;

namespace GameFlow;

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
/// The cover's own small value animation: one alpha from where it is to a target over a duration of game time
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
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += host.Time.DeltaTime;
            target.Alpha = from + (to - from) * Evaluate(ease, duration <= 0f ? 1f : elapsed / duration);
        }
        target.Alpha = to;
        completed?.Invoke();
    }
}
