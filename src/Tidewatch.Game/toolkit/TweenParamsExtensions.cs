using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;

namespace VelmorHelpers;

/// <summary>
/// Lets the designer's tween parameter records go straight to the tweens: duration and ease (a named ease, a
/// designer curve or an <see cref="EaseSpec"/> holding either) come from the record.
/// </summary>
public static class TweenParamsExtensions
{
    /// <summary>The ease of a record whose ease type is <see cref="EaseSpec"/>, <see cref="Ease"/> or <see cref="Curve"/>; any other type gives the default ease.</summary>
    public static EaseSpec ToEaseSpec<TCurve>(TCurve curve)
    {
        // The type tests fold away when the method is compiled for each TCurve, so nothing is boxed.
        if (typeof(TCurve) == typeof(EaseSpec)) return Unsafe.As<TCurve, EaseSpec>(ref curve);
        if (typeof(TCurve) == typeof(Ease)) return Unsafe.As<TCurve, Ease>(ref curve);
        if (curve is Curve c) return c;
        return default;
    }

    public static TweenHandle MoveTo<TCurve>(this Transform t, Vector3 end, DoAnimationParams<TCurve> p) =>
        t.MoveTo(end, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle LocalMoveTo<TCurve>(this Transform t, Vector3 end, DoAnimationParams<TCurve> p) =>
        t.LocalMoveTo(end, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle MoveYTo<TCurve>(this Transform t, float y, DoAnimationParams<TCurve> p) =>
        t.MoveYTo(y, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle ScaleTo<TCurve>(this Transform t, float scale, DoAnimationParams<TCurve> p) =>
        t.ScaleTo(scale, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle ScaleTo<TCurve>(this Transform t, DoScaleParams<float, TCurve> p) =>
        t.ScaleTo(p.Scale, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle ScaleTo<TCurve>(this Transform t, DoScaleParams<Vector3, TCurve> p) =>
        t.ScaleTo(p.Scale, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle RotateTo<TCurve>(this Transform t, Vector3 euler, DoAnimationParams<TCurve> p, RotateMode mode = RotateMode.Shortest) =>
        t.RotateTo(euler, p.Duration, mode).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle JumpTo<TCurve>(this Transform t, Vector3 end, DoJumpParams<TCurve> p) =>
        t.JumpTo(end, p.Power, p.NumJumps, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle LocalJumpTo<TCurve>(this Transform t, Vector3 end, DoJumpParams<TCurve> p) =>
        t.LocalJumpTo(end, p.Power, p.NumJumps, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle PunchScale(this Transform t, DoPunchParams<float> p) =>
        t.PunchScale(new Vector3(p.Scale), p.Duration, p.Vibrato, p.Elasticity);

    public static TweenHandle PunchScale(this Transform t, DoPunchParams<Vector3> p) =>
        t.PunchScale(p.Scale, p.Duration, p.Vibrato, p.Elasticity);

    public static TweenHandle PunchPosition(this Transform t, DoPunchParams<Vector3> p) =>
        t.PunchPosition(p.Scale, p.Duration, p.Vibrato, p.Elasticity);

    public static TweenHandle PunchRotation(this Transform t, DoPunchParams<Vector3> p) =>
        t.PunchRotation(p.Scale, p.Duration, p.Vibrato, p.Elasticity);

    /// <summary>Moves and turns together (one sequence: the move and, joined to it, the turn), each with its own ease.</summary>
    public static SequenceHandle MoveAndRotateTo<TMoveCurve, TRotateCurve>(this Transform t, Vector3 position, Vector3 euler, DoTransformParams<TMoveCurve, TRotateCurve> p) =>
        TweenEngine.Of(t.Game).Sequence()
            .Append(t.MoveTo(position, p.Duration).SetEase(ToEaseSpec(p.MoveEase)))
            .Join(t.RotateTo(euler, p.Duration).SetEase(ToEaseSpec(p.RotateEase)))
            .SetTarget(t);

    public static TweenHandle FadeTo<TCurve>(this IHasAlpha target, float alpha, DoAnimationParams<TCurve> p) =>
        target.FadeTo(alpha, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle AlphaTo<TCurve>(this IHasColor target, float alpha, DoAnimationParams<TCurve> p) =>
        target.AlphaTo(alpha, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle ColorTo<TCurve>(this IHasColor target, Color color, DoAnimationParams<TCurve> p) =>
        target.ColorTo(color, p.Duration).SetEase(ToEaseSpec(p.Ease));

    public static TweenHandle FillTo<TCurve>(this IHasFillAmount target, float fill, DoAnimationParams<TCurve> p) =>
        target.FillTo(fill, p.Duration).SetEase(ToEaseSpec(p.Ease));
}
