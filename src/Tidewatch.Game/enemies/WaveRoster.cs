namespace Waves;

/// <summary>How many enemies of one kind a wave brings: the kind's key in the enemies file, its settings and the count.</summary>
public readonly record struct EnemyCount(string Kind, EnemyConfig Config, int Count);

/// <summary>What a wave brings ashore, kind by kind, for the planning screen's list of the coming wave.</summary>
public static class WaveRoster
{
    /// <summary>
    /// The enemies of one wave: every launch's boat adds its count to its enemy kind, so two boats of raiders
    /// make one line. Kinds come in the order of the enemies file (weakest first there), each once; boats the
    /// enemies file does not know add nothing (the waves' own check reports them).
    /// </summary>
    public static List<EnemyCount> Of(WaveSchedule wave, EnemiesContent enemies)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var launch in wave.Launches)
        {
            if (launch == null || !enemies.Boats.TryGetValue(launch.Boat, out var boat) || boat == null) continue;
            if (!enemies.Enemies.ContainsKey(boat.Enemy)) continue;
            counts[boat.Enemy] = counts.GetValueOrDefault(boat.Enemy) + boat.Count;
        }
        var roster = new List<EnemyCount>(counts.Count);
        foreach (var (kind, config) in enemies.Enemies)
        {
            if (counts.TryGetValue(kind, out var n) && n > 0) roster.Add(new EnemyCount(kind, config, n));
        }
        return roster;
    }
}
