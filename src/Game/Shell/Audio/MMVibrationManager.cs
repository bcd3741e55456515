namespace DravikCity.Game.Shell.Audio;

/// <summary>The game's switchable front of the haptics service; it only counts requests until the service exists.</summary>
public static class MMVibrationManager
{
    public static int HapticCount { get; private set; }

    /// <summary>Whether haptics play; set by the sound settings and switched off for the run by the remote switch.</summary>
    public static bool _isEnabled;

    public static void SetHapticsActive(bool enabled) => _isEnabled = enabled;

    public static void Haptic(HapticTypes type) => HapticCount++;
}
