using DravikCity.Game.City;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Scenes;

namespace DravikCity.Game.Shell.Loading;

/// <summary>
/// Stands in for a world scene that has no builder yet, so the launch can open it: the tunables first, then the
/// shell's managers of a world scene.
/// </summary>
public static class PlaceholderWorldScene
{
    public const string NamePrefix = "World";

    /// <summary>Registers a placeholder under each world's build index that nothing else has registered.</summary>
    public static void RegisterMissing(SceneManager scenes)
    {
        for (var world = 0; world <= GameManager.MaxCities; world++)
        {
            var index = GameManager.WorldBuildIndex(world);
            if (!scenes.IsRegistered(index))
            {
                scenes.Register(index, NamePrefix + world.ToString(System.Globalization.CultureInfo.InvariantCulture), Build);
            }
        }
    }

    public static void Build(Engine engine)
    {
        new GameObject(nameof(RemoteVariables), engine).AddComponent<RemoteVariables>();
        new GameObject(nameof(CityController), engine).AddComponent<CityController>();
        new GameObject(nameof(GameManager), engine).AddComponent<GameManager>();
        new GameObject(nameof(AdsManager), engine).AddComponent<AdsManager>();
        new GameObject(nameof(UIController), engine).AddComponent<UIController>();
    }
}
