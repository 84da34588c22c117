using Tidewatch.Platform.Content;
using Cameras;
using Levels;

namespace Builders;

/// <summary>
/// The game's JSON readers that the main scene and the first level use, prepared ahead of their first read as
/// <see cref="ReaderWarmUp"/> prepares the engine's. The settings and level files are not among them: the
/// start-up reads those at once, on a thread of their own.
/// </summary>
public static class GameReaderWarmUp
{
    public static IReadOnlyList<Action> Steps { get; } =
    [
        () => ContentLoader.TypeInfo(LevelVisualsJson.Default.LevelVisualsContent),
        () => ContentLoader.TypeInfo(ShakesJson.Default.CameraShakesContent),
        () => ContentLoader.TypeInfo(Looks.EffectsJson.Default.EffectsContent),
        () => ContentLoader.TypeInfo(Tiles.TileVisualsJson.Default.TileVisualsConfig),
    ];
}
