using System.Numerics;

namespace Tidewatch.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Backquote, Minus, Equals,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>
/// This frame's pointer, touch and key state, written by the backend at step 1 and read by everyone.
/// Screen positions are pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    private const int MaxTouches = 10;
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] previousButtons = new bool[3];
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] previousKeys = new bool[(int)Key.Count];
    private readonly bool[] pressedKeys = new bool[(int)Key.Count];
    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly char[] text = new char[64];
    private Vector2 previousPointer;
    private bool hadPointer;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel turns this frame; positive away from the user.</summary>
    public float WheelDelta { get; private set; }

    public int TouchCount { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;
    public int TextLength { get; private set; }

    /// <summary>
    /// Set by the UI toolkit: true when a screen point is over a UI element that takes pointer input, so that
    /// pointer events on colliders behind it are blocked.
    /// </summary>
    public Func<Vector2, bool>? UiHitTest { get; set; }

    public bool IsPointerOverUi(Vector2 screenPosition) => UiHitTest?.Invoke(screenPosition) ?? false;

    public Touch GetTouch(int index) => (uint)index < (uint)TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<char> TextThisFrame => text.AsSpan(0, TextLength);

    public bool GetMouseButton(MouseButton b) => buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => buttons[(int)b] && !previousButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !buttons[(int)b] && previousButtons[(int)b];

    public bool GetKey(Key k) => keys[(int)k];
    public bool GetKeyDown(Key k) => (keys[(int)k] && !previousKeys[(int)k]) || pressedKeys[(int)k];
    public bool GetKeyUp(Key k) => !keys[(int)k] && previousKeys[(int)k];

    /// <summary>The key came from the window's queue of presses this frame (see <see cref="AddKeyPress"/>).</summary>
    public bool WasKeyQueued(Key k) => pressedKeys[(int)k];

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < keys.Length; i++)
            {
                if ((keys[i] && !previousKeys[i]) || pressedKeys[i]) return true;
            }
            for (var i = 0; i < buttons.Length; i++)
            {
                if (buttons[i] && !previousButtons[i]) return true;
            }
            return false;
        }
    }

    /// <summary>Starts a frame: this frame's edges are measured against the last frame's state.</summary>
    internal void BeginFrame()
    {
        Array.Copy(buttons, previousButtons, buttons.Length);
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Clear(pressedKeys);
        previousPointer = PointerPosition;
        WheelDelta = 0f;
        TextLength = 0;
        PointerDelta = Vector2.Zero;
    }

    // ---- written by backends ----

    public void SetPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerDelta = hadPointer ? position - previousPointer : Vector2.Zero;
        hadPointer = true;
    }

    public void SetButton(MouseButton b, bool down) => buttons[(int)b] = down;
    /// <summary>The held state of a key at the time of reading; a press reported this frame keeps it held until the next frame.</summary>
    public void SetKey(Key k, bool down) => keys[(int)k] = down || pressedKeys[(int)k];

    /// <summary>
    /// A press from the window's queue of presses. It counts as this frame's press even when the key was let go
    /// again before the frame read the held state (a tap shorter than a frame) or was let go and pressed again
    /// within the frame; the key reads as held for this frame and as released on the next unless it is still
    /// down then. The order of <see cref="SetKey"/> and this call within a frame does not matter.
    /// </summary>
    public void AddKeyPress(Key k)
    {
        if (k <= Key.None || k >= Key.Count) return;
        pressedKeys[(int)k] = true;
        keys[(int)k] = true;
    }
    public void AddWheel(float delta) => WheelDelta += delta;

    public void AddText(char c)
    {
        if (TextLength < text.Length) text[TextLength++] = c;
    }

    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        var n = Math.Min(current.Length, MaxTouches);
        current[..n].CopyTo(touches);
        TouchCount = n;
    }
}
