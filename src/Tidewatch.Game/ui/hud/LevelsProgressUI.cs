using System.Numerics;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using GameFlow;

namespace UI;

/// <summary>
/// The strip of level markers: the player's place within a block of <see cref="levelsCount"/> levels. Made on
/// its first frame from two templates (the last marker of a block has its own), refreshed at every level load.
/// </summary>
public sealed class LevelsProgressUI : Component
{
    /// <summary>Makes a marker under the given parent; the first is the common marker, the second the block's last.</summary>
    public Func<Transform, LevelInProgressBarUI>? commonLevelTemplate;
    public Func<Transform, LevelInProgressBarUI>? lastLevelTemplate;
    public float commonWidth = 44f;
    public float lastWidth = 60f;

    /// <summary>How far the markers stand from the strip's middle, down (the stars' rows hang below them).</summary>
    public float markerY;
    public int levelsCount = 7;
    public List<LevelInProgressBarUI> levels = new();

    private Action<int>? refresh;
    private Action? hide;

    protected override void FirstFrame()
    {
        CreateMarkers();
        Refresh();
        GameC.OnLevelLoaded += refresh ??= _ => Refresh();
        GameC.OnLevelStarted += hide ??= () => SceneObject.SetActive(false);
    }

    protected override void Destroyed()
    {
        if (refresh != null) GameC.OnLevelLoaded -= refresh;
        if (hide != null) GameC.OnLevelStarted -= hide;
    }

    private void CreateMarkers()
    {
        var n = Math.Max(1, levelsCount);
        var wc = commonWidth;
        var wl = lastWidth;
        var w = wc * (n - 1) + wl;
        var a = w / n;
        for (var i = 0; i < n; i++)
        {
            var make = i < n - 1 ? commonLevelTemplate : lastLevelTemplate ?? commonLevelTemplate;
            if (make == null) break;
            var marker = make(Transform);
            if (marker.GetComponent<UiRect>() is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = new Vector2(a * (i + 0.5f) - w / 2f, markerY);
            }
            levels.Add(marker);
        }
    }

    /// <summary>
    /// Marker (level − 1) mod n is active, those before it completed, those after inactive; each marker shows the
    /// stars stored for its island's number.
    /// </summary>
    public void Refresh()
    {
        if (!SaveLoadSystem.HasData || levels.Count == 0) return;
        var level = SLS.Data.Progress.Level.Value;
        var k = ActiveIndex(level, levels.Count);
        var stars = Game.Service<IslandStars>();
        for (var i = 0; i < levels.Count; i++)
        {
            if (i < k) levels[i].SetCompleted();
            else if (i == k) levels[i].SetActive();
            else levels[i].SetInactive();
            levels[i].SetStars(stars.Best(IslandOf(level, i, levels.Count)));
        }
        SceneObject.SetActive(true);
    }

    /// <summary>The island number of marker <paramref name="index"/> in the block that holds <paramref name="level"/>.</summary>
    public static int IslandOf(int level, int index, int count) => Math.Max(1, level) - ActiveIndex(level, count) + index;

    public static int ActiveIndex(int level, int count) => ((Math.Max(1, level) - 1) % count + count) % count;
}
