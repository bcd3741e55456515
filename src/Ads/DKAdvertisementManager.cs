using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using DravikCity.Ads.Mediation;
using DravikCity.Ads.PostBid;
using DravikCity.Ads.Records;
using DravikCity.Ads.Revenue;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>
/// The ad layer's single manager, kept across scenes: it reads the ad-unit table and switches, drives the mediation
/// SDK's formats with their retries and waterfall, reports every callback as a record, fans out impression revenue
/// and tells the game through its class-level events. Mediation callbacks that arrive off the main thread reach the
/// game through <see cref="ExecuteOnMainThread"/>, drained every frame.
/// </summary>
public sealed partial class DKAdvertisementManager : Component
{
    public const string ObjectName = "DKAdvertisementManager";

    private static readonly List<string> DefaultTimerList = new() { "2", "4", "8", "16" };

    private static DKAdvertisementManager? _instance;
    private static IMediationSdk? _sdk;

    private static readonly ConcurrentQueue<Action> actions = new();

    // Field-like events add and remove handlers with a compare-and-swap loop, so subscribers on any thread are safe.
    // The banner and rewarded events are raised by those flows; the expired and leaving-application events exist
    // for subscribers only.
#pragma warning disable CS0414
    public static event Action? OnDravikAdsSdkInitializedEvent;
    public static event Action? OnDravikAdsAdLoadedEvent;
    public static event Action<string>? OnDravikAdsAdFailedEvent;
    public static event Action? OnDravikAdsAdClickedEvent;
    public static event Action<string>? OnDravikAdsAdExpandedEvent;
    public static event Action<string>? OnDravikAdsAdCollapsedEvent;
    public static event Action<string>? OnDravikAdsInterstitialLoadedEvent;
    public static event Action<AdLoadError>? OnDravikAdsInterstitialFailedEvent;
    public static event Action? OnDravikAdsInterstitialDismissedEvent;
    public static event Action<string>? OnDravikAdsInterstitialExpiredEvent;
    public static event Action? OnDravikAdsInterstitialShownEvent;
    public static event Action? OnDravikAdsInterstitialAdShowFailedEvent;
    public static event Action? OnDravikAdsInterstitialClickedEvent;
    public static event Action<string>? OnDravikAdsRewardedVideoLoadedEvent;
    public static event Action<string, string>? OnDravikAdsRewardedVideoFailedEvent;
    public static event Action? OnDravikAdsRewardedVideoShownEvent;
    public static event Action? OnDravikAdsRewardedVideoClickedEvent;
    public static event Action? OnDravikAdsRewardedVideoFailedToPlayEvent;
    public static event Action<string>? OnDravikAdsRewardedVideoReceivedRewardEvent;
    public static event Action? OnDravikAdsRewardedVideoClosedEvent;
    public static event Action<string>? OnDravikAdsRewardedVideoLeavingApplicationEvent;
    public static event Action? OnAnalyticsInitialized;
#pragma warning restore CS0414

    private bool _isMediationInitialized;
    private bool _hasInitMediationStarted;
    private long _mediationInitializeTime;
    private float _lastRewardedPresenceAt;
    private bool _copiesOnly;

    private string? _appKey;
    private string? _interstitialAdUnit;
    private string? _rewardedVideoAdUnit;
    private string? _bannerAdUnit;
    private string? _interstitialHighAdUnit;
    private string? _interstitialMidAdUnit;
    private string? _interstitialNormalAdUnit;
    private string? _rewardedVideoHighAdUnit;
    private string? _rewardedVideoMidAdUnit;
    private string? _rewardedVideoNormalAdUnit;
    private string? _headerBiddingAppId;
    private string? _headerBiddingBannerSlotId;
    private string? _headerBiddingInterstitialSlotId;
    private string? _headerBiddingRewardedSlotId;
    private bool _isBidFloorEnabled;
    private bool _isBidFloorIntEnabled;
    private bool _isBidFloorRwEnabled;
    private bool _isBidFloorTestFlowEnabled;
    private string _bannerBackgroundColor = string.Empty;

    private List<int>? timers;
    private int interstitialRequestTimerIndex;
    private int interstitialCycleId;
    private bool isFirstVideoInterstitialRequest = true;

    private readonly Dictionary<string, bool> _interstitialAdUnitIdStatus = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _rewardedAdUnitIdStatus = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Dictionary<string, string>> _adRevenueParameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _loadedEcpmByAdUnit = new(StringComparer.Ordinal);

    private RevenueForwardingUtils? _revenueForwardingUtils;
    private LtvManager? _ltvManager;
    private DravikInterstitialAd _dravikInterstitialAd = new();
    private DravikRewardedAd _dravikRewardedAd = new();

    private IAttributionQuorvaneAdapter? _attributionAdapter;
    private ISocialPlatformQuorvaneAdapter? _socialPlatformAdapter;
    private IOvrelPublishingQuorvaneAdapter? _ovrelPublishingAdapter;
    private IAnalyticsQuorvaneAdapter? _analyticsAdapter;
    private AdInitConfig? _adInitConfig;
    private bool _isAdFreeDay;
    private bool _subscribed;

    /// <summary>The registered manager; found among the loaded objects or created when there is none.</summary>
    public static DKAdvertisementManager Instance
    {
        get
        {
            if (_instance is { IsAlive: true })
            {
                return _instance;
            }

            var found = Engine.Current.FindObjectOfType<DKAdvertisementManager>();
            if (found is not null && !found._copiesOnly)
            {
                _instance = found;
                return found;
            }

            return new GameObject(ObjectName, Engine.Current).AddComponent<DKAdvertisementManager>();
        }
    }

    /// <summary>The registered manager, or null; never creates one.</summary>
    public static DKAdvertisementManager? Existing => _instance is { IsAlive: true } ? _instance : null;

    /// <summary>The mediation SDK in use; our simulated network configured from content/ads/ unless a host sets another.</summary>
    public static IMediationSdk Sdk
    {
        get => _sdk ??= new SimulatedMediationNetwork(SimulatedNetworkConfig.Load(SimulatedNetworkConfig.DefaultPath));
        set => _sdk = value;
    }

    /// <summary>The simulated network when it is the SDK in use (the desktop draws its full-screen ad).</summary>
    public static SimulatedMediationNetwork? SimulatedNetwork => _sdk as SimulatedMediationNetwork;

    public Action<DKRewardedAdResult>? rewardedAdResultCallback { get; set; }

    public bool IsInitialised => timers is not null;

    /// <summary>Whether the core's ad-free days were running on the manager's first frame.</summary>
    public bool IsAdFreeDay => _isAdFreeDay;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action is not null)
        {
            actions.Enqueue(action);
        }
    }

    public void init(bool unused) => Init(null);

    public void Init(AdInitConfig? config)
    {
        _adInitConfig = config ?? new AdInitConfig(true, true, false);
        Quorvane.Event(Events.AdsInit, -1, Params.New()
            .Set(Events.LoadInterstitial, _adInitConfig.loadInterstitial ? 1 : 0)
            .Set(Events.LoadRewarded, _adInitConfig.loadRewarded ? 1 : 0)
            .Set(Events.LoadBanner, _adInitConfig.loadBanner ? 1 : 0));
        InternalInit();
    }

    public void StartAdManager() => _ = Instance;

    public bool IsMediationReady()
    {
        if (!_isMediationInitialized)
        {
            EngineLog.Error(Tags.Events, Messages.NotInitializedProperly);
        }

        return _isMediationInitialized;
    }

    /// <summary>Reads the ids, switches, waterfall, retry list and revenue objects; may run more than once.</summary>
    internal void InternalInit()
    {
        var core = QuorvaneCore.Instance;
        if (core is null)
        {
            // Without the core there is no ad configuration yet: start on the defaults instead of refusing every call.
            QuorvaneLog.LogError(Tags.Events, Messages.InitWithoutCore);
        }
        else if (_attributionAdapter is null && _socialPlatformAdapter is null && _ovrelPublishingAdapter is null && _analyticsAdapter is null)
        {
            CopyAdapters(core);
        }

        var ids = DravikMediationIds.Current;
        var adConfig = core?.openResponse?.ad_config;
        _appKey = ids.AppKey;
        _isBidFloorEnabled = AdConfigBool(adConfig, AdConfigKeys.BidFloorEnabled);
        _isBidFloorIntEnabled = AdConfigBool(adConfig, AdConfigKeys.BidFloorIntEnabled);
        _isBidFloorRwEnabled = AdConfigBool(adConfig, AdConfigKeys.BidFloorRwEnabled);
        _isBidFloorTestFlowEnabled = AdConfigBool(adConfig, AdConfigKeys.BidFloorTestFlowEnabled);
        ValidateBidFloorTestIds(ids);

        var remote = RemoteConfig.GetInstance();
        _bannerAdUnit = remote.Get(Remote.BannerAdUnit, ids.BannerAdUnitAndroid);
        _interstitialAdUnit = remote.Get(Remote.InterstitialAdUnit, ids.InterstitialAdUnitAndroid);
        _rewardedVideoAdUnit = remote.Get(Remote.RewardedAdUnit, ids.RewardedAdUnitAndroid);
        if (_isBidFloorTestFlowEnabled)
        {
            _interstitialHighAdUnit = ids.TestInterstitialHighAdUnitAndroid;
            _interstitialMidAdUnit = ids.TestInterstitialMidAdUnitAndroid;
            _interstitialNormalAdUnit = ids.TestInterstitialNormalAdUnitAndroid;
            _rewardedVideoHighAdUnit = ids.TestRewardedHighAdUnitAndroid;
            _rewardedVideoMidAdUnit = ids.TestRewardedMidAdUnitAndroid;
            _rewardedVideoNormalAdUnit = ids.TestRewardedNormalAdUnitAndroid;
        }
        else
        {
            _interstitialHighAdUnit = ids.InterstitialHighAdUnitAndroid;
            _interstitialMidAdUnit = ids.InterstitialMidAdUnitAndroid;
            _interstitialNormalAdUnit = ids.InterstitialNormalAdUnitAndroid;
            _rewardedVideoHighAdUnit = ids.RewardedHighAdUnitAndroid;
            _rewardedVideoMidAdUnit = ids.RewardedMidAdUnitAndroid;
            _rewardedVideoNormalAdUnit = ids.RewardedNormalAdUnitAndroid;
        }

        _headerBiddingAppId = ids.HeaderBiddingAppIdAndroid;
        _headerBiddingBannerSlotId = ids.HeaderBiddingBannerSlotIdAndroid;
        _headerBiddingInterstitialSlotId = ids.HeaderBiddingInterstitialSlotIdAndroid;
        _headerBiddingRewardedSlotId = ids.HeaderBiddingRewardedSlotIdAndroid;

        if (string.IsNullOrEmpty(_bannerAdUnit))
        {
            _bannerAdUnit = ids.BannerAdUnitAndroid;
        }

        if (string.IsNullOrEmpty(_interstitialAdUnit))
        {
            _interstitialAdUnit = ids.InterstitialAdUnitAndroid;
        }

        if (string.IsNullOrEmpty(_rewardedVideoAdUnit))
        {
            _rewardedVideoAdUnit = ids.RewardedAdUnitAndroid;
        }

        InitializePostBidFlow(adConfig, ids);
        timers = ParseRetryPeriods(adConfig?.GetList(AdConfigKeys.RetryPeriods, DefaultTimerList) ?? DefaultTimerList);
        _revenueForwardingUtils = RevenueForwardingUtils.GetInstance(
            RemoteNumbers.Finite(Remote.RevFwThreshold, Remote.RevFwThresholdDefault, 0),
            // A negative share would make the next threshold negative, forwarding every impression with a negative
            // frequency; 0 keeps the plain formula (every impression after the first forward).
            RemoteNumbers.AtLeast(Remote.RevFwFrequencyPercentage, Remote.RevFwFrequencyPercentageDefault, 0));
        _ltvManager = LtvManager.GetInstance();
        LoadPersistedRecentEcpms();
    }

    /// <summary>
    /// The retry waits in seconds. Entries that do not parse or are not positive are skipped ("5, x, 30" gives 5 and
    /// 30), and a list with nothing usable falls back to the defaults: a 0-second wait would retry a failing load every
    /// frame and flood the event queue.
    /// </summary>
    internal static List<int> ParseRetryPeriods(List<string>? entries)
    {
        var list = new List<int>();
        if (entries is not null)
        {
            foreach (var entry in entries)
            {
                if (int.TryParse(entry?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
                {
                    list.Add(Math.Max(1, seconds));
                }
            }
        }

        if (list.Count > 0)
        {
            return list;
        }

        QuorvaneLog.Log(Tags.Events, Messages.RetryPeriodsFallback);
        foreach (var entry in DefaultTimerList)
        {
            list.Add(int.Parse(entry, CultureInfo.InvariantCulture));
        }

        return list;
    }

    /// <summary>A switch of the ad configuration: a member of the object, or an entry of its parameter list.</summary>
    internal static bool AdConfigBool(AdConfig? config, string key)
    {
        if (config is null)
        {
            return false;
        }

        if (config.extra is not null && config.extra.TryGetValue(key, out var value))
        {
            return IsTrue(value);
        }

        var list = config.GetList(key, null);
        return list is { Count: 1 } && bool.TryParse(list[0].Trim(), out var p) && p;
    }

    /// <summary>A server switch: JSON true or the text "true"; anything else is off.</summary>
    internal static bool IsTrue(JsonElement value) =>
        value.ValueKind == JsonValueKind.True
        || (value.ValueKind == JsonValueKind.String && bool.TryParse(value.GetString(), out var b) && b);

    internal static JsonElement? AdConfigSection(AdConfig? config, string key) =>
        config?.extra is not null && config.extra.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.Object ? value : null;

    private void ValidateBidFloorTestIds(DravikMediationIds ids)
    {
        if (!_isBidFloorTestFlowEnabled)
        {
            return;
        }

        var missing = new List<string>();
        void Check(string value, string name)
        {
            if (string.IsNullOrEmpty(value))
            {
                missing.Add(name);
            }
        }

        Check(ids.TestInterstitialHighAdUnitAndroid, nameof(ids.TestInterstitialHighAdUnitAndroid));
        Check(ids.TestInterstitialMidAdUnitAndroid, nameof(ids.TestInterstitialMidAdUnitAndroid));
        Check(ids.TestInterstitialNormalAdUnitAndroid, nameof(ids.TestInterstitialNormalAdUnitAndroid));
        Check(ids.TestRewardedHighAdUnitAndroid, nameof(ids.TestRewardedHighAdUnitAndroid));
        Check(ids.TestRewardedMidAdUnitAndroid, nameof(ids.TestRewardedMidAdUnitAndroid));
        Check(ids.TestRewardedNormalAdUnitAndroid, nameof(ids.TestRewardedNormalAdUnitAndroid));
        if (missing.Count == 0)
        {
            Quorvane.Event(Events.BidFloorTestFlowEnabled, -1);
            return;
        }

        var names = string.Join(",", missing);
        QuorvaneLog.Log(Tags.BidFloor, Messages.BidFloorTestDisabled + names);
        Quorvane.Event(Events.BidFloorTestFlowDisabled, -1, Params.New().Set(Events.MissingIds, names));
        _isBidFloorTestFlowEnabled = false;
    }

    protected override void Awake()
    {
        if (_instance is null || !_instance.IsAlive)
        {
            _instance = this;
            gameObject.Engine.DontDestroyOnLoad(gameObject);
        }
        else
        {
            // A later copy still runs its creation steps, then its object goes at the end of the frame.
            _copiesOnly = true;
            Destroy(gameObject);
        }

        Quorvane.OnLevelCompleted += OnLevelCompleted;
        if (QuorvaneCore.Instance is { } core)
        {
            // The desktop build has no engine hook for "first scene loaded"; the manager's creation stands for it.
            if (core.DravikAdsQuorvaneAdapter is null)
            {
                DravikAdsLoad.FirstSceneLoading();
            }

            if (core.QuorvaneAdsAdapter is null)
            {
                QuorvaneAdsLoad.FirstSceneLoading();
            }

            CopyAdapters(core);
        }

        AdapterVersionReporter.ReportVersionsToCrashReporting();
        InitAnalyticsSdk();
        DravikAdsAndroid.Init();
    }

    protected override void Start()
    {
        if (_copiesOnly)
        {
            return;
        }

        _isAdFreeDay = QuorvaneCore.Instance?.CheckAdFreePeriod() ?? false;
        InitMediation(Messages.ConsentDisabled);
    }

    protected override void Update()
    {
        if (_copiesOnly)
        {
            return;
        }

        // Actions queued while draining run in this same frame.
        while (actions.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                QuorvaneLog.LogError(Tags.Events, "Queued ad action failed: " + e.Message);
            }
        }

        CheckRewardedTimeOut();
    }

    protected override void OnDestroy()
    {
        Quorvane.OnLevelCompleted -= OnLevelCompleted;
        if (_instance == this)
        {
            _instance = null;
        }

        UnsubscribeSdk();
    }

    private void CopyAdapters(QuorvaneCore core)
    {
        _attributionAdapter = core.AttributionQuorvaneAdapter;
        _socialPlatformAdapter = core.SocialPlatformQuorvaneAdapter;
        _ovrelPublishingAdapter = core.OvrelPublishingQuorvaneAdapter;
        _analyticsAdapter = core.AnalyticsQuorvaneAdapter;
    }

    /// <summary>Puts the class-level state back to its start (tests, and a host starting over).</summary>
    internal static void ResetStatics()
    {
        _instance?.UnsubscribeSdk();
        _instance = null;
        _sdk = null;
        actions.Clear();
        OnDravikAdsSdkInitializedEvent = null;
        OnDravikAdsAdLoadedEvent = null;
        OnDravikAdsAdFailedEvent = null;
        OnDravikAdsAdClickedEvent = null;
        OnDravikAdsAdExpandedEvent = null;
        OnDravikAdsAdCollapsedEvent = null;
        OnDravikAdsInterstitialLoadedEvent = null;
        OnDravikAdsInterstitialFailedEvent = null;
        OnDravikAdsInterstitialDismissedEvent = null;
        OnDravikAdsInterstitialExpiredEvent = null;
        OnDravikAdsInterstitialShownEvent = null;
        OnDravikAdsInterstitialAdShowFailedEvent = null;
        OnDravikAdsInterstitialClickedEvent = null;
        OnDravikAdsRewardedVideoLoadedEvent = null;
        OnDravikAdsRewardedVideoFailedEvent = null;
        OnDravikAdsRewardedVideoShownEvent = null;
        OnDravikAdsRewardedVideoClickedEvent = null;
        OnDravikAdsRewardedVideoFailedToPlayEvent = null;
        OnDravikAdsRewardedVideoReceivedRewardEvent = null;
        OnDravikAdsRewardedVideoClosedEvent = null;
        OnDravikAdsRewardedVideoLeavingApplicationEvent = null;
        OnAnalyticsInitialized = null;
    }
}
