using DravikCity.Platform;

namespace DravikCity.Game.Shell.Loading;

/// <summary>The loading scene's indicator.</summary>
public class LoadingIndicator : Component
{
    public static GameObject Create(Engine engine)
    {
        var go = new GameObject(nameof(LoadingIndicator), engine);
        go.AddComponent<LoadingIndicator>();
        go.SetActive(false);
        return go;
    }
}
