namespace DravikCity.Game.Shell.Audio;

/// <summary>The game's switchable front of the haptics service; it only counts requests until the service exists.</summary>
public static class MMVibrationManager
{
    public static int HapticCount { get; private set; }

    public static void Haptic(HapticTypes type) => HapticCount++;
}
