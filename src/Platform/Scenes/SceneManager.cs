namespace DravikCity.Platform.Scenes;

/// <summary>Opens scenes by build index at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>The build index of the open scene; -1 before any scene was loaded.</summary>
    public int ActiveSceneIndex { get; internal set; } = -1;

    internal void ProcessPendingLoad()
    {
    }
}
