/*
 * Checks where QuorvaneLog sends a line and under which condition. The console follows the log
 * level, while breadcrumbs, custom keys and non-fatal reports depend on OnCrashReportingReady
 * having been called. ReadyReporter brings a test straight to that state; tests about the time
 * before it do the steps themselves. The logger is static, so its level, breadcrumbs and one-time
 * warning would carry over between tests that ran side by side.
 */
using DravikCity.Platform.Diagnostics;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class QuorvaneLogTests : CoreFixture
{
    /// <summary>
    /// The reporter is attached before readiness is announced, because that call is the moment at
    /// which held keys are written to it.
    /// </summary>
    private RecordingCrashReporter ReadyReporter()
    {
        var core = CreateCore();
        var reporter = new RecordingCrashReporter();
        core.AddAdapters(reporter);
        QuorvaneLog.OnCrashReportingReady();
        return reporter;
    }

    [Fact]
    public void With_logging_off_nothing_is_printed_but_a_breadcrumb_is_left_once_crash_reporting_is_ready()
    {
        QuorvaneLog.Log("Early", "before ready");
        // A line logged before readiness leaves no breadcrumb, neither now nor later.
        Assert.Empty(QuorvaneLog.Breadcrumbs);

        var reporter = ReadyReporter();
        QuorvaneLog.Log("Social", "hello");
        QuorvaneLog.LogError("Social", "broken");

        Assert.Empty(Console);
        // Only the last two are compared, since start-up leaves breadcrumbs of its own, such as
        // the INIT line. The form is kind, tag and message, parted by bars.
        Assert.Equal(new[] { "INFO|Social|hello", "ERROR|Social|broken" }, QuorvaneLog.Breadcrumbs.TakeLast(2));
        Assert.Equal(new[] { "INFO|Social|hello", "ERROR|Social|broken" }, reporter.Breadcrumbs.TakeLast(2));
    }

    [Fact]
    public void Breadcrumbs_left_from_several_threads_at_once_stay_whole_and_within_the_capacity()
    {
        // Readiness is enough for breadcrumbs to be kept in memory; no core or reporter is created
        // here.
        QuorvaneLog.OnCrashReportingReady();
        const int threads = 8;
        const int lines = 5000;
        // The extra participant is the test thread, so the eight writers begin together and only
        // once the reader is about to start.
        using var start = new Barrier(threads + 1);
        var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < lines; i++)
            {
                QuorvaneLog.Log("Revenue", t + ":" + i);
            }
        })).ToList();
        writers.ForEach(w => w.Start());
        start.SignalAndWait();
        // Reading while the writers run checks that the limit holds at every moment it is looked
        // at, not just at the end.
        while (writers.Exists(w => w.IsAlive))
        {
            Assert.True(QuorvaneLog.Breadcrumbs.Count <= QuorvaneLog.BreadcrumbCapacity);
        }

        writers.ForEach(w => w.Join());
        var kept = QuorvaneLog.Breadcrumbs;
        Assert.Equal(QuorvaneLog.BreadcrumbCapacity, kept.Count);
        // A line mixed from two writers would not match. The class [0-7] fits the eight thread
        // numbers, so it has to change along with the thread count.
        Assert.All(kept, line => Assert.Matches(@"^INFO\|Revenue\|[0-7]:\d+$", line));
    }

    [Fact]
    public void Debug_level_prints_tagged_lines_and_Prod_silences_them()
    {
        ReadyReporter();
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Prod);
        QuorvaneLog.Log("A", "quiet");
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        QuorvaneLog.Log("A", "loud");
        QuorvaneLog.LogError("B", "bad");
        // Setting the level it already has must add neither a console line nor a breadcrumb, which
        // the exact list and Assert.Single below both check.
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);

        // The whole console is compared in order, so this also shows that "quiet" and the switch
        // to Prod printed nothing.
        Assert.Equal(
            new[]
            {
                (ConsoleLevel.Info, "<QuorvaneLog> Logging level changed to: Debug"),
                (ConsoleLevel.Info, "<A> loud"),
                (ConsoleLevel.Error, "<B> bad"),
            },
            Console);
        Assert.Contains("INIT|QuorvaneLog|Initialized with level: Prod", QuorvaneLog.Breadcrumbs);
        Assert.Single(QuorvaneLog.Breadcrumbs, b => b == "CONFIG|QuorvaneLog|Log level updated from Prod to: Debug");
        Assert.True(QuorvaneLog.isLoggingEnabled);
    }

    [Fact]
    public void A_critical_error_becomes_a_non_fatal_report_only_once_crash_reporting_is_ready()
    {
        var core = CreateCore();
        var reporter = new RecordingCrashReporter();
        core.AddAdapters(reporter);

        // This early report is lost, not held back: after readiness only "timeout" arrives, and
        // "minor" is left out as not critical.
        QuorvaneLog.LogError("WEB_REQUEST", "early", isCritical: true);
        QuorvaneLog.OnCrashReportingReady();
        QuorvaneLog.LogError("WEB_REQUEST", "timeout", isCritical: true);
        QuorvaneLog.LogError("WEB_REQUEST", "minor", isCritical: false);

        var report = Assert.Single(reporter.NonFatals);
        Assert.Equal("[WEB_REQUEST] timeout", report.Message);
    }

    [Fact]
    public void A_failing_crash_reporter_is_logged_and_otherwise_ignored()
    {
        var reporter = ReadyReporter();
        // Failure is switched on only now, so that start-up can finish with a working reporter.
        reporter.Fail = true;

        QuorvaneLog.Log("A", "m");
        QuorvaneLog.LogError("A", "m", isCritical: true);

        // The log level was never raised in this test, so a reporter's failure reaches the console
        // even with logging off.
        Assert.Contains(Console, l => l.Line == "Failed to add breadcrumb: reporter down");
        Assert.Contains(Console, l => l.Level == ConsoleLevel.Error && l.Line.Contains("Telvix", StringComparison.Ordinal)
            && l.Line.Contains("reporter down", StringComparison.Ordinal));
    }

    [Fact]
    public void Custom_keys_wait_for_crash_reporting_and_are_then_written()
    {
        var core = CreateCore();
        var reporter = new RecordingCrashReporter();
        core.AddAdapters(reporter);

        // Before readiness the value is only remembered, and a second write replaces the first, so
        // the reporter later gets B.
        QuorvaneLog.LogCustomKey("user_tag", "A");
        QuorvaneLog.LogCustomKey("user_tag", "B");
        Assert.Empty(reporter.Keys);
        Assert.Equal("B", QuorvaneLog.CustomKeys["user_tag"]);

        QuorvaneLog.OnCrashReportingReady();
        // Once ready, a key goes to the reporter at once.
        QuorvaneLog.LogCustomKey("level", "3");

        // The core's own start-up keys (play time, session count) come along; these two are the test's.
        Assert.Equal("B", reporter.Keys["user_tag"]);
        Assert.Equal("3", reporter.Keys["level"]);
    }

    [Fact]
    public void Unavailability_is_warned_about_once_and_not_after_crash_reporting_became_ready()
    {
        QuorvaneLog.OnCrashReportingUnavailable("no adapter");
        QuorvaneLog.OnCrashReportingUnavailable("still none");
        Assert.Equal(new[] { (ConsoleLevel.Warning, "[QuorvaneLog] Telvix unavailable: no adapter") }, Console);

        // The reset makes the logger forget that it has warned. Output is then pointed at Console
        // again, so that an empty list means silence and not a lost connection.
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (level, line) => Console.Add((level, line));
        Console.Clear();
        QuorvaneLog.OnCrashReportingReady();
        QuorvaneLog.OnCrashReportingUnavailable("late");
        Assert.Empty(Console);
    }

    [Fact]
    public void Engine_log_lines_go_through_the_tagged_logger_once_the_core_is_up()
    {
        ReadyReporter();
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        // Changing the level prints a line of its own, which would spoil the exact comparison
        // below.
        Console.Clear();

        EngineLog.Info("Files", "wrote a file");
        EngineLog.Error("Files", "could not write");

        Assert.Equal(new[] { (ConsoleLevel.Info, "<Files> wrote a file"), (ConsoleLevel.Error, "<Files> could not write") }, Console);
        Assert.Contains("ERROR|Files|could not write", QuorvaneLog.Breadcrumbs);
    }

    [Fact]
    public void The_breadcrumb_memory_keeps_only_the_most_recent_lines()
    {
        ReadyReporter();
        // The messages run from 0 to capacity + 4, so the five surplus lines push out older ones
        // and the last kept is capacity + 4.
        for (var i = 0; i < QuorvaneLog.BreadcrumbCapacity + 5; i++)
        {
            QuorvaneLog.Log("T", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(QuorvaneLog.BreadcrumbCapacity, QuorvaneLog.Breadcrumbs.Count);
        Assert.Equal("INFO|T|" + (QuorvaneLog.BreadcrumbCapacity + 4), QuorvaneLog.Breadcrumbs.Last());
    }
}
