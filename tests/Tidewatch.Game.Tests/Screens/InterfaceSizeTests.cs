using System.Numerics;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Tutorial;
using Tidewatch.Platform.UI;
using Tutorial;
using UI;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// The interface at the sizes a player can choose, on three 16:9 screens: the HUD's panels (compact above the
/// interface's own size, its buttons folded behind a menu button that drops them down), the planning panel and
/// the list of the coming wave never overlap one another or leave the picture, each window over the game (settings,
/// keys, help, pause menu, the screen after a won wave) lies inside the picture, the HUD stays clear of the spell
/// bar in an attack, the tutorial's bubbles and the islands' hints stand clear of every panel, the lose screen
/// lies inside the picture, and every text shown fits its box (a wrapping one in its lines). The size chosen is kept as far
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

        var hud = Rects(menu, "Hud/Content/Labels", "Hud/Content/Strip", "Hud/Content/Coins", "Hud/Content/Buttons", "Hud/Content/Menu");
        var planning = w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;
        hud.Add(("planning panel", planning.SceneObject.GetComponent<UiRect>()!.FindRect("Panel")!));
        if (w.Game.Scenes.FindFirstObjectOfType<WavePreviewUI>() is { IsShown: true } preview) hud.Add(("coming wave", preview.SceneObject.GetComponent<UiRect>()!.FindRect("Panel")!));
        Check("planning", hud, width, height, problems);

        // Above the interface's own size the HUD is compact: its buttons are folded behind the menu button, which
        // drops them down clear of the other panels; a press on settings closes the menu again.
        var hudMenu = menu.levelUI!.SceneObject.GetComponent<HudMenu>()!;
        Assert.Equal(percent > 100, hudMenu.Folded);
        Assert.Equal(hudMenu.Folded, hudMenu.menuButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(!hudMenu.Folded, hudMenu.buttons!.SceneObject.ActiveInHierarchy);
        if (hudMenu.Folded)
        {
            hudMenu.menuButton.OnClick.Invoke();
            w.Host.StepFrames(5);
            Assert.True(hudMenu.IsOpen && hudMenu.buttons.SceneObject.ActiveInHierarchy, "the menu button did not drop the buttons down");
            Check("menu open", hud, width, height, problems);
            // Esc folds the buttons away first; the pause menu waits for the next Esc.
            w.Host.KeyTap(Tidewatch.Platform.Input.Key.Escape);
            w.Host.StepFrames(5);
            Assert.False(hudMenu.IsOpen, "Esc left the menu open");
            Assert.False(menu.pauseMenuUI!.IsOpen, "Esc opened the pause menu over the open HUD menu");
            hudMenu.menuButton.OnClick.Invoke();
            w.Host.StepFrames(5);
            menu.levelUI.Transform.Find("Content/Buttons/Settings")!.SceneObject.GetComponent<UiButton>()!.OnClick.Invoke();
            w.Host.StepFrames(5);
            Assert.False(hudMenu.IsOpen, "the settings button left the menu open");
            menu.settingsUI.Close();
            w.Host.StepFrames(30);
        }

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
        var attack = Rects(menu, "Hud/Content/Labels", "Hud/Content/Strip", "Hud/Content/Coins", "Hud/Content/Buttons", "Hud/Content/Menu");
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

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_tutorial_steps_the_hints_and_the_lose_screen_stand_clear_of_the_panels_and_every_text_fits(int percent, int width, int height)
    {
        var problems = new List<string>();
        // The first island's tutorial: the bubble of each step (buy, merge, fight) over the HUD and the planning panel.
        using (var w = Sized(new PlanningWorld(), percent, width, height))
        {
            var menu = MenuUI.Instance!;
            Check("buy step", Planning(w, menu, ("buy bubble", Bubble(w, "Buy/Bubble"))), width, height, problems);
            w.ClickBuy();
            w.Host.StepFrames(30);
            Check("merge step", Planning(w, menu, ("merge bubble", Bubble(w, "Merge/Bubble"))), width, height, problems);
            // The drag that merges is made at the size chosen: the board is framed clear of the HUD at every size.
            var merged = false;
            Action onMerged = () => merged = true;
            Squad.OnMergedVisual += onMerged;
            try
            {
                w.Drag(w.Squads.squads[1].Tile!.SLSIndex, w.Squads.squads[0].Tile!.SLSIndex);
                Assert.True(w.StepUntil(() => merged, 900), "the merge never finished");
            }
            finally
            {
                Squad.OnMergedVisual -= onMerged;
            }
            w.Host.StepFrames(40);
            Assert.Equal(FirstTutorialStep.Fighting, w.First().Step);
            Check("fight step", Planning(w, menu, ("fight bubble", Bubble(w, "Fight/Bubble"))), width, height, problems);
        }
        // The hints of the islands that have one with a bubble.
        foreach (var level in new[] { 2, 3, 5 })
        {
            using var data = HintTests.SavedAt(level);
            using var w = Sized(new PlanningWorld(data), percent, width, height);
            var hint = w.Game.Scenes.FindFirstObjectOfType<TutorialController>()!.Playing!;
            var placer = hint.SceneObject.GetComponentInChildren<BubblePlacer>()!;
            Check($"island {level} hint", Planning(w, MenuUI.Instance!, ($"island {level} hint", placer.SceneObject.GetComponent<UiRect>()!)), width, height, problems);
        }
        // The screen after a lost wave.
        using (var data = HintTests.SavedAt(1))
        {
            using var w = Sized(new PlanningWorld(data), percent, width, height);
            var lose = (LoseUI)MenuUI.Instance!.LoseUI!;
            w.Scene.StartAttack();
            w.Host.StepFrames(5);
            w.Scene.WaveEnd(false);
            Assert.True(w.StepUntil(() => lose.IsShown, 400));
            w.Host.StepFrames(60);
            Check("lost wave", Rects(MenuUI.Instance!, "Lose/Content/Panel"), width, height, problems);
        }
        Assert.True(problems.Count == 0, $"at {percent} % on {width}x{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(4, 100)]
    [InlineData(4, 200)]
    [InlineData(7, 200)]
    public void More_spells_keep_the_bar_the_help_and_the_keys_list_inside_the_picture(int spells, int percent)
    {
        using var folder = new TempFolder("bar");
        var content = TestContent.FullCopy(folder);
        for (var i = 3; i < spells; i++) Spells.SpellWorld.AddSpell(content, $"extra{i}", $$"""{ "base": "fireball", "key": "F{{i}}" }""");
        using var data = Combat.CombatWorld.SavedGame();
        using var w = Sized(new PlanningWorld(data, content), percent, 1280, 720);
        w.Scene.StartAttack();
        w.Host.StepFrames(40);
        var bar = w.Game.Scenes.FindFirstObjectOfType<SpellsUI>()!;
        Assert.Equal(spells, bar.units.Count);
        Assert.All(bar.units, u => Assert.True(u.IsShown, $"the {u.spellName} button is not shown"));
        var panels = Rects(MenuUI.Instance!, "Hud/Content/Labels", "Hud/Content/Strip", "Hud/Content/Coins", "Hud/Content/Buttons", "Hud/Content/Menu");
        panels.AddRange(bar.units.Select(u => ($"{u.spellName} button", u.content!.SceneObject.GetComponent<UiRect>()!)));
        var problems = new List<string>();
        Check("attack", panels, 1280, 720, problems);
        // The windows that list the spells, one line or row each: the help and the keys list.
        var menu = MenuUI.Instance!;
        foreach (var (name, open, close, panel) in new (string, Action, Action, string)[]
        {
            ("keys", () => menu.keysUI!.Open(), () => menu.keysUI!.Close(), "Keys/Content/Panel"),
            ("help", () => menu.helpOverlayUI!.Open(), () => menu.helpOverlayUI!.Close(), "Help/Content/Panel"),
        })
        {
            open();
            w.Host.StepFrames(30);
            Check(name, Rects(menu, panel), 1280, 720, problems);
            close();
            w.Host.StepFrames(30);
        }
        Assert.True(problems.Count == 0, $"{spells} spells at {percent} %:\n" + string.Join("\n", problems));
    }

    private static PlanningWorld Sized(PlanningWorld w, int percent, int width, int height)
    {
        w.Host.Resize(width, height);
        var prefs = MenuUI.Instance!.settingsUI!.prefs!;
        prefs.SetUiScale(percent);
        prefs.Apply();
        w.Host.StepFrames(40);
        return w;
    }

    private static UiRect Bubble(PlanningWorld w, string path)
    {
        Assert.True(w.Shown(path), $"{path} is not shown");
        return w.Hand().Transform.Find(path)!.SceneObject.GetComponent<UiRect>()!;
    }

    /// <summary>The HUD's panels, the planning panel and the coming wave's list, with the given bubble.</summary>
    private static List<(string Name, UiRect Rect)> Planning(PlanningWorld w, MenuUI menu, (string, UiRect) bubble)
    {
        var list = Rects(menu, "Hud/Content/Labels", "Hud/Content/Strip", "Hud/Content/Coins", "Hud/Content/Buttons", "Hud/Content/Menu");
        list.Add(("planning panel", w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!.SceneObject.GetComponent<UiRect>()!.FindRect("Panel")!));
        if (w.Game.Scenes.FindFirstObjectOfType<WavePreviewUI>() is { IsShown: true } preview) list.Add(("coming wave", preview.SceneObject.GetComponent<UiRect>()!.FindRect("Panel")!));
        list.Add(bubble);
        return list;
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
        // A panel switched off (the buttons folded behind the compact HUD's menu, or its menu button unfolded) is not shown.
        panels = panels.Where(p => p.Rect.SceneObject.ActiveInHierarchy).ToList();
        var boxes = panels.Select(p => (p.Name, Box: ScreenBox(p.Rect))).ToList();
        foreach (var (name, box) in boxes)
        {
            if (box.X < -0.5f || box.Y < -0.5f || box.X + box.Width > width + 0.5f || box.Y + box.Height > height + 0.5f) problems.Add($"{screen}: {name} leaves the picture ({box})");
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                if (Overlap(boxes[i].Box, boxes[j].Box)) problems.Add($"{screen}: {boxes[i].Name} {boxes[i].Box} overlaps {boxes[j].Name} {boxes[j].Box}");
            }
        }
        foreach (var (name, rect) in panels)
        {
            var texts = new List<UiText>();
            rect.SceneObject.GetComponentsInChildren(texts);
            foreach (var text in texts)
            {
                if (!text.SceneObject.ActiveInHierarchy || !text.Enabled || string.IsNullOrEmpty(text.Text)) continue;
                var box = text.SceneObject.GetComponent<UiRect>()!.Size;
                // A wrapping text is measured in the lines it breaks into at its box's width, at the size it shows.
                text.UpdateLayout();
                var need = text.Wrap || text.AutoSize ? text.LaidSize : text.PreferredSize;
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
