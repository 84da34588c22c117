using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Units;
using Waves;
using GameFlow;

namespace Spells;

/// <summary>
/// A cast spell, made by a launcher at the point of release. It affects only the enemies of the running wave,
/// found by an overlap query into the one shared buffer, and nothing once the attack is over. A spell whose work
/// and looks are done goes back to its launcher to be cast again.
/// </summary>
public abstract class Spell : Component
{
    private static readonly ClassWide<Collider[]> colliderBuffer = new(() => new Collider[100]);

    /// <summary>The result buffer of every spell's area query: at most 100 colliders are considered.</summary>
    public static Collider[] ColliderBuffer => colliderBuffer.Value;

    internal BaseLauncher? owner;

    public virtual void Launch(SpellConfig config, SpellsHolder holder) { }

    protected static bool IsAttack => GameC.Instance is { IsAttack: true };

    /// <summary>The registered enemy whose own transform is the collider's; a collider on a child does not count.</summary>
    public static EnemyUnit? IsEnemy(Collider collider, List<EnemyUnit> enemies)
    {
        var t = collider.Transform;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (ReferenceEquals(enemies[i].Transform, t)) return enemies[i];
        }
        return null;
    }

    /// <summary>Damages every registered enemy among the first <paramref name="count"/> colliders of the buffer.</summary>
    protected static int DamageFound(int count, int damage)
    {
        var enemies = SceneC.Instance?.WavesC?.SpawnedEnemies;
        if (enemies == null) return 0;
        var hit = 0;
        var buffer = ColliderBuffer;
        for (var i = 0; i < count; i++)
        {
            var e = IsEnemy(buffer[i], enemies);
            buffer[i] = null!;
            if (e == null || !e.IsAlive) continue;
            hit++;
            if (e.Damage(damage)) Unit.RaiseDamageableDied(e);
        }
        return hit;
    }

    /// <summary>The colliders in the vertical capsule of the radius spells, into the shared buffer.</summary>
    protected int QueryCapsule(SphereSpellConfig config)
    {
        var p = Transform.Position;
        var up = new Vector3(0f, config.CapsuleHeight, 0f);
        return PhysicsWorld.Of(Game).OverlapCapsule(p + up, p - up, config.ImpactRadius, ColliderBuffer, config.LayerMask);
    }

    /// <summary>Back to the launcher, or away when there is none.</summary>
    protected void Finish()
    {
        if (owner.Exists()) owner!.Return(this);
        else SceneObject.Destroy(SceneObject);
    }
}
