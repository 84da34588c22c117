using System.Globalization;
using Tidewatch.Platform;
using Tidewatch.Platform.Storage;

namespace GameFlow;

/// <summary>
/// The island being played, as the stars see it: whether one of its waves was lost (an attack left unfinished by a
/// restart or a quit counts as lost), whether a base fell in a won wave, and the stars earned once its last wave
/// was won (0 before).
/// </summary>
public readonly record struct IslandRun(int Island, bool WaveLost, bool BaseFell, bool UnderWay, int Earned);

/// <summary>
/// Stars of the islands: one for finishing an island, two when none of its waves was lost, three when also every
/// base stood at the end of every wave. Kept by the island number the HUD shows (it keeps growing when the level
/// scenes cycle), with the running record of the island being played, in the game's key-value store (prefs.json),
/// so the save file stays as it is and both survive quits and restarts. A stored count is never lowered. A
/// damaged value (not a number, out of range) is read in range with one warning; the file is left as it is until
/// the value is written again.
/// </summary>
public sealed class IslandStars : IGameService
{
    public const int Most = 3;
    public const string BestPrefix = "stars.island.";
    public const string RunIslandKey = "stars.run.island";
    public const string RunLostKey = "stars.run.waveLost";
    public const string RunBaseFellKey = "stars.run.baseFell";
    public const string RunUnderWayKey = "stars.run.underWay";
    public const string RunEarnedKey = "stars.run.earned";

    private Game? game;
    private readonly HashSet<string> warned = new();

    public void Attach(Game g) => game = g;

    /// <summary>The stars of a finished island's run.</summary>
    public static int Count(bool waveLost, bool baseFell) => waveLost ? 1 : baseFell ? 2 : Most;

    public static string BestKey(int island) => BestPrefix + island.ToString(CultureInfo.InvariantCulture);

    private KeyValueStore Prefs => game!.Prefs;

    /// <summary>The most stars stored for the island; 0 when it was never finished.</summary>
    public int Best(int island) => island < 1 ? 0 : Read(BestKey(island), 0, Most);

    /// <summary>The running record as stored; island 0 when there is none.</summary>
    public IslandRun Run => new(
        Math.Max(0, Read(RunIslandKey, 0, int.MaxValue)),
        Read(RunLostKey, 0, 1) == 1,
        Read(RunBaseFellKey, 0, 1) == 1,
        Read(RunUnderWayKey, 0, 1) == 1,
        Read(RunEarnedKey, 0, Most));

    /// <summary>The stars this island's run earned when its last wave was won; 0 while it is not finished.</summary>
    public int EarnedThisRun(int island)
    {
        var run = Run;
        return run.Island == island ? run.Earned : 0;
    }

    /// <summary>
    /// The island's level scene was loaded at <paramref name="wave"/>: an attack the last run left under way was
    /// lost. A finished island opened at its first wave again is played anew (its stored best stays). A run with
    /// no record met past the first wave (prefs.json lost or damaged, a save from before the stars) cannot show
    /// that no earlier wave was lost, so it counts one lost.
    /// </summary>
    public void IslandOpened(int island, int wave)
    {
        var stored = Run;
        var run = RunOf(island);
        if (run.Earned > 0 && wave <= 1) run = new IslandRun(island, false, false, false, 0);
        else if (stored.Island != island && wave > 1)
        {
            game!.Log.Info($"island {island}: no record of its waves before wave {wave}; its stars count one lost wave");
            run = run with { WaveLost = true };
        }
        if (run.UnderWay)
        {
            game!.Log.Info($"island {island}: the attack left unfinished counts as a lost wave for its stars");
            run = run with { UnderWay = false, WaveLost = true };
        }
        Write(run);
    }

    public void AttackStarted(int island) => Write(RunOf(island) with { UnderWay = true });

    /// <summary>
    /// Notes a wave's end; when the island's last wave was won, stores its stars (keeping a higher count stored
    /// before) and returns them, otherwise returns 0.
    /// </summary>
    public int WaveEnded(int island, bool won, bool everyBaseStands, bool lastWave)
    {
        var run = RunOf(island) with { UnderWay = false };
        if (!won) run = run with { WaveLost = true };
        else if (!everyBaseStands) run = run with { BaseFell = true };
        if (won && lastWave)
        {
            run = run with { Earned = Count(run.WaveLost, run.BaseFell) };
            if (run.Earned > Best(island)) Prefs.SetInt(BestKey(island), run.Earned);
        }
        Write(run);
        return won && lastWave ? run.Earned : 0;
    }

    /// <summary>The stored run if it is this island's, else a fresh one.</summary>
    private IslandRun RunOf(int island)
    {
        var run = Run;
        return run.Island == island ? run : new IslandRun(island, false, false, false, 0);
    }

    private void Write(IslandRun run)
    {
        var p = Prefs;
        if (run != Run)
        {
            p.SetInt(RunIslandKey, run.Island);
            p.SetInt(RunLostKey, run.WaveLost ? 1 : 0);
            p.SetInt(RunBaseFellKey, run.BaseFell ? 1 : 0);
            p.SetInt(RunUnderWayKey, run.UnderWay ? 1 : 0);
            p.SetInt(RunEarnedKey, run.Earned);
        }
        // Off the frame (a best raised with the run unchanged is written too; the store skips a clean save); it
        // writes again when the game closes, and a crash report saves it too.
        p.SaveInBackground();
    }

    private int Read(string key, int fallback, int max)
    {
        var p = Prefs;
        if (!p.HasKey(key)) return fallback;
        var v = p.GetInt(key, int.MinValue);
        if (v >= 0 && v <= max) return v;
        const string NoText = "\u0001";
        var textValue = p.GetString(key, NoText);
        var isText = textValue != NoText;
        var text = isText ? $"\"{textValue}\" is not a whole number" : $"{v} is outside 0 to {max}";
        var used = isText ? fallback : Math.Clamp(v, 0, max);
        if (warned.Add(key)) game!.Log.Warning($"prefs.json: {key} = {text}; using {used}");
        return used;
    }
}
