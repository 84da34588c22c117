using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using GameFlow;

namespace UI;

/// <summary>
/// The win screen: a continue button that runs the way on the game controller handed over, and particle effects.
/// After an island's last wave it shows the stars the island's run earned in place of its badge, under the
/// island's own title, with a line for each star that says whether it was earned and why (the panel grows to
/// hold them).
/// </summary>
public class WinUI : BaseEndScreenUI
{
    public UiButton? continueButton;
    public List<ParticleSystem> effects = new();

    /// <summary>The row of the island's stars and the badge it replaces; the title and its island-cleared text.</summary>
    public StarsUI? stars;
    public SceneObject? badge;
    public UiText? titleText;
    public string islandTitle = "Island cleared!";

    /// <summary>
    /// The lines under the stars: <c>One/Earned</c>, <c>Two/Earned</c> or <c>Two/Missed</c> (a wave was lost),
    /// <c>Three/Earned</c>, <c>Three/BaseFell</c> or <c>Three/WaveLost</c>; hidden without stars.
    /// </summary>
    public UiRect? starReasons;

    /// <summary>The panel, grown by <see cref="reasonsHeight"/> while the lines show, and what stands below them.</summary>
    public UiRect? panel;
    public UiRect[] belowReasons = [];
    public float reasonsHeight = 100f;
    private bool grown;

    private Action? continueClick;
    private string? waveTitle;

    protected override UiButton? MainButton => continueButton;

    /// <summary>The stars shown by the last show; 0 when the row was hidden.</summary>
    public int ShownStars { get; private set; }

    public override void Init()
    {
        base.Init();
        continueClick ??= OnContinueButtonClicked;
        continueButton?.OnClick.AddListener(continueClick);
        waveTitle ??= titleText?.Text;
    }

    public override void Show()
    {
        ShowStars(EarnedStars());
        base.Show();
        foreach (var e in effects)
        {
            if (e.Exists()) e.Play();
        }
    }

    public virtual void OnContinueButtonClicked()
    {
        RunOnce();
        Haptics.Light();
    }

    /// <summary>The stars of the island when the saved wave is its last and the run has finished it; else 0.</summary>
    private int EarnedStars()
    {
        if (!SaveLoadSystem.HasData) return 0;
        var p = SLS.Data.Progress;
        var count = SceneC.Instance?.WavesC?.WavesCount ?? 0;
        if (count < 1 || p.Wave.Value != count) return 0;
        return Game.Service<IslandStars>().EarnedThisRun(p.Level.Value);
    }

    private void ShowStars(int count)
    {
        ShownStars = stars != null ? count : 0;
        if (stars != null)
        {
            stars.SetCount(count);
            stars.SceneObject.SetActive(count > 0);
        }
        badge?.SetActive(ShownStars == 0);
        if (titleText != null && waveTitle != null) titleText.Text = ShownStars > 0 ? islandTitle : waveTitle;
        ShowReasons(ShownStars);
    }

    /// <summary>Which star lines show for <paramref name="count"/> stars (one: a wave was lost; two: a base fell).</summary>
    public static string[] ReasonLines(int count) => count switch
    {
        <= 0 => [],
        1 => ["One/Earned", "Two/Missed", "Three/WaveLost"],
        2 => ["One/Earned", "Two/Earned", "Three/BaseFell"],
        _ => ["One/Earned", "Two/Earned", "Three/Earned"],
    };

    private void ShowReasons(int count)
    {
        if (starReasons == null) return;
        var on = count > 0;
        starReasons.SceneObject.SetActive(on);
        if (on)
        {
            var lines = ReasonLines(count);
            var stars = starReasons.Transform;
            for (var i = 0; i < stars.ChildCount; i++)
            {
                var star = stars.GetChild(i);
                for (var j = 0; j < star.ChildCount; j++)
                {
                    var line = star.GetChild(j).SceneObject;
                    line.SetActive(Array.IndexOf(lines, star.SceneObject.Name + "/" + line.Name) >= 0);
                }
            }
        }
        if (on == grown) return;
        grown = on;
        var d = on ? reasonsHeight : -reasonsHeight;
        if (panel != null) panel.SizeDelta += new System.Numerics.Vector2(0f, d);
        foreach (var r in belowReasons) r.AnchoredPosition += new System.Numerics.Vector2(0f, d);
    }
}
