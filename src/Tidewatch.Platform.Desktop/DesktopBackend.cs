using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidewatch.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// The game in a window: reads input at step 1 and draws at step 9 of every frame, all on the thread that
/// opened it. It draws the main camera's view of the render world, then the world overlays (billboards, world
/// texts), then every <see cref="IDesktopLayer"/> in ascending order, in screen space inside the game's
/// viewport (a fixed aspect, centred, bars around it). F11 toggles full screen, F12 saves a screenshot.
/// </summary>
public sealed class DesktopBackend : IPlatformBackend, IScreenshotSource, IWindowControl, IWindowPicture, IWindowKeys, IDisposable
{
    private readonly DesktopOptions options;
    private readonly List<IDesktopLayer> layers = new();
    private readonly DesktopInput input = new();
    private readonly Stopwatch frameClock = new();
    private readonly Comparison<OverlayItem> overlayOrder = new OverlayComparer().Compare;
    private OverlayItem[] overlay = new OverlayItem[64];
    private SceneRenderer? renderer;
    private DesktopAudio? audio;
    private Rectangle viewport;
    private string? pendingScreenshot;
    private bool disposed;
    private bool windowOpen;
    private bool customFont;

    public DesktopBackend(DesktopOptions options) => this.options = options;

    public bool IsHeadless => false;
    /// <summary>
    /// Never below 1, so code that divides by the screen size has a usable value even before the
    /// window opens.
    /// </summary>
    public int ScreenWidth => Math.Max(1, (int)viewport.Width);
    public int ScreenHeight => Math.Max(1, (int)viewport.Height);

    /// <summary>The textures of <see cref="TextureData"/> for layers to draw with.</summary>
    public DesktopTextures Textures { get; } = new();

    /// <summary>The text font (DejaVu Sans, else raylib's own).</summary>
    public Font Font { get; private set; }

    /// <summary>The top-left corner of the game's viewport inside the window, in window pixels.</summary>
    public Vector2 ViewportOrigin => new(viewport.X, viewport.Y);

    public Vector2 PictureOrigin => ViewportOrigin;

    /// <summary>The path of the last screenshot saved.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// Opens the window, if <see cref="OpenWindow"/> has not, and readies it for the game: frame pacing, the text
    /// font, the sound device. Throws <see cref="DisplayUnavailableException"/> when there is no display or no GL 3.3.
    /// </summary>
    public void Open(Game game)
    {
        OpenWindow();
        var vsyncOn = vsync ?? options.VSync;
        // With vsync the frame rate is also capped, for displays (and virtual screens) that do not wait.
        Raylib.SetTargetFPS(vsyncOn ? (game.Time.TargetFrameRate > 0 ? game.Time.TargetFrameRate : 60) : 0);
        LoadFont(game.ContentDirectory);
        renderer = new SceneRenderer(Textures);
        audio = new DesktopAudio(game.Log, options.Audio);
        UpdateViewport();
        frameClock.Start();
    }

    /// <summary>
    /// Opens the window alone, before the game exists: the start-up reads its content on another thread
    /// meanwhile. Throws as <see cref="Open"/>; a second call does nothing.
    /// </summary>
    public void OpenWindow()
    {
        if (windowOpen) return;
        // Only a Linux desktop names its display in the environment; Windows and macOS always have one.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new DisplayUnavailableException("no display to open a window on: install xvfb (apt-get install xvfb xauth) and run through scripts/play, or use --headless");
        }
        // A driver without OpenGL 3.3 makes the window library crash instead of failing: asked first.
        if ((options.DriverCheck != null ? options.DriverCheck.GetAwaiter().GetResult() : GlCheck.Problem()) is { } oldDriver) throw new DisplayUnavailableException(oldDriver);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        var vsyncOn = vsync ?? options.VSync;
        if (vsyncOn) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("the window could not be opened (the display refused it, or OpenGL 3.3 is missing): check DISPLAY, or run through scripts/play");
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Set();
        Raylib.SetWindowMinSize(320, 180);
        if (fullscreenWish ?? options.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>A screen-space layer drawn after the scene, in ascending <see cref="IDesktopLayer.Order"/>.</summary>
    public void AddLayer(IDesktopLayer layer)
    {
        layers.Add(layer);
        // List.Sort is not stable, so layers with the same Order have no guaranteed sequence; give
        // them different values if one must cover the other.
        layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveLayer(IDesktopLayer layer) => layers.Remove(layer);

    /// <summary>Borderless full screen on the window's monitor; F11 switches it too.</summary>
    public bool Fullscreen
    {
        get => renderer != null ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : fullscreenWish ?? options.Fullscreen;
        set
        {
            if (renderer == null)
            {
                fullscreenWish = value;
                return;
            }
            // Raylib offers only a toggle, so the current state is compared first; setting the
            // same value twice must not switch back.
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != value) Raylib.ToggleBorderlessWindowed();
            UpdateViewport();
        }
    }

    /// <summary>Waits for the display between frames (and caps the frame rate at the game's target).</summary>
    public bool VSync
    {
        get => vsync ?? options.VSync;
        set
        {
            vsync = value;
            if (renderer == null) return;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(value ? 60 : 0);
        }
    }

    /// <summary>
    /// Null means that nobody has set the property, and the value from the options applies.
    /// </summary>
    private bool? vsync;
    private bool? fullscreenWish;

    /// <summary>The window's close button was pressed.</summary>
    public bool CloseRequested => renderer != null && Raylib.WindowShouldClose();

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    public bool SaveScreenshot(string path)
    {
        // Only queues the request: true means it was accepted, not that a file exists. The outcome
        // shows later in LastScreenshot or the log.
        RequestScreenshot(path);
        return true;
    }

    /// <summary>Seconds since the last call: the real duration of a frame.</summary>
    public float TakeFrameSeconds()
    {
        var s = (float)frameClock.Elapsed.TotalSeconds;
        frameClock.Restart();
        return s;
    }

    public void ReadInput(Game game)
    {
        if (renderer == null) return;
        UpdateViewport();
        if (options.ReadsInput) input.Read(game, ViewportOrigin);
        if (Raylib.WindowShouldClose()) game.Application.Quit();
    }

    /// <summary>Sizes the window (a replay follows the recorded window's size); nothing in full screen.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (renderer == null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        Raylib.SetWindowSize(width, height);
        UpdateViewport();
    }

    public void Draw(Game game)
    {
        if (renderer == null) return;
        WindowKeys(game.Input);
        var started = Stopwatch.GetTimestamp();
        audio?.Update(game);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(12, 16, 24, 255));
        var world = RenderWorld.Of(game);
        var camera = Rendering.Camera.Main(game);
        // Under an opaque cover the world is not drawn: a level built behind it is first drawn as the cover lifts.
        if (camera != null && !world.WorldHidden)
        {
            renderer.Render(game, camera, viewport);
            Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            Rlgl.PushMatrix();
            Rlgl.Translatef(viewport.X, viewport.Y, 0f);
            DrawOverlay(world, camera);
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
        }
        if (layers.Count > 0)
        {
            Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            Rlgl.PushMatrix();
            Rlgl.Translatef(viewport.X, viewport.Y, 0f);
            for (var i = 0; i < layers.Count; i++)
            {
                try
                {
                    layers[i].Draw(game);
                }
                catch (Exception e)
                {
                    game.Log.Error($"desktop layer {layers[i].GetType().Name} failed: {e}");
                }
            }
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
        }
        if (pendingScreenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(game, pendingScreenshot);
            pendingScreenshot = null;
        }
        Raylib.EndDrawing();
        var ms = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        world.LastFrame = renderer.LastStats with { FrameMilliseconds = ms };
    }

    /// <summary>The key that switches full screen (F11 unless the player chose another).</summary>
    public Input.Key FullscreenKey { get; set; } = Input.Key.F11;

    /// <summary>The key that saves a screenshot (F12 unless the player chose another).</summary>
    public Input.Key ScreenshotKey { get; set; } = Input.Key.F12;

    /// <summary>The full-screen and screenshot keys as the game's input has them by the end of the frame, so a played script's key press counts as a real one.</summary>
    private void WindowKeys(Input.InputState keys)
    {
        if (keys.GetKeyDown(FullscreenKey)) Raylib.ToggleBorderlessWindowed();
        if (keys.GetKeyDown(ScreenshotKey) && options.ScreenshotDirectory != null && pendingScreenshot == null)
        {
            pendingScreenshot = Path.Combine(options.ScreenshotDirectory, $"tidewatch-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png");
        }
    }

    private void SaveScreenshot(Game game, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok)
            {
                LastScreenshot = Path.GetFullPath(path);
                game.Log.Info($"screenshot saved: {LastScreenshot}");
            }
            else
            {
                game.Log.Error($"the screenshot could not be written to {path}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Error($"the screenshot could not be written to {path}: {e.Message}");
        }
    }

    private void UpdateViewport()
    {
        float w = Raylib.GetScreenWidth();
        float h = Raylib.GetScreenHeight();
        var aspect = options.LogicalAspect;
        // An aspect of zero or less turns the bars off and the game fills the window.
        if (aspect <= 0f || w <= 0f || h <= 0f)
        {
            viewport = new Rectangle(0, 0, MathF.Max(w, 1), MathF.Max(h, 1));
            return;
        }
        // Tries full width first, then full height if that is too tall. At 16:9, a 1280x800 window
        // gives 1280x720 with 40-pixel bars above and below; 2000x900 would need a height of 1125,
        // so it becomes 1600x900 with 200 pixels at each side.
        var vw = w;
        var vh = MathF.Round(w / aspect);
        if (vh > h)
        {
            vh = h;
            vw = MathF.Round(h * aspect);
        }
        viewport = new Rectangle(MathF.Floor((w - vw) * 0.5f), MathF.Floor((h - vh) * 0.5f), vw, vh);
    }

    /// <summary>The bold face shipped in the content's fonts folder, else the system's copy, else raylib's own font.</summary>
    private void LoadFont(string contentDirectory)
    {
        foreach (var folder in (ReadOnlySpan<string>)[Path.Combine(contentDirectory, "fonts"), .. Tidewatch.Platform.UI.UiFonts.SearchFolders])
        {
            var dejavu = Path.Combine(folder, "DejaVuSans-Bold.ttf");
            if (!File.Exists(dejavu)) continue;
            // Glyphs are rasterised once at 48 pixels and scaled to other sizes, which the
            // bilinear filter below smooths.
            Font = Raylib.LoadFontEx(dejavu, 48, null, 0);
            if (Font.Texture.Id != 0)
            {
                customFont = true;
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
                return;
            }
        }
        Font = Raylib.GetFontDefault();
    }

    // ---- billboards and world texts, drawn far to near over the scene ----

    private void DrawOverlay(RenderWorld world, Rendering.Camera camera)
    {
        var n = 0;
        var boards = world.Billboards;
        var texts = world.Texts;
        var needed = boards.Count + texts.Count;
        if (needed == 0) return;
        // At least doubles, so a slowly growing count rarely reallocates: 70 items turn 64 slots
        // into 128, while 200 items get exactly 200.
        if (overlay.Length < needed) overlay = new OverlayItem[Math.Max(needed, overlay.Length * 2)];
        for (var i = 0; i < boards.Count; i++)
        {
            var s = camera.WorldToScreenPoint(boards[i].WorldPosition);
            // Drops items behind the camera or closer than the near plane, which also keeps tiny
            // depths out of the perspective division below.
            if (s.Z > camera.NearClip) overlay[n++] = new OverlayItem(s.Z, boards[i].SortingOrder, i, false, new Vector2(s.X, s.Y));
        }
        for (var i = 0; i < texts.Count; i++)
        {
            var s = camera.WorldToScreenPoint(texts[i].WorldPosition);
            if (s.Z > camera.NearClip) overlay[n++] = new OverlayItem(s.Z, 0, i, true, new Vector2(s.X, s.Y));
        }
        overlay.AsSpan(0, n).Sort(overlayOrder);
        // Pixels covered by one world unit at depth 1. With a height of 720 and a 60 degree field
        // of view this is about 624, so about 62 at depth 10; an orthographic size of 5 gives 72
        // at every depth.
        var pixelsPerUnitAtOne = camera.Orthographic
            ? ScreenHeight / (2f * camera.OrthographicSize)
            : ScreenHeight / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad));
        for (var k = 0; k < n; k++)
        {
            var item = overlay[k];
            var scale = camera.Orthographic ? pixelsPerUnitAtOne : pixelsPerUnitAtOne / item.Depth;
            if (item.IsText) DrawWorldText(texts[item.Index], item.Screen, scale);
            else DrawBillboard(boards[item.Index], item.Screen, scale);
        }
    }

    private void DrawBillboard(Billboard b, Vector2 at, float scale)
    {
        var size = b.Size * scale;
        var rect = new Rectangle(at.X - size.X * 0.5f, at.Y - size.Y * 0.5f, size.X, size.Y);
        if (b.BorderColor.A > 0f)
        {
            // The border is a larger rectangle drawn underneath, with its thickness in screen
            // pixels, so it does not shrink with distance.
            var bp = b.BorderPixels;
            Raylib.DrawRectangleRec(new Rectangle(rect.X - bp, rect.Y - bp, rect.Width + 2 * bp, rect.Height + 2 * bp), SceneRenderer.ToRaylib(b.BorderColor));
        }
        if (b.BackgroundColor.A > 0f) Raylib.DrawRectangleRec(rect, SceneRenderer.ToRaylib(b.BackgroundColor));
        var fill = Math.Clamp(b.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var filled = rect with { Width = rect.Width * fill };
        if (b.Texture != null)
        {
            var tex = Textures.Get(b.Texture);
            // Source and target are cut by the same fraction, so the picture is revealed from the
            // left, not squeezed: a fill of 0.25 shows the first 16 columns of a 64-pixel texture.
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, filled, Vector2.Zero, 0f, SceneRenderer.ToRaylib(b.Color));
        }
        else
        {
            Raylib.DrawRectangleRec(filled, SceneRenderer.ToRaylib(b.Color));
        }
    }

    private void DrawWorldText(WorldText t, Vector2 at, float scale)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0f) return;
        var size = MathF.Max(6f, t.Size * scale);
        var spacing = customFont ? 0f : size / 10f;
        var measure = Raylib.MeasureTextEx(Font, t.Text, size, spacing);
        // Whole-pixel positions keep the glyphs from blurring between pixels.
        var pos = new Vector2(MathF.Round(at.X - measure.X * 0.5f), MathF.Round(at.Y - measure.Y * 0.5f));
        if (t.OutlineColor.A > 0f)
        {
            // The outline's alpha is multiplied by the text's, so both fade out together.
            var o = SceneRenderer.ToRaylib(t.OutlineColor with { A = t.OutlineColor.A * t.Color.A });
            // The outline is four copies of the text shifted by this distance, 2 pixels at size
            // 32, with the text itself drawn last on top.
            var d = MathF.Max(1f, size / 16f);
            Raylib.DrawTextEx(Font, t.Text, pos + new Vector2(-d, 0), size, spacing, o);
            Raylib.DrawTextEx(Font, t.Text, pos + new Vector2(d, 0), size, spacing, o);
            Raylib.DrawTextEx(Font, t.Text, pos + new Vector2(0, -d), size, spacing, o);
            Raylib.DrawTextEx(Font, t.Text, pos + new Vector2(0, d), size, spacing, o);
        }
        Raylib.DrawTextEx(Font, t.Text, pos, size, spacing, SceneRenderer.ToRaylib(t.Color));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (renderer == null)
        {
            // Opened alone, the game never started (its content could not be read).
            if (windowOpen) Raylib.CloseWindow();
            return;
        }
        audio?.Dispose();
        renderer.Dispose();
        Textures.Dispose();
        if (customFont) Raylib.UnloadFont(Font);
        Raylib.CloseWindow();
        renderer = null;
    }

    /// <summary>
    /// Index points into the world's texts when IsText is set, otherwise into its billboards.
    /// </summary>
    private readonly record struct OverlayItem(float Depth, int Order, int Index, bool IsText, Vector2 Screen);

    private sealed class OverlayComparer : IComparer<OverlayItem>
    {
        public int Compare(OverlayItem a, OverlayItem b)
        {
            // The operands are swapped to put the greater depth first, so depth 9 is drawn before
            // depth 5 and the nearer item covers it. At equal depth the higher Order is drawn
            // later, on top.
            var d = b.Depth.CompareTo(a.Depth);
            return d != 0 ? d : a.Order.CompareTo(b.Order);
        }
    }
}
