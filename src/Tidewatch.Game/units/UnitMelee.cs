/*
 * Target selection and strike control for a melee soldier, driven by trigger reports, death events
 * and the frame step. Enter and exit reports keep two lists of enemy transforms, one for the
 * soldier's own attack zone and one for the squad's follow zone. From these the soldier moves
 * between chasing (FollowTarget), striking (AttackTarget) and going home. Losing the target starts
 * a search, which falls back from the attack zone to the follow zone and then to the walk home.
 * Init must run before the other calls, since it sets the config they read.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using VelmorHelpers;

namespace Units;

/// <summary>
/// The hand-to-hand soldier (tanks and berserkers). During the attack it chases an enemy that enters its
/// squad's follow zone, stops and strikes when the enemy is inside its own attack zone (trigger 0), switches to
/// the nearest enemy left when its target dies or escapes, and walks back to its slot when none is left.
/// </summary>
public sealed class UnitMelee : Unit, IHasTriggerInChild
{
    public MeleeConfig config = null!;
    public Collider? attackTrigger;
    // Sized when made, so the enemies met in a fight add no garbage (the squad's zone holds a crowd of them).
    private readonly List<Transform> unitsInAttackTrigger = new(4);
    private readonly List<Transform> unitsInFollowTrigger = new(16);
    private readonly StrikeRhythm attackRoutine = new();
    /// <summary>
    /// Keeps its old value after hasTarget is cleared, so read it only while hasTarget is true.
    /// </summary>
    private IDamageable? target;
    private bool hasTarget;
    /// <summary>
    /// With hasTarget set, true means chasing and false means striking.
    /// </summary>
    private bool followingTarget;
    private Action<IDamageable>? onUnitDies;
    private bool killSubscribed;

    public override UnitConfig Config => config;
    public IDamageable? Target => hasTarget ? target : null;
    public bool HasTarget => hasTarget;
    public bool FollowingTarget => followingTarget;
    public bool IsStriking => attackRoutine.IsRunning;
    public IReadOnlyList<Transform> EnemiesInReach => unitsInFollowTrigger;
    public IReadOnlyList<Transform> UnitsInAttackTrigger => unitsInAttackTrigger;
    public Vector3 Home => movement.homePos;
    public bool GoingHome => movement.GoingHome;

    /// <summary>
    /// Throws InvalidCastException for a config that is not a MeleeConfig. The killSubscribed flag
    /// keeps a repeated Init from adding the death handler twice, which would run it twice per
    /// death.
    /// </summary>
    public override void Init(Squads.ISquad squad, UnitConfig config)
    {
        this.config = (MeleeConfig)config;
        base.Init(squad, config);
        onUnitDies ??= OnUnitDies;
        if (!killSubscribed) OnDamageableDied += onUnitDies;
        killSubscribed = true;
    }

    public override void Unsubscribe()
    {
        base.Unsubscribe();
        if (killSubscribed && onUnitDies != null) OnDamageableDied -= onUnitDies;
        killSubscribed = false;
    }

    public override void SetColliderAndTriggers(bool enabled)
    {
        SetCollider(enabled);
        if (attackTrigger.Exists()) attackTrigger!.Enabled = enabled;
    }

    /// <summary>
    /// The enemy is listed even when no strike follows, so later searches can find it. While
    /// chasing, the first live enemy to come into reach becomes the target, even if another was
    /// being chased; a soldier already striking keeps its target.
    /// </summary>
    public void OnSomeTriggerEnter(int triggerNum, Collider other)
    {
        if (triggerNum != 0 || !IsAlive || !other.SceneObject.CompareTag(config.EnemyUnitTag)) return;
        if (!unitsInAttackTrigger.Contains(other.Transform)) unitsInAttackTrigger.Add(other.Transform);
        if (!followingTarget) return;
        var enemy = DamageableOf(other.Transform);
        if (enemy is { IsAlive: true }) AttackTarget(enemy);
    }

    public void OnSomeTriggerExit(int triggerNum, Collider other)
    {
        if (triggerNum != 0 || !other.SceneObject.CompareTag(config.EnemyUnitTag)) return;
        // Removed before the search below, which could otherwise pick the enemy that just left.
        unitsInAttackTrigger.Remove(other.Transform);
        if (!IsAlive || !hasTarget || !ReferenceEquals(target!.Transform, other.Transform)) return;
        StopAttackRoutine();
        SearchForTargetInAttackZone();
    }

    /// <summary>
    /// Only grows the list's capacity: 40 raiders raise the initial 16 to at least 40, while 10
    /// change nothing.
    /// </summary>
    public override void ReserveFollowRoom(int raiders) => unitsInFollowTrigger.EnsureCapacity(raiders);

    public override void OnFollowTriggerEnter(Collider other)
    {
        if (EnteredFollowZone(unitsInFollowTrigger, other, hasTarget) is { } enemy) FollowTarget(enemy);
    }

    public override void OnFollowTriggerExit(Collider other)
    {
        if (LeftFollowZone(unitsInFollowTrigger, other, hasTarget, target)) SearchForTargetInFollowZone();
    }


    private void FollowTarget(IDamageable enemy)
    {
        // A retarget ends the strike at the old target.
        StopAttackRoutine();
        target = enemy;
        hasTarget = true;
        followingTarget = true;
        // A new target already inside the attack zone is struck now: no enter report will come for it.
        if (unitsInAttackTrigger.Contains(enemy.Transform) && attackTrigger is { Enabled: true })
        {
            AttackTarget(enemy);
            return;
        }
        movement.StartMovement(enemy.Transform);
    }

    /// <summary>
    /// Stopping first restarts the rhythm, so a new target is struck only after
    /// DelayBeforeFirstPunch, even when the soldier was in mid-strike.
    /// </summary>
    private void AttackTarget(IDamageable enemy)
    {
        StopAttackRoutine();
        target = enemy;
        hasTarget = true;
        followingTarget = false;
        movement.RotateToTarget(enemy.Transform);
        attackRoutine.Start(config.DelayBeforeFirstPunch);
    }

    private void StopAttackRoutine()
    {
        if (!attackRoutine.IsRunning) return;
        attackRoutine.Stop();
        (animator as UnitAnimator)?.StopAttack();
    }

    private void SearchForTargetInAttackZone()
    {
        // Dead entries go first, so that neither the count nor the closest pick rests on them.
        DropDead(unitsInAttackTrigger);
        if (unitsInAttackTrigger.Count > 0 && ClosestTarget(unitsInAttackTrigger) is { } next)
        {
            AttackTarget(next);
            return;
        }
        movement.StopRotating();
        SearchForTargetInFollowZone();
    }

    private void SearchForTargetInFollowZone()
    {
        DropDead(unitsInFollowTrigger);
        if (unitsInFollowTrigger.Count > 0 && ClosestTarget(unitsInFollowTrigger) is { } next)
        {
            FollowTarget(next);
            return;
        }
        StopAttackRoutine();
        hasTarget = false;
        followingTarget = false;
        movement.GoHome();
    }

    private void OnUnitDies(IDamageable victim)
    {
        // Done for any victim, targeted or not, and before the searches below, so they cannot
        // choose it again.
        unitsInAttackTrigger.Remove(victim.Transform);
        unitsInFollowTrigger.Remove(victim.Transform);
        if (!hasTarget || !ReferenceEquals(victim, target)) return;
        // Saved because followingTarget is cleared before the choice of search below.
        var wasChasing = followingTarget;
        StopAttackRoutine();
        movement.ResetTarget();
        hasTarget = false;
        followingTarget = false;
        if (wasChasing) SearchForTargetInFollowZone();
        else SearchForTargetInAttackZone();
    }

    protected override void Frame()
    {
        base.Frame();
        if (!attackRoutine.IsRunning) return;
        var victim = target;
        // The damage is looked up anew on each step, so a changed squad tier counts at once; a
        // tier outside the table throws.
        if (attackRoutine.Step(Time.DeltaTime, animator as UnitAnimator, victim, config.DamageByTier(squad!.Tier), config.PunchCooldown))
        {
            RaiseDamageableDied(victim!);
        }
    }

    public override bool Damage(int damage)
    {
        var died = base.Damage(damage);
        if (!died) return false;
        // On its own death the soldier forgets its target, so later death reports end early in
        // OnUnitDies.
        StopAttackRoutine();
        hasTarget = false;
        unitsInAttackTrigger.Clear();
        unitsInFollowTrigger.Clear();
        return true;
    }

    public override void OnWaveEnd()
    {
        StopAttackRoutine();
        hasTarget = false;
        followingTarget = false;
        // Enemies still standing in the zones are forgotten too, and must be reported entering
        // again before they can be targeted.
        unitsInAttackTrigger.Clear();
        unitsInFollowTrigger.Clear();
        movement.StopRotating();
        movement.StopFollowing();
        movement.GoHome();
    }
}
