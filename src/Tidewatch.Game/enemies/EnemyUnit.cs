using System.Numerics;
using Bases;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Routines;
using Units;
using VelmorHelpers;
using GameFlow;

namespace Waves;

/// <summary>
/// One attacker of a wave: rides its boat, jumps ashore, walks to the nearest base and turns on the soldiers and
/// bases its volumes meet, striking at a fixed rhythm. Pays coins at its death and dissolves two frames later;
/// one that outlives a lost wave stands still and dissolves at the next planning start. Can be frozen.
/// Volumes: trigger 0 the strike volume, trigger 1 the detection volume.
/// </summary>
public sealed class EnemyUnit : Component, IDamageable, IHasTriggerInChild
{
    // Every living raider listens; a handler list keeps the many subscriptions and removals free of garbage.
    private static readonly ClassWide<HandlerList<IDamageable>> onDamageableDied = new(() => new HandlerList<IDamageable>());

    /// <summary>Raised by an enemy whose strike killed a soldier or broke a base.</summary>
    public static event Action<IDamageable> OnDamageableDied { add => onDamageableDied.Value.Add(value); remove => onDamageableDied.Value.Remove(value); }

    /// <summary>Raises the enemies' kill event, as an enemy whose blow killed does.</summary>
    public static void RaiseDamageableDied(IDamageable victim) => onDamageableDied.Value.Invoke(victim);

    /// <summary>Number of handlers of the enemies' kill event, for checks that nothing is left subscribed.</summary>
    public static int KillListenerCount => onDamageableDied.Value.Count;

    public EnemyNavMeshMovement movement = new();
    public UnitArrowTarget arrowTarget = new();
    public UnitAnimator? animator;
    public IUnitFlicker? flicker;
    public FreezeVisualizer freezeVisualizer = new();
    public IUnitHealthBar? uiUnit;
    public Collider? collider;
    public IFeedbackPlayer? landParticle;
    public IFeedbackPlayer? coinsVFX;
    public IFeedbackPlayer? hitFeedback;
    public Transform? damageFeedbackPos;
    public bool shakeCamera;
    public IFeedbackPlayer? shakePreset;
    public Transform? dissolveParticlePos;
    public float dissolveParticleScale = 1f;

    // Sized when made, so the soldiers met in a fight add no garbage (the detection volume meets more of them).
    private readonly List<Transform> unitsInAttackTrigger = new(4);
    private readonly List<Transform> unitsInFollowTrigger = new(8);
    private readonly StrikeRhythm attackRoutine = new();
    private readonly List<Routine> freezeRoutines = new();
    private Action? thaw;
    private int pendingThaws;
    private bool isFrozen;
    private IDamageable? target;
    private int hp;
    private int maxHp;
    private int damage;
    private bool hasTarget;
    private bool followingTarget;
    private bool gameIsOver;
    private bool isFollowingBase;
    private Base? followingBase;
    private EnemyConfig config = null!;
    private Action? landedCallback;
    private Action? landedHandler;
    private Action<IDamageable>? onKill;
    private Action<int>? onPlanningDissolve;
    private Action<Base>? onFollowingBaseBroken;
    private Action? dissolveNow;
    private int dissolveAtFrame = -1;
    private bool killSubscribed;
    private bool planningSubscribed;

    public bool IsAlive { get; private set; } = true;
    public bool IsBase => false;
    Transform IDamageable.Transform => Transform;
    public UnitArrowTarget? ArrowTarget => arrowTarget;
    public int Hp => hp;

    /// <summary>Health at landing: the kind's, scaled by the wave.</summary>
    public int MaxHp => maxHp;

    /// <summary>One blow's damage: the kind's, scaled by the wave.</summary>
    public int BlowDamage => damage;
    public EnemyConfig Config => config;
    public IDamageable? Target => hasTarget ? target : null;
    public bool HasTarget => hasTarget;
    public bool FollowingTarget => followingTarget;
    public bool IsFrozen => isFrozen;
    public bool IsFollowingBase => isFollowingBase;
    public Base? FollowingBase => isFollowingBase ? followingBase : null;
    public bool GameIsOver => gameIsOver;
    public bool IsStriking => attackRoutine.IsRunning;
    public bool HasLanded { get; private set; }

    /// <summary>The lane of the wave its boat came by (-1 when unknown), for the fight's record.</summary>
    public int Lane { get; set; } = -1;

    /// <summary>A squad has had it in its reach in this attack.</summary>
    public bool MetBySquad { get; private set; }

    private bool reachedBase;

    private static FightRecord? Record => RaidLevel.Current?.WavesC?.Record;

    /// <summary>A squad of <paramref name="tier"/> has it in its reach; the first time counts for the record.</summary>
    public void MeetSquad(int tier)
    {
        if (MetBySquad || !IsAlive || gameIsOver) return;
        MetBySquad = true;
        Record?.Met(Lane, tier);
    }
    public IReadOnlyList<Transform> UnitsInAttackTrigger => unitsInAttackTrigger;
    public IReadOnlyList<Transform> UnitsInFollowTrigger => unitsInFollowTrigger;
    public int RunningFreezeRoutines => freezeRoutines.Count(r => r.IsRunning);

    private static IRaidLevel? Scene => RaidLevel.Current;
    private static BasesHolder? Bases => RaidLevel.Current?.BasesHolder;

    // ---- set-up and landing ----

    /// <summary>Takes its kind's values; a wave may make it tougher (health and blows scaled, rounded, at least 1 health).</summary>
    public void Init(EnemyConfig config, float healthScale = 1f, float damageScale = 1f)
    {
        this.config = config;
        MetBySquad = false;
        reachedBase = false;
        maxHp = config.HealthFor(healthScale);
        damage = config.BlowFor(damageScale);
        hp = maxHp;
        movement.Init(this, animator, config);
        flicker?.Init();
        freezeVisualizer.Init(config);
        uiUnit?.Init();
        if (collider.Exists()) collider!.Enabled = false;
        if (animator != null) animator.swingTime = config.SwingTime;
        onKill ??= OnSomeoneKilled;
        OnDamageableDied += onKill;
        killSubscribed = true;
        // The wave's end reaches the raider through the wave controller, which hands the game's wave end to
        // every raider it holds, in the order they registered.
        Scene?.WavesC?.RegisterUnit(this);
    }

    public void Land(Action landedCallback)
    {
        // A boat that reaches the shore after its wave ended lands nobody.
        if (gameIsOver || !IsAlive) return;
        this.landedCallback = landedCallback;
        landedHandler ??= OnLanded;
        movement.Land(landedHandler);
    }

    /// <summary>Alive and its wave still running: what may walk, fight and switch its volumes on.</summary>
    public bool IsInPlay => IsAlive && !gameIsOver;

    private void OnLanded()
    {
        // Killed in the air, or its wave ended during the jump: it comes down inert (no splash, no shake, no walk).
        // A dead one still counts as landed for its boat while the wave runs.
        if (!IsInPlay)
        {
            if (!gameIsOver) landedCallback?.Invoke();
            return;
        }
        HasLanded = true;
        Record?.Landed(Lane);
        landParticle?.Play();
        if (shakeCamera) shakePreset?.Play();
        if (collider.Exists()) collider!.Enabled = true;
        GoToBase();
        landedCallback?.Invoke();
    }

    protected override void Frame()
    {
        if (dissolveAtFrame >= 0)
        {
            if (Time.FrameCount >= dissolveAtFrame) DissolveImmediately();
            return;
        }
        movement.Update(Time.DeltaTime);
        arrowTarget.UpdateAnchor();
        if (!attackRoutine.IsRunning) return;
        var victim = target;
        if (!attackRoutine.Step(Time.DeltaTime, animator, victim, damage, config.PunchCooldown)) return;
        if (victim!.IsBase) Record?.BrokeBase(Lane);
        RaiseDamageableDied(victim);
    }

    // ---- bases ----

    private void GoToBase()
    {
        var b = Bases?.GetClosestBase(Transform.Position);
        if (b == null) return;
        isFollowingBase = true;
        followingBase = b;
        onFollowingBaseBroken ??= OnFollowingBaseBroken;
        b.OnBaseBroken += onFollowingBaseBroken;
        movement.StartMovement(b.Transform, null);
    }

    private void StopGoToBase()
    {
        if (!isFollowingBase) return;
        isFollowingBase = false;
        if (followingBase.Exists() && onFollowingBaseBroken != null) followingBase!.OnBaseBroken -= onFollowingBaseBroken;
    }

    private void OnFollowingBaseBroken(Base broken)
    {
        if (isFrozen) return;
        StopGoToBase();
        if (!gameIsOver) GoToBase();
    }

    // ---- volumes ----

    public void OnSomeTriggerEnter(int triggerNum, Collider other)
    {
        if (triggerNum is not (0 or 1) || config == null || !other.SceneObject.CompareTag(config.UnitTag)) return;
        var t = other.Transform;
        if (triggerNum == 1)
        {
            if (!unitsInFollowTrigger.Contains(t)) unitsInFollowTrigger.Add(t);
            if (isFrozen || gameIsOver) return;
            var newcomer = DamageableOf(t);
            if (newcomer == null || !newcomer.IsAlive) return;
            if (hasTarget && !(target!.IsBase && !IsBaseTransform(t))) return;
            FollowTarget(newcomer);
            return;
        }
        if (!unitsInAttackTrigger.Contains(t)) unitsInAttackTrigger.Add(t);
        if (isFrozen || gameIsOver || !followingTarget) return;
        if (IsBaseTransform(t))
        {
            SearchForTargetInAttackZone();
            return;
        }
        var unit = DamageableOf(t);
        if (unit != null && unit.IsAlive) AttackTarget(unit);
    }

    public void OnSomeTriggerExit(int triggerNum, Collider other)
    {
        if (triggerNum is not (0 or 1) || config == null || !other.SceneObject.CompareTag(config.UnitTag)) return;
        var t = other.Transform;
        if (triggerNum == 1)
        {
            unitsInFollowTrigger.Remove(t);
            if (isFrozen || gameIsOver) return;
            if (hasTarget && ReferenceEquals(target!.Transform, t)) SearchForTargetInFollowZone();
            return;
        }
        unitsInAttackTrigger.Remove(t);
        if (isFrozen || gameIsOver) return;
        if (hasTarget && ReferenceEquals(target!.Transform, t))
        {
            StopAttackRoutine();
            SearchForTargetInAttackZone();
        }
    }

    private bool IsBaseTransform(Transform t) => Bases?.IsBase(t) == true;

    private static IDamageable? DamageableOf(Transform t) => t.SceneObject.GetComponent<IDamageable>();

    // ---- targets ----

    private void FollowTarget(IDamageable unit)
    {
        StopGoToBase();
        // A retarget ends the strike at the old target.
        StopAttackRoutine();
        target = unit;
        hasTarget = true;
        followingTarget = true;
        // A new target already inside the strike volume is struck now: no enter report will come for it.
        if (unitsInAttackTrigger.Contains(unit.Transform) && movement.attackTrigger is { Enabled: true })
        {
            AttackTarget(unit);
            return;
        }
        movement.StartMovement(unit.Transform, null);
    }

    private void AttackTarget(IDamageable unit)
    {
        if (unit.IsBase && !reachedBase)
        {
            reachedBase = true;
            Record?.ReachedBase(Lane, MetBySquad);
        }
        StopGoToBase();
        StopAttackRoutine();
        target = unit;
        hasTarget = true;
        followingTarget = false;
        movement.RotateToTarget(unit.Transform);
        attackRoutine.Start(config.DelayBeforeFirstPunch);
    }

    private void StopAttackRoutine()
    {
        if (!attackRoutine.IsRunning) return;
        attackRoutine.Stop();
        animator?.StopAttack();
    }

    private void SearchForTargetInAttackZone()
    {
        DropDead(unitsInAttackTrigger);
        if (unitsInAttackTrigger.Count == 1)
        {
            var only = DamageableOf(unitsInAttackTrigger[0]);
            if (only != null && (!only.IsBase || unitsInFollowTrigger.Count == 1))
            {
                AttackTarget(only);
                return;
            }
        }
        else if (unitsInAttackTrigger.Count >= 2)
        {
            var best = FindBestTarget(unitsInAttackTrigger);
            if (best != null)
            {
                AttackTarget(best);
                return;
            }
        }
        followingTarget = true;
        movement.StopRotating();
        SearchForTargetInFollowZone();
    }

    private void SearchForTargetInFollowZone()
    {
        DropDead(unitsInFollowTrigger);
        var next = unitsInFollowTrigger.Count switch
        {
            0 => null,
            1 => DamageableOf(unitsInFollowTrigger[0]),
            _ => FindBestTarget(unitsInFollowTrigger),
        };
        if (next != null)
        {
            FollowTarget(next);
            return;
        }
        hasTarget = false;
        StopAttackRoutine();
        GoToBase();
    }

    /// <summary>Soldiers before bases; the nearest by straight distance, the earlier arrival on a tie.</summary>
    public IDamageable? FindBestTarget(List<Transform> list)
    {
        var anyNonBase = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (!IsBaseTransform(list[i])) anyNonBase = true;
        }
        Transform? best = null;
        var bestDistance = 0f;
        var p = Transform.Position;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyNonBase && IsBaseTransform(t)) continue;
            var d = Vector3.Distance(p, t.Position);
            if (best == null || d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }
        return best == null ? null : DamageableOf(best);
    }

    /// <summary>Drops what died or broke without a report reaching this enemy (a destroyed soldier, a base broken by another).</summary>
    private static void DropDead(List<Transform> list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (!t.Exists() || t.SceneObject.GetComponent<IDamageable>() is not { IsAlive: true }) list.RemoveAt(i);
        }
    }

    private void OnSomeoneKilled(IDamageable unit)
    {
        unitsInAttackTrigger.Remove(unit.Transform);
        unitsInFollowTrigger.Remove(unit.Transform);
        if (!hasTarget || !ReferenceEquals(unit, target)) return;
        var wasFollowing = followingTarget;
        hasTarget = false;
        followingTarget = false;
        target = null;
        if (isFrozen || gameIsOver) return;
        if (wasFollowing) SearchForTargetInFollowZone();
        else
        {
            StopAttackRoutine();
            SearchForTargetInAttackZone();
        }
    }

    // ---- striking ----

    // ---- being hit and dying ----

    public bool Damage(int damage)
    {
        // Two blows in one frame (or an area hit after a kill) must not pay the coins twice.
        if (!IsAlive) return false;
        var before = hp;
        hp -= damage;
        var at = damageFeedbackPos != null ? damageFeedbackPos.Position : Transform.Position + new Vector3(0, 1.6f, 0);
        DamagePerfectsPool.ShowAt(Math.Min(before, damage), at);
        if (hp <= 0)
        {
            Die();
            return true;
        }
        uiUnit?.SetHealth(hp, maxHp);
        hitFeedback?.Play();
        // A frozen body keeps its frost: the hit flash would paint over it.
        if (!isFrozen) flicker?.Flick(null);
        return false;
    }

    private void Die()
    {
        StopFreezeRoutines();
        if (isFrozen)
        {
            isFrozen = false;
            animator?.Unfreeze();
        }
        StopAttackRoutine();
        IsAlive = false;
        hasTarget = false;
        unitsInAttackTrigger.Clear();
        unitsInFollowTrigger.Clear();
        if (collider.Exists()) collider!.Enabled = false;
        RemoveSubscriptions();
        if (!gameIsOver) Record?.RaiderKilled();
        Scene?.WavesC?.UnregisterUnit(this);
        var progress = SLS.Data.Progress;
        progress.Coins.Value += config.CoinsOnDeath;
        if (GameC.Instance is { } g) g.AccumulatedScore += config.CoinsOnDeath;
        coinsVFX?.Play();
        movement.StopRotating();
        movement.StopFollowing();
        // The volumes go with the body: a dead raider meets nobody in the two frames before it dissolves.
        movement.Disable();
        arrowTarget.RaiseUnitDied();
        flicker?.Break();
        uiUnit?.SetHealth(0, maxHp);
        uiUnit?.Hide();
        animator?.PlayDeath();
        // Two frames from now; counted by the frame hook, so that a death starts no routine.
        dissolveAtFrame = Time.FrameCount + 2;
    }

    public void DissolveImmediately()
    {
        config?.PlayDissolve((dissolveParticlePos ?? Transform).Position, dissolveParticleScale);
        SceneObject.Destroy(SceneObject);
    }

    // ---- the end of a wave ----

    /// <summary>The wave ended (won or lost): stand still, hear no more kills, dissolve at the next planning start.</summary>
    public void OnWaveEnd(bool won)
    {
        if (!IsAlive || gameIsOver) return;
        hasTarget = false;
        gameIsOver = true;
        if (killSubscribed && onKill != null) OnDamageableDied -= onKill;
        killSubscribed = false;
        StopGoToBase();
        onPlanningDissolve ??= _ => DissolveLater();
        if (!planningSubscribed)
        {
            GameC.OnPlanningStart += onPlanningDissolve;
            planningSubscribed = true;
        }
        if (collider.Exists()) collider!.Enabled = false;
        movement.Disable();
        StopAttackRoutine();
        uiUnit?.Hide();
    }

    private void DissolveLater()
    {
        RemoveSubscriptions();
        dissolveNow ??= DissolveImmediately;
        SimpleRoutines.WaitForSeconds(this, config.DissolveDelay(Game.Random), dissolveNow);
    }

    // ---- freezing ----

    /// <summary>Freezes for <paramref name="freezeDuration"/> seconds; <paramref name="waitForSeconds"/> is the wait shared by one spell's victims.</summary>
    public void Freeze(float freezeDuration, WaitForGameSeconds waitForSeconds)
    {
        if (!IsAlive) return;
        StopAttackRoutine();
        target = null;
        isFrozen = true;
        hasTarget = false;
        // The walk to a base ends with its broken-base subscription, so a thaw cannot subscribe twice.
        StopGoToBase();
        animator?.Freeze();
        flicker?.Break();
        freezeVisualizer.Freeze(freezeDuration);
        movement.StopFollowing();
        movement.StopRotating();
        for (var i = freezeRoutines.Count - 1; i >= 0; i--)
        {
            if (!freezeRoutines[i].IsRunning) freezeRoutines.RemoveAt(i);
        }
        var r = SimpleRoutines.WaitForSeconds(this, waitForSeconds, thaw ??= Thaw);
        if (r == null) return;
        freezeRoutines.Add(r);
        pendingThaws++;
    }

    /// <summary>
    /// The end of one freeze's wait. A raider frozen again before it thawed stays frozen until the last of its
    /// waits is over, whichever was started first: an earlier, shorter freeze must not cut a later one short.
    /// </summary>
    private void Thaw()
    {
        if (pendingThaws > 0) pendingThaws--;
        if (pendingThaws > 0 || !IsAlive) return;
        isFrozen = false;
        animator?.Unfreeze();
        freezeVisualizer.Unfreeze();
        // After the wave ended a thawed enemy stays where it is.
        if (gameIsOver) return;
        SearchForTargetInAttackZone();
    }

    private void StopFreezeRoutines()
    {
        for (var i = 0; i < freezeRoutines.Count; i++) freezeRoutines[i].Stop();
        freezeRoutines.Clear();
        pendingThaws = 0;
    }

    // ---- subscriptions ----

    private void RemoveSubscriptions()
    {
        if (killSubscribed && onKill != null) OnDamageableDied -= onKill;
        killSubscribed = false;
        if (GameC.Instance != null && planningSubscribed && onPlanningDissolve != null) GameC.OnPlanningStart -= onPlanningDissolve;
        planningSubscribed = false;
        StopGoToBase();
    }

    protected override void Destroyed() => RemoveSubscriptions();
}
