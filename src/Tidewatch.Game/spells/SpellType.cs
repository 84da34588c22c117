namespace Spells;

/// <summary>The three spells; stored as int.</summary>
public enum SpellType
{
    Fireball = 0,
    Arrows = 1,
    Freeze = 2,
}
