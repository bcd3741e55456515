/*
 * Drives the simulated mediation network through a stepped host and checks what it reports back.
 * The first two tests load broken or missing settings files and look at the console. The others
 * get a network from the fixture, let Recorded attach a text log and initialise it, then call load
 * or show and step the host so that the answers arrive. The log keeps the answers in order of
 * arrival, so one list comparison checks both content and order. Console output, log level and ad
 * statics are shared by the whole process, which is why the class belongs to the "Statics"
 * collection.
 */
using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class SimulatedNetworkTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Handlers are attached before Initialize, so nothing raised from that point on is missed, and
    /// the network passed in is returned beside its log. Revenue is per impression and is logged
    /// per thousand: a script entry "fill:12" arrives as 0.012 and reads "12.00". The invariant
    /// culture keeps the decimal point on any machine.
    /// </summary>
    private (List<string> Log, SimulatedMediationNetwork Net) Recorded(SimulatedMediationNetwork net)
    {
        var log = new List<string>();
        net.OnInterstitialLoaded += (u, a) => log.Add("loaded " + u + " " + (a.Revenue * 1000).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        net.OnInterstitialLoadFailed += (u, e) => log.Add("failed " + u + " " + e.Code);
        net.OnInterstitialDisplayed += (u, _) => log.Add("displayed " + u);
        net.OnInterstitialHidden += (u, _) => log.Add("hidden " + u);
        net.OnInterstitialDisplayFailed += (u, e, _) => log.Add("display failed " + u + " " + e.Code);
        net.Initialize();
        return (log, net);
    }

    [Theory]
    [InlineData("{ not json", QuorvaneLogLevel.Prod)]
    [InlineData("null", QuorvaneLogLevel.Prod)]
    [InlineData("{\"seed\": \"many\"}", QuorvaneLogLevel.Prod)]
    [InlineData("{ not json", QuorvaneLogLevel.Debug)]
    public void A_broken_network_file_gives_the_built_in_behaviour_and_one_error_line_naming_it_at_any_level(string content, QuorvaneLogLevel level)
    {
        var path = Path.Combine(_f.DataDir, "network.json");
        File.WriteAllText(path, content);
        var lines = new List<(ConsoleLevel Level, string Line)>();
        PlatformConsole.Output = (l, line) => lines.Add((l, line));
        QuorvaneLog.UpdateLogLevel(level);

        var config = SimulatedNetworkConfig.Load(path);

        // Compared with a freshly built config, not with a number, so a changed default does not
        // break the test.
        Assert.Equal(new SimulatedNetworkConfig().SdkInitLatencyMs, config.SdkInitLatencyMs);
        // The predicate counts only error lines that contain the path: other console lines may
        // appear, but a second error naming the file fails the test.
        Assert.Single(lines, l => l.Level == ConsoleLevel.Error && l.Line.Contains(path, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("null")]
    public void A_missing_or_broken_ad_id_table_gives_an_empty_table_and_one_error_line_naming_it_at_any_level(string? content)
    {
        var path = Path.Combine(_f.DataDir, "mediation-ids.json");
        // Null stands for the missing file: nothing is written, so Load meets a path with no table
        // behind it.
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        var lines = new List<(ConsoleLevel Level, string Line)>();
        PlatformConsole.Output = (l, line) => lines.Add((l, line));
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Prod);

        var table = DravikMediationIds.Load(path);

        Assert.Equal("", table.AppKey);
        Assert.Single(lines, l => l.Level == ConsoleLevel.Error && l.Line.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_plays_its_outcomes_in_order_and_each_answer_comes_on_a_later_frame()
    {
        var (log, net) = Recorded(_f.UseNetwork(null, ("u", new[] { "no_fill", "no_fill", "fill:12" })));

        for (var i = 0; i < 3; i++)
        {
            net.LoadInterstitial("u");
            // Before the step the log holds only the i earlier answers, which proves that the load
            // did not answer inside its own call.
            Assert.Equal(i, log.Count);
            _f.Host.Step();
        }

        Assert.Equal(new[] { "failed u 204", "failed u 204", "loaded u 12.00" }, log);
        Assert.True(net.IsInterstitialReady("u"));
    }

    /// <summary>
    /// The floor is in the same per-thousand unit as the script. With a bid of 12, a floor of 15
    /// gives no fill (code 204), an equal floor of 12.00 still fills, and text that is not a number
    /// acts as no floor.
    /// </summary>
    [Theory]
    [InlineData("15", "failed u 204")]
    [InlineData("12.00", "loaded u 12.00")]
    [InlineData("10", "loaded u 12.00")]
    [InlineData("not a number", "loaded u 12.00")]
    public void A_price_floor_above_the_bid_gives_no_fill(string floor, string expected)
    {
        var (log, net) = Recorded(_f.UseNetwork(null, ("u", new[] { "fill:12" })));
        net.SetInterstitialExtraParameter("u", "bO4Om", floor);

        net.LoadInterstitial("u");
        _f.Host.Step();

        Assert.Equal(new[] { expected }, log);
    }

    [Fact]
    public void The_load_latency_comes_from_the_unit_settings()
    {
        // Equal minimum and maximum fix the latency at 1000 ms. The log must be empty after 0.9 s
        // and filled after 0.9 + 0.2 = 1.1 s.
        var (log, net) = Recorded(_f.UseNetwork(c => c.Units["slow"] = new SimulatedUnitSettings { LatencyMinMs = 1000, LatencyMaxMs = 1000 },
            ("slow", new[] { "fill:3" })));

        net.LoadInterstitial("slow");
        _f.Host.StepSeconds(0.9f);
        Assert.Empty(log);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "loaded slow 3.00" }, log);
    }

    [Fact]
    public void A_seeded_network_gives_the_same_prices_every_run()
    {
        IEnumerable<string> Run()
        {
            // Both runs have to start from the same static state, or the second could differ for
            // reasons other than the seed.
            AdsStatics.Reset();
            var (log, net) = Recorded(_f.UseNetwork(c => c.Defaults.FillRate = 0.6));
            for (var i = 0; i < 8; i++)
            {
                net.LoadInterstitial("u" + i);
            }

            _f.Host.Step();
            return log;
        }

        var first = Run().ToList();
        Assert.Equal(first, Run());
        // Both outcomes must occur among the eight loads; otherwise equal runs would say nothing
        // about the fill decision being repeatable.
        Assert.Contains(first, l => l.StartsWith("failed", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_while_a_full_screen_ad_shows_fails_with_minus_23_and_keeps_the_second_ad()
    {
        var (log, net) = Recorded(_f.UseNetwork(null, ("a", new[] { "fill:5" }), ("b", new[] { "fill:6" })));
        net.LoadInterstitial("a");
        net.LoadInterstitial("b");
        _f.Host.Step();
        log.Clear();

        net.ShowInterstitial("a");
        // Asked for in the same frame as "a", with no step between. The refusal leaves "b" loaded,
        // so it can be shown later.
        net.ShowInterstitial("b");
        _f.Host.Step();

        Assert.Equal(new[] { "displayed a", "display failed b -23" }, log);
        Assert.True(net.IsInterstitialReady("b"));
        Assert.Equal("a", net.Showing!.AdUnitId);
    }

    [Fact]
    public void The_close_button_works_only_after_the_countdown_and_the_game_is_paused_meanwhile()
    {
        var (log, net) = Recorded(_f.UseNetwork(c => c.InterstitialCountdownSeconds = 2, ("a", new[] { "fill:5" })));
        net.LoadInterstitial("a");
        _f.Host.Step();
        net.ShowInterstitial("a");
        _f.Host.Step();
        // The game clock stands still while the ad is up, yet the countdown below still runs, so
        // it must not depend on scaled time.
        Assert.Equal(0f, _f.Engine.Clock.TimeScale);

        _f.Host.StepSeconds(1.5f);
        // About half a second of the two is left and is reported as 1: the remaining time is
        // rounded up. Closing is still refused at this point.
        Assert.Equal(1, net.Showing!.SecondsLeft);
        Assert.False(net.CloseFullScreen());
        // Brings the total to about 2.1 s, just past the countdown of 2.
        _f.Host.StepSeconds(0.6f);
        Assert.True(net.CloseFullScreen());
        _f.Host.Step();

        Assert.Null(net.Showing);
        Assert.Equal("hidden a", log[^1]);
        Assert.Equal(1f, _f.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Revenue_is_paid_on_a_thread_pool_thread()
    {
        var (_, net) = Recorded(_f.UseNetwork(null, ("a", new[] { "fill:8" })));
        var paid = new ManualResetEventSlim();
        var thread = -1;
        var revenue = 0.0;
        // The handler runs on another thread, so it stores its values before Set; the test reads
        // them only after Wait has returned. The ten-second limit turns a missing callback into a
        // failure instead of a hang.
        net.OnInterstitialRevenuePaid += (_, info) =>
        {
            thread = Environment.CurrentManagedThreadId;
            revenue = info.Revenue;
            paid.Set();
        };
        net.LoadInterstitial("a");
        _f.Host.Step();
        net.ShowInterstitial("a");
        _f.Host.Step();

        Assert.True(paid.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(0.008, revenue, 9);
    }

    [Fact]
    public void A_scripted_display_failure_consumes_the_ad()
    {
        // The entry loads like a fill and fails only when shown. Unlike the -23 refusal, this
        // failure uses the ad up, so it is no longer ready.
        var (log, net) = Recorded(_f.UseNetwork(null, ("a", new[] { "show_fail:5" })));
        net.LoadInterstitial("a");
        _f.Host.Step();
        net.ShowInterstitial("a");
        _f.Host.Step();

        Assert.Equal("display failed a -4205", log[^1]);
        Assert.False(net.IsInterstitialReady("a"));
        Assert.Null(net.Showing);
    }
}
