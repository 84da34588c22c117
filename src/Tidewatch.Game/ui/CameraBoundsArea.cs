using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The camera area behind the game view. A UI element that took pointer events would also hide the tiles'
/// colliders from the pointer, so this area draws nothing and is hit by nothing: it watches the pointer
/// itself and reports a press that begins where no other UI element is (over the board or the sea alike),
/// its drags and its release, to the <see cref="EventTrigger"/> and the <see cref="Cameras.InputSystem"/>
/// on its own object. Runs in the pointer stage before the UI, so the camera reads this frame's state.
/// Owns only its press bookkeeping.
/// </summary>
public sealed class CameraBoundsArea : Component, IFrameStageHandler
{
    private const int MaxFingers = 10;
    private readonly int[] fingers = new int[MaxFingers];
    private readonly PointerEventData eventData = new();
    private int fingerCount;
    private bool mousePressed;
    private bool attached;
    private EventTrigger? trigger;
    private Cameras.InputSystem? inputSystem;

    /// <summary>A press that began on the area is held (the mouse or at least one finger).</summary>
    public bool IsPressed => mousePressed || fingerCount > 0;

    protected override void OnEnabled()
    {
        if (attached) return;
        Game.AddStageHandler(FrameStage.PointerEvents, this, StageOrder.CameraDragArea);
        attached = true;
    }

    protected override void OnDisabled()
    {
        if (!attached) return;
        Game.RemoveStageHandler(FrameStage.PointerEvents, this);
        attached = false;
        ReleaseAll();
    }

    protected override void Destroyed()
    {
        if (!attached) return;
        Game.RemoveStageHandler(FrameStage.PointerEvents, this);
        attached = false;
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        trigger ??= GetComponent<EventTrigger>();
        inputSystem ??= GetComponent<Cameras.InputSystem>();
        var input = Game.Input;
        if (input.TouchCount > 0)
        {
            if (mousePressed) Up();
            mousePressed = false;
            var count = input.MultiTouchEnabled ? input.TouchCount : 1;
            for (var i = 0; i < count; i++)
            {
                var t = input.GetTouch(i);
                var tracked = IndexOf(t.FingerId);
                switch (t.Phase)
                {
                    case TouchPhase.Began when tracked < 0 && fingerCount < MaxFingers && !input.IsPointerOverUi(t.Position):
                        fingers[fingerCount++] = t.FingerId;
                        FingerDown(fingerCount == 1);
                        break;
                    case TouchPhase.Moved when tracked >= 0:
                        Drag(t.DeltaPosition);
                        break;
                    case TouchPhase.Ended or TouchPhase.Canceled when tracked >= 0:
                        fingers[tracked] = fingers[--fingerCount];
                        FingerUp(fingerCount == 0);
                        break;
                }
            }
            return;
        }
        // No finger on the screen: every tracked finger has gone.
        while (fingerCount > 0)
        {
            fingerCount--;
            FingerUp(fingerCount == 0);
        }
        var pos = input.PointerPosition;
        if (input.GetMouseButtonDown(MouseButton.Left) && !mousePressed && !input.IsPointerOverUi(pos))
        {
            mousePressed = true;
            Down();
        }
        else if (mousePressed && input.GetMouseButton(MouseButton.Left))
        {
            if (input.PointerDelta != Vector2.Zero) Drag(input.PointerDelta);
        }
        else if (mousePressed)
        {
            mousePressed = false;
            Up();
        }
    }

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingers[i] == fingerId) return i;
        }
        return -1;
    }

    private void ReleaseAll()
    {
        if (mousePressed) Up();
        mousePressed = false;
        while (fingerCount > 0)
        {
            fingerCount--;
            FingerUp(fingerCount == 0);
        }
    }

    // The trigger hears one press for the whole gesture (first finger down to last finger up), so lifting the
    // second finger of a pinch does not end the press of the first; the input system hears every finger.
    private void FingerDown(bool first)
    {
        if (first && trigger.Exists()) trigger!.OnPointerDown(eventData);
        if (inputSystem.Exists()) inputSystem!.Touch();
    }

    private void FingerUp(bool last)
    {
        if (last && trigger.Exists()) trigger!.OnPointerUp(eventData);
        if (inputSystem.Exists()) inputSystem!.Release();
    }

    private void Down()
    {
        if (trigger.Exists()) trigger!.OnPointerDown(eventData);
        if (inputSystem.Exists()) inputSystem!.Touch();
    }

    private void Up()
    {
        if (trigger.Exists()) trigger!.OnPointerUp(eventData);
        if (inputSystem.Exists()) inputSystem!.Release();
    }

    private void Drag(Vector2 delta)
    {
        if (trigger.Exists()) trigger!.OnDrag(eventData);
        if (inputSystem.Exists()) inputSystem!.Drag(delta);
    }
}
