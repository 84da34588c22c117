using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Routines;
using VelmorHelpers;

namespace Units;

/// <summary>
/// A soldier that fights from its slot: it takes its targets from its squad's follow zone only (in order of
/// entry), turns on the spot to face the target, and runs its kind's shot routine at it; when the target dies or
/// leaves it takes the nearest enemy still listed, and with none left it stops turning and walks home. Unlike the
/// hand-to-hand kinds it does not walk home at the end of a wave.
/// </summary>
public abstract class FollowZoneUnit : Unit
{
    protected readonly List<Transform> unitsInFollowTrigger = new();
    protected IDamageable? target;
    protected bool hasTarget;
    private Action<IDamageable>? onUnitDies;
    private bool killSubscribed;

    // The shot routine, stepped every frame so that engaging a target costs no allocation.
    private enum Phase { Idle, Delay, Swing, Flight, Cooldown }
    private Phase phase;
    private float wait;
    private WaitUntil? swing;

    public IReadOnlyList<Transform> EnemiesInReach => unitsInFollowTrigger;
    public IDamageable? Target => hasTarget ? target : null;
    public bool HasTarget => hasTarget;
    public bool IsAttacking => phase != Phase.Idle;
    public Vector3 Home => movement.homePos;

    /// <summary>Set at the unit's death (a new unit is not alive yet but has not died either).</summary>
    protected bool HasDied { get; private set; }

    /// <summary>Shots (arrows loosed, stones thrown) since the unit was made, for checks.</summary>
    public int Shots { get; private set; }

    protected abstract float DelayBeforeFirstPunch { get; }

    /// <summary>Whether the routine gives up at the punch moment when the target died during the strike.</summary>
    protected virtual bool ChecksTargetAtPunch => true;
    protected abstract float PunchCooldown { get; }

    public override void Init(Squads.ISquad squad, UnitConfig config)
    {
        base.Init(squad, config);
        AfterBaseInit();
        onUnitDies ??= OnUnitDies;
        if (!killSubscribed) OnDamageableDied += onUnitDies;
        killSubscribed = true;
    }

    /// <summary>Runs between the base initialisation and the kill subscription (the catapult loads its stone).</summary>
    protected virtual void AfterBaseInit() { }

    public override void Unsubscribe()
    {
        base.Unsubscribe();
        if (killSubscribed && onUnitDies != null) OnDamageableDied -= onUnitDies;
        killSubscribed = false;
    }

    public override void ReserveFollowRoom(int raiders) => unitsInFollowTrigger.EnsureCapacity(raiders);

    public override void OnFollowTriggerEnter(Collider other)
    {
        if (EnteredFollowZone(unitsInFollowTrigger, other, hasTarget) is { } enemy) AttackTarget(enemy);
    }

    public override void OnFollowTriggerExit(Collider other)
    {
        if (!LeftFollowZone(unitsInFollowTrigger, other, hasTarget, target)) return;
        StopAttackRoutine();
        SearchForTargetInFollowZone();
    }


    private void AttackTarget(IDamageable enemy)
    {
        StopAttackRoutine();
        target = enemy;
        hasTarget = true;
        movement.RotateToTarget(enemy.Transform);
        phase = Phase.Delay;
        wait = DelayBeforeFirstPunch;
    }

    protected void StopAttackRoutine()
    {
        if (phase == Phase.Idle) return;
        // A strike stopped before its punch must not leave the punch behind for the next one.
        if (phase == Phase.Swing) (animator as UnitAnimator)?.StopAttack();
        phase = Phase.Idle;
        swing = null;
    }

    private void SearchForTargetInFollowZone()
    {
        DropDead(unitsInFollowTrigger);
        if (unitsInFollowTrigger.Count > 0 && ClosestTarget(unitsInFollowTrigger) is { } next)
        {
            AttackTarget(next);
            return;
        }
        StopAttackRoutine();
        target = null;
        hasTarget = false;
        movement.StopRotating();
        movement.GoHome();
    }

    private void OnUnitDies(IDamageable victim)
    {
        unitsInFollowTrigger.Remove(victim.Transform);
        if (!hasTarget || !ReferenceEquals(victim, target)) return;
        hasTarget = false;
        target = null;
        movement.ResetTarget();
        StopAttackRoutine();
        SearchForTargetInFollowZone();
    }

    public override bool Damage(int damage)
    {
        var died = base.Damage(damage);
        if (!died) return false;
        HasDied = true;
        StopAttackRoutine();
        target = null;
        hasTarget = false;
        unitsInFollowTrigger.Clear();
        Unsubscribe();
        return true;
    }

    public override void OnWaveEnd()
    {
        target = null;
        hasTarget = false;
        unitsInFollowTrigger.Clear();
        movement.StopRotating();
        movement.StopFollowing();
        StopAttackRoutine();
    }

    /// <summary>The punch moment of a strike: loose the shot. True when the routine waits for a flight of <paramref name="flight"/> seconds before its damage step.</summary>
    protected abstract bool Shoot(IDamageable target, out float flight);

    /// <summary>The end of a flight the routine waited for: deal the damage; true when it killed.</summary>
    protected virtual bool AfterFlight(IDamageable target) => false;

    protected override void Frame()
    {
        base.Frame();
        if (phase != Phase.Idle) StepRoutine(Time.DeltaTime);
    }

    private void StepRoutine(float dt)
    {
        switch (phase)
        {
            case Phase.Delay:
            case Phase.Cooldown:
                wait -= dt;
                if (wait > 0f) return;
                if (target is not { IsAlive: true })
                {
                    phase = Phase.Idle;
                    return;
                }
                phase = Phase.Swing;
                swing = (animator as UnitAnimator)?.Attack();
                return;
            case Phase.Swing:
                if (swing != null && !swing.Condition()) return;
                swing = null;
                if (ChecksTargetAtPunch && target is not { IsAlive: true })
                {
                    phase = Phase.Idle;
                    return;
                }
                Shots++;
                if (Shoot(target!, out var flight))
                {
                    phase = Phase.Flight;
                    wait = flight;
                    return;
                }
                phase = Phase.Cooldown;
                wait = PunchCooldown;
                return;
            case Phase.Flight:
                wait -= dt;
                if (wait > 0f) return;
                // The target died in flight: the arrow hit nothing.
                if (target is not { IsAlive: true })
                {
                    phase = Phase.Idle;
                    return;
                }
                var victim = target;
                phase = Phase.Cooldown;
                wait = PunchCooldown;
                if (!AfterFlight(victim)) return;
                phase = Phase.Idle;
                RaiseDamageableDied(victim);
                return;
        }
    }
}

/// <summary>
/// The bowman: at the punch moment of its draw it looses an arrow from its bow to the target's arrow anchor and
/// waits for the flight; the damage lands when the flight ends, on its own target only, and only if that target
/// still lives.
/// </summary>
public sealed class UnitArcher : FollowZoneUnit
{
    public ArcherConfig config = null!;
    public Transform? arrowThrowPos;

    public override UnitConfig Config => config;
    protected override float DelayBeforeFirstPunch => config.DelayBeforeFirstPunch;
    protected override float PunchCooldown => config.PunchCooldown;

    public override void Init(Squads.ISquad squad, UnitConfig config)
    {
        this.config = (ArcherConfig)config;
        base.Init(squad, config);
    }

    protected override bool Shoot(IDamageable target, out float flight)
    {
        flight = config.ArrowJumpParams.Duration;
        var from = arrowThrowPos != null ? arrowThrowPos.Position : Transform.Position + new Vector3(0, 1f, 0);
        // The arrow is decoration: without a pool the routine still waits the flight and deals the damage.
        ProjectilePools.Instance?.ThrowArrow(from, target, config.ArrowJumpParams);
        return true;
    }

    protected override bool AfterFlight(IDamageable target) => target.Damage(config.DamageByTier(squad!.Tier));
}

/// <summary>
/// The stone thrower: keeps one stone in its bucket; at the punch moment of its throw it lobs the stone at the
/// spot where the target stands at that moment and goes on with its rhythm; the stone deals the damage to every
/// raider around the spot when it lands, and the catapult reloads.
/// </summary>
public sealed class UnitCatapult : FollowZoneUnit
{
    public CatapultConfig config = null!;
    public Transform? stoneThrowPos;
    private CatapultStone? stone;
    private Action? reloadReloadStoneAction;

    public override UnitConfig Config => config;
    protected override float DelayBeforeFirstPunch => config.DelayBeforeFirstPunch;
    protected override float PunchCooldown => config.PunchCooldown;

    // The throw goes to where the target stood; it is not checked after the strike.
    protected override bool ChecksTargetAtPunch => false;
    public bool HoldsStone => stone.Exists() && stone!.IsLoadedIn(this);

    public override void Init(Squads.ISquad squad, UnitConfig config)
    {
        this.config = (CatapultConfig)config;
        base.Init(squad, config);
    }

    // Throws without a stone to show, landing after their flight: timed in the frame hook, so they make no
    // garbage; switching the catapult off drops them, as it ends its other timers.
    private readonly record struct Landing(System.Numerics.Vector3 At, int Damage, int ThrownInFrame, double LandsAt);

    private readonly List<Landing> landings = new(2);

    protected override void Frame()
    {
        base.Frame();
        for (var i = 0; i < landings.Count; i++)
        {
            var l = landings[i];
            if (Time.FrameCount <= l.ThrownInFrame || Time.Time < l.LandsAt - 1e-9) continue;
            landings.RemoveAt(i--);
            CatapultStone.Hit(Game, l.At, l.Damage, config);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        landings.Clear();
    }

    protected override void AfterBaseInit()
    {
        ReloadStone();
        reloadReloadStoneAction ??= ReloadStone;
    }

    /// <summary>Loads a stone unless one is in the bucket.</summary>
    public void ReloadStone()
    {
        if (HoldsStone || HasDied) return;
        var bucket = stoneThrowPos ?? Transform;
        stone = ProjectilePools.Instance?.LoadStone(this, config, bucket);
    }

    protected override bool Shoot(IDamageable target, out float flight)
    {
        flight = 0f;
        if (!HoldsStone) ReloadStone();
        var thrown = stone;
        stone = null;
        var damage = config.DamageByTier(squad!.Tier);
        if (thrown.Exists()) thrown!.Throw(target.Transform.Position, damage, reloadReloadStoneAction);
        else
        {
            // Without a stone to show, the throw still lands after its flight.
            landings.Add(new Landing(target.Transform.Position, damage, Time.FrameCount, Time.Time + config.StoneJumpParams.Duration));
        }
        return false;
    }
}
