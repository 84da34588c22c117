using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tiles;
using Units;

namespace Looks;

/// <summary>
/// Makes the effect sequences that tiles and soldiers play and hands them to their feedback slots: on a tile the
/// swirl that pulls a merge in (shrink) and the golden burst with a flaring ring when it completes (merge); on a
/// soldier a dust puff with a pop from nothing when it appears (spawn) and rising sparkles, a ring and a scale
/// punch when it is upgraded (upgrade). The sounds of merges come from the game's sound list, not from here.
/// </summary>
public static class LevelEffects
{
    private static readonly ClassWide<Mesh?> ringMesh = new();

    public static readonly Color Gold = new(1f, 0.85f, 0.35f, 1f);
    public static readonly Color Swirl = new(0.55f, 0.85f, 1f, 1f);

    /// <summary>The shrink and merge effects of every tile of the holder.</summary>
    public static void AttachToTiles(TilesHolder holder, float tileSize)
    {
        foreach (var tile in holder.tiles) AttachToTile(tile, tileSize);
    }

    public static void AttachToTile(Tile tile, float tileSize)
    {
        var game = tile.Game;
        var root = new SceneObject(game, "Effects", tile.Transform);
        root.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        var half = tileSize * 0.5f;

        // Shrink: motes drawn in from the tile's edge while a ring closes on the centre.
        var swirl = Particles(game, root.Transform, "Shrink Swirl", p =>
        {
            p.Shape = EmitterShape.Circle;
            p.ShapeRadius = half * 0.95f;
            p.StartSpeedMin = -2.8f;
            p.StartSpeedMax = -2f;
            p.StartLifetimeMin = 0.32f;
            p.StartLifetimeMax = 0.4f;
            p.StartSizeMin = 0.22f;
            p.StartSizeMax = 0.36f;
            p.SizeOverLifetimeEnd = 0.35f;
            p.StartColor = Swirl;
            p.StartColor2 = Color.White;
            p.Additive = false;
            p.Bursts.Add(new ParticleBurst(0f, 40));
        });
        tile.shrinkFeedback = new FeedbackPlayer
        {
            particles = swirl,
            flash = Ring(game, root.Transform, "Shrink Ring", Swirl, 0.4f, half * 1.1f, 0.25f),
        };

        // Merge: a golden burst and a ring flaring out past the tile.
        var burst = Particles(game, root.Transform, "Merge Burst", p =>
        {
            p.Shape = EmitterShape.Hemisphere;
            p.ShapeRadius = 0.3f;
            p.StartSpeedMin = 3f;
            p.StartSpeedMax = 5.5f;
            p.StartLifetimeMin = 0.7f;
            p.StartLifetimeMax = 1.1f;
            p.StartSizeMin = 0.2f;
            p.StartSizeMax = 0.38f;
            p.SizeOverLifetimeEnd = 0.25f;
            p.GravityModifier = 0.7f;
            p.Drag = 1.4f;
            p.StartColor = Gold;
            p.StartColor2 = new Color(1f, 0.55f, 0.2f, 1f);
            p.Additive = false;
            p.Bursts.Add(new ParticleBurst(0f, 60));
        });
        tile.mergeFeedback = new FeedbackPlayer
        {
            particles = burst,
            flash = Ring(game, root.Transform, "Merge Ring", Color.White, 0.6f, 0.3f, half * 1.6f),
        };
    }

    /// <summary>The spawn and upgrade effects of a soldier; its root transform pops and punches.</summary>
    public static void AttachToUnit(Unit unit)
    {
        var game = unit.Game;
        var root = new SceneObject(game, "Effects", unit.Transform);
        root.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var kick = new ScaleKick { target = unit.Transform };

        var dust = Particles(game, root.Transform, "Spawn Dust", p =>
        {
            p.Shape = EmitterShape.Circle;
            p.ShapeRadius = 0.25f;
            p.StartSpeedMin = 0.6f;
            p.StartSpeedMax = 1.3f;
            p.StartLifetimeMin = 0.4f;
            p.StartLifetimeMax = 0.7f;
            p.StartSizeMin = 0.22f;
            p.StartSizeMax = 0.36f;
            p.SizeOverLifetimeEnd = 2f;
            p.Drag = 2f;
            p.StartColor = new Color(0.72f, 0.62f, 0.46f, 0.9f);
            p.StartColor2 = new Color(0.9f, 0.84f, 0.7f, 0.85f);
            p.Additive = false;
            // A soldier appears before its squad puts it on its slot: the puff goes with it.
            p.Bursts.Add(new ParticleBurst(0f, 18));
        });
        unit.spawnFeedback = new FeedbackPlayer { particles = dust, kick = kick, popIn = true, popDuration = 0.3f };

        var sparkles = Particles(game, root.Transform, "Upgrade Sparkles", p =>
        {
            p.Shape = EmitterShape.Cone;
            p.ShapeRadius = 0.3f;
            p.ConeAngle = 18f;
            p.StartSpeedMin = 1.4f;
            p.StartSpeedMax = 2.8f;
            p.StartLifetimeMin = 0.5f;
            p.StartLifetimeMax = 0.9f;
            p.StartSizeMin = 0.14f;
            p.StartSizeMax = 0.26f;
            p.SizeOverLifetimeEnd = 0.3f;
            p.GravityModifier = -0.1f;
            p.Drag = 1.5f;
            p.StartColor = Gold;
            p.StartColor2 = Color.White;
            p.SimulationSpace = ParticleSpace.World;
            p.Bursts.Add(new ParticleBurst(0f, 26));
        });
        unit.upgradeFeedback = new FeedbackPlayer
        {
            particles = sparkles,
            kick = kick,
            punch = new Vector3(0.3f),
            punchDuration = 0.4f,
            flash = Ring(game, root.Transform, "Upgrade Ring", Gold, 0.45f, 0.2f, 0.9f),
        };
    }

    private static ParticleSystem Particles(Game game, Transform parent, string name, Action<ParticleSystem> configure)
    {
        return new SceneObject(game, name, parent).AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnEnable = false;
            p.Looping = false;
            p.Duration = 0.1f;
            p.RateOverTime = 0f;
            p.Additive = true;
            p.ColorOverLifetimeStart = Color.White;
            p.ColorOverLifetimeEnd = Color.White with { A = 0f };
            p.MaxParticles = 64;
            configure(p);
        });
    }

    private static FlashRing Ring(Game game, Transform parent, string name, Color color, float duration, float from, float to)
    {
        var o = new SceneObject(game, name, parent);
        o.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var renderer = o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = ringMesh.Value ??= MeshLibrary.Ring(0.6f, 1f, 40);
            r.Material = new Material(name, ShaderKind.Unlit) { RenderQueue = RenderQueue.Transparent, Color = color with { A = 0f } };
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
        o.SetActive(false);
        return new FlashRing { renderer = renderer, color = color, duration = duration, startScale = from, endScale = to };
    }
}
