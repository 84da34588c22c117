using System.Globalization;
using System.Text;
using Save;
using Tidewatch.Platform;

namespace GameFlow;

/// <summary>The one-line state of a run: printed last by a headless run and by a script's <c>status</c>.</summary>
public static class FlowStatus
{
    /// <summary>
    /// <c>level=n scene=i wave=w phase=planning|attack|ended|none coins=c squads=s frame=f time=t enemies=e killed=k
    /// bases=a/t paused=0|1 speed=1|2|3</c>: the saved record, the frames since start and the seconds of game time since start (one decimal;
    /// game time stands still while the game is paused or time is stopped), then the raiders alive in the attack,
    /// those killed this run and the bases standing of all, whether the world is paused and the attack's speed. A new figure is one more <see cref="Field"/> here.
    /// </summary>
    public static string Line(Game game)
    {
        game.MakeCurrent();
        var level = 0;
        var wave = 0;
        var coins = 0;
        var squads = 0;
        if (SaveLoadSystem.HasData)
        {
            var d = SaveLoadSystem.Data;
            level = d.Progress.Level.Value;
            wave = d.Progress.Wave.Value;
            coins = d.Progress.Coins.Value;
            squads = d.Squads.PlacedSquads.Count;
        }
        var scene = game.Scenes.SceneCount > 1 ? game.Scenes.GetSceneAt(1).BuildIndex : 0;
        var phase = GameC.Instance?.Phase ?? WavePhase.None;
        var line = new StringBuilder(128);
        Field(line, "level", level);
        Field(line, "scene", scene);
        Field(line, "wave", wave);
        Field(line, "phase", phase.ToString().ToLowerInvariant());
        Field(line, "coins", coins);
        Field(line, "squads", squads);
        Field(line, "frame", game.Time.FrameCount);
        Field(line, "time", game.Time.Time.ToString("F1", CultureInfo.InvariantCulture));
        var level_ = SceneC.Instance;
        var bases = level_?.BasesHolder;
        Field(line, "enemies", level_?.WavesC?.SpawnedEnemies.Count ?? 0);
        Field(line, "killed", Waves.WavesC.KilledThisRun);
        Field(line, "bases", $"{bases?.AliveBases.Count ?? 0}/{bases?.Bases.Count ?? 0}");
        Field(line, "paused", game.Time.Paused ? 1 : 0);
        Field(line, "speed", game.Time.Speed);
        return line.ToString();
    }

    private static void Field(StringBuilder line, string name, int value) => Field(line, name, value.ToString(CultureInfo.InvariantCulture));

    private static void Field(StringBuilder line, string name, string value)
    {
        if (line.Length > 0) line.Append(' ');
        line.Append(name).Append('=').Append(value);
    }
}
