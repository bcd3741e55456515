using System.Numerics;
using DravikCity.Platform.Input;
using Raylib_cs;

namespace DravikCity.Desktop;

/// <summary>
/// Reads the mouse, the first touch and the keys into the engine's input snapshot, carrying a press that went down and
/// up between two frames into the next one (see <see cref="X11PressWatcher"/>).
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    {
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9), (KeyboardKey.Grave, Key.Backquote),
        (KeyboardKey.M, Key.M), (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E), (KeyboardKey.R, Key.R),
    };

    private static readonly MissedPressTracker MissedPresses = new();
    private static X11PressWatcher? _presses;
    private static bool _pressesOpened;

    public static void Read(InputState input, int width, int height)
    {
        var wasHeld = input.PointerHeld;
        input.BeginFrame();
        input.ScreenSize = new Vector2(width, height);
        Vector2 pos;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            pos = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            pos = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        // The window polls the button once a frame; presses the X server saw in between (over our window) are matched
        // against that, and one the polling missed is carried into this frame as a tap.
        if (!_pressesOpened)
        {
            _pressesOpened = true;
            _presses = X11PressWatcher.TryOpen();
        }

        var reported = _presses?.TakePresses() ?? 0;
        if (Raylib.IsCursorOnScreen())
        {
            MissedPresses.Report(reported);
        }

        input.SetPointer(new Vector2(pos.X, height - pos.Y), held, MissedPresses.Next(held, wasHeld));
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        foreach (var (rk, k) in Keys)
        {
            input.SetKey(k, Raylib.IsKeyDown(rk));
        }
    }
}
