/*
 * Checks when ad counts, play time, revenue, finished levels and dynamic conditions turn into
 * attribution tokens. The constructor creates a core on the fixture's clean state and adds two
 * recording adapters; each test then reports through DravikEventUtils and compares the tokens that
 * reached RecordingAttribution, in order. Progress lives in Preferences, so several tests also
 * read the saved counters or plant a value there first. The ads adapter supplies the lifetime
 * revenue, and tests that remove it check the total kept in Preferences instead.
 */
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk.Tests;

/// <summary>An attribution SDK that keeps the tokens it was asked to track.</summary>
public sealed class RecordingAttribution : IAttributionQuorvaneAdapter
{
    public List<string> Tokens { get; } = new();

    public void GetAttributionId(Action<string> onId) => onId("attribution-id");

    public void TrackEvent(string token) => Tokens.Add(token);

    /// <summary>
    /// Ad revenue reports are dropped, so Tokens holds only what came through TrackEvent.
    /// </summary>
    public void TrackAttributionAdRevenue(string revenueSource, double revenue, string currency, string networkName, string adUnitId,
        string placement, string adFormat, string adUnitIdAgain, IReadOnlyDictionary<string, string> parameters)
    {
    }
}

[Collection("Statics")]
public sealed class AttributionMilestoneTests : CoreFixture
{
    private readonly RecordingAttribution _attribution = new();
    private readonly RecordingAdsAdapter _ads = new();

    public AttributionMilestoneTests()
    {
        var core = CreateCore();
        core.AddAdapters(_attribution);
        core.AddAdapters(_ads);
        // Drops whatever was tracked while the adapters were being added, so each test starts from
        // an empty list.
        _attribution.Tokens.Clear();
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field, so a test that calls
    /// DravikEventUtils.Reset goes on with the current instance.
    /// </summary>
    private static DravikEventUtils Utils => DravikEventUtils.GetInstance();

    /// <summary>
    /// The token goes out with the ad that follows the full count: ten ads send nothing, the
    /// eleventh sends the first token, the twenty-sixth the second. Sixty ads send three tokens, so
    /// passing a threshold further does not repeat it.
    /// </summary>
    [Theory]
    [InlineData(10, new string[0])]
    [InlineData(11, new[] { "f10w4k" })]
    [InlineData(26, new[] { "f10w4k", "f25w7m" })]
    [InlineData(60, new[] { "f10w4k", "f25w7m", "f50w2p" })]
    public void Interstitial_milestones_go_with_the_ad_after_the_count_is_reached(int watched, string[] tokens)
    {
        for (var i = 0; i < watched; i++)
        {
            Utils.SendInterstitialEvents();
        }

        Assert.Equal(tokens, _attribution.Tokens);
        Assert.Equal(watched, Preferences.GetInt("quorvane_DK_Interstitial_watch_Counter", 0));
        Assert.Equal(watched, Preferences.GetInt("quorvane_session_DK_Interstitial_watch_Counter", 0));
    }

    [Fact]
    public void Rewarded_milestones_count_their_own_ads()
    {
        // Eleven is the first count that sends a token; the interstitial counter must stay at 0.
        for (var i = 0; i < 11; i++)
        {
            Utils.SendRewardedEvents();
        }

        Assert.Equal(new[] { "r10w5c" }, _attribution.Tokens);
        Assert.Equal(11, Preferences.GetInt("quorvane_DK_rewarded_watch_Counter", 0));
        Assert.Equal(0, Preferences.GetInt("quorvane_DK_Interstitial_watch_Counter", 0));
    }

    [Fact]
    public void Play_time_sends_one_milestone_per_report_in_turn()
    {
        // 500 is enough for every play time milestone, yet one report sends only the next one and
        // moves the saved counter on by one.
        Utils.SendTimeSpendEvents(500);
        Assert.Equal(new[] { "t30m6h" }, _attribution.Tokens);
        Assert.Equal(1, Preferences.GetInt("DK_PlayTime_Counter_v2", 0));

        Utils.SendTimeSpendEvents(500);
        Utils.SendTimeSpendEvents(500);
        Utils.SendTimeSpendEvents(500);
        Utils.SendTimeSpendEvents(500);

        // Five reports were made but there are four milestones: the fifth sends nothing and leaves
        // the counter at 4.
        Assert.Equal(new[] { "t30m6h", "t60m9j", "t2hm2k", "t3hm5n" }, _attribution.Tokens);
        Assert.Equal(4, Preferences.GetInt("DK_PlayTime_Counter_v2", 0));
    }

    [Fact]
    public void Revenue_milestones_follow_the_lifetime_revenue_and_are_sent_once_each()
    {
        // A dollar is never one impression's revenue: the lifetime value crosses the thresholds.
        for (var i = 0; i < 120; i++)
        {
            // With an ads adapter present its LifetimeRevenue decides, and the test has to raise
            // it by hand. After 120 steps it is about 1.2, past the first threshold only.
            _ads.LifetimeRevenue += 0.01f;
            Utils.SendRevenueEvents(0.01f);
        }

        Assert.Equal(new[] { "v01u8s" }, _attribution.Tokens);

        // Two more milestones are due at 6. The check comes after two reports, so it holds whether
        // they go out together or one at a time.
        _ads.LifetimeRevenue = 6f;
        Utils.SendRevenueEvents(0.01f);
        Utils.SendRevenueEvents(0.01f);

        Assert.Equal(new[] { "v01u8s", "v02u1u", "v05u4w" }, _attribution.Tokens);
    }

    [Fact]
    public void A_large_single_impression_alone_does_not_reach_a_revenue_milestone()
    {
        // The lifetime value of 0.5 counts and the impression of 3 does not.
        _ads.LifetimeRevenue = 0.5f;
        Utils.SendRevenueEvents(3f);
        Assert.Empty(_attribution.Tokens);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void Without_an_ad_layer_a_bad_impression_value_neither_spoils_the_saved_total_nor_sends_a_milestone(float bad)
    {
        // Without the adapter the reported impressions are summed in DK_Revenue_Total. The bad
        // value must be left out: NaN would make every later sum NaN, and -5 would hold the total
        // far below the threshold. The good values give 0.4 + 0.7 = 1.1, which sends the first
        // token.
        QuorvaneCore.Instance!.DravikAdsQuorvaneAdapter = null;
        Utils.SendRevenueEvents(0.4f);
        Utils.SendRevenueEvents(bad);
        Assert.Empty(_attribution.Tokens);

        Utils.SendRevenueEvents(0.7f);

        Assert.Equal(new[] { "v01u8s" }, _attribution.Tokens);
        Assert.Equal(1.1f, Preferences.GetFloat("DK_Revenue_Total", 0f), 3);
    }

    [Fact]
    public void Without_an_ad_layer_a_dynamic_event_on_the_lifetime_revenue_reads_the_kept_total()
    {
        QuorvaneCore.Instance!.DravikAdsQuorvaneAdapter = null;
        Utils.Events.Add(new DynamicEvent { token = "ltv081", condition = "ltv >= 0.8", unique = true });
        // 0.5 + 0.4 = 0.9 satisfies the condition of 0.8 but stays short of the first revenue
        // milestone, so only the dynamic token is expected.
        Utils.SendRevenueEvents(0.5f);
        Utils.SendRevenueEvents(0.4f);

        Utils.CheckDynamicEvents();

        Assert.Equal(new[] { "ltv081" }, _attribution.Tokens);
    }

    [Fact]
    public void A_damaged_revenue_counter_sends_nothing_and_does_not_throw()
    {
        // A negative counter cannot point at a milestone. Lifetime revenue is set well above the
        // thresholds, so an empty list can only come from the counter.
        Preferences.SetInt("DK_Revenue_Counter", -3);
        _ads.LifetimeRevenue = 20f;

        Utils.SendRevenueEvents(0.01f);

        Assert.Empty(_attribution.Tokens);
    }

    [Fact]
    public void Level_milestones_and_unconfigured_tokens()
    {
        Utils.SendLevelEvents(20);
        // Level 21 sends nothing: a level milestone needs the exact level, not one beyond it.
        Utils.SendLevelEvents(21);
        var kept = AttributionTokens.Level_50;
        try
        {
            // This value counts as an unconfigured token, so level 50 sends nothing. The field is
            // static and shared with other tests, hence the restore in the finally block.
            AttributionTokens.Level_50 = "TEMP_GAMEKIT";
            Utils.SendLevelEvents(50);
        }
        finally
        {
            AttributionTokens.Level_50 = kept;
        }

        Assert.Equal(new[] { "l20q8d" }, _attribution.Tokens);
    }

    [Fact]
    public void A_unique_dynamic_event_is_sent_once_across_runs_and_a_repeating_one_at_every_check()
    {
        // Six completed levels meet the conditions asking for 5 and miss the one asking for 50.
        // The malformed condition must send nothing and must not stop the others.
        Preferences.SetInt("quorvane_level_complete_count", 6);
        Utils.Events.AddRange(new[]
        {
            new DynamicEvent { token = "uniq01", condition = "levelCompleteCount >= 5", unique = true },
            new DynamicEvent { token = "rept01", condition = "levelCompleteCount >= 5 && ltv >= 0", unique = false },
            new DynamicEvent { token = "never1", condition = "levelCompleteCount >= 50", unique = false },
            new DynamicEvent { token = "broken", condition = "levelCompleteCount >>= (", unique = false },
        });

        Utils.CheckDynamicEvents();
        Utils.CheckDynamicEvents();
        Assert.Equal(new[] { "uniq01", "rept01", "rept01" }, _attribution.Tokens);
        Assert.Equal("uniq01", Preferences.GetString("DK_Sent_Tokens", ""));

        // The next run reads the sent set back.
        DravikEventUtils.Reset();
        // The condition holds, so only the token saved in DK_Sent_Tokens can keep it back; the
        // count stays at the three sent before the reset.
        Utils.Events.Add(new DynamicEvent { token = "uniq01", condition = "true", unique = true });
        Utils.CheckDynamicEvents();
        Assert.Equal(3, _attribution.Tokens.Count);
    }

    [Fact]
    public void New_session_holds_only_in_the_first_check_of_a_run()
    {
        // Not unique, so the silence at the second check comes from newSession having turned false
        // and not from the sent set.
        Utils.Events.Add(new DynamicEvent { token = "fresh1", condition = "newSession", unique = false });

        Utils.CheckDynamicEvents();
        Utils.CheckDynamicEvents();

        Assert.Equal(new[] { "fresh1" }, _attribution.Tokens);
    }

    [Fact]
    public void Switched_off_dynamic_events_send_nothing()
    {
        // The event's condition is plainly true, so only this switch can hold it back.
        QuorvaneCore.Instance!.openResponse!.internal_config!.dynamic_events_enabled = false;
        Utils.Events.Add(new DynamicEvent { token = "off001", condition = "true", unique = false });

        Utils.CheckDynamicEvents();

        Assert.Empty(_attribution.Tokens);
    }

    [Fact]
    public void Without_an_attribution_adapter_nothing_is_sent_and_nothing_fails()
    {
        QuorvaneCore.Instance!.AttributionQuorvaneAdapter = null;
        // Eleven ads would send the first token if an adapter were present.
        for (var i = 0; i < 11; i++)
        {
            Utils.SendInterstitialEvents();
        }

        Assert.Empty(_attribution.Tokens);
    }
}
