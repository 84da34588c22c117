using System.Numerics;

namespace Tidewatch.Platform.UI;

public enum UiTransition
{
    None,
    ColorTint,
    SpriteSwap,
    Scale,
}

/// <summary>
/// Base of the widgets the player presses: the interactable switch (and the canvas groups above), hover and
/// press state, and how the target graphic shows them (colour tint, sprite swap or scale). Owns that state.
/// </summary>
public abstract class UiSelectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Vector3 restScale = Vector3.One;
    private bool restScaleKnown;

    public bool Interactable { get; set; } = true;
    public UiTransition Transition { get; set; } = UiTransition.ColorTint;

    /// <summary>The graphic that shows the state; the one on this object when unset.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    private Sprite? normalSprite;

    public float PressedScale { get; set; } = 0.92f;
    public float HighlightedScale { get; set; } = 1.04f;

    /// <summary>Disabled widgets also draw grey when this is set.</summary>
    public bool GreyWhenDisabled { get; set; }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Its own switch and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && Rect.GroupInteractable;

    private protected override void Attach(UiRect target, bool on) => target.selectable = on ? this : null;

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    /// <summary>Shows the current state on the target graphic (called by the layout pass).</summary>
    internal virtual void Refresh()
    {
        var g = TargetGraphic ?? Rect.graphic;
        if (g == null) return;
        var interactable = IsInteractable();
        if (!interactable) IsPressed = false;
        var state = !interactable ? 3 : IsPressed ? 2 : IsHovered ? 1 : 0;
        g.StateTint = Transition == UiTransition.ColorTint
            ? state switch { 1 => HighlightedColor, 2 => PressedColor, 3 => DisabledColor, _ => NormalColor }
            : Color.White;
        if (GreyWhenDisabled) g.Greyscale = interactable ? 0f : 1f;
        if (Transition == UiTransition.SpriteSwap && g is UiImage img)
        {
            if (state == 0 || (img.Sprite != HighlightedSprite && img.Sprite != PressedSprite && img.Sprite != DisabledSprite)) normalSprite = img.Sprite;
            img.Sprite = state switch { 1 => HighlightedSprite ?? normalSprite, 2 => PressedSprite ?? normalSprite, 3 => DisabledSprite ?? normalSprite, _ => normalSprite };
        }
        if (Transition == UiTransition.Scale)
        {
            var t = g.Transform;
            if (!restScaleKnown)
            {
                restScale = t.LocalScale;
                restScaleKnown = true;
            }
            var k = state switch { 1 => HighlightedScale, 2 => PressedScale, _ => 1f };
            var want = restScale * k;
            if (t.LocalScale != want) t.LocalScale = want;
        }
    }
}

/// <summary>A button: calls its click listeners when pressed and released over it while interactable.</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="Checkmark"/> is shown while on.</summary>
public sealed class UiToggle : UiSelectable, IPointerClickHandler
{
    private bool isOn = true;

    public UiGraphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    internal override void Refresh()
    {
        base.Refresh();
        if (Checkmark != null && Checkmark.Enabled != isOn) Checkmark.Enabled = isOn;
    }
}

public enum UiSliderDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider; the fill rectangle
/// grows to the value and the handle sits at it.
/// </summary>
public sealed class UiSlider : UiSelectable, IDragHandler, IBeginDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value.</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public UiRect? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Measured along the area the fill or handle moves in (their parent), or the slider itself.
        var area = (FillRect ?? HandleRect)?.ParentRect ?? Rect;
        if (!area.ScreenToLocalPoint(screen, out var local)) return;
        var r = area.LocalRect;
        var tx = r.Width <= 0 ? 0f : (local.X - r.X) / r.Width;
        var ty = r.Height <= 0 ? 0f : (local.Y - r.Y) / r.Height;
        NormalizedValue = Direction switch
        {
            UiSliderDirection.RightToLeft => 1f - tx,
            UiSliderDirection.TopToBottom => ty,
            UiSliderDirection.BottomToTop => 1f - ty,
            _ => tx,
        };
    }

    internal override void Refresh()
    {
        base.Refresh();
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        var (min, max, at) = Direction switch
        {
            UiSliderDirection.RightToLeft => (new Vector2(1f - t, 0f), Vector2.One, new Vector2(1f - t, 0.5f)),
            UiSliderDirection.TopToBottom => (Vector2.Zero, new Vector2(1f, t), new Vector2(0.5f, t)),
            UiSliderDirection.BottomToTop => (new Vector2(0f, 1f - t), Vector2.One, new Vector2(0.5f, 1f - t)),
            _ => (Vector2.Zero, new Vector2(t, 1f), new Vector2(t, 0.5f)),
        };
        if (FillRect != null)
        {
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = at;
            HandleRect.AnchorMax = at;
        }
    }
}
