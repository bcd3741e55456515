namespace DravikCity.Platform.Physics;

/// <summary>A contact volume on a scene object.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report contacts; solid colliders block character movement.</summary>
    public bool isTrigger { get; set; } = true;
}
