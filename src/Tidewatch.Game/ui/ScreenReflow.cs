using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// Keeps the screens apart and inside the picture at any interface size: the canvas gets fewer units as the
/// interface grows (640 by 360 at 200 % on a 16:9 screen), and when the HUD's button column no longer fits above
/// the planning panel it wraps into a row under the island's label; the level strip shortens to the room between
/// the label and the coins; the windows over the game (settings, keys, help, pause menu) shrink until they fit.
/// Looks at the canvas's size each late frame and changes the layout only when it changed.
/// </summary>
public sealed class ScreenReflow : Component
{
    /// <summary>Room kept between panels and the picture's edge, in canvas units.</summary>
    public const float Margin = 8f;

    public UiRect? hudRoot;
    public UiRect? labels;
    public UiRect? strip;
    public UiRect? coins;
    public UiRect? buttons;

    /// <summary>The room the planning panel (or the spell bar) takes at the bottom, in canvas units.</summary>
    public float bottomRoom = 118f;

    /// <summary>The windows that shrink to fit, each kept at its own size otherwise.</summary>
    public readonly List<UiRect> windows = new();

    private readonly List<(UiRect Rect, Vector2 Column)> columnPlaces = new();
    private Vector2 columnSize;
    private Vector2 columnPosition;
    private Vector2 stripPosition;
    private Vector2 laidOutFor;
    private bool prepared;

    /// <summary>The HUD's buttons stand in a row (the column did not fit).</summary>
    public bool ButtonsInRow { get; private set; }

    protected override void LateFrame()
    {
        if (hudRoot == null) return;
        var units = hudRoot.Size;
        // The list's height follows its rows, so it is looked at every frame.
        if (units.X > 0f && units.Y > 0f) ReflowWaveList(units);
        if (units.X <= 0f || units.Y <= 0f || units == laidOutFor) return;
        laidOutFor = units;
        Prepare();
        ReflowButtons(units);
        ReflowStrip(units);
        foreach (var w in windows) Fit(w, units);
    }

    /// <summary>
    /// The list of the coming wave stands at the right under the coins; on a small canvas it reaches down to the
    /// planning panel, and then it shrinks (about its top right corner) until it ends above the panel.
    /// </summary>
    private void ReflowWaveList(Vector2 units)
    {
        wavePreview ??= Game.Scenes.FindFirstObjectOfType<WavePreviewUI>();
        planning ??= Game.Scenes.FindFirstObjectOfType<PlanningUI>();
        if (wavePreview?.content?.SceneObject.GetComponent<UiRect>() is not { } list || planning?.content?.SceneObject.GetComponent<UiRect>() is not { } panel) return;
        var height = list.Size.Y;
        if (height <= 0f) return;
        var panelTop = units.Y + panel.AnchoredPosition.Y - panel.SizeDelta.Y;
        var listLeft = units.X + list.AnchoredPosition.X - list.SizeDelta.X;
        var panelRight = units.X * 0.5f + panel.SizeDelta.X * 0.5f;
        var k = 1f;
        if (panelRight + Margin > listLeft) k = Math.Clamp((panelTop - Margin - list.AnchoredPosition.Y) / height, 0.3f, 1f);
        if (MathF.Abs(k - wavePreview.FullScale) > 1e-3f) wavePreview.FullScale = k;
    }

    private WavePreviewUI? wavePreview;
    private PlanningUI? planning;

    private void Prepare()
    {
        if (prepared) return;
        prepared = true;
        if (buttons != null)
        {
            columnSize = buttons.SizeDelta;
            columnPosition = buttons.AnchoredPosition;
            for (var i = 0; i < buttons.Transform.ChildCount; i++)
            {
                if (buttons.Transform.GetChild(i).SceneObject.GetComponent<UiRect>() is { } r) columnPlaces.Add((r, r.AnchoredPosition));
            }
        }
        if (strip != null) stripPosition = strip.AnchoredPosition;
    }

    /// <summary>The column while it fits between its top and the bottom room; else a row under the label.</summary>
    private void ReflowButtons(Vector2 units)
    {
        if (buttons == null || labels == null) return;
        var fits = columnPosition.Y + columnSize.Y + Margin <= units.Y - bottomRoom;
        ButtonsInRow = !fits;
        if (fits)
        {
            buttons.SizeDelta = columnSize;
            buttons.AnchoredPosition = columnPosition;
            foreach (var (r, place) in columnPlaces) r.AnchoredPosition = place;
            return;
        }
        // A row with the column's step turned sideways, its gaps halved, just under the label.
        var size = columnPlaces.Count > 0 ? columnPlaces[0].Rect.SizeDelta : new Vector2(72f);
        var gap = columnPlaces.Count > 1 ? (columnPlaces[1].Column.Y - columnPlaces[0].Column.Y - size.Y) * 0.5f : 4f;
        buttons.SizeDelta = new Vector2(columnPlaces.Count * size.X + (columnPlaces.Count - 1) * gap, size.Y);
        buttons.AnchoredPosition = columnPosition with { Y = labels.AnchoredPosition.Y + labels.SizeDelta.Y + Margin };
        for (var i = 0; i < columnPlaces.Count; i++) columnPlaces[i].Rect.AnchoredPosition = new Vector2(i * (size.X + gap), 0f);
    }

    /// <summary>The strip at its size while it fits between the label and the coins, shorter (scaled about its centre there) when not.</summary>
    private void ReflowStrip(Vector2 units)
    {
        if (strip == null || labels == null || coins == null) return;
        var left = labels.AnchoredPosition.X + labels.SizeDelta.X + Margin;
        var right = units.X + coins.AnchoredPosition.X - coins.SizeDelta.X - Margin;
        var room = MathF.Max(right - left, 1f);
        var k = MathF.Min(1f, room / MathF.Max(strip.SizeDelta.X, 1f));
        strip.Transform.LocalScale = new Vector3(k, k, 1f);
        // Centred in the room between them, which is the picture's middle when the two are as wide.
        strip.AnchoredPosition = k < 1f ? new Vector2((left + right) * 0.5f - units.X * 0.5f, stripPosition.Y) : stripPosition;
    }

    /// <summary>A window at its own size while it fits the picture with a margin, else shrunk to fit.</summary>
    private static void Fit(UiRect window, Vector2 units)
    {
        var size = window.SizeDelta;
        if (size.X <= 0f || size.Y <= 0f) return;
        var k = MathF.Min(1f, MathF.Min((units.X - 2f * Margin) / size.X, (units.Y - 2f * Margin) / size.Y));
        window.Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
