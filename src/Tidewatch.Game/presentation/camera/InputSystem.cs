using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace Cameras;

/// <summary>
/// A full-screen pointer receiver that announces touches, releases and drags (the text hints listen to its
/// touches). It hears the camera area (<see cref="UI.CameraBoundsArea"/>) on its object, or the UI's own
/// pointer events when placed on a UI element. Raises nothing while there is no main camera.
/// </summary>
public sealed class InputSystem : SceneSingleton<InputSystem>, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool isMultitouchEnabled = true;
    public Camera? mainCamera;
    public Vector3 previousMousePosition;
    public Vector3 currentMousePosition;
    public Vector3 deltaMousePosition;

    public event Action? OnTouch;
    public event Action? OnRelease;
    public event Action<Vector2>? OnDragAction;

    /// <summary>The main camera, looked up again when missing.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!mainCamera.Exists()) mainCamera = Camera.Main(Game);
            return mainCamera;
        }
    }

    public bool IsCameraIncluded => MainCamera != null;

    protected override void Created()
    {
        base.Created();
        mainCamera = Camera.Main(Game);
    }

    protected override void FirstFrame() => Game.Input.MultiTouchEnabled = isMultitouchEnabled;

    public void OnPointerDown(PointerEventData e) => Touch();

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnDrag(PointerEventData e) => Drag(e.Delta);

    public void Touch()
    {
        if (IsCameraIncluded) OnTouch?.Invoke();
    }

    public void Release()
    {
        if (IsCameraIncluded) OnRelease?.Invoke();
    }

    /// <summary>A drag of <paramref name="deltaPixels"/>, announced as shares of the screen's width and height.</summary>
    public void Drag(Vector2 deltaPixels)
    {
        if (!IsCameraIncluded || OnDragAction == null) return;
        var screen = Game.Screen;
        OnDragAction(new Vector2(deltaPixels.X / Math.Max(1, screen.Width), deltaPixels.Y / Math.Max(1, screen.Height)));
    }

    /// <summary>The mouse's move since the last call while the left button is held; zero otherwise.</summary>
    public Vector3 GetInput()
    {
        var input = Game.Input;
        var mouse = new Vector3(input.PointerPosition, 0f);
        if (input.GetMouseButtonDown(MouseButton.Left)) previousMousePosition = mouse;
        if (input.GetMouseButton(MouseButton.Left))
        {
            currentMousePosition = mouse;
            deltaMousePosition = currentMousePosition - previousMousePosition;
            previousMousePosition = currentMousePosition;
        }
        else if (input.GetMouseButtonUp(MouseButton.Left))
        {
            previousMousePosition = Vector3.Zero;
            currentMousePosition = Vector3.Zero;
            deltaMousePosition = Vector3.Zero;
        }
        return deltaMousePosition;
    }
}
