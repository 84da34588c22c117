using Save;
using Squads;
using Tiles;

namespace DevTools;

/// <summary>What a scripted player does next in a planning phase.</summary>
public enum PlanningMove
{
    /// <summary>Nothing this frame (a merge is still playing).</summary>
    Wait,
    Merge,
    Buy,
    Start,
}

/// <summary>
/// A scripted player of the balance simulator. It sees the board and the purchase settings the way a player
/// does and picks one move a frame; the simulator carries the move out through the buttons and the drag a
/// player uses.
/// </summary>
public abstract class BalanceStrategy
{
    /// <summary>The strategies by their command-line names.</summary>
    public static readonly IReadOnlyList<string> Names = ["greedy", "saver", "idle", "spells"];

    public abstract string Name { get; }

    /// <summary>Casts every ready spell during attacks (when the level has a spell bar).</summary>
    public virtual bool CastsSpells => false;

    /// <summary>Before each attack, moves its strongest squads to the free tiles nearest the coming wave's paths to the bases.</summary>
    public virtual bool Places => true;

    public static BalanceStrategy? Create(string name) => name switch
    {
        "greedy" => new GreedyStrategy(),
        "saver" => new SaverStrategy(),
        "idle" => new IdleStrategy(),
        "spells" => new SpellsStrategy(),
        _ => null,
    };

    public abstract PlanningMove Next(in PlanningView view);
}

/// <summary>The board as a scripted player sees it in planning.</summary>
public readonly record struct PlanningView(bool CanMerge, bool CanBuy, int Coins, int Price, int AddPrice, int FreeTiles, bool LoneSquadOfNextKind);

/// <summary>Merges whenever it can, buys whenever it can, then fights.</summary>
public class GreedyStrategy : BalanceStrategy
{
    public override string Name => "greedy";

    public override PlanningMove Next(in PlanningView view) =>
        view.CanMerge ? PlanningMove.Merge : view.CanBuy ? PlanningMove.Buy : PlanningMove.Start;
}

/// <summary>
/// Keeps its coins until it can buy two squads in a row (or one that pairs with a lone squad of its kind),
/// so every purchase is merged at once and the board climbs to high tiers.
/// </summary>
public sealed class SaverStrategy : BalanceStrategy
{
    public override string Name => "saver";

    public override PlanningMove Next(in PlanningView view)
    {
        if (view.CanMerge) return PlanningMove.Merge;
        if (!view.CanBuy) return PlanningMove.Start;
        var pair = view.Price * 2 + view.AddPrice;
        return view.LoneSquadOfNextKind || (view.Coins >= pair && view.FreeTiles >= 2) ? PlanningMove.Buy : PlanningMove.Start;
    }
}

/// <summary>Never buys after the squad a fresh game grants; fights at once.</summary>
public sealed class IdleStrategy : BalanceStrategy
{
    public override string Name => "idle";

    public override bool Places => false;

    public override PlanningMove Next(in PlanningView view) => PlanningMove.Start;
}

/// <summary>Plays like <see cref="GreedyStrategy"/> and in attacks casts every spell the bar has ready at the densest group of raiders.</summary>
public sealed class SpellsStrategy : GreedyStrategy
{
    public override string Name => "spells";

    public override bool CastsSpells => true;
}
