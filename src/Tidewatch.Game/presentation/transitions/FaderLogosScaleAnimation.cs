/*
 * Scales logos up one after another to cover the screen, and down to uncover it. Show and Hide
 * both restart a single driver routine, Scaling, which starts a separate tween on each logo and
 * records it in itemTweens, so that a later pass or SetAll can stop it before setting a new scale.
 */
using System.Collections;
using Tidewatch.Platform.Routines;
using VelmorHelpers;

namespace Transitions;

/// <summary>Logos that grow one after another until they cover the screen, and shrink away again.</summary>
public sealed class FaderLogosScaleAnimation : CoverLook, ISceneFaderAnimation
{
    public List<ScreenCover> items = new();
    public float itemAppearTime = 1f;
    public float itemHideTime = 1f;
    public float itemAnimationDelay = 0.1f;
    public CoverEase itemAnimationEase = CoverEase.InOutCubic;

    private readonly Dictionary<ScreenCover, Routine> itemTweens = new();
    private Routine? scaling;

    public void Show(Action callback) => StartScaling(1f, itemAppearTime, callback);

    public void Hide(Action callback) => StartScaling(0f, itemHideTime, callback);

    public void ShowImmediately()
    {
        SceneObject.SetActive(true);
        SetAll(1f);
    }

    public void HideImmediately() => SetAll(0f);

    private void StartScaling(float scale, float duration, Action callback)
    {
        // Tweens the earlier pass has started run on until the new pass reaches their logo.
        scaling?.Stop();
        scaling = Host.StartRoutine(Scaling(scale, duration, callback));
    }

    private IEnumerator Scaling(float scale, float duration, Action? callback)
    {
        // By index: a show or hide at once meanwhile reshuffles the list.
        for (var i = 0; i < items.Count; i++)
        {
            yield return CoverTween.Wait(Host, itemAnimationDelay);
            var item = items[i];
            StopTween(item);
            if (item.SceneObject.ActiveInHierarchy) itemTweens[item] = item.StartRoutine(CoverTween.ScaleTo(item, item, scale, duration, itemAnimationEase));
        }
        // Gives the last logo its full time before the callback: ten logos at the defaults take 10
        // × 0.1 + 1 = 2 s.
        yield return CoverTween.Wait(Host, duration);
        callback?.Invoke();
    }

    private void SetAll(float scale)
    {
        // Changes the order in which the next pass takes the logos.
        items.Shuffle();
        foreach (var item in items)
        {
            StopTween(item);
            item.Scale = scale;
        }
    }

    private void StopTween(ScreenCover item)
    {
        // Finished tweens stay in the map until their logo is next handled here.
        if (itemTweens.Remove(item, out var r)) r.Stop();
    }
}
