using System.Numerics;

namespace DravikCity.Platform.Input;

/// <summary>
/// The on-screen joystick: it appears where a press starts outside the UI, and the pointer's offset from that point,
/// up to <see cref="RadiusFraction"/> of the window's shorter side, is the stick (x right, y forward). WASD and the
/// arrow keys steer too. A release request from the game ends the drag; the stick stays idle until the pointer is
/// lifted (and the keys let go), so a popup that stops the avatar is not overridden by the same finger.
/// </summary>
public sealed class FloatingJoystick
{
    private bool _blockedUntilLift;
    private bool _keysBlockedUntilLift;

    /// <summary>Radius of the stick's travel as a fraction of the window's shorter side.</summary>
    public float RadiusFraction { get; set; } = 0.13f;

    /// <summary>Offsets shorter than this fraction of the radius count as centred.</summary>
    public float DeadZone { get; set; } = 0.08f;

    /// <summary>A drag is in progress and the joystick is shown.</summary>
    public bool Active { get; private set; }

    /// <summary>Where the drag started, in window pixels (y up).</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Where the knob is drawn, in window pixels (y up): the pointer, held within the radius.</summary>
    public Vector2 Knob { get; private set; }

    /// <summary>The radius in pixels for the last window size.</summary>
    public float RadiusPixels { get; private set; } = 60f;

    /// <summary>This frame's stick.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>
    /// Reads the pointer and keys of <paramref name="input"/> (after the UI has claimed its presses) and writes
    /// <see cref="InputState.Joystick"/>.
    /// </summary>
    public void Update(InputState input)
    {
        var size = input.ScreenSize;
        RadiusPixels = MathF.Max(8f, MathF.Min(size.X, size.Y) * RadiusFraction);

        if (input.JoystickReleaseRequested)
        {
            input.JoystickReleaseRequested = false;
            Active = false;
            _blockedUntilLift = input.PointerHeld;
            _keysBlockedUntilLift = AnyMoveKey(input);
        }

        if (!input.PointerHeld)
        {
            _blockedUntilLift = false;
            Active = false;
        }

        if (!AnyMoveKey(input))
        {
            _keysBlockedUntilLift = false;
        }

        // A tap that is already over (pressed and released between frames) brings no stick.
        if (input.PointerPressed && input.PointerHeld && !input.PointerOverUi && !_blockedUntilLift)
        {
            Active = true;
            Origin = input.PointerPosition;
        }

        var stick = Vector2.Zero;
        if (Active)
        {
            var offset = input.PointerPosition - Origin;
            var len = offset.Length();
            if (len > RadiusPixels)
            {
                offset *= RadiusPixels / len;
                len = RadiusPixels;
            }

            Knob = Origin + offset;
            if (len > DeadZone * RadiusPixels)
            {
                stick = offset / RadiusPixels;
            }
        }

        if (!_keysBlockedUntilLift)
        {
            var keys = KeyVector(input);
            if (keys != Vector2.Zero)
            {
                stick = Vector2.Normalize(keys);
            }
        }

        Value = stick;
        input.Joystick = stick;
    }

    private static Vector2 KeyVector(InputState input)
    {
        var x = 0f;
        var y = 0f;
        if (input.IsKeyHeld(Key.D) || input.IsKeyHeld(Key.Right))
        {
            x += 1;
        }

        if (input.IsKeyHeld(Key.A) || input.IsKeyHeld(Key.Left))
        {
            x -= 1;
        }

        if (input.IsKeyHeld(Key.W) || input.IsKeyHeld(Key.Up))
        {
            y += 1;
        }

        if (input.IsKeyHeld(Key.S) || input.IsKeyHeld(Key.Down))
        {
            y -= 1;
        }

        return new Vector2(x, y);
    }

    private static bool AnyMoveKey(InputState input) =>
        input.IsKeyHeld(Key.W) || input.IsKeyHeld(Key.A) || input.IsKeyHeld(Key.S) || input.IsKeyHeld(Key.D)
        || input.IsKeyHeld(Key.Up) || input.IsKeyHeld(Key.Down) || input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.Right);
}
