using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Finds out, before the window is opened, whether it can be: on Linux the display named by DISPLAY must
/// answer and the window library and the system libraries it loads at run time must be there. A window
/// library that finds no display crashes the process, so the program asks first and says what is wrong in one
/// line. Windows and macOS have no such variables; there the window opens or reports its own failure.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay = "no display to open a window on: install xvfb (apt-get install xvfb xauth) and run through scripts/play, or use --headless";

    /// <summary>How long a display may take to answer before it counts as unreachable.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(5);

    /// <summary>The system libraries the window needs on Linux, with the Debian package that holds each.</summary>
    public static readonly (string Library, string Package)[] LinuxLibraries =
    [
        ("libX11.so.6", "libx11-6"),
        ("libGL.so.1", "libgl1"),
    ];

    /// <summary>Null when the window may be opened; otherwise the one line to print.</summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A compositor without DISPLAY: the window library tries it and reports its own failure.
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplay : null;
        }
        return WindowLibraryProblem() ?? LibraryProblem(LinuxLibraries) ?? DisplayProblem(display, AnswerWait);
    }

    /// <summary>The game's window library itself: missing, or built for a newer system than this one.</summary>
    public static string? WindowLibraryProblem()
    {
        try
        {
            NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return $"the window library cannot be loaded: {Reason(e.Message, "raylib")}";
        }
    }

    /// <summary>The first library of <paramref name="libraries"/> that cannot be loaded, as a line naming it and its package.</summary>
    public static string? LibraryProblem(IEnumerable<(string Library, string Package)> libraries)
    {
        foreach (var (library, package) in libraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                return $"the window needs the system library {library}, which cannot be loaded: install it (apt-get install {package}), or use --headless";
            }
            NativeLibrary.Free(handle);
        }
        return null;
    }

    /// <summary>Connects to <paramref name="display"/> the way the window library will; null when it answers in time.</summary>
    public static unsafe string? DisplayProblem(string display, TimeSpan wait)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return LibraryProblem(LinuxLibraries);
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var answered = 0;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        var probe = new Thread(() =>
        {
            fixed (byte* p = name)
            {
                var connection = open(p);
                if (connection != 0)
                {
                    close(connection);
                    Volatile.Write(ref answered, 1);
                }
                else
                {
                    Volatile.Write(ref answered, -1);
                }
            }
        })
        {
            // A display that never answers leaves this thread waiting; it must not keep the process alive.
            IsBackground = true,
            Name = "display check",
        };
        probe.Start();
        if (!probe.Join(wait)) return $"no display to open a window on (DISPLAY={display} does not answer): install xvfb (apt-get install xvfb xauth) and run through scripts/play, or use --headless";
        return answered == 1 ? null : $"no display to open a window on (DISPLAY={display} cannot be reached): install xvfb (apt-get install xvfb xauth) and run through scripts/play, or use --headless";
    }

    /// <summary>The line of a load error that says what is wrong, without the runtime's advice around it.</summary>
    private static string Reason(string message, string library)
    {
        var lines = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var line in lines)
        {
            if (line.Contains(library, StringComparison.OrdinalIgnoreCase) && line.Contains(':', StringComparison.Ordinal) && !line.StartsWith("Unable to load", StringComparison.Ordinal)) return line;
        }
        return lines.Length > 0 ? lines[0] : message;
    }
}
