using Tidewatch.Platform;

namespace Spells;

/// <summary>
/// The spell tutorial's call for the spell buttons, kept beside the spells so the bar can listen without
/// reaching up into the tutorials; <c>STutorial.OnNeedSpells</c> is this same event under the tutorial's name.
/// </summary>
public static class SpellsCall
{
    private static readonly ClassWide<Action?> onNeedSpells = new();

    /// <summary>Asks the spell buttons that wait for the tutorial to show themselves.</summary>
    public static event Action? OnNeedSpells { add => onNeedSpells.Value += value; remove => onNeedSpells.Value -= value; }

    public static int ListenerCount => onNeedSpells.Value?.GetInvocationList().Length ?? 0;

    public static void Raise() => onNeedSpells.Value?.Invoke();
}
