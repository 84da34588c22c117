using Tidewatch.Platform;
using Tidewatch.Platform.Input;

namespace UI;

/// <summary>What the game's keys do; each has its keys in <see cref="KeyBindings"/>.</summary>
public enum GameAction
{
    Buy,
    Fight,
    Spell1,
    Spell2,
    Spell3,
    Pause,
    Speed,
    Menu,
    Help,
    Fullscreen,
    Screenshot,
}

/// <summary>
/// The player's keys: every game action's keys, the defaults until the player gives one another, kept in prefs.json
/// (<c>keys.buy</c> and so on, the key's number; a value that names no key, or a key another action already has, is
/// read as the default with one warning). A new key replaces an action's keys; a key another action has is refused
/// with the reason, and so are the keys no action can take (Backquote opens the developer console). The window's
/// own keys (full screen, screenshot) reach the window through <see cref="IWindowKeys"/>.
/// </summary>
public sealed class KeyBindings : IGameService
{
    /// <summary>Each action, its name in prefs.json, what the help says it does, and its default keys.</summary>
    public static readonly (GameAction Action, string Name, string Does, Key[] Defaults)[] Actions =
    [
        (GameAction.Buy, "buy", "buy a squad (planning)", [Key.B]),
        (GameAction.Fight, "fight", "fight (planning), or the end screen's button", [Key.Space, Key.Enter]),
        (GameAction.Spell1, "spell1", "the first spell (attack)", [Key.Digit1]),
        (GameAction.Spell2, "spell2", "the second spell (attack)", [Key.Digit2]),
        (GameAction.Spell3, "spell3", "the third spell (attack)", [Key.Digit3]),
        (GameAction.Pause, "pause", "pause or resume", [Key.P]),
        (GameAction.Speed, "speed", "speed x1, x2, x3 (attack)", [Key.F]),
        (GameAction.Menu, "menu", "pause menu", [Key.Escape]),
        (GameAction.Help, "help", "this help", [Key.H, Key.F1]),
        (GameAction.Fullscreen, "fullscreen", "full screen", [Key.F11]),
        (GameAction.Screenshot, "screenshot", "screenshot", [Key.F12]),
    ];

    public const string Prefix = "keys.";

    private readonly Key[][] keys = new Key[Actions.Length][];

    /// <summary>Rises with every change of a key, so captions that show keys know to write themselves again.</summary>
    public int Version { get; private set; }
    private Game game = null!;

    public void Attach(Game game)
    {
        this.game = game;
        for (var i = 0; i < Actions.Length; i++) keys[i] = Actions[i].Defaults;
        for (var i = 0; i < Actions.Length; i++)
        {
            var name = Prefix + Actions[i].Name;
            if (!game.Prefs.HasKey(name)) continue;
            var k = (Key)game.Prefs.GetInt(name, 0);
            if (Refusal(Actions[i].Action, k) is { } why)
            {
                game.Log.Warning($"prefs.json: {name} = {(int)k}: {why}; using {Names(Actions[i].Action)}");
                continue;
            }
            keys[i] = [k];
        }
        ApplyToWindow();
    }

    public static KeyBindings Of(Game game) => game.Service<KeyBindings>();

    /// <summary>The action's keys, first the one shown on buttons.</summary>
    public IReadOnlyList<Key> KeysOf(GameAction action) => keys[(int)action];

    /// <summary>One of the action's keys went down this frame.</summary>
    public bool Pressed(GameAction action, InputState input)
    {
        foreach (var k in keys[(int)action])
        {
            if (input.GetKeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>The action whose key <paramref name="key"/> is, or null.</summary>
    public GameAction? ActionOf(Key key)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (Array.IndexOf(keys[i], key) >= 0) return Actions[i].Action;
        }
        return null;
    }

    /// <summary>Why <paramref name="key"/> cannot be <paramref name="action"/>'s, or null when it can.</summary>
    public string? Refusal(GameAction action, Key key)
    {
        if (key <= Key.None || key >= Key.Count) return "that is not a key the game reads";
        if (key == Key.Backquote) return "Backquote opens the developer console";
        if (ActionOf(key) is { } other && other != action) return $"{KeyName(key)} is already the key of \"{Does(other)}\"";
        return null;
    }

    /// <summary>Gives <paramref name="action"/> the one key <paramref name="key"/> and keeps it in prefs.json; the reason when refused.</summary>
    public string? Rebind(GameAction action, Key key)
    {
        if (Refusal(action, key) is { } why) return why;
        keys[(int)action] = [key];
        Version++;
        game.Prefs.SetInt(Prefix + Actions[(int)action].Name, (int)key);
        SavePrefs();
        ApplyToWindow();
        return null;
    }

    /// <summary>Every action back to its default keys.</summary>
    public void ResetToDefaults()
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            keys[i] = Actions[i].Defaults;
            game.Prefs.DeleteKey(Prefix + Actions[i].Name);
        }
        Version++;
        SavePrefs();
        ApplyToWindow();
    }

    /// <summary>The action's keys as the help writes them ("Space, Enter").</summary>
    public string Names(GameAction action) => string.Join(", ", keys[(int)action].Select(KeyName));

    public static string Does(GameAction action) => Actions[(int)action].Does;

    /// <summary>A key as the player reads it on the keyboard.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.Backquote => "`",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    private void ApplyToWindow()
    {
        if (game.Backend is not IWindowKeys window) return;
        window.FullscreenKey = keys[(int)GameAction.Fullscreen][0];
        window.ScreenshotKey = keys[(int)GameAction.Screenshot][0];
    }

    private void SavePrefs()
    {
        try
        {
            game.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"prefs.json could not be written ({e.Message}); the keys are kept for the next save");
        }
    }
}
