using DravikCity.Platform;

namespace DravikCity.Game.Shell.Analytics;

/// <summary>Sends the play-time ping every 300 s of game time for the whole run; one instance survives scene loads.</summary>
public class TimeSpentReporter : Component
{
    public const float IntervalSeconds = 300f;

    private static TimeSpentReporter? _instance;

    /// <summary>Which ping comes next: the n-th names n x 5 minutes.</summary>
    public int timeSpentIndex = 1;

    private Action? _send;

    /// <summary>The single reporter: an existing one of the loaded scenes, or a new object made for it.</summary>
    public static TimeSpentReporter Instance
    {
        get
        {
            if (_instance is { IsAlive: true })
            {
                return _instance;
            }

            var found = Engine.Current.FindObjectOfType<TimeSpentReporter>();
            if (found is not null)
            {
                _instance = found;
                return found;
            }

            return new GameObject(nameof(TimeSpentReporter)).AddComponent<TimeSpentReporter>();
        }
    }

    public void SendSocialTimeSpentEvent()
    {
        AnalyticsExtension.LogTimeSpent(timeSpentIndex * IntervalSeconds);
        timeSpentIndex++;
    }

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

    protected override void Start()
    {
        if (_instance != this)
        {
            return;
        }

        _send ??= SendSocialTimeSpentEvent;
        InvokeRepeating(_send, IntervalSeconds, IntervalSeconds);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal static void ResetStatics() => _instance = null;
}
