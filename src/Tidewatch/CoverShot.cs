using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;
using GameFlow;
using Transitions;

namespace Tidewatch;

/// <summary>
/// The hidden <c>--cover-shot DIR</c>: saves the frame in which the cover has finished showing (the moment it
/// hands over to the level load) twice: <c>startup.png</c> for the cover the game starts under, and
/// <c>reload.png</c> for the next load, which it asks for once the first level is up and the cover has lifted.
/// The window tests look at each cover with it.
/// </summary>
internal sealed class CoverShot
{
    /// <summary>Frames after which the run gives up waiting for the covers.</summary>
    public const int MaxFrames = 1800;

    private readonly DesktopBackend backend;
    private int shows;
    private bool loaded;
    private bool reloadAsked;

    private CoverShot(DesktopBackend backend, string directory)
    {
        this.backend = backend;
        StartupPath = Path.Combine(directory, "startup.png");
        ReloadPath = Path.Combine(directory, "reload.png");
    }

    public string StartupPath { get; }

    public string ReloadPath { get; }

    /// <summary>Both frames are saved.</summary>
    public bool Done => backend.LastScreenshot == ReloadPath;

    /// <summary>Subscribes to the game's level loads; call after the game has started.</summary>
    public static CoverShot Arm(DesktopBackend backend, string directory)
    {
        var shot = new CoverShot(backend, Path.GetFullPath(directory));
        // The load starts from the cover's own completion, in this frame's routines, so this frame is drawn covered.
        GameC.OnLevelStartLoading += _ =>
        {
            shot.shows++;
            if (shot.shows == 1) backend.RequestScreenshot(shot.StartupPath);
            else if (shot.shows == 2) backend.RequestScreenshot(shot.ReloadPath);
        };
        GameC.OnLevelLoaded += _ => shot.loaded = true;
        return shot;
    }

    /// <summary>After a frame: once the first level is up and the cover has lifted, loads the level again.</summary>
    public void AfterFrame(Game game)
    {
        if (!loaded || reloadAsked) return;
        if (game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: true }) return;
        reloadAsked = true;
        GameC.Instance?.LoadLevel();
    }
}
