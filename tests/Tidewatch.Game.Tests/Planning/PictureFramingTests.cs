using System.Numerics;
using Levels;
using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using UI;
using Cameras;
using GameFlow;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>
/// The attack in the picture: on every island, at every window size and at the interface's own, middle and
/// largest sizes (100, 150 and 200 %, where the HUD is compact), the camera shows the whole board, every base, every landing point of the coming wave and the raiders' walks to
/// the bases inside the part of the screen the interface leaves free, in the planning and in the attack; and a
/// turn or a zoom by the player is never undone by the framing.
/// </summary>
public class PictureFramingTests
{
    public static TheoryData<int> Islands() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    /// <summary>Window sizes, as the game's picture fits them (16:9, bars around a wider or taller window).</summary>
    private static readonly (int W, int H)[] Windows = [(800, 600), (1280, 720), (1920, 1080), (2560, 1080)];

    private static (int W, int H) Picture(int w, int h)
    {
        var vh = MathF.Round(w / (16f / 9f));
        return vh <= h ? (w, (int)vh) : ((int)MathF.Round(h * 16f / 9f), h);
    }

    private static PlanningWorld AtLevel(int level)
    {
        var data = new TempDir();
        var saved = new SaveLoadData();
        saved.Progress.Level.Value = level;
        saved.Tutorial.FPPassed.Value = true;
        saved.Tutorial.SPPassed.Value = true;
        File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(saved)));
        return new PlanningWorld(data);
    }

    private static (Vector2 Min, Vector2 Max) Box(UiRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    /// <summary>The panels the picture must stay clear of, as they are laid out now (only the shown ones).</summary>
    private static List<(string Name, UiRect Rect)> Panels(PlanningWorld w)
    {
        var hud = (LevelUI)MenuUI.Instance!.levelUI!;
        var list = new List<(string, UiRect)>();
        foreach (var path in new[] { "Content/Labels", "Content/Strip", "Content/Coins", "Content/Buttons" })
            list.Add(($"the HUD's {path}", hud.Transform.Find(path)!.SceneObject.GetComponent<UiRect>()!));
        var planning = w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;
        list.Add(("the buy button", planning.generateButton.button!.Rect));
        list.Add(("the fight button", planning.startButton.button!.Rect));
        list.Add(("the next-wave list", w.Game.Scenes.FindFirstObjectOfType<WavePreviewUI>()!.content!.SceneObject.GetComponent<UiRect>()!));
        var bar = (SpellsUI)MenuUI.Instance!.SpellsUI!;
        foreach (var u in bar.units) list.Add(($"the {u.type} button", u.content!.SceneObject.GetComponent<UiRect>()!));
        return list;
    }

    /// <summary>What must be seen, in world points: the tiles with the soldiers' heads, the bases with their roofs, the landings and the walks.</summary>
    private static List<(string What, Vector3 At)> MustSee(PlanningWorld w, int level)
    {
        var board = LevelBuilder.LoadBoard(TestContent.Directory, $"boards/level{level:00}.json");
        var half = board.TileSize / 2f;
        var list = new List<(string, Vector3)>();
        foreach (var t in board.Tiles)
            foreach (var (dx, dz) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
            {
                list.Add(($"tile {t.Index}", new Vector3(t.X + dx, 0f, t.Z + dz)));
                list.Add(($"a soldier's head on tile {t.Index}", new Vector3(t.X + dx, 1.5f, t.Z + dz)));
            }
        foreach (var b in board.Bases)
        {
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4f;
                list.Add(("a base's foot", new Vector3(b.X + 1.2f * MathF.Cos(a), 0f, b.Z + 1.2f * MathF.Sin(a))));
            }
            list.Add(("a base's health bar", new Vector3(b.X, 5.1f, b.Z)));
        }
        var lanes = w.Scene.WavesC!.Lanes;
        Assert.True(lanes.Count > 0, $"island {level}: the coming wave has no lanes");
        for (var i = 0; i < lanes.Count; i++)
        {
            list.Add(($"lane {i}'s landing point", lanes[i].Landing));
            Assert.True(lanes[i].BaseIndex >= 0, $"island {level}: lane {i} leads to no base");
            Assert.True(lanes[i].PathCount >= 2, $"island {level}: lane {i} has no walk");
            foreach (var p in lanes[i].Path) list.Add(($"a corner of lane {i}'s walk", p));
        }
        return list;
    }

    private static void AllInside(PlanningWorld w, int level, string when)
    {
        int width = w.Game.Screen.Width, height = w.Game.Screen.Height;
        var (min, max) = PictureSafeArea.Of(width, height);
        Assert.True(max.X - min.X > width * 0.3f && max.Y - min.Y > height * 0.3f, $"{when}: the free part of the picture {min}..{max} is too small");
        foreach (var (name, rect) in Panels(w))
        {
            if (!rect.SceneObject.ActiveInHierarchy || rect.Canvas == null || rect.GroupAlpha < 0.99f) continue;
            var (a, b) = Box(rect);
            var overlap = min.X < b.X - 0.5f && a.X + 0.5f < max.X && min.Y < b.Y - 0.5f && a.Y + 0.5f < max.Y;
            Assert.False(overlap, $"{when}: the free part of the picture {min}..{max} reaches into {name} at {a}..{b}");
        }
        var camera = Camera.Main(w.Game)!;
        foreach (var (what, at) in MustSee(w, level))
        {
            var s = camera.WorldToScreenPoint(at);
            Assert.True(s.Z > camera.NearClip, $"{when}: {what} at {at} is behind the camera");
            var inside = s.X >= min.X - 0.5f && s.X <= max.X + 0.5f && s.Y >= min.Y - 0.5f && s.Y <= max.Y + 0.5f;
            Assert.True(inside, $"{when}: {what} at {at} shows at ({s.X:F0}, {s.Y:F0}), outside the free part {min}..{max}");
        }
    }

    [Theory]
    [MemberData(nameof(Islands))]
    public void Every_island_keeps_its_board_bases_landings_and_walks_clear_of_the_interface_at_every_size(int level)
    {
        using var w = AtLevel(level);
        Assert.Equal(level, w.Saved.Progress.Level.Value);
        foreach (var scale in new[] { 1f, 1.5f, 2f })
        {
            UiSystem.Of(w.Game).UserScale = scale;
            foreach (var (ww, wh) in Windows)
            {
                var (pw, ph) = Picture(ww, wh);
                w.Host.Resize(pw, ph);
                // Long enough for a panel that popped in again (the list, back from stepping aside for a hint) to rest.
                w.Host.StepFrames(20);
                AllInside(w, level, $"island {level} planning at {ww}x{wh} (picture {pw}x{ph}), interface {scale:P0}");
            }
        }
        // The attack keeps the same view: the boats come into it, under no panel.
        UiSystem.Of(w.Game).UserScale = 1f;
        w.Host.Resize(1280, 720);
        w.Host.StepFrames(3);
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() => w.Scene.WavesC!.SpawnedEnemies.Any(e => e.HasLanded), 3000), $"island {level}: no raider landed");
        AllInside(w, level, $"island {level} attack at 1280x720");
        // A larger interface chosen during the attack: the compact HUD, and the view framed clear of it again.
        foreach (var scale in new[] { 1.5f, 2f })
        {
            UiSystem.Of(w.Game).UserScale = scale;
            foreach (var (ww, wh) in new[] { (1280, 720), (1920, 1080) })
            {
                w.Host.Resize(ww, wh);
                w.Host.StepFrames(3);
                AllInside(w, level, $"island {level} attack at {ww}x{wh}, interface {scale:P0}");
            }
        }
    }

    [Fact]
    public void A_turn_or_a_zoom_by_the_player_is_kept_through_a_resize_and_the_next_planning_frames_the_view_again()
    {
        using var w = AtLevel(2);
        var cam = w.Scene.cameraNavigator!;
        var pivot = cam.Transform;
        w.Host.StepFrames(5);
        var framedAt = pivot.Position;
        Assert.False(cam.PlayerMovedView);

        // A wheel turn zooms in from the framed view; a resize afterwards leaves the player's view alone.
        w.Host.PointerMove(640, 360);
        w.Host.Wheel(2f);
        w.Host.StepFrames(30);
        Assert.True(cam.PlayerMovedView);
        var zoomed = cam.ZoomGoal;
        w.Host.Resize(1920, 1080);
        w.Host.StepFrames(5);
        Assert.Equal(zoomed, cam.ZoomGoal);

        // The next planning start frames the coming wave again.
        w.Scene.StartAttack();
        w.Host.StepFrames(10);
        w.Scene.WaveEnd(false);
        Assert.True(w.StepUntil(() => MenuUI.Instance!.VisibleEndScreen != null, 600), "no end screen");
        Assert.True(MenuUI.Instance!.VisibleEndScreen!.PressDefaultButton());
        Assert.True(w.StepUntil(() => GameC.Instance is { IsPlanning: true }, 600));
        Assert.False(cam.PlayerMovedView);
        Assert.NotEqual(zoomed, cam.ZoomGoal);
        w.Host.StepFrames(240);
        AllInside(w, 2, "island 2 after the framing eased back at 1920x1080");
        Assert.True(Vector3.Distance(framedAt, pivot.Position) < 20f);
    }
}
