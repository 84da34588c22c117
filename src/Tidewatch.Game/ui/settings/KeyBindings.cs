using Tidewatch.Platform;
using Tidewatch.Platform.Input;

namespace UI;

/// <summary>
/// What the game's keys do; each has its keys in <see cref="KeyBindings"/>. The spells of the bar come last, one
/// action a button: the button at place i is <see cref="Spell1"/> + i (<see cref="KeyBindings.SpellAction"/>).
/// </summary>
public enum GameAction
{
    Buy,
    Fight,
    Pause,
    Speed,
    Menu,
    Help,
    Fullscreen,
    Screenshot,
    Spell1,
}

/// <summary>
/// The player's keys: every game action's keys, the defaults until the player gives one another, kept in prefs.json
/// (<c>keys.buy</c> and so on, the key's number; the spell bar's buttons are <c>keys.spell1</c>, <c>keys.spell2</c> ... by
/// their place, with the default key each spell names in the spells file; a value that names no key, or a key another action already has, is
/// read as the default with one warning). A new key replaces an action's keys; a key another action has is refused
/// with the reason, and so are the keys no action can take (Backquote opens the developer console). The window's
/// own keys (full screen, screenshot) reach the window through <see cref="IWindowKeys"/>.
/// </summary>
public sealed class KeyBindings : IGameService
{
    /// <summary>Each action but the spells', its name in prefs.json, what the help says it does, and its default keys.</summary>
    public static readonly (GameAction Action, string Name, string Does, Key[] Defaults)[] Fixed =
    [
        (GameAction.Buy, "buy", "buy a squad (planning)", [Key.B]),
        (GameAction.Fight, "fight", "fight (planning), or the end screen's button", [Key.Space, Key.Enter]),
        (GameAction.Pause, "pause", "pause or resume", [Key.P]),
        (GameAction.Speed, "speed", "speed x1, x2, x3 (attack)", [Key.F]),
        (GameAction.Menu, "menu", "pause menu", [Key.Escape]),
        (GameAction.Help, "help", "this help", [Key.H, Key.F1]),
        (GameAction.Fullscreen, "fullscreen", "full screen", [Key.F11]),
        (GameAction.Screenshot, "screenshot", "screenshot", [Key.F12]),
    ];

    /// <summary>The spells a game has before the bar names its own: the three the game ships with, on 1, 2 and 3.</summary>
    private static readonly (string Title, Key Default)[] ShippedSpells = [("Fireball", Key.Digit1), ("Arrows", Key.Digit2), ("Freeze", Key.Digit3)];

    public const string Prefix = "keys.";

    /// <summary>The action of the spell bar's button at <paramref name="place"/> (0 for the first).</summary>
    public static GameAction SpellAction(int place) => GameAction.Spell1 + place;

    /// <summary>The name in prefs.json of the spell bar's button at <paramref name="place"/>: spell1 for the first.</summary>
    public static string SpellName(int place) => $"spell{place + 1}";

    /// <summary>Every action with its keys' defaults, in the order the keys screen lists them: buy, fight, the spells, then the rest.</summary>
    public IReadOnlyList<(GameAction Action, string Name, string Does, Key[] Defaults)> Actions => actions;

    /// <summary>How many spell buttons have keys.</summary>
    public int SpellCount { get; private set; }

    private (GameAction Action, string Name, string Does, Key[] Defaults)[] actions = [];
    private Key[][] keys = [];
    private readonly HashSet<string> warned = new();

    /// <summary>Rises with every change of a key, so captions that show keys know to write themselves again.</summary>
    public int Version { get; private set; }
    private Game game = null!;

    public void Attach(Game game)
    {
        this.game = game;
        SetSpells(ShippedSpells);
    }

    /// <summary>The spell bar's buttons get their keys: one action a spell, in the bar's order, with the spell's default key.</summary>
    public void SetSpells(Spells.SpellsContent spells) =>
        SetSpells(spells.All.Select(s => (s.ShownTitle, Spells.SpellsContent.DefaultKey(s))).ToArray());

    private void SetSpells((string Title, Key Default)[] spells)
    {
        SpellCount = spells.Length;
        var list = new List<(GameAction, string, string, Key[])>();
        list.AddRange(Fixed.Take(2));
        for (var i = 0; i < spells.Length; i++) list.Add((SpellAction(i), SpellName(i), $"{spells[i].Title} (attack)", spells[i].Default == Key.None ? [] : [spells[i].Default]));
        list.AddRange(Fixed.Skip(2));
        actions = list.ToArray();
        keys = new Key[(int)GameAction.Spell1 + spells.Length][];
        // The spells' defaults come last, so that a key the player chose before the spells file added a spell keeps
        // its action, and the new spell's default, if taken, is left out until the player gives it another.
        foreach (var a in actions) keys[(int)a.Action] = a.Action >= GameAction.Spell1 ? [] : a.Defaults;
        foreach (var a in actions)
        {
            var name = Prefix + a.Name;
            if (!game.Prefs.HasKey(name)) continue;
            var k = (Key)game.Prefs.GetInt(name, 0);
            if (Refusal(a.Action, k) is { } why)
            {
                var fallback = a.Defaults.Length == 0 ? "no key" : string.Join(", ", a.Defaults.Select(KeyName));
                if (warned.Add(name)) game.Log.Warning($"prefs.json: {name} = {(int)k}: {why}; using {fallback}");
                continue;
            }
            keys[(int)a.Action] = [k];
        }
        foreach (var a in actions)
        {
            if (a.Action < GameAction.Spell1 || keys[(int)a.Action].Length > 0 || a.Defaults.Length == 0) continue;
            if (ActionOf(a.Defaults[0]) is { } other)
            {
                if (warned.Add(a.Name)) game.Log.Warning($"the key {KeyName(a.Defaults[0])} of \"{a.Does}\" is already the key of \"{Does(other)}\"; it has none until one is given");
                continue;
            }
            keys[(int)a.Action] = a.Defaults;
        }
        Version++;
        ApplyToWindow();
    }

    public static KeyBindings Of(Game game) => game.Service<KeyBindings>();

    /// <summary>The action's keys, first the one shown on buttons.</summary>
    public IReadOnlyList<Key> KeysOf(GameAction action) => (int)action < keys.Length ? keys[(int)action] : [];

    /// <summary>The key shown on the action's buttons, or a dash when it has none.</summary>
    public string FirstKeyName(GameAction action) => KeysOf(action) is { Count: > 0 } k ? KeyName(k[0]) : "–";

    /// <summary>One of the action's keys went down this frame.</summary>
    public bool Pressed(GameAction action, InputState input)
    {
        foreach (var k in KeysOf(action))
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
            if (keys[i] != null && Array.IndexOf(keys[i], key) >= 0) return (GameAction)i;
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
        if ((int)action >= keys.Length) return "no spell of the bar has that place";
        keys[(int)action] = [key];
        Version++;
        game.Prefs.SetInt(Prefix + Entry(action).Name, (int)key);
        SavePrefs();
        ApplyToWindow();
        return null;
    }

    /// <summary>Every action back to its default keys.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in actions)
        {
            keys[(int)a.Action] = a.Defaults;
            game.Prefs.DeleteKey(Prefix + a.Name);
        }
        Version++;
        SavePrefs();
        ApplyToWindow();
    }

    /// <summary>The action's keys as the help writes them ("Space, Enter").</summary>
    public string Names(GameAction action) => KeysOf(action) is { Count: > 0 } k ? string.Join(", ", k.Select(KeyName)) : "no key";

    public string Does(GameAction action) => Entry(action).Does;

    private (GameAction Action, string Name, string Does, Key[] Defaults) Entry(GameAction action)
    {
        foreach (var a in actions)
        {
            if (a.Action == action) return a;
        }
        return (action, action.ToString().ToLowerInvariant(), action.ToString(), []);
    }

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
