namespace Tidewatch.Platform.Desktop;

/// <summary>Marks the desktop backend assembly until the window lands.</summary>
internal static class DesktopAssembly;
