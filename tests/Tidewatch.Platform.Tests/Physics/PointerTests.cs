/*
 * Tests which pointer reports colliders get from mouse and touch input, in which order and in
 * which frame. Board sets up a main camera, two tiles named a and b and a logging component on
 * each, and works out the tiles' screen points. A test feeds input through Frame or the host, each
 * step adds "frame:tile.what" lines to the scene's log, and the whole log is compared at the end.
 * Frame numbers are part of the expected text, so an extra step shifts every later line.
 */
using System.Numerics;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Tests.Physics;

public class PointerTests
{
    private sealed class PointerLog : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver, IPointerDragReceiver, IPointerHoverReceiver
    {
        /// <summary>
        /// Set by Board to the scene's log, so the lines of both tiles are interleaved as they
        /// happen.
        /// </summary>
        public List<string> Into = null!;

        private void Note(string what) => Into.Add($"{Game.Time.FrameCount}:{Name}.{what}");

        public void OnPointerPressed(ColliderPointerEvent e) => Note("press");
        public void OnPointerReleased(ColliderPointerEvent e) => Note("release");
        public void OnPointerClicked(ColliderPointerEvent e) => Note("click");
        public void OnPointerDragged(ColliderPointerEvent e) => Note("drag");
        public void OnPointerEntered(ColliderPointerEvent e) => Note("enter");
        public void OnPointerLeft(ColliderPointerEvent e) => Note("leave");
    }

    private sealed class Board : IDisposable
    {
        public readonly PhysicsScene S = new();
        public readonly Vector2 A;
        public readonly Vector2 B;
        /// <summary>
        /// A screen point near the corner, away from both tiles.
        /// </summary>
        public readonly Vector2 Empty = new(5, 5);

        public Board()
        {
            var cam = S.World.Make("camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<Camera>();
            // The tiles are 2 wide, so a covers x -1 to 1 and b covers 2 to 4, with a gap between
            // them.
            foreach (var (name, x) in new[] { ("a", 0f), ("b", 3f) })
            {
                var tile = S.Box(name, new Vector3(x, 0, 0), new Vector3(2, 2, 0.2f));
                tile.SceneObject.AddComponent<PointerLog>(l => l.Into = S.Log);
            }
            // a trigger volume in front of tile a must not block the pointer
            S.Sphere("zone", new Vector3(0, 0, -2), 0.5f, trigger: true);
            // Screen points are taken from the camera and not written as numbers, so they hold for
            // whatever screen size the host has.
            var a = camera.WorldToScreenPoint(Vector3.Zero);
            var b = camera.WorldToScreenPoint(new Vector3(3, 0, 0));
            A = new Vector2(a.X, a.Y);
            B = new Vector2(b.X, b.Y);
        }

        /// <summary>
        /// Moves the pointer, then changes the button, then runs one frame, so a press counts at
        /// the new place. A null for down leaves the button as it was, which keeps it held after an
        /// earlier press.
        /// </summary>
        public void Frame(Vector2 at, bool? down = null)
        {
            S.World.Host.PointerMove(at.X, at.Y);
            if (down == true) S.World.Host.PointerDown();
            if (down == false) S.World.Host.PointerUp();
            S.Step();
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// In frame 4 the pointer goes from a to b: a is left before b is entered, yet the drag still
    /// goes to a, where the press began. The release in frame 5 also goes to a, and no click
    /// follows because the pointer is over b.
    /// </summary>
    [Fact]
    public void PressDragAcrossAndReleaseElsewhereReleasesWhereThePressBeganWithoutAClick()
    {
        using var b = new Board();
        b.Frame(b.A);
        b.Frame(b.A, down: true);
        b.Frame(b.A);
        b.Frame(b.B);
        b.Frame(b.B, down: false);
        b.Frame(b.Empty);
        Assert.Equal(new[]
        {
            "1:a.enter", "2:a.press", "3:a.drag", "4:a.leave", "4:b.enter", "4:a.drag", "5:a.release", "6:b.leave",
        }, b.S.Log);
    }

    /// <summary>
    /// Drag is reported only in frames after the press in which the button is still held; here the
    /// release comes in the very next frame.
    /// </summary>
    [Fact]
    public void PressAndReleaseOnTheSameColliderClicksWithoutAnyDrag()
    {
        using var b = new Board();
        b.Frame(b.A, down: true);
        b.Frame(b.A, down: false);
        Assert.Equal(new[] { "1:a.enter", "1:a.press", "2:a.release", "2:a.click" }, b.S.Log);
    }

    [Fact]
    public void APointerOverTheUiReachesNoCollider()
    {
        using var b = new Board();
        // Stands in for a UI that covers the screen up to 100 pixels right of a's centre. Tile b
        // lies beyond that, so only the third frame reaches a collider.
        b.S.Game.Input.UiHitTest = p => p.X < b.A.X + 100;
        b.Frame(b.A, down: true);
        b.Frame(b.A, down: false);
        b.Frame(b.B, down: true);
        Assert.Equal(new[] { "3:b.enter", "3:b.press" }, b.S.Log);
    }

    [Fact]
    public void ATouchPressesDragsAndClicksAndLeavesWhenLifted()
    {
        using var b = new Board();
        var host = b.S.World.Host;
        // Parks the mouse away from the tiles, so the reports can come only from the touch.
        host.PointerMove(b.Empty.X, b.Empty.Y);
        host.SetTouches(new Touch(4, b.A, Vector2.Zero, TouchPhase.Began));
        b.S.Step();
        host.SetTouches(new Touch(4, b.A, Vector2.Zero, TouchPhase.Moved));
        b.S.Step();
        host.SetTouches(new Touch(4, b.A, Vector2.Zero, TouchPhase.Ended));
        b.S.Step();
        // The leave comes one frame after the touch has ended, so a further step without new input
        // is needed to see it.
        b.S.Step();
        Assert.Equal(new[] { "1:a.enter", "1:a.press", "2:a.drag", "3:a.release", "3:a.click", "4:a.leave" }, b.S.Log);
    }

    [Fact]
    public void ASwitchedOffColliderIsLeftAndCannotBePressed()
    {
        using var b = new Board();
        b.Frame(b.A);
        // The pointer stays in place, so it is the disabled collider alone that causes the leave
        // in frame 2, and the press in that frame finds nothing.
        FindTile(b, "a").Enabled = false;
        b.Frame(b.A, down: true);
        Assert.Equal(new[] { "1:a.enter", "2:a.leave" }, b.S.Log);
    }

    [Fact]
    public void AColliderSwitchedOffWhilePressedStopsDraggingButStillHearsItsRelease()
    {
        using var b = new Board();
        b.Frame(b.A, down: true);
        b.Frame(b.A);
        var tile = FindTile(b, "a");
        // Switched off while held, the tile gets a leave and no drag in frame 3. It still hears
        // the release in frame 4, so a receiver can end what it began on the press, but gets no
        // click.
        tile.Enabled = false;
        b.Frame(b.A);
        b.Frame(b.A, down: false);
        Assert.Equal(new[] { "1:a.enter", "1:a.press", "2:a.drag", "3:a.leave", "4:a.release" }, b.S.Log);
    }

    /// <summary>
    /// Finds a tile through a physics overlap, so it must be called while the tile is still
    /// enabled. The half extents of 3 in X round x = 1.5 reach from -1.5 to 4.5 and take in both
    /// tiles; the name then picks one, and First throws if there is none.
    /// </summary>
    private static BoxCollider FindTile(Board b, string name)
    {
        var buffer = new Collider[8];
        var n = b.S.Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(3, 2, 1), Quaternion.Identity, buffer);
        return (BoxCollider)buffer[..n].First(c => c.Name == name);
    }
}
