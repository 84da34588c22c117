using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Tutorial;

/// <summary>A soft highlight that breathes (scale and alpha) on real time while its object is on.</summary>
public sealed class TutorialGlow : Component
{
    public float period = 1.2f;
    private float t;
    private UiImage? image;

    protected override void Created() => image = SceneObject.GetComponent<UiImage>();

    protected override void OnEnabled() => t = 0f;

    protected override void Frame()
    {
        t += Game.Time.UnscaledDeltaTime;
        var k = 0.5f + 0.5f * MathF.Sin(t / period * MathF.Tau);
        var s = 1f + 0.06f * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (image != null) image.Alpha = 0.65f + 0.35f * k;
    }
}

/// <summary>Pops its object in from nothing on real time each time it is switched on (a speech bubble, a caption).</summary>
public sealed class TutorialPopIn : Component
{
    public float duration = 0.3f;

    /// <summary>The share of its own size the object ends at (a <see cref="BubblePlacer"/> shrinks a bubble that does not fit).</summary>
    public float fit = 1f;

    private float t;

    protected override void OnEnabled()
    {
        t = 0f;
        Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
    }

    protected override void Frame()
    {
        if (t < duration) t += Game.Time.UnscaledDeltaTime;
        var s = fit * Tidewatch.Platform.Tweening.Eases.Evaluate(Tidewatch.Platform.Tweening.Ease.OutBack, Math.Clamp(t / duration, 0f, 1f));
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
