/*
 * Checks the inbox and honor wall clients against a scripted server: a test scripts the answer for
 * a path, makes the call, then compares the outcome with the recorded requests and the logged
 * error lines. The inbox is tested at two layers: the service throws InboxOperationException, and
 * the manager above it turns that into an empty list or false. Inbox calls are awaited, while
 * honor wall calls start on the main loop and the engine is stepped until a callback has run. The
 * answer has to be scripted before the call starts.
 */
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class InboxTests : SocialTestBase
{
    private const string Get = Api + "/inbox/get";
    private const string Read = Api + "/inbox/mark_as_read";

    /// <summary>
    /// The metadata is a string that itself holds JSON, hence the double escaping; it has to come
    /// out as the text {"gift":5}, not as a parsed object. The member "extra" is there to show that
    /// an unknown member does not break the reading.
    /// </summary>
    private const string Item =
        "{\"id\":3,\"owner_social_id\":\"s-1\",\"sender_social_id\":\"s-2\",\"sender_player_info\":{\"player_name\":\"Bo\",\"level\":12},\"metadata\":\"{\\\"gift\\\":5}\",\"created_at\":\"2026-12-01\",\"extra\":1}";

    /// <summary>
    /// An empty list is also what a failed fetch gives, so these rows are told apart from failures
    /// by the absence of error lines. A body without "items" and no body at all both count as an
    /// empty inbox.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"items\":[" + Item + "]}", 1)]
    [InlineData(201, "{\"items\":[" + Item + "]}", 1)]
    [InlineData(200, "{\"items\":[]}", 0)]
    [InlineData(200, "{}", 0)]
    [InlineData(200, null, 0)]
    public async Task The_inbox_lists_the_items_of_the_answer_and_reads_no_items_as_an_empty_list(int status, string? body, int count)
    {
        Server.On(Get, body is null ? ScriptedResponse.Empty(status) : ScriptedResponse.Json(body, status));

        var items = await InboxManager.GetInbox();

        Assert.Equal(count, items.Count);
        Assert.Empty(ErrorLines);
        Assert.True(Body(Server.RequestsTo(Get).Single()).TryGetProperty("request_id", out _));
        if (count == 1)
        {
            var item = items[0];
            Assert.Equal((3, "s-1", "s-2", "Bo", 12L, "{\"gift\":5}", "2026-12-01"),
                (item.Id, item.OwnerSocialId, item.SenderSocialId, item.SenderPlayerInfo!.PlayerName, item.SenderPlayerInfo.Level, item.Metadata, item.CreatedAt));
        }
    }

    [Fact]
    public async Task The_service_always_hands_out_a_new_list()
    {
        // The same scripted answer serves both calls, so only the identity of the lists can
        // differ; a caller that changes its list must not change what another one holds.
        Server.On(Get, ScriptedResponse.Json("{\"items\":[" + Item + "]}"));

        var first = await InboxService.GetInboxAsync();
        var second = await InboxService.GetInboxAsync();

        Assert.NotSame(first, second);
    }

    [Fact]
    public async Task Marking_as_read_sends_the_id_and_takes_any_json_answer()
    {
        // An array is sent on purpose: the content is not used, the answer only has to be readable
        // JSON.
        Server.On(Read, ScriptedResponse.Json("[1,2]"));

        Assert.True(await InboxManager.MarkAsRead(3));

        Assert.Equal(3, Body(Server.RequestsTo(Read).Single()).GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task An_error_answer_becomes_error_code_and_message_under_the_fixed_failure_and_the_facade_gives_false()
    {
        // The server's code and text end up in the inner exception as "Error 12: no such item",
        // while the outer message stays the same whatever the server said.
        Server.On(Read, ScriptedResponse.Json("{\"error_code\":12,\"msg\":\"no such item\"}", 400));

        var e = await Assert.ThrowsAsync<InboxOperationException>(() => InboxService.MarkAsReadAsync(3));
        Assert.Equal("Failed to mark inbox item as read", e.Message);
        Assert.Equal("Error 12: no such item", e.InnerException!.Message);

        // The direct service call has already logged a line. Clearing it leaves just the two lines
        // of the manager's call, service first, because the exception passes outward from there.
        ErrorLines.Clear();
        Assert.False(await InboxManager.MarkAsRead(3));
        Assert.Equal(
            ["<InboxService> Error marking inbox item as read: Error 12: no such item", "<InboxManager> Error marking inbox item as read: Failed to mark inbox item as read"],
            ErrorLines);
    }

    /// <summary>
    /// A 204 is a failure here although it is a 2xx status, unreadable text fails in parsing, and a
    /// 500 without a body has no error code to read, which is logged as code 0 with "Error code is
    /// null".
    /// </summary>
    [Theory]
    [InlineData(204, "{}")]
    [InlineData(200, "not json")]
    [InlineData(500, "")]
    public async Task Any_other_failure_of_the_fetch_gives_an_empty_list_with_two_log_lines(int status, string body)
    {
        Server.On(Get, ScriptedResponse.Text(body, status));

        var items = await InboxManager.GetInbox();

        Assert.Empty(items);
        Assert.Equal(1, ErrorCount("InboxService"));
        Assert.Equal(["<InboxManager> Error getting inbox: Failed to retrieve inbox"], ErrorLines.Where(l => l.StartsWith("<InboxManager>", StringComparison.Ordinal)));
        if (status == 500)
        {
            Assert.Contains("<InboxService> Error getting inbox: Error 0: Error code is null", ErrorLines);
        }
    }

    [Fact]
    public async Task A_hung_fetch_ends_after_the_remote_time_out()
    {
        // The limit of 1 runs out well before the answer, which is held back for 3 seconds. The
        // service is called directly because the manager would swallow the exception that is
        // examined here.
        Remote(("inbox_base_timeout", "1"));
        Server.On(Get, ScriptedResponse.Slow(TimeSpan.FromSeconds(3), 200, "{\"items\":[]}"));

        var e = await Assert.ThrowsAsync<InboxOperationException>(InboxService.GetInboxAsync);

        Assert.Equal("Request timeout", e.InnerException!.Message);
    }
}

public sealed class HonorWallTests : MainLoopTestBase
{
    private const string Wall = Api + "/honorwall";
    private const string Grant = Api + "/honorwall/grant";

    /// <summary>
    /// Starts a call on the main loop and returns the text its callback passed on. Settling after
    /// the first callback matters: a wrong second one would overwrite the outcome and fail the
    /// comparison. If no callback comes, PumpUntil throws a TimeoutException.
    /// </summary>
    private string? Outcome(Action<Action<string>> start)
    {
        string? outcome = null;
        OnMainLoop(() => start(o => outcome = o));
        PumpUntil(() => outcome is not null);
        Settle();
        return outcome;
    }

    /// <summary>
    /// An empty list and no list are different outcomes: 200 with [] gives "honors", while 200
    /// without a body and 201 even with a body hand null to the success callback, giving "none". An
    /// object in place of the list goes to the error callback.
    /// </summary>
    [Theory]
    [InlineData(200, "[{\"id\":4,\"name\":\"Mayor\",\"description\":\"d\",\"social_id\":\"s-1\",\"player_name\":\"Ada\",\"unlocked_at\":1700000000}]", "honors 4 Mayor Ada 1700000000")]
    [InlineData(200, "[]", "honors")]
    [InlineData(200, null, "none")]
    [InlineData(201, "[{\"id\":4}]", "none")]
    [InlineData(404, "{\"error_code\":5,\"msg\":\"no wall\"}", "error no wall")]
    [InlineData(500, null, "error Error code is null")]
    [InlineData(200, "{\"not\":\"a list\"}", "error reader")]
    public void The_honor_list_maps_each_answer_to_one_callback(int status, string? body, string expected)
    {
        Server.On(Wall, body is null ? ScriptedResponse.Empty(status) : ScriptedResponse.Json(body, status));

        // For the row "error reader" the wording comes from the JSON reader, so any non-empty
        // message is accepted and replaced by "reader"; in the other rows the message has to match
        // exactly.
        var outcome = Outcome(done => HonorWall.Instance.GetHonors(
            honors => done(honors is null ? "none" : string.Join(" ", ["honors", .. honors.Select(h => h.id + " " + h.name + " " + h.player_name + " " + h.unlocked_at)])),
            e => done("error " + (expected == "error reader" && e is not null && e.Length > 0 ? "reader" : e))));

        Assert.Equal(expected, outcome);
        Assert.True(Body(Server.RequestsTo(Wall).Single()).TryGetProperty("request_id", out _));
    }

    /// <summary>
    /// An answer without a body also counts as granted, but an array does not. The expected text
    /// "error" without a message means that the wording is not compared.
    /// </summary>
    [Theory]
    [InlineData(201, null, "granted")]
    [InlineData(200, "{}", "granted")]
    [InlineData(200, "[1]", "error")]
    [InlineData(403, "{\"error_code\":5,\"msg\":\"not yours\"}", "error not yours")]
    public void A_grant_sends_the_honor_id_and_succeeds_on_any_json_object(int status, string? body, string expected)
    {
        Server.On(Grant, body is null ? ScriptedResponse.Empty(status) : ScriptedResponse.Json(body, status));

        var outcome = Outcome(done => HonorWall.Instance.GrantHonor(4, () => done("granted"), e => done(expected == "error" ? "error" : "error " + e)));

        Assert.Equal(expected, outcome);
        var request = Body(Server.RequestsTo(Grant).Single());
        Assert.Equal(4, request.GetProperty("id").GetInt32());
        Assert.True(request.TryGetProperty("platform", out _));
    }

    [Fact]
    public void A_hung_request_ends_in_the_error_callback_after_the_time_out()
    {
        Remote(("honor_wall_base_timeout", "1"));
        Server.On(Wall, ScriptedResponse.Slow(TimeSpan.FromSeconds(3), 200, "[]"));

        var outcome = Outcome(done => HonorWall.Instance.GetHonors(_ => done("honors"), e => done("error " + e)));

        Assert.Equal("error Request timeout", outcome);
    }

    [Fact]
    public void Absent_callbacks_are_skipped()
    {
        // One call succeeds and the other fails, so both the missing success callback and the
        // missing error callback are passed through.
        Server.On(Wall, ScriptedResponse.Json("[]")).On(Grant, ScriptedResponse.Json("{\"error_code\":1,\"msg\":\"x\"}", 400));

        OnMainLoop(() =>
        {
            HonorWall.Instance.GetHonors(null, null);
            HonorWall.Instance.GrantHonor(1, null, null);
        });
        // With no callback to wait for, the arrival of both requests is the only signal; settling
        // then lets their answers be handled before the log is read.
        PumpUntil(() => Server.Requests.Count == 2);
        Settle();

        Assert.DoesNotContain(ErrorLines, l => l.Contains("callback", StringComparison.OrdinalIgnoreCase));
    }
}
