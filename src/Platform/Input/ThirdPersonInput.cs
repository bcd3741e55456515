using System.Numerics;

namespace DravikCity.Platform.Input;

/// <summary>
/// The avatar's input: the joystick of the current frame as a move vector (X right, Y forward). Switched off
/// (<see cref="Component.enabled"/> false) it gives no input.
/// </summary>
public class ThirdPersonInput : Component
{
    /// <summary>Below this length the stick counts as centred.</summary>
    public const float DeadLength = 0.00001f;

    /// <summary>The stick this frame, at most length 1; zero while switched off or on an inactive object.</summary>
    public Vector2 MoveInput
    {
        get
        {
            if (!isActiveAndEnabled)
            {
                return Vector2.Zero;
            }

            var v = gameObject.Engine.Input.Joystick;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                return Vector2.Zero;
            }

            var len = v.Length();
            return len > 1f ? v / len : v;
        }
    }

    /// <summary>Asks the controller for its sprint speed while set (a host key or a game rule sets it).</summary>
    public bool Sprint { get; set; }

    /// <summary>
    /// The joystick's direction normalised when longer than <see cref="DeadLength"/>, otherwise zero; returns its
    /// length capped at 1, so 1 whenever the stick is pushed at all and 0 otherwise.
    /// </summary>
    public float GetJoystickInput()
    {
        var direction = gameObject.Engine.Input.Joystick;
        var length = direction.Length();
        direction = length > DeadLength && float.IsFinite(length) ? direction / length : Vector2.Zero;
        return MathF.Min(direction.Length(), 1f);
    }

    /// <summary>Releases the stick as if the finger had been lifted: back to the centre, input zero.</summary>
    public void FixJoystickLock() => gameObject.Engine.Input.ReleaseJoystick();
}
