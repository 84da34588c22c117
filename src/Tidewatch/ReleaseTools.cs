using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Tidewatch;

/// <summary>The build's version, from the one Version property of the build (what --version prints too).</summary>
public static class BuildInfo
{
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}

/// <summary>The game's icon as a PNG file, drawn by the game's icon code (the package step calls it).</summary>
public static class GameIconFile
{
    public const int Size = 256;

    public static int Write(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Tidewatch.Platform.Navigation.NavigationDebugView.SavePng(IconAtlas.GameIcon(Size), path);
            Console.WriteLine(Path.GetFullPath(path));
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tidewatch: the icon could not be written to {path}: {e.Message}");
            return Program.ExitUsage;
        }
    }
}

