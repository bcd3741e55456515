/*
 * Runs the tournament manager from its first fetch onward against a scripted HTTP server, and pins
 * its refresh loop, the merging of new lists into live objects, its server clock, and what it does
 * with offline score queues, joins and claims. Serve scripts the answers, Init subscribes the
 * update counter and pumps the main loop until the init callback has run, and the tests then check
 * requests, stored data or events. Answers have to be scripted before Init, because initialising
 * fetches at once. The number of list requests shows how far the manager has come: the first
 * belongs to initialising, the second to the first round of the loop, and a third means that the
 * loop waited out its interval.
 */
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TournamentManagerTests : MainLoopTestBase
{
    private const string All = Tournaments + "/all";
    private const string Mine = Tournaments + "/mine";
    private const string Results = Tournaments + "/result";
    private const string NoneJoined = "{\"tournaments\":[]}";

    /// <summary>
    /// Counts the update events. xUnit builds a new instance of the class for each test case, so it
    /// starts at zero every time.
    /// </summary>
    private int _updates;

    /// <summary>
    /// Scripts the four read endpoints, with an empty board so that a board fetch triggered by a
    /// refresh finds an answer. A test may script a path again later; the join test relies on the
    /// later answer taking over.
    /// </summary>
    private void Serve(string list, string mine = NoneJoined, string results = "{\"tournaments\":[]}")
    {
        Server.On(All, Json(list)).On(Mine, Json(mine)).On(Results, Json(results)).On(Tournaments + "/get_board", Json("{\"board_players\":[]}"));
    }

    /// <summary>
    /// Subscribes before initialising, so an update raised during initialisation would be counted
    /// too. It returns when the callback has run, which can be before the loop's own first fetch;
    /// tests that depend on that fetch pump on to the second list request.
    /// </summary>
    private void Init()
    {
        var done = false;
        OnMainLoop(() =>
        {
            TournamentManager.OnTournamentsUpdated += () => _updates++;
            TournamentManager.Init(() => done = true);
        });
        PumpUntil(() => done, "initialisation");
    }

    [Fact]
    public void Offline_with_nothing_stored_it_still_initialises_with_an_empty_list_and_no_update_event()
    {
        Server.On(All, Json("{}", 503)).On(Mine, Json("{}", 503)).On(Results, Json("{}", 503));
        // Before initialisation a read gives null and leaves an error line; afterwards, even with
        // the server down and nothing stored, it gives an empty list.
        Assert.Null(TournamentManager.GetTournaments());
        Assert.Equal(1, ErrorCount("SocialTournament"));

        Init();
        PumpUntilRequests(All, 2);

        Assert.Empty(TournamentManager.GetTournaments()!);
        // The second fetch fails like the first and yields the same empty list, so there is no
        // change to announce.
        Assert.Equal(0, _updates);
    }

    [Fact]
    public void The_first_loop_fetch_follows_at_once_and_without_change_raises_nothing()
    {
        Serve(List(1000, Run(5, 7, 900, 5000, 1)));

        Init();
        PumpUntilRequests(All, 2);

        // The list has been fetched twice by now but the joined runs and the results just once: an
        // unchanged list does not make the loop ask for them again.
        Assert.Single(Server.RequestsTo(Mine));
        Assert.Single(Server.RequestsTo(Results));
        Assert.Equal(5, Assert.Single(TournamentManager.GetTournaments()!).TournamentId);
        Assert.Equal(0, _updates);
    }

    /// <summary>
    /// The server clock stands at 1000 and the normal interval is 30. Ends at 1020 and 1030 are 20
    /// and 30 seconds away, within the interval, so the loop polls every 5 seconds; 1031 is 31
    /// seconds away and keeps 30. An end at 1000 or 900 has already been reached and must not cause
    /// fast polling either.
    /// </summary>
    [Theory]
    [InlineData(1020, 5f)]
    [InlineData(1030, 5f)]
    [InlineData(1031, 30f)]
    [InlineData(1000, 30f)]
    [InlineData(900, 30f)]
    public void The_loop_waits_five_real_seconds_while_a_run_ends_within_the_interval_else_thirty(long end, float interval)
    {
        Serve(List(1000, Run(5, 7, 900, end, 1)));
        Init();
        PumpUntilRequests(All, 2);
        // With scaled time stopped, the loop can move on only if it waits in real time.
        Engine.Clock.TimeScale = 0;

        // Stops half a second short of the interval, where a third request would be too early. The
        // next step of 0.6 passes it by a tenth: 4.5 becomes 5.1, or 29.5 becomes 30.1.
        AdvanceRealTime(interval - 0.5f);
        Settle();
        Assert.Equal(2, Server.RequestsTo(All).Count);

        AdvanceRealTime(0.6f);
        PumpUntilRequests(All, 3);
        Assert.Equal(interval, TournamentManager.Service.GetUpdateInterval());
    }

    [Fact]
    public void A_second_init_calls_back_again_but_starts_no_second_loop()
    {
        Serve(List(1000));
        var calls = 0;

        // Both calls are made in one main-loop action, so the second comes while the first is
        // still under way.
        OnMainLoop(() =>
        {
            TournamentManager.Init(() => calls++);
            TournamentManager.Init(() => calls++);
        });
        PumpUntil(() => calls == 2);
        // Two initial fetches and the first round of one loop make three. After another 30 seconds
        // that loop adds one request, where two loops would add two and break the final count.
        PumpUntilRequests(All, 3);
        AdvanceRealTime(30.1f);
        PumpUntilRequests(All, 4);

        Assert.Equal(4, Server.RequestsTo(All).Count);
    }

    [Fact]
    public void New_data_merges_into_the_objects_the_game_holds()
    {
        // The second round moves tournament 5 from schedule 7 to 8 with a new end and leaves out
        // tournament 6. The second joined list is empty, so the joined mark has to go as well.
        Server.OnSequence(All, Json(List(1000, Run(5, 7, 900, 5000, 1), Run(6, 1, 900, 5000, 1))), Json(List(1001, Run(5, 8, 1000, 6000, 1))));
        Server.OnSequence(Mine, Json("{\"tournaments\":[{\"tournament_id\":5,\"schedule_id\":7}]}"), Json(NoneJoined));
        Server.On(Results, Json("{\"tournaments\":[]}")).On(Tournaments + "/get_board", Json("{\"board_players\":[{\"social_id\":\"s-9\",\"score\":3}]}"));
        Tournament? five = null;
        Tournament? six = null;
        var joinedAtInit = false;

        var done = false;
        OnMainLoop(() =>
        {
            TournamentManager.OnTournamentsUpdated += () => _updates++;
            TournamentManager.Init(() =>
            {
                // References are taken inside the init callback, before the loop's fetch is
                // merged, so that the checks below can compare them with what the manager holds
                // later.
                five = TournamentManager.GetTournamentById(5);
                six = TournamentManager.GetTournamentById(6);
                // The flag is copied now because the same object is changed in place and reads
                // false by the end of the test.
                joinedAtInit = five!.HasJoined;
                done = true;
            });
        });
        PumpUntil(() => done);
        PumpUntil(() => _updates == 1, "the update event");

        Assert.True(joinedAtInit);
        Assert.Same(five, TournamentManager.GetTournamentById(5));
        Assert.Equal((8, 6000L), (five!.TournamentData.scheduleID, five.EndTime));
        Assert.False(five.HasJoined);
        // A tournament missing from the new list can no longer be looked up, but the object that
        // the game still holds is marked completed, so a screen showing it can react.
        Assert.Equal(TournamentState.Completed, six!.TournamentData.tournamentState);
        Assert.Null(TournamentManager.GetTournamentById(6));
        // The board is stored under the old schedule 7 although the tournament has moved on to 8.
        // Its score of 3 can come only from the scripted board answer.
        Assert.Equal(3, TournamentDataStore.Instance.GetTournamentBoardResponse(5, 7)!.boardPlayers![0].score);
    }

    [Fact]
    public void The_latest_result_of_a_tournament_is_the_highest_schedule()
    {
        // Schedule 6 is in the running list, not a result, and 4/8 belongs to another tournament,
        // so neither may win. Of 9/3 and 9/5 the higher schedule is expected.
        Serve(List(1000, Run(9, 6, 900, 5000, 1)), results: "{\"tournaments\":[" + Run(9, 3, 1, 2, 2) + "," + Run(9, 5, 1, 2, 2) + "," + Run(4, 8, 1, 2, 2) + "]}");

        Init();

        Assert.Equal(5, TournamentManager.GetTournamentResultById(9)!.TournamentData.scheduleID);
        Assert.Null(TournamentManager.GetTournamentResultById(7));
    }

    [Fact]
    public void Server_time_moves_on_with_real_time_in_whole_seconds_whatever_the_time_scale()
    {
        Serve(List(1000, Run(5, 7, 900, 5000, 1)));
        Init();
        PumpUntilRequests(All, 2);
        Engine.Clock.TimeScale = 0;

        // 1000 plus 2.7 real seconds gives 1002: the fraction is cut off, not rounded up to 1003.
        AdvanceRealTime(2.7f);

        Assert.Equal(1002, TournamentManager.GetServerTime());
    }

    [Fact]
    public void After_a_fetch_queues_of_running_runs_are_sent_and_the_others_dropped()
    {
        // Three queues with different fates: 5/7 is listed as running and is sent, 9/1 is not in
        // the list at all, and 6/1 is listed but with state 0 instead of the running state 1.
        TournamentDataStore.Instance.SaveOfflineScore(5, 7, 4);
        TournamentDataStore.Instance.SaveOfflineScore(9, 1, 3);
        TournamentDataStore.Instance.SaveOfflineScore(6, 1, 2);
        Serve(List(1000, Run(5, 7, 900, 5000, 1), Run(6, 1, 900, 5000, 0)));
        Server.On(Tournaments + "/scores", ScriptedResponse.Empty(200));

        Init();
        PumpUntil(() => TournamentDataStore.Instance.GetAllOfflineScoreTournaments().Count == 0, "every queue to go");

        // Sent and dropped queues both leave the store, so the empty store alone does not tell
        // them apart. Single proves that just one queue was posted.
        var posted = Body(Server.RequestsTo(Tournaments + "/scores").Single());
        Assert.Equal((5, 7), (posted.GetProperty("tournament_id").GetInt32(), posted.GetProperty("schedule_id").GetInt32()));
    }

    /// <summary>
    /// A null list and a missing one both say nothing about which runs are still running. Treating
    /// them like an empty list would drop scores that could still count.
    /// </summary>
    [Theory]
    [InlineData("{\"server_time\":1000,\"tournaments\":null}")]
    [InlineData("{\"server_time\":1000}")]
    public void An_answer_without_a_list_keeps_every_offline_queue_and_says_so(string answer)
    {
        TournamentDataStore.Instance.SaveOfflineScore(5, 7, 4);
        TournamentDataStore.Instance.SaveOfflineScore(9, 1, 3);
        Serve(answer);

        Init();
        PumpUntil(() => InfoLines.Contains("<SocialTournament> The tournament answer has no list; the offline score queues are kept until one arrives"), "the line");
        // Lets outstanding work finish first, so that a late drop or post would show in the checks
        // below.
        Settle();

        Assert.Equal(2, TournamentDataStore.Instance.GetAllOfflineScoreTournaments().Count);
        Assert.Equal([4], TournamentDataStore.Instance.GetOfflineScores(5, 7).Select(s => s.Score));
        Assert.Empty(Server.RequestsTo(Tournaments + "/scores"));
    }

    [Fact]
    public void Scores_queued_offline_are_sent_by_a_new_manager_after_a_restart()
    {
        Preferences.SetString("SocialDataStorePlayerDataStoreKey", ProfileJson);
        Serve(List(1000, Run(5, 7, 900, 5000, 1)));
        // The join succeeds but the score post gets a 503, which sends the score into the offline
        // queue.
        Server.On(Tournaments + "/join", Json("{\"board_players\":[]}")).On(Tournaments + "/score", Json("{}", 503));
        Init();
        var added = false;
        // The score is added from the join callback because a tournament that is not joined
        // refuses scores.
        OnMainLoop(() => TournamentManager.GetTournamentById(5)!.Join(_ => TournamentManager.GetTournamentById(5)!.AddScore(12, () => added = true, null), null, 0));
        PumpUntil(() => added, "the score");
        Assert.Equal([12], TournamentDataStore.Instance.GetOfflineScores(5, 7).Select(s => s.Score));

        // Resetting discards the manager but not the stored queue, so the second Init behaves like
        // a restart of the game.
        TournamentManager.Reset();
        Server.On(Tournaments + "/scores", ScriptedResponse.Empty(200));
        Init();
        PumpUntil(() => !Preferences.HasKey("OfflineScores_Tournament_5_7"), "the queue to be sent");

        var scores = Body(Server.RequestsTo(Tournaments + "/scores").Single()).GetProperty("player_scores");
        Assert.Equal(12, scores[0].GetProperty("score").GetInt32());
        // A score sent from the queue is marked as offline, whereas one posted directly carries
        // true.
        Assert.False(scores[0].GetProperty("online").GetBoolean());
    }

    [Fact]
    public void A_join_marks_the_joined_runs_and_raises_the_update()
    {
        Serve(List(1000, Run(5, 7, 900, 5000, 1), Run(6, 2, 900, 5000, 1)));
        Init();
        PumpUntilRequests(All, 2);
        // Scripted only after initialisation, so run 6 becomes joined through the refresh that
        // follows the join. The entry uses id instead of tournament_id, which is accepted as well.
        Server.On(Tournaments + "/join", Json("{\"board_players\":[{\"social_id\":\"s-1\",\"score\":1}]}"))
            .On(Mine, Json("{\"tournaments\":[{\"id\":6,\"schedule_id\":2}]}"));
        List<BoardPlayer>? board = null;

        OnMainLoop(() => TournamentManager.GetTournamentById(6)!.Join(b => board = b, null, 4));
        PumpUntil(() => _updates == 1, "the update event");

        Assert.Equal("s-1", Assert.Single(board!).socialId);
        Assert.Equal(4, Body(Server.RequestsTo(Tournaments + "/join").Single()).GetProperty("segment_id").GetInt32());
        Assert.Equal([false, true], TournamentManager.GetTournaments()!.Select(t => t.HasJoined));
    }

    [Fact]
    public void A_claim_answers_before_its_event_and_the_manager_refreshes_the_results()
    {
        Serve(List(1000, Run(9, 4, 900, 5000, 1)), results: "{\"tournaments\":[" + Run(9, 3, 1, 2, 2) + "]}");
        Server.On(Tournaments + "/result/claim", Json("{}"));
        Init();
        var order = new List<string>();
        TournamentResult.OnTournamentClaimed += (id, schedule) => order.Add("event " + id + "/" + schedule);

        OnMainLoop(() => TournamentManager.GetTournamentResultById(9)!.Claim(() => order.Add("answer"), null));
        PumpUntil(() => _updates == 1, "the update event");

        // The caller's callback has to run before the event. The event carries schedule 3, that of
        // the claimed result, and not 4, that of the running list.
        Assert.Equal(["answer", "event 9/3"], order);
        // One request belongs to initialising and the other to the refresh after the claim.
        Assert.Equal(2, Server.RequestsTo(Results).Count);
    }
}
