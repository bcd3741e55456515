/*
 * Simulates an ad network in process, driven by a clock of its own. A load or show call decides
 * its outcome at once, then queues an action in the pending list; Tick advances the clock and
 * fires the actions that have come due, which is where most events are raised. Initialize attaches
 * a pump component to the running engine so that Tick runs from its frames; without an engine, the
 * owner has to call Tick itself. The collections are shared without locks between the calls and
 * Tick, so both belong on one thread, while revenue handlers run on the thread pool.
 */
using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Platform;

namespace DravikCity.Ads.Mediation;

/// <summary>
/// Our own mediation network, standing in for a vendor SDK: it fills, fails, prices and times its ads from
/// <see cref="SimulatedNetworkConfig"/> with a seeded random source, honours the price floor set on a unit, answers on
/// later frames, pays revenue on a thread-pool thread, and keeps the full-screen ad on screen until the player closes it.
/// </summary>
public sealed class SimulatedMediationNetwork : IMediationSdk
{
    /// <summary>
    /// The format is half of the key for loaded and loading ads and is also reported as AdFormat.
    /// The code that raises events tests for the rewarded format and treats the rest as
    /// interstitial, so a new full-screen format needs its own branch there.
    /// </summary>
    private const string InterstitialFormat = "INTER";
    private const string RewardedFormat = "REWARDED";
    private const string BannerFormat = "BANNER";

    private readonly SimulatedNetworkConfig _config;
    private readonly Random _random;
    /// <summary>
    /// Kept in the order of scheduling, not of due time. Tick relies on this to deliver actions
    /// that come due together in the order they were queued.
    /// </summary>
    private readonly List<Pending> _pending = new();
    /// <summary>
    /// Reused between ticks to save an allocation per frame. A callback must therefore not call
    /// Tick, which would clear this list while it is being walked.
    /// </summary>
    private readonly List<Pending> _due = new();
    private readonly Dictionary<string, Queue<string>> _scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Format, string AdUnitId), LoadedAd> _loaded = new();
    private readonly HashSet<(string Format, string AdUnitId)> _loading = new();
    private readonly Dictionary<string, Dictionary<string, string?>> _extras = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _localExtras = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _sdkExtras = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerState> _banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Set once by Initialize when an engine is running. While it is null, no pump exists and
    /// pausing the game does nothing.
    /// </summary>
    private Engine? _engine;
    /// <summary>
    /// Counts Tick calls. Each pending action remembers the count at which it was queued, which
    /// keeps a zero delay from firing within the same tick.
    /// </summary>
    private long _tick;
    private double _now;
    private int _creativeCounter;
    private float _pausedScale = 1f;

    public SimulatedMediationNetwork(SimulatedNetworkConfig? config = null)
    {
        _config = config ?? new SimulatedNetworkConfig();
        // A seed of 0 asks for an unseeded source. With another seed a run repeats only if the
        // calls come in the same order, since fills, prices, latencies, network names and display
        // failures draw from this one source.
        _random = _config.Seed != 0 ? new Random(_config.Seed) : new Random();
        foreach (var (unit, script) in _config.Scripts)
        {
            if (script is not null)
            {
                // Copied into a queue so that using up entries leaves the configured script as it
                // was. The queue is keyed by unit id alone, so banner and full-screen loads of one
                // id would share it.
                _scripts[unit] = new Queue<string>(script);
            }
        }
    }

    public SimulatedNetworkConfig Config => _config;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing { get; private set; }

    public string? SdkKey { get; private set; }

    public string? UserId { get; private set; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyDictionary<string, string?> SdkExtraParameters => _sdkExtras;

    public IReadOnlyDictionary<int, IReadOnlyList<int>>? Segments { get; private set; }

    public List<string> TrackedEvents { get; } = new();

    /// <summary>Unit ids in the order the network was asked to load them.</summary>
    public List<string> LoadRequests { get; } = new();

    /// <summary>The banner a player would see now, or null.</summary>
    public string? VisibleBanner
    {
        get
        {
            foreach (var (unit, banner) in _banners)
            {
                // A banner asked to show while still loading has Visible set but no ad yet, so it
                // does not count. If several qualify, the first one enumerated is returned.
                if (banner.Visible && banner.Ad is not null)
                {
                    return unit;
                }
            }

            return null;
        }
    }

    public event Action? OnSdkInitialized;
    public event Action<string, MediationAdInfo>? OnInterstitialLoaded;
    public event Action<string, MediationErrorInfo>? OnInterstitialLoadFailed;
    public event Action<string, MediationAdInfo>? OnInterstitialDisplayed;
    public event Action<string, MediationAdInfo>? OnInterstitialClicked;
    public event Action<string, MediationAdInfo>? OnInterstitialHidden;
    public event Action<string, MediationErrorInfo, MediationAdInfo?>? OnInterstitialDisplayFailed;
    public event Action<string, MediationAdInfo>? OnInterstitialRevenuePaid;
    public event Action<string, MediationAdInfo>? OnRewardedAdLoaded;
    public event Action<string, MediationErrorInfo>? OnRewardedAdLoadFailed;
    public event Action<string, MediationAdInfo>? OnRewardedAdDisplayed;
    public event Action<string, MediationAdInfo>? OnRewardedAdClicked;
    public event Action<string, MediationAdInfo>? OnRewardedAdHidden;
    public event Action<string, MediationErrorInfo, MediationAdInfo?>? OnRewardedAdDisplayFailed;
    public event Action<string, MediationAdInfo>? OnRewardedAdReceivedReward;
    public event Action<string, MediationAdInfo>? OnRewardedAdRevenuePaid;
    public event Action<string, MediationAdInfo>? OnBannerLoaded;
    public event Action<string, MediationErrorInfo>? OnBannerLoadFailed;
    public event Action<string, MediationAdInfo>? OnBannerClicked;
    public event Action<string, MediationAdInfo>? OnBannerExpanded;
    public event Action<string, MediationAdInfo>? OnBannerCollapsed;
    public event Action<string, MediationAdInfo>? OnBannerRevenuePaid;

    public void SetExtraParameter(string key, string? value) => _sdkExtras[key] = value;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    /// <summary>
    /// Accepted for the interface; nothing is stored and the log output does not change.
    /// </summary>
    public void SetVerboseLogging(bool enabled)
    {
    }

    public void SetUserId(string userId) => UserId = userId;

    public void SetSegmentCollection(IReadOnlyDictionary<int, IReadOnlyList<int>> segments) => Segments = segments;

    /// <summary>
    /// The consent flags are recorded for inspection; filling and pricing in this class do not read
    /// them.
    /// </summary>
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetHasUserConsent(bool hasConsent) => HasUserConsent = hasConsent;

    /// <summary>The consent flags last set; null until set.</summary>
    public bool? DoNotSell { get; private set; }

    public bool? HasUserConsent { get; private set; }

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values) => TrackedEvents.Add(name);

    /// <summary>Starts the network on the running engine; it reports itself ready after its start-up latency.</summary>
    public void Initialize()
    {
        // Guards the pump, not the start-up: a second call must not attach another pump, or the
        // clock would run at double speed. The ready event below is queued on each call.
        if (_engine is null && Engine.HasCurrent)
        {
            _engine = Engine.Current;
            var pump = new GameObject("SimulatedMediationNetwork", _engine).AddComponent<SimulatedNetworkPump>();
            pump.Network = this;
            // The pump has to outlive scene changes, or pending loads and the close of a showing
            // ad would stall with the clock.
            _engine.DontDestroyOnLoad(pump.gameObject);
        }

        // The flag is set before the event so that a handler reading IsInitialized sees true.
        Schedule(_config.SdkInitLatencyMs / 1000.0, () =>
        {
            IsInitialized = true;
            OnSdkInitialized?.Invoke();
        });
    }

    /// <summary>Advances the network's clock by real seconds and delivers every callback that has come due.</summary>
    public void Tick(double realSeconds)
    {
        _tick++;
        // Negative or zero time adds nothing, so the clock cannot run backwards, yet the tick
        // count has already moved. Actions queued with no delay are thus delivered even on a
        // zero-length frame.
        _now += realSeconds > 0 ? realSeconds : 0;
        if (Showing is { } showing)
        {
            showing.Elapsed += realSeconds > 0 ? realSeconds : 0;

            // A rewarded video earns its reward when it has played to the end, whether or not it is closed at once.
            if (showing.IsRewarded && showing.CanClose && !showing.RewardGranted && !showing.Closing)
            {
                GrantReward(showing);
            }
        }

        _due.Clear();
        // Due actions are first moved out, then fired. Handlers often queue new work, and that
        // goes into the pending list without disturbing this loop or the one below.
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            // Both tests matter. An action queued with no delay during tick 7 is already due by
            // time, but 7 < 7 is false, so it waits for tick 8. Callers can rely on no event
            // arriving inside their own call.
            if (p.Due <= _now && p.Tick < _tick)
            {
                _due.Add(p);
                // The index steps back because removal shifts the next entry into this slot;
                // without it that entry would be skipped until the next tick.
                _pending.RemoveAt(i--);
            }
        }

        foreach (var p in _due)
        {
            p.Fire();
        }
    }

    // Its own method: a closure inside Tick would be allocated on every frame, not only when it is needed.
    private void GrantReward(FullScreenAd ad)
    {
        // Marked now rather than in the callback, so that neither the next tick nor a close grants
        // the reward a second time.
        ad.RewardGranted = true;
        Schedule(0, () => OnRewardedAdReceivedReward?.Invoke(ad.AdUnitId, ad.Info));
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, InterstitialFormat);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, RewardedFormat);

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, InterstitialFormat);

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, RewardedFormat);

    /// <summary>
    /// Readiness is per format: a unit loaded as an interstitial is not ready as a rewarded ad. It
    /// stays true while another ad is on screen, so a show can still be refused.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => adUnitId is not null && _loaded.ContainsKey(Key(InterstitialFormat, adUnitId));

    public bool IsRewardedAdReady(string adUnitId) => adUnitId is not null && _loaded.ContainsKey(Key(RewardedFormat, adUnitId));

    public void SetInterstitialExtraParameter(string adUnitId, string key, string? value) => SetUnitExtra(adUnitId, key, value);

    public void SetRewardedAdExtraParameter(string adUnitId, string key, string? value) => SetUnitExtra(adUnitId, key, value);

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => _localExtras[adUnitId + "|" + key] = value;

    public void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => _localExtras[adUnitId + "|" + key] = value;

    /// <summary>The extra parameter last set on a unit, or null.</summary>
    public string? GetUnitExtra(string adUnitId, string key) =>
        _extras.TryGetValue(adUnitId, out var map) && map.TryGetValue(key, out var value) ? value : null;

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            return;
        }

        // A banner that is loading or loaded stays; one whose load failed is asked again, keeping its visibility.
        var visible = false;
        if (_banners.TryGetValue(adUnitId, out var existing))
        {
            if (existing.Loading || existing.Ad is not null)
            {
                return;
            }

            visible = existing.Visible;
        }

        // A new state object replaces the failed one. Its identity is what the queued callback
        // below checks to tell whether it still belongs to the current banner.
        var banner = new BannerState { Position = position, Visible = visible, Loading = true };
        _banners[adUnitId] = banner;
        // Drawn when the load is requested, not when it completes, so scripted outcomes follow the
        // order of requests even if latencies differ.
        var outcome = NextOutcome(adUnitId);
        Schedule(LatencySeconds(adUnitId), () =>
        {
            // Destroying the banner, or destroying and creating it again before this fires, leaves
            // a missing or different state object. The stale result is then dropped without an
            // event instead of filling the new banner.
            if (!_banners.TryGetValue(adUnitId, out var live) || live != banner)
            {
                return;
            }

            banner.Loading = false;
            if (outcome.Error is { } error)
            {
                OnBannerLoadFailed?.Invoke(adUnitId, error);
                return;
            }

            banner.Ad = NewAd(adUnitId, BannerFormat, outcome.Ecpm);
            OnBannerLoaded?.Invoke(adUnitId, banner.Ad);
            // Revenue is paid once per loaded banner, when it is first both loaded and visible.
            // This covers a show that came before the load finished; ShowBanner covers the other
            // order.
            if (banner.Visible && !banner.Paid)
            {
                banner.Paid = true;
                PayRevenue(adUnitId, banner.Ad, OnBannerRevenuePaid);
            }
        });
    }

    public void ShowBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var banner))
        {
            banner.Visible = true;
            // Paid keeps a hide followed by another show from paying again. A unit without a
            // created banner is ignored, so CreateBanner has to come first.
            if (banner.Ad is { } ad && !banner.Paid)
            {
                banner.Paid = true;
                PayRevenue(adUnitId, ad, OnBannerRevenuePaid);
            }
        }
    }

    public void HideBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var banner))
        {
            banner.Visible = false;
        }
    }

    /// <summary>
    /// Forgets the paid mark along with the ad, so a banner created again under this id starts a
    /// new load and can pay again.
    /// </summary>
    public void DestroyBanner(string adUnitId) => _banners.Remove(adUnitId);

    public void SetBannerPlacement(string adUnitId, string placement)
    {
        if (_banners.TryGetValue(adUnitId, out var banner))
        {
            banner.Placement = placement;
        }
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string? value) => SetUnitExtra(adUnitId, key, value);

    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => _localExtras[adUnitId + "|" + key] = value;

    /// <summary>
    /// Converts density-independent units to pixels: a height of 50 at a density of 2.5 gives 125.
    /// </summary>
    public float GetAdaptiveBannerHeight() => (float)(_config.BannerHeightDp * _config.ScreenDensity);

    /// <summary>The ad a banner unit holds, or null before it has loaded.</summary>
    public MediationAdInfo? BannerAd(string adUnitId) => _banners.TryGetValue(adUnitId, out var banner) ? banner.Ad : null;

    /// <summary>The placement name set on a banner unit, or null.</summary>
    public string? BannerPlacement(string adUnitId) => _banners.TryGetValue(adUnitId, out var banner) ? banner.Placement : null;

    /// <summary>The background colour set on a banner unit, or null.</summary>
    public string? BannerBackground(string adUnitId) => _banners.TryGetValue(adUnitId, out var banner) ? banner.BackgroundColor : null;

    public void SetBannerBackgroundColor(string adUnitId, string htmlColor)
    {
        if (_banners.TryGetValue(adUnitId, out var banner))
        {
            banner.BackgroundColor = htmlColor;
        }
    }

    /// <summary>The player taps a banner: it reports the click and opens its landing view, which closes a moment later.</summary>
    public void ClickBanner(string adUnitId)
    {
        // The ad is captured here, so the queued click, expand and collapse events still carry it
        // if the banner is destroyed in the meantime.
        if (!_banners.TryGetValue(adUnitId, out var banner) || banner.Ad is not { } ad || !banner.Visible)
        {
            return;
        }

        Schedule(0, () =>
        {
            OnBannerClicked?.Invoke(adUnitId, ad);
            OnBannerExpanded?.Invoke(adUnitId, ad);
        });
        Schedule(1, () => OnBannerCollapsed?.Invoke(adUnitId, ad));
    }

    /// <summary>
    /// The player taps the close button. An interstitial closes once its countdown has run out; a rewarded ad can be
    /// closed early once its skip delay has passed, and then earns nothing.
    /// </summary>
    public bool CloseFullScreen()
    {
        // Returns false while the button is not offered or a close is already under way. With a
        // skip delay of 5 and a countdown of 30, a rewarded ad refuses at 4 seconds, closes
        // without reward at 6, and closes with it from 30.
        if (Showing is not { } ad || ad.Closing || !(ad.CanClose || ad.CanSkip))
        {
            return false;
        }

        ad.Closing = true;
        // Tick normally grants the reward as the countdown ends. With a countdown of zero the ad
        // can be closed before a tick has run, and this makes sure the reward is still reported,
        // ahead of the hidden event.
        var earnedNow = ad.IsRewarded && ad.CanClose && !ad.RewardGranted;
        ad.RewardGranted |= earnedNow;
        Schedule(0, () =>
        {
            if (earnedNow)
            {
                OnRewardedAdReceivedReward?.Invoke(ad.AdUnitId, ad.Info);
            }

            // The screen is freed and the game resumed before the hidden event, so a handler may
            // show the next ad straight away without being refused or having its pause undone.
            Showing = null;
            ResumeGame();
            if (ad.IsRewarded)
            {
                OnRewardedAdHidden?.Invoke(ad.AdUnitId, ad.Info);
            }
            else
            {
                OnInterstitialHidden?.Invoke(ad.AdUnitId, ad.Info);
            }
        });
        return true;
    }

    /// <summary>The player taps the ad itself.</summary>
    public void ClickFullScreen()
    {
        if (Showing is not { } ad)
        {
            return;
        }

        Schedule(0, () =>
        {
            if (ad.IsRewarded)
            {
                OnRewardedAdClicked?.Invoke(ad.AdUnitId, ad.Info);
            }
            else
            {
                OnInterstitialClicked?.Invoke(ad.AdUnitId, ad.Info);
            }
        });
    }

    private void Load(string adUnitId, string format)
    {
        // Recorded before the checks, so the list also holds empty ids and repeated requests that
        // are ignored below.
        LoadRequests.Add(adUnitId ?? string.Empty);
        if (string.IsNullOrEmpty(adUnitId))
        {
            Schedule(0, () => RaiseLoadFailed(format, adUnitId ?? string.Empty,
                new MediationErrorInfo { Code = MediationErrorCode.Unspecified, Message = "Ad unit id is empty" }));
            return;
        }

        var key = Key(format, adUnitId);
        // Add returns false when this unit and format are already loading. The second request gets
        // no event of its own; the first one's result answers both.
        if (!_loading.Add(key))
        {
            QuorvaneLog.Log(AdsConstants.Tags.Network, "Load of " + adUnitId + " already in flight; ignored");
            return;
        }

        var outcome = NextOutcome(adUnitId);
        // The floor is read at request time, so changing it while the load is in flight affects
        // the next load and not this one.
        var floor = FloorOf(adUnitId);
        var latency = LatencySeconds(adUnitId);
        Schedule(latency, () =>
        {
            // Cleared before any event, because a failure handler may ask for the same unit again
            // at once and would otherwise be ignored as a duplicate.
            _loading.Remove(key);
            var ms = (long)(latency * 1000);
            if (outcome.Error is { } error)
            {
                RaiseLoadFailed(format, adUnitId, new MediationErrorInfo
                {
                    Code = error.Code, Message = error.Message, MediatedNetworkErrorCode = error.MediatedNetworkErrorCode,
                    AdLoadFailureInfo = error.AdLoadFailureInfo, LatencyMillis = ms,
                });
                return;
            }

            // A price equal to the floor passes: with a floor of 5.00, a bid of 4.99 becomes a
            // no-fill and 5.00 loads. Scripted prices are held to the floor too.
            if (floor is { } f && outcome.Ecpm < f)
            {
                RaiseLoadFailed(format, adUnitId, new MediationErrorInfo
                {
                    Code = MediationErrorCode.NoFill, Message = "No fill",
                    AdLoadFailureInfo = "No bid at or above the floor " + f.ToString("0.00", CultureInfo.InvariantCulture),
                    LatencyMillis = ms,
                });
                return;
            }

            var ad = NewAd(adUnitId, format, outcome.Ecpm, ms);
            // Loading a unit that already holds an ad replaces that ad. The display failure flag
            // travels with it and takes effect only at show time.
            _loaded[key] = new LoadedAd(ad, outcome.FailOnShow);
            if (format == RewardedFormat)
            {
                OnRewardedAdLoaded?.Invoke(adUnitId, ad);
            }
            else
            {
                OnInterstitialLoaded?.Invoke(adUnitId, ad);
            }
        });
    }

    private void Show(string adUnitId, string format)
    {
        var key = Key(format, adUnitId ?? string.Empty);
        _loaded.TryGetValue(key, out var loaded);
        if (Showing is not null)
        {
            // The ad stays loaded: the game may show it once the screen is free.
            RaiseDisplayFailed(format, adUnitId ?? string.Empty, MediationErrorCode.FullscreenAdAlreadyShowing,
                "Another full-screen ad is already showing", loaded?.Ad);
            return;
        }

        if (loaded is null)
        {
            RaiseDisplayFailed(format, adUnitId ?? string.Empty, MediationErrorCode.FullscreenAdNotReady, "Ad is not ready", null);
            return;
        }

        // Removed before the failure check, so a failed display uses up the ad and the unit has to
        // be loaded again.
        _loaded.Remove(key);
        // A scripted failure short-circuits the random draw, which leaves the seeded sequence
        // untouched. A rate of 0 cannot fail here, as the draw is never below 0.
        if (loaded.FailOnShow || _random.NextDouble() < Settings(adUnitId!).DisplayFailRate)
        {
            RaiseDisplayFailed(format, adUnitId!, MediationErrorCode.AdDisplayFailed, "Ad display failed", loaded.Ad);
            return;
        }

        var isRewarded = format == RewardedFormat;
        var showing = new FullScreenAd(adUnitId!, loaded.Ad, isRewarded,
            isRewarded ? _config.RewardedCountdownSeconds : _config.InterstitialCountdownSeconds,
            isRewarded ? _config.RewardedSkipAfterSeconds : double.PositiveInfinity);
        // Set right away although the displayed event comes a tick later, so that a second show in
        // the same frame is refused.
        Showing = showing;
        PauseGame();
        Schedule(0, () =>
        {
            if (isRewarded)
            {
                OnRewardedAdDisplayed?.Invoke(showing.AdUnitId, showing.Info);
                PayRevenue(showing.AdUnitId, showing.Info, OnRewardedAdRevenuePaid);
            }
            else
            {
                OnInterstitialDisplayed?.Invoke(showing.AdUnitId, showing.Info);
                PayRevenue(showing.AdUnitId, showing.Info, OnInterstitialRevenuePaid);
            }
        });
    }

    // A vendor SDK reports paid revenue from its own thread; so do we, and the ad manager must cope.
    private static void PayRevenue(string adUnitId, MediationAdInfo ad, Action<string, MediationAdInfo>? handler)
    {
        if (handler is null)
        {
            return;
        }

        // The handler and its data go in as state, so the static lambda captures nothing. The
        // handler is the delegate as it stood at the call; later subscribers miss this payment.
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (h, unit, info) = ((Action<string, MediationAdInfo>, string, MediationAdInfo))state!;
            h(unit, info);
        }, (handler, adUnitId, ad));
    }

    private void RaiseLoadFailed(string format, string adUnitId, MediationErrorInfo error)
    {
        if (format == RewardedFormat)
        {
            OnRewardedAdLoadFailed?.Invoke(adUnitId, error);
        }
        else
        {
            OnInterstitialLoadFailed?.Invoke(adUnitId, error);
        }
    }

    private void RaiseDisplayFailed(string format, string adUnitId, int code, string message, MediationAdInfo? ad)
    {
        var error = new MediationErrorInfo { Code = code, Message = message, MediatedNetworkErrorCode = code };
        Schedule(0, () =>
        {
            if (format == RewardedFormat)
            {
                OnRewardedAdDisplayFailed?.Invoke(adUnitId, error, ad);
            }
            else
            {
                OnInterstitialDisplayFailed?.Invoke(adUnitId, error, ad);
            }
        });
    }

    private void PauseGame()
    {
        if (_config.PauseGameWhileShowing && _engine is not null)
        {
            // Remembers the running speed so that a game at 2x returns to 2x after the ad.
            _pausedScale = _engine.Clock.TimeScale;
            _engine.Clock.TimeScale = 0;
        }
    }

    private void ResumeGame()
    {
        // If other code set a non-zero time scale while the ad was up, that value is left alone. A
        // remembered scale of 0 resumes at 1.
        if (_config.PauseGameWhileShowing && _engine is not null && _engine.Clock.TimeScale == 0)
        {
            _engine.Clock.TimeScale = _pausedScale > 0 ? _pausedScale : 1f;
        }
    }

    private void SetUnitExtra(string adUnitId, string key, string? value)
    {
        if (!_extras.TryGetValue(adUnitId, out var map))
        {
            map = new Dictionary<string, string?>(StringComparer.Ordinal);
            _extras[adUnitId] = map;
        }

        map[key] = value;
    }

    private double? FloorOf(string adUnitId)
    {
        // Parsed with the invariant culture and without thousands separators: "2.50" is a floor of
        // 2.5, while "1,000", zero, a negative number or a missing value means no floor.
        var text = GetUnitExtra(adUnitId, _config.PriceFloorKey);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var floor) && floor > 0 ? floor : null;
    }

    private Outcome NextOutcome(string adUnitId)
    {
        var settings = Settings(adUnitId);
        if (_scripts.TryGetValue(adUnitId, out var script) && script.Count > 0)
        {
            // Taken off the queue before parsing, so an unknown entry is used up and that load
            // falls back to the random source. Once the script is empty, the random source
            // decides.
            var entry = script.Dequeue();
            if (TryParseScripted(entry, settings, out var scripted))
            {
                return scripted;
            }

            QuorvaneLog.LogError(AdsConstants.Tags.Network, "Unknown scripted outcome '" + entry + "' for " + adUnitId + "; using the random source");
        }

        // The draw lies in [0, 1), so a fill rate of 0 never fills and 1 always does.
        return _random.NextDouble() < settings.FillRate ? Outcome.Fill(SampleEcpm(settings), false) : Outcome.NoFill();
    }

    private bool TryParseScripted(string entry, ResolvedSettings settings, out Outcome outcome)
    {
        // Entries read as kind or kind:number, ignoring case and outer spaces. "fill:12.5" fills
        // at 12.5, "error:-1001" fails with that code, and a bare "fill" samples a price. A bad
        // number, as in "fill:abc" or "error:", rejects the entry whatever its kind.
        var parts = (entry ?? string.Empty).Trim().Split(':', 2);
        var kind = parts[0].Trim().ToLowerInvariant();
        var hasValue = parts.Length == 2;
        var value = 0.0;
        if (hasValue && !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            outcome = default;
            return false;
        }

        switch (kind)
        {
            case "no_fill":
                outcome = Outcome.NoFill();
                return true;
            case "timeout":
                outcome = Outcome.Failed(MediationErrorCode.NetworkTimeout, "Request timed out");
                return true;
            case "error":
                outcome = Outcome.Failed(hasValue ? (int)value : MediationErrorCode.NetworkError, "Network error");
                return true;
            case "fill":
                // A scripted price is taken as written, without the clamping or rounding that
                // sampled prices get.
                outcome = Outcome.Fill(hasValue ? value : SampleEcpm(settings), false);
                return true;
            case "show_fail":
                outcome = Outcome.Fill(hasValue ? value : SampleEcpm(settings), true);
                return true;
            default:
                outcome = default;
                return false;
        }
    }

    private double SampleEcpm(ResolvedSettings s)
    {
        // Box-Muller: a standard normal from two uniforms, for a log-normal price around the median.
        var u1 = 1.0 - _random.NextDouble();
        var u2 = _random.NextDouble();
        var normal = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        // A normal of 0 gives the median itself; with a median of 8 and a spread of 0.6, a normal
        // of 1 gives 8 × e^0.6, about 14.58. A spread of 0 removes the variation.
        var ecpm = s.EcpmMedian * Math.Exp(s.EcpmSpread * normal);
        return Math.Round(Math.Clamp(ecpm, s.EcpmMin, s.EcpmMax), 2);
    }

    private double LatencySeconds(string adUnitId)
    {
        var s = Settings(adUnitId);
        // The upper bound of Next is exclusive, hence the added 1 to include the maximum. Equal
        // bounds make no draw.
        var ms = s.LatencyMaxMs > s.LatencyMinMs ? _random.Next(s.LatencyMinMs, s.LatencyMaxMs + 1) : s.LatencyMinMs;
        return ms / 1000.0;
    }

    private MediationAdInfo NewAd(string adUnitId, string format, double ecpm, long latencyMs = 0)
    {
        var networks = Settings(adUnitId).Networks;
        var network = networks.Count > 0 ? networks[_random.Next(networks.Count)] : "Dravik Exchange";
        _creativeCounter++;
        return new MediationAdInfo
        {
            AdUnitIdentifier = adUnitId,
            AdFormat = format,
            NetworkName = network,
            NetworkPlacement = "np-" + adUnitId,
            Placement = string.Empty,
            CreativeIdentifier = "crv-" + _creativeCounter.ToString(CultureInfo.InvariantCulture),
            Revenue = ecpm / 1000.0,
            LatencyMillis = latencyMs,
        };
    }

    /// <summary>
    /// Each value is resolved on its own: the unit's setting, else the defaults, else the constant
    /// here. A unit that sets only its fill rate keeps the default prices and latencies.
    /// </summary>
    private ResolvedSettings Settings(string adUnitId)
    {
        _config.Units.TryGetValue(adUnitId, out var unit);
        var d = _config.Defaults ?? new SimulatedUnitSettings();
        // Raising the maximum to the minimum keeps Math.Clamp from throwing. With a minimum of 70
        // and a maximum of 60, both become 70.
        var min = unit?.EcpmMin ?? d.EcpmMin ?? 0.5;
        var max = unit?.EcpmMax ?? d.EcpmMax ?? 60;
        var latencyMin = Math.Max(0, unit?.LatencyMinMs ?? d.LatencyMinMs ?? 300);
        return new ResolvedSettings(
            Math.Clamp(unit?.FillRate ?? d.FillRate ?? 0.9, 0, 1),
            Math.Max(0.01, unit?.EcpmMedian ?? d.EcpmMedian ?? 8),
            Math.Max(0, unit?.EcpmSpread ?? d.EcpmSpread ?? 0.6),
            min,
            Math.Max(min, max),
            latencyMin,
            Math.Max(latencyMin, unit?.LatencyMaxMs ?? d.LatencyMaxMs ?? 1500),
            Math.Clamp(unit?.DisplayFailRate ?? d.DisplayFailRate ?? 0, 0, 1),
            unit?.Networks ?? d.Networks ?? new List<string>());
    }

    /// <summary>
    /// A negative delay counts as zero. The current tick is stamped on the action so that it fires
    /// in a later tick at the earliest.
    /// </summary>
    private void Schedule(double delaySeconds, Action fire) =>
        _pending.Add(new Pending(_now + Math.Max(0, delaySeconds), _tick, fire));

    // A pair, not a joined string: the readiness checks run every frame and must not allocate.
    private static (string Format, string AdUnitId) Key(string format, string adUnitId) => (format, adUnitId);

    private sealed record Pending(double Due, long Tick, Action Fire);

    private sealed record LoadedAd(MediationAdInfo Ad, bool FailOnShow);

    private sealed record ResolvedSettings(double FillRate, double EcpmMedian, double EcpmSpread, double EcpmMin, double EcpmMax,
        int LatencyMinMs, int LatencyMaxMs, double DisplayFailRate, List<string> Networks);

    /// <summary>
    /// A null Error means a fill. The default value therefore looks like a fill at price 0, so the
    /// result of TryParseScripted has to be checked before its outcome is used.
    /// </summary>
    private readonly record struct Outcome(double Ecpm, bool FailOnShow, MediationErrorInfo? Error)
    {
        public static Outcome Fill(double ecpm, bool failOnShow) => new(ecpm, failOnShow, null);

        public static Outcome NoFill() => new(0, false, new MediationErrorInfo
        {
            Code = MediationErrorCode.NoFill, Message = "No fill", MediatedNetworkErrorCode = MediationErrorCode.NoFill,
            AdLoadFailureInfo = "No network had an ad",
        });

        public static Outcome Failed(int code, string message) => new(0, false, new MediationErrorInfo
        {
            Code = code, Message = message, MediatedNetworkErrorCode = code, AdLoadFailureInfo = message,
        });
    }

    private sealed class BannerState
    {
        public BannerPosition Position;
        public MediationAdInfo? Ad;
        public bool Visible;
        public bool Paid;
        public bool Loading;
        public string? Placement;
        public string BackgroundColor = "#ffffff";
    }
}

/// <summary>The full-screen ad on screen: what the card shows and whether its close button is up.</summary>
public sealed class FullScreenAd
{
    /// <summary>
    /// Negative times become zero. Interstitials pass an infinite skip delay, and CanSkip also
    /// excludes them by type.
    /// </summary>
    internal FullScreenAd(string adUnitId, MediationAdInfo info, bool isRewarded, double countdownSeconds, double skipAfterSeconds)
    {
        AdUnitId = adUnitId;
        Info = info;
        IsRewarded = isRewarded;
        CountdownSeconds = Math.Max(0, countdownSeconds);
        SkipAfterSeconds = Math.Max(0, skipAfterSeconds);
    }

    /// <summary>Seconds after which a rewarded ad offers its early close (which forfeits the reward).</summary>
    public double SkipAfterSeconds { get; }

    /// <summary>The early close is offered: a rewarded ad past its skip delay and not yet played to the end.</summary>
    public bool CanSkip => IsRewarded && !CanClose && Elapsed >= SkipAfterSeconds;

    /// <summary>The rewarded video played to the end and reported its reward.</summary>
    public bool RewardGranted { get; internal set; }

    public string AdUnitId { get; }

    public MediationAdInfo Info { get; }

    public bool IsRewarded { get; }

    public string NetworkName => Info.NetworkName;

    /// <summary>
    /// Undoes the division made when the ad was built: a revenue of 0.008 is an eCPM of 8.
    /// </summary>
    public double Ecpm => Info.Revenue * 1000.0;

    public double CountdownSeconds { get; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Whole seconds left before the close button appears (0 once it is up).</summary>
    public int SecondsLeft => CanClose ? 0 : (int)Math.Ceiling(CountdownSeconds - Elapsed);

    public bool CanClose => Elapsed >= CountdownSeconds;

    /// <summary>
    /// Set when a close is accepted. The ad stays in Showing until the queued close runs, and this
    /// blocks a second close and a late reward meanwhile.
    /// </summary>
    internal bool Closing { get; set; }
}

/// <summary>Drives the simulated network's clock from the engine's frames, in real time so a paused game still ticks it.</summary>
public sealed class SimulatedNetworkPump : Component
{
    /// <summary>
    /// Assigned just after the component is added, so Update tolerates null until then.
    /// </summary>
    internal SimulatedMediationNetwork? Network;

    protected override void Update() => Network?.Tick(Time.unscaledDeltaTime);
}
