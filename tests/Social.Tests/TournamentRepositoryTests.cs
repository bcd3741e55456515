/*
 * Pins the repository that stands between the HTTP calls and the data store: reads fall back to
 * stored answers, scores that could not be delivered are queued per run, and queues are posted
 * later or dropped once the run has ended. The tests call it on the main loop, pump until a
 * callback or the store shows the outcome, and seed or inspect the store through the preference
 * keys it uses. Each queue has its own key made of tournament and schedule id, and a separate
 * index names those keys, so queue and index entry have to come and go together.
 */
using DravikCity.CoreSdk.Network;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TournamentRepositoryTests : MainLoopTestBase
{
    /// <summary>
    /// Written out in full, so that a change to the key format, which would cut players off from
    /// queues already on their devices, makes these tests fail.
    /// </summary>
    private const string QueueKey = "OfflineScores_Tournament_5_7";
    private readonly TournamentRepository _repository = new();

    private static TournamentDataStore Store => TournamentDataStore.Instance;

    [Fact]
    public void The_list_falls_back_to_the_stored_list_with_the_device_clock_as_server_time()
    {
        // The device clock gives milliseconds and server time is in seconds, so 1,234,000 becomes
        // 1234 in the fallback answer.
        Clock.Set(() => 1_234_000);
        Server.OnSequence(Tournaments + "/all", Json(List(99, Run(5, 7, 1, 2, 1))), Json("{}", 500));
        var answers = new List<TournamentsResponse>();

        OnMainLoop(() => _repository.GetTournaments(answers.Add));
        PumpUntil(() => answers.Count == 1);
        OnMainLoop(() => _repository.GetTournaments(answers.Add));
        PumpUntil(() => answers.Count == 2);

        Assert.Equal(99, answers[0].serverTime);
        Assert.Equal(1234, answers[1].serverTime);
        Assert.Equal(5, Assert.Single(answers[1].tournaments!).tournamentID);
        // The device time goes only into the answer handed out; the stored list keeps the server's
        // 99.
        Assert.Equal(99, Store.GetTournaments()!.serverTime);
    }

    /// <summary>
    /// Covers nothing stored, a stored record whose list is null, and text that does not parse.
    /// Callers read the list without a null check, so each case has to end in an empty list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"tournaments\":null}")]
    [InlineData("{broken")]
    public void With_nothing_usable_stored_every_read_still_answers_with_an_empty_list(string? stored)
    {
        if (stored is not null)
        {
            Preferences.SetString("TournamentResponseStoreKey", stored);
            Preferences.SetString("MyTournamentsResponseKey", stored);
            Preferences.SetString("MyTournamentResultsResponseKey", stored);
            Preferences.SetString("TournamentBoardResponseKey-5-7", stored);
        }

        var answers = 0;
        OnMainLoop(() =>
        {
            // An empty list adds 1 and a filled one 100, so a sum of 4 means four empty answers.
            // One wrong answer would give 103, which ends the pumping too but fails the check.
            _repository.GetTournaments(r => answers += r.tournaments!.Count == 0 ? 1 : 100);
            _repository.GetMyTournaments(r => answers += r.myTournamentIds!.Count == 0 ? 1 : 100);
            _repository.GetMyTournamentResults(r => answers += r.myTournamentResults!.Count == 0 ? 1 : 100);
            _repository.GetBoard(5, 7, r => answers += r.boardPlayers!.Count == 0 ? 1 : 100);
        });
        PumpUntil(() => answers >= 4);

        Assert.Equal(4, answers);
        // Only text that does not parse is logged, once for each of the four keys; a missing value
        // or a null list is treated as normal.
        Assert.Equal(stored == "{broken" ? 4 : 0, ErrorCount("TournamentDataStoreInternalJson"));
    }

    /// <summary>
    /// The number says what happens to the queue: 0 leaves it as it was, 1 adds the new score, and
    /// -1 removes it altogether. An empty 200 or 204 reports the caller's own 9 for lack of an
    /// added_score. Code 4001 does not mark an ended run, so it is handled like a server that is
    /// down.
    /// </summary>
    public static TheoryData<ScriptedResponse, string, int> ScoreAnswers => new()
    {
        { Json("{\"added_score\":120}"), "accepted 120", 0 },
        { ScriptedResponse.Empty(200), "accepted 9", 0 },
        { ScriptedResponse.Empty(204), "accepted 9", 0 },
        { Json("{\"error_code\":1,\"msg\":\"busy\"}", 500), "accepted 9", 1 },
        { ScriptedResponse.Dropped(), "accepted 9", 1 },
        { Json("{\"error_code\":4003,\"msg\":\"over\"}", 400), "error Tournament has ended", -1 },
        { Json("{\"error_code\":4005,\"msg\":\"over\"}", 409), "error Tournament has ended", -1 },
        { Json("{\"error_code\":4001,\"msg\":\"other\"}", 400), "accepted 9", 1 },
    };

    [Theory]
    [MemberData(nameof(ScoreAnswers))]
    public void A_score_is_accepted_queued_or_refused_for_an_ended_run(ScriptedResponse answer, string expected, int queuedNow)
    {
        // An older queued score shows whether the new one is appended or the whole queue goes.
        Store.SaveOfflineScore(5, 7, 1);
        Server.On(Tournaments + "/score", answer);
        string? outcome = null;

        OnMainLoop(() => _repository.AddScore(5, 7, 9, s => outcome = "accepted " + s, e => outcome = "error " + e));
        PumpUntil(() => outcome is not null);

        Assert.Equal(expected, outcome);
        if (queuedNow < 0)
        {
            // For an ended run the queue and its index entry both go, since an entry left behind
            // would name a queue that no longer exists.
            Assert.False(Preferences.HasKey(QueueKey));
            Assert.DoesNotContain(QueueKey, Store.GetAllKeysFromIndex());
            return;
        }

        // A 2xx answer counted the score: queueing it too would send it twice.
        Assert.Equal(queuedNow == 1 ? [1, 9] : [1], Store.GetOfflineScores(5, 7).Select(s => s.Score));
    }

    /// <summary>
    /// The rows sit on both sides of the range: 4001 and 4006 just miss it. 400 makes sure that an
    /// HTTP status is not mistaken for an ended code.
    /// </summary>
    [Theory]
    [InlineData(4001, false)]
    [InlineData(4002, true)]
    [InlineData(4003, true)]
    [InlineData(4004, true)]
    [InlineData(4005, true)]
    [InlineData(4006, false)]
    [InlineData(400, false)]
    public void The_ended_codes_are_4002_to_4005(long code, bool ended) => Assert.Equal(ended, TournamentRepository.IsEndedCode(code));

    [Fact]
    public void A_score_that_times_out_after_the_server_applied_it_is_still_queued()
    {
        // The time-out of 1 second passes before the answer, which is held back for 2, so the
        // repository sees a failure although the server has the score.
        Remote(("tournament_add_score_timeout", "1"));
        Server.On(Tournaments + "/score", ScriptedResponse.Slow(TimeSpan.FromSeconds(2), 200, "{\"added_score\":9}"));
        int? accepted = null;

        OnMainLoop(() => _repository.AddScore(5, 7, 9, s => accepted = s, null));
        PumpUntil(() => accepted is not null);

        // The server got the score and will apply it; the queue will send it again: the wire has no score id.
        Assert.Single(Server.RequestsTo(Tournaments + "/score"));
        Assert.Equal(9, accepted);
        Assert.Equal([9], Store.GetOfflineScores(5, 7).Select(s => s.Score));
    }

    [Fact]
    public void A_sync_posts_the_queue_offline_with_each_queue_time_and_then_removes_it()
    {
        // The scores are queued a minute apart. Each keeps its own queue time, cut to seconds, so
        // the body shows 1700000000 and 1700000060 and not the time of the post.
        Clock.Set(() => 1_700_000_000_000);
        Store.SaveOfflineScore(5, 7, 3);
        Clock.Set(() => 1_700_000_060_000);
        Store.SaveOfflineScore(5, 7, 4);
        Server.On(Tournaments + "/scores", ScriptedResponse.Empty(200));

        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        PumpUntil(() => !Preferences.HasKey(QueueKey));

        var body = Body(Server.RequestsTo(Tournaments + "/scores").Single());
        Assert.Equal("[{\"score\":3,\"date\":1700000000,\"online\":false},{\"score\":4,\"date\":1700000060,\"online\":false}]",
            body.GetProperty("player_scores").GetRawText());
        Assert.Empty(Store.GetAllOfflineScoreTournaments());
    }

    [Fact]
    public void A_remote_sync_time_out_too_long_for_the_timer_still_syncs_and_clears_the_run_for_the_next_sync()
    {
        // As seconds this is almost 100 billion milliseconds, far beyond what .NET timers accept.
        // The value must not make the sync throw before it has posted.
        Remote(("tournament_add_scores_timeout", "99999999"));
        Store.SaveOfflineScore(5, 7, 3);
        Server.On(Tournaments + "/scores", ScriptedResponse.Empty(200));

        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        PumpUntil(() => !Preferences.HasKey(QueueKey), "the synced queue to go");

        // A second queue for the same run goes out only if the first sync cleared its mark that
        // the run was being synced.
        Store.SaveOfflineScore(5, 7, 4);
        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        PumpUntil(() => !Preferences.HasKey(QueueKey), "the second queue to go too");
        Assert.Equal(2, Server.RequestsTo(Tournaments + "/scores").Count);
    }

    [Fact]
    public void An_empty_queue_sends_nothing()
    {
        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        Settle();

        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// A server error and a lost connection keep the queue for another try; an ended run drops it,
    /// as the server will not take it any more. Status 0 stands for a dropped connection, the one
    /// case that logs an error.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error_code\":1,\"msg\":\"busy\"}", true, 0)]
    [InlineData(400, "{\"error_code\":4004,\"msg\":\"over\"}", false, 0)]
    [InlineData(0, null, true, 1)]
    public void A_failed_sync_keeps_the_queue_unless_the_run_has_ended(int status, string? body, bool kept, int errorLines)
    {
        Store.SaveOfflineScore(5, 7, 3);
        Server.On(Tournaments + "/scores", status == 0 ? ScriptedResponse.Dropped() : Json(body!, status));

        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        PumpUntilRequests(Tournaments + "/scores", 1);
        // For the 500 case this already holds before the answer has been handled, so Settle has to
        // follow before the queue is checked.
        PumpUntil(() => ErrorCount("TOURNAMENT") == errorLines && (kept || !Preferences.HasKey(QueueKey)));
        Settle();

        Assert.Equal(kept, Store.GetOfflineScores(5, 7).Count == 1);
        if (errorLines == 1)
        {
            Assert.Contains(ErrorLines, l => l.StartsWith("<TOURNAMENT> Failed to sync scores for Tournament 5: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Overlapping_syncs_post_the_queue_once_and_keep_a_score_queued_during_the_post()
    {
        using var release = new ManualResetEventSlim();
        // Holds the answer back inside the server so that the post stays open while the test acts.
        // The five-second limit keeps a failing test from hanging.
        Server.On(Tournaments + "/scores", _ =>
        {
            release.Wait(TimeSpan.FromSeconds(5));
            return ScriptedResponse.Empty(200);
        });
        Store.SaveOfflineScore(5, 7, 3);
        Store.SaveOfflineScore(5, 7, 4);

        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        // Waits for the post to be under way; otherwise the second sync might not overlap with it.
        PumpUntilRequests(Tournaments + "/scores", 1);
        // Uses another repository on purpose: the guard against a double post has to hold across
        // instances, not just within one.
        OnMainLoop(() => new TournamentRepository().SyncOfflineScores(5, 7));
        // Queued after the post was built from 3 and 4. Clearing the whole queue on success would
        // lose this score, so only the posted ones may be removed.
        Store.SaveOfflineScore(5, 7, 5);
        release.Set();
        PumpUntil(() => Store.GetOfflineScores(5, 7).Count == 1, "the posted scores to leave the queue");
        Settle();

        Assert.Single(Server.RequestsTo(Tournaments + "/scores"));
        Assert.Equal([5], Store.GetOfflineScores(5, 7).Select(s => s.Score));

        // The next round sends what was left.
        OnMainLoop(() => _repository.SyncOfflineScores(5, 7));
        PumpUntil(() => !Preferences.HasKey(QueueKey));
        Assert.Equal(2, Server.RequestsTo(Tournaments + "/scores").Count);
    }

    [Fact]
    public void The_queue_keys_parse_into_runs_and_keys_of_another_shape_are_dropped()
    {
        // Only the first key has two numeric ids. The second lacks the schedule and the third has
        // x where a number belongs.
        Store.SaveKeyIndex(["OfflineScores_Tournament_5_7", "OfflineScores_Tournament_5", "OfflineScores_Tournament_x_7"]);
        Preferences.SetString("OfflineScores_Tournament_x_7", "[]");
        Preferences.SetString("OfflineScores_Tournament_5", "[]");

        var runs = Store.GetAllOfflineScoreTournaments();

        Assert.Equal([(5, 7)], runs.Select(r => (r.tournamentId, r.scheduleId)));
        Assert.Equal(["OfflineScores_Tournament_5_7"], Store.GetAllKeysFromIndex());
        Assert.False(Preferences.HasKey("OfflineScores_Tournament_x_7"));
        Assert.False(Preferences.HasKey("OfflineScores_Tournament_5"));
        // Only the key with the bad number is logged; the one with too few parts goes without a
        // line. The text is cut after the plus sign, so whatever follows it is not checked.
        Assert.Equal(["<TOURNAMENT> Failed to parse tournament key: OfflineScores_Tournament_x_7 + "], ErrorLines.Select(l => l[..(l.IndexOf('+') + 2)]));
    }

    [Fact]
    public void Reading_a_queue_that_was_never_written_indexes_its_key()
    {
        // Even a read that finds nothing puts the key into the index, so an index entry does not
        // prove that a queue exists.
        Assert.Empty(Store.GetOfflineScores(5, 7));

        Assert.Equal([QueueKey], Store.GetAllKeysFromIndex());
        Clock.Set(() => 1_700_000_000_000);
        Store.SaveOfflineScore(5, 7, 2);
        // The stored form has its own member names, Score and Timestamp, unlike score and date in
        // the request. Renaming them would make queues already on a device unreadable.
        Assert.Equal("[{\"Score\":2,\"Timestamp\":1700000000}]", Preferences.GetString(QueueKey));
    }

    [Fact]
    public void An_unreadable_index_is_kept_aside_and_the_queues_still_named_in_it_survive()
    {
        Store.SaveOfflineScore(5, 7, 3);
        Store.SaveOfflineScore(6, 1, 4);
        // The text breaks off inside the third key. The first two are still complete and have to
        // be recovered; the fragment cannot name a queue.
        var broken = "[\"OfflineScores_Tournament_5_7\",\"OfflineScores_Tournament_6_1\",\"Offl";
        Preferences.SetString("OfflineScores_KeyIndex", broken);

        // Saving has to add a key to the index and so runs into the damaged text. Starting over
        // with an empty index would leave the queues of 5/7 and 6/1 unreachable.
        Store.SaveOfflineScore(8, 2, 5);

        Assert.Equal([(5, 7), (6, 1), (8, 2)], Store.GetAllOfflineScoreTournaments().Select(r => (r.tournamentId, r.scheduleId)));
        Assert.Equal(broken, Preferences.GetString("OfflineScores_KeyIndex_Unreadable"));
        Assert.Equal(1, ErrorCount("TOURNAMENT"));
    }

    [Fact]
    public void Join_claim_match_and_match_list_pass_answers_and_errors_through()
    {
        // Empty 200 answers become a null record for a join and an empty list for matches, while
        // the body of an add-match answer is ignored.
        Server.On(Tournaments + "/join", ScriptedResponse.Empty(200))
            .On(Tournaments + "/result/claim", Json("{\"error_code\":7,\"msg\":\"twice\"}", 400))
            .On(Tournaments + "/add_match", Json("{\"anything\":1}"))
            .On(Tournaments + "/list_matches", ScriptedResponse.Empty(200));
        var outcomes = new List<string>();

        OnMainLoop(() =>
        {
            _repository.JoinTournament(5, 7, 1, r => outcomes.Add("join " + (r is null ? "none" : "record")), e => outcomes.Add("join " + e));
            _repository.ClaimTournament(5, 7, () => outcomes.Add("claim ok"), e => outcomes.Add("claim " + e));
            _repository.AddMatch(5, 7, null, () => outcomes.Add("match ok"), e => outcomes.Add("match " + e));
            _repository.ListMatches(5, 7, l => outcomes.Add("list " + l.Count), e => outcomes.Add("list " + e));
        });
        PumpUntil(() => outcomes.Count == 4);

        // The four requests may finish in any order, so the outcomes are sorted before they are
        // compared.
        Assert.Equal(["claim Error 7: twice", "join none", "list 0", "match ok"], outcomes.Order());
    }
}
