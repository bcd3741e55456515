using System.Collections;

namespace DravikCity.CoreSdk;

/// <summary>
/// The start-up's outcome as the loading scene hears it. Until the open request is built the start-up is offline:
/// one frame after the core's first frame it raises its open and remote-configuration-loaded callbacks with the
/// configuration it already holds.
/// </summary>
public sealed partial class QuorvaneCore
{
    private const string InitTag = "QUORVANE INIT";
    private const string OpenNotHandled = "QuorvaneSDK onOpen event is not handled";

    /// <summary>Raised once the start-up has its open answer (or gave up waiting for it); the loading scene goes on from it.</summary>
    public event Action? OnOpen;

    /// <summary>Raised after the open callback, once the remote configuration is in force.</summary>
    public event Action? OnRemoteConfigLoaded;

    /// <summary>The open callback has been raised; a listener that subscribes later need not wait for it.</summary>
    public bool IsOpened { get; private set; }

    public bool IsRemoteConfigLoaded { get; private set; }

    protected override void Start() => StartCoroutine(OfflineStartUp());

    private IEnumerator OfflineStartUp()
    {
        // A frame later, so that every object of the loading scene has subscribed on its first frame.
        yield return null;
        RaiseOpen();
        IsRemoteConfigLoaded = true;
        OnRemoteConfigLoaded?.Invoke();
    }

    private void RaiseOpen()
    {
        IsOpened = true;
        if (OnOpen is null)
        {
            QuorvaneLog.Log(InitTag, OpenNotHandled);
            return;
        }

        OnOpen();
    }
}
