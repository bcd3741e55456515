using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Scenes;

namespace DravikCity.Game.Shell.Loading;

/// <summary>The publisher's loading scene (build index 0): the core SDK, the loader and its indicator.</summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;
    public const string Name = "Loading";

    /// <summary>Registers the loading scene, and a placeholder for every world scene that has no builder yet.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(BuildIndex, Name, Build);
        PlaceholderWorldScene.RegisterMissing(scenes);
    }

    public static void Build(Engine engine)
    {
        // The core lives for the whole run; a second loading scene keeps the first core.
        if (QuorvaneCore.Instance is not { IsAlive: true })
        {
            new GameObject(nameof(QuorvaneCore), engine).AddComponent<QuorvaneCore>();
        }

        var loader = new GameObject(nameof(QuorvaneUI), engine).AddComponent<QuorvaneUI>();
        loader.loadingIndicator = LoadingIndicator.Create(engine);

        // The splash colours the camera behind a see-through indicator.
        loader.loadingIndicator.GetComponent<Platform.UI.UiImage>()!.color = Color.clear;
        StudioSplash.Create(engine);
    }
}
