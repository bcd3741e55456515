using DravikCity.Platform.Haptics;

namespace DravikCity.Game.Shell.Audio;

/// <summary>The game's switchable front of the haptics service, addressed with the game's own kinds.</summary>
public static class MMVibrationManager
{
    /// <summary>Whether haptics play; set by the sound settings and switched off for the run by the remote switch.</summary>
    public static bool _isEnabled;

    /// <summary>The haptics service; a recorder until the host sets its own.</summary>
    public static IHapticsDevice Device { get; set; } = new HapticsRecorder();

    public static void SetHapticsActive(bool enabled) => _isEnabled = enabled;

    /// <summary>Plays the preset of a kind when haptics are on; unknown kinds get the light impact.</summary>
    public static void Haptic(HapticTypes type)
    {
        if (!_isEnabled)
        {
            return;
        }

        Device.Play(type switch
        {
            HapticTypes.Failure => HapticPreset.Failure,
            HapticTypes.Success => HapticPreset.Success,
            _ => HapticPreset.LightImpact,
        });
    }

    internal static void ResetStatics()
    {
        _isEnabled = false;
        Device = new HapticsRecorder();
    }
}
