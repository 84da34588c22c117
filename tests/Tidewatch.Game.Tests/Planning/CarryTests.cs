using Save;
using Tidewatch.Game.Tests.Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>Squads carried to the next island by tile index: a tile the new board lacks never costs the player a squad.</summary>
public class CarryTests
{
    [Theory]
    // A free tile takes the squad whatever its tier.
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 0)]
    // A full board gives back one purchase at today's price for every squad merged into it.
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 3, 8)]
    public void A_squad_whose_tile_the_next_board_lacks_stands_on_a_free_tile_or_is_refunded(bool boardFull, int tier, int refundedPurchases)
    {
        using var data = new TempDir();
        const int coins = 40;
        const int bought = 12;
        int price;
        using (var w = new PlanningWorld(data))
        {
            BoardTests.Clear(w);
            w.Saved.Tutorial.FPPassed.Value = true;
            w.Saved.Squads.SquadsBought.Value = bought;
            w.Saved.Progress.Coins.Value = coins;
            if (boardFull)
            {
                foreach (var t in w.Tiles.tiles) w.Saved.Squads.PlacedSquads.Add(new SquadData(t.SLSIndex, SquadType.Tank, 0, 1));
            }
            // Tile 17 stands on a bigger island than the first one.
            w.Saved.Squads.PlacedSquads.Add(new SquadData(17, SquadType.Berserk, tier, Units.UnitConfig.UnitsForTier(tier)));
            price = w.Squads.creationC.PriceAfter(bought);
        }
        using var again = new PlanningWorld(data);
        Assert.DoesNotContain(again.Tiles.tiles, t => t.SLSIndex == 17);
        var berserk = again.Squads.squads.Where(s => s.Exists() && s.Type == SquadType.Berserk).ToList();
        Assert.Equal(coins + refundedPurchases * price, again.Coins);
        Assert.Equal(bought, again.Saved.Squads.SquadsBought.Value);
        if (boardFull)
        {
            Assert.Empty(berserk);
            Assert.DoesNotContain(again.Saved.Squads.PlacedSquads, r => r.SquadType == SquadType.Berserk);
            Assert.True(again.Host.LogLines.Contains(LogLevel.Warning, $"its price, {refundedPurchases * price} coins, is refunded"));
        }
        else
        {
            var squad = Assert.Single(berserk);
            Assert.Equal(tier, squad.Tier);
            Assert.Same(squad, squad.Tile!.Squad);
            Assert.Single(again.Saved.Squads.PlacedSquads, r => r.SquadType == SquadType.Berserk);
        }
    }
}
