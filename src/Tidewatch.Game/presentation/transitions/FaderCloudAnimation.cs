/*
 * Slides two groups of parts in from the left and right to cover the screen and back out to
 * uncover it, while a background and a caption fade. Created records where each part stands, and
 * those positions are the targets for covering and the base for the off-screen ones. Show and Hide
 * gather one move per part, then time the fades by the longest move, so the moves have to be built
 * first.
 */
using System.Collections;
using System.Numerics;

namespace Transitions;

/// <summary>Clouds that drift in from both sides until they meet, over a fading background.</summary>
public sealed class FaderCloudAnimation : CoverLook, ISceneFaderAnimation
{
    /// <summary>The shortest and longest time a cloud takes to move, in seconds.</summary>
    public Vector2 minMaxMoveTime = new(0.5f, 0.8f);
    public List<ScreenCover> leftParts = new();
    public List<ScreenCover> rightParts = new();
    public ScreenCover? bgImage;
    public CoverCaption? loadingText;
    public CoverEase moveEase = CoverEase.OutCubic;

    /// <summary>Where each part stands when the screen is covered (taken when the look is created).</summary>
    private readonly Dictionary<ScreenCover, Vector2> coveredPositions = new();
    /// <summary>
    /// The fixed seed makes each instance draw the same sequence of move times.
    /// </summary>
    private readonly Random random = new(17);

    /// <summary>
    /// Both lists must be filled, with the parts at their covered positions, before this runs; Show
    /// throws on a part that has no recorded position.
    /// </summary>
    protected override void Created()
    {
        foreach (var p in leftParts) coveredPositions[p] = p.Center;
        foreach (var p in rightParts) coveredPositions[p] = p.Center;
    }

    public void Show(Action callback)
    {
        var host = Host;
        var list = new List<IEnumerator>();
        var longest = 0f;
        foreach (var p in leftParts) list.Add(Move(host, p, coveredPositions[p], ref longest));
        foreach (var p in rightParts) list.Add(Move(host, p, coveredPositions[p], ref longest));
        if (bgImage != null) list.Add(CoverTween.Fade(host, bgImage, 1f, longest, CoverEase.InQuad, null));
        if (loadingText != null) loadingText.Alpha = 1f;
        Together(list, callback);
    }

    public void Hide(Action callback)
    {
        var host = Host;
        var list = new List<IEnumerator>();
        var longest = 0f;
        foreach (var p in leftParts) list.Add(Move(host, p, OffScreen(p, left: true), ref longest));
        foreach (var p in rightParts) list.Add(Move(host, p, OffScreen(p, left: false), ref longest));
        // The background clears before the slowest cloud is out: with a longest move of 0.8 s it
        // takes 0.48 s, and the caption 0.4 s.
        if (bgImage != null) list.Add(CoverTween.Fade(host, bgImage, 0f, longest * 0.6f, CoverEase.OutQuad, null));
        if (loadingText != null) list.Add(CoverTween.Fade(host, loadingText, 0f, longest * 0.5f, CoverTween.DefaultEase, null));
        Together(list, callback);
    }

    public void ShowImmediately()
    {
        StopAnimations();
        SceneObject.SetActive(true);
        foreach (var (p, at) in coveredPositions) p.Center = at;
        if (bgImage != null) bgImage.Alpha = 1f;
        if (loadingText != null) loadingText.Alpha = 1f;
    }

    /// <summary>
    /// Leaves the object's active state alone, as Show does not switch it on.
    /// </summary>
    public void HideImmediately()
    {
        StopAnimations();
        foreach (var p in leftParts) p.Center = OffScreen(p, left: true);
        foreach (var p in rightParts) p.Center = OffScreen(p, left: false);
        if (bgImage != null) bgImage.Alpha = 0f;
        if (loadingText != null) loadingText.Alpha = 0f;
    }

    /// <summary>
    /// Not an iterator itself, so the time is drawn and longest raised at the call, before the
    /// caller reads it for the fades.
    /// </summary>
    private IEnumerator Move(Tidewatch.Platform.Component host, ScreenCover part, Vector2 to, ref float longest)
    {
        // With 0.5 and 0.8 a draw of 0.5 gives 0.65 s.
        var time = minMaxMoveTime.X + (float)random.NextDouble() * (minMaxMoveTime.Y - minMaxMoveTime.X);
        longest = MathF.Max(longest, time);
        return CoverTween.MoveTo(host, part, to, time, moveEase);
    }

    /// <summary>The covered position pushed sideways until the part is fully off the screen.</summary>
    private Vector2 OffScreen(ScreenCover part, bool left)
    {
        var at = coveredPositions.TryGetValue(part, out var c) ? c : part.Center;
        var halfWidth = part.Size.X * 0.5f * part.Scale;
        // X is a fraction of the screen width. A part 0.4 wide at scale 1 goes to -0.25 or 1.25,
        // leaving a gap of 0.05 to the edge; its height on screen stays the same.
        return at with { X = left ? -halfWidth - 0.05f : 1f + halfWidth + 0.05f };
    }
}
