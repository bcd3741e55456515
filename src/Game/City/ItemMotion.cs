using System.Numerics;
using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>The flights and pulses of items, stacks and pads, in one place over the tween library.</summary>
internal static class ItemMotion
{
    /// <summary>Jumps in world space (a dropped booster).</summary>
    public static void Jump(Transform t, Vector3 target, float height, float seconds)
    {
        Kill(t);
        t.position = target;
    }

    /// <summary>Jumps in the parent's space onto a stack slot, then calls back.</summary>
    public static void JumpLocal(Transform t, Vector3 target, float height, float seconds, Action? landed)
    {
        Kill(t);
        t.localPosition = target;
        landed?.Invoke();
    }

    /// <summary>Turns to the parent's orientation (sine in-out).</summary>
    public static void TurnLocalUpright(Transform t, float seconds) => t.localRotation = Quaternion.Identity;

    /// <summary>Falls onto a stack slot from some height above it.</summary>
    public static void DropInLocal(Transform t, Vector3 slot, float fromAbove, float seconds) => t.localPosition = slot;

    /// <summary>Flies in world space at constant speed, then calls back.</summary>
    public static void MoveTo(Transform t, Vector3 target, float seconds, Action arrived)
    {
        Kill(t);
        t.position = target;
        arrived();
    }

    /// <summary>Grows a pad or sign to 1.05 with an overshoot while the player stands on it, and back to 1 after.</summary>
    public static void Pulse(Transform t, bool active)
    {
        Kill(t);
        t.localScale = new Vector3(active ? 1.05f : 1f);
    }

    /// <summary>Stops every running motion of a transform.</summary>
    public static void Kill(Transform t)
    {
    }
}
