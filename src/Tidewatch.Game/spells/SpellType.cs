namespace Spells;

/// <summary>
/// A spell of the bar, by its place in the spells file's list (stored as int): the file's order is the bar's. The
/// three the game ships with come first; a spell the file adds after them takes the next place.
/// </summary>
public readonly record struct SpellType(int Value)
{
    public static readonly SpellType Fireball = new(0);
    public static readonly SpellType Arrows = new(1);
    public static readonly SpellType Freeze = new(2);

    public static explicit operator int(SpellType type) => type.Value;
    public static explicit operator SpellType(int value) => new(value);

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
