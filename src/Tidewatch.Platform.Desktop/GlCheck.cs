/*
 * Makes trial OpenGL contexts and throws them away, so that a driver's limit becomes a message
 * instead of a crash. Problem picks the platform's probe, and each probe returns null or one
 * finished line. Both probes ask for a 3.3 core context through the driver's
 * create-with-attributes function; when that fails, they report what an old-style context says
 * about itself, worded by TooOld. GLX makes the old-style context only after the failure, while
 * WGL needs it first to look up that function. System functions are called through pointers looked
 * up at run time, so a missing library or export surfaces as an exception that Problem turns into
 * null.
 */
using System.Runtime.InteropServices;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Finds out, before the window library opens its window, whether the graphics driver gives an OpenGL 3.3 core
/// context, the one the window library asks for. A driver that cannot makes the library's window creation fail,
/// and the library then reads the window it did not get and crashes the process; so the program makes the same
/// context itself first, on a display connection of its own, and says what the driver gives instead in one line. On
/// Linux it asks the X display through GLX, on Windows through WGL on a hidden window; macOS always has 3.3.
/// </summary>
public static class GlCheck
{
    /// <summary>
    /// Both probes put these numbers in their context request and the messages print them. The
    /// wording for a null version in TooOld spells out 3.3 itself, so it has to change along with
    /// them.
    /// </summary>
    public const int NeededMajor = 3;
    public const int NeededMinor = 3;

    /// <summary>Null when the driver gives OpenGL 3.3 (or the check cannot tell); otherwise the one line to print.</summary>
    public static string? Problem()
    {
        // NativeLibrary.Load and GetExport throw when a library or function is absent, and those
        // are the exceptions caught here. The result is then null, the same as for a good driver,
        // so null does not prove that 3.3 is there.
        try
        {
            // Without DISPLAY there is no X display to ask, for example under a compositor that
            // sets only WAYLAND_DISPLAY, and the check passes with null.
            if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Glx.Problem();
            if (OperatingSystem.IsWindows()) return Wgl.Problem();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The start-up's library check names a missing library; here nothing more can be told.
        }
        return null;
    }

    /// <summary>The line for a driver that gives <paramref name="version"/> (a GL_VERSION string, or null when even that could not be read).</summary>
    public static string TooOld(string? version, string? renderer, bool linux)
    {
        // With version "2.1 Mesa 22.3.6", renderer "llvmpipe" and linux true, the line starts "the
        // graphics driver gives OpenGL 2.1 (Mesa 22.3.6, llvmpipe), and the game needs OpenGL
        // 3.3". The renderer is ignored when the version is null.
        var gives = version == null ? "no OpenGL 3.3 context (and its own version cannot be read)" : $"OpenGL {Describe(version, renderer)}";
        var advice = linux
            ? "update the graphics driver, or start the game with LIBGL_ALWAYS_SOFTWARE=1 to draw with the software renderer"
            : "install the graphics card maker's current driver";
        return $"the graphics driver gives {gives}, and the game needs OpenGL {NeededMajor}.{NeededMinor}: {advice}";
    }

    /// <summary>"2.1 (Mesa 22.3.6, llvmpipe)" from GL_VERSION "2.1 Mesa 22.3.6" and the renderer's name.</summary>
    private static string Describe(string version, string? renderer)
    {
        // The number is what stands before the first space. A version without a space is used
        // whole, so "2.1" with no renderer gives plain "2.1", and with renderer "llvmpipe" gives
        // "2.1 (llvmpipe)".
        var space = version.IndexOf(' ', StringComparison.Ordinal);
        var number = space < 0 ? version : version[..space];
        var detail = new List<string>();
        if (space >= 0 && version[(space + 1)..].Trim() is { Length: > 0 } rest) detail.Add(rest);
        if (!string.IsNullOrWhiteSpace(renderer)) detail.Add(renderer.Trim());
        return detail.Count == 0 ? number : $"{number} ({string.Join(", ", detail)})";
    }

    private const uint GlRendererName = 0x1F01;
    private const uint GlVersionName = 0x1F02;

    /// <summary>
    /// The returned bytes belong to the driver, so they are copied into a managed string.
    /// glGetString needs a current context on the calling thread; a null pointer from it becomes a
    /// null string.
    /// </summary>
    private static unsafe string? GlString(delegate* unmanaged<uint, byte*> getString, uint name) => Marshal.PtrToStringUTF8((nint)getString(name));

    /// <summary>The X display's OpenGL through GLX.</summary>
    private static unsafe class Glx
    {
        private const int True = 1;
        /// <summary>
        /// These values are fixed by GLX. They go into attribute lists of name and value pairs that
        /// end with a 0, and without that end mark the library would read on past the array.
        /// </summary>
        private const int RenderType = 0x8011;
        private const int RgbaBit = 0x1;
        private const int DrawableType = 0x8010;
        private const int WindowBit = 0x1;
        private const int PbufferBit = 0x4;
        private const int DoubleBuffer = 5;
        private const int RgbaType = 0x8014;
        private const int PbufferWidth = 0x8041;
        private const int PbufferHeight = 0x8040;
        private const int ContextMajorVersion = 0x2091;
        private const int ContextMinorVersion = 0x2092;
        private const int ContextProfileMask = 0x9126;
        private const int ContextCoreProfileBit = 0x1;

        /// <summary>Set by the error handler: the last request was refused (a context the driver cannot make).</summary>
        private static volatile bool refused;

        /// <summary>
        /// Xlib calls this through a raw function pointer, which is why it is static,
        /// unmanaged-callable and limited to plain integer parameters. It only records the error:
        /// Xlib's default handler would end the process, and Xlib ignores the returned value.
        /// </summary>
        [UnmanagedCallersOnly]
        private static int OnError(nint display, nint error)
        {
            refused = true;
            return 0;
        }

        /// <summary>
        /// Returns null as soon as a 3.3 core context can be made, and also when no display
        /// answers. Every other way out gives a line to print.
        /// </summary>
        public static string? Problem()
        {
            var x11 = NativeLibrary.Load("libX11.so.6");
            var gl = NativeLibrary.Load("libGL.so.1");
            var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var setErrorHandler = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
            var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
            var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
            var destroyContext = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

            // A null name makes Xlib use the DISPLAY variable.
            var display = openDisplay(null);
            // A display that cannot be reached is the display check's to report.
            if (display == 0) return null;
            // The handler is global to the process, not tied to this connection, so the previous
            // one is kept and put back in the finally block.
            var handler = setErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnError);
            try
            {
                int errorBase, eventBase;
                if (queryExtension(display, &errorBase, &eventBase) == 0)
                {
                    return $"the display offers no OpenGL (it lacks the GLX extension), and the game needs OpenGL {NeededMajor}.{NeededMinor}: use a display with OpenGL, or run through scripts/play";
                }
                var screen = defaultScreen(display);
                // Asks for an RGBA, double-buffered configuration that can draw to a window, the
                // kind a game window needs.
                int* windowAttributes = stackalloc int[] { RenderType, RgbaBit, DrawableType, WindowBit, DoubleBuffer, True, 0 };
                int count;
                var configs = chooseConfig(display, screen, windowAttributes, &count);
                if (configs == null || count == 0)
                {
                    if (configs != null) free(configs);
                    return TooOld(null, null, linux: true);
                }
                // The handle is read out before the array that holds it is freed. XFree releases
                // only the array; the configuration itself stays usable.
                var config = configs[0];
                free(configs);
                nint createAttribs;
                fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createAttribs = getProc(name);
                if (createAttribs != 0)
                {
                    int* contextAttributes = stackalloc int[] { ContextMajorVersion, NeededMajor, ContextMinorVersion, NeededMinor, ContextProfileMask, ContextCoreProfileBit, 0 };
                    // The flag is shared with LegacyVersion, so each group of requests clears it
                    // first, then syncs, and only then reads it. Otherwise an earlier refusal
                    // would count against a later request.
                    refused = false;
                    var context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)createAttribs)(display, config, 0, True, contextAttributes);
                    // X errors arrive asynchronously. XSync waits until the server has handled the
                    // request, so a refusal has reached OnError before the flag is read; the 0
                    // keeps queued events.
                    sync(display, 0);
                    if (context != 0) destroyContext(display, context);
                    // Both tests are needed, because the call can hand back a context even though
                    // the server refused the request.
                    if (context != 0 && !refused) return null;
                }
                // Reached when the function is missing or the 3.3 request failed. The old-style
                // context serves only to fill in the message and cannot turn the result into a
                // pass.
                var (version, renderer) = LegacyVersion(display, screen, gl, chooseConfig, free, sync, destroyContext);
                return TooOld(version, renderer, linux: true);
            }
            finally
            {
                // Errors still on their way, such as from destroying a context, must arrive while
                // OnError is installed. Restoring the handler first would send them to the
                // previous one, which may end the process.
                sync(display, 0);
                setErrorHandler(handler);
                // The connection stays open for the run: once it was closed, the window library's own connection
                // (often at the same address) sometimes got the graphics library's stale state for it and the
                // window's first texture crashed, about one start in six.
            }
        }

        /// <summary>The version and renderer an old-style context of this display reports, drawn into a small off-screen buffer.</summary>
        private static (string? Version, string? Renderer) LegacyVersion(nint display, int screen, nint gl,
            delegate* unmanaged<nint, int, int*, int*, nint*> chooseConfig, delegate* unmanaged<void*, int> free,
            delegate* unmanaged<nint, int, int> sync, delegate* unmanaged<nint, nint, void> destroyContext)
        {
            var createContext = (delegate* unmanaged<nint, nint, int, nint, int, nint>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
            var createPbuffer = (delegate* unmanaged<nint, nint, int*, nint>)NativeLibrary.GetExport(gl, "glXCreatePbuffer");
            var destroyPbuffer = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyPbuffer");
            var makeCurrent = (delegate* unmanaged<nint, nint, nint, nint, int>)NativeLibrary.GetExport(gl, "glXMakeContextCurrent");
            var getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(gl, "glGetString");
            // Asks for off-screen buffers instead of windows, so a context can be made current
            // without creating a window. Double buffering is not requested, since nothing is
            // shown.
            int* attributes = stackalloc int[] { RenderType, RgbaBit, DrawableType, PbufferBit, 0 };
            int count;
            var configs = chooseConfig(display, screen, attributes, &count);
            if (configs == null || count == 0)
            {
                if (configs != null) free(configs);
                return (null, null);
            }
            var config = configs[0];
            free(configs);
            int* size = stackalloc int[] { PbufferWidth, 1, PbufferHeight, 1, 0 };
            refused = false;
            var buffer = createPbuffer(display, config, size);
            // With no buffer there is nothing to make the context current on, so none is created.
            // The sync that follows covers both requests at once.
            var context = buffer == 0 ? 0 : createContext(display, config, RgbaType, 0, True);
            sync(display, 0);
            try
            {
                // The order matters: makeCurrent runs only when both handles exist and the server
                // refused neither.
                if (buffer == 0 || context == 0 || refused || makeCurrent(display, buffer, buffer, context) == 0) return (null, null);
                var read = (GlString(getString, GlVersionName), GlString(getString, GlRendererName));
                // The strings are already copied, so the context can be released. GLX puts off
                // destroying a context while it is current, so this comes before the cleanup
                // below.
                makeCurrent(display, 0, 0, 0);
                return read;
            }
            finally
            {
                if (context != 0) destroyContext(display, context);
                if (buffer != 0) destroyPbuffer(display, buffer);
            }
        }
    }

    /// <summary>Windows' OpenGL through WGL, on a hidden window of the system's static-text class.</summary>
    private static unsafe class Wgl
    {
        private const uint PfdDrawToWindow = 0x4;
        private const uint PfdSupportOpenGl = 0x20;
        private const uint PfdDoubleBuffer = 0x1;
        private const int ContextMajorVersion = 0x2091;
        private const int ContextMinorVersion = 0x2092;
        private const int ContextProfileMask = 0x9126;
        private const int ContextCoreProfileBit = 0x1;

        /// <summary>
        /// Windows reads this memory directly, so field order and types must match its
        /// PIXELFORMATDESCRIPTOR: 40 bytes, with no padding between the fields. Fields not set by
        /// the probe stay 0, which for PixelType means RGBA.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct PixelFormatDescriptor
        {
            public ushort Size;
            public ushort Version;
            public uint Flags;
            public byte PixelType;
            public byte ColorBits;
            public byte RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift, AlphaBits, AlphaShift;
            public byte AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits;
            public byte DepthBits;
            public byte StencilBits;
            public byte AuxBuffers;
            public byte LayerType;
            public byte Reserved;
            public uint LayerMask, VisibleMask, DamageMask;
        }

        /// <summary>
        /// wglGetProcAddress finds driver functions only while a context is current. Hence the
        /// order: window, device context, pixel format, old-style context, and only then the 3.3
        /// request.
        /// </summary>
        public static string? Problem()
        {
            var user32 = NativeLibrary.Load("user32.dll");
            var gdi32 = NativeLibrary.Load("gdi32.dll");
            var opengl = NativeLibrary.Load("opengl32.dll");
            var createWindow = (delegate* unmanaged<uint, char*, char*, uint, int, int, int, int, nint, nint, nint, nint, nint>)NativeLibrary.GetExport(user32, "CreateWindowExW");
            var destroyWindow = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(user32, "DestroyWindow");
            var getDc = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(user32, "GetDC");
            var releaseDc = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(user32, "ReleaseDC");
            var choosePixelFormat = (delegate* unmanaged<nint, PixelFormatDescriptor*, int>)NativeLibrary.GetExport(gdi32, "ChoosePixelFormat");
            var setPixelFormat = (delegate* unmanaged<nint, int, PixelFormatDescriptor*, int>)NativeLibrary.GetExport(gdi32, "SetPixelFormat");
            var createContext = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(opengl, "wglCreateContext");
            var deleteContext = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(opengl, "wglDeleteContext");
            var makeCurrent = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(opengl, "wglMakeCurrent");
            var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(opengl, "wglGetProcAddress");
            var getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(opengl, "glGetString");

            nint window;
            fixed (char* className = "STATIC")
            fixed (char* title = "Tidewatch OpenGL check")
            {
                // Style 0 leaves out the visible flag, so the 16 by 16 window never appears on
                // screen.
                window = createWindow(0, className, title, 0, 0, 0, 16, 16, 0, 0, 0, 0);
            }
            // No window at all: the window library reports that itself.
            if (window == 0) return null;
            var dc = getDc(window);
            // Declared outside the try so that the finally block can tell whether a context was
            // made, whichever return is taken.
            nint legacy = 0;
            try
            {
                var pfd = new PixelFormatDescriptor
                {
                    Size = (ushort)sizeof(PixelFormatDescriptor),
                    Version = 1,
                    Flags = PfdDrawToWindow | PfdSupportOpenGl | PfdDoubleBuffer,
                    ColorBits = 32,
                    DepthBits = 24,
                    StencilBits = 8,
                };
                // A missing device context is treated as format 0 and so shares the failure line
                // below. The format must be set before wglCreateContext, and Windows lets a
                // window's format be set only once, which a throwaway window makes harmless.
                var format = dc == 0 ? 0 : choosePixelFormat(dc, &pfd);
                if (format == 0 || setPixelFormat(dc, format, &pfd) == 0) return TooOld(null, null, linux: false);
                legacy = createContext(dc);
                if (legacy == 0 || makeCurrent(dc, legacy) == 0) return TooOld(null, null, linux: false);
                // Read now, while the old-style context is current, because the failure line at
                // the end needs both strings.
                var version = GlString(getString, GlVersionName);
                var renderer = GlString(getString, GlRendererName);
                nint createAttribs;
                fixed (byte* name = "wglCreateContextAttribsARB\0"u8) createAttribs = getProc(name);
                if (createAttribs != 0)
                {
                    int* attributes = stackalloc int[] { ContextMajorVersion, NeededMajor, ContextMinorVersion, NeededMinor, ContextProfileMask, ContextCoreProfileBit, 0 };
                    var core = ((delegate* unmanaged<nint, nint, int*, nint>)createAttribs)(dc, 0, attributes);
                    // A non-zero handle is the whole proof; the context is deleted without ever
                    // being made current. If the function is missing or returns 0, the old-style
                    // version is reported instead.
                    if (core != 0)
                    {
                        deleteContext(core);
                        return null;
                    }
                }
                return TooOld(version, renderer, linux: false);
            }
            finally
            {
                // Undone in reverse order: the context is released from this thread and deleted,
                // then the device context goes back, and the window it belongs to is destroyed
                // last.
                if (legacy != 0)
                {
                    makeCurrent(0, 0);
                    deleteContext(legacy);
                }
                if (dc != 0) releaseDc(window, dc);
                destroyWindow(window);
            }
        }
    }
}
