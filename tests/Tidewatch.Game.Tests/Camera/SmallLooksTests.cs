/*
 * Checks small presentation components one at a time on a headless host with an empty scene, so
 * what moves is what the test itself adds. Each test builds its objects, sets component fields in
 * the AddComponent callback, steps the host by frames or seconds, then reads transforms, camera
 * values or flags. Stepping matters: tweens, timers and camera fitting show their effect after
 * simulated time has passed. Expected angles and sizes are worked out from the values set in the
 * test.
 */
using System.Numerics;
using Looks;
using Quenth.UI;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using Cameras;
using GameFlow;

namespace Tidewatch.Game.Tests.CameraControl;

/// <summary>The small presentation parts: the camera fitter, the shake tester, spins, timed ends, the picture camera's rig, the heading.</summary>
public class SmallLooksTests
{
    /// <summary>
    /// Starts the host before returning it, so callers can add objects at once. The caller owns it
    /// and must dispose it, which is why each test holds it in a using variable.
    /// </summary>
    private static HeadlessHost Host(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost([new SceneDefinition("Main", _ => { })], TestContent.Directory, rethrowHookExceptions: true, screenWidth: width, screenHeight: height);
        host.Start();
        return host;
    }

    /// <summary>
    /// Gives the camera both an orthographic size of 5 and a field of view of 40, whichever one the
    /// mode uses, then steps two frames so the fitter has acted before the caller reads the result.
    /// The expected values in the tests start from these two numbers.
    /// </summary>
    private static Camera Cam(HeadlessHost host, bool orthographic, Action<CameraConstantWidth> set)
    {
        var o = new SceneObject(host.Game, "Camera");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 40f;
        o.AddComponent(set);
        host.StepFrames(2);
        return cam;
    }

    [Theory]
    // picture, designed picture, width or height; orthographic size and field of view expected
    [InlineData(360, 1280, 720, 1280, 0f, 10f, 0f)] // twice as tall for its width: twice the size keeps the width
    [InlineData(360, 1280, 720, 1280, 1f, 5f, 0f)] // keeping the height instead changes nothing
    [InlineData(720, 1280, 720, 1280, 0f, 5f, 0f)] // the designed shape
    [InlineData(640, 720, 1280, 720, 0.5f, 0f, 0f)] // perspective, checked below against the formula
    public void The_fitter_keeps_the_designed_width_blends_toward_the_height_and_leaves_the_designed_shape_alone(int w, int h, int dw, int dh, float widthOrHeight, float size, float _)
    {
        using var host = Host(w, h);
        // A size of 0 in a row marks the perspective case, whose result is computed below instead
        // of being listed.
        var ortho = size > 0f;
        var cam = Cam(host, ortho, c =>
        {
            c.defaultResolution = new Vector2(dw, dh);
            c.widthOrHeight = widthOrHeight;
        });
        if (ortho)
        {
            Assert.Equal(size, cam.OrthographicSize, 3);
            return;
        }
        // The same conversion is used in both directions: with the inverse of the designed shape
        // it turns the 40 degrees of height into the angle across, and with the picture's own
        // shape, here 640/720, it turns that angle back into the height that still shows the full
        // width.
        var designed = (float)dw / dh;
        var across = CameraConstantWidth.CalcVerticalFov(40f, 1f / designed);
        var f = CameraConstantWidth.CalcVerticalFov(across, (float)w / h);
        // The blend runs from f at 0 to the untouched 40 degrees at 1, so the row's 0.5 must land
        // halfway between them.
        Assert.Equal(f + widthOrHeight * (40f - f), cam.FieldOfView, 3);
        Assert.True(cam.FieldOfView > 40f, "a narrower picture must widen the view");
    }

    [Fact]
    public void On_the_designed_picture_the_fitter_keeps_the_field_of_view_exactly_and_leaves_a_shakes_offset_on_top()
    {
        using var host = Host();
        var cam = Cam(host, false, c => c.defaultResolution = new Vector2(1280f, 720f));
        // Compared without a tolerance: on the designed shape the value must come back as exactly
        // 40, not as a rounded trip through the angle formulas.
        Assert.Equal(40f, cam.FieldOfView);
        // Stands in for a shake that adds to the view. After three more frames the 1.5 must still
        // be there, so the fitter may not write 40 back over it.
        cam.FieldOfView += 1.5f;
        host.StepFrames(3);
        Assert.Equal(41.5f, cam.FieldOfView);
    }

    [Fact]
    public void The_shake_tester_finds_shakes_by_name_shakes_the_camera_and_refuses_while_paused()
    {
        using var host = Host();
        var game = host.Game;
        var pivot = new SceneObject(game, "Pivot").Transform;
        // The camera hangs under the shaker's transform, so moving the shaker carries the camera
        // along.
        var shaker = CameraShaker.Create(game, pivot);
        shaker.cam = new SceneObject(game, "Camera", shaker.Transform).AddComponent<Camera>();
        var tester = CameraShakeTester.Create(game);
        host.Step();
        // Names and presets are parallel lists; a name without its preset would break the pairing.
        Assert.Equal(tester.presetNames.Count, tester.cameraShakePresets.Count);
        Assert.Equal(["light", "medium", "heavy"], tester.presetNames.Take(3));
        Assert.Contains("landing", tester.presetNames);
        Assert.Null(tester.Find("nothing"));
        // A refused shake must return false and also leave the shaker idle. The name in capitals
        // shows that the lookup ignores case.
        game.Time.Paused = true;
        Assert.False(tester.Play(tester.Find("HEAVY")!));
        Assert.False(shaker.IsShaking);
        game.Time.Paused = false;
        Assert.True(tester.Play(tester.Find("heavy")!));
        // The offset is read a few frames in, once the shake has had time to move away from zero.
        host.StepFrames(5);
        Assert.True(shaker.IsShaking);
        Assert.NotEqual(Vector3.Zero, shaker.Offset);
    }

    [Fact]
    public void An_interface_spin_turns_on_endlessly_from_where_it_stands_and_stops_when_switched_off()
    {
        using var host = Host();
        var o = new SceneObject(host.Game, "Star");
        o.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 10f);
        var spin = o.AddComponent<UIRoation>(r => r.rotationSpeed = 90f);
        host.StepSeconds(0.5f);
        // 10 degrees at the start plus half a second at 90 degrees a second gives 55, compared to
        // the whole degree.
        Assert.Equal(55f, o.Transform.LocalEulerAngles.Z, 0);
        // The second turn runs on from the first instead of starting over.
        host.StepSeconds(1f);
        Assert.Equal(145f, o.Transform.LocalEulerAngles.Z, 0);
        // A screen's pop-in kills its elements' tweens: the spin goes on from where it stands.
        o.Transform.KillTweens();
        // Exact continuation would give 145 + 45 = 190. The range allows up to 5 degrees less,
        // about 0.06 seconds of turning, for the time the spin needs to notice the killed tween
        // and start again.
        host.StepSeconds(0.5f);
        Assert.True(spin.IsSpinning);
        Assert.InRange(o.Transform.LocalEulerAngles.Z, 185f, 192f);
        spin.Enabled = false;
        // Taken after switching off, so any further turning in the next half second shows up as a
        // difference.
        var stopped = o.Transform.LocalEulerAngles.Z;
        host.StepSeconds(0.5f);
        Assert.Equal(stopped, o.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_designer_rotation_turns_by_its_value_over_its_time_and_a_looping_one_starts_over()
    {
        using var host = Host();
        var once = new SceneObject(host.Game, "Once");
        once.AddComponent<ObjectRotateControl>(r =>
        {
            r._rotateValue = new Vector3(0f, 90f, 0f);
            r._rotateSpeed = 1f;
        });
        var loop = new SceneObject(host.Game, "Loop");
        loop.AddComponent<ObjectRotateControl>(r =>
        {
            r._isLoop = true;
            r._rotateValue = new Vector3(0f, 90f, 0f);
            r._rotateSpeed = 1f;
        });
        // After half a second the single turn is at 45 of its 90 degrees. After 1.5 seconds it
        // rests at 90, while the looping one has finished a turn, gone back to its start and
        // reached 45 again; adding turn upon turn would have given 135.
        host.StepSeconds(0.5f);
        Assert.Equal(45f, once.Transform.LocalEulerAngles.Y, 0);
        host.StepSeconds(1.0f);
        Assert.Equal(90f, once.Transform.LocalEulerAngles.Y, 0);
        Assert.Equal(45f, loop.Transform.LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void A_timed_end_counts_from_each_time_it_is_switched_on()
    {
        using var host = Host();
        var o = new SceneObject(host.Game, "Effect");
        // Switched off in the callback, so the two seconds that follow, twice the limit, must not
        // count.
        var end = o.AddComponent<AutoDestroy>(a =>
        {
            a.sec = 1f;
            a.Enabled = false;
        });
        host.StepSeconds(2f);
        Assert.True(o.Exists());
        end.Enabled = true;
        host.StepSeconds(0.6f);
        // Off and on again restarts the count. 1.2 seconds have passed since the first switching
        // on but 0.6 since the last, so the object must still exist; another 0.5 brings it to 1.1
        // and past the limit.
        end.Enabled = false;
        end.Enabled = true;
        host.StepSeconds(0.6f);
        Assert.True(o.Exists());
        host.StepSeconds(0.5f);
        Assert.False(o.Exists());
    }

    /// <summary>
    /// A screen with nothing of its own, enough to be shown, hidden and found by the rig.
    /// </summary>
    private sealed class Screen : BaseUIBehaviour;

    [Fact]
    public void The_picture_cameras_rig_leaves_its_screen_for_the_game_controller_at_its_place_while_the_screen_shows()
    {
        using var host = Host();
        var game = host.Game;
        var controller = new SceneObject(game, "Game").AddComponent<GameC>();
        var screenObject = new SceneObject(game, "Screen");
        var screen = screenObject.AddComponent<Screen>();
        var rig = new SceneObject(game, "Render Rig", screenObject.Transform);
        // An odd scale on purpose, so the later check proves that the rig is set back to a scale
        // of one under its new parent.
        rig.Transform.LocalScale = new Vector3(3f);
        var cam = new SceneObject(game, "Render Camera", rig.Transform);
        cam.SetActive(false);
        var unparent = rig.AddComponent<UnparentEmojiRenderCamera>(u =>
        {
            u.offset = new Vector3(500f, 0f, 0f);
            u.cam = cam.Transform;
        });
        // The screen was never assigned to the rig, so it must find its parent's screen by itself
        // during this step, before the first Show.
        host.Step();
        Assert.Same(screen, unparent.uIBehaviour);
        screen.Show();
        Assert.Same(controller.Transform, rig.Transform.Parent);
        Assert.Equal(new Vector3(500f, 0f, 0f), rig.Transform.Position);
        Assert.Equal(Vector3.One, rig.Transform.LocalScale);
        Assert.True(cam.ActiveSelf);
        // Hiding switches the camera object off and a second Show switches it on again, so the rig
        // must keep following its screen after it has left the screen's hierarchy.
        screen.HideInstant();
        Assert.False(cam.ActiveSelf);
        screen.Show();
        Assert.True(cam.ActiveSelf);
    }

    [Fact]
    public void A_heading_lets_go_of_what_was_grouped_under_it_in_order_keeping_their_places()
    {
        using var host = Host();
        var game = host.Game;
        var heading = new SceneObject(game, "--- Group ---");
        // Away from the origin, so a child released without keeping its world place would end at x
        // = 1 instead of 5 + 1 = 6.
        heading.Transform.Position = new Vector3(5f, 0f, 0f);
        heading.AddComponent<Spliter>();
        var a = new SceneObject(game, "A", heading.Transform);
        var b = new SceneObject(game, "B", heading.Transform);
        a.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        host.StepFrames(3);
        Assert.Equal(0, heading.Transform.ChildCount);
        Assert.Null(a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        Assert.Equal(new Vector3(6f, 0f, 0f), a.Transform.Position);
        var list = new List<SceneObject>();
        // Released children become roots of the scene, so the root list shows whether they kept
        // their order.
        heading.Scene.GetRootObjects(list);
        var roots = list.Select(o => o.Name).ToList();
        Assert.True(roots.IndexOf("A") < roots.IndexOf("B"), string.Join(", ", roots));
        // What comes under it later goes as well.
        var c = new SceneObject(game, "C", heading.Transform);
        host.Step();
        Assert.Null(c.Transform.Parent);
    }
}
