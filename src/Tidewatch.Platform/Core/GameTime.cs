namespace Tidewatch.Platform;

/// <summary>The clocks of one game. Written only by the frame loop; read by everyone.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float deltaTime;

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

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        deltaTime = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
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
