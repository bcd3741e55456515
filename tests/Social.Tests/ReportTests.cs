/*
 * Checks the signed tokens that JwtHelper makes and the report pages that ReportManager opens with
 * such a token in the query. Token tests judge a token in two independent ways: VerbatimToken
 * rebuilds the expected text by hand, and Validated lets the JWT library check it. Report tests
 * call ReportManager and then read what reached the browser list, the recording web view, the
 * core's event queue and the base class's log lines. All of this hangs on static state, so
 * InitializeAsync has to stop the clock and install the recorders before a test body runs.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace DravikCity.Social.Tests;

public sealed class ReportTests : SocialTestBase
{
    // The tests' clock stands still at the moment the run began, so the library checks expiry against real time.
    private static readonly long FixedSeconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    /// <summary>
    /// First part of a token. It is the encoded form of the header JSON that VerbatimToken writes,
    /// since both are compared with the same token. The log test also searches for it as the mark
    /// of a leaked token.
    /// </summary>
    private const string Header = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9";

    /// <summary>
    /// URLs handed to the system browser, in call order. An empty list is the proof that nothing
    /// was opened there.
    /// </summary>
    private readonly List<string> _browser = [];
    private readonly RecordingWebView _webView = new();

    public override async Task InitializeAsync()
    {
        // The base goes first because it resets the statics and creates Core, which the last line
        // here needs.
        await base.InitializeAsync();
        // The clock counts milliseconds. The extra 999 shows that the issue time is cut down to
        // whole seconds: 1,000,999 ms must give 1000, while rounding would give 1001 and break the
        // exact comparisons below.
        Clock.Set(() => FixedSeconds * 1000 + 999);
        QuorvaneWebView.SystemBrowser = _browser.Add;
        QuorvaneWebView.Provider = _webView;
        // This user id comes back as the sub claim of the tokens in report URLs.
        Core.userId = "user-1";
    }

    public override async Task DisposeAsync()
    {
        // The clock is static, so a frozen one would leak into the tests that run next.
        Clock.Reset();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Keeps the arguments of each call instead of showing a page, so a test can check the URL and
    /// the options together and count the calls.
    /// </summary>
    private sealed class RecordingWebView : IWebViewProvider
    {
        public List<(string Url, Action? OnClosed, bool Light, bool Spinner)> Opened { get; } = [];

        public void Open(string url, Action? onClosed, bool forceLightToolbar, bool showSpinnerWhileLoading) =>
            Opened.Add((url, onClosed, forceLightToolbar, showSpinnerWhileLoading));
    }

    /// <summary>
    /// Writes the player's own profile straight into the store, with no server or Init involved.
    /// ReportManager takes the social_id claim of its token from here; with no profile stored the
    /// claim is missing.
    /// </summary>
    private static void StoreOwnProfile(string? socialId) =>
        Preferences.SetString("SocialDataStorePlayerDataStoreKey", JsonSerializer.Serialize(new Player { socialId = socialId }));

    /// <summary>
    /// Decodes the middle one of the three dot-separated parts to its raw JSON text, so that claim
    /// order and escaping can be compared. It does not check the signature.
    /// </summary>
    private static string Claims(string token) => Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(token.Split('.')[1]));

    /// <summary>The token as a JWT library nobody here wrote reads it: signature, issuer and lifetime checked.</summary>
    /// <param name="issuer">None skips the issuer check (a token made without a game id).</param>
    private static async Task<JsonWebToken> Validated(string token, string? issuer = GameId)
    {
        var result = await Validate(token, issuer);
        Assert.True(result.IsValid, result.Exception?.Message);
        return (JsonWebToken)result.SecurityToken;
    }

    /// <summary>
    /// Hands back the result instead of asserting on it, so the expiry test can look at the
    /// exception. The audience check is off because the tokens carry no aud claim. The key is the
    /// UTF-8 text of Secret, 64 bytes, not the 32 bytes its hex digits would decode to.
    /// </summary>
    private static Task<TokenValidationResult> Validate(string token, string? issuer = GameId) =>
        new JsonWebTokenHandler().ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidateAudience = false,
            ValidateIssuer = issuer is not null,
            ValidIssuer = issuer,
            IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(Secret)),
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
            ValidateLifetime = true,
        });

    /// <summary>The token written the plain way, values pasted between quotes: what an ordinary id must still give.</summary>
    private static string VerbatimToken(string user, string game, long iat, string? socialId)
    {
        // Turns plain Base64 into the URL form without padding. The bytes FB FF give "+/8=" and so
        // "-_8".
        static string B64(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        // 31,104,000 seconds are 360 days of 86,400 seconds. Claim order matters here because the
        // tests compare whole strings, and a null or empty social id leaves its claim out instead
        // of writing an empty one.
        var claims = "{\"sub\":\"" + user + "\",\"iss\":\"" + game + "\",\"iat\":" + iat + ",\"exp\":" + (iat + 31_104_000) +
                     (string.IsNullOrEmpty(socialId) ? "" : ",\"social_id\":\"" + socialId + "\"") + "}";
        var unsigned = B64(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + B64(Encoding.UTF8.GetBytes(claims));
        // The signature covers the encoded header and claims including the dot between them, so a
        // change of one byte in either part changes the last part too.
        return unsigned + "." + B64(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(unsigned)));
    }

    /// <summary>
    /// The cast holds because the base class makes the core's event sink an EventQueue.
    /// </summary>
    private List<string> Events() => ((EventQueue)Core.EventSink).Items.Select(e => e.Record.type!).ToList();

    [Fact]
    public async Task A_token_for_a_fixed_clock_and_secret_has_its_exact_parts()
    {
        var token = JwtHelper.GenerateJwtToken("u-1", GameId, Secret, "s-1");

        var parts = token.Split('.');
        Assert.Equal(Header, parts[0]);
        Assert.Equal("{\"sub\":\"u-1\",\"iss\":\"" + GameId + "\",\"iat\":" + FixedSeconds + ",\"exp\":" + (FixedSeconds + 31_104_000) + ",\"social_id\":\"s-1\"}", Claims(token));
        // HMAC-SHA256 yields 32 bytes, which are 44 Base64 characters with one "=" at the end.
        // Without the padding 43 remain.
        Assert.Equal(43, parts[2].Length);
        Assert.DoesNotContain('=', token);
        Assert.Equal(VerbatimToken("u-1", GameId, FixedSeconds, "s-1"), token);
        var jwt = await Validated(token);
        Assert.Equal(("u-1", "s-1"), (jwt.Subject, jwt.GetClaim("social_id").Value));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(FixedSeconds + 31_104_000).UtcDateTime, jwt.ValidTo);
    }

    [Theory]
    [InlineData("user-1", "s-1")]
    [InlineData("Zoë+<tag>&'x'", "ünïcødé 中文")]
    [InlineData("a/b=c~d", "😀 \u007f \u00a0")]
    [InlineData("0123456789abcdef", null)]
    [InlineData("u", "")]
    public async Task Ordinary_ids_give_the_same_bytes_as_the_verbatim_form(string user, string? socialId)
    {
        var token = JwtHelper.GenerateJwtToken(user, GameId, Secret, socialId);

        Assert.Equal(VerbatimToken(user, GameId, FixedSeconds, socialId), token);
        Assert.Equal(user, (await Validated(token)).Subject);
    }

    /// <summary>
    /// These ids need JSON escaping, so VerbatimToken is no yardstick for them and the parsed
    /// claims are checked instead. Pasted in raw, the third id would close its own string and add
    /// an "admin" claim.
    /// </summary>
    [Theory]
    [InlineData("a\"b")]
    [InlineData("back\\slash")]
    [InlineData("x\",\"admin\":true,\"y\":\"")]
    [InlineData("line\nbreak\u0001")]
    public async Task A_quote_or_backslash_in_an_id_stays_inside_its_own_claim(string socialId)
    {
        var token = JwtHelper.GenerateJwtToken(socialId, GameId, Secret, socialId);

        var jwt = await Validated(token);
        Assert.Equal(socialId, jwt.Subject);
        Assert.Equal(socialId, jwt.GetClaim("social_id").Value);
        // Comparing the full list of names catches an extra claim, which the two value checks
        // above would miss.
        Assert.Equal(["sub", "iss", "iat", "exp", "social_id"], JsonDocument.Parse(Claims(token)).RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task Without_a_social_id_the_token_has_four_claims(string? socialId)
    {
        var token = JwtHelper.GenerateJwtToken("u", "g", Secret, socialId);

        // The token was made for game "g", so the default issuer GameId would fail the check.
        await Validated(token, "g");
        Assert.Equal(["sub", "iss", "iat", "exp"], JsonDocument.Parse(Claims(token)).RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task An_absent_user_or_game_id_is_written_as_the_empty_text()
    {
        var token = JwtHelper.GenerateJwtToken(null, null, Secret);

        await Validated(token, issuer: null);
        Assert.StartsWith("{\"sub\":\"\",\"iss\":\"\",", Claims(token), StringComparison.Ordinal);
    }

    /// <summary>
    /// A 32-bit count of seconds ends at 2,147,483,647, in January 2038. The real clock is still
    /// far behind the issue time used here, but the token has no nbf claim, so the library does not
    /// reject it as not yet valid.
    /// </summary>
    [Fact]
    public async Task Tokens_issued_after_2038_keep_counting()
    {
        var issued = new DateTimeOffset(2040, 5, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Clock.Set(() => issued * 1000);

        var token = JwtHelper.GenerateJwtToken("u", GameId, Secret);

        Assert.True(issued > int.MaxValue);
        Assert.Equal(VerbatimToken("u", GameId, issued, null), token);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(issued + 31_104_000).UtcDateTime, (await Validated(token)).ValidTo);
    }

    [Fact]
    public async Task A_token_expires_after_360_days()
    {
        // The library compares expiry with real time, so the issue time is moved back instead.
        // Issued 359 days ago, the token has one day left; issued 361 days ago, it ran out a day
        // ago, well beyond the five minutes of clock skew the library allows by default.
        Clock.Set(() => (FixedSeconds - 359 * 86_400) * 1000);
        await Validated(JwtHelper.GenerateJwtToken("u", GameId, Secret));

        Clock.Set(() => (FixedSeconds - 361 * 86_400) * 1000);
        var late = await Validate(JwtHelper.GenerateJwtToken("u", GameId, Secret));

        Assert.IsType<SecurityTokenExpiredException>(late.Exception);
    }

    /// <summary>
    /// Null gives an empty text, a space becomes "+", and ()*-._~ stay as they are. Other
    /// characters outside letters and digits become the lower-case hex of their UTF-8 bytes, so é
    /// gives two groups and the emoji four. Uri.EscapeDataString is no drop-in replacement: it
    /// writes %20 and upper-case hex.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("aZ09", "aZ09")]
    [InlineData("a b", "a+b")]
    [InlineData("()*-._~", "()*-._~")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\t\u001f\u007f", "%09%1f%7f")]
    [InlineData("é中", "%c3%a9%e4%b8%ad")]
    [InlineData("😀", "%f0%9f%98%80")]
    public void The_report_page_escapes_by_its_own_table(string? value, string escaped)
    {
        Assert.Equal(escaped, ReportManager.EscapeQueryValue(value));
    }

    public static TheoryData<string, string?> MissingIds => new()
    {
        { "player", null }, { "player", "" }, { "team", null }, { "team", "" }, { "message", null }, { "message", "" },
    };

    [Theory]
    [MemberData(nameof(MissingIds))]
    public void A_missing_id_records_its_event_logs_and_opens_nothing(string kind, string? id)
    {
        // Level 6 is set so that the assertion on record.level shows the event carries the current
        // level and not a default.
        MonitoringUtils.GetInstance().SetCurrentLevel(6, "six");
        ((EventQueue)Core.EventSink).Clear();

        Report(kind, id, "c");

        var expected = kind switch
        {
            "player" => ("player_report_null_id", "targetSocialId is null or empty"),
            "team" => ("team_report_null_id", "targetTeamId is null or empty"),
            _ => ("message_report_null_id", "messageId is null or empty"),
        };
        // Exactly one event may be there: a missing id records its own event and must not also
        // count as a report made.
        var record = Assert.Single(((EventQueue)Core.EventSink).Items).Record;
        Assert.Equal((expected.Item1, 6), (record.type, record.level));
        Assert.Equal(["<ReportManager> " + expected.Item2], ErrorLines);
        Assert.Empty(_browser);
        Assert.Empty(_webView.Opened);
    }

    /// <summary>
    /// Maps a kind from the test data to its ReportManager call. Any kind other than player and
    /// team is sent as a message, and the channel is used only there.
    /// </summary>
    private static void Report(string kind, string? id, string? channel)
    {
        switch (kind)
        {
            case "player":
                ReportManager.ReportPlayer(id);
                break;
            case "team":
                ReportManager.ReportTeam(id);
                break;
            default:
                ReportManager.ReportMessage(id, channel);
                break;
        }
    }

    [Fact]
    public async Task Reporting_a_player_opens_the_page_in_the_browser_with_a_signed_token()
    {
        StoreOwnProfile("me-1");

        ReportManager.ReportPlayer("bad guy&co");

        var url = Assert.Single(_browser);
        // The "&" of the id must arrive as %26, or "co" would read as a parameter of its own. The
        // token comes last in the query, so cutting off the prefix leaves exactly the token.
        var prefix = ReportManager.ReportPathProd + "?target_social_id=bad+guy%26co&type=player&token=";
        Assert.StartsWith(prefix, url, StringComparison.Ordinal);
        var jwt = await Validated(url[prefix.Length..]);
        Assert.Equal(("user-1", "me-1"), (jwt.Subject, jwt.GetClaim("social_id").Value));
        Assert.Equal(["player_reported"], Events());
        Assert.Empty(_webView.Opened);
    }

    [Fact]
    public async Task A_message_without_channel_sends_an_empty_channel()
    {
        ReportManager.ReportMessage("m 1", null);

        var url = Assert.Single(_browser);
        // A null channel keeps its parameter with an empty value. No profile was stored in this
        // test, which is why the token has no social_id claim.
        var prefix = ReportManager.ReportPathProd + "?message_id=m+1&channel=&type=message&token=";
        Assert.StartsWith(prefix, url, StringComparison.Ordinal);
        Assert.DoesNotContain("social_id", Claims(url[prefix.Length..]), StringComparison.Ordinal);
        await Validated(url[prefix.Length..]);
        Assert.Equal(["message_reported"], Events());
    }

    [Fact]
    public void The_remote_switches_pick_the_development_page_and_the_in_app_web_view()
    {
        // The two switches are independent: one picks the page address, the other where it opens.
        // The upper-case "TRUE" shows that letter case does not matter for the web view switch.
        Remote(("quorvane_report_dev_enabled", "true"), ("quorvane_report_webview_enabled", "TRUE"));

        ReportManager.ReportTeam("t/1");

        var opened = Assert.Single(_webView.Opened);
        Assert.StartsWith(ReportManager.ReportPathDev + "?team_id=t%2f1&type=team&token=ey", opened.Url, StringComparison.Ordinal);
        Assert.Equal((null, false, false), (opened.OnClosed, opened.Light, opened.Spinner));
        Assert.Empty(_browser);
        Assert.Equal(["team_reported"], Events());
    }

    [Fact]
    public void Before_the_core_started_nothing_opens()
    {
        // Destroying the core's object puts the process in the state before start-up. The report
        // must then end in one error line and must not throw.
        Core.gameObject.Engine.DestroyImmediate(Core.gameObject);

        ReportManager.ReportPlayer("p");

        Assert.Empty(_browser);
        Assert.Equal(["<ReportManager> " + ReportManager.CoreNotStarted], ErrorLines);
    }

    [Fact]
    public void No_log_line_or_breadcrumb_of_a_report_holds_the_token_or_the_query()
    {
        QuorvaneLog.OnCrashReportingReady();
        StoreOwnProfile("me-1");
        MonitoringUtils.GetInstance().SetCurrentLevel(2, "two");
        ReportManager.ReportPlayer("p-1");
        ReportManager.ReportMessage("m-1", "team_t");
        Remote(("quorvane_report_webview_enabled", "true"));
        ReportManager.ReportTeam("t-1");
        // With no provider left, the web view switch is still on but the page goes to the browser.
        // The earlier team report stays readable through the _webView field.
        QuorvaneWebView.Provider = null;
        ReportManager.ReportTeam("t-2");

        // The 7 is the length of "&token=", so each entry is the token alone. Four are expected:
        // three from the browser and one from the web view.
        var tokens = _browser.Concat(_webView.Opened.Select(o => o.Url)).Select(u => u[(u.IndexOf("&token=", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(4, tokens.Count);
        var everything = InfoLines.Concat(ErrorLines).Concat(QuorvaneLog.Breadcrumbs).ToList();
        // This and the next check keep the loop below from passing merely because nothing was
        // logged.
        Assert.NotEmpty(QuorvaneLog.Breadcrumbs);
        Assert.Contains(everything, l => l.Contains("player_reported", StringComparison.Ordinal));
        foreach (var line in everything)
        {
            Assert.DoesNotContain("token=", line, StringComparison.Ordinal);
            Assert.DoesNotContain("report_server", line, StringComparison.Ordinal);
            Assert.DoesNotContain(Header, line, StringComparison.Ordinal);
            foreach (var token in tokens)
            {
                // Searching for the signature part alone also catches a line that holds just the
                // tail of a token.
                Assert.DoesNotContain(token.Split('.')[2], line, StringComparison.Ordinal);
            }
        }
    }
}
