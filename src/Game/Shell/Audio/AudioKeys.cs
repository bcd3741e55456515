namespace DravikCity.Game.Shell.Audio;

/// <summary>Preference keys, values, the remote switch and the analytics events of the sound and haptics settings.</summary>
public static class AudioKeys
{
    public const string SoundToggle = "SoundToggle";
    public const string MusicToggle = "MusicToggle";
    public const string VibrationToggle = "VibrationToggle";

    /// <summary>A setting that is on (also what an absent key reads).</summary>
    public const int On = 0;

    public const int Off = -1;

    /// <summary>Read straight from the remote configuration when the sound manager is created.</summary>
    public const string HapticEnabled = "haptic_enabled";

    public const bool HapticEnabledDefault = true;

    public const string SoundEnabled = "sound_enabled";
    public const string SoundDisabled = "sound_disabled";
    public const string VibrationEnabled = "vibration_enabled";
    public const string VibrationDisabled = "vibration_disabled";
    public const string SettingsTapped = "settings_tapped";
}
