/*
 * Compares what a cover claims to hide with the triangles the UI really draws. A grid of screen
 * points is tested against the opaque triangles of the draw list, once with the cover shown and
 * once with it hidden. A second test runs the whole game flow and follows the start-up sign
 * through the first load and into the next one.
 */
using System.Numerics;
using Tidewatch.Platform.UI;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Flow;

/// <summary>The cover as the window gets it: the UI draw list, against what the cover's pieces say they hide.</summary>
public class CoverDrawingTests
{
    /// <summary>
    /// The rows come from CoverNames.Available, so a cover added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Covers()
    {
        var data = new TheoryData<string>();
        foreach (var name in CoverNames.Available) data.Add(name);
        return data;
    }

    /// <summary>The screen points on a 17 × 11 grid that an opaque triangle of the draw list contains.</summary>
    private static bool[] DrawnOpaque(World w)
    {
        var ui = UiSystem.Of(w.Game);
        ui.UpdateLayout();
        var list = ui.BuildDrawList();
        var v = list.Vertices;
        var points = Grid(w);
        var hit = new bool[points.Length];
        foreach (var cmd in list.Commands)
        {
            // Start and Count are counted in vertices, and three in a row make a triangle. The
            // first vertex's alpha decides for the whole triangle.
            if (cmd.Kind != UiDrawKind.Triangles) continue;
            for (var i = cmd.Start; i < cmd.Start + cmd.Count; i += 3)
            {
                // A triangle of no area (a half closed to zero height) colours no pixel.
                if (v[i].Color.A < 255 || MathF.Abs(Side(v[i + 2].Position, v[i].Position, v[i + 1].Position)) < 1e-3f) continue;
                for (var p = 0; p < points.Length; p++) hit[p] |= Inside(points[p], v[i].Position, v[i + 1].Position, v[i + 2].Position);
            }
        }
        return hit;
    }

    /// <summary>
    /// Dividing by 16 and 10 and scaling by the size less one puts the outer points exactly on the
    /// first and last pixels, so the screen's edges and corners are tested too.
    /// </summary>
    private static Vector2[] Grid(World w)
    {
        int width = w.Game.Screen.Width, height = w.Game.Screen.Height;
        var points = new List<Vector2>();
        for (var y = 0; y <= 10; y++)
        {
            for (var x = 0; x <= 16; x++) points.Add(new Vector2(x / 16f * (width - 1), y / 10f * (height - 1)));
        }
        return points.ToArray();
    }

    /// <summary>
    /// The cross product of a→b and a→p: its sign tells the side of the line p is on, 0 means on
    /// the line, and its size is twice the area of the triangle. With a (0, 0), b (1, 0) and p (0,
    /// 1) it is 1.
    /// </summary>
    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// A point is outside only if the three signs disagree, so either winding works and points on
    /// an edge count as inside. If all three corners coincide, every sign is 0 and every point
    /// would pass, so triangles without area have to be dropped beforehand.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void What_a_cover_says_it_hides_is_drawn_opaque_and_a_hidden_cover_draws_nothing(string name)
    {
        using var w = new World();
        var cover = CoverBuilder.Build(w.Game, name);
        w.Step();
        var pieces = new List<ScreenCover>();
        cover.GetComponentsInChildren(pieces, includeInactive: true);
        int width = w.Game.Screen.Width, height = w.Game.Screen.Height;
        var grid = Grid(w);

        cover.fader!.ShowImmediately();
        w.Step();
        var drawn = DrawnOpaque(w);
        for (var p = 0; p < grid.Length; p++)
        {
            // This check names the cover and the point that a piece claims but does not draw; the
            // one after the loop demands the full screen, whatever the pieces claim.
            if (pieces.Any(c => c.Covers(grid[p], width, height))) Assert.True(drawn[p], $"{name}: {grid[p]} is hidden by the cover's data but not drawn");
        }
        Assert.All(drawn, Assert.True);

        cover.fader.HideImmediately();
        w.Step();
        drawn = DrawnOpaque(w);
        for (var p = 0; p < grid.Length; p++)
        {
            // The start-up sign stays in the middle of a bare cover (no level ever loads here).
            var inSign = grid[p].Y > 0.25f * height && grid[p].Y < 0.7f * height;
            // Grid rows 3 to 7 fall in the sign's band, so rows 0 to 2 and 8 to 10 are the ones
            // that must be bare.
            if (!inSign) Assert.False(drawn[p], $"{name}: {grid[p]} is still drawn over after the cover was hidden");
        }
    }

    [Theory]
    [InlineData(CoverNames.Black)]
    [InlineData(CoverNames.Logos)]
    public void The_game_starts_under_its_name_and_a_loading_sign_that_leave_with_the_first_cover(string name)
    {
        using var w = new FlowWorld(cover: name);
        var sign = w.Game.Scenes.FindFirstObjectOfType<CoverSign>()!;
        var group = w.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>()!;
        w.Step(2);
        Assert.True(sign.ShowsGameName);
        Assert.Equal(CoverSign.GameName, sign.Title!.Text);
        Assert.Equal(1f, sign.Title.Alpha);
        Assert.Equal(1f, sign.Loading!.Alpha);

        w.StepUntilLevelReady();
        Assert.True(w.StepUntil(() => !group.BlocksRaycasts, 300), "the cover was never lifted");
        // The cover stops blocking input before the sign has to be gone, so the sign gets another
        // half second to fade.
        w.StepSeconds(0.5f);
        Assert.False(sign.ShowsGameName);
        Assert.Equal(0f, sign.Title.Alpha);
        Assert.Equal(0f, sign.Loading.Alpha);

        // The next load shows the look's own caption, if it has one, and never the name again.
        var mark = w.Events.Count;
        // Only events after the mark count, otherwise the first load's LevelStartLoading would end
        // the wait at once.
        w.GameC.LoadLevel();
        Assert.True(w.StepUntil(() => w.Since(mark).Any(e => e.StartsWith("LevelStartLoading", StringComparison.Ordinal)), 600));
        Assert.Equal(0f, sign.Title.Alpha);
        // The black look has a caption of its own and shows it at full alpha; the logos look shows
        // none.
        Assert.Equal(name == CoverNames.Black ? 1f : 0f, sign.Loading.Alpha);
    }
}
