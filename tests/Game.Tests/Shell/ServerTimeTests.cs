/*
 * Checks how the client turns the "date" header of a scripted HTTP server into a UTC time, and
 * when it falls back to the device clock. Each test scripts one answer for the time path and then
 * asks; the clock is fixed beforehand, so a fallback is recognised by its exact value.
 */
using DravikCity.Game.Shell.TimeSystem;
using DravikCity.Platform;
using DravikCity.TestSupport;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class ServerTimeTests : IAsyncLifetime
{
    /// <summary>
    /// Differs from the dates the server sends, so the result tells which source was used.
    /// </summary>
    private static readonly DateTime DeviceNow = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private ScriptedServer _server = null!;

    public async Task InitializeAsync()
    {
        Clock.Set(() => new DateTimeOffset(DeviceNow).ToUnixTimeMilliseconds());
        _server = await ScriptedServer.StartAsync();
    }

    /// <summary>
    /// The clock is static and would otherwise stay fixed for later tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        Clock.Reset();
        await _server.DisposeAsync();
    }

    private Task<DateTime> AskAsync() => new ServerTimeClient(_server.BaseUrl, TimeSpan.FromSeconds(5)).GetTimeAsync();

    [Fact]
    public async Task The_date_header_in_the_service_form_is_the_time_in_utc()
    {
        _server.On(TimeTexts.TimePath, ScriptedResponse.Empty().WithHeader("date", "24/12/2031 18:30:07"), signed: false);

        var time = await AskAsync();

        // The day comes first in the header: 24/12 can only be 24 December.
        Assert.Equal(new DateTime(2031, 12, 24, 18, 30, 7, DateTimeKind.Utc), time);
        // Needs its own check, as DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        var request = Assert.Single(_server.RequestsTo(TimeTexts.TimePath));
        Assert.Equal("GET", request.Method);
        Assert.Equal("", request.Body);
    }

    /// <summary>
    /// The rows cover other layouts, missing seconds, trailing text, an empty header and 31
    /// February, which has the right layout but is no real date.
    /// </summary>
    [Theory]
    // The usual HTTP date form is not the service's form.
    [InlineData("Wed, 24 Dec 2031 18:30:07 GMT")]
    [InlineData("2031-12-24 18:30:07")]
    [InlineData("24/12/2031 18:30")]
    [InlineData("31/02/2031 18:30:07")]
    [InlineData("24/12/2031 18:30:07 extra")]
    [InlineData("")]
    public async Task A_date_header_in_another_form_gives_the_device_clock(string header)
    {
        _server.On(TimeTexts.TimePath, ScriptedResponse.Empty().WithHeader("date", header), signed: false);

        Assert.Equal(DeviceNow, await AskAsync());
    }

    [Fact]
    public async Task An_answer_without_the_service_date_gives_the_device_clock()
    {
        // The server adds only its own HTTP date.
        _server.On(TimeTexts.TimePath, ScriptedResponse.Empty(), signed: false);

        Assert.Equal(DeviceNow, await AskAsync());
    }

    [Fact]
    public async Task An_error_status_gives_the_device_clock_even_with_a_good_date()
    {
        // The date is well formed, so only the status 500 can cause the fallback.
        _server.On(TimeTexts.TimePath, ScriptedResponse.Empty(500).WithHeader("date", "24/12/2031 18:30:07"), signed: false);

        Assert.Equal(DeviceNow, await AskAsync());
    }

    [Fact]
    public async Task A_dropped_connection_gives_the_device_clock()
    {
        _server.On(TimeTexts.TimePath, ScriptedResponse.Dropped(), signed: false);

        Assert.Equal(DeviceNow, await AskAsync());
    }

    [Fact]
    public async Task A_service_that_does_not_answer_in_time_gives_the_device_clock()
    {
        _server.On(TimeTexts.TimePath, ScriptedResponse.Slow(TimeSpan.FromSeconds(30)), signed: false);

        // The client gives up after 200 ms, long before the 30-second answer.
        var time = await new ServerTimeClient(_server.BaseUrl, TimeSpan.FromMilliseconds(200)).GetTimeAsync();

        Assert.Equal(DeviceNow, time);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a host")]
    public async Task Without_a_usable_host_the_device_clock_is_used_without_a_request(string host)
    {
        Assert.Equal(DeviceNow, await new ServerTimeClient(host).GetTimeAsync());
        // Shows that the host is rejected before anything is sent.
        Assert.Empty(_server.Requests);
    }
}
