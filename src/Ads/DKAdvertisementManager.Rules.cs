/*
 * Decides whether an interstitial, a banner or a store-rating prompt may appear now.
 * InitInterstitialRules, InitBannerRules and InitRateUs read their limits from RemoteConfig once,
 * subtract the play time already counted from a first delay, and start a DelayLock coroutine if
 * seconds remain. The checks then combine the flags that coroutine clears with time and level
 * stamps held in fields of this partial class; ShouldShowInterstitial and ShouldShowBanner return
 * the first rule that refuses and send it as an event. The rating path also makes the review
 * request itself, and stamps time and level only if the review was shown.
 */
using System.Collections;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Routines;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>The outcome of a pacing rule check.</summary>
public enum AdShowResult
{
    /// <summary>
    /// The rule-check events carry these member names as text through ToString, so renaming a
    /// member changes the reported value.
    /// </summary>
    Allowed = 0,
    AdFreePeriod = 1,
    TimerCooldown = 2,
    LevelNotReached = 3,
    LevelFrequency = 4,
    FirstDelayLock = 5,
    BannerDelayLock = 6,
    InterstitialDisabled = 7,
    BannerDisabled = 8,
}

/// <summary>
/// The ad layer's own pacing rules (interstitial and banner checks with their first-delay locks, the timer rule) and
/// the store-rating prompt with its own rules. The game paces interstitials itself; these checks have no caller in
/// the game, but their locks start with the SDK so a caller would find them right.
/// </summary>
public sealed partial class DKAdvertisementManager
{
    /// <summary>
    /// The remote display logic is compared with these strings exactly, case included. A value that
    /// matches none of them gets no error and falls to the else branch of whichever check reads it.
    /// </summary>
    public const string ShowLogicLevelBased = "level_based";
    public const string ShowLogicIncremental = "incremental";
    public const string ShowLogicAll = "all";
    public const string RateUsEventPrefix = "RateUsEvent";

    /// <summary>
    /// Each flag lets its init method run once. A second run would start another DelayLock on the
    /// same counter, which would then fall by two each second.
    /// </summary>
    private bool _rulesInitialized;
    private bool _bannerRulesInitialized;
    /// <summary>
    /// These initial values equal the fallbacks passed to RemoteConfig, so a check made before
    /// InitInterstitialRules runs on the default limits with no first-delay lock.
    /// </summary>
    private int _interstitialDisplayInterval = 60;
    private int _firstLevelToDisplay = 15;
    private int _levelFrequency = 2;
    private int _firstInterstitialDelay;
    private string? _interShowLogic = ShowLogicLevelBased;
    private int _firstInterDisplayTimeAfterStart = 90;
    private bool _isInterstitialEnabled = true;
    private bool _rewardedResetsInterTimer = true;
    private bool _rewardedResetsInterLevelFrequency = true;
    private int _intRemainingTime;
    private bool _isIntLocked;
    private float _timeSinceLastTimeAdDisplayed;
    /// <summary>
    /// False until InitBannerRules reads the remote switch, so ShouldShowBanner answers
    /// BannerDisabled before that call.
    /// </summary>
    private bool _isBannerEnabled;
    private int _firstBannerDelay = 1200;
    private int _bannerDelayRemainingTime;
    private bool _isBannerDelayLocked;

    private bool _isRateUsEnabled;
    private bool _rateUsInitialized;
    private int _rateUsDisplayInterval = 100000;
    private int _firstRateUsDisplayAfterStart = 600;
    private int _firstRateUsLevelToDisplay = 10;
    private int _rateUsLevelFrequency = 100000;
    private string? _rateUsShowLogic = ShowLogicLevelBased;
    private int _firstRateUsDelay = 600;
    private int _rateUsRemainingTime;
    private bool _isRateUsLocked;
    /// <summary>
    /// Seconds since startup at the last prompt shown, on the same clock as the now passed to
    /// IsRateUsTimerReady; 0 means none has been shown yet.
    /// </summary>
    private float _lastTimeRateUsDisplayed;
    private int _lastLevelRateUsDisplayed;
    private float _timeSinceLastRateUsDisplayed;

    public bool IsIntLocked => _isIntLocked;

    /// <summary>
    /// Seconds left, and not clamped: when play time already exceeds the delay, the value is
    /// negative and no lock is held. A delay of 0 after 500 seconds of play gives -500.
    /// </summary>
    public int IntRemainingTime => _intRemainingTime;

    public bool IsBannerDelayLocked => _isBannerDelayLocked;

    public int BannerDelayRemainingTime => _bannerDelayRemainingTime;

    public bool IsRateUsLocked => _isRateUsLocked;

    public float LastTimeRateUsDisplayed => _lastTimeRateUsDisplayed;

    public int LastLevelRateUsDisplayed => _lastLevelRateUsDisplayed;

    /// <summary>The game hid the banner; it stays hidden until the game shows it.</summary>
    public bool IsBannerHiddenByGame => _bannerHiddenByGame;

    /// <summary>
    /// The rating prompt's switch. Off, and nothing in the game turns it on: the store asks to be asked sparingly, and
    /// the prompt's rules are kept ready behind it.
    /// </summary>
    internal bool IsRateUsEnabled
    {
        get => _isRateUsEnabled;
        set => _isRateUsEnabled = value;
    }

    /// <summary>Sets the stamps the interstitial and rewarded flows write (tests of the rules at their boundaries).</summary>
    internal void SetPacingStamps(float lastTimeAdDisplayed, float lastTimeRewardedDisplayed, int lastLevelAdDisplayed)
    {
        _lastTimeAdDisplayed = lastTimeAdDisplayed;
        _lastTimeRewardedDisplayed = lastTimeRewardedDisplayed;
        _lastLevelAdDisplayed = lastLevelAdDisplayed;
    }

    /// <summary>Whole seconds of play time the core has counted (its time spent is kept in milliseconds).</summary>
    private static long PlayTimeSeconds => (QuorvaneCore.Instance?.timeSpend ?? 0) / 1000;

    /// <summary>
    /// Reads the interstitial limits and sets the first-delay lock. Only the first call has an
    /// effect, so remote values that change later are not picked up here.
    /// </summary>
    public void InitInterstitialRules()
    {
        if (_rulesInitialized)
        {
            return;
        }

        _rulesInitialized = true;
        QuorvaneLog.Log(Tags.InterstitialRules, Messages.InitInterstitialRules);
        _addedValue = 0;
        var remote = RemoteConfig.GetInstance();
        _interstitialDisplayInterval = remote.GetInt(Remote.InterstitialDisplayInterval, 60);
        _firstLevelToDisplay = remote.GetInt(Remote.FirstLevelToDisplay, 15);
        _levelFrequency = remote.GetInt(Remote.LevelFrequency, 2);
        _firstInterstitialDelay = remote.GetInt(Remote.FirstInterstitialDelay, 0);
        _interShowLogic = remote.Get(Remote.DisplayLogic, ShowLogicLevelBased);
        _firstInterDisplayTimeAfterStart = remote.GetInt(Remote.FirstIntDisplayAfterStart, 90);
        _isInterstitialEnabled = remote.GetBool(Remote.InterstitialEnabled, true);
        _rewardedResetsInterTimer = remote.GetBool(Remote.RewardedResetsTimer, true);
        _rewardedResetsInterLevelFrequency = remote.GetBool(Remote.RewardedResetsLevelFrequency, true);
        // The delay counts play time rather than time since this call: a delay of 300 with 120
        // seconds played leaves 180 to wait, while 300 seconds played leaves 0 and no lock.
        _intRemainingTime = (int)(_firstInterstitialDelay - PlayTimeSeconds);
        if (_intRemainingTime > 0)
        {
            _isIntLocked = true;
            StartCoroutine(DelayLock(DelayLockKind.Interstitial));
        }
        else
        {
            _isIntLocked = false;
        }
    }

    /// <summary>
    /// Works like InitInterstitialRules but with its own flag, counter and lock, so the two can be
    /// called in either order.
    /// </summary>
    public void InitBannerRules()
    {
        if (_bannerRulesInitialized)
        {
            return;
        }

        _bannerRulesInitialized = true;
        QuorvaneLog.Log(Tags.BannerRules, Messages.InitBannerRules);
        var remote = RemoteConfig.GetInstance();
        _isBannerEnabled = remote.GetBool(Remote.BannerEnabled, false);
        _firstBannerDelay = remote.GetInt(Remote.FirstBannerDelay, 1200);
        // With the default of 1200 and 500 seconds already played, the lock starts at 700.
        _bannerDelayRemainingTime = (int)(_firstBannerDelay - PlayTimeSeconds);
        if (_bannerDelayRemainingTime > 0)
        {
            _isBannerDelayLocked = true;
            StartCoroutine(DelayLock(DelayLockKind.Banner));
        }
        else
        {
            _isBannerDelayLocked = false;
        }
    }

    private enum DelayLockKind
    {
        Interstitial,
        Banner,
        RateUs,
    }

    /// <summary>
    /// A first-delay lock's one-second tick, on the main loop in real time: the count goes down by one a tick and the
    /// lock clears on the tick that finds it at 0, so a lock of R seconds clears after R + 1 ticks.
    /// </summary>
    private IEnumerator DelayLock(DelayLockKind kind)
    {
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            yield return second;
            // The reference points at the field for this kind, so the decrement below is visible
            // at once in the public properties and the events. It is taken anew after each yield
            // because a ref local cannot live across one.
            ref var remaining = ref kind == DelayLockKind.Interstitial ? ref _intRemainingTime
                : ref kind == DelayLockKind.Banner ? ref _bannerDelayRemainingTime : ref _rateUsRemainingTime;
            if (remaining <= 0)
            {
                switch (kind)
                {
                    case DelayLockKind.Interstitial:
                        _isIntLocked = false;
                        break;
                    case DelayLockKind.Banner:
                        _isBannerDelayLocked = false;
                        break;
                    default:
                        _isRateUsLocked = false;
                        break;
                }

                yield break;
            }

            remaining--;
        }
    }

    /// <summary>
    /// True when enough time has passed since the last rewarded ad and the last interstitial. The
    /// caller supplies now in seconds since startup, the clock the stamps are compared on.
    /// </summary>
    public bool IsTimerReady(float now)
    {
        if (_isIntLocked)
        {
            return false;
        }

        // An interval of 0 turns off all spacing, including the rewarded cooldown and the wait
        // before the first interstitial, but not the first-delay lock above.
        if (_interstitialDisplayInterval == 0)
        {
            return true;
        }

        // Tested before the branch for no interstitial yet, so a rewarded ad also holds back the
        // first one.
        if (_rewardedResetsInterTimer && _lastTimeRewardedDisplayed > 0)
        {
            // The cast drops the fraction, so the wait ends up to a second early. With an interval
            // of 60 and a rewarded ad at 100, now 130 gives 30 and refuses, while now 159.5 gives
            // 0 and passes.
            var cooldown = (int)(_lastTimeRewardedDisplayed - now + _interstitialDisplayInterval);
            if (cooldown >= 1)
            {
                QuorvaneLog.Log(Tags.InterstitialRules, Messages.RewardedCooldown + cooldown.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return false;
            }
        }

        // A stamp of 0 means no interstitial yet, so there is no interval to measure. Incremental
        // and all wait for the time after start, 90 seconds by default; any other logic is ready
        // at once.
        if (_lastTimeAdDisplayed == 0)
        {
            return _interShowLogic is ShowLogicIncremental or ShowLogicAll ? now >= _firstInterDisplayTimeAfterStart : true;
        }

        _timeSinceLastTimeAdDisplayed = now - _lastTimeAdDisplayed;
        // _addedValue lengthens the interval by whole seconds. With interval 60, last ad at 100,
        // now 150.5 and _addedValue 20, this is 20 + 9 = 29, so the ad must wait.
        var remaining = (int)_addedValue + (int)(_interstitialDisplayInterval - _timeSinceLastTimeAdDisplayed);
        if (remaining <= 0)
        {
            return true;
        }

        QuorvaneLog.Log(Tags.InterstitialRules, Messages.StillInInterval + remaining.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>
    /// Applies the first-level and level-spacing rules to CurrentLevel. A negative limit switches
    /// off its own rule, and the two are independent.
    /// </summary>
    public AdShowResult CheckLevelRules()
    {
        if (_firstLevelToDisplay == -1 && _levelFrequency == -1)
        {
            return AdShowResult.Allowed;
        }

        var level = CurrentLevel;
        // The first level itself is still refused: with 15, level 15 is too early and 16 passes.
        if (_firstLevelToDisplay >= 0 && level <= _firstLevelToDisplay)
        {
            return AdShowResult.LevelNotReached;
        }

        // With a frequency of 2 and the last ad at level 16, level 17 is refused (1 < 2) and level
        // 18 passes.
        if (_levelFrequency >= 0 && level - _lastLevelAdDisplayed < _levelFrequency)
        {
            return AdShowResult.LevelFrequency;
        }

        return AdShowResult.Allowed;
    }

    /// <summary>
    /// Runs the interstitial rules and sends one event per call, whether allowed or refused. It
    /// writes no ad stamp, so asking twice does not use up a slot.
    /// </summary>
    public AdShowResult ShouldShowInterstitial()
    {
        var now = Time.realtimeSinceStartup;
        AdShowResult result;
        // The order decides which reason is reported when several apply. The lock is tested ahead
        // of IsTimerReady, which would also refuse on it, so that it is reported as FirstDelayLock
        // and not as TimerCooldown.
        if (!_isInterstitialEnabled)
        {
            result = AdShowResult.InterstitialDisabled;
        }
        else if (_isAdFreeDay)
        {
            result = AdShowResult.AdFreePeriod;
        }
        else if (_isIntLocked)
        {
            result = AdShowResult.FirstDelayLock;
        }
        else if (!IsTimerReady(now))
        {
            result = AdShowResult.TimerCooldown;
        }
        else if (_interShowLogic is ShowLogicLevelBased or ShowLogicAll)
        {
            // Only level_based and all reach the level rules. Incremental, a null or an
            // unrecognised logic is allowed as soon as the timer is ready.
            result = CheckLevelRules();
        }
        else
        {
            result = AdShowResult.Allowed;
        }

        var level = CurrentLevel;
        var p = Params.New()
            .Set(Events.RuleResult, result.ToString())
            .Set(Events.RuleDisplayLogic, string.IsNullOrEmpty(_interShowLogic) ? Events.RuleUnknownLogic : _interShowLogic)
            .Set(Events.RuleLevel, level)
            .Set(Events.RuleTimeSinceStart, (int)now);
        // Each refusal adds the numbers behind it to the event; Allowed adds nothing beyond the
        // common fields.
        switch (result)
        {
            case AdShowResult.AdFreePeriod:
                AddAdFreeParams(p);
                break;
            case AdShowResult.TimerCooldown:
                // A stamp of 0 is reported as -1, which keeps "no ad yet" apart from an ad shown
                // less than a second ago, which truncates to 0.
                p.Set(Events.RuleTimeSinceLastAd, _lastTimeAdDisplayed > 0 ? (int)(now - _lastTimeAdDisplayed) : -1)
                    .Set(Events.RuleTimeSinceLastRewarded, _lastTimeRewardedDisplayed > 0 ? (int)(now - _lastTimeRewardedDisplayed) : -1)
                    .Set(Events.RuleDisplayInterval, _interstitialDisplayInterval);
                break;
            case AdShowResult.LevelNotReached:
                p.Set(Events.RuleFirstLevelToDisplay, _firstLevelToDisplay);
                break;
            case AdShowResult.LevelFrequency:
                p.Set(Events.RuleLevelFrequency, _levelFrequency).Set(Events.RuleLevelsSinceLastAd, level - _lastLevelAdDisplayed);
                break;
            case AdShowResult.FirstDelayLock:
                p.Set(Events.RuleFirstDelayRemaining, _intRemainingTime);
                break;
            case AdShowResult.InterstitialDisabled:
                p.Set(Events.RuleInterstitialEnabled, 0);
                break;
        }

        Quorvane.Event(Events.InterstitialRuleCheck, level, p);
        return result;
    }

    /// <summary>
    /// The first match wins, so a disabled banner is reported as BannerDisabled even on an ad-free
    /// day or during the delay lock. Like the interstitial check, it sends an event on every call.
    /// </summary>
    public AdShowResult ShouldShowBanner()
    {
        var result = !_isBannerEnabled ? AdShowResult.BannerDisabled
            : _isAdFreeDay ? AdShowResult.AdFreePeriod
            : _isBannerDelayLocked ? AdShowResult.BannerDelayLock
            : AdShowResult.Allowed;
        var p = Params.New().Set(Events.RuleResult, result.ToString());
        switch (result)
        {
            case AdShowResult.AdFreePeriod:
                AddAdFreeParams(p);
                break;
            case AdShowResult.BannerDelayLock:
                p.Set(Events.RuleBannerDelayRemaining, _bannerDelayRemainingTime);
                break;
            case AdShowResult.BannerDisabled:
                p.Set(Events.RuleBannerEnabled, 0);
                break;
        }

        Quorvane.Event(Events.BannerRuleCheck, -1, p);
        return result;
    }

    /// <summary>
    /// Adds figures for the report only; the refusal itself came from _isAdFreeDay. The division
    /// keeps whole days, so 36 hours after install counts as 1.
    /// </summary>
    private static void AddAdFreeParams(Params p)
    {
        var install = QuorvaneCore.Instance?.firstInstallTime ?? 0;
        p.Set(Events.RuleDaysSinceInstall, (int)((Utils.Timestamp - install) / 86_400_000L))
            .Set(Events.RuleAdFreeDays, RemoteConfig.GetInstance().GetInt(Remote.AdFreeDays, 1));
    }

    /// <summary>
    /// Reads the prompt's limits, sets its lock and, for incremental logic, starts the schedule.
    /// IsRateUsEnabled must be set first.
    /// </summary>
    public void InitRateUs()
    {
        QuorvaneLog.Log(Tags.RateUs, Messages.InitRateUs);
        // Returns before _rateUsInitialized is set, so a later call can still initialise once the
        // switch is on.
        if (!_isRateUsEnabled)
        {
            QuorvaneLog.Log(Tags.RateUs, Messages.RateUsDisabled);
            return;
        }

        if (_rateUsInitialized)
        {
            return;
        }

        _rateUsInitialized = true;
        var remote = RemoteConfig.GetInstance();
        _rateUsDisplayInterval = remote.GetInt(Remote.RateUsDisplayInterval, 100000);
        _firstRateUsDisplayAfterStart = remote.GetInt(Remote.RateUsFirstDisplayAfterStart, 600);
        _firstRateUsLevelToDisplay = remote.GetInt(Remote.RateUsFirstLevel, 10);
        _rateUsLevelFrequency = remote.GetInt(Remote.RateUsLevelFrequency, 100000);
        _rateUsShowLogic = remote.Get(Remote.RateUsDisplayLogic, ShowLogicLevelBased);
        _firstRateUsDelay = remote.GetInt(Remote.RateUsFirstDelay, 600);
        _rateUsRemainingTime = (int)(_firstRateUsDelay - PlayTimeSeconds);
        if (_rateUsRemainingTime > 0)
        {
            _isRateUsLocked = true;
            StartCoroutine(DelayLock(DelayLockKind.RateUs));
        }
        else
        {
            _isRateUsLocked = false;
        }

        // Only incremental logic prompts on a clock. Level-based prompts come from
        // OnLevelCompleted, and other values prompt only through ShowRateUs.
        if (_rateUsShowLogic == ShowLogicIncremental)
        {
            StartCoroutine(RateUsSchedule());
        }
    }

    /// <summary>The core's level-completed event: the level-based prompt, when the prompt is on.</summary>
    public void OnLevelCompleted()
    {
        if (_copiesOnly || !_isRateUsEnabled || _rateUsShowLogic != ShowLogicLevelBased)
        {
            return;
        }

        ShowRateUsLevelBased();
    }

    /// <summary>
    /// Still applies the lock, timer and level rules, so a call may end in a refusal event. Any
    /// logic other than incremental takes the level-based path here.
    /// </summary>
    public void ShowRateUs()
    {
        if (!_isRateUsEnabled)
        {
            QuorvaneLog.Log(Tags.RateUs, Messages.RateUsDisabled);
            return;
        }

        if (_rateUsShowLogic == ShowLogicIncremental)
        {
            ShowRateUsIncremental();
        }
        else
        {
            ShowRateUsLevelBased();
        }
    }

    private IEnumerator RateUsSchedule()
    {
        // Clamped so that a negative remote value means no wait. The lock is separate and is
        // tested again at each attempt.
        yield return new WaitForSecondsRealtime(Math.Max(0, _firstRateUsDisplayAfterStart));
        // At least one second, so an interval of 0 cannot make the loop prompt continuously. A
        // refused attempt is not retried early; the next comes a full interval later.
        var every = new WaitForSecondsRealtime(Math.Max(1, _rateUsDisplayInterval));
        while (true)
        {
            ShowRateUsIncremental();
            yield return every;
        }
    }

    private void ShowRateUsLevelBased()
    {
        var now = Time.realtimeSinceStartup;
        // Both checks run before the test instead of being short-circuited, because the refusal
        // event reports each result and the timer check refreshes the elapsed time it sends.
        var levelReady = IsRateUsLevelReady();
        var timerReady = IsRateUsTimerReady(now);
        if (levelReady && timerReady)
        {
            RequestRateUs();
            return;
        }

        QuorvaneLog.Log(Tags.RateUs, Messages.RateUsLocked);
        Quorvane.Event(Events.RateUsNotShowCalled, CurrentLevel, Params.New()
            .Set(Events.RateUsIsLevelReady, levelReady ? "True" : "False")
            .Set(Events.RateUsIsTimerReady, timerReady ? "True" : "False")
            .Set(Events.RateUsTimeSinceLast, (double)_timeSinceLastRateUsDisplayed)
            .Set(Events.RateUsLastDisplayed, (double)_lastTimeRateUsDisplayed));
    }

    /// <summary>
    /// Uses the timer alone and ignores levels, which is why its refusal event carries no
    /// level-ready field.
    /// </summary>
    private void ShowRateUsIncremental()
    {
        if (IsRateUsTimerReady(Time.realtimeSinceStartup))
        {
            RequestRateUs();
            return;
        }

        QuorvaneLog.Log(Tags.RateUs, Messages.RateUsLocked);
        Quorvane.Event(Events.RateUsNotShowCalled, CurrentLevel, Params.New()
            .Set(Events.RateUsIsTimerReady, "False")
            .Set(Events.RateUsTimeSinceLast, (double)_timeSinceLastRateUsDisplayed)
            .Set(Events.RateUsLastDisplayed, (double)_lastTimeRateUsDisplayed));
    }

    /// <summary>
    /// Sends the event before the review is requested, so it counts requests and not reviews shown.
    /// </summary>
    private void RequestRateUs()
    {
        QuorvaneLog.Log(Tags.RateUs, Messages.RateUsCalled);
        Quorvane.Event(Events.RateUsShowCalled, CurrentLevel, Params.New()
            .Set(Events.RateUsTimeSinceLast, (double)_timeSinceLastRateUsDisplayed)
            .Set(Events.RateUsLastDisplayed, (double)_lastTimeRateUsDisplayed));
        QuorvaneStoreReview.RequestReview(shown =>
        {
            // The stamps move only when the review was shown. Otherwise they keep their values and
            // the next attempt is judged as if this one had not happened.
            if (shown)
            {
                _lastTimeRateUsDisplayed = Time.realtimeSinceStartup;
                _lastLevelRateUsDisplayed = CurrentLevel;
                QuorvaneLog.Log(Tags.RateUs, Messages.RateUsShown);
            }
            else
            {
                QuorvaneLog.Log(Tags.RateUs, Messages.RateUsNotShown);
            }
        });
    }

    /// <summary>
    /// True when the lock is clear and the interval since the last prompt has passed. The
    /// elapsed-time field is updated only on the final path; earlier returns leave its previous
    /// value.
    /// </summary>
    internal bool IsRateUsTimerReady(float now)
    {
        if (_isRateUsLocked)
        {
            return false;
        }

        if (_rateUsDisplayInterval == 0)
        {
            return true;
        }

        // Before any prompt there is nothing to wait for. Once now reaches the interval the
        // calculation below agrees: interval 100 and now 150 give -50, which is ready.
        if (now < _rateUsDisplayInterval && _lastTimeRateUsDisplayed == 0)
        {
            return true;
        }

        _timeSinceLastRateUsDisplayed = now - _lastTimeRateUsDisplayed;
        // With interval 300 and a prompt at 600, now 800 leaves 100 and refuses; now 899.5 leaves
        // 0.5, which truncates to 0 and passes.
        return (int)(_rateUsDisplayInterval - _timeSinceLastRateUsDisplayed) <= 0;
    }

    /// <summary>
    /// Here -1 switches off a limit, and with both off each level qualifies once the lock is clear.
    /// The branches below handle one limit alone, then both together.
    /// </summary>
    internal bool IsRateUsLevelReady()
    {
        if (_isRateUsLocked)
        {
            return false;
        }

        var f = _firstRateUsLevelToDisplay;
        var q = _rateUsLevelFrequency;
        if (f == -1 && q == -1)
        {
            return true;
        }

        var l = CurrentLevel;
        var p = _lastLevelRateUsDisplayed;
        if (f == -1 && q >= 0)
        {
            // With no prompt yet p is 0, so spacing counts from level 0: a frequency of 5 first
            // passes at level 5.
            return l - p >= q;
        }

        if (q == -1 && f >= 0)
        {
            return l > f;
        }

        // Spacing applies only after a first prompt. With f = 10 and q = 5, level 11 is the first
        // to pass; once shown there, the next is level 16.
        return (p <= 0 || l - p >= q) && l > f;
    }
}
