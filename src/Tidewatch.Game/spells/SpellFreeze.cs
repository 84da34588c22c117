using System.Numerics;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Routines;

namespace Spells;

/// <summary>
/// The freeze: at once, every enemy in the capsule around the point is frozen for the spell's duration, under a
/// frost ring and a burst of ice that stay as long. One wait, owned by the spell and reused at its next cast, is
/// shared by all the enemies one cast freezes. Cast after the attack it only shows its frost.
/// </summary>
public sealed class SpellFreeze : Spell
{
    public ParticleSystem? particle;
    public MeshRenderer? frostRing;
    public MeshRenderer? frostDisc;
    public Color ringColor = new(0.75f, 0.92f, 1f, 0.9f);
    public Color discColor = new(0.6f, 0.85f, 1f, 0.35f);

    private readonly WaitForGameSeconds wait = new(1f);
    private SpellFreezeConfig? config;
    private float left;
    private float total;
    private bool active;

    /// <summary>Raiders the last cast froze.</summary>
    public int LastHits { get; private set; }

    public override void Launch(SpellConfig config, SpellsHolder holder)
    {
        this.config = (SpellFreezeConfig)config;
        total = left = this.config.FreezeDuration;
        active = true;
        LastHits = 0;
        var scale = new Vector3(this.config.ImpactRadius);
        if (particle != null)
        {
            particle.Transform.LocalScale = scale;
            particle.Emit(70);
        }
        if (frostRing != null) frostRing.Transform.LocalScale = scale * 0.2f;
        if (frostDisc != null) frostDisc.Transform.LocalScale = scale;
        Fade(0f);
        GameSounds.Play(SoundSynth.Freeze, 0.9f, 1f);
        if (!IsAttack) return;
        var found = QueryCapsule(this.config);
        wait.Seconds = this.config.FreezeDuration;
        var enemies = GameFlow.SceneC.Instance?.WavesC?.SpawnedEnemies;
        var buffer = ColliderBuffer;
        for (var i = 0; i < found; i++)
        {
            var e = enemies == null ? null : IsEnemy(buffer[i], enemies);
            buffer[i] = null!;
            if (e == null) continue;
            e.Freeze(this.config.FreezeDuration, wait);
            LastHits++;
        }
    }

    protected override void Frame()
    {
        if (!active || config == null) return;
        left -= Time.DeltaTime;
        var age = total - left;
        if (frostRing != null)
        {
            // The ring spreads out to the edge of the circle within a quarter second and stays there.
            var grow = Math.Clamp(age / 0.25f, 0f, 1f);
            frostRing.Transform.LocalScale = new Vector3(config.ImpactRadius * (0.2f + 0.8f * (1f - (1f - grow) * (1f - grow))));
        }
        Fade(age);
        if (left > 0f) return;
        active = false;
        Finish();
    }

    /// <summary>In over the first 0.2 s, out over the last 0.6 s.</summary>
    private void Fade(float age)
    {
        var a = Math.Clamp(age / 0.2f, 0f, 1f) * Math.Clamp((total - age) / 0.6f, 0f, 1f);
        if (frostRing?.Material is { } r) r.Color = ringColor with { A = ringColor.A * a };
        if (frostDisc?.Material is { } d) d.Color = discColor with { A = discColor.A * a };
    }
}
