/*
 * Tests the life of the core singleton: creation, install time, adapters, session, settings,
 * logging and destruction. Tests get their core from the fixture's CreateCore, sometimes with a
 * callback that configures it, and move time by setting NowMs. Since the core, its settings and
 * its log are static, a test that needs a second run calls CoreSdkStatics.Reset and creates
 * another core.
 */
using DravikCity.Platform;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class QuorvaneCoreTests : CoreFixture
{
    /// <summary>
    /// Built from the program's base directory, so it does not depend on the working directory the
    /// tests are started from.
    /// </summary>
    private static readonly string ShippedSettings = Path.Combine(AppContext.BaseDirectory, "content", "sdk", "core-settings.json");

    /// <summary>
    /// One day is 24 × 60 × 60 × 1000 = 86,400,000 ms. The period includes its start and excludes
    /// its end: one millisecond earlier is still free of ads, and exactly one day is not.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(86_399_999L, true)]
    [InlineData(86_400_000L, false)]
    [InlineData(200_000_000L, false)]
    public void The_ad_free_period_lasts_the_configured_whole_days_after_the_first_install(long sinceInstall, bool expected)
    {
        var core = CreateCore(c => c.firstInstallTime = StartMs);
        Remote.Init(ConfigJson("t", ("ad_free_days", "1")));

        NowMs = StartMs + sinceInstall;

        Assert.Equal(expected, core.CheckAdFreePeriod());
    }

    [Fact]
    public void The_serializers_made_ahead_on_another_thread_leave_no_core_and_no_file_behind()
    {
        var worker = new Thread(QuorvaneCore.PrepareSerializers);
        worker.Start();
        // Waits for the worker to end, so the checks below see all that it left behind. Preparing
        // serializers must neither create the singleton nor write to the data directory.
        worker.Join();

        Assert.Null(QuorvaneCore.Instance);
        Assert.Empty(Directory.EnumerateFileSystemEntries(DataDir));
    }

    [Fact]
    public void Without_a_remote_value_the_ad_free_period_is_one_day()
    {
        // No remote config is loaded here, so the built-in length applies, with the same excluded
        // end at exactly 86,400,000 ms.
        var core = CreateCore(c => c.firstInstallTime = StartMs);
        NowMs = StartMs + 86_400_000L;
        Assert.False(core.CheckAdFreePeriod());
    }

    [Fact]
    public void The_first_start_is_kept_as_the_install_time_across_runs()
    {
        var first = CreateCore();
        Assert.Equal(StartMs, first.installTime);
        Assert.Equal(StartMs, first.firstInstallTime);

        // Imitates a restart: the static state goes, and what was stored stays. The clock is 5,000
        // seconds further on, so a core that took the current time again would fail the last
        // check.
        CoreSdkStatics.Reset();
        NowMs = StartMs + 5_000_000;
        var second = CreateCore();

        Assert.Equal(StartMs, second.firstInstallTime);
    }

    [Fact]
    public void Adapters_fill_the_field_of_every_interface_they_implement_and_the_rest_stay_empty()
    {
        var reporter = new RecordingCrashReporter();
        // One adapter is added while the core is being set up and the other afterwards; both ways
        // have to fill the fields.
        var core = CreateCore(c => c.AddAdapters(reporter));
        var ads = new RecordingAdsAdapter();
        core.AddAdapters(ads);

        Assert.Same(reporter, core.AnalyticsQuorvaneAdapter);
        Assert.Same(ads, core.QuorvaneAdsAdapter);
        Assert.Same(ads, core.DravikAdsQuorvaneAdapter);
        Assert.Null(core.AttributionQuorvaneAdapter);
        Assert.Null(core.SocialPlatformQuorvaneAdapter);
        Assert.Null(core.ConsentQuorvaneAdapter);
        Assert.Null(core.OvrelPublishingQuorvaneAdapter);
        // The ads adapter fills two fields but is listed once, and the list keeps the order of
        // adding.
        Assert.Equal(new object[] { reporter, ads }, core.Adapters);
    }

    [Theory]
    [InlineData(QuorvaneLogLevel.Prod)]
    [InlineData(QuorvaneLogLevel.Debug)]
    public void Engine_errors_reach_standard_error_once_at_every_log_level_and_info_lines_stay_quiet_in_production(QuorvaneLogLevel level)
    {
        CreateCore();
        QuorvaneLog.UpdateLogLevel(level);

        // The tag is printed in angle brackets before the message. An error must appear exactly
        // once at both levels: zero lines would hide a failed save, and two would mean that it is
        // written by more than one route.
        Platform.Diagnostics.EngineLog.Error("SaveFile", "Could not write save.json: disk full");
        Platform.Diagnostics.EngineLog.Info("SaveFile", "wrote");

        Assert.Single(Console, l => l.Level == ConsoleLevel.Error && l.Line == "<SaveFile> Could not write save.json: disk full");
        // Compares two booleans, so the info line must be present at Debug and absent at Prod.
        Assert.Equal(level == QuorvaneLogLevel.Debug, Console.Exists(l => l.Line == "<SaveFile> wrote"));
    }

    [Fact]
    public void A_missing_session_is_reported_and_replaced()
    {
        var core = CreateCore();
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        core.currentSession = null;
        // Moving the clock by 10 ms makes the replacement's start time differ from that of a
        // session begun when the core started.
        NowMs = StartMs + 10;

        var session = core.GetCurrentSession();

        Assert.Equal(StartMs + 10, session.start_time);
        // The replacement is stored: a second call returns the same object, and the message below
        // is still logged just once.
        Assert.Same(session, core.GetCurrentSession());
        Assert.Single(Console, l => l.Line == "<SESSION> Current session was null when accessed");
    }

    [Fact]
    public void A_second_core_removes_itself()
    {
        var first = CreateCore();
        var second = CreateCore();
        // Steps the engine by a frame of zero length before looking, so a removal that was only
        // requested gets carried out without any game time passing.
        Engine.Step(0f);

        Assert.Same(first, QuorvaneCore.Instance);
        Assert.True(second.gameObject.IsDestroyed);
    }

    [Fact]
    public void An_attribution_id_is_taken_once_and_kept_as_a_crash_key()
    {
        var core = CreateCore();
        // An empty id leaves the field as it was. A real one is also copied to the log's custom
        // keys, and setting the same one again changes nothing.
        core.SetAttributionId("");
        Assert.Equal("", core.attributionId);

        core.SetAttributionId("adid-1");
        core.SetAttributionId("adid-1");
        Assert.Equal("adid-1", core.attributionId);
        Assert.Equal("adid-1", QuorvaneLog.CustomKeys["attribution_id"]);
    }

    [Fact]
    public void The_game_id_and_secret_come_from_the_shipped_settings_and_never_reach_a_log()
    {
        var reporter = new RecordingCrashReporter();
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        var core = CreateCore(c => c.AddAdapters(reporter));
        // Signals that crash reporting is ready before the event is logged, so the adapter's own
        // breadcrumbs can be searched as a third place besides the console and QuorvaneLog.
        QuorvaneLog.OnCrashReportingReady();
        Quorvane.Event("after_start", 1);

        var shipped = QuorvaneSettings.Load(ShippedSettings);
        Assert.True(QuorvaneSettings.IsKey(shipped.gameID));
        Assert.True(QuorvaneSettings.IsKey(shipped.gameSecret));
        Assert.Equal(shipped.gameID, core.gameID);
        Assert.Equal(shipped.gameSecret, core.gameSecret);

        var everything = Console.Select(l => l.Line).Concat(QuorvaneLog.Breadcrumbs).Concat(reporter.Breadcrumbs).ToList();
        // Without this the two searches below would also pass on an empty log and prove nothing.
        Assert.NotEmpty(everything);
        Assert.DoesNotContain(everything, l => l.Contains(core.gameSecret, StringComparison.Ordinal));
        Assert.DoesNotContain(everything, l => l.Contains(core.gameID, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null content means that the file is not created. The other rows are broken JSON, JSON of the
    /// wrong type, and an object without the two values. They lead to the same result: empty
    /// strings and a single error line with the path, which Prod must not suppress.
    /// </summary>
    [Theory]
    [InlineData(null, QuorvaneLogLevel.Debug)]
    [InlineData("{\"gameID\": ", QuorvaneLogLevel.Debug)]
    [InlineData("[]", QuorvaneLogLevel.Debug)]
    [InlineData("null", QuorvaneLogLevel.Debug)]
    [InlineData(null, QuorvaneLogLevel.Prod)]
    [InlineData("\u00ff garbage", QuorvaneLogLevel.Prod)]
    [InlineData("[]", QuorvaneLogLevel.Prod)]
    [InlineData("null", QuorvaneLogLevel.Prod)]
    [InlineData("{}", QuorvaneLogLevel.Prod)]
    public void A_missing_or_broken_settings_file_gives_empty_values_and_one_log_line_naming_it_at_any_level(string? content, QuorvaneLogLevel level)
    {
        var path = Path.Combine(DataDir, "core-settings.json");
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        // The level and path are set before the core is created, because the settings are read
        // during its creation.
        QuorvaneLog.UpdateLogLevel(level);
        QuorvaneSettings.Path = path;
        var core = CreateCore();

        Assert.Equal("", core.gameID);
        Assert.Equal("", core.gameSecret);
        Assert.Single(Console, l => l.Level == ConsoleLevel.Error && l.Line.StartsWith("<QuorvaneSettings> ", StringComparison.Ordinal)
            && l.Line.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_that_are_not_hex_keys_are_kept_but_reported_without_their_values()
    {
        var path = Path.Combine(DataDir, "core-settings.json");
        File.WriteAllText(path, "{\"gameID\":\"short-id\",\"gameSecret\":\"SECRET-VALUE\"}");
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);

        var settings = QuorvaneSettings.Load(path);

        Assert.Equal(("short-id", "SECRET-VALUE"), (settings.gameID, settings.gameSecret));
        // Two bad values give one line, and it must not quote either of them, since one is the
        // secret.
        var line = Assert.Single(Console).Line;
        Assert.DoesNotContain("SECRET-VALUE", line, StringComparison.Ordinal);
        Assert.DoesNotContain("short-id", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroying_the_core_clears_the_instance_and_gives_the_engine_log_back()
    {
        var core = CreateCore();
        Assert.NotNull(QuorvaneCore.Instance);

        Engine.Destroy(core.gameObject);
        Engine.Step(0f);

        Assert.Null(QuorvaneCore.Instance);
        QuorvaneLog.OnCrashReportingReady();
        // With the core gone, engine lines must no longer be passed to QuorvaneLog, so this one
        // leaves no breadcrumb.
        DravikCity.Platform.Diagnostics.EngineLog.Info("Files", "not routed");
        Assert.Empty(QuorvaneLog.Breadcrumbs);
    }

    [Fact]
    public void AdConfig_lists_split_on_commas_and_fall_back_to_the_default()
    {
        var config = new AdConfig { parameters = new() { new KeyValueEntry { key = "retry_periods", value = "2,4,8" }, new KeyValueEntry { key = "empty", value = "" } } };
        var def = new List<string> { "d" };

        Assert.Equal(new[] { "2", "4", "8" }, config.GetList("retry_periods", def));
        // A key that exists with an empty value gives a list holding one empty string, not the
        // default, so callers that parse the items must expect it.
        Assert.Equal(new[] { "" }, config.GetList("empty", def));
        // The default comes back as the same object, not as a copy, so changing the result would
        // change the caller's default too. A null parameter list is treated like a missing key.
        Assert.Same(def, config.GetList("missing", def));
        Assert.Same(def, new AdConfig { parameters = null }.GetList("retry_periods", def));
    }
}
