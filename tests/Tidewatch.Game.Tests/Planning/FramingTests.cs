/*
 * Checks the view and geometry of the built levels: board and bases on the screen and clear of the
 * buttons, badges clear of the soldiers behind, ground below the tile plates. AtLevel writes a
 * save file first and then opens the world on it, so the game itself loads the wanted level. World
 * points go through Screen to pixels, where Y grows downwards, and are compared with rectangles
 * taken from the interface. The ground test works in world space and needs no camera.
 */
using System.Numerics;
using Levels;
using Save;
using Squads;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>
/// What the player sees of each island when its planning starts: the whole board and every base on the screen,
/// none of them under the planning buttons, and each badge clear of the soldiers on the tile behind it.
/// </summary>
public class FramingTests
{
    public static TheoryData<int> Levels() => new() { 1, 2, 3, 4, 5 };

    private static PlanningWorld AtLevel(int level)
    {
        var data = new TempDir();
        var saved = new SaveLoadData();
        saved.Progress.Level.Value = level;
        // The file has to be written before the world is created, since the level is chosen from
        // the save at start.
        File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(saved)));
        return new PlanningWorld(data);
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        // A point behind the camera can still project to believable pixel coordinates, so its
        // depth is checked before X and Y are used.
        Assert.True(s.Z > camera.NearClip, $"{world} is behind the camera");
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen rectangles of the planning panel's two buttons, a few pixels larger.</summary>
    private static List<(Vector2 Min, Vector2 Max)> Buttons(PlanningWorld w)
    {
        var panel = w.Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()!;
        var rects = new List<(Vector2, Vector2)>();
        // Allocated once outside the loop and overwritten for each button; stack memory taken
        // inside a loop is not given back until the method returns.
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var button in new[] { panel.generateButton.button!, panel.startButton.button! })
        {
            button.Rect.GetScreenCorners(c);
            // Taking the extremes of the four corners makes the result independent of the order in
            // which they come.
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            rects.Add((min - new Vector2(4f), max + new Vector2(4f)));
        }
        return rects;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_board_and_every_base_are_on_the_screen_and_clear_of_the_planning_buttons(int level)
    {
        using var w = AtLevel(level);
        // If the save had been rejected the world would show another level, and the board file
        // read below would not belong to it.
        Assert.Equal(level, w.Saved.Progress.Level.Value);
        // The number is padded to two digits, so level 3 reads boards/level03.json.
        var board = LevelBuilder.LoadBoard(TestContent.Directory, $"boards/level{level:00}.json");
        var camera = Camera.Main(w.Game)!;
        int width = w.Game.Screen.Width, height = w.Game.Screen.Height;
        var buttons = Buttons(w);
        var half = board.TileSize / 2f;

        // Fails if the point is outside the screen or inside either widened button rectangle.
        // Edges count as on the screen in the first check and as covered in the second.
        void Visible(string what, Vector3 world)
        {
            var p = Screen(camera, world);
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= width && p.Y <= height, $"level {level}: {what} at {world} is off the screen at {p}");
            foreach (var (min, max) in buttons)
            {
                var under = p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
                Assert.False(under, $"level {level}: {what} at {world} is under a planning button at {p}");
            }
        }

        foreach (var t in board.Tiles)
        {
            // The four corners of the tile, half a tile from its centre along X and Z. A tile
            // centre alone could be visible while its edge is cut off.
            foreach (var (dx, dz) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
            {
                Visible($"tile {t.Index}", new Vector3(t.X + dx, 0f, t.Z + dz));
                // The heads of soldiers standing there.
                Visible($"a soldier on tile {t.Index}", new Vector3(t.X + dx, 1.5f, t.Z + dz));
            }
        }
        foreach (var b in board.Bases)
        {
            // The base's foot all round and its roof.
            for (var k = 0; k < 8; k++)
            {
                // Eight points 45 degrees apart on a circle of radius 1.2: k = 2 gives 90 degrees,
                // the point 1.2 further along Z.
                var a = k * MathF.PI / 4f;
                Visible("a base", new Vector3(b.X + 1.2f * MathF.Cos(a), 0f, b.Z + 1.2f * MathF.Sin(a)));
            }
            Visible("a base's roof", new Vector3(b.X, 3.6f, b.Z));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_badge_stays_clear_of_the_soldiers_on_the_tile_behind(int level)
    {
        using var w = AtLevel(level);
        // The starting squads are removed so that their tiles can be checked as well.
        BoardTests.Clear(w);
        var camera = Camera.Main(w.Game)!;
        var tiles = w.Tiles.tiles;
        var checkedPairs = 0;
        foreach (var front in tiles)
        {
            var fp = front.Positioner.TileCenter.Position;
            // The tile right behind it, seen from the camera's side of the board.
            var behind = tiles.FirstOrDefault(t =>
            {
                // Behind means the same column, within 0.1 in X, and between 1 and 3 units further
                // along Z, which takes in the next row.
                var d = t.Positioner.TileCenter.Position - fp;
                return MathF.Abs(d.X) < 0.1f && d.Z > 1f && d.Z < 3f;
            });
            if (behind == null || front.Squad != null) continue;
            var squad = BoardTests.Place(w, SquadType.Archer, 0, front.SLSIndex);
            // The frames let the badge take its place over the new squad before its corners are
            // read.
            w.Host.StepFrames(30);
            var badge = ((Component)squad.squadUI!).GetComponent<UiRect>()!;
            var c = new Vector2[4];
            badge.GetScreenCorners(c);
            // The smallest Y is the upper edge of the badge, because Y grows downwards.
            var badgeTop = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            // Where the soldiers of the tile behind stand, in every formation up to three.
            var feet = float.MinValue;
            for (var k = 1; k <= 3; k++)
            {
                // Keeps the largest Y, the feet lowest on the screen and so nearest to the badge
                // in front. Formations of one, two and three have different anchors, so each is
                // tried.
                foreach (var anchor in behind.Positioner.GetPositionsByCount(k)) feet = MathF.Max(feet, Screen(camera, anchor.Position).Y);
            }
            // With feet at 400 a badge top of 410 passes, while 395 fails and is reported as 5.0
            // px.
            Assert.True(badgeTop >= feet, $"level {level}: the badge over tile {front.SLSIndex} reaches {feet - badgeTop:F1} px into the soldiers on tile {behind.SLSIndex}");
            checkedPairs++;
        }
        // Tiles without a neighbour behind are skipped, so this keeps the test from passing after
        // checking almost nothing.
        Assert.True(checkedPairs >= 4, $"only {checkedPairs} tiles have a tile behind them");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_facet_of_the_ground_reaches_up_into_a_tile_plate(int level)
    {
        using var w = AtLevel(level);
        var renderers = new List<MeshRenderer>();
        w.Game.Scenes.FindObjectsOfType(renderers, includeInactive: true);
        // Single throws unless exactly one renderer uses the island mesh, so the ground cannot be
        // missed or mixed up.
        var ground = renderers.Single(r => r.Mesh?.Name == "island");
        var plates = renderers.Where(r => r.Mesh?.Name == "squareTile" && r.SceneObject.Name == "Plate").ToList();
        // One plate per tile; a renamed mesh or object would otherwise leave fewer plates to check
        // without anyone noticing.
        Assert.Equal(w.Tiles.tiles.Count, plates.Count);

        var toWorld = ground.Transform.LocalToWorldMatrix;
        var mesh = ground.Mesh!;
        // The vertices are moved to world space once and reused for every plate.
        var points = mesh.Positions.Select(p => Vector3.Transform(p, toWorld)).ToArray();
        foreach (var plate in plates)
        {
            var box = plate.Mesh!.Bounds.Transformed(plate.Transform.LocalToWorldMatrix);
            // Three indices in a row make one triangle.
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                Vector3 a = points[mesh.Indices[t]], b = points[mesh.Indices[t + 1]], c = points[mesh.Indices[t + 2]];
                var min = Vector3.Min(a, Vector3.Min(b, c));
                var max = Vector3.Max(a, Vector3.Max(b, c));
                // Skips triangles whose bounding rectangle misses the plate in X or Z. The test is
                // generous: a slanted triangle may pass it without lying under the plate, and is
                // then checked all the same.
                if (max.X < box.Min.X || min.X > box.Max.X || max.Z < box.Min.Z || min.Z > box.Max.Z) continue;
                // A facet under the plate must stay clearly below its top, or it shows through as a dark sliver.
                Assert.True(max.Y <= box.Max.Y - 0.015f, $"level {level}: the ground rises to {max.Y:F3} under {plate.Transform.Parent!.Parent!.SceneObject.Name}, whose top is at {box.Max.Y:F3}");
            }
        }
    }
}
