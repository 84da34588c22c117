/*
 * Turns the hint content into live widgets of the main scene and tells each bubble which parts of
 * the screen to keep off. Build loads the layout, has Item put the matching hint component on each
 * named widget, and hands the list, indexed by level, to one TutorialController on the layout's
 * root. Bubbles that must stay clear get a BubblePlacer, which holds Board and the HUD's rectangle
 * sources as delegates, so the boxes are gathered when it calls them and not at build time.
 * CheckAgainstLayout tests the same content against a layout and collects errors, while Item
 * throws on an unknown kind.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.UI;
using Tutorial;
using GameFlow;
using Transitions;

namespace Builders;

/// <summary>Builds the main scene's level hints from content: the hints layout, one hint per listed level, and their controller.</summary>
public static class HintsBuilder
{
    public static TutorialController Build(Game game, HintsContent content, Transform? parent = null)
    {
        TutorialLooks.Ensure(game);
        var layout = UiLayoutLoader.Load(game, content.Layout, parent);
        var items = new List<TutorialItem?>();
        var (panels, yielding, yieldTo) = ScreenRects.PanelsAndYieldingOf(game);
        // The list index is the level number, so gaps are padded with null: a first hint for level
        // 3 grows the list to four entries and fills the last. Hints may come in any order, a
        // second hint for the same level replaces the first in the list, and a negative level
        // throws at the assignment.
        foreach (var h in content.Hints)
        {
            while (items.Count <= h.Level) items.Add(null);
            items[h.Level] = Item(layout, h);
            // Only a Narrow of exactly two numbers gives a size; null or another length passes a
            // zero vector.
            if (h.ClearOfBoard != null) ClearOfBoard(layout.Get<UiRect>(h.ClearOfBoard), panels, yielding, yieldTo, h.Narrow is [var nw, var nh] ? new System.Numerics.Vector2(nw, nh) : default);
        }
        return layout.Root.SceneObject.AddComponent<TutorialController>(c =>
        {
            c.tutorialItems = items;
            // The cover is looked up on each call, so no reference goes stale; without a cover the
            // answer is false.
            c.coverIsUp = () => game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: true };
        });
    }

    /// <summary>
    /// The bubble stays clear of the loaded island's tiles, squads and bases, and of the HUD's panels; its narrow
    /// shape may take the coming wave's list's place (the list steps aside for it).
    /// </summary>
    private static void ClearOfBoard(UiRect bubble, Action<List<UiRectangle>> panels, Action<List<UiRectangle>> yielding, Action<BubblePlacer, bool> yieldTo, System.Numerics.Vector2 narrow)
    {
        bubble.SceneObject.AddComponent<BubblePlacer>(b =>
        {
            b.narrowSize = narrow;
            b.avoid = Board;
            b.blocked = panels;
            b.yielding = yielding;
            b.yieldTo = yieldTo;
        });
    }

    /// <summary>The screen boxes of the loaded island's tiles (up to the soldiers' heads) and bases.</summary>
    public static void Board(List<UiRectangle> rects)
    {
        // Boxes are appended and the list is never cleared here; with no level scene or camera it
        // stays as it was.
        if (SceneC.Instance is not { } scene || scene.Camera is not { } cam) return;
        if (scene.TilesHolder is { } tiles)
        {
            // Soldiers stand a little over their tile: the box reaches up to their heads.
            foreach (var t in tiles.tiles)
            {
                if (ScreenRects.TryBox(cam, t.Positioner.TileCenter.Position, 1f, 1.6f, out var r)) rects.Add(r);
            }
        }
        if (scene.BasesHolder is { } bases)
        {
            foreach (var basis in bases.Bases)
            {
                if (basis.Exists() && ScreenRects.TryBox(cam, basis.Transform.Position, 1.6f, 5.5f, out var r)) rects.Add(r);
            }
        }
    }

    /// <summary>
    /// The component goes on the hint's own widget, and its other parts are fetched by path from
    /// the same layout. The non-null marks rely on the content naming each part its kind needs.
    /// </summary>
    private static TutorialItem Item(UiLayout layout, HintContent h)
    {
        var o = layout.Get<UiRect>(h.Widget).SceneObject;
        return h.Kind switch
        {
            "tapToPlay" => o.AddComponent<Tutorial_TapToPlay>(t =>
            {
                t.hand = layout.Get<UiRect>(h.Hand!);
                t.circle = layout.Get<UiImage>(h.Circle!);
                t.moveTime = h.MoveTime;
                t.interval = h.Interval;
            }),
            "holdToMove" => o.AddComponent<Tutorial_HoldToMove>(t =>
            {
                t.hand = layout.Get<UiRect>(h.Hand!);
                t.moveTime = h.MoveTime;
                t.pressTime = h.PressTime;
                t.interval = h.Interval;
            }),
            "swipe" => o.AddComponent<Tutorial_Swipe>(t =>
            {
                t.hand = layout.Get<UiImage>(h.Hand!);
                t.moveTime = h.MoveTime;
            }),
            "typeText" => o.AddComponent<Tutorial_TypeText>(t =>
            {
                t.text = layout.Get<UiText>(h.Text!);
                t.time = h.Time;
                t.timeType = h.TimeType;
            }),
            "dragToMove" => o.AddComponent<Tutorial_DragToMove>(t =>
            {
                t.hand = layout.Get<UiRect>(h.Hand!);
                t.leftInfinityCenter = layout.Get<UiRect>(h.Left!);
                t.rightInfinityCenter = layout.Get<UiRect>(h.Right!);
                t.moveTime = h.MoveTime;
            }),
            _ => throw new ContentException(HintsContent.File, "$.hints", $"'{h.Kind}' is not a hint kind"),
        };
    }

    /// <summary>Every hint's widgets are in the layout, of the kind the hint needs.</summary>
    public static void CheckAgainstLayout(HintsContent content, UiLayout layout, ContentErrors errors)
    {
        for (var i = 0; i < content.Hints.Count; i++)
        {
            var h = content.Hints[i];
            foreach (var (field, path) in h.Needs().Prepend(("widget", h.Widget)))
            {
                if (string.IsNullOrWhiteSpace(path)) continue;
                var t = layout.Root.Transform.Find(path);
                // The type tests mirror what Item fetches: text must be a UiText, while a circle
                // and a swipe's hand must be a UiImage. Other fields only have to exist, so a kind
                // that fetches a new type needs its test here too.
                if (t == null) errors.Add($"$.hints[{i}].{field}", $"'{path}' is not a widget of ui/{content.Layout}.json");
                else if (field == "text" && t.SceneObject.GetComponent<UiText>() == null) errors.Add($"$.hints[{i}].{field}", $"'{path}' has no text");
                else if ((field == "circle" || (field == "hand" && h.Kind == "swipe")) && t.SceneObject.GetComponent<UiImage>() == null) errors.Add($"$.hints[{i}].{field}", $"'{path}' has no image");
            }
        }
    }
}
