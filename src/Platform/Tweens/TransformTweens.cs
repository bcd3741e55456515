using System.Numerics;

namespace DravikCity.Platform.Tweens;

/// <summary>Tweens of a transform's position, rotation and scale. Their target is the transform.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenProperty.Position, ValueMode.Lerp, new Vector4(to, 0), duration);

    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenProperty.LocalPosition, ValueMode.Lerp, new Vector4(to, 0), duration);

    public static Tween TweenMoveX(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.PositionX, ValueMode.Lerp, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenLocalMoveX(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.LocalPositionX, ValueMode.Lerp, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenMoveY(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.PositionY, ValueMode.Lerp, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenLocalMoveY(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.LocalPositionY, ValueMode.Lerp, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenProperty.LocalScale, ValueMode.Lerp, new Vector4(to, 0), duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.LocalScale, ValueMode.Lerp, new Vector4(to, to, to, 0), duration);

    public static Tween TweenScaleY(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.LocalScaleY, ValueMode.Lerp, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Turns to a world rotation given as Euler degrees, the shortest way.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        TweenRotate(transform, MathX.FromEuler(eulerDegrees), duration);

    /// <summary>Turns to a world rotation, the shortest way.</summary>
    public static Tween TweenRotate(this Transform transform, Quaternion to, float duration) =>
        Rotate(transform, TweenProperty.Rotation, to, duration);

    /// <summary>Turns to a local rotation given as Euler degrees, the shortest way.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        TweenLocalRotate(transform, MathX.FromEuler(eulerDegrees), duration);

    public static Tween TweenLocalRotate(this Transform transform, Quaternion to, float duration) =>
        Rotate(transform, TweenProperty.LocalRotation, to, duration);

    /// <summary>
    /// Moves to a world position in <paramref name="jumps"/> hops, each rising <paramref name="jumpPower"/> above the
    /// straight line at its middle.
    /// </summary>
    public static Tween TweenJump(this Transform transform, Vector3 to, float jumpPower, int jumps, float duration) =>
        Jump(transform, TweenProperty.Position, to, jumpPower, jumps, duration);

    public static Tween TweenLocalJump(this Transform transform, Vector3 to, float jumpPower, int jumps, float duration) =>
        Jump(transform, TweenProperty.LocalPosition, to, jumpPower, jumps, duration);

    /// <summary>
    /// Punches the local scale out by <paramref name="punch"/> and lets it swing back to where it was:
    /// <paramref name="vibrato"/> swings after the first push, each reaching past the start by
    /// <paramref name="elasticity"/> (0 to 1) of its size. Ends exactly on the starting scale.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Tween.NewValue(TweenSystem.For(transform), transform, TweenProperty.LocalScale, ValueMode.Punch, default, duration);
        c.PunchVector = punch;
        c.Count = Math.Max(0, vibrato);
        c.Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        return new Tween(c);
    }

    private static Tween Make(Transform transform, TweenProperty property, ValueMode mode, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tween(Tween.NewValue(TweenSystem.For(transform), transform, property, mode, to, duration));
    }

    private static Tween Rotate(Transform transform, TweenProperty property, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Tween.NewValue(TweenSystem.For(transform), transform, property, ValueMode.Rotate, default, duration);
        c.EndRotation = Quaternion.Normalize(to);
        return new Tween(c);
    }

    private static Tween Jump(Transform transform, TweenProperty property, Vector3 to, float jumpPower, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Tween.NewValue(TweenSystem.For(transform), transform, property, ValueMode.Jump, new Vector4(to, 0), duration);
        c.Power = jumpPower;
        c.Count = Math.Max(0, jumps);
        return new Tween(c);
    }
}
