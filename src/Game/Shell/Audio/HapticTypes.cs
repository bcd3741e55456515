namespace DravikCity.Game.Shell.Audio;

/// <summary>The haptic presets the game asks for.</summary>
public enum HapticTypes
{
    LightImpact = 0,
    Success = 1,
    Failure = 2,
}
