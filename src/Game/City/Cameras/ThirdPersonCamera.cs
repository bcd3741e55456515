using DravikCity.Platform;
using DravikCity.Platform.Cameras;

namespace DravikCity.Game.City;

/// <summary>
/// The game's settings of the follow camera: when it starts, its distance grows with the world's finished districts,
/// and its height and lowest pitch come from the tunables.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    public FollowCamera? follow;

    public float DefaultDistance => follow?.defaultDistance ?? 0f;

    public void SetDefaultDistance(float distance)
    {
        if (follow is not null)
        {
            follow.defaultDistance = distance;
        }
    }

    /// <summary>Jumps to the resting place at once (after the avatar was placed).</summary>
    public void Snap() => follow?.Snap();

    protected override void Awake() => follow ??= GetComponent<FollowCamera>();

    protected override void Start()
    {
        if (follow is null)
        {
            return;
        }

        follow.defaultDistance = RemoteVariables.camera_distance
            + PlayerController.CameraDistancePerDistrict * CityController.CityLevelLocal;
        follow.height = RemoteVariables.camera_height;
        follow.minPitch = RemoteVariables.camera_angle;
    }
}
