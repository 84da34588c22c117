using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using GameFlow;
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

/// <summary>
/// Measures a cold start in the window (the hidden --startup-times; scripts/bench release runs it): the time
/// from the process's start to the first drawn frame, and to the moment the first level's planning screen takes
/// input (the cover lifted). Prints both as figures and ends the run.
/// </summary>
public sealed class StartupTimes
{
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private double firstFrameMs = -1;

    /// <summary>Called after every frame; true when both moments were seen (the figures are printed then).</summary>
    public bool AfterFrame(Game game)
    {
        var now = (DateTime.UtcNow - processStart).TotalMilliseconds;
        if (firstFrameMs < 0) firstFrameMs = now;
        if (!IsInteractive(game)) return false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold_start_first_frame_ms = {firstFrameMs:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold_start_interactive_ms = {now:F0}"));
        return true;
    }

    private static bool IsInteractive(Game game)
    {
        if (GameC.Instance?.IsPlanning != true) return false;
        var cover = game.Scenes.FindFirstObjectOfType<SceneFaderContoller>();
        return cover?.canvasGroup is { BlocksRaycasts: false };
    }
}
