using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>
/// A capsule volume: a cylinder of <see cref="height"/> (end caps included) along <see cref="direction"/> with
/// hemispherical ends of <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    /// <summary>Full length including both caps; never shorter than the diameter.</summary>
    public float height { get; set; } = 2f;

    /// <summary>Local axis of the capsule: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A capsule runs along X (0), Y (1) or Z (2).");
            }

            _direction = value;
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float axisScale, radiusScale;
        Vector3 axis;
        switch (_direction)
        {
            case 0:
                axis = Vector3.UnitX;
                axisScale = s.X;
                radiusScale = MathF.Max(s.Y, s.Z);
                break;
            case 2:
                axis = Vector3.UnitZ;
                axisScale = s.Z;
                radiusScale = MathF.Max(s.X, s.Y);
                break;
            default:
                axis = Vector3.UnitY;
                axisScale = s.Y;
                radiusScale = MathF.Max(s.X, s.Z);
                break;
        }

        var r = MathF.Abs(radius) * radiusScale;
        var h = MathF.Max(MathF.Abs(height) * axisScale, 2f * r);
        var c = t.TransformPoint(center);
        var half = Vector3.Transform(axis, t.rotation) * (h * 0.5f - r);
        shape = WorldShape.Swept(ShapeKind.Capsule, c - half, c + half, r);
        shape.Empty = ScaledToNothing(s);
    }
}
