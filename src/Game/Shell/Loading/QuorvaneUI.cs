using System.Collections;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.Loading;

/// <summary>
/// The loading scene's loader: shows the indicator while the core starts and, once the core's open callback has come
/// and the minimum load time (game time) has passed, opens the first world.
/// </summary>
public class QuorvaneUI : Component
{
    /// <summary>The loading indicator, shown on the first frame.</summary>
    public GameObject? loadingIndicator;

    /// <summary>The core whose open callback the loader waits for; the running core when not set.</summary>
    public QuorvaneCore? core;

    private float _startTime;
    private float _minimumTime;
    private bool _loading;
    private Action? _onOpen;

    /// <summary>The game time noted on the first frame.</summary>
    public float StartTime => _startTime;

    /// <summary>The wait for the minimum load time has begun (the open callback has come).</summary>
    public bool IsLoadingGameScene => _loading;

    /// <summary>After the open callback (and the core's terms and consent steps, which this build does not have).</summary>
    public void LoadGameScene()
    {
        if (_loading)
        {
            return;
        }

        _loading = true;
        _minimumTime = RemoteVariables.FiniteFloat(ShellKeys.MinimumTimeToLoadGameScene, ShellKeys.MinimumTimeToLoadGameSceneDefault);
        StartCoroutine(WaitAndOpenFirstWorld());
    }

    protected override void Start()
    {
        _startTime = Time.time;
        loadingIndicator?.SetActive(true);

        core ??= QuorvaneCore.Instance;
        if (core is null)
        {
            // Without a core nothing would ever call back; the game goes on with the defaults.
            QuorvaneLog.LogError(ShellKeys.LoadTag, "No core SDK in the loading scene");
            LoadGameScene();
            return;
        }

        _onOpen ??= LoadGameScene;
        core.OnOpen += _onOpen;
        if (core.IsOpened)
        {
            LoadGameScene();
        }
    }

    protected override void OnDestroy()
    {
        if (core is not null && _onOpen is not null)
        {
            core.OnOpen -= _onOpen;
        }
    }

    private IEnumerator WaitAndOpenFirstWorld()
    {
        while (Time.time - _startTime <= _minimumTime)
        {
            yield return null;
        }

        QuorvaneLog.Log(ShellKeys.LoadTag, ShellKeys.LoadingGameScene);

        // A save already in a later world opens that world: opening the first one would count its completion again.
        var world = GameManager.CityNo;
        var scenes = gameObject.Engine.Scenes;
        if (world < 0 || world > GameManager.MaxCities || !scenes.IsRegistered(GameManager.WorldBuildIndex(world)))
        {
            world = 0;
        }

        scenes.LoadScene(GameManager.WorldBuildIndex(world));
    }
}
