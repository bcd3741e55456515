/*
 * Fixes the texts and a few default numbers of the ad layer as compile-time constants, with no
 * logic, state or call order of its own. The nested classes split them by who consumes the text:
 * remote configuration, the open answer, analytics, on-device storage, the mediation SDK or the
 * log. A name inside code can change freely, but a value is a contract with whatever stores or
 * matches it. Being const, values are copied into the assemblies that use them, so those must be
 * rebuilt after a change. Some texts occur in two groups under separate constants, and editing one
 * leaves the other as it was.
 */
namespace DravikCity.Ads;

/// <summary>Every key, event name, tag and message text of the ad layer, each written once.</summary>
public static class AdsConstants
{
    /// <summary>Log tags.</summary>
    public static class Tags
    {
        public const string Events = "DKADS-EVENTS";
        public const string Mediation = "MEDIATION";
        public const string PostBid = "POSTBID";
        public const string BidFloor = "BIDFLOOR";
        /// <summary>
        /// Unlike its neighbours this tag ends in a colon and a space, so it reads as a lead-in
        /// when text is appended straight after it; adding another separator would double it.
        /// </summary>
        public const string BidFloorTest = "Bidfloor test: ";
        public const string HeaderBidding = "HEADER-BIDDING";
        public const string RevenueForwarding = "RevenueForwardingUtils";
        /// <summary>
        /// The same ten letters also begin the LtvManager entries in Prefs, but those are written
        /// out as full literals. Renaming this tag therefore alters log output only and leaves the
        /// stored keys alone.
        /// </summary>
        public const string Ltv = "LtvManager";
        public const string InterstitialRecord = "DravikInterstitialAd";
        public const string RewardedRecord = "DravikRewardedAd";
        public const string Network = "SIMULATED-NETWORK";
        public const string Adapters = "DravikAds";
        public const string InterstitialRules = "INTERSTITIAL-RULES";
        public const string BannerRules = "BANNER-RULES";
        public const string RateUs = "RATE-US";
        public const string Replacement = "RW-REPLACEMENT";
        public const string Grant = "RW-GRANT";
    }

    /// <summary>Remote configuration keys.</summary>
    public static class Remote
    {
        /// <summary>
        /// The three ad unit keys carry the platform in their text, so a build for another platform
        /// would need keys of its own rather than another value under these.
        /// </summary>
        public const string BannerAdUnit = "dk_custom_banner_ad_unit_id_android";
        public const string InterstitialAdUnit = "dk_custom_interstitial_ad_unit_id_android";
        public const string RewardedAdUnit = "dk_custom_rewarded_ad_unit_id_android";
        public const string RevFwThreshold = "rev_fw_threshold";
        /// <summary>
        /// Declared as double, while the frequency default below is an int; code that infers its
        /// type from the default gets a different numeric type for each of the two.
        /// </summary>
        public const double RevFwThresholdDefault = 1000.0;
        public const string RevFwFrequencyPercentage = "rev_fw_frequency_percentage";
        /// <summary>
        /// A whole-number percentage, not a fraction. Since it is an int, 10 / 100 evaluates to 0;
        /// dividing by 100.0 gives the intended kind of share, 0.1.
        /// </summary>
        public const int RevFwFrequencyPercentageDefault = 10;
        public const string ShowCallThrottle = "gamekit_interstitial_show_call_event_throttle_seconds";
        /// <summary>
        /// Counted in seconds, as the suffix of the key above says; the value is a bare int, so
        /// nothing in the type guards against passing it where milliseconds are expected.
        /// </summary>
        public const int ShowCallThrottleDefault = 5;
        public const string RecentEcpmCount = "gamekit_recent_shown_ecpm_count";
        public const int RecentEcpmCountDefault = 3;
        public const string PriceFloorKey = "max_price_floor_extra_param_key";
        /// <summary>
        /// This default is text, not a number: the setting holds the name of a parameter. It is
        /// case-sensitive under ordinary string comparison, so it has to be copied exactly.
        /// </summary>
        public const string PriceFloorKeyDefault = "bO4Om";
        public const string VerboseLogging = "gamekit_ads_verbose_logging_enabled";
        public const string AdIdTimeout = "velmor_adid_timeout";
        /// <summary>
        /// A float number of seconds. Put into Messages.AdIdTimedOut it prints without decimals:
        /// "ADID fetch timed out after 1 seconds".
        /// </summary>
        public const float AdIdTimeoutDefault = 1.0f;
        /// <summary>
        /// From this key to the end of the class no default is declared beside a key, so the code
        /// that reads one has to bring its own fallback for a value that is absent.
        /// </summary>
        public const string MediationDebugger = "max_mediation_debugger_enabled";
        public const string GrantOnDismiss = "gamekit_rewarded_grant_on_dismiss_enabled";
        public const string ReplacementEnabled = "gamekit_rewarded_replacement_enabled";
        /// <summary>
        /// Separate from the no-fill multiplier two keys below: one belongs to the case where a
        /// rewarded ad is there to compare with, the other to the case where none is ready. Tuning
        /// one does not move the other.
        /// </summary>
        public const string ReplacementEcpmMultiplier = "gamekit_rewarded_replacement_ecpm_multiplier";
        public const string ReplacementNoFillEnabled = "gamekit_rewarded_replacement_no_fill_enabled";
        public const string ReplacementNoFillEcpmMultiplier = "gamekit_rewarded_replacement_no_fill_ecpm_multiplier";
        public const string ReplacementNoFillTimeout = "gamekit_rewarded_replacement_no_fill_timeout_seconds";
        public const string InterstitialDisplayInterval = "gamekit_ads_interstitial_display_interval";
        /// <summary>
        /// The C# name does not say so, but the key limits this to interstitials, as with
        /// LevelFrequency below. The rate-us prompt has its own pair, RateUsFirstLevel and
        /// RateUsLevelFrequency.
        /// </summary>
        public const string FirstLevelToDisplay = "gamekit_ads_interstitial_first_level_to_display";
        public const string LevelFrequency = "gamekit_ads_interstitial_level_frequency";
        /// <summary>
        /// Neither this key nor the other delay and interval keys around it name a unit, in
        /// contrast to the keys ending in "_seconds"; check the reading code before changing a
        /// remote value.
        /// </summary>
        public const string FirstInterstitialDelay = "gamekit_ads_first_interstitial_delay";
        public const string DisplayLogic = "gamekit_ads_display_logic";
        public const string FirstIntDisplayAfterStart = "gamekit_ads_interstitial_first_int_display_after_start";
        /// <summary>
        /// Events.RuleInterstitialEnabled repeats this text as an analytics parameter, and
        /// BannerEnabled and AdFreeDays have such twins too. Renaming the remote key here does not
        /// rename the reported parameter.
        /// </summary>
        public const string InterstitialEnabled = "gamekit_interstitial_enabled";
        public const string RewardedResetsTimer = "gamekit_ads_rewarded_resets_interstitial_timer";
        public const string RewardedResetsLevelFrequency = "gamekit_ads_rewarded_resets_interstitial_level_frequency";
        public const string BannerEnabled = "gamekit_banner_enabled";
        public const string FirstBannerDelay = "gamekit_ads_first_banner_delay";
        public const string RateUsDisplayInterval = "gamekit_rate_us_display_interval";
        public const string RateUsFirstDisplayAfterStart = "gamekit_rate_us_first_display_after_start";
        public const string RateUsFirstLevel = "gamekit_rate_us_first_level_to_display";
        public const string RateUsLevelFrequency = "gamekit_rate_us_level_frequency";
        public const string RateUsDisplayLogic = "gamekit_rate_us_display_logic";
        public const string RateUsFirstDelay = "gamekit_rate_us_first_delay";
        public const string AdFreeDays = "ad_free_days";
        public const string ConsentModeV2 = "consent_mode_v2_enabled";
    }

    /// <summary>Members of the open answer's ad configuration.</summary>
    public static class AdConfigKeys
    {
        public const string BidFloorEnabled = "bidfloor_enabled";
        public const string BidFloorIntEnabled = "bidfloor_int_enabled";
        public const string BidFloorRwEnabled = "bidfloor_rw_enabled";
        /// <summary>
        /// Events.BidFloorTestFlowEnabled has the same text but is an event name. This one must
        /// match the server's answer, the other the analytics reports, so they can change
        /// independently.
        /// </summary>
        public const string BidFloorTestFlowEnabled = "bidfloor_test_flow_enabled";
        /// <summary>
        /// Messages.RetryPeriodsFallback spells this key out inside its sentence, so a renamed key
        /// needs that message edited as well to stay searchable in logs.
        /// </summary>
        public const string RetryPeriods = "retry_periods";
        public const string PostbidInterstitial = "postbid_interstitial";
        public const string PostbidRewarded = "postbid_rewarded";
        public const string AdsDisabled = "ads_disabled";
    }

    /// <summary>Analytics events and their parameters.</summary>
    public static class Events
    {
        public const string AdsInit = "ads_init";
        public const string LoadInterstitial = "load_interstitial";
        public const string LoadRewarded = "load_rewarded";
        public const string LoadBanner = "load_banner";
        public const string BidFloorTestFlowEnabled = "bidfloor_test_flow_enabled";
        public const string BidFloorTestFlowDisabled = "bidfloor_test_flow_disabled";
        public const string MissingIds = "missing_ids";
        public const string TelvixUserId = "quorvane_telvix_user_id";
        /// <summary>
        /// Written in camel case, unlike the snake case of the surrounding parameters; names are
        /// matched by exact text, so "telvix_id" would be a different parameter.
        /// </summary>
        public const string TelvixId = "telvixId";
        public const string UserTag = "user_tag";
        /// <summary>
        /// An event name, followed by the parameters that describe the blocked replacement. Three
        /// of them, the interstitial eCPM, the recent rewarded average and the multiplier, are the
        /// same figures that Messages.ReplacementGuardBlocked prints.
        /// </summary>
        public const string NoFillGuardBlocked = "rw_replacement_no_fill_guard_blocked";
        public const string GuardAdUnitId = "ad_unit_id";
        public const string GuardInterEcpm = "inter_ecpm";
        public const string GuardRecentAverage = "recent_rw_ecpm_avg";
        public const string GuardMultiplier = "guard_multiplier";
        public const string GuardDroughtSeconds = "drought_seconds";
        public const string InterstitialRuleCheck = "ads_interstitial_rule_check";
        public const string BannerRuleCheck = "ads_banner_rule_check";
        public const string RuleResult = "result";
        /// <summary>
        /// Shorter than the remote key it echoes: "display_logic" here against
        /// "gamekit_ads_display_logic" in Remote. The two constants cannot stand in for each other.
        /// </summary>
        public const string RuleDisplayLogic = "display_logic";
        public const string RuleLevel = "level";
        public const string RuleTimeSinceStart = "time_since_start";
        public const string RuleDaysSinceInstall = "days_since_install";
        public const string RuleAdFreeDays = "ad_free_days";
        public const string RuleTimeSinceLastAd = "time_since_last_ad";
        public const string RuleTimeSinceLastRewarded = "time_since_last_rewarded";
        public const string RuleDisplayInterval = "display_interval";
        public const string RuleFirstLevelToDisplay = "first_level_to_display";
        public const string RuleLevelFrequency = "level_frequency";
        public const string RuleLevelsSinceLastAd = "levels_since_last_ad";
        public const string RuleFirstDelayRemaining = "first_delay_remaining";
        public const string RuleInterstitialEnabled = "gamekit_interstitial_enabled";
        public const string RuleBannerDelayRemaining = "banner_delay_remaining";
        public const string RuleBannerEnabled = "gamekit_banner_enabled";
        /// <summary>
        /// A value to report, not a parameter name, although it sits among the names.
        /// </summary>
        public const string RuleUnknownLogic = "unknown";
        public const string RateUsShowCalled = "RateUsEvent_ShowCalled";
        public const string RateUsNotShowCalled = "RateUsEvent_NotShowCalled";
        public const string RateUsIsLevelReady = "is_level_ready";
        public const string RateUsIsTimerReady = "is_timer_ready";
        public const string RateUsTimeSinceLast = "time_since_last_time_rate_us_displayed";
        public const string RateUsLastDisplayed = "last_displayed_rate_us_time";
        /// <summary>
        /// Messages.NotInitializedProperly quotes this event name as plain text, so renaming it
        /// here would leave that error pointing at the old name.
        /// </summary>
        public const string SdkInitialized = "OnSdkInitializedEvent";
        public const string RevenueForwarding = "zv_revenue_forwarding";
        public const string LifetimeRevenue = "lifetime_revenue";
        /// <summary>
        /// Differs from Prefs.RevenueToSend, which is "revenue_to_send_key": this is a reported
        /// parameter, that one a stored preference. Mixing them up still compiles, as both are
        /// strings.
        /// </summary>
        public const string RevenueToSend = "revenue_to_send";
        public const string Frequency = "frequency";
        public const string Threshold = "threshold";
        /// <summary>
        /// Kept apart from "custom_ad_impression" below: they are two event names, and swapping
        /// them would file the same impression under the other report.
        /// </summary>
        public const string AdImpression = "ad_impression";
        public const string CustomAdImpression = "custom_ad_impression";
        public const string AdPlatform = "ad_platform";
        public const string AdSource = "ad_source";
        public const string AdUnitName = "ad_unit_name";
        public const string AdFormat = "ad_format";
        public const string Value = "value";
        public const string Currency = "currency";
        /// <summary>
        /// The value that goes with the Currency parameter, in the three-letter ISO 4217 form, not
        /// a parameter name itself.
        /// </summary>
        public const string Usd = "USD";

        /// <summary>Our identifier of the mediation platform in the analytics impression.</summary>
        public const string MediationPlatform = "dravik_mediation";

        /// <summary>The attribution adapter's revenue source for our mediation network.</summary>
        public const string AttributionRevenueSource = "dravik_mediation_sdk";
    }

    /// <summary>Ad events sent with <c>Quorvane.AdEventV2</c>.</summary>
    public static class AdEvents
    {
        /// <summary>
        /// Names within a format do not follow one pattern: this one has no "Event" suffix while
        /// the loaded one does. They have to be taken from here, not assembled from a prefix and an
        /// action.
        /// </summary>
        public const string InterstitialRequested = "OnInterstitialRequested";
        public const string InterstitialLoaded = "OnInterstitialLoadedEvent";
        public const string InterstitialFailed = "OnInterstitialFailedEvent";
        public const string InterstitialShown = "OnInterstitialShownEvent";
        public const string InterstitialClicked = "OnInterstitialClickedEvent";
        public const string InterstitialDismissed = "OnInterstitialDismissedEvent";
        public const string InterstitialFailedToShow = "OnInterstitialFailedToShowEvent";
        public const string InterstitialUserShowCall = "OnInterstitialUserShowCall";
        public const string RewardedRequested = "OnRewardedRequested";
        /// <summary>
        /// From here the rewarded texts say "RewardedVideo", whereas the request above says only
        /// "Rewarded"; a filter on "OnRewardedVideo" would therefore miss requests.
        /// </summary>
        public const string RewardedLoaded = "OnRewardedVideoLoadedEvent";
        public const string RewardedFailed = "OnRewardedVideoFailedEvent";
        public const string RewardedShown = "OnRewardedVideoShownEvent";
        public const string RewardedClicked = "OnRewardedVideoClickedEvent";
        /// <summary>
        /// Reward and close are separate events, so a closed ad on its own does not show that a
        /// reward was earned.
        /// </summary>
        public const string RewardedReceivedReward = "OnRewardedVideoReceivedRewardEvent";
        public const string RewardedClosed = "OnRewardedVideoClosedEvent";
        public const string RewardedFailedToPlay = "OnRewardedVideoFailedToPlayEvent";
        public const string BannerRequested = "OnBannerRequested";
        /// <summary>
        /// Apart from the request, the banner texts say only "Ad" and name no format.
        /// "OnAdLoadedEvent" means a banner here, and using it for another format would blend the
        /// two in reports.
        /// </summary>
        public const string BannerLoaded = "OnAdLoadedEvent";
        public const string BannerFailed = "OnAdFailedEvent";
        public const string BannerClicked = "OnAdClickedEvent";
        public const string BannerCollapsed = "OnAdCollapsedEvent";
        public const string BannerExpanded = "OnAdExpandedEvent";
    }

    /// <summary>Revenue parameter set members.</summary>
    public static class RevenueParams
    {
        public const string AdFormat = "ad_format";
        public const string AdUuid = "ad_uuid";
        public const string Category = "ad_placement_category";
        public const string Source = "ad_placement_source";
        public const string Item = "ad_placement_item";
        public const string IsRewardedReplacement = "is_rewarded_replacement";
        public const string ReplacementReason = "replacement_reason";
        public const string ShowRequested = "show_requested";
        public const string NetworkPlacement = "network_placement";
        public const string CreativeId = "creative_id";
        /// <summary>
        /// Lower-case strings, not booleans. In .NET true.ToString() gives "True", which would not
        /// equal this text, so flags should be turned into these constants rather than formatted
        /// directly.
        /// </summary>
        public const string True = "true";
        public const string False = "false";
    }

    /// <summary>Preference keys of the revenue stores.</summary>
    public static class Prefs
    {
        /// <summary>
        /// Preference keys outlive an update of the app. Changing a text makes values saved under
        /// the old key unreachable, and accumulated revenue would read as missing unless it is
        /// moved over first.
        /// </summary>
        public const string RevenueToSend = "revenue_to_send_key";
        public const string LtvStorage = "ltv_storage_key";
        public const string ForwardingLock = "revenue_forwarding_lock_key";
        public const string FirstForward = "first_forward_key";
        /// <summary>
        /// Equals Tags.Ltv followed by LtvStorage with no separator: "LtvManager" +
        /// "ltv_storage_key". It is a different entry from "ltv_storage_key" itself, so the two
        /// totals do not overwrite each other.
        /// </summary>
        public const string LtvManagerLtv = "LtvManagerltv_storage_key";
        public const string LtvManagerCv = "LtvManagercv_history";
        public const string LtvManagerIapLtv = "LtvManageriap_ltv_storage_key";
    }

    /// <summary>Files in the persistent data directory.</summary>
    public static class Files
    {
        public const string RecentShownEcpms = "recent_shown_ecpms";
        /// <summary>
        /// Only the start of a file name: the trailing underscore expects a suffix that tells the
        /// files apart. With the suffix "x" the name is "postbid_dynamic_multiplier_x", so the
        /// suffix may hold only characters a file name allows.
        /// </summary>
        public const string DynamicMultiplierPrefix = "postbid_dynamic_multiplier_";
    }

    /// <summary>Extra parameters handed to the mediation SDK.</summary>
    public static class Extras
    {
        public const string DisableAutoRetries = "disable_auto_retries";
        public const string DisableB2bAdUnitIds = "disable_b2b_ad_unit_ids";
        public const string HeaderBiddingResponse = "header_bidding_response";
        public const string HeaderBiddingError = "header_bidding_error";
        public const string AdaptiveBanner = "adaptive_banner";
        public const string BannerPlacement = "MY_BANNER_PLACEMENT";
    }

    /// <summary>Log and error messages.</summary>
    public static class Messages
    {
        public const string NotInitialized = "DKAdvertisementManager has not been initialized!";
        public const string NotInitializedProperly =
            "DKAdvertisementManager is not initialized properly! Please make sure that you registered OnSdkInitializedEvent event";
        /// <summary>
        /// Messages come in three shapes. Those ending in a colon and space, like this one, or in
        /// "= " expect a value appended; those with {0} must go through string.Format; the rest are
        /// complete. Logging a {0} message directly would print the braces.
        /// </summary>
        public const string LoadEcpmsFailed = "Failed to load persisted recent ecpms: ";
        public const string PersistEcpmsFailed = "Failed to persist recent ecpms: ";
        public const string BidFloorTestDisabled = "Bid floor test flow disabled due to missing IDs: ";
        public const string AdsDisabledByConfig = "Ads are disabled via config";
        public const string MediationAlreadyStarted = "Mediation initialization already started";
        public const string StartingMediation = "Starting mediation initialization with consent: ";
        /// <summary>
        /// A bare token instead of a sentence, so code may pass it on as a reason; rewording it for
        /// readability could break an exact match.
        /// </summary>
        public const string ConsentDisabled = "consent_disabled";
        public const string AdIdTimedOut = "ADID fetch timed out after {0} seconds";
        public const string ForwardingUnlockedValue = "_isRevenueForwardingUnlocked value = ";
        public const string CoreMissingDravikAds = "DravikAds failed to load due to uninitialized QuorvaneCore. Check scene loading order.";
        public const string CoreMissingQuorvaneAds = "Quorvane-Ads failed to load due to uninitialized QuorvaneCore. Check scene loading order.";
        public const string InitWithoutCore = "Init before the core SDK started: using the default configuration; the revenue adapters are copied once the core is there";
        public const string RetryPeriodsFallback = "retry_periods has no usable entry, using the default periods";
        public const string RemoteNumberFallback = "Remote value is not a usable number, using the default: ";
        public const string RevenueNotCountable = "Ignoring an impression revenue that is not a usable amount: ";
        public const string FirstOpenUnreadable = "First-open time is unreadable; revenue forwarding treats the app as past its first day";
        public const string AddInterstitialUnitsFailed = "Error adding interstitial ad unit IDs: ";
        public const string NoInterstitialUnit = "RequestInterstitial: no interstitial ad unit id is configured; nothing is loaded";
        public const string AddRewardedUnitsFailed = "Error adding rewarded ad unit IDs: ";
        public const string NoRewardedUnit = "RequestRewardedAd: no rewarded ad unit id is configured; nothing is loaded";
        public const string GrantingOnDismiss = "Granting reward on dismiss";
        public const string ReplacementIgnored = "showRewardedVideo ignored, replacement already in progress";
        public const string ReplacementShowing = "showRewardedVideo showing interstitial instead, unit: ";
        /// <summary>
        /// F2 rounds to two decimals and follows the current culture unless one is passed. 12.5, 4
        /// and 1.5 give "inter 12.50 &gt; rewarded 4.00 x 1.50" in the invariant culture. A narrow
        /// win such as 3.001 against 3 x 1 prints as 3.00 &gt; 3.00 x 1.00.
        /// </summary>
        public const string ReplacementEligible = "Replacement eligible. inter {0:F2} > rewarded {1:F2} x {2:F2}";
        public const string ReplacementNoFillEligible = "No rewarded ready. Interstitial eligible as no-fill replacement, unit: ";
        /// <summary>
        /// Takes its arguments in the same order as ReplacementEligible but words the opposite
        /// outcome. The "&lt;=" puts a tie on the blocked side: 2.00 against 2.00 x 1.00 is
        /// reported as blocked.
        /// </summary>
        public const string ReplacementGuardBlocked = "No-fill replacement blocked by ecpm guard. inter {0:F2} <= rewarded avg {1:F2} x {2:F2}";
        public const string ReplacementNoFallback = "Replacement show failed. No rewarded ad to fall back to";
        public const string ReplacementFallback = "Replacement show failed. Falling back to rewarded, unit: ";
        /// <summary>
        /// The square brackets are literal; only {0} is replaced, so unit "abc" gives "unit[abc]".
        /// </summary>
        public const string ReplacementFallbackNotEligible = "Fallback unit[{0}] not eligible for replacement. Stopping chain";
        public const string RewardedAlreadyOnScreen = "showRewardedVideo ignored, a rewarded ad is already on screen";
        public const string RewardedNothingToShow = "showRewardedVideo: no rewarded ad is ready; the request fails";
        public const string RewardedResultTimedOut = "The rewarded request got no ad within {0} seconds; it fails";
        public const string InvalidSegments = "Invalid segment configuration";
        /// <summary>
        /// Argument order is category, ID, segment. SegmentAdded below starts with the segment
        /// instead, so arguments copied from one call to the other would name the wrong thing
        /// without any error.
        /// </summary>
        public const string SegmentMatched = "User matched category '{0}' (ID: {1}) in segment '{2}'";
        /// <summary>
        /// The third argument should already be joined text: string.Format calls ToString on it,
        /// and a List&lt;string&gt; would print its type name instead of the categories.
        /// </summary>
        public const string SegmentAdded = "Added segment '{0}' (ID: {1}) with categories: {2}";
        public const string SegmentsSet = "Successfully set segment collection";
        public const string NoSegmentMatched = "No matching categories found for user in any segment group";
        public const string SegmentError = "Error in segment targeting: ";
        public const string DebuggerUnavailable = "The mediation debugger is not part of this build";
        public const string RequestBanner = "RequestBanner";
        public const string TelvixUnavailable = "TelvixQuorvaneAdapter is null in InitTelvix. Telvix initialization was skipped";
        public const string TelvixInitialized = "Telvix initialized (via adapter)";
        public const string TelvixInstanceId = "Telvix Analytics Instance ID: ";
        public const string ConsentAdapterMissing = "UlmarkQuorvaneAdapter IS NULL";
        public const string InitInterstitialRules = "Initializing Interstitial Rules";
        public const string InitBannerRules = "Initializing Banner Rules";
        /// <summary>
        /// Shares the "TimerLock: " start with StillInInterval, so one log search finds both, while
        /// the wording tells whether the rewarded cooldown or the general interval held the ad
        /// back.
        /// </summary>
        public const string RewardedCooldown = "TimerLock: Rewarded cooldown still in interval: ";
        public const string StillInInterval = "TimerLock: Still in interval: ";
        public const string InitRateUs = "Initializing RateUs functionality";
        public const string RateUsDisabled = "Rate Us disabled via remote config";
        public const string RateUsLocked = "LOCKED on ShowRateUs";
        public const string RateUsCalled = "ShowRateUs called";
        public const string RateUsShown = "Rate Us popup was shown successfully";
        public const string RateUsNotShown = "Rate Us popup couldn't be shown";
    }
}
