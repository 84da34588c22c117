/*
 * Drives the level camera through simulated mouse, wheel and touch input on a headless host, and
 * checks where its turn and zoom end up. Each test builds its own Rig, a navigator on a pivot with
 * the camera as its child, then sets input on the host and steps a frame so that it is read.
 * Driver hands those frames on to the navigator. Goals change with the input, while the yaw and
 * the camera's position follow over later frames, so goals are read at once and settled values
 * only after more steps. The last two tests cover the sorting and reporting of swipes.
 */
using System.Numerics;
using Tidewatch.Game.Tests.Ui;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using UI;
using Cameras;

namespace Tidewatch.Game.Tests.CameraControl;

public sealed class CameraTests
{
    /// <summary>Calls the camera's navigation every frame, as the tap manager does.</summary>
    private sealed class Driver : Component
    {
        public CameraNavigator? camera;
        /// <summary>
        /// False stands for a squad being dragged: the navigator is still called on every frame,
        /// but must not turn the camera.
        /// </summary>
        public bool canRotate = true;

        protected override void Frame() => camera?.UpdateNavigation(canRotate);
    }

    /// <summary>A level camera rig (pivot, tilted perspective camera at (0, 16, −16)) over the camera area.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The pivot carries the yaw and the camera hangs below it, so a turn swings the camera
        /// round the pivot while a zoom changes only its local position. From 16 up and 16 back, a
        /// tilt of 45 degrees points the camera straight at the pivot.
        /// </summary>
        public Rig(float startYaw = 0f, bool orthographic = false)
        {
            Ui = new UiRig();
            var g = Ui.Game;
            var pivot = Ui.Make("Camera Pivot");
            pivot.Transform.EulerAngles = new Vector3(0f, startYaw, 0f);
            var camObject = Ui.Make("Level Camera", pivot.Transform);
            camObject.Tag = Tidewatch.Platform.Rendering.Camera.MainCameraTag;
            camObject.Transform.LocalPosition = new Vector3(0f, 16f, -16f);
            camObject.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
            var cam = camObject.AddComponent<Tidewatch.Platform.Rendering.Camera>(c =>
            {
                c.Orthographic = orthographic;
                c.OrthographicSize = 20f;
            });
            Trigger = MenuUI.BuildCameraArea(g);
            Controller = pivot.AddComponent<CameraNavigator>(c =>
            {
                // One zoom step moves the camera 0.2 down and 0.2 forward. The limits hold its
                // height and its distance back between 10 and 30, and the same range holds the
                // size of an orthographic camera.
                c.Configure(cam, new Vector3(0f, -0.2f, 0.2f), new Vector2(10f, 30f));
                c.boundsTrigger = Trigger;
            });
            // Init comes after the pivot has been turned, because the navigator takes its starting
            // yaw from there.
            Controller.Init();
            Driver = pivot.AddComponent<Driver>(d => d.camera = Controller);
            Camera = cam;
            Ui.Step();
        }

        public UiRig Ui { get; }
        public CameraNavigator Controller { get; }
        public Driver Driver { get; }
        public EventTrigger Trigger { get; }
        public Tidewatch.Platform.Rendering.Camera Camera { get; }
        public HeadlessHost Host => Ui.Host;
        /// <summary>
        /// The yaw the spring has reached, which trails RotationGoal and can swing past it. It is
        /// not wrapped: after a turn from 0 to -10 it reads -10 while the pivot's Euler angle reads
        /// 350.
        /// </summary>
        public float Yaw => Controller.rotationSpring.Value;

        /// <summary>Presses the mouse at x, moves it to x + dx in even steps and keeps it held.</summary>
        public void Drag(float x, float dx, int frames = 10, float y = 360f)
        {
            // The pointer is moved into place before the press, so the way to x is no part of the
            // drag. The loop runs up to and including frames, which puts the last move exactly on
            // x + dx. Nothing releases the button, so a test can go on with the same press.
            Host.PointerMove(x, y);
            Host.PointerDown();
            Ui.Step();
            for (var i = 1; i <= frames; i++)
            {
                Host.PointerMove(x + dx * i / frames, y);
                Ui.Step();
            }
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// -30 + 360 = 330. The spring has to start at the goal too, or the camera would swing on its
    /// own when the level opens.
    /// </summary>
    [Fact]
    public void The_start_yaw_is_read_from_the_pivot_in_zero_to_360()
    {
        using var r = new Rig(startYaw: -30f);
        Assert.Equal(330f, r.Controller.RotationGoal, 2);
        Assert.Equal(330f, r.Yaw, 2);
    }

    /// <summary>
    /// 640 pixels are worth 10 degrees, so 64 pixels make one, and a drag to the right lowers the
    /// goal.
    /// </summary>
    [Fact]
    public void Half_a_screen_of_drag_turns_the_goal_by_ten_degrees_and_the_camera_overshoots_then_settles()
    {
        using var r = new Rig();
        r.Drag(320f, 640f);
        Assert.Equal(-10f, r.Controller.RotationGoal, 3);
        var lowest = r.Yaw;
        // The overshoot is only passed through on the way, so the lowest yaw is gathered frame by
        // frame. Below -11 means the spring went more than a degree too far before it came to rest
        // at -10.
        for (var i = 0; i < 120; i++)
        {
            r.Ui.Step();
            lowest = MathF.Min(lowest, r.Yaw);
        }
        Assert.True(lowest < -11f, $"no overshoot: lowest {lowest}");
        Assert.Equal(-10f, r.Yaw, 1);
        Assert.Equal(350f, r.Controller.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_turn_is_inverted_by_the_designer_switch()
    {
        using var r = new Rig();
        r.Controller.rotateDirection = true;
        r.Drag(320f, 640f);
        Assert.Equal(10f, r.Controller.RotationGoal, 3);
    }

    /// <summary>
    /// The block covers the left 400 pixels in front of the camera area. The drag begins on it at x
    /// = 100 and ends at 740, clear of it, so crossing the free area with the button held must not
    /// start a turn.
    /// </summary>
    [Fact]
    public void A_drag_that_began_on_other_ui_never_turns_the_camera()
    {
        using var r = new Rig();
        UiLayoutLoader.Parse(r.Ui.Game, """
            { "canvas": { "sortOrder": 5 }, "root": { "name": "Hud", "stretch": [], "children": [
              { "name": "Block", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [0, 0], "size": [400, 720], "image": { } } ] } }
            """, "hud.json");
        r.Ui.Step();
        r.Drag(100f, 640f);
        Assert.False(r.Controller.Pressed);
        Assert.Equal(0f, r.Controller.RotationGoal);
    }

    private sealed class PressLog : Component, Tidewatch.Platform.Physics.IPointerPressReceiver
    {
        public int Presses;

        public void OnPointerPressed(Tidewatch.Platform.Physics.ColliderPointerEvent e) => Presses++;
    }

    [Fact]
    public void A_press_on_a_tile_behind_the_camera_area_reaches_the_tile_and_counts_for_the_camera_too()
    {
        using var r = new Rig();
        Tidewatch.Platform.Physics.PhysicsWorld.Of(r.Ui.Game);
        var tile = r.Ui.Make("Tile");
        tile.AddComponent<Tidewatch.Platform.Physics.BoxCollider>(c => c.Size = new Vector3(2f, 0.2f, 2f));
        var log = tile.AddComponent<PressLog>();
        r.Ui.Step();
        // The press is aimed by projecting the tile's centre through the camera, so it follows the
        // rig's view instead of a fixed pixel.
        var at = r.Camera.WorldToScreenPoint(Vector3.Zero);
        r.Host.PointerMove(at.X, at.Y);
        r.Ui.Step();
        r.Host.PointerDown();
        r.Ui.Step();
        // One press has two receivers: the tile gets it exactly once, and the camera area must
        // neither swallow it nor miss it.
        Assert.Equal(1, log.Presses);
        Assert.True(r.Controller.Pressed);
    }

    [Fact]
    public void A_squad_drag_freezes_the_turn_and_the_camera_goes_on_from_where_it_stands_without_a_jump()
    {
        using var r = new Rig();
        r.Drag(320f, 128f);
        var goal = r.Controller.RotationGoal;
        Assert.Equal(-2f, goal, 3);

        // The pointer travels 640 more pixels, to x = 1088, while turning is off. Paid out
        // afterwards, that would be a jump of 10 degrees.
        r.Driver.canRotate = false;
        for (var i = 1; i <= 10; i++)
        {
            r.Host.PointerMove(448f + 64f * i, 360f);
            r.Ui.Step();
        }
        var yawAtRelease = r.Yaw;
        r.Driver.canRotate = true;
        // On the first frame after the freeze the goal must match the yaw the camera stands at,
        // which drops the frozen travel.
        r.Ui.Step();
        Assert.Equal(r.Yaw, r.Controller.RotationGoal, 3);
        Assert.True(MathF.Abs(r.Controller.RotationGoal - yawAtRelease) < 0.5f);

        // Only new travel counts from here: 64 pixels on from 1088 take one degree off the goal.
        var before = r.Controller.RotationGoal;
        r.Host.PointerMove(1088f + 64f, 360f);
        r.Ui.Step();
        Assert.Equal(before - 1f, r.Controller.RotationGoal, 3);
    }

    /// <summary>
    /// The fingers go from 200 to 300 pixels apart, and 10 pixels are worth one zoom step, so the
    /// goal shifts by (0, -2, 2). Their middle stays at x = 600, and no turn may come of the two
    /// moves.
    /// </summary>
    [Fact]
    public void A_pinch_widened_by_100_pixels_moves_the_zoom_goal_by_ten_zoom_steps()
    {
        using var r = new Rig();
        var start = r.Controller.ZoomGoal;
        r.Host.SetTouches(new Touch(0, new Vector2(500, 360), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(700, 360), Vector2.Zero, TouchPhase.Began));
        r.Ui.Step();
        r.Host.SetTouches(new Touch(0, new Vector2(450, 360), new Vector2(-50, 0), TouchPhase.Moved), new Touch(1, new Vector2(750, 360), new Vector2(50, 0), TouchPhase.Moved));
        r.Ui.Step();
        Assert.Equal(start + new Vector3(0f, -0.2f, 0.2f) * 10f, r.Controller.ZoomGoal);
        Assert.Equal(0f, r.Controller.RotationGoal);
    }

    /// <summary>
    /// From 16, a wheel value of 1 takes off 1, which is five zoom steps of 0.2, and gives 15. A
    /// value of 100 either way would go far beyond the range and stops at 10 or 30. The goal is
    /// held to the limits on the same frame; the camera gets three seconds to arrive.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, -10f)]
    [InlineData(-100f, 30f, -30f)]
    [InlineData(1f, 15f, -15f)]
    public void The_wheel_zooms_and_the_goal_never_leaves_the_limits(float wheel, float y, float z)
    {
        using var r = new Rig();
        r.Host.Wheel(wheel);
        r.Ui.Step();
        Assert.Equal(y, r.Controller.ZoomGoal.Y, 3);
        Assert.Equal(z, r.Controller.ZoomGoal.Z, 3);
        r.Ui.StepSeconds(3f);
        Assert.Equal(y, r.Camera.Transform.LocalPosition.Y, 1);
        Assert.Equal(z, r.Camera.Transform.LocalPosition.Z, 1);
    }

    /// <summary>
    /// Distance does not change the scale of an orthographic view, so the zoom has to work on the
    /// size: from 20, a long turn of the wheel backwards ends at the upper limit of 30.
    /// </summary>
    [Fact]
    public void An_orthographic_camera_zooms_its_size_within_the_limits()
    {
        using var r = new Rig(orthographic: true);
        r.Host.Wheel(-100f);
        r.Ui.Step();
        r.Ui.StepSeconds(3f);
        Assert.Equal(30f, r.Camera.OrthographicSize, 1);
    }

    /// <summary>
    /// The wheel is multiplied into the zoom step, so a zero step makes it worth nothing. The
    /// position is compared exactly, which also catches a slow drift during the second.
    /// </summary>
    [Fact]
    public void With_no_zoom_step_the_wheel_changes_nothing_and_a_perspective_camera_stays_where_it_stands()
    {
        using var r = new Rig();
        r.Controller.zoomAmount = Vector3.Zero;
        r.Host.Wheel(5f);
        r.Ui.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 16f, -16f), r.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_second_finger_ends_the_turn_and_lifting_it_does_not_resume_until_the_first_moves()
    {
        using var r = new Rig();
        var host = r.Host;
        host.SetTouches(new Touch(0, new Vector2(400, 360), Vector2.Zero, TouchPhase.Began));
        r.Ui.Step();
        host.SetTouches(new Touch(0, new Vector2(464, 360), new Vector2(64, 0), TouchPhase.Moved));
        r.Ui.Step();
        Assert.Equal(-1f, r.Controller.RotationGoal, 3);

        // With two fingers down the gesture is a pinch, so the first finger's 128 pixels, worth
        // two degrees, must leave the goal alone.
        host.SetTouches(new Touch(0, new Vector2(464, 360), Vector2.Zero, TouchPhase.Stationary), new Touch(1, new Vector2(800, 360), Vector2.Zero, TouchPhase.Began));
        r.Ui.Step();
        host.SetTouches(new Touch(0, new Vector2(592, 360), new Vector2(128, 0), TouchPhase.Moved), new Touch(1, new Vector2(800, 360), Vector2.Zero, TouchPhase.Stationary));
        r.Ui.Step();
        Assert.Equal(-1f, r.Controller.RotationGoal, 3);

        // The first finger still counts as pressed after the second lifts, but its way from 464 to
        // 592 during the pinch must not be made up now.
        host.SetTouches(new Touch(0, new Vector2(592, 360), Vector2.Zero, TouchPhase.Stationary), new Touch(1, new Vector2(800, 360), Vector2.Zero, TouchPhase.Ended));
        r.Ui.Step();
        r.Ui.Step();
        Assert.Equal(-1f, r.Controller.RotationGoal, 3);
        Assert.True(r.Controller.Pressed);

        // Only the 64 pixels from 592 to 656 count, one degree, which takes the goal from -1 to
        // -2.
        host.SetTouches(new Touch(0, new Vector2(656, 360), new Vector2(64, 0), TouchPhase.Moved));
        r.Ui.Step();
        Assert.Equal(-2f, r.Controller.RotationGoal, 3);
    }

    /// <summary>
    /// At a time scale of zero, scaled frame time is zero as well, so the spring and the zoom have
    /// to run on unscaled time or they would never leave their start.
    /// </summary>
    [Fact]
    public void The_turn_and_the_zoom_go_on_while_game_time_is_stopped()
    {
        using var r = new Rig();
        r.Ui.Game.Time.TimeScale = 0f;
        r.Drag(320f, 640f);
        r.Host.Wheel(100f);
        r.Ui.StepSeconds(2f);
        Assert.Equal(-10f, r.Yaw, 1);
        Assert.Equal(10f, r.Camera.Transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// The trigger is not part of the camera's own objects and outlives it, so entries left behind
    /// would go on calling a destroyed navigator.
    /// </summary>
    [Fact]
    public void The_camera_takes_its_entries_off_the_camera_area_when_it_goes_away()
    {
        using var r = new Rig();
        Assert.Equal(2, r.Trigger.Entries.Count);
        SceneObject.Destroy(r.Controller.SceneObject);
        r.Ui.Step();
        Assert.Empty(r.Trigger.Entries);
    }

    /// <summary>
    /// (10, 1) is about 6 degrees off the horizontal and still Right; (10, 6), at about 31, lies
    /// nearer the diagonal and becomes UpRight. Positive y means up here, and a swipe of no length
    /// has no direction.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, SwipeDirection.Right)]
    [InlineData(10f, 10f, SwipeDirection.UpRight)]
    [InlineData(0f, 0f, SwipeDirection.None)]
    [InlineData(0f, -5f, SwipeDirection.Down)]
    [InlineData(-3f, 3f, SwipeDirection.UpLeft)]
    [InlineData(-10f, -10f, SwipeDirection.DownLeft)]
    [InlineData(10f, 6f, SwipeDirection.UpRight)]
    public void Swipes_are_sorted_into_directions(float dx, float dy, SwipeDirection expected) =>
        Assert.Equal(expected, SwipeSystem.Classify(new Vector2(dx, dy)));

    [Fact]
    public void A_press_and_release_on_the_camera_area_make_a_swipe_with_screen_up_as_up()
    {
        using var r = new Rig();
        var swipes = new List<SwipeData>();
        var swipe = r.Ui.Make("Swipes").AddComponent<SwipeSystem>();
        r.Ui.Step();
        swipe.OnSwipe += swipes.Add;
        var touches = 0;
        InputSystem.Instance!.OnTouch += () => touches++;
        r.Host.PointerMove(600, 400);
        r.Host.PointerDown();
        r.Ui.Step();
        // Pointer y grows downwards, so going from 400 to 200 is a swipe up. The sign is turned
        // for the direction only: the start position is reported as the pointer gave it.
        r.Host.PointerMove(600, 200);
        r.Ui.Step();
        r.Host.PointerUp();
        r.Ui.Step();
        Assert.Equal(1, touches);
        var s = Assert.Single(swipes);
        Assert.Equal(SwipeDirection.Up, s.Direction);
        Assert.Equal(new Vector2(600, 400), s.StartPosition);
    }
}
