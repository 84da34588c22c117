/*
 * Casts the fireball and the freeze on a loaded level and checks which effects, textures and sizes
 * they show over time. Each test launches through Cast, finds the active spell object in the
 * scenes, and steps the host to chosen moments of its life. Expected sizes and durations come from
 * the launcher's config, so the looks must follow the same numbers as the spell's effect.
 */
using System.Numerics;
using Looks;
using Spells;
using Tidewatch.Game.Tests.Combat;

namespace Tidewatch.Game.Tests.Spells;

/// <summary>What the spells show on the real island 3, from the shipped recipes.</summary>
public class SpellLooksTests
{
    /// <summary>
    /// Aims at a world point by way of its screen position, as a player would. The result is that
    /// of the launch, so callers must check it before they look for a spell.
    /// </summary>
    private static bool Cast(SpellWorld w, BaseLauncher l, Vector3 at)
    {
        l.ShowPreview(w.ScreenPoint(at));
        return l.Launch();
    }

    [Fact]
    public void The_fireball_flies_burning_and_bursts_into_fire_light_and_smoke_over_a_scorch_the_size_of_its_blast()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var launcher = w.Launcher(SpellType.Fireball);
        var radius = ((SpellFireballConfig)launcher.Config!).ImpactRadius;
        Assert.True(Cast(w, launcher, new Vector3(0, 0, 2)));
        w.Host.StepFrames(10);
        var spell = w.Game.Scenes.FindFirstObjectOfType<SpellFireball>()!;
        Assert.True(spell.Flying);
        Assert.Equal("fireball.flight", spell.flight!.recipeName);
        Assert.Contains(spell.flight.systems, s => s.ParticleCount > 0 && s.Texture?.Name == "effect-flame");

        // Up to two seconds of flight are allowed; the burst is examined only once Flying has
        // turned false.
        Assert.True(w.StepUntil(() => !spell.Flying, 120), "the fireball never landed");
        w.Host.StepFrames(3);
        var burst = spell.burst!;
        Assert.Equal("fireball.burst", burst.recipeName);
        Assert.True(burst.systems.Count(s => s.ParticleCount > 0) >= 3, "fewer than three of fire, light, sparks burst");
        Assert.True(burst.flash!.IsShowing);
        Assert.True(burst.scorch!.IsShowing);
        // The fire is gone long before the scorch, which has spread to the blast's radius, outlasts the fire and
        // then the spell goes back to its launcher.
        w.Host.StepSeconds(2.5f);
        // The scorch spreads over time, so its scale is compared with the blast radius only after
        // 2.5 s, to three decimals.
        Assert.Equal(radius, burst.scorch.renderer!.Transform.LocalScale.X, 3);
        Assert.DoesNotContain(burst.systems, s => s.Texture?.Name == "effect-flame" && s.ParticleCount > 0);
        Assert.True(burst.scorch.IsShowing && burst.scorch.renderer.SceneObject.ActiveInHierarchy, "the scorch went with the fire");
        // Going back to the launcher means that the object is switched off for reuse, so the test
        // waits for it to be inactive and not for it to be destroyed.
        Assert.True(w.StepUntil(() => !spell.SceneObject.ActiveSelf, 60 * 5), "the fireball never went back to its launcher");
    }

    [Fact]
    public void The_freeze_lays_frost_and_ice_over_its_circle_for_as_long_as_it_holds_and_a_frozen_raider_wears_its_own()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var centre = new Vector3(0, 0, 2);
        var raider = new PlanningWorldAdapter(w).Raider(centre);
        var launcher = w.Launcher(SpellType.Freeze);
        var config = (SpellFreezeConfig)launcher.Config!;
        Assert.True(Cast(w, launcher, centre));
        w.Host.StepFrames(3);
        var spell = w.Game.Scenes.FindFirstObjectOfType<SpellFreeze>()!;
        var cast = spell.cast!;
        Assert.Equal(config.ImpactRadius, cast.scorch!.renderer!.Transform.LocalScale.X, 3);
        var crystals = cast.systems.First(s => s.Texture?.Name == "ice-shard");
        // The crystals' lifetime is tied to the freeze itself: if one changed without the other,
        // the ice would melt early or outstay the hold.
        Assert.Equal(config.FreezeDuration, crystals.StartLifetimeMax, 3);
        Assert.True(raider.IsFrozen);
        var shards = Assert.IsType<Effect>(raider.freezeVisualizer.freezeEffect);
        Assert.True(shards.systems[0].ParticleCount > 0);

        // Looks about half a second before the end and then half a second after it: with a freeze
        // of 4 s, at roughly 3.5 s and 4.5 s after the cast.
        w.Host.StepSeconds(config.FreezeDuration - 0.5f);
        Assert.True(cast.scorch.IsShowing && crystals.ParticleCount > 0, "the frost went before the freeze ended");
        w.Host.StepSeconds(1f);
        Assert.False(cast.IsAlive && spell.SceneObject.ActiveSelf);
    }
}
