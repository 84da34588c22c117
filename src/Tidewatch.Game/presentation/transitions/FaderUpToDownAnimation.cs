namespace Transitions;

/// <summary>Two halves that grow from the top and the bottom edge until they meet in the middle.</summary>
public sealed class FaderUpToDownAnimation : CoverLook, ISceneFaderAnimation
{
    public ScreenCover? upImage;
    public ScreenCover? downImage;
    public float animationTime = 0.5f;
    public CoverEase ease = CoverEase.InOutQuad;

    /// <summary>Heights in screen fractions: open (start) and closed (target). The halves overlap a little when closed.</summary>
    public float upStartHeight;
    public float upTargetHeight = 0.52f;
    public float downStartHeight;
    public float downTargetHeight = 0.52f;

    public void Show(Action callback) => Animate(upTargetHeight, downTargetHeight, callback);

    public void Hide(Action callback) => Animate(upStartHeight, downStartHeight, callback);

    public void ShowImmediately()
    {
        StopAnimations();
        SceneObject.SetActive(true);
        Set(upImage, upTargetHeight, top: true);
        Set(downImage, downTargetHeight, top: false);
    }

    public void HideImmediately()
    {
        StopAnimations();
        Set(upImage, upStartHeight, top: true);
        Set(downImage, downStartHeight, top: false);
    }

    private void Animate(float up, float down, Action callback)
    {
        var fromUp = upImage?.Size.Y ?? 0f;
        var fromDown = downImage?.Size.Y ?? 0f;
        Together([CoverTween.Run(Host, animationTime, ease, k =>
        {
            Set(upImage, fromUp + (up - fromUp) * k, top: true);
            Set(downImage, fromDown + (down - fromDown) * k, top: false);
        }, null)], callback);
    }

    /// <summary>A half anchored at its edge, <paramref name="height"/> of the screen tall.</summary>
    private static void Set(ScreenCover? half, float height, bool top)
    {
        if (half == null) return;
        half.Alpha = 1f;
        half.Size = new System.Numerics.Vector2(1f, height);
        half.Center = new System.Numerics.Vector2(0.5f, top ? height / 2f : 1f - height / 2f);
    }
}
