using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using Waves;
using GameFlow;

namespace UI;

/// <summary>Where the coming wave's list comes from: the enemies of wave N (1-based) by kind, or null when there is no such wave.</summary>
public interface IWaveRosters
{
    IReadOnlyList<EnemyCount>? RosterOf(int wave);

    /// <summary>The sides of the board wave N's boats of enemy kind <paramref name="kind"/> land on, as bits of <see cref="CompassSide"/>; 0 when unknown.</summary>
    int SidesOf(int wave, string kind) => 0;
}

/// <summary>The waves of the current level, reached through its scene controller.</summary>
public sealed class LevelWaveRosters : IWaveRosters
{
    public IReadOnlyList<EnemyCount>? RosterOf(int wave) =>
        SceneC.Instance?.WavesC is { } waves && wave >= 1 && wave <= waves.waves.Count ? waves.waves[wave - 1].roster : null;

    public int SidesOf(int wave, string kind)
    {
        if (SceneC.Instance?.WavesC is not { } waves || wave < 1 || wave > waves.waves.Count) return 0;
        var sides = 0;
        foreach (var launch in waves.waves[wave - 1].launchSettings)
        {
            if (launch.launcher?.endPos == null || launch.launcher.enemyKind != kind) continue;
            sides |= 1 << (int)Compass.SideOf(launch.launcher.endPos.Position - waves.boardCentre);
        }
        return sides;
    }
}

/// <summary>
/// The small list beside the planning buttons of what the coming wave brings ashore: one row a kind with its
/// icon, name and count. Filled and popped in at every planning start (so a won wave shows the next one and a
/// lost wave the same one again), popped out at the attack start and when the cover comes down. The rows are
/// made when a planning phase needs more than it has and reused after that, so showing a wave makes nothing
/// per frame.
/// </summary>
public sealed class WavePreviewUI : UIBaseBehaviour
{
    /// <summary>One row's widgets.</summary>
    public sealed class Row(UiRect rect, UiImage icon, UiText name, UiText count, UiText? from = null)
    {
        /// <summary>Where the kind's boats land ("from the east"); none in a layout without it.</summary>
        public UiText? From { get; } = from;
        public UiRect Rect { get; } = rect;
        public UiImage Icon { get; } = icon;
        public UiText Name { get; } = name;
        public UiText Count { get; } = count;
    }


    public IWaveRosters rosters = new LevelWaveRosters();

    /// <summary>The count's text with one <c>{0}</c> (the row's count label in the layout).</summary>
    public string countFormat = "×{0}";

    private UiLayout? layout;
    private readonly List<Row> rows = new();
    private Action<int>? planningHandler;
    private Action<int>? attackHandler;
    private Action? coverHandler;

    /// <summary>The wave the rows show, 0 before the first planning phase.</summary>
    public int ShownWave { get; private set; }

    /// <summary>The rows made so far (the shown ones first); more are made only when a wave has more kinds.</summary>
    public IReadOnlyList<Row> Rows => rows;

    /// <summary>How many rows the shown wave fills.</summary>
    public int FilledRows { get; private set; }

    protected override void FirstFrame()
    {
        planningHandler = OnPlanningStart;
        attackHandler = _ =>
        {
            heldShown = false;
            Hide();
        };
        coverHandler = Hide;
        GameC.OnPlanningStart += planningHandler;
        GameC.OnAttackStart += attackHandler;
        GameC.OnShowFadeUI += coverHandler;
        // Built after this planning phase began: catch up with the saved wave, the one being planned.
        if (GameC.Instance is { IsPlanning: true } && Save.SaveLoadSystem.HasData) OnPlanningStart(Save.SLS.Data.Progress.Wave.Value);
    }

    protected override void Destroyed()
    {
        if (planningHandler != null) GameC.OnPlanningStart -= planningHandler;
        if (attackHandler != null) GameC.OnAttackStart -= attackHandler;
        if (coverHandler != null) GameC.OnShowFadeUI -= coverHandler;
    }

    private void OnPlanningStart(int wave)
    {
        Fill(wave);
        if (aside) heldShown = FilledRows > 0;
        else if (FilledRows > 0) Show();
        else Hide();
    }

    private bool aside;
    private bool heldShown;

    private readonly List<object> takers = new(4);

    /// <summary>
    /// The list steps aside (switched off) while a bubble takes its place (a hint's or the tutorial's, on the compact
    /// HUD of a large interface), and comes back when the last one lets it go if it was showing (or a planning phase
    /// started meanwhile). The picture's free part still counts the list's place, so the view does not move for it.
    /// </summary>
    public bool SteppedAside => aside;

    /// <summary>A bubble takes the list's place, or lets it go.</summary>
    public void Yield(object taker, bool taking)
    {
        if (taking) { if (!takers.Contains(taker)) takers.Add(taker); }
        else takers.Remove(taker);
        SetAside(takers.Count > 0);
    }

    private void SetAside(bool value)
    {
        if (aside == value || !content.Exists()) return;
        aside = value;
        if (aside)
        {
            heldShown = IsShown && !IsHiding;
            if (heldShown) content!.SceneObject.SetActive(false);
        }
        else if (heldShown)
        {
            heldShown = false;
            if (GameC.Instance is { IsPlanning: true }) Show();
        }
    }

    /// <summary>Puts wave <paramref name="wave"/>'s kinds into the rows, making rows only when there are too few.</summary>
    public void Fill(int wave)
    {
        ShownWave = wave;
        var roster = rosters.RosterOf(wave);
        var n = roster?.Count ?? 0;
        while (rows.Count < n && layout != null && content.Exists()) rows.Add(RowOf(layout.BuildCopy(WavePreviewLayout.Row.Path, content!)));
        var sprites = UiSystem.Of(Game).Sprites;
        FilledRows = Math.Min(n, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var on = i < FilledRows;
            row.Rect.SceneObject.SetActive(on);
            if (!on) continue;
            var kind = roster![i];
            row.Icon.Sprite = sprites.Find(kind.Config.Icon);
            row.Name.Text = kind.Config.DisplayName;
            row.Count.SetFormatted(countFormat, kind.Count);
            if (row.From != null) row.From.Text = MenuUI.Instance is { } menu ? menu.Lessons.FromSides(rosters.SidesOf(wave, kind.Kind)) : "";
        }
    }

    private static Row RowOf(UiRect rect)
    {
        T Part<T>(string name) where T : class =>
            rect.Transform.Find(name)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"the wave list's row has no {name}");
        return new Row(rect, Part<UiImage>(WavePreviewLayout.RowIcon.Below(WavePreviewLayout.Row)), Part<UiText>(WavePreviewLayout.RowName.Below(WavePreviewLayout.Row)),
            Part<UiText>(WavePreviewLayout.Count.Below(WavePreviewLayout.Row)), rect.Transform.Find("From")?.SceneObject.GetComponent<UiText>());
    }

    /// <summary>
    /// Builds the list from content/ui/wave_preview.json under <paramref name="parent"/>: its row is the model of
    /// every row, and the row's count text the count's format. The list starts hidden.
    /// </summary>
    public static WavePreviewUI Create(Game game, IWaveRosters? rosters = null, Transform? parent = null, string layoutName = PlanningLayouts.WavePreview)
    {
        var layout = WavePreviewLayout.Layout.Load(game, parent, layoutName);
        var panel = layout.Get(WavePreviewLayout.Panel);
        var first = layout.Get(WavePreviewLayout.Row);
        var format = layout.Get(WavePreviewLayout.Count).Text;
        return layout.Root.SceneObject.AddComponent<WavePreviewUI>(p =>
        {
            p.layout = layout;
            p.content = panel.Transform;
            p.disableOnStart = true;
            p.appearDuration = 0.3f;
            p.hideDuration = 0.18f;
            p.appearEase = Tidewatch.Platform.Tweening.Ease.OutBack;
            p.hideEase = Tidewatch.Platform.Tweening.Ease.InBack;
            p.countFormat = format;
            p.rows.Add(RowOf(first));
            if (rosters != null) p.rosters = rosters;
        });
    }
}
