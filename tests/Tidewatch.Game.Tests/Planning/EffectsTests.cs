using System.Numerics;
using Looks;
using Squads;
using Tidewatch.Platform;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>The effects tiles and soldiers play on the real board: a merge's pull and burst, upgrades, new soldiers.</summary>
public class EffectsTests
{
    [Theory]
    [InlineData(1)] // adds a soldier, who appears with its own effect
    [InlineData(2)] // upgrades the soldiers in place
    public void A_merge_pulls_in_bursts_and_upgrades_every_soldier_who_ends_at_its_own_size(int newTier)
    {
        using var w = new PlanningWorld();
        BoardTests.Clear(w);
        var a = BoardTests.Place(w, SquadType.Tank, newTier - 1, 2);
        BoardTests.Place(w, SquadType.Tank, newTier - 1, 9);
        w.Host.StepSeconds(1f);
        var tile = w.Tile(2);
        var shrink = Assert.IsType<FeedbackPlayer>(tile.shrinkFeedback);
        var merge = Assert.IsType<FeedbackPlayer>(tile.mergeFeedback);
        var before = a.Units.ToList();

        w.Drag(9, 2);
        Assert.True(w.StepUntil(() => shrink.PlayCount == 1, 600), "the pull never played");
        w.Host.Step();
        Assert.True(Particles(shrink) > 0);
        Assert.True(shrink.effect!.rings[0].IsShowing);
        Assert.Equal(0, merge.PlayCount);

        Assert.True(w.StepUntil(() => merge.PlayCount == 1, 120), "the merge effect never played");
        w.Host.Step();
        Assert.True(Particles(merge) > 0);
        Assert.True(merge.effect!.rings[0].IsShowing);
        Assert.All(before, u => Assert.Equal(1, Assert.IsType<FeedbackPlayer>(u.upgradeFeedback).PlayCount));
        Assert.All(before, u => Assert.True(Particles(Assert.IsType<FeedbackPlayer>(u.upgradeFeedback)) > 0));
        var added = a.Units.Except(before).ToList();
        Assert.Equal(newTier % 2 == 1 ? 1 : 0, added.Count);
        Assert.All(added, u => Assert.Equal(1, Assert.IsType<FeedbackPlayer>(u.spawnFeedback).PlayCount));

        // The pop of the new soldier and the punch of its upgrade come together; every soldier ends at scale 1.
        // Once played out, the particles are switched off so an idle board steps none of them.
        w.Host.StepSeconds(1.5f);
        Assert.Equal(1, shrink.PlayCount);
        Assert.Equal(1, merge.PlayCount);
        Assert.False(merge.effect.rings[0].IsShowing);
        Assert.All(merge.effect.systems, p => Assert.False(p.Enabled));
        Assert.False(merge.effect.Enabled);
        Assert.All(a.Units, u => Assert.All(((FeedbackPlayer)u.upgradeFeedback!).effect!.systems, p => Assert.False(p.Enabled)));
        Assert.All(a.Units, u => Assert.True(Vector3.Distance(Vector3.One, u.Transform.LocalScale) < 1e-4f, $"a soldier ended at scale {u.Transform.LocalScale}"));
    }

    [Fact]
    public void A_bought_soldier_pops_up_from_nothing_in_a_puff_of_dust()
    {
        using var w = new PlanningWorld();
        Assert.True(w.Buy());
        var squad = w.Squads.squads[^1];
        w.Host.Step();
        var unit = squad.Units[0];
        var spawn = Assert.IsType<FeedbackPlayer>(unit.spawnFeedback);
        Assert.Equal(1, spawn.PlayCount);
        Assert.True(Particles(spawn) > 0);
        Assert.InRange(unit.Transform.LocalScale.X, 0f, 0.9f);
        w.Host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(Vector3.One, unit.Transform.LocalScale) < 1e-4f);
        Assert.Equal(0, Assert.IsType<FeedbackPlayer>(unit.upgradeFeedback).PlayCount);
    }

    private static int Particles(FeedbackPlayer player) => player.effect!.systems.Sum(p => p.ParticleCount);
}
