namespace Tidewatch.Platform.Routines;

/// <summary>
/// A step a routine yields to wait. Wait objects keep no per-routine state (the runner keeps the start
/// frame and time), so one prepared object can be yielded again and again, by any number of routines.
/// Yielding null waits for the next frame, as does <see cref="WaitForNextFrame.Instance"/>.
/// A routine may also yield another <see cref="Routine"/>, an <see cref="System.Collections.IEnumerator"/>
/// (run as a nested routine on the same host) or an <see cref="AsyncOperation"/>.
/// </summary>
public abstract class WaitStep;

public sealed class WaitForNextFrame : WaitStep
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resumes after the given number of frames (at least one).</summary>
public sealed class WaitForFrames(int frames) : WaitStep
{
    public int Frames { get; set; } = frames;
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForPhysicsStep : WaitStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForFrameEnd : WaitStep
{
    public static readonly WaitForFrameEnd Instance = new();
}

/// <summary>Resumes after the given seconds of scaled game time (stopped while the time scale is 0).</summary>
public sealed class WaitForGameSeconds(float seconds) : WaitStep
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes after the given seconds of real time.</summary>
public sealed class WaitForRealSeconds(float seconds) : WaitStep
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes on the first frame on which the condition is true (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitStep
{
    public Func<bool> Condition { get; } = condition;
}
