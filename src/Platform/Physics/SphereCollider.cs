using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>A sphere volume; its world radius follows the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = transform;
        var scale = t.lossyScale;
        var c = t.TransformPoint(center);
        shape = WorldShape.Swept(ShapeKind.Sphere, c, c, MathF.Abs(radius) * MaxAbs(scale));
        shape.Empty = ScaledToNothing(scale);
    }
}
