/*
 * Builds visual effects from a JSON recipe text and checks what they show as a test world is
 * stepped. Each test that plays an effect gets a fresh world from one helper, which parses the
 * text into that world's recipes; EffectBuilder then builds by recipe name, so the helper has to
 * run first. Particle counts and visibility are read after stepping the clock, because the parts
 * appear and end over time. The last test needs no world: it hands faulty JSON straight to the
 * parser and looks for a problem at the expected path.
 */
using System.Numerics;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Effects;

/// <summary>Effects built from recipes: sizes, lasting parts, detaching, the comfort settings and the recipes' errors.</summary>
public class EffectTests
{
    /// <summary>
    /// The tests' waits depend on these times: in blast the ring is over at 0.3 s, the flash at 0.4
    /// s, the particles by 0.6 s and the scorch at 2 s. In frost both parts are lasting and the
    /// particles name no lifetime, so their length comes from the play call. The tests reach Fire
    /// as systems[0] and Light as systems[1], so reordering the particles breaks them.
    /// </summary>
    private const string Recipes = """
        {
          "effects": {
            "blast": {
              "offset": [0, 1, 0],
              "particles": [
                { "name": "Fire", "count": 12, "shape": "disc", "radius": 0.5, "speed": [1, 2], "lifetime": [0.4, 0.6], "size": [0.2, 0.4] },
                { "name": "Light", "count": 1, "speed": [0], "lifetime": [0.3], "size": [2], "colors": ["#ffffffcc"], "additive": true, "flashing": true, "scaled": false }
              ],
              "flash": { "color": "#ffffff", "time": 0.4, "from": 0.5, "to": 1 },
              "rings": [{ "time": 0.3, "from": 0.2, "to": 1 }],
              "scorch": { "color": "#000000cc", "time": 2, "from": 1, "to": 1 }
            },
            "frost": {
              "particles": [{ "count": 4, "lasting": true, "speed": [0], "size": [0.3] }],
              "scorch": { "texture": "frost", "lasting": true, "time": 1, "fadeIn": 0.1, "fadeOut": 0.2 }
            }
          }
        }
        """;

    /// <summary>
    /// The recipes go into the game's own EffectRecipes before the world is handed out, so a build
    /// by name finds them. The caller owns the world and has to dispose it.
    /// </summary>
    private static World WithRecipes()
    {
        var w = new World();
        EffectRecipes.Of(w.Game).Use(EffectsContent.Parse(Recipes));
        return w;
    }

    /// <summary>
    /// Nothing may be enabled before the first Play. After it, the test waits past the short parts
    /// and then past the scorch, to see that the effect stays on for its longest part and no
    /// longer.
    /// </summary>
    [Fact]
    public void An_effect_plays_at_its_size_and_switches_itself_off_once_its_parts_are_over()
    {
        using var w = WithRecipes();
        var owner = w.Make("Spell");
        var blast = EffectBuilder.Build(w.Game, owner.Transform, "blast");
        Assert.False(blast.Enabled);
        Assert.All(blast.systems, s => Assert.False(s.Enabled));

        blast.Play(3f);
        w.Step();
        // Place, spread and particle sizes follow the size; an unscaled part keeps its own size.
        Assert.Equal(new Vector3(0, 3, 0), blast.Transform.LocalPosition);
        // At size 3 the radius 0.5 becomes 1.5 and Fire's sizes 0.2 to 0.4 become 0.6 to 1.2.
        // Light has "scaled" false and stays at 2.
        Assert.Equal(1.5f, blast.systems[0].ShapeRadius, 4);
        Assert.Equal((0.6f, 1.2f), (blast.systems[0].StartSizeMin, blast.systems[0].StartSizeMax));
        Assert.Equal(2f, blast.systems[1].StartSizeMax);
        // All 12 are still alive after one step, since the shortest Fire lifetime is 0.4 s.
        Assert.Equal(12, blast.systems[0].ParticleCount);
        // The scorch covers a circle of the size's radius (its plane is 2 m across at scale 1).
        Assert.Equal(3f, blast.scorch!.renderer!.Transform.LocalScale.X, 3);
        Assert.True(blast.flash!.IsShowing && blast.rings[0].IsShowing);

        // One second is past the ring and the flash but inside the scorch's 2 s. The further 1.2 s
        // below brings the total to about 2.2 s, when every part is over.
        w.Host.StepSeconds(1f);
        Assert.False(blast.flash.IsShowing || blast.rings[0].IsShowing);
        Assert.True(blast.scorch.IsShowing, "the scorch went with the flash");
        w.Host.StepSeconds(1.2f);
        Assert.False(blast.IsAlive);
        Assert.False(blast.Enabled);
        Assert.All(blast.systems, s => Assert.False(s.Enabled));
        Assert.False(blast.scorch.renderer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The 2.5 s given to PlayFor becomes the lifetime of the lasting particles. It also holds the
    /// scorch, whose own time is 1 s but which must still show at 2.3 s.
    /// </summary>
    [Fact]
    public void Lasting_parts_last_as_long_as_the_effect_is_played_for()
    {
        using var w = WithRecipes();
        var frost = EffectBuilder.Build(w.Game, null, "frost");
        frost.PlayFor(1f, 2.5f);
        Assert.Equal(2.5f, frost.systems[0].StartLifetimeMax);
        w.Host.StepSeconds(2.3f);
        Assert.True(frost.systems[0].ParticleCount > 0 && frost.scorch!.IsShowing);
        // This is about 2.7 s after the start, past the 2.5 s asked for, so neither the scorch nor
        // a single particle may keep the effect alive.
        w.Host.StepSeconds(0.4f);
        Assert.False(frost.IsAlive);
        Assert.Equal(0, frost.systems[0].ParticleCount);
    }

    /// <summary>
    /// The effect has to survive a second of waiting unplayed, a repeated Play and the destruction
    /// of its owner, and may go only once it has played to its end.
    /// </summary>
    [Fact]
    public void A_detached_effect_leaves_its_owner_outlives_it_plays_once_and_goes_when_its_parts_are_over()
    {
        using var w = WithRecipes();
        var owner = w.Make("Raider");
        var fx = EffectBuilder.Build(w.Game, owner.Transform, "blast", detach: true);
        w.Host.StepSeconds(1f);
        Assert.True(fx.Exists(), "the effect went before it played");
        fx.Play();
        // The second call must change nothing, so PlayCount stays at 1. By then the effect has no
        // parent, which is why destroying the owner does not take it along.
        fx.Play();
        Assert.Equal(1, fx.PlayCount);
        Assert.Null(fx.Transform.Parent);
        SceneObject.Destroy(owner);
        w.Host.StepSeconds(0.5f);
        Assert.True(fx.Exists());
        // About 2.5 s after Play, past the 2 s scorch, the object itself is gone and not merely
        // switched off.
        w.Host.StepSeconds(2f);
        Assert.False(fx.Exists());
    }

    /// <summary>
    /// The first row is the plain case with neither comfort in force; the second has both, so the
    /// ring must be missing while the flash is still there but weaker.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_motion_leaves_out_the_rings_and_dimmed_flashing_draws_the_flashes_at_a_third(bool calm, bool flashing)
    {
        using var w = WithRecipes();
        var comfort = ComfortOptions.Of(w.Game);
        comfort.ReduceMotion = calm;
        comfort.FlashingEffects = flashing;
        var blast = EffectBuilder.Build(w.Game, null, "blast");
        blast.Play();
        w.Step();
        Assert.Equal(!calm, blast.rings[0].IsShowing);
        Assert.True(blast.flash!.IsShowing);
        var strength = flashing ? 1f : ComfortOptions.DimmedFlash;
        // Light's colour ends in cc, which is 204/255 = 0.8, so its alpha is 0.8 times the
        // strength. Fire is not marked as flashing and keeps alpha 1 in both rows.
        Assert.Equal(0.8f * strength, blast.systems[1].StartColor.A, 3);
        Assert.Equal(1f, blast.systems[0].StartColor.A);
        // The flash fades in over a fifth of its time: one frame in, its alpha is bounded by the strength.
        Assert.InRange(blast.flash.renderer!.Material.Color.A, 0.01f, strength);
    }

    /// <summary>
    /// A missing name does not throw: the caller still gets an effect that can be played. Two
    /// builds of the same name must give two objects but a single log line.
    /// </summary>
    [Fact]
    public void An_unknown_recipe_builds_an_effect_that_plays_nothing_and_says_so_once()
    {
        using var w = WithRecipes();
        var a = EffectBuilder.Build(w.Game, null, "no.such");
        var b = EffectBuilder.Build(w.Game, null, "no.such");
        a.Play();
        Assert.Empty(a.systems);
        Assert.False(a.IsAlive);
        Assert.Single(w.Host.LogLines.Entries, e => e.Message.Contains("no effect named 'no.such'", StringComparison.Ordinal));
        Assert.NotSame(a, b);
    }

    /// <summary>
    /// A fault that comes from several values is reported at one field: a rate of 2000 with a
    /// lifetime of 1 s comes to 2000 particles, above the 400 allowed, and is filed under count
    /// although that row sets none.
    /// </summary>
    [Theory]
    [InlineData("""{ "effects": { "x": {} } }""", "$.effects.x", "has no parts")]
    [InlineData("""{ "effects": { "x": { "particles": [{ "texture": "fog", "count": 1 }] } } }""", "$.effects.x.particles[0].texture", "'fog' is not one of the effects' pictures")]
    [InlineData("""{ "effects": { "x": { "particles": [{ "speed": [1] }] } } }""", "$.effects.x.particles[0].count", "emits nothing")]
    [InlineData("""{ "effects": { "x": { "particles": [{ "count": 1, "lifetime": [2, 1] }] } } }""", "$.effects.x.particles[0].lifetime", "must not be above the second")]
    [InlineData("""{ "effects": { "x": { "particles": [{ "count": 1, "colors": ["red"] }] } } }""", "$.effects.x.particles[0].colors[0]", "'red' is not a colour")]
    [InlineData("""{ "effects": { "x": { "particles": [{ "rate": 2000, "loop": true, "lifetime": [1] }] } } }""", "$.effects.x.particles[0].count", "at most 400")]
    [InlineData("""{ "effects": { "x": { "rings": [{ "time": 0 }] } } }""", "$.effects.x.rings[0].time", "must be above 0")]
    [InlineData("""{ "effects": { "x": { "scorch": { "color": "#12" } } } }""", "$.effects.x.scorch.color", "is not a colour")]
    [InlineData("""{ "effects": { "x": { "sound": { "name": "boom", "volume": 2 } } } }""", "$.effects.x.sound.volume", "must lie in [0, 1]")]
    [InlineData("""{ "effects": { "x": { "particles": [{ "count": 1, "shape": "cube" }] } } }""", "$.effects.x.particles[0].shape", "")]
    [InlineData("""{ "effects": { "x": { "flash": { "glow": 1 } } } }""", "$.effects.x.flash.glow", "")]
    public void A_broken_recipe_is_refused_at_its_path(string json, string path, string problem)
    {
        // ThrowsAny also accepts types derived from ContentException. One problem has to match
        // file, path and text together; others may stand beside it.
        var e = Assert.ThrowsAny<ContentException>(() => EffectsContent.Parse(json));
        Assert.Contains(e.Problems, p => p.File == EffectsContent.File && p.JsonPath == path && p.Problem.Contains(problem, StringComparison.Ordinal));
    }
}
