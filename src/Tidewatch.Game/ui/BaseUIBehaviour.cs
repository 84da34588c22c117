using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using System.Collections;
using Tidewatch.Platform.Routines;
using GameFlow;

namespace Quenth.UI;

/// <summary>
/// <c>BaseUIBehaviour</c> is the base of every screen (not the widget base <c>VelmorHelpers.UIBaseBehaviour</c>).
/// A screen that switches its content object on and off and reports it. Initialises with the other screens
/// when the game controller reports its start-up done. Owns the content's active switch.
/// </summary>
public class BaseUIBehaviour : Component
{
    public bool hideOnInit;
    public SceneObject? content;
    private Action? onShow;
    private Action? onHide;
    private Action? initHandler;

    /// <summary>Raised after the content was switched on.</summary>
    public event Action? OnShow { add => onShow += value; remove => onShow -= value; }

    /// <summary>Raised after the content was switched off.</summary>
    public event Action? OnHide { add => onHide += value; remove => onHide -= value; }

    /// <summary>The content is on.</summary>
    public bool IsShown => content.Exists() && content!.ActiveSelf;

    protected override void FirstFrame()
    {
        initHandler = Init;
        GameC.OnInitCompleted += initHandler;
    }

    protected override void Destroyed()
    {
        // Screens normally live as long as the main scene; one destroyed earlier must not hear the event.
        if (initHandler != null) GameC.OnInitCompleted -= initHandler;
    }

    public virtual void Init()
    {
        if (hideOnInit) HideInstant();
    }

    /// <summary>Content on, then <see cref="OnShow"/>.</summary>
    public virtual void Show()
    {
        if (content.Exists()) content!.SetActive(true);
        onShow?.Invoke();
    }

    /// <summary>The same as <see cref="HideInstant"/> here; subclasses animate first.</summary>
    public virtual void Hide() => HideInstant();

    /// <summary>Content off, then <see cref="OnHide"/>.</summary>
    public virtual void HideInstant()
    {
        if (content.Exists()) content!.SetActive(false);
        onHide?.Invoke();
    }
}

/// <summary>
/// A screen that fades as a whole through its canvas group. Fades and panel pops run on the interface's clock:
/// real time that neither a paused world nor a stopped time scale holds. Show and hide may overlap: each stops the fade
/// the other started, so a show during a fade-out stays shown and a hide during a fade-in ends hidden.
/// </summary>
public class BaseCanvasGroupUI : BaseUIBehaviour
{
    public CanvasGroup? canvasGroup;
    public float fadeTime = 0.5f;
    private TweenHandle fade;
    private Action? fadedOut;

    protected override void Created()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        fadedOut = base.Hide;
    }

    /// <summary>The running fade (in or out), if any.</summary>
    public bool IsFading => fade.IsActive;

    public override void Init()
    {
        if (hideOnInit) HideInstant();
        if (canvasGroup.Exists()) canvasGroup!.Alpha = 0f;
    }

    public override void Show()
    {
        fade.Kill();
        base.Show();
        if (!canvasGroup.Exists()) return;
        canvasGroup!.Alpha = 0f;
        canvasGroup.BlocksRaycasts = true;
        fade = canvasGroup.FadeTo(1f, fadeTime).SetInterfaceTime();
    }

    /// <summary>Fades out, then hides at once (the actual class's <see cref="BaseUIBehaviour.HideInstant"/>).</summary>
    public override void Hide()
    {
        fade.Kill();
        if (!canvasGroup.Exists())
        {
            base.Hide();
            return;
        }
        canvasGroup!.Alpha = 1f;
        // A screen on its way out catches no more clicks: the buttons behind it work while it fades.
        canvasGroup.BlocksRaycasts = false;
        fade = canvasGroup.FadeTo(0f, fadeTime).SetInterfaceTime().OnComplete(fadedOut ??= base.Hide);
    }

    public override void HideInstant()
    {
        fade.Kill();
        base.HideInstant();
    }
}

/// <summary>One panel of an animated screen: pops from one uniform scale to another after a real-time delay.</summary>
[Serializable]
public sealed class UIElementAppearData
{
    public Transform? elementTransform;
    public float startValue;
    public float endValue = 1f;
    public float appearElementTime = 0.3f;

    /// <summary>Real-time wait before this panel's pop, counted from the previous panel's start.</summary>
    public float appearElementDelay = 0.2f;

    public EaseSpec appearElementEase = Ease.OutBounce;
}

/// <summary>A fading screen whose panels pop in one after another when it is shown.</summary>
public class AnimatedPanelsScreenUI : BaseCanvasGroupUI
{
    public List<UIElementAppearData> panels = new();
    private Routine? popIn;

    public override void Show()
    {
        base.Show();
        // A second show restarts the pops rather than running two sets of them over each other.
        if (popIn != null) StopRoutine(popIn);
        popIn = StartRoutine(PopIn());
    }

    public override void Hide()
    {
        KillPanelTweens();
        base.Hide();
    }

    /// <summary>Shown, faded in and every panel popped in: nothing on it moves any more, so a press lands where it is aimed.</summary>
    public bool IsSettled
    {
        get
        {
            if (!IsShown || popIn != null || IsFading) return false;
            var tweens = TweenEngine.Of(Game);
            foreach (var p in panels)
            {
                if (p.elementTransform.Exists() && tweens.IsTweening(p.elementTransform!)) return false;
            }
            return true;
        }
    }

    public override void HideInstant()
    {
        KillPanelTweens();
        base.HideInstant();
        foreach (var p in panels)
        {
            if (p.elementTransform.Exists()) p.elementTransform!.LocalScale = System.Numerics.Vector3.Zero;
        }
    }

    private void KillPanelTweens()
    {
        foreach (var p in panels)
        {
            if (p.elementTransform.Exists()) p.elementTransform!.KillTweens();
        }
    }

    private IEnumerator PopIn()
    {
        KillPanelTweens();
        foreach (var p in panels)
        {
            if (p.elementTransform.Exists()) p.elementTransform!.LocalScale = System.Numerics.Vector3.Zero;
        }
        foreach (var p in panels)
        {
            yield return new WaitForRealSeconds(p.appearElementDelay);
            if (!p.elementTransform.Exists()) continue;
            p.elementTransform!.LocalScale = new System.Numerics.Vector3(p.startValue);
            p.elementTransform.ScaleTo(p.endValue, p.appearElementTime).SetEase(p.appearElementEase).SetInterfaceTime();
        }
        popIn = null;
    }
}
