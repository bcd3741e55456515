using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.City;

/// <summary>The flights and pulses of items, stacks and pads, in one place over the tween library.</summary>
internal static class ItemMotion
{
    public const float PulseScale = 1.05f;
    public const float PulseInSeconds = 0.2f;
    public const float PulseOutSeconds = 0.1f;

    /// <summary>One hop in world space at constant speed (a dropped booster).</summary>
    public static void Jump(Transform t, Vector3 target, float height, float seconds)
    {
        Kill(t);
        t.TweenJump(target, height, 1, seconds).SetEase(Ease.Linear);
    }

    /// <summary>One hop in the parent's space onto a stack slot at constant speed, then the callback.</summary>
    public static void JumpLocal(Transform t, Vector3 target, float height, float seconds, Action? landed)
    {
        Kill(t);
        t.TweenLocalJump(target, height, 1, seconds).SetEase(Ease.Linear).OnComplete(landed);
    }

    /// <summary>Turns to the parent's orientation (sine in-out); runs beside a jump.</summary>
    public static void TurnLocalUpright(Transform t, float seconds) =>
        t.TweenLocalRotate(Quaternion.Identity, seconds).SetEase(Ease.InOutSine);

    /// <summary>Falls onto a stack slot from some height above it at constant speed.</summary>
    public static void DropInLocal(Transform t, Vector3 slot, float fromAbove, float seconds)
    {
        Kill(t);
        t.localPosition = slot + new Vector3(0f, fromAbove, 0f);
        t.TweenLocalMove(slot, seconds).SetEase(Ease.Linear);
    }

    /// <summary>Flies in world space at constant speed, then the callback.</summary>
    public static void MoveTo(Transform t, Vector3 target, float seconds, Action arrived)
    {
        Kill(t);
        t.TweenMove(target, seconds).SetEase(Ease.Linear).OnComplete(arrived);
    }

    /// <summary>Grows a pad or sign to 1.05 with an overshoot while the player stands on it, and back to 1 after.</summary>
    public static void Pulse(Transform t, bool active)
    {
        Kill(t);
        if (active)
        {
            t.TweenScale(PulseScale, PulseInSeconds).SetEase(Ease.OutBack);
        }
        else
        {
            t.TweenScale(1f, PulseOutSeconds).SetEase(Ease.InCirc);
        }
    }

    /// <summary>Stops every running motion of a transform where it is.</summary>
    public static void Kill(Transform t) => Tween.Kill(t);
}
