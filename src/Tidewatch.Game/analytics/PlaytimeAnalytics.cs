using System.Collections;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace Analytics;

/// <summary>
/// Reports each full minute of the player's first ten minutes of play, counted across runs in the key-value
/// store. Counts real time, so pauses of the game's time do not stop it.
/// </summary>
public sealed class PlaytimeAnalytics : Component
{
    public const string PlaytimeKey = "Playtime";
    public const int SecondsInMinute = 60;
    public const int BenchmarkTimeInSeconds = 600;

    private static readonly WaitForRealSeconds oneSecond = new(1f);

    protected override void FirstFrame() => StartRoutine(Count());

    private IEnumerator Count()
    {
        var prefs = Game.Prefs;
        var p = prefs.GetInt(PlaytimeKey, 0);
        while (p <= BenchmarkTimeInSeconds)
        {
            yield return oneSecond;
            p++;
            prefs.SetInt(PlaytimeKey, p);
            // At once, off the frame: a write flushed to disk each second would stall a frame each second.
            prefs.SaveInBackground();
            if (p % SecondsInMinute == 0) AnalyticsHelper.Design($"Playtime:{p / SecondsInMinute}", p / SecondsInMinute);
        }
    }
}
