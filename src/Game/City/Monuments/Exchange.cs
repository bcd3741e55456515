using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>
/// The diamond exchange area: hidden until a monument stands. The first opening on this installation plays its
/// camera moment and shows the area when the camera is on it. Once any monument is bought it stays open, whatever
/// order the world's monuments start in.
/// </summary>
public sealed class ExchangeAreaController : Component
{
    public static ExchangeAreaController? instance { get; private set; }

    /// <summary>What the first-time camera moment looks at.</summary>
    public Transform? tutorialExchangeBuild;

    /// <summary>The area itself.</summary>
    public GameObject? baseObject;

    private Action? _tutorialDone;
    private bool _opened;
    private bool _waitingForCamera;

    public bool IsOpen => _opened;

    public static bool IsTutorialReady => Preferences.GetInt(MonumentKeys.ExchangeAreaTutorial, 0) == 0;

    protected override void Awake()
    {
        instance = this;
        _tutorialDone = TutorialShowned;
        if (RemoteVariables.monument_active)
        {
            Close();
        }
        else
        {
            (baseObject ?? gameObject).SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Open()
    {
        if (!RemoteVariables.monument_active || _opened)
        {
            return;
        }

        _opened = true;
        if (IsTutorialReady && CameraManager.instance is { } cameras)
        {
            _waitingForCamera = true;
            cameras.ShowExchangeArea(tutorialExchangeBuild ?? transform, _tutorialDone);
            return;
        }

        Base.SetActive(true);
    }

    /// <summary>A monument not yet bought hides the area, unless another monument has already opened it.</summary>
    public void Close()
    {
        if (_opened)
        {
            return;
        }

        Base.SetActive(false);
    }

    /// <summary>The camera is on the area: it appears and the moment is not played again.</summary>
    public void TutorialShowned()
    {
        _waitingForCamera = false;
        if (!Base.activeSelf)
        {
            Base.SetActive(true);
        }

        Preferences.SetInt(MonumentKeys.ExchangeAreaTutorial, 1);
    }

    /// <summary>The camera moment is on its way and the area will show when it calls back.</summary>
    public bool WaitingForCamera => _waitingForCamera;

    private GameObject Base => baseObject ?? gameObject;
}

/// <summary>The exchange's drop target, where carried diamonds fly.</summary>
public sealed class ExchangeAreaTriggerController : Component
{
    public void Exchange()
    {
    }
}
