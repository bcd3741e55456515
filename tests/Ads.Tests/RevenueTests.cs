/*
 * Checks how the revenue of an impression travels from the mediation callback to the SDK adapters,
 * the stored lifetime totals and the forwarding of revenue as purchases. OnImpressionTrackedEvent
 * reports to attribution at once on the calling thread and leaves the rest for the next host step,
 * so tests call it, step the host, and then read the recording adapters. Other tests drive
 * LtvManager and RevenueForwardingUtils directly through stored preferences and the first-open
 * file. Adapters, remote settings and stored values are set up before the code that reads them
 * starts, except where a test replaces a file on purpose.
 */
using System.Globalization;
using DravikCity.Ads.Mediation;
using DravikCity.Ads.Records;
using DravikCity.Ads.Revenue;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;

namespace DravikCity.Ads.Tests;

/// <summary>
/// LtvManager and RevenueForwardingUtils are reached through static instances, so these tests share
/// the collection that keeps them from running side by side.
/// </summary>
[Collection("Statics")]
public sealed class RevenueTests : IDisposable
{
    private readonly AdsFixture _f = new();
    private readonly RecordingAdapters _adapters = new();

    public void Dispose() => _f.Dispose();

    private static MediationAdInfo Ad(string unit, double revenue) => new()
    {
        AdUnitIdentifier = unit, AdFormat = "INTER", NetworkName = "Pavo Media", NetworkPlacement = "np", CreativeIdentifier = "crv-9",
        Revenue = revenue,
    };

    /// <summary>
    /// Blocks until the thread ends, so whatever the action did on it is finished and visible to
    /// the assertions that follow. The main loop cannot advance meanwhile, which keeps queued work
    /// apart from work done directly.
    /// </summary>
    private static void FromAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Revenue_paid_on_another_thread_reaches_the_fan_out_once_on_the_main_loop()
    {
        _f.Core.AddAdapters(_adapters);
        _f.Start();
        var main = Environment.CurrentManagedThreadId;

        FromAnotherThread(() => _f.Manager.OnImpressionTrackedEvent("u", Ad("u", 0.02), DKAdFormat.Interstitial));

        // Attribution is reported before any host step, on the paying thread, while the impression
        // list is still empty: the rest has been queued. No show was requested for this unit,
        // hence "false".
        Assert.Single(_adapters.AttributionRevenue);
        Assert.NotEqual(main, _adapters.AttributionRevenue[0].Thread);
        Assert.Equal("false", _adapters.AttributionRevenue[0].Parameters["show_requested"]);
        Assert.Empty(_adapters.Impressions);

        // The first step runs the queued fan-out; the second would expose a report that is
        // delivered twice.
        _f.Host.Step();
        _f.Host.Step();

        Assert.Single(_adapters.Impressions);
        Assert.Equal(new[] { 0.02 }, _adapters.SocialImpressions);
        Assert.Equal(new[] { "ad_impression", "custom_ad_impression" }, _adapters.AnalyticsEvents);
        // The total is kept as a float, so it is compared to five decimals and not for exact
        // equality.
        Assert.Equal(0.02f, LtvManager.GetInstance().LifeTimeRevenue, 5);
        Assert.Equal(0.02f, _f.Core.DravikAdsQuorvaneAdapter!.LifetimeRevenue, 5);
    }

    [Fact]
    public void Without_an_attribution_adapter_only_its_own_report_is_skipped()
    {
        // Registers an object with the publishing role alone, so a fan-out that stopped at the
        // absent attribution SDK would leave both the impression and the lifetime total empty.
        var publishing = new PublishingOnly();
        _f.Core.AddAdapters(publishing);
        _f.Start();

        _f.Manager.OnImpressionTrackedEvent("b", Ad("b", 0.001), DKAdFormat.Banner);
        _f.Host.Step();

        // The banner impression carries a null uuid and still goes through, so a missing uuid must
        // not be treated as a reason to drop it.
        Assert.Equal(new[] { ("b", (string?)null, OPAdFormat.Banner) }, publishing.Impressions);
        Assert.Equal(0.001f, LtvManager.GetInstance().LifeTimeRevenue, 6);
    }

    [Fact]
    public void The_impression_keeps_the_uuid_captured_at_show_time_when_its_revenue_lands_after_a_refill()
    {
        _f.Core.AddAdapters(_adapters);
        var net = _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:10", "fill:11" }));

        // A late revenue callback: it waits on its thread until the ad has closed and the refill has started.
        var release = new ManualResetEventSlim();
        // Subscribed before Start, so it runs ahead of handlers added during start-up: handlers of
        // one event run in order, and the wait holds back those behind it. The 10 s limit keeps a
        // failed test from hanging.
        net.OnInterstitialRevenuePaid += (_, _) => release.Wait(TimeSpan.FromSeconds(10));
        _f.Start();
        _f.StepPastFirstLoad();

        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.StepSeconds(1.1f);
        net.CloseFullScreen();
        _f.Host.Step(3);
        release.Set();
        // The revenue handler resumes on its own thread, so the test polls for its report under
        // the lock that the adapter uses for writing. The step afterwards delivers the queued
        // impression on the main loop.
        Assert.True(SpinWait.SpinUntil(() => { lock (_adapters.AttributionRevenue) { return _adapters.AttributionRevenue.Count == 1; } },
            TimeSpan.FromSeconds(10)));
        _f.Host.Step();

        // By now the refill has a uuid of its own. Matching attribution, impression and closed
        // event against one value shows that all three describe the ad that was shown, not the one
        // loaded since.
        var shownUuid = _adapters.AttributionRevenue[0].Parameters["ad_uuid"];
        Assert.Single(_adapters.Impressions);
        Assert.Equal(shownUuid, _adapters.Impressions[0].Uuid);
        Assert.Equal(1, _f.Events.Count(e => e.Record.type == DravikInterstitialAd.Closed
            && e.Record.value_string2!.EndsWith(shownUuid, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("")]
    public void A_broken_first_open_file_neither_stops_the_fan_out_nor_counts_as_the_first_day(string content)
    {
        _f.Core.AddAdapters(_adapters);
        AdsFixture.Remote(("rev_fw_threshold", "0.01"));
        _f.Start();
        // Written after Start, so it replaces anything start-up may have stored and the revenue
        // code meets the broken text. With a threshold of 0.01, each payment of 0.05 is large
        // enough to forward, leaving the unreadable date as the reason that nothing is sent.
        Utils.SaveToFile(QuorvaneConstants.Files.FirstOpenTime, content);

        _f.Manager.OnImpressionTrackedEvent("u", Ad("u", 0.05), DKAdFormat.Interstitial);
        _f.Manager.OnImpressionTrackedEvent("u", Ad("u", 0.05), DKAdFormat.Interstitial);
        _f.Host.Step();

        Assert.Equal(2, _adapters.Impressions.Count);
        Assert.Empty(_adapters.Purchases);
        Assert.DoesNotContain("zv_revenue_forwarding", _f.EventNames);
    }

    [Fact]
    public void Forwarding_unlocks_at_exactly_the_threshold_in_the_first_day_and_then_every_frequency_amount()
    {
        _f.Core.AddAdapters(_adapters);
        // Places the first open 1 s before the fixture's start time, well inside the first-day
        // window that the first forward needs.
        Utils.SaveToFile(QuorvaneConstants.Files.FirstOpenTime, (AdsFixture.StartMs - 1000).ToString(CultureInfo.InvariantCulture));
        // The second argument is a percentage of the first: 10 percent of 1.0 gives the 0.1 that
        // becomes the new threshold after the first forward.
        var fw = RevenueForwardingUtils.GetInstance(1.0, 10);

        fw.UpdateRevenue(0.5f);
        Assert.Empty(_adapters.Purchases);
        // Two halves add up to exactly 1.0 in binary floating point, so this tests that reaching
        // the threshold is enough, with no rounding involved.
        fw.UpdateRevenue(0.5f);

        Assert.Equal(new[] { 1.0f }, _adapters.Purchases);
        var e = _f.Events.Single(x => x.Record.type == "zv_revenue_forwarding").Record;
        // The event holds the threshold that was just met, 1.0, while the object has already moved
        // on to 0.1, so the event's value has to be taken before the switch.
        Assert.Equal(("threshold", 1.0), e.DoubleSlot(4));
        Assert.Equal(0.1, fw.Threshold, 9);
        Assert.Equal("True", Preferences.GetString("first_forward_key"));

        // A day later a forward no longer needs the first-day window, only the frequency amount.
        _f.NowMs += 2 * 86_400_000L;
        fw.UpdateRevenue(0.1f);
        Assert.Equal(2, _adapters.Purchases.Count);
    }

    /// <summary>
    /// The share is a percentage of the threshold of 1. Negative shares fall back to 10 percent, so
    /// after the first forward the extra 0.05 stays below 0.1. A share of 0 gives a frequency of 0,
    /// which 0.05 already meets, hence two forwards; 20 gives 0.2 and one.
    /// </summary>
    [Theory]
    [InlineData("-50", 0.1, 1)]
    [InlineData("-1", 0.1, 1)]
    [InlineData("0", 0.0, 2)]
    [InlineData("20", 0.2, 1)]
    public void A_negative_frequency_share_falls_back_to_the_default_and_0_keeps_the_formula(string share, double frequency, int forwards)
    {
        _f.Core.AddAdapters(_adapters);
        Utils.SaveToFile(QuorvaneConstants.Files.FirstOpenTime, (AdsFixture.StartMs - 1000).ToString(CultureInfo.InvariantCulture));
        AdsFixture.Remote(("rev_fw_threshold", "1"), ("rev_fw_frequency_percentage", share));
        _f.Start();
        var fw = RevenueForwardingUtils.Existing!;

        fw.UpdateRevenue(1.0f);
        fw.UpdateRevenue(0.05f);

        Assert.Equal(frequency, fw.Frequency, 9);
        Assert.Equal(forwards, _adapters.Purchases.Count);
        Assert.All(_f.Events.Where(x => x.Record.type == "zv_revenue_forwarding"), e =>
        {
            var (name, value) = e.Record.DoubleSlot(3);
            Assert.Equal("frequency", name);
            Assert.Equal(frequency, value, 9);
        });
    }

    /// <summary>
    /// Such an impression is still reported, hence two impressions, but adds nothing to the sums.
    /// One NaN or infinity added to a stored total would stay there through each later addition.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void An_unknown_impression_revenue_leaves_the_stored_totals_as_they_were(double revenue)
    {
        _f.Core.AddAdapters(_adapters);
        _f.Start();
        _f.Manager.OnImpressionTrackedEvent("u", Ad("u", 0.02), DKAdFormat.Interstitial);
        _f.Manager.OnImpressionTrackedEvent("u", Ad("u", revenue), DKAdFormat.Interstitial);
        _f.Host.Step();
        _f.Host.Step();

        Assert.Equal(2, _adapters.Impressions.Count);
        Assert.Equal(0.02f, LtvManager.GetInstance().LifeTimeRevenue, 5);
        Assert.Equal(0.02f, Preferences.GetFloat("LtvManagerltv_storage_key"), 5);
        Assert.Equal(0.02, RevenueForwardingUtils.Existing!.LifeTimeRevenue, 5);
        Assert.True(float.IsFinite(Preferences.GetFloat("revenue_to_send_key", 0f)));
    }

    [Fact]
    public void A_stored_total_that_is_not_a_number_reads_as_zero_and_counts_again()
    {
        // Seeds the storage before the first GetInstance, which is when the totals are read. NaN
        // counts as 0, so adding 0.5 gives 0.5, and the negative purchase total does not make the
        // user a buyer.
        Preferences.SetFloat("LtvManagerltv_storage_key", float.NaN);
        Preferences.SetFloat("LtvManageriap_ltv_storage_key", -3f);

        var ltv = LtvManager.GetInstance();
        ltv.UpdateRevenue(0.5f);

        Assert.Equal(0.5f, ltv.LifeTimeRevenue, 5);
        Assert.False(ltv.IsBuyer);
    }

    [Fact]
    public void A_request_record_writes_every_kept_member_and_leaves_out_the_optional_ones()
    {
        // Compared as one exact string, so renaming or reordering a member, or leaving out one of
        // the nulls, fails the test. The interstitial format is written as "Fullscreen".
        var json = Ilrd.ConvertToJson(Ilrd.CreateIlrd("u1", DKAdFormat.Interstitial, 3));

        Assert.Equal("{\"revenue\":null,\"eCPM\":null,\"adUnitName\":null,\"floorMultiplier\":null,\"previousECPM\":null,\"floorECPM\":null,"
            + "\"consecutiveFailCycles\":null,\"maxConsecutiveFailCycles\":null,\"networkName\":null,\"adUnitId\":\"u1\",\"placement\":null,"
            + "\"networkPlacement\":null,\"creativeId\":null,\"adFormat\":\"Fullscreen\",\"cycleId\":3,\"isReadyToShow\":false,"
            + "\"errorMessage\":null,\"adLoadFailInfo\":null}", json);
    }

    [Fact]
    public void Revenue_parameters_at_show_time_follow_the_format()
    {
        _f.Start();
        // Keys are compared in order. A banner has no uuid or placement, an interstitial adds its
        // source, and a rewarded ad adds category and item as well.
        Assert.Equal(new[] { "ad_format" }, _f.Manager.CreateAdRevenueParameters("b", DKAdFormat.Banner).Keys);
        Assert.Equal(new[] { "ad_format", "ad_uuid", "ad_placement_source" },
            _f.Manager.CreateAdRevenueParameters("i", DKAdFormat.Interstitial).Keys);
        Assert.Equal(new[] { "ad_format", "ad_uuid", "ad_placement_category", "ad_placement_source", "ad_placement_item" },
            _f.Manager.CreateAdRevenueParameters("r", DKAdFormat.RewardedAd).Keys);
        // The sent value is spelled differently from the enum member, so deriving it from the
        // member's name would change what is reported.
        Assert.Equal("gotcha", DravikRewardedAd.WireValue(DravikRewardedAd.RewardedAdCategory.Gatcha));
    }

    [Fact]
    public void Lifetime_value_is_kept_across_restarts_and_a_purchase_makes_a_buyer()
    {
        var ltv = LtvManager.GetInstance();
        Assert.False(ltv.IsBuyer);
        ltv.UpdateRevenue(0.25f);
        ltv.UpdateIAPRevenue(1.99f);
        Assert.True(ltv.IsBuyer);

        // Drops the instance in memory, so the next GetInstance has to rebuild its totals from
        // storage, as after a restart.
        LtvManager.Reset();
        var again = LtvManager.GetInstance();
        Assert.Equal(0.25f, again.LifeTimeRevenue, 6);
        Assert.True(again.IsBuyer);
        Assert.Equal(-1, again.ConversionValue);
    }

    private sealed class PublishingOnly : IOvrelPublishingQuorvaneAdapter
    {
        public List<(string, string?, OPAdFormat)> Impressions { get; } = new();

        public void LogAdLoadEvent(string id)
        {
        }

        public void LogAdLoadedEvent(string? uuid, string? creativeId, long loadLatencyMs)
        {
        }

        public void LogAdLoadedDetailsEvent(string adUnitId, string? uuid, string networkName, OPAdFormat format, double revenue)
        {
        }

        public void LogAdLoadFailedEvent(string? uuid, long loadLatencyMs, string errorCode, string errorMessage)
        {
        }

        public void LogAdClickEvent(string? uuid, string? creativeId, long loadLatencyMs)
        {
        }

        public void LogAdFailedEvent(string? uuid, string? creativeId, long loadLatencyMs, string errorCode, string errorMessage)
        {
        }

        public void LogAdImpressionEvent(string adUnitId, string? uuid, OPAdFormat format, string networkName, string networkPlacement,
            double revenue, string revenuePrecision) => Impressions.Add((adUnitId, uuid, format));
    }
}
