using Quenth.UI;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The help overlay (H or F1 unless the player chose others): what the mouse does, the player's keys (written
/// each time it opens), the spells (from the spells' own settings,
/// so the numbers are the game's) and what each of an island's stars asks. The mouse and stars texts are the
/// layout's own.
/// </summary>
public sealed class HelpOverlayUI : BaseCanvasGroupUI
{
    public UiText? keysText;
    public UiText? actionsText;
    public UiText? spellsText;
    public UiButton? closeButton;

    /// <summary>The spells' lines: key, name, what it does, from which island, its recharge; <paramref name="keys"/> the spell keys' names in the bar's order (1, 2, 3 ... unless given).</summary>
    public static string SpellLines(Spells.SpellsContent spells, IReadOnlyList<string>? keys = null)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var lines = new List<string>();
        foreach (var spell in spells.All)
        {
            var i = spell.Type.Value;
            var key = keys != null && i < keys.Count ? keys[i] : (i + 1).ToString(c);
            lines.Add(string.Format(c, "<b>{0} {1}</b>: {2}; from island {3}, recharges in {4:0} s", key, spell.ShownTitle, spell.Describe(c), spell.WorldRequired, spell.RespawnCooldown));
        }
        lines.Add("Green marker: it lands there; red: over the sea, it will not cast.");
        return string.Join("\n", lines);
    }

    /// <summary>Writes the spells' lines (the game's main scene does, from its spells content).</summary>
    public void SetSpells(Spells.SpellsContent spells)
    {
        this.spells = spells;
        WriteKeys();
    }

    private Spells.SpellsContent? spells;

    /// <summary>
    /// The player's keys, as they are when the help opens: one line an action, the spells on one line
    /// (the spells' own lines name each key).
    /// </summary>
    private void WriteKeys()
    {
        var keys = KeyBindings.Of(Game);
        var lines = new List<(string Keys, string Does)>();
        foreach (var a in keys.Actions)
        {
            if (a.Action > GameAction.Spell1) continue;
            lines.Add(a.Action == GameAction.Spell1
                ? (KeysInShort(SpellKeys(keys)), "pick a spell, click to cast (attack)")
                : (keys.Names(a.Action), a.Does));
        }
        if (keysText != null) keysText.Text = string.Join("\n", lines.Select(l => l.Keys));
        if (actionsText != null) actionsText.Text = string.Join("\n", lines.Select(l => l.Does));
        if (spellsText != null && spells != null) spellsText.Text = SpellLines(spells, SpellKeys(keys));
    }

    /// <summary>The longest line of keys the keys column holds, in characters: as long as "Space, Enter".</summary>
    public const int KeysLine = 12;

    /// <summary>The spells' keys on one line of the keys column: all of them, or as many as fit and "…" (each spell's own line names its key).</summary>
    public static string KeysInShort(IReadOnlyList<string> keys)
    {
        var line = string.Join(", ", keys);
        if (line.Length <= KeysLine) return line;
        var shown = "";
        foreach (var k in keys)
        {
            var next = shown.Length == 0 ? k : shown + ", " + k;
            if (next.Length + 2 > KeysLine) break;
            shown = next;
        }
        return shown + " …";
    }

    private static string[] SpellKeys(KeyBindings keys) =>
        Enumerable.Range(0, keys.SpellCount).Select(i => keys.FirstKeyName(KeyBindings.SpellAction(i))).ToArray();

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
