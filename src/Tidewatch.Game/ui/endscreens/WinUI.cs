using GameFlow;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// The win screen: a continue button that runs the way on the game controller handed over, and particle effects.
/// After an island's last wave it shows the stars the island's run earned in place of its badge, under the
/// island's own title.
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
    }
}
