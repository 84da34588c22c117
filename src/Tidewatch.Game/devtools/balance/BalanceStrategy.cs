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

    /// <summary>Drags a squad to another tile (the random player's move; the others place squads on their own).</summary>
    Move,
}

/// <summary>
/// A scripted player of the balance simulator. It sees the board and the purchase settings the way a player
/// does and picks one move a frame; the simulator carries the move out through the buttons and the drag a
/// player uses.
/// </summary>
public abstract class BalanceStrategy
{
    /// <summary>The strategies by their command-line names.</summary>
    public static readonly IReadOnlyList<string> Names = ["greedy", "saver", "idle", "spells", "naive", "random"];

    /// <summary>The players that buy squads, whom the difficulty curve is for.</summary>
    public static readonly IReadOnlyList<string> Buying = ["greedy", "saver", "naive", "spells", "random"];

    public abstract string Name { get; }

    /// <summary>Casts every ready spell during attacks (when the level has a spell bar).</summary>
    public virtual bool CastsSpells => false;

    /// <summary>Before each attack, moves its strongest squads to the free tiles nearest the coming wave's paths to the bases.</summary>
    public virtual bool Places => true;

    /// <summary>Which equal pair a merge joins.</summary>
    public virtual MergeChoice Merges => MergeChoice.LowestTier;

    /// <summary>Casts each ready spell at a random point of the battlefield after a random wait, rather than at the densest group.</summary>
    public virtual bool CastsAtRandom => false;

    /// <summary>Game seconds the player waits before its next planning move (a human's pace); none unless the player says.</summary>
    public virtual double PauseBeforeMove(Random hands) => 0;

    public static BalanceStrategy? Create(string name) => name switch
    {
        "greedy" => new GreedyStrategy(),
        "saver" => new SaverStrategy(),
        "idle" => new IdleStrategy(),
        "spells" => new SpellsStrategy(),
        "naive" => new NaiveStrategy(),
        "random" => new RandomStrategy(),
        _ => null,
    };

    /// <summary>The next move; <paramref name="hands"/> is the player's own random source (seeded from the run).</summary>
    public abstract PlanningMove Next(in PlanningView view, Random hands);
}

/// <summary>Which of the equal pairs on the board a player merges.</summary>
public enum MergeChoice
{
    /// <summary>The lowest tier first, in board order.</summary>
    LowestTier,

    /// <summary>The first squad in board order that has an equal partner, with its first partner (the play script's merge).</summary>
    FirstInBoardOrder,

    /// <summary>Any equal pair, drawn by the player's hands.</summary>
    Random,
}

/// <summary>The board as a scripted player sees it in planning.</summary>
public readonly record struct PlanningView(bool CanMerge, bool CanBuy, int Coins, int Price, int AddPrice, int FreeTiles, bool LoneSquadOfNextKind, int Squads = 0);

/// <summary>Merges whenever it can, buys whenever it can, then fights.</summary>
public class GreedyStrategy : BalanceStrategy
{
    public override string Name => "greedy";

    public override PlanningMove Next(in PlanningView view, Random hands) =>
        view.CanMerge ? PlanningMove.Merge : view.CanBuy ? PlanningMove.Buy : PlanningMove.Start;
}

/// <summary>
/// Keeps its coins until it can buy two squads in a row (or one that pairs with a lone squad of its kind),
/// so every purchase is merged at once and the board climbs to high tiers.
/// </summary>
public sealed class SaverStrategy : BalanceStrategy
{
    public override string Name => "saver";

    public override PlanningMove Next(in PlanningView view, Random hands)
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

    public override PlanningMove Next(in PlanningView view, Random hands) => PlanningMove.Start;
}

/// <summary>Plays like <see cref="GreedyStrategy"/> and in attacks casts every spell the bar has ready at the densest group of raiders.</summary>
public sealed class SpellsStrategy : GreedyStrategy
{
    public override string Name => "spells";

    public override bool CastsSpells => true;
}

/// <summary>
/// Never moves a squad: buys until the buy button greys, merges what the play script's merge merges (the first
/// equal pair in board order), presses fight and, after the wave, the end screen's button.
/// </summary>
public sealed class NaiveStrategy : BalanceStrategy
{
    public override string Name => "naive";

    public override bool Places => false;

    public override MergeChoice Merges => MergeChoice.FirstInBoardOrder;

    public override PlanningMove Next(in PlanningView view, Random hands) =>
        view.CanMerge ? PlanningMove.Merge : view.CanBuy ? PlanningMove.Buy : PlanningMove.Start;
}

/// <summary>
/// Legal moves at random, at a human's pace (half a second to two between moves): buys, drags a squad to a
/// random tile, merges a random equal pair, and after a few moves fights; in attacks casts every ready spell at a
/// random point of the battlefield after a random wait.
/// </summary>
public sealed class RandomStrategy : BalanceStrategy
{
    public override string Name => "random";

    public override bool Places => false;

    public override bool CastsSpells => true;

    public override bool CastsAtRandom => true;

    public override MergeChoice Merges => MergeChoice.Random;

    public const double MinPause = 0.5, MaxPause = 2.0;

    public override double PauseBeforeMove(Random hands) => MinPause + (MaxPause - MinPause) * hands.NextDouble();

    public override PlanningMove Next(in PlanningView view, Random hands)
    {
        // Weights of the moves it can make now; fighting grows likelier once nothing can be bought.
        var buy = view.CanBuy ? 4 : 0;
        var merge = view.CanMerge ? 3 : 0;
        var move = view.Squads > 0 && view.FreeTiles > 0 ? 1 : 0;
        var start = view.CanBuy ? 1 : 3;
        var roll = hands.Next(buy + merge + move + start);
        if (roll < buy) return PlanningMove.Buy;
        roll -= buy;
        if (roll < merge) return PlanningMove.Merge;
        roll -= merge;
        return roll < move ? PlanningMove.Move : PlanningMove.Start;
    }
}
