using System.Collections;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Routines;

namespace DravikCity.Game.City;

/// <summary>
/// Plays the short camera moments (a district or tutorial unlock, the whole-world view, a crime close-up, the first
/// tired worker, the exchange area): each one switches the cut-scene camera on, blends to a view, calls the requester
/// back at a fixed moment and blends back. The cut-scene camera starts where the follow camera is and, once its view
/// goes away, blends back to it. Each moment keeps its own callback, so overlapping moments never lose or repeat one.
/// </summary>
public sealed class CameraManager : Component
{
    public static CameraManager? instance { get; private set; }

    /// <summary>The cut-scene camera, on for the length of each sequence.</summary>
    public GameObject? unlockCamera;

    public GameObject? playerCam;
    public GameObject? worldCam;
    public GameObject? crimeCam;
    public GameObject? hotdogBotCam;
    public GameObject? hotdogBuildCam;
    public GameObject? exhangeAreaCam;

    /// <summary>The virtual camera handed in by the last unlock request.</summary>
    public GameObject? targetCamera;

    /// <summary>The scene's main camera.</summary>
    public GameObject? mainCamera;

    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds TwoSeconds = new(2f);
    private static readonly WaitForSeconds ThreeSeconds = new(3f);
    private static readonly WaitForSeconds FourSeconds = new(4f);

    private bool _worldShown;
    private int _cutSceneHolders;

    /// <summary>Sequences now running; the world view counts until the next world loads.</summary>
    public int RunningSequences { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowUnlock(VirtualCamera? camera, Action? callback)
    {
        targetCamera = camera?.gameObject;
        StartCoroutine(UnlockSequence(targetCamera, callback));
    }

    public void ShowWorldCamera(Action? callback)
    {
        StartCoroutine(WorldSequence(callback));
    }

    public void ShowCrimeCamera(Transform target, Action? callback)
    {
        Point(crimeCam, target);
        StartCoroutine(CrimeSequence(callback));
    }

    public void ShowHotdogCamera(Transform worker, Transform stand, Action? callback)
    {
        PlaceOver(hotdogBotCam, worker);
        PlaceOver(hotdogBuildCam, stand);
        StartCoroutine(HotdogSequence(callback));
    }

    public void ShowExchangeArea(Transform target, Action? callback)
    {
        Point(exhangeAreaCam, target);
        StartCoroutine(ExchangeSequence(callback));
    }

    /// <summary>
    /// The world view ends (continue on the world-completed screen): the view goes back to the player, which matters
    /// when no next world loads.
    /// </summary>
    public void ReturnWorldCamera()
    {
        if (_worldShown)
        {
            _worldShown = false;
            RunningSequences--;
            CutSceneOff();
        }

        worldCam?.SetActive(false);
        mainCamera?.SetActive(true);
    }

    private IEnumerator UnlockSequence(GameObject? target, Action? callback)
    {
        RunningSequences++;
        CutSceneOn();
        yield return null;
        target?.SetActive(true);
        yield return TwoSeconds;
        callback?.Invoke();
        yield return OneSecond;
        target?.SetActive(false);
        yield return TwoSeconds;
        CutSceneOff();
        RunningSequences--;
    }

    private IEnumerator WorldSequence(Action? callback)
    {
        RunningSequences++;
        _worldShown = true;
        CutSceneOn();
        yield return null;
        worldCam?.SetActive(true);
        mainCamera?.SetActive(false);
        yield return TwoSeconds;
        callback?.Invoke();
        yield return OneSecond;
    }

    private IEnumerator CrimeSequence(Action? callback)
    {
        RunningSequences++;
        CutSceneOn();
        yield return null;
        crimeCam?.SetActive(true);
        yield return ThreeSeconds;
        crimeCam?.SetActive(false);
        yield return TwoSeconds;
        CutSceneOff();
        RunningSequences--;
        callback?.Invoke();
    }

    private IEnumerator HotdogSequence(Action? callback)
    {
        RunningSequences++;
        CutSceneOn();
        yield return null;
        hotdogBotCam?.SetActive(true);
        yield return FourSeconds;
        hotdogBuildCam?.SetActive(true);
        yield return TwoSeconds;
        callback?.Invoke();
        yield return ThreeSeconds;
        hotdogBotCam?.SetActive(false);
        hotdogBuildCam?.SetActive(false);
        yield return TwoSeconds;
        CutSceneOff();
        RunningSequences--;
    }

    private IEnumerator ExchangeSequence(Action? callback)
    {
        RunningSequences++;
        yield return OneSecond;
        CutSceneOn();
        yield return null;
        exhangeAreaCam?.SetActive(true);
        yield return TwoSeconds;
        callback?.Invoke();
        yield return OneSecond;
        exhangeAreaCam?.SetActive(false);
        yield return TwoSeconds;
        CutSceneOff();
        RunningSequences--;
    }

    // Moments may overlap: the cut-scene camera stays on until the last of them lets it go.
    private void CutSceneOn()
    {
        _cutSceneHolders++;
        unlockCamera?.SetActive(true);
    }

    private void CutSceneOff()
    {
        if (--_cutSceneHolders <= 0)
        {
            _cutSceneHolders = 0;
            unlockCamera?.SetActive(false);
        }
    }

    private static void Point(GameObject? camera, Transform target)
    {
        if (camera?.GetComponent<VirtualCamera>() is { } v)
        {
            v.Target(target);
        }
    }

    private static void PlaceOver(GameObject? camera, Transform target)
    {
        if (camera is null)
        {
            return;
        }

        var p = camera.transform.position;
        var t = target.position;
        camera.transform.position = new System.Numerics.Vector3(t.X, p.Y, t.Z);
        Point(camera, target);
    }
}
