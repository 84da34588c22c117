using Tidewatch.Platform.Content;

namespace Builders;

/// <summary>The number of waves of every level scene, read from content (index 0 is the first level scene).</summary>
public static class LevelWaveCounts
{
    public static int[] Read(string contentDirectory)
    {
        var settings = GameContent.ReadSettings(contentDirectory);
        return settings.Levels!.Select(f =>
        {
            var level = GameContent.ReadLevel(contentDirectory, f);
            return ContentLoader.Load(contentDirectory, level.Waves!, Waves.WavesJson.Default.LevelWavesContent).Waves.Count;
        }).ToArray();
    }

    /// <summary>The waves of the level scene with the 1-based index, 0 when there is no such scene.</summary>
    public static Func<int, int> Lookup(string contentDirectory)
    {
        var counts = Read(contentDirectory);
        return scene => scene >= 1 && scene <= counts.Length ? counts[scene - 1] : 0;
    }
}
