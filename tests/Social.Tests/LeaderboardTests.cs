/*
 * Checks the client of one leaderboard, id 77, with a scripted server and a clock that is moved by
 * hand. Initialisation requests the player's own entry and then the board; after that the board is
 * served from memory until it is too old, and score changes are applied to the own entry as well
 * as sent. InitBoard and Fetch do the usual steps, starting calls on the main loop and pumping
 * frames until a callback has run. Expected request counts include the board request of InitBoard.
 */
using DravikCity.CoreSdk.Network;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

/// <summary>A monotonic clock that moves only when told.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _ticks = TimeSpan.TicksPerDay;

    /// <summary>
    /// One unit of the timestamp is one tick, so elapsed time worked out from two stamps is exact:
    /// Advance(30) adds 300,000,000 units.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    /// <summary>
    /// Rounding keeps small steps whole: 0.001 seconds becomes 10,000 ticks, where cutting off a
    /// product just below that would lose one.
    /// </summary>
    public void Advance(double seconds) => _ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}

public sealed class LeaderboardTests : MainLoopTestBase
{
    private const string User = Api + "/leaderboard/get_user";
    private const string Board = Api + "/leaderboard/get_board_ext";
    private const string Score = Api + "/leaderboard/77/score";
    /// <summary>
    /// The name differs from the one in the stored profile, so a test can tell which of the two
    /// sources won.
    /// </summary>
    private const string Own = "{\"social_id\":\"s-1\",\"player_name\":\"old name\",\"score\":10,\"team_info\":{\"team_id\":\"t-1\",\"team_name\":\"Owls\"}}";

    private readonly SteppedClock _clock = new();
    private Leaderboard _board = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Preferences.SetString("SocialDataStorePlayerDataStoreKey", ProfileJson);
        // A new board for each test means no cached list carries over, and its age follows the
        // stepped clock instead of real time.
        _board = new Leaderboard(77, _clock);
    }

    /// <summary>
    /// Both lists are inserted as raw JSON, so a test can also pass null in place of an array. The
    /// reset time goes into the global list; the local one keeps 0.
    /// </summary>
    private static string Container(long next, string global, string local = "[]") =>
        "{\"country\":\"DE\",\"global\":{\"next\":" + next + ",\"records\":" + global + "},\"local\":{\"next\":0,\"records\":" + local + "}}";

    private static string Row(string id, int score) => "{\"social_id\":\"" + id + "\",\"score\":" + score + "}";

    /// <summary>
    /// Scripts the answers for the own entry and the board anew, replacing earlier ones, so a test
    /// that needs another board answer later has to set it after this call. Answers for the score
    /// path stay as they are and may be set before.
    /// </summary>
    private void InitBoard(string own = Own, string? board = null)
    {
        Server.On(User, Json(own)).On(Board, Json(board ?? Container(0, "[" + Row("s-2", 80) + "," + Row("s-1", 10) + "]")));
        var done = false;
        OnMainLoop(() => _board.Init(() => done = true, e => throw new InvalidOperationException(e)));
        PumpUntil(() => done, "initialisation");
    }

    /// <summary>
    /// Whether this reaches the server depends on the age of the cached board; tests find out by
    /// counting the requests.
    /// </summary>
    private LeaderboardContainer Fetch()
    {
        LeaderboardContainer? result = null;
        OnMainLoop(() => _board.GetLeaderboard(c => result = c, e => throw new InvalidOperationException(e)));
        PumpUntil(() => result is not null, "the board");
        return result!;
    }

    [Fact]
    public void Init_fetches_the_own_entry_then_the_board_and_takes_its_reset_time()
    {
        InitBoard(board: Container(1_800_000_000, "[]"));

        Assert.Equal([User, Board], Server.Requests.Select(r => r.Path));
        Assert.All(Server.Requests, r => Assert.Equal(77, Body(r).GetProperty("leaderboard_id").GetInt32()));
        Assert.Equal(1_800_000_000, _board.GetNextUnixSeconds());
        var own = _board.GetBoardPlayer()!;
        // The name comes from the local profile and replaces "old name", while score and team are
        // taken from the server's entry.
        Assert.Equal(("Ada", 10, "Owls"), (own.playerName, own.score, own.teamInfo!.teamName));
        Assert.Contains("Global Leaderboard cached", string.Join("\n", InfoLines));
    }

    [Fact]
    public void Within_the_interval_the_board_comes_from_memory_as_the_same_object()
    {
        InitBoard();

        var first = Fetch();
        _clock.Advance(30);
        LeaderboardContainer? second = null;
        // Called without pumping a frame, so the callback has to run before GetLeaderboard
        // returns; otherwise the second board would still be null below.
        _board.GetLeaderboard(c => second = c, null);

        Assert.Same(first, second);
        Assert.Single(Server.RequestsTo(Board));

        // The limit is inclusive: at exactly 30 seconds the board still came from memory, at
        // 30.001 it is fetched again.
        _clock.Advance(0.001);
        Fetch();
        Assert.Equal(2, Server.RequestsTo(Board).Count);
    }

    /// <summary>
    /// Answers the board only once the test lets it, so the callers after the first come while its fetch is surely
    /// under way: a loopback answer can otherwise be back before the first call returns (a loaded machine stalls the
    /// calling thread after the request went out), and the next caller would rightly start a fetch of its own.
    /// </summary>
    private ManualResetEventSlim HoldBoard(ScriptedResponse answer)
    {
        var release = new ManualResetEventSlim();
        Server.On(Board, _ =>
        {
            // Bounded only so that a failing test cannot hold a server thread for good.
            release.Wait(TimeSpan.FromSeconds(30));
            return answer;
        });
        return release;
    }

    [Fact]
    public void Callers_during_a_fetch_share_it_and_are_answered_in_call_order()
    {
        InitBoard();
        // One second past the interval, so the next read has to go to the server.
        _clock.Advance(31);
        using var release = HoldBoard(Json(Container(0, "[]")));
        var order = new List<string>();

        // The answer is held back while all three calls are made, so the first starts the request
        // and the others join it. That makes two board requests in all: one from InitBoard and one
        // shared.
        OnMainLoop(() =>
        {
            _board.GetLeaderboard(_ => order.Add("a"), null);
            _board.GetLeaderboard(_ => order.Add("b"), null);
            _board.GetLeaderboard(_ => order.Add("c"), null);
        });
        release.Set();
        PumpUntil(() => order.Count == 3);

        Assert.Equal(["a", "b", "c"], order);
        Assert.Equal(2, Server.RequestsTo(Board).Count);
    }

    [Fact]
    public void A_failed_fetch_tells_every_waiter_once_and_the_cache_recovers()
    {
        InitBoard();
        _clock.Advance(31);
        using var release = HoldBoard(Json("{\"error_code\":9,\"msg\":\"board down\"}", 503));
        var outcomes = new List<string>();

        OnMainLoop(() =>
        {
            _board.GetLeaderboard(_ => outcomes.Add("a board"), e => outcomes.Add("a " + e));
            _board.GetLeaderboard(_ => outcomes.Add("b board"), e => outcomes.Add("b " + e));
        });
        release.Set();
        PumpUntil(() => outcomes.Count == 2);
        // Replaces the failing answer before the next read. The clock is not moved again, so this
        // also shows that a failure does not count as a fresh board: the three requests are the
        // initial one, the failed one and this one.
        Server.On(Board, Json(Container(0, "[]")));
        Fetch();
        // Gives a wrong second notification time to arrive before the outcomes are compared.
        Settle();

        Assert.Equal(["a board down", "b board down"], outcomes);
        Assert.Equal(3, Server.RequestsTo(Board).Count);
    }

    [Fact]
    public void A_hung_board_request_times_out_into_the_error_callback()
    {
        InitBoard();
        _clock.Advance(31);
        Remote(("leaderboard_base_timeout", "1"));
        Server.On(Board, ScriptedResponse.Slow(TimeSpan.FromSeconds(3), 200, Container(0, "[]")));
        string? error = null;

        OnMainLoop(() => _board.GetLeaderboard(null, e => error = e));
        PumpUntil(() => error is not null);

        Assert.Equal(NetworkErrors.Timeout, error);
    }

    /// <summary>
    /// Each row holds the own score, the server's global list and the expected result. With 50, the
    /// own row leaves its stale 10 and moves into score order; with 60 it goes ahead of an equal
    /// score. With 90 but no own row, it is left out although it would lead. An empty or null list
    /// receives the own entry alone.
    /// </summary>
    public static TheoryData<int, string, string> Merges => new()
    {
        { 50, "[" + Row("s-2", 80) + "," + Row("s-1", 10) + "," + Row("s-3", 60) + "]", "s-2:80 s-3:60 s-1:10" },
        { 60, "[" + Row("s-2", 80) + "," + Row("s-1", 10) + "," + Row("s-3", 60) + "]", "s-2:80 s-1:60 s-3:60" },
        { 90, "[" + Row("s-2", 80) + "," + Row("s-3", 60) + "]", "s-2:80 s-3:60" },
        { 90, "[]", "s-1:90" },
        { 90, "null", "s-1:90" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void The_own_entry_takes_its_row_when_it_ranks_and_is_never_added_to_a_list_with_rows(int own, string global, string expected)
    {
        // The own answer carries no name, so "Ada" on the local row can only come from the own
        // entry having taken that row's place.
        InitBoard("{\"social_id\":\"s-1\",\"score\":" + own + "}", Container(0, global, "[" + Row("s-1", 1) + "]"));

        var board = Fetch();

        Assert.Equal(expected, string.Join(" ", board.global!.GetRecords().Select(p => p.socialId + ":" + p.score)));
        Assert.Equal("Ada", Assert.Single(board.local!.GetRecords()).playerName);
    }

    [Fact]
    public void The_lists_hold_the_live_own_entry_so_a_score_change_shows_at_once()
    {
        // The server's 12 deliberately differs from the local sum 10 + 5 = 15. The callback
        // reports 15, the own entry then holds 12, and the board fetched earlier shows 12 too
        // without a new request, because its list refers to the same entry object.
        Server.On(Score, Json(Row("s-1", 12)));
        InitBoard();
        var board = Fetch();
        BoardPlayer? seen = null;

        OnMainLoop(() => _board.AddScore(5, p => seen = p, null));
        PumpUntil(() => seen is not null);

        Assert.Equal(15, seen!.score);
        Assert.Equal(12, _board.GetBoardPlayer()!.score);
        Assert.Equal(12, board.global!.GetRecords().Single(p => p.socialId == "s-1").score);
        var body = Body(Server.RequestsTo(Score).Single());
        Assert.Equal(("incr", 5), (body.GetProperty("operation").GetString(), body.GetProperty("score").GetInt32()));
    }

    [Fact]
    public void A_scheduled_board_refuses_a_set_but_sends_an_increment()
    {
        // Without an entry in the answer there is nothing to correct the local sum, so it stays at
        // 10 + 4 = 14.
        Server.On(Score, ScriptedResponse.Empty(201));
        // A reset time other than 0 is what makes this board a scheduled one; with 0, the set in
        // the next test is accepted.
        InitBoard(board: Container(1_800_000_000, "[]"));
        string? error = null;
        BoardPlayer? added = null;

        OnMainLoop(() =>
        {
            _board.SetScore(99, null, e => error = e);
            _board.AddScore(4, p => added = p, null);
        });
        PumpUntil(() => added is not null);

        Assert.Equal("Can not set score to scheduled tournament!", error);
        Assert.Equal(14, added!.score);
        Assert.Equal(14, _board.GetBoardPlayer()!.score);
        Assert.Equal(1, ErrorCount("Leaderboard"));
    }

    [Fact]
    public void A_set_score_is_local_at_once_and_answers_with_a_copy()
    {
        // The answer says 1, so a 40 in both the callback and the own entry shows that the value
        // set locally is kept.
        Server.On(Score, Json(Row("s-1", 1)));
        InitBoard();
        BoardPlayer? seen = null;

        OnMainLoop(() => _board.SetScore(40, p => seen = p, null));
        PumpUntil(() => seen is not null);

        Assert.Equal(40, seen!.score);
        Assert.Equal(40, _board.GetBoardPlayer()!.score);
        Assert.Equal("set", Body(Server.RequestsTo(Score).Single()).GetProperty("operation").GetString());
    }

    [Fact]
    public void A_201_for_the_own_entry_starts_the_player_at_zero()
    {
        // A 201 without a body is no error for the own entry: the player simply has no score yet,
        // and an entry is built from the profile's id with score 0.
        Server.On(User, ScriptedResponse.Empty(201)).On(Board, Json(Container(0, "[]")));
        var done = false;

        OnMainLoop(() => _board.Init(() => done = true, null));
        PumpUntil(() => done);

        var own = _board.GetBoardPlayer()!;
        Assert.Equal(("s-1", 0), (own.socialId, own.score));
    }

    /// <summary>
    /// A failed own entry logs nothing, while a failed board logs two lines, counted over
    /// Leaderboard and LeaderboardCache together. A 201 without a body is accepted for the own
    /// entry but is an error for the board.
    /// </summary>
    [Theory]
    [InlineData(User, 404, "{\"error_code\":3,\"msg\":\"no user\"}", "no user", 0)]
    [InlineData(Board, 500, "{\"error_code\":3,\"msg\":\"no board\"}", "no board", 2)]
    [InlineData(Board, 201, null, "The answer holds no leaderboard", 2)]
    public void A_failed_init_reaches_the_error_callback_and_can_start_over(string failing, int status, string? body, string expected, int errorLines)
    {
        Server.On(User, Json(Own)).On(Board, Json(Container(0, "[]")));
        // Replaces the good answer of just one of the two paths, so the other request cannot be
        // the cause of the failure.
        Server.On(failing, body is null ? ScriptedResponse.Empty(status) : Json(body, status));
        string? error = null;

        OnMainLoop(() => _board.Init(null, e => error = e));
        PumpUntil(() => error is not null);

        Assert.Equal(expected, error);
        Assert.Equal(errorLines, ErrorCount("Leaderboard") + ErrorCount("LeaderboardCache"));
        // Uses the same object again: if the failed attempt had left it marked as initialised,
        // this would only log and the wait inside would time out.
        InitBoard();
    }

    [Fact]
    public void Before_init_the_board_is_refused_and_a_second_init_only_logs()
    {
        string? error = null;
        // No frame is pumped here, so the refusal has to reach the callback before the call
        // returns.
        _board.GetLeaderboard(null, e => error = e);
        Assert.Equal("Leaderboard caching system is not initialized.", error);
        Assert.Null(_board.GetBoardPlayer());

        InitBoard();
        var called = false;
        _board.Init(() => called = true, _ => called = true);
        Settle();

        Assert.False(called);
        Assert.Contains("<Leaderboard> Multiple init requested", ErrorLines);
        // Both requests belong to the first initialisation; the second one sent none.
        Assert.Equal(2, Server.Requests.Count);
    }
}
