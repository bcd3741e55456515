using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>An axis-aligned rectangle on the ground plane (world X and Z), part of a walkable area.</summary>
public readonly struct GroundRect : IEquatable<GroundRect>
{
    public GroundRect(float minX, float minZ, float maxX, float maxZ)
    {
        MinX = Math.Min(minX, maxX);
        MaxX = Math.Max(minX, maxX);
        MinZ = Math.Min(minZ, maxZ);
        MaxZ = Math.Max(minZ, maxZ);
    }

    public float MinX { get; }

    public float MinZ { get; }

    public float MaxX { get; }

    public float MaxZ { get; }

    /// <summary>A rectangle around a ground point, <paramref name="sizeX"/> wide along X and <paramref name="sizeZ"/> deep along Z.</summary>
    public static GroundRect FromCenter(float centerX, float centerZ, float sizeX, float sizeZ) =>
        new(centerX - sizeX * 0.5f, centerZ - sizeZ * 0.5f, centerX + sizeX * 0.5f, centerZ + sizeZ * 0.5f);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public bool Contains(Vector3 worldPoint) => Contains(worldPoint.X, worldPoint.Z);

    /// <summary>The nearest point inside the rectangle, keeping the height.</summary>
    public Vector3 Clamp(Vector3 worldPoint) =>
        new(Math.Clamp(worldPoint.X, MinX, MaxX), worldPoint.Y, Math.Clamp(worldPoint.Z, MinZ, MaxZ));

    public bool Equals(GroundRect other) => MinX == other.MinX && MinZ == other.MinZ && MaxX == other.MaxX && MaxZ == other.MaxZ;

    public override bool Equals(object? obj) => obj is GroundRect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(MinX, MinZ, MaxX, MaxZ);

    public static bool operator ==(GroundRect a, GroundRect b) => a.Equals(b);

    public static bool operator !=(GroundRect a, GroundRect b) => !a.Equals(b);
}
