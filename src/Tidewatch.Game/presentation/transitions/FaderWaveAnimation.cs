using System.Collections;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace Transitions;

/// <summary>Bands of sea that roll up from the bottom one after another until they fill the screen, then roll on out of the top.</summary>
public sealed class FaderWaveAnimation : CoverLook, ISceneFaderAnimation
{
    public Color waveColor = new(0.08f, 0.3f, 0.45f, 1f);
    public Transform? waveParrent;
    public float animationTime = 0.8f;
    public int waveCount = 4;
    public CoverEase waveEase = CoverEase.OutQuad;
    public CoverCaption? loadingText;

    /// <summary>The bands, top first, made when the look is created.</summary>
    public List<ScreenCover> parts = new();

    protected override void Created()
    {
        var parent = waveParrent ?? Transform;
        var count = Math.Max(1, waveCount);
        for (var i = 0; i < count; i++)
        {
            var band = new SceneObject(Game, $"Wave {i}", parent).AddComponent<ScreenCover>();
            band.Shape = CoverShape.Wave;
            // Every other band a shade lighter, so the rolling bands read as waves.
            band.Color = i % 2 == 0 ? waveColor : Lighter(waveColor);
            // The solid body below the crest fills its slot with a little overlap; the crest rides over the band above.
            band.Size = new Vector2(1f, 1.04f / count / (1f - CoverShapes.WaveCrest));
            band.Center = Below(band);
            parts.Add(band);
        }
    }

    /// <summary>The colour of every other band.</summary>
    public static Color Lighter(Color c) => Color.Lerp(c, Color.White, 0.16f) with { A = c.A };

    public void Show(Action callback)
    {
        if (loadingText != null) loadingText.Alpha = 0f;
        // The bottom band rises first and has the shortest way; each next one starts a step later.
        Together([Roll(i => Slot(i), bottomFirst: true)], () =>
        {
            if (loadingText != null) loadingText.Alpha = 1f;
            callback();
        });
    }

    public void Hide(Action callback)
    {
        if (loadingText != null) loadingText.Alpha = 0f;
        Together([Roll(i => Above(parts[i]), bottomFirst: false)], callback);
    }

    public void ShowImmediately()
    {
        StopAnimations();
        SceneObject.SetActive(true);
        for (var i = 0; i < parts.Count; i++) parts[i].Center = Slot(i);
        if (loadingText != null) loadingText.Alpha = 1f;
    }

    public void HideImmediately()
    {
        StopAnimations();
        foreach (var band in parts) band.Center = Below(band);
        if (loadingText != null) loadingText.Alpha = 0f;
    }

    private IEnumerator Roll(Func<int, Vector2> target, bool bottomFirst)
    {
        var step = animationTime / (2f * parts.Count);
        var each = animationTime / 2f;
        var host = Host;
        var started = new List<Routine>();
        for (var k = 0; k < parts.Count; k++)
        {
            var i = bottomFirst ? parts.Count - 1 - k : k;
            if (k > 0) yield return CoverTween.Wait(host, step);
            started.Add(Also(CoverTween.MoveTo(host, parts[i], target(i), each, waveEase)));
        }
        foreach (var r in started)
        {
            while (r.IsRunning) yield return null;
        }
    }

    /// <summary>Where band i stands when the screen is covered: its solid body centred on its share of the screen.</summary>
    private Vector2 Slot(int i) => new(0.5f, (i + 0.5f) / parts.Count - CoverShapes.WaveCrest * parts[i].Size.Y * 0.5f);

    private static Vector2 Below(ScreenCover band) => new(0.5f, 1f + band.Size.Y);

    private static Vector2 Above(ScreenCover band) => new(0.5f, -band.Size.Y);
}
