/*
 * Works on the tournament and result objects directly, without initialising the manager, and pins
 * which actions they refuse on their own, how an accepted score changes the stored leaderboard,
 * and how remaining time, joins and claims behave. Make builds tournament 5 with schedule 7 in a
 * chosen state, and the tests seed and read the store under that same pair. A player profile is
 * stored before each test, and the board tests expect that player's row under the id s-1.
 */
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TournamentObjectTests : MainLoopTestBase
{
    private static Tournament Make(TournamentState state, bool joined = true, long start = 900, long end = 5000) =>
        new(new TournamentData { tournamentID = 5, scheduleID = 7, startDateUnix = start, endDateUnix = end, tournamentState = state }) { HasJoined = joined };

    private static TournamentDataStore Store => TournamentDataStore.Instance;

    /// <summary>
    /// Stores the profile after the base set-up. An accepted score needs it to find the player's
    /// own row; the test without a profile deletes it again.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Preferences.SetString("SocialDataStorePlayerDataStoreKey", ProfileJson);
    }

    /// <summary>
    /// Joining depends on the state alone, while matches and scores need a running and a joined
    /// tournament. The rows for those two break one condition at a time, so each condition is shown
    /// to be enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData(TournamentState.Pending, true, "join", "Tournament is not in a running state.")]
    [InlineData(TournamentState.Completed, true, "join", "Tournament is not in a running state.")]
    [InlineData(TournamentState.Running, false, "match", "Cannot add match to this tournament.")]
    [InlineData(TournamentState.Pending, true, "match", "Cannot add match to this tournament.")]
    [InlineData(TournamentState.Running, false, "score", "Cannot add score to this tournament.")]
    [InlineData(TournamentState.Completed, true, "score", "Cannot add score to this tournament.")]
    public void A_run_that_is_not_running_or_not_joined_is_refused_at_once_without_a_request(TournamentState state, bool joined, string what, string text)
    {
        // Queued up front so that the last check can tell whether the refusal removed it.
        Store.SaveOfflineScore(5, 7, 3);
        var tournament = Make(state, joined);
        string? error = null;

        OnMainLoop(() =>
        {
            switch (what)
            {
                case "join": tournament.Join(null, e => error = e, 0); break;
                case "match": tournament.AddMatch(null, null, e => error = e); break;
                default: tournament.AddScore(4, null, e => error = e); break;
            }
        });
        Settle();

        Assert.Equal(text, error);
        Assert.Empty(Server.Requests);
        // A refused score also drops what was queued for the run.
        Assert.Equal(what != "score", Preferences.HasKey("OfflineScores_Tournament_5_7"));
    }

    /// <summary>
    /// The row starts at 5. With a 200 the server's added_score counts, not the 4 that was passed
    /// in: 5 + 120 = 125. With a 503 the local score is used, 5 + 4 = 9, and one score waits in the
    /// queue.
    /// </summary>
    [Theory]
    [InlineData("{\"added_score\":120}", 200, 125)]
    [InlineData("{}", 503, 9)]
    public void An_accepted_score_raises_the_players_row_of_the_stored_board(string answer, int status, int expected)
    {
        // With the server down the board comes from the store; with it up, from the server.
        Store.SetTournamentBoardResponse(5, 7, new TournamentBoardResponse { boardPlayers = [new BoardPlayer { socialId = "s-1", score = 5 }] });
        Server.On(Tournaments + "/score", Json(answer, status))
            .On(Tournaments + "/get_board", status == 200 ? Json("{\"board_players\":[{\"social_id\":\"s-2\",\"score\":50},{\"social_id\":\"s-1\",\"score\":5}]}") : Json("{}", 503));
        var done = false;

        OnMainLoop(() => Make(TournamentState.Running).AddScore(4, () => done = true, null));
        PumpUntil(() => done);

        var board = Store.GetTournamentBoardResponse(5, 7)!.boardPlayers!;
        Assert.Equal(expected, board.Single(p => p.socialId == "s-1").score);
        Assert.Equal(status == 200 ? 0 : 1, Store.GetOfflineScores(5, 7).Count);
    }

    /// <summary>
    /// Either the board has no row for the player or there is no profile. In the second case the
    /// row has no id either, so two absent ids must not be taken for a match that raises a
    /// stranger's score.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"social_id\":\"s-2\",\"score\":5}")]
    [InlineData(false, "{\"score\":5}")]
    public void A_board_without_the_player_is_not_stored_again(bool withProfile, string row)
    {
        if (!withProfile)
        {
            Preferences.DeleteKey("SocialDataStorePlayerDataStoreKey");
        }

        Server.On(Tournaments + "/score", Json("{\"added_score\":4}")).On(Tournaments + "/get_board", Json("{}", 503));
        // The extra spaces are deliberate: writing the board again through the serialiser would
        // lose them, so identical text proves that it was not stored again.
        var stored = "{ \"board_players\": [ " + row + " ] }";
        Preferences.SetString("TournamentBoardResponseKey-5-7", stored);
        var done = false;

        OnMainLoop(() => Make(TournamentState.Running).AddScore(4, () => done = true, null));
        PumpUntil(() => done);

        Assert.Equal(stored, Preferences.GetString("TournamentBoardResponseKey-5-7"));
    }

    [Fact]
    public void A_score_for_an_ended_run_reaches_the_error_callback()
    {
        // 4002 is one of the codes for an ended run, so the caller gets a fixed text instead of
        // the server's message, and the score is not reported as accepted.
        Server.On(Tournaments + "/score", Json("{\"error_code\":4002,\"msg\":\"ended\"}", 400));
        string? error = null;

        OnMainLoop(() => Make(TournamentState.Running).AddScore(4, null, e => error = e));
        PumpUntil(() => error is not null);

        Assert.Equal("Tournament has ended", error);
    }

    [Fact]
    public void Remaining_seconds_count_to_the_end_or_the_start_on_the_server_clock_and_never_below_zero()
    {
        // Sets the server clock by hand, so no fetch is needed.
        TournamentManager.Service.State.ServerTime = 1000;

        // A pending run counts to its start, 1090 - 1000 = 90, and a running one to its end, 5000
        // - 1000 = 4000. An end at 999 would give -1 and is held at 0. A completed run gives 0
        // even though its end here still lies ahead.
        Assert.Equal(90, Make(TournamentState.Pending, start: 1090).GetRemainingSeconds());
        Assert.Equal(4000, Make(TournamentState.Running).GetRemainingSeconds());
        Assert.Equal(0, Make(TournamentState.Running, end: 999).GetRemainingSeconds());
        Assert.Equal(0, Make(TournamentState.Completed).GetRemainingSeconds());
    }

    [Fact]
    public void A_claim_of_a_run_that_is_not_completed_is_refused()
    {
        string? error = null;

        // The refusal comes inside the call itself, so neither the main loop nor any pumping is
        // needed.
        new TournamentResult(new TournamentData { tournamentID = 5, tournamentState = TournamentState.Running }).Claim(null, e => error = e);

        Assert.Equal("Tournament is not completed.", error);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_join_answer_without_a_record_gives_an_empty_board_and_a_failing_listener_does_not_fail_the_join()
    {
        // A 201 without a body still counts as a successful join; the callback then gets an empty
        // list, not null. The refresh of the joined runs fails here and must not undo the join.
        Server.On(Tournaments + "/join", ScriptedResponse.Empty(201)).On(Tournaments + "/mine", Json("{}", 503));
        // Throws from the joined event to show that a broken subscriber cannot keep the caller's
        // callback from running or the joined mark from being set.
        Tournament.OnTournamentJoined += () => throw new InvalidOperationException("listener broke");
        var tournament = Make(TournamentState.Running, joined: false);
        List<BoardPlayer>? board = null;

        OnMainLoop(() => tournament.Join(b => board = b, null, 0));
        PumpUntil(() => board is not null);

        Assert.Empty(board!);
        Assert.True(tournament.HasJoined);
        Assert.Equal(1, ErrorCount("SocialTournament"));
    }
}
