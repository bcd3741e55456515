/*
 * Pins the data the social code exchanges with its servers: the two address tables, the JSON form
 * of players, teams and request bodies, and how error bodies are read. The tests send no request;
 * they build or parse an object and inspect it. The address tests depend on hosts that
 * SocialHostSettings takes from environment variables, so Dispose puts both back after each test.
 * There is no shared set-up, so a test prepares whatever static state it needs itself.
 */
using System.Reflection;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;
using DravikCity.Social.Teams;

namespace DravikCity.Social.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because environment
/// variables and host settings belong to the whole process.
/// </summary>
[Collection("Statics")]
public sealed class RequestModelTests : IDisposable
{
    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DRAVIK_SOCIAL_API", null);
        Environment.SetEnvironmentVariable("DRAVIK_SOCIAL_DEV_CHAT", null);
        // The reset follows the clearing of the variables, so that the hosts are worked out again
        // without them.
        SocialHostSettings.Reset();
    }

    /// <summary>
    /// Finds the entries of an address table by reflection, so a new property is compared without
    /// being listed here. It sees public static string properties only; a constant field would go
    /// unnoticed.
    /// </summary>
    private static string[] Names(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(string)).Select(p => p.Name).ToArray();

    [Fact]
    public void Both_tables_have_the_same_60_names_and_the_same_paths_on_their_own_hosts()
    {
        var production = Names(typeof(SocialConst));
        var development = Names(typeof(SocialConstDev));

        // Adding or removing an address means changing this number and both tables.
        Assert.Equal(60, production.Length);
        // Both sides are sorted because reflection promises no order of properties.
        Assert.Equal(production.Order(), development.Order());
        Assert.Equal("https://api.quorvane.example/proxy/api/v1/player", SocialConst.PlayerEp);
        Assert.Equal(SocialConst.PlayerApi, SocialConst.PlayerEp);
        Assert.Equal("https://api.quorvane.example", SocialConst.HealthCheckEp);
        Assert.Equal("wss://chat.quorvane.example/chat_server/api/v1", SocialConst.ChatEp);
        Assert.Equal("https://liveops.quorvane.example/social", SocialConst.ReportURL);
        Assert.Equal("https://api-dev.quorvane.example/proxy/api/v1/team/stat/increment", SocialConstDev.IncrementStatEp);
        foreach (var name in production)
        {
            var prod = (string)typeof(SocialConst).GetProperty(name)!.GetValue(null)!;
            var dev = (string)typeof(SocialConstDev).GetProperty(name)!.GetValue(null)!;
            Assert.Equal(new Uri(prod).PathAndQuery, new Uri(dev).PathAndQuery);
            // Catches an address where a full host was joined on as if it were a path; the
            // comparison above would miss it if both tables had the same slip.
            Assert.DoesNotContain(".quorvane.example", new Uri(prod).PathAndQuery, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Hosts_come_from_the_environment_variables_when_they_hold_an_address()
    {
        // The closing slash must not end up doubled in the joined address. The second variable
        // holds no address, so the chat host of the development table keeps its default.
        Environment.SetEnvironmentVariable("DRAVIK_SOCIAL_API", "http://127.0.0.1:9999/");
        Environment.SetEnvironmentVariable("DRAVIK_SOCIAL_DEV_CHAT", "not an address");
        SocialHostSettings.Reset();

        Assert.Equal("http://127.0.0.1:9999/proxy/api/v1/team/leave", SocialConst.LeaveTeamEp);
        Assert.Equal("wss://chat-dev.quorvane.example/chat_server/api/v1", SocialConstDev.ChatEp);
    }

    [Fact]
    public void A_player_copy_shares_team_and_stats_and_fills_a_missing_picture()
    {
        var player = JsonSerializer.Deserialize<Player>(
            "{\"social_id\":\"s\",\"level\":9000000000,\"team\":{\"team_id\":\"t\"},\"stats\":[{\"stat_meta_id\":\"g\",\"value\":5},{\"stat_meta_id\":\"g\",\"value\":6}]}")!;

        // The copy is shallow: team and stats are the same objects in both players, so a change
        // inside them shows in both. A null picture becomes empty in the copy alone.
        var copy = player.Clone();

        Assert.Equal("", copy.profilePicture);
        Assert.Null(player.profilePicture);
        Assert.Same(player.team, copy.team);
        Assert.Same(player.stats, copy.stats);
        Assert.Equal(9_000_000_000, copy.level);
        // Two stats share the id "g" and the first one wins, giving 5 and not 6 or 11. An empty id
        // or a player without stats gives 0.
        Assert.Equal(5, copy.GetStatValue("g"));
        Assert.Equal(0, copy.GetStatValue(""));
        Assert.Equal(0, new Player().GetStatValue("g"));
    }

    [Fact]
    public void A_board_entry_without_team_hands_out_a_new_empty_one_each_time()
    {
        var entry = new BoardPlayer { score = 4 };

        var a = entry.GetTeamInfo();

        Assert.Equal("", a.teamId);
        Assert.NotSame(a, entry.GetTeamInfo());
        Assert.Null(entry.teamInfo);
        Assert.Equal(4, entry.Clone().score);
    }

    [Fact]
    public void Team_records_keep_absent_arrays_absent_and_unknown_role_numbers()
    {
        // Unknown members such as "extra" are ignored, and an absent array stays null, so callers
        // must tell null from empty. The large numbers exceed 32 bits and would fail in an int.
        var team = JsonSerializer.Deserialize<TeamResponse>("{\"team_id\":\"t\",\"extra\":1}")!;
        var member = JsonSerializer.Deserialize<TeamMemberResponse>("{\"role\":7,\"stats\":[{\"schedule_id\":9000000000,\"value\":-9000000000}]}")!;
        var info = JsonSerializer.Deserialize<PlayerInfo>("{\"level\":9000000000,\"last_seen\":1700000000000}")!;

        Assert.Null(team.TeamMembers);
        Assert.Null(team.TeamStat);
        Assert.Equal(7, member.Role);
        Assert.Equal(9_000_000_000, member.Stats![0].ScheduleId);
        Assert.Equal(-9_000_000_000, member.Stats[0].Value);
        Assert.Equal(1_700_000_000_000, info.LastSeen);
        Assert.Contains("\"team_members\":null", JsonSerializer.Serialize(team), StringComparison.Ordinal);
    }

    /// <summary>
    /// An object without the members gives code 0 and no message, while an empty body or a JSON
    /// null gives 0 with a fixed message. Text that is not JSON, or JSON of another shape, gives
    /// -1. The last row stands for a null request, not for a request without a body.
    /// </summary>
    public static TheoryData<string?, long, string?> ErrorBodies => new()
    {
        { "{\"error_code\":4001,\"msg\":\"full\"}", 4001, "full" },
        { "{}", 0, null },
        { "", 0, "Error code is null" },
        { "null", 0, "Error code is null" },
        { "boom", -1, "Error parsing response, error: " },
        { "[1]", -1, "Error parsing response, error: " },
        { null, -1, "Error parsing response, error: " },
    };

    [Theory]
    [MemberData(nameof(ErrorBodies))]
    public void An_error_body_always_reads_as_a_code_and_a_message(string? body, long code, string? message)
    {
        NetworkRequest? request = null;
        if (body is not null)
        {
            request = new NetworkRequest("http://x", "POST");
            // The response text is set through reflection so that no request has to be sent.
            typeof(NetworkRequest).GetProperty(nameof(NetworkRequest.responseText))!.SetValue(request, body);
        }

        var error = SocialUtils.GetTournamentErrorResponse(request);

        Assert.Equal(code, error.ErrorCode);
        if (code == -1)
        {
            // For code -1 only the start of the message is compared.
            Assert.StartsWith(message!, error.Message);
        }
        else
        {
            Assert.Equal(message, error.Message);
        }
    }

    [Fact]
    public void A_request_body_puts_the_base_members_first_then_request_id_then_its_own()
    {
        // Clears core state that an earlier test may have left, since the body holds members such
        // as "platform" besides those set here.
        CoreSdkStatics.Reset();
        var json = NetworkJson.Serialize(new TeamWarPhaseRankingRequest { TeamWarId = "w", Phase = 2 });

        var names = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToList();

        Assert.Equal("platform", names[0]);
        // Only the end of the list is compared in full, so new base members do not break this test
        // as long as they come before request_id.
        Assert.Equal(["request_id", "team_war_id", "phase"], names.Skip(names.Count - 3));
        Assert.DoesNotContain("team_id", names);
    }
}
