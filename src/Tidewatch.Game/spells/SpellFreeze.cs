using System.Numerics;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Routines;

namespace Spells;

/// <summary>
/// The freeze: at once, every enemy in the capsule around the point is frozen for the spell's duration, under
/// its cast effect (the recipe its values name: frost over the circle, a ring at its edge, ice crystals standing
/// in it), which lasts as long. One wait, owned by the spell and reused at its next cast, is
/// shared by all the enemies one cast freezes. Cast after the attack it only shows its frost.
/// </summary>
public sealed class SpellFreeze : Spell
{
    public Effect? cast;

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
        cast = Effect.Ensure(cast, Transform, this.config.EffectOf(SpellFreezeConfig.CastEffect));
        cast.Stop(clear: true);
        cast.PlayFor(this.config.ImpactRadius, this.config.FreezeDuration);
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
        if (left > 0f) return;
        active = false;
        Finish();
    }
}
