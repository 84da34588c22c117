using Tidewatch.Platform;

namespace Spells;

/// <summary>
/// The level's spells: one launcher per spell of the bar and the two anchors the spells need, the point the fireball
/// flies from and the turn of the arrow volley. The scene controller initialises it after the waves.
/// </summary>
public class SpellsHolder : Component
{
    public readonly Dictionary<SpellType, SpellLauncher> launchers = new();
    public Transform? fireballPos;
    public Transform? arrowsRotation;

    public Transform? FireballPos => fireballPos;
    public Transform? ArrowsRotation => arrowsRotation;

    public virtual void Init()
    {
        foreach (var l in launchers.Values) l.Init(this);
    }

    /// <summary>The launcher of the type; a board without it is a content error, logged here.</summary>
    public SpellLauncher? GetLauncher(SpellType type)
    {
        if (launchers.TryGetValue(type, out var l) && l.Exists()) return l;
        Game.Log.Error($"{Name}: this level has no launcher for spell {type} of the bar (content error in {SpellsContent.File})");
        return null;
    }
}
