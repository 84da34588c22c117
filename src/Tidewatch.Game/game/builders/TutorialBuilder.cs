using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.UI;
using Tutorial;
using GameFlow;

namespace Builders;

/// <summary>The tutorial pieces of one level scene, as its scene controller holds them.</summary>
public sealed record LevelTutorials(TutorialPointer Pointer, FTutorial? First, MergeTutorial? Merge, UiLayout Layout)
{
    /// <summary>The spell tutorial, on levels whose spell bar handed over its fireball.</summary>
    public STutorial? Spell { get; init; }
}

/// <summary>
/// Builds a level's tutorial pieces from content: the tutorial layout (the hand, the target glow and the steps'
/// texts, arrows, highlights and blockers) on every level, since the hand serves the spell tutorial too; the
/// first-level tutorial with its merge step on the first level only.
/// </summary>
public static class TutorialBuilder
{
    public static LevelTutorials Build(Game game, Transform parent, SquadsHolder squads, FirstTutorialContent content, bool firstLevel, FireballHooks? fireball = null)
    {
        TutorialLooks.Ensure(game);
        var layout = UiLayoutLoader.Load(game, content.Layout, parent);
        var rects = new List<UiRect>();
        layout.Root.SceneObject.GetComponentsInChildren(rects, includeInactive: true);
        foreach (var rect in rects)
        {
            if (rect.SceneObject.Name == "Bubble") rect.SceneObject.AddComponent<TutorialPopIn>();
            else if (rect.SceneObject.Name == "Glow") rect.SceneObject.AddComponent<TutorialGlow>();
        }
        var pointer = layout.Root.SceneObject.AddComponent<TutorialPointer>(p =>
        {
            p.pointer = layout.Get<UiRect>("Hand");
            p.targetGlow = layout.Find<UiRect>("Target");
            p.animationParams = new VelmorHelpers.DoAnimationParams<Tidewatch.Platform.Tweening.Ease>(content.Stroke.Duration, content.Stroke.Ease);
        });
        PlaceOnButtons(game, layout, content.Follow, squads);
        KeepClearOfSquads(game, layout, content.ClearOfSquads, squads);
        Narrow(game, layout, content.Narrow);
        var spell = fireball != null ? BuildSpellTutorial(game, parent, fireball) : null;
        if (!firstLevel) return new LevelTutorials(pointer, null, null, layout) { Spell = spell };
        var merge = squads.SceneObject.AddComponent<MergeTutorial>(m => m.pointerOffset = content.PointerOffset);
        squads.mergeTutorial = merge;
        var first = new SceneObject(game, "First Tutorial", parent).AddComponent<FTutorial>(f =>
        {
            f.buyUnit = Unit(layout, content.Buy);
            f.mergeUnit = Unit(layout, content.Merge);
            f.fightUnit = Unit(layout, content.Fight);
            f.lockObject = content.Lock != null ? layout.Get<UiRect>(content.Lock).SceneObject : null;
            f.buyRefused = Refused(layout, content.Buy);
            f.mergeRefused = Refused(layout, content.Merge);
            f.buyRefusedHides = RefusedHides(layout, content.Buy);
            f.mergeRefusedHides = RefusedHides(layout, content.Merge);
            f.refusedSeconds = content.RefusedSeconds;
        });
        return new LevelTutorials(pointer, first, merge, layout) { Spell = spell };
    }

    /// <summary>
    /// The spell tutorial of a level scene, with its marker; built where the spell bar hands over its fireball
    /// (a level without one would stop time with no way to start it again).
    /// </summary>
    public static STutorial BuildSpellTutorial(Game game, Transform parent, FireballHooks fireball)
    {
        var marker = new SceneObject(game, "Spell Marker", parent);
        var pointer = marker.AddComponent<UnitsSpellPointer>();
        marker.SetActive(false);
        var caption = SpellCaption(game, parent);
        return new SceneObject(game, "Spell Tutorial", parent).AddComponent<STutorial>(t =>
        {
            t.pointer = pointer;
            t.fireball = fireball;
            t.caption = caption;
        });
    }

    /// <summary>
    /// The spell tutorial's caption: a dark band just over the spell bar, beside the button it talks about and clear
    /// of the landings at the top of the picture, moved off the board where a large interface leaves it over the
    /// island; hidden until it is needed.
    /// </summary>
    private static UiText SpellCaption(Game game, Transform parent)
    {
        var root = new SceneObject(game, "Spell Caption", parent);
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = 30;
            c.ReferenceResolution = new System.Numerics.Vector2(1280f, 720f);
            c.MatchWidthOrHeight = 0.5f;
        });
        var band = new SceneObject(game, "Band", root.Transform);
        var rect = band.AddComponent<UiRect>();
        rect.SetAnchors(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f));
        rect.AnchoredPosition = new System.Numerics.Vector2(0f, -150f);
        rect.SizeDelta = new System.Numerics.Vector2(560f, 54f);
        band.AddComponent<UiImage>(i =>
        {
            i.Sprite = UiSystem.Of(game).Sprites.Find("panel");
            i.Type = UiImageType.Sliced;
            i.Color = new Color(0.11f, 0.09f, 0.08f, 0.85f);
            i.RaycastTarget = false;
        });
        var label = new SceneObject(game, "Text", band.Transform);
        label.AddComponent<UiRect>().Stretch();
        var text = label.AddComponent<UiText>(t =>
        {
            t.FontSize = 28f;
            t.Bold = true;
            t.AutoSize = true;
            t.AutoSizeMin = 14f;
            t.AutoSizeMax = 28f;
            t.Wrap = true;
            t.HorizontalAlign = TextHorizontalAlign.Center;
            t.VerticalAlign = TextVerticalAlign.Middle;
            t.Effect = TextEffect.Shadow;
            t.Color = new Color(1f, 0.91f, 0.69f, 1f);
            t.RaycastTarget = false;
        });
        // Kept off the board, the landed raiders and the interface: on a large interface the band's place above the
        // spell bar lies over the island, and it moves (narrower, in two lines if need be) where nothing is covered.
        var panels = ScreenRects.PanelsOf(game);
        UiRect? bar = null;
        var barList = new List<UiRect>(1);
        band.AddComponent<BubblePlacer>(b =>
        {
            b.avoid = rects =>
            {
                HintsBuilder.Board(rects);
                // And the landed raiders the marker stands over.
                if (SceneC.Instance is not { Camera: { } cam, WavesC: { } waves }) return;
                foreach (var e in waves.SpawnedEnemies)
                {
                    if (e.Exists() && e.HasLanded && ScreenRects.TryBox(cam, e.Transform.Position, 1.2f, 2f, out var r)) rects.Add(r);
                }
            };
            b.blocked = rects =>
            {
                panels(rects);
                bar ??= game.Scenes.FindFirstObjectOfType<UI.SpellsUI>()?.bar;
                if (bar == null) return;
                barList.Clear();
                barList.Add(bar);
                ScreenRects.AddWidgets(barList, rects);
            };
            b.narrowSize = new System.Numerics.Vector2(300f, 92f);
        });
        band.SetActive(false);
        return text;
    }

    private static SceneObject? Refused(UiLayout layout, TutorialStepContent step) =>
        step.Refused != null ? layout.Get<UiRect>(step.Refused).SceneObject : null;

    private static SceneObject? RefusedHides(UiLayout layout, TutorialStepContent step) =>
        step.RefusedHides != null ? layout.Get<UiRect>(step.RefusedHides).SceneObject : null;

    /// <summary>The widgets that sit on the planning panel's buttons, which live in the main scene.</summary>
    private static void PlaceOnButtons(Game game, UiLayout layout, List<FollowContent> follows, SquadsHolder squads)
    {
        UI.PlanningUI? planning = null;
        UiRect? Button(FollowTarget t)
        {
            if (!planning.Exists()) planning = game.Scenes.FindFirstObjectOfType<UI.PlanningUI>();
            if (planning == null) return null;
            return (t == FollowTarget.Buy ? planning.generateButton.button : planning.startButton.button)?.Rect;
        }
        var panels = ScreenRects.PanelsOf(game);
        foreach (var f in follows)
        {
            var target = f.Target;
            var widget = layout.Get<UiRect>(f.Widget);
            // A bubble with a tail pointing at its button: kept off the HUD's panels and the squads, and off the bases
            // too when it must move from its button (tail hidden), or shrunk when no place is left.
            var tail = widget.Transform.Find("Tail")?.SceneObject;
            var follow = widget.SceneObject.AddComponent<TutorialFollow>(c =>
            {
                c.target = () => Button(target);
                c.at = new System.Numerics.Vector2(f.At[0], f.At[1]);
                c.offset = new System.Numerics.Vector2(f.Offset[0], f.Offset[1]);
                c.matchSize = f.MatchSize;
                c.padding = new System.Numerics.Vector2(f.Padding[0], f.Padding[1]);
                c.driven = tail != null;
            });
            if (tail == null) continue;
            widget.SceneObject.AddComponent<BubblePlacer>(b =>
            {
                b.follow = follow;
                b.tail = tail;
                b.avoid = Squads(squads);
                b.avoidAway = Bases();
                b.blocked = panels;
            });
        }
    }

    /// <summary>
    /// The narrow shapes of kept-clear bubbles: taken when the own shape finds no clear place, in the coming wave's
    /// list's place if need be (the list steps aside for it).
    /// </summary>
    private static void Narrow(Game game, UiLayout layout, List<NarrowContent> narrow)
    {
        if (narrow.Count == 0) return;
        var (blocked, yielding, yieldTo) = ScreenRects.PanelsAndYieldingOf(game);
        foreach (var n in narrow)
        {
            if (layout.Get<UiRect>(n.Widget).SceneObject.GetComponent<BubblePlacer>() is not { } placer)
                throw new ContentException(FirstTutorialContent.File, "$.narrow", $"'{n.Widget}' is not a bubble kept clear");
            placer.narrowSize = new System.Numerics.Vector2(n.Size[0], n.Size[1]);
            // The coming wave's list moves from the panels it keeps off to those whose place the narrow shape may take.
            placer.blocked = blocked;
            placer.yielding = yielding;
            placer.yieldTo = yieldTo;
        }
    }

    /// <summary>The screen boxes of the squads on the board, their soldiers' heads included.</summary>
    private static Action<List<UiRectangle>> Squads(SquadsHolder squads) => rects =>
    {
        if (SceneC.Instance?.Camera is not { } cam) return;
        foreach (var s in squads.squads)
        {
            if (s.Tile is { } t && ScreenRects.TryBox(cam, t.Positioner.TileCenter.Position, 1f, 1.8f, out var r)) rects.Add(r);
        }
    };

    /// <summary>The screen boxes of the bases, their roofs included.</summary>
    private static Action<List<UiRectangle>> Bases() => rects =>
    {
        if (SceneC.Instance is not { Camera: { } cam, BasesHolder: { } bases }) return;
        foreach (var basis in bases.Bases)
        {
            if (basis.Exists() && ScreenRects.TryBox(cam, basis.Transform.Position, 1.6f, 5.5f, out var r)) rects.Add(r);
        }
    };

    /// <summary>The squads and the bases.</summary>
    private static Action<List<UiRectangle>> SquadsAndBases(SquadsHolder squads)
    {
        var s = Squads(squads);
        var b = Bases();
        return rects =>
        {
            s(rects);
            b(rects);
        };
    }

    /// <summary>The bubbles stay off the squads on the board, their soldiers' heads included, and the bases, and off the HUD's panels.</summary>
    private static void KeepClearOfSquads(Game game, UiLayout layout, List<string> paths, SquadsHolder squads)
    {
        var panels = ScreenRects.PanelsOf(game);
        foreach (var path in paths)
        {
            layout.Get<UiRect>(path).SceneObject.AddComponent<BubblePlacer>(b =>
            {
                b.avoid = SquadsAndBases(squads);
                b.blocked = panels;
            });
        }
    }

    private static TutorialUnit Unit(UiLayout layout, TutorialStepContent step) => new()
    {
        title = step.Title,
        objsToEnableOnBegin = Objects(layout, step.EnableOnBegin),
        objsToDisableOnBegin = Objects(layout, step.DisableOnBegin),
        objsToEnableOnEnd = Objects(layout, step.EnableOnEnd),
        objsToDisableOnEnd = Objects(layout, step.DisableOnEnd),
    };

    private static SceneObject[] Objects(UiLayout layout, List<string> paths) =>
        paths.Select(p => layout.Get<UiRect>(p).SceneObject).ToArray();

    /// <summary>
    /// The content's demands across files: every step's path is a widget of the layout, and the first level,
    /// which passes the tutorial at the planning of wave 2, has at least two waves.
    /// </summary>
    public static void CheckAgainstLayout(FirstTutorialContent content, UiLayout layout, ContentErrors errors)
    {
        foreach (var (jsonPath, p) in content.Widgets())
        {
            if (layout.Root.Transform.Find(p) == null) errors.Add(jsonPath, $"'{p}' is not a widget of ui/{content.Layout}.json");
        }
        if (layout.Root.Transform.Find("Hand") == null) errors.Add("$.layout", $"ui/{content.Layout}.json has no 'Hand' widget for the tutorial hand");
    }
}
