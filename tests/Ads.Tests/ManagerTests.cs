/*
 * Drives the advertisement manager through an AdsFixture that supplies its engine, host frames,
 * remote values and scripted ad network. A test first prepares that input, then calls Start, then
 * moves time forward with Step or StepSeconds, and finally reads the network, the event log or the
 * manager. xUnit builds a new instance of the class for each test and disposes it afterwards, so a
 * fixture is not shared between tests, while the manager's static members are.
 */
using DravikCity.Platform;

namespace DravikCity.Ads.Tests;

/// <summary>
/// The tests touch static events, ids and the manager singleton. xUnit does not run classes of one
/// collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("Statics")]
public sealed class ManagerTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Queued_actions_run_on_the_next_frame_including_those_queued_while_draining_and_after_one_that_throws()
    {
        _f.Start();
        var ran = new List<string>();
        // Queues from another thread and joins it before the empty check, so an action run
        // directly on the calling thread would already be in the list.
        var thread = new Thread(() =>
        {
            DKAdvertisementManager.ExecuteOnMainThread(() =>
            {
                ran.Add("first");
                // Queued during the drain, this goes behind the actions already waiting, hence its
                // last place in the expected order, yet it still runs in the same single step.
                DKAdvertisementManager.ExecuteOnMainThread(() => ran.Add("queued while draining"));
            });
            DKAdvertisementManager.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
            DKAdvertisementManager.ExecuteOnMainThread(() => ran.Add("after the failure"));
            // A null action must be accepted quietly: an exception here would be unhandled on a
            // raw thread and end the test process.
            DKAdvertisementManager.ExecuteOnMainThread(null);
        });
        thread.Start();
        thread.Join();
        Assert.Empty(ran);

        _f.Host.Step();

        Assert.Equal(new[] { "first", "after the failure", "queued while draining" }, ran);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_stays_registered()
    {
        var first = _f.Start();
        var copy = new GameObject("copy", _f.Engine).AddComponent<DKAdvertisementManager>();
        _f.Host.Step();

        Assert.False(copy.IsAlive);
        Assert.Same(first, DKAdvertisementManager.Instance);
        Assert.Single(_f.Engine.FindObjectsOfType<DKAdvertisementManager>());
    }

    [Fact]
    public void The_bid_floor_test_flow_switches_itself_off_when_its_ids_are_missing()
    {
        _f.AdConfig("{\"bidfloor_test_flow_enabled\":true}");
        _f.Start();

        var e = _f.Events.Single(x => x.Record.type == "bidfloor_test_flow_disabled").Record;
        Assert.Equal(("missing_ids", "TestInterstitialHighAdUnitAndroid,TestInterstitialMidAdUnitAndroid,TestInterstitialNormalAdUnitAndroid,"
            + "TestRewardedHighAdUnitAndroid,TestRewardedMidAdUnitAndroid,TestRewardedNormalAdUnitAndroid"), e.StringSlot(1));
    }

    [Fact]
    public void Ads_switched_off_by_the_open_answer_never_start_the_network()
    {
        _f.Core.openResponse!.internal_config!.extra = new Dictionary<string, System.Text.Json.JsonElement>
        {
            ["ads_disabled"] = System.Text.Json.JsonDocument.Parse("true").RootElement,
        };
        _f.Start();
        // Gives a delayed start three seconds to show itself before the absence is asserted.
        _f.Host.StepSeconds(3);

        Assert.False(_f.Network.IsInitialized);
        Assert.False(_f.Manager.IsMediationReady());
        Assert.Empty(_f.Network.LoadRequests);
    }

    [Fact]
    public void A_remote_plain_id_that_is_empty_falls_back_to_the_table()
    {
        AdsFixture.Remote(("dk_custom_interstitial_ad_unit_id_android", ""));
        _f.Start();
        Assert.Equal(AdsFixture.Plain, _f.Manager.InterstitialAdUnit);
    }

    [Fact]
    public void Without_an_interstitial_unit_nothing_is_requested_and_nothing_retries()
    {
        DravikMediationIds.Current = new DravikMediationIds();
        _f.Start();
        _f.Host.StepSeconds(40);

        Assert.Empty(_f.Network.LoadRequests);
        Assert.Empty(_f.AdRecords("OnInterstitialRequested"));
    }

    [Fact]
    public void Handlers_added_from_many_threads_at_once_are_all_kept()
    {
        // Four threads adding 500 handlers make 2000. One shown ad calls each once, so a
        // subscription lost to a race would leave the count short.
        var calls = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                DKAdvertisementManager.OnDravikAdsInterstitialShownEvent += () => Interlocked.Increment(ref calls);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        _f.UseNetwork(null, (AdsFixture.Plain, new[] { "fill:2" }));
        _f.Start();
        _f.StepPastFirstLoad();
        _f.Manager.showInterstitial(Records.DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.Step();

        Assert.Equal(2000, calls);
    }
}
