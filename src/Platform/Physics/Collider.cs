using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>
/// A contact volume on a scene object. Triggers report enter, stay and exit to the components of both objects;
/// solid colliders (<see cref="isTrigger"/> false) block character movement. Sizes are in the object's local units and
/// follow its world scale and pose.
/// </summary>
public abstract class Collider : Component
{
    private GameObject? _attachedObject;

    /// <summary>
    /// Triggers report contacts; solid colliders block character movement. Two solids never report contacts. Solid
    /// unless set, so a wall that forgets to say so still stops the player.
    /// </summary>
    public bool isTrigger { get; set; }

    /// <summary>
    /// The object whose components hear this volume's contacts: its own object unless set, so a volume on a child can
    /// report to the object that owns the behaviour.
    /// </summary>
    public GameObject AttachedObject
    {
        get => _attachedObject ?? gameObject;
        set => _attachedObject = value;
    }

    /// <summary>The world-axis box around the volume, from the current pose (also while switched off).</summary>
    public Bounds bounds
    {
        get
        {
            ComputeShape(out var s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>Order of first registration with the physics world, 0 until the collider is first switched on.</summary>
    internal int Id { get; set; }

    /// <summary>
    /// For a pooled collider handed out again while it is off: when next switched on it takes its place in the contact
    /// order after every collider registered so far, as a collider made new would.
    /// </summary>
    public void TakeNewOrder()
    {
        if (!InWorld)
        {
            Id = 0;
        }
    }

    /// <summary>Takes part in contacts and queries: switched on, on an active object.</summary>
    internal bool InWorld { get; set; }

    internal abstract void ComputeShape(out WorldShape shape);

    private protected static bool ScaledToNothing(Vector3 lossyScale) => lossyScale == Vector3.Zero;

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
