using System.Numerics;
using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using GameFlow;

namespace Units;

/// <summary>What units, enemies and bases meet through.</summary>
public interface IDamageable
{
    bool IsAlive { get; }
    bool IsBase { get; }
    Transform Transform { get; }
    UnitArrowTarget? ArrowTarget { get; }

    /// <summary>Subtracts damage; true when this call killed the receiver. Never announces the death itself.</summary>
    bool Damage(int damage);
}

/// <summary>Where arrows stick to an enemy; player units have none.</summary>
public sealed class UnitArrowTarget
{
    public event Action? OnUnitDied;
    public Transform? target;
    public int align;

    /// <summary>An arrow is on its way to the anchor: from now on the anchor keeps no rotation of its own.</summary>
    public void Hold(Component arrow)
    {
        align++;
        UpdateAnchor();
    }

    /// <summary>While arrows have been aimed at it, the anchor stays unturned as its enemy turns.</summary>
    public void UpdateAnchor()
    {
        if (align > 0 && target.Exists()) target!.Rotation = System.Numerics.Quaternion.Identity;
    }

    public void Release() => align--;

    /// <summary>Its enemy died: arrows in flight towards it let go.</summary>
    public void OnDie() => OnUnitDied?.Invoke();

    public void RaiseUnitDied() => OnDie();
}

/// <summary>
/// One soldier of a squad: health by tier, damage and death, the reaction to the game's phases, placing and
/// walking on the board, and the merge movements. Owns its movement; drives its presentation parts.
/// </summary>
public abstract class Unit : Component, IDamageable
{
    // Every soldier listens and a dying one stops: a handler list keeps those removals free of garbage.
    private static readonly ClassWide<HandlerList<IDamageable>> onDamageableDied = new(() => new HandlerList<IDamageable>());

    /// <summary>Raised by player-side attackers when their blow killed something.</summary>
    public static event Action<IDamageable> OnDamageableDied
    {
        add => onDamageableDied.Value.Add(value);
        remove => onDamageableDied.Value.Remove(value);
    }

    public static void RaiseDamageableDied(IDamageable victim) => onDamageableDied.Value.Invoke(victim);

    public NavMeshMovement movement = new();
    public IUnitAnimator? animator;
    public IUnitReskiner? reskiner;
    public IUnitFlicker? flicker;
    public IUnitHealthBar? uiUnit;
    public Tidewatch.Platform.Physics.Collider? collider;
    public IFeedbackPlayer? spawnFeedback;
    public IFeedbackPlayer? upgradeFeedback;
    protected int hp;
    protected ISquad? squad;
    private Action? onReplacedCallback;
    private Action? onReplacedAction;
    private Action<int>? onPlanningStart;
    private Action<int>? onAttackStart;
    private bool subscribed;

    public bool IsAlive { get; private set; }
    public bool IsBase => false;
    public UnitArrowTarget? ArrowTarget => null;
    Transform IDamageable.Transform => Transform;
    public int Hp => hp;
    public ISquad? Squad => squad;

    public abstract UnitConfig Config { get; }

    public virtual void Init(ISquad squad, UnitConfig config)
    {
        this.squad = squad;
        movement.Init(this, animator, Config.RotationSpeed, Config.DelayBeforeGoHome);
        uiUnit?.Init();
        reskiner?.ReskinByTier(squad.Tier);
        // After the tier look, so the hit flash takes the tier's materials as they are drawn.
        flicker?.Init();
        SetColliderAndTriggers(false);
        upgradeFeedback?.Init();
        spawnFeedback?.Init();
        spawnFeedback?.Play();
        onPlanningStart ??= _ => OnPlanningStart();
        onAttackStart ??= _ => OnAttackStart();
        GameC.OnPlanningStart += onPlanningStart;
        GameC.OnAttackStart += onAttackStart;
        subscribed = true;
        // A unit made while a phase start is being announced does not hear that announcement (a merge that ends
        // as the attack starts makes one).
        if (GameC.Instance?.IsPlanning == true) OnPlanningStart();
        else if (GameC.Instance?.IsAttack == true) OnAttackStart();
    }

    private void OnPlanningStart()
    {
        try
        {
            movement.SetParams(Config.PlaningMovement);
            animator?.SetRunSpeed(Config.PlaningMovement.RunSpeed);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            this.LogWarning($"planning settings not applied: {e.Message}");
        }
    }

    private void OnAttackStart()
    {
        try
        {
            SetColliderAndTriggers(true);
            movement.SetParams(Config.AttackMovement);
            animator?.SetRunSpeed(Config.AttackMovement.RunSpeed);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            this.LogWarning($"attack settings not applied: {e.Message}");
        }
    }

    public virtual void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (onPlanningStart != null) GameC.OnPlanningStart -= onPlanningStart;
        if (onAttackStart != null) GameC.OnAttackStart -= onAttackStart;
    }

    /// <summary>Alive with full health for the squad's tier; the health bar takes the full figure without popping up.</summary>
    public void Repair()
    {
        IsAlive = true;
        hp = Config.HpByTier(squad!.Tier);
        uiUnit?.SetHealth(hp, hp);
    }

    public void Upgrade() => Repair();

    /// <summary>At the slot at once; the slot becomes home and the agent is sent there.</summary>
    public void Place(Transform slot)
    {
        var p = slot.Position;
        Transform.Position = p;
        movement.homePos = p;
        movement.EnableAgent();
        movement.WrapAgent();
        movement.MoveTo(p, null);
    }

    /// <summary>Walks to the slot with the replace priority; the callback runs on arrival.</summary>
    public void Replace(Transform slot, Action? callback)
    {
        var p = slot.Position;
        movement.homePos = p;
        onReplacedCallback = callback;
        onReplacedAction ??= OnReplaced;
        movement.SetReplacePriority();
        movement.MoveTo(p, onReplacedAction);
    }

    private void OnReplaced()
    {
        movement.SetDefaultPriority();
        var cb = onReplacedCallback;
        onReplacedCallback = null;
        cb?.Invoke();
    }

    public void DisableAgent() => movement.DisableAgent();

    /// <summary>Slides to the origin (the agent is already off); the callback runs when the slide ends.</summary>
    public void Shrink(Transform origin, DoAnimationParams<EaseSpec> shrinkParams, Action? onFirstUnitCame) =>
        Transform.MoveTo(origin.Position, shrinkParams.Duration).SetEase(shrinkParams.Ease).OnComplete(onFirstUnitCame);

    /// <summary>A new unit at the tile centre at once, with the tier's look and the planning settings.</summary>
    public void OnLateGenerate(Transform tileCenter)
    {
        Transform.Position = tileCenter.Position;
        reskiner?.ReskinByTier(squad!.Tier);
        // The phase's settings: a merge's new unit may come as the attack starts.
        var phase = GameC.Instance?.IsAttack == true ? Config.AttackMovement : Config.PlaningMovement;
        animator?.SetRunSpeed(phase.RunSpeed);
        movement.SetParams(phase);
        movement.EnableAgent();
        movement.WrapAgent();
    }

    public void UpgradeEffect() => upgradeFeedback?.Play();

    public void ReskinByTier() => reskiner?.ReskinByTier(squad!.Tier);

    /// <summary>Switches the body collider; a missing or destroyed one is skipped.</summary>
    public void SetCollider(bool enabled)
    {
        if (collider.Exists()) collider!.Enabled = enabled;
    }

    public virtual void SetColliderAndTriggers(bool enabled) => SetCollider(enabled);

    private int destroyAfterFrame = -1;
    private double destroyAt;

    /// <summary>The fighter a trigger report names, when it has one.</summary>
    protected static IDamageable? DamageableOf(Transform t) => t.Exists() ? t.SceneObject.GetComponent<IDamageable>() : null;

    /// <summary>The nearest by straight distance; among equally near ones the earlier arrival.</summary>
    public IDamageable? ClosestTarget(List<Transform> list)
    {
        Transform? best = null;
        var bestDistance = 0f;
        var p = Transform.Position;
        for (var i = 0; i < list.Count; i++)
        {
            var d = Vector3.Distance(p, list[i].Position);
            if (best == null || d < bestDistance)
            {
                best = list[i];
                bestDistance = d;
            }
        }
        return best == null ? null : DamageableOf(best);
    }

    /// <summary>Drops enemies that died without a report reaching this soldier (killed by an enemy-side effect, destroyed).</summary>
    protected static void DropDead(List<Transform> list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (DamageableOf(list[i]) is not { IsAlive: true }) list.RemoveAt(i);
        }
    }

    public virtual bool Damage(int damage)
    {
        hp -= damage;
        var max = Config.HpByTier(squad!.Tier);
        if (hp > 0)
        {
            uiUnit?.SetHealth(hp, max);
            flicker?.Flick(null);
            return false;
        }
        IsAlive = false;
        SetColliderAndTriggers(false);
        squad.OnUnitKilled(this);
        Unsubscribe();
        flicker?.Break();
        movement.Disable();
        uiUnit?.SetHealth(0, max);
        uiUnit?.Hide();
        animator?.PlayDeath();
        // The body lies for the death delay from the next frame on, then goes: timed in the frame hook, so a
        // death in a crowded fight makes no garbage. Switching the soldier off forgets the wait, as a routine's would be.
        destroyAfterFrame = Time.FrameCount;
        destroyAt = Time.Time + Config.DeathDelay;
        return true;
    }

    public virtual void OnWaveEnd()
    {
        SetColliderAndTriggers(false);
        uiUnit?.Hide();
    }

    public abstract void OnFollowTriggerEnter(Tidewatch.Platform.Physics.Collider other);

    /// <summary>Makes room for this many raiders in the follow zone, so a crowd walking in makes no garbage.</summary>
    public virtual void ReserveFollowRoom(int raiders)
    {
    }

    public abstract void OnFollowTriggerExit(Tidewatch.Platform.Physics.Collider other);

    /// <summary>
    /// Notes a raider entering the follow zone <paramref name="zone"/> (once, in the order they came); returns it
    /// when this living unit has no target yet and the raider is alive, so the unit takes it.
    /// </summary>
    protected IDamageable? EnteredFollowZone(List<Transform> zone, Tidewatch.Platform.Physics.Collider other, bool hasTarget)
    {
        if (!IsAlive) return null;
        if (!zone.Contains(other.Transform)) zone.Add(other.Transform);
        if (hasTarget) return null;
        var enemy = DamageableOf(other.Transform);
        return enemy is { IsAlive: true } ? enemy : null;
    }

    /// <summary>Notes a raider leaving the follow zone; true when it was this living unit's target, which it must now replace.</summary>
    protected bool LeftFollowZone(List<Transform> zone, Tidewatch.Platform.Physics.Collider other, bool hasTarget, IDamageable? target)
    {
        zone.Remove(other.Transform);
        return IsAlive && hasTarget && ReferenceEquals(target!.Transform, other.Transform);
    }

    protected override void Frame()
    {
        movement.Update();
        if (destroyAfterFrame >= 0 && Time.FrameCount > destroyAfterFrame && Time.Time >= destroyAt - 1e-9)
        {
            destroyAfterFrame = -1;
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDisabled() => destroyAfterFrame = -1;

    protected override void Destroyed() => Unsubscribe();
}
