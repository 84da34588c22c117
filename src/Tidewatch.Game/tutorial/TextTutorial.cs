/*
 * Animates one caption's text object by scaling it, as a small state machine that Frame advances.
 * Init has to run first: it takes the transform that the other methods need and leaves the object
 * off at zero scale. Set and Hide start a phase through Begin, and Frame carries that phase to its
 * end. When a hide ends, switchOffAfterHide decides between switching the object off and popping
 * in the pending text.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;

namespace Tutorial;

/// <summary>
/// A caption that pops in, swaps its text with a pop-out and pop-in, and pops out. The idle animation (a gentle
/// bob) runs only while the caption is fully shown.
/// </summary>
public sealed class TextTutorial : Component
{
    public UiText? text;
    public float appearDuration = 0.3f;
    public float hideDuration = 0.2f;
    public Ease appearEase = Ease.OutBack;
    public Ease hideEase = Ease.InBack;
    public Transform? textT;
    /// <summary>
    /// Picks the path in Set: while false, the text pops straight in; once true, a new text waits
    /// for the old one to pop out.
    /// </summary>
    public bool showedAtStart;
    public bool Shown;

    private enum Phase { Idle, Appearing, Hiding }

    private Phase phase;
    private float t;
    private float from;
    private string? pending;
    private bool switchOffAfterHide;

    /// <summary>Whether the idle animation runs (the caption is fully shown).</summary>
    public bool Animating { get; private set; }

    public float Scale => textT?.LocalScale.X ?? 0f;

    public void Init()
    {
        textT = text?.Transform;
        if (textT == null) return;
        textT.LocalScale = new Vector3(0f, 0f, 1f);
        textT.SceneObject.SetActive(false);
    }

    public void Set(string tutorialText)
    {
        if (textT == null || text == null) return;
        if (!showedAtStart)
        {
            showedAtStart = true;
            text.Text = tutorialText;
            textT.SceneObject.SetActive(true);
            Begin(Phase.Appearing);
            return;
        }
        // The old text stays visible until the hide ends. A further call before then overwrites
        // this one, so the latest text wins.
        pending = tutorialText;
        switchOffAfterHide = false;
        Begin(Phase.Hiding);
    }

    public void Hide()
    {
        if (textT == null) return;
        pending = null;
        switchOffAfterHide = true;
        Begin(Phase.Hiding);
    }

    public void DisableOnStart() => SceneObject.SetActive(false);

    private void Begin(Phase p)
    {
        Animating = false;
        phase = p;
        t = 0f;
        // Starting from the current scale avoids a jump when a phase is cut short: a hide begun at
        // scale 0.5 shrinks from 0.5, not from 1.
        from = Scale;
    }

    protected override void Frame()
    {
        if (textT == null) return;
        var dt = Game.Time.DeltaTime;
        switch (phase)
        {
            case Phase.Appearing:
                t += dt;
                SetScale(from + (1f - from) * Eases.Evaluate(appearEase, Progress(appearDuration)));
                if (t < appearDuration) return;
                // Lands exactly on full size before the bob takes over from t = 0, where its sine
                // is 0 as well.
                SetScale(1f);
                phase = Phase.Idle;
                Animating = true;
                t = 0f;
                break;
            case Phase.Hiding:
                t += dt;
                SetScale(from * (1f - Eases.Evaluate(hideEase, Progress(hideDuration))));
                if (t < hideDuration) return;
                SetScale(0f);
                phase = Phase.Idle;
                if (switchOffAfterHide)
                {
                    textT.SceneObject.SetActive(false);
                    return;
                }
                if (pending != null && text != null) text.Text = pending;
                pending = null;
                Begin(Phase.Appearing);
                break;
            default:
                if (!Animating) return;
                t += dt;
                // Swings between 0.97 and 1.03, one cycle in about 1.57 seconds (2π / 4).
                var s = 1f + 0.03f * MathF.Sin(t * 4f);
                SetScale(s);
                break;
        }
    }

    /// <summary>
    /// A duration of zero or less counts as finished, which also avoids dividing by zero.
    /// </summary>
    private float Progress(float duration) => duration <= 0f ? 1f : Math.Clamp(t / duration, 0f, 1f);

    private void SetScale(float s) => textT!.LocalScale = new Vector3(s, s, 1f);
}
