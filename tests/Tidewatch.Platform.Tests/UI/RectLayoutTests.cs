/*
 * Checks that UI rectangles end up where their anchors, pivot, offsets, scale and parents put
 * them, and that canvases map them to the screen. The tests build a UiWorld, set layout properties
 * on UiRect components, step a frame so that layout runs, and then compare screen positions with
 * numbers worked out by hand. Screen y grows downwards, so a rectangle's minimum corner is its
 * top-left. The second class repeats the idea for a canvas standing in the 3D world, where
 * positions pass through a camera instead.
 */
using System.Numerics;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class RectLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → expected top-left and size in pixels, for a
    // 1280×720 screen and a 1920×1080 one (constant pixel size, so units are pixels).
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // centre anchor, centre pivot, 100×50
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], [590, 335, 100, 50], [910, 515, 100, 50] },
        // top-left anchor, top-left pivot, moved
        { [0, 0], [0, 0], [0, 0], [20, 30], [200, 60], [20, 30, 200, 60], [20, 30, 200, 60] },
        // bottom-right corner, pivot bottom-right, pulled in
        { [1, 1], [1, 1], [1, 1], [-10, -10], [80, 40], [1190, 670, 80, 40], [1830, 1030, 80, 40] },
        // stretched across the full width along the top, 20 margin each side
        { [0, 0], [1, 0], [0.5f, 0], [0, 5], [-40, 60], [20, 5, 1240, 60], [20, 5, 1880, 60] },
        // stretched both ways with offsets
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-100, -100], [50, 50, 1180, 620], [50, 50, 1820, 980] },
        // anchors at a quarter, pivot at the right edge
        { [0.25f, 0.5f], [0.25f, 0.5f], [1, 0.5f], [0, 0], [100, 100], [220, 310, 100, 100], [380, 490, 100, 100] },
    };

    /// <summary>
    /// The anchors give a span of the parent, SizeDelta is added to that span, and the pivot point
    /// is set at the same fraction of the span plus AnchoredPosition. For the top strip at 1280
    /// wide: width 1280 - 40 = 1240, pivot at 0.5 × 1280 = 640, left edge 640 - 0.5 × 1240 = 20.
    /// For the quarter anchor: 0.25 × 1280 = 320, less a whole width of 100 because the pivot is on
    /// the right edge, gives 220.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_place_the_rectangle_at_both_screen_sizes(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size,
        float[] small, float[] large)
    {
        // One buffer serves both sizes; GetScreenCorners overwrites it on each pass.
        var c = new Vector2[4];
        foreach (var (w, h, expected) in new[] { (1280, 720, small), (1920, 1080, large) })
        {
            // A fresh world per size, disposed at the end of the pass, so no layout carries over
            // from the smaller screen.
            using var world = new UiWorld(w, h);
            var obj = new SceneObject(world.Game, "e", world.Root.Transform);
            var r = obj.AddComponent<UiRect>();
            r.SetAnchors(V(aMin), V(aMax), V(pivot));
            r.AnchoredPosition = V(pos);
            r.SizeDelta = V(size);
            world.Frame();
            r.GetScreenCorners(c);
            Assert.Equal(expected[0], c[0].X, 3);
            Assert.Equal(expected[1], c[0].Y, 3);
            // Corners 0 and 2 are diagonal opposites, so their difference is the width and height.
            Assert.Equal(expected[2], c[2].X - c[0].X, 3);
            Assert.Equal(expected[3], c[2].Y - c[0].Y, 3);
        }
    }

    [Fact]
    public void Children_follow_the_parent_its_scale_and_its_turn()
    {
        using var world = new UiWorld();
        var parent = world.Box("p", 100, 100, 200, 200);
        var child = world.Box("c", 10, 20, 30, 40, parent);
        world.Frame();
        Assert.Equal(new Vector2(110, 120), child.LocalToScreenPoint(child.LocalRect.Min));

        // Scaled twice about the parent's pivot (its top-left here).
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        world.Frame();
        // The child's offset doubles while the parent's corner stays put: 100 + 2 × 10 = 120 and
        // 100 + 2 × 20 = 140.
        Assert.Equal(new Vector2(120, 140), child.LocalToScreenPoint(child.LocalRect.Min));

        // A quarter turn counter-clockwise on screen: the child's offset (10, 20) becomes (20, -10).
        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        world.Frame();
        // Expected at (100 + 20, 100 - 10) = (120, 90). It is compared with a tolerance because
        // the sine and cosine of a float quarter turn are not exact.
        var p = child.LocalToScreenPoint(child.LocalRect.Min);
        Assert.Equal(120f, p.X, 3);
        Assert.Equal(90f, p.Y, 3);
        // The way back has to undo the turn as well, so the same screen point must give the local
        // corner it came from.
        Assert.True(child.ScreenToLocalPoint(p, out var back));
        Assert.Equal(child.LocalRect.Min.X, back.X, 3);
        Assert.Equal(child.LocalRect.Min.Y, back.Y, 3);
    }

    [Fact]
    public void Offsets_and_screen_position_round_trip()
    {
        using var world = new UiWorld();
        var r = world.Box("e", 0, 0, 100, 50);
        // With the rectangle stretched over its parent, the offsets are distances from the
        // parent's edges: OffsetMin moves the top-left corner inwards by positive values,
        // OffsetMax the bottom-right corner by negative ones. The width is then 1280 - 10 - 30 =
        // 1240 and the height 720 - 20 - 40 = 660.
        r.Stretch();
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        world.Frame();
        Assert.Equal(new Vector2(1280 - 40, 720 - 60), r.Size);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);

        r.ScreenPosition = new Vector2(100, 100);
        r.ScreenPosition = new Vector2(400, 300); // twice before a layout: the last one counts
        world.Frame();
        Assert.Equal(400f, r.ScreenPosition.X, 3);
        Assert.Equal(300f, r.ScreenPosition.Y, 3);
    }

    [Fact]
    public void An_image_added_alone_gets_its_rectangle_and_draws()
    {
        using var world = new UiWorld();
        var obj = new SceneObject(world.Game, "lonely", world.Root.Transform);
        // No UiRect is added by hand here: adding the image has to bring one along, with a default
        // size of 100 by 100 centred in the parent. That is why the raycast at the middle of the
        // 1280×720 screen hits it.
        var image = obj.AddComponent<UiImage>();
        world.Frame();
        Assert.Same(obj.GetComponent<UiRect>(), image.Rect);
        Assert.Equal(new Vector2(100, 100), image.Rect.Size);
        Assert.Same(image, world.Ui.Raycast(new Vector2(640, 360)));
        // One plain image is one quad, drawn as two triangles of three vertices each.
        Assert.Equal(6, world.Ui.BuildDrawList().VertexCount);
    }

    /// <summary>
    /// Match 0 takes the width ratio, 1 the height ratio, and values between blend the two
    /// geometrically. At 2560×720 against 1280×720 the ratios are 2 and 1, so a match of 0.5 gives
    /// √2 ≈ 1.414, not the plain average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 1440, 1f, 2f)]
    public void Scale_with_screen_size_blends_width_and_height(int w, int h, float match, float expected)
    {
        using var world = new UiWorld(w, h);
        var canvas = world.MakeCanvas("scaled", 5, CanvasScaleMode.ScaleWithScreenSize);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = match;
        var obj = new SceneObject(world.Game, "e", canvas.Transform);
        var r = obj.AddComponent<UiRect>();
        // The pivot sits in that corner too, so local (0, 0) is the corner itself and (-100, 0) is
        // the element's left edge. The checks below rely on this.
        r.SetAnchors(Vector2.One, Vector2.One, Vector2.One); // bottom-right corner
        r.SizeDelta = new Vector2(100, 100);
        world.Frame();
        Assert.Equal(expected, canvas.ComputedScale, 4);
        // The root covers the whole screen whatever the scale, so a corner-anchored element stays in the corner.
        Assert.Equal(w, r.LocalToScreenPoint(Vector2.Zero).X, 2);
        Assert.Equal(100 * expected, r.LocalToScreenPoint(Vector2.Zero).X - r.LocalToScreenPoint(new Vector2(-100, 0)).X, 2);
    }

    [Fact]
    public void A_layout_group_places_children_and_a_fitter_wraps_them()
    {
        using var world = new UiWorld();
        var row = world.Box("row", 50, 60, 10, 10);
        var group = row.AddComponent<UiLayoutGroup>();
        // The order is left, top, right, bottom: the first child starts at 50 + 5 = 55 and 60 + 6
        // = 66, and the row's width ends with the 7, its height with the 8.
        group.Padding = new Vector4(5, 6, 7, 8);
        group.Spacing = 10;
        group.AlignCross = UiAlign.Center;
        var fitter = row.AddComponent<UiContentSizeFitter>();
        fitter.Horizontal = UiFitMode.PreferredSize;
        fitter.Vertical = UiFitMode.PreferredSize;
        var a = world.Box("a", 0, 0, 40, 20, row);
        var b = world.Box("b", 0, 0, 30, 50, row);
        var hidden = world.Box("hidden", 0, 0, 99, 99, row);
        // An inactive child must take no room: counting it would raise the height to fit 99 and
        // add its width and one more gap.
        hidden.SceneObject.SetActive(false);
        var c = world.Box("c", 0, 0, 20, 10, row);
        world.Frame(2);
        Assert.Equal(new Vector2(5 + 40 + 10 + 30 + 10 + 20 + 7, 6 + 50 + 8), row.Size);
        // The tallest shown child is 50 high, so centring moves this 20 high one down by (50 - 20)
        // / 2 = 15 and the 10 high one by 20. Along the row, each start is the previous start plus
        // that child's width and the gap of 10: 55, 105, 145.
        Assert.Equal(new Vector2(55, 66 + 15), a.LocalToScreenPoint(a.LocalRect.Min));
        Assert.Equal(new Vector2(105, 66), b.LocalToScreenPoint(b.LocalRect.Min));
        Assert.Equal(new Vector2(145, 66 + 20), c.LocalToScreenPoint(c.LocalRect.Min));
    }

    private static Vector2 V(float[] a) => new(a[0], a[1]);
}

public class WorldCanvasTests
{
    [Fact]
    public void A_world_space_canvas_projects_through_the_main_camera_and_takes_the_pointer()
    {
        using var world = new UiWorld();
        // The canvas is given no camera of its own; the tag is what lets it be found as the main
        // one. Left at the origin, it has the badge straight ahead on +Z, which puts the badge's
        // middle at the middle of the screen.
        var cam = new SceneObject(world.Game, "camera") { Tag = Tidewatch.Platform.Rendering.Camera.MainCameraTag };
        cam.AddComponent<Tidewatch.Platform.Rendering.Camera>();
        var obj = new SceneObject(world.Game, "badge");
        obj.Transform.Position = new Vector3(0, 0, 10);
        // One canvas unit becomes 0.01 world units, so the 200×100 badge is 2 wide and 1 high in
        // the world, and local x = 100 lands at world x = 1.
        obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var root = obj.AddComponent<UiRect>();
        root.SizeDelta = new Vector2(200, 100);
        obj.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        var icon = world.Image("icon", 0, 0, 200, 50, root); // the top half of the badge
        world.Frame();
        var center = root.LocalToScreenPoint(Vector2.Zero);
        Assert.Equal(640f, center.X, 2);
        Assert.Equal(360f, center.Y, 2);
        var world3 = root.LocalToWorldPoint(new Vector2(100, 0)); // right edge, one metre to the right
        Assert.Equal(1f, world3.X, 4);
        Assert.Equal(10f, world3.Z, 4);
        // Canvas y runs down, world y up: the top half is above the centre on screen.
        Assert.Same(icon, world.Ui.Raycast(new Vector2(640, 350)));
        // Below the centre the badge has no image, and the bare root rectangle must not catch the
        // pointer.
        Assert.Null(world.Ui.Raycast(new Vector2(640, 370)));
    }
}
