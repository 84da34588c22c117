using Tidewatch.Platform;
using Tidewatch.Platform.Animation;
using Tidewatch.Platform.Routines;

namespace Units;

/// <summary>
/// The animation driver of soldiers and raiders: sets the parameters of the figure's state machine ("run",
/// "run_speed", "attack", "die", "dead") and hears its clips' events. A strike's blow lands at the punch moment of
/// its attack clip: <see cref="Attack"/> fires "attack" and completes at the first check after that moment. Only a
/// strike asked for takes a punch, and only from the attack state it is playing or fading into, so a clip fading
/// out cannot land a second blow. A figure without a state machine punches on the frame after the strike.
/// </summary>
public sealed class UnitAnimator : Component, IUnitAnimator
{
    public static readonly int RunHash = Animator.StringToHash("run");
    public static readonly int RunSpeedHash = Animator.StringToHash("run_speed");
    public static readonly int AttackHash = Animator.StringToHash("attack");
    public static readonly int DieHash = Animator.StringToHash("die");
    public static readonly int DeadHash = Animator.StringToHash("dead");
    public static readonly int AttackSpeedHash = Animator.StringToHash("attack_speed");
    private static readonly int AttackStateHash = Animator.StringToHash("attack");

    /// <summary>The figure's state machine (on its rig).</summary>
    public Animator? animator;

    /// <summary>Seconds from a strike's start to its punch moment; the attack clip is played at the speed that gives it (0 leaves it as made).</summary>
    public float swingTime;

    /// <summary>Normalised time of the punch event in the attack clip (read from the clip when the driver starts).</summary>
    public float punchAt = -1f;

    public bool punchTrigger;
    public bool dieTrigger;

    private bool running;
    private bool armed;
    private int armedFrame = -1;
    private bool frozen;
    private WaitUntil? attackStep;

    public bool IsRunning => running;
    public bool IsSwinging => armed;
    public bool IsFrozen => frozen;
    public bool IsDead { get; private set; }

    /// <summary>Punch moments taken since the driver was made, for checks.</summary>
    public int Punches { get; private set; }

    /// <summary>Raised at the punch moment of every strike.</summary>
    public event Action? OnPunch;

    private bool bound;

    // The strike's wait is made with the driver, so a raider's first blow after landing makes no garbage.
    protected override void Created()
    {
        attackStep ??= new WaitUntil(PunchCame);
        Bind();
    }

    protected override void FirstFrame() => Bind();

    /// <summary>Hooks the clips' events; safe to call again after the state machine changed.</summary>
    public void Bind()
    {
        if (animator == null || bound) return;
        bound = true;
        animator.SetEventHandler("punch", OnPunchMoment);
        animator.SetEventHandler("dead", OnDeadMoment);
        if (punchAt < 0f && animator.Controller is { } c)
        {
            foreach (var clip in c.Clips)
            {
                if (clip.Name != "attack") continue;
                foreach (var e in clip.Events)
                {
                    if (e.Name == "punch") punchAt = e.NormalizedTime * clip.Length;
                }
            }
        }
    }

    public void OnBeginRun()
    {
        running = true;
        animator?.SetBool(RunHash, true);
    }

    public void OnEndRun()
    {
        running = false;
        animator?.SetBool(RunHash, false);
    }

    public void SetParams(float runSpeed) => animator?.SetFloat(RunSpeedHash, runSpeed);

    public void SetRunSpeed(float value) => SetParams(value);

    /// <summary>
    /// Starts a strike (the "attack" trigger) and returns the step that completes at the first check after its punch
    /// moment. One step object per driver, reused by every strike.
    /// </summary>
    public WaitUntil Attack()
    {
        armed = true;
        punchTrigger = false;
        armedFrame = Time.FrameCount;
        if (animator != null)
        {
            Bind();
            // The clip is played at the pace that brings its punch at the kind's strike time.
            if (swingTime > 0f && punchAt > 0f) animator.SetFloat(AttackSpeedHash, punchAt / swingTime);
            animator.SetTrigger(AttackHash);
        }
        return attackStep ??= new WaitUntil(PunchCame);
    }

    private bool PunchCame()
    {
        // Without a state machine the blow lands on the frame after the strike began.
        if (animator == null && armed && Time.FrameCount > armedFrame) OnPunchMoment();
        if (!punchTrigger) return false;
        punchTrigger = false;
        return true;
    }

    /// <summary>The strike clip's moment of impact.</summary>
    public void OnPunchMoment()
    {
        if (!armed) return;
        if (animator != null && !PlayingAttack()) return;
        armed = false;
        punchTrigger = true;
        Punches++;
        OnPunch?.Invoke();
    }

    private bool PlayingAttack()
    {
        var state = animator!.IsInTransition() ? animator.GetNextStateInfo() : animator.GetCurrentStateInfo();
        return state.NameHash == AttackStateHash;
    }

    /// <summary>The death clip's end; nothing reads it.</summary>
    public void OnDeadMoment() => dieTrigger = true;

    /// <summary>Breaks off a strike: a punch it left behind must not end the next strike at once.</summary>
    public void StopAttack()
    {
        armed = false;
        punchTrigger = false;
        animator?.ResetTrigger(AttackHash);
    }

    public void Die()
    {
        IsDead = true;
        StopAttack();
        if (animator == null) return;
        animator.SetTrigger(DieHash);
        animator.SetBool(DeadHash, true);
    }

    public void PlayDeath() => Die();

    /// <summary>Animation speed 0: the figure stands as it is and its clips raise no events.</summary>
    public void Freeze()
    {
        frozen = true;
        if (animator != null) animator.Speed = 0f;
    }

    /// <summary>Speed 1 again, a pending "attack" cleared and the run flag cleared.</summary>
    public void Unfreeze()
    {
        frozen = false;
        if (animator != null)
        {
            animator.Speed = 1f;
            animator.ResetTrigger(AttackHash);
        }
        OnEndRun();
    }
}
