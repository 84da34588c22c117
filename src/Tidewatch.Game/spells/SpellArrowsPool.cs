using VelmorHelpers;

namespace Spells;

/// <summary>The arrows of every volley, owned by the game controller for the whole run.</summary>
public sealed class SpellArrowsPool : BasePool<ArrowSpell>
{
    private readonly List<ArrowSpell> warming = new();

    /// <summary>Makes copies until the pool holds <paramref name="count"/>, so that a volley in play never has to.</summary>
    public void Prewarm(int count)
    {
        if (CreatedCount >= count) return;
        while (CreatedCount < count) warming.Add(PopItem(null));
        foreach (var a in warming) PushItem(a);
        warming.Clear();
    }
}
