using Tidewatch.Platform;
using Units;

namespace Bases;

/// <summary>What shows a base's repair: the health it got back (a broken base counts from nothing).</summary>
public interface IRepairLook
{
    void Show(Base repaired, int restored);
}

/// <summary>
/// One building the player defends: full health at every planning start, a flash when hit, breaks when its
/// health runs out. Enemies check <see cref="IsAlive"/> before they strike; <see cref="Damage"/> itself does not.
/// </summary>
public sealed class Base : Component, IDamageable
{
    // The raiders walking to a base listen to it; a handler list keeps their coming and going free of garbage.
    private readonly VelmorHelpers.HandlerList<Base> onBaseBroken = new();

    public IUnitFlicker? flicker;
    public IFeedbackPlayer? destroyFeedback;
    public IFeedbackPlayer? repairFeedback;
    public IRepairLook? repairLook;

    /// <summary>The bar over the building; a base has one though the fighters' bars are drawn elsewhere.</summary>
    public IUnitHealthBar? healthBar;

    /// <summary>Designer value: full health.</summary>
    public int startHp;
    private int hp;

    /// <summary>Raised each time a blow breaks the base.</summary>
    public event Action<Base> OnBaseBroken
    {
        add => onBaseBroken.Add(value);
        remove => onBaseBroken.Remove(value);
    }

    public bool IsAlive { get; private set; }
    public bool IsBase => true;
    Transform IDamageable.Transform => Transform;
    public UnitArrowTarget? ArrowTarget => null;
    public int Hp => hp;

    /// <summary>Number of handlers of <see cref="OnBaseBroken"/>, for checks that nothing is left subscribed.</summary>
    public int BrokenListenerCount => onBaseBroken.Count;

    public void Init()
    {
        flicker?.Init();
        destroyFeedback?.Init();
        repairFeedback?.Init();
        healthBar?.Init();
        IsAlive = true;
        hp = startHp;
        healthBar?.SetHealth(hp, startHp);
    }

    /// <summary>Full health again; a broken base rises with its repair effect, a living one heals silently.</summary>
    public void Repair()
    {
        var restored = startHp - Math.Max(hp, 0);
        hp = startHp;
        healthBar?.SetHealth(hp, startHp);
        if (restored > 0) repairLook?.Show(this, restored);
        if (IsAlive) return;
        IsAlive = true;
        repairFeedback?.Play();
    }

    public bool Damage(int damage)
    {
        hp -= damage;
        if (hp > 0)
        {
            healthBar?.SetHealth(hp, startHp);
            flicker?.Flick(null);
            return false;
        }
        IsAlive = false;
        healthBar?.SetHealth(0, startHp);
        flicker?.Break();
        destroyFeedback?.Play();
        onBaseBroken.Invoke(this);
        return true;
    }
}
