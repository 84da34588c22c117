using Tidewatch.Platform.Routines;

namespace Units;

/// <summary>
/// The rhythm of a fighter's strikes at one target: the first-strike delay, then a swing whose blow lands at its
/// punch moment, a cooldown and the next swing, until the target is gone or a blow kills it. Stepped by its
/// fighter every frame, so engaging a new target costs no allocation.
/// </summary>
public sealed class StrikeRhythm
{
    private enum Phase { Idle, Delay, Swing, Cooldown }

    private Phase phase;
    private float wait;
    private WaitUntil? swing;

    public bool IsRunning => phase != Phase.Idle;
    public bool IsSwinging => phase == Phase.Swing;

    /// <summary>Blows dealt since the rhythm was made, for checks.</summary>
    public int Blows { get; private set; }

    public void Start(float delayBeforeFirstPunch)
    {
        phase = Phase.Delay;
        wait = delayBeforeFirstPunch;
        swing = null;
    }

    public void Stop()
    {
        phase = Phase.Idle;
        swing = null;
    }

    /// <summary>Advances the rhythm; true when this step's blow killed <paramref name="target"/> (the rhythm has then ended).</summary>
    public bool Step(float dt, UnitAnimator? animator, IDamageable? target, int damage, float cooldown)
    {
        switch (phase)
        {
            case Phase.Delay:
            case Phase.Cooldown:
                wait -= dt;
                if (wait > 0f) return false;
                if (target is not { IsAlive: true })
                {
                    Stop();
                    return false;
                }
                phase = Phase.Swing;
                swing = animator?.Attack();
                return false;
            case Phase.Swing:
                if (swing != null && !swing.Condition()) return false;
                if (target is not { IsAlive: true })
                {
                    Stop();
                    return false;
                }
                phase = Phase.Cooldown;
                wait = cooldown;
                Blows++;
                if (!target.Damage(damage)) return false;
                Stop();
                return true;
            default:
                return false;
        }
    }
}
