/*
 * Checks what the manager hands over while it starts: segments and exclusion keys to the ad
 * network, consent choices to the analytics adapter, and later the revenue of a watched ad to the
 * lifetime value. The order matters in these tests: the open answer, ids, adapters and handlers
 * are put in place before Start, because the results are read from what start-up did with them.
 * Consent changes and the watched ad come after it. Preferences, LtvManager and the ids are static
 * state, so the class shares the collection that keeps such tests from running in parallel.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using DravikCity.Ads.Revenue;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class MediationStartUpTests : IDisposable
{
    /// <summary>
    /// With level 6 and a lifetime value of 2, segment 7 matches category 70 through its empty
    /// condition and 72 through 6 &gt;= 5 and 2 &gt; 1.5, but not 71. Segment 8 has no match, its
    /// malformed condition counting as false instead of failing the start, and segment 9 has no
    /// categories. Segments without a match are left out entirely.
    /// </summary>
    private const string Segments = """
        [
          {"name": "spenders", "segmentId": 7, "categories": [
            {"name": "everyone", "categoryId": 70, "condition": ""},
            {"name": "buyer", "categoryId": 71, "condition": "isBuyer == true"},
            {"name": "mid game", "categoryId": 72, "condition": "level >= 5 && ltv > 1.5"}
          ]},
          {"name": "veterans", "segmentId": 8, "categories": [
            {"name": "long", "categoryId": 80, "condition": "timespend > 600"},
            {"name": "broken", "categoryId": 81, "condition": "level >"}
          ]},
          {"name": "empty", "segmentId": 9, "categories": []}
        ]
        """;

    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Segments_hold_the_categories_whose_conditions_match_in_category_order_on_any_device_language()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a dot for grouping, so parsing "1.5" with the
            // device culture would give 15. Then 2 > 15 fails and category 72 disappears.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Preferences.SetInt(QuorvaneConstants.Prefs.CurrentLevel, 6);
            LtvManager.GetInstance().UpdateRevenue(2f);
            _f.Core.openResponse!.segment_config = JsonNode.Parse(Segments);
            _f.Start();

            var segments = _f.Network.Segments!;
            Assert.Equal(new[] { 7 }, segments.Keys);
            Assert.Equal(new[] { 70, 72 }, segments[7]);
        }
        finally
        {
            // The culture belongs to the thread, not to the fixture, so it has to be put back even
            // when an assertion throws.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The rows are a missing config, an empty array, an object where an array is expected, and a
    /// well-formed segment whose condition does not match. The result is null in these cases, not
    /// an empty set.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[]")]
    [InlineData("{\"segments\": 1}")]
    [InlineData("[{\"name\": \"x\", \"segmentId\": 1, \"categories\": [{\"name\": \"c\", \"categoryId\": 2, \"condition\": \"level > 99\"}]}]")]
    public void Without_a_matching_category_no_segments_are_set(string? config)
    {
        _f.Core.openResponse!.segment_config = config is null ? null : JsonNode.Parse(config);
        _f.Start();

        Assert.Null(_f.Network.Segments);
    }

    /// <summary>
    /// Stands in for both the analytics and the consent adapter and writes down the calls as text.
    /// Analytics consent is granted and crash reporting refused, so a mix-up of the two choices
    /// shows in the list.
    /// </summary>
    private sealed class Analytics : IAnalyticsQuorvaneAdapter, IConsentQuorvaneAdapter
    {
        public List<string> Calls { get; } = new();

        public bool IsAnalyticsConsentSet => true;

        public bool AnalyticsConsentStatus => true;

        public bool IsCrashReportingConsentSet => true;

        public bool CrashReportingConsentStatus => false;

        /// <summary>
        /// Calls back at once, so initialization can finish inside Start and the test needs no
        /// frame step.
        /// </summary>
        public void Initialize(Action onDone) => onDone();

        /// <summary>
        /// Joining a bool to a string gives "True" or "False" with a capital, which the assertions
        /// match exactly.
        /// </summary>
        public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add("collection " + enabled);

        public void GetAnalyticsInstanceId(Action<string> onId) => onId("tx-1");

        public void SetAnalyticsConsent(bool granted) => Calls.Add("consent " + granted);

        public void SetCrashReportingUserId(string userId) => Calls.Add("user");

        public void SetCrashReportingCollectionEnabled(bool enabled) => Calls.Add("crash " + enabled);

        public void LogCrashBreadcrumb(string line)
        {
        }

        public void SetCrashCustomKey(string key, string value)
        {
        }

        public void RecordNonFatal(Exception exception)
        {
        }
    }

    [Fact]
    public void The_analytics_sdk_starts_with_the_manager_and_takes_the_consent_choices()
    {
        var analytics = new Analytics();
        _f.Core.AddAdapters(analytics);
        var raised = 0;
        // Subscribed before Start, since the event is raised during it and a later handler would
        // miss it.
        DKAdvertisementManager.OnAnalyticsInitialized += () => raised++;
        _f.Start();

        Assert.Equal(1, raised);
        Assert.Contains("collection True", analytics.Calls);
        Assert.Contains("crash False", analytics.Calls);
        // A granted choice arrives through the collection switch; start-up does not also call
        // SetAnalyticsConsent with true.
        Assert.DoesNotContain("consent True", analytics.Calls);
        Assert.Contains("quorvane_telvix_user_id", _f.EventNames);
    }

    [Fact]
    public void Consent_changes_reach_the_network()
    {
        _f.Start();
        var compliance = QuorvaneComplianceManager.GetInstance(null);

        // The two flags point in opposite directions: a CCPA state of false becomes DoNotSell
        // true, while the GDPR state is passed on as it is.
        compliance.RaiseCCPAStateChange(false);
        compliance.RaiseGDPRStateChange(true);
        Assert.True(_f.Network.DoNotSell);
        Assert.True(_f.Network.HasUserConsent);

        compliance.RaiseCCPAStateChange(true);
        Assert.False(_f.Network.DoNotSell);
    }

    [Fact]
    public void Both_tier_lists_go_into_the_one_sdk_wide_exclusion_key()
    {
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "k",
            InterstitialHighAdUnitAndroid = "ih", InterstitialMidAdUnitAndroid = "im", InterstitialNormalAdUnitAndroid = "in",
            RewardedHighAdUnitAndroid = "rh", RewardedMidAdUnitAndroid = "rm", RewardedNormalAdUnitAndroid = "rn",
        };
        _f.AdConfig("{\"bidfloor_enabled\":true,\"bidfloor_int_enabled\":true,\"bidfloor_rw_enabled\":true}");
        _f.Start();
        _f.Host.StepSeconds(2.5f);

        // Both formats write to a single SDK-wide key, so a separate write for rewarded would
        // replace the interstitial list. The expected value joins them, interstitial first and
        // high to normal within each format.
        Assert.Equal("ih,im,in,rh,rm,rn", _f.Network.SdkExtraParameters["disable_b2b_ad_unit_ids"]);
        Assert.Equal("true", _f.Network.GetUnitExtra("rh", "disable_auto_retries"));

        // The first rewarded request takes the high tier, after the interstitial's high tier.
        Assert.Equal("ih", _f.Network.LoadRequests[0]);
        Assert.Contains("rh", _f.Network.LoadRequests);
    }

    [Fact]
    public void A_watched_ad_and_its_revenue_reach_the_attribution_milestones()
    {
        DravikMediationIds.Current = new DravikMediationIds { AppKey = "k", InterstitialAdUnitAndroid = AdsFixture.Plain };
        // A fill of 12 is a price per thousand views, so one view earns 12 / 1000 = 0.012. The
        // wait below compares with 0.011 to leave room for float rounding.
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:12", "fill:12" }));
        _f.Start();
        _f.StepPastFirstLoad();
        _f.Manager.showInterstitial(Records.DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.StepSeconds(1.2f);
        _f.Network.CloseFullScreen();
        _f.Host.Step(3);

        Assert.Equal(1, Preferences.GetInt(QuorvaneConstants.Prefs.InterstitialWatchCounter, 0));
        // The revenue comes back from the network's own thread, then through the main-thread queue.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Steps inside the wait, because queued actions run on a frame and sleeping alone
            // would never deliver the revenue. Ten seconds of real time bound the wait.
            _f.Host.Step();
            return LtvManager.GetInstance().LifeTimeRevenue > 0.011f;
        }, TimeSpan.FromSeconds(10)));
    }
}
