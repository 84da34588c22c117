using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace Units;

/// <summary>
/// The animation driver of soldiers and enemies: a bob while running, a strike swing whose blow lands at its
/// punch moment, a tip-over at death and a stop while frozen. Drawn procedurally on the model under it.
/// </summary>
public sealed class UnitAnimator : Component, IUnitAnimator
{
    /// <summary>The model the driver moves (a child of the unit).</summary>
    public Transform? model;

    /// <summary>Seconds from the strike's start to its punch moment.</summary>
    public float swingTime = 0.35f;

    /// <summary>Seconds the follow-through after the punch takes.</summary>
    public float followThrough = 0.2f;

    private bool running;
    private float runSpeed = 1f;
    private float speed = 1f;
    private float phase;
    private bool dead;
    private float deathTilt;
    private float swingClock = -1f;
    private bool punchPassed;
    private int punchFrame = -1;
    private readonly WaitUntil attackStep;

    // Made with the driver, so a fighter's first swing (hundreds start in one wave) adds no garbage.
    public UnitAnimator() => attackStep = new WaitUntil(PunchLanded);

    private bool PunchLanded() => punchPassed && Time.FrameCount > punchFrame;

    public bool IsRunning => running;
    public bool IsSwinging => swingClock >= 0f;
    public bool IsFrozen => speed == 0f;

    /// <summary>Raised at the punch moment of every swing.</summary>
    public event Action? OnPunch;

    public void OnBeginRun() => running = true;
    public void OnEndRun() => running = false;
    public void SetRunSpeed(float value) => runSpeed = value;
    public void PlayDeath() => dead = true;

    /// <summary>
    /// Starts a swing (the "attack" trigger) and returns the step that completes at the first check after its
    /// punch moment. One step object per driver, reused by every swing.
    /// </summary>
    public WaitUntil Attack()
    {
        swingClock = 0f;
        punchPassed = false;
        punchFrame = -1;
        return attackStep;
    }

    /// <summary>Breaks off a swing (a stopped strike).</summary>
    public void StopAttack()
    {
        swingClock = -1f;
        punchPassed = false;
    }

    /// <summary>Animation speed 0: the model stands as it is.</summary>
    public void Freeze() => speed = 0f;

    /// <summary>Speed 1 again, the "attack" trigger reset and the run flag cleared.</summary>
    public void Unfreeze()
    {
        speed = 1f;
        StopAttack();
        running = false;
    }

    /// <summary>Advances the swing by <paramref name="dt"/> seconds; the frame hook calls it with the frame time.</summary>
    public void Advance(float dt)
    {
        dt *= speed;
        if (swingClock >= 0f)
        {
            swingClock += dt;
            if (!punchPassed && swingClock >= swingTime)
            {
                punchPassed = true;
                punchFrame = Time.FrameCount;
                OnPunch?.Invoke();
            }
            if (swingClock >= swingTime + followThrough) swingClock = -1f;
        }
        if (running) phase += dt * 12f * runSpeed;
        if (dead) deathTilt = MathF.Min(90f, deathTilt + 360f * dt);
    }

    protected override void Frame()
    {
        Advance(Time.DeltaTime);
        if (model == null) return;
        if (dead)
        {
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = MathUtil.Euler(0, 0, deathTilt);
            return;
        }
        var pitch = 0f;
        var lift = 0f;
        if (swingClock >= 0f)
        {
            // Wind up leaning back, strike forward at the punch moment, settle back.
            pitch = swingClock < swingTime
                ? -18f * (swingClock / swingTime)
                : -18f + 48f * MathF.Sin(MathF.PI * Math.Clamp((swingClock - swingTime) / followThrough, 0f, 1f));
        }
        var sway = 0f;
        if (running)
        {
            lift = MathF.Abs(MathF.Sin(phase)) * 0.08f;
            pitch += 6f;
            sway = MathF.Sin(phase) * 6f;
        }
        model.LocalPosition = new Vector3(0, lift, 0);
        model.LocalRotation = MathUtil.Euler(pitch, 0, sway);
    }
}
