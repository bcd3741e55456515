using System.Collections;
using DravikCity.Ads;
using DravikCity.Ads.Records;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Routines;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Shell.Ads;

/// <summary>
/// The game's door to advertising: it decides from the tunables, the ad layer's readiness and the pacing rule whether
/// to ask the ad manager for an interstitial, and turns the ad manager's events into the pause, the counters and the
/// time stamp the pacing rule reads.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Interstitials closed, all time.</summary>
    public const string TotalInterCountKey = "TotalInterCount";

    private const string Tag = "AdsManager";

    /// <summary>The notice a player sees when a rewarded button finds no ad.</summary>

    private static readonly WaitForSeconds ThreeSeconds = new(3f);

    public static AdsManager? instance { get; private set; }

    /// <summary>The ad layer reported itself initialised; set once per run.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>The pending rewarded request's callback; gets true only when the ad was watched to the end.</summary>
    public Action<bool>? shouldReward;

    /// <summary>The pending callback of an interstitial asked for with a callback.</summary>
    public Action<bool>? shouldRewardFromInter;

    /// <summary>Every interstitial the game asked for (paced or not), shown or not.</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>Forced requests, which skip the pacing rule.</summary>
    public int ForcedInterstitialRequests { get; private set; }

    /// <summary>An interstitial was asked for and has not yet closed or failed.</summary>
    public bool ShowingInterstitial { get; private set; }

    /// <summary>Rewarded ads finished in this scene.</summary>
    public int rwCount { get; private set; }

    /// <summary>Set while the player rides a scooter; no interstitial interrupts the ride.</summary>
    public static bool BlockInterstitial;

    /// <summary>Declared for a backdrop under the banner (x, y, width, height); nothing raises it.</summary>
#pragma warning disable CS0067
    public static event Action<float, float, float, float>? OnBannerShown;
#pragma warning restore CS0067

    /// <summary>Called by <see cref="TimeOut"/>.</summary>
    public Action? timeOutCallBack;

    private bool _subscribed;
    private bool _onScreen;
    private Action<DKRewardedAdResult>? _rewardedResult;

    private static bool AdsOn => RemoteVariables.ads_enabled && RemoteVariables.IsOnline;

    protected override void Awake() => instance = this;

    protected override void Start() => StartCoroutine(SetUp());

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Asks for a rewarded ad for the placement <paramref name="source"/>; <paramref name="shouldReward"/> later gets true
    /// only when the ad was watched to the end, false otherwise. Every request gets exactly one answer: a request still
    /// waiting when the next one comes is answered false, and one made while an ad is on screen is refused at once.
    /// </summary>
    public void ShowRewarded(Action<bool> shouldReward, string source)
    {
        if (HoldRewardedForTests)
        {
            this.shouldReward = shouldReward;
            return;
        }

        if (!AdsOn)
        {
            shouldReward?.Invoke(false);
            return;
        }

        var manager = DKAdvertisementManager.Existing;
        if (this.shouldReward is not null && manager is { IsRewardedResultPending: true })
        {
            if (manager.IsRewardedOnScreen || manager.IsReplacementUnderWay)
            {
                EngineLog.Info(Tag, "rewarded refused, an ad is on screen: " + source);
                shouldReward?.Invoke(false);
                return;
            }

            // The ad on its way now answers the newer request; the older one hears no at once.
            Answer(ref this.shouldReward, false);
            this.shouldReward = shouldReward;
            AnalyticsExtension.LogRWImpression(source);
            return;
        }

        Answer(ref this.shouldReward, false);
        if (manager is not null && manager.isRewardedVideoAvailable())
        {
            this.shouldReward = shouldReward;
            AnalyticsExtension.LogRWImpression(source);
            PlayerController.instance?.FixJoystickLock();
            manager.showRewardedVideo(DravikRewardedAd.RewardedAdCategory.Other, DravikRewardedAd.RewardedAdSource.Other, source);
            return;
        }

        UIController.instance?.ShowAdIsNotReadyText();
        shouldReward?.Invoke(false);
    }

    /// <summary>Whether a rewarded button can offer its ad now.</summary>
    public bool IsRewardedReady() => Initialized && DKAdvertisementManager.Existing is { } manager && manager.isRewardedVideoAvailable();

    /// <summary>Shows the banner (it stays shown through reloads until <see cref="HideBanner"/>).</summary>
    public void ShowBanner()
    {
        if (AdsOn)
        {
            DKAdvertisementManager.Existing?.showBanner();
        }
    }

    public void HideBanner() => DKAdvertisementManager.Existing?.hideBanner();

    /// <summary>Calls <paramref name="callback"/> 3 seconds of game time later.</summary>
    public void TimeOut(Action? callback)
    {
        timeOutCallBack = callback;
        StartCoroutine(TimeOutRoutine());
    }

    private IEnumerator TimeOutRoutine()
    {
        yield return ThreeSeconds;
        timeOutCallBack?.Invoke();
    }

    /// <summary>A paced interstitial: shown when ads are on, one is ready and the pacing rule allows it.</summary>
    public void ShowInterstitial() => ShowPaced(force: false);

    /// <summary>As <see cref="ShowInterstitial()"/>; with <paramref name="force"/> the pacing rule is skipped.</summary>
    public void ShowInterstitialForce(bool force)
    {
        ForcedInterstitialRequests++;
        ShowPaced(force);
    }

    /// <summary>An interstitial whose callback gets true when it closes, false when it fails or is refused.</summary>
    public void ShowInterstitial(bool force, Action<bool>? onDone)
    {
        InterstitialRequests++;
        if (ShowingInterstitial)
        {
            onDone?.Invoke(false);
            return;
        }

        shouldRewardFromInter = onDone;
        if (!Initialized)
        {
            return;
        }

        var manager = DKAdvertisementManager.Existing;
        if (AdsOn && manager is not null && manager.isInterstitialReady() && (force || GameManager.isInterstitialAvailable))
        {
            ShowingInterstitial = true;
            manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
            return;
        }

        if (AdsOn)
        {
            ShowingInterstitial = false;
            Answer(ref shouldRewardFromInter, false);
        }

        Time.timeScale = 1;
    }

    private void ShowPaced(bool force)
    {
        InterstitialRequests++;

        // One is already on its way or on screen: a second ask must neither clear the flag nor wake the paused game.
        if (!Initialized || ShowingInterstitial)
        {
            return;
        }

        var manager = DKAdvertisementManager.Existing;
        if (AdsOn && manager is not null && manager.isInterstitialReady() && (force || GameManager.isInterstitialAvailable))
        {
            shouldRewardFromInter = null;
            ShowingInterstitial = true;
            PlayerController.instance?.FixJoystickLock();
            manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
            AnalyticsExtension.LogWatchedFullScreenSocial();
            return;
        }

        if (AdsOn)
        {
            ShowingInterstitial = false;
        }

        Time.timeScale = 1;
    }

    private IEnumerator SetUp()
    {
        yield return null;
        Subscribe();
        _ = TimeSpentReporter.Instance;
        if (!Initialized)
        {
            DKAdvertisementManager.Instance.init(false);
        }

        _rewardedResult ??= RewardedAdResultCallback;
        DKAdvertisementManager.Instance.rewardedAdResultCallback = _rewardedResult;
    }

    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        DKAdvertisementManager.OnDravikAdsSdkInitializedEvent += OnSdkInitialized;
        DKAdvertisementManager.OnDravikAdsInterstitialShownEvent += OnInterstitialShown;
        DKAdvertisementManager.OnDravikAdsInterstitialDismissedEvent += OnInterstitialDismissed;
        DKAdvertisementManager.OnDravikAdsInterstitialFailedEvent += OnInterstitialFailed;
        DKAdvertisementManager.OnDravikAdsInterstitialAdShowFailedEvent += OnInterstitialShowFailed;
        DKAdvertisementManager.OnDravikAdsRewardedVideoClosedEvent += OnRewardedClosed;
        DKAdvertisementManager.OnDravikAdsRewardedVideoFailedToPlayEvent += OnRewardedFailedToPlay;
        DKAdvertisementManager.OnDravikAdsRewardedVideoShownEvent += OnRewardedShown;
        DKAdvertisementManager.OnDravikAdsAdLoadedEvent += OnBannerLoaded;
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        DKAdvertisementManager.OnDravikAdsSdkInitializedEvent -= OnSdkInitialized;
        DKAdvertisementManager.OnDravikAdsInterstitialShownEvent -= OnInterstitialShown;
        DKAdvertisementManager.OnDravikAdsInterstitialDismissedEvent -= OnInterstitialDismissed;
        DKAdvertisementManager.OnDravikAdsInterstitialFailedEvent -= OnInterstitialFailed;
        DKAdvertisementManager.OnDravikAdsInterstitialAdShowFailedEvent -= OnInterstitialShowFailed;
        DKAdvertisementManager.OnDravikAdsRewardedVideoClosedEvent -= OnRewardedClosed;
        DKAdvertisementManager.OnDravikAdsRewardedVideoFailedToPlayEvent -= OnRewardedFailedToPlay;
        DKAdvertisementManager.OnDravikAdsRewardedVideoShownEvent -= OnRewardedShown;
        DKAdvertisementManager.OnDravikAdsAdLoadedEvent -= OnBannerLoaded;
    }

    private static void OnSdkInitialized()
    {
        Initialized = true;
        DKAdvertisementManager.Existing?.loadBanner(true);
    }

    // A banner the game hid stays hidden when a new one loads.
    private void OnBannerLoaded()
    {
        if (DKAdvertisementManager.Existing is { IsBannerHiddenByGame: false })
        {
            ShowBanner();
        }
    }

    private static void OnRewardedShown()
    {
    }

    private void OnInterstitialShown() => _onScreen = true;

    private void OnInterstitialDismissed()
    {
        _onScreen = false;
        ShowingInterstitial = false;
        Answer(ref shouldRewardFromInter, true);
        GameManager.StampLastInterstitial();
        Preferences.SetInt(TotalInterCountKey, Preferences.GetInt(TotalInterCountKey, 0) + 1);
        Time.timeScale = 1;
    }

    private void OnInterstitialFailed(AdLoadError error)
    {
        // A background load (the waterfall climbing) can fail while an ad is on screen; that ad is not over.
        if (_onScreen)
        {
            return;
        }

        EndInterstitialRequest();
    }

    // A show that fails ends the request just as a failed load does: the game is not left waiting for a close.
    private void OnInterstitialShowFailed() => EndInterstitialRequest();

    private void EndInterstitialRequest()
    {
        ShowingInterstitial = false;
        Answer(ref shouldRewardFromInter, false);

        // Interstitial loads retry in the background while a rewarded ad (or an interstitial standing in for one) plays;
        // the game stays paused behind that card until its own close wakes it.
        if (!IsRewardedAdOnScreen)
        {
            Time.timeScale = 1;
        }
    }

    private static bool IsRewardedAdOnScreen =>
        DKAdvertisementManager.Existing is { } manager && (manager.IsRewardedOnScreen || manager.IsReplacementUnderWay);

    private static void OnRewardedClosed() => Time.timeScale = 1;

    private void OnRewardedFailedToPlay() => Answer(ref shouldReward, false);

    // The callback is cleared as it is answered: a second result (a failed-to-play event after the failed result, a
    // repeated finish) must not pay or refuse a request twice.
    private void RewardedAdResultCallback(DKRewardedAdResult result)
    {
        if (result == DKRewardedAdResult.Finished)
        {
            GameManager.StampLastInterstitial();
            rwCount++;
            Answer(ref shouldReward, true);
            return;
        }

        Answer(ref shouldReward, false);
    }

    private static void Answer(ref Action<bool>? callback, bool value)
    {
        var pending = callback;
        callback = null;
        pending?.Invoke(value);
    }

    /// <summary>Puts the class-level state back to its start (tests, and a host starting over).</summary>
    /// <summary>
    /// Tests of the game's rewarded buttons keep the request waiting in <see cref="shouldReward"/> and answer it
    /// themselves, instead of playing an ad on the network.
    /// </summary>
    internal static bool HoldRewardedForTests { get; set; }

    internal static void ResetStatics()
    {
        HoldRewardedForTests = false;
        instance = null;
        Initialized = false;
        BlockInterstitial = false;
    }
}
