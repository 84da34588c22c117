using System.Numerics;
using GameFlow;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform.UI;
using UI;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// The interface at the sizes a player can choose, on three 16:9 screens: the HUD's panels, the planning panel and
/// the list of the coming wave never overlap one another or leave the picture, each window over the game (settings,
/// keys, help, pause menu, the screen after a won wave) lies inside the picture, the HUD stays clear of the spell
/// bar in an attack, and every text shown that does not wrap fits its box. The size chosen is kept as far
/// as the screens still fit (<see cref="UiSystem.MinimumCanvasUnits"/>): this walks the sizes the player asks for.
/// </summary>
public class InterfaceSizeTests
{
    public static TheoryData<int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var percent in new[] { 100, 150, 200 })
        {
            foreach (var (w, h) in new[] { (1280, 720), (1600, 900), (1920, 1080) }) data.Add(percent, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_panel_overlaps_another_or_leaves_the_picture_and_every_text_fits(int percent, int width, int height)
    {
        using var w = new PlanningWorld();
        w.Host.Resize(width, height);
        var menu = MenuUI.Instance!;
        menu.settingsUI!.prefs!.SetUiScale(percent);
        menu.settingsUI.prefs.Apply();
        w.Host.StepFrames(30);
        var problems = new List<string>();

        var hud = Rects(menu, "Hud/Content/Labels", "Hud/Content/Strip", "Hud/Content/Coins", "Hud/Content/Buttons");
        var planning = w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;
        hud.Add(("planning panel", planning.SceneObject.GetComponent<UiRect>()!.FindRect("Panel")!));
        if (w.Game.Scenes.FindFirstObjectOfType<WavePreviewUI>() is { IsShown: true } preview) hud.Add(("coming wave", preview.SceneObject.GetComponent<UiRect>()!.FindRect("Panel")!));
        Check("planning", hud, width, height, problems);

        foreach (var (name, open, close, panel) in new (string, Action, Action, string)[]
        {
            ("settings", () => menu.settingsUI.Open(), () => menu.settingsUI.Close(), "Settings/Background"),
            ("keys", () => menu.keysUI!.Open(), () => menu.keysUI!.Close(), "Keys/Content/Panel"),
            ("help", () => menu.helpOverlayUI!.Open(), () => menu.helpOverlayUI!.Close(), "Help/Content/Panel"),
            ("pause menu", () => menu.pauseMenuUI!.Open(), () => menu.pauseMenuUI!.Close(), "Pause Menu/Content/Panel"),
        })
        {
            open();
            w.Host.StepFrames(30);
            Check(name, Rects(menu, panel), width, height, problems);
            close();
            w.Host.StepFrames(30);
        }
        // The attack: the HUD over the spell bar.
        w.Scene.StartAttack();
        w.Host.StepFrames(40);
        var attack = Rects(menu, "Hud/Content/Labels", "Hud/Content/Strip", "Hud/Content/Coins", "Hud/Content/Buttons");
        var bar = w.Game.Scenes.FindFirstObjectOfType<SpellsUI>()!;
        attack.Add(("spell bar", bar.SceneObject.GetComponent<UiRect>()!.FindRect("Bar")!));
        Check("attack", attack, width, height, problems);

        // The screen after a won wave.
        Combat.CombatWorld.StrikeDownTheWave(w);
        var win = (WinUI)menu.WinUI!;
        Assert.True(w.StepUntil(() => win.IsShown, 400));
        w.Host.StepFrames(60);
        Check("won wave", Rects(menu, "Win/Content/Panel"), width, height, problems);
        Assert.True(problems.Count == 0, $"at {percent} % on {width}x{height}:\n" + string.Join("\n", problems));
    }

    private static List<(string Name, UiRect Rect)> Rects(MenuUI menu, params string[] paths)
    {
        var list = new List<(string, UiRect)>();
        foreach (var path in paths)
        {
            var cut = path.IndexOf('/');
            var root = menu.Transform.Find(path[..cut]) ?? throw new InvalidOperationException($"no screen {path[..cut]}");
            var rect = root.SceneObject.GetComponent<UiRect>()!.FindRect(path[(cut + 1)..]) ?? throw new InvalidOperationException($"no {path}");
            list.Add((path, rect));
        }
        return list;
    }

    /// <summary>Each panel inside the picture, no two overlapping, and every visible text under them fitting its box.</summary>
    private static void Check(string screen, List<(string Name, UiRect Rect)> panels, int width, int height, List<string> problems)
    {
        var boxes = panels.Select(p => (p.Name, Box: ScreenBox(p.Rect))).ToList();
        foreach (var (name, box) in boxes)
        {
            if (box.X < -0.5f || box.Y < -0.5f || box.X + box.Width > width + 0.5f || box.Y + box.Height > height + 0.5f) problems.Add($"{screen}: {name} leaves the picture ({box})");
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                if (Overlap(boxes[i].Box, boxes[j].Box)) problems.Add($"{screen}: {boxes[i].Name} overlaps {boxes[j].Name}");
            }
        }
        foreach (var (name, rect) in panels)
        {
            var texts = new List<UiText>();
            rect.SceneObject.GetComponentsInChildren(texts);
            foreach (var text in texts)
            {
                // A wrapping text breaks its lines to its box's width; the texts that must fit whole are the others.
                if (!text.SceneObject.ActiveInHierarchy || !text.Enabled || string.IsNullOrEmpty(text.Text) || text.Wrap) continue;
                var box = text.SceneObject.GetComponent<UiRect>()!.Size;
                var need = text.PreferredSize;
                if (need.X > box.X + 1f || need.Y > box.Y + 2f) problems.Add($"{screen}: \"{text.Text.Split('\n')[0]}\" in {name} needs {need} in a box of {box}");
            }
        }
    }

    private static UiRectangle ScreenBox(UiRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new UiRectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool Overlap(UiRectangle a, UiRectangle b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
