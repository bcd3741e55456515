using System.Numerics;

namespace DravikCity.Platform.Cameras;

/// <summary>
/// A third-person view above and behind a target: it keeps <see cref="defaultDistance"/> from the target's point at
/// <see cref="height"/>, at a pitch kept between <see cref="minPitch"/> and <see cref="maxPitch"/>, and glides after the
/// target and after distance changes. Put it on the main camera's object; the camera applies it every late frame.
/// </summary>
public sealed class FollowCamera : Component
{
    // Where the view rests now; a copy finds its own place on its first frame.
    [NonSerialized]
    private float _distance = -1f;

    [NonSerialized]
    private Vector3 _focus;

    [NonSerialized]
    private bool _placed;

    public Transform? Target { get; set; }

    /// <summary>Distance from the focus point; changes are eased in.</summary>
    public float defaultDistance { get; set; } = 12f;

    /// <summary>Height above the target's origin of the point the camera looks at.</summary>
    public float height { get; set; } = 2.2f;

    /// <summary>Lowest pitch in degrees (looking down from the horizon).</summary>
    public float minPitch { get; set; } = 30f;

    /// <summary>Highest pitch in degrees.</summary>
    public float maxPitch { get; set; } = 75f;

    /// <summary>The wanted pitch, kept within the limits.</summary>
    public float pitch { get; set; } = 45f;

    /// <summary>Heading of the view in degrees (0 looks along +Z).</summary>
    public float Yaw { get; set; }

    /// <summary>How quickly the view catches up (per second); 0 snaps.</summary>
    public float FollowSharpness { get; set; } = 10f;

    /// <summary>How quickly distance changes are eased in (per second).</summary>
    public float ZoomSharpness { get; set; } = 2.5f;

    /// <summary>The distance in use now (it glides towards <see cref="defaultDistance"/>).</summary>
    public float CurrentDistance => _distance < 0 ? defaultDistance : _distance;

    public float ClampedPitch => Math.Clamp(pitch, MathF.Min(minPitch, maxPitch), MathF.Max(minPitch, maxPitch));

    /// <summary>Jumps to the resting place at once (after a teleport or a scene load).</summary>
    public void Snap()
    {
        _placed = false;
        _distance = -1f;
    }

    internal void Apply(float dt)
    {
        if (Target is not { } t || !t.gameObject.IsAlive)
        {
            return;
        }

        var focus = t.position + new Vector3(0, height, 0);
        if (!_placed || _distance < 0)
        {
            _focus = focus;
            _distance = defaultDistance;
            _placed = true;
        }
        else
        {
            _focus = FollowSharpness <= 0 ? focus : Vector3.Lerp(_focus, focus, 1f - MathF.Exp(-FollowSharpness * dt));
            _distance = ZoomSharpness <= 0 ? defaultDistance : MathX.LerpUnclamped(_distance, defaultDistance, 1f - MathF.Exp(-ZoomSharpness * dt));
        }

        var rotation = MathX.FromEuler(ClampedPitch, Yaw, 0);
        var position = _focus - Vector3.Transform(Vector3.UnitZ, rotation) * _distance;
        transform.SetPositionAndRotation(position, rotation);
    }
}
