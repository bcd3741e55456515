using DravikCity.Platform.Diagnostics;

namespace DravikCity.Platform.Scenes;

/// <summary>
/// Opens scenes by build index. A load asked for during a frame happens at the end of that frame: every object that
/// does not survive loads is disabled and destroyed, then the new scene is built with its creation steps deferred
/// until the whole scene exists.
/// </summary>
public sealed class SceneManager
{
    private const string Tag = "Scenes";

    private readonly Engine _engine;
    private readonly Dictionary<int, SceneEntry> _scenes = new();
    private int _pendingIndex = -1;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>The build index of the open scene; -1 before any scene was loaded.</summary>
    public int ActiveSceneIndex { get; internal set; } = -1;

    /// <summary>The name of the open scene; empty before any scene was loaded.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>The build index asked for and not opened yet, or -1.</summary>
    public int PendingSceneIndex => _pendingIndex;

    /// <summary>Scenes known to the manager.</summary>
    public int SceneCount => _scenes.Count;

    /// <summary>Raised after a scene has been built and its objects created, before their first frame: (build index, name).</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Makes a scene known under a build index; <paramref name="build"/> creates its objects.</summary>
    public void Register(int buildIndex, string name, Action<Engine> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentNullException.ThrowIfNull(build);
        _scenes[buildIndex] = new SceneEntry(name ?? string.Empty, build);
    }

    public bool IsRegistered(int buildIndex) => _scenes.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => _scenes.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>Asks for a scene; it opens at the end of the current frame (or of the next one, between frames).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            EngineLog.Error(Tag, "No scene with build index " + buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            return;
        }

        _pendingIndex = buildIndex;
    }

    /// <summary>Asks for a scene by its name.</summary>
    public void LoadScene(string name)
    {
        foreach (var (index, entry) in _scenes)
        {
            if (entry.Name == name)
            {
                LoadScene(index);
                return;
            }
        }

        EngineLog.Error(Tag, "No scene named " + name + ".");
    }

    /// <summary>Opens a scene at once. For hosts starting up, between frames; inside a frame it waits for the frame's end.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        if (!_engine.InFrame)
        {
            ProcessPendingLoad();
        }
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingIndex < 0)
        {
            return;
        }

        var index = _pendingIndex;
        _pendingIndex = -1;
        var entry = _scenes[index];

        Unload();

        ActiveSceneIndex = index;
        ActiveSceneName = entry.Name;
        using (_engine.BeginBuild())
        {
            try
            {
                entry.Build(_engine);
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag, "Building scene " + entry.Name + " failed: " + e);
            }
        }

        // A copy that destroyed itself during its creation (a duplicate singleton) goes before it gets a first frame.
        _engine.FlushDestroys();
        _engine.ReserveForObjects();

        try
        {
            SceneLoaded?.Invoke(index, entry.Name);
        }
        catch (Exception e)
        {
            EngineLog.Error(Tag, "A scene-loaded listener failed: " + e);
        }
    }

    private void Unload()
    {
        var roots = _engine.RootList;
        var doomed = new List<GameObject>(roots.Count);
        foreach (var go in roots)
        {
            if (!go.SurvivesSceneLoad)
            {
                doomed.Add(go);
            }
        }

        // Every object is switched off before any is destroyed, as the game's engine does when a scene closes.
        foreach (var go in doomed)
        {
            if (go.activeSelf && !go.IsDestroyed)
            {
                go.SetActive(false);
            }
        }

        foreach (var go in doomed)
        {
            _engine.DestroyImmediate(go);
        }

        _engine.CompactObjects();
    }

    private sealed record SceneEntry(string Name, Action<Engine> Build);
}
