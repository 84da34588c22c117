using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// The window's last frame after the game stopped on an error: a dark screen that says so and where the report
/// is. It stays until the window is closed or a key or button is pressed; a run nobody watches (a demo, a
/// screenshot, a fixed number of frames) shows it for two seconds, and a screenshot run saves it as its picture.
/// </summary>
public static class StoppedScreen
{
    public const string Title = "Tidewatch stopped because of an error.";

    public static readonly TimeSpan UnwatchedTime = TimeSpan.FromSeconds(2);

    public static void Show(DesktopBackend backend, string detail, bool watched, string? screenshotPath)
    {
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        var font = backend.Font;
        var shown = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 20, 28, 255));
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var size = MathF.Max(18f, h / 20f);
            Centered(font, Title, w, h * 0.4f, size, new RColor(240, 240, 240, 255));
            Centered(font, detail, w, h * 0.4f + size * 1.8f, size * 0.6f, new RColor(200, 205, 215, 255));
            Centered(font, "Close the window or press any key to quit.", w, h * 0.4f + size * 3.2f, size * 0.6f, new RColor(150, 155, 165, 255));
            if (screenshotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshotPath);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                return;
            }
            Raylib.EndDrawing();
            if (Raylib.WindowShouldClose() || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
            if (!watched && shown.Elapsed >= UnwatchedTime) return;
        }
    }

    private static void Centered(Font font, string text, int width, float y, float size, RColor color)
    {
        var spacing = size / 24f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        // A long path shrinks to fit the window.
        if (measured.X > width * 0.94f)
        {
            size *= width * 0.94f / measured.X;
            spacing = size / 24f;
            measured = Raylib.MeasureTextEx(font, text, size, spacing);
        }
        Raylib.DrawTextEx(font, text, new Vector2((width - measured.X) / 2f, y), size, spacing, color);
    }
}

/// <summary>The name of the OpenGL driver the window draws with, for crash reports.</summary>
public static class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>"vendor, renderer, version" of the current context, or a note when it cannot be read.</summary>
    public static unsafe string Describe()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
        {
            return $"OpenGL {Rlgl.GetVersion()} (driver name unknown)";
        }
        var getString = (delegate* unmanaged<uint, byte*>)export;
        return $"{Read(getString, GlVendor)}, {Read(getString, GlRenderer)}, OpenGL {Read(getString, GlVersion)}";
    }

    private static unsafe string Read(delegate* unmanaged<uint, byte*> getString, uint name) =>
        Marshal.PtrToStringUTF8((nint)getString(name)) ?? "?";
}

/// <summary>The game's icon on its window (the task bar and window lists show it), drawn by the icon code.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static unsafe void Set()
    {
        var icon = Tidewatch.Platform.UI.IconAtlas.GameIcon(Size);
        fixed (byte* pixels = icon.Pixels)
        {
            // The window system copies the pixels, so they need to live only through this call.
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
