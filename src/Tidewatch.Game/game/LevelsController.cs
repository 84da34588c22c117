using VelmorHelpers;

namespace GameFlow;

/// <summary>Loads level scenes by their index.</summary>
public interface ILevelProvider
{
    /// <summary>A requested level scene has loaded; the argument is its index.</summary>
    event Action<int>? OnLevelLoaded;

    /// <summary>The number of level scenes.</summary>
    int LevelsCount { get; }

    /// <summary>Loads the level scene with this index (1-based).</summary>
    void LoadLevel(int number);
}

/// <summary>
/// Turns the saved level number, which grows without bound, into a level scene index and asks its provider (a
/// component on the same scene object) to load that scene. After the last level scene the game cycles through
/// the scenes after the first <see cref="levelOffset"/>, which are played only once.
/// </summary>
public sealed class LevelsController : SceneSingleton<LevelsController>
{
    /// <summary>The number of leading level scenes played only once; 0 to (level scenes − 1).</summary>
    public int levelOffset;

    public ILevelProvider? levelProvider;

    /// <summary>Raised before every load request.</summary>
    public event Action? OnLevelLoadingStart;

    /// <summary>The provider's level-loaded event passed on; the argument is the level scene's index.</summary>
    public event Action<int>? OnLevelLoaded;

    public int LevelsCount => levelProvider?.LevelsCount ?? 0;

    protected override void Created()
    {
        base.Created();
        levelProvider = GetComponent<ILevelProvider>();
        if (levelProvider == null)
        {
            this.LogWarning("Провайдер не выбран! Так это не работает");
            return;
        }
        levelProvider.OnLevelLoaded += PassOnLevelLoaded;
    }

    protected override void FirstFrame() => GameC.OnLevelStartLoading += LoadLevel;

    private void LoadLevel(int levelNumber)
    {
        OnLevelLoadingStart?.Invoke();
        levelProvider?.LoadLevel(AdjustLevelNumber(levelNumber));
    }

    /// <summary>
    /// The level scene index for a level number n (C level scenes, offset k): the first C levels in order, then
    /// scenes k + 1 to C over and over.
    /// </summary>
    public int AdjustLevelNumber(int levelNumber) => AdjustLevelNumber(levelNumber, LevelsCount, levelOffset);

    public static int AdjustLevelNumber(int levelNumber, int levelsCount, int levelOffset)
    {
        if (levelsCount < 1) return 0;
        // Level numbers start at 1; a smaller one (typed into the developer console) plays the first level.
        var n = Math.Max(levelNumber, 1);
        var c = levelsCount;
        var k = levelOffset;
        if (n > c && k > 0) return ((n - 1 - k) % (c - k)) + k + 1;
        return ((n - 1) % c) + 1;
    }

    private void PassOnLevelLoaded(int sceneIndex) => OnLevelLoaded?.Invoke(sceneIndex);
}
