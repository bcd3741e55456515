using System.Collections;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Routines;

namespace DravikCity.Game.City;

/// <summary>
/// Plays the short camera moments (a district or tutorial unlock, the whole-world view, a crime close-up, the first
/// tired worker, the exchange area): each one switches the cut-scene camera on, blends to a view, calls the requester
/// back at a fixed moment and blends back. There is one callback slot; a later request replaces it.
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

    private Action? _callback;
    private bool _worldShown;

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
        _callback = callback;
        StartCoroutine(UnlockSequence());
    }

    public void ShowWorldCamera(Action? callback)
    {
        _callback = callback;
        StartCoroutine(WorldSequence());
    }

    public void ShowCrimeCamera(Transform target, Action? callback)
    {
        Point(crimeCam, target);
        _callback = callback;
        StartCoroutine(CrimeSequence());
    }

    public void ShowHotdogCamera(Transform worker, Transform stand, Action? callback)
    {
        PlaceOver(hotdogBotCam, worker);
        PlaceOver(hotdogBuildCam, stand);
        _callback = callback;
        StartCoroutine(HotdogSequence());
    }

    public void ShowExchangeArea(Transform target, Action? callback)
    {
        Point(exhangeAreaCam, target);
        _callback = callback;
        StartCoroutine(ExchangeSequence());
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
        }

        worldCam?.SetActive(false);
        unlockCamera?.SetActive(false);
        mainCamera?.SetActive(true);
    }

    private IEnumerator UnlockSequence()
    {
        RunningSequences++;
        unlockCamera?.SetActive(true);
        yield return null;
        var target = targetCamera;
        target?.SetActive(true);
        yield return TwoSeconds;
        Call();
        yield return OneSecond;
        target?.SetActive(false);
        yield return TwoSeconds;
        unlockCamera?.SetActive(false);
        RunningSequences--;
    }

    private IEnumerator WorldSequence()
    {
        RunningSequences++;
        _worldShown = true;
        unlockCamera?.SetActive(true);
        yield return null;
        worldCam?.SetActive(true);
        mainCamera?.SetActive(false);
        yield return TwoSeconds;
        Call();
        yield return OneSecond;
    }

    private IEnumerator CrimeSequence()
    {
        RunningSequences++;
        unlockCamera?.SetActive(true);
        yield return null;
        crimeCam?.SetActive(true);
        yield return ThreeSeconds;
        crimeCam?.SetActive(false);
        yield return TwoSeconds;
        unlockCamera?.SetActive(false);
        RunningSequences--;
        Call();
    }

    private IEnumerator HotdogSequence()
    {
        RunningSequences++;
        unlockCamera?.SetActive(true);
        yield return null;
        hotdogBotCam?.SetActive(true);
        yield return FourSeconds;
        hotdogBuildCam?.SetActive(true);
        yield return TwoSeconds;
        Call();
        yield return ThreeSeconds;
        hotdogBotCam?.SetActive(false);
        hotdogBuildCam?.SetActive(false);
        yield return TwoSeconds;
        unlockCamera?.SetActive(false);
        RunningSequences--;
    }

    private IEnumerator ExchangeSequence()
    {
        RunningSequences++;
        yield return OneSecond;
        unlockCamera?.SetActive(true);
        yield return null;
        exhangeAreaCam?.SetActive(true);
        yield return TwoSeconds;
        Call();
        yield return OneSecond;
        exhangeAreaCam?.SetActive(false);
        yield return TwoSeconds;
        unlockCamera?.SetActive(false);
        RunningSequences--;
    }

    // Every running sequence calls whatever the slot holds when its moment comes.
    private void Call() => _callback?.Invoke();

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
