/*
 * Checks that the camera's conversions between world, screen, viewport and clip space agree with
 * one another, and that the render pipeline sizes its target and switches features as asked.
 * MakeCamera places a camera in a TestWorld and runs one frame before handing it over. The
 * expected pixels rest on a screen of 1280 by 720 with its origin at the top left. The pipeline
 * tests need no world.
 */
using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt, since the direction to the target depends on where the
    /// camera stands. Both the orthographic size and the field of view are set, so one helper
    /// serves both kinds of camera.
    /// </summary>
    private static Camera MakeCamera(TestWorld w, bool orthographic, Vector3 position, Vector3 lookAt)
    {
        var o = w.Make("cam");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 6f;
        cam.FieldOfView = 50f;
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        w.Step();
        return cam;
    }

    [Theory]
    [InlineData(false, 1f, 2f, 3f)]
    [InlineData(false, -4f, 0.5f, 6f)]
    [InlineData(true, 2f, -1f, 1f)]
    [InlineData(true, -3f, 2f, -2f)]
    public void World_to_screen_and_back_lands_on_the_same_point(bool orthographic, float x, float y, float z)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, orthographic, new Vector3(0, 8, -10), Vector3.Zero);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        // Z must be positive for a point in front of the camera. It also carries the depth that
        // the way back needs, as x and y alone fix only a line through the scene.
        Assert.True(screen.Z > 0f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_the_screen_point_of_a_collider_point_hits_it(bool orthographic)
    {
        // A ground plane at y = 0 stands in for a collider; the ray must meet it where the point is.
        using var w = new TestWorld();
        var cam = MakeCamera(w, orthographic, new Vector3(3, 12, -9), new Vector3(0, 0, 2));
        var target = new Vector3(-1.5f, 0f, 4f);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Solves Origin.Y + t * Direction.Y = 0 for the ground plane. The camera stands at height
        // 12 and looks down, so Direction.Y is not zero.
        var t = -ray.Origin.Y / ray.Direction.Y;
        Assert.True(Vector3.Distance(ray.GetPoint(t), target) < 1e-3f);
    }

    [Fact]
    public void The_projection_matrix_agrees_with_the_screen_conversion()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, false, new Vector3(0, 5, -10), Vector3.Zero);
        var p = new Vector3(2, 1, 3);
        var clip = Vector4.Transform(new Vector4(p, 1f), cam.WorldToClip);
        // Dividing by W applies the perspective and brings visible points into the range -1 to 1.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal((ndc.X + 1f) * 0.5f * 1280f, s.X, 2);
        // Y is flipped because clip space runs up while screen pixels run down: an ndc.Y of 1 is
        // pixel row 0 and -1 is row 720.
        Assert.Equal((1f - ndc.Y) * 0.5f * 720f, s.Y, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
        // The near plane maps to -1 and the far plane to +1.
        var near = Vector4.Transform(new Vector4(0, 0, cam.NearClip, 1), cam.ProjectionMatrix);
        var far = Vector4.Transform(new Vector4(0, 0, cam.FarClip, 1), cam.ProjectionMatrix);
        // The two points lie at positive z, so the projection expects view space to look along +z.
        // Depth spans -1 to 1, not 0 to 1, and code that reads depth must allow for that.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Viewport_points_run_from_bottom_left_to_top_right()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, false, new Vector3(0, 5, -10), Vector3.Zero);
        // The top left pixel is viewport (0, 1): x keeps its direction and y turns over.
        Assert.Equal(new Vector3(0, 1, 0), cam.ScreenToViewportPoint(new Vector3(0, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 0), cam.ScreenToViewportPoint(new Vector3(1280, 720, 0)));
        var centre = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(centre.Direction, cam.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// The limits follow from the last two rows: 320 / 1280 = 0.25 is the smallest scale and 2560 /
    /// 1280 = 2 the largest.
    /// </summary>
    [Theory]
    [InlineData(1f, 1280, 720)]
    [InlineData(0.5f, 640, 360)]
    [InlineData(0.75f, 960, 540)]
    [InlineData(0.01f, 320, 180)] // clamped to the smallest scale
    [InlineData(5f, 2560, 1440)]  // clamped to the largest
    public void The_render_scale_sets_the_scene_target_size(float scale, int width, int height)
    {
        var pipeline = new RenderPipeline { RenderScale = scale };
        Assert.Equal((width, height), pipeline.ScaledSize(1280, 720));
    }

    [Fact]
    public void A_scene_target_is_never_empty_and_a_bad_scale_falls_back_to_full()
    {
        var pipeline = new RenderPipeline { RenderScale = 0.25f };
        // A quarter of one pixel would round to nothing, so each side is held at 1 or more.
        Assert.Equal((1, 1), pipeline.ScaledSize(1, 1));
        pipeline.RenderScale = float.NaN;
        Assert.Equal(1f, pipeline.RenderScale);
    }

    [Fact]
    public void Renderer_features_switch_by_name()
    {
        var pipeline = new RenderPipeline();
        Assert.True(pipeline.IsFeatureActive(RenderPipeline.OutlineFeature));
        foreach (var f in pipeline.Features) f.SetActive(false);
        Assert.False(pipeline.IsFeatureActive(RenderPipeline.OutlineFeature));
        // An unknown feature name counts as inactive and does not throw, so a false result does
        // not prove that the feature exists.
        Assert.False(pipeline.IsFeatureActive("NoSuchFeature"));
    }
}
