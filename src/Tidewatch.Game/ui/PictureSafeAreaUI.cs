using System.Numerics;
using GameFlow;
using Tidewatch.Platform.UI;
using Tidewatch.Platform;

namespace UI;

/// <summary>
/// Where the island shows clear of the interface: between the HUD's column (the island label and the buttons
/// under it) on the left and the coins and the next-wave list on the right, below the level strip, above the
/// planning buttons and the spell bar. Read from the panels' resting places on the screen (not their pops), so
/// it holds in planning and in the attack alike, and follows the window and the interface size.
/// </summary>
public sealed class PictureSafeAreaUI : IPictureSafeArea
{
    /// <summary>Room kept between a panel and the picture's free area, in canvas units.</summary>
    public const float Margin = 8f;

    private readonly List<UiRect> left = new();
    private readonly List<UiRect> right = new();
    private readonly List<UiRect> top = new();
    private readonly List<UiRect> bottom = new();

    /// <summary>Panels on the left edge (their right side bounds the area), and so on for the other edges.</summary>
    public void AddLeft(UiRect? r) => Add(left, r);
    public void AddRight(UiRect? r) => Add(right, r);
    public void AddTop(UiRect? r) => Add(top, r);
    public void AddBottom(UiRect? r) => Add(bottom, r);

    private static void Add(List<UiRect> list, UiRect? r)
    {
        if (r != null) list.Add(r);
    }

    public bool TryGetSafeArea(int width, int height, out Vector2 min, out Vector2 max)
    {
        min = Vector2.Zero;
        max = new Vector2(width, height);
        var any = false;
        var margin = Margin * height / 720f;
        foreach (var r in left)
        {
            if (!r.Exists() || !r.TryGetRestingScreenBox(width, height, out var b)) continue;
            min.X = MathF.Max(min.X, b.Max.X + margin);
            any = true;
        }
        foreach (var r in right)
        {
            if (!r.Exists() || !r.TryGetRestingScreenBox(width, height, out var b)) continue;
            max.X = MathF.Min(max.X, b.Min.X - margin);
            any = true;
        }
        foreach (var r in top)
        {
            if (!r.Exists() || !r.TryGetRestingScreenBox(width, height, out var b)) continue;
            min.Y = MathF.Max(min.Y, b.Max.Y + margin);
            any = true;
        }
        foreach (var r in bottom)
        {
            if (!r.Exists() || !r.TryGetRestingScreenBox(width, height, out var b)) continue;
            max.Y = MathF.Min(max.Y, b.Min.Y - margin);
            any = true;
        }
        return any && max.X > min.X && max.Y > min.Y;
    }

    /// <summary>The area of the main scene's screens: the HUD, the planning panel, the next-wave list and the spell bar.</summary>
    public static PictureSafeAreaUI Of(LevelUI? hud, PlanningUI? planning, WavePreviewUI? wavePreview, SpellsUI? spells)
    {
        var area = new PictureSafeAreaUI();
        if (hud != null)
        {
            area.AddLeft(hud.Transform.Find("Content/Labels")?.SceneObject.GetComponent<UiRect>());
            area.AddLeft(hud.Transform.Find("Content/Buttons")?.SceneObject.GetComponent<UiRect>());
            area.AddTop(hud.Transform.Find("Content/Strip")?.SceneObject.GetComponent<UiRect>());
            area.AddRight(hud.Transform.Find("Content/Coins")?.SceneObject.GetComponent<UiRect>());
        }
        area.AddRight(wavePreview?.content?.SceneObject.GetComponent<UiRect>());
        area.AddBottom(planning?.content?.SceneObject.GetComponent<UiRect>());
        if (spells != null) area.AddBottom(spells.Transform.Find("Bar")?.SceneObject.GetComponent<UiRect>());
        return area;
    }
}
