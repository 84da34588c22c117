using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Looks;

/// <summary>
/// An endless spin of an interface element about its forward axis, <see cref="rotationSpeed"/> degrees a second, on
/// the interface's clock (a paused world leaves the screens moving). It starts whenever it is enabled, from
/// where it stands, each turn running on from the last; disabled, its tweens are killed. A screen's pop-in kills
/// the tweens of the elements it pops: the spin then starts again from where the element stands.
/// </summary>
public sealed class UIRoation : CachedComponentHost
{
    public float rotationSpeed = 30f;
    private TweenHandle spin;

    public bool IsSpinning => spin.IsActive;

    protected override void OnEnabled() => Spin();

    protected override void Frame()
    {
        if (!spin.IsActive) Spin();
    }

    protected override void OnDisabled()
    {
        Transform.KillTweens();
        spin = default;
    }

    private void Spin()
    {
        var e = Transform.LocalEulerAngles;
        spin = Transform.LocalRotateTo(e + new Vector3(0f, 0f, rotationSpeed), 1f, RotateMode.Full)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .SetInterfaceTime();
    }
}

/// <summary>Destroys its own object <see cref="sec"/> seconds of game time after each time it is enabled.</summary>
public sealed class AutoDestroy : Component
{
    public float sec = 1f;
    private float clock;

    /// <summary>Seconds left before the object goes.</summary>
    public float Remaining => MathF.Max(0f, sec - clock);

    protected override void OnEnabled() => clock = 0f;

    protected override void Frame()
    {
        clock += Time.DeltaTime;
        if (clock >= sec) SceneObject.Destroy(SceneObject);
    }
}

/// <summary>
/// A designer's rotation: when created, the object turns by <see cref="_rotateValue"/> degrees (added to where it
/// stands, full turns allowed) over <see cref="_rotateSpeed"/> seconds with <see cref="_rotateEaseType"/>; with
/// <see cref="_isLoop"/> it starts over endlessly.
/// </summary>
public sealed class ObjectRotateControl : Component
{
    public bool _isLoop;
    public EaseSpec _rotateEaseType = Ease.Linear;
    public Vector3 _rotateValue;
    public float _rotateSpeed = 1f;
    public SequenceHandle _rotateSequence;

    protected override void Created()
    {
        var from = Transform.LocalEulerAngles;
        _rotateSequence = Tweens.Sequence().Append(Transform.LocalRotateTo(from + _rotateValue, _rotateSpeed, RotateMode.Full).SetEase(_rotateEaseType));
        if (_isLoop) _rotateSequence.SetLoops(-1, LoopType.Restart);
    }

    protected override void Destroyed() => _rotateSequence.Kill();
}
