using System.Numerics;

namespace DravikCity.Platform.Input;

/// <summary>One frame's input snapshot as the host hands it in.</summary>
public sealed class InputState
{
    /// <summary>Joystick direction, each axis in [-1, 1]: X right, Y forward.</summary>
    public Vector2 Joystick { get; set; }
}
