using Quenth.UI;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>The help overlay (H or F1): the game's keys and what they do.</summary>
public sealed class HelpOverlayUI : BaseCanvasGroupUI
{
    /// <summary>The keys and their actions, in the order the overlay lists them (the README lists the same).</summary>
    public static readonly (string Key, string Action)[] Keys =
    [
        ("B", "buy a squad (planning)"),
        ("Space, Enter", "fight (planning), or the end screen's button"),
        ("1, 2, 3", "the spells (attack)"),
        ("P", "pause or resume"),
        ("F", "speed x1, x2, x3 (attack)"),
        ("Esc", "pause menu"),
        ("F11", "full screen"),
        ("F12", "screenshot"),
        ("H, F1", "this help"),
    ];

    public UiText? keysText;
    public UiText? actionsText;
    public UiButton? closeButton;

    public bool IsOpen { get; private set; }

    public override void Init()
    {
        base.Init();
        if (keysText != null) keysText.Text = string.Join("\n", Keys.Select(k => k.Key));
        if (actionsText != null) actionsText.Text = string.Join("\n", Keys.Select(k => k.Action));
        closeButton?.OnClick.AddListener(Close);
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
        Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        Hide();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}
