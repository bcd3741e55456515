/*
 * Checks how Social saves the player's own profile and fetches those of others, against a scripted
 * server. A call takes separate callbacks for success, for a failure answered by the server and
 * for other errors, and the tests record which one ran and with what text. A saved profile becomes
 * the own player only in the form the server returned, and fetched profiles are cached under the
 * requested id. The calls are awaited, so their callbacks have run by the time the assertions
 * start.
 */
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class ProfileRequestTests : SocialTestBase
{
    private const string SavePath = Api + "/player/save";

    /// <summary>
    /// The name differs from the "Ada" in the server's profile, so the stored name shows whether
    /// the edit or the answer was kept.
    /// </summary>
    private static Player Edited() => new() { playerName = "New", socialId = "s-1", country = "FR", content = "hi", badge = 3, level = 12 };

    /// <summary>
    /// Each row holds a label, the answer and the start of the expected outcome. Only a 200 with a
    /// profile is a success; 201 and 202 are errors even with the same body. A status of 400 or 500
    /// goes to the failure callback, with the server's message when it can be read.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string> SaveAnswers => new()
    {
        { "200 with the saved profile", ScriptedResponse.Json(ProfileJson), "success" },
        { "201 without a profile", ScriptedResponse.Json(ProfileJson, 201), "error: " + SocialConstants.Messages.NoProfileInAnswer },
        { "200 empty", ScriptedResponse.Empty(200), "error: " + SocialConstants.Messages.NoProfileInAnswer },
        { "202", ScriptedResponse.Json(ProfileJson, 202), "error: " },
        { "400 with the error body", ScriptedResponse.Json("{\"error_code\":12,\"msg\":\"bad name\"}", 400), "failed: bad name" },
        { "400 with {}", ScriptedResponse.Json("{}", 400), "failed: " },
        { "400 empty", ScriptedResponse.Empty(400), "failed: Error code is null" },
        { "500 with text", ScriptedResponse.Text("boom", 500), "failed: Error parsing response, error: " },
        { "dropped", ScriptedResponse.Dropped(), "error: Connection lost" },
    };

    [Theory]
    [MemberData(nameof(SaveAnswers))]
    public async Task A_profile_save_stores_only_a_profile_the_server_returned(string caseName, ScriptedResponse answer, string expected)
    {
        _ = caseName;
        Server.On(SavePath, answer);
        var outcome = new List<string>();

        await Social.Instance.UpdatePlayer(Edited(), () => outcome.Add("success"), m => outcome.Add("failed: " + m), e => outcome.Add("error: " + e));

        // Exactly one callback may run for each save, whatever the answer.
        var only = Assert.Single(outcome);
        // Only the start is compared, because some rows leave out the wording that follows the
        // prefix.
        Assert.StartsWith(expected, only);
        Assert.Equal(expected == "success" ? "Ada" : null, Social.Instance.GetPlayer().playerName);
    }

    [Fact]
    public async Task The_save_sends_the_changeable_members_and_no_social_id()
    {
        Server.On(SavePath, ScriptedResponse.Json(ProfileJson));

        await Social.Instance.UpdatePlayer(Edited(), null, null, null);

        var body = Body(Assert.Single(Server.Requests));
        Assert.Equal("New", body.GetProperty("player_name").GetString());
        Assert.Equal("hi", body.GetProperty("content").GetString());
        Assert.Equal(12, body.GetProperty("level").GetInt64());
        // Edited sets both the social id and the country, so their absence shows that they are
        // left out on purpose and not just because they were empty.
        Assert.False(body.TryGetProperty("social_id", out _));
        Assert.False(body.TryGetProperty("country", out _));
        Assert.True(body.TryGetProperty("request_id", out _));
    }

    [Fact]
    public async Task Another_players_profile_is_fetched_once_and_then_served_from_the_cache()
    {
        Server.On(Api + "/player/p-2/detail", ScriptedResponse.Json(ProfileJson));
        var seen = new List<Player>();

        await Social.Instance.GetPlayer("p-2", seen.Add, null, null);
        await Social.Instance.GetPlayer("p-2", seen.Add, null, null);
        // The forced refresh skips the cache but still writes to it, which is why the fourth call
        // below gets the object of the third. The scripted profile carries the id s-1, yet it is
        // found again under p-2, the id that was asked for.
        await Social.Instance.GetPlayer("p-2", seen.Add, null, null, forceRefresh: true);

        Assert.Equal(3, seen.Count);
        Assert.Same(seen[0], seen[1]);
        Assert.NotSame(seen[1], seen[2]);
        Assert.Equal(2, Server.Requests.Count);
        await Social.Instance.GetPlayer("p-2", seen.Add, null, null);
        Assert.Same(seen[2], seen[3]);
    }

    /// <summary>
    /// Slashes, question marks and hashes are escaped so that they cannot end the segment. A
    /// percent sign is escaped as well: "%2e%2e" becomes "%252e%252e", which decodes once to the id
    /// as given. Letters outside ASCII are sent as their UTF-8 bytes, so "ü" becomes "%C3%BC".
    /// </summary>
    [Theory]
    [InlineData("../team/leave?", "..%2Fteam%2Fleave%3F")]
    [InlineData("a b/c", "a%20b%2Fc")]
    [InlineData("x?y=1#z", "x%3Fy%3D1%23z")]
    [InlineData("../..", "..%2F..")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("a?b", "a%3Fb")]
    [InlineData("%2e%2e", "%252e%252e")]
    [InlineData(".a.", ".a.")]
    [InlineData("jörg-ü", "j%C3%B6rg-%C3%BC")]
    public async Task A_crafted_social_id_stays_inside_its_own_path_segment(string socialId, string escaped)
    {
        // Gives the path that the first row aims at a valid answer, so a request that got there
        // would be recorded under it and fail the last assertion.
        Server.On(Api + "/team/leave", ScriptedResponse.Json("{}"));

        await Social.Instance.GetPlayer(socialId, null, null, null);

        var request = Assert.Single(Server.Requests);
        Assert.Equal(Api + "/player/" + escaped + "/detail", request.RawTarget);
        Assert.Empty(request.Query);
        Assert.Empty(Server.RequestsTo(Api + "/team/leave"));
    }

    [Fact]
    public async Task A_failed_fetch_reports_the_error_body_and_caches_nothing()
    {
        // The answers are used up in order, one for each call. If either of the first two outcomes
        // were cached, the third call would not reach the profile.
        Server.OnSequence(Api + "/player/p-3/detail",
            ScriptedResponse.Json("{\"error_code\":404,\"msg\":\"no such player\"}", 404),
            ScriptedResponse.Empty(200),
            ScriptedResponse.Json(ProfileJson));
        var outcome = new List<string>();

        await Social.Instance.GetPlayer("p-3", p => outcome.Add("player " + p.socialId), m => outcome.Add("failed " + m), e => outcome.Add("error " + e));
        await Social.Instance.GetPlayer("p-3", p => outcome.Add("player " + p.socialId), m => outcome.Add("failed " + m), e => outcome.Add("error " + e));
        await Social.Instance.GetPlayer("p-3", p => outcome.Add("player " + p.socialId), m => outcome.Add("failed " + m), e => outcome.Add("error " + e));

        Assert.Equal(["failed no such player", "error " + SocialConstants.Messages.NoProfileInAnswer, "player s-1"], outcome);
    }

    [Fact]
    public async Task A_transport_error_of_the_detail_fetch_is_logged_and_reported()
    {
        Server.On(Api + "/player/p-4/detail", ScriptedResponse.Dropped());
        string? error = null;

        await Social.Instance.GetPlayer("p-4", null, null, e => error = e);

        Assert.Equal("Connection lost", error);
        Assert.Equal(1, ErrorCount("Social"));
    }

    /// <summary>
    /// Escaping leaves dots as they are, so "." and ".." would still act as path steps; ids made
    /// only of dots are therefore refused before a request is sent. An id such as ".a." is allowed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("...")]
    public async Task No_social_id_ends_in_the_error_callback_without_a_request(string? socialId)
    {
        string? error = null;

        await Social.Instance.GetPlayer(socialId, null, null, e => error = e);

        Assert.Equal(SocialConstants.Messages.EmptySocialId, error);
        Assert.Empty(Server.Requests);
    }
}
