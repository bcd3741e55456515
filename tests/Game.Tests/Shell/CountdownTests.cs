/*
 * Checks the countdown label and the clock component that drives it, from setting an end time to
 * the end callback. The label and its countdown sit on one object and the clock on another;
 * SetEndTime puts a timer in the clock's Timers list, and the timer leaves it when it ends. Time
 * is a fixed UTC instant plus quarter-second frames, so the expected texts can be worked out
 * exactly. One test takes the time from a scripted server instead, whose answers wait in the main
 * loop's queue until a frame runs.
 */
using System.Globalization;
using DravikCity.Game.Shell.TimeSystem;
using DravikCity.Platform;
using DravikCity.Platform.UI;
using DravikCity.TestSupport;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class CountdownTests : IDisposable
{
    private static readonly DateTime UtcNow = new(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ShellFixture _f = new(delta: 0.25f);
    private readonly DravikTime _clock;
    private readonly RemainingTimeText _countdown;
    private readonly UiText _label;

    public CountdownTests()
    {
        // The device's local time is five hours ahead of UTC; nothing here may read it.
        Clock.Set(() => new DateTimeOffset(UtcNow).ToUnixTimeMilliseconds(), () => DateTime.SpecifyKind(UtcNow.AddHours(5), DateTimeKind.Local));
        _clock = new GameObject("clock", _f.Engine).AddComponent<DravikTime>();
        var labelObject = new GameObject("timer", _f.Engine);
        _label = labelObject.AddComponent<UiText>();
        _countdown = labelObject.AddComponent<RemainingTimeText>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the format that the clock reads, in the invariant culture, so the machine's regional
    /// settings cannot change the text.
    /// </summary>
    private static string Text(DateTime utc) => utc.ToString(TimeTexts.DateFormat, CultureInfo.InvariantCulture);

    [Fact]
    public void The_label_counts_down_every_half_second_of_real_time_even_while_the_game_is_paused()
    {
        _countdown.SetEndTime("t", Text(UtcNow.AddSeconds(91)), null);
        Time.timeScale = 0;

        _f.Host.Step();
        // One frame leaves 91 - 0.25 = 90.75 s, and the fraction is cut off.
        Assert.Equal("01:30", _label.text);
        _f.Host.Step(3);
        Assert.Equal("01:30", _label.text);
        // The fifth frame leaves 91 - 1.25 = 89.75 s, the first refresh below 90.
        _f.Host.Step();
        Assert.Equal("01:29", _label.text);
    }

    [Fact]
    public void The_end_callback_runs_once_when_the_countdown_passes_zero_and_the_countdown_goes()
    {
        var ended = 0;
        _countdown.SetEndTime("t", Text(UtcNow.AddSeconds(2)), () => ended++);
        Assert.Single(_clock.Timers);
        // The timer belongs to the clock, so the countdown must still end while its label is
        // switched off.
        _label.gameObject.SetActive(false);

        _f.Host.StepSeconds(2);
        // Exactly zero seconds left is not yet the end; the callback needs the time to go past it.
        Assert.Equal(0, ended);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1, ended);
        Assert.Empty(_clock.Timers);
        _f.Host.StepSeconds(5);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void An_end_already_past_when_the_time_arrives_calls_back_at_once_and_registers_nothing()
    {
        var ended = 0;

        _countdown.SetEndTime("t", Text(UtcNow.AddSeconds(-1)), () => ended++);

        Assert.Equal(1, ended);
        Assert.Empty(_clock.Timers);
    }

    [Fact]
    public void An_end_time_that_is_not_a_time_ends_the_feature_instead_of_failing()
    {
        var ended = 0;

        // A readable date and time, but not in the expected format. The callback runs at once, so
        // a bad value closes the feature instead of leaving it open without end.
        _countdown.SetEndTime("t", "2022-08-08T19:31:00", () => ended++);

        Assert.Equal(1, ended);
        Assert.Empty(_clock.Timers);
        Assert.True(_clock.CheckTimeFinished("8/8/2022"));
    }

    /// <summary>
    /// The end second itself still counts as running. With local time five hours ahead, reading
    /// either side as local would turn the first two rows to true or the last to false.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void An_end_time_is_read_as_utc_and_checked_against_the_utc_clock(int secondsFromNow, bool finished) =>
        Assert.Equal(finished, _clock.CheckTimeFinished(Text(UtcNow.AddSeconds(secondsFromNow))));

    [Fact]
    public void An_empty_end_time_checks_the_end_read_last()
    {
        Assert.False(_clock.CheckTimeFinished(Text(UtcNow.AddHours(1))));
        Clock.Set(() => new DateTimeOffset(UtcNow.AddHours(2)).ToUnixTimeMilliseconds());

        // The end read by the first call is kept: one hour ahead then, one hour past now that the
        // clock stands two hours on.
        Assert.True(_clock.CheckTimeFinished(""));
    }

    [Fact]
    public void A_countdown_to_a_date_time_counts_from_that_time()
    {
        _countdown.SetEndTime("t", UtcNow.AddDays(2).AddHours(5).AddMinutes(1), null);

        _f.Host.Step();

        Assert.Equal("2D : 5H", _label.text);
        // The label drops the spare minute, but the remaining time keeps it, less the one frame
        // that has run.
        Assert.Equal(TimeSpan.FromSeconds(2 * 86_400 + 5 * 3_600 + 60 - 0.25), _countdown.GetRemainingTime());
        Assert.False(_countdown.IsTimePassed());
    }

    [Fact]
    public async Task The_countdown_counts_from_the_time_service_answer_on_the_main_loop()
    {
        await using var server = await ScriptedServer.StartAsync();
        // A year away from the device clock, so a match can only come from the server's date
        // header.
        var serverNow = UtcNow.AddYears(1);
        server.On(TimeTexts.TimePath, ScriptedResponse.Empty().WithHeader("date", Text(serverNow)), signed: false);
        DravikTime.TimeService = new ServerTimeClient(server.BaseUrl, TimeSpan.FromSeconds(5));

        var callbackThread = -1;
        using (_f.Engine.MainLoop.Enter())
        {
            // As game code does, inside the main loop.
            _clock.GetUniversalTime(() => callbackThread = Environment.CurrentManagedThreadId);
            _countdown.SetEndTime("t", Text(serverNow.AddHours(1).AddSeconds(1)), null);
        }

        Assert.False(_clock.IsResultComplete);

        // The answers come back to the main loop's queue and run when a frame pumps it.
        Assert.True(SpinWait.SpinUntil(() => _f.Engine.MainLoop.PendingCount >= 2, TimeSpan.FromSeconds(10)));
        _f.Host.Step();

        Assert.True(_clock.IsResultComplete);
        Assert.Equal(serverNow, _clock.NowDateTime);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        var timer = Assert.Single(_clock.Timers);
        Assert.Equal("t", timer.Id);
        _f.Host.StepSeconds(0.5f);
        // The extra second in the end time covers the frames run since the answer, so the label
        // still shows a full hour.
        Assert.Equal("01:00:00", _label.text);
    }
}
