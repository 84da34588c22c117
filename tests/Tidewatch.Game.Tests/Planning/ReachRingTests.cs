using Xunit;
using GameFlow;

namespace Tidewatch.Game.Tests.Planning;

public class ReachRingTests
{
    [Fact]
    public void A_pointer_resting_where_the_window_found_it_rings_nothing_until_the_player_moves_it()
    {
        int tile;
        System.Numerics.Vector2 on;
        using (var first = new PlanningWorld())
        {
            tile = first.Tiles.tiles.First(t => !t.IsEmpty).SLSIndex;
            on = first.ScreenPointOf(tile);
            // Moved onto a squad: its reach is ringed.
            first.Host.PointerMove(on.X, on.Y);
            first.Host.StepFrames(3);
            Assert.Equal(tile, first.Game.Scenes.FindFirstObjectOfType<PlanningMarks>()!.ReachTile?.SLSIndex);
        }

        // The same game with the pointer standing on that squad from the first frame, as one window system reports
        // a pointer nobody has moved: nothing is ringed until it moves.
        using var w = new PlanningWorld(restingPointer: on);
        var marks = w.Game.Scenes.FindFirstObjectOfType<PlanningMarks>()!;
        Assert.Equal(on, w.ScreenPointOf(tile));
        w.Host.StepFrames(3);
        Assert.Null(marks.ReachTile);

        w.Host.PointerMove(on.X + 4f, on.Y + 2f);
        w.Host.StepFrames(3);
        Assert.Equal(tile, marks.ReachTile?.SLSIndex);
    }
}
