using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// Keeps the screens apart and inside the picture at any interface size: the canvas gets fewer units as the
/// interface grows (640 by 360 at 200 % on a 16:9 screen). When the HUD's button column no longer fits above the
/// planning panel the HUD turns compact, one low row along the top: the menu button that holds the folded buttons
/// (<see cref="HudMenu"/>, which drop down in a row under it), the island and wave on one line, the level strip
/// shortened to the room left between the label and the coins, and smaller coins; the coming wave's list moves up
/// under the row. So the island keeps about half the picture's height clear of the interface at 200 %. The windows
/// over the game (settings, keys, help, pause menu) shrink until they fit. Looks at the canvas's size each late
/// frame and changes the layout only when it changed (the label's width also follows its texts).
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
    public HudMenu? menu;
    public UiText? islandText;
    public UiText? waveText;
    public UiRect? coinsIcon;
    public UiText? coinsAmount;

    /// <summary>The windows that shrink to fit, each kept at its own size otherwise.</summary>
    public readonly List<UiRect> windows = new();

    private readonly List<(UiRect Rect, Vector2 Column)> columnPlaces = new();
    private Vector2 columnSize;
    private Vector2 columnPosition;
    private Vector2 stripPosition;
    private Vector2 laidOutFor;
    private bool prepared;

    /// <summary>The HUD is compact (the button column did not fit): its buttons are folded behind the menu button.</summary>
    public bool Compact { get; private set; }

    /// <summary>Counts the layouts made: grows whenever a panel the picture's free part depends on moved or shrank.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The level strip's scale as laid out (1 unless it was shortened to its room).</summary>
    public float StripScale { get; private set; } = 1f;

    // The compact row, in canvas units: its edge room, top, height and the gap between its parts.
    public const float CompactEdge = 12f;
    public const float CompactTop = 10f;
    public const float CompactHeight = 52f;
    public const float CompactGap = 8f;
    public const float CompactIslandFont = 26f;
    public const float CompactWaveFont = 20f;
    public const float CompactCoinsWidth = 160f;

    /// <summary>The spell bar's scale on a canvas lower than <see cref="CompactBelowHeight"/> (the spell bar lays itself out).</summary>
    public const float CompactSpellBarScale = 0.8f;

    /// <summary>
    /// A canvas lower than this many units is a large interface's, where the HUD turns compact: the button column
    /// (from 128 units down, 392 long) with its margin no longer fits above the planning panel's 118 units there
    /// (about 111 % on a 16:9 screen). The spell bar reads it too, so both change in the same frame.
    /// </summary>
    public const float CompactBelowHeight = 646f;

    /// <summary>Below the compact row: where the coming wave's list and the dropped-down buttons start.</summary>
    public const float CompactBelow = CompactTop + CompactHeight + CompactGap;

    private readonly List<(UiRect Rect, Place Place)> places = new();
    private float islandFont;
    private float waveFont;
    private float coinsFont;
    private float labelWidthFor = -1f;

    private readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Place Of(UiRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        public void To(UiRect r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
            r.SizeDelta = Size;
        }
    }

    protected override void LateFrame()
    {
        if (hudRoot == null) return;
        var units = hudRoot.Size;
        // The list's height follows its rows, so it is looked at every frame.
        if (units.X > 0f && units.Y > 0f) ReflowWaveList(units);
        if (units.X <= 0f || units.Y <= 0f) return;
        // The compact label's width follows its texts (another island's number, another wave count).
        var relabel = Compact && MathF.Abs(CompactLabelWidth() - labelWidthFor) > 0.5f;
        if (units == laidOutFor && !relabel) return;
        laidOutFor = units;
        LayoutVersion++;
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
        // Under the coins, or under the compact row.
        listPosition ??= list.AnchoredPosition;
        var place = Compact ? new Vector2(-CompactEdge, CompactBelow) : listPosition.Value;
        if (list.AnchoredPosition != place)
        {
            list.AnchoredPosition = place;
            LayoutVersion++;
        }
        var panelTop = units.Y + panel.AnchoredPosition.Y - panel.SizeDelta.Y;
        var listLeft = units.X + list.AnchoredPosition.X - list.SizeDelta.X;
        var panelRight = units.X * 0.5f + panel.SizeDelta.X * 0.5f;
        var k = 1f;
        if (panelRight + Margin > listLeft) k = Math.Clamp((panelTop - Margin - place.Y) / height, 0.3f, 1f);
        if (MathF.Abs(k - wavePreview.FullScale) > 1e-3f)
        {
            wavePreview.FullScale = k;
            LayoutVersion++;
        }
    }

    private WavePreviewUI? wavePreview;
    private PlanningUI? planning;
    private Vector2? listPosition;

    /// <summary>The coming wave's list shrink, 1 at its own size (about its top right corner).</summary>
    public float WaveListScale => wavePreview?.FullScale ?? 1f;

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
        foreach (var r in (ReadOnlySpan<UiRect?>)[labels, coins, coinsIcon, coinsAmount?.Rect, islandText?.Rect, waveText?.Rect])
        {
            if (r != null) places.Add((r, Place.Of(r)));
        }
        islandFont = islandText?.FontSize ?? 0f;
        waveFont = waveText?.FontSize ?? 0f;
        coinsFont = coinsAmount?.FontSize ?? 0f;
    }

    /// <summary>The column while it fits between its top and the bottom room; else the compact row, the buttons folded.</summary>
    private void ReflowButtons(Vector2 units)
    {
        if (buttons == null || labels == null) return;
        var fits = units.Y >= CompactBelowHeight;
        Compact = !fits;
        if (menu != null) menu.Folded = Compact;
        if (fits)
        {
            buttons.SizeDelta = columnSize;
            buttons.AnchoredPosition = columnPosition;
            foreach (var (r, place) in columnPlaces) r.AnchoredPosition = place;
            foreach (var (r, place) in places) place.To(r);
            if (islandText != null) islandText.FontSize = islandFont;
            if (waveText != null) waveText.FontSize = waveFont;
            if (coinsAmount != null) coinsAmount.FontSize = coinsFont;
            labelWidthFor = -1f;
            return;
        }
        LayCompactRow();
        // The folded buttons drop down in a row under the menu button, the column's step turned sideways.
        var size = columnPlaces.Count > 0 ? columnPlaces[0].Rect.SizeDelta : new Vector2(72f);
        var gap = CompactGap;
        buttons.SizeDelta = new Vector2(columnPlaces.Count * size.X + (columnPlaces.Count - 1) * gap, size.Y);
        buttons.AnchoredPosition = new Vector2(CompactEdge, CompactBelow);
        for (var i = 0; i < columnPlaces.Count; i++) columnPlaces[i].Rect.AnchoredPosition = new Vector2(i * (size.X + gap), 0f);
    }

    /// <summary>The label's width in the compact row: the island and the wave side by side with the panel's padding.</summary>
    private float CompactLabelWidth()
    {
        var island = islandText != null ? islandText.PreferredSize.X : 0f;
        var wave = waveText != null ? waveText.PreferredSize.X : 0f;
        return MathF.Ceiling(LabelPadding + island + LabelSpace + wave + LabelPadding);
    }

    private const float LabelPadding = 14f;
    private const float LabelSpace = 12f;

    /// <summary>The label on one line beside the menu button, the coins smaller at the right, all one row high.</summary>
    private void LayCompactRow()
    {
        if (islandText != null) islandText.FontSize = CompactIslandFont;
        if (waveText != null) waveText.FontSize = CompactWaveFont;
        if (coinsAmount != null) coinsAmount.FontSize = CompactIslandFont + 4f;
        var left = CompactEdge + (menu?.menuButton?.Rect.SizeDelta.X ?? CompactHeight) + CompactGap;
        if (labels != null)
        {
            labelWidthFor = CompactLabelWidth();
            labels.AnchoredPosition = new Vector2(left, CompactTop);
            labels.SizeDelta = new Vector2(labelWidthFor, CompactHeight);
            var island = islandText != null ? islandText.PreferredSize.X : 0f;
            if (islandText != null) Line(islandText.Rect, LabelPadding, island + 2f, CompactHeight - 8f);
            if (waveText != null) Line(waveText.Rect, LabelPadding + island + LabelSpace, labelWidthFor - island - LabelSpace - 2f * LabelPadding + 2f, CompactHeight - 16f);
        }
        if (coins != null)
        {
            coins.AnchoredPosition = new Vector2(-CompactEdge, CompactTop);
            coins.SizeDelta = new Vector2(CompactCoinsWidth, CompactHeight);
        }
        if (coinsIcon != null)
        {
            coinsIcon.AnchoredPosition = new Vector2(28f, 0f);
            coinsIcon.SizeDelta = new Vector2(38f, 38f);
        }
        if (coinsAmount != null)
        {
            coinsAmount.Rect.AnchoredPosition = new Vector2(22f, 0f);
            coinsAmount.Rect.SizeDelta = new Vector2(-68f, 0f);
        }
    }

    /// <summary>A text on the row's middle line, from <paramref name="x"/> of its panel, <paramref name="width"/> wide.</summary>
    private static void Line(UiRect r, float x, float width, float height)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 0.5f);
        r.Pivot = new Vector2(0f, 0.5f);
        r.AnchoredPosition = new Vector2(x, 0f);
        r.SizeDelta = new Vector2(width, height);
    }

    /// <summary>The strip at its size while it fits between the label and the coins, shorter (scaled about its centre there) when not.</summary>
    private void ReflowStrip(Vector2 units)
    {
        if (strip == null || labels == null || coins == null) return;
        var left = labels.AnchoredPosition.X + labels.SizeDelta.X + Margin;
        var right = units.X + coins.AnchoredPosition.X - coins.SizeDelta.X - Margin;
        var room = MathF.Max(right - left, 1f);
        var k = MathF.Min(1f, room / MathF.Max(strip.SizeDelta.X, 1f));
        // In the compact row the strip is no higher than the row.
        if (Compact) k = MathF.Min(k, CompactHeight / MathF.Max(strip.SizeDelta.Y, 1f));
        StripScale = k;
        strip.Transform.LocalScale = new Vector3(k, k, 1f);
        // Centred in the room between them, which is the picture's middle when the two are as wide; in the compact
        // row on the row's middle line.
        var y = Compact ? CompactTop + CompactHeight * 0.5f : stripPosition.Y;
        strip.AnchoredPosition = k < 1f ? new Vector2((left + right) * 0.5f - units.X * 0.5f, y) : stripPosition;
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
