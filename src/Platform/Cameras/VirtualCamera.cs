using System.Numerics;

namespace DravikCity.Platform.Cameras;

/// <summary>
/// A view a camera can blend to: switching its object on makes the cut-scene camera blend to it, switching it off
/// blends back, over <see cref="BlendTime"/>. The highest <see cref="Priority"/> is live; among equals, the one switched
/// on most recently. It sits at its follow target plus <see cref="FollowOffset"/> (or at its own transform) and looks
/// at its look-at target (or along its own rotation).
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;

    /// <summary>Seconds to blend to this view when it goes live, and back when it goes away.</summary>
    public float BlendTime { get; set; } = 2f;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 12, -10);

    /// <summary>Field of view in degrees; 0 keeps the camera's own.</summary>
    public float FieldOfView { get; set; }

    internal int ActivationOrder;

    protected internal override void OnEnable() => gameObject.Engine.Cameras.Add(this);

    protected internal override void OnDisable() => gameObject.Engine.Cameras.Remove(this);

    /// <summary>Points the view at a target: follows it and looks at it.</summary>
    public void Target(Transform target)
    {
        Follow = target;
        LookAt = target;
    }

    public CameraPose ComputePose(float cameraFov)
    {
        var position = Follow is { } f && f.gameObject.IsAlive ? f.position + FollowOffset : transform.position;
        var rotation = transform.rotation;
        if (LookAt is { } l && l.gameObject.IsAlive)
        {
            var dir = l.position - position;
            if (dir.LengthSquared() > 1e-8f)
            {
                rotation = MathX.LookRotation(dir, Vector3.UnitY);
            }
        }

        return new CameraPose(position, rotation, FieldOfView > 0 ? FieldOfView : cameraFov);
    }
}
