/*
 * Covers the screen with images that scale and fade, each item with its own sizes, times and
 * eases, and uncovers it the same way. Show and Hide build a scale routine and a fade routine for
 * each item and hand the list to the inherited Together, with a closure that clears
 * animationSequence and runs the caller's callback. The immediate variants stop running animations
 * and write the end state directly. Items without an image are skipped throughout.
 */
using System.Collections;

namespace Transitions;

/// <summary>Rings that grow and fade over the screen around a logo.</summary>
public sealed class FaderCircleAnimation : CoverLook, ISceneFaderAnimation
{
    /// <summary>One image of the cover and how it moves.</summary>
    public sealed class AnimationData
    {
        public ScreenCover? image;
        public float showScaleSize = 1f;
        /// <summary>
        /// With the defaults a show ends at scale 1 and a hide goes on to 2 while fading to 0, so
        /// the image grows outwards both times.
        /// </summary>
        public float hideScaleSize = 2f;
        public float showScaleDuration = 0.6f;
        public float hideScaleDuration = 0.6f;
        public float showFadeDuration = 0.4f;
        public float hideFadeDuration = 0.5f;
        /// <summary>
        /// When set, the show only flashes the image: the default 0.4 s becomes 0.2 s up to alpha 1
        /// and 0.2 s back.
        /// </summary>
        public bool showFadeOut;
        public CoverEase scaleEase = CoverEase.OutCubic;
        public CoverEase fadeEase = CoverEase.OutQuad;
    }

    public AnimationData[] animationItems = [];
    public ScreenCover? logo;

    /// <summary>Whether an animation of this look is running.</summary>
    public bool animationSequence { get; private set; }

    public void Show(Action callback)
    {
        // After a hide at once the look is switched off; a show must be seen, so it switches it on again.
        SceneObject.SetActive(true);
        var list = new List<IEnumerator>();
        var host = Host;
        foreach (var item in animationItems)
        {
            if (item.image == null) continue;
            list.Add(CoverTween.ScaleTo(host, item.image, item.showScaleSize, item.showScaleDuration, item.scaleEase));
            list.Add(item.showFadeOut
                ? FadeUpAndBack(host, item.image, item.showFadeDuration, item.fadeEase)
                : CoverTween.Fade(host, item.image, 1f, item.showFadeDuration, item.fadeEase, null));
        }
        animationSequence = true;
        Together(list, () =>
        {
            // Cleared before the callback, so the callback reads false and an animation it starts
            // keeps its own true.
            animationSequence = false;
            callback();
        });
    }

    public void Hide(Action callback)
    {
        var list = new List<IEnumerator>();
        var host = Host;
        foreach (var item in animationItems)
        {
            if (item.image == null) continue;
            // Starts the hide from the full covered size, even if a show was cut short at a
            // smaller one.
            item.image.Scale = item.showScaleSize;
            list.Add(CoverTween.ScaleTo(host, item.image, item.hideScaleSize, item.hideScaleDuration, item.scaleEase));
            list.Add(CoverTween.Fade(host, item.image, 0f, item.hideFadeDuration, item.fadeEase, null));
        }
        animationSequence = true;
        Together(list, () =>
        {
            animationSequence = false;
            callback();
            // Show sets no starting scale or alpha, so this reset is what lets the next one grow
            // from nothing.
            SetAll(0f, 0f);
        });
    }

    public void ShowImmediately()
    {
        StopAnimations();
        SceneObject.SetActive(true);
        foreach (var item in animationItems)
        {
            if (item.image == null) continue;
            item.image.Scale = item.showScaleSize;
            item.image.Alpha = 1f;
        }
        if (logo != null) logo.Scale = 0f;
    }

    public void HideImmediately()
    {
        StopAnimations();
        SceneObject.SetActive(false);
        SetAll(0f, 0f);
    }

    private void SetAll(float scale, float alpha)
    {
        foreach (var item in animationItems)
        {
            if (item.image == null) continue;
            item.image.Scale = scale;
            item.image.Alpha = alpha;
        }
    }

    /// <summary>To 1 over half the time and back again, so the image ends at the alpha it started from.</summary>
    private static IEnumerator FadeUpAndBack(Tidewatch.Platform.Component host, ScreenCover image, float duration, CoverEase ease)
    {
        // Read when the routine first runs, not when Show builds the list.
        var start = image.Alpha;
        yield return CoverTween.Fade(host, image, 1f, duration / 2f, ease, null);
        yield return CoverTween.Fade(host, image, start, duration / 2f, ease, null);
    }
}
