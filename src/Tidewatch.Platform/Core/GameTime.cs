namespace Tidewatch.Platform;

/// <summary>The clocks of one game. Written only by the frame loop; read by everyone.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float deltaTime;
    private int speed = 1;

    /// <summary>Scaled seconds of this frame (inside a physics step: the fixed step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : deltaTime;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>A smoothed scaled delta for readouts that must not jitter.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>0 stops game time, tweens on game time and physics; real-time waits go on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// The world stands still: scaled time does not pass (no physics steps, game-time waits and tweens hold),
    /// while <see cref="TimeScale"/> keeps what its writers set, so clearing this restores their value. The
    /// interface clock (<see cref="InterfaceDeltaTime"/>) goes on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Logic frames run per displayed frame (1 to <see cref="MaxSpeed"/>): each runs the whole frame but the
    /// drawing, with the same scaled delta as a frame at speed 1, so speed never makes a step bigger.
    /// Real time and the interface clock are shared out over them and are not sped up.
    /// </summary>
    public int Speed
    {
        get => speed;
        set => speed = Math.Clamp(value, 1, MaxSpeed);
    }

    public const int MaxSpeed = 3;

    /// <summary>
    /// Seconds of this frame on the interface's clock: real time (a stall counts as <see cref="MaximumDeltaTime"/>),
    /// whatever <see cref="TimeScale"/> and <see cref="Paused"/> say, and never sped up. Screens animate on it so that
    /// they work while the world is paused or time is stopped.
    /// </summary>
    public float InterfaceDeltaTime { get; private set; }

    /// <summary>Seconds on the interface's clock since start.</summary>
    public double InterfaceTime { get; private set; }

    /// <summary>Which logic frame of the displayed frame this is (0 to <see cref="Speed"/> − 1).</summary>
    public int SubFrame { get; private set; }

    /// <summary>Displayed frames since start (equal to <see cref="FrameCount"/> at speed 1).</summary>
    public int DisplayedFrameCount { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a stall) counts as this long, so physics never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Frames begun since the game started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game seconds simulated by physics steps since start.</summary>
    public double FixedTime { get; private set; }

    public int PhysicsStepCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>The frame rate the window loop aims at; -1 for as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal double PhysicsAccumulator;

    internal void BeginFrame(float realDelta) => BeginFrame(realDelta, 0, 1);

    /// <summary>Logic frame <paramref name="subFrame"/> of <paramref name="subFrames"/> in a displayed frame of <paramref name="realDelta"/> seconds.</summary>
    internal void BeginFrame(float realDelta, int subFrame, int subFrames)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        SubFrame = subFrame;
        if (subFrame == 0) DisplayedFrameCount++;
        var share = subFrames <= 1 ? realDelta : realDelta / subFrames;
        UnscaledDeltaTime = share;
        UnscaledTime += share;
        InterfaceDeltaTime = subFrames <= 1 ? MathF.Min(realDelta, MaximumDeltaTime) : MathF.Min(realDelta, MaximumDeltaTime) / subFrames;
        InterfaceTime += InterfaceDeltaTime;
        deltaTime = Paused ? 0f : MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        Time += deltaTime;
        SmoothDeltaTime = FrameCount == 1 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * 0.2f;
        PhysicsAccumulator += deltaTime;
    }

    internal void CountPhysicsStep()
    {
        PhysicsStepCount++;
        FixedTime += FixedDeltaTime;
    }
}
