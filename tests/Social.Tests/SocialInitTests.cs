/*
 * Runs Social.Instance.Init against the loopback server and checks which callback fires, what gets
 * stored and whether the services count as initialised. A fetched profile is stored and sets
 * IsInitialized. Without a usable answer, a stored profile still starts the services but leaves
 * IsInitialized false, so a later Init fetches again; with nothing stored the start fails. The
 * tests read the callbacks from _outcomes in order, and the number of requests at the player path
 * tells whether a fetch took place.
 */
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class SocialInitTests : SocialTestBase
{
    private const string PlayerPath = Api + "/player";
    private const string StoreKey = "SocialDataStorePlayerDataStoreKey";

    /// <summary>
    /// Both callbacks write here, so one comparison checks which of them ran, how often and in what
    /// order.
    /// </summary>
    private readonly List<string> _outcomes = [];

    public override async Task InitializeAsync()
    {
        // The base resets the social facade, so the callbacks are attached after it, to the fresh
        // one.
        await base.InitializeAsync();
        Social.Instance.OnInitializeCallback = () => _outcomes.Add("ok");
        Social.Instance.OnInitializeFailedCallback = e => _outcomes.Add("failed: " + e);
    }

    private static Task Init(QuorvaneEnvironment environment = QuorvaneEnvironment.Production) =>
        Social.Instance.Init(new SocialConfig(environment));

    /// <summary>
    /// The id is pasted into the JSON without escaping, so pass plain ids without quotes or
    /// backslashes.
    /// </summary>
    private static void StoreProfile(string socialId) =>
        Preferences.SetString(StoreKey, "{\"player_name\":\"Stored\",\"social_id\":\"" + socialId + "\"}");

    [Fact]
    public async Task Online_the_fetched_profile_is_stored_and_the_services_start()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));

        await Init();

        Assert.Equal(["ok"], _outcomes);
        Assert.True(Social.Instance.Internal.IsInitialized);
        Assert.Equal("s-1", Social.Instance.GetPlayer().socialId);
        Assert.Contains("\"social_id\":\"s-1\"", Preferences.GetString(StoreKey), StringComparison.Ordinal);
        var request = Assert.Single(Server.RequestsTo(PlayerPath));
        // The server checks the signature with the same Secret that the core read from its
        // settings file.
        Assert.True(request.SignatureValid);
        var body = Body(request);
        Assert.Equal("android", body.GetProperty("platform").GetString());
        Assert.True(body.GetProperty("request_id").GetInt64() > 0);
    }

    [Fact]
    public async Task The_chat_start_and_the_success_callback_already_see_the_services_initialised()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        // The chat hook is called only with this switch on; without it the list would hold the
        // callback alone.
        Remote(("quorvane_chat_enabled", "true"));
        var seen = new List<string>();
        SocialChatStart.StartChatConnection = () =>
        {
            seen.Add("chat " + Social.Instance.Internal.IsInitialized);
            return Task.CompletedTask;
        };
        Social.Instance.OnInitializeCallback = () => seen.Add("callback " + Social.Instance.Internal.IsInitialized);

        try
        {
            await Init();
        }
        finally
        {
            // The hook is static, so it is cleared even when an assertion or Init throws;
            // otherwise later tests would call it.
            SocialChatStart.StartChatConnection = null;
        }

        Assert.Equal(["chat True", "callback True"], seen);
    }

    [Fact]
    public async Task A_success_callback_that_throws_still_leaves_the_services_up_and_a_later_init_refused()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        Social.Instance.OnInitializeCallback = () =>
        {
            _outcomes.Add("ok");
            // The exception must not come out of Init, or the await below would fail the test. Nor
            // does it turn the start into a failure: the one "failed" entry comes from the second
            // Init.
            throw new InvalidOperationException("the game's own callback failed");
        };

        await Init();

        Assert.True(Social.Instance.Internal.IsInitialized);
        await Init();
        Assert.Equal(["ok", "failed: Multiple init requested"], _outcomes);
        Assert.Single(Server.RequestsTo(PlayerPath));
    }

    /// <summary>
    /// IsInitialized is already true inside the callback, yet the nested Init is let through. The
    /// refusal therefore does not rest on that flag alone, and it takes hold once the callback is
    /// over.
    /// </summary>
    [Fact]
    public async Task An_init_from_inside_the_success_callback_starts_a_second_fetch_and_only_a_later_one_is_refused()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        Task? nested = null;
        var seen = new List<bool>();
        Social.Instance.OnInitializeCallback = () =>
        {
            seen.Add(Social.Instance.Internal.IsInitialized);
            _outcomes.Add("ok");
            // The nested Init succeeds as well and runs this callback again. Because of ??= that
            // second run starts no third one.
            nested ??= Init();
        };

        await Init();
        // The outer Init does not wait for the nested one, so it is awaited here before the
        // requests are counted.
        await nested!;

        Assert.Equal(2, Server.RequestsTo(PlayerPath).Count);
        Assert.Equal(["ok", "ok"], _outcomes);
        Assert.Equal([true, true], seen);
        Assert.True(Social.Instance.Internal.IsInitialized);

        await Init();
        Assert.Equal(["ok", "ok", "failed: Multiple init requested"], _outcomes);
        Assert.Equal(2, Server.RequestsTo(PlayerPath).Count);
    }

    [Fact]
    public async Task A_second_init_is_refused_but_still_replaces_the_configuration()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        await Init();

        await Init(QuorvaneEnvironment.Development);

        Assert.Equal(["ok", "failed: Multiple init requested"], _outcomes);
        // A refused call is not without effect: the configuration is replaced before the refusal,
        // though no new fetch follows.
        Assert.Equal(QuorvaneEnvironment.Development, Social.Instance.SocialConfig.quorvaneEnvironment);
        Assert.Single(Server.RequestsTo(PlayerPath));
        Assert.Equal(1, ErrorCount("Social"));
    }

    /// <summary>
    /// Three kinds of missing answer are treated alike: a broken connection, an error status, and a
    /// success status with an empty body.
    /// </summary>
    [Theory]
    [InlineData("dropped")]
    [InlineData("500")]
    [InlineData("no profile")]
    public async Task Without_an_answer_a_stored_profile_starts_the_services_offline(string failure)
    {
        StoreProfile("stored-1");
        Server.On(PlayerPath, failure switch
        {
            "dropped" => ScriptedResponse.Dropped(),
            "500" => ScriptedResponse.Text("down", 500),
            _ => ScriptedResponse.Empty(200),
        });

        await Init();

        Assert.Equal(["ok"], _outcomes);
        // The success callback has run, yet the flag stays false. Code that needs a confirmed
        // profile cannot go by the callback alone.
        Assert.False(Social.Instance.Internal.IsInitialized);
        Assert.Equal("stored-1", Social.Instance.GetPlayer().socialId);
        Assert.Contains("stored-1", Preferences.GetString(StoreKey), StringComparison.Ordinal);
        Assert.Equal(1, ErrorCount("Social"));

        // Not initialised, so the next start fetches again.
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        // The second start is not refused, and the fetched profile takes the place of the stored
        // one.
        await Init();
        Assert.Equal(2, Server.RequestsTo(PlayerPath).Count);
        Assert.Equal("s-1", Social.Instance.GetPlayer().socialId);
    }

    [Theory]
    [InlineData("dropped")]
    [InlineData("time-out")]
    [InlineData("404")]
    [InlineData("no profile")]
    public async Task With_nothing_stored_a_failing_server_fails_the_start(string failure)
    {
        if (failure == "time-out")
        {
            // The client gives up after 1 second while the server holds its answer for 10, so the
            // time-out decides the outcome. This replaces the roomy 30 seconds of the base class
            // and must be set before Init.
            Remote(("social_player_timeout", "1"));
        }

        Server.On(PlayerPath, failure switch
        {
            "dropped" => ScriptedResponse.Dropped(),
            "time-out" => ScriptedResponse.Slow(TimeSpan.FromSeconds(10)),
            "404" => ScriptedResponse.Json("{\"error_code\":1,\"msg\":\"x\"}", 404),
            _ => ScriptedResponse.Empty(204),
        });

        await Init();

        var outcome = Assert.Single(_outcomes);
        Assert.StartsWith("failed: ", outcome);
        Assert.True(outcome.Length > "failed: ".Length);
        // One error line more than in the offline start, where the stored profile saves the day.
        Assert.Equal(2, ErrorCount("Social"));
        // GetPlayer still returns an object after a failed start, with its fields unset, and
        // nothing is written to the store.
        Assert.Null(Social.Instance.GetPlayer().socialId);
        Assert.False(Preferences.HasKey(StoreKey));
    }

    [Fact]
    public async Task An_unreadable_stored_profile_is_logged_and_reads_as_empty()
    {
        Preferences.SetString(StoreKey, "{not json");

        // No Init has run: GetPlayer reads the store by itself. Damaged text gives an empty player
        // and one error line instead of an exception.
        var player = Social.Instance.GetPlayer();

        Assert.Null(player.socialId);
        Assert.Equal(1, ErrorCount("TournamentDataStoreInternalJson"));
        await Task.CompletedTask;
    }

    [Fact]
    public async Task The_copy_handed_out_does_not_change_the_stored_profile()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        await Init();

        var copy = Social.Instance.GetPlayer();
        copy.playerName = "Changed";

        Assert.Equal("Ada", Social.Instance.GetPlayer().playerName);
        // The copy protects plain fields such as the name, but the team object is shared, so a
        // change made inside it would reach later callers.
        Assert.Same(copy.team, Social.Instance.GetPlayer().team);
    }

    [Fact]
    public async Task The_environment_picks_the_host_at_each_call()
    {
        await using var dev = await ScriptedServer.StartAsync(Secret);
        // The base class points both environments at the same server. Development gets a server of
        // its own here, or the test could not tell which host was asked.
        SocialHostSettings.Use(QuorvaneEnvironment.Development, SocialHosts.Local(dev.BaseUrl));
        dev.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));

        await Init(QuorvaneEnvironment.Development);

        Assert.Single(dev.RequestsTo(PlayerPath));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public async Task The_chat_switches_off_start_nothing_and_init_still_succeeds()
    {
        var started = 0;
        SocialChatStart.StartTeamChat = () => { started++; return Task.CompletedTask; };
        try
        {
            Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
            await Init();
            Assert.Equal(0, started);

            // Without this reset the second Init would be refused as a repeat and the switch would
            // never be looked at. The server keeps its scripted answer, so the new start can fetch
            // again.
            Social.Reset();
            Remote(("quorvane_team_chat_enabled", "true"));
            await Social.Instance.Init(new SocialConfig(QuorvaneEnvironment.Production));
            Assert.Equal(1, started);
        }
        finally
        {
            SocialChatStart.StartTeamChat = null;
        }
    }
}
