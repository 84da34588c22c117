/*
 * Fades a cover image and a caption between alpha 0 and 1 through CoverTween.Fade. Show and Hide
 * stop the running fades first, then start from the alpha the pieces have at that moment, so
 * turning round midway causes no jump. The callback travels with the image fade alone, and the two
 * Immediately methods take none.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace GameFlow;

/// <summary>The plain cover: a black screen with a loading caption that fades in and out.</summary>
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
        if (loadingText != null) loadingText.Alpha = 1f;
        // With no image there is nothing to wait for, so the callback runs inside this call.
        if (fadeImage == null)
        {
            callback();
            return;
        }
        imageFade = StartRoutine(CoverTween.Fade(this, fadeImage, 1f, fadeTime, fadeEase, callback));
    }

    public void Hide(Action callback)
    {
        StopFades();
        // Passes no callback, so completion is reported once, by the image.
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
    }

    public void HideImmediately()
    {
        StopFades();
        if (fadeImage != null) fadeImage.Alpha = 0f;
        if (loadingText != null) loadingText.Alpha = 0f;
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
