using Tidewatch.Platform;
using GameFlow;

namespace Transitions;

/// <summary>One look of the level-load cover.</summary>
public interface ISceneFaderAnimation
{
    /// <summary>Animates the cover in, then calls <paramref name="callback"/>.</summary>
    void Show(Action callback);

    /// <summary>Animates the cover out, then calls <paramref name="callback"/>.</summary>
    void Hide(Action callback);

    void ShowImmediately();

    void HideImmediately();
}

/// <summary>
/// Owns the full-screen cover of the main scene: shows it when the game controller announces a load, tells the
/// controller to start loading once the screen is covered, and lifts it when the level has loaded. While it is
/// up it keeps taps from the game. Without a fader or a canvas group it does nothing (and no level loads).
/// </summary>
public sealed class SceneFaderContoller : Component
{
    public ISceneFaderAnimation? fader;
    public CoverCanvasGroup? canvasGroup;

    private Action? onShown;
    private Action? onHidden;

    protected override void Created()
    {
        fader = GetComponentInChildren<ISceneFaderAnimation>(includeInactive: true);
        canvasGroup = GetComponent<CoverCanvasGroup>();
    }

    protected override void FirstFrame()
    {
        ShowImmediately();
        GameC.OnShowFadeUI += Show;
        GameC.OnLevelLoaded += OnLevelLoaded;
    }

    public void Show()
    {
        if (fader == null || canvasGroup == null) return;
        fader.Show(onShown ??= Covered);
        canvasGroup.BlocksRaycasts = true;
    }

    public void Hide()
    {
        if (fader == null || canvasGroup == null) return;
        fader.Hide(onHidden ??= Uncovered);
    }

    public void ShowImmediately()
    {
        if (fader == null || canvasGroup == null) return;
        fader.ShowImmediately();
        canvasGroup.BlocksRaycasts = true;
    }

    public void HideImmediately()
    {
        if (fader == null || canvasGroup == null) return;
        fader.HideImmediately();
        canvasGroup.BlocksRaycasts = false;
    }

    private void OnLevelLoaded(int sceneIndex) => Hide();

    private static void Covered() => GameC.Instance?.InvokeOnStartLevelLoading();

    private void Uncovered()
    {
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
    }
}
