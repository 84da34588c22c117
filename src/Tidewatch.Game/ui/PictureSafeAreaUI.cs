using System.Numerics;
using Tidewatch.Platform.UI;
using Tidewatch.Platform;
using Cameras;

namespace UI;

/// <summary>
/// Where the island shows clear of the interface: the largest rectangle of the screen that none of the HUD's
/// panels (the island label, the buttons, the level strip, the coins), the next-wave list, the planning panel
/// and the spell bar reach into, with a little room kept round each. Read from the panels' resting places on the
/// screen (not their pops, but with the shrink the reflow gives the level strip and the list), so it holds in
/// planning and in the attack alike and follows the window, the interface size and however the HUD flows at that
/// size: with the compact HUD its menu button counts and the buttons folded behind it do not, even dropped down. The rectangle's sides can only be the screen's edges or a
/// panel's, so every choice of them is tried (a handful of panels: a few thousand checks, once a framing).
/// </summary>
public sealed class PictureSafeAreaUI : IPictureSafeArea
{
    /// <summary>Room kept between a panel and the picture's free area, in pixels of a 720-pixel-high screen.</summary>
    public const float Margin = 8f;

    public const int MaxPanels = 16;

    private readonly List<Panel> panels = new();
    private readonly UiRectangle[] boxes = new UiRectangle[MaxPanels];

    /// <summary>A panel, the shrink it rests at (about its pivot; none is 1) and whether it counts now (none: always).</summary>
    private readonly record struct Panel(UiRect Rect, Func<float>? Scale, Func<bool>? Counts);

    /// <summary>The reflow that lays the HUD out, whose layouts the area follows.</summary>
    private ScreenReflow? reflow;

    /// <summary>The reflow's layouts, and a count of changes of the panels' resting shrinks (the spell bar lays itself out).</summary>
    public int LayoutVersion
    {
        get
        {
            var sum = 0f;
            foreach (var p in panels)
            {
                if (p.Scale != null) sum += p.Scale();
            }
            if (sum != lastScales)
            {
                lastScales = sum;
                scaleChanges++;
            }
            return (reflow?.LayoutVersion ?? 0) + scaleChanges;
        }
    }

    private float lastScales = float.NaN;
    private int scaleChanges;

    /// <summary>A panel the picture must stay clear of.</summary>
    public void Add(UiRect? r, Func<float>? scale = null, Func<bool>? counts = null)
    {
        if (r != null && panels.Count < MaxPanels) panels.Add(new Panel(r, scale, counts));
    }

    public bool TryGetSafeArea(int width, int height, out Vector2 min, out Vector2 max)
    {
        min = Vector2.Zero;
        max = new Vector2(width, height);
        var margin = Margin * height / 720f;
        var n = 0;
        foreach (var (r, scale, counts) in panels)
        {
            if (!r.Exists() || (counts != null && !counts()) || !r.TryGetRestingScreenBox(width, height, out var b)) continue;
            if (scale != null && scale() is var k && k != 1f)
            {
                var pivot = new Vector2(b.X + r.Pivot.X * b.Width, b.Y + r.Pivot.Y * b.Height);
                b = new UiRectangle(pivot.X - r.Pivot.X * b.Width * k, pivot.Y - r.Pivot.Y * b.Height * k, b.Width * k, b.Height * k);
            }
            boxes[n++] = new UiRectangle(b.X - margin, b.Y - margin, b.Width + 2f * margin, b.Height + 2f * margin);
        }
        if (n == 0) return false;
        Span<float> xs = stackalloc float[MaxPanels + 1];
        Span<float> ys = stackalloc float[MaxPanels + 1];
        Span<float> xe = stackalloc float[MaxPanels + 1];
        Span<float> ye = stackalloc float[MaxPanels + 1];
        xs[0] = 0f;
        ys[0] = 0f;
        xe[0] = width;
        ye[0] = height;
        for (var i = 0; i < n; i++)
        {
            xs[i + 1] = Math.Clamp(boxes[i].Max.X, 0f, width);
            ys[i + 1] = Math.Clamp(boxes[i].Max.Y, 0f, height);
            xe[i + 1] = Math.Clamp(boxes[i].X, 0f, width);
            ye[i + 1] = Math.Clamp(boxes[i].Y, 0f, height);
        }
        var best = 0f;
        for (var l = 0; l <= n; l++)
        for (var r = 0; r <= n; r++)
        {
            if (xe[r] <= xs[l]) continue;
            for (var t = 0; t <= n; t++)
            for (var b = 0; b <= n; b++)
            {
                if (ye[b] <= ys[t]) continue;
                var area = (xe[r] - xs[l]) * (ye[b] - ys[t]);
                if (area <= best || !Clear(xs[l], ys[t], xe[r], ye[b], n)) continue;
                best = area;
                min = new Vector2(xs[l], ys[t]);
                max = new Vector2(xe[r], ye[b]);
            }
        }
        // A sliver is no place for the island (a small window at a large interface size): then none is given and
        // the whole picture is framed, under the panels.
        return best > 0f && max.X - min.X >= width * MinShare && max.Y - min.Y >= height * MinShare;
    }

    /// <summary>The least share of the screen's width and height a free rectangle must have to be used.</summary>
    public const float MinShare = 0.3f;

    private bool Clear(float x0, float y0, float x1, float y1, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var b = boxes[i];
            if (x0 < b.Max.X && b.X < x1 && y0 < b.Max.Y && b.Y < y1) return false;
        }
        return true;
    }

    /// <summary>The area of the main scene's screens: the HUD, the planning panel, the next-wave list and the spell bar.</summary>
    public static PictureSafeAreaUI Of(LevelUI? hud, PlanningUI? planning, WavePreviewUI? wavePreview, SpellsUI? spells)
    {
        var area = new PictureSafeAreaUI();
        if (hud != null)
        {
            var reflow = area.reflow = hud.SceneObject.GetComponent<ScreenReflow>();
            UiRect? Panel(string path) => hud.Transform.Find(path)?.SceneObject.GetComponent<UiRect>();
            area.Add(Panel("Content/Labels"));
            area.Add(Panel("Content/Coins"));
            area.Add(Panel("Content/Strip"), reflow != null ? () => reflow.StripScale : null);
            // The compact HUD's menu button, or the buttons themselves when they stand unfolded.
            area.Add(Panel("Content/Buttons"), counts: reflow != null ? () => !reflow.Compact : null);
            area.Add(Panel("Content/Menu"), counts: reflow != null ? () => reflow.Compact : () => false);
            area.Add(wavePreview?.content?.SceneObject.GetComponent<UiRect>(), reflow != null ? () => reflow.WaveListScale : null);
        }
        else area.Add(wavePreview?.content?.SceneObject.GetComponent<UiRect>());
        area.Add(planning?.content?.SceneObject.GetComponent<UiRect>());
        // The bar's scale is its own layout's (it shrinks to fit its row, and on a large interface's canvas), not a pop.
        if (spells?.Transform.Find("Bar")?.SceneObject.GetComponent<UiRect>() is { } bar) area.Add(bar, () => bar.Transform.LocalScale.Y);
        return area;
    }
}
