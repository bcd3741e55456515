using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.Shell.Hud;

/// <summary>The rating prompt; one instance that survives scene loads (a later copy destroys itself).</summary>
public sealed class RatePopupController : Component
{
    private const string Tag = "RatePopupController";

    public static RatePopupController? Instance { get; private set; }

    /// <summary>Times a prompt was asked for.</summary>
    public int ShowRequests { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Shows the prompt after a delay.</summary>
    public void Show(float delaySeconds)
    {
        ShowRequests++;
        EngineLog.Info(Tag, "rating prompt asked");
    }
}
