namespace Tidewatch.Platform.Desktop;

/// <summary>
/// The Windows program is a window program (no console window opens when it is double-clicked), so started from a
/// terminal it would print nothing: it attaches to the terminal's console first, so --version, --help, the status
/// line and every error message still reach the player there.
/// </summary>
public static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
