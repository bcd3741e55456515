namespace DravikCity.Game.Shell.Audio;

/// <summary>Haptic presets the game asks for.</summary>
public enum HapticTypes
{
    LightImpact = 0,
    Success = 1,
    Failure = 2,
}

/// <summary>The game's switchable front of the haptics. Only the switch so far; the presets come with the sound settings.</summary>
public static class MMVibrationManager
{
    public static bool _isEnabled;

    public static void SetHapticsActive(bool enabled) => _isEnabled = enabled;

    public static void Haptic(HapticTypes type)
    {
    }
}
