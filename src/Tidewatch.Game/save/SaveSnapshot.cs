using Squads;

namespace Save;

/// <summary>
/// The values of a <see cref="SaveLoadData"/> copied at one moment on the main thread, so that a writer on
/// another thread never sees a record the game is changing. A few dozen bytes; immutable once made.
/// </summary>
public sealed class SaveSnapshot
{
    private SaveSnapshot(SaveLoadData d)
    {
        // A level or wave below 1 is never written: the file always holds a record the game can start from.
        Level = Math.Max(1, d.Progress.Level.Value);
        Wave = Math.Max(1, d.Progress.Wave.Value);
        Coins = d.Progress.Coins.Value;
        SoundEnabled = d.Settings.SoundEnabled.Value;
        VibrationEnabled = d.Settings.VibrationEnabled.Value;
        SquadsBought = d.Squads.SquadsBought.Value;
        var list = d.Squads.PlacedSquads;
        var squads = list.Count == 0 ? [] : new byte[list.Count * 4];
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            squads[i * 4] = s.tileIndex;
            squads[i * 4 + 1] = s.squadType;
            squads[i * 4 + 2] = s.tier;
            squads[i * 4 + 3] = s.unitsCount;
        }
        Squads = squads;
        FPPassed = d.Tutorial.FPPassed.Value;
        SPPassed = d.Tutorial.SPPassed.Value;
    }

    public int Level { get; }
    public int Wave { get; }
    public int Coins { get; }
    public bool SoundEnabled { get; }
    public bool VibrationEnabled { get; }
    public int SquadsBought { get; }

    /// <summary>Four bytes per placed squad: tile index, type, tier, units count.</summary>
    public ReadOnlyMemory<byte> Squads { get; }

    public int SquadCount => Squads.Length / 4;
    public bool FPPassed { get; }
    public bool SPPassed { get; }

    public static SaveSnapshot Take(SaveLoadData data) => new(data);

    /// <summary>A new live record holding these values (fresh cells, no listeners).</summary>
    public SaveLoadData ToRecord()
    {
        var d = new SaveLoadData();
        d.Progress.Level = new StoredValue<int>(Level);
        d.Progress.Wave = new StoredValue<int>(Wave);
        d.Progress.Coins = new StoredValue<int>(Coins);
        d.Settings.SoundEnabled = new StoredValue<bool>(SoundEnabled);
        d.Settings.VibrationEnabled = new StoredValue<bool>(VibrationEnabled);
        d.Squads.SquadsBought = new StoredValue<int>(SquadsBought);
        var span = Squads.Span;
        for (var i = 0; i + 3 < span.Length; i += 4)
        {
            d.Squads.PlacedSquads.Add(new SquadData { tileIndex = span[i], squadType = span[i + 1], tier = span[i + 2], unitsCount = span[i + 3] });
        }
        d.Tutorial.FPPassed = new StoredValue<bool>(FPPassed);
        d.Tutorial.SPPassed = new StoredValue<bool>(SPPassed);
        return d;
    }
}
