/*
 * Checks banner loading through the ad manager against the simulated network: when a load is
 * requested, how failures are retried and whether the banner ends up visible. xUnit builds a new
 * instance for each test, so the fixture, the ad-unit ids and the event list start afresh, and
 * Dispose resets the statics. A test scripts the network before Start, steps frames, then reads
 * the event list, the ad records or the network's state.
 */
namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class BannerTests : IDisposable
{
    private const string Banner = "banner-plain";

    private readonly AdsFixture _f = new();
    private readonly List<string> _events = new();

    public BannerTests()
    {
        DravikMediationIds.Current = new DravikMediationIds { AppKey = "test-key", BannerAdUnitAndroid = Banner };
        DKAdvertisementManager.OnDravikAdsAdLoadedEvent += () => _events.Add("loaded");
        DKAdvertisementManager.OnDravikAdsAdFailedEvent += m => _events.Add("failed");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_banner_asked_for_right_after_the_sdk_is_ready_waits_two_seconds_then_loads_and_shows_itself()
    {
        _f.UseNetwork(null, (Banner, new[] { "fill:1.2" }));
        _f.Start();
        _f.Host.Step(2);
        _f.Manager.loadBanner(true);

        // After 1.8 s of frames nothing has been requested; 0.5 s more passes the two-second wait
        // and leaves room for the answer, which comes a frame after the request.
        _f.Host.StepSeconds(1.8f);
        Assert.Empty(_f.AdRecords("OnBannerRequested"));
        _f.Host.StepSeconds(0.5f);
        Assert.Single(_f.AdRecords("OnBannerRequested"));
        Assert.Equal(new[] { "loaded" }, _events);
        Assert.Equal(Banner, _f.Network.VisibleBanner);
        Assert.Equal("MY_BANNER_PLACEMENT", _f.Network.BannerPlacement(Banner));
        Assert.Equal("False", _f.Network.GetUnitExtra(Banner, "adaptive_banner"));
        Assert.Equal(1, _f.Manager.BannerAdCycleId);
    }

    [Fact]
    public void A_failing_banner_retries_with_the_back_off_and_shows_itself_when_it_loads()
    {
        _f.UseNetwork(null, (Banner, new[] { "no_fill", "no_fill", "fill:1", "no_fill" }));
        _f.Start();
        _f.Host.Step(2);
        // Stepping frames does not move the fixture's clock. Jumping it 5 s ahead puts the SDK's
        // start far enough back for the load to go out at once.
        _f.NowMs += 5000;
        _f.Manager.loadBanner(false);
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "failed" }, _events);

        // 2 s, then 4 s: the retry asks with auto-show, so the banner that finally loads shows itself.
        _f.Host.StepSeconds(2.2f);
        Assert.Equal(new[] { "failed", "failed" }, _events);
        // This reaches 6.1 s after the load call, just short of the second retry at about 6.2 s;
        // the next 0.6 s passes it.
        _f.Host.StepSeconds(3.6f);
        Assert.Equal(new[] { "failed", "failed" }, _events);
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "failed", "failed", "loaded" }, _events);
        Assert.Equal(Banner, _f.Network.VisibleBanner);
        Assert.Equal(0, _f.Manager.BannerRequestTimerIndex);
    }

    [Fact]
    public void A_banner_the_game_hid_stays_hidden_when_a_retry_loads_it()
    {
        _f.UseNetwork(null, (Banner, new[] { "no_fill", "fill:1" }));
        _f.Start();
        _f.Host.Step(2);
        _f.NowMs += 5000;
        _f.Manager.loadBanner(true);
        // The hide comes before any frame has run, so before the first load has failed. It must
        // outlast the retry's own auto-show.
        _f.Manager.hideBanner();
        _f.Host.StepSeconds(5f);

        Assert.Equal(new[] { "failed", "loaded" }, _events);
        Assert.Null(_f.Network.VisibleBanner);
        _f.Manager.showBanner();
        Assert.Equal(Banner, _f.Network.VisibleBanner);
    }

    [Fact]
    public void Before_the_sdk_is_ready_a_banner_load_is_refused()
    {
        // A 60 s start-up against 5 s of frames keeps the SDK unready for the whole test.
        _f.UseNetwork(c => c.SdkInitLatencyMs = 60_000);
        _f.Start();
        _f.Manager.loadBanner(true);
        _f.Host.StepSeconds(5f);

        Assert.Empty(_f.AdRecords("OnBannerRequested"));
        Assert.Equal(-1f, _f.Manager.GetBannerHeight());
    }
}
