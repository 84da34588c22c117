using Quenth.UI;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>The help overlay (H or F1 unless the player chose others): the player's keys and what they do, written each time it opens.</summary>
public sealed class HelpOverlayUI : BaseCanvasGroupUI
{
    public UiText? keysText;
    public UiText? actionsText;
    public UiButton? closeButton;

    public bool IsOpen { get; private set; }

    public override void Init()
    {
        base.Init();
        WriteKeys();
        closeButton?.OnClick.AddListener(Close);
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        WriteKeys();
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
        Show();
    }

    /// <summary>The player's keys, as they are when the help opens.</summary>
    private void WriteKeys()
    {
        var keys = KeyBindings.Of(Game);
        if (keysText != null) keysText.Text = string.Join("\n", KeyBindings.Actions.Select(a => keys.Names(a.Action)));
        if (actionsText != null) actionsText.Text = string.Join("\n", KeyBindings.Actions.Select(a => a.Does));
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
