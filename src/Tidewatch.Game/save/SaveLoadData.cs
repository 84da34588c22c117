using Squads;

namespace Save;

/// <summary>
/// Everything that survives a restart: progress, settings, the squads on the board and the tutorial flags.
/// One live instance per run, owned by <see cref="SaveLoadSystem"/> and reached through <see cref="SLS.Data"/>;
/// it is read and changed in place, on the main thread only.
/// </summary>
public sealed class SaveLoadData
{
    public ProgressData Progress;
    public SettingsData Settings;
    public SquadsData Squads;
    public TutorialData Tutorial;

    /// <summary>A fresh record: level 1, wave 1, 225 coins, sound and vibration on, no squads, no tutorial passed.</summary>
    public SaveLoadData()
    {
        Progress.Init();
        Settings.Init();
        Squads.Init();
        Tutorial.Init();
    }
}

/// <summary>The level the player is on, the wave within it and the coin balance.</summary>
public struct ProgressData
{
    public const int DefaultCoins = 225;

    public StoredValue<int> Level;
    public StoredValue<int> Wave;
    public StoredValue<int> Coins;

    public void Init()
    {
        Level = new StoredValue<int>(1);
        Wave = new StoredValue<int>(1);
        Coins = new StoredValue<int>(DefaultCoins);
    }
}

/// <summary>The sound and vibration switches.</summary>
public struct SettingsData
{
    public StoredValue<bool> SoundEnabled;
    public StoredValue<bool> VibrationEnabled;

    public void Init()
    {
        SoundEnabled = new StoredValue<bool>(true);
        VibrationEnabled = new StoredValue<bool>(true);
    }
}

/// <summary>The squads standing on the board (live squads hold these same records) and the purchase counter.</summary>
public struct SquadsData
{
    public StoredValue<int> SquadsBought;
    public List<SquadData> PlacedSquads;

    public void Init()
    {
        SquadsBought = new StoredValue<int>(0);
        PlacedSquads = new List<SquadData>();
    }
}

/// <summary>Whether the first-level tutorial and the spell tutorial have been completed.</summary>
public struct TutorialData
{
    public StoredValue<bool> FPPassed;
    public StoredValue<bool> SPPassed;

    public void Init()
    {
        FPPassed = new StoredValue<bool>(false);
        SPPassed = new StoredValue<bool>(false);
    }
}
