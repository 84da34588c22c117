using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Routines;

namespace Transitions;

/// <summary>
/// The plain cover: a black screen with a loading caption that fades in and out. While it is fully shown the screen
/// holds nothing else, so the world is not drawn under it (<see cref="RenderWorld.WorldHidden"/>).
/// </summary>
public sealed class FaderBlackScreenAnimation : Component, ISceneFaderAnimation
{
    public float fadeTime = 0.5f;
    public CoverEase fadeEase = CoverTween.DefaultEase;
    public ScreenCover? fadeImage;
    public CoverCaption? loadingText;

    private Routine? imageFade;
    private Routine? captionFade;

    public void Show(Action callback)
    {
        StopFades();
        // Fading in from part of the way, the world still shows through until the cover is whole.
        HideWorld(fadeImage != null && fadeImage.Alpha >= 1f);
        if (loadingText != null) loadingText.Alpha = 1f;
        if (fadeImage == null)
        {
            callback();
            return;
        }
        imageFade = StartRoutine(CoverTween.Fade(this, fadeImage, 1f, fadeTime, fadeEase, () =>
        {
            HideWorld(true);
            callback();
        }));
    }

    public void Hide(Action callback)
    {
        StopFades();
        HideWorld(false);
        if (loadingText != null) captionFade = StartRoutine(CoverTween.Fade(this, loadingText, 0f, fadeTime, CoverTween.DefaultEase, null));
        if (fadeImage == null)
        {
            callback();
            return;
        }
        imageFade = StartRoutine(CoverTween.Fade(this, fadeImage, 0f, fadeTime, fadeEase, callback));
    }

    public void ShowImmediately()
    {
        SceneObject.SetActive(true);
        StopFades();
        if (fadeImage != null) fadeImage.Alpha = 1f;
        if (loadingText != null) loadingText.Alpha = 1f;
        HideWorld(fadeImage != null);
    }

    public void HideImmediately()
    {
        StopFades();
        HideWorld(false);
        if (fadeImage != null) fadeImage.Alpha = 0f;
        if (loadingText != null) loadingText.Alpha = 0f;
    }

    // A cover switched off or gone lets the world be seen again.
    protected override void OnDisabled() => HideWorld(false);

    protected override void Destroyed() => HideWorld(false);

    private void HideWorld(bool hidden)
    {
        // Clearing never makes the drawing state of a game that has none (one shutting down).
        if (!hidden && !Game.TryGetService<RenderWorld>(out _)) return;
        RenderWorld.Of(Game).WorldHidden = hidden;
    }

    /// <summary>A new fade replaces the running ones, whose callbacks then never run.</summary>
    private void StopFades()
    {
        imageFade?.Stop();
        captionFade?.Stop();
        imageFade = null;
        captionFade = null;
    }
}
