using System.Collections;
using System.Numerics;
using Tidewatch.Platform;

namespace Transitions;

/// <summary>
/// A cover made of a grid of squares laid over the screen (more columns than rows on a wide screen, the other
/// way on a tall one), revealed and taken away a few squares per frame in an order the look chooses.
/// </summary>
public abstract class SquareGridCover : CoverLook, ISceneFaderAnimation
{
    /// <summary>Designer values: the squares' colour, the grid's parent, the squares along the longer side, the share of squares per frame.</summary>
    public Color partColor = new(0.05f, 0.12f, 0.2f, 1f);
    public Transform? partParrent;
    public float partCountCoef = 12f;
    public float partsPerIterationCoef = 0.05f;
    public CoverCaption? loadingText;

    /// <summary>The squares, made when the look is created, and how many change each frame.</summary>
    public List<ScreenCover> parts = new();
    public int partsPerIteration = 1;

    protected readonly List<(int Column, int Row)> cells = new();

    protected override void Created()
    {
        var screen = Game.Screen;
        var along = Math.Max(1, (int)MathF.Round(partCountCoef));
        var wide = screen.Width >= screen.Height;
        var aspect = wide ? screen.Aspect : 1f / screen.Aspect;
        var across = Math.Max(1, (int)MathF.Ceiling(along / aspect));
        var columns = wide ? along : across;
        var rows = wide ? across : along;
        var parent = partParrent ?? Transform;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var part = new SceneObject(Game, $"Part {c},{r}", parent).AddComponent<ScreenCover>();
                part.Color = partColor;
                part.Alpha = 0f;
                // A hair larger than its cell so that no seam shows between neighbours.
                part.Size = new Vector2(1.02f / columns, 1.02f / rows);
                part.Center = new Vector2((c + 0.5f) / columns, (r + 0.5f) / rows);
                parts.Add(part);
                cells.Add((c, r));
            }
        }
        partsPerIteration = Math.Max(1, (int)MathF.Ceiling(parts.Count * partsPerIterationCoef));
    }

    public void Show(Action callback)
    {
        if (loadingText != null) loadingText.Alpha = 0f;
        Together([Reveal(Order(), true)], () =>
        {
            if (loadingText != null) loadingText.Alpha = 1f;
            callback();
        });
    }

    public void Hide(Action callback)
    {
        if (loadingText != null) loadingText.Alpha = 0f;
        Together([Reveal(Order(), false)], callback);
    }

    public void ShowImmediately()
    {
        StopAnimations();
        SceneObject.SetActive(true);
        foreach (var p in parts) Set(p, true);
        if (loadingText != null) loadingText.Alpha = 1f;
    }

    public void HideImmediately()
    {
        StopAnimations();
        foreach (var p in parts) Set(p, false);
        if (loadingText != null) loadingText.Alpha = 0f;
    }

    /// <summary>The order in which the squares change (indices into <see cref="parts"/>).</summary>
    protected abstract int[] Order();

    /// <summary>Shows or hides one square; a look may animate it instead.</summary>
    protected virtual void Change(ScreenCover part, bool shown) => Set(part, shown);

    /// <summary>Waits until the squares' own animations, if any, have ended.</summary>
    protected virtual IEnumerator Settle() { yield break; }

    protected static void Set(ScreenCover part, bool shown)
    {
        part.Alpha = shown ? 1f : 0f;
        part.Scale = 1f;
    }

    private IEnumerator Reveal(int[] order, bool shown)
    {
        for (var i = 0; i < order.Length; i++)
        {
            if (i > 0 && i % partsPerIteration == 0) yield return null;
            Change(parts[order[i]], shown);
        }
        yield return Settle();
    }
}

/// <summary>Squares that pop up all over the screen in random order.</summary>
public sealed class FaderRandomSquareAnimation : SquareGridCover
{
    private readonly Random random = new(23);

    protected override int[] Order()
    {
        var order = Enumerable.Range(0, parts.Count).ToArray();
        random.Shuffle(order);
        return order;
    }
}

/// <summary>Squares that grow in diagonal waves from the top-left corner to the bottom-right one.</summary>
public sealed class FaderWaveSquareAnimation : SquareGridCover
{
    public float partGrowTime = 0.18f;
    public CoverEase partEase = CoverEase.OutCubic;

    protected override int[] Order() =>
        Enumerable.Range(0, parts.Count).OrderBy(i => cells[i].Column + cells[i].Row).ThenBy(i => cells[i].Row).ToArray();

    protected override void Change(ScreenCover part, bool shown)
    {
        part.Alpha = 1f;
        if (shown) part.Scale = 0f;
        Also(CoverTween.ScaleTo(Host, part, shown ? 1f : 0f, partGrowTime, partEase));
    }

    protected override IEnumerator Settle()
    {
        yield return CoverTween.Wait(Host, partGrowTime);
    }
}
