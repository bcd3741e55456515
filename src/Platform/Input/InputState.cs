using System.Numerics;

namespace DravikCity.Platform.Input;

/// <summary>One frame's input snapshot as the host hands it in.</summary>
public sealed class InputState
{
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
}
