using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>The world controller as the money flow sees it: how many districts of the game are finished.</summary>
public sealed class CityController : Component
{
    /// <summary>Districts finished so far; loose money is re-laid only while the first one is being built.</summary>
    public static int CityLevel { get; set; }

    /// <summary>The first district is finished.</summary>
    public static bool CityTutorialCompleted => CityLevel > 0;
}
