using Save;
using Tidewatch.Platform;

namespace GameFlow;

/// <summary>The one-line state of a run that a headless run prints last.</summary>
public static class FlowStatus
{
    /// <summary><c>level=n scene=i wave=w phase=planning|attack|ended|none coins=c squads=s paused=0|1 speed=1|2|3</c> of the saved record and the clock.</summary>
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
        return $"level={level} scene={scene} wave={wave} phase={phase.ToString().ToLowerInvariant()} coins={coins} squads={squads} paused={(game.Time.Paused ? 1 : 0)} speed={game.Time.Speed}";
    }
}
