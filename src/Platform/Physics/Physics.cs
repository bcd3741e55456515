using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>Overlap queries against the current engine's physics world. Layer masks have bit <c>1 &lt;&lt; layer</c> set per layer.</summary>
public static class Physics
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders touching the sphere on the layers of
    /// <paramref name="layerMask"/>, in registration order, at most as many as the array holds; returns the count.
    /// Allocates nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, bool includeTriggers = true) =>
        Engine.Current.Physics.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <summary>The colliders touching the sphere, in registration order, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = true) =>
        Engine.Current.Physics.OverlapSphere(center, radius, layerMask, includeTriggers);

    /// <summary>A mask holding the given layers (each 0 to 31).</summary>
    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), "Layers are 0 to 31.");
            }

            mask |= 1 << layer;
        }

        return mask;
    }
}
