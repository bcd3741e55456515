using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.CoreSdk;

/// <summary>
/// The core SDK singleton, created in the loading scene and kept for the whole run. Other parts read its game id and
/// secret, user id, open response, session and install times, and register their SDK adapters with it.
/// </summary>
public sealed partial class QuorvaneCore : Component
{
    private const long MillisecondsPerDay = 86_400_000L;

    /// <summary>The running core, or null before the loading scene has created it.</summary>
    public static QuorvaneCore? Instance { get; private set; }

    /// <summary>The game's backend id, from the shipped settings.</summary>
    public string gameID = string.Empty;

    /// <summary>The key of every request signature, from the shipped settings. Never log it.</summary>
    public string gameSecret = string.Empty;

    /// <summary>The publisher's user id, from the open answer.</summary>
    public string userId = string.Empty;

    /// <summary>The last open answer; a default record until an answer or the cached one replaces it.</summary>
    public OpenResponse? openResponse = new();

    public QuorvaneSession? currentSession;

    /// <summary>The player's first install time, ms since 1970 UTC; a builder may set it before the core wakes.</summary>
    public long firstInstallTime;

    /// <summary>This installation's first start, ms since 1970 UTC.</summary>
    public long installTime;

    /// <summary>Total foreground play time in milliseconds.</summary>
    public long timeSpend;

    /// <summary>The attribution SDK's device id; empty until the attribution adapter reports it.</summary>
    public string attributionId = string.Empty;

    /// <summary>Running number stamped into each base record.</summary>
    public int eventOrder;

    /// <summary>When on, audio is re-applied a few seconds after an ad closes.</summary>
    public bool soundFixEnabled;

    public readonly List<object> Adapters = new();

    public IAttributionQuorvaneAdapter? AttributionQuorvaneAdapter;
    public ISocialPlatformQuorvaneAdapter? SocialPlatformQuorvaneAdapter;
    public IAnalyticsQuorvaneAdapter? AnalyticsQuorvaneAdapter;
    public IConsentQuorvaneAdapter? ConsentQuorvaneAdapter;
    public IOvrelPublishingQuorvaneAdapter? OvrelPublishingQuorvaneAdapter;
    public IQuorvaneAdsAdapter? QuorvaneAdsAdapter;
    public IDravikAdsQuorvaneAdapter? DravikAdsQuorvaneAdapter;

    /// <summary>Where the facade's events go: the request queue, unless a test puts a recorder in its place.</summary>
    public IEventSink EventSink { get; set; } = null!;

    /// <summary>Gives each new core its event destination in place of the request queue (tests record events in memory).</summary>
    public static Func<IEventSink>? EventSinkFactory { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Registers an SDK adapter; it also takes the typed field of each adapter interface it implements.</summary>
    public void AddAdapters(object adapter)
    {
        if (adapter is null)
        {
            return;
        }

        QuorvaneLog.Log(QuorvaneConstants.Tags.Adapters, QuorvaneConstants.Messages.AdapterAdded + adapter.GetType().Name);
        Adapters.Add(adapter);
        Sort(adapter);
    }

    /// <summary>True while the player is inside the ad-free days after the first install.</summary>
    public bool CheckAdFreePeriod()
    {
        var days = (Utils.Timestamp - firstInstallTime) / MillisecondsPerDay;
        return days < RemoteConfig.GetInstance().GetInt(QuorvaneConstants.RemoteKeys.AdFreeDays, QuorvaneConstants.RemoteKeys.AdFreeDaysDefault);
    }

    public QuorvaneSession GetCurrentSession()
    {
        if (currentSession is null)
        {
            QuorvaneLog.LogError(QuorvaneConstants.Tags.Session, QuorvaneConstants.Messages.SessionWasNull);
            currentSession = new QuorvaneSession { start_time = Utils.Timestamp };
        }

        return currentSession;
    }

    /// <summary>Takes the attribution SDK's device id; an empty or unchanged id changes nothing.</summary>
    public void SetAttributionId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id == attributionId)
        {
            return;
        }

        attributionId = id;
        QuorvaneLog.LogCustomKey(QuorvaneConstants.CrashKeys.AttributionId, id);
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            QuorvaneLog.LogError(QuorvaneConstants.Tags.Core, QuorvaneConstants.Messages.CoreDuplicate);
            gameObject.Engine.Destroy(gameObject);
            return;
        }

        Instance = this;
        gameObject.Engine.DontDestroyOnLoad(gameObject);
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            EngineLog.ResetSink();
        }
    }

    /// <summary>Takes the game id and secret, sorts the adapters, routes the engine's log lines and opens a session.</summary>
    private void Initialize()
    {
        EventSink ??= EventSinkFactory?.Invoke() ?? new RequestQueueSink(this);
        var settings = QuorvaneSettings.Load();
        gameID = settings.gameID;
        gameSecret = settings.gameSecret;
        if (string.IsNullOrWhiteSpace(apiHost))
        {
            apiHost = QuorvaneSettings.ApiHost(settings);
        }

        if (HasApiHost)
        {
            StartCoroutine(HealthCheckLoop());
        }
        else
        {
            QuorvaneLog.Log(RequestTexts.TagInit, RequestTexts.NoHost);
        }

        foreach (var adapter in Adapters)
        {
            Sort(adapter);
        }

        EngineLog.Sink = ForwardEngineLine;
        LoadInstallTimes();
        FocusGained(atStart: true);
        IsInitialized = true;
    }

    /// <summary>
    /// The desktop build has no store to tell the first install, so the first start of this data directory stands for
    /// it and is kept in a small file; a value set by the builder wins.
    /// </summary>
    private void LoadInstallTimes()
    {
        const string file = QuorvaneConstants.Files.FirstOpenTime;
        var stored = Utils.IsFileExists(file) ? Utils.ReadLongFromFile(file, 0) : 0;
        if (stored <= 0)
        {
            stored = Utils.Timestamp;
            Utils.SaveToFile(file, stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (installTime <= 0)
        {
            installTime = stored;
        }

        if (firstInstallTime <= 0)
        {
            firstInstallTime = installTime;
        }
    }

    private static void ForwardEngineLine(string tag, string message, bool isError)
    {
        if (isError)
        {
            // The engine's errors (a damaged save, a failing disk) reach standard error whatever the console level.
            if (!QuorvaneLog.isLoggingEnabled)
            {
                PlatformConsole.Error(EngineLog.Format(tag, message));
            }

            QuorvaneLog.LogError(tag, message);
        }
        else
        {
            QuorvaneLog.Log(tag, message);
        }
    }

    private void Sort(object adapter)
    {
        if (adapter is IAttributionQuorvaneAdapter attribution)
        {
            AttributionQuorvaneAdapter = attribution;
        }

        if (adapter is ISocialPlatformQuorvaneAdapter social)
        {
            SocialPlatformQuorvaneAdapter = social;
        }

        if (adapter is IAnalyticsQuorvaneAdapter analytics)
        {
            AnalyticsQuorvaneAdapter = analytics;
        }

        if (adapter is IConsentQuorvaneAdapter consent)
        {
            ConsentQuorvaneAdapter = consent;
        }

        if (adapter is IOvrelPublishingQuorvaneAdapter publishing)
        {
            OvrelPublishingQuorvaneAdapter = publishing;
        }

        if (adapter is IQuorvaneAdsAdapter ads)
        {
            QuorvaneAdsAdapter = ads;
        }

        if (adapter is IDravikAdsQuorvaneAdapter ltv)
        {
            DravikAdsQuorvaneAdapter = ltv;
        }
    }

    internal static void ResetInstance()
    {
        if (Instance is not null)
        {
            EngineLog.ResetSink();
        }

        Instance = null;
        EventSinkFactory = null;
    }
}
