using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>The world's controller. Only the district level the shell reads so far.</summary>
public class CityController : Component
{
    public const string CityLevelKey = "CityLevel";

    public static CityController? instance;

    /// <summary>Id of the district being built, across all worlds.</summary>
    public static int CityLevel
    {
        get => Preferences.GetInt(CityLevelKey, 0);
        set => Preferences.SetInt(CityLevelKey, value);
    }

    /// <summary>The first district is finished.</summary>
    public static bool CityTutorialCompleted => CityLevel > 0;
}
