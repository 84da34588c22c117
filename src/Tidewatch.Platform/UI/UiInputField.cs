using System.Numerics;
using Tidewatch.Platform.Input;

namespace Tidewatch.Platform.UI;

public enum UiContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text box: a press focuses it and puts the caret where it was pressed; typed text is inserted at the
/// caret (replacing the selection) up to the character limit; backspace and delete remove, arrows, home and end
/// move (held backspace, delete and arrows repeat) (with shift they select), ctrl+A selects all, enter submits and leaves, escape leaves. Owns the text,
/// caret and selection; shows them through its text label and hides the placeholder while there is text.
/// </summary>
public sealed class UiInputField : UiSelectable, IPointerClickHandler
{
    private string text = "";
    private readonly System.Text.StringBuilder edit = new();
    private UiText? textComponent;
    private float blink;

    public UiText? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null) textComponent.editor = null;
            textComponent = value;
            if (value != null)
            {
                value.editor = this;
                value.Wrap = false;
                value.Text = text;
            }
        }
    }

    public UiGraphic? Placeholder { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public UiContentType ContentType { get; set; } = UiContentType.Standard;
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Called with the new text after every edit.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Called with the text when the field loses the focus.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Seconds a held backspace, delete or arrow waits before it repeats, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.45f;
    public float RepeatInterval { get; set; } = 0.05f;

    private Key repeatKey;
    private float repeatTimer;
    private bool repeatFired;

    public int CaretPosition { get; private set; }
    public int SelectionAnchor { get; private set; }
    public bool IsFocused { get; private set; }

    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);
    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == text) return;
            text = value;
            CaretPosition = Math.Min(CaretPosition, text.Length);
            SelectionAnchor = Math.Min(SelectionAnchor, text.Length);
            Show();
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => UiSystem.Of(Game).SetFocus(this);

    public void Unfocus()
    {
        var ui = UiSystem.Of(Game);
        if (ReferenceEquals(ui.Focused, this)) ui.SetFocus(null);
    }

    /// <summary>Sets the caret and selection: the selection runs from anchor to caret.</summary>
    public void Select(int anchor, int caret)
    {
        SelectionAnchor = Math.Clamp(anchor, 0, text.Length);
        CaretPosition = Math.Clamp(caret, 0, text.Length);
        blink = 0f;
    }

    public void OnPointerClick(PointerEventData e) { }

    internal void GainedFocus()
    {
        if (!IsInteractable())
        {
            UiSystem.Of(Game).SetFocus(null);
            return;
        }
        IsFocused = true;
        blink = 0f;
    }

    internal void LostFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        SelectionAnchor = CaretPosition;
        OnEndEdit.Invoke(text);
    }

    internal void PointerPressed(PointerEventData e)
    {
        if (textComponent == null) return;
        textComponent.UpdateLayout();
        if (!textComponent.Rect.ScreenToLocalPoint(e.Position, out var local)) return;
        var i = textComponent.IndexAt(local.X);
        Select(i, i);
    }

    internal void ProcessKeys(InputState input)
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            Unfocus();
            return;
        }
        var dt = Game.Time.UnscaledDeltaTime;
        blink += dt;
        repeatFired = false;
        if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey))
            {
                repeatKey = Key.None;
            }
            else
            {
                repeatTimer -= dt;
                if (repeatTimer <= 0f)
                {
                    repeatFired = true;
                    repeatTimer += RepeatInterval;
                }
            }
        }
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.A)) Select(0, text.Length);
        if (Repeating(input, Key.Left)) Move(SelectionStart == SelectionEnd || shift ? CaretPosition - 1 : SelectionStart, shift);
        if (Repeating(input, Key.Right)) Move(SelectionStart == SelectionEnd || shift ? CaretPosition + 1 : SelectionEnd, shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(text.Length, shift);
        if (Repeating(input, Key.Backspace)) Erase(-1);
        if (Repeating(input, Key.Delete)) Erase(+1);
        var typed = input.TextThisFrame;
        if (typed.Length > 0 && !ctrl) Insert(typed);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            Unfocus();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            Unfocus();
        }
    }

    /// <summary>True on the press of a key and then, while it is held, every repeat interval after the delay.</summary>
    private bool Repeating(InputState input, Key k)
    {
        if (input.GetKeyDown(k))
        {
            repeatKey = k;
            repeatTimer = RepeatDelay;
            return true;
        }
        return repeatFired && repeatKey == k;
    }

    /// <summary>Inserts text at the caret, replacing the selection; characters over the limit or not allowed are dropped.</summary>
    public void Insert(ReadOnlySpan<char> typed)
    {
        edit.Clear();
        edit.Append(text, 0, SelectionStart);
        var caret = SelectionStart;
        var rest = text.Length - SelectionEnd;
        foreach (var c in typed)
        {
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && edit.Length + rest >= CharacterLimit) break;
            if (ContentType == UiContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && edit.Length == 0 && !text.StartsWith('-')))) continue;
            edit.Append(c);
            caret++;
        }
        edit.Append(text, SelectionEnd, rest);
        Apply(edit.ToString(), caret);
    }

    private void Erase(int direction)
    {
        if (SelectionStart != SelectionEnd)
        {
            Apply(string.Concat(text.AsSpan(0, SelectionStart), text.AsSpan(SelectionEnd)), SelectionStart);
            return;
        }
        if (direction < 0 && CaretPosition > 0)
        {
            Apply(string.Concat(text.AsSpan(0, CaretPosition - 1), text.AsSpan(CaretPosition)), CaretPosition - 1);
        }
        else if (direction > 0 && CaretPosition < text.Length)
        {
            Apply(string.Concat(text.AsSpan(0, CaretPosition), text.AsSpan(CaretPosition + 1)), CaretPosition);
        }
    }

    private void Apply(string next, int caret)
    {
        var changed = next != text;
        text = next;
        Select(caret, caret);
        Show();
        if (changed) OnValueChanged.Invoke(text);
    }

    private void Move(int caret, bool extend)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        Select(extend ? SelectionAnchor : caret, caret);
    }

    private void Show()
    {
        if (textComponent != null) textComponent.Text = text;
    }

    internal override void Refresh()
    {
        base.Refresh();
        if (Placeholder != null)
        {
            var show = text.Length == 0;
            if (Placeholder.Enabled != show) Placeholder.Enabled = show;
        }
    }

    // Selection behind the letters, caret in front; in the text label's local space.
    internal void BuildBehind(UiDrawBuilder b, UiText label)
    {
        if (!IsFocused || SelectionStart == SelectionEnd) return;
        var (x0, top, h) = label.CaretAt(SelectionStart);
        var (x1, _, _) = label.CaretAt(SelectionEnd);
        var c = UiColor32.From(SelectionColor with { A = SelectionColor.A * b.TintAlpha });
        b.Quad(null, 0f, new Vector2(x0, top), new Vector2(x1, top), new Vector2(x1, top + h), new Vector2(x0, top + h),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, c);
    }

    internal void BuildInFront(UiDrawBuilder b, UiText label)
    {
        if (!IsFocused || SelectionStart != SelectionEnd) return;
        if (blink % 1f > 0.5f) return; // blinks twice a second
        var (x, top, h) = label.CaretAt(CaretPosition);
        var c = UiColor32.From(CaretColor with { A = CaretColor.A * b.TintAlpha });
        var w = CaretWidth;
        b.Quad(null, 0f, new Vector2(x, top), new Vector2(x + w, top), new Vector2(x + w, top + h), new Vector2(x, top + h),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, c);
    }
}
