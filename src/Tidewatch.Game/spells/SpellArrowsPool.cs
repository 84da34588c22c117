using VelmorHelpers;

namespace Spells;

/// <summary>The arrows of every volley, owned by the game controller for the whole run.</summary>
public sealed class SpellArrowsPool : BasePool<ArrowSpell>;
