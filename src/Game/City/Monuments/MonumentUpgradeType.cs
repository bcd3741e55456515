namespace DravikCity.Game.City;

/// <summary>What a monument upgrade raises.</summary>
public enum MonumentUpgradeType
{
    diamondValue = 0,
    capacity = 1,
    diamondPerSeconds = 2,
}
