using System.Numerics;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// Pointer events on colliders, once a frame at the pointer stage. The pointer is the first finger while
/// one touches the screen, otherwise the mouse with its left button. A ray from the main camera through it
/// finds the collider under it (none while the pointer is over a UI element that blocks pointer input).
/// In one frame: left (old collider), entered (new), pressed, dragged (every frame after the press frame
/// while held; to the collider pressed), released (to the collider pressed, wherever the pointer is), and
/// clicked (when released over the collider pressed). A collider switched off while pressed gets no more drags
/// but still its release. Owns the pointer state; reads input and the camera.
/// </summary>
internal sealed class PointerRouter(PhysicsWorld world)
{
    private const int MousePointer = -1;

    private Collider? hovered;
    private Collider? pressed;
    private int pressedPointer;
    private bool pressedThisFrame;
    private int trackedFinger = int.MinValue;
    private Camera? camera;

    public void Run()
    {
        var game = world.Game;
        var input = game.Input;
        // A camera gone with its level is let go at once: held until the pointer next moves over the world, it
        // would keep that whole level (every object under the camera's root) alive.
        if (camera != null && !camera.Exists()) camera = null;
        if (!ReadPointer(input, out var pos, out var down, out var held, out var up, out var present, out var pointerId))
        {
            present = false;
        }

        Collider? now = null;
        var hitPoint = Vector3.Zero;
        if (present && !input.IsPointerOverUi(pos))
        {
            // The main camera is looked up again only when the one found before is gone, off or no longer main.
            if (camera == null || !camera.Exists() || !camera.IsActiveAndEnabled || camera.Tag != Camera.MainCameraTag) camera = Camera.Main(game);
            var cam = camera;
            if (cam != null)
            {
                var ray = cam.ScreenPointToRay(pos);
                var triggers = world.PointerHitsTriggers ? TriggerQuery.Include : TriggerQuery.Ignore;
                if (world.Raycast(ray, world.PointerRayLength, out var hit, world.PointerLayerMask, triggers))
                {
                    now = hit.Collider;
                    hitPoint = hit.Point;
                }
            }
        }

        if (now != hovered)
        {
            var old = hovered;
            hovered = now;
            if (old != null) Send(old, new ColliderPointerEvent(old, pos, hitPoint, pointerId), PointerKind.Left);
            if (now != null && now == hovered) Send(now, new ColliderPointerEvent(now, pos, hitPoint, pointerId), PointerKind.Entered);
        }

        if (down && pressed == null && now != null)
        {
            pressed = now;
            pressedPointer = pointerId;
            pressedThisFrame = true;
            Send(now, new ColliderPointerEvent(now, pos, hitPoint, pointerId), PointerKind.Pressed);
        }
        else
        {
            pressedThisFrame = false;
        }

        // A pressed collider that was switched off gets no drags; its release still comes, so every press ends.
        if (pressed != null && held && !pressedThisFrame && pressedPointer == pointerId && PhysicsWorld.Live(pressed))
        {
            Send(pressed, new ColliderPointerEvent(pressed, pos, hitPoint, pointerId), PointerKind.Dragged);
        }

        if (pressed != null && (up || !present || pressedPointer != pointerId))
        {
            var p = pressed;
            pressed = null;
            Send(p, new ColliderPointerEvent(p, pos, hitPoint, pressedPointer), PointerKind.Released);
            if (up && now == p && pointerId == pressedPointer) Send(p, new ColliderPointerEvent(p, pos, hitPoint, pressedPointer), PointerKind.Clicked);
        }
    }

    /// <summary>The pointer of this frame: position, pressed this frame, held, released this frame.</summary>
    private bool ReadPointer(InputState input, out Vector2 pos, out bool down, out bool held, out bool up, out bool present, out int pointerId)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (trackedFinger != int.MinValue && t.FingerId != trackedFinger) continue;
            pos = t.Position;
            pointerId = t.FingerId;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended;
            var cancelled = t.Phase == TouchPhase.Canceled;
            held = !up && !cancelled;
            present = true;
            trackedFinger = up || cancelled ? int.MinValue : t.FingerId;
            if (cancelled)
            {
                // A cancelled touch ends the press without a click.
                up = false;
                present = false;
            }
            return true;
        }
        if (trackedFinger != int.MinValue)
        {
            // The tracked finger vanished without an end phase.
            trackedFinger = int.MinValue;
            pos = input.PointerPosition;
            down = held = up = present = false;
            pointerId = MousePointer;
            return false;
        }
        pos = input.PointerPosition;
        pointerId = MousePointer;
        down = input.GetMouseButtonDown(MouseButton.Left);
        up = input.GetMouseButtonUp(MouseButton.Left);
        held = input.GetMouseButton(MouseButton.Left);
        present = true;
        return true;
    }

    private enum PointerKind
    {
        Entered,
        Left,
        Pressed,
        Dragged,
        Released,
        Clicked,
    }

    private void Send(Collider target, ColliderPointerEvent e, PointerKind kind)
    {
        var obj = target.SceneObject;
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        var game = world.Game;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!PhysicsWorld.IsListening(c)) continue;
            try
            {
                switch (kind)
                {
                    case PointerKind.Entered when c is IPointerHoverReceiver h: h.OnPointerEntered(e); break;
                    case PointerKind.Left when c is IPointerHoverReceiver h: h.OnPointerLeft(e); break;
                    case PointerKind.Pressed when c is IPointerPressReceiver p: p.OnPointerPressed(e); break;
                    case PointerKind.Dragged when c is IPointerDragReceiver d: d.OnPointerDragged(e); break;
                    case PointerKind.Released when c is IPointerReleaseReceiver r: r.OnPointerReleased(e); break;
                    case PointerKind.Clicked when c is IPointerClickReceiver k: k.OnPointerClicked(e); break;
                }
            }
            catch (Exception ex) when (!game.Options.RethrowHookExceptions)
            {
                game.Log.Error($"{obj.Name}: pointer event to {c.GetType().Name} failed: {ex}");
            }
        }
    }
}
