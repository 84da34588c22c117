namespace Tidewatch.Platform.Desktop;

/// <summary>How the window opens.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Tidewatch";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>The game's screen keeps this width-to-height ratio inside any window; bars fill the rest.</summary>
    public float LogicalAspect { get; init; } = 16f / 9f;

    /// <summary>Where F12 saves screenshots; null for none.</summary>
    public string? ScreenshotDirectory { get; init; }

    public bool Audio { get; init; } = true;

    /// <summary>
    /// The graphics driver's check (<see cref="GlCheck.Problem"/>) already started on a worker thread, so that it
    /// runs while the program reads its content; the window waits for it. Null: the window runs it itself.
    /// </summary>
    public Task<string?>? DriverCheck { get; init; }

    /// <summary>False when the game's input comes from elsewhere (a replay): the window then only draws, and its close button still ends the run.</summary>
    public bool ReadsInput { get; init; } = true;
}

/// <summary>The window could not be opened (no display, no GL 3.3); the message says what to do.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
