using DravikCity.Platform;
using DravikCity.Platform.Movement;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.City;

/// <summary>Switches the avatar's animation set between walking and driving, and the cape with it.</summary>
public sealed class AnimationController : Component
{
    /// <summary>The walking animation set.</summary>
    public string mainAnimationController = "Walk";

    /// <summary>The set that replaces it while riding a scooter.</summary>
    public string driveOverrideController = "Drive";

    /// <summary>The movement the animation follows (found on the first frame).</summary>
    public ThirdPersonController? animator;

    public PlayerSkinController? skin;

    /// <summary>The animation set in use.</summary>
    public string Current { get; private set; } = "Walk";

    /// <summary>How hard the stick is pushed, as the animation sees it.</summary>
    public float InputMagnitude => animator?.InputMagnitude ?? 0f;

    public void Drive()
    {
        Current = driveOverrideController;
        skin?.ClosePelerin();
    }

    public void Walk()
    {
        Current = mainAnimationController;
        skin?.OpenPelerin();
    }

    protected override void Start()
    {
        animator ??= GetComponent<ThirdPersonController>();
        skin ??= GetComponent<PlayerSkinController>();
        Current = mainAnimationController;
    }
}
