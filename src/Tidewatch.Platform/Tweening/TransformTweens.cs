using System.Numerics;

namespace Tidewatch.Platform.Tweening;

/// <summary>
/// Tweens of a transform: position (world or local, all axes or one), jump arcs, rotation, scale, punch and shake.
/// The transform is the tween's target: <see cref="KillTweens"/> finds them, and they end silently when its scene
/// object is destroyed. Durations are seconds (a speed with <see cref="TweenHandle.SetSpeedBased"/>).
/// </summary>
public static class TransformTweens
{
    private static Tweener Make(Transform t, TweenKind kind, Vector4 input, float duration, int axis = -1)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenEngine.Of(t.Game).NewTweener(kind, t, duration);
        tw.input = input;
        tw.axis = axis;
        return tw;
    }

    private static TweenHandle H(Tweener t) => new(t);

    public static TweenHandle MoveTo(this Transform t, Vector3 end, float duration) =>
        H(Make(t, TweenKind.Position, new Vector4(end, 0), duration));

    public static TweenHandle MoveXTo(this Transform t, float x, float duration) =>
        H(Make(t, TweenKind.Position, new Vector4(x, 0, 0, 0), duration, 0));

    public static TweenHandle MoveYTo(this Transform t, float y, float duration) =>
        H(Make(t, TweenKind.Position, new Vector4(0, y, 0, 0), duration, 1));

    public static TweenHandle MoveZTo(this Transform t, float z, float duration) =>
        H(Make(t, TweenKind.Position, new Vector4(0, 0, z, 0), duration, 2));

    public static TweenHandle LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        H(Make(t, TweenKind.LocalPosition, new Vector4(end, 0), duration));

    public static TweenHandle LocalMoveXTo(this Transform t, float x, float duration) =>
        H(Make(t, TweenKind.LocalPosition, new Vector4(x, 0, 0, 0), duration, 0));

    public static TweenHandle LocalMoveYTo(this Transform t, float y, float duration) =>
        H(Make(t, TweenKind.LocalPosition, new Vector4(0, y, 0, 0), duration, 1));

    public static TweenHandle LocalMoveZTo(this Transform t, float z, float duration) =>
        H(Make(t, TweenKind.LocalPosition, new Vector4(0, 0, z, 0), duration, 2));

    /// <summary>
    /// Moves to <paramref name="end"/> along <paramref name="jumps"/> arcs that rise <paramref name="power"/> above
    /// the straight line (world up); the ease shapes the progress along the whole path.
    /// </summary>
    public static TweenHandle JumpTo(this Transform t, Vector3 end, float power, int jumps, float duration)
    {
        var tw = Make(t, TweenKind.Jump, new Vector4(end, 0), duration);
        tw.power = power;
        tw.count = Math.Max(1, jumps);
        return H(tw);
    }

    /// <summary>As <see cref="JumpTo"/> in the parent's space (the arcs rise along the parent's up).</summary>
    public static TweenHandle LocalJumpTo(this Transform t, Vector3 end, float power, int jumps, float duration)
    {
        var tw = Make(t, TweenKind.LocalJump, new Vector4(end, 0), duration);
        tw.power = power;
        tw.count = Math.Max(1, jumps);
        return H(tw);
    }

    /// <summary>Turns to the Euler angles <paramref name="euler"/> (degrees): the shortest way, or each angle to its value (full turns).</summary>
    public static TweenHandle RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        H(Make(t, mode == RotateMode.Full ? TweenKind.EulerRotation : TweenKind.Rotation, new Vector4(euler, 0), duration));

    public static TweenHandle RotateTo(this Transform t, Quaternion rotation, float duration)
    {
        var tw = Make(t, TweenKind.Rotation, Vector4.Zero, duration);
        tw.qInput = rotation;
        tw.inputIsQuaternion = true;
        return H(tw);
    }

    public static TweenHandle LocalRotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        H(Make(t, mode == RotateMode.Full ? TweenKind.LocalEulerRotation : TweenKind.LocalRotation, new Vector4(euler, 0), duration));

    public static TweenHandle LocalRotateTo(this Transform t, Quaternion rotation, float duration)
    {
        var tw = Make(t, TweenKind.LocalRotation, Vector4.Zero, duration);
        tw.qInput = rotation;
        tw.inputIsQuaternion = true;
        return H(tw);
    }

    /// <summary>Local scale to <paramref name="scale"/> on all three axes.</summary>
    public static TweenHandle ScaleTo(this Transform t, float scale, float duration) =>
        H(Make(t, TweenKind.LocalScale, new Vector4(scale, scale, scale, 0), duration));

    public static TweenHandle ScaleTo(this Transform t, Vector3 scale, float duration) =>
        H(Make(t, TweenKind.LocalScale, new Vector4(scale, 0), duration));

    public static TweenHandle ScaleXTo(this Transform t, float x, float duration) =>
        H(Make(t, TweenKind.LocalScale, new Vector4(x, 0, 0, 0), duration, 0));

    public static TweenHandle ScaleYTo(this Transform t, float y, float duration) =>
        H(Make(t, TweenKind.LocalScale, new Vector4(0, y, 0, 0), duration, 1));

    public static TweenHandle ScaleZTo(this Transform t, float z, float duration) =>
        H(Make(t, TweenKind.LocalScale, new Vector4(0, 0, z, 0), duration, 2));

    /// <summary>
    /// Swings the local position towards start + <paramref name="punch"/> and back, <paramref name="vibrato"/> swings
    /// shrinking to rest; <paramref name="elasticity"/> (0..1) is how far the back swings go. Ends exactly at the start.
    /// </summary>
    public static TweenHandle PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchPosition"/> for the local rotation (<paramref name="punch"/> in Euler degrees).</summary>
    public static TweenHandle PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenKind.PunchRotation, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchPosition"/> for the local scale.</summary>
    public static TweenHandle PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenKind.PunchScale, punch, duration, vibrato, elasticity);

    private static TweenHandle Punch(Transform t, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Make(t, kind, new Vector4(punch, 0), duration);
        tw.count = Math.Max(1, vibrato);
        tw.elasticity = elasticity;
        tw.ease = Ease.Linear;
        return H(tw);
    }

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis, about <paramref name="vibrato"/> moves
    /// a second; each move turns about half a turn plus up to <paramref name="randomness"/> degrees (0..180) drawn
    /// from <paramref name="seed"/> (the game's random stream when null); fading out shrinks the moves to nothing.
    /// Ends exactly at the start.
    /// </summary>
    public static TweenHandle ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Shake(t, TweenKind.ShakePosition, duration, strength, vibrato, randomness, fadeOut, seed);

    public static TweenHandle ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Shake(t, TweenKind.ShakePosition, duration, new Vector3(strength), vibrato, randomness, fadeOut, seed);

    /// <summary>As <see cref="ShakePosition(Transform, float, Vector3, int, float, bool, int?)"/> for the local rotation (strength in degrees).</summary>
    public static TweenHandle ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Shake(t, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, fadeOut, seed);

    public static TweenHandle ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Shake(t, TweenKind.ShakeScale, duration, strength, vibrato, randomness, fadeOut, seed);

    public static TweenHandle ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Shake(t, TweenKind.ShakeScale, duration, new Vector3(strength), vibrato, randomness, fadeOut, seed);

    private static TweenHandle Shake(Transform t, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, int? seed)
    {
        var tw = Make(t, kind, new Vector4(strength, 0), duration);
        tw.count = Math.Max(1, vibrato);
        tw.randomness = randomness;
        tw.fadeOut = fadeOut;
        tw.seed = seed ?? t.Game.Random.NextInt();
        tw.ease = Ease.Linear;
        return H(tw);
    }

    /// <summary>Ends every tween and sequence on this transform; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => TweenEngine.Of(t.Game).Kill(t, complete);
}

/// <summary>
/// Tweens of things with a colour, an opacity or a fill (materials, UI images, texts, canvas groups). The object is
/// the tween's target (end them with <see cref="TweenEngine.Kill"/> or <see cref="Tweens.Kill"/>); when it is a
/// component, the tween ends silently once it is destroyed (link others to their owner with <see cref="TweenSettings.LinkTo"/>).
/// </summary>
public static class TargetTweens
{
    private static TweenEngine EngineFor(object target) =>
        TweenEngine.Of(target is Component c ? c.Game : Game.Current);

    public static TweenHandle ColorTo(this IHasColor target, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = EngineFor(target).NewTweener(TweenKind.Color, target, duration);
        t.input = end.ToVector4();
        return new TweenHandle(t);
    }

    /// <summary>Only the alpha of the colour.</summary>
    public static TweenHandle AlphaTo(this IHasColor target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = EngineFor(target).NewTweener(TweenKind.ColorAlpha, target, duration);
        t.input = new Vector4(alpha, 0, 0, 0);
        return new TweenHandle(t);
    }

    public static TweenHandle FadeTo(this IHasAlpha target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = EngineFor(target).NewTweener(TweenKind.Alpha, target, duration);
        t.input = new Vector4(alpha, 0, 0, 0);
        return new TweenHandle(t);
    }

    public static TweenHandle FillTo(this IHasFillAmount target, float fill, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = EngineFor(target).NewTweener(TweenKind.Fill, target, duration);
        t.input = new Vector4(fill, 0, 0, 0);
        return new TweenHandle(t);
    }
}

/// <summary>Shortcuts to the tween engine of the game running on this thread.</summary>
public static class Tweens
{
    public static TweenEngine Engine => TweenEngine.Of(Game.Current);

    public static SequenceHandle Sequence() => Engine.Sequence();

    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<int> getter, Action<int> setter, int end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Engine.To(getter, setter, end, duration);

    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue) => Engine.Value(from, to, duration, onValue);

    /// <summary>Ends every tween and sequence whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);
}
