using System.Numerics;
using Raylib_cs;
using Tidewatch.Platform.Input;
using PKey = Tidewatch.Platform.Input.Key;
using PMouseButton = Tidewatch.Platform.Input.MouseButton;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Reads mouse, wheel, keys, typed text and focus at step 1 of the frame. On the desktop the left mouse
/// button is touch 0 (finger id 0), with began, moved, stationary and ended phases. Keys come from two places:
/// the held state at the time of reading, and the window's queue of presses since the last frame, so a key
/// pressed and let go between two frames (a quick tap on a slow frame) still counts as a press.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (PKey Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly PKey[] FromRaylib = BuildReverseMap();
    private readonly Touch[] touch = new Touch[1];
    private bool touchDown;
    private Vector2 lastTouch;
    private bool focused = true;

    public void Read(Game game, Vector2 viewportOrigin)
    {
        var input = game.Input;
        var mouse = Raylib.GetMousePosition() - viewportOrigin;
        input.SetPointer(mouse);
        input.SetButton(PMouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetButton(PMouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetButton(PMouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl));
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)FromRaylib.Length) input.AddKeyPress(FromRaylib[code]);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.AddText((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                foreach (var ch in s) input.AddText(ch);
            }
        }

        var down = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (down || touchDown)
        {
            TouchPhase phase;
            if (down && !touchDown) phase = TouchPhase.Began;
            else if (!down) phase = TouchPhase.Ended;
            else phase = mouse != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
            touch[0] = new Touch(0, mouse, phase == TouchPhase.Began ? Vector2.Zero : mouse - lastTouch, phase);
            input.SetTouches(touch);
            lastTouch = mouse;
            touchDown = down;
        }
        else
        {
            input.SetTouches([]);
        }

        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            game.SetFocus(nowFocused);
        }
    }

    /// <summary>The game's key for each window key code (None for keys the game does not read).</summary>
    private static PKey[] BuildReverseMap()
    {
        var max = 0;
        foreach (var (_, rl) in KeyMap) max = Math.Max(max, (int)rl);
        var map = new PKey[max + 1];
        foreach (var (key, rl) in KeyMap) map[(int)rl] = key;
        return map;
    }

    private static (PKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(PKey, KeyboardKey)>();
        for (var i = 0; i < 26; i++) list.Add((PKey.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((PKey.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((PKey.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (PKey.Space, KeyboardKey.Space), (PKey.Enter, KeyboardKey.Enter), (PKey.Escape, KeyboardKey.Escape),
            (PKey.Backspace, KeyboardKey.Backspace), (PKey.Tab, KeyboardKey.Tab), (PKey.Delete, KeyboardKey.Delete),
            (PKey.Backquote, KeyboardKey.Grave), (PKey.Minus, KeyboardKey.Minus), (PKey.Equals, KeyboardKey.Equal),
            (PKey.Left, KeyboardKey.Left), (PKey.Right, KeyboardKey.Right), (PKey.Up, KeyboardKey.Up), (PKey.Down, KeyboardKey.Down),
            (PKey.Home, KeyboardKey.Home), (PKey.End, KeyboardKey.End), (PKey.PageUp, KeyboardKey.PageUp), (PKey.PageDown, KeyboardKey.PageDown),
            (PKey.LeftShift, KeyboardKey.LeftShift), (PKey.RightShift, KeyboardKey.RightShift),
            (PKey.LeftControl, KeyboardKey.LeftControl), (PKey.RightControl, KeyboardKey.RightControl),
            (PKey.LeftAlt, KeyboardKey.LeftAlt), (PKey.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }
}
