using System.Globalization;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Loading;
using DravikCity.Platform;
using DravikCity.Platform.Scenes;

namespace DravikCity.Game.Content;

/// <summary>Registers the game's scenes: every shipped world at build index world + 1, then the loading scene.</summary>
public static class WorldScenes
{
    public const string NamePrefix = "World";

    /// <summary>The world scenes the game ships; worlds without a layout get the shell's placeholder.</summary>
    public static void Register(SceneManager scenes)
    {
        foreach (var layout in WorldLayoutLoader.Shipped)
        {
            var world = layout;
            scenes.Register(GameManager.WorldBuildIndex(world.World), NamePrefix + world.World.ToString(CultureInfo.InvariantCulture),
                engine => WorldSceneBuilder.Build(engine, world));
        }
    }

    /// <summary>The worlds and the loading scene (which fills the remaining world slots with placeholders).</summary>
    public static void RegisterAll(SceneManager scenes)
    {
        Register(scenes);
        LoadingScene.Register(scenes);
    }
}
