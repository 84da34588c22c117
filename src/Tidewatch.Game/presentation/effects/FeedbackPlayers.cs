using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;

namespace Looks;

/// <summary>
/// One effect sequence of a tile or a soldier: an effect of the recipes (particles, a flash, rings) and a scale
/// punch (or a pop from nothing) of a transform, started at once. Parts it has not been given are skipped; a
/// second play restarts them.
/// </summary>
public sealed class FeedbackPlayer : IFeedbackPlayer
{
    public Effect? effect;

    /// <summary>The transform to punch or pop; players of one object share it so the last one played wins.</summary>
    public ScaleKick? kick;
    public Vector3 punch = new(0.25f);
    public float punchDuration = 0.35f;
    public int punchVibrato = 2;

    /// <summary>Grows the kicked transform from nothing to its resting scale instead of punching it.</summary>
    public bool popIn;
    public float popDuration = 0.3f;
    public EaseSpec popEase = Ease.OutBack;

    private bool initialised;

    public int PlayCount { get; private set; }

    public void Init()
    {
        if (effect.Exists()) effect!.Init();
        initialised = true;
    }

    public void Play()
    {
        if (!initialised) Init();
        PlayCount++;
        if (effect.Exists()) effect!.Play();
        if (popIn) kick?.Pop(popDuration, popEase);
        else kick?.Punch(punch, punchDuration, punchVibrato);
    }
}

/// <summary>
/// The scale punches and pops of one transform: a new one stops the one running and starts from the resting
/// scale, so the transform always comes back to <see cref="rest"/>. Owns only the tween it started.
/// </summary>
public sealed class ScaleKick
{
    public Transform? target;
    public Vector3 rest = Vector3.One;
    private TweenHandle tween;

    public bool IsRunning => tween.IsActive;

    public void Punch(Vector3 amount, float duration, int vibrato)
    {
        if (!target.Exists()) return;
        tween.Kill();
        target!.LocalScale = rest;
        tween = target.PunchScale(amount, duration, vibrato, 1f);
    }

    public void Pop(float duration, EaseSpec ease)
    {
        if (!target.Exists()) return;
        tween.Kill();
        target!.LocalScale = Vector3.Zero;
        tween = target.ScaleTo(rest, duration).SetEase(ease);
    }
}
