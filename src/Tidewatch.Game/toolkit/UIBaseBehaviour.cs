using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;

namespace VelmorHelpers;

/// <summary>
/// <c>UIBaseBehaviour</c> is the base of every widget (not the screen base <c>Quenth.UI.BaseUIBehaviour</c>).
/// A widget that pops its content in and out by scale: <see cref="Show"/> switches the content on and scales
/// it from 0 to 1, <see cref="Hide"/> scales it to 0 and switches it off when that ends. Owns the content's
/// scale and active switch.
/// </summary>
public class UIBaseBehaviour : Component
{
    public Transform? content;
    public bool disableOnStart;
    public float appearDuration = 0.25f;
    public float hideDuration = 0.2f;
    public EaseSpec appearEase = Ease.Linear;
    public EaseSpec hideEase = Ease.Linear;

    /// <summary>Both pops run on real time instead of game time.</summary>
    public bool unscaled;

    /// <summary>Switches the content off; made by <see cref="Init"/>.</summary>
    protected Action? onHiddenAction;

    /// <summary>The latest pop-out tween.</summary>
    public TweenHandle ScaleTween;

    /// <summary>The latest pop-in, so that a pop-out started during it does not fight it for the scale.</summary>
    protected TweenHandle appearTween;

    /// <summary>The content is on (from <see cref="Show"/> until a pop-out ends).</summary>
    public bool IsShown => content.Exists() && content!.SceneObject.ActiveSelf;

    private float fullScale = 1f;

    /// <summary>The content's scale when popped in: 1, unless the screen's reflow shrinks it to fit a small canvas. A content shown and at rest takes it at once.</summary>
    public float FullScale
    {
        get => fullScale;
        set
        {
            fullScale = value;
            if (IsShown && !IsHiding && !appearTween.IsActive) content!.LocalScale = new System.Numerics.Vector3(value);
        }
    }

    /// <summary>A pop-out is running: the content is still drawn but on its way off.</summary>
    public bool IsHiding { get; private set; }

    protected override void Created()
    {
        if (disableOnStart && content.Exists()) content!.SceneObject.SetActive(false);
        Init();
    }

    public virtual void Init() => onHiddenAction = SwitchContentOff;

    private Action? onAppeared;

    private void TakeFullScale()
    {
        if (content.Exists()) content!.LocalScale = new System.Numerics.Vector3(fullScale);
    }

    private void SwitchContentOff()
    {
        IsHiding = false;
        if (content.Exists()) content!.SceneObject.SetActive(false);
    }

    /// <summary>Stops a running pop-out, switches the content on and pops it in from scale 0.</summary>
    public virtual void Show()
    {
        ScaleTween.Kill();
        appearTween.Kill();
        IsHiding = false;
        if (!content.Exists()) return;
        content!.SceneObject.SetActive(true);
        content.LocalScale = System.Numerics.Vector3.Zero;
        // A reflow may change the full scale during the pop: it ends at the scale asked for by then.
        appearTween = content.ScaleTo(fullScale, appearDuration).SetEase(appearEase).SetUnscaled(unscaled).OnComplete(onAppeared ??= TakeFullScale);
    }

    /// <summary>Pops the content out to scale 0 and switches it off when that ends.</summary>
    public virtual void Hide()
    {
        appearTween.Kill();
        ScaleTween.Kill();
        if (!content.Exists()) return;
        IsHiding = true;
        ScaleTween = content!.ScaleTo(0f, hideDuration).SetEase(hideEase).SetUnscaled(unscaled).OnComplete(onHiddenAction);
    }
}

/// <summary>The same widget with its pops always on game time; nothing of the game uses it.</summary>
public class UIBaseBehaviourSerialized : Component
{
    public Transform? content;
    public bool disableOnStart;
    public float appearDuration = 0.25f;
    public float hideDuration = 0.2f;
    public EaseSpec appearEase = Ease.Linear;
    public EaseSpec hideEase = Ease.Linear;
    private Action? onHiddenAction;
    private TweenHandle scaleTween;
    private TweenHandle appearTween;

    protected override void Created()
    {
        if (disableOnStart && content.Exists()) content!.SceneObject.SetActive(false);
        Init();
    }

    public virtual void Init() => onHiddenAction = () =>
    {
        if (content.Exists()) content!.SceneObject.SetActive(false);
    };

    public virtual void Show()
    {
        scaleTween.Kill();
        appearTween.Kill();
        if (!content.Exists()) return;
        content!.SceneObject.SetActive(true);
        content.LocalScale = System.Numerics.Vector3.Zero;
        appearTween = content.ScaleTo(1f, appearDuration).SetEase(appearEase);
    }

    public virtual void Hide()
    {
        appearTween.Kill();
        scaleTween.Kill();
        if (!content.Exists()) return;
        scaleTween = content!.ScaleTo(0f, hideDuration).SetEase(hideEase).OnComplete(onHiddenAction);
    }
}
