using Save;
using Tidewatch.Platform.Content;

namespace Squads;

/// <summary>The purchase settings: the price of the next squad and the kind of the next squad.</summary>
public sealed class SquadsCreationC : IValidatedContent
{
    public int startPrice { get; set; }
    public int addPrice { get; set; }
    public List<SquadType> startQueue { get; set; } = new();
    public List<SquadType> loopQueue { get; set; } = new();

    /// <summary>startPrice + addPrice × squads bought so far.</summary>
    public int NewSquadPrice => PriceAfter(SLS.Data.Squads.SquadsBought.Value);

    public int PriceAfter(int bought) => startPrice + addPrice * bought;

    public SquadType GetNextSquadType() => TypeAfter(SLS.Data.Squads.SquadsBought.Value);

    /// <summary>The opening sequence first, then the loop, over and over.</summary>
    public SquadType TypeAfter(int bought)
    {
        var s = startQueue.Count;
        return bought < s ? startQueue[bought] : loopQueue[(bought - s) % loopQueue.Count];
    }

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(startPrice >= 0, $"{path}.startPrice", "must not be negative");
        errors.Check(addPrice >= 0, $"{path}.addPrice", "must not be negative (the price never falls)");
        errors.Check(loopQueue.Count > 0, $"{path}.loopQueue", "needs at least one kind, or purchases after the opening have none");
        Check(startQueue, "startQueue");
        Check(loopQueue, "loopQueue");
        // The first-level tutorial merges the granted squad with the first one bought: they must be of one kind.
        if (loopQueue.Count > 0 && TypeAfter(0) != TypeAfter(1))
        {
            errors.Add($"{path}.startQueue", $"the first two squads are {TypeAfter(0)} and {TypeAfter(1)}; they must be of one kind so that a new player can merge them");
        }

        void Check(List<SquadType> queue, string name)
        {
            for (var i = 0; i < queue.Count; i++)
            {
                // The squad badge has icons for these four kinds only.
                errors.Check(queue[i] is SquadType.Tank or SquadType.Berserk or SquadType.Archer or SquadType.Catapult,
                    $"{path}.{name}[{i}]", $"{queue[i]} cannot be bought: only Tank, Berserk, Archer and Catapult have a badge");
            }
        }
    }
}
