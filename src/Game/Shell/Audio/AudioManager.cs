using DravikCity.Platform;

namespace DravikCity.Game.Shell.Audio;

/// <summary>Plays the pick-up, pay-out and checkout sounds; until sound exists it counts what would have played.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance { get; private set; }

    public int CollectCount { get; private set; }

    public int ReleaseCount { get; private set; }

    public int CheckoutCount { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Pick-up sound with its light haptic.</summary>
    public void Collect()
    {
        CollectCount++;
        MMVibrationManager.Haptic(HapticTypes.LightImpact);
    }

    /// <summary>Pay-out sound with its light haptic.</summary>
    public void Release()
    {
        ReleaseCount++;
        MMVibrationManager.Haptic(HapticTypes.LightImpact);
    }

    /// <summary>A purchase completed.</summary>
    public void Checkout() => CheckoutCount++;
}
