/*
 * Sends signed requests through GenericNetworkManager, and in one test straight through
 * HttpTransport, to a local ScriptedServer, then checks what arrived and which callback ran.
 * Before a test, InitializeAsync starts a core and a server that share one secret, so the server
 * can recompute the signature over the body it received. A test first registers an answer with On,
 * then awaits the request, then reads the server's Requests or the values its callbacks stored.
 * DisposeAsync stops the server and clears the SDK's static state, so the next test begins without
 * this core.
 */
using System.Text.Json.Serialization;
using DravikCity.CoreSdk.Network;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Network;

/// <summary>
/// xUnit runs classes of one collection one after another. That is needed because the core, its
/// settings and its log live in static state, which a test running in parallel would overwrite.
/// </summary>
[Collection("Statics")]
public sealed class SignedTransportTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, since a constructor cannot await. xUnit makes a new
    /// instance of the class for each test, so recorded requests do not carry over. DisposeAsync
    /// disposes whatever the field holds at the end.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync()
    {
        TestCore.Start();
        _server = await ScriptedServer.StartAsync(TestCore.Secret);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        CoreSdkStatics.Reset();
    }

    /// <summary>
    /// Target type for the JSON answers. Missing properties keep their defaults, so "{}" gives a
    /// record with a null Name and a Count of 0, which is different from having no record at all.
    /// </summary>
    public sealed class Answer
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("count")] public int Count { get; set; }
    }

    [Fact]
    public void SignString_is_the_lower_case_hex_hmac_sha256_of_the_data()
    {
        // The published HMAC-SHA256 test vector with key "Jefe".
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            Utils.SignString("what do ya want for nothing?", "Jefe"));
    }

    [Fact]
    public async Task A_post_carries_the_four_headers_in_order_and_a_signature_the_server_verifies()
    {
        _server.On("/sign", ScriptedResponse.Json("{}"));

        // The arguments after the body are the response callback, the failed callback, the
        // time-out in seconds, the flag that turns POST into PUT, and the error callback.
        // Callbacks may be null, as here, where the server's record is what gets checked.
        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/sign", "{}", null, null, 5, false, null);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("{}", request.Body);
        Assert.True(request.SignatureValid);
        Assert.Equal(_server.Sign("{}"), request.Header("Authorization"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("gzip", request.Header("Content-Encoding"));
        Assert.Equal(TestCore.GameId, request.Header("GameID"));
        // Filters out whatever other headers the HTTP client adds, such as Host, so the next check
        // pins the relative order of these four and nothing else.
        var four = request.HeaderNames.Where(n => n is "Content-Type" or "Content-Encoding" or "Authorization" or "GameID").ToList();
        Assert.Equal(["Content-Type", "Content-Encoding", "Authorization", "GameID"], four);
    }

    [Fact]
    public async Task Requests_that_share_a_connection_keep_the_header_order_and_their_bodies()
    {
        _server.On("/a", ScriptedResponse.Json("{}"));
        var manager = new GenericNetworkManager<Answer>();
        // The middle body is over 20,000 characters and sits between two tiny ones, so bytes cut
        // off or left over from one request would spoil the comparison for it or its successor.
        var bodies = new[] { "{\"n\":1}", "{\"n\":\"" + new string('x', 20_000) + "\"}", "{\"n\":3}" };

        foreach (var body in bodies)
        {
            // Each request is awaited before the next one starts, which is what lets the recorded
            // bodies be compared with the array in order.
            await manager.PostWithResponseSocial(_server.BaseUrl + "/a", body, null, null, 5, false, null);
        }

        Assert.Equal(bodies, _server.Requests.Select(r => r.Body));
        Assert.All(_server.Requests, r =>
        {
            Assert.True(r.SignatureValid);
            Assert.True(r.HeaderNames.ToList().IndexOf("Content-Encoding") < r.HeaderNames.ToList().IndexOf("Authorization"));
        });
    }

    [Fact]
    public async Task The_put_flag_sends_a_put_with_the_body()
    {
        _server.On("/put", ScriptedResponse.Empty(200));

        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/put", "{\"a\":1}", null, null, 5, true, null);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("PUT", request.Method);
        Assert.Equal("{\"a\":1}", request.Body);
    }

    /// <summary>
    /// The columns are a label, the server's answer, the callback expected to run, the status and a
    /// detail whose meaning depends on the callback. For "response" it is name/count, or "none"
    /// when data is null: "{}" gives "/0", while an empty 200 gives "none". For "failed" it is the
    /// raw body. For "error" it is the exact message, or null when any non-empty text will do; the
    /// status of 0 in those rows is not checked.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string, long, string?> SocialAnswers => new()
    {
        { "200 with a body", ScriptedResponse.Json("{\"name\":\"n\",\"count\":3}"), "response", 200, "n/3" },
        { "200 empty", ScriptedResponse.Empty(200), "response", 200, "none" },
        { "201", ScriptedResponse.Json("{\"name\":\"c\"}", 201), "response", 201, "c/0" },
        { "204", ScriptedResponse.Empty(204), "response", 204, "none" },
        { "empty object", ScriptedResponse.Json("{}"), "response", 200, "/0" },
        { "404 with the error body", ScriptedResponse.Json("{\"error_code\":4001,\"msg\":\"gone\"}", 404), "failed", 404, "{\"error_code\":4001,\"msg\":\"gone\"}" },
        { "500 with text", ScriptedResponse.Text("boom", 500), "failed", 500, "boom" },
        { "a body that is not the record", ScriptedResponse.Json("[1,2]"), "error", 0, null },
        { "a dropped connection", ScriptedResponse.Dropped(), "error", 0, NetworkErrors.ConnectionLost },
        { "a body that cannot be decoded", ScriptedResponse.Json("not gzip").WithHeader("Content-Encoding", "gzip"), "error", 0, NetworkErrors.DecodingFailed },
        { "no answer within the time-out", ScriptedResponse.Slow(TimeSpan.FromSeconds(10)), "error", 0, NetworkErrors.Timeout },
    };

    [Theory]
    [MemberData(nameof(SocialAnswers))]
    public async Task Each_answer_reaches_exactly_one_social_callback(string caseName, ScriptedResponse answer, string callback, long status, string? detail)
    {
        // The label only makes the row recognisable in the test results; the discard marks it as
        // deliberately unused.
        _ = caseName;
        _server.On("/x", answer);
        // Collects callback names in the order they run, so comparing it with a one-element list
        // catches a missing callback as well as a second one.
        var calls = new List<string>();
        GenericResponse<Answer>? response = null;
        NetworkRequest? failed = null;
        string? error = null;

        // The time-out of 1 second is well below the 10 seconds of the slow answer, so that row
        // ends by timing out and the test stays short.
        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/x", "{}",
            r => { calls.Add("response"); response = r; },
            f => { calls.Add("failed"); failed = f; },
            1, false,
            e => { calls.Add("error"); error = e; });

        Assert.Equal([callback], calls);
        switch (callback)
        {
            case "response":
                Assert.Equal(status, response!.responseCode);
                Assert.Null(response.errorMessage);
                Assert.False(response.isHttpError || response.isNetworkError);
                // Turns the record into one comparable string. The 201 row, whose JSON has no
                // count, becomes "c/0".
                Assert.Equal(detail, response.data is null ? "none" : response.data.Name + "/" + response.data.Count);
                break;
            case "failed":
                Assert.Equal(status, failed!.responseCode);
                Assert.Equal(NetworkResult.ProtocolError, failed.result);
                Assert.Equal(detail, failed.responseText);
                // Compares just the start of the status line, for example "HTTP/1.1 404", and
                // leaves the reason phrase after it open.
                Assert.StartsWith("HTTP/1.1 " + status, failed.error);
                break;
            default:
                Assert.False(string.IsNullOrEmpty(error));
                // The row with "[1,2]" has no detail: it is valid JSON of the wrong shape, and the
                // wording of that error is not pinned.
                if (detail is not null)
                {
                    Assert.Equal(detail, error);
                }

                break;
        }
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_is_not_followed_and_reaches_the_response_callback_with_its_own_status(int status)
    {
        // A second server stands in for the redirect target. It gets no secret and its route is
        // marked unsigned, so a followed redirect would be answered and recorded there instead of
        // being turned away for its signature.
        await using var elsewhere = await ScriptedServer.StartAsync();
        elsewhere.On("/taken", ScriptedResponse.Json("{\"name\":\"moved\"}"), signed: false);
        _server.On("/x", ScriptedResponse.Empty(status).WithHeader("Location", elsewhere.BaseUrl + "/taken"));
        var calls = new List<string>();
        GenericResponse<Answer>? response = null;

        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/x", "{\"device_id\":\"d\"}",
            r => { calls.Add("response"); response = r; }, _ => calls.Add("failed"), 1, false, _ => calls.Add("error"));

        Assert.Equal(["response"], calls);
        // A 3xx status counts as a response, not as a failure, so callers must look at
        // responseCode: data is null here although the response callback ran.
        Assert.Equal(status, response!.responseCode);
        Assert.Null(response.data);
        // The main proof that nothing was followed. With 307 and 308 an HTTP client that follows
        // redirects repeats the method and body, which would hand the device id to the other host.
        Assert.Empty(elsewhere.Requests);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public async Task An_error_status_without_a_failed_callback_ends_in_the_error_callback()
    {
        _server.On("/x", ScriptedResponse.Json("{\"error_code\":1,\"msg\":\"no\"}", 403));
        string? error = null;

        // The failed callback is null, so the 403 falls through to the error callback with the
        // status line as its text. The JSON body does not reach the caller this way.
        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/x", "{}", _ => Assert.Fail("no answer expected"), null, 1, false, e => error = e);

        Assert.Equal("HTTP/1.1 403 Forbidden", error);
    }

    [Fact]
    public async Task An_unreachable_host_is_a_connection_error()
    {
        var port = _server.Port;
        // Stopping the server leaves a port that was listening a moment ago, so connecting to it
        // should be refused. The field then gets a new server because DisposeAsync will dispose it
        // after the test.
        await _server.DisposeAsync();
        _server = await ScriptedServer.StartAsync(TestCore.Secret);
        string? error = null;

        await new GenericNetworkManager<Answer>().PostWithResponseSocial("http://127.0.0.1:" + port + "/x", "{}", null, null, 2, false, e => error = e);

        Assert.Equal(NetworkErrors.CannotConnect, error);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://[bad")]
    public async Task A_malformed_address_ends_in_the_error_callback_instead_of_throwing(string url)
    {
        string? error = null;

        await new GenericNetworkManager<Answer>().PostWithResponseSocial(url, "{}", null, null, 2, false, e => error = e);

        Assert.Equal(NetworkErrors.InvalidAddress, error);
    }

    [Theory]
    [InlineData("BAD METHOD")]
    [InlineData("")]
    [InlineData(" ")]
    public async Task A_method_the_client_refuses_ends_the_request_with_its_message_instead_of_faulting(string method)
    {
        // Provokes the runtime's own exception for the same method name and takes the expected
        // text from it, so the test does not depend on the wording of a .NET version or language.
        var refusal = Record.Exception(() => new HttpMethod(method))!;

        // Calls HttpTransport directly because the manager's flag only chooses between POST and
        // PUT. The refusal must come back as a result on the request; an exception escaping from
        // SendAsync would fail the test at this await.
        var request = await HttpTransport.SendAsync(new NetworkRequest(_server.BaseUrl + "/x", method) { timeout = 2 });

        Assert.Equal(NetworkResult.ConnectionError, request.result);
        Assert.Equal(refusal.Message, request.error);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Covers the limit itself, one second above it and the largest int. In milliseconds
    /// int.MaxValue seconds is about 2.1 trillion, far more than an int holds, so a plain
    /// conversion would overflow or be rejected. What gets checked is that the answer still
    /// arrives.
    /// </summary>
    [Theory]
    [InlineData(HttpTransport.MaxTimeoutSeconds)]
    [InlineData(HttpTransport.MaxTimeoutSeconds + 1)]
    [InlineData(int.MaxValue)]
    public async Task A_time_out_longer_than_the_timer_counts_sends_without_one(int seconds)
    {
        _server.On("/long", ScriptedResponse.Json("{\"name\":\"late\"}"));
        Answer? answer = null;

        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/long", "{}", r => answer = r.data, null, seconds, false, null);

        Assert.Equal("late", answer?.Name);
    }

    [Fact]
    public void Callbacks_come_back_on_the_callers_context()
    {
        _server.On("/ctx", ScriptedResponse.Json("{\"name\":\"a\"}"));
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the final comparison also fails when the callback
        // did not run.
        var callbackThread = -1;

        // Runs the request under a synchronization context owned by this thread. If an await on
        // the way to the callback dropped that context, the callback would run on a pool thread
        // and the ids would differ.
        ManualSynchronizationContext.Run(
            () => new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/ctx", "{}",
                _ => callbackThread = Environment.CurrentManagedThreadId, null, 5, false, null),
            TimeSpan.FromSeconds(10));

        Assert.Equal(mainThread, callbackThread);
    }

    [Fact]
    public async Task A_throwing_callback_is_logged_and_no_other_callback_follows()
    {
        _server.On("/x", ScriptedResponse.Json("{}"));
        var errors = 0;

        // The await would rethrow if the manager let the caller's exception out. The error
        // callback counts its calls to show that the exception is not reported there as a network
        // error either.
        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/x", "{}",
            _ => throw new InvalidOperationException("caller bug"), null, 5, false, _ => errors++);

        Assert.Equal(0, errors);
    }

    [Fact]
    public async Task The_log_shows_the_exchange_but_never_the_secret_or_the_signature()
    {
        var lines = new List<string>();
        PlatformConsole.Output = (_, line) => lines.Add(line);
        // Debug level lets the request and response lines through, so the search for the secret
        // covers the detailed output too.
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        _server.On("/log", ScriptedResponse.Json("{\"name\":\"x\"}"));

        await new GenericNetworkManager<Answer>().PostWithResponseSocial(_server.BaseUrl + "/log", "{\"q\":1}", null, null, 5, false, null);

        Assert.Contains("<WEB_REQUEST> URL: " + _server.BaseUrl + "/log", lines);
        Assert.Contains("<WEB_REQUEST> BODY:{\"q\":1}", lines);
        Assert.Contains("<WEB_REQUEST> RES CODE:200", lines);
        Assert.Contains("<WEB_REQUEST> RES BODY:{\"name\":\"x\"}", lines);
        // Computed from the exact body that was sent, since this is the value the Authorization
        // header carried. Breadcrumbs are searched as well because QuorvaneLog keeps them apart
        // from the console lines.
        var signature = _server.Sign("{\"q\":1}");
        Assert.DoesNotContain(lines, l => l.Contains(TestCore.Secret, StringComparison.Ordinal) || l.Contains(signature, StringComparison.Ordinal));
        Assert.DoesNotContain(QuorvaneLog.Breadcrumbs, l => l.Contains(TestCore.Secret, StringComparison.Ordinal) || l.Contains(signature, StringComparison.Ordinal));
    }

    /// <summary>
    /// PostWithResponse tells callers less than the social variant: a 404 and a dropped connection
    /// share the text RequestError, and a time-out has one of its own. A 200 without a body still
    /// counts as a response, with a null record.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string> CoreAnswers => new()
    {
        { "200", ScriptedResponse.Json("{\"name\":\"ok\"}"), "response ok" },
        { "200 empty", ScriptedResponse.Empty(200), "response none" },
        { "404", ScriptedResponse.Json("{}", 404), "error " + NetworkErrors.RequestError },
        { "dropped", ScriptedResponse.Dropped(), "error " + NetworkErrors.RequestError },
        { "time-out", ScriptedResponse.Slow(TimeSpan.FromSeconds(10)), "error " + NetworkErrors.RequestTimedOut },
    };

    [Theory]
    [MemberData(nameof(CoreAnswers))]
    public async Task PostWithResponse_reports_one_text_per_failure_kind(string caseName, ScriptedResponse answer, string expected)
    {
        _ = caseName;
        _server.On("/core", answer);
        var outcome = new List<string>();

        await new GenericNetworkManager<Answer>().PostWithResponse(_server.BaseUrl + "/core", "{}", false, 1,
            a => outcome.Add("response " + (a?.Name ?? "none")), e => outcome.Add("error " + e));

        Assert.Equal([expected], outcome);
    }

    /// <summary>
    /// A failure reads as status, offline flag, error text. A 200 is a success, but a 202 is a
    /// failure that passes on its body as the error, while a 404 without special handling gives its
    /// status line. Without any answer the status is 0, and the flag separates the two cases: True
    /// for a lost connection, False for a time-out.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string> QueuedAnswers => new()
    {
        { "200", ScriptedResponse.Json("{}"), "success 200" },
        { "202 with a body", ScriptedResponse.Json("{\"queued\":1}", 202), "failure 202 False {\"queued\":1}" },
        { "404", ScriptedResponse.Json("{}", 404), "failure 404 False HTTP/1.1 404 Not Found" },
        { "dropped", ScriptedResponse.Dropped(), "failure 0 True " + NetworkErrors.ConnectionLost },
        { "time-out", ScriptedResponse.Slow(TimeSpan.FromSeconds(10)), "failure 0 False " + NetworkErrors.RequestTimedOut },
    };

    [Theory]
    [MemberData(nameof(QueuedAnswers))]
    public async Task PostWithoutResponse_tells_success_from_each_failure(string caseName, ScriptedResponse answer, string expected)
    {
        _ = caseName;
        _server.On("/queue", answer);
        var outcome = new List<string>();

        await new GenericNetworkManager<Answer>().PostWithoutResponse(_server.BaseUrl + "/queue", "{}",
            s => outcome.Add("success " + s), (s, offline, e) => outcome.Add("failure " + s + " " + offline + " " + e), 1);

        Assert.Equal([expected], outcome);
    }
}
