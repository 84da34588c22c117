using System.Diagnostics;
using Tidewatch.Platform;
using GameFlow;
using Transitions;

namespace Tidewatch;

/// <summary>
/// Start-up milestones of one window run, from the moment the operating system started the process: the first
/// frame on the screen, the first level built (its cover begins to lift), and the cover gone with the planning
/// screen taking input. Printed as "name = value" lines; the run then quits. scripts/bench startup runs it.
/// </summary>
internal sealed class StartupTimes
{
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private double firstFrame = -1;
    private double ready = -1;
    private SceneFaderContoller? cover;

    public StartupTimes(Game game)
    {
        game.MakeCurrent();
        GameC.OnLevelLoaded += _ =>
        {
            if (ready < 0) ready = Now();
        };
    }

    private double Now() => (DateTime.UtcNow - processStart).TotalMilliseconds;

    /// <summary>Called after every frame; true once every milestone is passed and printed.</summary>
    public bool AfterFrame(Game game, TextWriter output)
    {
        if (firstFrame < 0) firstFrame = Now();
        if (ready < 0) return false;
        cover ??= game.Scenes.FindFirstObjectOfType<SceneFaderContoller>(includeInactive: true);
        if (cover?.canvasGroup is { BlocksRaycasts: true }) return false;
        var interactive = Now();
        output.WriteLine($"cold_start_first_frame_ms = {firstFrame:F0}");
        output.WriteLine($"cold_start_ready_ms = {ready:F0}");
        output.WriteLine($"cold_start_interactive_ms = {interactive:F0}");
        return true;
    }
}
