using Tidewatch.Platform.Logging;

namespace Tidewatch.Platform;

/// <summary>Focus and shutdown notifications, and the quit request.</summary>
public sealed class ApplicationEvents
{
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>True when focus is gained, false when it is lost.</summary>
    public event Action<bool>? FocusChanged;

    public event Action? Quitting;

    /// <summary>Asks the host loop to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    internal void RaiseFocus(bool focused, Log log)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            log.Error($"focus listener failed: {e}");
        }
    }

    internal void RaiseQuitting(Log log)
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            log.Error($"quit listener failed: {e}");
        }
    }
}

/// <summary>The size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    internal void Set(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }
}

/// <summary>What a backend does for the frame loop: read input at step 1, draw at step 9.</summary>
public interface IPlatformBackend
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void ReadInput(Game game);
    void Draw(Game game);
}

/// <summary>
/// A backend whose picture (the screen the game sees, <see cref="IPlatformBackend.ScreenWidth"/> by
/// <see cref="IPlatformBackend.ScreenHeight"/>) lies inside a larger window with bars beside or above it: a point
/// of the window is the picture's point plus <see cref="PictureOrigin"/>, as the mouse is read.
/// </summary>
public interface IWindowPicture
{
    /// <summary>The picture's top-left corner in window pixels.</summary>
    System.Numerics.Vector2 PictureOrigin { get; }
}

/// <summary>A backend with a window whose full screen and v-sync can be switched while the game runs.</summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }
    bool VSync { get; set; }
}

/// <summary>A window that answers keys of its own (full screen, screenshot); the game says which keys they are.</summary>
public interface IWindowKeys
{
    Input.Key FullscreenKey { get; set; }
    Input.Key ScreenshotKey { get; set; }
}

/// <summary>A backend that can save what its window shows.</summary>
public interface IScreenshotSource
{
    /// <summary>Saves the picture of the frame being drawn (or the next one) as a PNG; false when it cannot.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>No window, no input, no drawing.</summary>
public sealed class NullBackend : IPlatformBackend
{
    public bool IsHeadless => true;
    public int ScreenWidth => 1280;
    public int ScreenHeight => 720;
    public void ReadInput(Game game) { }
    public void Draw(Game game) { }
}
