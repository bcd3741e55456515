/*
 * Drives the core's start-up through scripted answers to the /v3/open post and checks which
 * configuration, user id and stored files result. A test first lays down files of an earlier run
 * if it needs them and scripts the server, then starts the core, because the open goes out during
 * start-up and a later script would miss it. Where no script is given, the fixture's empty 500
 * answers the open. Results are read from the core, from the static RemoteConfig instance, from
 * files in the data directory and from the events the core posts about the open.
 */
using System.Text.Json;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

/// <summary>
/// xUnit runs the classes of one collection one after another. The fixture resets process-wide
/// statics at each start, so two such classes running side by side would disturb each other.
/// </summary>
[Collection("Statics")]
public sealed class OpenRequestTests : QueueFixture
{
    /// <summary>
    /// Differs from FreshConfig in the value under "k", so one lookup of "k" tells which of the two
    /// was applied.
    /// </summary>
    private const string StoredConfig = "{\"tag\":\"stored\",\"data\":{\"keys\":[\"k\"],\"values\":[\"stored\"]}}";
    private const string FreshConfig = "{\"tag\":\"fresh\",\"data\":{\"keys\":[\"k\"],\"values\":[\"fresh\"]}}";

    /// <summary>
    /// The configuration travels as a JSON string inside the JSON answer, so it is escaped once
    /// more here and can be compared with the stored text unchanged.
    /// </summary>
    private static string Answer(string user, string config, string hash) =>
        JsonSerializer.Serialize(new { user_id = user, remote_config_json = config, hash });

    /// <summary>
    /// Must run before the core starts. The same user id and configuration appear both in their own
    /// files and inside the cached answer, so a test passes whichever of them is read, while
    /// "h-stored" exists in the cached answer alone.
    /// </summary>
    private void StoreEarlierRun()
    {
        File.WriteAllText(Path.Combine(DataDir, "QUORVANE_REMOTE_CONFIG_DATA"), StoredConfig);
        File.WriteAllText(Path.Combine(DataDir, "USER_DB_ID"), "stored-user");
        File.WriteAllText(Path.Combine(DataDir, "CACHED_OPEN_RESPONSE"), Answer("stored-user", StoredConfig, "h-stored"));
    }

    private string Stored(string file) => File.ReadAllText(Path.Combine(DataDir, file));

    /// <summary>
    /// Reads value_int1 of the open_request event, 1 or -1 in these tests. Assert.Single fails on
    /// no post as well as on two, so callers first step frames until the event has arrived.
    /// </summary>
    private int IsUsingRemoteConfig()
    {
        var open = Assert.Single(EventPosts("open_request"));
        Assert.Equal(-1, open.Record.GetProperty("level").GetInt32());
        return open.Record.GetProperty("value_int1").GetInt32();
    }

    [Fact]
    public void A_200_answer_fills_the_configuration_and_is_stored_with_the_user_id()
    {
        StoreEarlierRun();
        Server.On("/v3/open", ScriptedResponse.Json(Answer("u-42", FreshConfig, "h-new")));
        var core = StartReadyCore();

        Assert.True(core.OpenSucceeded);
        Assert.Equal("fresh", RemoteConfig.GetInstance().Get("k", null));
        Assert.Equal("u-42", core.userId);
        Assert.Equal("u-42", Stored("USER_DB_ID"));
        Assert.Equal(FreshConfig, Stored("QUORVANE_REMOTE_CONFIG_DATA"));
        Assert.Contains("h-new", Stored("CACHED_OPEN_RESPONSE"), StringComparison.Ordinal);
        // The event reaches the server some frames after the open is over, so it has to be waited
        // for.
        Assert.True(RunUntil(() => EventPosts("open_request").Count == 1));
        Assert.Equal(1, IsUsingRemoteConfig());

        // The post went out before "h-new" was known, so it carries the hash of the cached answer.
        var sent = Posted.From(Assert.Single(Server.RequestsTo("/v3/open")));
        Assert.True(sent.SignatureValid);
        Assert.Equal("h-stored", sent.Record.GetProperty("hash").GetString());
        Assert.True(sent.Record.GetProperty("is_old_user").GetBoolean());
    }

    [Fact]
    public void A_204_with_a_stored_answer_makes_it_current_and_counts_as_success()
    {
        StoreEarlierRun();
        // A 204 has no body, so the hash and configuration checked below can come only from the
        // stored files.
        Server.On("/v3/open", ScriptedResponse.Empty(204));
        var core = StartReadyCore();

        Assert.True(core.OpenSucceeded);
        Assert.Equal("h-stored", core.openResponse!.hash);
        Assert.Equal("stored", RemoteConfig.GetInstance().Get("k", null));
        Assert.True(RunUntil(() => EventPosts("open_request").Count == 1 && EventPosts("hashed_open_response").Count == 1));
        Assert.Equal(1, IsUsingRemoteConfig());
    }

    [Theory]
    [InlineData(500)]
    [InlineData(204)]
    public void Without_a_stored_answer_a_204_or_500_leaves_the_default_record(int status)
    {
        // No earlier run is stored here, which leaves the built-in default as the one record to
        // fall back on.
        Server.On("/v3/open", ScriptedResponse.Json("{}", status));
        var core = StartReadyCore();

        Assert.False(core.OpenSucceeded);
        Assert.Equal(OpenResponse.DefaultRemoteConfigJson, core.openResponse!.remote_config_json);
        Assert.True(RemoteConfig.GetInstance().IsFirstOpen());
        Assert.True(RunUntil(() => EventPosts("open_request").Count == 1));
        Assert.Equal(-1, IsUsingRemoteConfig());
        // The default record is not written as a cached answer, so a later launch cannot mistake
        // it for one the server gave.
        Assert.False(File.Exists(Path.Combine(DataDir, "CACHED_OPEN_RESPONSE")));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("empty200")]
    [InlineData("reset")]
    public void A_failed_open_with_a_stored_answer_falls_back_to_it_without_counting_as_success(string answer)
    {
        StoreEarlierRun();
        // Four kinds of failure must end alike: an error status, a 200 whose body is not JSON, a
        // 200 with no body, and a dropped connection.
        Server.On("/v3/open", answer switch
        {
            "500" => ScriptedResponse.Json("{}", 500),
            "garbage" => ScriptedResponse.Text("{{nope"),
            "empty200" => ScriptedResponse.Empty(200),
            _ => ScriptedResponse.Dropped(),
        });
        var core = StartReadyCore();

        Assert.False(core.OpenSucceeded);
        Assert.Equal("h-stored", core.openResponse!.hash);
        Assert.Equal("stored-user", core.userId);
        Assert.True(RunUntil(() => EventPosts("open_request").Count == 1 && EventPosts("fallback_open_response").Count == 1));
        Assert.Equal(-1, IsUsingRemoteConfig());
    }

    [Fact]
    public void No_answer_in_ten_seconds_goes_on_with_the_stored_answer_and_keeps_the_cache_and_user_id()
    {
        StoreEarlierRun();
        var cached = Stored("CACHED_OPEN_RESPONSE");
        // The 30 seconds are real time, while each frame adds 0.1 s of game time. Ten game seconds
        // take about 100 frames, so the wait runs out long before this answer is due.
        Server.On("/v3/open", ScriptedResponse.Slow(TimeSpan.FromSeconds(30), 200, Answer("late-user", FreshConfig, "h-late")));
        var core = StartCore();

        // Game time runs on while the server says nothing.
        Assert.True(RunUntil(() => core.IsOpened, 10));
        // Shows that the start-up went on because the wait ran out, not because an answer or an
        // error ended it early.
        Assert.True(Engine.Clock.GameTime >= QuorvaneCore.OpenWaitSeconds);

        Assert.False(core.OpenSucceeded);
        Assert.Equal("h-stored", core.openResponse!.hash);
        Assert.Equal("stored", RemoteConfig.GetInstance().Get("k", null));
        Assert.Equal("stored-user", core.userId);
        Assert.Equal("stored-user", Stored("USER_DB_ID"));
        // Compares the hashes and not the text, so a rewrite of the same answer in another layout
        // would still pass.
        Assert.Equal(JsonSerializer.Deserialize<OpenResponse>(cached)!.hash, JsonSerializer.Deserialize<OpenResponse>(Stored("CACHED_OPEN_RESPONSE"))!.hash);
        Assert.True(RunUntil(() => EventPosts("fallback_open_response").Count == 1));
    }

    [Fact]
    public void An_answer_after_the_wait_replaces_the_record_for_the_next_launch_but_not_this_runs_configuration()
    {
        // Holds the server's answer until the test has seen the core open without it. The limit of
        // ten seconds in the handler keeps a failed test from blocking it for good.
        var gate = new ManualResetEventSlim();
        Server.On("/v3/open", _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return ScriptedResponse.Json(Answer("late-user", FreshConfig, "h-late"));
        });
        var core = StartCore();
        Assert.True(RunUntil(() => core.IsOpened));
        Assert.Null(RemoteConfig.GetInstance().Get("k", null));

        gate.Set();
        // The late answer replaces the record and the files, yet "k" stays null below: the running
        // game keeps the configuration it opened with.
        Assert.True(RunUntil(() => core.openResponse!.hash == "h-late"));

        Assert.Null(RemoteConfig.GetInstance().Get("k", null));
        Assert.Equal("late-user", Stored("USER_DB_ID"));
        Assert.Contains("h-late", Stored("CACHED_OPEN_RESPONSE"), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_api_host_the_open_fails_at_once_and_the_game_goes_on_offline()
    {
        var opened = 0;
        var loaded = 0;
        // StartCore steps no frame, so handlers attached after it returns are still in time for
        // both callbacks.
        var core = StartCore(host: "");
        core.OnOpen += () => opened++;
        core.OnRemoteConfigLoaded += () => loaded++;

        // Two frames, 0.2 s of game time, are enough: with no host there is no wait for an answer.
        Step();
        Step();

        Assert.Equal(1, opened);
        Assert.Equal(1, loaded);
        Assert.Empty(Server.Requests);
        Assert.False(core.OpenSucceeded);
    }

    [Fact]
    public void The_first_open_writes_its_start_up_files_and_the_next_launch_reads_them_back()
    {
        var first = StartReadyCore();
        Assert.True(RemoteConfig.GetInstance().IsFirstOpen());
        // Equal to StartMs to the millisecond, so the time was taken before the first frame, which
        // would have added 100 ms. The other stamp is only bounded from below.
        Assert.Equal(StartMs.ToString(System.Globalization.CultureInfo.InvariantCulture), Stored("QUORVANE_FIRST_OPEN_TIME"));
        Assert.True(long.Parse(Stored("FIRST_OPEN_TS"), System.Globalization.CultureInfo.InvariantCulture) >= StartMs);
        var cv = first.installTimeForCv;
        Assert.NotNull(cv);

        // A minute passes between the launches, so an install time taken anew would be at least
        // 60,000 ms later than StartMs and fail the check.
        NowMs += 60_000;
        var second = StartReadyCore();

        Assert.False(RemoteConfig.GetInstance().IsFirstOpen());
        Assert.Equal(StartMs, second.installTime);
        Assert.Equal(cv, second.installTimeForCv);
    }

    [Fact]
    public void A_stored_offline_session_is_reported_once_and_the_flag_emptied()
    {
        File.WriteAllText(Path.Combine(DataDir, "OFFLINE_FLAG"), "1799");
        StartReadyCore();

        Assert.True(RunUntil(() => EventPosts("previous_offline_session").Count == 1));
        Assert.Equal("1799", EventPosts("previous_offline_session")[0].Record.GetProperty("value_string1").GetString());
        // The file is emptied, not deleted: reading a missing file would throw here.
        Assert.Equal(string.Empty, Stored("OFFLINE_FLAG"));
    }
}
