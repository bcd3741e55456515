using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>A box volume. Rotated objects give a rotated box; contacts and queries test the oriented box.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>Size in the object's local units.</summary>
    public Vector3 size { get; set; } = Vector3.One;

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = transform;
        var scale = t.lossyScale;
        var half = Vector3.Abs(size * scale) * 0.5f;
        shape = WorldShape.Box(t.TransformPoint(center), t.rotation, half);
        shape.Empty = ScaledToNothing(scale);
    }
}
