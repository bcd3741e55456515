using System.Numerics;

namespace DravikCity.Platform.Input;

/// <summary>One frame's input snapshot as the host hands it in.</summary>
public sealed class InputState
{
    private ulong _keys;
    private ulong _previousKeys;
    private bool _previousPointerHeld;

    /// <summary>Joystick direction, each axis in [-1, 1]: X right, Y forward.</summary>
    public Vector2 Joystick { get; set; }

    /// <summary>Set by <see cref="ReleaseJoystick"/>; the host ends the current drag and clears it.</summary>
    public bool JoystickReleaseRequested { get; set; }

    /// <summary>Puts the stick back to the centre as if the pointer had been released.</summary>
    public void ReleaseJoystick()
    {
        Joystick = Vector2.Zero;
        JoystickReleaseRequested = true;
    }

    /// <summary>The window's size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The primary pointer (mouse or first touch) in window pixels, y counted upwards from the bottom edge.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in pixels (y up).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The pointer is down (mouse button held or finger on the screen).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Mouse wheel notches this frame, positive away from the user.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The pointer is over (or pressing) a UI element; set by the UI pointer before the frame runs.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>Starts a new snapshot: this frame's presses and releases are measured against the last one.</summary>
    public void BeginFrame()
    {
        _previousKeys = _keys;
        _previousPointerHeld = PointerHeld;
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    /// <summary>
    /// Where the pointer is and whether it is down, for this frame. <paramref name="tappedBetween"/> says the pointer went
    /// down and up again since the last frame, too quickly for the held state to show it (a touchpad tap, a quick
    /// click): the frame then sees that press and its release together, so the tap clicks once.
    /// </summary>
    public void SetPointer(Vector2 position, bool held, bool tappedBetween = false)
    {
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        PointerHeld = held;
        var tap = tappedBetween && !held && !_previousPointerHeld;
        PointerPressed = held && !_previousPointerHeld || tap;
        PointerReleased = !held && _previousPointerHeld || tap;
    }

    public void SetKey(Key key, bool held)
    {
        var bit = Bit(key);
        _keys = held ? _keys | bit : _keys & ~bit;
    }

    public bool IsKeyHeld(Key key) => (_keys & Bit(key)) != 0;

    public bool WasKeyPressed(Key key) => (_keys & ~_previousKeys & Bit(key)) != 0;

    public bool WasKeyReleased(Key key) => (~_keys & _previousKeys & Bit(key)) != 0;

    private static ulong Bit(Key key) => key is > Key.None and <= (Key)63 ? 1UL << (int)key : 0;
}
