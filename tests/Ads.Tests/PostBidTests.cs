/*
 * Tests the post-bid chain, an ordered list of ad units in which a later unit is requested with a
 * price floor derived from the fill before it. The first tests run the whole path: config,
 * manager, scripted network, show, and then refill or fallback. The others build a
 * PostBidAdUnitManager directly from JSON through Chain and call its rules for floors, retries,
 * dynamic multipliers and failed cycles. Those rules change the units in place, so the order of
 * calls within a test matters. Saved multipliers go through Utils files and outlive a single
 * chain.
 */
using System.Text.Json;
using DravikCity.Ads.PostBid;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class PostBidTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the config of a three-unit chain. The arguments are pasted in as raw JSON: b and c
    /// without a leading comma, flags with one, or the text no longer parses.
    /// </summary>
    private static string Section(string b = "\"multiplier\":1.5", string c = "\"multiplier\":2", string flags = "") =>
        "{\"enabled\":true" + flags + ",\"adunit_a\":{\"enabled\":true,\"order\":0,\"max_retry\":-1},"
        + "\"adunit_b\":{\"enabled\":true,\"order\":1,\"max_retry\":1," + b + "},"
        + "\"adunit_c\":{\"enabled\":true,\"order\":2,\"max_retry\":1," + c + "}}";

    /// <summary>
    /// Takes the same two steps from JSON to manager without starting the host. It expects a usable
    /// section; a section without usable slots gives a null chain.
    /// </summary>
    private static PostBidAdUnitManager Chain(string section, string a = AdsFixture.UnitA, string b = AdsFixture.UnitB, string c = AdsFixture.UnitC)
    {
        var chain = PostbidResolvedChain.TryFromAdChain(JsonDocument.Parse(section).RootElement, a, b, c, "postbid_interstitial");
        return PostBidAdUnitManager.Create(chain).Manager!;
    }

    [Fact]
    public void The_chain_climbs_with_floors_from_the_fill_before_and_shows_the_highest_ready_unit()
    {
        _f.AdConfig("{\"postbid_interstitial\":" + Section() + ",\"parameters\":[{\"key\":\"retry_periods\",\"value\":\"1\"}]}");
        // Script entries are used up one per request, and the number is the price of the fill. The
        // last entry of unit c must stay unused, which would show if the chain retried once too
        // often.
        var net = _f.UseNetwork(null, (AdsFixture.UnitA, new[] { "fill:4.2" }), (AdsFixture.UnitB, new[] { "fill:7" }),
            (AdsFixture.UnitC, new[] { "fill:13", "no_fill", "fill:15" }));
        _f.Start();
        _f.StepPastFirstLoad();
        _f.Host.Step(3);

        Assert.Equal(new[] { AdsFixture.UnitA, AdsFixture.UnitB, AdsFixture.UnitC }, net.LoadRequests);
        // Unit a has no unit before it and so gets no floor. Unit b gets 4.2 x 1.5 = 6.30 and unit
        // c 7 x 2 = 14.00, sent as text with two decimals.
        Assert.Null(net.GetUnitExtra(AdsFixture.UnitA, "bO4Om"));
        Assert.Equal("6.30", net.GetUnitExtra(AdsFixture.UnitB, "bO4Om"));
        Assert.Equal("14.00", net.GetUnitExtra(AdsFixture.UnitC, "bO4Om"));
        Assert.Equal("true", net.GetUnitExtra(AdsFixture.UnitC, "disable_auto_retries"));

        // The 13 bid stayed under its floor of 14: unit c retries once, then gives up; b stays the best ready unit.
        _f.Host.StepSeconds(2.5f);
        // Four requests in total: the second one for unit c meets no_fill, and its single retry is
        // then spent.
        Assert.Equal(new[] { AdsFixture.UnitA, AdsFixture.UnitB, AdsFixture.UnitC, AdsFixture.UnitC }, net.LoadRequests);
        Assert.True(_f.Manager.isInterstitialReady());
        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.Step();
        Assert.Equal(AdsFixture.UnitB, net.Showing!.AdUnitId);

        // The close refills from the unit that served.
        _f.Host.StepSeconds(1.1f);
        net.CloseFullScreen();
        _f.Host.Step();
        Assert.Equal(AdsFixture.UnitB, net.LoadRequests[^1]);
        // Index 1 is unit b in chain order, so the new cycle starts at the unit that served and
        // not at unit a.
        Assert.Equal(1, _f.Manager.InterstitialPostBidManager!.CycleStartIndex);
    }

    [Fact]
    public void A_display_failure_falls_back_to_a_lower_ready_unit_without_telling_the_game()
    {
        _f.AdConfig("{\"postbid_interstitial\":" + Section() + "}");
        // The price of 20 clears the floor of 7 x 2 = 14, so unit c loads and ranks highest, and
        // then fails on display. Unit b at 7 is the best one left and is shown without a failure
        // event.
        var net = _f.UseNetwork(null, (AdsFixture.UnitA, new[] { "fill:4" }), (AdsFixture.UnitB, new[] { "fill:7" }),
            (AdsFixture.UnitC, new[] { "show_fail:20" }));
        var failed = 0;
        DKAdvertisementManager.OnDravikAdsInterstitialAdShowFailedEvent += () => failed++;
        _f.Start();
        _f.StepPastFirstLoad();
        _f.Host.Step(3);

        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.Step(2);

        Assert.Equal(0, failed);
        Assert.Equal(AdsFixture.UnitB, net.Showing!.AdUnitId);
    }

    [Fact]
    public void A_display_failure_with_nothing_ready_refills_from_unit_0_and_shows_nothing_by_itself()
    {
        _f.AdConfig("{\"postbid_interstitial\":" + Section() + "}");
        // Unit a loads but cannot be displayed, and unit b fails its first request and its retry.
        // At the time of the show there is nothing to fall back to.
        var net = _f.UseNetwork(null, (AdsFixture.UnitA, new[] { "show_fail:4", "fill:5" }), (AdsFixture.UnitB, new[] { "no_fill", "no_fill" }));
        var failed = 0;
        DKAdvertisementManager.OnDravikAdsInterstitialAdShowFailedEvent += () => failed++;
        _f.Start();
        _f.StepPastFirstLoad();
        // Leaves time for unit b to spend its retry before the show, so the case does not depend
        // on a request still under way.
        _f.Host.StepSeconds(5);

        _f.Manager.showInterstitial(DravikInterstitialAd.InterstitialAdSource.Other);
        _f.Host.StepSeconds(3);

        // With no fallback left the game is told once. Unit a reloads with its second entry but
        // waits for a new show call.
        Assert.Equal(1, failed);
        Assert.Null(net.Showing);
        Assert.True(net.IsInterstitialReady(AdsFixture.UnitA));
    }

    /// <summary>
    /// Zero is raised to 1, positive values stay, and any negative value such as -3 is stored as
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(-3, -1)]
    public void Max_retry_maps_to_at_least_one_retry_after_the_first_unit(int maxRetry, int expected)
    {
        var manager = Chain("{\"enabled\":true,\"adunit_a\":{\"enabled\":true},\"adunit_b\":{\"enabled\":true,\"max_retry\":" + maxRetry + "}}");
        Assert.Equal(expected, manager.Config.Units[1].MaxRetryCount);
    }

    /// <summary>
    /// The rows are a chain switched off, a chain whose slots are off, and enabled slots without
    /// ids. Each must give null, not an empty chain.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\":false,\"adunit_a\":{\"enabled\":true}}", "a", "b")]
    [InlineData("{\"enabled\":true,\"adunit_a\":{\"enabled\":false},\"adunit_b\":{\"enabled\":false}}", "a", "b")]
    [InlineData("{\"enabled\":true,\"adunit_a\":{\"enabled\":true},\"adunit_b\":{\"enabled\":true}}", "", "")]
    public void No_usable_slot_gives_no_chain(string section, string a, string b) =>
        Assert.Null(PostbidResolvedChain.TryFromAdChain(JsonDocument.Parse(section).RootElement, a, b, "", "postbid_interstitial"));

    [Fact]
    public void Equal_orders_keep_the_slot_order_and_a_lower_order_goes_first()
    {
        // Unit b with order 0 moves to the front, while a and c share order 5 and keep their slot
        // order, so the sort has to be stable.
        var manager = Chain("{\"enabled\":true,\"adunit_a\":{\"enabled\":true,\"order\":5},\"adunit_b\":{\"enabled\":true,\"order\":0},"
            + "\"adunit_c\":{\"enabled\":true,\"order\":5}}");
        Assert.Equal(new[] { AdsFixture.UnitB, AdsFixture.UnitA, AdsFixture.UnitC }, manager.Config.Units.Select(u => u.Id));
    }

    /// <summary>
    /// A floor needs both factors: a multiplier of 0 or a previous fill of 0 gives null, meaning no
    /// floor is sent, not a floor of "0.00".
    /// </summary>
    [Theory]
    [InlineData(4.2, 1.5, "6.30")]
    [InlineData(4.2, 0, null)]
    [InlineData(0, 1.5, null)]
    public void The_floor_is_the_multiplier_times_the_previous_fill(double previous, double multiplier, string? expected)
    {
        var manager = Chain(Section(b: "\"multiplier\":" + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        manager.Config.Units[0].LastECPM = previous;
        Assert.Equal(expected, manager.TryGetFloorPrice(manager.Config.Units[1]));
        Assert.Null(manager.TryGetFloorPrice(manager.Config.Units[0]));
    }

    [Fact]
    public void A_dynamic_multiplier_climbs_with_fills_to_its_bound_and_is_saved()
    {
        const string dyn = "\"multiplier\":1.0,\"min_multiplier\":1.0,\"max_multiplier\":2.0,\"step_up\":0.25,\"step_down\":0.5";
        var manager = Chain(Section(b: dyn, flags: ",\"persist_dynamic_multiplier\":true"));
        var b = manager.Config.Units[1];
        // Each fill steps the multiplier up by 0.25: 1.25, 1.5, 1.75, 2.0. The fifth would reach
        // 2.25 and is held at the maximum.
        for (var i = 0; i < 5; i++)
        {
            manager.UpdateLastEcpm(b, 5 + i);
        }

        Assert.Equal(2.0, b.FloorMultiplier);
        Assert.Equal("2", Utils.ReadFromFile("postbid_dynamic_multiplier_interstitial_b"));

        // A restart picks the saved value up again.
        Assert.Equal(2.0, Chain(Section(b: dyn, flags: ",\"persist_dynamic_multiplier\":true")).Config.Units[1].FloorMultiplier);
    }

    [Fact]
    public void A_saved_multiplier_out_of_bounds_is_erased_and_the_base_is_used()
    {
        // The saved 3 lies above the maximum of 2. It is thrown away, not cut down to 2, so the
        // configured 1.2 applies and the bad value cannot return on the next start.
        Utils.SaveToFile("postbid_dynamic_multiplier_interstitial_b", "3");
        const string dyn = "\"multiplier\":1.2,\"min_multiplier\":1.0,\"max_multiplier\":2.0,\"step_up\":0.25,\"step_down\":0.5";
        var manager = Chain(Section(b: dyn, flags: ",\"persist_dynamic_multiplier\":true"));

        Assert.Equal(1.2, manager.Config.Units[1].FloorMultiplier);
        Assert.Equal(string.Empty, Utils.ReadFromFile("postbid_dynamic_multiplier_interstitial_b"));
    }

    /// <summary>
    /// Two retries are granted at 1.5. The third call finds them spent, steps down to 1.25 and
    /// resets the counter. Without fail_apply_next_cycle it answers true, so the lower floor is
    /// tried at once; with it the answer is false and the lower floor waits for the next cycle.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, true, true })]
    [InlineData(true, new[] { true, true, false })]
    public void A_dynamic_unit_with_mid_multiplier_retries_spends_its_retries_before_stepping_down(bool nextCycle, bool[] answers)
    {
        const string dyn = "\"max_retry\":2,\"multiplier\":1.5,\"min_multiplier\":1.0,\"max_multiplier\":2.0,\"step_up\":0.25,\"step_down\":0.25";
        var section = "{\"enabled\":true,\"mid_mult_retries\":true,\"fail_apply_next_cycle\":" + (nextCycle ? "true" : "false")
            + ",\"adunit_a\":{\"enabled\":true},\"adunit_b\":{\"enabled\":true," + dyn + "}}";
        var manager = Chain(section);
        var b = manager.Config.Units[1];

        // HasRetryAttemptsLeft is not a plain query: a call uses up an attempt or steps the
        // multiplier down. The array elements are evaluated from left to right, which gives the
        // order of the answers.
        var got = new[] { manager.HasRetryAttemptsLeft(b), manager.HasRetryAttemptsLeft(b), manager.HasRetryAttemptsLeft(b) };

        Assert.Equal(answers, got);
        Assert.Equal(1.25, b.FloorMultiplier);
        Assert.Equal(0, b.RetryAttempts);
    }

    [Fact]
    public void Unit_0_never_counts_failed_cycles_and_a_later_unit_is_disabled_at_its_limit()
    {
        var manager = Chain("{\"enabled\":true,\"disable_unit_after_consecutive_fail_cycles\":true,\"adunit_a\":{\"enabled\":true},"
            + "\"adunit_b\":{\"enabled\":true,\"max_consecutive_fail_cycles\":2}}");
        var (a, b) = (manager.Config.Units[0], manager.Config.Units[1]);
        manager.AddConsecutiveFailCycle(a);
        // One failed cycle is below the limit of 2 and the second reaches it. Unit a ignores the
        // call, so the start of the chain cannot be disabled this way.
        manager.AddConsecutiveFailCycle(b);
        Assert.False(manager.IsUnitDisabledDueToConsecutiveFails(b));
        manager.AddConsecutiveFailCycle(b);

        Assert.Equal(0, a.ConsecutiveFailCycles);
        Assert.True(manager.IsUnitDisabledDueToConsecutiveFails(b));
        // A fill clears the failed cycles and brings the unit back.
        manager.UpdateLastEcpm(b, 3);
        Assert.False(manager.IsUnitDisabledDueToConsecutiveFails(b));
    }
}
