using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;

namespace Looks;

/// <summary>
/// One effect sequence of a tile or a soldier, made of up to three parts that all start at once: a particle
/// burst, a scale punch (or a pop from nothing) of a transform, and a flash (a ground ring that flares and fades
/// while it grows). Parts it has not been given are skipped; a second play restarts them.
/// </summary>
public sealed class FeedbackPlayer : IFeedbackPlayer
{
    public ParticleSystem? particles;

    /// <summary>The transform to punch or pop; players of one object share it so the last one played wins.</summary>
    public ScaleKick? kick;
    public Vector3 punch = new(0.25f);
    public float punchDuration = 0.35f;
    public int punchVibrato = 2;

    /// <summary>Grows the kicked transform from nothing to its resting scale instead of punching it.</summary>
    public bool popIn;
    public float popDuration = 0.3f;
    public EaseSpec popEase = Ease.OutBack;

    public FlashRing? flash;

    private bool initialised;
    private Action? onParticlesDone;
    private TweenHandle particlesTimer;

    public int PlayCount { get; private set; }

    public void Init()
    {
        // Between plays the particles are switched off, so an idle board steps none of them.
        if (particles.Exists())
        {
            particles!.Stop(clear: true);
            particles.Enabled = false;
        }
        flash?.Init();
        initialised = true;
    }

    public void Play()
    {
        if (!initialised) Init();
        PlayCount++;
        if (particles.Exists())
        {
            particles!.Enabled = true;
            particles.Stop(clear: false);
            particles.Play();
            onParticlesDone ??= SwitchParticlesOff;
            particlesTimer.Kill();
            particlesTimer = TweenEngine.Of(particles.Game).Delay(particles.Duration + particles.StartLifetimeMax + 0.1f).OnComplete(onParticlesDone);
        }
        flash?.Play();
        if (popIn) kick?.Pop(popDuration, popEase);
        else kick?.Punch(punch, punchDuration, punchVibrato);
    }

    private void SwitchParticlesOff()
    {
        if (particles.Exists() && !particles!.IsAlive) particles.Enabled = false;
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

/// <summary>
/// A flat ring on the ground that flares up and fades out while it grows from <see cref="startScale"/> to
/// <see cref="endScale"/>: the flash of a merge or an upgrade. Owns its own material (its alpha moves) and stays
/// switched off between flashes.
/// </summary>
public sealed class FlashRing
{
    public MeshRenderer? renderer;
    public Color color = new(1f, 0.9f, 0.5f, 1f);
    public float duration = 0.45f;
    public float startScale = 0.4f;
    public float endScale = 1.4f;

    /// <summary>The share of the flash spent flaring up; the rest fades.</summary>
    public float rise = 0.2f;

    private Action<float>? onValue;
    private Action? onDone;
    private TweenHandle tween;

    public bool IsFlashing => tween.IsActive;

    public void Init()
    {
        if (!renderer.Exists()) return;
        onValue ??= Step;
        onDone ??= () => renderer?.SceneObject.SetActive(false);
        renderer!.SceneObject.SetActive(false);
    }

    public void Play()
    {
        // Reduced motion: no flare on the ground (the effect's other parts still play).
        if (!renderer.Exists() || VelmorHelpers.ComfortOptions.Of(renderer!.Game).ReduceMotion) return;
        onValue ??= Step;
        onDone ??= () => renderer?.SceneObject.SetActive(false);
        tween.Kill();
        renderer!.SceneObject.SetActive(true);
        Step(0f);
        tween = TweenEngine.Of(renderer.Game).Value(0f, 1f, duration, onValue).OnComplete(onDone);
    }

    private void Step(float k)
    {
        if (!renderer.Exists()) return;
        var alpha = k < rise ? k / rise : 1f - (k - rise) / (1f - rise);
        renderer!.Material.Color = color with { A = color.A * Math.Clamp(alpha, 0f, 1f) };
        var s = startScale + (endScale - startScale) * (1f - (1f - k) * (1f - k));
        renderer.Transform.LocalScale = new Vector3(s, 1f, s);
    }
}
