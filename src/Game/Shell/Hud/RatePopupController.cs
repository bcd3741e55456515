using DravikCity.Platform;

namespace DravikCity.Game.Shell.Hud;

/// <summary>Schedules the rating prompt; one instance that survives scene loads (a later copy destroys itself).</summary>
public sealed class RatePopupController : Component
{
    public const string ObjectName = "RatePopupController";

    private static RatePopupController? _instance;

    private readonly Action _showRatingPopup;

    public RatePopupController() => _showRatingPopup = ShowRatingPopup;

    /// <summary>The one instance: an existing one in the loaded scenes, or a new object made for it.</summary>
    public static RatePopupController Instance
    {
        get
        {
            if (_instance is { IsAlive: true })
            {
                return _instance;
            }

            _instance = Engine.Current.FindObjectOfType<RatePopupController>(true)
                ?? new GameObject(ObjectName).AddComponent<RatePopupController>();
            return _instance;
        }
    }

    /// <summary>Times the prompt was due (it shows nothing yet).</summary>
    public int ShowRequests { get; private set; }

    protected override void Awake()
    {
        if (_instance is { IsAlive: true } && _instance != this)
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>The prompt after a delay of game time.</summary>
    public void Show(float delaySeconds) => Invoke(_showRatingPopup, delaySeconds);

    /// <summary>The rating prompt: an empty hook, the game shows none.</summary>
    public void ShowRatingPopup() => ShowRequests++;

    public void AndroidReview()
    {
    }

    internal static void ResetStatics() => _instance = null;
}
