/*
 * Checks what happens to records, sessions and play time when the app loses focus, quits or is
 * killed. Tests script the server, move the clock and frames by hand, and compare the posts with
 * the queue file. A kill is played by calling StartReadyCore again without a quit or focus loss,
 * so the new core knows only what the earlier one had saved. Records may then arrive twice, but
 * must not get lost.
 */
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

[Collection("Statics")]
public sealed class FocusAndKillTests : QueueFixture
{
    [Fact]
    public void Focus_loss_saves_the_play_time_and_sends_the_session_and_monitoring_records()
    {
        var core = StartReadyCore();
        var session = core.currentSession!.start_time;
        StepSeconds(5);

        Engine.SendApplicationFocus(false);

        Assert.Equal((NowMs - session).ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(DataDir, "Time_Spend")));
        // This wait must leave the clock alone, because the end time of the session is compared
        // with NowMs below.
        Assert.True(RunUntilFrozen(() => PostsTo("/v3/session").Count == 1 && PostsTo("/v3/monitoring").Count == 1));
        var record = PostsTo("/v3/session")[0].Record;
        Assert.Equal(session, record.GetProperty("start_time").GetInt64());
        Assert.Equal(NowMs, record.GetProperty("end_time").GetInt64());
        Assert.Equal("android", record.GetProperty("platform").GetString());
    }

    [Fact]
    public void Events_recorded_in_the_background_wait_and_go_out_on_return_with_the_new_sessions_id()
    {
        var core = StartReadyCore();
        Engine.SendApplicationFocus(false);
        Record("while_away");
        StepSeconds(2);
        Settle(0.2);
        // Nothing is posted while unfocused, but the record is already in the queue file, so a
        // kill in the background would not lose it.
        Assert.Empty(EventPosts("while_away"));
        Assert.Contains(QueueFileEntries(), e => e.GetProperty("data").GetString()!.Contains("while_away", StringComparison.Ordinal));

        StepSeconds(1);
        Engine.SendApplicationFocus(true);
        var returned = core.currentSession!.start_time;
        Assert.True(RunUntil(() => EventPosts("while_away").Count == 1));

        // The record was made under the earlier session but carries the start time of the one
        // begun on return: the session id is set when sending, not when recording.
        Assert.Equal(returned, EventPosts("while_away")[0].SessionId);
    }

    [Fact]
    public void A_host_that_keeps_running_unfocused_keeps_sending_and_the_queue_file_stays_small()
    {
        var core = StartReadyCore();
        core.SendsWhileUnfocused = true;
        Engine.SendApplicationFocus(false);
        // The records sent on focus loss are let through first, so that the loop below runs with
        // only its own events.
        Assert.True(RunUntilFrozen(() => PostsTo("/v3/session").Count == 1 && PostsTo("/v3/monitoring").Count == 1));

        for (var i = 0; i < 300; i++)
        {
            Record("unfocused");
            StepSeconds(0.02f);
        }

        Assert.True(RunUntil(() => EventPosts("unfocused").Count == 300));
        Settle(0.2);
        // 300 events over six seconds must not pile up: a delivered record leaves the file even
        // though focus never returns.
        Assert.DoesNotContain(QueueFileEntries(), e => e.GetProperty("data").GetString()!.Contains("unfocused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit for a new session lies between 299 and 301 seconds away.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(301, true)]
    public void Time_away_is_measured_on_the_wall_clock_whatever_the_time_scale(int secondsAway, bool newSession)
    {
        var core = StartReadyCore();
        var sessions = Preferences.GetInt("quorvane_total_session_count", 0);
        var realSession = core.realSessionId;
        // One event raises eventOrder above 0; otherwise a reset to 0 could not be told from no
        // reset. The counter of 3 below serves the same purpose.
        Record("before");
        Assert.True(core.eventOrder > 0);
        Preferences.SetInt("quorvane_session_DK_rewarded_watch_Counter", 3);

        // With a time scale of 0, game time stands still, so only the wall clock can show how long
        // the app was away.
        Time.timeScale = 0f;
        Engine.SendApplicationFocus(false);
        NowMs += secondsAway * 1000L;
        Step(0.016f);
        Engine.SendApplicationFocus(true);

        Assert.Equal(newSession, core.realSessionId != realSession);
        Assert.Equal(sessions + (newSession ? 1 : 0), Preferences.GetInt("quorvane_total_session_count", 0));
        Assert.Equal(newSession, core.eventOrder == 0);
        Assert.Equal(newSession ? 0 : 3, Preferences.GetInt("quorvane_session_DK_rewarded_watch_Counter", 0));
    }

    [Fact]
    public void Every_launch_starts_a_new_session()
    {
        var firstReal = StartReadyCore().realSessionId;
        Assert.Equal(1, Preferences.GetInt("quorvane_total_session_count", 0));

        // One second is far below the limit for time away, yet a launch starts a new session
        // regardless.
        NowMs += 1000;
        var core = StartReadyCore();

        Assert.Equal(2, Preferences.GetInt("quorvane_total_session_count", 0));
        Assert.True(core.realSessionId > firstReal);
    }

    [Fact]
    public void Quitting_runs_the_focus_loss_flow()
    {
        StartReadyCore();
        Record("last");

        Engine.Quit();

        // The session record is looked for in the file, not at the server, since it has to outlast
        // the process.
        Assert.Contains(QueueFileEntries(), e => e.GetProperty("url").GetString() == "/v3/session");
        Assert.True(File.Exists(Path.Combine(DataDir, "Time_Spend")));
    }

    [Fact]
    public void A_kill_after_recording_loses_nothing_and_the_next_run_sends_it()
    {
        Server.On("/v3/event", ScriptedResponse.Dropped());
        StartReadyCore();
        Record("queued", 1);
        // The frame after recording gives the queue file its chance to be written; the next run
        // depends on that file.
        Step();

        // Killed: no quit, no focus loss; the next process starts on the same data directory.
        Server.On("/v3/event", ScriptedResponse.Json("{}"));
        var core = StartReadyCore();

        // More than one post is allowed, as a record may be repeated, but every list it could wait
        // in must end up empty.
        Assert.True(RunUntil(() => EventPosts("queued").Count >= 1 && core.FailedRequests.Count == 0 && core.InFlightRequests.Count == 0));
        Step();
        Assert.DoesNotContain(QueueFileEntries(), e => e.GetProperty("data").GetString()!.Contains("queued", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kill_while_a_post_is_in_flight_sends_it_again_once()
    {
        var gate = new ManualResetEventSlim();
        Server.On("/v3/event", r =>
        {
            if (Posted.From(r).Type == "inflight" && !gate.IsSet)
            {
                // The handler holds the answer until the gate opens. The limit of five seconds
                // keeps a failed test from blocking the server for good.
                gate.Wait(TimeSpan.FromSeconds(5));
            }

            return ScriptedResponse.Json("{}");
        });
        StartReadyCore();
        Record("inflight", 1);
        Assert.True(RunUntilFrozen(() => EventPosts("inflight").Count == 1));
        Step();

        // Killed while the server holds the post; then the server takes it after all.
        var core = StartReadyCore();
        gate.Set();

        Assert.True(RunUntil(() => EventPosts("inflight").Count == 2 && core.InFlightRequests.Count == 0));
        Settle(0.3);
        // One post came from each run. The pause before this check would let a third one show up.
        Assert.Equal(2, EventPosts("inflight").Count);
        // Both posts carry the same order and creation date, so the second is the saved record
        // itself and not a new one.
        Assert.Single(EventPosts("inflight").Select(p => (p.Order, p.CreateDate)).Distinct());
    }

    [Fact]
    public void A_kill_after_the_server_accepted_re_sends_at_most_once()
    {
        StartReadyCore();
        Record("accepted", 1);
        Assert.True(RunUntilFrozen(() => EventPosts("accepted").Count == 1 && Core.InFlightRequests.Count == 0));

        // Killed before the frame that would have written the acceptance: the file still lists the record.
        var core = StartReadyCore();
        Assert.True(RunUntil(() => core.InFlightRequests.Count == 0 && core.PendingRequests.Count == 0));
        Settle(0.3);
        // These frames let the file be rewritten without the accepted record before it is read.
        StepSeconds(1);

        // The file may still list the record at the restart, so a second post is allowed, but no
        // third.
        Assert.InRange(EventPosts("accepted").Count, 1, 2);
        Assert.DoesNotContain(QueueFileEntries(), e => e.GetProperty("data").GetString()!.Contains("accepted", StringComparison.Ordinal));
    }
}
