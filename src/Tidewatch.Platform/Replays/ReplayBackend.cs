using Tidewatch.Platform.Input;

namespace Tidewatch.Platform.Replays;

/// <summary>
/// Plays a replay's frames back as the game's input: each displayed frame gets the recorded real length
/// (<see cref="NextFrame"/>), screen size, pointer, buttons, wheel, keys, text, touches and window events, so the
/// game goes through the recorded session again. With a window it draws there (the window's own input is not
/// read; closing it ends the replay early); without, it draws nothing. Full screen and v-sync answer as the
/// recorded window did.
/// </summary>
public sealed class ReplayBackend : IPlatformBackend, IWindowControl, IWindowKeys, IWindowPicture, IScreenshotSource
{
    private readonly Replay replay;
    private readonly IPlatformBackend? window;
    private readonly Action<int, int>? resizeWindow;
    private readonly ReplayFrameState state = new();
    private int chunk = -1;
    private int position;
    private int leftInChunk;
    private bool vsync;

    /// <param name="window">The window to draw in (it must not read input itself), or null.</param>
    /// <param name="resizeWindow">Sizes the window when the recorded screen changes.</param>
    public ReplayBackend(Replay replay, IPlatformBackend? window = null, Action<int, int>? resizeWindow = null)
    {
        this.replay = replay;
        this.window = window;
        this.resizeWindow = resizeWindow;
        state.Width = replay.Header.Width;
        state.Height = replay.Header.Height;
        state.Fullscreen = replay.Header.Fullscreen;
        vsync = replay.Header.VSync;
    }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public int Total => replay.FrameCount;

    public bool IsHeadless => window?.IsHeadless ?? true;
    public int ScreenWidth => state.Width;
    public int ScreenHeight => state.Height;

    /// <summary>Moves on to the next recorded frame; false when all have been played. Throws <see cref="ReplayException"/> on bad bytes.</summary>
    public bool NextFrame(out float realDeltaSeconds)
    {
        realDeltaSeconds = 0f;
        while (leftInChunk == 0)
        {
            if (++chunk >= replay.FrameChunks.Count) return false;
            var head = new ReplayFrames.Reader(replay.FrameChunks[chunk]);
            head.ReadVarInt();
            leftInChunk = head.ReadVarInt();
            position = head.Position;
        }
        var width = state.Width;
        var height = state.Height;
        var r = new ReplayFrames.Reader(replay.FrameChunks[chunk], position);
        ReplayFrames.Decode(ref r, state);
        position = r.Position;
        leftInChunk--;
        Played++;
        if ((width != state.Width || height != state.Height) && resizeWindow != null) resizeWindow(state.Width, state.Height);
        realDeltaSeconds = state.Delta;
        return true;
    }

    /// <summary>
    /// One frame more after the last, as long as the last and with its held keys and buttons but nothing new: a
    /// session that crashed between two frames (before the next frame's input was read) crashes in it again.
    /// </summary>
    public void RepeatLastFrame(out float realDeltaSeconds)
    {
        Array.Clear(state.Pressed);
        state.Wheel = 0f;
        state.TextLength = 0;
        state.Focus = -1;
        state.Quit = false;
        realDeltaSeconds = state.Delta;
    }

    public void ReadInput(Game game)
    {
        window?.ReadInput(game);
        var input = game.Input;
        input.SetPointer(state.Pointer);
        input.SetButton(MouseButton.Left, (state.Buttons & 1) != 0);
        input.SetButton(MouseButton.Right, (state.Buttons & 2) != 0);
        input.SetButton(MouseButton.Middle, (state.Buttons & 4) != 0);
        if (state.Wheel != 0f) input.AddWheel(state.Wheel);
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (state.Pressed[(int)k]) input.AddKeyPress(k);
            input.SetKey(k, state.Held[(int)k]);
        }
        for (var i = 0; i < state.TextLength; i++) input.AddText(state.Text[i]);
        input.SetTouches(state.Touches.AsSpan(0, state.TouchCount));
        if (state.Focus >= 0) game.SetFocus(state.Focus == 1);
        if (state.Quit) game.Application.Quit();
    }

    public void Draw(Game game) => window?.Draw(game);

    public bool Fullscreen
    {
        get => state.Fullscreen;
        set
        {
            state.Fullscreen = value;
            if (window is IWindowControl w) w.Fullscreen = value;
        }
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (window is IWindowControl w) w.VSync = value;
        }
    }

    public Key FullscreenKey
    {
        get => window is IWindowKeys w ? w.FullscreenKey : fullscreenKey;
        set
        {
            fullscreenKey = value;
            if (window is IWindowKeys w) w.FullscreenKey = value;
        }
    }

    public Key ScreenshotKey
    {
        get => window is IWindowKeys w ? w.ScreenshotKey : screenshotKey;
        set
        {
            screenshotKey = value;
            if (window is IWindowKeys w) w.ScreenshotKey = value;
        }
    }

    /// <summary>The window's picture corner when it draws in one; a played script's window pixels are read against it.</summary>
    public System.Numerics.Vector2 PictureOrigin => window is IWindowPicture p ? p.PictureOrigin : System.Numerics.Vector2.Zero;

    private Key fullscreenKey = Key.F11;
    private Key screenshotKey = Key.F12;

    public bool SaveScreenshot(string path) => window is IScreenshotSource s && s.SaveScreenshot(path);
}
