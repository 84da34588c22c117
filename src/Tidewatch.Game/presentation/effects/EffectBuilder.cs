using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Looks;

/// <summary>
/// Builds effects from their recipes (content/effects/effects.json, through <see cref="EffectRecipes"/>): one
/// object with an <see cref="Effect"/>, a child particle system per particle part and a flat plane per decal. The
/// one set-up of every particle effect of the game: tiles' merges, soldiers' spawns, raiders' landings, hits,
/// coins and dissolves, bases' chips and collapses, stones' impacts, boats' wakes and the spells.
/// </summary>
public static class EffectBuilder
{
    private static readonly ClassWide<Mesh?> plane = new();

    /// <summary>The recipes the game plays by these names, which content does not name elsewhere: the content check wants each of them.</summary>
    public static readonly IReadOnlyList<string> GameUses = [.. LevelEffects.Uses, .. CombatBuilder.Uses, RangedBuilder.StoneImpactEffect];

    /// <summary>
    /// The effect of that recipe under <paramref name="parent"/>, idle; an unknown recipe gives one that plays
    /// nothing. An effect draws one of the game's random numbers when it is made, however many particle systems
    /// its recipe has (its first system seeds the others), so that a richer recipe never shifts the numbers a play
    /// depends on; with <paramref name="drawsGameNumbers"/> false (an effect added where the game had none) it
    /// draws none, seeded from its recipe's name.
    /// </summary>
    public static Effect Build(Game game, Transform? parent, string recipeName, float size = 1f, bool detach = false, Color? tint = null, bool drawsGameNumbers = true)
    {
        var recipe = EffectRecipes.Of(game).Find(recipeName);
        var o = new SceneObject(game, recipeName, parent);
        var effect = o.AddComponent<Effect>();
        effect.recipeName = recipeName;
        effect.recipe = recipe;
        effect.size = size;
        effect.detach = detach;
        effect.tint = tint ?? Color.White;
        if (recipe == null) return effect;
        o.Transform.LocalPosition = recipe.OffsetVector * size;
        var systems = new ParticleSystem[recipe.Particles.Count];
        for (var i = 0; i < systems.Length; i++)
        {
            // The seed is set before the system is made, which is when it takes its numbers.
            ParticleSystem? source = i > 0 ? systems[0] : null;
            int? seed = i == 0 && !drawsGameNumbers ? StableSeed(recipeName) : null;
            systems[i] = Particles(game, o.Transform, recipe.Particles[i], size, source, seed);
        }
        effect.systems = systems;
        if (recipe.Flash is { } flash) effect.flash = Decal(game, o.Transform, "Flash", flash, "glow", additiveByDefault: true);
        effect.rings = recipe.Rings.Select((r, i) => Decal(game, o.Transform, $"Ring {i + 1}", r, "ring", additiveByDefault: false)).ToArray();
        if (recipe.Scorch is { } scorch) effect.scorch = Decal(game, o.Transform, "Scorch", scorch, "scorch", additiveByDefault: false);
        effect.Init();
        return effect;
    }

    private static int StableSeed(string name)
    {
        var h = 17;
        foreach (var c in name) h = unchecked(h * 31 + c);
        return h & int.MaxValue;
    }

    private static ParticleSystem Particles(Game game, Transform parent, ParticleRecipe recipe, float size, ParticleSystem? seedSource, int? seed) =>
        new SceneObject(game, recipe.Name, parent).AddComponent<ParticleSystem>(p =>
        {
            p.SeedSource = seedSource;
            p.Seed = seed;
            p.PlayOnEnable = false;
            p.Texture = EffectTextures.Get(game, recipe.Texture);
            Apply(p, recipe, size, 1f, Color.White);
            p.MaxParticles = recipe.MaxAlive;
            if (recipe.Count > 0) p.Bursts.Add(new ParticleBurst(0f, recipe.Count));
        });

    /// <summary>Sets a system from its recipe at an effect's size (the player calls it again at each play, for the size it plays at).</summary>
    public static void Apply(ParticleSystem p, ParticleRecipe recipe, float size, float flashStrength, Color tint)
    {
        var k = recipe.Scaled ? size : 1f;
        p.Transform.LocalPosition = recipe.OffsetVector * size;
        p.Looping = recipe.Loop;
        p.Duration = recipe.Duration;
        p.StartDelay = recipe.DelaySeconds;
        p.RateOverTime = recipe.Rate;
        p.Shape = recipe.Shape;
        p.ShapeRadius = recipe.Radius * size;
        p.ConeAngle = recipe.Cone;
        p.BoxSize = recipe.BoxVector * size;
        var (speedMin, speedMax) = recipe.SpeedRange;
        p.StartSpeedMin = speedMin * k;
        p.StartSpeedMax = speedMax * k;
        var (lifeMin, lifeMax) = recipe.LifetimeRange;
        p.StartLifetimeMin = lifeMin;
        p.StartLifetimeMax = lifeMax;
        var (sizeMin, sizeMax) = recipe.SizeRange;
        p.StartSizeMin = sizeMin * k;
        p.StartSizeMax = sizeMax * k;
        p.SizeOverLifetimeStart = 1f;
        p.SizeOverLifetimeEnd = recipe.SizeEnd;
        var strength = recipe.Flashing ? flashStrength : 1f;
        var (a, b) = recipe.ColorsWith(tint);
        p.StartColor = a with { A = a.A * strength };
        p.StartColor2 = b with { A = b.A * strength };
        p.ColorOverLifetimeStart = Color.White;
        p.ColorOverLifetimeEnd = recipe.FadeColor;
        // Gravity pulls a larger effect's particles as far in proportion, so its shape holds at every size.
        p.GravityModifier = recipe.Gravity * k;
        p.Drag = recipe.Drag;
        p.Additive = recipe.Additive;
        p.SimulationSpace = recipe.Space;
    }

    private static EffectDecal Decal(Game game, Transform parent, string name, DecalRecipe recipe, string texture, bool additiveByDefault)
    {
        var o = new SceneObject(game, name, parent);
        o.Transform.LocalPosition = new Vector3(0f, recipe.Height, 0f);
        var renderer = o.AddComponent<MeshRenderer>(r =>
        {
            // A plane 2 m across: its scale is the decal's radius.
            r.Mesh = plane.Value ??= MeshLibrary.Plane(2f);
            r.Material = new Material(name, ShaderKind.Unlit)
            {
                RenderQueue = RenderQueue.Transparent,
                Color = recipe.ColorValue with { A = 0f },
                DoubleSided = true,
                Additive = recipe.Additive || additiveByDefault,
                MainTexture = EffectTextures.Get(game, recipe.Texture ?? texture),
            };
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
        o.SetActive(false);
        return new EffectDecal { renderer = renderer, recipe = recipe };
    }
}
