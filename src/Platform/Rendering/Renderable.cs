using System.Numerics;

namespace DravikCity.Platform.Rendering;

/// <summary>The primitive a renderable is drawn as.</summary>
public enum Shape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Plane,
    Quad,
}

/// <summary>Something the renderer draws at its object's world transform. Data only: no drawing happens here.</summary>
public sealed class Renderable : Component
{
    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>Size in local units before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Offset { get; set; }

    public Color Color { get; set; } = Color.white;

    /// <summary>1 is full colour; 0 is grey (locked or unbought things).</summary>
    public float Saturation { get; set; } = 1f;

    public bool Visible { get; set; } = true;

    /// <summary>Characters get a soft blob shadow under them.</summary>
    public bool CastsBlobShadow { get; set; }
}
