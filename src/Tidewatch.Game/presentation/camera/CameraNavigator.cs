using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using VelmorHelpers.Springs;

namespace Cameras;

/// <summary>
/// The level camera's navigation, on the pivot whose child is the camera: a horizontal drag that began on the
/// camera area turns the pivot about the vertical axis through a damped spring; a pinch or the wheel zooms
/// between limits. Both run on real time. Owns the pivot's rotation and the camera's zoom (its local position,
/// or its orthographic size); reads the pointer and the camera area's press state.
/// </summary>
public class CameraNavigator : CachedComponentHost, Tiles.ICameraNavigation
{
    public Camera? mainCamera;
    public bool rotateDirection;
    public float rotateSpeed = 20f;

    /// <summary>Kept for the designer; the navigation does not use it.</summary>
    public float rotateMovementTime = 5f;

    public SpringFloatHandlerUnscaled rotationSpring = new();
    public Vector3 zoomAmount;
    public float zoomSpeedTouch = 0.1f;
    public float zoomSpeedMouse = 5f;
    public float zoomMovementTime = 5f;
    public Vector2 zoomAmountMinMax = new(10f, 30f);

    /// <summary>The camera area's trigger, set by the scene builder; none leaves the camera without press tracking.</summary>
    public EventTrigger? boundsTrigger;

    private float newRotation;
    private Vector3 newPanPosition;
    private Vector3 lastPanPosition;
    private Vector3 newZoomPosition;
    private int panFingerId;
    private bool wasZoomingLastFrame;
    private Vector2 lastZoomPosition0;
    private Vector2 lastZoomPosition1;
    private bool lastCanRotateState = true;
    private bool pressed;
    private EventTrigger? registeredOn;
    private EventTrigger.Entry? downEntry;
    private EventTrigger.Entry? upEntry;

    private float homeYaw;
    private Vector3 homePivot;
    private Vector3 homeCameraLocal;
    private Vector3 pivotGoal;
    private bool pivotEasing;

    public bool IsInitialized { get; private set; }

    /// <summary>The player turned or zoomed the view since it was last framed.</summary>
    public bool PlayerMovedView { get; private set; }

    /// <summary>Where the pivot is headed after a framing (it eases there on real time).</summary>
    public Vector3 PivotGoal => pivotEasing ? pivotGoal : Transform.Position;

    /// <summary>The island's own turn of the view, degrees about the vertical axis; a framing turns back to it.</summary>
    public float HomeYaw => homeYaw;

    /// <summary>Whether the turn was allowed in the last frame.</summary>
    public bool CanNavigate => lastCanRotateState;

    /// <summary>A press that began on the camera area is held.</summary>
    public bool Pressed => pressed;

    /// <summary>The turn goal, degrees about the vertical axis.</summary>
    public float RotationGoal => newRotation;

    /// <summary>The zoom goal: y is the orthographic size, or the whole vector the camera's local position.</summary>
    public Vector3 ZoomGoal => newZoomPosition;

    /// <summary>
    /// Sets the designer values in one call (for a level built from content): the zoom step's direction and size,
    /// the zoom limits and the turn spring. Call before <see cref="Init"/>.
    /// </summary>
    public void Configure(Camera camera, Vector3 zoomStep, Vector2 zoomLimits, float springFrequency = 15f, float springDamping = 0.35f, bool invertTurn = false)
    {
        mainCamera = camera;
        zoomAmount = zoomStep;
        zoomAmountMinMax = zoomLimits;
        rotationSpring.Frequency = springFrequency;
        rotationSpring.Damping = springDamping;
        rotateDirection = invertTurn;
    }

    /// <summary>Called once by the scene controller at level start.</summary>
    public virtual void Init()
    {
        var yaw = Normalize(Transform.EulerAngles.Y);
        homeYaw = yaw;
        homePivot = Transform.Position;
        pivotGoal = homePivot;
        newRotation = yaw;
        rotationSpring.GoalValue = yaw;
        rotationSpring.Value = yaw;
        rotationSpring.Velocity = 0f;
        if (mainCamera.Exists())
        {
            // A perspective camera zooms by its local position, so the goal starts where the camera stands
            // (starting from zero would pull the camera to the limits' corner on the first frame).
            newZoomPosition = mainCamera!.Orthographic ? new Vector3(0f, mainCamera.OrthographicSize, 0f) : mainCamera.Transform.LocalPosition;
            homeCameraLocal = mainCamera.Transform.LocalPosition;
        }
        Register(boundsTrigger);
        IsInitialized = true;
    }

    private static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private void Register(EventTrigger? trigger)
    {
        if (!trigger.Exists()) return;
        registeredOn = trigger;
        downEntry = trigger!.AddEntry(UiEventType.PointerDown, _ => pressed = true);
        upEntry = trigger.AddEntry(UiEventType.PointerUp, _ => pressed = false);
    }

    protected override void Destroyed()
    {
        // The camera area lives in the main scene; this level object takes its entries away with it.
        if (!registeredOn.Exists()) return;
        if (downEntry != null) registeredOn!.Entries.Remove(downEntry);
        if (upEntry != null) registeredOn!.Entries.Remove(upEntry);
    }

    /// <summary>Called every frame by the tap manager; <paramref name="canRotate"/> is false while a squad is dragged.</summary>
    public virtual void UpdateNavigation(bool canRotate)
    {
        if (canRotate && !lastCanRotateState) ResetPan();
        var input = Game.Input;
        if (input.TouchCount > 0) HandleTouch(input);
        else
        {
            wasZoomingLastFrame = false;
            HandleMouse(input);
        }
        if (canRotate) Turn();
        Zoom();
        EasePivot();
        lastCanRotateState = canRotate;
    }

    private void EasePivot()
    {
        if (!pivotEasing) return;
        var k = Math.Clamp(zoomMovementTime * Time.UnscaledDeltaTime, 0f, 1f);
        var p = Vector3.Lerp(Transform.Position, pivotGoal, k);
        if (Vector3.DistanceSquared(p, pivotGoal) < 1e-6f)
        {
            p = pivotGoal;
            pivotEasing = false;
        }
        Transform.Position = p;
    }

    /// <summary>
    /// Frames <paramref name="points"/> inside the screen rectangle <paramref name="safeMin"/>..<paramref name="safeMax"/>
    /// (pixels) as seen at the island's own turn: the pivot goes to the ground point the camera then looks at, the
    /// zoom goal to the camera's place under it (the zoom-out limit grows to reach it), and the turn goes back to
    /// the island's. With <paramref name="snap"/> the view is there at once, otherwise it eases there on real time;
    /// a turn or a zoom by the player meanwhile goes on from wherever the view is. A perspective camera only.
    /// </summary>
    public void FrameTo(ReadOnlySpan<Vector3> points, Vector2 safeMin, Vector2 safeMax, bool snap)
    {
        if (!mainCamera.Exists() || mainCamera!.Orthographic || points.Length == 0) return;
        int width = Math.Max(1, Game.Screen.Width), height = Math.Max(1, Game.Screen.Height);
        var yawTurn = Quaternion.CreateFromAxisAngle(MathUtil.UpAxis, homeYaw * MathF.PI / 180f);
        var rotation = yawTurn * mainCamera.Transform.LocalRotation;
        var position = homePivot + Vector3.Transform(homeCameraLocal, yawTurn);
        var min = new Vector2(safeMin.X / width, safeMin.Y / height);
        var max = new Vector2(safeMax.X / width, safeMax.Y / height);
        var camera = position + CameraFraming.Fit(points, position, rotation, mainCamera.FieldOfView, (float)width / height, min, max);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.Y > -0.05f) return;
        // The pivot stands where the middle of the picture meets the pivot's ground.
        var pivot = camera + forward * ((homePivot.Y - camera.Y) / forward.Y);
        var local = Vector3.Transform(camera - pivot, Quaternion.Inverse(yawTurn));
        newZoomPosition = local;
        zoomAmountMinMax.Y = MathF.Max(zoomAmountMinMax.Y, MathF.Max(local.Y, -local.Z) + 0.01f);
        zoomAmountMinMax.X = MathF.Min(zoomAmountMinMax.X, MathF.Min(local.Y, -local.Z) - 0.01f);
        newRotation = rotationSpring.Value + DeltaDegrees(rotationSpring.Value, homeYaw);
        pivotGoal = pivot;
        pivotEasing = true;
        PlayerMovedView = false;
        if (!snap) return;
        pivotEasing = false;
        Transform.Position = pivot;
        mainCamera.Transform.LocalPosition = local;
        rotationSpring.GoalValue = newRotation;
        rotationSpring.Value = newRotation;
        rotationSpring.Velocity = 0f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.UpAxis, newRotation * MathF.PI / 180f);
    }

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    private static float DeltaDegrees(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>A squad drag has ended: the turn asked for meanwhile is dropped and the camera goes on from where it stands.</summary>
    private void ResetPan()
    {
        var input = Game.Input;
        Vector3 p;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0).Position;
            p = new Vector3(t.X, t.Y, 0f);
        }
        else p = input.GetMouseButton(MouseButton.Left) ? new Vector3(input.PointerPosition, 0f) : Vector3.Zero;
        newPanPosition = p;
        lastPanPosition = p;
        rotationSpring.GoalValue = rotationSpring.Value;
        newRotation = rotationSpring.Value;
        rotationSpring.Velocity = 0f;
    }

    private void HandleTouch(InputState input)
    {
        if (input.TouchCount == 2)
        {
            var p0 = input.GetTouch(0).Position;
            var p1 = input.GetTouch(1).Position;
            if (wasZoomingLastFrame)
            {
                var d = Vector2.Distance(p0, p1) - Vector2.Distance(lastZoomPosition0, lastZoomPosition1);
                if (d != 0f)
                {
                    newZoomPosition += zoomAmount * (d * zoomSpeedTouch);
                    PlayerMovedView = true;
                }
            }
            lastZoomPosition0 = p0;
            lastZoomPosition1 = p1;
            wasZoomingLastFrame = true;
            // The turning finger's place is kept up to date during a pinch, so when the other finger lifts the
            // turn goes on from where this one is rather than jumping by what it moved meanwhile.
            if (input.GetTouch(0).FingerId == panFingerId) lastPanPosition = new Vector3(p0, 0f);
            return;
        }
        wasZoomingLastFrame = false;
        if (input.TouchCount != 1 || !pressed) return;
        var t = input.GetTouch(0);
        var pos = new Vector3(t.Position, 0f);
        if (t.Phase == TouchPhase.Began)
        {
            lastPanPosition = pos;
            panFingerId = t.FingerId;
        }
        else if (t.FingerId == panFingerId && t.Phase == TouchPhase.Moved)
        {
            newPanPosition = pos;
            Rotate(MoveOffset());
            lastPanPosition = newPanPosition;
        }
    }

    private void Rotate(float offset)
    {
        newRotation += offset;
        if (offset != 0f) PlayerMovedView = true;
    }

    private void HandleMouse(InputState input)
    {
        var pos = new Vector3(input.PointerPosition, 0f);
        if (pressed && input.GetMouseButtonDown(MouseButton.Left)) lastPanPosition = pos;
        else if (pressed && input.GetMouseButton(MouseButton.Left))
        {
            newPanPosition = pos;
            Rotate(MoveOffset());
            lastPanPosition = newPanPosition;
        }
        var w = input.WheelDelta;
        if (w != 0f && zoomAmount != Vector3.Zero)
        {
            newZoomPosition += zoomAmount * (w * zoomSpeedMouse);
            PlayerMovedView = true;
        }
    }

    private float MoveOffset()
    {
        var delta = lastPanPosition - newPanPosition;
        var width = Math.Max(1, Game.Screen.Width);
        // The viewport conversion of a difference: its x share of the screen width.
        var v = mainCamera.Exists() ? mainCamera!.ScreenToViewportPoint(delta).X : delta.X / width;
        var offset = v * rotateSpeed;
        return rotateDirection ? -offset : offset;
    }

    private void Turn()
    {
        rotationSpring.GoalValue = newRotation;
        rotationSpring.Step(Time);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.UpAxis, rotationSpring.Value * MathF.PI / 180f);
    }

    private void Zoom()
    {
        newZoomPosition.Y = Math.Clamp(newZoomPosition.Y, zoomAmountMinMax.X, zoomAmountMinMax.Y);
        newZoomPosition.Z = Math.Clamp(newZoomPosition.Z, -zoomAmountMinMax.Y, -zoomAmountMinMax.X);
        if (!mainCamera.Exists()) return;
        var k = Math.Clamp(zoomMovementTime * Time.UnscaledDeltaTime, 0f, 1f);
        if (mainCamera!.Orthographic) mainCamera.OrthographicSize += (newZoomPosition.Y - mainCamera.OrthographicSize) * k;
        else
        {
            var t = mainCamera.Transform;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, newZoomPosition, k);
        }
    }
}
