namespace Tidewatch.Platform.UI;

/// <summary>
/// Base of every UI component: finds (or adds) the <see cref="UiRect"/> on its object and tells it that this
/// component is there, so the layout and draw passes never search components.
/// </summary>
public abstract class UiBehaviour : Component
{
    private UiRect? rect;

    /// <summary>The rectangle of this component's object.</summary>
    public UiRect Rect => rect ??= GetComponent<UiRect>() ?? AddComponent<UiRect>();

    protected override void Created()
    {
        Attach(Rect, true);
    }

    protected override void Destroyed()
    {
        if (rect != null) Attach(rect, false);
    }

    /// <summary>Links or unlinks this component on the rectangle.</summary>
    private protected abstract void Attach(UiRect target, bool on);
}

/// <summary>
/// Alpha, interactability and raycast blocking for an element and everything under it. Groups multiply their
/// alpha down the tree; a group that does not block raycasts or is not interactable switches that off for the
/// whole subtree unless a group below ignores its parents.
/// </summary>
public sealed class CanvasGroup : UiBehaviour, IHasAlpha
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts afresh instead of inheriting the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    private protected override void Attach(UiRect target, bool on) => target.group = on ? this : null;
}

/// <summary>Preferred and minimum sizes that layout groups and fitters read instead of the content's own.</summary>
public sealed class UiLayoutElement : UiBehaviour
{
    /// <summary>Negative means "not set".</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }

    /// <summary>Left out of the parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    private protected override void Attach(UiRect target, bool on) => target.layoutElement = on ? this : null;
}
