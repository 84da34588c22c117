using Quenth.UI;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The keys panel (the settings panel's "Keys…" button): one row for each game action with its key on a button.
/// A click on the button waits for the next key: Esc keeps the old one, a key another action has is refused with
/// the reason, any other becomes the action's key at once and is kept in prefs.json. "Defaults" gives every action
/// its first keys back. While it waits, the game's keys do nothing, so the new key acts on nothing else.
/// </summary>
public sealed class KeysUI : BaseCanvasGroupUI
{
    public const string WaitingText = "Press the new key for \"{0}\" (Esc keeps {1})";
    public const string HintText = "Click an action's key, then press the new key.";

    public readonly List<(GameAction Action, UiButton Button, UiText Key)> rows = new();
    public UiText? message;
    public UiButton? resetButton;
    public UiButton? closeButton;

    private GameAction? capturing;
    private int capturedFrame = -1;

    public bool IsOpen { get; private set; }

    /// <summary>The panel waits for a key, or took one this frame: the game's keys leave this frame's keys alone.</summary>
    public bool IsCapturing => capturing != null || capturedFrame == Game.Time.FrameCount;

    public GameAction? Capturing => capturing;

    public override void Init()
    {
        base.Init();
        foreach (var (action, button, _) in rows) button.OnClick.AddListener(() => Capture(action));
        resetButton?.OnClick.AddListener(() =>
        {
            KeyBindings.Of(Game).ResetToDefaults();
            capturing = null;
            Say("Every key is back to its default.");
            Refresh();
        });
        closeButton?.OnClick.AddListener(Close);
        Refresh();
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        capturing = null;
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
        Say(HintText);
        Refresh();
        Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        capturing = null;
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        Hide();
    }

    /// <summary>Waits for the next key for <paramref name="action"/>.</summary>
    public void Capture(GameAction action)
    {
        capturing = action;
        Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, WaitingText, KeyBindings.Of(Game).Does(action), KeyBindings.Of(Game).Names(action)));
    }

    protected override void Frame()
    {
        if (capturing is not { } action) return;
        var input = Game.Input;
        if (!input.AnyKeyDown) return;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            capturing = null;
            capturedFrame = Game.Time.FrameCount;
            if (k == Key.Escape)
            {
                Say($"\"{KeyBindings.Of(Game).Does(action)}\" keeps {KeyBindings.Of(Game).Names(action)}.");
                return;
            }
            var refused = KeyBindings.Of(Game).Rebind(action, k);
            Say(refused != null ? $"Not {KeyBindings.KeyName(k)}: {refused}." : $"\"{KeyBindings.Of(Game).Does(action)}\" is now {KeyBindings.KeyName(k)}.");
            Refresh();
            return;
        }
    }

    /// <summary>The keys shown on the buttons, as they are now.</summary>
    public void Refresh()
    {
        var keys = KeyBindings.Of(Game);
        foreach (var (action, _, label) in rows) label.Text = keys.Names(action);
    }

    private void Say(string text)
    {
        if (message != null) message.Text = text;
    }
}

/// <summary>A caption that shows an action's key (the spell bar's badges) and follows a change of it at the next frame.</summary>
public sealed class KeyCaption : Component
{
    public UiText? label;
    public GameAction action;

    /// <summary>The caption's words, {0} the key's name.</summary>
    public string format = "{0}";
    private int shown = -1;

    protected override void LateFrame()
    {
        var keys = KeyBindings.Of(Game);
        if (keys.Version == shown || label == null) return;
        shown = keys.Version;
        label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, keys.FirstKeyName(action));
    }
}
