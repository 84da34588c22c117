/*
 * Gives tests short ways to reach the tutorial and planning objects of a running world and to
 * press buttons with pointer input. The lookups search the scene or read it at the time of the
 * call, so nothing is cached between calls. ClickBuy and ClickFight find the panel first and then
 * go through Click, which drives the headless host frame by frame.
 */
using System.Numerics;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using Tutorial;
using UI;

namespace Tidewatch.Game.Tests.Tutorial;

/// <summary>The first level's tutorial pieces of a running <see cref="PlanningWorld"/>, and clicks on the planning buttons.</summary>
internal static class TutorialWorld
{
    public static FTutorial First(this PlanningWorld w) => w.Game.Scenes.FindFirstObjectOfType<FTutorial>()!;

    public static TutorialPointer Hand(this PlanningWorld w) => (TutorialPointer)w.Scene.TutorialPointer!;

    public static PlanningUI Panel(this PlanningWorld w) => w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;

    /// <summary>Whether the tutorial layout's widget at <paramref name="path"/> is on.</summary>
    public static bool Shown(this PlanningWorld w, string path)
    {
        // Paths are relative to the hand's own transform. A widget that is itself on still counts
        // as off while a parent is off.
        var root = w.Hand().Transform;
        var t = root.Find(path) ?? throw new InvalidOperationException($"no tutorial widget {path}");
        return t.SceneObject.ActiveInHierarchy;
    }

    public static void Click(this PlanningWorld w, UiButton button)
    {
        var at = button.Rect.ScreenPosition;
        // Move, press and release each get a frame of their own, so the UI meets them as separate
        // pointer states.
        w.Host.PointerMove(at.X, at.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        w.Host.PointerUp();
        w.Host.Step();
    }

    public static void ClickBuy(this PlanningWorld w) => w.Click(w.Panel().generateButton.button!);

    public static void ClickFight(this PlanningWorld w) => w.Click(w.Panel().startButton.button!);

    /// <summary>
    /// Drops Z, so (3, 4, 5) becomes (3, 4).
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
