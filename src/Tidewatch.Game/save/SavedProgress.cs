namespace Save;

/// <summary>
/// The limits of the saved level and wave. Both count from 1; the level grows by one a finished level and stops
/// at the largest value the file's 32-bit field holds. A loaded record with a level or wave below 1 is mended to
/// 1 (everything else in it is kept) and no record is ever written with one below 1.
/// </summary>
public static class SavedProgress
{
    public const int MaxLevel = int.MaxValue;

    /// <summary>Lifts a level or wave below 1 to 1; returns what was mended, for one warning, or null.</summary>
    public static string? Mend(SaveLoadData data)
    {
        var level = data.Progress.Level.Value;
        var wave = data.Progress.Wave.Value;
        if (level >= 1 && wave >= 1) return null;
        string what;
        if (level < 1 && wave < 1) what = $"level {level} and wave {wave}";
        else if (level < 1) what = $"level {level}";
        else what = $"wave {wave}";
        if (level < 1) data.Progress.Level.Value = 1;
        if (wave < 1) data.Progress.Wave.Value = 1;
        return $"{what} (below 1) counted as 1";
    }

    /// <summary>The level after <paramref name="level"/>: one more, but never past <see cref="MaxLevel"/> nor below 1.</summary>
    public static int Next(int level) => level >= MaxLevel ? MaxLevel : Math.Max(1, level + 1);
}
