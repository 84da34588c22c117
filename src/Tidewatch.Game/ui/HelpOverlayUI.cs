using Quenth.UI;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The help overlay (H or F1): what the mouse does, the game's keys, the spells (from the spells' own settings,
/// so the numbers are the game's) and what each of an island's stars asks. The mouse and stars texts are the
/// layout's own.
/// </summary>
public sealed class HelpOverlayUI : BaseCanvasGroupUI
{
    /// <summary>The keys and their actions, in the order the overlay lists them (the README lists the same).</summary>
    public static readonly (string Key, string Action)[] Keys =
    [
        ("B", "buy a squad (planning)"),
        ("Space, Enter", "fight (planning), or the end screen's button"),
        ("1, 2, 3", "pick a spell, click to cast (attack)"),
        ("P", "pause or resume"),
        ("F", "speed x1, x2, x3 (attack)"),
        ("Esc", "pause menu"),
        ("F11", "full screen"),
        ("F12", "screenshot"),
        ("H, F1", "this help"),
    ];

    public UiText? keysText;
    public UiText? actionsText;
    public UiText? spellsText;
    public UiButton? closeButton;

    /// <summary>The spells' lines: key, name, what it does, from which island, its recharge.</summary>
    public static string SpellLines(Spells.SpellsContent spells)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Join("\n",
            string.Format(c, "<b>1 Fireball</b>: {0} damage where it bursts; from island {1}, recharges in {2:0} s", spells.Fireball.Damage, spells.Fireball.WorldRequired, spells.Fireball.RespawnCooldown),
            string.Format(c, "<b>2 Arrows</b>: a volley over a strip, {0} damage an arrow; from island {1}, recharges in {2:0} s", spells.Arrows.Damage, spells.Arrows.WorldRequired, spells.Arrows.RespawnCooldown),
            string.Format(c, "<b>3 Freeze</b>: raiders stand still for {0:0.#} s; from island {1}, recharges in {2:0} s", spells.Freeze.FreezeDuration, spells.Freeze.WorldRequired, spells.Freeze.RespawnCooldown),
            "Green marker: it lands there; red: over the sea, it will not cast.");
    }

    /// <summary>Writes the spells' lines (the game's main scene does, from its spells content).</summary>
    public void SetSpells(Spells.SpellsContent spells)
    {
        if (spellsText != null) spellsText.Text = SpellLines(spells);
    }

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
