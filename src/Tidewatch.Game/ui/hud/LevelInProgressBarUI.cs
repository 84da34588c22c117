using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The numeric order matters: each value is the index of its colour in LevelInProgressBarUI.tints.
/// </summary>
public enum LevelMarkerLook
{
    Inactive,
    Active,
    Completed,
}

/// <summary>
/// One marker of the level strip: completed, active (pulsing) or inactive, each told apart by its mark as well as
/// its colour (<see cref="marks"/>: a ring ahead, a pointer over the island being played, a tick when done).
/// </summary>
public sealed class LevelInProgressBarUI : Component
{
    public UiImage? icon;
    public Sprite? activeSprite;
    public Sprite? inactiveSprite;
    public Sprite? completedSprite;
    public float pulseDuration = 0.6f;
    public float minPulseAlpha = 0.55f;
    public float maxPulseAlpha = 1f;
    public float minPulseScale = 0.9f;
    public float maxPulseScale = 1.1f;
    public EaseSpec pulseEase = Ease.InOutCirc;
    public TweenHandle pulseTween;
    public TweenHandle scaleTween;
    public Vector3 startScale = Vector3.One;

    /// <summary>The island's stars under the marker; shown only when the island has stars stored.</summary>
    public StarsUI? stars;

    /// <summary>Optional shapes of the three looks (inactive, active, completed), each shown with its look only.</summary>
    public SceneObject[]? marks;

    /// <summary>Optional tints of the three looks (inactive, active, completed) for markers that share one sprite.</summary>
    public Color[]? tints;

    public LevelMarkerLook Look { get; private set; }
    public bool IsPulsing => pulseTween.IsActive || scaleTween.IsActive;

    protected override void Created()
    {
        if (icon != null) startScale = icon.Transform.LocalScale;
    }

    public void SetCompleted()
    {
        StopPulse();
        Show(completedSprite, LevelMarkerLook.Completed);
    }

    public void SetInactive()
    {
        StopPulse();
        Show(inactiveSprite, LevelMarkerLook.Inactive);
    }

    public void SetActive()
    {
        Show(activeSprite, LevelMarkerLook.Active);
        StartPulse();
    }

    /// <summary>Shows <paramref name="count"/> stars under the marker, or none at all for 0.</summary>
    public void SetStars(int count)
    {
        if (stars == null) return;
        stars.SetCount(count);
        stars.SceneObject.SetActive(count > 0);
    }

    private void Show(Sprite? sprite, LevelMarkerLook look)
    {
        Look = look;
        if (marks != null)
        {
            for (var i = 0; i < marks.Length; i++) marks[i].SetActive(i == (int)look);
        }
        if (icon == null) return;
        icon.Sprite = sprite;
        if (tints != null && (int)look < tints.Length) icon.Color = tints[(int)look] with { A = icon.Color.A };
    }

    private void StopPulse()
    {
        // Each tween is killed before its value is restored, or it could write over the restored
        // one.
        pulseTween.Kill();
        if (icon != null) icon.Alpha = 1f;
        scaleTween.Kill();
        if (icon != null) icon.Transform.LocalScale = startScale;
    }

    private void StartPulse()
    {
        // Calling SetActive again restarts the pulse rather than stacking a second pair of tweens.
        StopPulse();
        if (icon == null) return;
        icon.Alpha = maxPulseAlpha;
        pulseTween = icon.FadeTo(minPulseAlpha, pulseDuration).SetEase(pulseEase).SetLoops(-1, LoopType.Yoyo).SetInterfaceTime();
        // The pulse limits are absolute scales, not multiples of startScale: by default the icon
        // swings between 0.9 and 1.1, taking 0.6 seconds each way.
        icon.Transform.LocalScale = new Vector3(minPulseScale, minPulseScale, 1f);
        scaleTween = icon.Transform.ScaleTo(new Vector3(maxPulseScale, maxPulseScale, 1f), pulseDuration).SetEase(pulseEase).SetLoops(-1, LoopType.Yoyo).SetInterfaceTime();
    }
}
