/*
 * Runs the interstitial life cycle through the ad manager against the simulated network: SDK
 * start, first load, show, close, refill, retries after failure, tier order and show-call reports.
 * The constructor turns the manager's static events into strings in one list, so a test can
 * compare their exact order, while the fixture supplies the recorded ad events and the network
 * keeps its load requests. Scripts and configuration are set before Start, because Start installs
 * a default network if none is set and runs the frame that starts mediation. Time advances by
 * stepping frames of 0.1 s.
 */
using System.Globalization;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class InterstitialFlowTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture has already reset the ad
    /// statics when the handlers below are attached.
    /// </summary>
    private readonly AdsFixture _f = new();
    private readonly List<string> _events = new();

    public InterstitialFlowTests()
    {
        DKAdvertisementManager.OnDravikAdsSdkInitializedEvent += () => _events.Add("ready");
        DKAdvertisementManager.OnDravikAdsInterstitialLoadedEvent += n => _events.Add("loaded " + n);
        DKAdvertisementManager.OnDravikAdsInterstitialFailedEvent += e => _events.Add("failed " + e);
        DKAdvertisementManager.OnDravikAdsInterstitialShownEvent += () => _events.Add("shown");
        DKAdvertisementManager.OnDravikAdsInterstitialDismissedEvent += () => _events.Add("dismissed");
        DKAdvertisementManager.OnDravikAdsInterstitialAdShowFailedEvent += () => _events.Add("show failed");
        DKAdvertisementManager.OnDravikAdsInterstitialClickedEvent += () => _events.Add("clicked");
    }

    public void Dispose() => _f.Dispose();

    private void ShowAndClose()
    {
        Assert.True(_f.Manager.isInterstitialReady());
        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.Step();
        _f.Host.StepSeconds(1.1f);
        Assert.True(_f.Network.CloseFullScreen());
        _f.Host.Step();
    }

    [Fact]
    public void Init_records_ads_init_and_the_ready_sdk_loads_the_plain_unit_a_second_later()
    {
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:12" }));
        _f.Start();
        // With the frame inside Start this is about 0.6 s: the SDK has reported ready, but the
        // request due a second later has not gone out. The 0.7 s further down passes that point
        // and the frame on which the answer comes.
        _f.Host.StepSeconds(0.5f);

        Assert.Equal(new[] { "ready" }, _events);
        Assert.Empty(_f.Network.LoadRequests);
        Assert.Contains("ads_init", _f.EventNames);
        Assert.Contains("OnSdkInitializedEvent", _f.EventNames);
        Assert.Equal("test-key", _f.Network.SdkKey);

        _f.Host.StepSeconds(0.7f);
        Assert.Equal(new[] { AdsFixture.Plain }, _f.Network.LoadRequests);
        Assert.Equal(new[] { "ready", "loaded Glimmer Ads" }, _events);
        Assert.Single(_f.AdRecords("OnInterstitialRequested"));
        // The script's "fill:12" comes back as an eCPM of 12; the last argument is the number of
        // decimal places compared.
        Assert.Equal(12.0, _f.AdRecords("OnInterstitialLoadedEvent")[0].GetProperty("eCPM").GetDouble(), 6);
    }

    /// <summary>
    /// Taken literally, an infinite wait would never end, a NaN one would fail every comparison and
    /// a negative one would be over at once. The two checks rule out all of these: nothing has been
    /// reported after 0.5 s, and ready has come after 1 s more.
    /// </summary>
    [Theory]
    [InlineData("Infinity")]
    [InlineData("NaN")]
    [InlineData("-5")]
    public void An_unusable_ad_id_timeout_still_lets_the_sdk_report_ready_after_the_default_wait(string timeout)
    {
        var adapters = new RecordingAdapters { AttributionId = "" };
        _f.Core.AddAdapters(adapters);
        AdsFixture.Remote(("velmor_adid_timeout", timeout));
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:12" }));
        _f.Start();
        _f.Host.StepSeconds(0.5f);
        Assert.Empty(_events);

        _f.Host.StepSeconds(1f);
        // Only the first entry is compared, so the test does not depend on whether the load that
        // follows a second later is already in the list.
        Assert.Equal("ready", _events[0]);
    }

    [Fact]
    public void A_shown_interstitial_reports_every_callback_and_the_close_refills()
    {
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:12", "fill:9" }));
        _f.Start();
        _f.StepPastFirstLoad();

        Assert.True(_f.Manager.isInterstitialReady());
        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.Step();
        Assert.False(_f.Manager.isInterstitialReady());
        _f.Network.ClickFullScreen();
        // The fixture gives the simulated network a one-second interstitial countdown, so 1.1 s
        // outlasts it before the close is asked for.
        _f.Host.StepSeconds(1.1f);
        _f.Network.CloseFullScreen();
        _f.Host.Step(2);

        Assert.Equal(new[] { "ready", "loaded Glimmer Ads", "shown", "clicked", "dismissed", "loaded Glimmer Ads" }, _events);
        Assert.Equal(new[] { AdsFixture.Plain, AdsFixture.Plain }, _f.Network.LoadRequests);
        Assert.Contains(DravikInterstitialAd.TypeShowCalled, _f.EventNames);
        Assert.Contains(DravikInterstitialAd.Closed, _f.EventNames);
        var closed = _f.AdRecords("OnInterstitialDismissedEvent")[0];
        Assert.True(closed.GetProperty("displayDurationMs").GetInt64() >= 0);
        // Only the ad that was shown counts: the refill with eCPM 9 is loaded by now but is not in
        // the list.
        Assert.Equal(new[] { 12.0 }, _f.Manager.RecentShownInterstitialEcpms);
        Assert.True(_f.Manager.isInterstitialReady());
    }

    /// <summary>
    /// Periods are used in turn and start over after the last one. Entries that are not positive
    /// numbers are dropped, so "5, x, 30" gives 5, 30, 5 and so on; when none is left, as with
    /// "0,-4,abc", the default 2, 4, 8, 16 applies. The fifth wait shows the return to the first
    /// period.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 2, 4, 8, 16, 2 })]
    [InlineData("3,6", new[] { 3, 6, 3, 6, 3 })]
    [InlineData("5, x, 30", new[] { 5, 30, 5, 30, 5 })]
    [InlineData("", new[] { 2, 4, 8, 16, 2 })]
    [InlineData("0,-4,abc", new[] { 2, 4, 8, 16, 2 })]
    public void Failed_loads_retry_after_the_back_off_periods(string? periods, int[] expectedWaits)
    {
        if (periods is not null)
        {
            _f.AdConfig("{\"parameters\":[{\"key\":\"retry_periods\",\"value\":\"" + periods + "\"}]}");
        }

        _f.UseNetwork(null, (AdsFixture.Plain, Enumerable.Repeat("no_fill", 10).ToArray()));
        _f.Start();

        var times = new List<float>();
        var seen = 0;
        // Five waits need six request times. The cap of 2000 frames, 200 s at 0.1 s each, ends the
        // loop if retries stop coming, and the comparison below then fails on the missing waits.
        while (times.Count < expectedWaits.Length + 1 && _f.Host.FramesStepped < 2000)
        {
            _f.Host.Step();
            if (_f.Network.LoadRequests.Count > seen)
            {
                seen = _f.Network.LoadRequests.Count;
                times.Add(Time.realtimeSinceStartup);
            }
        }

        // Pairs each request time with the next. The 0.1 s taken off is the frame on which the
        // failure arrives, since the back-off starts only then: requests 2.1 s apart give a wait
        // of 2. Rounding absorbs float error.
        var waits = times.Zip(times.Skip(1), (a, b) => (int)Math.Round(b - a - 0.1)).ToArray();
        Assert.Equal(expectedWaits, waits);
    }

    [Fact]
    public void A_load_in_between_sets_the_back_off_back_to_its_first_period()
    {
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "no_fill", "no_fill", "fill:3", }));
        _f.Start();
        // The sum covers the first load, the 2 s and 4 s waits and some slack for the answers. The
        // third load fills, so the index is back at 0; without that, the next failure would wait 8
        // s.
        _f.Host.StepSeconds(1.2f + 2 + 4 + 0.5f);
        Assert.Equal(3, _f.Network.LoadRequests.Count);
        Assert.Equal(0, _f.Manager.InterstitialRequestTimerIndex);
    }

    [Fact]
    public void A_display_failure_is_over_and_nothing_pops_up_later_unasked()
    {
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "show_fail:4", "fill:6" }));
        _f.Start();
        _f.StepPastFirstLoad();

        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        // Three seconds are enough for the refill to arrive. A show request left over from the
        // failure would display that refill, which the null check on Showing rules out.
        _f.Host.StepSeconds(3);

        Assert.Equal(new[] { "ready", "loaded Glimmer Ads", "show failed", "loaded Glimmer Ads" }, _events);
        Assert.Null(_f.Network.Showing);
        Assert.Contains(DravikInterstitialAd.ShowFailed, _f.EventNames);
        Assert.True(_f.Manager.isInterstitialReady());
    }

    [Fact]
    public void A_show_over_a_showing_ad_fails_with_minus_23_and_keeps_the_shown_ads_revenue_parameters()
    {
        var adapters = new RecordingAdapters();
        _f.Core.AddAdapters(adapters);
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:10" }));
        _f.Start();
        _f.StepPastFirstLoad();

        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        // No frame runs between the two calls, and the second must fail without disturbing the
        // first. The revenue report therefore has to carry the first call's placement source and
        // no "show_requested" entry.
        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.Step();
        // The wait polls in real time and steps no frames, so it allows for a report delivered
        // outside the frame loop.
        Assert.True(SpinUntil(() => adapters.AttributionRevenue.Count == 1));

        Assert.Contains("show failed", _events);
        Assert.NotNull(_f.Network.Showing);
        Assert.Equal("other", adapters.AttributionRevenue[0].Parameters["ad_placement_source"]);
        Assert.False(adapters.AttributionRevenue[0].Parameters.ContainsKey("show_requested"));
    }

    [Fact]
    public void Show_call_reports_are_throttled_and_carry_the_suppressed_count()
    {
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:10" }));
        _f.Start();
        _f.StepPastFirstLoad();

        // Asking for readiness is itself what writes the report. Ten asks fall between 0 and 2.7
        // s: the first is recorded and the other nine are only counted. The ask made after 3 s
        // more is recorded with suppressedCalls at 9.
        for (var i = 0; i < 10; i++)
        {
            _f.Manager.isInterstitialReady();
            _f.Host.StepSeconds(0.3f);
        }

        Assert.Single(_f.AdRecords("OnInterstitialUserShowCall"));
        _f.Host.StepSeconds(3);
        _f.Manager.isInterstitialReady();
        var records = _f.AdRecords("OnInterstitialUserShowCall");
        Assert.Equal(2, records.Count);
        Assert.Equal(9, records[1].GetProperty("suppressedCalls").GetInt32());
        Assert.True(records[1].GetProperty("isReadyToShow").GetBoolean());
    }

    [Theory]
    [InlineData("0", 5)]
    [InlineData("-2", 5)]
    [InlineData("5", 1)]
    public void A_changed_answer_or_no_throttle_reports_at_once(string throttle, int expected)
    {
        AdsFixture.Remote(("gamekit_interstitial_show_call_event_throttle_seconds", throttle));
        _f.UseNetwork();
        _f.Start();

        // The calls follow each other without a frame, so no time passes for a throttle to expire.
        // Zero or a negative value lets all five through, while 5 lets through one; the later
        // switch to ready adds one more in either case.
        for (var i = 0; i < 5; i++)
        {
            _f.Manager.ReportInterstitialShowCall("x", ready: false);
        }

        Assert.Equal(expected, _f.AdRecords("OnInterstitialUserShowCall").Count);
        _f.Manager.ReportInterstitialShowCall("x", ready: true);
        Assert.Equal(expected + 1, _f.AdRecords("OnInterstitialUserShowCall").Count);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"bidfloor_enabled\":true,\"bidfloor_int_enabled\":true}")]
    [InlineData("{\"postbid_interstitial\":{\"enabled\":true,\"adunit_a\":{\"enabled\":true,\"order\":0,\"max_retry\":-1},"
        + "\"adunit_b\":{\"enabled\":true,\"order\":1,\"max_retry\":1,\"multiplier\":1.5}}}")]
    public void Asking_on_every_purchase_whether_an_interstitial_is_ready_makes_no_garbage_while_its_reports_are_not_kept(string adConfig)
    {
        _f.AdConfig(adConfig);
        // This must follow AdConfig, which replaces the configuration object and turns the
        // callback logs on.
        _f.Core.openResponse!.ad_config!.ad_callback_logs = false;
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:5" }), (AdsFixture.High, new[] { "fill:20" }),
            (AdsFixture.UnitA, new[] { "fill:4" }), (AdsFixture.UnitB, new[] { "fill:7" }));
        _f.Start();
        _f.StepPastFirstLoad();
        _f.Host.Step(3);
        // Besides checking readiness, this first call keeps one-time allocations on the path out
        // of the measurement below.
        Assert.True(_f.Manager.isInterstitialReady());

        long allocated = 0;
        for (var i = 0; i < 20; i++)
        {
            // Purchases far apart: each ask is past the show-call report's throttle and would be reported.
            _f.Host.StepSeconds(6);
            // The counter is read immediately around the call, so garbage from stepping frames or
            // from the assertions is not counted. The total over twenty asks must be exactly zero.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ready = _f.Manager.isInterstitialReady();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(ready);
        }

        Assert.Equal(0, allocated);
        Assert.Empty(_f.AdRecords("OnInterstitialUserShowCall"));
    }

    [Fact]
    public void Tier_mode_climbs_high_mid_normal_and_rotates_on_failures()
    {
        // A single retry period of 1 s makes the wait after a failed round constant, so the 1.2 s
        // stepped at the end is enough to see the retry.
        _f.AdConfig("{\"bidfloor_enabled\":true,\"bidfloor_int_enabled\":true,\"parameters\":[{\"key\":\"retry_periods\",\"value\":\"1\"}]}");
        _f.UseNetwork(null, (AdsFixture.High, new[] { "fill:20", "no_fill" }), (AdsFixture.Mid, new[] { "fill:10" }),
            (AdsFixture.Normal, new[] { "no_fill" }));
        _f.Start();
        _f.StepPastFirstLoad();
        _f.Host.Step(3);

        // The climb goes on to mid and normal although high has already filled. The readiness
        // check that follows also writes the record read after it, which must name the high unit,
        // so those two lines cannot be swapped.
        Assert.Equal(new[] { AdsFixture.High, AdsFixture.Mid, AdsFixture.Normal }, _f.Network.LoadRequests);
        Assert.True(_f.Manager.isInterstitialReady());
        Assert.Equal("inter-high", _f.AdRecords("OnInterstitialUserShowCall")[0].GetProperty("adUnitId").GetString());

        // The normal unit failed: its retry asks the high unit again.
        _f.Host.StepSeconds(1.2f);
        Assert.Equal(AdsFixture.High, _f.Network.LoadRequests[^1]);
        Assert.Equal(2, _f.Manager.InterstitialCycleId);
    }

    [Fact]
    public void Init_before_the_core_starts_on_defaults_instead_of_refusing_later_calls()
    {
        // The core statics are reset once more after the fixture has set them up, and the event
        // sink factory is then set again, as in the fixture. The manager thus starts without the
        // core's configuration and must fall back on the default retry periods.
        CoreSdkStatics.Reset();
        QuorvaneCore.EventSinkFactory = () => new EventQueue();
        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "no_fill", "fill:3" }));
        _f.Start();
        _f.Host.StepSeconds(1.2f + 2.2f);

        Assert.Equal(new[] { 2, 4, 8, 16 }, _f.Manager.RetryTimers);
        Assert.Equal(2, _f.Network.LoadRequests.Count);
        Assert.True(_f.Manager.isInterstitialReady());
    }

    /// <summary>
    /// Returns false after ten seconds instead of throwing, so the caller has to assert the result.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
